using System.Globalization;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Preferences;
using KitchenLoop.Game.Analytics;
using KitchenLoop.Game.Core;
using KitchenLoop.Game.Missions;
using KitchenLoop.Game.Monetisation;

namespace KitchenLoop.Game.Restaurant;

/// <summary>
/// The root of one restaurant in the game scene. It initialises the restaurant's record and parts in a fixed
/// order, keeps whether the restaurant is unlocked, opens its doors, and reports when enough tables are
/// bought to move on to the next restaurant.
/// </summary>
public class RestaurantManager : Component
{
    public enum RestaurantTheme { USA = 0, Japan = 1, SiChuan = 2, NewYear = 3, KuaiCan = 4 }

    public RestaurantTheme themeName;
    public RestaurantData data = new();
    /// <summary>The restaurant counts as unlocked from the start.</summary>
    public bool alwaysUnlock;
    public SceneObject? allChunkParent;
    public SceneObject? environment;
    public SceneObject? greenBackground;
    /// <summary>A barrier that keeps the player in the first restaurant.</summary>
    public SceneObject? playerBlocus;
    public Transform? playerSpawn;
    /// <summary>The door from the previous restaurant into this one; none for the first.</summary>
    public TransitionDoor? leftTransitionDoorAnim;
    /// <summary>The door from this restaurant on to the next one.</summary>
    public TransitionDoor? rightTransitionDoorAnim;
    // The shared floor, wall and door materials with their remembered colours join here when the drawing needs them.
    public SceneObject[] kitchenWalls = Array.Empty<SceneObject>();
    // tableList joins here when tables land.
    public bool unlocked;
    /// <summary>
    /// The tutorial leads the player on from this restaurant (it unlocks the next one at its last step), so
    /// the table goal shows no paying point here. Left clear, the door works as in every other restaurant:
    /// the first restaurant is played that way while the game has no tutorial.
    /// </summary>
    public bool tutorialOpensTheWay;

    /// <summary>Raised when enough chunks are bought while the next restaurant is still locked.</summary>
    public event Action? ProgressionCompleted;

    /// <summary>
    /// Shows (true) or hides (false) the paying point of the right door. The door listens here until it
    /// is reached directly.
    /// </summary>
    public event Action<bool>? onTableGoalReached;

    /// <summary>Carries a watched rewarded video's reward to the right door.</summary>
    public event Action? onAdReward;

    /// <summary>"Restaurant_" + prefix + "_Unlocked": 1 once the restaurant is unlocked.</summary>
    public static string UnlockedKey(string restaurantPrefName) => "Restaurant_" + restaurantPrefName + "_Unlocked";

    /// <summary>Whether the restaurant is unlocked; every read goes to the save.</summary>
    public bool Unlocked
    {
        get
        {
            unlocked = Prefs.GetInt(OwnUnlockedKey, 0) == 1;
            return unlocked;
        }
        set
        {
            unlocked = value;
            Prefs.SetInt(OwnUnlockedKey, value ? 1 : 0);
        }
    }

    // The key is asked for every frame by the customers and the doors: made once per name, not per read.
    private string? _unlockedKey, _unlockedKeyName;
    private string OwnUnlockedKey
    {
        get
        {
            var name = data.restaurant_pref_name;
            if (!ReferenceEquals(name, _unlockedKeyName)) { _unlockedKey = UnlockedKey(name); _unlockedKeyName = name; }
            return _unlockedKey!;
        }
    }

    /// <summary>Whether the restaurant's parts have been initialised (it was unlocked at start or since).</summary>
    public bool SubPartsInitialised { get; private set; }

