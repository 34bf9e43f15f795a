using KitchenLoop.Engine.Core;
using KitchenLoop.Game.Missions;
using KitchenLoop.Game.Service;
using KitchenLoop.Game.Upgrades;

namespace KitchenLoop.Game.Restaurant;

/// <summary>
/// The record of one restaurant: its configuration (identifier, preference prefix, records, goal) and,
/// once initialised, the links to its managers. Every part working inside a restaurant keeps this record
/// and reaches the restaurant's other parts through it. The record lives for the whole process, so the
/// links written at initialisation are never cleared.
/// </summary>
public class RestaurantData
{
    /// <summary>The asset's own name, shown in log lines.</summary>
    public string name = "";
    /// <summary>Index of the restaurant in the set in play.</summary>
    public int ID;
    /// <summary>Prefix of the restaurant's preference keys.</summary>
    public string restaurant_pref_name = "";
    /// <summary>Name of the restaurant in tracking events.</summary>
    public string restaurant_event_name = "";

    /// <summary>Plates per dish: the cap of ready plates or the number of containers.</summary>
    public UpgradeData? numberPlatesData;
    /// <summary>Dish price factor.</summary>
    public UpgradeData? dishPriceData;
    /// <summary>How many plates the player carries.</summary>
    public UpgradeData? serviceCapacityData;
    /// <summary>Every upgrade record of the restaurant, for the upgrade screen.</summary>
    public UpgradeData[] allUpgradeDatas = Array.Empty<UpgradeData>();
    /// <summary>The restaurant's container kinds; initialised after the dishes, in this order.</summary>
    public ContainerData[] containerDatas = Array.Empty<ContainerData>();
    /// <summary>The restaurant's tables that asked for a waiter.</summary>
    public TablesData tablesData = new();
    /// <summary>The restaurant's dishes, in worktop order; none while the restaurant has no dish yet.</summary>
    public FoodPlateBank? foodBank;
    public MissionsBank? missionsBank;
    /// <summary>The restaurant's hireable cooks, waiters and dishwashers, in hiring-screen order.</summary>
    public Workers.ChiefData[] chiefDatas = Array.Empty<Workers.ChiefData>();
    public Workers.WaiterData[] waiterDatas = Array.Empty<Workers.WaiterData>();
    public Workers.DishwasherIAData[] dishwasherIADatas = Array.Empty<Workers.DishwasherIAData>();

    /// <summary>Whether the right door shows the table goal.</summary>
    public bool haveTablesCountGoal = true;
    /// <summary>Bought chunks (outside the terrace) needed before the way to the next restaurant opens.</summary>
    public int tablesCountToHaveToUnlockNextRestaurant = 9;
    /// <summary>Multiplies a table's revenue per meal.</summary>
    public float moneyMultiplicator = 1f;
    /// <summary>Where the player is placed in this restaurant; copied from the manager at start.</summary>
    public Transform? playerSpawn;

    /// <summary>The restaurant's customer pool; linked when the restaurant's parts initialise.</summary>
    public CustomersManager? customersManager;
    /// <summary>The restaurant's workers and their places; linked when the restaurant's parts initialise.</summary>
    public Workers.WorkersManager? workersManager;
    /// <summary>The floor spot that opens the upgrade screen; linked when the restaurant's parts initialise.</summary>
    public Workers.WorkerUIOpeningPoint? upgradePoint;
    // worktopsManager and dishwashingManager join here as those parts land.
    /// <summary>The restaurant's mission manager; linked when the restaurant's parts initialise.</summary>
    public MissionManager? missionManager;
    /// <summary>The restaurant's cash machine, where waiters deposit; linked when the restaurant's parts initialise.</summary>
    public Money.CashMachine? cashMachine;
    /// <summary>The restaurant's buyable areas, in scene order; filled at start.</summary>
    public Chunk[] chunks = Array.Empty<Chunk>();
    /// <summary>The restaurant's border triggers; filled when its parts initialise.</summary>
    public CrossingTrigger[] crossingTriggers = Array.Empty<CrossingTrigger>();
    /// <summary>The restaurant's order ledger; every plate served removes one unit of its order.</summary>
    public WaitingOrdersManager? waitingOrdersManager;
    /// <summary>The restaurant's terrace; none when it has no terrace. Linked when the restaurant's parts initialise.</summary>
    public Terrace? terrace;
    /// <summary>The restaurant's tutorial; none in the restaurants after the first.</summary>
    public Tutorial.TutorialSystem? tutorialSystem;

    /// <summary>Initialises the restaurant's own records before anything else of it starts.</summary>
    public void InitByRestaurantManager()
    {
        numberPlatesData?.InitByRestaurantData(this);
        dishPriceData?.InitByRestaurantData(this);
        serviceCapacityData?.InitByRestaurantData(this);
        foreach (var upgrade in allUpgradeDatas) upgrade?.InitByRestaurantData(this);
        // The dishes and then the container kinds: the plate counts are repaired after a restart in this order.
        foodBank?.InitByRestaurantData(this);
        foreach (var container in containerDatas) container?.InitByRestaurantData(this);
        missionsBank?.InitByRestaurantData(this);
        // The workers' records, so the hiring screen shows every restaurant's levels, open or not.
        foreach (var worker in chiefDatas) worker?.InitData(this);
        foreach (var worker in waiterDatas) worker?.InitData(this);
        foreach (var worker in dishwasherIADatas) worker?.InitData(this);
    }

    /// <summary>Whether the tutorial has passed the step; without a tutorial every step counts as passed.</summary>
    public bool IsTutorialStepPassed(int tutoStepTarget, int tutoStepTargetOLD) => IsTutorialStepPassed(tutoStepTarget);

    /// <summary>True without a tutorial or when it does not run; while it runs, for the steps before the running one.</summary>
    public bool IsTutorialStepPassed(int step) => tutorialSystem == null || tutorialSystem.IsStepPassed(step);

    public override string ToString() => name.Length > 0 ? name : restaurant_pref_name;
}
