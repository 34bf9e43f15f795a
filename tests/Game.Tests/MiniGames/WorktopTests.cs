/*
 * Walks a cook into and out of worktops in a simulated kitchen, and checks what the bubbles, the
 * camera and the dish counters do. Each test builds its own WorktopRig, moves the cook or a fake
 * chief, advances the game by frames or seconds, and then reads the public state. The gauge tests
 * open the burger game first and then tap through the pointer input, so a tap takes the path of a
 * real press. The mission test skips the cook and calls StartPreparation and MealPrepared on the
 * worktops directly.
 */
using KitchenLoop.Game.Core;
using KitchenLoop.Game.Service;
using Orv;

namespace KitchenLoop.Game.Tests.MiniGames;

/// <summary>Entering and leaving a worktop, its refusals, its automatic close and its cooks.</summary>
public sealed class WorktopTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and disposes it afterwards. DVR is reached
    /// statically and would outlive the test, so it is given a fresh config service here and no
    /// test inherits another's settings.
    /// </summary>
    public void Dispose() => DVR.Reset(new RemoteConfigService());

    /// <summary>
    /// The first visit stops at 1.9 s, just short of the delay, and must leave no trace. The second
    /// visit is timed from zero: had the first wait been kept, the game would open after about 0.1
    /// s and the 2.0 s check would fail.
    /// </summary>
    [Fact]
    public void Leaving_before_two_seconds_opens_nothing_and_staying_two_seconds_flies_the_camera_onto_the_game()
    {
        var r = new WorktopRig();
        var w = r.BurgerWorktop;
        r.WalkInto(w);
        Assert.True(w.connectionBubble!.showed);
        Assert.False(w.mealBubble!.showed);
        r.S.Seconds(1.9);
        r.WalkAway();
        Assert.False(w.miniGameOngoing);
        Assert.False(w.connecting);
        Assert.True(w.mealBubble.showed);
        Assert.False(w.connectionBubble.showed);
        Assert.Equal(0, r.Focused);

        r.WalkInto(w);
        double entered = r.S.Now;
        r.S.K.Game.StepUntil(() => w.miniGameOngoing, 200);
        // Compared at one decimal, which absorbs the frame or so that StepUntil needs to notice
        // the change.
        Assert.Equal(2.0, r.S.Now - entered, 1);
        Assert.True(r.Burger.playing);
        Assert.Equal(1, r.Focused);
        Assert.True(r.Focus.active);
        Assert.Same(r.Burger.camPointTarget!.Transform, r.Focus.currentTarget);
        Assert.True(r.Player.hiden);
        Assert.True(w.heatBarCanvas!.ActiveSelf);
        Assert.True(r.Burger.exitCanvas!.ActiveSelf);
        // The target is the height of the heat bar's marker, which the rig's kitchen puts at 0.6.
        Assert.Equal(0.6f, r.Burger.targetPercentage, 4);

        // Leaving the zone while cooking changes nothing; the exit button ends the game.
        r.WalkAway();
        Assert.True(w.miniGameOngoing);
        Assert.True(r.S.K.Game.Ui.Click(r.Burger.exitButton!.SceneObject.GetComponent<Engine.UI.Button>()!));
        Assert.False(w.miniGameOngoing);
        Assert.False(r.Burger.playing);
        Assert.False(r.Focus.active);
        Assert.Equal(1, r.Unfocused);
        Assert.False(r.Player.hiden);
        Assert.False(w.heatBarCanvas.ActiveSelf);
        Assert.True(w.mealBubble.showed);
    }

    [Fact]
    public void A_full_dish_fills_the_full_bubble_and_keeps_the_game_shut_until_the_cook_leaves()
    {
        // The cap of 2 together with two cooked burgers puts the dish at its limit before the cook
        // arrives.
        var r = new WorktopRig(withoutCleaning: true, cap: 2);
        r.S.Cooked(r.S.K.Burger, 2);
        var w = r.BurgerWorktop;
        r.WalkInto(w);
        Assert.True(w.connectionBubbleFull!.showed);
        Assert.False(w.connectionBubble!.showed);
        r.S.Seconds(1);
        // The bubble fills over the same two seconds as a normal entry, so one second gives 0.5;
        // the margin is for frame steps.
        Assert.InRange(w.connectionBubbleFull.fillImage!.FillAmount, 0.45f, 0.55f);
        // Four seconds in all, twice the entry delay, so a game that was merely late would have
        // opened by now.
        r.S.Seconds(3);
        Assert.False(w.miniGameOngoing);
        Assert.True(w.connectionBubbleFull.showed);
        Assert.True(w.connectionBubbleFull.secondIconShown);
        r.WalkAway();
        Assert.False(w.connectionBubbleFull.showed);
        Assert.True(w.mealBubble!.showed);
        Assert.Equal(0, r.Focused);
    }

    [Fact]
    public void Without_a_clean_container_the_washing_regime_shows_the_not_enough_bubble()
    {
        // With washing on, the two dishes share the same two plates. One burger and one broccoli
        // use both up while each dish is still below its cap of 2, so the refusal comes from the
        // missing container and the full bubble must stay hidden.
        var r = new WorktopRig(withoutCleaning: false, cap: 2);
        r.S.Cooked(r.S.K.Burger, 1);
        r.S.Cooked(r.S.K.Broccoli, 1); // both plates of the kind are in use
        Assert.Equal(0, r.S.K.Plate.CleanCount);
        r.WalkInto(r.BurgerWorktop);
        r.S.Seconds(2.5);
        Assert.False(r.BurgerWorktop.miniGameOngoing);
        Assert.True(r.BurgerWorktop.connectionBubbleNotEnough!.showed);
        Assert.False(r.BurgerWorktop.connectionBubbleFull!.showed);
    }

    /// <summary>
    /// The smallest cook a worktop can deal with: it counts its interruptions and releases its
    /// worktop when told to stop.
    /// </summary>
    private sealed class FakeChief : IWorktopChief
    {
        public Worktop? On;
        public int Interrupted;
        public void Interruption()
        {
            Interrupted++;
            // The release happens inside the interruption, which is why the worktop has no chief
            // left once the player's game is open. Clearing On afterwards keeps a second
            // interruption from releasing the worktop again.
            On?.UntargettedByChief(this);
            On = null;
        }
    }

    [Fact]
    public void The_players_game_interrupts_the_cook_on_the_worktop_and_cooks_only_choose_free_worktops()
    {
        var r = new WorktopRig();
        var w = r.BurgerWorktop;
        var chief = new FakeChief { On = w };
        Assert.True(w.AvailableForChief);
        w.TargettedByChief(chief);
        Assert.False(w.AvailableForChief);
        r.Open(w);
        Assert.Equal(1, chief.Interrupted);
        Assert.False(w.chiefOnMe);
        Assert.Null(w.chiefOnMeInstance);
        Assert.False(w.AvailableForChief); // the player's game runs

        // A cook's delivery counts as ready plates without touching the player's game.
        var other = r.BroccoliWorktop;
        var cook = new FakeChief { On = other };
        other.TargettedByChief(cook);
        other.StartPreparation(1);
        // One plate moves from in preparation to available: the counts go from 1 and 0 to 0 and 1.
        Assert.Equal(1, r.S.K.Broccoli.MealPlatesInPreparationCount);
        other.MealPrepared(1);
        other.UntargettedByChief(cook);
        Assert.Equal(1, r.S.K.Broccoli.MealPlatesAvailableCount);
        Assert.Equal(0, r.S.K.Broccoli.MealPlatesInPreparationCount);
        Assert.True(other.AvailableForChief);
    }

    /// <summary>
    /// Pairing goes by order: the rig creates the burger worktop first, so it gets the first dish
    /// and the broccoli worktop the second.
    /// </summary>
    [Fact]
    public void The_manager_pairs_worktops_with_the_dishes_in_order_and_each_slot_shows_its_dish()
    {
        var r = new WorktopRig();
        Assert.Equal(new[] { r.BurgerWorktop, r.BroccoliWorktop }, r.Manager.worktops);
        Assert.Same(r.S.K.Burger, r.BurgerWorktop.foodPlateData);
        Assert.Same(r.S.K.Broccoli, r.BroccoliWorktop.foodPlateData);
        Assert.Same(r.S.K.Burger, r.BurgerWorktop.foodPickerSlot!.foodData);
        Assert.Equal(10, r.BurgerWorktop.plates.Length);
        Assert.Equal(10, r.BurgerWorktop.platesForChiefs.Count);
        Assert.Same(r.BurgerWorktop, r.Manager.WorktopOf(r.S.K.Burger));
        Assert.Same(r.Manager, WorktopsManager.Of(r.S.K.Data));

        // A cook's interrupted preparation gives its container back (washing counts are checked elsewhere).
        r.BroccoliWorktop.StartPreparation(1);
        // Aborts three when only one is in preparation; the count stops at 0 and does not fall to
        // −2.
        r.BroccoliWorktop.AbortPreparation(3);
        Assert.Equal(0, r.S.K.Broccoli.MealPlatesInPreparationCount);
    }
}

