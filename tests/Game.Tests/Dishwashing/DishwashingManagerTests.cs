/*
 * Drives the washing manager through DishwashingRig, which builds a small kitchen with two kinds
 * (index 0 plates, 1 glasses), two sinks for the player and a chosen number reserved for
 * dishwashers. Tests make containers dirty with Dirty, then wash them by the player's mouse or by
 * the calls a dishwasher makes, and compare dirty, washing and clean counts. A container leaves
 * the dirty count when it is brought to a sink and joins the clean count when its thrown plate
 * lands, so tests step the game until platesGoingToPile is empty before counting. Tests with
 * dishwashers build the rig with init: false, because InitByRestaurant hands the sinks out to
 * those already hired.
 */
using KitchenLoop.Game.Core;
using KitchenLoop.Game.Dishwashing;
using KitchenLoop.Game.Service;
using Orv;

namespace KitchenLoop.Game.Tests.Dishwashing;

/// <summary>The manager's turn-taking between kinds, its pool and piles, the dishwashers' areas, and the washing faults.</summary>
public sealed class DishwashingManagerTests : IDisposable
{
    /// <summary>
    /// xUnit disposes the test object after each test; DVR is reached statically, so it is reset
    /// here to keep one test's values out of the next.
    /// </summary>
    public void Dispose() => DVR.Reset(new RemoteConfigService());

