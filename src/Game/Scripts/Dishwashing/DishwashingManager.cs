using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Game.Restaurant;
using KitchenLoop.Game.Service;
using KitchenLoop.Game.Workers;

namespace KitchenLoop.Game.Dishwashing;

/// <summary>
/// The washing of one restaurant: which container kind is washed next (the kinds with dirty containers take
/// turns), the pool of washing plates of each kind, the dirty and clean piles, the plates flying onto their
/// pile, and which hired dishwasher works at which of the areas reserved for them. Only in the washing regime.
/// </summary>
public class DishwashingManager : Component
{
    /// <summary>Washing plates made for each kind at set-up (more are made if ever needed).</summary>
    public const int PoolPerKind = 10;

    public ContainerDishwashing? platePrefab;
    public DishwashingArea[] myDishwashingAreas = Array.Empty<DishwashingArea>();
    public DishwashingArea[] iaDishwashingAreas = Array.Empty<DishwashingArea>();
    public DirtySupport[] dirtySupports = Array.Empty<DirtySupport>();
    public CleanSupport[] cleanSupports = Array.Empty<CleanSupport>();
    public RestaurantData? restaurantData;
    public List<DishwasherIAData> availableDishwashers = new();
    public List<ContainerDishwashing> platesGoingToPile = new();
    public Dictionary<ContainerData, List<ContainerDishwashing>> inactivePlates = new();
    public int currentContainerIndex;
    /// <summary>Where the pooled plates wait, hidden.</summary>
    public Transform? poolHolder;
    /// <summary>The piles and the areas' bubbles: shown only once washing is set up.</summary>
    public SceneObject? washingOnly;

    private readonly List<ContainerData> _subscribedKinds = new();
    private readonly List<DishwasherIAData> _subscribedHires = new();
    private readonly List<ContainerDishwashing> _allPlates = new();

    /// <summary>Washing is set up for the restaurant.</summary>
    public bool Initialised => restaurantData != null;

    private ContainerData[] Kinds => restaurantData?.containerDatas ?? Array.Empty<ContainerData>();

    /// <summary>The restaurant washes without the player here (no washing regime): the piles and bubbles stay hidden.</summary>
    public void DisableWashing()
    {
        washingOnly?.SetActive(false);
        foreach (var area in myDishwashingAreas) area?.DisableWashing();
    }

    public void InitByRestaurant(RestaurantData restaurant)
    {
        // Set up again for the same restaurant: only the dishwashers are handed their areas again.
        if (ReferenceEquals(restaurantData, restaurant)) { AssignAreaToDishwasher(); return; }
        Unsubscribe();
        restaurantData = restaurant;
        washingOnly?.SetActive(true);
        currentContainerIndex = 0;
        foreach (var kind in Kinds)
        {
            if (kind == null) continue;
            kind.currentCleaningPlatesCount = 0;
            kind.onDirtyPlate += OnContainerDirtyPlate;
            _subscribedKinds.Add(kind);
            if (!inactivePlates.ContainsKey(kind)) inactivePlates[kind] = new List<ContainerDishwashing>();
        }
        foreach (var d in restaurant.dishwasherIADatas)
        {
            if (d == null) continue;
            d.onHire += AssignAreaToDishwasher;
            _subscribedHires.Add(d);
        }
        foreach (var area in myDishwashingAreas) area?.InitByManager(this, restaurant);

        foreach (var kind in Kinds)
        {
            if (kind == null) continue;
            for (int i = 0; i < PoolPerKind; i++)
            {
                var plate = MakePlate(kind);
                if (plate == null) break;
                PutPlateInInactivePool(plate);
            }
        }

        dirtySupports = SceneObject.GetComponentsInChildren<DirtySupport>(includeInactive: true).ToArray();
        cleanSupports = SceneObject.GetComponentsInChildren<CleanSupport>(includeInactive: true).ToArray();
        var kinds = Kinds;
        for (int i = 0; i < dirtySupports.Length; i++)
        {
            if (i >= kinds.Length || kinds[i] == null) { dirtySupports[i].SceneObject.SetActive(false); continue; }
            dirtySupports[i].Init(kinds[i]);
            dirtySupports[i].UpdateDisplay();
        }
        for (int i = 0; i < cleanSupports.Length; i++)
        {
            if (i >= kinds.Length || kinds[i] == null) { cleanSupports[i].SceneObject.SetActive(false); continue; }
            cleanSupports[i].Init(kinds[i]);
        }
        AssignAreaToDishwasher();
    }

    private ContainerDishwashing? MakePlate(ContainerData kind)
    {
        var prefab = kind.containerDishwashingPrefab ?? platePrefab;
        if (prefab == null) return null;
        var plate = World.Instantiate(prefab, poolHolder ?? Transform);
        plate.Init(kind, restaurantData);
        _allPlates.Add(plate);
        return plate;
    }

