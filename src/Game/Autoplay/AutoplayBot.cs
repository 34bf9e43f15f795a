using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Input;
using KitchenLoop.Engine.UI;
using KitchenLoop.Engine.Navigation;
using KitchenLoop.Engine.Rendering;
using KitchenLoop.Game.MiniGames;
using KitchenLoop.Game.Money;
using KitchenLoop.Game.Restaurant;
using KitchenLoop.Game.Service;

namespace KitchenLoop.Game.Autoplay;

/// <summary>
/// A player made of code: before every frame it looks at what a player sees (the cook, the tables and their
/// orders, the ready plates at the pass, the bills on the floor, the pads and their prices, the mini-game's gas
/// and marker) and answers only with a player's input: the movement keys towards the next corner of a path on
/// the walkable surface, Space held and let go in the mini-games. It never writes game state; every rule it
/// meets is the real one. Its keys join the player's (<see cref="InputState.SetAssistKey"/>), so a player at
/// the window can still steer.
/// </summary>
public sealed partial class AutoplayBot
{
    public enum Goal { None, Cook, Fetch, Serve, Bills, Buy, Idle, Cash, Upgrade, Door, Cross, Vip, Terrace, Wash }

    /// <summary>Seconds between two choices of what to do (steering runs every frame).</summary>
    public const double ThinkSeconds = 0.25;
    /// <summary>Seconds without getting 0.3 m closer before the path is made again.</summary>
    public const double StuckSeconds = 2.5;
    /// <summary>Seconds a target may take before the bot gives it up for a while.</summary>
    public const double GiveUpSeconds = 40;
    public const double ShunSeconds = 20;

    private static readonly Key[] MoveKeys = { Key.W, Key.A, Key.S, Key.D };

    private readonly World _world;
    private readonly NavPath _path = new();
    private readonly Dictionary<object, double> _shunned = new();
    // The bills in play, looked up again at each choice into the same list.
    private readonly List<Billet> _bills = new();
    private Player? _player;
    private RestaurantTransitionManager? _restaurants;
    private double _nextThink = double.NegativeInfinity;
    private object? _targetObject;
    private Vector3 _target;
    private int _corner;
    private double _targetSince, _progressAt;
    private float _bestDistance;
    private float _pwm;
    private bool _holding;
    private double _nextReport = 60;
    private RestaurantManager? _worktopsOf;
    private WorktopsManager? _worktops;
    private double _detourUntil;
    private Vector2 _detour;
    private int _detourSide = 1;

    public AutoplayBot(World world) => _world = world;

    public Goal CurrentGoal { get; private set; }
    /// <summary>Where the bot is heading (the spot it stands on once there).</summary>
    public Vector3 Target => _target;
    /// <summary>The corners of the path being walked (the last is the target itself).</summary>
    public IReadOnlyList<Vector3> PathCorners => _path.corners;
    /// <summary>Times a path was made again because the cook stopped getting closer.</summary>
    public int Repaths { get; private set; }
    /// <summary>Targets given up because they took too long.</summary>
    public int GiveUps { get; private set; }
    // The back key is tapped: pressed one frame, let go the next.
    private bool _escapeHeld;

    /// <summary>The bot's hands for this frame: call after the host has copied its own input.</summary>
    public void Act(InputState input)
    {
        try { ActOrThrow(input); }
        catch (Exception e)
        {
            // A bot that trips must not stop the game under it: let go of everything and think again later.
            _world.Log.Exception("autoplay", e);
            Release(input);
            _nextThink = _world.Clock.Time + 1;
        }
    }

