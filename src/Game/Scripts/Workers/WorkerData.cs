using System.Globalization;
using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Preferences;
using KitchenLoop.Game.Analytics;
using KitchenLoop.Game.Bonuses;
using KitchenLoop.Game.Content;
using KitchenLoop.Game.Core;
using KitchenLoop.Game.Missions;
using KitchenLoop.Game.Money;
using KitchenLoop.Game.Restaurant;
using KitchenLoop.Game.Service;

namespace KitchenLoop.Game.Workers;

/// <summary>The kinds of hireable workers; stored as their numbers.</summary>
public enum WorkerType { Chief = 0, Waiter = 1, Dishwasher = 2 }

/// <summary>
/// One hireable worker of a restaurant: its prices, its level and the stats that follow the level. Whether
/// it is hired and how far it is upgraded live in the save under <see cref="playerPrefName"/>. Money is not
/// taken here: buyers pay first (or use <see cref="HireByMoney"/> / <see cref="UpgradeByMoney"/>, which check
/// that the purchase is allowed before they spend).
/// </summary>
public class WorkerData
{
    public const string HiredSuffix = "_Hired";
    public const string CurrentLevelSuffix = "_CurrentLevel";

    public WorkerType workerType;
    /// <summary>Prefix of this worker's save keys; unique in the whole game.</summary>
    public string playerPrefName = "";
    /// <summary>The worker's name in tracking event names.</summary>
    public string eventName = "";
    /// <summary>Name shown on the hiring screen.</summary>
    public string uiName = "";
    /// <summary>Portrait for the hiring screen (an icon name).</summary>
    public string? icon;
    /// <summary>Job icon for the hiring screen (an icon name).</summary>
    public string? jobIcon;
    /// <summary>Number of levels: levels run from 0 to maxLevel − 1.</summary>
    public int maxLevel = 1;
    public int hirePrice = 999;
    /// <summary>Upgrade price at level 0.</summary>
    public float basePrice = 100;
    /// <summary>Factor of the squared level in the upgrade price.</summary>
    public float priceAddPerLevelExpo = 10;
    /// <summary>Hired by watching a rewarded video instead of paying (the hiring screen handles it).</summary>
    public bool hireWithRv;
    /// <summary>The rewarded video's placement when <see cref="hireWithRv"/>.</summary>
    public string rvPlacement = "";

    /// <summary>Cache of the saved hired flag.</summary>
    public bool hired;
    /// <summary>The saved level, within 0 … maxLevel − 1.</summary>
    public int currentLevel;
    /// <summary>Last computed upgrade price.</summary>
    public float currentPrice;

    /// <summary>Raised after hiring, before the stats are recomputed.</summary>
    public event Action? onHire;
    /// <summary>Raised after an upgrade with the new level.</summary>
    public event Action<int>? onUpgrade;

    /// <summary>The restaurant that owns this worker.</summary>
    public RestaurantData? restaurantData;

    public string HiredKey { get { MakeKeys(); return _hiredKey!; } }
    public string CurrentLevelKey { get { MakeKeys(); return _levelKey!; } }

    // The screens, the upgrade pad and the bot read the hired flag often: its keys are made once per name.
    private string? _keysFor, _hiredKey, _levelKey;

    private void MakeKeys()
    {
        if (_hiredKey != null && ReferenceEquals(_keysFor, playerPrefName)) return;
        _keysFor = playerPrefName;
        _hiredKey = playerPrefName + HiredSuffix;
        _levelKey = playerPrefName + CurrentLevelSuffix;
    }

    /// <summary>The highest level (never below 0, even for a broken record).</summary>
    public int TopLevel => Math.Max(0, maxLevel - 1);

    /// <summary>Whether the worker is hired; every read goes to the save.</summary>
    public bool Hired
    {
        get
        {
            hired = Prefs.GetInt(HiredKey, 0) == 1;
            return hired;
        }
        protected set
        {
            hired = value;
            Prefs.SetInt(HiredKey, value ? 1 : 0);
        }
    }

