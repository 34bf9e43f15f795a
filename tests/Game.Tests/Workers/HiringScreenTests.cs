/*
 * Drives the workers tab of the upgrade screen in the booted game and compares the balance, the
 * worker's record and the row's visuals after each step. All tests but the doubled-price one start
 * with OpenWorkersTab, which boots, sets the balance, opens the tab by standing the player on the
 * upgrade point and returns a Tab that looks up balance, publisher and rows afresh on each use.
 * Tests then press a button or call the row's method directly; the direct call shows that the row
 * itself refuses, not just its greyed button. The restart test must shut the first run down before
 * it boots the second.
 */
using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Physics;
using KitchenLoop.Engine.UI;
using KitchenLoop.Game.Monetisation;
using KitchenLoop.Game.Money;
using KitchenLoop.Game.Restaurant;
using KitchenLoop.Game.Tests.Shell;
using KitchenLoop.Game.Upgrades;
using KitchenLoop.Game.Workers;
using Orv;

namespace KitchenLoop.Game.Tests.Workers;

/// <summary>The workers tab of the upgrade screen in the whole game, from a fresh save.</summary>
public sealed class HiringScreenTests : SavedGameFolder
{
    private sealed record Tab(Running Run, UpgradesUI UI, WorkersCanvas Workers, RestaurantData Data)
    {
        public float Balance => MoneyManager.Instance.moneyData.Value;
        /// <summary>
        /// The cast gives the tests Script and SetReady, with which they decide how a video ends
        /// and whether one is available.
        /// </summary>
        public LocalPublisherService Publisher => (LocalPublisherService)Run.App.World.GetService<IPublisherService>()!;
        /// <summary>
        /// Single throws if no active slot, or more than one, shows this worker. ActiveSelf looks
        /// at the slot's own switch, so an inactive parent does not hide a row from the lookup.
        /// </summary>
        public WorkerSlot Row(WorkerData w) => Workers.slots.Single(s => s.workerData == w && s.SceneObject.ActiveSelf);
        public void Frames(int n = 5) => Run.Host.RunFrames(n);

        /// <summary>
        /// Reaches the amount by earning or spending the difference: from 100,000 down to 0 it
        /// spends 100,000, and an equal amount does nothing.
        /// </summary>
        public void SetBalance(float amount)
        {
            var money = MoneyManager.Instance;
            float now = money.moneyData.Value;
            if (amount > now) money.AddMoney(amount - now, true, true);
            else if (amount < now) Assert.True(money.HasMoneyThenSpend(now - amount));
        }
    }

    /// <summary>Boots, walks onto the upgrade point and opens the workers tab.</summary>
    private Tab OpenWorkersTab(float balance, Action<RestaurantData>? before = null, params string[] switches)
    {
        var run = BootIntoRestaurant(switches);
        Missions.QuietMissions.In(run.App.World); // the checks count every coin
        var data = run.Restaurants.ActiveRestaurantData;
        // Runs after the boot, when the records exist, but before the screen opens, so a worker
        // turned into a video offer here is already one when the rows are first used.
        before?.Invoke(data);
        var ui = run.App.World.FindObjectOfType<UpgradesUI>()!;
        var tab = new Tab(run, ui, ui.workersUpgradesManager!, data);
        tab.SetBalance(balance);
        var body = run.Player.GetComponent<Rigidbody>()!;
        // Nothing calls the screen open: it has to open by itself within the three frames that
        // follow, while the body stands on the point. The velocity is cleared so that he does not
        // carry on moving off it.
        body.Position = data.upgradePoint!.Transform.Position;
        body.Velocity = Vector3.Zero;
        run.Host.RunFrames(3);
        Assert.True(ui.opened);
        Assert.True(ui.workersButtonTrigger!.Press());
        Assert.True(ui.onWorkersPanel);
        return tab;
    }

