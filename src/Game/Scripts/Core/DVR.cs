namespace KitchenLoop.Game.Core;

/// <summary>
/// The tuning flags of the run. They are read once, at the first use of any of them (or when the boot
/// hands over this run's configuration), and do not change for the rest of the run.
/// </summary>
public static class DVR
{
    private sealed record Values(
        bool WithoutCashMachine, bool EasierLevelDesign, bool WithoutCleaning, bool LowCostBalancing,
        double TablesPriceMultiplicator, double WorkersHiringPriceMultiplicator);

    private static Values? _values;

    private static Values V => _values ??= Read(new RemoteConfigService());

    /// <summary>Waiters never carry money to the cash machine; tables pay with bills at the table.</summary>
    public static bool WITHOUT_CASHMACHINE => V.WithoutCashMachine;
    /// <summary>Kitchen walls hidden and the easier layout rules.</summary>
    public static bool EASIER_LEVEL_DESIGN => V.EasierLevelDesign;
    /// <summary>No washing: plates are only counted, no dishwashing areas.</summary>
    public static bool WITHOUT_CLEANING => V.WithoutCleaning;
    /// <summary>Chunks and rewards use their low-cost prices.</summary>
    public static bool LOW_COST_BALANCING => V.LowCostBalancing;
    /// <summary>The current tutorial; not tunable.</summary>
    public static bool NEW_TUTORIAL => true;
    public static double TABLES_PRICE_MULTIPLICATOR => V.TablesPriceMultiplicator;
    public static double WORKERS_HIRING_PRICE_MULTIPLICATOR => V.WorkersHiringPriceMultiplicator;

    /// <summary>Every tuning key the game reads.</summary>
    public static readonly IReadOnlyList<string> KnownKeys = new[]
    {
        "B_WITHOUT_CASHMACHINE", "B_EASIER_LEVEL_DESIGN", "B_WITHOUT_CLEANING", "B_LOW_COST_BALANCING",
        "F_TABLES_PRICE_MULTIPLICATOR", "F_WORKERS_HIRING_PRICE_MULTIPLICATOR",
    };

    /// <summary>
    /// A warning for each key of <paramref name="config"/> the game never reads (a typo would otherwise run
    /// the game with the default in silence), naming where it came from and the nearest known key.
    /// </summary>
    public static IEnumerable<string> UnknownKeyWarnings(RemoteConfigService config) => config.UnknownKeyWarnings(KnownKeys);

    /// <summary>Reads every flag from <paramref name="config"/> now; the boot calls this once per run, tests once per case.</summary>
    internal static void Reset(RemoteConfigService config) => _values = Read(config);

    private static Values Read(RemoteConfigService c) => new(
        c.GetBool("B_WITHOUT_CASHMACHINE", false),
        c.GetBool("B_EASIER_LEVEL_DESIGN", false),
        c.GetBool("B_WITHOUT_CLEANING", true),
        c.GetBool("B_LOW_COST_BALANCING", false),
        c.GetDouble("F_TABLES_PRICE_MULTIPLICATOR", 1.0),
        c.GetDouble("F_WORKERS_HIRING_PRICE_MULTIPLICATOR", 1.0));
}