    /// <summary>Called for every restaurant at start in order of ID; the first gets <paramref name="overrideAlwaysUnlock"/>.</summary>
    public void Init(int ID, bool overrideAlwaysUnlock)
    {
        data.InitByRestaurantManager();
        data.ID = ID;
        data.playerSpawn = playerSpawn;
        data.tablesData.CleanList();

        // Every border knows its restaurant from the start, locked or not: left at 0, the triggers of a
        // locked restaurant would enter restaurant 0 when crossed.
        foreach (var trigger in SceneObject.GetComponentsInChildren<CrossingTrigger>(includeInactive: true)) trigger.Init(ID);

        data.chunks = allChunkParent == null
            ? Array.Empty<Chunk>()
            : allChunkParent.GetComponentsInChildren<Chunk>(includeInactive: false).ToArray();
        foreach (var chunk in data.chunks)
        {
            chunk.InitByRestaurant(this, data);
            chunk.UnlockedChanged -= OnChunkUnlocked;
            chunk.UnlockedChanged += OnChunkUnlocked;
        }

        if (alwaysUnlock || overrideAlwaysUnlock || Unlocked) SetUnlockState(instant: true);
        if (Unlocked) InitSubParts();
        playerBlocus?.SetActive(ID == 0);
    }

    /// <summary>Initialises the restaurant's parts in their fixed order; parts not yet in the game are skipped.</summary>
    public void InitSubParts()
    {
        // 1. Right door, with this and the next restaurant (this one again for the last).
        if (rightTransitionDoorAnim != null && NextManager() is { } next)
            rightTransitionDoorAnim.Init(data, next.data, next.Unlocked);
        // 2. Worktops: each gets its dish, in the food bank's order.
        SceneObject.GetComponentInChildren<Service.WorktopsManager>(includeInactive: true)?.InitByRestaurant(data);
        // 3. Workers: each starts hired or hidden, with its waiting or rest point.
        data.workersManager = SceneObject.GetComponentInChildren<Workers.WorkersManager>(includeInactive: true);
        data.workersManager?.InitByRestaurant(data);
        // 4. Dishwashing, only in the washing regime; without it the sinks show nothing.
        if (SceneObject.GetComponentInChildren<Dishwashing.DishwashingManager>(includeInactive: true) is { } dishwashing)
        {
            if (DVR.WITHOUT_CLEANING) dishwashing.DisableWashing();
            else dishwashing.InitByRestaurant(data);
        }
        // 5. Upgrade point.
        SceneObject.GetComponentInChildren<Workers.WorkerUIOpeningPoint>(includeInactive: true)?.InitByRestaurant(data);
        // 6. Cash machine.
        var cashMachine = SceneObject.GetComponentInChildren<Money.CashMachine>(includeInactive: true);
        cashMachine?.InitByRestaurant(this, data);
        // 7. Customers.
        data.customersManager = SceneObject.GetComponentInChildren<Service.CustomersManager>(includeInactive: true);
        data.customersManager?.InitByRestaurant(data, this);

        // 8. Crossing triggers.
        data.crossingTriggers = SceneObject.GetComponentsInChildren<CrossingTrigger>(includeInactive: false).ToArray();
        foreach (var trigger in data.crossingTriggers) trigger.Init(data.ID);

        // 9. Missions.
        data.missionManager = SceneObject.GetComponentInChildren<MissionManager>(includeInactive: true);
        if (data.missionManager != null) data.missionManager.restaurantData = data;
        // 10. Waiting orders: every order opened and every plate served goes through this ledger.
        if (SceneObject.GetComponentInChildren<Service.WaitingOrdersManager>(includeInactive: true) is { } orders)
        {
            orders.InitByRestaurantData(data);
            data.waitingOrdersManager = orders;
        }
        // 11. Tables were set up with their chunks.
        // 12. Terrace, when the restaurant has one.
        data.terrace = SceneObject.GetComponentInChildren<Terrace>(includeInactive: false);
        data.terrace?.InitByRestaurant(this, data);
        // 13. Tutorial (the first restaurant only).
        SceneObject.GetComponentInChildren<Tutorial.TutorialSystem>(includeInactive: true)?.InitByRestaurantManager(data);
        SubPartsInitialised = true;
    }