    [Theory]
    // dirty plates, dirty glasses, the kind current before, the kinds that come next (0 plates, 1 glasses)
    [InlineData(2, 1, 0, new[] { 1, 0, 1, 0 })]
    [InlineData(2, 0, 0, new[] { 0, 0, 0 })]
    [InlineData(0, 3, 0, new[] { 1, 1 })]
    [InlineData(0, 0, 1, new[] { 1, 1 })]   // nothing dirty: the kind stays put
    public void The_kinds_with_dirty_containers_take_turns(int plates, int glasses, int start, int[] expected)
    {
        var r = new DishwashingRig(cap: 8);
        if (plates > 0) r.Dirty(r.K.Burger, plates);
        if (glasses > 0) r.Dirty(r.K.Juice, glasses);
        // Set after the dirt is made, since the first dirty container moves the index by itself.
        r.Manager.currentContainerIndex = start;
        var seen = new List<int>();
        foreach (var _ in expected)
        {
            r.Manager.AdvanceToNextContainer();
            seen.Add(r.Manager.currentContainerIndex);
        }
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void A_first_dirty_container_moves_the_current_kind_onto_it_and_the_player_gets_the_kinds_in_turn()
    {
        var r = new DishwashingRig(cap: 8);
        Assert.Equal(0, r.Manager.currentContainerIndex);
        r.Dirty(r.K.Juice, 2);
        Assert.Same(r.K.Glass, r.Manager.GetCurrentContainerData());
        r.Dirty(r.K.Burger, 2);
        // Plates getting dirty later do not pull the turn away from the glasses already waiting.
        Assert.Same(r.K.Glass, r.Manager.GetCurrentContainerData());

        r.Open(r.Sink);
        var kinds = new List<ContainerData>();
        for (int i = 0; i < 4; i++)
        {
            var plate = r.PlateInPlace(r.Sink);
            kinds.Add(plate.containerData!);
            r.RubAll(plate);
            // PlateInPlace returns the first plate at the sink, so the washed one must be gone
            // before the next round or it would be counted twice.
            r.S.K.Game.StepUntil(() => !r.Sink.currentPlates.Contains(plate), 120);
        }
        // The current kind, glass, comes first; then the kinds alternate until all four are
        // washed.
        Assert.Equal(new[] { r.K.Glass, r.K.Plate, r.K.Glass, r.K.Plate }, kinds);
        r.S.Seconds(2);
        Assert.False(r.Sink.playing);
        Assert.Equal(8, r.K.Plate.CleanCount);
        Assert.Equal(8, r.K.Glass.CleanCount);
    }

    [Fact]
    public void A_plate_is_brought_only_for_a_dirty_container_really_taken_and_an_empty_pool_makes_one_more()
    {
        var r = new DishwashingRig();
        // Nothing dirty: the dishwasher's sink brings nothing and cleans nothing.
        Assert.False(r.DishwasherSink.CanIAStartCleaning);
        // Called although CanIAStartCleaning is false: the start itself must also hold back when
        // nothing is dirty.
        r.DishwasherSink.StartCleaningIA();
        Assert.Empty(r.DishwasherSink.currentPlates);
        // The result is the number really taken, 0 of the 3 asked for, and the washing count must
        // not rise by the request.
        Assert.Equal(0, r.Manager.TakeDirtyContainer(r.K.Plate, 3));
        Assert.Equal(0, r.K.Plate.currentCleaningPlatesCount);

        // Ten plates in the pool; an eleventh is made when all are out.
        var pool = r.Manager.inactivePlates[r.K.Plate];
        Assert.Equal(DishwashingManager.PoolPerKind, pool.Count);
        var taken = Enumerable.Range(0, DishwashingManager.PoolPerKind + 1).Select(_ => r.Manager.GetInactivePlates(r.K.Plate)).ToList();
        Assert.All(taken, p => Assert.NotNull(p));
        Assert.Equal(taken.Count, taken.Distinct().Count());
        r.Manager.PutPlateInInactivePool(taken!);
        // The extra plate stays in the pool once returned, so the pool grows by one.
        Assert.Equal(DishwashingManager.PoolPerKind + 1, pool.Count);

        // A kind with no washing plate to show: nothing is brought and its dirty container stays dirty.
        r.K.Glass.containerDishwashingPrefab = null;
        // The pool is emptied as well as the prefab removed; a plate left in it could still be
        // shown.
        r.Manager.inactivePlates[r.K.Glass].Clear();
        r.Dirty(r.K.Juice, 1);
        r.Manager.currentContainerIndex = 1;
        r.DishwasherSink.StartCleaningIA();
        Assert.Empty(r.DishwasherSink.currentPlates);
        Assert.Equal(1, r.K.Glass.DirtyCount);
        Assert.Equal(0, r.K.Glass.currentCleaningPlatesCount);
    }

    [Fact]
    public void A_dishwasher_cannot_take_the_dirty_plate_the_player_is_washing()
    {
        var r = new DishwashingRig(init: false);
        var ia = r.HireDishwasher("Dishwasher1");
        // HireDishwasher in the rig just registers the worker; this call makes it count as hired,
        // and it has to come before the manager's init here.
        ia.workerData!.Hire();
        r.Manager.InitByRestaurant(r.K.Data);
        Assert.Same(r.DishwasherSink, ia.myArea);
        Assert.True(r.DishwasherSink.lockedArea);
        r.Dirty(r.K.Burger, 1);
        // Read after the plate went dirty, so the baseline leaves that plate out.
        int clean = r.K.Plate.CleanCount;

        r.Open(r.Sink);
        Assert.False(ia.canWork);
        Assert.Equal(0, r.K.Plate.DirtyCount);
        // The dishwasher asks anyway: nothing comes to its sink, and its "wash" adds no container.
        Assert.False(r.DishwasherSink.CanIAStartCleaning);
        r.DishwasherSink.StartCleaningIA();
        // With no plate at its sink, finishing a wash must not create a clean container; the
        // second that follows gives any wrong throw time to land.
        r.DishwasherSink.PlateCleanedIA();
        r.S.Seconds(1);
        Assert.Equal(clean, r.K.Plate.CleanCount);
        Assert.Single(r.Sink.currentPlates);
        Assert.Equal(1, r.K.Plate.currentCleaningPlatesCount);

        r.RubAll(r.PlateInPlace(r.Sink));
        r.S.Seconds(2);
        Assert.False(r.Sink.playing);
        // The game closing after the last plate lets the dishwasher work again.
        Assert.True(ia.canWork);
        Assert.Equal(clean + 1, r.K.Plate.CleanCount);
        Assert.Equal(r.Owned(r.K.Plate), r.Everywhere(r.K.Plate));
    }

    [Fact]
    public void A_dishwashers_container_is_washed_and_thrown_and_the_player_cannot_use_its_sink()
    {
        var r = new DishwashingRig(init: false);
        var ia = r.HireDishwasher("Dishwasher1");
        ia.workerData!.Hire();
        r.Manager.InitByRestaurant(r.K.Data);
        r.Dirty(r.K.Burger, 2);
        int clean = r.K.Plate.CleanCount;

        Assert.True(r.DishwasherSink.CanIAStartCleaning);
        r.DishwasherSink.StartCleaningIA();
        // One start brings one container, though two are dirty.
        Assert.Single(r.DishwasherSink.currentPlates);
        Assert.True(r.DishwasherSink.IAWorkFX!.isPlaying);
        r.S.Seconds(0.5);
        // A dishwasher's wash ends by this call and needs no rubbing. The plate leaves the sink at
        // once, but counts as clean only on landing.
        r.DishwasherSink.PlateCleanedIA();
        Assert.Empty(r.DishwasherSink.currentPlates);
        r.S.K.Game.StepUntil(() => r.Manager.platesGoingToPile.Count == 0, 200);
        Assert.Equal(clean + 1, r.K.Plate.CleanCount);

        // The player walks into the locked sink: nothing happens.
        r.WalkInto(r.DishwasherSink);
        // Longer than the two seconds that would open a free sink.
        r.S.Seconds(3);
        Assert.False(r.DishwasherSink.playing);
        Assert.False(r.DishwasherSink.connecting);
        Assert.Equal(r.Owned(r.K.Plate), r.Everywhere(r.K.Plate));
    }

    [Theory]
    // dishwashers hired, sinks reserved for them, the dishwasher (by hire order) each sink goes to
    [InlineData(2, 3, new[] { 0, 1, 0 })]
    [InlineData(1, 2, new[] { 0, 0 })]
    [InlineData(3, 1, new[] { 0 })]   // more dishwashers than sinks: the others wait, nothing breaks
    [InlineData(2, 0, new int[0])]
    public void Dishwashers_are_given_the_reserved_sinks_in_turn(int hired, int sinks, int[] owners)
    {
        var r = new DishwashingRig(init: false, dishwasherSinks: sinks);
        var dishwashers = Enumerable.Range(0, hired).Select(i => r.HireDishwasher("Dishwasher" + (i + 1))).ToList();
        foreach (var d in dishwashers) d.workerData!.Hire();
        r.Manager.InitByRestaurant(r.K.Data);

        Assert.Equal(owners.Length, r.Manager.iaDishwashingAreas.Length);
        for (int i = 0; i < owners.Length; i++)
        {
            Assert.True(r.Manager.iaDishwashingAreas[i].lockedArea);
            Assert.Same(dishwashers[owners[i]], r.Manager.iaDishwashingAreas[i].myDishIA);
        }
        // One given several sinks keeps the last.
        for (int d = 0; d < hired; d++)
        {
            // LastIndexOf gives -1 for a dishwasher who got no sink, and his area must then be
            // null.
            int last = Array.LastIndexOf(owners, d);
            Assert.Same(last >= 0 ? r.Manager.iaDishwashingAreas[last] : null, dishwashers[d].myArea);
        }
        // Those left without a sink still count as available.
        Assert.Equal(hired, r.Manager.availableDishwashers.Count);
    }

    [Fact]
    public void A_new_hire_hands_the_sinks_out_again_and_dishwashers_pause_while_the_player_washes_anywhere()
    {
        var r = new DishwashingRig(init: false, dishwasherSinks: 2);
        var first = r.HireDishwasher("Dishwasher1");
        var second = r.HireDishwasher("Dishwasher2");
        first.workerData!.Hire();
        r.Manager.InitByRestaurant(r.K.Data);
        // Alone, the first dishwasher owns both sinks and keeps the later one; the second, not
        // hired yet, has none.
        Assert.Same(r.Manager.iaDishwashingAreas[1], first.myArea);
        Assert.Null(second.myArea);

        second.workerData!.Hire();
        // Hiring after init repeats the handing out, which moves the first dishwasher from sink 1
        // to sink 0.
        Assert.Same(r.Manager.iaDishwashingAreas[0], first.myArea);
        Assert.Same(r.Manager.iaDishwashingAreas[1], second.myArea);

        r.Dirty(r.K.Burger, 2);
        // The player's second sink belongs to no dishwasher, yet both must stop.
        r.Open(r.Sink2);
        Assert.False(first.canWork);
        Assert.False(second.canWork);
        r.Sink2.ExitMiniGame();
        Assert.True(first.canWork);
        Assert.True(second.canWork);
    }

    [Fact]
    public void The_water_pipe_never_leaves_the_game_stuck_when_two_kinds_are_waiting()
    {
        var r = new DishwashingRig(cap: 8);
        r.Dirty(r.K.Burger, 1);
        r.Dirty(r.K.Juice, 6);
        r.Open(r.Sink);
        r.PlateInPlace(r.Sink);
        r.S.K.Game.Publisher.Script(DishwashingArea.BoostPlacement, AdOutcome.Success);
        // Starts the boost without the button, which need not be showing; the scripted success
        // lets it through within the next few frames.
        r.Sink.ShowRV_BoostMode();
        r.S.Step(5);
        Assert.True(r.Sink.boostModeActive);
        var pipe = (WaterPipe)r.Sink.waterPipe!;

        // The player sprays whatever lies at the sink until nothing is left (a press, then held).
        for (int round = 0; round < 40 && r.Sink.playing; round++)
        {
            if (r.Sink.currentPlates.FirstOrDefault(p => p.onCleaningPlace) is not { } plate) { r.S.Step(5); continue; }
            // One frame with the button up over the plate comes first, so that the next frame is a
            // fresh press at that spot.
            r.Pointer(plate.Transform.Position, held: false);
            r.S.Step();
            r.Pointer(plate.Transform.Position, held: true);
            r.S.K.Game.StepUntil(() => plate.cleaned, 120);
            r.Release();
        }
        r.S.Seconds(1);
        r.S.K.Game.StepUntil(() => r.Manager.platesGoingToPile.Count == 0, 300);
        Assert.False(r.Sink.playing);
        Assert.Equal(0, r.K.Plate.DirtyCount + r.K.Glass.DirtyCount);
        Assert.Equal(8, r.K.Plate.CleanCount);
        Assert.Equal(8, r.K.Glass.CleanCount);
        // Closing the game also ends the boost: the pipe is off and the sponge is back for the
        // next wash.
        Assert.False(pipe.isActive);
        Assert.False(r.Sink.boostModeActive);
        Assert.True(r.Sink.sponge!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_piles_show_the_counts_and_the_clean_count_turns_red_when_the_kitchen_runs_low()
    {
        var r = new DishwashingRig();
        var dirty = r.Manager.dirtySupports.Single(s => s.containerData == r.K.Plate);
        var clean = r.Manager.cleanSupports.Single(s => s.containerData == r.K.Plate);
        Assert.Equal("5", clean.cleanPlatesText!.Text);
        Assert.Equal(clean.cleanPlatesColor, clean.cleanPlatesText.Color);
        Assert.Equal(5, clean.cleanPlates.Count(v => v.ActiveSelf));
        Assert.Equal("0", dirty.dirtyPlatesText!.Text);
        Assert.Equal(0, dirty.dirtyPlates.Count(v => v.ActiveSelf));
        // The text's height over an empty pile, kept to compare once plates lie under it.
        float emptyY = dirty.dirtyPlatesText.Transform.Position.Y;

        r.Dirty(r.K.Burger, 4);
        // Four of the five plates are dirty now, which leaves one clean and brings on the warning
        // colour.
        Assert.Equal("1", clean.cleanPlatesText.Text);
        Assert.Equal(clean.lowCleanPlatesColor, clean.cleanPlatesText.Color);
        Assert.Equal("4", dirty.dirtyPlatesText.Text);
        Assert.Equal(4, dirty.dirtyPlates.Count(v => v.ActiveSelf));
        // The count rides on top of the pile.
        Assert.True(dirty.dirtyPlatesText.Transform.Position.Y > emptyY);

        r.Open(r.Sink);
        // Opening the game brings one plate to the sink, so the dirty pile drops from 4 to 3
        // before anything is washed.
        Assert.Equal("3", dirty.dirtyPlatesText.Text);
    }
}
