/*
 * Checks how the plate counters and the served-meals count are stored: under which key, within
 * which range and with which notifications. Most tests start a `PlateKitchen`, some after seeding
 * its save with extreme values, then compare the property with the raw number in the save. Seeding
 * has to come before `Start`, because the start repairs and redistributes the counts. The counters
 * are expected to stay between 0 and `int.MaxValue`, stopping at either end.
 */
using KitchenLoop.Game.Core;
using KitchenLoop.Game.Service;

namespace KitchenLoop.Game.Tests.Plates;

public sealed class PlateCounterTests : IDisposable
{
    /// <summary>
    /// Building a `PlateKitchen` sets the washing flag through the static `DVR`, so a plain
    /// configuration is put back after each test case to keep the flag from reaching other tests.
    /// </summary>
    public void Dispose() => DVR.Reset(new RemoteConfigService());

    /// <summary>
    /// The literal keys pin the save format: a changed key would make existing saves read as 0. The
    /// underscore after `ContainerData` is present for the clean and dirty counts but absent for
    /// the temporary one, and must stay that way.
    /// </summary>
    [Theory]
    // Each persisted counter under its own key: the dish or kind name, the restaurant prefix, the suffix.
    [InlineData("MealPlatesAvailableCount", "FoodPlateDataBurger_R1_MealPlatesAvailableCount")]
    [InlineData("ServingMealPlatesCount", "FoodPlateDataBurger_R1_ServingMealPlatesCount")]
    [InlineData("MealPlatesOnTableCount", "FoodPlateDataBurger_R1_MealPlatesOnTableCount")]
    [InlineData("TemporaryPlatesCount", "FoodPlateDataBurger_R1_TemporaryPlatesCount")]
    [InlineData("AcceptedSurplus", "FoodPlateDataBurger_R1_AcceptedSurplus")]
    [InlineData("CleanCount", "ContainerData_Plate_R1_CleanCount")]
    [InlineData("DirtyCount", "ContainerData_Plate_R1_DirtyCount")]
    [InlineData("TemporaryContainersCount", "ContainerDataPlate_R1_TemporaryContainersCount")]
    public void EachCounterIsSavedUnderItsKeyReadBackAndNeverNegative(string counter, string key)
    {
        var k = new PlateKitchen(withoutCleaning: true).Start();
        // Without washing, the start fills the clean stock with the unlimited count, so it is
        // zeroed here to let all the counters share the check below.
        k.Plate.CleanCount = 0;
        Assert.Equal(0, Get(k, counter));             // a new dish or kind reads 0

        Set(k, counter, 4);
        Assert.Equal(4, k.Stored(key));
        Assert.Equal(4, Get(k, counter));

        k.Prefs.SetInt(key, 9);                        // every read goes to the save
        Assert.Equal(9, Get(k, counter));

        Set(k, counter, -3);
        Assert.Equal(0, k.Stored(key));
        Assert.Equal(0, Get(k, counter));
        // `Stored` returns 0 for a missing key as well, so this shows that the clamped zero was
        // really written and the key not removed.
        Assert.True(k.Prefs.HasKey(key));
    }

    /// <summary>
    /// Turns the counter name from the test data into a property read. An unknown name throws, so a
    /// misspelt row fails instead of passing on a default.
    /// </summary>
    private static int Get(PlateKitchen k, string counter) => counter switch
    {
        "MealPlatesAvailableCount" => k.Burger.MealPlatesAvailableCount,
        "ServingMealPlatesCount" => k.Burger.ServingMealPlatesCount,
        "MealPlatesOnTableCount" => k.Burger.MealPlatesOnTableCount,
        "TemporaryPlatesCount" => k.Burger.TemporaryPlatesCount,
        "AcceptedSurplus" => k.Burger.AcceptedSurplus,
        "CleanCount" => k.Plate.CleanCount,
        "DirtyCount" => k.Plate.DirtyCount,
        "TemporaryContainersCount" => k.Plate.TemporaryContainersCount,
        _ => throw new ArgumentException(counter),
    };