    [Fact]
    public void Each_rows_portrait_wears_its_own_jobs_look()
    {
        var t = OpenWorkersTab(0, null, "--set", "B_WITHOUT_CLEANING=false");
        var rows = t.Workers.slots.Where(s => s.SceneObject.ActiveSelf && s.workerData != null).ToList();
        // Guards the loop below: without a dishwasher's row the headscarf would only be checked
        // for being absent.
        Assert.Contains(rows, r => r.workerData!.workerType == WorkerType.Dishwasher);
        for (int i = 0; i < rows.Count; i++)
        {
            t.Workers.ScrollTo(i); // the rows past the first five are a scroll away
            var row = rows[i];
            Assert.True(row.SceneObject.ActiveInHierarchy);
            var job = row.workerData!.workerType;
            // Reads as (job == Chief) == active, so it checks both ways: a cook must wear the hat
            // and anyone else must not. The next two checks work alike.
            Assert.True(job == WorkerType.Chief == row.chefHat!.ActiveSelf, $"{job}: the cook's hat");
            Assert.True(job == WorkerType.Waiter == row.bowTie!.ActiveSelf, $"{job}: the waiter's bow tie");
            Assert.True(job == WorkerType.Dishwasher == row.headscarf!.ActiveSelf, $"{job}: the dishwasher's headscarf and gloves");
        }
    }

    /// <summary>
    /// Fails the test when Press returns false, so a click that does nothing cannot pass unnoticed.
    /// </summary>
    private static void Click(SceneObject? o) => Assert.True(o!.GetComponent<Button>()!.Press(), $"{o.Path} can be pressed");

    [Fact]
    public void A_row_goes_from_hire_to_upgrade_to_max_and_each_step_takes_exactly_its_price()
    {
        var t = OpenWorkersTab(0);
        var waiter = t.Data.waiterDatas[0];
        var row = t.Row(waiter);
        // Hire, too dear: the hire button greyed and closed.
        Assert.True(row.hireButtonGO!.ActiveSelf);
        Assert.False(row.buyButtonsGO!.ActiveSelf);
        Assert.False(row.levelBg!.ActiveSelf);
        Assert.Equal(waiter.GetCurrentPrice().ToString(System.Globalization.CultureInfo.InvariantCulture), row.hirePriceText!.Value);
        Assert.Equal(UpgradeScreenLook.NotEnough, row.hireButtonIMG!.Color);
        Assert.False(row.hireButtonGO.GetComponent<Button>()!.Interactable);

        // The price is read before hiring, because afterwards GetCurrentPrice gives the price of
        // the next level. The 3 coins on top must be left over, which shows that exactly the price
        // was taken.
        int hire = waiter.GetCurrentPrice();
        t.SetBalance(hire + 3);
        MoneyManager.Instance.AddMoney(0, true, true);
        Assert.Equal(UpgradeScreenLook.Enough, row.hireButtonIMG.Color);
        Click(row.hireButtonGO);
        Assert.True(waiter.Hired);
        Assert.Equal(3f, t.Balance);

        // Upgrade: the level badge, the level price, the upgrade buttons.
        Assert.False(row.hireButtonGO.ActiveSelf);
        Assert.True(row.buyButtonsGO.ActiveSelf);
        Assert.True(row.levelBg.ActiveSelf);
        Assert.Equal(UpgradeScreenLook.LevelText(0), row.currentLevelText!.Value);
        Assert.Equal(UpgradeScreenLook.PriceText(waiter.GetCurrentPrice()), row.currentSlotPrice!.Value);

        t.SetBalance(1_000_000);
        // Price and balance are read anew on each pass, as the price belongs to the current level.
        // An upgrade that is refused fails the balance check instead of looping on.
        while (!waiter.IsMaxLevel())
        {
            int price = waiter.GetCurrentPrice();
            float before = t.Balance;
            row.UpgradeByMoney();
            // Exact comparison works here: whole amounts up to a million are represented exactly
            // in a float.
            Assert.Equal(before - price, t.Balance);
        }
        // Max: "最大值" and no button at all.
        Assert.Equal(UpgradeScreenLook.MaxText, row.currentSlotPrice.Value);
        // Levels count from 0, so a worker with maxLevel 5 ends at level 4.
        Assert.Equal(UpgradeScreenLook.LevelText(waiter.maxLevel - 1), row.currentLevelText.Value);
        Assert.True(row.maxVisuGO!.ActiveSelf);
        Assert.False(row.buyButtonsGO.ActiveSelf);
        Assert.False(row.hireButtonGO.ActiveSelf);
        Assert.False(row.hireRvButton!.ActiveSelf);
        Assert.False(row.levelBg.ActiveSelf);
        t.Run.App.Shutdown();
    }

