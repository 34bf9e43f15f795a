/*
 * Pins the short texts for money and seconds, and the way back from a suffix to a full number.
 * CashUnit also leaves the suffix it chose in the static UnitConversion.unit, which outlives the
 * call and is shared by all callers.
 */
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Time;
using KitchenLoop.Game.Money;

namespace KitchenLoop.Game.Tests.Money;

public class UnitConversionTests
{
    /// <summary>
    /// The suffix is chosen before rounding, so 999950 becomes 999.95 and then "1000K", not "1M".
    /// An exact tie goes to the even digit: 1250 is 1.25K and gives "1.2K". Negative amounts get no
    /// suffix, NaN counts as 0, and the infinities are held to the largest float of their sign.
    /// </summary>
    public static TheoryData<float, bool, string> Cases => new()
    {
        { 0f, false, "0" },
        { 0f, true, "$0" },
        { -0f, false, "0" },
        { 999f, false, "999" },
        { 1000f, false, "1K" },
        { 1500f, true, "$1.5K" },
        { 1250f, false, "1.2K" },
        { 1350f, false, "1.4K" },
        { 999950f, false, "1000K" },
        { 2500000f, false, "2.5M" },
        { 1e9f, false, "1B" },
        { 3.3e12f, false, "3.3T" },
        { 1e15f, false, "1AA" },
        { 1e36f, false, "1HH" },
        { 1e38f, false, "100HH" },
        { 0.04f, false, "0" },
        { 0.05f, false, "0.1" },
        { 0.5f, false, "0.5" },
        { 12.34f, false, "12.3" },
        { 999.9f, false, "999.9" },
        { -2000f, false, "-2000" },
        { -1.25f, false, "-1.2" },
        { float.MaxValue, false, "340.3HH" },
        { float.PositiveInfinity, false, "340.3HH" },
        { float.NaN, true, "$0" },
        { float.NegativeInfinity, false, "-340282346638528859811704183484516925440" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void CashUnitWritesTheShortText(float amount, bool dollar, string expected)
    {
        Assert.Equal(expected, UnitConversion.CashUnit(amount, dollar));
        if (!dollar) Assert.Equal(expected, UnitConversion.CashUnitWithoutDollars(amount));
    }

    [Fact]
    public void UnitRemembersTheLastSuffix()
    {
        // The large amount goes first, so the empty suffix afterwards proves that "M" was cleared.
        UnitConversion.CashUnit(2500000f, false);
        Assert.Equal("M", UnitConversion.unit);
        UnitConversion.CashUnit(12f, false);
        Assert.Equal("", UnitConversion.unit);
    }

    [Theory]
    [InlineData("K", 1.5f, 1500f, false)]
    [InlineData("M", 2.5f, 2500000f, false)]
    [InlineData("HH", 1f, 1e36f, false)]
    [InlineData("", 7f, 7f, false)]
    [InlineData("m", 2.5f, 2.5f, true)]
    [InlineData("KK", 3f, 3f, true)]
    [InlineData(null, 4f, 4f, true)]
    public void ReturnNumberFromUnitScalesByTheSuffix(string? unit, float number, float expected, bool logs)
    {
        // The world is made first so that its log receives the message. Suffixes are
        // case-sensitive: "m", an unknown suffix or null returns the number unchanged and logs,
        // while an empty suffix is valid and stays silent.
        var world = new World(new FakeTimeSource());
        Assert.Equal(expected, UnitConversion.ReturnNumberFromUnit(unit, number));
        Assert.Equal(logs, world.Log.Contains("Unit string syntaxe don't correspond"));
    }

    /// <summary>
    /// The same rounding applies here: the tie 2.25 gives 2.2, 1.96 rounds to 2 and loses its
    /// decimal, and NaN reads as 0.
    /// </summary>
    [Theory]
    [InlineData(2.25f, "2.2s", "2.2/s", "2.2")]
    [InlineData(0f, "0s", "0/s", "0")]
    [InlineData(1.96f, "2s", "2/s", "2")]
    [InlineData(float.NaN, "0s", "0/s", "0")]
    public void SecondsTextsKeepOneDecimal(float value, string seconds, string ratio, string plain)
    {
        Assert.Equal(seconds, UnitConversion.ToSeconds(value));
        Assert.Equal(ratio, UnitConversion.ToSecondsWithRatio(value));
        Assert.Equal(plain, UnitConversion.RoundAndString(value));
    }
}