    /// <summary>
    /// The write side of `Get`; both switches need the same names, or a row would throw halfway
    /// through its test.
    /// </summary>
    private static void Set(PlateKitchen k, string counter, int v)
    {
        switch (counter)
        {
            case "MealPlatesAvailableCount": k.Burger.MealPlatesAvailableCount = v; break;
            case "ServingMealPlatesCount": k.Burger.ServingMealPlatesCount = v; break;
            case "MealPlatesOnTableCount": k.Burger.MealPlatesOnTableCount = v; break;
            case "TemporaryPlatesCount": k.Burger.TemporaryPlatesCount = v; break;
            case "AcceptedSurplus": k.Burger.AcceptedSurplus = v; break;
            case "CleanCount": k.Plate.CleanCount = v; break;
            case "DirtyCount": k.Plate.DirtyCount = v; break;
            case "TemporaryContainersCount": k.Plate.TemporaryContainersCount = v; break;
            default: throw new ArgumentException(counter);
        }
    }

    [Fact]
    public void OnlyTheReadyCountAnnouncesItsWritesAndPreparationIsNotSaved()
    {
        var k = new PlateKitchen(withoutCleaning: true).Start();
        var heard = new List<int>();
        k.Burger.onMealPlateAvailable += heard.Add;
        k.Burger.MealPlatesAvailableCount = 3;
        k.Burger.MealPlatesAvailableCount = 3;         // every write, even an unchanged one
        k.Burger.MealPlatesAvailableCount = -1;
        k.Burger.ServingMealPlatesCount = 2;
        // The event carries the stored value, so writing -1 is heard as 0. The write to the
        // carried count adds no entry.
        Assert.Equal(new[] { 3, 3, 0 }, heard);

        k.Burger.MealPlatesInPreparationCount = -4;
        Assert.Equal(0, k.Burger.MealPlatesInPreparationCount);
        k.Burger.MealPlatesInPreparationCount = 2;
        Assert.False(k.Prefs.HasKey("FoodPlateDataBurger_R1_MealPlatesInPreparationCount"));
    }

    [Fact]
    public void AHandEditedNegativeCountReadsZeroIsRepairedAndLoggedOnce()
    {
        // The seed runs inside the constructor, before `Start`, so the start already meets the
        // negative numbers, as it would with a damaged save.
        var k = new PlateKitchen(withoutCleaning: false, seed: s =>
        {
            s.SetInt("FoodPlateDataBurger_R1_MealPlatesAvailableCount", -7);
            s.SetInt("ContainerData_Plate_R1_DirtyCount", int.MinValue);
        }).Start();

        Assert.Equal(0, k.Burger.MealPlatesAvailableCount);
        Assert.Equal(0, k.Plate.DirtyCount);
        Assert.Equal(0, k.Stored("FoodPlateDataBurger_R1_MealPlatesAvailableCount"));
        Assert.Equal(0, k.Stored("ContainerData_Plate_R1_DirtyCount"));
        // Exactly one entry is expected although the counter is read by the start and again above:
        // once 0 is written back, later reads find nothing to report.
        Assert.Equal(1, k.Log.Recent.Count(e => e.Message.Contains("\"FoodPlateDataBurger_R1_MealPlatesAvailableCount\" is -7", StringComparison.Ordinal)));
        // The stock was rebuilt from repaired counts: all five containers are clean.
        Assert.Equal(5, k.Plate.CleanCount);
    }

    [Fact]
    public void HugeCountsStopAtTheLargestIntInsteadOfWrappingNegative()
    {
        // The ready count is one below the limit and the carried count at it, so plain `int`
        // addition during the restart would wrap to a negative number.
        var k = new PlateKitchen(withoutCleaning: true, seed: s =>
        {
            s.SetInt("FoodPlateDataBurger_R1_MealPlatesAvailableCount", int.MaxValue - 1);
            s.SetInt("FoodPlateDataBurger_R1_ServingMealPlatesCount", int.MaxValue);
            s.SetInt("FoodPlateDataBurger_R1_AcceptedSurplus", int.MaxValue);
            s.SetInt("ContainerData_Plate_R1_DirtyCount", int.MaxValue);
        }).Start();

        // Restart: ready and carried together saturate; never more than that.
        Assert.Equal(int.MaxValue, k.Burger.MealPlatesAvailableCount);
        Assert.Equal(0, k.Burger.ServingMealPlatesCount);
        // The surplus is the ready count above the cap: `int.MaxValue` less the default cap of 5.
        Assert.Equal(int.MaxValue - 5, k.Burger.AcceptedSurplus);

        // Three more plates are finished while the ready count is at its limit; it stays there
        // instead of wrapping.
        k.Burger.TakeCleanPlate(3);
        k.Burger.MealPlatePrepared(3);
        Assert.Equal(int.MaxValue, k.Burger.MealPlatesAvailableCount);
        Assert.True(k.Burger.IsFull());

        // Two plates go from ready to carried, to the table, to dirty. The ready count drops by 2,
        // while the dirty count, seeded at its limit, cannot rise.
        k.Burger.TakeMealPlate(2);
        k.Burger.ServePlate(2);
        k.Burger.PlatesGoDirty(2);
        Assert.Equal(int.MaxValue, k.Plate.DirtyCount);
        Assert.Equal(int.MaxValue - 2, k.Burger.MealPlatesAvailableCount);
    }