    private void ActOrThrow(InputState input)
    {
        double now = _world.Clock.Time;
        if (_player is not { IsDestroyed: false }) _player = _world.FindObjectOfType<Player>();
        if (_restaurants is not { IsDestroyed: false }) _restaurants = _world.FindObjectOfType<RestaurantTransitionManager>();
        if (_player is not { initiated: true } || _restaurants is not { initiated: true }) { Release(input); return; }
        var restaurant = _restaurants.ActiveRestaurant;
        NoticeCrossing(restaurant, now);
        if (now >= _nextReport) { _nextReport = now + 60; Report(restaurant, now); }
        if (!ReferenceEquals(restaurant, _worktopsOf)) { _worktopsOf = restaurant; _worktops = restaurant.SceneObject.GetComponentInChildren<WorktopsManager>(); }
        var worktops = _worktops;

        if (WashingOnScreen(input, restaurant, now)) return;

        // In a mini-game the cook cannot walk: hold while the food is on the heat and the gas under the marker.
        Worktop? cooking = null;
        if (worktops != null)
            foreach (var w in worktops.worktops)
                if (w.miniGameOngoing) { cooking = w; break; }
        if (cooking != null)
        {
            SetMove(input, Vector2.Zero);
            switch (cooking.miniGame)
            {
                // The oven: the Up key closes the door over the pizza, then Space taps (down one frame, up the next) heat it.
                case OvenMiniGame oven:
                    _tapDown = !_tapDown;
                    input.SetAssistKey(OvenMiniGame.SwipeKey, oven.WaitingForSwipe && _tapDown);
                    Hold(input, oven.Heating && _tapDown);
                    break;
                // The blender: hold until every fruit has gone through the blades, then let go.
                case BlenderMiniGame blender:
                    Hold(input, blender._state == BlenderMiniGame.State.WaitingFruitsThrow && !blender.allFruitsCompletelyShredded);
                    break;
                default:
                    var (onHeat, gas) = cooking.miniGame switch
                    {
                        BurgerMiniGame b => (b.SteaksOnPan, b.gazStrengthPercentage),
                        BroccoliMiniGame b => (b.InWater, b.gazStrengthPercentage),
                        _ => (false, 0f),
                    };
                    Hold(input, onHeat && gas < cooking.miniGame!.targetPercentage);
                    break;
            }
            if (LeaveMiniGameForOtherWork(input, cooking, now)) return;
            CurrentGoal = Goal.Cook;
            return;
        }
        Hold(input, false);
        input.SetAssistKey(OvenMiniGame.SwipeKey, false);

        if (ShopOnScreen(input, restaurant, now)) return;
        if (SceneryOnScreen(input, now)) return;
        if (WelcomeBackOnScreen(input, now)) return;

        if (TerraceOnScreen(input, now)) return;
        if (HandleOffers(input, now)) return;

        if (MissionsAndBoost(input, restaurant, now)) return;

        // An offer or dialog has the screen (a VIP group's offer when the cook walked through its zone): the
        // bot declines with the back key as a player who does not want it would, and walks on once it closed.
        if (BackKeyRouter.Of(_world).Count > 0 || _escapeHeld)
        {
            SetMove(input, Vector2.Zero);
            _escapeHeld = !_escapeHeld;
            input.SetAssistKey(Key.Escape, _escapeHeld);
            return;
        }

        if (now >= _nextThink)
        {
            _nextThink = now + ThinkSeconds;
            Think(restaurant, worktops, now);
        }
        Steer(input, now);
    }

    // ---- choosing what to do ----

