/*
 * Builds small restaurants with doors, steps the game by hand and checks the goal sign, the
 * payment and the opening. A RestaurantFixture takes a seed callback, which writes preferences,
 * and a build callback, which is where AddDoors wires the scene; both are given before Start is
 * called. AtThePayingPoint packs the common case, a door with its goal met. Paying tests move the
 * player to PointOf the door and run physics steps, while opening tests then advance timed frames
 * with Seconds. Preferences carry progress between fixtures, and the camera checks go through the
 * shared CamPointFocus and MixingCameraController instances.
 */
using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Physics;
using KitchenLoop.Engine.Preferences;
using KitchenLoop.Engine.Rendering;
using KitchenLoop.Game.Cameras;
using KitchenLoop.Game.Core;
using KitchenLoop.Game.Restaurant;

namespace KitchenLoop.Game.Tests.Restaurant;

/// <summary>
/// The doors between restaurants: the goal sign, paying the next restaurant's price at the paying point
/// (kept in the save across leaving and restarts), what unlocks, and the opening with its camera flight.
/// </summary>
public class TransitionDoorTests
{
    /// <summary>
    /// Far above the price of a door, so payment is not cut short by the balance. Whole numbers of
    /// this size are exact in a float, which lets the tests compare Rich - 20 without a tolerance.
    /// </summary>
    private const float Rich = 1_000_000f;

    /// <summary>
    /// Gives every restaurant of the fixture a right door 30 to the right of its middle (its paying point
    /// 2 inside, a barrier, a sign and a camera target) and every restaurant but the first a left door.
    /// </summary>
    private static void AddDoors(RestaurantFixture f)
    {
        // The opening tests read CamPointFocus.Instance, so the scene needs one focus view with a
        // virtual camera below it, whatever the number of restaurants.
        var focus = new SceneObject("Focus view").AddComponent<CamPointFocus>();
        new SceneObject("Focus camera", focus.Transform).AddComponent<KitchenLoop.Engine.CameraRig.VirtualCamera>();
        for (int r = 0; r < f.Restaurants.Length; r++)
        {
            var manager = f.Restaurants[r];
            manager.rightTransitionDoorAnim = Door(manager.SceneObject.Transform, "Right door", 30, TransitionDoor.TransitionDoorSide.RIGHT);
            if (r > 0) manager.leftTransitionDoorAnim = Door(manager.SceneObject.Transform, "Left door", -30, TransitionDoor.TransitionDoorSide.LEFT);
            var spawn = new SceneObject("Spawn", manager.SceneObject.Transform);
            // Set off from the restaurant's middle, so the camera flight, which ends 10 above this
            // spawn, has a distinct place to reach.
            spawn.Transform.LocalPosition = new Vector3(0, 0, 5);
            manager.playerSpawn = spawn.Transform;
        }
    }

