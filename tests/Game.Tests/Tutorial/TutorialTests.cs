/*
 * Drives the first restaurant's tutorial in a fully booted game and checks which step is current,
 * what each step holds back and what ends it. Most tests first write preference keys into the
 * save, then boot, since the stored step and purchases decide where the tutorial starts. They then
 * advance the fake clock and read the tutorial's state, its pointers and the shown objects. Goals
 * are met by an input bot in the full run, and elsewhere by calling the worktop, hands, money or
 * restaurant code directly. Step comparisons with < and > rely on the enum's numeric order being
 * the order of the tutorial.
 */
using KitchenLoop.Engine.Diagnostics;
using KitchenLoop.Engine.Preferences;
using KitchenLoop.Game.Autoplay;
using KitchenLoop.Game.Boot;
using KitchenLoop.Game.Money;
using KitchenLoop.Game.Restaurant;
using KitchenLoop.Game.Service;
using KitchenLoop.Game.Tests.Shell;
using KitchenLoop.Game.Tutorial;
using Xunit.Abstractions;
using Steps = KitchenLoop.Game.Tutorial.TutorialSystem.TutoSteps;

namespace KitchenLoop.Game.Tests.Tutorial;

/// <summary>The first restaurant's tutorial in the whole game, headless on the fake clock.</summary>
public sealed class TutorialTests(ITestOutputHelper output) : SavedGameFolder
{
    protected override bool PlaysTutorial => true;

    /// <summary>
    /// Built from the game's own file name, so the keys written by Seed are the ones the boot
    /// reads.
    /// </summary>
    private string SavePath => Path.Combine(Dir, GameApp.SaveFileName);

    /// <summary>Writes keys into the save before the game first starts on it.</summary>
    private void Seed(params (string Key, int Value)[] keys)
    {
        // On a first run the folder may not exist yet; the call does nothing when it does.
        Directory.CreateDirectory(Dir);
        // Disposed when the method returns, so the seeding store is closed before Start boots the
        // game on the same file.
        using var store = PreferenceStore.Open(SavePath, new Log());
        foreach (var (key, value) in keys) store.SetInt(key, value);
        store.Flush();
    }

    /// <summary>
    /// Bundles what nearly every test reads. Until turns its limit into a number of frames at 60 a
    /// second, so 0.2 s allows 12 frames and 1.5 s allows 90.
    /// </summary>
    private sealed record Game(Running Run, RestaurantManager First, TutorialSystem Tuto)
    {
        public void Seconds(double s) => Run.Host.RunSeconds(s);
        public bool Until(Func<bool> done, double seconds) => Run.Host.RunUntil(done, (int)(seconds * 60));
    }

    /// <summary>
    /// Call Seed before this, never after: the boot inside already settles the starting step from
    /// the save. The tutorial is looked up below the first restaurant's object, and a missing one
    /// fails here rather than as a null later on.
    /// </summary>
    private Game Start()
    {
        var run = BootIntoRestaurant();
        var first = run.Restaurants.restaurantManagers[0];
        var tuto = first.SceneObject.GetComponentInChildren<TutorialSystem>()!;
        Assert.NotNull(tuto);
        return new Game(run, first, tuto);
    }

    /// <summary>
    /// A chunk without an unlocker counts as not available. The flag says nothing about ownership,
    /// so tests that mean "bought or for sale" also look at unlocked.
    /// </summary>
    private static bool Available(Chunk c) => c.unlocker is { available: true };

