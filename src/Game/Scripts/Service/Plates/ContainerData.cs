using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Game.Core;
using KitchenLoop.Game.Restaurant;
using KitchenLoop.Game.Upgrades;

namespace KitchenLoop.Game.Service;

/// <summary>
/// One kind of container (plate, glass…) of a restaurant and its stock, shared by the dishes served on
/// it: clean ones ready for cooking, dirty ones waiting to be washed, ones being washed. With washing,
/// for one kind at every moment between operations,
/// clean + being washed + dirty + Σ dishes (in preparation + ready + carried + on tables)
/// = containers owned + temporary containers + Σ dishes temporary plates.
/// Without washing the clean stock is treated as unlimited (it restarts at a billion) and dirty plates
/// are only counted.
/// </summary>
public class ContainerData
{
    /// <summary>The clean stock without washing: never runs out in practice.</summary>
    public const int UnlimitedCleanCount = 1000000000;

    /// <summary>The asset's name; part of the save keys, so unique within a restaurant.</summary>
    public string name = "";
    /// <summary>Name of the kind's icon (the clean-stock counter of the orders strip).</summary>
    public string? icon;
    /// <summary>Always the restaurant's plate-count upgrade once initialised.</summary>
    public UpgradeData? containersCountUpgradeData;
    /// <summary>The container's own visual, used by dishwashing.</summary>
    public SceneObject? containerVisuPrefab;
    /// <summary>The container of the washing scene (and of the dirty pile); copied by dishwashing.</summary>
    public Dishwashing.ContainerDishwashing? containerDishwashingPrefab;
    /// <summary>Height between two stacked containers of this kind (carried stacks, dishwashing piles).</summary>
    public float pileOffset = 0.12f;
    public Vector3 dishwashingMinigameContainerRotationOffset;

    /// <summary>Containers owned: the whole part of the plate-count upgrade.</summary>
    public int totalContainers;
    public int dirtyCount;
    public int cleanCount;
    /// <summary>In memory only: containers taken by the washing and not yet back.</summary>
    public int currentCleaningPlatesCount;
    public int temporaryContainersCount;
    /// <summary><see cref="totalContainers"/> at start or at the last upgrade of the count.</summary>
    public int lastCleanContainersCount;
    public RestaurantData? restaurantData;

    public event Action? onCleanPlatesTaken;
    public event Action? onCleanPlateAdded;
    public event Action? onAbortMealPreparation;
    public event Action? onDirtyPlate;
    public event Action? onNewCleanContainersAdded;

    // See FoodPlateData: the restart repair runs once per restaurant for the life of this record.
    private RestaurantData? _repairedFor;
    private UpgradeData? _subscribedTo;

    private string? _keyName, _keyPrefix;
    private string _cleanKey = "", _dirtyKey = "", _temporaryKey = "";

    public string CleanCountKey { get { Keys(); return _cleanKey; } }
    public string DirtyCountKey { get { Keys(); return _dirtyKey; } }
    /// <summary>The one key of the kind without an underscore after "ContainerData"; saved games rely on it.</summary>
    public string TemporaryContainersCountKey { get { Keys(); return _temporaryKey; } }

    private void Keys()
    {
        string prefix = restaurantData?.restaurant_pref_name ?? "";
        if (ReferenceEquals(_keyName, name) && ReferenceEquals(_keyPrefix, prefix)) return;
        _keyName = name;
        _keyPrefix = prefix;
        _cleanKey = "ContainerData_" + name + "_" + prefix + "_CleanCount";
        _dirtyKey = "ContainerData_" + name + "_" + prefix + "_DirtyCount";
        _temporaryKey = "ContainerData" + name + "_" + prefix + "_TemporaryContainersCount";
    }

    public int CleanCount
    {
        get => cleanCount = PlateCount.Read(CleanCountKey);
        set => cleanCount = PlateCount.Write(CleanCountKey, value);
    }

    public int DirtyCount
    {
        get => dirtyCount = PlateCount.Read(DirtyCountKey);
        set => dirtyCount = PlateCount.Write(DirtyCountKey, value);
    }

    /// <summary>Extra clean containers granted on top of those owned; they vanish when they go dirty.</summary>
    public int TemporaryContainersCount
    {
        get => temporaryContainersCount = PlateCount.Read(TemporaryContainersCountKey);
        set => temporaryContainersCount = PlateCount.Write(TemporaryContainersCountKey, value);
    }

