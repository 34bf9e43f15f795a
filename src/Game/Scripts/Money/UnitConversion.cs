using System.Globalization;
using System.Text;
using KitchenLoop.Engine.Core;

namespace KitchenLoop.Game.Money;

/// <summary>
/// Short money texts with unit suffixes (1.5K, 2.5M, 1AA) and back. One builder is shared by every call so
/// a text refreshed at every payment costs one string; main thread only, not re-entrant. The decimal point
/// is always '.'. A NaN amount shows as "0" and an infinite one as the largest float would, so a broken
/// amount never hangs or garbles a label.
/// </summary>
public static class UnitConversion
{
    private static readonly StringBuilder stringFast = new(32);

    /// <summary>The suffix chosen by the last <see cref="CashUnit"/>.</summary>
    public static string unit = "";
    /// <summary>Kept for the saved layout of the class; nothing reads it.</summary>
    public static string cashstring = "";

    private static readonly (float threshold, string suffix)[] Suffixes =
    {
        (1e3f, "K"), (1e6f, "M"), (1e9f, "B"), (1e12f, "T"), (1e15f, "AA"), (1e18f, "BB"), (1e21f, "CC"),
        (1e24f, "DD"), (1e27f, "EE"), (1e30f, "FF"), (1e33f, "GG"), (1e36f, "HH"),
    };

    public static string CashUnit(float playerCash, bool displayDollardSymbol)
    {
        playerCash = Sane(playerCash);
        unit = "";
        float divisor = 1f;
        foreach (var (threshold, suffix) in Suffixes)
        {
            if (!(playerCash >= threshold)) break;
            unit = suffix;
            divisor = threshold;
        }
        float q = playerCash / divisor;
        q = OneDecimal(q);
        stringFast.Clear();
        if (displayDollardSymbol) stringFast.Append('$');
        AppendNumber(stringFast, q);
        stringFast.Append(unit);
        return stringFast.ToString();
    }

    public static string CashUnitWithoutDollars(float playerCash) => CashUnit(playerCash, false);

    /// <summary>The amount a suffixed number stands for; an unknown suffix is logged and leaves the number as it is.</summary>
    public static float ReturnNumberFromUnit(string? unit, float number)
    {
        if (unit != null)
        {
            if (unit.Length == 0) return number;
            foreach (var (threshold, suffix) in Suffixes)
                if (string.Equals(suffix, unit, StringComparison.Ordinal)) return number * threshold;
        }
        World.Current?.Log.Error("Unit string syntaxe don't correspond");
        return number;
    }

    public static string ToSeconds(float value) => Decimal(value, "s");
    public static string ToSecondsWithRatio(float value) => Decimal(value, "/s");
    public static string RoundAndString(float value) => Decimal(value, "");

    private static string Decimal(float value, string tail)
    {
        stringFast.Clear();
        AppendNumber(stringFast, OneDecimal(Sane(value)));
        stringFast.Append(tail);
        return stringFast.ToString();
    }

    /// <summary>NaN reads as 0 and an infinity as the largest float of its sign.</summary>
    private static float Sane(float v) =>
        float.IsNaN(v) ? 0f : float.IsPositiveInfinity(v) ? float.MaxValue : float.IsNegativeInfinity(v) ? -float.MaxValue : v;

    /// <summary>One decimal place, worked in double precision, a half going to the even neighbour.</summary>
    private static float OneDecimal(float v) => (float)Math.Round((double)v, 1, MidpointRounding.ToEven);

    /// <summary>
    /// Writes v with as many decimals as it takes to hold seven digits, then drops the trailing zeros
    /// (and the point when nothing is left after it).
    /// </summary>
    internal static void AppendNumber(StringBuilder sb, float value)
    {
        double v = Sane(value);
        if (v == 0) { sb.Append('0'); return; }
        if (v < 0) { sb.Append('-'); v = -v; }
        int decimals = 0;
        while (v < 1_000_000d) { v *= 10; decimals++; }
        v = Math.Round(v, MidpointRounding.ToEven);
        Span<char> digits = stackalloc char[64];
        v.TryFormat(digits, out int n, "F0", CultureInfo.InvariantCulture);
        int intLength = n - decimals;
        if (intLength <= 0) sb.Append('0');
        else sb.Append(digits[..intLength]);
        int last = n - 1;
        while (last >= Math.Max(intLength, 0) && digits[last] == '0') last--;
        if (decimals == 0 || last < intLength) return;
        sb.Append('.');
        for (int i = intLength; i < 0; i++) sb.Append('0');
        sb.Append(digits[Math.Max(intLength, 0)..(last + 1)]);
    }
}