    [Fact]
    public void A_fresh_save_starts_in_the_tutorial_and_later_content_is_held_back()
    {
        var g = Start();
        Assert.Equal(Steps.CustomerFocus, g.Tuto.currentStep);
        // The fallback of -1 tells a missing key from a stored 0, which is CustomerFocus: the step
        // must really have been written at the start.
        Assert.Equal(0, Prefs.GetInt(TutorialSystem.StepKey, -1));
        var data = g.First.data;
        Assert.False(data.IsTutorialStepPassed(0));
        Assert.True(g.Run.Restaurants.restaurantManagers[1].data.IsTutorialStepPassed(0), "the next restaurants have no tutorial");
        // The first table is the house's; every other pad waits for its step.
        Assert.True(data.chunks[0].unlocked);
        // A pad counts as offered when it can be bought or when its locked object is merely
        // visible, so both must be off. The failure message names the chunk.
        Assert.All(data.chunks.Skip(1), c => Assert.False(Available(c) || c.unlocker!.lockedGO is { ActiveSelf: true }, $"chunk {c.ID} offered"));
        Assert.False(g.Tuto.cashmachineGO!.ActiveSelf);
        Assert.False(g.Tuto.workerUIOpeningPointGO!.ActiveSelf);
        Assert.False(g.Tuto.storeUIButton!.ActiveSelf);
        Assert.All(g.Tuto.missionTutoGOs, o => Assert.False(o.ActiveSelf));
        Assert.True(g.Tuto.workersUiButtonBlocker!.ActiveSelf);
        Assert.False(g.Tuto.broccoliWorktop!.available);
        Assert.True(g.Tuto.burgerWorktop!.available);
        Assert.Equal(FoodPlateBank.foodStep.STEP1, data.foodBank!.foodStepState);
        Assert.True(g.First.tutorialOpensTheWay);
        // A mini-game closes the interface and opens it again: the store button stays hidden.
        g.Tuto.storeUIButton.SetActive(true);
        // The button was just switched on by hand, so only a check repeated while the game runs
        // can hide it again; hiding it once at set-up would fail here.
        g.Seconds(0.1);
        Assert.False(g.Tuto.storeUIButton.ActiveSelf);
    }

    [Fact]
    public void The_bot_follows_the_pointers_through_every_step_in_order_to_the_next_restaurant()
    {
        var g = Start();
        var passed = new List<(Steps Step, double At)>();
        var gating = new List<string>();
        // Breaches are gathered in a list instead of asserted inside the event, so one run reports
        // them together. The event must come before the next step's set-up: when HireChief (9)
        // passes, it is still below BuySecondTable (10), so no further pad may be on offer yet.
        g.Tuto.onTutoStepPassed += s =>
        {
            passed.Add((s, g.Run.App.World.Clock.Time));
            var chunks = g.First.data.chunks;
            // While the steps before the second table run, no pad past the first table is offered.
            if (s < Steps.BuySecondTable && chunks.Skip(1).Any(c => !c.unlocked && Available(c))) gating.Add($"a pad offered at {s}");
            if (s < Steps.RestaurantUpgrades && g.Tuto.cashmachineGO!.ActiveSelf) gating.Add($"cash machine shown at {s}");
            if (s < Steps.HireChief && g.Tuto.workerUIOpeningPointGO!.ActiveSelf) gating.Add($"hiring point shown at {s}");
            if (s < Steps.HireChief && g.Tuto.chiefData!.Hired) gating.Add($"cook hired at {s}");
        };
        // The bot plays through the input hook, once per poll, so the steps are reached by the
        // same controls a player has.
        var bot = new AutoplayBot(g.Run.App.World);
        g.Run.Host.InputPolled = bot.Act;
        int exceptions = 0;
        // An exception that the game catches and logs would not fail the test by itself, so error
        // entries that mention one are counted and checked at the end.
        g.Run.App.World.Log.AddSink(e => { if (e.Level == LogLevel.Error && e.Message.Contains("Exception", StringComparison.Ordinal)) exceptions++; });

        // The limit is 1800 s of game time, or 108,000 frames; on a timeout the message gives the
        // step that never passed.
        Assert.True(g.Until(() => g.Tuto.currentStep == Steps.Done, 1800), $"stuck at {g.Tuto.currentStep}");
        foreach (var (step, at) in passed) output.WriteLine($"{step} passed at {at:0} s");

        // Taken from the enum, so a newly added step is expected here too. CleanPlates is left out
        // because this run is without washing, and Done because it is the end state and is never
        // passed. Comparing whole lists also catches a step passed twice or out of order.
        var expected = Enum.GetValues<Steps>().Where(s => s is not (Steps.CleanPlates or Steps.Done)).ToList();
        Assert.Equal(expected, passed.Select(p => p.Step).ToList());
        Assert.Empty(gating);
        Assert.Equal(1, g.Run.Restaurants.ActiveRestaurantID);
        Assert.Equal((int)Steps.Done, Prefs.GetInt(TutorialSystem.StepKey, -1));
        // Done leaves the full game: no chunk blocked (the terrace's are its own, open or shut by it), the
        // hiring point, the cash machine, the missions shown.
        Assert.All(g.First.data.chunks.Where(c => !c.onTerrace), c => Assert.True(c.unlocked || Available(c), $"chunk {c.ID} blocked"));
        Assert.True(g.Tuto.workerUIOpeningPointGO!.ActiveSelf && g.Tuto.cashmachineGO!.ActiveSelf);
        Assert.All(g.Tuto.missionTutoGOs, o => Assert.True(o.ActiveSelf));
        Assert.False(g.First.tutorialOpensTheWay);
        Assert.True(g.First.data.IsTutorialStepPassed((int)Steps.GoToNextRestaurant));
        Assert.Equal(0, exceptions);
    }

