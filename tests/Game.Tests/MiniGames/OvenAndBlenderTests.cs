using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Game.Core;
using KitchenLoop.Game.MiniGames;
using KitchenLoop.Game.Service;
using KitchenLoop.Game.Tutorial;
using Orv;

namespace KitchenLoop.Game.Tests.MiniGames;

/// <summary>
/// The oven and the blender, each on the rig's juice worktop (its dish served in glasses): the upward drag
/// that closes the oven, the tap gauge and the bake, the blender's hold-to-fill, and what a dish still on
/// its way does when the game is left.
/// </summary>
public sealed class OvenAndBlenderTests : IDisposable
{
    public void Dispose()
    {
        DVR.Reset(new RemoteConfigService());
        GlobalDate.popPanel = false;
    }

    private static (WorktopRig r, Worktop w, T g) Open<T>(Func<World, WorktopMiniGame> template, bool withoutCleaning, int cap) where T : WorktopMiniGame
    {
        var r = new WorktopRig(withoutCleaning, cap);
        r.S.K.Juice.miniGamePrefab = template(r.World);
        var w = Worktop.Create(null, "Juice worktop", new Vector3(-30, 0, 0));
        w.InitByManager(null, r.S.K.Data, r.S.K.Juice);
        r.S.Step();
        r.Open(w);
        return (r, w, (T)w.miniGame!);
    }

    private static (WorktopRig r, Worktop w, OvenMiniGame g) OpenOven(bool withoutCleaning = true, int cap = 5)
    {
        var (r, w, g) = Open<OvenMiniGame>(OvenMiniGame.CreateTemplate, withoutCleaning, cap);
        r.S.K.Game.StepUntil(() => g.WaitingForSwipe, 200);
        return (r, w, g);
    }

    /// <summary>Presses at the middle of the screen, drags <paramref name="up"/> pixels up over a few frames and lets go.</summary>
    private static void Drag(WorktopRig r, float up)
    {
        var input = r.World.Input;
        var start = new Vector2(640, 500);
        input.SetPointer(start, true);
        r.S.Step();
        for (int i = 1; i <= 4; i++)
        {
            input.SetPointer(start - new Vector2(0, up * i / 4f), true);
            r.S.Step();
        }
        input.SetPointer(start - new Vector2(0, up), false);
        r.S.Step();
    }

    /// <summary>One click: down for a frame, up the next.</summary>
    private static void Tap(WorktopRig r)
    {
        r.Hold(true);
        r.S.Step();
        r.Hold(false);
        r.S.Step();
    }

    // The screen is 720 pixels high and the door closes from a drag of a fifth of it: 144 pixels.
    [Theory]
    [InlineData(143f, false)] // 19.9 %
    [InlineData(144f, true)]  // exactly a fifth
    [InlineData(300f, true)]
    [InlineData(-300f, false)] // downwards
    public void An_upward_drag_of_a_fifth_of_the_screen_closes_the_door_and_a_shorter_one_does_not(float up, bool closes)
    {
        var (r, _, g) = OpenOven();
        Assert.True(g._doorOpened);
        var hint = TutorialUIManager.Instance;
        Assert.True(hint.GestureShown);
        Assert.Equal((TutorialUIManager.TutorialPhases.SWIPE_UP, "向上滑动!"), (hint.currentPhase, hint.gesturesText!.Value));
        Drag(r, up);
        r.S.Seconds(0.7); // a door movement takes half a second
        Assert.Equal(!closes, g._doorOpened);
        Assert.Equal(closes, g.Heating);
        // Once the door is shut the hint asks for taps on the heat gauge instead.
        Assert.True(hint.GestureShown);
        Assert.Equal(closes ? (TutorialUIManager.TutorialPhases.TAP_TAP, "轻按") : (TutorialUIManager.TutorialPhases.SWIPE_UP, "向上滑动!"),
            (hint.currentPhase, hint.gesturesText.Value));
        if (closes) return;
        // A later drag long enough still closes it.
        Drag(r, 200f);
        r.S.Seconds(0.7);
        Assert.False(g._doorOpened);
        Assert.True(g.Heating);
    }

