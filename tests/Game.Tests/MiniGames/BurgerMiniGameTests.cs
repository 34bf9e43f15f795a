/*
 * Checks the burger game from opening to delivery, with its exits, boost and tutorial use.
 * OpenBurger opens the worktop and waits for the steaks to land, since the gas does not rise
 * before that; holding then raises the gas, and a release at or above the marker sends the burger
 * off to be assembled. Finished plates arrive at the slot, and the next batch starts unless the
 * dish is full. Closing the game, by hand or by itself, must raise its events once and return the
 * containers of unfinished burgers. GuidedWorktopTests runs the same game under the tutorial's
 * rules.
 */
using KitchenLoop.Game.Core;
using KitchenLoop.Game.MiniGames;
using KitchenLoop.Game.Service;
using KitchenLoop.Game.Tutorial;
using Orv;

namespace KitchenLoop.Game.Tests.MiniGames;

/// <summary>The burger game: the gas, the release at the marker, the burgers reaching the slot, exits and boost.</summary>
public sealed class BurgerMiniGameTests : IDisposable
{
    /// <summary>
    /// Resets the static DVR configuration and popPanel flag, which would otherwise reach the next
    /// test.
    /// </summary>
    public void Dispose()
    {
        DVR.Reset(new RemoteConfigService());
        GlobalDate.popPanel = false;
    }

    private static WorktopRig OpenBurger(bool withoutCleaning = true, int cap = 5)
    {
        var r = new WorktopRig(withoutCleaning, cap);
        r.Open(r.BurgerWorktop);
        // Tests count held frames from the landing, so a hold started earlier would reach a lower
        // gas value than the frame count suggests.
        r.S.K.Game.StepUntil(() => r.Burger.SteaksOnPan, 60);
        return r;
    }

    // The marker is at 0.6 and the gas rises 2 per second: 18 frames of 1/60 s reach it exactly.
    [Theory]
    [InlineData(15, false)] // 0.25 s: 0.5
    [InlineData(17, false)] // one frame under the marker
    [InlineData(18, true)]  // at the marker
    [InlineData(21, true)]  // 0.35 s: 0.7
    public void Releasing_at_or_above_the_marker_cooks_and_just_under_it_does_nothing(int heldFrames, bool cooks)
    {
        var r = OpenBurger();
        var game = r.Burger;
        Assert.Equal(0f, game.gazStrengthPercentage);
        r.HoldFrames(heldFrames);
        // cooking stays true while the batch still waits for a good release, and turns false once
        // one has been accepted.
        Assert.Equal(!cooks, game.cooking);
        if (cooks)
        {
            Assert.Equal(0f, game.gazStrengthPercentage); // reset for the next batch
            return;
        }
        // Nothing happened: the gas sinks at 0.3 a second and the steak keeps its darkest colour.
        float gas = game.gazStrengthPercentage;
        var steak = game.currentSteaks[0];
        float darkest = steak.lastCookingPercentage;
        r.S.Seconds(1);
        Assert.Equal(gas - 0.3f, game.gazStrengthPercentage, 3);
        Assert.Equal(darkest, steak.lastCookingPercentage);
        Assert.Equal(0, r.S.K.Burger.MealPlatesAvailableCount);
    }

    [Fact]
    public void Space_is_the_hold_key_and_holding_during_the_drop_does_not_raise_the_gas()
    {
        // Opened by hand, because OpenBurger would wait until the drop is over and this test has
        // to hold during it.
        var r = new WorktopRig();
        r.Open(r.BurgerWorktop);
        var game = r.Burger;
        r.Space(true);
        r.S.Step();
        Assert.False(game.SteaksOnPan);
        Assert.Equal(0f, game.gazStrengthPercentage);
        r.S.K.Game.StepUntil(() => game.SteaksOnPan, 60);
        float atLanding = game.gazStrengthPercentage;
        // One frame's rise is 2 / 60 = 1/30; the small extra allows for rounding.
        Assert.True(atLanding <= 1f / 30f + 1e-5f); // at most the landing frame's rise
        // Twenty frames add 20 × 2 / 60 ≈ 0.67, which is past the marker, so letting go of the key
        // cooks.
        r.S.Step(20);
        r.Space(false);
        r.S.Step();
        Assert.False(game.cooking);
    }