    private void Think(RestaurantManager restaurant, WorktopsManager? worktops, double now)
    {
        var hands = _player!.myServingComponent as ServingComponent;
        var me = Flat(_player.Transform.Position);
        float money = MoneyManager.Instance.moneyData.Value;

        // Tables waiting for plates, the longest-known first (the order the chunks stand in is stable enough).
        Table? serve = null, next = null;
        foreach (var chunk in restaurant.data.chunks)
        {
            var t = chunk.table;
            if (t == null || !chunk.unlocked || !t.SceneObject.ActiveInHierarchy || t.OrderedFood == null || t.PlatesStillWanted <= 0) continue;
            if (Shunned(t, now)) continue;
            // With washing a table takes no first plate while the others being served hold its containers:
            // those come first, so the containers are not spread over tables that can never all finish.
            bool washing = !Core.DVR.WITHOUT_CLEANING;
            if (washing && hands != null && !t.MayStartServing(hands)) continue;
            bool before(Table? chosen) => chosen == null || (washing && chosen.slotServed == 0 && t.slotServed > 0);
            if (hands != null && hands.IsHandsContainFood_count(t.OrderedFood) > 0) { if (before(serve)) serve = t; continue; }
            if (before(next)) next = t;
        }

        if (serve == null && ThinkVip(restaurant, now)) return;
        if (ThinkTutorial(restaurant, now)) return;
        if (serve == null && ThinkTerrace(restaurant, now)) return;
        // Dirt first, even with plates in hand: with washing a table may wait on containers still dirty.
        if (ThinkWashing(restaurant, hands, now)) return;

        // A pad it can pay off now (the cheapest) comes before new work, once the hands are empty: the
        // restaurant grows only by buying, and tables keep ordering while the cook stands on the pad.
        if (ThinkGrowth(restaurant, money, serve != null, now)) return;
        var pad = AffordablePad(restaurant, money, now);
        if (pad != null && !PadAllowed(pad, money)) pad = null;
        if (pad != null && (serve == null || CurrentGoal == Goal.Buy))
        { Aim(Goal.Buy, pad, pad.unlocker!.Transform.Position, now); return; }

        // Carrying what a table wants: fetch the rest if it is ready, else serve what is carried.
        if (serve != null && hands != null)
        {
            var dish = serve.OrderedFood!;
            int carried = hands.IsHandsContainFood_count(dish);
            var slot = worktops?.WorktopOf(dish)?.foodPickerSlot;
            if (carried < serve.PlatesStillWanted && dish.MealPlatesAvailableCount > 0 && slot != null && CurrentGoal == Goal.Fetch && hands.currentFoodInHandCount < hands.Capacity)
            { Aim(Goal.Fetch, slot, slot.Transform.Position + new Vector3(0, 0, -0.7f), now); return; }
            Aim(Goal.Serve, serve, serve.Transform.Position + new Vector3(0, 0, -1.45f), now);
            return;
        }
        if (next != null)
        {
            var dish = next.OrderedFood!;
            var worktop = worktops?.WorktopOf(dish);
            if (dish.MealPlatesAvailableCount > 0 && worktop?.foodPickerSlot is { } slot)
            { Aim(Goal.Fetch, slot, slot.Transform.Position + new Vector3(0, 0, -0.7f), now); return; }
            if (worktop is { CanCook: true } && !Shunned(worktop, now))
            { Aim(Goal.Cook, worktop, worktop.Transform.Position + new Vector3(0, 0, -0.9f), now); return; }
        }

        // Bills lying about: walk to the nearest (they fly to the cook from a few metres).
        Billet? bill = null;
        float billDistance = float.MaxValue;
        _bills.Clear();
        foreach (var scene in _world.Scenes) if (scene.IsLive) scene.FindObjectsOfType(false, _bills);
        foreach (var b in _bills)
        {
            if (b.phase != Billet.Phase.Lying || Shunned(b, now)) continue;
            var at = Flat(b.Transform.Position);
            if (!InActiveRestaurant(restaurant, at)) continue;
            float d = Vector3.Distance(me, at);
            if (d < billDistance) { billDistance = d; bill = b; }
        }
        if (bill != null && billDistance > CurrencyPoolManager.AttractionRadius * 0.5f)
        { Aim(Goal.Bills, bill, bill.Transform.Position, now); return; }

        if (ThinkCashWhenFree(restaurant, now)) return;

        // Nothing asked for: cook ahead, the dish with the fewest ready plates first.
        Worktop? ahead = null;
        if (worktops != null)
            foreach (var w in worktops.worktops)
                if (w.CanCook && w.foodPlateData != null && !Shunned(w, now)
                    && (ahead == null || w.foodPlateData.MealPlatesAvailableCount < ahead.foodPlateData!.MealPlatesAvailableCount))
                    ahead = w;
        if (ahead != null && ahead.foodPlateData!.MealPlatesAvailableCount < ahead.foodPlateData.Cap && CookAheadLeavesContainers(ahead.foodPlateData))
        { Aim(Goal.Cook, ahead, ahead.Transform.Position + new Vector3(0, 0, -0.9f), now); return; }

        if (ThinkWashingWhenFree(restaurant, now)) return;

        // Idle near the pass.
        var pass = worktops is { worktops.Length: > 0 } ? worktops.worktops[0].foodPickerSlot : null;
        Aim(Goal.Idle, restaurant, pass != null ? pass.Transform.Position + new Vector3(0, 0, -1.6f) : restaurant.Transform.Position, now);
    }

    /// <summary>A line in the log every game minute: what a soak run is judged by.</summary>
    private void Report(RestaurantManager restaurant, double now)
    {
        var hands = _player!.myServingComponent as ServingComponent;
        int meals = hands?.mealsServedCountData?.Value ?? 0;
        int bought = restaurant.data.chunks.Count(c => c.unlocked);
        _world.Log.Info(FormattableString.Invariant(
            $"autoplay: {now / 60:0} min, restaurant {restaurant.data.ID}, meals served {meals}, chunks bought {bought} of {restaurant.data.chunks.Length}, money {MoneyManager.Instance.moneyData.Value:0}, cash machine {restaurant.data.cashMachine?.currentCash ?? 0:0}, doing {CurrentGoal}, re-paths {Repaths}, give-ups {GiveUps}"));
        ReportWashing();
        ReportStall(restaurant, meals, now);
    }