    [Fact]
    public void Taps_fill_the_gauge_the_pizza_browns_with_it_and_falls_back_without_taps_and_a_full_gauge_delivers_one_plate()
    {
        var (r, w, g) = OpenOven();
        var dish = r.S.K.Juice;
        r.Space(true); // the Up key or a drag; Space taps are the gauge's
        r.S.Step();
        r.Space(false);
        r.S.Step();
        Assert.True(g._doorOpened); // Space is no drag
        r.World.Input.SetKey(OvenMiniGame.SwipeKey, true);
        r.S.Step();
        r.World.Input.SetKey(OvenMiniGame.SwipeKey, false);
        r.S.Seconds(0.7);
        Assert.True(g.Heating);
        var pizza = Assert.Single(g._currentPizzas);
        var raw = pizza.notCookedColor;
        Assert.Equal(raw, pizza.CurrentColor);

        for (int i = 0; i < 3; i++) Tap(r);
        r.S.Seconds(0.15);
        float fill = g.CircleGaugeFill;
        Assert.InRange(fill, 0.4f, 0.45f);
        Assert.Equal(Color.Lerp(raw, pizza.cookedColor, fill).R, pizza.CurrentColor.R, 2);
        Assert.Equal(g.HeatColor(fill).G, g.ovenInsideRenderer!.Color.G, 2);
        Assert.False(pizza._visuallyCooked);
        // Without taps the gauge sinks 0.3 a second and the crust and the glow follow it down.
        r.S.Seconds(1);
        Assert.Equal(fill - 0.3f, g.CircleGaugeFill, 2);
        Assert.True(pizza.CurrentColor.G > Color.Lerp(raw, pizza.cookedColor, fill).G);

        // Quick taps fill it; the bake ends at 1, not before.
        int taps = 0;
        while (g.Heating && taps < 20)
        {
            Tap(r);
            taps++;
        }
        r.S.Seconds(0.2);
        Assert.False(g.Heating);
        Assert.False(g.Cooking);
        Assert.True(pizza._visuallyCooked);
        Assert.Equal(pizza.cookedColor.B, pizza.CurrentColor.B, 4);
        Assert.Equal(pizza.cookedColor.G, pizza.CurrentColor.G, 4);
        Assert.Equal(0, dish.MealPlatesAvailableCount);
        r.S.K.Game.StepUntil(() => dish.MealPlatesAvailableCount == 1, 120);
        Assert.True(w.miniGameOngoing);
        // The next pizza slides in through the door left open.
        r.S.K.Game.StepUntil(() => g.WaitingForSwipe, 120);
        Assert.True(g._doorOpened);
        Assert.Equal(1, dish.MealPlatesInPreparationCount);
        Assert.Equal((19, 19), (g._pizzas.Count, g._plates.Count)); // the delivered ones went back to their pools
    }

    [Fact]
    public void Leaving_while_pizzas_come_out_delivers_none_of_them_and_gives_their_containers_back()
    {
        var (r, w, g) = OpenOven(withoutCleaning: false, cap: 4);
        var glass = r.S.K.Glass;
        var dish = r.S.K.Juice;
        r.S.K.Game.Publisher.Script(WorktopMiniGame.BoostPlacement, AdOutcome.Success);
        g.ShowRV_BoostMode();
        r.S.Step();
        r.S.K.Game.StepUntil(() => g.WaitingForSwipe, 200);
        Assert.Equal(3, g._currentPizzas.Count);
        Assert.Equal(1, glass.CleanCount);
        Drag(r, 200f);
        r.S.Seconds(0.7);
        while (g.Heating) Tap(r);
        // The door opens and the three pizzas start for the slot; leave while they are on their way.
        r.S.K.Game.StepUntil(() => g._currentPizzas.All(p => p.Delivering), 120);
        var flying = g._currentPizzas.ToList();
        g.ExitMiniGame();
        Assert.False(w.miniGameOngoing);
        Assert.Equal(4, glass.CleanCount);
        Assert.Equal((0, 0), (dish.MealPlatesInPreparationCount, dish.MealPlatesAvailableCount));
        Assert.Equal(r.S.K.Owned(glass), r.S.K.Everywhere(glass));
        // A flight that still ended (or a late report) counts nothing.
        foreach (var p in flying) p.Sent();
        r.S.Seconds(2);
        Assert.Equal(0, dish.MealPlatesAvailableCount);
        Assert.Equal(4, glass.CleanCount);
        Assert.Equal(r.S.K.Owned(glass), r.S.K.Everywhere(glass));
        Assert.Equal(20, g._pizzas.Count);
        Assert.Equal(20, g._plates.Count);
        Assert.All(g._plates, p => Assert.Same(g.platesHolder, p.Transform.Parent));
        r.S.Seconds(0.6);
        Assert.False(g._doorOpened); // leaving closes the door
    }

