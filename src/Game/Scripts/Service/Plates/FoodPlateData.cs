using System.Globalization;
using KitchenLoop.Engine.Core;
using KitchenLoop.Game.Content;
using KitchenLoop.Game.Core;
using KitchenLoop.Game.Restaurant;

namespace KitchenLoop.Game.Service;

/// <summary>
/// One dish and the count of its plates wherever they are: in preparation at the worktop, ready at the
/// picker slot, in someone's hands, on a table. Worktops, slots, hands, tables, cooks and waiters change
/// these counts only through the operations here. The persisted counters live in the save under
/// "FoodPlateData" + dish name + "_" + restaurant prefix + suffix and are read from it on every read.
/// </summary>
public class FoodPlateData
{
    public const string KeyPrefix = "FoodPlateData";

    /// <summary>The asset's name; part of every save key, so unique within a restaurant.</summary>
    public string name = "";
    /// <summary>Name of the dish's icon (slot and worktop bubbles, the table's order, the orders strip).</summary>
    public string? foodIcon;
    /// <summary>The visual of one plate of this dish; the plate pool copies it.</summary>
    public Plate? platePrefab;
    /// <summary>The cooking mini-game (a template) that the dish's worktop creates.</summary>
    public WorktopMiniGame? miniGamePrefab;
    /// <summary>The container kind this dish is served on.</summary>
    public ContainerData? containerData;

    public int mealPlatesAvailableCount;
    public int servingMealPlatesCount;
    public int mealPlatesOnTableCount;
    /// <summary>In memory only: a restart finds no batch on the stove.</summary>
    public int mealPlatesInPreparationCount;
    public int temporaryPlatesCount;
    public int acceptedSurplus;

    /// <summary>The owning restaurant: its prefix is in every key, its plate-count upgrade is the cap.</summary>
    public RestaurantData? restaurantData;

    /// <summary>Raised with the stored value on every write of <see cref="MealPlatesAvailableCount"/>.</summary>
    public event Action<int>? onMealPlateAvailable;
    /// <summary>Raised at the end of every delivered batch (waiting tables re-check their order).</summary>
    public event Action? onMealPlatePrepared;

    // The restaurant the restart repair last ran for: it runs once per restaurant for the life of this
    // record, not on every entry (hands and tables keep their plates while the player is elsewhere).
    private RestaurantData? _repairedFor;

    private string? _keyName, _keyPrefix;
    private string _availableKey = "", _servingKey = "", _onTableKey = "", _temporaryKey = "", _surplusKey = "";

    public string MealPlatesAvailableCountKey { get { Keys(); return _availableKey; } }
    public string ServingMealPlatesCountKey { get { Keys(); return _servingKey; } }
    public string MealPlatesOnTableCountKey { get { Keys(); return _onTableKey; } }
    public string TemporaryPlatesCountKey { get { Keys(); return _temporaryKey; } }
    public string AcceptedSurplusKey { get { Keys(); return _surplusKey; } }

    // Keys are built once per name and restaurant, so reading a counter allocates nothing.
    private void Keys()
    {
        string prefix = restaurantData?.restaurant_pref_name ?? "";
        if (ReferenceEquals(_keyName, name) && ReferenceEquals(_keyPrefix, prefix)) return;
        _keyName = name;
        _keyPrefix = prefix;
        string b = KeyPrefix + name + "_" + prefix;
        _availableKey = b + "_MealPlatesAvailableCount";
        _servingKey = b + "_ServingMealPlatesCount";
        _onTableKey = b + "_MealPlatesOnTableCount";
        _temporaryKey = b + "_TemporaryPlatesCount";
        _surplusKey = b + "_AcceptedSurplus";
    }

    /// <summary>Ready plates waiting at the dish's picker slot. Every write raises <see cref="onMealPlateAvailable"/>.</summary>
    public int MealPlatesAvailableCount
    {
        get => mealPlatesAvailableCount = PlateCount.Read(MealPlatesAvailableCountKey);
        set
        {
            mealPlatesAvailableCount = PlateCount.Write(MealPlatesAvailableCountKey, value);
            onMealPlateAvailable?.Invoke(mealPlatesAvailableCount);
        }
    }

    /// <summary>Plates of this dish in the hands of the player or of waiters.</summary>
    public int ServingMealPlatesCount
    {
        get => servingMealPlatesCount = PlateCount.Read(ServingMealPlatesCountKey);
        set => servingMealPlatesCount = PlateCount.Write(ServingMealPlatesCountKey, value);
    }

