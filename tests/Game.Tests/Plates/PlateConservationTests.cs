using System.Globalization;
using KitchenLoop.Game.Core;
using KitchenLoop.Game.Service;

namespace KitchenLoop.Game.Tests.Plates;

/// <summary>
/// Random sequences of every plate operation (with counts from −2 to 7, so zero, negative and
/// overlarge requests come up), restarts in the middle, and plate-count upgrades. After every step:
/// no counter is negative; with washing every container of a kind is somewhere; without washing the
/// unlimited stock, less what is out, stays what it was since the last start; and a restart never
/// creates a ready plate, nor loses one of those that were ready.
/// </summary>
public sealed class PlateConservationTests : IDisposable
{
    public void Dispose() => DVR.Reset(new RemoteConfigService());

    private const int Steps = 1500;

    [Theory]
    [InlineData(false, 20261224)]
    [InlineData(false, 7)]
    [InlineData(false, 123456)]
    [InlineData(true, 20261224)]
    [InlineData(true, 7)]
    [InlineData(true, 123456)]
    public void PlatesAreNeitherMadeNorLostByAnySequenceOfOperations(bool withoutCleaning, int seed)
    {
        var random = new Random(seed);
        var k = new PlateKitchen(withoutCleaning, cap: 3).Start();
        var balance = Balances(k);
        var trail = new List<string>();

        for (int step = 0; step < Steps; step++)
        {
            int d = random.Next(k.Dishes.Length);
            var dish = k.Dishes[d];
            var kind = k.Containers[random.Next(k.Containers.Length)];
            int n = random.Next(-2, 8);
            int op = random.Next(16);
            string what;
            switch (op)
            {
                case 0: case 1: dish.TakeCleanPlate(n); what = "TakeCleanPlate"; break;
                case 2: dish.AbortPlatePreparation(n); what = "AbortPlatePreparation"; break;
                case 3: case 4: dish.MealPlatePrepared(n); what = "MealPlatePrepared"; break;
                case 5: case 6: dish.TakeMealPlate(n); what = "TakeMealPlate"; break;
                case 7: dish.ReFillSlotFromPlayer(1); what = "ReFillSlotFromPlayer"; break;
                case 8: dish.ServePlate(n); what = "ServePlate"; break;
                case 9: dish.PlatesGoDirty(n); what = "PlatesGoDirty"; break;
                case 10: kind.TakeDirtyPlate(n); what = "TakeDirtyPlate"; break;
                case 11: kind.CleanPlates(n); what = "CleanPlates"; break;
                case 12: kind.PlateGoBackDirtyFromCleaningPhase(n); what = "PlateGoBackDirtyFromCleaningPhase"; break;
                case 13:
                    if (random.Next(4) == 0) { kind.AddNewTemporaryCleanContainers(n); what = "AddNewTemporaryCleanContainers"; }
                    else { dish.FullFoods(); what = "FullFoods"; }
                    break;
                case 14:
                    if (k.PlatesUpgrade.isMaxLevel() || random.Next(3) != 0) { k.Data.InitByRestaurantManager(); what = "enter again"; }
                    else { k.PlatesUpgrade.Upgrade(); what = "Upgrade"; }
                    break;
                default:
                    if (random.Next(4) != 0) { dish.TakeMealPlate(n); what = "TakeMealPlate"; break; }
                    what = "restart";
                    var before = k.Dishes.Select(x => (ready: x.MealPlatesAvailableCount, carried: x.ServingMealPlatesCount, onTable: x.MealPlatesOnTableCount)).ToArray();
                    k = k.Restart();
                    for (int i = 0; i < k.Dishes.Length; i++) CheckRestart(k, k.Dishes[i], before[i], trail);
                    balance = Balances(k);
                    break;
            }
            trail.Add(string.Create(CultureInfo.InvariantCulture, $"{step}: {what}({n}) on {dish.name}/{kind.name}"));
            Check(k, balance, trail);
        }
        Assert.True(k.PlatesUpgrade.currentLevel > 0, "the sequence never upgraded the plate count");
    }

    // Without washing: for each kind, the stock and everything out of it, less what is owned, is fixed between starts.
    private static long[] Balances(PlateKitchen k) => k.Containers.Select(c => k.Everywhere(c) - k.Owned(c)).ToArray();

    private static void Check(PlateKitchen k, long[] balance, List<string> trail)
    {
        for (int c = 0; c < k.Containers.Length; c++)
        {
            var kind = k.Containers[c];
            Assert.True(kind.CleanCount >= 0 && kind.DirtyCount >= 0 && kind.TemporaryContainersCount >= 0 && kind.currentCleaningPlatesCount >= 0, Trail(trail));
            if (k.WithoutCleaning) Assert.True(balance[c] == k.Everywhere(kind) - k.Owned(kind), $"{kind.name} out of balance\n{Trail(trail)}");
            else Assert.True(k.Owned(kind) == k.Everywhere(kind), $"{kind.name}: owned {k.Owned(kind)}, found {k.Everywhere(kind)}\n{Trail(trail)}");
        }
        foreach (var dish in k.Dishes)
        {
            Assert.True(dish.MealPlatesAvailableCount >= 0 && dish.ServingMealPlatesCount >= 0 && dish.MealPlatesOnTableCount >= 0
                && dish.TemporaryPlatesCount >= 0 && dish.AcceptedSurplus >= 0 && dish.MealPlatesInPreparationCount >= 0, Trail(trail));
            // What a restart will keep above the cap covers every ready plate above it.
            if (k.WithoutCleaning)
                Assert.True(dish.AcceptedSurplus >= dish.MealPlatesAvailableCount - dish.Cap, $"{dish.DescribeCounts()}, cap {dish.Cap}\n{Trail(trail)}");
        }
    }

    private static void CheckRestart(PlateKitchen k, FoodPlateData dish, (int ready, int carried, int onTable) before, List<string> trail)
    {
        string why = $"{dish.name} before the restart: ready {before.ready}, carried {before.carried}, on tables {before.onTable}; after: {dish.DescribeCounts()}, cap {dish.Cap}\n{Trail(trail)}";
        Assert.True(dish.ServingMealPlatesCount == 0 && dish.MealPlatesOnTableCount == 0 && dish.MealPlatesInPreparationCount == 0, why);
        int ready = dish.MealPlatesAvailableCount;
        if (k.WithoutCleaning)
        {
            // Carried plates come back up to the cap; no ready plate is lost, none is made.
            Assert.True(ready <= before.ready + before.carried, why);
            Assert.True(ready >= Math.Max(before.ready, Math.Min(before.ready + before.carried, dish.Cap)), why);
        }
        else Assert.True(ready == before.ready + before.carried + before.onTable, why);
    }

    private static string Trail(List<string> trail) => string.Join("\n", trail.TakeLast(12));
}
