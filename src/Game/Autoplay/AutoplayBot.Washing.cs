using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Input;
using KitchenLoop.Engine.Rendering;
using KitchenLoop.Engine.UI;
using KitchenLoop.Game.Core;
using KitchenLoop.Game.Dishwashing;
using KitchenLoop.Game.Restaurant;
using KitchenLoop.Game.Service;
using KitchenLoop.Game.Workers;

namespace KitchenLoop.Game.Autoplay;

// Washing, as a player does it: when the clean stock runs out for a table's dish, or the dirty pile grows,
// the cook walks into a free sink, waits for the game to open, holds the mouse and drags the sponge over
// every smear of the plate in the sink, and leaves by the exit button once enough is clean again.
public sealed partial class AutoplayBot
{
    /// <summary>A dirty pile this high (or half of the containers owned, if more) sends the cook to the sink.</summary>
    public const int DirtyPileToWash = 2;
    /// <summary>Plates washed in one visit before the cook goes back to the tables, if they wait.</summary>
    public const int PlatesPerWashVisit = 8;
    /// <summary>Seconds at the sink at most; a game that does not move is left.</summary>
    public const double WashVisitSeconds = 90;

    /// <summary>Plates the cook washed at a sink (the sponge rubbed all their smears).</summary>
    public int PlatesWashedByCook { get; private set; }
    /// <summary>Sinks opened by walking into them.</summary>
    public int WashVisits { get; private set; }

    /// <summary>Seconds a sink just left (or that would not open) is not walked back to.</summary>
    public const double WashRestSeconds = 8;

    private double _washArrivedAt = double.NaN;
    private DishwashingManager? _washingManager;
    private RestaurantManager? _washingOf;
    private DishwashingArea? _washingAt;
    private double _washingSince;
    private int _washedThisVisit;
    private bool _pointerHeld;
    private bool _exitClicked;
    // Plates seen washed while they are still at the sink (each counted once).
    private readonly HashSet<ContainerDishwashing> _countedPlates = new();
    private readonly List<ContainerDishwashing> _gone = new();

    private DishwashingManager? WashingOf(RestaurantManager restaurant)
    {
        if (!ReferenceEquals(restaurant, _washingOf) || _washingManager is { IsDestroyed: true })
        {
            _washingOf = restaurant;
            _washingManager = restaurant.SceneObject.GetComponentInChildren<DishwashingManager>(includeInactive: true);
        }
        return _washingManager is { Initialised: true } m ? m : null;
    }

    /// <summary>While the cook is in a washing game: rub, count, and leave when it is time. True while playing.</summary>
    private bool WashingOnScreen(InputState input, RestaurantManager restaurant, double now)
    {
        if (DVR.WITHOUT_CLEANING || WashingOf(restaurant) is not { } manager) return false;
        DishwashingArea? area = null;
        foreach (var a in manager.myDishwashingAreas)
            if (a is { playing: true }) { area = a; break; }
        if (area == null)
        {
            if (_washingAt != null)
            {
                // Standing in its zone does not open it again: the cook walks off before coming back.
                _shunned[_washingAt] = now + WashRestSeconds;
                _washingAt = null;
                _countedPlates.Clear();
            }
            if (_pointerHeld) { _pointerHeld = false; input.SetPointer(input.PointerPosition, false); }
            _exitClicked = false;
            return false;
        }
        if (!ReferenceEquals(area, _washingAt))
        {
            _washingAt = area;
            _washingSince = now;
            _washedThisVisit = 0;
            _exitClicked = false;
            WashVisits++;
        }
        SetMove(input, Vector2.Zero);
        Hold(input, false);
        CurrentGoal = Goal.Wash;
        CountWashed(area);

        if (ShouldLeaveSink(area, restaurant, manager, now))
        {
            // Let go of the sponge, then press the exit button on the next frame.
            if (_pointerHeld) { _pointerHeld = false; input.SetPointer(input.PointerPosition, false); return true; }
            if (!_exitClicked && area.exitButton?.SceneObject.GetComponent<Button>() is { } exit && exit.SceneObject.ActiveInHierarchy)
            {
                Click(input, exit);
                _exitClicked = true;
            }
            else if (_exitClicked && now - _washingSince > WashVisitSeconds + 5) area.ExitMiniGame();
            return true;
        }

        // The first plate in place with a smear left: hold the mouse over the smear until it is gone.
        var cam = Camera.Main(_world);
        PlatesCleaningPoint? smear = null;
        foreach (var plate in area.currentPlates)
        {
            if (!plate.onCleaningPlace || plate.cleaned) continue;
            foreach (var p in plate.myCleaningPoint)
                if (!p.isCleaned) { smear = p; break; }
            if (smear != null) break;
        }
        if (smear == null || cam == null || area.interactivePlaneCollider is not { } plane)
        {
            if (_pointerHeld) { _pointerHeld = false; input.SetPointer(input.PointerPosition, false); }
            return true;
        }
        // The sponge glides to where the pointer meets the washing plane, raised to the height it works at
        // (a tall glass's rim, a flat plate's face): aim at the smear seen on that plane.
        var at = smear.Transform.Position;
        var onPlane = new Vector3(at.X, area.WorkingHeight() ?? plane.Transform.Position.Y, at.Z);
        var screen = cam.WorldToScreenPoint(onPlane, input.ScreenSize);
        if (screen.Z <= 0) return true;
        input.SetPointer(new Vector2(screen.X, screen.Y), true);
        _pointerHeld = true;
        return true;
    }

