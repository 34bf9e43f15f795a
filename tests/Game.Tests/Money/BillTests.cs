using System.Numerics;
using KitchenLoop.Engine.Diagnostics;
using KitchenLoop.Game.Money;

namespace KitchenLoop.Game.Tests.Money;

/// <summary>Bills thrown by a burst point and collected by the cook: paid once, only when armed, never twice through the pool.</summary>
public sealed class BillTests
{
    private static readonly Vector3 Table = new(0, 1, 0);

    [Fact]
    public void A_burst_shares_the_payment_among_its_bills_which_pay_it_all_when_the_cook_comes_near()
    {
        var r = new CashRig();
        r.Burst(Table).Toggle(12.5f, false, 1.35f);
        Assert.Equal(10, r.PooledNormal);
        r.Seconds(0.5);
        var bills = r.BillsOut();
        Assert.Equal(10, bills.Count);
        // Whole coins a bill, the odd ones on the first bills, the half coin on the last.
        Assert.Equal(new[] { 1f, 1f, 1f, 1f, 1f, 1f, 1f, 1.5f, 2f, 2f }, bills.Select(b => b.value).Order().ToArray());
        Assert.All(bills, b =>
        {
            Assert.Equal(Billet.Phase.Lying, b.phase);
            Assert.True(b.Transform.Position.Y >= Table.Y - 1e-4f); // never under the floor
            Assert.True(Vector3.Distance(b.Transform.Position, Table) <= BoomBillet.Spread + 1e-3f);
        });
        Assert.Equal(0, r.Balance);

        // Near: the bills fly in (or are touched) and pay.
        r.MoveCook(Table + new Vector3(1.5f, -1, 0));
        r.Seconds(Billet.AttractionTime + 0.1);
        Assert.Equal(12.5f, r.Balance);
        Assert.Equal(12.5f, r.Game.Prefs.GetFloat(MoneyManager.MoneyKey));
        Assert.Equal(12.5f, r.Collected.Sum());
        Assert.Empty(r.BillsOut());
        Assert.Equal(20, r.PooledNormal);
        Assert.Equal(20, r.Pool.currency_queue_normal.Distinct().Count());
    }

    [Fact]
    public void A_bill_being_thrown_pays_nothing_even_when_touched_and_pays_once_when_armed()
    {
        var r = new CashRig();
        r.MoveCook(Table - Vector3.UnitY); // standing at the table as it pays
        r.Burst(Table, count: 4).Toggle(8f, false, 1.35f);
        var thrown = r.BillsOut();
        Assert.All(thrown, b => Assert.Equal(Billet.Phase.Thrown, b.phase));
        foreach (var b in thrown) b.OnReach();
        r.Step(5); // the 0.1 s scale-up is still running
        Assert.Equal(0, r.Balance);
        Assert.Empty(r.Collected);

        r.Seconds(0.5);
        Assert.Equal(8f, r.Balance);
        Assert.Equal(new[] { 2f, 2f, 2f, 2f }, r.Collected);
        // Late touches of paid bills change nothing.
        foreach (var b in thrown) b.OnReach();
        Assert.Equal(8f, r.Balance);
        Assert.Equal(20, r.PooledNormal);
    }

    [Fact]
    public void A_bill_touched_while_flying_in_pays_once_and_goes_back_to_its_pool_once()
    {
        var r = new CashRig();
        r.Burst(Table, count: 5).Toggle(5f, false, 1.35f);
        r.Seconds(0.5);
        // Out of reach of the touch volumes, within reach of the attraction.
        r.MoveCook(Table + new Vector3(0, -1, 3.9f));
        var flying = r.BillsOut().Where(b => b.phase == Billet.Phase.Attracted).ToList();
        Assert.NotEmpty(flying);
        r.MoveCook(Table + new Vector3(0, -1, 1.5f));
        foreach (var b in flying) { b.OnReach(); b.OnReach(); }
        r.Seconds(0.5); // the flights' own ends and the touch volumes come after
        Assert.Equal(5f, r.Balance);
        Assert.Equal(5, r.Collected.Count);
        Assert.Equal(20, r.PooledNormal);
        Assert.Equal(20, r.Pool.currency_queue_normal.Distinct().Count());
        // A bill handed back twice is queued once.
        r.Pool.EnqueueGameobject(flying[0], false);
        Assert.Equal(20, r.PooledNormal);

        // Every later burst of the reused bills pays exactly its own amount.
        r.MoveCook(CashRig.Away);
        for (int i = 1; i <= 4; i++)
        {
            r.Burst(Table).Toggle(10f, false, 1.35f);
            r.Seconds(0.5);
            Assert.All(r.BillsOut(), b => Assert.Equal(1f, b.value));
            r.MoveCook(Table + new Vector3(1.5f, -1, 0));
            r.Seconds(0.5);
            r.MoveCook(CashRig.Away);
            Assert.Equal(5f + 10f * i, r.Balance);
        }
        Assert.Equal(40, r.Pool.BillsMade);
    }