    private int _mealsAtLastChange = -1;
    private double _mealsChangedAt;

    /// <summary>
    /// After three game minutes without a meal served by the cook (waiters may still serve), one line of what every waiting table and dish stands
    /// at (and again every three minutes while it lasts): what a stalled soak run is diagnosed from.
    /// </summary>
    private void ReportStall(RestaurantManager restaurant, int meals, double now)
    {
        if (meals != _mealsAtLastChange) { _mealsAtLastChange = meals; _mealsChangedAt = now; return; }
        double still = now - _mealsChangedAt;
        if (still < 180 || (int)(still / 60) % 3 != 0) return;
        var hands = _player!.myServingComponent as ServingComponent;
        var line = new System.Text.StringBuilder("autoplay: no meal served by the cook for ");
        line.Append(FormattableString.Invariant($"{still / 60:0} min; hands {hands?.currentFoodInHandCount ?? 0}"));
        if (hands?.foodDataInHand is { } held) line.Append(' ').Append(held.name);
        foreach (var chunk in restaurant.data.chunks)
            if (chunk.table is { waitingForServe: true } t && t.customerWantedFood is { } wanted)
                line.Append(FormattableString.Invariant($"; {chunk.SceneObject.Name} wants {wanted.name} {t.slotServed}/{t.slotCount}{(t.MayStartServing(hands!) ? "" : " (waits for containers)")}"));
        foreach (var dish in restaurant.data.foodBank?.foodPlateDatas ?? Array.Empty<FoodPlateData>())
            if (dish != null)
                line.Append(FormattableString.Invariant($"; {dish.name}: cooking {dish.MealPlatesInPreparationCount}, ready {dish.MealPlatesAvailableCount}, carried {dish.ServingMealPlatesCount}, served {dish.MealPlatesOnTableCount}"));
        AppendScreenState(line, restaurant);
        _world.Log.Info(line.ToString());
    }

    // What holds the screen: a modal mark or a stopped cook with nothing open explains a restaurant standing still.
    private void AppendScreenState(System.Text.StringBuilder line, RestaurantManager restaurant)
    {
        var router = BackKeyRouter.Of(_world);
        line.Append("; modal mark ").Append(Core.GlobalDate.popPanel ? "set" : "clear");
        line.Append(", cook ").Append(_player!.joystickController is { active: false } ? "stopped" : "free");
        line.Append(FormattableString.Invariant($", dialogs {router.Count}"));
        if (router.Topmost is { } top) line.Append(" (top ").Append(top is Component c ? c.SceneObject.Name : top.ToString()).Append(')');
        // The dialogs open (the always-open bars of the screen are left out), hidden ones marked.
        foreach (var panel in _world.FindObjectsOfType<Core.UIBehaviourBase>(includeInactive: true))
            if (panel.opened && (panel.closeOnBack || panel is Core.ModalOfferPanel || router.IsOpen(panel)))
                line.Append(", open ").Append(panel.SceneObject.Name).Append(panel.SceneObject.ActiveInHierarchy ? "" : " (hidden)");
        if (_world.GetService<Orv.IPublisherService>() is Orv.LocalPublisherService { ActivePlacement: { } ad }) line.Append(", advertisement ").Append(ad);
        if (restaurant.data.customersManager is { } vip)
            line.Append(FormattableString.Invariant($", VIP zone {(vip.playerDetectorVIP is { Enabled: true } ? "on" : "off")} offer {(vip.vipOpened ? "open" : "shut")} group {vip.customersVIP_Active.Count}"));
    }

    private Chunk? AffordablePad(RestaurantManager restaurant, float money, double now)
    {
        Chunk? pad = null;
        foreach (var chunk in restaurant.data.chunks)
        {
            var u = chunk.unlocker;
            if (chunk.unlocked || u == null || !u.isInit || !u.available || !u.SceneObject.ActiveInHierarchy || Shunned(chunk, now)) continue;
            if (chunk.priceRemaining > money) continue;
            if (pad == null || chunk.priceRemaining < pad.priceRemaining) pad = chunk;
        }
        return pad;
    }

    private bool Shunned(object o, double now) => _shunned.TryGetValue(o, out var until) && until > now;