    private static bool WithoutCleaning => DVR.WITHOUT_CLEANING;

    /// <summary>
    /// Links the kind to its restaurant and its plate-count upgrade, and, once per restaurant for the
    /// life of this record, repairs the stock after a restart: nothing is in preparation, in hands or on
    /// tables any more. With washing, carried and served plates count as ready again and the clean stock
    /// is what remains of the containers: owned − ready − dirty + temporary containers + the dishes'
    /// temporary plates (those still exist as ready plates until they vanish on going dirty). Without
    /// washing the clean stock restarts at <see cref="UnlimitedCleanCount"/>.
    /// </summary>
    public void InitByRestaurantData(RestaurantData restaurant)
    {
        restaurantData = restaurant;
        containersCountUpgradeData = restaurant.numberPlatesData;
        totalContainers = lastCleanContainersCount = PlateCount.WholePart(containersCountUpgradeData?.currentValue ?? 0);

        if (!ReferenceEquals(_repairedFor, restaurant))
        {
            _repairedFor = restaurant;
            bool withoutCleaning = WithoutCleaning;
            long ready = 0, temporaryPlates = 0;
            foreach (var food in restaurant.foodBank?.foodPlateDatas ?? Array.Empty<FoodPlateData>())
            {
                if (food == null || !ReferenceEquals(food.containerData, this)) continue;
                food.MealPlatesInPreparationCount = 0;
                if (!withoutCleaning)
                    food.MealPlatesAvailableCount = PlateCount.Add(food.MealPlatesAvailableCount, PlateCount.Add(food.ServingMealPlatesCount, food.MealPlatesOnTableCount));
                food.ServingMealPlatesCount = 0;
                food.MealPlatesOnTableCount = 0;
                ready += food.MealPlatesAvailableCount;
                temporaryPlates += food.TemporaryPlatesCount;
            }
            CleanCount = withoutCleaning
                ? UnlimitedCleanCount
                : PlateCount.Clamp(totalContainers - ready - DirtyCount + TemporaryContainersCount + temporaryPlates);
        }

        // Joined once, however often the restaurant is initialised: a second subscription would add
        // every upgrade's containers twice.
        if (!ReferenceEquals(_subscribedTo, containersCountUpgradeData))
        {
            if (_subscribedTo != null) _subscribedTo.onUpgrade -= AddNewCleanContainers;
            _subscribedTo = containersCountUpgradeData;
            if (_subscribedTo != null) _subscribedTo.onUpgrade += AddNewCleanContainers;
        }
    }

    /// <summary>
    /// A cooking batch of <paramref name="count"/> plates of <paramref name="food"/> takes clean
    /// containers; what the clean stock lacks is cooked on temporary plates. The batch is then in preparation.
    /// </summary>
    public void TakeCleanPlate(int count, FoodPlateData food)
    {
        if (count <= 0) return;
        // In preparation first, so listeners of the take see every counter already moved.
        food.MealPlatesInPreparationCount = PlateCount.Add(food.MealPlatesInPreparationCount, count);
        DrawCleanPlates(count, food);
    }

    /// <summary>Takes <paramref name="count"/> containers from the clean stock for the dish (the shortfall as its temporary plates).</summary>
    internal void DrawCleanPlates(int count, FoodPlateData food)
    {
        if (count <= 0) return;
        int clean = CleanCount;
        if (clean < count)
        {
            food.TemporaryPlatesCount = PlateCount.Add(food.TemporaryPlatesCount, count - clean);
            CleanCount = 0;
        }
        else CleanCount = clean - count;
        onCleanPlatesTaken?.Invoke();
    }

    /// <summary>Puts containers back on the clean stock unannounced (ready plates above the cap given up without washing).</summary>
    internal void ReturnCleanPlates(int count)
    {
        if (count > 0) CleanCount = PlateCount.Add(CleanCount, count);
    }

    /// <summary>
    /// A cooking batch interrupted (the mini-game left or switched to boost): up to <paramref name="count"/>
    /// plates in preparation end; temporary plates vanish first, the rest go back to the clean stock.
    /// </summary>
    public void AbortPlatePreparation(int count, FoodPlateData food)
    {
        int inPreparation = food.MealPlatesInPreparationCount;
        int n = Math.Min(Math.Max(0, count), inPreparation);
        if (n < count) PlateCount.WarnShort(food + " AbortPlatePreparation", count, inPreparation);
        if (n == 0) return;
        int temporary = food.TemporaryPlatesCount;
        int back = Math.Max(n - temporary, 0);
        food.TemporaryPlatesCount = temporary - Math.Min(n, temporary);
        food.MealPlatesInPreparationCount = inPreparation - n;
        CleanCount = PlateCount.Add(CleanCount, back);
        onAbortMealPreparation?.Invoke();
    }

