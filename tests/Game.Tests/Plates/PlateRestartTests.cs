using KitchenLoop.Game.Core;
using KitchenLoop.Game.Service;

namespace KitchenLoop.Game.Tests.Plates;

/// <summary>What a restart does to the plate counts: hands and tables start empty, so their plates are folded back.</summary>
public sealed class PlateRestartTests : IDisposable
{
    public void Dispose() => DVR.Reset(new RemoteConfigService());

    private static Action<Engine.Preferences.PreferenceStore> Saved(int ready, int carried, int onTable, int surplus = 0, int dirty = 0, int temporaryContainers = 0, int temporaryPlates = 0) => s =>
    {
        s.SetInt("FoodPlateDataBurger_R1_MealPlatesAvailableCount", ready);
        s.SetInt("FoodPlateDataBurger_R1_ServingMealPlatesCount", carried);
        s.SetInt("FoodPlateDataBurger_R1_MealPlatesOnTableCount", onTable);
        s.SetInt("FoodPlateDataBurger_R1_AcceptedSurplus", surplus);
        s.SetInt("FoodPlateDataBurger_R1_TemporaryPlatesCount", temporaryPlates);
        s.SetInt("ContainerData_Plate_R1_DirtyCount", dirty);
        s.SetInt("ContainerDataPlate_R1_TemporaryContainersCount", temporaryContainers);
    };

    [Theory]
    // ready, carried, on tables, surplus (cap 5) → ready after the restart
    [InlineData(3, 4, 2, 2, 7)]     // min(3 + 4, 5) + 2
    [InlineData(3, 1, 6, 0, 4)]     // below the cap: everything carried comes back; tables do not
    [InlineData(8, 2, 0, 3, 8)]     // above the cap: the surplus is kept, the carried plates are clamped away
    [InlineData(6, 0, 0, 9, 6)]     // a surplus larger than what is ready (cap raised since, or edited) makes no plate
    [InlineData(0, 0, 0, 4, 0)]
    public void WithoutWashingCarriedPlatesReturnUpToTheCapAndTheSurplusStays(int ready, int carried, int onTable, int surplus, int after)
    {
        var k = new PlateKitchen(withoutCleaning: true, cap: 5, seed: Saved(ready, carried, onTable, surplus, dirty: 4)).Start();
        Assert.Equal(after, k.Burger.MealPlatesAvailableCount);
        Assert.Equal(0, k.Burger.ServingMealPlatesCount);
        Assert.Equal(0, k.Burger.MealPlatesOnTableCount);
        Assert.Equal(Math.Min(surplus, Math.Max(0, after - 5)), k.Burger.AcceptedSurplus);
        Assert.Equal(ContainerData.UnlimitedCleanCount, k.Plate.CleanCount);
        Assert.Equal(4, k.Plate.DirtyCount);
    }

    [Fact]
    public void WithWashingCarriedAndServedPlatesBecomeReadyAndTheStockIsRebuilt()
    {
        // Broccoli shares the Plate kind and has one ready plate; Juice is on another kind.
        var k = new PlateKitchen(withoutCleaning: false, cap: 10, seed: s =>
        {
            Saved(2, 1, 3, dirty: 2, temporaryContainers: 1)(s);
            s.SetInt("FoodPlateDataBroccoli_R1_MealPlatesAvailableCount", 1);
            s.SetInt("FoodPlateDataJuice_R1_MealPlatesOnTableCount", 4);
            s.SetInt("ContainerData_Plate_R1_CleanCount", 99);
        }).Start();

        Assert.Equal(6, k.Burger.MealPlatesAvailableCount);
        Assert.Equal(0, k.Burger.ServingMealPlatesCount);
        Assert.Equal(0, k.Burger.MealPlatesOnTableCount);
        // total − ready of the kind's dishes − dirty + temporary containers
        Assert.Equal(10 - (6 + 1) - 2 + 1, k.Plate.CleanCount);
        Assert.Equal(4, k.Juice.MealPlatesAvailableCount);
        Assert.Equal(6, k.Glass.CleanCount);
        Assert.Equal(k.Owned(k.Plate), k.Everywhere(k.Plate));
        Assert.Equal(k.Owned(k.Glass), k.Everywhere(k.Glass));
    }

