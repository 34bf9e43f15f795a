using System.Runtime.CompilerServices;
using KitchenLoop.Engine.Core;
using KitchenLoop.Game.Money;
using KitchenLoop.Game.Restaurant;

namespace KitchenLoop.Game.Missions;

/// <summary>
/// A restaurant's one entry point for mission progress: gameplay reports a counted type, an amount and an
/// optional filter, and every matching mission of the restaurant's bank counts it. While its restaurant
/// is the one in play it also counts the money account's gains and expenses.
/// </summary>
/// <remarks>
/// Which restaurant is in play is told by the restaurant transition manager through
/// <see cref="UseActiveRestaurant"/>; until it does, no restaurant counts as active, so progress is
/// saved but nothing completes. The links (active restaurant, each restaurant's bank and manager) are
/// kept per world.
/// </remarks>
public sealed class MissionManager : Component
{
    /// <summary>What is counted; stored as its number.</summary>
    public enum MissionType
    {
        Serving_X_Tables = 0,
        Unlock_X_Chunks = 1,
        Earn_X_Money = 2,
        Spend_X_Money = 3,
        Hire_X_Waiters = 4,
        Upgrade_Player_X_Times = 5,
        Upgrade_Waiters_X_Times = 6,
        Cook_X_Dishes = 7,
        Serve_X_Dishes = 8,
        Wash_X_Dishes = 9,
        Unlock_Specific_Chunk = 10,
        /// <summary>Counted by the pontoon alone, when the cook first walks onto it.</summary>
        Visit_Pontoon = 11,
    }

    private RestaurantData? _restaurantData;
    private MoneyManager? _money;

    /// <summary>The owning restaurant; setting it makes this the restaurant's mission manager.</summary>
    public RestaurantData? restaurantData
    {
        get => _restaurantData;
        set
        {
            var links = Links.Of(World);
            if (_restaurantData != null && links.Managers.TryGetValue(_restaurantData, out var old) && old == this)
                links.Managers.Remove(_restaurantData);
            _restaurantData = value;
            if (value != null) links.Managers.AddOrUpdate(value, this);
        }
    }

    /// <summary>Called by the restaurant when it sets up its parts.</summary>
    public void InitByRestaurant(RestaurantData data) => restaurantData = data;

    /// <summary>
    /// Counts <paramref name="amount"/> for every mission of the restaurant's bank in the groups of
    /// <paramref name="missionType"/> that <paramref name="filter"/> accepts (all when null).
    /// </summary>
    public void IncreaseMissionCompletionValue(MissionType missionType, float amount, Func<MissionData, bool>? filter = null)
    {
        if (_restaurantData == null) return;
        var bank = _restaurantData.missionsBank ?? BankOf(_restaurantData);
        if (bank == null) return;
        foreach (var group in bank.missionGroupDatas)
            if (group.missionType == missionType) group.IncrementValue(amount, filter);
    }

    protected override void OnEnable()
    {
        _money = MoneyManager.Instance;
        _money.onMissionProgress += OnMoneyMission;
    }

    protected override void OnDisable()
    {
        if (_money != null) _money.onMissionProgress -= OnMoneyMission;
        _money = null;
    }

    protected override void OnDestroy() => restaurantData = null;

    /// <summary>Gains and expenses count in the restaurant in play only.</summary>
    private void OnMoneyMission(string kind, float amount)
    {
        if (!IsActiveRestaurant(_restaurantData)) return;
        if (!Enum.TryParse<MissionType>(kind, false, out var type) || !Enum.IsDefined(type))
        {
            World.Log.Warning($"money reported the unknown mission kind \"{kind}\"; nothing counted");
            return;
        }
        IncreaseMissionCompletionValue(type, amount, null);
    }

    // ---- the links of the running world ----

    /// <summary>
    /// Tells the missions which restaurant is in play (the restaurant transition manager's active
    /// restaurant). Asked at each use, so it never goes stale; null clears it.
    /// </summary>
    public static void UseActiveRestaurant(Func<RestaurantData?>? source) => Links.Of(RequireWorld()).ActiveSource = source;

    /// <summary>The restaurant in play, or null before the transition manager has told.</summary>
    public static RestaurantData? ActiveRestaurantData =>
        World.Current is { } w ? Links.Of(w).ActiveSource?.Invoke() : null;

    /// <summary>Whether <paramref name="restaurant"/> is the one in play (restaurants compare by ID).</summary>
    public static bool IsActiveRestaurant(RestaurantData? restaurant) =>
        restaurant != null && ActiveRestaurantData is { } active && active.ID == restaurant.ID;

    /// <summary>The mission manager of the restaurant in play, or null.</summary>
    public static MissionManager? ActiveMissionManager => ActiveRestaurantData is { } a ? a.missionManager ?? Of(a) : null;

    /// <summary>The mission manager set up for <paramref name="restaurant"/>, or null.</summary>
    public static MissionManager? Of(RestaurantData restaurant) =>
        World.Current is { } w && Links.Of(w).Managers.TryGetValue(restaurant, out var m) ? m : null;

    /// <summary>The bank initialised for <paramref name="restaurant"/>, or null.</summary>
    public static MissionsBank? BankOf(RestaurantData restaurant) =>
        World.Current is { } w && Links.Of(w).Banks.TryGetValue(restaurant, out var b) ? b : null;

    internal static void RegisterBank(RestaurantData restaurant, MissionsBank bank) => Links.Of(RequireWorld()).Banks.AddOrUpdate(restaurant, bank);

    private static World RequireWorld() => World.Current ?? throw new InvalidOperationException("no world is running, so there are no missions");

    /// <summary>Per-world links; weak keys so a dropped restaurant record is not held alive.</summary>
    private sealed class Links
    {
        public Func<RestaurantData?>? ActiveSource;
        public readonly ConditionalWeakTable<RestaurantData, MissionManager> Managers = new();
        public readonly ConditionalWeakTable<RestaurantData, MissionsBank> Banks = new();

        public static Links Of(World world)
        {
            return world.GetOrAddService<Links>();
        }
    }
}