    private void Unsubscribe()
    {
        foreach (var kind in _subscribedKinds) kind.onDirtyPlate -= OnContainerDirtyPlate;
        _subscribedKinds.Clear();
        foreach (var d in _subscribedHires) d.onHire -= AssignAreaToDishwasher;
        _subscribedHires.Clear();
    }

    protected override void OnDestroy() => Unsubscribe();

    // ---- which kind is washed next ----

    public ContainerData? GetCurrentContainerData()
    {
        var kinds = Kinds;
        if (kinds.Length == 0) return null;
        if (currentContainerIndex < 0 || currentContainerIndex >= kinds.Length) currentContainerIndex = 0;
        return kinds[currentContainerIndex];
    }

    public ContainerData? GetNextDirtyContainerData() => GetCurrentContainerData();

    public bool HasDirtyContainers()
    {
        foreach (var kind in Kinds) if (kind != null && kind.DirtyCount > 0) return true;
        return false;
    }

    public int GetTotalDirtyContainersCount()
    {
        long n = 0;
        foreach (var kind in Kinds) if (kind != null) n += kind.DirtyCount;
        return (int)Math.Min(int.MaxValue, n);
    }

    public int GetTotalCleanContainersCount()
    {
        long n = 0;
        foreach (var kind in Kinds) if (kind != null) n += kind.CleanCount;
        return (int)Math.Min(int.MaxValue, n);
    }

    /// <summary>Moves on to the next kind with dirty containers (at least one step); stays put when none has any.</summary>
    public void AdvanceToNextContainer()
    {
        var kinds = Kinds;
        if (kinds.Length == 0 || !HasDirtyContainers()) return;
        for (int step = 0; step < kinds.Length; step++)
        {
            currentContainerIndex = (currentContainerIndex + 1) % kinds.Length;
            if (kinds[currentContainerIndex] is { } k && k.DirtyCount >= 1) return;
        }
    }

    /// <summary>A kind got a dirty container: the current kind moves on if it has none to wash.</summary>
    public void OnContainerDirtyPlate()
    {
        if (GetCurrentContainerData() is not { } current || current.DirtyCount <= 0) AdvanceToNextContainer();
    }

    // ---- dirty containers and the pool ----

    /// <summary>Takes up to <paramref name="count"/> dirty containers of the current kind to wash; returns how many were taken.</summary>
    public int TakeDirtyContainer(int count) => GetCurrentContainerData() is { } kind ? TakeDirtyContainer(kind, count) : 0;

    /// <summary>
    /// Takes up to <paramref name="count"/> dirty containers of <paramref name="kind"/> to wash; returns how
    /// many were really there to take (a plate is only brought for a container counted out of the dirty stock).
    /// </summary>
    public int TakeDirtyContainer(ContainerData kind, int count)
    {
        if (kind == null || count <= 0) return 0;
        int n = Math.Min(count, kind.DirtyCount);
        if (n <= 0) return 0;
        kind.TakeDirtyPlate(n);
        UpdateDirtyPlatesPile(kind);
        return n;
    }

    public ContainerDishwashing? GetInactivePlates() => GetCurrentContainerData() is { } kind ? GetInactivePlates(kind) : null;

    /// <summary>
    /// A washing plate of <paramref name="kind"/> out of the pool, shown; a new one is made when the pool is
    /// empty. None when the kind has no washing plate to copy.
    /// </summary>
    public ContainerDishwashing? GetInactivePlates(ContainerData kind)
    {
        if (kind == null) return null;
        if (!inactivePlates.TryGetValue(kind, out var pool)) inactivePlates[kind] = pool = new List<ContainerDishwashing>();
        while (pool.Count > 0)
        {
            var plate = pool[0];
            pool.RemoveAt(0);
            if (plate is { IsDestroyed: false })
            {
                plate.SceneObject.SetActive(true);
                return plate;
            }
        }
        var made = MakePlate(kind);
        if (made == null)
        {
            World.Log.Warning($"{this}: {kind} has no washing plate to show; nothing is brought");
            return null;
        }
        World.Log.Info($"{this}: the pool of {kind.name} was empty; one more washing plate made");
        made.SceneObject.SetActive(true);
        return made;
    }

    public void PutPlateInInactivePool(ContainerDishwashing plate)
    {
        if (plate == null || plate.IsDestroyed) return;
        plate.Hide();
        if (poolHolder != null) plate.Transform.SetParent(poolHolder, false);
        var kind = plate.containerData;
        if (kind == null) return;
        if (!inactivePlates.TryGetValue(kind, out var pool)) inactivePlates[kind] = pool = new List<ContainerDishwashing>();
        if (!pool.Contains(plate)) pool.Add(plate);
    }

    public void PutPlateInInactivePool(IEnumerable<ContainerDishwashing> plates)
    {
        foreach (var p in plates.ToArray()) PutPlateInInactivePool(p);
    }