    [Fact]
    public void WithWashingTemporaryPlatesStillAroundAtARestartDoNotCostTheStockAContainer()
    {
        // Five containers. Broccoli takes two; a burger batch of four takes the last three and one
        // temporary plate. The broccoli are served, cleared and washed: two clean again.
        var k = new PlateKitchen(withoutCleaning: false, cap: 5).Start();
        k.Broccoli.TakeCleanPlate(2);
        k.Burger.TakeCleanPlate(4);
        Assert.Equal(1, k.Burger.TemporaryPlatesCount);
        k.Burger.MealPlatePrepared(4);
        k.Broccoli.MealPlatePrepared(2);
        k.Broccoli.TakeMealPlate(2);
        k.Broccoli.ServePlate(2);
        k.Broccoli.PlatesGoDirty(2);
        k.Plate.TakeDirtyPlate(2);
        k.Plate.CleanPlates(2);
        Assert.Equal(2, k.Plate.CleanCount);
        Assert.Equal(k.Owned(k.Plate), k.Everywhere(k.Plate));

        // Restart: four burgers ready, one of them temporary. The stock stays at two (owned − ready −
        // dirty + temporary containers would say one: the temporary plate would cost a real container).
        k = k.Restart();
        Assert.Equal(4, k.Burger.MealPlatesAvailableCount);
        Assert.Equal(1, k.Burger.TemporaryPlatesCount);
        Assert.Equal(2, k.Plate.CleanCount);
        Assert.Equal(k.Owned(k.Plate), k.Everywhere(k.Plate));

        // Served and cleared, the temporary plate vanishes; washed, all five containers are clean.
        k.Burger.TakeMealPlate(4);
        k.Burger.ServePlate(4);
        for (int i = 0; i < 4; i++) k.Burger.PlatesGoDirty(1);
        Assert.Equal(0, k.Burger.TemporaryPlatesCount);
        Assert.Equal(3, k.Plate.DirtyCount);
        k.Plate.TakeDirtyPlate(3);
        k.Plate.CleanPlates(3);
        Assert.Equal(5, k.Plate.CleanCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheRepairRunsOncePerRestaurantNotOnEveryEntry(bool withoutCleaning)
    {
        var k = new PlateKitchen(withoutCleaning, cap: 5).Start();
        k.Burger.TakeCleanPlate(4);
        k.Burger.MealPlatePrepared(4);
        k.Burger.TakeMealPlate(3);
        k.Burger.ServePlate(1);
        k.Burger.TakeCleanPlate(1);
        string before = k.Burger.DescribeCounts();
        int clean = k.Plate.CleanCount;

        // The restaurant is initialised again in the same run (the player comes back): hands, tables and
        // the stove still hold their plates, so nothing is folded back.
        k.Data.InitByRestaurantManager();
        Assert.Equal(before, k.Burger.DescribeCounts());
        Assert.Equal(clean, k.Plate.CleanCount);

        // A real restart does fold them back.
        k = k.Restart();
        Assert.Equal(withoutCleaning ? 3 : 4, k.Burger.MealPlatesAvailableCount);
        Assert.Equal(0, k.Burger.ServingMealPlatesCount);
        Assert.Equal(0, k.Burger.MealPlatesOnTableCount);
        Assert.Equal(0, k.Burger.MealPlatesInPreparationCount);
        if (!withoutCleaning) Assert.Equal(1, k.Plate.CleanCount);
    }

    [Fact]
    public void ARepeatedStartJoinsTheUpgradeOnceAndAnUpgradeAddsItsContainersAtOnce()
    {
        var k = new PlateKitchen(withoutCleaning: false, cap: 5).Start();
        k.Data.InitByRestaurantManager();
        k.Data.InitByRestaurantManager();
        int added = 0;
        k.Plate.onNewCleanContainersAdded += () => added++;
        k.Burger.TakeCleanPlate(1);

        k.PlatesUpgrade.Upgrade();
        k.PlatesUpgrade.Upgrade();
        Assert.Equal(7, k.PlatesUpgrade.currentValue);
        Assert.Equal(4 + 2, k.Plate.CleanCount);
        Assert.Equal(7, k.Plate.lastCleanContainersCount);
        Assert.Equal(7, k.Plate.totalContainers);
        Assert.Equal(2, added);
        Assert.Equal(k.Owned(k.Plate), k.Everywhere(k.Plate));

        // The level is saved: the next run owns seven.
        k = k.Restart();
        Assert.Equal(7, k.Plate.totalContainers);
        Assert.Equal(7, k.Plate.CleanCount);
    }
}
