using System.Globalization;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Preferences;
using KitchenLoop.Game.Analytics;
using KitchenLoop.Game.Bonuses;
using KitchenLoop.Game.Content;
using KitchenLoop.Game.Core;
using KitchenLoop.Game.Missions;
using KitchenLoop.Game.Money;
using KitchenLoop.Game.Restaurant;

namespace KitchenLoop.Game.Upgrades;

/// <summary>
/// One upgradeable stat of a restaurant (plates per dish, dish price, carrying capacity…). The designer
/// authors its texts and curves; at run time it holds the level (saved under "Upgrade_" + pref name), the
/// value the stat's readers apply and the price of the next level. Readers recompute the price right
/// before they use it: it is never cached between calls.
/// </summary>
public class UpgradeData
{
    public const string PrefKeyPrefix = "Upgrade_";

    /// <summary>Unique suffix of the level's save key; records that share it share one level.</summary>
    public string upgrade_pref_name = "";
    public string upgrade_title = "";
    /// <summary>Name used in the analytics event names.</summary>
    public string upgrade_event_name = "";
    /// <summary>Name of the icon shown in the upgrade row.</summary>
    public string? upgrade_icon;
    /// <summary>Kept with the record for the scenes that bind it; no rule reads it.</summary>
    public FloatData? upgradeValue;
    /// <summary>Price at level 0.</summary>
    public float basePrice = 100;
    /// <summary>Quadratic price coefficient (the balancing in use).</summary>
    public float priceAddPerLevelExpo = 10;
    /// <summary>Exponential price ratio (the alternative balancing).</summary>
    public float newBalance_exponentialValue = 1.25f;
    public float baseUpgradeValue = 1;
    public float upgradeValuePerLevelAdd = 1;
    /// <summary>Unit text appended to displayed values.</summary>
    public string suffixForValue = "";
    /// <summary>Number of levels: saved levels run from 0 to maxLevel − 1.</summary>
    public int maxLevel = 1;

    public int currentLevel;
    public float currentValue;
    /// <summary>Price of the next level, a whole number; recomputed by <see cref="CalculateCurrentPrice"/>.</summary>
    public float currentPrice;

    /// <summary>Raised after each successful level increase.</summary>
    public event Action? onUpgrade;

    public string PrefKey => PrefKeyPrefix + upgrade_pref_name;

    /// <summary>The highest level this record can hold (never below 0, even for a broken record).</summary>
    private int TopLevel => Math.Max(0, maxLevel - 1);

    /// <summary>
    /// Loads the level, then the price and the value. A hand-edited level outside 0 … maxLevel − 1 is
    /// brought back into range (and logged) so no reader sees an impossible level.
    /// </summary>
    public void InitByRestaurantData()
    {
        int stored = Prefs.GetInt(PrefKey, 0);
        currentLevel = Math.Clamp(stored, 0, TopLevel);
        if (currentLevel != stored)
            World.Current?.Log.Warning($"saved \"{PrefKey}\" is level {stored.ToString(CultureInfo.InvariantCulture)}, outside 0 … {TopLevel.ToString(CultureInfo.InvariantCulture)}; using level {currentLevel.ToString(CultureInfo.InvariantCulture)}");
        CalculateCurrentPrice();
        CalculateCurrentValue();
    }

    /// <summary>Same as <see cref="InitByRestaurantData()"/>; the owning restaurant is not needed to load a level.</summary>
    public void InitByRestaurantData(RestaurantData restaurant) => InitByRestaurantData();

    /// <summary>Price of the next level: quadratic with the tutorial balancing, else exponential; 1000 and up go to whole hundreds.</summary>
    public void CalculateCurrentPrice()
    {
        float L = currentLevel;
        float p = DVR.NEW_TUTORIAL
            ? basePrice + priceAddPerLevelExpo * L * L
            : basePrice * MathF.Pow(newBalance_exponentialValue, L);
        float whole = MathF.Truncate(p);
        currentPrice = whole >= 1000 ? MoneyManager.RoundToHundred(whole) : whole;
    }

    public void CalculateCurrentValue() => currentValue = baseUpgradeValue + upgradeValuePerLevelAdd * currentLevel;

    public int GetCurrentPrice()
    {
        CalculateCurrentPrice();
        return (int)currentPrice;
    }

    public float GetNextValue() => baseUpgradeValue + upgradeValuePerLevelAdd * (currentLevel + 1);