    private void CountWashed(DishwashingArea area)
    {
        foreach (var plate in area.currentPlates)
            if (plate.cleaned && _countedPlates.Add(plate)) { PlatesWashedByCook++; _washedThisVisit++; }
        _gone.Clear();
        foreach (var plate in _countedPlates)
            if (!area.currentPlates.Contains(plate)) _gone.Add(plate);
        foreach (var plate in _gone) _countedPlates.Remove(plate);
    }

    /// <summary>Leave between plates once enough is clean and tables wait, when nothing is left, or after too long.</summary>
    private bool ShouldLeaveSink(DishwashingArea area, RestaurantManager restaurant, DishwashingManager manager, double now)
    {
        if (now - _washingSince > WashVisitSeconds) return true;
        bool plateInHand = false;
        foreach (var plate in area.currentPlates) if (!plate.cleaned) { plateInHand = true; break; }
        if (plateInHand) return false;
        if (!manager.HasDirtyContainers()) return true;
        return _washedThisVisit >= PlatesPerWashVisit && TablesWaiting(restaurant);
    }

    private static bool TablesWaiting(RestaurantManager restaurant)
    {
        foreach (var chunk in restaurant.data.chunks)
            if (chunk.table is { } t && chunk.unlocked && t.OrderedFood != null && t.PlatesStillWanted > 0) return true;
        return false;
    }

    /// <summary>
    /// Whether to walk to a sink now: a waiting table's dish has no clean container and none ready, or the
    /// dirty pile grew (plates in hand wait: a table may take them only once more containers are clean).
    /// Keeps walking to the sink chosen until it opens.
    /// </summary>
    private bool ThinkWashing(RestaurantManager restaurant, ServingComponent? hands, double now)
    {
        if (DVR.WITHOUT_CLEANING || WashingOf(restaurant) is not { } manager || !manager.HasDirtyContainers()) return false;
        if (CurrentGoal == Goal.Wash && _targetObject is DishwashingArea going && !going.lockedArea && !Shunned(going, now))
        {
            // Arrived and the game does not open (the cook came in while it had nothing, say): walk off and come back.
            var me0 = Flat(_player!.Transform.Position);
            if (Vector3.Distance(me0, StandPoint(going)) > 0.6f) _washArrivedAt = double.NaN;
            else if (double.IsNaN(_washArrivedAt)) _washArrivedAt = now;
            else if (!going.connecting && now - _washArrivedAt > going.connectionDelay + 1.5)
            {
                _shunned[going] = now + WashRestSeconds;
                _washArrivedAt = double.NaN;
                return false;
            }
            Aim(Goal.Wash, going, StandPoint(going), now);
            return true;
        }
        _washArrivedAt = double.NaN;

        bool needed = false;
        foreach (var chunk in restaurant.data.chunks)
        {
            if (chunk.table is not { } t || !chunk.unlocked || t.OrderedFood is not { } dish || t.PlatesStillWanted <= 0) continue;
            // The table lacks plates that are not cooked yet, and there is no clean container to cook them on.
            long cooked = (long)dish.MealPlatesAvailableCount + dish.MealPlatesInPreparationCount + (hands?.IsHandsContainFood_count(dish) ?? 0);
            if (cooked < t.PlatesStillWanted && dish.containerData is { } kind && kind.CleanCount == 0 && kind.DirtyCount > 0) { needed = true; break; }
        }
        int dirty = manager.GetTotalDirtyContainersCount();
        long owned = 0;
        foreach (var kind in restaurant.data.containerDatas) if (kind != null) owned += kind.totalContainers;
        if (!needed && dirty < Math.Max(DirtyPileToWash, owned / 2)) return false;

        var me = Flat(_player!.Transform.Position);
        DishwashingArea? best = null;
        float bestDistance = float.MaxValue;
        foreach (var a in manager.myDishwashingAreas)
        {
            if (a == null || a.lockedArea || a.myDishwashingManager == null || !a.SceneObject.ActiveInHierarchy || Shunned(a, now)) continue;
            float d = Vector3.Distance(me, StandPoint(a));
            if (d < bestDistance) { bestDistance = d; best = a; }
        }
        if (best == null) return false;
        Aim(Goal.Wash, best, StandPoint(best), now);
        return true;
    }