    /// <summary>
    /// <paramref name="count"/> plates of <paramref name="food"/> are cleared from a table. Temporary
    /// plates of the dish vanish first, then temporary containers; the rest go dirty (in both regimes).
    /// </summary>
    public void PlatesGoDirty(int count, FoodPlateData food)
    {
        if (count <= 0) return;
        int onTable = food.MealPlatesOnTableCount;
        int n = Math.Min(count, onTable);
        if (n < count) PlateCount.WarnShort(food + " PlatesGoDirty", count, onTable);
        if (n == 0) return;
        int temporaryPlates = food.TemporaryPlatesCount;
        int fromPlates = Math.Min(n, temporaryPlates);
        int temporaryContainers = TemporaryContainersCount;
        int fromContainers = Math.Min(n - fromPlates, temporaryContainers);
        if (fromPlates > 0) food.TemporaryPlatesCount = temporaryPlates - fromPlates;
        if (fromContainers > 0) TemporaryContainersCount = temporaryContainers - fromContainers;
        food.MealPlatesOnTableCount = onTable - n;
        DirtyCount = PlateCount.Add(DirtyCount, n - fromPlates - fromContainers);
        onDirtyPlate?.Invoke();
    }

    /// <summary>Dishwashing takes up to <paramref name="count"/> dirty containers to wash.</summary>
    public void TakeDirtyPlate(int count)
    {
        if (count <= 0) return;
        int dirty = DirtyCount;
        int n = Math.Min(count, dirty);
        if (n < count) PlateCount.WarnShort(this + " TakeDirtyPlate", count, dirty);
        DirtyCount = dirty - n;
        currentCleaningPlatesCount = PlateCount.Add(currentCleaningPlatesCount, n);
    }

    /// <summary>Washing interrupted: up to <paramref name="count"/> containers being washed go back to the dirty pile.</summary>
    public void PlateGoBackDirtyFromCleaningPhase(int count)
    {
        if (count <= 0) return;
        int n = Math.Min(count, currentCleaningPlatesCount);
        if (n < count) PlateCount.WarnShort(this + " PlateGoBackDirtyFromCleaningPhase", count, currentCleaningPlatesCount);
        currentCleaningPlatesCount -= n;
        DirtyCount = PlateCount.Add(DirtyCount, n);
    }

    /// <summary>Up to <paramref name="count"/> containers being washed come back clean.</summary>
    public void CleanPlates(int count)
    {
        if (count <= 0) return;
        int n = Math.Min(count, currentCleaningPlatesCount);
        if (n < count) PlateCount.WarnShort(this + " CleanPlates", count, currentCleaningPlatesCount);
        if (n == 0) return;
        currentCleaningPlatesCount -= n;
        CleanCount = PlateCount.Add(CleanCount, n);
        onCleanPlateAdded?.Invoke();
    }

    /// <summary>
    /// The plate-count upgrade was bought: the new containers join the clean stock and the containers
    /// owned. A lower value (never bought, but a level edited by hand) takes no container away.
    /// </summary>
    public void AddNewCleanContainers()
    {
        int now = PlateCount.WholePart(containersCountUpgradeData?.currentValue ?? 0);
        int added = now - lastCleanContainersCount;
        if (added > 0)
        {
            CleanCount = PlateCount.Add(CleanCount, added);
            totalContainers = PlateCount.Add(totalContainers, added);
        }
        onNewCleanContainersAdded?.Invoke();
        lastCleanContainersCount = now;
    }

    /// <summary>Grants <paramref name="count"/> extra clean containers that vanish once they go dirty.</summary>
    public void AddNewTemporaryCleanContainers(int count)
    {
        if (count <= 0) return;
        TemporaryContainersCount = PlateCount.Add(TemporaryContainersCount, count);
        CleanCount = PlateCount.Add(CleanCount, count);
        onNewCleanContainersAdded?.Invoke();
    }

    public bool HasCleanPlate() => CleanCount > 0;
    public bool HasDirtyPlate() => DirtyCount > 0;

    public override string ToString() => "ContainerData " + name + " (" + (restaurantData?.ToString() ?? "no restaurant") + ")";
}