    /// <summary>Plates of this dish served on tables and not yet cleared.</summary>
    public int MealPlatesOnTableCount
    {
        get => mealPlatesOnTableCount = PlateCount.Read(MealPlatesOnTableCountKey);
        set => mealPlatesOnTableCount = PlateCount.Write(MealPlatesOnTableCountKey, value);
    }

    /// <summary>Plates cooked beyond the clean stock (washing); they vanish instead of going dirty.</summary>
    public int TemporaryPlatesCount
    {
        get => temporaryPlatesCount = PlateCount.Read(TemporaryPlatesCountKey);
        set => temporaryPlatesCount = PlateCount.Write(TemporaryPlatesCountKey, value);
    }

    /// <summary>Ready plates above the cap (no washing), kept so that a restart does not clamp them away.</summary>
    public int AcceptedSurplus
    {
        get => acceptedSurplus = PlateCount.Read(AcceptedSurplusKey);
        set => acceptedSurplus = PlateCount.Write(AcceptedSurplusKey, value);
    }

    /// <summary>Plates taken for cooking and not yet ready; not saved.</summary>
    public int MealPlatesInPreparationCount
    {
        get => mealPlatesInPreparationCount;
        set => mealPlatesInPreparationCount = Math.Max(0, value);
    }

    /// <summary>The cap of ready plates: the whole part of the restaurant's plate-count upgrade (0 without one).</summary>
    public int Cap => PlateCount.WholePart(restaurantData?.numberPlatesData?.currentValue ?? 0);

    private static bool WithoutCleaning => DVR.WITHOUT_CLEANING;

    /// <summary>
    /// Links the dish to its restaurant and, once per restaurant for the life of this record, repairs the
    /// counts after a restart. Without washing, the plates that were in hands go back to the slot up to
    /// the cap, and the ready plates recorded above the cap are kept; plates that stood on tables are not
    /// returned. The result is never more than the ready and carried plates together, whatever the saved
    /// surplus says (a cap raised since, or a hand-edited save, must not create plates).
    /// </summary>
    public void InitByFoodBank(RestaurantData restaurant)
    {
        restaurantData = restaurant;
        if (ReferenceEquals(_repairedFor, restaurant)) return;
        _repairedFor = restaurant;
        if (!WithoutCleaning) return;

        int cap = Cap;
        int readyAndCarried = PlateCount.Add(MealPlatesAvailableCount, ServingMealPlatesCount);
        int surplus = AcceptedSurplus;
        int available = Math.Min(PlateCount.Add(Math.Min(readyAndCarried, cap), surplus), readyAndCarried);
        MealPlatesAvailableCount = available;
        // The surplus now describes what really stands above the cap.
        int above = PlateCount.Sub(available, cap);
        if (surplus > above) AcceptedSurplus = above;
    }

    /// <summary>Takes clean containers for a cooking batch of <paramref name="count"/> plates.</summary>
    public void TakeCleanPlate(int count)
    {
        if (containerData != null) containerData.TakeCleanPlate(count, this);
        else if (count > 0) MealPlatesInPreparationCount = PlateCount.Add(MealPlatesInPreparationCount, count);
    }

    /// <summary>A cooking batch interrupted: its containers go back to the clean stock.</summary>
    public void AbortPlatePreparation(int count)
    {
        if (containerData != null) containerData.AbortPlatePreparation(count, this);
        else MealPlatesInPreparationCount -= Math.Max(0, count);
    }

    /// <summary>
    /// A cooking batch delivers <paramref name="count"/> ready plates. The part of the batch that lands
    /// above the cap is added to the surplus. A delivery larger than what was taken for cooking (a plate
    /// still leaving the stove after the batch was aborted) first takes its containers from the clean
    /// stock, so no container is made from nothing.
    /// </summary>
    public void MealPlatePrepared(int count)
    {
        if (count <= 0) return;
        int inPreparation = MealPlatesInPreparationCount;
        if (inPreparation < count) TakeCleanPlate(count - inPreparation);
        int previous = MealPlatesAvailableCount;
        MealPlatesInPreparationCount = Math.Max(0, MealPlatesInPreparationCount - count);
        MealPlatesAvailableCount = PlateCount.Add(previous, count);
        AcceptAboveCap(previous, count);
        onMealPlatePrepared?.Invoke();
    }

    // Adds to the surplus the part of `added` plates, put on top of `previous` ready ones, above the cap.
    private void AcceptAboveCap(int previous, int added)
    {
        int cap = Cap;
        if (PlateCount.Add(previous, added) < cap) return;
        int above = previous < cap ? PlateCount.Sub(PlateCount.Add(previous, added), cap) : added;
        if (above > 0) AcceptedSurplus = PlateCount.Add(AcceptedSurplus, above);
    }