    /// <summary>
    /// Each stored number should lead to its own step, except 7, which goes back to 4, and numbers
    /// outside 0 to 15, which go to the nearest end.
    /// </summary>
    [Theory]
    [InlineData(0, Steps.CustomerFocus)]
    [InlineData(1, Steps.BurgerPreparation)]
    [InlineData(2, Steps.TakeBurger)]
    [InlineData(3, Steps.ServingTableWithBurgers)]
    [InlineData(4, Steps.BroccoliPreparation)]
    [InlineData(5, Steps.TakeBroccoli)]
    [InlineData(6, Steps.ServingTableWithBroccolis)]
    [InlineData(7, Steps.BroccoliPreparation)]   // the washing step starts again from the broccoli
    [InlineData(8, Steps.RestaurantUpgrades)]
    [InlineData(9, Steps.HireChief)]
    [InlineData(10, Steps.BuySecondTable)]
    [InlineData(11, Steps.HireWaiter)]
    [InlineData(12, Steps.BuyThirdTable)]
    [InlineData(13, Steps.CompleteLastMission)]
    [InlineData(14, Steps.GoToNextRestaurant)]
    [InlineData(15, Steps.Done)]
    [InlineData(-4, Steps.CustomerFocus)]        // damaged values: the nearest step
    [InlineData(99, Steps.Done)]
    public void A_restart_resumes_at_the_stored_step(int stored, Steps expected)
    {
        Seed((TutorialSystem.StepKey, stored));
        var g = Start();
        Assert.Equal(expected, g.Tuto.currentStep);
        // The resolved step is written back over the stored one: 7 becomes 4, -4 becomes 0 and 99
        // becomes 15.
        Assert.Equal((int)expected, Prefs.GetInt(TutorialSystem.StepKey, -1));
        var data = g.First.data;
        Assert.Equal(expected == Steps.CustomerFocus, !data.IsTutorialStepPassed(0));
        if (expected < Steps.Done) Assert.False(data.IsTutorialStepPassed((int)expected));
        // For CustomerFocus this asks about step -1, which must count as passed: every number
        // below the current step does.
        Assert.True(data.IsTutorialStepPassed((int)expected - 1));
        // What the step's set-up holds back.
        if (expected < Steps.RestaurantUpgrades) Assert.False(g.Tuto.cashmachineGO!.ActiveSelf);
        // RestaurantUpgrades itself is in neither check, because the cash machine is revealed
        // during that step and not at its start.
        if (expected is > Steps.RestaurantUpgrades and < Steps.Done) Assert.True(g.Tuto.cashmachineGO!.ActiveSelf);
        // A second table that is already bought is no breach; only one still for sale would be.
        if (expected < Steps.BuySecondTable) Assert.False(Available(data.chunks[1]) && !data.chunks[1].unlocked);
        if (expected == Steps.BuySecondTable) Assert.True(Available(data.chunks[1]));
        // The third table belongs to BuyThirdTable (12), so it stays held back during steps 10 and
        // 11.
        if (expected is Steps.BuySecondTable or Steps.HireWaiter) Assert.False(Available(data.chunks[2]));
        // The terrace's chunks are the terrace's: no step makes one buyable.
        Assert.All(data.chunks.Where(c => c.onTerrace), c => Assert.False(Available(c)));
        if (expected == Steps.Done)
        {
            Assert.All(data.chunks.Where(c => !c.onTerrace), c => Assert.True(c.unlocked || Available(c)));
            Assert.True(g.Tuto.workerUIOpeningPointGO!.ActiveSelf);
            Assert.False(g.First.tutorialOpensTheWay);
        }
    }