    /// <summary>
    /// Loads the hired flag and the level. A hand-edited level outside 0 … maxLevel − 1 is brought back into
    /// range (and logged): past the top it counts as the top level, so it never looks buyable.
    /// </summary>
    public virtual void InitData(RestaurantData? restaurant)
    {
        restaurantData = restaurant;
        // One reading of the flag everywhere: a hand-edited value other than 1 is not hired.
        _ = Hired;
        int stored = Prefs.GetInt(CurrentLevelKey, 0);
        currentLevel = Math.Clamp(stored, 0, TopLevel);
        if (currentLevel != stored)
            World.Current?.Log.Warning($"saved \"{CurrentLevelKey}\" is level {Num(stored)}, outside 0 … {Num(TopLevel)}; using level {Num(currentLevel)}");
        UpdateValues();
    }

    /// <summary>Hires the worker for good: saves it, tracks it, counts it for the missions and tells the listeners.</summary>
    public virtual void Hire()
    {
        // Hiring happens once: a second call (a double tap, the tutorial after the screen) changes nothing.
        if (Hired)
        {
            World.Current?.Log.Warning($"{this}: already hired; not hired again");
            return;
        }
        Hired = true;
        string r = restaurantData?.restaurant_event_name ?? "";
        var events = EventsBuffer.Instance;
        events.TrackDesignEvent(EventsBuffer.WorkerUnlockName(r, eventName), 0);
        events.TrackDesignEvent(EventsBuffer.WorkerHireTimeName(r, eventName), TimeEventCounter.Instance.GetTotalSecondsPlayed());
        restaurantData?.missionManager?.IncreaseMissionCompletionValue(MissionManager.MissionType.Hire_X_Waiters, 1, CountsForHireMission);
        onHire?.Invoke();
        UpdateValues();
    }

    /// <summary>A hiring mission that names workers counts only theirs; a plain mission counts every hire.</summary>
    private bool CountsForHireMission(MissionData m) =>
        m is HireWorkerMissionData hire ? Array.IndexOf(hire.workers, this) >= 0 : m.GetType() == typeof(MissionData);

    /// <summary>One level up: saved, tracked, counted. The maximum is not checked here (see <see cref="UpgradeByMoney"/>).</summary>
    public virtual void Upgrade()
    {
        currentLevel += 1;
        UpdateValues();
        Prefs.SetInt(CurrentLevelKey, currentLevel);
        string r = restaurantData?.restaurant_event_name ?? "";
        var events = EventsBuffer.Instance;
        events.TrackDesignEvent(EventsBuffer.WorkerUpgradeName(r, eventName), currentLevel);
        events.TrackDesignEvent(EventsBuffer.WorkerUpgradeTimeName(r, eventName, currentLevel), TimeEventCounter.Instance.GetTotalSecondsPlayed());
        restaurantData?.missionManager?.IncreaseMissionCompletionValue(MissionManager.MissionType.Upgrade_Waiters_X_Times, 1, null);
        onUpgrade?.Invoke(currentLevel);
    }

    /// <summary>Recomputes the level's stats; each kind has its own.</summary>
    public virtual void UpdateValues() { }

    /// <summary>How far up the levels the worker is, 0 … 1 (1 for a single-level worker).</summary>
    public float GetLevelPercentage() => maxLevel <= 1 ? 1f : Math.Clamp(currentLevel / (float)(maxLevel - 1), 0f, 1f);

    /// <summary>The upgrade price of the current level: base + factor × level², whole, and 1000 and up to whole hundreds.</summary>
    public void CalculateCurrentPrice()
    {
        float L = currentLevel;
        int whole = WholePrice(basePrice + priceAddPerLevelExpo * L * L);
        currentPrice = whole >= 1000 ? MoneyManager.RoundToHundred(whole) : whole;
    }

    /// <summary>Truncated toward zero; a price that is no number or below 0 costs 0, one past the int range the most an int holds.</summary>
    private static int WholePrice(float price)
    {
        if (float.IsNaN(price) || price <= 0) return 0;
        return price >= int.MaxValue ? int.MaxValue : (int)MathF.Truncate(price);
    }

    /// <summary>The price of the next purchase: the hiring price until hired, then the upgrade price.</summary>
    public int GetCurrentPrice()
    {
        if (!Hired) return WholePrice(hirePrice * (float)DVR.WORKERS_HIRING_PRICE_MULTIPLICATOR);
        CalculateCurrentPrice();
        return WholePrice(currentPrice);
    }

    /// <summary>Hired and at the top level, or past it (a stored level above the top counts as the top).</summary>
    public bool IsMaxLevel() => Hired && currentLevel + 1 >= maxLevel;