/// <summary>The tap gauge of the mini-game base.</summary>
public sealed class TapGaugeTests : IDisposable
{
    public void Dispose() => DVR.Reset(new RemoteConfigService());

    /// <summary>
    /// Hangs a gauge on the burger game, opens the game and starts the gauge. The target is written
    /// after Open, because an opened game carries the marker's 0.6. The returned list gets one
    /// entry per finished gain, true for a success, and is subscribed before the gauge begins so
    /// that no result is missed.
    /// </summary>
    private static (WorktopRig r, List<bool> over) Gauge(float target)
    {
        var r = new WorktopRig();
        var game = r.Burger;
        var gauge = new Engine.Core.SceneObject("Gauge", game.exitCanvas!.Transform);
        game.circleGauge = gauge;
        game.circleGaugeFill = Engine.UI.UIFactory.CreateImage(gauge.Transform, "Fill", Engine.UI.UIAnchor.Center, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(100, 100), Engine.Core.Color.White);
        game.circleGaugeFill.RaycastTarget = false; // taps land on the game behind the gauge
        r.Open(r.BurgerWorktop);
        game.targetPercentage = target;
        var over = new List<bool>();
        game.CircleGaugeOver += over.Add;
        game.BeginCircleGauge();
        return (r, over);
    }

    /// <summary>
    /// One frame down and one frame up, so each call is a separate press and not one long hold.
    /// </summary>
    private static void Tap(WorktopRig r)
    {
        r.Hold(true);
        r.S.Step();
        r.Hold(false);
        r.S.Step();
    }