    public void SetUnlockState(bool instant)
    {
        Unlocked = true;
        // Saved before the doors open and the parts start on it: a restart finds the restaurant unlocked.
        if (!instant) Prefs.Save();
        var managers = RestaurantTransitionManager.Instance.restaurantManagers;
        if (data.ID > 0 && data.ID - 1 < managers.Length) Open(managers[data.ID - 1].rightTransitionDoorAnim, instant);
        Open(leftTransitionDoorAnim, instant);
    }

    private static void Open(TransitionDoor? door, bool instant)
    {
        if (door == null) return;
        if (instant) door.SetOpenedState();
        else door.PlayOpenAnim();
    }

    /// <summary>The restaurant after this one in the set in play; the last is its own next.</summary>
    private RestaurantManager? NextManager()
    {
        var managers = RestaurantTransitionManager.Instance.restaurantManagers;
        return managers.Length == 0 ? null : managers[Math.Clamp(data.ID + 1, 0, managers.Length - 1)];
    }

    /// <summary>Unlocks the restaurant for good: tracks it, opens its doors with their animation and starts its parts.</summary>
    public void UnlockRestaurant()
    {
        if (Unlocked) return;
        EventsBuffer.Instance.TrackDesignEvent(EventsBuffer.RestaurantUnlockName(data.restaurant_event_name), 0f);
        NativeAdManger.Instance?.UnlockEventTJ("Scene", data.ID);
        SetUnlockState(instant: false);
        InitSubParts();
    }

    /// <summary>Bought chunks outside the terrace: what the table goal counts.</summary>
    public int UnlockedTablesCount()
    {
        int n = 0;
        foreach (var chunk in data.chunks)
            if (chunk.unlocked && !chunk.onTerrace) n++;
        return n;
    }

    /// <summary>
    /// The goal matters while the next restaurant is locked, except where the tutorial opens the way; the last
    /// restaurant is its own next and so never completes.
    /// </summary>
    private bool TableGoalApplies()
    {
        if (data.ID == 0 && tutorialOpensTheWay) return false;
        var managers = RestaurantTransitionManager.Instance.restaurantManagers;
        if (managers.Length == 0) return false;
        var next = managers[Math.Clamp(data.ID + 1, 0, managers.Length - 1)];
        return !next.Unlocked;
    }

    /// <summary>Called whenever one of the restaurant's chunks changes its unlock state.</summary>
    public void OnChunkUnlocked(bool isUnlocked)
    {
        if (!TableGoalApplies()) return;
        if (UnlockedTablesCount() >= data.tablesCountToHaveToUnlockNextRestaurant) ProgressionCompleted?.Invoke();
    }

    /// <summary>Called when the player enters: shows the right door's paying point when the goal is reached, hides it when not.</summary>
    public void StartChunkUnlockMoney()
    {
        if (!TableGoalApplies()) return;
        ShowRightDoorPoint(UnlockedTablesCount() >= data.tablesCountToHaveToUnlockNextRestaurant);
    }

    /// <summary>Every kitchen wall is shown unless the easier layout is on.</summary>
    public void UpdateKitchenWallsState()
    {
        bool show = !DVR.EASIER_LEVEL_DESIGN;
        foreach (var wall in kitchenWalls) wall?.SetActive(show);
    }

    public void BlockTheLeftDoor() => playerBlocus?.SetActive(true);
    public void UnBlockTheLeftDoor() => playerBlocus?.SetActive(false);

    /// <summary>Shows or hides the right door's paying point.</summary>
    public void ShowRightDoorPoint(bool show)
    {
        rightTransitionDoorAnim?.ShowSpeedMoneyPoint(show);
        onTableGoalReached?.Invoke(show);
    }

    /// <summary>Hands a rewarded video's reward to the right door.</summary>
    public void GetReward()
    {
        rightTransitionDoorAnim?.GetAdReward();
        onAdReward?.Invoke();
    }

    public override string ToString() =>
        "RestaurantManager " + data.ID.ToString(CultureInfo.InvariantCulture) + " (" + data + ")";
}
