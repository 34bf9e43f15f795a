using System.Numerics;
using KitchenLoop.Game.Core;
using KitchenLoop.Game.Dishwashing;
using Orv;

namespace KitchenLoop.Game.Tests.Dishwashing;

/// <summary>A sink as the player meets it: walking in, the washing game with the mouse, the throw, leaving.</summary>
public sealed class DishwashingAreaTests : IDisposable
{
    public void Dispose() => DVR.Reset(new RemoteConfigService());

    [Fact]
    public void Two_seconds_at_the_sink_open_the_game_the_smears_rubbed_off_throw_the_plate_onto_its_pile_and_the_last_closes_it()
    {
        var r = new DishwashingRig();
        var sink = r.Sink;
        r.Dirty(r.K.Burger, 2);
        int clean = r.K.Plate.CleanCount;
        int starts = 0, exits = 0;
        sink.onMiniGameStart += () => starts++;
        sink.onMiniGameExit += () => exits++;

        // Leaving before two seconds opens nothing.
        r.WalkInto(sink);
        Assert.True(sink.connecting);
        Assert.True(sink.connectionBubble!.showed);
        Assert.False(sink.actionIconBubble!.showed);
        r.S.Seconds(1.9);
        r.WalkAway();
        Assert.False(sink.playing);
        Assert.False(sink.connecting);
        Assert.False(sink.connectionBubble.showed);
        Assert.True(sink.actionIconBubble.showed);

        r.WalkInto(sink);
        double entered = r.Now;
        r.S.K.Game.StepUntil(() => sink.playing, 200);
        Assert.Equal(2.0, r.Now - entered, 1);
        Assert.Equal(1, starts);
        Assert.True(r.W.Focus.active);
        Assert.Same(sink.camPointTarget!.Transform, r.W.Focus.currentTarget);
        Assert.True(r.W.Player.hiden);
        Assert.True(sink.exitCanvas!.ActiveSelf);
        Assert.True(sink.sponge!.isActive);
        // One dirty plate came to the sink: counted out of the dirty stock into the washing.
        Assert.Single(sink.currentPlates);
        Assert.Equal(1, r.K.Plate.DirtyCount);
        Assert.Equal(1, r.K.Plate.currentCleaningPlatesCount);

        var plate = r.PlateInPlace(sink);
        Assert.Equal(sink.plateCleaningPoint!.Position, plate.Transform.Position);
        Assert.All(plate.myCleaningPoint, p => Assert.True(p.debugRenderer!.Visible));
        r.RubAll(plate);
        Assert.True(plate.cleaned);
        Assert.All(plate.myCleaningPoint, p => Assert.False(p.debugRenderer!.Visible));
        // Half a second later it is thrown; it lands on the clean pile and counts clean.
        Assert.Contains(plate, sink.currentPlates);
        r.S.Seconds(0.5);
        Assert.DoesNotContain(plate, sink.currentPlates);
        Assert.Contains(plate, r.Manager.platesGoingToPile);
        r.S.K.Game.StepUntil(() => !r.Manager.platesGoingToPile.Contains(plate), 200);
        Assert.Equal(clean + 1, r.K.Plate.CleanCount);
        // Only the next plate, brought 0.1 s after the throw, is still being washed.
        Assert.Equal(1, r.K.Plate.currentCleaningPlatesCount);

        // The second (last) plate came 0.1 s after the throw; washed, the game closes by itself.
        var second = r.PlateInPlace(sink);
        Assert.NotSame(plate, second);
        Assert.Equal(0, r.K.Plate.DirtyCount);
        r.RubAll(second);
        r.Release();
        r.S.Seconds(0.5 + 0.35);
        Assert.False(sink.playing);
        Assert.Equal(1, exits);
        Assert.False(r.W.Focus.active);
        Assert.False(r.W.Player.hiden);
        Assert.False(sink.exitCanvas.ActiveSelf);
        // The plate thrown as the game closed still lands and counts.
        r.S.K.Game.StepUntil(() => r.Manager.platesGoingToPile.Count == 0, 200);
        Assert.Equal(clean + 2, r.K.Plate.CleanCount);
        Assert.Equal(r.Owned(r.K.Plate), r.Everywhere(r.K.Plate));
    }

