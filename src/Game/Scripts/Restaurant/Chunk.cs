using System.Globalization;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Preferences;
using KitchenLoop.Game.Core;
using KitchenLoop.Game.Missions;
using KitchenLoop.Game.Monetisation;
using KitchenLoop.Game.Settings;

namespace KitchenLoop.Game.Restaurant;

/// <summary>
/// A buyable area of a restaurant: a table with its chairs, a custom scenery choice or plain decor.
/// Payment is progressive and kept in the save: the remaining price survives leaving the pad and restarts.
/// </summary>
public class Chunk : Component
{
    public enum ChunkType { TABLE = 0, CUSTOM_SCENERY = 1, SIMPLE = 2 }

    public ChunkType thisChunkType;
    /// <summary>Terrace chunks do not count towards the table goal and their purchase is not tracked.</summary>
    public bool onTerrace;
    /// <summary>The decor spot of a custom scenery chunk.</summary>
    public CustomScenery? customScenery;
    /// <summary>Chunks that unlock together with this one.</summary>
    public Chunk[] linkedChunks = Array.Empty<Chunk>();
    public bool unlocked;
    /// <summary>The pad starts refusing payment until the tutorial or the terrace opens it.</summary>
    public bool unavailableOnAwake;
    /// <summary>The chunk's number within its restaurant; part of its keys, so unique per restaurant.</summary>
    public int ID;
    public int unlockPrice = 1000;
    public int unlockPrice_lowCostVersion = 100;
    /// <summary>Raised with the remaining price whenever it is set.</summary>
    public event Action<int>? onPriceRemainingChanged;
    public int priceRemaining;
    public ChunkUnlocker? unlocker;
    public SceneObject[] variantDecors = Array.Empty<SceneObject>();
    /// <summary>The chunk's table (a table chunk), found among its active descendants at start.</summary>
    public Service.Table? table;
    public RestaurantData? restaurantData;
    public RestaurantManager? restaurantManager;
    /// <summary>Raised with the new state whenever the unlock state is set.</summary>
    public event Action<bool>? UnlockedChanged;

    private string Prefix => restaurantData?.restaurant_pref_name ?? "";

    /// <summary>P + "_Chunk_" + N + "_Money_Remaining": the remaining price; 0 or less means bought.</summary>
    public static string MoneyRemainingKey(string restaurantPrefName, int chunkId) =>
        restaurantPrefName + "_Chunk_" + chunkId.ToString(CultureInfo.InvariantCulture) + "_Money_Remaining";

    /// <summary>P + "UnlockChunk": how many chunks of the restaurant were bought by payment.</summary>
    public static string UnlockChunkCountKey(string restaurantPrefName) => restaurantPrefName + "UnlockChunk";

    /// <summary>
    /// The price of a chunk met for the first time on this device: the balancing's price times the tables
    /// multiplier, in single precision and truncated (1000 × 1.15 is 1150). A multiplier that is zero,
    /// negative or not finite would make chunks free, so it counts as 1 (with a warning); a product past
    /// the largest int stops there rather than wrapping round to a negative (free) price.
    /// </summary>
    public int FullPrice => _fullPrice;

    private int _fullPrice;

    private int ComputeFullPrice()
    {
        int basePrice = DVR.LOW_COST_BALANCING ? unlockPrice_lowCostVersion : unlockPrice;
        float multiplier = (float)DVR.TABLES_PRICE_MULTIPLICATOR;
        if (!float.IsFinite(multiplier) || multiplier <= 0f)
        {
            World.Log.Warning("TABLES_PRICE_MULTIPLICATOR " + multiplier.ToString(CultureInfo.InvariantCulture)
                + " would make chunks free; using 1");
            multiplier = 1f;
        }
        float product = basePrice * multiplier;
        if (product >= int.MaxValue) return int.MaxValue;
        return (int)product;
    }