    [Theory]
    [InlineData(false, 0, -1, Steps.CustomerFocus)]   // a fresh save
    [InlineData(false, 1, -1, Steps.CustomerFocus)]   // the first two tables bought: still a new player
    [InlineData(false, 2, -1, Steps.Done)]            // a chunk past them: a player with progress
    [InlineData(false, 0, 1, Steps.Done)]             // the next restaurant open
    [InlineData(true, 2, -1, Steps.BurgerPreparation)] // a stored step counts, whatever was bought
    public void A_player_with_progress_is_not_pushed_into_the_tutorial(bool storedStep, int boughtUpTo, int unlockedRestaurant, Steps expected)
    {
        // Prefixes as the content names them.
        var set = KitchenLoop.Game.Content.RestaurantContentLoader.Load(Path.Combine(GameApp.ContentDir, KitchenLoop.Game.Content.RestaurantContentLoader.FileName));
        var keys = new List<(string, int)>();
        // The bound is inclusive and a remaining price of 0 means paid: 1 marks chunks 0 and 1 as
        // bought, while 2 adds the chunk that counts as progress. An unlockedRestaurant of -1
        // writes no key.
        for (int i = 0; i <= boughtUpTo; i++) keys.Add((Chunk.MoneyRemainingKey(set.Restaurants[0].PrefName, set.Restaurants[0].Chunks[i].Id), 0));
        if (unlockedRestaurant > 0) keys.Add((RestaurantManager.UnlockedKey(set.Restaurants[unlockedRestaurant].PrefName), 1));
        if (storedStep) keys.Add((TutorialSystem.StepKey, (int)Steps.BurgerPreparation));
        Seed(keys.ToArray());
        var g = Start();
        Assert.Equal(expected, g.Tuto.currentStep);
    }

    [Fact]
    public void Without_washing_the_grab_step_waits_until_the_hands_hold_what_the_first_table_needs()
    {
        Seed((TutorialSystem.StepKey, (int)Steps.TakeBurger));
        var g = Start();
        Assert.True(KitchenLoop.Game.Core.DVR.WITHOUT_CLEANING);
        var burger = g.Tuto.burgerWorktop!.foodPlateData!;
        var hands = (ServingComponent)g.Run.Player.myServingComponent!;
        // Two slots mean two plates are needed, which is why the first plate below must not pass
        // the step.
        Assert.Equal(2, g.Tuto.firstTable!.table!.slotCount);
        // Moves two plates from clean to ready without any cooking. Each AddFood then takes one,
        // so after the first call a second is still waiting on the slot.
        burger.TakeCleanPlate(2);
        burger.MealPlatePrepared(2);
        hands.AddFood(burger);
        g.Seconds(1);
        Assert.Equal(Steps.TakeBurger, g.Tuto.currentStep);   // one of two, and one more on the slot
        Assert.True(g.Tuto.burgerFoodSlotPointerTarget!.active);
        hands.AddFood(burger);
        g.Seconds(0.2);
        Assert.Equal(Steps.ServingTableWithBurgers, g.Tuto.currentStep);
        Assert.False(g.Tuto.burgerFoodSlotPointerTarget.active);
    }

    [Fact]
    public void Without_washing_one_plate_passes_the_grab_step_when_no_other_can_come()
    {
        Seed((TutorialSystem.StepKey, (int)Steps.TakeBurger));
        var g = Start();
        var burger = g.Tuto.burgerWorktop!.foodPlateData!;
        var hands = (ServingComponent)g.Run.Player.myServingComponent!;
        // A single plate is made ready, so once it is in hand the slot is empty and the step may
        // pass with one, although the table has two slots.
        burger.TakeCleanPlate(1);
        burger.MealPlatePrepared(1);
        // A plate that is ready but not held must not pass the step.
        g.Seconds(0.5);
        Assert.Equal(Steps.TakeBurger, g.Tuto.currentStep);   // nothing held yet
        hands.AddFood(burger);
        g.Seconds(0.2);
        Assert.Equal(Steps.ServingTableWithBurgers, g.Tuto.currentStep);
    }

