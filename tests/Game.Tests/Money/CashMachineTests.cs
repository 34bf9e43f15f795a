/*
 * Drives a cash machine with simulated time: a cook's visit turns the stash into bills, waiters
 * add to it up to a capacity, and the amount is kept in preferences under the restaurant's prefix.
 * CashRig supplies the cook, the burst points, the bill pool and the balance; moving the cook
 * starts or ends a visit, and stepping time lets the payout and the panel come due. The restart
 * tests build a second game over the same preference file. Money passes from stash to bills to
 * balance, and the tests follow it through each stage, including bills still lying when the game
 * stops.
 */
using System.Numerics;
using KitchenLoop.Engine.Diagnostics;
using KitchenLoop.Engine.Preferences;
using KitchenLoop.Game.Core;
using KitchenLoop.Game.Money;
using KitchenLoop.Game.Tests.Shell;

namespace KitchenLoop.Game.Tests.Money;

/// <summary>The cash machine on the fake clock: the cook's visits and payouts, waiters' deposits, the saved stash.</summary>
public sealed class CashMachineTests : IDisposable
{
    /// <summary>
    /// DVR holds its configuration statically, so the flag set by one test would leak into the next
    /// without this reset.
    /// </summary>
    public void Dispose() => DVR.Reset(new RemoteConfigService());

    /// <summary>
    /// Replaces the stash instead of adding to it. The amount goes through AddCash, so it is capped
    /// by the capacity and written to the preferences as in play.
    /// </summary>
    private static void Stash(CashMachine m, float cash)
    {
        m.currentCash = 0;
        m.AddCash(cash);
    }

    /// <summary>
    /// The visit has two moments: the payout about half a second after entering, and the panel at
    /// 4.5 seconds. The checks at 0.45 and 0.55 seconds bracket the first.
    /// </summary>
    [Fact]
    public void A_visit_with_12_5_in_the_machine_pays_it_out_in_ten_bills_and_opens_the_panel_after_4_5_seconds()
    {
        var r = new CashRig();
        var (m, _) = r.Machine();
        Stash(m, 12.5f);
        Assert.Equal(12.5f, r.Game.Prefs.GetFloat("R1_Cashmachine_Money"));
        double? opened = null;
        m.onInside.Add(() => opened = r.Now);

        r.MoveCook(m.Transform.Position);
        double entered = r.Now;
        Assert.True(m.connecting);
        Assert.True(m.hasGiveMoney);
        Assert.True(m.cashAnimator!.IsTriggerSet("toggle"));
        Assert.True(m.connectionBubble!.showed);
        Assert.False(m.actionIconBubble!.showed);
        r.Seconds(0.45);
        Assert.Empty(r.BillsOut());
        Assert.Equal(12.5f, m.currentCash);
        r.Seconds(0.1);
        Assert.Equal(0f, m.currentCash);
        // The fallback of -1 tells a stored 0 from a missing key: the emptied stash must be
        // written, not just dropped.
        Assert.Equal(0f, r.Game.Prefs.GetFloat("R1_Cashmachine_Money", -1));
        r.Seconds(1);
        // The cook stands by the burst point: every bill comes to him.
        Assert.Equal(12.5f, r.Balance);
        // Twelve whole coins over ten bills give one each and a second to the first two; the half
        // coin goes on the last: 2 + 2 + 7 × 1 + 1.5 = 12.5.
        Assert.Equal(new[] { 1f, 1f, 1f, 1f, 1f, 1f, 1f, 1.5f, 2f, 2f }, r.Collected.Order());

        r.Seconds(3);
        Assert.NotNull(opened);
        Assert.Equal(4.5, opened!.Value - entered, 1);
        Assert.False(m.connecting);
        Assert.False(m.hasGiveMoney);
        Assert.False(m.connectionBubble.showed);
    }

    /// <summary>
    /// The limit itself does not pay: 12 stays in the machine, while the 12.5 of the test above is
    /// paid out. With no bills to wait for, the panel comes at 2 seconds instead of 4.5.
    /// </summary>
    [Theory]
    [InlineData(12f)]
    [InlineData(0f)]
    public void A_visit_with_12_or_less_pays_nothing_and_opens_the_panel_after_2_seconds(float cash)
    {
        var r = new CashRig();
        var (m, _) = r.Machine();
        Stash(m, cash);
        double? opened = null;
        m.onInside.Add(() => opened = r.Now);
        r.MoveCook(m.Transform.Position);
        double entered = r.Now;
        r.Seconds(1.9);
        Assert.Null(opened);
        r.Seconds(0.2);
        Assert.Equal(2.0, opened!.Value - entered, 1);
        Assert.Equal(cash, m.currentCash);
        Assert.Equal(0, r.Balance);
        Assert.Empty(r.BillsOut());
    }