    [Fact]
    public void WashingStockFromHugeHandEditedCountsIsZeroNotNegative()
    {
        // With washing, clean stock is what remains of the 5 owned containers after those in use.
        // Here the counts in use far exceed 5, so the subtraction has to stop at 0.
        var k = new PlateKitchen(withoutCleaning: false, seed: s =>
        {
            s.SetInt("FoodPlateDataBurger_R1_MealPlatesAvailableCount", int.MaxValue);
            s.SetInt("FoodPlateDataBroccoli_R1_MealPlatesOnTableCount", int.MaxValue);
            s.SetInt("ContainerData_Plate_R1_DirtyCount", int.MaxValue);
        }).Start();
        Assert.Equal(0, k.Plate.CleanCount);
        // Broccoli was seeded only on tables; a restart with washing turns those plates into ready
        // ones.
        Assert.Equal(int.MaxValue, k.Broccoli.MealPlatesAvailableCount);
        Assert.False(k.Plate.HasCleanPlate());
        // The ready plates already stand for more containers than are owned: none is left to be dirty.
        Assert.False(k.Plate.HasDirtyPlate());
        // Both sides are summed as `long`, since two dishes at `int.MaxValue` overflow an `int`.
        // Only 5 containers are owned outright, so the temporary counters must cover the rest for
        // the sides to match.
        Assert.Equal(k.Owned(k.Plate), k.Everywhere(k.Plate));
    }

    /// <summary>
    /// The fraction is cut off, not rounded, so 5.9 gives 5. Negative values give 0, and values
    /// beyond the `int` range give its maximum.
    /// </summary>
    [Theory]
    // upgrade value → whole plates (cap and containers owned)
    [InlineData(5.9f, 5)]
    [InlineData(0.5f, 0)]
    [InlineData(-3f, 0)]
    [InlineData(1e12f, int.MaxValue)]
    public void TheCapIsTheWholePartOfTheUpgradeValueWithinIntRange(float value, int cap)
    {
        var k = new PlateKitchen(withoutCleaning: false).Start();
        k.PlatesUpgrade.currentValue = value;
        Assert.Equal(cap, k.Burger.Cap);
        // The cap follows the new upgrade value without a restart, whereas `totalContainers` is
        // compared only after the container has been initialised again.
        k.Plate.InitByRestaurantData(k.Data);
        Assert.Equal(cap, k.Plate.totalContainers);
    }

    [Fact]
    public void ServedMealsCountIsSavedNotifiesAndSurvivesARestart()
    {
        // The kitchen is not started; it only supplies the world and the save that the count
        // writes to.
        var k = new PlateKitchen(withoutCleaning: true);
        var count = new MealsServedCountData();
        var heard = new List<int>();
        count.OnValueChange += heard.Add;
        Assert.Equal(0, count.Value);
        count.Value += 1;
        count.Add(2);
        count.Add(-5);
        Assert.Equal(3, k.Stored("MealsServedCountData_Value"));
        // Adding 1 and then 2 is heard as the totals 1 and 3. Adding -5 changes nothing and raises
        // no event.
        Assert.Equal(new[] { 1, 3 }, heard);

        // A second kitchen over the same save stands for the next run, so the new count object can
        // get its 3 only from the save.
        var again = new PlateKitchen(withoutCleaning: true, save: k.Prefs);
        var reloaded = new MealsServedCountData();
        Assert.Equal(3, reloaded.Value);
        // The save is changed behind the object's back: adding 1 at the limit stays there, and a
        // stored -2 reads as 0.
        k.Prefs.SetInt("MealsServedCountData_Value", int.MaxValue);
        reloaded.Add(1);
        Assert.Equal(int.MaxValue, reloaded.Value);
        k.Prefs.SetInt("MealsServedCountData_Value", -2);
        Assert.Equal(0, reloaded.Value);
        Assert.NotNull(again);
    }
}