    public void UpdateDirtyPlatesPile(ContainerData kind)
    {
        foreach (var s in dirtySupports) if (ReferenceEquals(s.containerData, kind)) s.UpdateDisplay();
    }

    public CleanSupport? CleanSupportOf(ContainerData? kind)
    {
        foreach (var s in cleanSupports) if (ReferenceEquals(s.containerData, kind)) return s;
        return null;
    }

    // ---- washed plates ----

    /// <summary>Throws a washed plate onto its kind's clean pile, on top of the clean containers already there.</summary>
    public void MovePlateToCleanPile(ContainerDishwashing plate)
    {
        if (plate == null) return;
        if (!platesGoingToPile.Contains(plate)) platesGoingToPile.Add(plate);
        var support = CleanSupportOf(plate.containerData);
        if (support?.pilePoint is not { } pile)
        {
            plate.GoToCleanPile(plate.Transform.Position, Vector3.Zero);
            return;
        }
        plate.Transform.SetParent(null, true);
        plate.GoToCleanPile(PileTop(support, pile, plate.containerData), MathUtil.ToEulerDegrees(pile.Rotation));
    }

    // The top of the stack as drawn (a pile shows at most so many visuals).
    private static Vector3 PileTop(CleanSupport support, Transform pile, ContainerData? kind)
    {
        int clean = kind?.CleanCount ?? 0;
        int level = support.cleanPlates.Count > 0 ? Math.Min(clean, support.cleanPlates.Count) : clean;
        return pile.Position + Vector3.UnitY * ((kind?.pileOffset ?? 0f) * level);
    }

    /// <summary>A thrown plate landed: it goes back to the pool.</summary>
    public void CleanPlateReachCleanPile(ContainerDishwashing plate)
    {
        if (plate == null) return;
        var support = CleanSupportOf(plate.containerData);
        if (support?.pilePoint is { } pile) plate.Transform.Position = PileTop(support, pile, plate.containerData);
        platesGoingToPile.Remove(plate);
        PutPlateInInactivePool(plate);
    }

    // ---- dishwashers ----

    /// <summary>
    /// Hands the areas reserved for dishwashers to the hired ones in turn (area i to dishwasher i modulo
    /// their number; one given several keeps the last) and starts those that got an area. A dishwasher left
    /// without an area (more of them than areas) waits where it is.
    /// </summary>
    public void AssignAreaToDishwasher()
    {
        availableDishwashers.Clear();
        if (restaurantData == null) return;
        foreach (var d in restaurantData.dishwasherIADatas)
            if (d != null && d.Hired)
            {
                availableDishwashers.Add(d);
                (d.dishwasherInstance as DishwasherIA)?.Reset();
            }
        if (availableDishwashers.Count == 0) return;
        var assigned = new List<DishwasherIA>();
        for (int i = 0; i < iaDishwashingAreas.Length; i++)
        {
            var area = iaDishwashingAreas[i];
            if (area == null) continue;
            if (availableDishwashers[i % availableDishwashers.Count].dishwasherInstance is not DishwasherIA ia) continue;
            ia.SetArea(area);
            if (!assigned.Contains(ia)) assigned.Add(ia);
        }
        bool playerWashing = PlayerPlaying;
        foreach (var ia in assigned)
        {
            ia.canWork = !playerWashing;
            ia.DishwashingAreaAssigned();
        }
    }

    /// <summary>The player washes at one of the areas.</summary>
    public bool PlayerPlaying
    {
        get
        {
            foreach (var a in myDishwashingAreas) if (a is { playing: true }) return true;
            return false;
        }
    }

    /// <summary>The player started washing: the dishwashers finish their container and start no other.</summary>
    public void PlayerStartPlay()
    {
        foreach (var area in iaDishwashingAreas)
            if (area?.myDishIA is { } ia) ia.canWork = false;
    }

    /// <summary>The player stopped washing (everywhere): the dishwashers go on.</summary>
    public void PlayerEndPlay()
    {
        if (PlayerPlaying) return;
        foreach (var area in iaDishwashingAreas)
            if (area?.myDishIA is { } ia) ia.canWork = true;
    }

    /// <summary>Every washing plate this manager made (pooled, in use or flying).</summary>
    public IReadOnlyList<ContainerDishwashing> AllPlates => _allPlates;

    /// <summary>The manager of a restaurant, found among the scene's managers by its record.</summary>
    public static DishwashingManager? Of(RestaurantData restaurant)
    {
        var managers = RestaurantTransitionManager.Instance.restaurantManagers;
        foreach (var m in managers)
            if (m != null && ReferenceEquals(m.data, restaurant))
                return m.SceneObject.GetComponentInChildren<DishwashingManager>(includeInactive: true);
        return null;
    }

    public override string ToString() => "DishwashingManager" + (restaurantData != null ? " (" + restaurantData + ")" : "");
}
