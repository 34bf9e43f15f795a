using System.Numerics;
using KitchenLoop.Engine.UI;
using KitchenLoop.Game.Money;

namespace KitchenLoop.Game.Tests.Money;

/// <summary>The "+N" counter fed by collected bills: it sums, rolls up, and shrinks away 2 s after the last gain.</summary>
public sealed class MoneyCounterTests
{
    private static (CashRig Rig, MoneyCounter Counter) Make(bool vip = false)
    {
        var game = new Shell.TestGame();
        if (vip) game.Prefs.SetInt(MoneyManager.VipBundleKey, 3);
        var r = new CashRig(game);
        var counter = MoneyCounter.Create(UIFactory.CreateCanvas("HUD").Transform);
        r.Pool.onBillCollected += counter.Increment;
        r.Step();
        return (r, counter);
    }

    [Fact]
    public void Collected_bills_roll_the_counter_up_to_their_sum_and_it_shrinks_away_two_seconds_after_the_last()
    {
        var (r, c) = Make();
        Assert.Equal(Vector3.Zero, c.panelTransform!.LocalScale);
        Assert.False(c.active);

        var table = new Vector3(0, 1, 0);
        r.Burst(table).Toggle(30f, false, 1.35f);
        r.Seconds(0.5);
        r.MoveCook(table - Vector3.UnitY);
        r.Seconds(0.3);
        Assert.True(c.active);
        Assert.Equal(30f, c.incrementedValue, 3);
        Assert.Equal(1f, c.panelTransform.LocalScale.X, 2);
        // Rolling: below the sum at first, then on it.
        Assert.True(c.incrementedDisplayValue < 30f);
        r.Seconds(1.0);
        Assert.Equal("+30", c.Shown);

        // A second payment within 2 s adds to the same counter.
        r.MoveCook(CashRig.Away);
        r.Burst(table).Toggle(12f, false, 1.35f);
        r.Seconds(0.5);
        r.MoveCook(table - Vector3.UnitY);
        r.Seconds(1.2);
        Assert.Equal(42f, c.incrementedValue, 3);
        Assert.Equal("+42", c.Shown);

        r.Seconds(1.0); // 2 s after the last bill
        Assert.False(c.active);
        Assert.Equal(0f, c.incrementedValue);
        r.Seconds(0.3);
        Assert.Equal(0f, c.panelTransform.LocalScale.X, 3);

        // The next gain starts a new sum.
        c.Increment(5);
        r.Seconds(1);
        Assert.Equal("+5", c.Shown);
        Assert.Equal(42f, r.Balance, 3); // the counter shows gains, it pays nothing
    }

    [Fact]
    public void With_the_VIP_bundle_the_counter_shows_the_doubled_gain_the_account_received()
    {
        var (r, c) = Make(vip: true);
        var table = new Vector3(0, 1, 0);
        r.Burst(table).Toggle(10f, false, 1.35f);
        r.Seconds(0.5);
        r.MoveCook(table - Vector3.UnitY);
        r.Seconds(1.2);
        Assert.Equal(20f, r.Balance, 3);
        Assert.Equal("+20", c.Shown);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-4f)]
    [InlineData(0f)]
    [InlineData(float.PositiveInfinity)]
    public void No_gain_shows_nothing(float gain)
    {
        var (r, c) = Make();
        c.Increment(gain);
        r.Step();
        Assert.False(c.active);
        Assert.Equal(0f, c.incrementedValue);
    }
}