    [Fact]
    public void Upgrading_is_checked_before_paying_so_an_unhired_or_maxed_worker_takes_no_money()
    {
        var t = OpenWorkersTab(1_000_000);
        var cook = t.Data.chiefDatas[0];
        var row = t.Row(cook);
        // The balance would cover the price, so only the missing hire can be what stops these two
        // calls.
        row.UpgradeByMoney();
        row.Upgrade();
        Assert.Equal(1_000_000f, t.Balance);
        Assert.False(cook.Hired);
        Assert.Equal(0, cook.currentLevel);

        row.HirePeople();
        float afterHire = t.Balance;
        while (!cook.IsMaxLevel()) row.UpgradeByMoney();
        float atMax = t.Balance;
        Assert.True(atMax < afterHire);
        // At the top level each way of buying is tried, by money and by video; the frames
        // afterwards give the video's result time to arrive before the balance is compared.
        row.UpgradeByMoney();
        row.HirePeople();
        row.Upgrade();
        row.UpgradeByRV();
        t.Frames();
        Assert.Equal(atMax, t.Balance);
        Assert.Equal(cook.maxLevel - 1, cook.currentLevel);
        t.Run.App.Shutdown();
    }

    [Theory]
    [InlineData(AdOutcome.ClosedEarly, true)]
    [InlineData(AdOutcome.NotReady, true)]
    [InlineData(AdOutcome.Success, false)]
    public void A_worker_offered_for_a_video_is_hired_only_after_the_video_is_watched_to_the_end(AdOutcome outcome, bool staysUnhired)
    {
        WaiterData? offered = null;
        // The record is handed out through the captured variable, since it can only be found once
        // the game has booted. The balance of 0 rules out a hire by money.
        var t = OpenWorkersTab(0, data => { offered = data.waiterDatas[0]; offered.hireWithRv = true; offered.rvPlacement = WorkerSlot.HireVideoPlacement; });
        var row = t.Row(offered!);
        Assert.True(row.hireRvButton!.ActiveSelf, "a ready video offers the worker");
        Assert.False(row.hireButtonGO!.ActiveSelf);
        Assert.True(row.vipVisual!.ActiveSelf);
        int hiredWithVideo = 0;
        row.onHiredWithRv += () => hiredWithVideo++;
        // The outcome must be scripted before the click that asks for the video.
        t.Publisher.Script(WorkerSlot.HireVideoPlacement, outcome);
        Click(row.hireRvButton);
        t.Frames();
        Assert.Equal(!staysUnhired, offered!.Hired);
        Assert.Equal(staysUnhired ? 0 : 1, hiredWithVideo);
        Assert.Equal(0f, t.Balance);
        t.Run.App.Shutdown();
    }

    [Fact]
    public void Without_a_ready_video_a_worker_offered_for_one_is_not_hired_at_all_neither_for_nothing_nor_for_money()
    {
        WaiterData? offered = null;
        var t = OpenWorkersTab(0, data => { offered = data.waiterDatas[0]; offered.hireWithRv = true; offered.rvPlacement = WorkerSlot.HireVideoPlacement; });
        t.Publisher.SetReady(WorkerSlot.HireVideoPlacement, false);
        // With a million in hand the price is no obstacle, so a refusal can only come from the
        // missing video.
        t.SetBalance(1_000_000);
        var row = t.Row(offered!);
        // Its video button stays, dimmed; no money button is offered and no badge is raised for it.
        Assert.True(row.hireRvButton!.ActiveSelf);
        Assert.Equal(UpgradeScreenLook.NotEnough, row.hireRvImage!.Color);
        Assert.False(row.hireButtonGO!.ActiveSelf);
        Assert.False(row.vipVisual!.ActiveSelf);
        // The dimmed button still accepts the press; it answers with the "not loaded" tip checked
        // at the end.
        Click(row.hireRvButton);
        row.HirePeople();
        row.BuyWithMoney();
        t.Frames();
        Assert.False(offered!.Hired);
        Assert.Equal(1_000_000f, t.Balance);
        Assert.Equal(NativeAdManger.TipNotLoaded, NativeAdManger.Instance!.cur_tip);
        t.Run.App.Shutdown();
    }

    [Fact]
    public void An_upgrade_for_a_video_needs_the_whole_video()
    {
        var t = OpenWorkersTab(0);
        var waiter = t.Data.waiterDatas[0];
        // Exactly the hiring price: the hire uses it up, so the level gained below can only come
        // from the video.
        t.SetBalance(waiter.GetCurrentPrice());
        t.Row(waiter).HirePeople();
        var row = t.Row(waiter);
        t.Publisher.Script(WorkerSlot.UpgradeVideoPlacement, AdOutcome.ClosedEarly);
        Click(row.rvButtonGO);
        t.Frames();
        Assert.Equal(0, waiter.currentLevel);
        t.Publisher.Script(WorkerSlot.UpgradeVideoPlacement, AdOutcome.Success);
        Click(row.rvButtonGO);
        t.Frames();
        Assert.Equal(1, waiter.currentLevel);
        t.Run.App.Shutdown();
    }