    /// <summary>The Up key closes the door; steps until the gauge shows.</summary>
    private static void CloseDoor(WorktopRig r, OvenMiniGame g)
    {
        r.World.Input.SetKey(OvenMiniGame.SwipeKey, true);
        r.S.Step();
        r.World.Input.SetKey(OvenMiniGame.SwipeKey, false);
        r.S.K.Game.StepUntil(() => g.Heating, 60);
    }

    private static void WaitForGain(WorktopRig r, OvenMiniGame g) => r.S.K.Game.StepUntil(() => g._circleGaugeIncrementTween == null, 30);

    [Fact]
    public void Each_click_adds_exactly_its_step_the_gauge_sinks_at_its_rate_and_only_the_click_that_fills_it_bakes()
    {
        var (r, _, g) = OpenOven();
        CloseDoor(r, g);
        Assert.Equal((0.15f, 0.3f), (g.circleGaugeIncrementPerTap, g.circleGaugeSpeedDecrement));
        Assert.Equal(0f, g.CircleGaugeFill);

        // Clicks in quick succession: each finishes the gain before it, so none is lost.
        for (int i = 0; i < 6; i++) Tap(r);
        WaitForGain(r, g);
        Assert.Equal(0.9f, g.CircleGaugeFill, 5);
        Assert.True(g.Heating); // 0.9 is not full

        // No clicks for one second: exactly 0.3 lower.
        r.S.Step(60);
        Assert.Equal(0.6f, g.CircleGaugeFill, 4);
        Assert.True(g.Heating);

        Tap(r);
        Tap(r);
        WaitForGain(r, g);
        Assert.Equal(0.9f, g.CircleGaugeFill, 4);
        Assert.True(g.Heating);
        Assert.True(g.Cooking);
        Tap(r); // past 1: the gauge stops at full and the bake ends
        WaitForGain(r, g);
        Assert.False(g.Heating);
        Assert.False(g.Cooking);
    }

    [Fact]
    public void A_pizza_reported_twice_counts_once_and_one_whose_batch_the_boost_took_back_counts_nothing()
    {
        var (r, _, g) = OpenOven(withoutCleaning: false, cap: 5);
        var glass = r.S.K.Glass;
        var dish = r.S.K.Juice;
        CloseDoor(r, g);
        var pizza = Assert.Single(g._currentPizzas);
        while (g.Heating) Tap(r);
        r.S.K.Game.StepUntil(() => dish.MealPlatesAvailableCount == 1, 120);
        pizza.Sent();
        r.S.Step();
        Assert.Equal(1, dish.MealPlatesAvailableCount);
        Assert.Equal(g._pizzas.Count, g._pizzas.Distinct().Count());

        // The next pizza is on its way out when a boost starts a new batch: it is given back, not delivered.
        r.S.K.Game.StepUntil(() => g.WaitingForSwipe, 200);
        CloseDoor(r, g);
        var next = Assert.Single(g._currentPizzas);
        while (g.Heating) Tap(r);
        r.S.K.Game.StepUntil(() => next.Delivering, 60);
        r.S.K.Game.Publisher.Script(WorktopMiniGame.BoostPlacement, AdOutcome.Success);
        g.ShowRV_BoostMode();
        r.S.Step();
        Assert.True(g.boostModeActive);
        Assert.False(next.Delivering);
        next.Sent();
        r.S.Seconds(1);
        Assert.Equal(1, dish.MealPlatesAvailableCount);
        Assert.Equal(r.S.K.Owned(glass), r.S.K.Everywhere(glass));
        // The boost's own three count three.
        r.S.K.Game.StepUntil(() => g.WaitingForSwipe, 200);
        Assert.Equal(3, g._currentPizzas.Count);
        CloseDoor(r, g);
        while (g.Heating) Tap(r);
        r.S.K.Game.StepUntil(() => dish.MealPlatesAvailableCount == 4, 200);
        r.S.Seconds(1);
        Assert.Equal(4, dish.MealPlatesAvailableCount);
        Assert.Equal(r.S.K.Owned(glass), r.S.K.Everywhere(glass));
    }

