using System.Globalization;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Preferences;

namespace KitchenLoop.Game.Service;

/// <summary>
/// Arithmetic and storage shared by every plate counter. Counters are whole numbers of plates, never
/// negative: sums saturate at <see cref="int.MaxValue"/> instead of wrapping round into a negative count,
/// and a stored value below 0 (a damaged or hand-edited save) reads as 0, is written back as 0 and is
/// logged once.
/// </summary>
internal static class PlateCount
{
    /// <summary>a + b, kept within 0 … int.MaxValue.</summary>
    public static int Add(int a, int b) => Clamp((long)a + b);

    /// <summary>a − b, kept within 0 … int.MaxValue.</summary>
    public static int Sub(int a, int b) => Clamp((long)a - b);

    public static int Clamp(long v) => v < 0 ? 0 : v > int.MaxValue ? int.MaxValue : (int)v;

    /// <summary>
    /// The whole number of plates an upgrade value allows (5.7 → 5). A value that is no number or below 0
    /// allows none; one too large for an int allows int.MaxValue (a plain cast would wrap).
    /// </summary>
    public static int WholePart(float value)
    {
        if (float.IsNaN(value) || value <= 0) return 0;
        if (value >= int.MaxValue) return int.MaxValue;
        return (int)value;
    }

    /// <summary>The stored counter under <paramref name="key"/>; absent reads 0, below 0 is repaired to 0.</summary>
    public static int Read(string key)
    {
        int v = Prefs.GetInt(key, 0);
        if (v >= 0) return v;
        World.Current?.Log.Warning($"saved \"{key}\" is {v.ToString(CultureInfo.InvariantCulture)}, which is no count of plates; using 0");
        Prefs.SetInt(key, 0);
        return 0;
    }

    /// <summary>Stores max(0, value) under <paramref name="key"/> and returns what was stored.</summary>
    public static int Write(string key, int value)
    {
        int v = Math.Max(0, value);
        Prefs.SetInt(key, v);
        return v;
    }

    /// <summary>Notes a caller asking to move more plates than a counter holds; only what is there moves.</summary>
    public static void WarnShort(string what, int asked, int held) =>
        World.Current?.Log.Warning($"{what}: asked for {asked.ToString(CultureInfo.InvariantCulture)} plates, only {held.ToString(CultureInfo.InvariantCulture)} there; moving {held.ToString(CultureInfo.InvariantCulture)}");
}