    [Fact]
    public void A_cooked_burger_becomes_a_ready_plate_at_the_slot_and_the_player_takes_it_there()
    {
        var r = OpenBurger();
        var dish = r.S.K.Burger;
        var slot = r.BurgerWorktop.foodPickerSlot!;
        // 24 frames bring the gas to 0.8, clear of the marker at 0.6.
        r.HoldFrames(24);
        // A burger being assembled still counts as in preparation until its plate reaches the
        // slot.
        Assert.Equal(1, dish.MealPlatesInPreparationCount);
        r.S.K.Game.StepUntil(() => dish.MealPlatesAvailableCount == 1, 120);
        Assert.Equal("1", slot.currentQuantityText_wc!.label!.Text);
        // The next batch is already on the pan.
        Assert.True(r.Burger.cooking);
        Assert.Equal(1, dish.MealPlatesInPreparationCount);

        // Leaving gives back the batch on the pan, while the plate already at the slot stays
        // available.
        r.S.K.Game.Ui.Click(r.Burger.exitButton!.SceneObject.GetComponent<Engine.UI.Button>()!);
        Assert.Equal(0, dish.MealPlatesInPreparationCount);
        r.S.WalkInto(slot);
        r.S.Seconds(2.1);
        Assert.Equal(1, r.S.Hands.IsHandsContainFood_count(dish));
        // Taking the plate moves it from available to serving, so it stays accounted for.
        Assert.Equal((0, 1), (dish.MealPlatesAvailableCount, dish.ServingMealPlatesCount));
    }

    [Fact]
    public void After_the_steak_lands_every_piece_flies_onto_its_point_and_the_top_bun_last_sends_the_plate()
    {
        var r = OpenBurger();
        // Kept from the start, because the current list changes once a plate has been sent.
        var plate = r.Burger.currentBurgerPlates[0];
        r.HoldFrames(24);
        r.S.K.Game.StepUntil(() => plate.steak != null, 120);
        Assert.NotNull(plate.steak); // the steak is on the bottom bun
        var pieces = new[]
        {
            (plate.cheese, plate.cheeseTargetPoint), (plate.pickle1, plate.pickle1TargetPoint), (plate.pickle5, plate.pickle5TargetPoint),
            (plate.tomato, plate.tomatoTargetPoint), (plate.salad, plate.saladTargetPoint), (plate.breadTop, plate.breadTopTargetPoint),
        };
        // The top bun flies slowest (2.5 a second): 0.4 s from the landing, then the plate leaves; not before.
        r.S.Step(21);
        Assert.False(plate.Sending);
        Assert.NotEqual(plate.breadTopTargetPoint!.Position, plate.breadTop!.Position);
        r.S.K.Game.StepUntil(() => plate.Sending, 4);
        Assert.True(plate.Sending);
        foreach (var (piece, target) in pieces)
        {
            Assert.True(System.Numerics.Vector3.Distance(target!.Position, piece!.Position) < 1e-4f, piece.SceneObject.Name);
            // Two unit rotations agree when their dot product is close to 1, so a piece must also
            // be turned the way its point is.
            Assert.True(System.Numerics.Quaternion.Dot(target.Rotation, piece.Rotation) > 0.9999f, piece.SceneObject.Name);
        }
    }

    [Fact]
    public void The_game_closes_itself_once_the_dish_is_full()
    {
        // Room for one plate, so the first delivery fills the dish and nobody has to press exit.
        var r = OpenBurger(withoutCleaning: true, cap: 1);
        int auto = 0, exits = 0;
        r.BurgerWorktop.onMiniGameExitAuto += () => auto++;
        r.BurgerWorktop.onMiniGameExit += () => exits++;
        r.HoldFrames(24);
        r.S.K.Game.StepUntil(() => !r.BurgerWorktop.miniGameOngoing, 120);
        // Closing by itself raises the automatic event and the ordinary exit event, once each.
        Assert.Equal((1, 1), (auto, exits));
        Assert.Equal(1, r.S.K.Burger.MealPlatesAvailableCount);
        Assert.Equal(0, r.S.K.Burger.MealPlatesInPreparationCount);
        Assert.False(r.Player.hiden);
        Assert.Equal(1, r.Unfocused);
    }