    [Fact]
    public void Boost_bakes_three_and_its_end_while_the_door_closes_still_leaves_the_next_pizza_a_door_to_close()
    {
        var (r, w, g) = OpenOven();
        r.S.K.Game.Publisher.Script(WorktopMiniGame.BoostPlacement, AdOutcome.Success);
        g.ShowRV_BoostMode();
        r.S.Step();
        r.S.K.Game.StepUntil(() => g.WaitingForSwipe, 200);
        Assert.Equal((3, 3), (g.DishesToCookCount, g._currentPizzas.Count));
        Drag(r, 200f);
        r.S.Step(5); // the door is on its way down
        Assert.True(g._doorOpened);
        g.boostModeCooldown = 0.001f;
        r.S.Step();
        Assert.False(g.boostModeActive);
        r.S.K.Game.StepUntil(() => g.WaitingForSwipe, 200);
        Assert.Single(g._currentPizzas);
        r.S.Seconds(0.6);
        Assert.True(g._doorOpened);
        Drag(r, 200f);
        r.S.Seconds(0.7);
        Assert.True(g.Heating);
        Assert.True(w.miniGameOngoing);
    }

    [Fact]
    public void The_oven_and_the_blender_put_the_worktops_burner_and_heat_bar_away_and_the_stove_games_keep_them()
    {
        foreach (var template in new Func<World, WorktopMiniGame>[] { OvenMiniGame.CreateTemplate, BlenderMiniGame.CreateTemplate })
        {
            var (r, w, _) = Open<WorktopMiniGame>(template, withoutCleaning: true, cap: 5);
            r.S.Step(2);
            Assert.False(w.useHeatBar);
            Assert.All(w.flames, f => Assert.False(f.SceneObject.ActiveInHierarchy));
            Assert.False(w.heatBarCanvas!.ActiveSelf);
            Assert.True(r.BurgerWorktop.useHeatBar);
            Assert.All(r.BurgerWorktop.flames, f => Assert.True(f.SceneObject.ActiveInHierarchy));
        }
    }

    // ---- blender ----

    private static (WorktopRig r, Worktop w, BlenderMiniGame g) OpenBlender(bool withoutCleaning = true, int cap = 5)
    {
        var (r, w, g) = Open<BlenderMiniGame>(BlenderMiniGame.CreateTemplate, withoutCleaning, cap);
        r.S.K.Game.StepUntil(() => g._state == BlenderMiniGame.State.WaitingFruitsThrow, 200);
        r.S.Step(30); // the fruit settles above the blades
        return (r, w, g);
    }

    [Fact]
    public void Holding_sinks_the_fruit_into_the_blades_and_fills_the_glass_and_letting_go_after_the_last_cut_sends_it()
    {
        var (r, w, g) = OpenBlender();
        var dish = r.S.K.Juice;
        var fruit = Assert.Single(g.currentFruits);
        var glass = Assert.Single(g.currentGlasses);
        var hint = TutorialUIManager.Instance;
        Assert.True(hint.GestureShown);
        Assert.Equal((TutorialUIManager.TutorialPhases.HOLD, "长按制作"), (hint.currentPhase, hint.gesturesText!.Value));
        float y0 = fruit.Transform.Position.Y;

        // Hold until the blades are reached and a little more, then let go: the juice stops, nothing is sent.
        r.Hold(true);
        r.S.K.Game.StepUntil(() => fruit.onShred, 120);
        Assert.True(g.bladesRotations[0].active);
        r.S.Step(10);
        Assert.True(g.Juicing(0));
        Assert.True(g.tutorialUIDone); // the hint goes a moment later, see the hint tests
        float part = glass.FillAmount;
        Assert.InRange(part, 0.01f, 0.9f);
        Assert.Equal(fruit.shredPercentage, part, 3);
        r.Hold(false);
        r.S.Step();
        Assert.False(g.Juicing(0));
        float stoppedAt = fruit.Transform.Position.Y;
        r.S.Seconds(1);
        Assert.Equal(stoppedAt, fruit.Transform.Position.Y);
        Assert.Equal(part, glass.FillAmount);
        Assert.Equal(BlenderMiniGame.State.WaitingFruitsThrow, g._state);

        // On the blades it sinks at 0.3 times its speed.
        r.Hold(true);
        r.S.Step(2);
        Assert.True(fruit.onShred);
        float before = fruit.Transform.Position.Y;
        r.S.Step();
        float dt = (float)r.S.K.Game.World.Clock.DeltaTime;
        Assert.Equal(fruit.currentSpeed * Fruit.ShredSlowdown * dt, before - fruit.Transform.Position.Y, 4);
        Assert.True(y0 > before);

        r.S.K.Game.StepUntil(() => fruit.completelyShredded, 240);
        Assert.Equal(1f, glass.FillAmount);
        r.S.Step(20); // holding on after the last cut sends nothing yet
        Assert.Equal(BlenderMiniGame.State.WaitingFruitsThrow, g._state);
        r.Hold(false);
        r.S.Step();
        Assert.Equal(BlenderMiniGame.State.Sending, g._state);
        r.S.K.Game.StepUntil(() => dish.MealPlatesAvailableCount == 1, 60);
        Assert.True(w.miniGameOngoing);
        r.S.K.Game.StepUntil(() => g._state == BlenderMiniGame.State.WaitingFruitsThrow, 120);
        Assert.Equal(0f, Assert.Single(g.currentGlasses).FillAmount);
        r.S.Seconds(1.2);
        Assert.False(g.bladesRotations[0].active); // the blades ran down after the release
    }