    /// <summary>With nothing else to do, any dirty container is worth washing.</summary>
    private bool ThinkWashingWhenFree(RestaurantManager restaurant, double now)
    {
        if (DVR.WITHOUT_CLEANING || WashingOf(restaurant) is not { } manager || !manager.HasDirtyContainers()) return false;
        var me = Flat(_player!.Transform.Position);
        DishwashingArea? best = null;
        float bestDistance = float.MaxValue;
        foreach (var a in manager.myDishwashingAreas)
        {
            if (a == null || a.lockedArea || a.myDishwashingManager == null || !a.SceneObject.ActiveInHierarchy || Shunned(a, now)) continue;
            float d = Vector3.Distance(me, StandPoint(a));
            if (d < bestDistance) { bestDistance = d; best = a; }
        }
        if (best == null) return false;
        Aim(Goal.Wash, best, StandPoint(best), now);
        return true;
    }

    /// <summary>
    /// With washing, plates cooked for nobody hold containers another dish may need: the cook cooks ahead
    /// only while a table's worth of clean containers of the kind stays in the stock.
    /// </summary>
    private static bool CookAheadLeavesContainers(FoodPlateData dish) =>
        DVR.WITHOUT_CLEANING || dish.containerData is not { } kind || kind.CleanCount > 4;

    /// <summary>In the middle of the sink's zone, in front of the counter.</summary>
    private static Vector3 StandPoint(DishwashingArea area) =>
        area.Transform.Position + Vector3.Transform(new Vector3(0, 0, -0.9f), area.Transform.Rotation);

    /// <summary>Containers the hired dishwashers of every restaurant washed since the start.</summary>
    public int WashedByDishwashers()
    {
        int n = 0;
        foreach (var m in _restaurants?.restaurantManagers ?? Array.Empty<RestaurantManager>())
            foreach (var d in m?.data.dishwasherIADatas ?? Array.Empty<DishwasherIAData>())
                if (d?.dishwasherInstance is DishwasherIA ia) n += ia.containersWashed;
        return n;
    }

    /// <summary>
    /// The washing line of the minute's report: who washed how much and, for every restaurant that washes,
    /// each kind's stock and whether every container is accounted for (clean, being washed, dirty, or with
    /// a dish = owned + temporary ones).
    /// </summary>
    private void ReportWashing()
    {
        if (DVR.WITHOUT_CLEANING) return;
        var line = new System.Text.StringBuilder();
        int hired = 0;
        foreach (var m in _restaurants?.restaurantManagers ?? Array.Empty<RestaurantManager>())
        {
            if (m == null || m.SceneObject.GetComponentInChildren<DishwashingManager>(includeInactive: true) is not { Initialised: true }) continue;
            var data = m.data;
            foreach (var d in data.dishwasherIADatas) if (d != null && d.Hired) hired++;
            foreach (var kind in data.containerDatas)
            {
                if (kind == null) continue;
                long withDishes = 0, temporary = kind.TemporaryContainersCount;
                foreach (var dish in data.foodBank?.foodPlateDatas ?? Array.Empty<FoodPlateData>())
                {
                    if (dish == null || !ReferenceEquals(dish.containerData, kind)) continue;
                    withDishes += (long)dish.MealPlatesInPreparationCount + dish.MealPlatesAvailableCount + dish.ServingMealPlatesCount + dish.MealPlatesOnTableCount;
                    temporary += dish.TemporaryPlatesCount;
                }
                long found = (long)kind.CleanCount + kind.currentCleaningPlatesCount + kind.DirtyCount + withDishes;
                long owned = kind.totalContainers + temporary;
                line.Append(FormattableString.Invariant(
                    $"; {data.restaurant_pref_name} {kind.name}: clean {kind.CleanCount}, washing {kind.currentCleaningPlatesCount}, dirty {kind.DirtyCount}, with dishes {withDishes}, owned {kind.totalContainers}{(temporary > 0 ? $" + {temporary} temporary" : "")}, {(found == owned ? "balanced" : $"OUT OF BALANCE ({found} found)")}"));
            }
        }
        _world.Log.Info(FormattableString.Invariant(
            $"autoplay: washing: by the cook {PlatesWashedByCook} in {WashVisits} visits, by dishwashers {WashedByDishwashers()} ({hired} hired){line}"));
    }
}
