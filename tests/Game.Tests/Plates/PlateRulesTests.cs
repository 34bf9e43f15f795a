/*
 * Checks plate and container arithmetic by moving small numbers through a started PlateKitchen and
 * reading the counters after the steps. A plate's path is TakeCleanPlate, MealPlatePrepared,
 * TakeMealPlate, ServePlate and PlatesGoDirty on the dish, then TakeDirtyPlate and CleanPlates on
 * its container; the order matters because a step draws on the count the previous one filled.
 * Without washing the tests look at the cap and the surplus above it; with washing they compare
 * Owned with Everywhere, which must agree. The later tests cover which dish the bank picks and
 * which banks Validate refuses.
 */
using KitchenLoop.Game.Content;
using KitchenLoop.Game.Core;
using KitchenLoop.Game.Service;

namespace KitchenLoop.Game.Tests.Plates;

/// <summary>The cap and its surplus, the stock of containers, and the food bank's choice of dish.</summary>
public sealed class PlateRulesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case and disposes it afterwards, so the static DVR
    /// gets a fresh RemoteConfigService before the next case.
    /// </summary>
    public void Dispose() => DVR.Reset(new RemoteConfigService());

    /// <summary>
    /// Cooks the ready plates as one batch instead of writing the count, so the surplus is booked
    /// too: 8 ready with cap 5 leaves a surplus of 3. With zero ready no batch is started.
    /// </summary>
    private static PlateKitchen Ready(bool withoutCleaning, int ready, int cap = 5)
    {
        var k = new PlateKitchen(withoutCleaning, cap).Start();
        if (ready > 0)
        {
            k.Burger.TakeCleanPlate(ready);
            k.Burger.MealPlatePrepared(ready);
        }
        return k;
    }

    [Theory]
    // ready before a batch of 3 (cap 5) → surplus added: only the part of the batch above the cap
    [InlineData(1, 0)]
    [InlineData(2, 0)]
    [InlineData(4, 2)]
    [InlineData(5, 3)]
    [InlineData(6, 3)]
    public void ABatchAddsToTheSurplusWhatLandsAboveTheCap(int before, int added)
    {
        var k = new PlateKitchen(withoutCleaning: true, cap: 5).Start();
        // Written directly, so the surplus still starts at 0 even when 6 are ready. From 4 the
        // batch ends at 7, two above the cap; from 6 it ends at 9, four above, but only the
        // batch's own three are added.
        k.Burger.MealPlatesAvailableCount = before;
        k.Burger.TakeCleanPlate(3);
        k.Burger.MealPlatePrepared(3);
        Assert.Equal(before + 3, k.Burger.MealPlatesAvailableCount);
        Assert.Equal(added, k.Burger.AcceptedSurplus);
    }

    [Fact]
    public void TakingPlatesLowersTheSurplusByThePlatesTakenAndATakeOfNoneLeavesIt()
    {
        var k = Ready(withoutCleaning: true, ready: 8);
        Assert.Equal(3, k.Burger.AcceptedSurplus);

        k.Burger.TakeMealPlate(0);                    // an empty hand-over
        Assert.Equal(3, k.Burger.AcceptedSurplus);
        Assert.Equal(8, k.Burger.MealPlatesAvailableCount);

        k.Burger.TakeMealPlate(2);
        Assert.Equal(1, k.Burger.AcceptedSurplus);
        // Only one surplus plate is left, so taking three stops the surplus at 0 instead of
        // driving it to -2.
        k.Burger.TakeMealPlate(3);
        Assert.Equal(0, k.Burger.AcceptedSurplus);
        Assert.Equal(3, k.Burger.MealPlatesAvailableCount);
    }

    /// <summary>
    /// Taking three lowers the surplus from 3 to 0 along with the ready count, 8 to 5. The restart
    /// therefore finds nothing above the cap to keep, and without washing the plates on tables do
    /// not come back.
    /// </summary>
    [Fact]
    public void ARestartAfterServingSurplusPlatesCreatesNoPlate()
    {
        // Eight ready, cap 5: three above it. The cook takes three and serves them.
        var k = Ready(withoutCleaning: true, ready: 8);
        k.Burger.TakeMealPlate(3);
        k.Burger.ServePlate(3);
        Assert.Equal(5, k.Burger.MealPlatesAvailableCount);

        k = k.Restart();
        Assert.Equal(5, k.Burger.MealPlatesAvailableCount);
        Assert.Equal(0, k.Burger.AcceptedSurplus);
    }

    [Fact]
    public void PlatesPutBackAboveTheCapSurviveARestart()
    {
        var k = Ready(withoutCleaning: true, ready: 8);
        k.Burger.TakeMealPlate(3);
        // Each return raises the ready count by one from 5, and since it lands above the cap, the
        // surplus as well. Were the surplus left at 0, the restart would clamp the eight plates to
        // 5.
        for (int i = 0; i < 3; i++) k.Burger.ReFillSlotFromPlayer(1);   // the cook leaves the restaurant
        Assert.Equal(3, k.Burger.AcceptedSurplus);
        k = k.Restart();
        Assert.Equal(8, k.Burger.MealPlatesAvailableCount);
    }

    /// <summary>
    /// The saved surplus is 3, but with cap 7 only 8 - 7 = 1 plate is above it, so the restart
    /// trims the surplus to 1. Adding the old 3 to the new cap would give ten plates.
    /// </summary>
    [Fact]
    public void ARaisedCapDoesNotTurnAnOldSurplusIntoNewPlates()
    {
        var k = Ready(withoutCleaning: true, ready: 8);
        k.PlatesUpgrade.Upgrade();
        k.PlatesUpgrade.Upgrade();                      // cap 7: only one of the three is still above it
        k = k.Restart();
        Assert.Equal(8, k.Burger.MealPlatesAvailableCount);
        Assert.Equal(1, k.Burger.AcceptedSurplus);
    }

    [Theory]
    // regime, ready, cap value → full
    [InlineData(true, 4, 5.0f, false)]
    [InlineData(true, 5, 5.0f, true)]
    [InlineData(true, 5, 5.5f, false)]
    [InlineData(true, 6, 5.5f, true)]
    [InlineData(false, 50, 5.0f, false)]
    public void IsFullComparesTheReadyPlatesWithTheCapOnlyWithoutWashing(bool withoutCleaning, int ready, float cap, bool full)
    {
        var k = new PlateKitchen(withoutCleaning, cap: 5).Start();
        // Set directly because upgrades move the cap in whole steps. The cap is compared
        // unrounded: 5 ready is below 5.5, 6 is not. With washing even 50 ready plates are not
        // full.
        k.PlatesUpgrade.currentValue = cap;
        k.Burger.MealPlatesAvailableCount = ready;
        Assert.Equal(full, k.Burger.IsFull());
    }

    /// <summary>
    /// Without washing the reward sets the count to the cap, so 7 drops to 5 and the surplus is
    /// cleared. With washing it only tops up, and 7 stays 7.
    /// </summary>
    [Theory]
    // regime, ready before → ready after the refill reward (cap 5)
    [InlineData(true, 2, 5)]
    [InlineData(true, 7, 5)]
    [InlineData(false, 2, 5)]
    [InlineData(false, 7, 7)]
    public void TheRefillRewardFillsToTheCap(bool withoutCleaning, int before, int after)
    {
        var k = new PlateKitchen(withoutCleaning, cap: 5).Start();
        // Five owned plus two temporary containers make seven clean, enough to cook the batch of
        // seven without temporary plates.
        if (!withoutCleaning) k.Plate.AddNewTemporaryCleanContainers(2);
        if (before > 0)
        {
            k.Burger.TakeCleanPlate(before);
            k.Burger.MealPlatePrepared(before);
        }
        // Holds the gap between owned and found containers, not the number owned. It must be the
        // same after the reward, which shows that no container was made or lost; comparing gaps
        // also works without washing, where the clean count is a fixed unlimited value.
        long owned = k.Owned(k.Plate) - k.Everywhere(k.Plate);
        k.Burger.FullFoods();
        Assert.Equal(after, k.Burger.MealPlatesAvailableCount);
        if (withoutCleaning) Assert.Equal(0, k.Burger.AcceptedSurplus);
        Assert.Equal(owned, k.Owned(k.Plate) - k.Everywhere(k.Plate));
    }

    [Fact]
    public void CookingBeyondTheCleanStockUsesTemporaryPlatesThatVanishInsteadOfGoingDirty()
    {
        var k = new PlateKitchen(withoutCleaning: false, cap: 1).Start();
        // Starts at -1, which no counter reaches here, so a missing event cannot pass for a
        // correct one.
        var seen = (clean: -1, temporary: -1, inPreparation: -1);
        k.Plate.onCleanPlatesTaken += () => seen = (k.Plate.CleanCount, k.Burger.TemporaryPlatesCount, k.Burger.MealPlatesInPreparationCount);
        k.Burger.TakeCleanPlate(2);
        Assert.Equal((0, 1, 2), seen);                 // listeners hear the take once every counter has moved
        Assert.Equal(0, k.Plate.CleanCount);
        Assert.Equal(1, k.Burger.TemporaryPlatesCount);
        Assert.Equal(2, k.Burger.MealPlatesInPreparationCount);
        k.Burger.MealPlatePrepared(2);
        k.Burger.TakeMealPlate(2);
        k.Burger.ServePlate(2);
        // The temporary plate is used up first: this clear removes it and leaves the dirty pile at
        // 0, and only the next one adds the owned container.
        k.Burger.PlatesGoDirty(1);
        Assert.Equal(0, k.Burger.TemporaryPlatesCount);
        Assert.Equal(0, k.Plate.DirtyCount);
        k.Burger.PlatesGoDirty(1);
        Assert.Equal(1, k.Plate.DirtyCount);
    }

    [Fact]
    public void TemporaryPlatesAndContainersBothVanishWhenClearedTogether()
    {
        var k = new PlateKitchen(withoutCleaning: false, cap: 1).Start();
        k.Plate.AddNewTemporaryCleanContainers(1);     // two clean: one owned, one temporary
        k.Burger.TakeCleanPlate(3);                    // the third is a temporary plate
        k.Burger.MealPlatePrepared(3);
        k.Burger.TakeMealPlate(3);
        k.Burger.ServePlate(3);
        // Cleared in one call, the three plates split into one temporary plate, one temporary
        // container and one owned container: 3 - 1 - 1 = 1 goes dirty.
        k.Burger.PlatesGoDirty(3);
        Assert.Equal(1, k.Plate.DirtyCount);          // only the owned container is left to wash
        Assert.Equal(0, k.Burger.TemporaryPlatesCount);
        Assert.Equal(0, k.Plate.TemporaryContainersCount);
        Assert.Equal(k.Owned(k.Plate), k.Everywhere(k.Plate));
    }

    [Fact]
    public void AnAbortedBatchGivesItsContainersBackAndALateDeliveryTakesOneAgain()
    {
        var k = new PlateKitchen(withoutCleaning: false, cap: 3).Start();
        int aborted = 0;
        k.Plate.onAbortMealPreparation += () => aborted++;
        k.Burger.TakeCleanPlate(4);                    // three clean + one temporary
        // Three containers return to the clean stock and the temporary plate is dropped, not
        // turned into a fourth container. The event fires once for the call, not once per plate.
        k.Burger.AbortPlatePreparation(4);
        Assert.Equal(3, k.Plate.CleanCount);
        Assert.Equal(0, k.Burger.TemporaryPlatesCount);
        Assert.Equal(0, k.Burger.MealPlatesInPreparationCount);
        Assert.Equal(1, aborted);

        // A plate that was already leaving the stove still arrives: its container comes from the stock.
        k.Burger.MealPlatePrepared(1);
        // Nothing is in preparation any more, so the delivery has to draw on the stock: one ready
        // and two clean still make the three owned.
        Assert.Equal(1, k.Burger.MealPlatesAvailableCount);
        Assert.Equal(2, k.Plate.CleanCount);
        Assert.Equal(k.Owned(k.Plate), k.Everywhere(k.Plate));
    }

    [Fact]
    public void WashingMovesDirtyContainersThroughTheSinkAndBack()
    {
        var k = new PlateKitchen(withoutCleaning: false, cap: 4).Start();
        // Three dirty and one clean add up to the four owned, which the balance check at the end
        // depends on.
        k.Plate.DirtyCount = 3;
        k.Plate.CleanCount = 1;
        k.Plate.TakeDirtyPlate(2);
        // The take left one dirty and two in the sink; putting one back gives two dirty and one in
        // the sink.
        k.Plate.PlateGoBackDirtyFromCleaningPhase(1);
        Assert.Equal(2, k.Plate.DirtyCount);
        Assert.Equal(1, k.Plate.currentCleaningPlatesCount);
        k.Plate.CleanPlates(3);                        // only one is being washed
        Assert.Equal(2, k.Plate.CleanCount);
        Assert.Equal(0, k.Plate.currentCleaningPlatesCount);
        Assert.Equal(k.Owned(k.Plate), k.Everywhere(k.Plate));
    }

    /// <summary>
    /// Ready and carried plates are added: Burger 2, Broccoli 3 + 2 = 5, Juice 0 + 5 = 5, and
    /// Broccoli wins the tie. One ready Juice then makes 6 and takes the lead.
    /// </summary>
    [Fact]
    public void TheDishWithTheMostPlatesReadyAndCarriedIsOrderedTheFirstWinningATie()
    {
        var k = new PlateKitchen(withoutCleaning: true).Start();
        k.Burger.MealPlatesAvailableCount = 2;
        k.Broccoli.MealPlatesAvailableCount = 3;
        k.Broccoli.ServingMealPlatesCount = 2;
        k.Juice.ServingMealPlatesCount = 5;
        Assert.Same(k.Broccoli, k.Bank.GetFood());
        Assert.Same(k.Broccoli, k.Bank.GetRandomFoodData());
        k.Juice.MealPlatesAvailableCount = 1;
        Assert.Same(k.Juice, k.Bank.GetFood());
        // Plates on tables do not count.
        k.Burger.MealPlatesOnTableCount = 100;
        Assert.Same(k.Juice, k.Bank.GetFood());
    }

    [Fact]
    public void WithNoPlateAnywhereEveryDishMayBeOrdered()
    {
        var k = new PlateKitchen(withoutCleaning: true, seedOfDraws: 7).Start();
        var seen = new HashSet<FoodPlateData>();
        // With all sums at zero the choice is drawn at random; the fixed seed makes the sixty
        // draws repeatable, and each of the three dishes has to turn up.
        for (int i = 0; i < 60; i++) seen.Add(k.Bank.GetFood()!);
        Assert.Equal(3, seen.Count);

        // A bank without dishes answers null, and an empty entry is skipped rather than returned.
        Assert.Null(new FoodPlateBank().GetFood());
        Assert.Same(k.Juice, new FoodPlateBank { foodPlateDatas = new[] { null!, k.Juice } }.GetFood());
    }

    /// <summary>
    /// Overrides only the overload with two bounds, so the bank has to draw through that one for
    /// the fixed value to count. The value is returned without a check against the bounds.
    /// </summary>
    private sealed class FixedDraw(int value) : Random
    {
        public override int Next(int minValue, int maxValue) => value;
    }

    /// <summary>
    /// STEP1 gives the first dish and STEP2 the second. STEP3 depends on the draw: up to 5 gives
    /// the second dish, from 6 the first, so the cases sit on both sides of that border.
    /// </summary>
    [Theory]
    // the tutorial's step, the draw of 0 … 9 → which tutorial dish
    [InlineData(FoodPlateBank.foodStep.STEP1, 0, 1)]
    [InlineData(FoodPlateBank.foodStep.STEP2, 9, 2)]
    [InlineData(FoodPlateBank.foodStep.STEP3, 0, 2)]
    [InlineData(FoodPlateBank.foodStep.STEP3, 5, 2)]
    [InlineData(FoodPlateBank.foodStep.STEP3, 6, 1)]
    [InlineData(FoodPlateBank.foodStep.STEP3, 9, 1)]
    public void TheTutorialChoosesItsDishes(FoodPlateBank.foodStep step, int draw, int dish)
    {
        var k = new PlateKitchen(withoutCleaning: true).Start();
        k.Juice.MealPlatesAvailableCount = 9;          // the tutorial ignores what is ready
        k.Bank.foodDataStep1 = k.Burger;
        k.Bank.foodDataStep2 = k.Broccoli;
        k.Bank.foodStepState = step;
        k.Bank.random = new FixedDraw(draw);
        Assert.Same(dish == 1 ? k.Burger : k.Broccoli, k.Bank.GetRandomFoodData());

        // The step is still set, but without its dishes the bank falls back to the highest count,
        // Juice with 9.
        k.Bank.foodDataStep1 = k.Bank.foodDataStep2 = null;   // not set: the usual choice
        Assert.Same(k.Juice, k.Bank.GetRandomFoodData());
    }

    [Theory]
    [InlineData("emptyEntry", "empty entry")]
    [InlineData("noName", "no name")]
    [InlineData("sameName", "would share one saved count")]
    [InlineData("noContainer", "no containerData")]
    [InlineData("unlistedContainer", "not among the restaurant's containerDatas")]
    [InlineData("noVisual", "no platePrefab")]
    [InlineData("strangeStepDish", "foodDataStep2")]
    [InlineData("sameContainerName", "would share one saved stock")]
    public void ABankTheRulesCannotCountIsRefusedNamingTheEntry(string fault, string message)
    {
        var plate = new ContainerData { name = "Plate" };
        // Builds a complete dish on the shared container, so each case below breaks exactly one
        // thing and the expected message can only come from that fault.
        FoodPlateData Dish(string name) => new() { name = name, containerData = plate, platePrefab = PlateVisuals.CreateTemplate(name, plate, Engine.Core.Color.Red, new Engine.Core.World()) };
        var bank = new FoodPlateBank { foodPlateDatas = new[] { Dish("Burger"), Dish("Broccoli") } };
        var containers = new List<ContainerData> { plate };
        switch (fault)
        {
            case "emptyEntry": bank.foodPlateDatas[1] = null!; break;
            case "noName": bank.foodPlateDatas[1].name = " "; break;
            case "sameName": bank.foodPlateDatas[1].name = "Burger"; break;
            case "noContainer": bank.foodPlateDatas[1].containerData = null; break;
            // The dish has a container, but it is not in the list passed to Validate.
            case "unlistedContainer": bank.foodPlateDatas[1].containerData = new ContainerData { name = "Glass" }; break;
            case "noVisual": bank.foodPlateDatas[1].platePrefab = null; break;
            // Pizza is complete in itself; the fault is that the tutorial dish is not one of the
            // bank's dishes.
            case "strangeStepDish": bank.foodDataStep2 = Dish("Pizza"); break;
            case "sameContainerName": containers.Add(new ContainerData { name = "Plate" }); break;
        }
        var e = Assert.Throws<ContentException>(() => bank.Validate("Data/restaurants.json", "R1/foodBank", containers));
        Assert.Contains("restaurants.json", e.Message);
        Assert.StartsWith("R1/foodBank", e.Entry);
        Assert.Contains(message, e.Message);

        // Counterchecks: a sound bank without tutorial dishes and a wholly empty bank must pass,
        // since an exception here would fail the test.
        new FoodPlateBank { foodPlateDatas = new[] { Dish("Burger") } }.Validate("Data/restaurants.json", "R1/foodBank", new[] { plate });
        new FoodPlateBank().Validate("Data/restaurants.json", "R2/foodBank", Array.Empty<ContainerData>());
    }
}