    [Fact]
    public void A_glass_reported_twice_counts_once_and_one_whose_batch_the_boost_took_back_counts_nothing()
    {
        var (r, _, g) = OpenBlender(withoutCleaning: false, cap: 5);
        var glassKind = r.S.K.Glass;
        var dish = r.S.K.Juice;
        var glass = Assert.Single(g.currentGlasses);
        r.Hold(true);
        r.S.K.Game.StepUntil(() => g.currentFruits.All(f => f.completelyShredded), 400);
        r.Hold(false);
        r.S.K.Game.StepUntil(() => dish.MealPlatesAvailableCount == 1, 60);
        glass.Sent();
        r.S.Step();
        Assert.Equal(1, dish.MealPlatesAvailableCount);
        Assert.Equal(g.glasses.Count, g.glasses.Distinct().Count());

        // The next glass is on its way when a boost starts a new batch: it is given back, not delivered.
        r.S.K.Game.StepUntil(() => g._state == BlenderMiniGame.State.WaitingFruitsThrow, 200);
        r.S.Step(30);
        var next = Assert.Single(g.currentGlasses);
        r.Hold(true);
        r.S.K.Game.StepUntil(() => g.currentFruits.All(f => f.completelyShredded), 400);
        r.Hold(false);
        r.S.Step();
        Assert.True(next.Sending);
        r.S.K.Game.Publisher.Script(WorktopMiniGame.BoostPlacement, AdOutcome.Success);
        g.ShowRV_BoostMode();
        r.S.Step();
        Assert.True(g.boostModeActive);
        Assert.False(next.Sending);
        next.Sent();
        r.S.Seconds(1);
        Assert.Equal(1, dish.MealPlatesAvailableCount);
        Assert.Equal(r.S.K.Owned(glassKind), r.S.K.Everywhere(glassKind));
        Assert.False(g.Juicing(0));
        Assert.All(g.jarJuices, j => Assert.False(j!.Visible)); // the new batch starts with empty jars
    }

    [Fact]
    public void Boost_shows_the_second_blender_and_fills_two_glasses_and_leaving_with_them_on_their_way_delivers_none()
    {
        var (r, w, g) = OpenBlender(withoutCleaning: false, cap: 3);
        var glassKind = r.S.K.Glass;
        var dish = r.S.K.Juice;
        r.S.K.Game.Publisher.Script(WorktopMiniGame.BoostPlacement, AdOutcome.Success);
        g.ShowRV_BoostMode();
        r.S.Step();
        Assert.True(g.boostBlender!.ActiveSelf);
        r.S.K.Game.StepUntil(() => g._state == BlenderMiniGame.State.WaitingFruitsThrow && g.currentGlasses.Count == 2, 200);
        r.S.Step(30);
        Assert.Equal(2, g.currentFruits.Count);
        Assert.Equal(1, glassKind.CleanCount);
        r.Hold(true);
        r.S.K.Game.StepUntil(() => g.currentFruits.All(f => f.completelyShredded), 400);
        Assert.All(g.currentGlasses, x => Assert.Equal(1f, x.FillAmount));
        r.Hold(false);
        r.S.Step();
        Assert.True(g.currentGlasses.All(x => x.Sending));
        var flying = g.currentGlasses.ToList();
        r.S.K.Game.Ui.Click(g.exitButton!.SceneObject.GetComponent<Engine.UI.Button>()!);
        Assert.False(w.miniGameOngoing);
        Assert.False(g.boostBlender.ActiveSelf);
        foreach (var x in flying) x.Sent();
        r.S.Seconds(1);
        Assert.Equal((0, 0), (dish.MealPlatesAvailableCount, dish.MealPlatesInPreparationCount));
        Assert.Equal(3, glassKind.CleanCount);
        Assert.Equal(r.S.K.Owned(glassKind), r.S.K.Everywhere(glassKind));
        Assert.Equal(20, g.glasses.Count);
        Assert.Equal(20, g.fruits.Count);
    }
}