    /// <summary>Whether a purchase is still possible: not hired yet, or below the top level.</summary>
    public bool CanBuy() => !IsMaxLevel();

    /// <summary>Whether the balance covers the next purchase (false when nothing is left to buy, or the hire is by video).</summary>
    public bool CanAfford(MoneyManager money) => CanBuy() && !(hireWithRv && !Hired) && money.HasMoney(GetCurrentPrice());

    /// <summary>
    /// Pays the hiring price and hires. False, and nothing spent, when already hired, short of money, or the
    /// worker is hired by watching a video (the hiring screen calls <see cref="Hire"/> after a watched one).
    /// </summary>
    public bool HireByMoney(MoneyManager money)
    {
        if (Hired || hireWithRv) return false;
        if (!money.HasMoneyThenSpend(GetCurrentPrice())) return false;
        Hire();
        return true;
    }

    /// <summary>Pays the upgrade price and upgrades. False, and nothing spent, when not hired, at the top or short of money.</summary>
    public bool UpgradeByMoney(MoneyManager money)
    {
        if (!Hired || IsMaxLevel()) return false;
        if (!money.HasMoneyThenSpend(GetCurrentPrice())) return false;
        Upgrade();
        return true;
    }

    /// <summary>The hiring screen's one button: hires, or upgrades a hired worker.</summary>
    public bool BuyByMoney(MoneyManager money) => Hired ? UpgradeByMoney(money) : HireByMoney(money);

    /// <summary>Interpolation between the limits at the curve's value for the level (t clamped to 0 … 1).</summary>
    protected float LevelStat(Vector2 limits, Curve? evolution)
    {
        float p = GetLevelPercentage();
        float t = Math.Clamp(evolution?.Evaluate(p) ?? p, 0f, 1f);
        return limits.X + (limits.Y - limits.X) * t;
    }

    /// <summary>Refuses authored values the rules cannot use, naming the file and the entry.</summary>
    public virtual void Validate(string file, string entry)
    {
        if (string.IsNullOrWhiteSpace(playerPrefName)) throw new ContentException(file, entry, "playerPrefName is empty; the worker could not be saved");
        if (string.IsNullOrWhiteSpace(eventName)) throw new ContentException(file, entry, "eventName is empty");
        if (string.IsNullOrWhiteSpace(uiName)) throw new ContentException(file, entry, "uiName is empty");
        if (maxLevel < 1) throw new ContentException(file, entry, $"maxLevel is {Num(maxLevel)}; it must be at least 1");
        if (hirePrice < 0) throw new ContentException(file, entry, $"hirePrice is {Num(hirePrice)}; it must be at least 0");
        RequireNotNegative(file, entry, nameof(basePrice), basePrice);
        RequireNotNegative(file, entry, nameof(priceAddPerLevelExpo), priceAddPerLevelExpo);
        if (hireWithRv && string.IsNullOrWhiteSpace(rvPlacement)) throw new ContentException(file, entry, "hireWithRv needs an rvPlacement");
    }

    protected static void RequireNotNegative(string file, string entry, string field, float value)
    {
        if (!float.IsFinite(value) || value < 0) throw new ContentException(file, entry, $"{field} is {value.ToString(CultureInfo.InvariantCulture)}; it must be a number at least 0");
    }

    protected static void RequireSpeeds(string file, string entry, string field, Vector2 limits, bool allowZero = false)
    {
        foreach (var v in new[] { limits.X, limits.Y })
            if (!float.IsFinite(v) || v < 0 || (!allowZero && v == 0))
                throw new ContentException(file, entry, $"{field} holds {v.ToString(CultureInfo.InvariantCulture)}; both limits must be numbers above 0");
    }

    protected static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);

    public override string ToString() => $"{GetType().Name} {playerPrefName} level {Num(currentLevel)}{(hired ? " hired" : "")}";
}

/// <summary>A waiter: how many plates it carries and how fast it walks, by level.</summary>
public class WaiterData : WorkerData, IWaiterCapacity
{
    public int baseMaxMeal = 4;
    public int upgradeMaxMealPerLevelAdd = 2;
    public int currentMaxMeal = 4;
    /// <summary>Walking speed at the lowest (X) and highest (Y) level.</summary>
    public Vector2 walkSpeedLimits = new(2.5f, 4.5f);
    /// <summary>Level fraction to interpolation factor; none is a straight line.</summary>
    public Curve? walkSpeedEvolution;
    public float currentWalkSpeed;