    [Fact]
    public void With_the_hiring_price_doubled_the_badge_waits_for_twice_the_price()
    {
        var run = BootIntoRestaurant("--set", "F_WORKERS_HIRING_PRICE_MULTIPLICATOR=2");
        var data = run.Restaurants.ActiveRestaurantData;
        var ui = run.App.World.FindObjectOfType<UpgradesUI>()!;
        // This is the price before doubling. If it were 100, the first 100 added must not raise
        // the badge and the second, making 200, must. No frame runs in between, so the badge has
        // to follow the change of money itself.
        var cheapest = WorkersCanvas.RowOrder(data).Min(w => w.hirePrice);
        var money = MoneyManager.Instance;
        Assert.True(money.HasMoneyThenSpend(money.moneyData.Value));
        money.AddMoney(cheapest, true, true);
        Assert.False(ui.workersUpgradesManager!.NotifShown);
        money.AddMoney(cheapest, true, true);
        Assert.True(ui.workersUpgradesManager.NotifShown);
        run.App.Shutdown();
    }

    [Fact]
    public void A_worker_hired_and_levelled_on_the_screen_is_still_hired_at_its_level_after_a_restart()
    {
        var t = OpenWorkersTab(100_000);
        var cook = t.Data.chiefDatas[0];
        t.Row(cook).HirePeople();
        t.Row(cook).UpgradeByMoney();
        float balance = t.Balance;
        t.Run.App.Shutdown();

        // Passing the old balance on keeps the money the same, and the record is fetched again
        // because the new run has its own.
        var again = OpenWorkersTab(balance);
        var saved = again.Data.chiefDatas[0];
        Assert.True(saved.Hired);
        Assert.Equal(1, saved.currentLevel);
        var row = again.Row(saved);
        Assert.True(row.buyButtonsGO!.ActiveSelf);
        Assert.False(row.hireButtonGO!.ActiveSelf);
        Assert.Equal(UpgradeScreenLook.LevelText(1), row.currentLevelText!.Value);
        again.Run.App.Shutdown();
    }

    [Fact]
    public void In_the_first_restaurants_tutorial_only_the_target_row_can_be_bought_a_blocked_row_is_covered_and_ending_it_closes_the_screen()
    {
        var t = OpenWorkersTab(100_000);
        var target = t.Data.waiterDatas[0];
        var other = t.Data.chiefDatas[0];
        t.UI.StartWorkerTutorial(target);
        t.Workers.UpdateVisuals();
        var targetRow = t.Row(target);
        var otherRow = t.Row(other);
        Assert.True(targetRow.isTutoTarget);
        Assert.True(targetRow.handGO!.ActiveSelf, "the hand points at the target's hire button");
        Assert.False(otherRow.handGO!.ActiveSelf);
        Assert.False(otherRow.hireButtonGO!.GetComponent<Button>()!.Interactable);
        // Called past the disabled button, with money enough, to show that the row itself refuses
        // during the tutorial.
        otherRow.HirePeople();
        Assert.False(other.Hired);
        Click(targetRow.hireButtonGO);
        Assert.True(target.Hired);

        // Rows the tutorial holds back are covered and raise no badge (here all of them, then one let go).
        t.SetBalance(0);
        foreach (var w in WorkersCanvas.RowOrder(t.Data)) t.Workers.BlockSpecificData(w);
        // The money now covers this worker, so only the block keeps the badge down. Letting the
        // row go further on raises it with the balance unchanged.
        t.SetBalance(other.GetCurrentPrice());
        t.Workers.UpdateVisuals();
        Assert.True(otherRow.blockingGO!.ActiveSelf);
        Assert.False(t.Workers.NotifShown);
        otherRow.BuyWithMoney(); // the keyboard's Enter on a covered row
        otherRow.HirePeople();
        Assert.False(other.Hired);
        t.Workers.UnblockSpecificData(other);
        Assert.True(t.Workers.NotifShown);

        // Ending the tutorial must both close the screen and clear the tutorial flag on rows that
        // were not its target.
        t.UI.StopWorkerTutorial();
        Assert.False(t.UI.opened, "the tutorial's end closes the screen");
        Assert.False(otherRow.inTutorial);
        t.Run.App.Shutdown();
    }
}