    [Fact]
    public void The_broccoli_round_goes_from_serving_straight_to_the_upgrades_without_washing()
    {
        Seed((TutorialSystem.StepKey, (int)Steps.ServingTableWithBroccolis));
        var g = Start();
        var passed = new List<Steps>();
        g.Tuto.onTutoStepPassed += passed.Add;
        var table = g.Tuto.firstTable!.table!;
        // The count is checked first because All is true for an empty list, which would let the
        // wait end before anyone has arrived.
        Assert.True(g.Until(() => table.customersIn.Count > 0 && table.customersIn.All(c => c.seated) && table.waitingForServe, 120));
        Assert.True(g.Tuto.firstTablePointerTarget!.active);
        var broccoli = g.Tuto.broccoliWorktop!.foodPlateData!;
        // The hands will offer broccoli, so the table must have ordered that very dish for the
        // serving to count.
        Assert.Same(broccoli, table.customerWantedFood);
        broccoli.TakeCleanPlate(2);
        broccoli.MealPlatePrepared(2);
        var hands = (ServingComponent)g.Run.Player.myServingComponent!;
        hands.AddFood(broccoli);
        hands.AddFood(broccoli);
        hands.GiveTo(table);
        Assert.True(g.Until(() => g.Tuto.currentStep != Steps.ServingTableWithBroccolis, 30));
        // The exact list shows that CleanPlates was skipped altogether, not entered and passed
        // within the wait.
        Assert.Equal(new[] { Steps.ServingTableWithBroccolis }, passed);
        Assert.Equal(Steps.RestaurantUpgrades, g.Tuto.currentStep);
    }

    [Fact]
    public void In_the_washing_regime_the_broccoli_round_leads_to_the_sink_and_a_restart_there_goes_back_to_the_broccoli()
    {
        Seed((TutorialSystem.StepKey, (int)Steps.ServingTableWithBroccolis));
        // The washing setting has to be in force during the boot, so it goes in as an argument and
        // Start, which takes none, is not used.
        var run = BootIntoRestaurant("--set", "B_WITHOUT_CLEANING=false");
        var tuto = run.Restaurants.restaurantManagers[0].data.tutorialSystem!;
        var g = new Game(run, run.Restaurants.restaurantManagers[0], tuto);
        var table = tuto.firstTable!.table!;
        Assert.True(g.Until(() => table.customersIn.Count > 0 && table.customersIn.All(c => c.seated) && table.waitingForServe, 120));
        var broccoli = tuto.broccoliWorktop!.foodPlateData!;
        broccoli.TakeCleanPlate(2);
        broccoli.MealPlatePrepared(2);
        var hands = (ServingComponent)run.Player.myServingComponent!;
        hands.SetFood(broccoli);
        hands.GiveTo(table);
        Assert.True(g.Until(() => tuto.currentStep != Steps.ServingTableWithBroccolis, 30));
        Assert.Equal(Steps.CleanPlates, tuto.currentStep);
        // The stored 7 is what makes the restart below meaningful: it is the one step that does
        // not resume at itself.
        Assert.Equal((int)Steps.CleanPlates, Prefs.GetInt(TutorialSystem.StepKey, -1));
        // The cook is in the hall: the kitchen door first, then the taught sink.
        Assert.True(tuto.inKitchenDoorPointerTarget!.active);
        Assert.NotNull(tuto.dishwashingArea2);
        Assert.False(tuto.dishwashingArea1!.SceneObject.ActiveSelf);
        Assert.True(tuto.dishwashingArea2!.SceneObject.ActiveSelf);
        // The first game must be shut down before the second boots, since both work on the same
        // save.
        run.App.Shutdown();

        // The restart takes the broccoli round again (its preparation passes at once when broccoli plates are
        // ready from before the restart), not the sink.
        var again = BootIntoRestaurant("--set", "B_WITHOUT_CLEANING=false");
        var resumed = again.Restaurants.restaurantManagers[0].data.tutorialSystem!;
        Assert.True(resumed.currentStep is Steps.BroccoliPreparation or Steps.TakeBroccoli, resumed.currentStep.ToString());
        // The restart has also replaced the stored step, so a further restart would not meet
        // CleanPlates either.
        Assert.NotEqual((int)Steps.CleanPlates, Prefs.GetInt(TutorialSystem.StepKey, -1));
    }

