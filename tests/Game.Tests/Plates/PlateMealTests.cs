/*
 * Follows plates through their cycle: clean, in preparation, ready, carried, on a table, dirty, in
 * washing and clean again. Each step is one call on the dish or its container that takes plates
 * out of one counter and puts them into the next, so the calls have to come in that order. The
 * tests compare the saved numbers after the moves and, with washing on, that the containers found
 * equal the containers owned. The later tests give the same calls more plates than there are, or
 * zero and negative counts.
 */
using KitchenLoop.Game.Core;
using KitchenLoop.Game.Service;

namespace KitchenLoop.Game.Tests.Plates;

/// <summary>One table of two ordering burgers, from the stove to the dirty pile, counter by counter and key by key.</summary>
public sealed class PlateMealTests : IDisposable
{
    /// <summary>
    /// Clears the washing flag that each `PlateKitchen` sets through the static `DVR`.
    /// </summary>
    public void Dispose() => DVR.Reset(new RemoteConfigService());

    /// <summary>
    /// The keys are written out in full so that the checks read the save itself, independently of
    /// the properties that write it.
    /// </summary>
    private const string Ready = "FoodPlateDataBurger_R1_MealPlatesAvailableCount";
    private const string Carried = "FoodPlateDataBurger_R1_ServingMealPlatesCount";
    private const string OnTable = "FoodPlateDataBurger_R1_MealPlatesOnTableCount";
    private const string Surplus = "FoodPlateDataBurger_R1_AcceptedSurplus";
    private const string Clean = "ContainerData_Plate_R1_CleanCount";
    private const string Dirty = "ContainerData_Plate_R1_DirtyCount";

