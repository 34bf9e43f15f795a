using System.Globalization;
using KitchenLoop.Game.Core;
using KitchenLoop.Game.Service;

namespace KitchenLoop.Game.Tests.Plates;

/// <summary>
/// Washing switched on or off between two runs. Without washing the dirty count is a tally and the clean
/// stock is unlimited; with washing every container is counted. A run in the washing regime must start
/// from a stock where every container is somewhere and none was made from nothing, whatever the last run did.
/// </summary>
public sealed class PlateRegimeFlipTests : IDisposable
{
    public void Dispose() => DVR.Reset(new RemoteConfigService());

    private static PlateKitchen Run(PlateKitchen k, bool withoutCleaning) => new PlateKitchen(withoutCleaning, k.BaseCap, k.Prefs).Start();

    private static void Serve(FoodPlateData dish, int n, bool clear)
    {
        dish.TakeCleanPlate(n);
        dish.MealPlatePrepared(n);
        dish.TakeMealPlate(n);
        dish.ServePlate(n);
        if (clear) dish.PlatesGoDirty(n);
    }

    [Fact]
    public void TheDirtyPileOfAWashingRunComesBackAfterARunWithoutWashingInsteadOfItsTally()
    {
        var k = new PlateKitchen(withoutCleaning: false, cap: 6).Start();
        Serve(k.Burger, 3, clear: true);
        Assert.Equal(3, k.Plate.DirtyCount);

        // Without washing: forty plates cleared and tallied dirty, two left ready.
        k = Run(k, withoutCleaning: true);
        Assert.Equal(ContainerData.UnlimitedCleanCount, k.Plate.CleanCount);
        for (int i = 0; i < 20; i++) Serve(k.Burger, 2, clear: true);
        k.Burger.TakeCleanPlate(2);
        k.Burger.MealPlatePrepared(2);
        Assert.Equal(43, k.Plate.DirtyCount);
        Assert.Equal(2, k.Burger.MealPlatesAvailableCount);

        // Washing again: the three dirty containers of the washing run, two ready, one clean.
        k = Run(k, withoutCleaning: false);
        Assert.Equal(3, k.Plate.DirtyCount);
        Assert.Equal(2, k.Burger.MealPlatesAvailableCount);
        Assert.Equal(1, k.Plate.CleanCount);
        Assert.Equal(k.Owned(k.Plate), k.Everywhere(k.Plate));
        Assert.Equal(k.Owned(k.Glass), k.Everywhere(k.Glass));

        // A second washing start changes nothing; the pile is washed back in full.
        k = Run(k, withoutCleaning: false);
        Assert.Equal(3, k.Plate.DirtyCount);
        k.Plate.TakeDirtyPlate(3);
        k.Plate.CleanPlates(3);
        Assert.Equal(4, k.Plate.CleanCount);
    }

    [Fact]
    public void ReadyPlatesBeyondTheContainersOwnedAreKeptAsTemporaryPlates()
    {
        // Without washing both dishes on Plate fill to the cap of 4: eight ready plates, four containers.
        var k = new PlateKitchen(withoutCleaning: true, cap: 4).Start();
        k.Burger.FullFoods();
        k.Broccoli.FullFoods();

        k = Run(k, withoutCleaning: false);
        Assert.Equal(4, k.Burger.MealPlatesAvailableCount);
        Assert.Equal(4, k.Broccoli.MealPlatesAvailableCount);
        Assert.Equal(4, k.Burger.TemporaryPlatesCount + k.Broccoli.TemporaryPlatesCount);
        Assert.Equal(0, k.Plate.CleanCount);
        Assert.Equal(0, k.Plate.DirtyCount);
        Assert.Equal(k.Owned(k.Plate), k.Everywhere(k.Plate));

        // All eight served and cleared: the temporary ones vanish, the four real ones go dirty.
        foreach (var dish in new[] { k.Burger, k.Broccoli })
        {
            dish.TakeMealPlate(4);
            dish.ServePlate(4);
            dish.PlatesGoDirty(4);
        }
        Assert.Equal(4, k.Plate.DirtyCount);
        Assert.Equal(0, k.Burger.TemporaryPlatesCount + k.Broccoli.TemporaryPlatesCount);
        Assert.Equal(k.Owned(k.Plate), k.Everywhere(k.Plate));
    }