    [Fact]
    public void With_the_cook_already_hired_the_hiring_step_passes_right_after_the_reveal()
    {
        Seed((TutorialSystem.StepKey, (int)Steps.HireChief));
        var g = Start();
        // The money comes first, because the purchase below has to succeed for the goal to be met
        // before the reveal ends.
        MoneyManager.Instance.AddMoney(10_000, false, false);
        Assert.True(g.Tuto.chiefData!.BuyByMoney(MoneyManager.Instance));
        Assert.False(g.Tuto.workerUIOpeningPointGO!.ActiveSelf);
        // 1 s of rest, the 1 s flight, 1 s on the hiring point.
        g.Seconds(2.5);
        // The reveal lasts 3 s, so at 2.5 s the step must still hold although the cook is hired.
        // The wait below runs to 4 s at the latest and so covers the end of the reveal.
        Assert.Equal(Steps.HireChief, g.Tuto.currentStep);
        Assert.True(g.Until(() => g.Tuto.currentStep == Steps.BuySecondTable, 1.5));
        Assert.True(g.Tuto.workerUIOpeningPointGO.ActiveSelf);
        Assert.False(g.Tuto.workerUIOpeningPointPointerTarget!.active);
    }

    /// <summary>
    /// Says which goal is met in advance. Purchases of tables and upgrades are seeded into the save
    /// before the boot; the waiter and the mission are set on the running game. It is public
    /// because a public test method takes it as a parameter.
    /// </summary>
    public enum Met { UpgradeBought, SecondTableBought, ThirdTableBought, WaiterHired, MissionCompleted }

    /// <summary>A step whose goal was met before it started (a restart after doing it) does not wait for it.</summary>
    [Theory]
    [InlineData(Steps.RestaurantUpgrades, Met.UpgradeBought, 4.0)]   // after the cash machine's reveal
    [InlineData(Steps.BuySecondTable, Met.SecondTableBought, 0.2)]
    [InlineData(Steps.HireWaiter, Met.WaiterHired, 0.2)]
    [InlineData(Steps.BuyThirdTable, Met.ThirdTableBought, 0.2)]
    [InlineData(Steps.CompleteLastMission, Met.MissionCompleted, 0.2)]
    public void A_step_whose_goal_is_already_met_passes(Steps step, Met met, double seconds)
    {
        var set = KitchenLoop.Game.Content.RestaurantContentLoader.Load(Path.Combine(GameApp.ContentDir, KitchenLoop.Game.Content.RestaurantContentLoader.FileName));
        var r = set.Restaurants[0];
        var keys = new List<(string, int)> { (TutorialSystem.StepKey, (int)step) };
        if (met == Met.UpgradeBought) keys.Add((KitchenLoop.Game.Upgrades.UpgradeData.PrefKeyPrefix + r.Tutorial!.RestaurantUpgrades[0], 1));
        // Chunk 0 is the first table, so the second and third tables are chunks 1 and 2.
        if (met is Met.SecondTableBought) keys.Add((Chunk.MoneyRemainingKey(r.PrefName, r.Chunks[1].Id), 0));
        if (met is Met.ThirdTableBought) keys.Add((Chunk.MoneyRemainingKey(r.PrefName, r.Chunks[2].Id), 0));
        Seed(keys.ToArray());
        var g = Start();
        if (met == Met.WaiterHired)
        {
            MoneyManager.Instance.AddMoney(10_000, false, false);
            Assert.True(g.Tuto.waiterData!.BuyByMoney(MoneyManager.Instance));
        }
        if (met == Met.MissionCompleted) g.Tuto.lastTutoMission!.Completed = true;
        // The next enum value is the right target for the steps listed, as none of them comes just
        // before CleanPlates, which is skipped without washing.
        Assert.True(g.Until(() => g.Tuto.currentStep == step + 1, seconds), $"still at {g.Tuto.currentStep}");
    }