    [Fact]
    public void Rubbing_counts_only_with_the_button_held_on_a_plate_in_place_and_each_smear_once()
    {
        var r = new DishwashingRig();
        r.Dirty(r.K.Burger, 1);
        r.Open(r.Sink);
        var plate = r.Sink.currentPlates[0];
        // Gliding in (0.2 s): the sponge on the smears counts nothing.
        Assert.False(plate.onCleaningPlace);
        r.Pointer(r.Sink.plateCleaningPoint!.Position, held: true);
        r.S.Step(1);
        Assert.All(plate.myCleaningPoint, p => Assert.False(p.isCleaned));
        r.Release();
        plate = r.PlateInPlace(r.Sink);

        // Over every smear with the button up: nothing.
        r.RubAll(plate, held: false);
        Assert.All(plate.myCleaningPoint, p => Assert.False(p.isCleaned));

        // The same smear rubbed twice counts once: the plate stays dirty with the others left.
        var first = plate.myCleaningPoint[0];
        r.Rub(first);
        int rubbed = plate.myCleaningPoint.Count(p => p.isCleaned);
        Assert.True(first.isCleaned);
        Assert.InRange(rubbed, 1, plate.myCleaningPoint.Length - 1);
        r.Release();
        r.Rub(first);
        Assert.Equal(rubbed, plate.myCleaningPoint.Count(p => p.isCleaned));
        Assert.False(plate.cleaned);
        r.RubAll(plate);
        Assert.True(plate.cleaned);
    }

    [Fact]
    public void Nothing_to_wash_fills_the_red_bubble_and_opens_nothing_until_the_player_leaves()
    {
        var r = new DishwashingRig();
        r.WalkInto(r.Sink);
        r.S.Seconds(3);
        Assert.False(r.Sink.playing);
        Assert.True(r.Sink.connectionBubbleNotEnough!.showed);
        Assert.False(r.Sink.connectionBubble!.showed);
        r.WalkAway();
        Assert.False(r.Sink.connectionBubbleNotEnough.showed);
        Assert.True(r.Sink.actionIconBubble!.showed);
        Assert.False(r.Sink.connecting);
    }

    [Fact]
    public void Dirt_that_comes_in_while_the_cook_waits_at_an_empty_sink_opens_the_wash_without_stepping_out()
    {
        var r = new DishwashingRig();
        r.WalkInto(r.Sink);
        r.S.Seconds(3);
        Assert.True(r.Sink.connectionBubbleNotEnough!.showed);
        r.Dirty(r.K.Burger, 1);
        r.S.Seconds(0.5);
        Assert.False(r.Sink.connectionBubbleNotEnough.showed);
        Assert.True(r.Sink.connectionBubble!.showed);
        Assert.False(r.Sink.playing);
        r.S.Seconds(r.Sink.connectionDelay);
        Assert.True(r.Sink.playing);
    }

    [Fact]
    public void A_sink_switched_off_while_the_cook_stands_in_it_starts_afresh_when_he_comes_back()
    {
        var r = new DishwashingRig();
        r.WalkInto(r.Sink);
        r.S.Seconds(1);
        Assert.True(r.Sink.connecting);
        r.Sink.SceneObject.SetActive(false);
        Assert.False(r.Sink.connecting);
        r.Sink.SceneObject.SetActive(true);
        r.WalkAway();
        r.Dirty(r.K.Burger, 1);
        r.WalkInto(r.Sink);
        r.S.Seconds(r.Sink.connectionDelay + 0.1);
        Assert.True(r.Sink.playing);
    }