    [Fact]
    public void Leaving_within_half_a_second_cancels_the_payout_and_the_next_visit_pays_the_whole_stash()
    {
        var r = new CashRig();
        var (m, _) = r.Machine();
        Stash(m, 40f);
        int opened = 0;
        m.onInside.Add(() => opened++);
        r.MoveCook(m.Transform.Position);
        // Still before the payout at about half a second, so nothing has left the stash when the
        // cook walks off.
        r.Seconds(0.3);
        r.MoveCook(CashRig.Away);
        Assert.False(m.connecting);
        Assert.True(m.actionIconBubble!.showed);
        // Waits well past the moment the payout was due, so a timer that outlived the visit would
        // show up here.
        r.Seconds(3);
        Assert.Equal(40f, m.currentCash);
        Assert.Equal(40f, r.Game.Prefs.GetFloat("R1_Cashmachine_Money"));
        Assert.Empty(r.BillsOut());
        Assert.Equal(0, opened);

        r.MoveCook(m.Transform.Position);
        r.Seconds(5);
        Assert.Equal(0f, m.currentCash);
        Assert.Equal(40f, r.Balance, 3);
        Assert.Equal(1, opened);
    }

    [Fact]
    public void Deposits_stop_at_the_capacity_and_the_capacity_upgrade_raises_it()
    {
        var r = new CashRig();
        var (m, _) = r.Machine(capacity: 100);
        Stash(m, 90);
        // The machine has room for 10 and the waiter brings 30: the stash stops at 100 instead of
        // 120, and the wallet is emptied all the same.
        var waiter = FakeDepositor.Make();
        waiter.Wallet = 30;
        waiter.Transform.Position = m.Transform.Position;
        r.Step(2);
        Assert.Equal(100f, m.currentCash);
        Assert.Equal(100f, r.Game.Prefs.GetFloat("R1_Cashmachine_Money"));
        Assert.Equal(0f, waiter.Wallet);
        Assert.Equal(1, waiter.Aborted);
        Assert.True(m.billIconGO!.ActiveSelf);

        // A waiter not on its way to deposit keeps its wallet.
        waiter.Transform.Position = CashRig.Away;
        r.Step(2);
        waiter.Wallet = 15;
        waiter.Transform.Position = m.Transform.Position;
        r.Step(2);
        Assert.Equal(15f, waiter.Wallet);
        // The count still at 1 shows that the second touch was not handled as a deposit.
        Assert.Equal(1, waiter.Aborted);

        // The capacity is read at each deposit, so a raised value works at once: 100 + 30 = 130
        // fits under 150.
        m.cashMaxMachineData!.currentValue = 150;
        m.AddCash(30);
        Assert.Equal(130f, m.currentCash);
    }

    [Fact]
    public void Without_cash_machines_waiters_deposit_nothing()
    {
        var r = new CashRig();
        var config = new RemoteConfigService();
        // The flag arrives as text and is turned into a bool by DVR, which the assertion below
        // confirms before the machine is tried.
        config.AddText("B_WITHOUT_CASHMACHINE", "true");
        DVR.Reset(config);
        Assert.True(DVR.WITHOUT_CASHMACHINE);
        var (m, _) = r.Machine();
        var waiter = FakeDepositor.Make();
        waiter.Wallet = 30;
        waiter.Transform.Position = m.Transform.Position;
        r.Step(2);
        Assert.Equal(0f, m.currentCash);
        Assert.Equal(30f, waiter.Wallet);
        Assert.Equal(0, waiter.Aborted);
    }

    /// <summary>
    /// The machine starts empty, so a withdrawal of 20 would give -20 and is held at 0. An infinite
    /// deposit fills the machine to its 50, whereas NaN, which no comparison can clamp, must leave
    /// the stash untouched.
    /// </summary>
    [Theory]
    [InlineData(-1f, 100f, 0f)]             // a capacity that is no amount holds nothing (and does not crash)
    [InlineData(float.NaN, 100f, 0f)]
    [InlineData(50f, float.NaN, 0f)]        // a deposit of no number is refused
    [InlineData(50f, -20f, 0f)]             // a withdrawal stops at empty
    [InlineData(50f, float.PositiveInfinity, 50f)]
    public void Odd_capacities_and_deposits_keep_the_stash_within_0_and_the_capacity(float capacity, float deposit, float expected)
    {
        var r = new CashRig();
        var (m, _) = r.Machine();
        m.cashMaxMachineData!.currentValue = capacity;
        m.AddCash(deposit);
        Assert.Equal(expected, m.currentCash);
    }