    /// <summary>
    /// Wires one door by hand: leaf and barrier for the animation, sign with its two texts, paying
    /// point, trigger and camera target. The parts are children of the door object, so their
    /// positions are relative to it and x alone places the whole door.
    /// </summary>
    private static TransitionDoor Door(Transform parent, string name, float x, TransitionDoor.TransitionDoorSide side)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = new Vector3(x, 0, 0);
        var leaf = new SceneObject("Leaf", o.Transform);
        var barrier = new SceneObject("Barrier", o.Transform).AddComponent<BoxCollider>();
        var anim = o.AddComponent<DoorAnimation>();
        anim.leaves = new[] { leaf.Transform };
        anim.openAngles = new[] { 90f };
        anim.barrier = barrier;
        var door = o.AddComponent<TransitionDoor>();
        door.side = side;
        door.anim = anim;
        var sign = new SceneObject("Sign", o.Transform);
        door.goalCanvasGO = sign;
        door.currentCountText = new SceneObject("Current", sign.Transform).AddComponent<WorldText>();
        door.goalCountText = new SceneObject("Goal", sign.Transform).AddComponent<WorldText>();
        var point = new SceneObject("Point", o.Transform);
        point.Transform.LocalPosition = new Vector3(-2, 0, 0);
        // Point and trigger both start switched off. A test that later finds the point active
        // therefore knows the door brought it out, and did not merely find it as built.
        point.SetActive(false);
        door.spendMoneyPoint = point;
        var trigger = o.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = 0.9f;
        // Same x offset as the paying point. A player placed at the point's position is 0.5 below
        // this centre, within the radius of 0.9, so setting the position is enough to stand on it.
        trigger.Center = new Vector3(-2, 0.5f, 0);
        trigger.Enabled = false;
        door._collider = trigger;
        door.camPointTarget = new SceneObject("Camera target", o.Transform).AddComponent<CamPointTarget>();
        return door;
    }

    /// <summary>Restaurant 1 unlocked and entered, with its goal of 2 tables met: its door's paying point is out.</summary>
    private static RestaurantFixture AtThePayingPoint(Action<PreferenceStore>? seed = null, PreferenceStore? savedGame = null, float balance = Rich)
    {
        // The common keys are written first and the caller's seed runs after them, so a test can
        // add a key, such as the door's price, or replace one of these values.
        var f = new RestaurantFixture(savedGame: savedGame, seed: s =>
        {
            s.SetInt(RestaurantManager.UnlockedKey("R1"), 1);
            s.SetInt(RestaurantTransitionManager.ActiveRestaurantKey, 1);
            // A remaining price of 0 is how a chunk counts as bought. Chunks 0 and 1 meet the goal
            // of 2 set in the build callback below.
            for (int i = 0; i < 2; i++) s.SetInt(Chunk.MoneyRemainingKey("R1", i), 0);
            seed?.Invoke(s);
        }, build: fx =>
        {
            AddDoors(fx);
            fx.Restaurants[1].data.tablesCountToHaveToUnlockNextRestaurant = 2;
        }).Start();
        // Set after Start, so each fixture begins with exactly this balance, even one built on an
        // earlier saved game.
        f.SetBalance(balance);
        return f;
    }

    private static TransitionDoor RightDoor(RestaurantFixture f, int r) => f.Restaurants[r].rightTransitionDoorAnim!;

    /// <summary>
    /// World position, so it already includes the offsets of the door and of its restaurant, and
    /// can be given straight to the player.
    /// </summary>
    private static Vector3 PointOf(TransitionDoor door) => door.spendMoneyPoint!.Transform.Position;

    // ---- the goal sign ----

    [Theory]
    [InlineData(9, 2, true, "7")]  // terrace chunks are not counted
    [InlineData(3, 0, true, "3")]
    [InlineData(3, 0, false, null)] // a restaurant without a table goal shows no sign
    public void The_goal_sign_counts_bought_tables_outside_the_terrace(int bought, int onTerrace, bool haveGoal, string? shown)
    {
        // Ten chunks leave at least one unbought in each case. With 9 bought and the first 2 on
        // the terrace the sign reads 7; the purchase at the end makes it 8, still short of the
        // goal of 9.
        var f = new RestaurantFixture(restaurants: 3, chunksEach: 10, seed: s =>
        {
            s.SetInt(RestaurantManager.UnlockedKey("R1"), 1);
            for (int i = 0; i < bought; i++) s.SetInt(Chunk.MoneyRemainingKey("R1", i), 0);
        }, build: fx =>
        {
            AddDoors(fx);
            var r1 = fx.Restaurants[1];
            r1.data.haveTablesCountGoal = haveGoal;
            r1.data.tablesCountToHaveToUnlockNextRestaurant = 9;
            var chunks = r1.allChunkParent!.GetComponentsInChildren<Chunk>(includeInactive: true).ToArray();
            for (int i = 0; i < onTerrace; i++) chunks[i].onTerrace = true;
        }).Start();

        var door = RightDoor(f, 1);
        // A null expected text stands for no sign at all, so that case ends here, before the texts
        // are read.
        Assert.Equal(shown != null, door.goalCanvasGO!.ActiveSelf);
        if (shown == null) return;
        Assert.Equal(shown, door.currentCountText!.Text);
        Assert.Equal("/9", door.goalCountText!.Text);
        // Buying one more chunk (not on the terrace) counts at once.
        f.Restaurants[1].data.chunks.First(c => !c.unlocked && !c.onTerrace).Unlocking(false, true);
        Assert.Equal((int.Parse(shown) + 1).ToString(), door.currentCountText.Text);
    }

    /// <summary>
    /// Only R1 is seeded as unlocked, which gives both kinds of door in one scene: the pair between
    /// restaurants 0 and 1 must be open, the pair between 1 and 2 shut. Both sides are checked
    /// because each restaurant has its own door object for the same passage.
    /// </summary>
    [Fact]
    public void Doors_to_a_restaurant_already_unlocked_stand_open_at_start_without_a_sign()
    {
        var f = new RestaurantFixture(seed: s => s.SetInt(RestaurantManager.UnlockedKey("R1"), 1), build: AddDoors).Start();
        // Restaurant 0 leads to the unlocked restaurant 1: open, no sign; restaurant 1's left door the same.
        Assert.True(RightDoor(f, 0).anim!.IsOpen);
        Assert.False(RightDoor(f, 0).anim!.barrier!.Enabled);
        Assert.False(RightDoor(f, 0).goalCanvasGO!.ActiveSelf);
        Assert.True(f.Restaurants[1].leftTransitionDoorAnim!.anim!.IsOpen);
        // Restaurant 1 leads to the locked restaurant 2: shut, with its sign; the last one leads nowhere.
        Assert.False(RightDoor(f, 1).anim!.IsOpen);
        Assert.True(RightDoor(f, 1).anim!.barrier!.Enabled);
        Assert.True(RightDoor(f, 1).goalCanvasGO!.ActiveSelf);
        Assert.False(f.Restaurants[2].leftTransitionDoorAnim!.anim!.IsOpen);
        // A door that already stands open has nothing to sell, so its paying point must stay away.
        Assert.False(RightDoor(f, 0).PointShown);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)] // the tutorial opens the way on from the first restaurant itself
    public void In_the_first_restaurant_the_point_comes_out_at_the_goal_unless_the_tutorial_leads_on(bool tutorial, bool pointShown)
    {
        // The goal is 2 tables and none is seeded as bought, so the first purchase below must
        // leave the point hidden and the second is the one that can bring it out.
        var f = new RestaurantFixture(build: fx =>
        {
            AddDoors(fx);
            fx.Restaurants[0].data.tablesCountToHaveToUnlockNextRestaurant = 2;
            fx.Restaurants[0].tutorialOpensTheWay = tutorial;
        }).Start();
        var door = RightDoor(f, 0);
        f.Chunk(0, 0).Unlocking(false, true);
        Assert.False(door.PointShown);
        f.Chunk(0, 1).Unlocking(false, true);
        Assert.Equal(pointShown, door.PointShown);
        // Sign and point exclude each other. Where the tutorial leads on, the sign stays up
        // although the goal is met, because no point has taken its place.
        Assert.Equal(!pointShown, door.goalCanvasGO!.ActiveSelf);
    }

    // ---- paying ----

    [Fact]
    public void Standing_on_the_point_pays_the_fresh_price_bit_by_bit_keeps_it_across_leaving_and_a_restart_and_unlocks_the_next()
    {
        var f = AtThePayingPoint();
        var door = RightDoor(f, 1);
        Assert.True(door.PointShown);
        Assert.True(door.spendMoneyPoint!.ActiveSelf);
        Assert.False(door.goalCanvasGO!.ActiveSelf);
        Assert.Equal(TransitionDoor.DefaultPrice, door.priceRemaining);

        // The enter and stay events carry the price still to pay, while exit carries nothing and
        // is only counted. The lists keep the order, so the last stay value can be compared with
        // the price after the last payment.
        var entered = new List<int>();
        var stays = new List<int>();
        int exits = 0;
        door.OnPointEnter.AddListener(entered.Add);
        door.OnPointStay.AddListener(stays.Add);
        door.OnPointExit.AddListener(() => exits++);

        f.Player.Transform.Position = PointOf(door);
        // One step is enough for the enter event, and it must report the full 10000, before
        // anything is taken.
        f.PhysicsSteps(1);
        Assert.Equal(new[] { 10000 }, entered);
        // A second of waiting, then ten steps of 2 (the step of 2 grows slowly at first).
        f.PhysicsSteps(60);
        Assert.Equal(9980, door.priceRemaining);
        Assert.Equal(Rich - 20, f.Money.moneyData.Value);
        // The saved price is read while the player still stands on the point: each payment has to
        // reach the preferences at once, not on leaving. The fallback of -1 makes a missing key
        // fail.
        Assert.Equal(9980, f.Prefs.GetInt(TransitionDoor.PriceKey(1), -1));
        Assert.Equal(9980, stays[^1]);

        // Leaving keeps what was paid; the price is already saved.
        f.StepOff();
        Assert.Equal(1, exits);
        // Steps spent off the point must neither take more nor reset what was paid.
        f.PhysicsSteps(100);
        Assert.Equal(9980, f.Prefs.GetInt(TransitionDoor.PriceKey(1), -1));

        // Back on the point for a while, then the game is closed in the middle of paying.
        f.Player.Transform.Position = PointOf(door);
        f.PhysicsSteps(200);
        int left = f.Prefs.GetInt(TransitionDoor.PriceKey(1), -1);
        // Between 1 and 9979 means this second stay has paid something but not finished, which the
        // restart below depends on.
        Assert.InRange(left, 1, 9979);
        float spent = Rich - f.Money.moneyData.Value;
        // Money and price must move together: what left the balance equals what came off the
        // 10000, with nothing lost between steps.
        Assert.Equal(10000 - left, (int)spent);

        // Starts a second game on the first one's preferences. The helper writes its usual keys
        // again but not the price key, so the remaining price can only come from the save. The
        // balance is back at Rich, so finishing must cost exactly what was left.
        var g = AtThePayingPoint(savedGame: f.Prefs, seed: _ => { });
        var again = RightDoor(g, 1);
        Assert.Equal(left, again.priceRemaining);
        Assert.True(again.PointShown);
        Assert.False(g.Restaurants[2].Unlocked);
        g.Player.Transform.Position = PointOf(again);
        // Stops at the frame that unlocks, with 2000 as the upper bound so that a payment that
        // gets stuck cannot run for ever.
        g.Game.StepUntil(() => g.Restaurants[2].Unlocked, 2000);

        // Paid to the coin: the restaurant behind the door is unlocked and saved, the point put away.
        Assert.Equal(Rich - left, g.Money.moneyData.Value);
        Assert.Equal(0, g.Prefs.GetInt(TransitionDoor.PriceKey(1), -1));
        Assert.Equal(1, g.Prefs.GetInt(RestaurantManager.UnlockedKey("R2"), 0));
        Assert.True(g.Restaurants[2].SubPartsInitialised);
        Assert.False(again.PointShown);
        Assert.False(again.spendMoneyPoint!.ActiveSelf);
        // Unlocking must not move the player's restaurant on: 1 stays the active one although 2 is
        // now open.
        Assert.Equal(1, g.Transitions.ActiveRestaurantID);
        // Standing on takes nothing more.
        g.PhysicsSteps(100);
        Assert.Equal(Rich - left, g.Money.moneyData.Value);
    }

    [Fact]
    public void The_point_never_takes_more_than_the_balance_and_waits_without_money()
    {
        // 3000 against a price of 10000: the payment has to end at a balance of exactly 0 with
        // 7000 left, even where the last step would ask for more than remains.
        var f = AtThePayingPoint(balance: 3000);
        var door = RightDoor(f, 1);
        f.Player.Transform.Position = PointOf(door);
        f.PhysicsSteps(1000);
        Assert.Equal(0f, f.Money.moneyData.Value);
        Assert.Equal(7000, door.priceRemaining);
        Assert.False(f.Restaurants[2].Unlocked);
        // Without money standing there counts for nothing.
        float stood = door.timeInside;
        // The time inside must stand still too. If it ran on without money, waiting at the point
        // would count towards later payments.
        f.PhysicsSteps(100);
        Assert.Equal(stood, door.timeInside);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-2000)]
    public void A_price_already_paid_unlocks_on_the_first_step_on_the_point_without_money_and_spends_nothing(int stored)
    {
        // The price is settled but R2 is still locked, a state that rewards can leave behind. The
        // point must come out all the same, since stepping on it is what unlocks here, and the
        // balance of 0 shows that no money is needed.
        var f = AtThePayingPoint(seed: s => s.SetInt(TransitionDoor.PriceKey(1), stored), balance: 0);
        var door = RightDoor(f, 1);
        Assert.True(door.PointShown);
        f.Player.Transform.Position = PointOf(door);
        f.PhysicsSteps(2);
        Assert.True(f.Restaurants[2].Unlocked);
        Assert.Equal(0f, f.Money.moneyData.Value);
        // The stored value must stay as it was, -2000 included, rather than be raised to 0. The
        // fallback of 1 is neither case, so a deleted key would show.
        Assert.Equal(stored, f.Prefs.GetInt(TransitionDoor.PriceKey(1), 1));
        Assert.False(door.PointShown);
    }

    [Fact]
    public void The_ad_reward_takes_5000_off_without_money_and_with_3000_left_unlocks_leaving_minus_2000()
    {
        // The player is not on the point and has only 50, so the price can come down through the
        // reward alone: 8000 to 3000, then to -2000. The result is not cut off at 0, and reaching
        // or passing 0 is what unlocks.
        var f = AtThePayingPoint(seed: s => s.SetInt(TransitionDoor.PriceKey(1), 8000), balance: 50);
        f.Transitions.GetReward();
        Assert.Equal(3000, f.Prefs.GetInt(TransitionDoor.PriceKey(1), 0));
        Assert.False(f.Restaurants[2].Unlocked);
        f.Transitions.GetReward();
        Assert.Equal(-2000, f.Prefs.GetInt(TransitionDoor.PriceKey(1), 0));
        Assert.True(f.Restaurants[2].Unlocked);
        Assert.Equal(50f, f.Money.moneyData.Value);
    }

    [Fact]
    public void A_door_unlocks_the_restaurant_it_leads_to_whichever_is_active_and_a_step_never_raises_the_price()
    {
        // No active restaurant is seeded, so 0 is active while the door under test belongs to 1.
        // Four restaurants leave one behind the door's target, which shows that exactly the next
        // one is unlocked.
        var f = new RestaurantFixture(restaurants: 4, seed: s =>
        {
            s.SetInt(RestaurantManager.UnlockedKey("R1"), 1);
            s.SetInt(TransitionDoor.PriceKey(1), 100);
        }, build: AddDoors).Start();
        Assert.Equal(0, f.Transitions.ActiveRestaurantID);
        var door = RightDoor(f, 1);

        // The result tells whether the price is now paid. A negative amount would raise the price
        // if it were subtracted, and NaN fails every ordinary comparison, so both must be turned
        // away with the 100 untouched.
        Assert.False(door.SpendMoneyToUnlock(-50f));
        Assert.False(door.SpendMoneyToUnlock(float.NaN));
        Assert.Equal(100, door.priceRemaining);
        Assert.True(door.SpendMoneyToUnlock(100f));
        Assert.True(f.Restaurants[2].Unlocked);
        Assert.False(f.Restaurants[3].Unlocked);

        // The last restaurant's door leads nowhere: paying it unlocks nothing.
        f.Restaurants[3].UnlockRestaurant();
        var last = RightDoor(f, 3);
        // For the last restaurant the next one is itself. Paying still reports true, but there is
        // no further restaurant to open.
        Assert.Same(last.myRestaurantData, last.nextRestaurantData);
        Assert.True(last.SpendMoneyToUnlock(TransitionDoor.DefaultPrice));
    }

    // ---- the opening ----

    private const double Dt = 0.02;

    /// <summary>
    /// Rounds rather than truncates: a quotient such as 0.9 / 0.02 may land just under 45 in
    /// floating point, and a lost frame would shift the checks that follow.
    /// </summary>
    private static void Seconds(RestaurantFixture f, double seconds) => f.Game.Step((int)Math.Round(seconds / Dt), Dt);

    /// <summary>
    /// Time counts from the unlock: camera at 1 s, doors at 2 s, flight from 4 to 5 s, return from
    /// 6 to 7 s. The steps add up to checks at 0.9, 1.1, 2.1, 3.1, 4.5, 5.3 and 7.2 s, each beside
    /// a change or within a phase, so altering one wait moves all the later ones.
    /// </summary>
    [Fact]
    public void Paying_the_door_opens_both_doors_with_a_camera_flight_to_the_next_restaurant_and_back()
    {
        var f = AtThePayingPoint(seed: s => s.SetInt(TransitionDoor.PriceKey(1), 10));
        var door = RightDoor(f, 1);
        var left = f.Restaurants[2].leftTransitionDoorAnim!;
        var focus = CamPointFocus.Instance;
        var target = door.camPointTarget!.Transform;
        // A Vector3 is a value, so this keeps the starting place. It is needed because the flight
        // moves the target object itself while the focus view goes on following it.
        var targetAtRest = target.Position;
        f.Player.Transform.Position = PointOf(door);
        f.Game.StepUntil(() => f.Restaurants[2].Unlocked, 200);
        Assert.True(door.Opening);

        // 1 s: the camera goes to the door's target; nothing opens yet.
        Seconds(f, 0.9);
        Assert.False(focus.active);
        Seconds(f, 0.2);
        Assert.True(focus.active);
        Assert.Same(target, focus.currentTarget);
        Assert.False(door.anim!.IsPlaying);
        // 2 s: the sign shrinks away and both doors swing open; they stand open a clip later.
        Seconds(f, 1.0);
        Assert.True(door.anim.IsPlaying);
        Assert.True(left.anim!.IsPlaying);
        // The barrier must block until the swing is over, so the player cannot walk through a door
        // that is half open.
        Assert.True(door.anim.barrier!.Enabled);
        Seconds(f, 1.0);
        Assert.True(door.anim.IsOpen);
        Assert.False(door.anim.barrier.Enabled);
        Assert.True(left.anim.IsOpen);
        Assert.False(door.goalCanvasGO!.ActiveSelf);
        Assert.Equal(targetAtRest, target.Position);

        // 4 s: a one-second flight, eased, to 10 over the next restaurant's spawn (half way at 4.5 s).
        var over = f.Restaurants[2].playerSpawn!.Position + new Vector3(0, 10, 0);
        Seconds(f, 1.4);
        // Share of the way covered, from 0 at rest to 1 over the spawn. An eased flight is still
        // about half way at half time, and the margin of 0.05 allows for whole frames.
        float along = Vector3.Distance(targetAtRest, target.Position) / Vector3.Distance(targetAtRest, over);
        Assert.InRange(along, 0.45f, 0.55f);
        Seconds(f, 0.8);
        Assert.True(Vector3.Distance(over, target.Position) < 0.01f, $"{target.Position}");
        Assert.True(focus.active);
        // 6 s: back over one second to 5 over the player, who may have walked meanwhile.
        f.Player.Transform.Position += new Vector3(0, 0, 3);
        // The player was moved at 5.3 s, before the return starts, so ending 5 above the new
        // position shows that the return does not aim at a place noted earlier. At 7.2 s it is
        // over and the focus is released.
        Seconds(f, 1.9);
        Assert.True(Vector3.Distance(f.Player.Transform.Position + new Vector3(0, 5, 0), target.Position) < 0.01f);
        Assert.False(focus.active);
        Assert.False(door.Opening);
    }

    [Theory]
    [InlineData(false, 1.0)]                        // nothing in the way
    [InlineData(true, TransitionDoor.CameraWaitLimit + 1.0)] // a focus that is never given back only delays it
    public void The_opening_waits_for_a_focus_view_but_not_for_ever(bool leftoverFocus, double cameraAt)
    {
        // A stored price of 0 unlocks as soon as the player steps on the point, so hardly any time
        // goes into paying before the opening starts.
        var f = AtThePayingPoint(seed: s => s.SetInt(TransitionDoor.PriceKey(1), 0));
        var door = RightDoor(f, 1);
        // Only the mixing camera's index is set and no focus target is active. The opening takes
        // this for a view in use and waits, but may take over once the limit has passed.
        if (leftoverFocus) MixingCameraController.Instance.currentCamID = TransitionDoor.FocusCameraIndex;
        f.Player.Transform.Position = PointOf(door);
        f.Game.StepUntil(() => f.Restaurants[2].Unlocked, 200);
        // Looks 0.1 s before and 0.1 s after the expected moment, which pins the camera's start to
        // a window of 0.2 s in both cases.
        Seconds(f, cameraAt - 0.1);
        Assert.False(CamPointFocus.Instance.active);
        Seconds(f, 0.2);
        Assert.True(CamPointFocus.Instance.active);
        Seconds(f, 6);
        Assert.True(door.anim!.IsOpen);
        Assert.False(door.Opening);
    }

    [Fact]
    public void A_cooking_game_holding_the_view_past_the_wait_keeps_it_and_the_doors_open_without_the_flight()
    {
        var f = AtThePayingPoint(seed: s => s.SetInt(TransitionDoor.PriceKey(1), 0));
        var door = RightDoor(f, 1);
        var worktopView = new SceneObject("Worktop view", f.Game.World.ActiveScene).AddComponent<CamPointTarget>();
        // Unlike a leftover index, this claims the focus with a target of its own and makes it
        // active. That is what the opening must respect even after its wait has run out.
        worktopView.SetActiveTarget(aiming: true, forceActive: true);
        worktopView.ActivateCamera();
        MixingCameraController.Instance.currentCamID = TransitionDoor.FocusCameraIndex;
        f.Player.Transform.Position = PointOf(door);
        f.Game.StepUntil(() => f.Restaurants[2].Unlocked, 200);
        // The wait limit plus 8 s is longer than a whole opening with its flight, so a camera
        // taken late would have shown by now.
        Seconds(f, TransitionDoor.CameraWaitLimit + 8);
        Assert.True(door.anim!.IsOpen);
        Assert.False(door.Opening);
        Assert.True(CamPointFocus.Instance.active);
        // Being active is not enough to prove the point, as the door's flight would also make the
        // focus active. The target must still be the worktop's.
        Assert.Same(worktopView.Transform, CamPointFocus.Instance.currentTarget);
    }
}