    [Fact]
    public void Exiting_with_a_plate_half_rubbed_puts_it_back_on_the_dirty_pile()
    {
        var r = new DishwashingRig();
        r.Dirty(r.K.Burger, 3);
        r.Open(r.Sink);
        var plate = r.PlateInPlace(r.Sink);
        r.Rub(plate.myCleaningPoint[0]);
        r.Release();
        Assert.Equal(2, r.K.Plate.DirtyCount);
        Assert.Equal(1, r.K.Plate.currentCleaningPlatesCount);

        Assert.True(r.S.K.Game.Ui.Click(r.Sink.exitButton!.SceneObject.GetComponent<Engine.UI.Button>()!));

        Assert.False(r.Sink.playing);
        Assert.Equal(3, r.K.Plate.DirtyCount);
        Assert.Equal(0, r.K.Plate.currentCleaningPlatesCount);
        Assert.False(plate.SceneObject.ActiveSelf);
        Assert.Empty(r.Sink.currentPlates);
        var pile = r.Manager.dirtySupports.Single(s => s.containerData == r.K.Plate);
        Assert.Equal("3", pile.dirtyPlatesText!.Text);
        Assert.Equal(3, pile.dirtyPlates.Count(v => v.ActiveSelf));
        // Back at the sink, a fresh wash: no smear stays rubbed from before.
        r.WalkAway();
        r.Open(r.Sink);
        var again = r.PlateInPlace(r.Sink);
        Assert.All(again.myCleaningPoint, p => Assert.False(p.isCleaned));
        Assert.Equal(r.Owned(r.K.Plate), r.Everywhere(r.K.Plate));
    }

    [Fact]
    public void Leaving_in_the_pause_before_the_throw_keeps_the_washed_plate_clean()
    {
        var r = new DishwashingRig();
        r.Dirty(r.K.Burger, 2);
        int clean = r.K.Plate.CleanCount;
        r.Open(r.Sink);
        var plate = r.PlateInPlace(r.Sink);
        r.RubAll(plate);
        Assert.True(plate.cleaned);
        Assert.True(plate.CompletionPending);

        r.Sink.ExitMiniGame();

        // Washed is washed: it flies to the clean pile rather than back to the dirty one.
        Assert.Equal(1, r.K.Plate.DirtyCount);
        r.S.K.Game.StepUntil(() => r.Manager.platesGoingToPile.Count == 0, 200);
        r.S.Seconds(1);
        Assert.Equal(clean + 1, r.K.Plate.CleanCount);
        Assert.Equal(1, r.K.Plate.DirtyCount);
        Assert.Equal(0, r.K.Plate.currentCleaningPlatesCount);
        Assert.Equal(r.Owned(r.K.Plate), r.Everywhere(r.K.Plate));
        Assert.Equal(0, r.PlatesOut(r.K.Plate));
    }

    [Fact]
    public void The_boost_button_shows_from_five_dirty_containers_and_the_water_pipe_fills_every_place()
    {
        var r = new DishwashingRig(cap: 8);
        r.Dirty(r.K.Burger, 4);
        r.Open(r.Sink);
        r.S.Seconds(1.6);
        Assert.False(r.Sink.rvButton!.SceneObject.ActiveSelf);
        // A table is cleared meanwhile: 3 waiting + 2 new = 5 dirty waiting (one more is at the sink).
        r.Dirty(r.K.Broccoli, 2);
        Assert.True(r.Sink.rvButton.SceneObject.ActiveSelf);
        r.S.Seconds(1.6);
        Assert.Equal(DishwashingArea.RvButtonScale, r.Sink.rvButton.LocalScale.X, 2);

        var first = r.PlateInPlace(r.Sink);
        var boost = r.Sink.rvButton.SceneObject.GetComponent<Engine.UI.Button>()!;
        // A video closed early leaves the sponge in hand.
        r.S.K.Game.Publisher.Script(DishwashingArea.BoostPlacement, AdOutcome.ClosedEarly);
        Assert.True(r.S.K.Game.Ui.Click(boost));
        r.S.Step(5);
        Assert.False(r.Sink.boostModeActive);
        Assert.True(r.Sink.sponge!.isActive);
        Assert.Same(first, r.Sink.currentPlates.Single());

        r.S.K.Game.Publisher.Script(DishwashingArea.BoostPlacement, AdOutcome.Success);
        Assert.True(r.S.K.Game.Ui.Click(boost));
        r.S.Step(5);

        Assert.True(r.Sink.boostModeActive);
        Assert.False(r.Sink.sponge.SceneObject.ActiveSelf);
        Assert.True(r.Sink.waterPipe!.isActive);
        Assert.False(r.Sink.rvButton.SceneObject.ActiveSelf);
        Assert.True(r.Sink.rvDurationDisplay!.SceneObject.ActiveSelf);
        // The plate half washed went back (and may come again); every place has a plate.
        Assert.Equal(r.Sink.BoostPlaces.Count, r.Sink.currentPlates.Count);
        Assert.All(r.Sink.boostCleanPointsAvailability, free => Assert.False(free));
        Assert.Equal(6 - r.Sink.BoostPlaces.Count, r.K.Plate.DirtyCount);
        Assert.Equal(r.Sink.BoostPlaces.Count, r.K.Plate.currentCleaningPlatesCount);
        Assert.Equal(r.Owned(r.K.Plate), r.Everywhere(r.K.Plate));
    }

