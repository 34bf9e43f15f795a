/*
 * Checks which price a chunk starts with: one computed from tuning values when nothing is saved,
 * or the saved remainder when there is one. Each test prepares tuning or preferences first and
 * only then calls Start, because the price is settled during it. The chunk and the save are then
 * compared, along with the warning log.
 */
using KitchenLoop.Game.Core;

namespace KitchenLoop.Game.Tests.Restaurant;

/// <summary>The first price of a chunk: balancing, the tables multiplier and its refused values.</summary>
public class ChunkPriceTests
{
    /// <summary>
    /// The base price is 1000, or 100 with low cost on, so 1.5 gives 1500 or 150. Zero and negative
    /// multipliers are refused with a warning and count as 1. A product too large for an int stops
    /// at int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData("1", false, 1000, false)]
    [InlineData("1.15", false, 1150, false)]
    [InlineData("1.5", false, 1500, false)]
    [InlineData("1.5", true, 150, false)]
    [InlineData("0.333", false, 333, false)]
    [InlineData("0", false, 1000, true)]
    [InlineData("-2", false, 1000, true)]
    [InlineData("1e12", false, int.MaxValue, false)]
    public void First_price_is_the_balancing_price_times_the_multiplier_truncated(string multiplier, bool lowCost, int expected, bool warned)
    {
        var tuning = new RemoteConfigService();
        tuning.AddText("F_TABLES_PRICE_MULTIPLICATOR", multiplier);
        tuning.AddText("B_LOW_COST_BALANCING", lowCost ? "true" : "false");
        var f = new RestaurantFixture(restaurants: 1, chunksEach: 1, tuning: tuning).Start();
        var chunk = f.Chunk(0, 0);
        Assert.Equal(expected, chunk.priceRemaining);
        // The computed price is saved at once, before any payment.
        Assert.Equal(expected, f.Prefs.GetInt("R0_Chunk_0_Money_Remaining", -1));
        Assert.False(chunk.unlocked);
        Assert.Equal(warned, f.Game.World.Log.Contains("TABLES_PRICE_MULTIPLICATOR"));
    }

    [Fact]
    public void A_saved_remaining_price_is_used_whatever_the_multiplier_now()
    {
        var tuning = new RemoteConfigService();
        tuning.AddText("F_TABLES_PRICE_MULTIPLICATOR", "3");
        // A multiplier of 3 would make a fresh price of 3000, so reading 640 shows the save wins.
        // The negative remainder counts as paid off, which leaves the second chunk unlocked.
        var f = new RestaurantFixture(restaurants: 1, chunksEach: 2, tuning: tuning,
            seed: s => { s.SetInt("R0_Chunk_0_Money_Remaining", 640); s.SetInt("R0_Chunk_1_Money_Remaining", -5); }).Start();
        Assert.Equal(640, f.Chunk(0, 0).priceRemaining);
        Assert.False(f.Chunk(0, 0).unlocked);
        Assert.True(f.Chunk(0, 1).unlocked);
    }

    /// <summary>
    /// Both ends of the range are valid and load without a warning: 1000 is unpaid and 0 is bought.
    /// 1001 comes down to 1000 and -5 goes up to 0, each with a warning.
    /// </summary>
    [Theory]
    [InlineData(1000, 1000, false, false)]
    [InlineData(1001, 1000, false, true)]
    [InlineData(int.MaxValue, 1000, false, true)]
    [InlineData(0, 0, true, false)]
    [InlineData(-5, 0, true, true)]
    public void A_saved_remaining_price_outside_0_to_the_price_is_clamped_on_load(int saved, int loaded, bool bought, bool warned)
    {
        var f = new RestaurantFixture(restaurants: 1, chunksEach: 1, seed: s => s.SetInt("R0_Chunk_0_Money_Remaining", saved)).Start();
        var chunk = f.Chunk(0, 0);
        Assert.Equal(loaded, chunk.priceRemaining);
        // The corrected value is written back, so the next load finds it in range.
        Assert.Equal(loaded, f.Prefs.GetInt("R0_Chunk_0_Money_Remaining", -1));
        Assert.Equal(bought, chunk.unlocked);
        Assert.Equal(warned, f.Game.World.Log.Contains("R0_Chunk_0_Money_Remaining"));
    }
}