    /// <summary>Called by the restaurant for each of its chunks, in scene order, at start.</summary>
    public void InitByRestaurant(RestaurantManager restaurantManager, RestaurantData data)
    {
        this.restaurantManager = restaurantManager;
        restaurantData = data;
        _fullPrice = ComputeFullPrice();
        unlocker?.Init(this);
        if (thisChunkType == ChunkType.TABLE)
        {
            table ??= GetComponentInChildren<Service.Table>(includeInactive: true);
            table?.InitByChunk(restaurantManager, data);
        }

        string key = MoneyRemainingKey(Prefix, ID);
        if (Prefs.HasKey(key))
        {
            // A remaining price outside 0 … the price was edited or damaged: above the price the chunk would
            // cost more than it does, below 0 it holds nothing a payment could have left.
            int stored = Prefs.GetInt(key, 0);
            priceRemaining = Math.Clamp(stored, 0, _fullPrice);
            if (priceRemaining != stored)
            {
                World.Log.Warning($"saved \"{key}\" is {stored.ToString(CultureInfo.InvariantCulture)}, outside 0 … {_fullPrice.ToString(CultureInfo.InvariantCulture)}; using {priceRemaining.ToString(CultureInfo.InvariantCulture)}");
                Prefs.SetInt(key, priceRemaining);
            }
        }
        else
        {
            // The multiplier applies only when a chunk is first met on a device.
            priceRemaining = _fullPrice;
            Prefs.SetInt(key, priceRemaining);
        }
        onPriceRemainingChanged?.Invoke(priceRemaining);

        if (priceRemaining <= 0)
        {
            unlocked = true;
            unlocker?.SetLockState(false);
        }
        else
        {
            unlocked = false;
            unlocker?.unlockedGO?.SetActive(false);
        }
        UnlockedChanged?.Invoke(unlocked);

        if (thisChunkType == ChunkType.CUSTOM_SCENERY) customScenery?.InitByChunk(Prefix, ID);

        if (unavailableOnAwake) unlocker?.SetUnavailable();
    }

    /// <summary>Pays one step (its integer part); true when the chunk got bought by it.</summary>
    public bool SpendMoneyToUnlock(float decrementValue)
    {
        priceRemaining -= (int)decrementValue;
        Prefs.SetInt(MoneyRemainingKey(Prefix, ID), priceRemaining);
        onPriceRemainingChanged?.Invoke(priceRemaining);
        if (priceRemaining > 0) return false;

        if (restaurantData != null && (restaurantData.missionManager ?? MissionManager.Of(restaurantData)) is { } missions)
        {
            missions.IncreaseMissionCompletionValue(MissionManager.MissionType.Unlock_X_Chunks, 1);
            missions.IncreaseMissionCompletionValue(MissionManager.MissionType.Unlock_Specific_Chunk, 1,
                m => m is UnlockSpecificChunkMissionData specific && specific.chunkID == ID);
        }

        Unlocking(discret: false, regenerateNavMesh: true);
        GameSound.Play(GameSound.Purchase, Engine.Input.HapticPulse.Success);

        string countKey = UnlockChunkCountKey(Prefix);
        int count = Prefs.GetInt(countKey, 0) + 1;
        Prefs.SetInt(countKey, count);
        NativeAdManger.Instance?.UnlockEventTJ("restaurant" + (restaurantData?.ID ?? 0).ToString(CultureInfo.InvariantCulture), count);
        return true;
    }

    /// <summary>
    /// Unlocks the chunk and its linked chunks. Silent (discret) unlocking plays no effect, tracks nothing and
    /// starts no scenery. With <paramref name="regenerateNavMesh"/> the walkable surface is rebuilt once, after
    /// the linked chunks too have opened.
    /// </summary>
    public virtual void Unlocking(bool discret, bool regenerateNavMesh)
    {
        if (unlocked) return;
        // A terrace chunk is opened by its terrace, not bought: its save keeps it locked at the next start.
        if (!onTerrace) Prefs.SetInt(MoneyRemainingKey(Prefix, ID), 0);
        unlocked = true;
        UnlockedChanged?.Invoke(true);
        unlocker?.Acquired(discret, onTerrace);
        foreach (var linked in linkedChunks)
            linked?.Unlocking(discret, regenerateNavMesh: false);
        // What was bought stands in the way now (a table, chairs) and its floor opens: walkers path around it.
        if (regenerateNavMesh) World.FindObjectOfType<Core.Loading.MapManager>()?.RegenerateNavMesh();
        // Unless silent, a decor spot opens its choice (the camera turns to it).
        if (!discret && thisChunkType == ChunkType.CUSTOM_SCENERY) customScenery?.StartCustom();
    }

    /// <summary>
    /// Locks a bought chunk again. It stores the in-memory remaining price, which is 0 after a payment, so a
    /// paid chunk still reads as bought at the next start; only a silently unlocked chunk keeps its price.
    /// </summary>
    public void Lock()
    {
        if (!unlocked) return;
        Prefs.SetInt(MoneyRemainingKey(Prefix, ID), priceRemaining);
        unlocked = false;
        UnlockedChanged?.Invoke(false);
        table?.Abort();
        unlocker?.UnAcquired();
    }

    public void SetUnavailable() => unlocker?.SetUnavailable();
    public void SetAvailable() => unlocker?.SetAvailable();

    public int GetChunkID() => ID;
    public string GetRestaurantName() => Prefix;
}