    [Theory]
    // ready, temporary plates, dirty, recorded by hand or by a kill → ready, temporary, dirty, clean (5 owned)
    [InlineData(0, 3, 0, 0, 0, 0, 5)]   // a batch on temporary plates cut short: no plate left, so none temporary
    [InlineData(2, 3, 0, 2, 2, 0, 5)]
    [InlineData(1, 0, 9, 1, 0, 4, 0)]   // more dirty than the containers leave: the pile is what is left
    [InlineData(7, 0, 2, 7, 2, 0, 0)]   // more ready than owned: two kept as temporary plates, nothing dirty
    public void AWashingStartMakesNoContainerFromADamagedStock(int ready, int temporary, int dirty, int readyAfter, int temporaryAfter, int dirtyAfter, int cleanAfter)
    {
        var k = new PlateKitchen(withoutCleaning: false, cap: 5, seed: s =>
        {
            s.SetInt("FoodPlateDataBurger_R1_MealPlatesAvailableCount", ready);
            s.SetInt("FoodPlateDataBurger_R1_TemporaryPlatesCount", temporary);
            s.SetInt("ContainerData_Plate_R1_DirtyCount", dirty);
            s.SetInt("ContainerData_Plate_R1_CleanCount", 40);
        }).Start();
        Assert.Equal(readyAfter, k.Burger.MealPlatesAvailableCount);
        Assert.Equal(temporaryAfter, k.Burger.TemporaryPlatesCount);
        Assert.Equal(dirtyAfter, k.Plate.DirtyCount);
        Assert.Equal(cleanAfter, k.Plate.CleanCount);
        Assert.Equal(k.Owned(k.Plate), k.Everywhere(k.Plate));
    }

    [Theory]
    [InlineData(20261225)]
    [InlineData(99)]
    [InlineData(4242)]
    public void RandomRunsInEitherRegimeNeverLeaveAWashingStartOutOfBalance(int seed)
    {
        var random = new Random(seed);
        bool without = random.Next(2) == 0;
        var k = new PlateKitchen(without, cap: 3).Start();
        var trail = new List<string>();
        int flips = 0;
        for (int step = 0; step < 2000; step++)
        {
            var dish = k.Dishes[random.Next(k.Dishes.Length)];
            var kind = k.Containers[random.Next(k.Containers.Length)];
            int n = random.Next(0, 5);
            int op = random.Next(14);
            string what = op switch
            {
                0 or 1 => Do(() => dish.TakeCleanPlate(n), "TakeCleanPlate"),
                2 => Do(() => dish.AbortPlatePreparation(n), "AbortPlatePreparation"),
                3 or 4 => Do(() => dish.MealPlatePrepared(n), "MealPlatePrepared"),
                5 => Do(() => dish.TakeMealPlate(n), "TakeMealPlate"),
                6 => Do(() => dish.ServePlate(n), "ServePlate"),
                7 or 8 => Do(() => dish.PlatesGoDirty(n), "PlatesGoDirty"),
                9 => Do(() => kind.TakeDirtyPlate(n), "TakeDirtyPlate"),
                10 => Do(() => kind.CleanPlates(n), "CleanPlates"),
                11 => Do(() => dish.FullFoods(), "FullFoods"),
                12 => Do(() => { if (!k.PlatesUpgrade.isMaxLevel()) k.PlatesUpgrade.Upgrade(); }, "Upgrade"),
                _ => "restart",
            };
            if (what == "restart")
            {
                bool next = random.Next(3) == 0 ? !without : without;
                if (next != without) { flips++; what = next ? "restart without washing" : "restart with washing"; }
                without = next;
                k = Run(k, without);
            }
            trail.Add(string.Create(CultureInfo.InvariantCulture, $"{step}: {what}({n}) on {dish.name}/{kind.name}"));
            foreach (var c in k.Containers)
            {
                Assert.True(c.CleanCount >= 0 && c.DirtyCount >= 0, Trail(trail));
                if (!without) Assert.True(k.Owned(c) == k.Everywhere(c), $"{c.name}: owned {k.Owned(c)}, found {k.Everywhere(c)}\n{Trail(trail)}");
            }
            foreach (var d in k.Dishes)
                Assert.True(d.TemporaryPlatesCount <= d.MealPlatesAvailableCount + d.ServingMealPlatesCount + d.MealPlatesOnTableCount + d.MealPlatesInPreparationCount || without,
                    $"{d.DescribeCounts()}\n{Trail(trail)}");
        }
        Assert.True(flips >= 5, $"only {flips} flips between the regimes");
    }

    private static string Do(Action a, string name) { a(); return name; }

    private static string Trail(List<string> trail) => string.Join("\n", trail.TakeLast(14));
}