    /// <summary>
    /// Compares the five saved counters of Burger and Plate. With washing it also checks the
    /// balance, which includes plates in preparation and in washing, two counts these keys do not
    /// cover.
    /// </summary>
    private static void Keys(PlateKitchen k, int ready, int carried, int onTable, int clean, int dirty)
    {
        Assert.Equal(ready, k.Stored(Ready));
        Assert.Equal(carried, k.Stored(Carried));
        Assert.Equal(onTable, k.Stored(OnTable));
        Assert.Equal(clean, k.Stored(Clean));
        Assert.Equal(dirty, k.Stored(Dirty));
        if (!k.WithoutCleaning) Assert.Equal(k.Owned(k.Plate), k.Everywhere(k.Plate));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AWholeMeal(bool withoutCleaning)
    {
        var k = new PlateKitchen(withoutCleaning, cap: 5).Start();
        // With washing the clean stock starts at the 5 owned containers; without it, at the fixed
        // unlimited count, from which plates are still subtracted.
        int stock = withoutCleaning ? ContainerData.UnlimitedCleanCount : 5;
        var ready = new List<int>();
        int prepared = 0, cleanTaken = 0, dirtied = 0, washed = 0;
        k.Burger.onMealPlateAvailable += ready.Add;
        k.Burger.onMealPlatePrepared += () => prepared++;
        k.Plate.onCleanPlatesTaken += () => cleanTaken++;
        k.Plate.onDirtyPlate += () => dirtied++;
        k.Plate.onCleanPlateAdded += () => washed++;
        Keys(k, 0, 0, 0, stock, 0);
        Assert.Equal(5, k.Plate.totalContainers);

        // The table orders: two burgers.
        k.Ledger.AddOrder(k.Burger, 2);

        // The worktop takes two containers and cooks them.
        Assert.False(k.Burger.IsFull());
        // Containers leave the clean stock when cooking begins, not when the meal is done, so
        // between these steps they appear only in the preparation count.
        k.Burger.TakeCleanPlate(2);
        Assert.Equal(2, k.Burger.MealPlatesInPreparationCount);
        Keys(k, 0, 0, 0, stock - 2, 0);
        k.Burger.MealPlatePrepared(1);
        k.Burger.MealPlatePrepared(1);
        Assert.Equal(0, k.Burger.MealPlatesInPreparationCount);
        // The ready event carries the new total, so two single plates are heard as 1 and 2.
        Assert.Equal(new[] { 1, 2 }, ready);
        Assert.Equal(2, prepared);
        // Taking two containers in one call raises the event once: it counts calls, not plates.
        Assert.Equal(1, cleanTaken);
        Keys(k, 2, 0, 0, stock - 2, 0);
        // Two ready plates are under the cap of 5, so no surplus is recorded.
        Assert.Equal(0, k.Stored(Surplus));

        // The cook takes them one by one at the slot and puts them on the table.
        k.Burger.TakeMealPlate(1);
        // Taking a meal only moves it to the carried count. The order in the ledger stays at 2
        // until plates are served, then falls by one with each.
        k.Burger.TakeMealPlate(1);
        Keys(k, 0, 2, 0, stock - 2, 0);
        k.Burger.ServePlate(1);
        Assert.Equal(1, k.Ledger.GetQuantity(k.Burger));
        k.Burger.ServePlate(1);
        Assert.Equal(0, k.Ledger.GetQuantity(k.Burger));
        Keys(k, 0, 0, 2, stock - 2, 0);

        // They eat; the table is cleared plate by plate.
        k.Burger.PlatesGoDirty(1);
        k.Burger.PlatesGoDirty(1);
        Assert.Equal(2, dirtied);
        // The dirty plates do not return to the clean stock by themselves, which is why it is
        // still `stock - 2`.
        Keys(k, 0, 0, 0, stock - 2, 2);

        if (withoutCleaning)
        {
            // Nobody washes: the dirty plates are only counted, the stock never runs out.
            Assert.True(k.Plate.HasCleanPlate());
            return;
        }
        // Dishwashing takes both and gives them back clean.
        k.Plate.TakeDirtyPlate(2);
        // Plates being washed are neither dirty nor clean: with 2 in the sink the save shows 3
        // clean and 0 dirty, and this count holds the other two.
        Assert.Equal(2, k.Plate.currentCleaningPlatesCount);
        Keys(k, 0, 0, 0, 3, 0);
        k.Plate.CleanPlates(1);
        k.Plate.CleanPlates(1);
        Assert.Equal(2, washed);
        // After both are washed the clean count is back at 5, so the cycle has neither lost nor
        // added a container.
        Keys(k, 0, 0, 0, 5, 0);
    }

    [Fact]
    public void APlatePutBackFromTheHandsReturnsToTheSlotOneByOne()
    {
        // Three plates are carried and put back one at a time, so ready goes 1, 2, 3 while carried
        // goes 2, 1, 0.
        var k = new PlateKitchen(withoutCleaning: true, cap: 5).Start();
        k.Burger.TakeCleanPlate(3);
        k.Burger.MealPlatePrepared(3);
        k.Burger.TakeMealPlate(3);
        k.Burger.ReFillSlotFromPlayer(1);
        k.Burger.ReFillSlotFromPlayer(1);
        Assert.Equal(2, k.Burger.MealPlatesAvailableCount);
        Assert.Equal(1, k.Burger.ServingMealPlatesCount);
        k.Burger.ReFillSlotFromPlayer(1);
        k.Burger.ReFillSlotFromPlayer(1);             // nothing left in the hands: nothing comes back
        Assert.Equal(3, k.Burger.MealPlatesAvailableCount);
        Assert.Equal(0, k.Burger.ServingMealPlatesCount);
        Assert.True(k.Log.Contains("ReFillSlotFromPlayer"));
    }

    [Theory]
    // Asking for more plates than a counter holds moves only what is there, so no plate is made from nothing.
    [InlineData("take")]
    [InlineData("serve")]
    [InlineData("dirty")]
    public void AnOverlargeMoveMovesOnlyWhatIsThere(string move)
    {
        // The setup stops just before the tested move, so the counter it draws from holds exactly
        // 2 when 5 are asked for.
        var k = new PlateKitchen(withoutCleaning: false, cap: 5).Start();
        k.Burger.TakeCleanPlate(2);
        k.Burger.MealPlatePrepared(2);
        if (move != "take") k.Burger.TakeMealPlate(2);
        if (move == "dirty") k.Burger.ServePlate(2);
        switch (move)
        {
            case "take": k.Burger.TakeMealPlate(5); break;
            case "serve": k.Burger.ServePlate(5); break;
            case "dirty": k.Burger.PlatesGoDirty(5); break;
        }
        // Were the full 5 added to the target while only 2 left the source, the containers found
        // would exceed those owned by 3.
        Assert.Equal(k.Owned(k.Plate), k.Everywhere(k.Plate));
        // The 2 plates must have reached the target of the tested move, and the other two counters
        // must be 0.
        Assert.Equal(move == "take" ? 2 : 0, k.Burger.ServingMealPlatesCount);
        Assert.Equal(move == "serve" ? 2 : 0, k.Burger.MealPlatesOnTableCount);
        Assert.Equal(move == "dirty" ? 2 : 0, k.Plate.DirtyCount);
        Assert.True(k.Log.Contains("asked for 5 plates, only 2 there"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-2)]
    public void ZeroOrNegativeCountsChangeNothing(int n)
    {
        // The setup leaves one plate in preparation, one ready and one on a table, so a negative
        // count that moved plates backwards would have something to move and would show in the
        // text compared below.
        var k = new PlateKitchen(withoutCleaning: false, cap: 5).Start();
        k.Burger.TakeCleanPlate(3);
        k.Burger.MealPlatePrepared(2);
        k.Burger.TakeMealPlate(1);
        k.Burger.ServePlate(1);
        k.Plate.AddNewTemporaryCleanContainers(1);
        string before = k.Burger.DescribeCounts() + " " + k.Plate.CleanCount + " " + k.Plate.DirtyCount;
        // The handlers are attached after the setup, so its own events are not counted.
        int events = 0;
        k.Burger.onMealPlateAvailable += _ => events++;
        k.Burger.onMealPlatePrepared += () => events++;
        k.Plate.onCleanPlatesTaken += () => events++;
        k.Plate.onDirtyPlate += () => events++;

        k.Burger.TakeCleanPlate(n);
        k.Burger.AbortPlatePreparation(n);
        k.Burger.MealPlatePrepared(n);
        k.Burger.TakeMealPlate(n);
        k.Burger.ServePlate(n);
        k.Burger.PlatesGoDirty(n);
        k.Plate.TakeDirtyPlate(n);
        k.Plate.CleanPlates(n);
        k.Plate.PlateGoBackDirtyFromCleaningPhase(n);
        k.Plate.AddNewTemporaryCleanContainers(n);

        Assert.Equal(before, k.Burger.DescribeCounts() + " " + k.Plate.CleanCount + " " + k.Plate.DirtyCount);
        // A call that moves nothing must also stay silent, so that listeners do not react to a
        // change that did not happen.
        Assert.Equal(0, events);
    }
}