    [Fact]
    public void Leaving_while_cooking_gives_the_batchs_containers_back_and_refills_the_pools()
    {
        var r = OpenBurger(withoutCleaning: false, cap: 4);
        var plate = r.S.K.Plate;
        Assert.Equal(3, plate.CleanCount);
        // The release is accepted and the burger is in the air, neither on the pan nor at the
        // slot; this is the moment where its plate could get lost.
        r.HoldFrames(24); // the burger is flipping and assembling
        r.S.Step(3);
        r.Burger.ExitMiniGame();
        Assert.Equal(4, plate.CleanCount);
        Assert.Equal(0, r.S.K.Burger.MealPlatesInPreparationCount);
        Assert.Equal(r.S.K.Owned(plate), r.S.K.Everywhere(plate));
        // The steak in the air counts too: the pool is back to its full twenty and the current
        // list is empty.
        Assert.Equal(20, r.Burger.steaks.Count);
        Assert.Equal(20, r.Burger.burgerPlates.Count);
        Assert.Empty(r.Burger.currentSteaks);
        // Nothing still flying delivers afterwards.
        r.S.Seconds(2);
        Assert.Equal(0, r.S.K.Burger.MealPlatesAvailableCount);
    }

    [Fact]
    public void Leaving_during_boost_runs_the_exit_once_even_when_the_boost_end_asks_to_leave_too()
    {
        // Washing, one container: the boost batch of three cooks two on temporary plates and empties the stock,
        // so ending the boost inside the exit asks for the exit again.
        var r = OpenBurger(withoutCleaning: false, cap: 1);
        int exits = 0;
        r.BurgerWorktop.onMiniGameExit += () => exits++;
        r.S.K.Game.Publisher.Script(WorktopMiniGame.BoostPlacement, AdOutcome.Success);
        r.Burger.ShowRV_BoostMode();
        r.S.Step(2);
        Assert.True(r.Burger.boostModeActive);
        Assert.Equal(3, r.Burger.currentSteaksToCookCount);
        Assert.Equal(3, r.Burger.currentSteaks.Count);
        Assert.True(r.Burger.bigPan!.ActiveSelf);
        Assert.Equal(0, r.S.K.Plate.CleanCount);
        // Opening may already have raised these counters, so the exit is measured as a rise of
        // exactly one.
        int unfocusedBefore = r.Unfocused, enterBefore = r.InGameEnter;

        r.S.K.Game.Ui.Click(r.Burger.exitButton!.SceneObject.GetComponent<Engine.UI.Button>()!);
        Assert.Equal(1, exits);
        Assert.Equal(unfocusedBefore + 1, r.Unfocused);
        Assert.Equal(enterBefore + 1, r.InGameEnter);
        Assert.False(r.Burger.boostModeActive);
        Assert.Equal(1, r.Burger.currentSteaksToCookCount);
        Assert.False(r.Player.hiden);
        // The single real plate returns, and the temporary ones are gone instead of adding to the
        // stock.
        Assert.Equal(1, r.S.K.Plate.CleanCount);
        Assert.Equal(0, r.S.K.Burger.TemporaryPlatesCount);
        Assert.Equal(r.S.K.Owned(r.S.K.Plate), r.S.K.Everywhere(r.S.K.Plate));
        r.S.Seconds(11); // the boost time would have ended here
        Assert.Equal(1, exits);
    }

    [Fact]
    public void Boost_cooks_three_at_once_stays_open_when_full_and_the_next_delivery_after_it_closes_the_game()
    {
        // Two places against a boosted batch of three, so the dish goes over its limit while the
        // boost is on.
        var r = OpenBurger(withoutCleaning: true, cap: 2);
        r.S.K.Game.Publisher.Script(WorktopMiniGame.BoostPlacement, AdOutcome.Success);
        r.Burger.ShowRV_BoostMode();
        r.S.Step();
        // The boost replaces the batch, so the new steaks have to land before holding has any
        // effect.
        r.S.K.Game.StepUntil(() => r.Burger.SteaksOnPan, 60);
        r.HoldFrames(24);
        r.S.K.Game.StepUntil(() => r.S.K.Burger.MealPlatesAvailableCount == 3, 120);
        Assert.True(r.BurgerWorktop.miniGameOngoing); // full, but boosted
        Assert.True(r.S.K.Burger.IsFull());
        // The next boost batch starts once every burger has left.
        r.S.K.Game.StepUntil(() => r.Burger.SteaksOnPan, 60);
        Assert.Equal(3, r.Burger.currentSteaks.Count);

        r.S.K.Game.StepUntil(() => !r.Burger.boostModeActive, 1000);
        Assert.Equal(1, r.Burger.currentSteaksToCookCount);
        Assert.True(r.BurgerWorktop.miniGameOngoing); // the running batch finishes
        r.HoldFrames(24);
        // The first burger delivered after the boost closes the full dish's game; the other two are given back.
        r.S.K.Game.StepUntil(() => !r.BurgerWorktop.miniGameOngoing, 120);
        // Three from the boost plus the one that closed the game make 4; the two still on their
        // way are not counted.
        Assert.Equal(4, r.S.K.Burger.MealPlatesAvailableCount);
        Assert.Equal(0, r.S.K.Burger.MealPlatesInPreparationCount);
        r.S.Seconds(2);
        Assert.Equal(4, r.S.K.Burger.MealPlatesAvailableCount);
    }

