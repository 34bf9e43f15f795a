using System.Globalization;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Preferences;
using KitchenLoop.Game.Core;

namespace KitchenLoop.Game.Analytics;

/// <summary>
/// How the boot wants design events kept: <paramref name="Enabled"/> from <c>--analytics</c>, and the data
/// folder that receives "analytics.jsonl" (null keeps the lines in memory only). Register it with
/// <c>world.SetService(new AnalyticsOptions(...))</c> before the tracking sink is first reached.
/// </summary>
public sealed record AnalyticsOptions(bool Enabled, string? DataFolder)
{
    public const string FileName = "analytics.jsonl";
}

/// <summary>
/// The game's tracking sink. Gameplay reports design, mission, cash machine and advertisement events to it
/// by name; the calls never change game state. With analytics on, each call becomes one JSON line (time,
/// operation, name, value) in "analytics.jsonl" of the data folder; otherwise nothing is written.
/// </summary>
public sealed class EventsBuffer : Singleton<EventsBuffer>
{
    public const string FirstAppLaunchedKey = "First_App_Launched";

    public KitchenLoop.Game.Core.Loading.LevelsBank? levelsBank;
    public bool reportFailsCount;
    /// <summary>The play-time counter; typed once it exists.</summary>
    public Component? timeEventCounter;
    public float timeSpendSinceLastIS;
    public float averageTimeSpendBtwIS;
    public int IS_showedCount;
    public float levelDuration;
    public bool inactivityEventRaised;
    public float inactivityTime;

    private JsonLinesWriter? _writer;

    /// <summary>True when calls are written out; set from the boot's <see cref="AnalyticsOptions"/> when created.</summary>
    public bool AnalyticsEnabled { get; private set; }

    /// <summary>The lines written in this run (most recent ones), for the developer tools and tests.</summary>
    public IReadOnlyList<string> Lines => _writer?.Lines ?? Array.Empty<string>();

    /// <summary>Where lines go, or null when analytics is off or kept in memory.</summary>
    public string? FilePath => _writer?.Path;

    protected override void Awake()
    {
        // The sink outlives scene changes so one run keeps one sink.
        if (Transform.Parent != null) Transform.SetParent(null, true);
        World.DontDestroyOnLoad(SceneObject);
        if (!Prefs.HasKey(FirstAppLaunchedKey)) Prefs.SetInt(FirstAppLaunchedKey, 1);
        var options = World.GetService<AnalyticsOptions>();
        if (options is { Enabled: true })
            Configure(true, options.DataFolder);
    }

    /// <summary>Turns writing on or off; a folder makes the lines go to its "analytics.jsonl".</summary>
    public void Configure(bool enabled, string? dataFolder)
    {
        _writer?.Dispose();
        _writer = null;
        AnalyticsEnabled = enabled;
        if (enabled)
            _writer = new JsonLinesWriter(dataFolder == null ? null : Path.Combine(dataFolder, AnalyticsOptions.FileName), World.Log);
    }

    protected override void Update()
    {
        float dt = Clock.DeltaTime;
        timeSpendSinceLastIS += dt;
        levelDuration += dt;
    }

    protected override void OnDestroy()
    {
        _writer?.Dispose();
        _writer = null;
        base.OnDestroy();
    }

    // ---- the tracking operations ----

    public void TrackDesignEvent(string name, float value)
    {
        if (AnalyticsEnabled) Write(nameof(TrackDesignEvent), name, value); // the value is boxed only for a line written
    }

    public void Track_QuestMission_Completed(string missionName, int restaurantId) => Write(nameof(Track_QuestMission_Completed), missionName, restaurantId);
    public void Track_QuestMission_Claimed(string missionName, int restaurantId) => Write(nameof(Track_QuestMission_Claimed), missionName, restaurantId);

    public void Track_DailyMission_Available(string missionName) => Write(nameof(Track_DailyMission_Available), missionName, null);
    public void Track_DailyMission_Completed(string missionName) => Write(nameof(Track_DailyMission_Completed), missionName, null);
    public void Track_DailyMission_Claimed(string missionName) => Write(nameof(Track_DailyMission_Claimed), missionName, null);

    public void TrackCustomScenerySelected(string sceneryName) => Write(nameof(TrackCustomScenerySelected), sceneryName, null);