    public WaiterData() => workerType = WorkerType.Waiter;

    public int CurrentMaxMeal => currentMaxMeal;

    public override void UpdateValues()
    {
        currentMaxMeal = baseMaxMeal + upgradeMaxMealPerLevelAdd * currentLevel;
        currentWalkSpeed = LevelStat(walkSpeedLimits, walkSpeedEvolution);
    }

    public override void Validate(string file, string entry)
    {
        base.Validate(file, entry);
        if (baseMaxMeal < 1) throw new ContentException(file, entry, $"baseMaxMeal is {Num(baseMaxMeal)}; a waiter must carry at least one plate");
        if (upgradeMaxMealPerLevelAdd < 0) throw new ContentException(file, entry, $"upgradeMaxMealPerLevelAdd is {Num(upgradeMaxMealPerLevelAdd)}; it must be at least 0");
        RequireSpeeds(file, entry, nameof(walkSpeedLimits), walkSpeedLimits);
    }
}

/// <summary>A cook: how fast he walks and how fast he prepares a meal (progress per second), by level.</summary>
public class ChiefData : WorkerData
{
    public Vector2 walkSpeedLimits = new(2.5f, 4.5f);
    public Curve? walkSpeedEvolution;
    /// <summary>Preparation progress per second at the lowest (X) and highest (Y) level; a meal takes 1 / speed seconds.</summary>
    public Vector2 preparationSpeedLimits = new(0.2f, 0.5f);
    public Curve? preparationSpeedEvolution;
    public float currentWalkSpeed;
    public float currentPreparationSpeed;
    /// <summary>The cook character bound to this record; set by the cook when it starts.</summary>
    public Worker? chiefInstance;

    public ChiefData() => workerType = WorkerType.Chief;

    public override void UpdateValues()
    {
        currentWalkSpeed = LevelStat(walkSpeedLimits, walkSpeedEvolution);
        currentPreparationSpeed = LevelStat(preparationSpeedLimits, preparationSpeedEvolution);
    }

    public override void Validate(string file, string entry)
    {
        base.Validate(file, entry);
        RequireSpeeds(file, entry, nameof(walkSpeedLimits), walkSpeedLimits);
        RequireSpeeds(file, entry, nameof(preparationSpeedLimits), preparationSpeedLimits);
    }
}

/// <summary>A dishwasher: how fast it cleans and how fast it takes dirty plates, by level.</summary>
public class DishwasherIAData : WorkerData
{
    public Vector2 cleaningSpeedLimits = new(0.3f, 1f);
    public Curve? cleaningSpeedEvolution;
    public Vector2 takingSpeedLimits = new(0.5f, 2f);
    public Curve? takingSpeedEvolution;
    public float currentCleaningSpeed;
    public float currentTakingSpeed;
    /// <summary>The dishwasher character bound to this record; set by the dishwasher when it starts.</summary>
    public Worker? dishwasherInstance;

    public DishwasherIAData() => workerType = WorkerType.Dishwasher;

    /// <summary>
    /// The dishwashers the hiring screen and the upgrade point offer: none without washing (nobody washes
    /// then, so a dishwasher would have nothing to do); those already hired stay hired for when washing returns.
    /// </summary>
    public static DishwasherIAData[] Offered(RestaurantData data) =>
        DVR.WITHOUT_CLEANING ? Array.Empty<DishwasherIAData>() : data.dishwasherIADatas;

    public override void UpdateValues()
    {
        currentCleaningSpeed = LevelStat(cleaningSpeedLimits, cleaningSpeedEvolution);
        currentTakingSpeed = LevelStat(takingSpeedLimits, takingSpeedEvolution);
    }

    public override void Validate(string file, string entry)
    {
        base.Validate(file, entry);
        RequireSpeeds(file, entry, nameof(cleaningSpeedLimits), cleaningSpeedLimits);
        RequireSpeeds(file, entry, nameof(takingSpeedLimits), takingSpeedLimits);
    }
}

/// <summary>A hiring mission that counts only the hiring of the workers it names.</summary>
public class HireWorkerMissionData : MissionData
{
    public WorkerData[] workers = Array.Empty<WorkerData>();
}