    /// <summary>
    /// A carrier takes <paramref name="count"/> ready plates at the picker slot. The surplus goes down by
    /// the plates taken, so what a restart keeps above the cap never exceeds what is still ready. A take
    /// of zero or fewer plates changes nothing; a take of more than is ready moves only what is there.
    /// </summary>
    public void TakeMealPlate(int count)
    {
        if (count <= 0) return;
        int available = MealPlatesAvailableCount;
        int n = Math.Min(count, available);
        if (n < count) PlateCount.WarnShort(this + " TakeMealPlate", count, available);
        if (n == 0) return;
        MealPlatesAvailableCount = available - n;
        ServingMealPlatesCount = PlateCount.Add(ServingMealPlatesCount, n);
        AcceptedSurplus = PlateCount.Sub(AcceptedSurplus, n);
    }

    /// <summary>
    /// One plate goes back from the hands to the picker slot (callers call this once per plate and pass
    /// 1). A plate put back above the cap joins the surplus, so a restart keeps it like a cooked one.
    /// </summary>
    public void ReFillSlotFromPlayer(int count)
    {
        int serving = ServingMealPlatesCount;
        if (serving == 0)
        {
            PlateCount.WarnShort(this + " ReFillSlotFromPlayer", 1, 0);
            return;
        }
        ServingMealPlatesCount = serving - 1;
        int previous = MealPlatesAvailableCount;
        MealPlatesAvailableCount = PlateCount.Add(previous, 1);
        AcceptAboveCap(previous, 1);
    }

    /// <summary>
    /// <paramref name="count"/> plates go from the hands onto a table; as many units of the restaurant's
    /// waiting order for this dish are removed.
    /// </summary>
    public void ServePlate(int count)
    {
        if (count <= 0) return;
        int serving = ServingMealPlatesCount;
        int n = Math.Min(count, serving);
        if (n < count) PlateCount.WarnShort(this + " ServePlate", count, serving);
        if (n == 0) return;
        ServingMealPlatesCount = serving - n;
        MealPlatesOnTableCount = PlateCount.Add(MealPlatesOnTableCount, n);
        restaurantData?.waitingOrdersManager?.RemoveOrder(this, n);
    }

    /// <summary>A table is cleared: its plates go dirty (or, if temporary, vanish).</summary>
    public void PlatesGoDirty(int count)
    {
        if (containerData != null) containerData.PlatesGoDirty(count, this);
        else if (count > 0) MealPlatesOnTableCount = PlateCount.Sub(MealPlatesOnTableCount, count);
    }

    /// <summary>Without washing: whether the ready plates reached the cap. With washing ready plates are not capped.</summary>
    public bool IsFull()
    {
        if (!WithoutCleaning) return false;
        float cap = restaurantData?.numberPlatesData?.currentValue ?? 0;
        return MealPlatesAvailableCount >= cap;
    }

    /// <summary>
    /// The refill reward: the ready plates become exactly the cap. Without washing the clean stock is
    /// unlimited, and plates above the cap go back to it (the surplus with them). With washing every plate
    /// is a container: the missing ones are taken from the clean stock (a shortfall as temporary plates
    /// that vanish after use), and ready plates above the cap are not taken away.
    /// </summary>
    public void FullFoods()
    {
        int cap = Cap;
        int available = MealPlatesAvailableCount;
        if (available < cap)
        {
            containerData?.DrawCleanPlates(cap - available, this);
            MealPlatesAvailableCount = cap;
        }
        else if (WithoutCleaning)
        {
            containerData?.ReturnCleanPlates(available - cap);
            MealPlatesAvailableCount = cap;
            AcceptedSurplus = 0;
        }
        else MealPlatesAvailableCount = available;
    }

    /// <summary>Refuses a dish the rules cannot count: no name (its keys would collide) or no container kind.</summary>
    public void Validate(string file, string entry)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ContentException(file, entry, "the dish has no name; its plate counts could not be saved");
        if (containerData == null) throw new ContentException(file, entry, $"dish '{name}' has no containerData");
        if (platePrefab == null) throw new ContentException(file, entry, $"dish '{name}' has no platePrefab");
    }

    public override string ToString() => KeyPrefix + " " + name + " (" + (restaurantData?.ToString() ?? "no restaurant") + ")";

    /// <summary>The counters as one line, for logs and test messages.</summary>
    public string DescribeCounts() => string.Create(CultureInfo.InvariantCulture,
        $"{name}: prep {MealPlatesInPreparationCount}, ready {MealPlatesAvailableCount}, carried {ServingMealPlatesCount}, on tables {MealPlatesOnTableCount}, temporary {TemporaryPlatesCount}, surplus {AcceptedSurplus}");
}