    /// <summary>"_CollectMoney" when money is collected, "_UI_Opened" when the restaurant panel opens.</summary>
    public void TrackCashMachineEvent(string eventName) => Write(nameof(TrackCashMachineEvent), eventName, null);

    public void Track_RV_Impression(string rewardName) => Write(nameof(Track_RV_Impression), rewardName, null);
    public void Track_RV_Click(string name) => Write(nameof(Track_RV_Click), name, null);
    public void Track_RV_Reward(string name) => Write(nameof(Track_RV_Reward), name, null);
    public void Track_RV_Failed(string name) => Write(nameof(Track_RV_Failed), name, null);
    public void Track_IS_Show(string name) => Write(nameof(Track_IS_Show), name, null);
    public void Track_IS_Close(string name) => Write(nameof(Track_IS_Close), name, null);
    public void Track_IS_Show_Succeeded(string name) => Write(nameof(Track_IS_Show_Succeeded), name, null);
    public void Track_IS_Show_Failed(string name) => Write(nameof(Track_IS_Show_Failed), name, null);

    private void Write(string operation, string? name, object? value)
    {
        if (!AnalyticsEnabled || _writer == null) return;
        _writer.Write(Clock.UtcNow, new KeyValuePair<string, object?>[]
        {
            new("operation", operation),
            new("name", name),
            new("value", value),
        });
    }

    // ---- the design event names, composed in one place so every caller spells them alike ----

    /// <summary>Cash machine event names.</summary>
    public const string CashMachineCollectMoney = "_CollectMoney";
    public const string CashMachineUIOpened = "_UI_Opened";
    public const string DishwashingGameplayStarting = "Others:TimeTracking:Gameplays_Starting:Dishwashing";

    public static string PlayerUpgradeName(string upgradeEventName) => "Player_Upgrades:Upgrade_" + upgradeEventName;
    public static string PlayerUpgradeTimeName(string upgradeEventName, int level) =>
        "Others:TimeTracking:Player_Upgrades:Upgrade_" + upgradeEventName + ":" + Num(level);
    public static string WorkerUnlockName(string restaurantEventName, string workerEventName) =>
        "Collections:" + restaurantEventName + ":workerType:Unlock_" + workerEventName;
    public static string WorkerHireTimeName(string restaurantEventName, string workerEventName) =>
        "TimeTracking:Workers:" + restaurantEventName + ":" + workerEventName + ":Hire";
    public static string WorkerUpgradeName(string restaurantEventName, string workerEventName) =>
        "Collections:" + restaurantEventName + ":workerType:Upgrade_" + workerEventName;
    public static string WorkerUpgradeTimeName(string restaurantEventName, string workerEventName, int level) =>
        "TimeTracking:Workers:" + restaurantEventName + ":" + workerEventName + ":Upgrade_" + Num(level);
    public static string ChunkUnlockName(string restaurantPrefName, int chunkId) =>
        "Progression:Chunk_" + restaurantPrefName + ":Chunk_" + Num(chunkId) + "_Unlock";
    public static string RestaurantUnlockName(string restaurantEventName) => "Progression:Restaurant:" + restaurantEventName + "_Unlock";
    public static string PontoonUnlockingStateName(int pontoonId) => "Progression:Ponton:Ponton_" + Num(pontoonId) + ":Ponton_UnlockingState";
    public static string PontoonUnlockedName(int pontoonId) => "Progression:Ponton:Ponton_" + Num(pontoonId) + ":Ponton_Unlocked";
    public static string NewTutorialStepName(string stepName) => "Others:TimeTracking:NewTutorialSteps:" + stepName;
    public static string TutorialStepName(string stepName) => "Others:TimeTracking:TutorialSteps:" + stepName;
    public static string TimeStepMinutesName(int minutes) => "Others:TimeStep:Minutes:" + Num(minutes);
    public static string TimeStepMealsServedName(int minutes) => "Others:TimeStep:Minutes_Meals_Served:" + Num(minutes);
    public static string TimeStepTotalMoneyName(int minutes) => "Others:TimeStep:Minutes_Total_Money:" + Num(minutes);

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
}

/// <summary>The avatar kit's social login; the desktop has none, so logging in does nothing.</summary>
public sealed class SnapchatLogger : Component
{
    public void Login() { }
}