    [Fact]
    public void Quick_taps_complete_each_gain_and_with_a_target_of_half_the_fourth_gain_succeeds()
    {
        var (r, over) = Gauge(0.5f);
        // Five taps give four results, because the fifth only completes the fourth gain.
        for (int i = 0; i < 5; i++) Tap(r);
        // Each tap completes the previous gain: 0.15, 0.30, 0.45 fail, 0.60 succeeds and closes the gauge.
        Assert.Equal(new[] { false, false, false, true }, over);
        Assert.False(r.Burger.circleGauge!.ActiveSelf);
        Assert.Equal(0f, r.Burger.CircleGaugeFill);
    }

    [Fact]
    public void Seven_quick_taps_reach_a_full_gauge_and_without_taps_it_loses_a_third_of_a_unit_a_second()
    {
        var (r, over) = Gauge(1.1f); // never reached: the gauge stays open
        for (int i = 0; i < 7; i++) Tap(r);
        // No eighth tap follows to complete the seventh gain, so it has to finish by itself within
        // a few frames.
        r.S.K.Game.StepUntil(() => over.Count == 7, 20); // the last gain completes
        Assert.Equal(1f, r.Burger.CircleGaugeFill); // clamped, not 1.05
        r.S.Seconds(1);
        // From 1 to 0.70 at two decimals: the gauge lost about 0.3 in that second.
        Assert.Equal(0.7f, r.Burger.CircleGaugeFill, 2);
    }
}

/// <summary>Cooked plates count for the cooking missions of their own dish only.</summary>
public sealed class CookMissionTests : IDisposable
{
    public void Dispose() => DVR.Reset(new RemoteConfigService());

    /// <summary>
    /// Both missions sit in the same group and differ only in their food, so a plate credited by
    /// kind alone would raise both. Two burgers and one broccoli must give 2 and 1.
    /// </summary>
    [Fact]
    public void Each_plate_a_worktop_delivers_counts_for_the_cook_missions_of_its_dish()
    {
        var r = new WorktopRig();
        var k = r.S.K;
        var burgers = new Game.Missions.CookMissionData { name = "Burgers", missionType = Game.Missions.MissionData.MissionType.Quest, objectiveValue = 10, food = k.Burger };
        var broccolis = new Game.Missions.CookMissionData { name = "Broccolis", missionType = Game.Missions.MissionData.MissionType.Quest, objectiveValue = 10, food = k.Broccoli };
        var bank = new Game.Missions.MissionsBank
        {
            name = "Bank",
            questMissionsInOrder = new Game.Missions.MissionData[] { burgers, broccolis },
            missionGroupDatas = new[] { new Game.Missions.MissionsGroupData { name = "Cook", missionType = Game.Missions.MissionManager.MissionType.Cook_X_Dishes, questMissions = new Game.Missions.MissionData[] { burgers, broccolis } } },
        };
        k.Data.missionsBank = bank;
        bank.InitByRestaurantData(k.Data);
        var manager = new Engine.Core.SceneObject("Missions").AddComponent<Game.Missions.MissionManager>();
        manager.restaurantData = k.Data;
        // The worktops are not handed the manager; the restaurant data is the link set here
        // between a delivery and the missions.
        k.Data.missionManager = manager;

        r.BurgerWorktop.StartPreparation(2);
        r.BurgerWorktop.MealPrepared(2);
        r.BroccoliWorktop.StartPreparation(1);
        r.BroccoliWorktop.MealPrepared(1);
        Assert.Equal((2f, 1f), (burgers.CompletionValue, broccolis.CompletionValue));
        r.BurgerWorktop.MealPrepared(0); // nothing delivered, nothing counted
        Assert.Equal(2f, burgers.CompletionValue);
    }
}