    [Fact]
    public void In_the_tutorial_the_game_waits_for_the_exit_button_which_comes_once_everything_is_washed()
    {
        var r = new DishwashingRig();
        r.Dirty(r.K.Burger, 1);
        var hints = new List<(string, bool)>();
        r.Sink2.onGestureHint += (text, on) => hints.Add((text, on));
        r.Sink2.StartTuto();
        Assert.Equal((DishwashingArea.TutoHintText, true), hints.Single());
        Assert.True(r.Sink2.handTuto!.ActiveSelf);
        var gestures = KitchenLoop.Game.Tutorial.TutorialUIManager.Instance;
        Assert.True(gestures.GestureShown);
        Assert.Equal(KitchenLoop.Game.Tutorial.TutorialUIManager.TutorialPhases.HOLD_AND_SWIPE_OMNIDIRECTIONAL, gestures.currentPhase);
        Assert.Equal(DishwashingArea.TutoHintText, gestures.gesturesText!.Value);

        r.Open(r.Sink2);
        Assert.False(r.Sink2.exitButton!.SceneObject.ActiveSelf);
        Assert.False(r.Sink2.hint!.ActiveSelf);
        r.RubAll(r.PlateInPlace(r.Sink2));
        r.Release();
        r.S.Seconds(2);
        // Nothing left to wash: no closing by itself in the tutorial; the exit button grows in instead.
        Assert.True(r.Sink2.playing);
        Assert.Equal((DishwashingArea.TutoHintText, false), hints.Last());
        Assert.False(gestures.GestureShown);
        Assert.True(r.Sink2.exitButton.SceneObject.ActiveSelf);
        Assert.Equal(1f, r.Sink2.exitButton.LocalScale.X, 2);

        int exits = 0;
        r.Sink2.onMiniGameExit += () => exits++;
        Assert.True(r.S.K.Game.Ui.Click(r.Sink2.exitButton.SceneObject.GetComponent<Engine.UI.Button>()!));
        Assert.Equal(1, exits);
        Assert.False(r.Sink2.tutorialActive);
        Assert.False(r.Sink2.handTuto.ActiveSelf);
    }

    [Fact]
    public void A_quit_in_the_middle_of_a_wash_or_a_throw_finds_those_plates_clean_and_the_rest_still_dirty()
    {
        var r = new DishwashingRig();
        r.Dirty(r.K.Burger, 3);
        r.Open(r.Sink);
        r.RubAll(r.PlateInPlace(r.Sink));
        r.S.Seconds(0.65); // the first is in the air, the second just came to the sink
        Assert.Single(r.Manager.platesGoingToPile);
        Assert.Equal(2, r.K.Plate.currentCleaningPlatesCount);
        Assert.Equal(1, r.K.Plate.DirtyCount);

        var after = r.K.Restart();

        // The plates in the washing were never written as dirty: they come back clean; the one waiting stays dirty.
        Assert.Equal(1, after.Plate.DirtyCount);
        Assert.Equal(4, after.Plate.CleanCount);
        Assert.Equal(after.Owned(after.Plate), after.Everywhere(after.Plate));
    }
}