    private void Aim(Goal goal, object target, Vector3 at, double now)
    {
        at = Flat(at);
        bool same = ReferenceEquals(target, _targetObject) && goal == CurrentGoal;
        CurrentGoal = goal;
        if (same)
        {
            // A target that never comes (blocked, unreachable, or waiting on a rule the bot misread) is left for a while.
            if (goal != Goal.Idle && now - _targetSince > GiveUpSeconds)
            {
                _shunned[target] = now + ShunSeconds;
                GiveUps++;
                _targetObject = null;
                _nextThink = now;
            }
            return;
        }
        _targetObject = target;
        _target = _standAnchor = at;
        _standShift = 0;
        _targetSince = now;
        MakePath(now);
    }

    private void MakePath(double now)
    {
        var me = Flat(_player!.Transform.Position);
        var nav = NavSurface.Current(_world);
        _path.Clear();
        if (nav == null || !nav.CalculatePath(me, _target, _path) && _path.corners.Count == 0) _path.corners.Add(me);
        // The last leg goes straight to the spot itself: pads and zones may lie just off the surface.
        _path.corners.Add(_target);
        _corner = 1;
        _bestDistance = float.MaxValue;
        _progressAt = now;
    }

    // ---- steering ----

    private void Steer(InputState input, double now)
    {
        var me = Flat(_player!.Transform.Position);
        if (_targetObject == null || _path.corners.Count == 0) { SetMove(input, Vector2.Zero); return; }
        while (_corner < _path.corners.Count - 1 && Vector3.Distance(me, _path.corners[_corner]) < 0.35f) _corner++;
        var corner = _path.corners[Math.Min(_corner, _path.corners.Count - 1)];
        float toTarget = Vector3.Distance(me, _target);
        if (toTarget < 0.25f) { SetMove(input, Vector2.Zero); _progressAt = now; _bestDistance = toTarget; return; }

        var d = corner - me;
        var world2 = new Vector2(d.X, d.Z);
        if (world2.LengthSquared() < 1e-6f) { SetMove(input, Vector2.Zero); return; }
        world2 = Vector2.Normalize(world2);

        if (toTarget < _bestDistance - 0.3f) { _bestDistance = toTarget; _progressAt = now; }
        else if (now - _progressAt > StuckSeconds)
        {
            // Something the walkable surface does not show (a chair, a customer) is in the way: step aside,
            // backing off a little, to the other side each time, then make the path again.
            _detourSide = -_detourSide;
            ShiftStandPoint();
            _detour = Vector2.Normalize(new Vector2(-world2.Y, world2.X) * _detourSide - world2 * 0.35f);
            _detourUntil = now + 0.6;
            Repaths++;
            MakePath(now);
            _progressAt = now + 0.6;
        }
        if (now < _detourUntil) world2 = _detour;
        // The stick is turned by the camera's yaw; turn the wanted direction back into stick space.
        var cam = Camera.Main(_world);
        float yaw = cam != null ? cam.Transform.EulerAngles.Y : 0f;
        float a = -yaw * MathF.PI / 180f;
        float cos = MathF.Cos(a), sin = MathF.Sin(a);
        var stick = new Vector2(world2.X * cos + world2.Y * sin, -world2.X * sin + world2.Y * cos);
        SetMove(input, stick);
    }

    /// <summary>Holds the keys for the stick direction: eight directions, alternating between the two nearest
    /// in proportion so the walk follows the wanted angle on average.</summary>
    private void SetMove(InputState input, Vector2 stick)
    {
        bool w = false, s = false, aKey = false, dKey = false;
        if (stick != Vector2.Zero)
        {
            float sector = MathF.Atan2(stick.Y, stick.X) / (MathF.PI / 4f);
            float lower = MathF.Floor(sector);
            _pwm += sector - lower;
            int k = (int)lower;
            if (_pwm >= 1f) { _pwm -= 1f; k++; }
            k = ((k % 8) + 8) % 8; // 0 right, 2 up, 4 left, 6 down
            dKey = k is 7 or 0 or 1;
            w = k is 1 or 2 or 3;
            aKey = k is 3 or 4 or 5;
            s = k is 5 or 6 or 7;
        }
        input.SetAssistKey(Key.W, w);
        input.SetAssistKey(Key.S, s);
        input.SetAssistKey(Key.A, aKey);
        input.SetAssistKey(Key.D, dKey);
    }

    // The tap phase of the oven's gauge: Space goes down and up on alternate frames.
    private bool _tapDown;

    private void Hold(InputState input, bool held)
    {
        if (held == _holding) return;
        _holding = held;
        input.SetAssistKey(Key.Space, held);
    }

    private void Release(InputState input)
    {
        input.SetAssistKey(OvenMiniGame.SwipeKey, false);
        foreach (var k in MoveKeys) input.SetAssistKey(k, false);
        Hold(input, false);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
