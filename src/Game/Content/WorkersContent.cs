using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Game.Workers;

namespace KitchenLoop.Game.Content;

/// <summary>A fixed place of a restaurant's workers: X/Z in the restaurant's coordinates and the yaw it faces (0 = +Z).</summary>
public sealed record WorkerPlace(Vector2 Position, float Facing);

/// <summary>A stat that grows with the level: its value at the lowest and highest level and the curve between.</summary>
public sealed record LevelStatContent(Vector2 Limits, Curve? Evolution);

/// <summary>
/// One hireable worker as authored. The content stays immutable; each built scene gets a fresh record from
/// <see cref="Create"/>, so a level bought in one run never lingers in the shipped description.
/// </summary>
public sealed record WorkerContent(
    WorkerType Type, string PrefName, string EventName, string UiName, string? Icon, string? JobIcon,
    int MaxLevel, int HirePrice, float BasePrice, float PriceAddPerLevelExpo, bool HireWithRv, string RvPlacement)
{
    /// <summary>Waiters: plates at level 0 and extra plates per level.</summary>
    public int BaseMaxMeal { get; init; } = 4;
    public int MaxMealPerLevel { get; init; } = 2;
    /// <summary>Waiters and cooks.</summary>
    public LevelStatContent WalkSpeed { get; init; } = new(new Vector2(2.5f, 4.5f), null);
    /// <summary>Cooks: preparation progress per second.</summary>
    public LevelStatContent PreparationSpeed { get; init; } = new(new Vector2(0.2f, 0.5f), null);
    /// <summary>Dishwashers.</summary>
    public LevelStatContent CleaningSpeed { get; init; } = new(new Vector2(0.3f, 1f), null);
    public LevelStatContent TakingSpeed { get; init; } = new(new Vector2(0.5f, 2f), null);

    public string HiredKey => PrefName + WorkerData.HiredSuffix;
    public string CurrentLevelKey => PrefName + WorkerData.CurrentLevelSuffix;

    public WorkerData Create()
    {
        WorkerData w = Type switch
        {
            WorkerType.Waiter => new WaiterData
            {
                baseMaxMeal = BaseMaxMeal, upgradeMaxMealPerLevelAdd = MaxMealPerLevel,
                walkSpeedLimits = WalkSpeed.Limits, walkSpeedEvolution = WalkSpeed.Evolution,
            },
            WorkerType.Chief => new ChiefData
            {
                walkSpeedLimits = WalkSpeed.Limits, walkSpeedEvolution = WalkSpeed.Evolution,
                preparationSpeedLimits = PreparationSpeed.Limits, preparationSpeedEvolution = PreparationSpeed.Evolution,
            },
            _ => new DishwasherIAData
            {
                cleaningSpeedLimits = CleaningSpeed.Limits, cleaningSpeedEvolution = CleaningSpeed.Evolution,
                takingSpeedLimits = TakingSpeed.Limits, takingSpeedEvolution = TakingSpeed.Evolution,
            },
        };
        w.playerPrefName = PrefName;
        w.eventName = EventName;
        w.uiName = UiName;
        w.icon = Icon;
        w.jobIcon = JobIcon;
        w.maxLevel = MaxLevel;
        w.hirePrice = HirePrice;
        w.basePrice = BasePrice;
        w.priceAddPerLevelExpo = PriceAddPerLevelExpo;
        w.hireWithRv = HireWithRv;
        w.rvPlacement = RvPlacement;
        w.UpdateValues();
        return w;
    }
}

/// <summary>
/// A restaurant's workers and their places: where a new hire appears, where waiters wait and cooks rest,
/// and the hireable waiters, cooks and dishwashers in hiring-screen order.
/// </summary>
public sealed record WorkersContent(
    WorkerPlace? HiredKitchenPoint,
    IReadOnlyList<WorkerPlace> WaiterPoints,
    IReadOnlyList<WorkerPlace> ChiefPoints,
    WorkerPlace? DishwashersPoint,
    IReadOnlyList<WorkerContent> Waiters,
    IReadOnlyList<WorkerContent> Chiefs,
    IReadOnlyList<WorkerContent> Dishwashers)
{
    public static readonly WorkersContent None = new(null, Array.Empty<WorkerPlace>(), Array.Empty<WorkerPlace>(), null,
        Array.Empty<WorkerContent>(), Array.Empty<WorkerContent>(), Array.Empty<WorkerContent>());

    public IEnumerable<WorkerContent> All => Waiters.Concat(Chiefs).Concat(Dishwashers);
    public bool Any => Waiters.Count + Chiefs.Count + Dishwashers.Count > 0;
}

/// <summary>A restaurant's worker records as built for one scene.</summary>
public sealed record BuiltWorkers(WaiterData[] Waiters, ChiefData[] Chiefs, DishwasherIAData[] Dishwashers)
{
    public static BuiltWorkers From(WorkersContent c) => new(
        c.Waiters.Select(w => (WaiterData)w.Create()).ToArray(),
        c.Chiefs.Select(w => (ChiefData)w.Create()).ToArray(),
        c.Dishwashers.Select(w => (DishwasherIAData)w.Create()).ToArray());
}