    /// <summary>
    /// The price in the rig is 2, so the second row gives 3 × 2 × 0.05 × 100 = 30, below the
    /// capacity. Endless time ends at the capacity, while a negative time or waiter count gives 0,
    /// not a debt.
    /// </summary>
    [Theory]
    [InlineData(3, 600f, 90f)]       // 3 × 2 × 0.05 × 600 = 180, capacity 90
    [InlineData(3, 100f, 30f)]
    [InlineData(0, 600f, 0f)]        // no waiters, nothing
    [InlineData(3, -600f, 0f)]       // the clock set back
    [InlineData(3, float.NaN, 0f)]
    [InlineData(3, float.PositiveInfinity, 90f)]
    [InlineData(-2, 600f, 0f)]
    public void The_welcome_back_reward_is_waiters_times_price_times_a_twentieth_of_the_seconds_up_to_the_capacity(int waiters, float seconds, float expected)
    {
        var r = new CashRig();
        var (m, _) = r.Machine(capacity: 90);
        m.hiredWaitersCount = () => waiters;
        Assert.Equal(expected, m.CalculateBackReward(seconds), 3);
    }

    [Fact]
    public void Each_restaurants_stash_survives_a_restart_under_its_own_prefix()
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("kl-cash").FullName, "preferences.db");
        var first = new TestGame();
        var store = PreferenceStore.Open(path, new Log());
        // The store is registered twice for two reasons: as a service so that game code finds it,
        // and as a system so that each frame commits its writes.
        first.World.SetService(store);
        first.World.AddSystem(store);
        var r1 = new CashRig(first);
        var (a, _) = r1.Machine("R1");
        var (b, _) = r1.Machine("R2", at: new Vector3(-20, 0, 0));
        a.AddCash(42.5f);
        b.AddCash(7f);
        r1.Step(); // the frame's writes are committed: a kill from here on keeps them
        store.Dispose();

        // A new game over the same file stands for the restart; nothing in memory carries over, so
        // the amounts below can only come from disk.
        var second = new TestGame();
        var reopened = PreferenceStore.Open(path, new Log());
        second.World.SetService(reopened);
        second.World.AddSystem(reopened);
        var r2 = new CashRig(second);
        var (a2, _) = r2.Machine("R1");
        var (b2, _) = r2.Machine("R2", at: new Vector3(-20, 0, 0));
        Assert.Equal(42.5f, a2.currentCash);
        Assert.Equal(7f, b2.currentCash);
        Assert.Equal(42.5f, reopened.GetFloat("R1_Cashmachine_Money"));
        Assert.Equal(7f, reopened.GetFloat("R2_Cashmachine_Money"));
        Assert.True(a2.billIconGO!.ActiveSelf);
        reopened.Dispose();
        Directory.Delete(Path.GetDirectoryName(path)!, true);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-5f)]
    [InlineData(float.NegativeInfinity)]
    public void A_hand_edited_broken_stash_loads_as_empty_with_a_warning(float saved)
    {
        var game = new TestGame();
        // The broken value has to be in place before the machine is made, since the stash is
        // loaded then.
        game.Prefs.SetFloat("R1_Cashmachine_Money", saved);
        var r = new CashRig(game);
        var (m, _) = r.Machine();
        Assert.Equal(0f, m.currentCash);
        // The bad value is also overwritten with 0, so the next start does not meet it again.
        Assert.Equal(0f, game.Prefs.GetFloat("R1_Cashmachine_Money", -1));
        Assert.True(game.World.Log.Contains("\"R1_Cashmachine_Money\""));
    }

    [Fact]
    public void The_restaurants_start_links_its_machine_and_loads_its_stash()
    {
        var game = new TestGame();
        game.Prefs.SetFloat("R2_Cashmachine_Money", 33f);
        var r = new CashRig(game);
        var manager = new KitchenLoop.Engine.Core.SceneObject("Restaurant 2").AddComponent<KitchenLoop.Game.Restaurant.RestaurantManager>();
        manager.data = new KitchenLoop.Game.Restaurant.RestaurantData { name = "R2", restaurant_pref_name = "R2", ID = 1 };
        var machine = CashMachine.Create(manager.Transform, "Cash machine", new Vector3(5, 0, 0), null);
        machine.SceneObject.SetActive(false); // hidden by the tutorial, still initialised
        // Links both ways, manager to machine and machine to manager, and reads the stash under
        // the R2 prefix. It has to find the machine even though its object is inactive.
        manager.InitSubParts();
        Assert.Same(machine, manager.data.cashMachine);
        Assert.Same(manager, machine.restaurantManager);
        Assert.Equal(33f, machine.currentCash);
    }

    [Fact]
    public void A_machine_switched_off_mid_visit_starts_the_next_visit_normally()
    {
        var r = new CashRig();
        var (m, _) = r.Machine();
        Stash(m, 20);
        int opened = 0;
        m.onInside.Add(() => opened++);
        // Added after the counting listener, so the count still rises before this one throws.
        m.onInside.Add(() => throw new InvalidOperationException("panel broke"));
        r.MoveCook(m.Transform.Position);
        r.Seconds(0.2);
        // Switched off before the payout is due: the visit must end here, or the connecting flag
        // would block the next one.
        m.SceneObject.SetActive(false);
        Assert.False(m.connecting);
        // The cook leaves while the machine is off, so that coming back later counts as a fresh
        // entry.
        r.MoveCook(CashRig.Away);
        m.SceneObject.SetActive(true);
        r.Step();
        Assert.Equal(20f, m.currentCash);
        r.MoveCook(m.Transform.Position);
        r.Seconds(5);
        Assert.Equal(1, opened); // a failing panel listener is logged and the visit ends
        Assert.Equal(20f, r.Balance, 3);
        Assert.True(r.Game.World.Log.Contains("panel broke"));
    }
}