    /// <summary>One step beyond the last level's value; sizes pools of visuals made up front.</summary>
    public float GetMaxValue() => baseUpgradeValue + upgradeValuePerLevelAdd * maxLevel;

    /// <summary>At the last level, or past it (a level above the top must never look buyable).</summary>
    public bool isMaxLevel() => currentLevel + 1 >= maxLevel;

    public virtual string GetBaseValueDesc() => Shortest(currentValue) + suffixForValue;

    /// <summary>The increment, not the next value: " +1", " +0.5x".</summary>
    public string GetNextValueDesc() => " +" + Shortest(upgradeValuePerLevelAdd) + suffixForValue;

    protected static string Shortest(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>
    /// Raises the level by one, saves it, tracks it and counts it for the active restaurant's missions.
    /// Neither the maximum nor the price is checked here: buyers do both (see <see cref="UpgradeByMoney"/>).
    /// </summary>
    public void Upgrade()
    {
        currentLevel += 1;
        Prefs.SetInt(PrefKey, currentLevel);
        var events = EventsBuffer.Instance;
        events.TrackDesignEvent(EventsBuffer.PlayerUpgradeName(upgrade_event_name), currentLevel);
        events.TrackDesignEvent(EventsBuffer.PlayerUpgradeTimeName(upgrade_event_name, currentLevel),
            TimeEventCounter.Instance.GetTotalSecondsPlayed());
        // Counted in the restaurant the player stands in, even for another restaurant's record.
        MissionManager.ActiveMissionManager?.IncreaseMissionCompletionValue(MissionManager.MissionType.Upgrade_Player_X_Times, 1, null);
        CalculateCurrentValue();
        onUpgrade?.Invoke();
    }

    /// <summary>
    /// The buy-with-money rule of the upgrade rows: below the maximum, pay the freshly computed price and
    /// upgrade. False (and nothing spent) at the maximum or when the balance is short.
    /// </summary>
    public bool UpgradeByMoney(MoneyManager money)
    {
        if (isMaxLevel()) return false;
        if (!money.HasMoneyThenSpend(GetCurrentPrice())) return false;
        Upgrade();
        return true;
    }

    /// <summary>Refuses authored values the rules cannot use, naming the file and entry.</summary>
    public virtual void Validate(string file, string entry)
    {
        if (string.IsNullOrWhiteSpace(upgrade_pref_name)) throw new ContentException(file, entry, "upgrade_pref_name is empty; the level could not be saved");
        if (string.IsNullOrWhiteSpace(upgrade_title)) throw new ContentException(file, entry, "upgrade_title is empty");
        if (string.IsNullOrWhiteSpace(upgrade_event_name)) throw new ContentException(file, entry, "upgrade_event_name is empty");
        if (maxLevel < 1) throw new ContentException(file, entry, $"maxLevel is {maxLevel.ToString(CultureInfo.InvariantCulture)}; it must be at least 1");
        RequireNotNegative(file, entry, nameof(basePrice), basePrice);
        RequireNotNegative(file, entry, nameof(priceAddPerLevelExpo), priceAddPerLevelExpo);
        if (!float.IsFinite(newBalance_exponentialValue) || newBalance_exponentialValue <= 0)
            throw new ContentException(file, entry, $"newBalance_exponentialValue is {Num(newBalance_exponentialValue)}; it must be above 0");
        if (!float.IsFinite(baseUpgradeValue)) throw new ContentException(file, entry, $"baseUpgradeValue is {Num(baseUpgradeValue)}");
        if (!float.IsFinite(upgradeValuePerLevelAdd)) throw new ContentException(file, entry, $"upgradeValuePerLevelAdd is {Num(upgradeValuePerLevelAdd)}");
    }

    private static void RequireNotNegative(string file, string entry, string field, float value)
    {
        if (!float.IsFinite(value) || value < 0) throw new ContentException(file, entry, $"{field} is {Num(value)}; it must be a number at least 0");
    }

    private static string Num(float v) => v.ToString(CultureInfo.InvariantCulture);

    public override string ToString() => $"{nameof(UpgradeData)} {upgrade_pref_name} level {currentLevel.ToString(CultureInfo.InvariantCulture)}";
}

/// <summary>The cash machine's capacity record; the same rules, with a link to the cash it holds.</summary>
public class UpgradeDataCashMachine : UpgradeData
{
    /// <summary>Kept with the record for the scenes that bind it; no rule reads it.</summary>
    public FloatData? cashMachineMoney;

    public override string GetBaseValueDesc() => Shortest(currentValue) + suffixForValue;
}