    [Theory]
    [InlineData(Steps.BuySecondTable)]
    [InlineData(Steps.BuyThirdTable)]
    public void Below_half_a_coin_the_table_pointer_stays_hidden(Steps step)
    {
        Seed((TutorialSystem.StepKey, (int)step));
        var g = Start();
        // The pointer fields are numbered one ahead of the steps: BuySecondTable uses the third
        // table's pointer and BuyThirdTable the fourth's.
        var pointer = step == Steps.BuySecondTable ? g.Tuto.thirdTablePointerTarget! : g.Tuto.fourthTablePointerTarget!;
        var money = MoneyManager.Instance.moneyData;
        money.Value = 0.4f;
        g.Seconds(0.2);
        Assert.False(pointer.active);
        money.Value = 0.6f;
        g.Seconds(0.1);
        Assert.True(pointer.active);
        // Falling from 0.6 to 0.49 must hide the pointer again, so the amount is checked
        // continually and not just once when the pointer appears.
        money.Value = 0.49f;
        g.Seconds(0.1);
        Assert.False(pointer.active);
    }

    [Fact]
    public void Ending_the_tutorial_early_gives_back_the_game_of_a_new_save()
    {
        var g = Start();
        Assert.True(g.First.data.chunks[0].unlocked);
        // Jumps ahead and lets the cash machine's reveal run, so that Finish has a half-played
        // tutorial to clear up and not an untouched one.
        g.Tuto.RestartAt(Steps.RestaurantUpgrades);
        g.Seconds(2.5);
        Assert.True(g.Tuto.cashmachineGO!.ActiveSelf);
        g.Tuto.Finish();
        g.Seconds(1);
        Assert.Equal(Steps.Done, g.Tuto.currentStep);
        // A pointer counts as left over when its flag is set or its object is still visible;
        // collecting the names makes a failure say which.
        var shown = g.Run.App.World.FindObjectsOfType<PointerTarget>().Where(p => p.active || p.SceneObject.ActiveInHierarchy).Select(p => p.Name).ToList();
        Assert.Empty(shown);
        Assert.False(g.First.data.chunks[0].unlocked);   // the house's table is for sale again
        // Checks both ways at once: chunks off the terrace must be for sale, the first table
        // included, and those on it must not.
        Assert.All(g.First.data.chunks, c => Assert.Equal(!c.onTerrace, Available(c)));
        Assert.True(g.Tuto.workerUIOpeningPointGO!.ActiveSelf);
        Assert.False(g.First.tutorialOpensTheWay);
    }

    [Fact]
    public void Entering_the_next_restaurant_passes_the_last_step()
    {
        Seed((TutorialSystem.StepKey, (int)Steps.GoToNextRestaurant));
        var g = Start();
        Assert.Equal(Steps.GoToNextRestaurant, g.Tuto.currentStep);
        // A restart here finds the way open (opened again when the save lost it) and the pointer on it.
        Assert.True(g.Run.Restaurants.restaurantManagers[1].Unlocked);
        Assert.True(g.Tuto.nextRestaurantPointerTarget!.active);
        // Standing still for a second must not pass the step; only entering the other restaurant
        // does.
        g.Seconds(1);
        Assert.Equal(Steps.GoToNextRestaurant, g.Tuto.currentStep);
        g.Run.Restaurants.RestaurantEnter(1, false);
        g.Seconds(0.1);
        Assert.Equal(Steps.Done, g.Tuto.currentStep);
        Assert.False(g.Tuto.nextRestaurantPointerTarget.active);
    }

    /// <summary>
    /// Checks the rule by itself, without booting a game. With nothing stored the value is ignored
    /// and progress decides, so 3 with progress gives Done. With a stored step progress is ignored,
    /// so int.MinValue gives CustomerFocus even for a player who has some, and 16, one past Done,
    /// gives Done.
    /// </summary>
    [Theory]
    [InlineData(false, 0, false, Steps.CustomerFocus)]
    [InlineData(false, 3, true, Steps.Done)]
    [InlineData(true, 7, false, Steps.BroccoliPreparation)]
    [InlineData(true, 9, false, Steps.HireChief)]
    [InlineData(true, -1, false, Steps.CustomerFocus)]
    [InlineData(true, 16, false, Steps.Done)]
    [InlineData(true, int.MinValue, true, Steps.CustomerFocus)]
    public void The_start_step_follows_the_save(bool stored, int value, bool progress, Steps expected) =>
        Assert.Equal(expected, TutorialSystem.StartStep(stored, value, progress));
}