/// <summary>Bills still lying when the game is killed are not lost.</summary>
public sealed class BillsLeftLyingTests
{
    [Fact]
    public void Bills_out_when_the_game_is_killed_are_paid_at_the_next_start_once()
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("kl-bills").FullName, "preferences.db");
        var first = new TestGame();
        var store = PreferenceStore.Open(path, new Log());
        first.World.SetService(store);
        first.World.AddSystem(store);
        var r = new CashRig(first);
        var (m, _) = r.Machine();
        m.AddCash(40f);
        r.Burst(new Vector3(0, 1, 0)).Toggle(10f, false, 1.35f);
        r.MoveCook(m.Transform.Position);
        r.Seconds(0.6); // the machine has paid out into bills; none collected yet
        Assert.Equal(0f, m.currentCash);
        Assert.Equal(0f, r.Balance);
        // 40 from the machine and 10 from the separate burst are now only in bills: neither the
        // stash nor the balance holds them.
        Assert.Equal(50f, r.Pool.MoneyOut, 3);
        // A few bills reach the cook before the kill.
        r.Step(20);
        float collected = r.Balance;
        // The cook stands at the machine, so only its 40 can have reached him; the other 10 lie
        // out of his reach.
        Assert.InRange(collected, 1f, 40.01f);
        // The saved debt shrinks as bills are collected: with 12 collected, 38 would still be
        // owed. The two always add up to 50, which is what the next start relies on.
        Assert.Equal(50f - collected, store.GetFloat(CurrencyPoolManager.BillsOutKey), 3);
        store.Dispose(); // killed: no more frames

        // The first run turns the debt into balance and stores 0; the second finds nothing owed
        // and must still show 50, not more.
        for (int run = 0; run < 2; run++)
        {
            var next = new TestGame();
            var reopened = PreferenceStore.Open(path, new Log());
            next.World.SetService(reopened);
            next.World.AddSystem(reopened);
            var again = new CashRig(next);
            Assert.Equal(50f, again.Balance, 3); // the second start pays nothing more
            Assert.Equal(0f, reopened.GetFloat(CurrencyPoolManager.BillsOutKey, -1));
            // Commits this start's writes. Without the frame, the second run could read the old
            // debt again and prove nothing about paying once.
            next.Step();
            reopened.Dispose();
        }
        Directory.Delete(Path.GetDirectoryName(path)!, true);
    }

    [Fact]
    public void Nothing_is_owed_once_every_bill_is_collected()
    {
        var r = new CashRig();
        // An amount with a fraction, shared as 1, 1 and 1.3. The zero below is checked without
        // tolerance, so adding and subtracting the bills may leave no rounding remainder in the
        // amount owed.
        r.Burst(new Vector3(0, 1, 0)).Toggle(3.3f, false, 1.35f);
        r.Seconds(0.5);
        r.MoveCook(new Vector3(0, 0, 0));
        r.Seconds(0.5);
        Assert.Equal(0f, r.Pool.MoneyOut);
        Assert.Equal(0f, r.Game.Prefs.GetFloat(CurrencyPoolManager.BillsOutKey, -1));
    }
}