    [Fact]
    public void The_boost_is_offered_a_second_after_opening_only_with_a_video_ready_and_an_early_close_gives_nothing()
    {
        var r = new WorktopRig();
        r.Open(r.BurgerWorktop);
        var rv = r.Burger.rvButton!;
        Assert.True(rv.SceneObject.ActiveSelf);
        // The button is active from the start but scaled to nothing, so ActiveSelf alone does not
        // tell whether it can be seen.
        Assert.Equal(0f, rv.LocalScale.X);
        r.S.Seconds(0.9);
        Assert.Equal(0f, rv.LocalScale.X, 3);
        // Now 1.6 s after opening: the one-second delay is over and the pop-in has had time to
        // finish.
        r.S.Seconds(0.7);
        Assert.Equal(WorktopMiniGame.RvButtonScale, rv.LocalScale.X, 3);

        // The video is shown but closed before the reward, so the boost must stay off.
        r.S.K.Game.Publisher.Script(WorktopMiniGame.BoostPlacement, AdOutcome.ClosedEarly);
        r.Burger.ShowRV_BoostMode();
        r.S.Step(2);
        Assert.False(r.Burger.boostModeActive);
        r.Burger.ExitMiniGame();

        // Changed while the game is closed, because the button's state is checked directly after
        // the next opening.
        r.S.K.Game.Publisher.SetReady(WorktopMiniGame.BoostPlacement, false);
        r.WalkAway();
        r.Open(r.BurgerWorktop);
        Assert.False(rv.SceneObject.ActiveSelf);
    }
}

/// <summary>The tutorial's guided worktop.</summary>
public sealed class GuidedWorktopTests : IDisposable
{
    /// <summary>
    /// Keeps settings made in the static DVR from reaching the next test.
    /// </summary>
    public void Dispose() => DVR.Reset(new RemoteConfigService());

    [Fact]
    public void A_guided_game_hides_the_exit_shows_the_hold_hint_and_closes_itself_at_two_ready_plates()
    {
        var r = new WorktopRig(withoutCleaning: true, cap: 5);
        var w = r.BurgerWorktop;
        var hints = new List<(string, bool)>();
        // Subscribed before StartTuto, which raises the first hint during the call itself.
        w.onGestureHint += (text, on) => hints.Add((text, on));
        w.StartTuto();
        Assert.Equal(("长按制作!", true), hints[0]);
        r.Open(w);
        Assert.False(r.Burger.exitButton!.SceneObject.ActiveSelf);
        var hint = TutorialUIManager.Instance;
        Assert.True(hint.GestureShown);
        Assert.Equal((TutorialUIManager.TutorialPhases.HOLD, "长按制作!"), (hint.currentPhase, hint.gesturesText!.Value));
        // The dish has room for five, so it is the tutorial's limit of two that ends the game, not
        // a full dish. After the first plate the game must still be running.
        for (int i = 0; i < 2; i++)
        {
            r.S.K.Game.StepUntil(() => r.Burger.SteaksOnPan, 60);
            r.HoldFrames(24);
            int want = i + 1;
            r.S.K.Game.StepUntil(() => r.S.K.Burger.MealPlatesAvailableCount == want, 120);
            Assert.Equal(i == 0, w.miniGameOngoing);
        }
        Assert.False(w.tutorialActive);
        Assert.False(hint.GestureShown);
        Assert.Contains(("长按制作!", false), hints);
        // A batch begun before the game closed has been given back.
        Assert.Equal(0, r.S.K.Burger.MealPlatesInPreparationCount);
    }
}