    [Fact]
    public void A_bill_taken_back_mid_throw_and_reused_is_not_armed_by_its_old_throw()
    {
        var r = new CashRig();
        r.Burst(Table, count: 1).Toggle(100f, false, 1.35f);
        var bill = r.BillsOut().Single();
        r.Pool.EnqueueGameobject(bill, false); // cleared away before it landed
        var reuse = r.Burst(Table + new Vector3(10, 0, 0), count: 25);
        reuse.Toggle(25f, false, 1.35f);
        Assert.Equal(Billet.Phase.Thrown, bill.phase);
        Assert.True(bill.SceneObject.ActiveSelf);
        r.Seconds(0.5);
        Assert.All(r.BillsOut(), b => Assert.Equal(1f, b.value));
        r.MoveCook(reuse.Transform.Position + new Vector3(0, -1, 0));
        r.Seconds(0.5);
        Assert.Equal(25f, r.Balance);
        Assert.Equal(25, r.Collected.Count);
    }

    [Fact]
    public void A_gold_burst_takes_and_returns_gold_bills_only()
    {
        var r = new CashRig();
        r.Burst(Table, gold: true, count: 10).Toggle(30f, true, 1.35f);
        Assert.Equal(20, r.PooledNormal);
        Assert.Equal(10, r.PooledGold);
        Assert.All(r.BillsOut(), b => Assert.True(b.isVip));
        r.Seconds(0.5);
        r.MoveCook(Table - Vector3.UnitY);
        r.Seconds(0.5);
        Assert.Equal(30f, r.Balance, 3);
        Assert.Equal(20, r.PooledGold);
        Assert.Equal(20, r.PooledNormal);
        Assert.All(r.Pool.currency_queue_gold, b => Assert.True(b.isVip));
        Assert.Equal(0f, r.Money.totalMoneyDataRef.Value - 30f, 3);
    }

    [Fact]
    public void A_burst_bigger_than_its_pool_grows_the_pool_by_batches()
    {
        var r = new CashRig();
        r.Burst(Table, count: 30).Toggle(30f, false, 1.35f);
        Assert.Equal(30, r.BillsOut().Count);
        Assert.Equal(40, r.Pool.BillsMade - 20); // 20 gold, 20 + 20 ordinary
        r.Seconds(0.5);
        r.MoveCook(Table - Vector3.UnitY);
        r.Seconds(0.5);
        Assert.Equal(30f, r.Balance, 3);
        Assert.Equal(40, r.PooledNormal);
    }

    [Theory]
    [InlineData(0, 7f, 1, 7f)]     // no bills set: one bill carries the payment
    [InlineData(-3, 7f, 1, 7f)]
    [InlineData(10, 0f, 0, 0f)]    // nothing to pay: nothing thrown
    public void Odd_bursts_pay_what_they_were_given(int count, float value, int thrown, float paid)
    {
        var r = new CashRig();
        r.Burst(Table, count: count).Toggle(value, false, 1.35f);
        Assert.Equal(thrown, r.BillsOut().Count);
        r.Seconds(0.5);
        r.MoveCook(Table - Vector3.UnitY);
        r.Seconds(0.5);
        Assert.Equal(paid, r.Balance);
    }

    [Theory]
    [InlineData(10, 12f, new[] { 2f, 2f, 1f, 1f, 1f, 1f, 1f, 1f, 1f, 1f })]
    [InlineData(10, 24f, new[] { 3f, 3f, 3f, 3f, 2f, 2f, 2f, 2f, 2f, 2f })]
    [InlineData(10, 4f, new[] { 1f, 1f, 1f, 1f })]        // fewer coins than bills: a bill a coin
    [InlineData(10, 0.5f, new[] { 0.5f })]                 // less than a coin: one bill
    [InlineData(4, 9.75f, new[] { 3f, 2f, 2f, 2.75f })]    // the part below a coin on the last bill
    public void A_payment_is_shared_out_in_whole_coins(int count, float value, float[] bills)
    {
        var r = new CashRig();
        r.Burst(Table, count: count).Toggle(value, false, 1.35f);
        r.Seconds(0.5);
        Assert.Equal(bills.Order().ToArray(), r.BillsOut().Select(b => b.value).Order().ToArray());
    }

    [Fact]
    public void Many_payments_that_do_not_share_out_evenly_leave_the_account_and_the_earnings_exactly_apart_by_what_was_spent()
    {
        // The account and the earnings in different ranges of size, as after buying things: adding tenths of a
        // coin to each would round each its own way.
        var r = new CashRig();
        r.Money.AddMoney(1500f, true, true);
        Assert.True(r.Money.HasMoneyThenSpend(1300f));
        float apart = r.Money.totalMoneyDataRef.Value - r.Balance;
        r.MoveCook(Table - Vector3.UnitY);
        for (int i = 0; i < 60; i++)
        {
            r.Burst(Table).Toggle(i % 2 == 0 ? 12f : 14f, false, 1.35f);
            r.Seconds(0.6);
        }
        Assert.Equal(200f + 30 * 12f + 30 * 14f, r.Balance);
        Assert.Equal(apart, r.Money.totalMoneyDataRef.Value - r.Balance);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-10f)]
    [InlineData(float.PositiveInfinity)]
    public void A_burst_of_no_amount_is_refused_with_a_warning(float value)
    {
        var r = new CashRig();
        r.Burst(Table).Toggle(value, false, 1.35f);
        Assert.Empty(r.BillsOut());
        Assert.Contains(r.Game.World.Log.Recent, e => e.Level == LogLevel.Warning && e.Message.Contains("refused a burst"));
    }
}
