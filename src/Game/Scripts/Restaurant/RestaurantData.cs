using KitchenLoop.Engine.Core;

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

    // The upgrade records, dishes, containers, missions and worker records join here as their types land.

    /// <summary>Whether the right door shows the table goal.</summary>
    public bool haveTablesCountGoal = true;
    /// <summary>Bought chunks (outside the terrace) needed before the way to the next restaurant opens.</summary>
    public int tablesCountToHaveToUnlockNextRestaurant = 9;
    /// <summary>Multiplies a table's revenue per meal.</summary>
    public float moneyMultiplicator = 1f;
    /// <summary>Where the player is placed in this restaurant; copied from the manager at start.</summary>
    public Transform? playerSpawn;

    /// <summary>The restaurant's buyable areas, in scene order; filled at start.</summary>
    public Chunk[] chunks = Array.Empty<Chunk>();
    /// <summary>The restaurant's border triggers; filled when its parts initialise.</summary>
    public CrossingTrigger[] crossingTriggers = Array.Empty<CrossingTrigger>();

    /// <summary>
    /// Initialises the restaurant's own records before anything else of it starts. The upgrade records,
    /// the food bank, the containers and the missions bank are initialised here, in that order, once they exist.
    /// </summary>
    public void InitByRestaurantManager()
    {
        // numberPlatesData, dishPriceData, serviceCapacityData, allUpgradeDatas, foodBank, containerDatas
        // and missionsBank are initialised here, in that order, as those records join the game.
    }

    /// <summary>Whether the tutorial has passed the step; without a tutorial every step counts as passed.</summary>
    public bool IsTutorialStepPassed(int tutoStepTarget, int tutoStepTargetOLD) => IsTutorialStepPassed(tutoStepTarget);

    /// <summary>True when the restaurant has no running tutorial; the tutorial's own step joins here when it lands.</summary>
    public bool IsTutorialStepPassed(int step) => true;

    public override string ToString() => name.Length > 0 ? name : restaurant_pref_name;
}
