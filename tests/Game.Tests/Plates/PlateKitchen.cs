using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Diagnostics;
using KitchenLoop.Engine.Preferences;
using KitchenLoop.Game.Core;
using KitchenLoop.Game.Restaurant;
using KitchenLoop.Game.Service;
using KitchenLoop.Game.Tests.Shell;
using KitchenLoop.Game.Upgrades;

namespace KitchenLoop.Game.Tests.Plates;

/// <summary>
/// One restaurant (prefix R1) with three dishes on two container kinds: Burger and Broccoli on Plate,
/// Juice on Glass, and a plate-count upgrade whose level 0 is <c>cap</c>. <see cref="Restart"/> builds
/// everything anew in a new world over the same save, as a quit and a fresh start would.
/// </summary>
internal sealed class PlateKitchen
{
    public const string Prefix = "R1";
    public const string PlatesUpgradeKey = "Upgrade_R1_Plates";

    public PlateKitchen(bool withoutCleaning, int cap = 5, PreferenceStore? save = null, Action<PreferenceStore>? seed = null, int seedOfDraws = 1)
    {
        WithoutCleaning = withoutCleaning;
        BaseCap = cap;
        Game = new TestGame();
        if (save != null)
        {
            Game.World.SetService(save);
            Prefs = save;
        }
        else Prefs = Game.Prefs;
        Regime(withoutCleaning);
        seed?.Invoke(Prefs);

        Plate = new ContainerData { name = "Plate" };
        Glass = new ContainerData { name = "Glass" };
        Burger = new FoodPlateData { name = "Burger", containerData = Plate };
        Broccoli = new FoodPlateData { name = "Broccoli", containerData = Plate };
        Juice = new FoodPlateData { name = "Juice", containerData = Glass };
        Bank = new FoodPlateBank { name = "Bank R1", foodPlateDatas = new[] { Burger, Broccoli, Juice }, random = new Random(seedOfDraws) };
        PlatesUpgrade = new UpgradeData
        {
            upgrade_pref_name = "R1_Plates", upgrade_title = "盘子", upgrade_event_name = "Plates",
            baseUpgradeValue = cap, upgradeValuePerLevelAdd = 1, maxLevel = 10,
        };
        Data = new RestaurantData
        {
            name = "Restaurant 1", restaurant_pref_name = Prefix, restaurant_event_name = "Rest1",
            numberPlatesData = PlatesUpgrade, foodBank = Bank, containerDatas = new[] { Plate, Glass },
        };
        Ledger = new SceneObject("Orders", Game.World.ActiveScene).AddComponent<WaitingOrdersManager>();
        Ledger.InitByRestaurantData(Data);
        Data.waitingOrdersManager = Ledger;
    }

    /// <summary>Sets the washing regime for this run (the flags are read once per run).</summary>
    public static void Regime(bool withoutCleaning)
    {
        var tuning = new RemoteConfigService();
        tuning.AddText("B_WITHOUT_CLEANING", withoutCleaning ? "true" : "false");
        DVR.Reset(tuning);
    }

    public bool WithoutCleaning { get; }
    public int BaseCap { get; }
    public TestGame Game { get; }
    public PreferenceStore Prefs { get; }
    public ContainerData Plate { get; }
    public ContainerData Glass { get; }
    public FoodPlateData Burger { get; }
    public FoodPlateData Broccoli { get; }
    public FoodPlateData Juice { get; }
    public FoodPlateBank Bank { get; }
    public UpgradeData PlatesUpgrade { get; }
    public RestaurantData Data { get; }
    public WaitingOrdersManager Ledger { get; }

    public FoodPlateData[] Dishes => Bank.foodPlateDatas;
    public ContainerData[] Containers => Data.containerDatas;
    public Log Log => Game.World.Log;

    /// <summary>The restaurant starts (its records initialise, the plate counts are repaired).</summary>
    public PlateKitchen Start()
    {
        Data.InitByRestaurantManager();
        return this;
    }

    /// <summary>Quits and starts again on the same save: new world, new records.</summary>
    public PlateKitchen Restart() => new PlateKitchen(WithoutCleaning, BaseCap, Prefs).Start();

    public int Stored(string key) => Prefs.GetInt(key, 0);

    public IEnumerable<FoodPlateData> DishesOn(ContainerData kind) => Dishes.Where(d => d.containerData == kind);

    /// <summary>Left side of the washing balance of one kind: every container wherever it is.</summary>
    public long Everywhere(ContainerData kind) =>
        (long)kind.CleanCount + kind.currentCleaningPlatesCount + kind.DirtyCount
        + DishesOn(kind).Sum(d => (long)d.MealPlatesInPreparationCount + d.MealPlatesAvailableCount + d.ServingMealPlatesCount + d.MealPlatesOnTableCount);

    /// <summary>Right side: containers owned, temporary containers and the dishes' temporary plates.</summary>
    public long Owned(ContainerData kind) =>
        (long)kind.totalContainers + kind.TemporaryContainersCount + DishesOn(kind).Sum(d => (long)d.TemporaryPlatesCount);
}
