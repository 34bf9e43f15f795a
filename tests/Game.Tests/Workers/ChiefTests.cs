using System.Numerics;
using KitchenLoop.Game.Service;
using KitchenLoop.Game.Workers;
using State = KitchenLoop.Game.Workers.Chief.ChiefState;

namespace KitchenLoop.Game.Tests.Workers;

public class ChiefTests
{
    private static bool At(Chief c, Vector3 p)
    {
        var d = c.Transform.Position - p;
        return d.X * d.X + d.Z * d.Z <= Chief.ArrivalSqrDistance;
    }

    [Fact]
    public void TwoCooksShareTwoWorktops_NeverTheSameOne_UntilBothDishesAreFull()
    {
        var r = new ChiefRig(withoutCleaning: true, worktops: 2, cap: 5, cooks: 2);
        var a = r.Hire(0);
        var b = r.Hire(1);
        r.StepUntil(() => a.state == State.Preparing && b.state == State.Preparing);
        // The first takes the first worktop; the second finds it taken and takes the other.
        Assert.Same(r.Burger, a.currentWorktop);
        Assert.Same(r.Broccoli, b.currentWorktop);

        int frames = 0;
        while (frames++ < 60 * 90 && !(a.state == State.Resting && b.state == State.Resting && At(a, a.restPoint!.Position) && At(b, b.restPoint!.Position)))
        {
            r.Step();
            foreach (var w in r.Worktops)
            {
                var holders = r.Chiefs.Where(c => c.state is State.GoingToWorktop or State.Preparing && ReferenceEquals(c.currentWorktop, w)).ToList();
                Assert.True(holders.Count <= 1, $"frame {r.Frame}: {w} taken by {holders.Count} cooks");
                if (holders.Count == 1) Assert.Same(holders[0], w.chiefOnMeInstance);
            }
            r.AssertInPreparationMatchesCooks();
        }
        Assert.True(frames < 60 * 90, "the cooks never came to rest");
        // Both dishes full at the cap and nothing left over in preparation; every meal was counted once.
        Assert.Equal(5, r.S.K.Burger.MealPlatesAvailableCount);
        Assert.Equal(5, r.S.K.Broccoli.MealPlatesAvailableCount);
        Assert.Equal(10, a.mealsDelivered + b.mealsDelivered);
        Assert.All(r.Worktops, w => Assert.False(w.chiefOnMe));
        Assert.All(r.Worktops, w => Assert.Equal(10, w.platesForChiefs.Count));
        // Each rested from the first free frame and kept choosing: spread work, both cooked.
        Assert.True(a.mealsDelivered > 0 && b.mealsDelivered > 0);
    }

    [Fact]
    public void OneCook_VisitsEachWorktopOnce_ThenCyclesInTheirOrder_TwoSecondsAMeal()
    {
        var r = new ChiefRig(withoutCleaning: true, worktops: 3, cap: 5);
        var cook = r.Hire();
        var visits = new List<Worktop>();
        var durations = new List<long>();
        long preparingFrom = -1;
        var last = State.NotWorking;
        r.StepUntil(() =>
        {
            if (cook.state == State.Preparing && last != State.Preparing)
            {
                visits.Add(cook.currentWorktop!);
                preparingFrom = r.Frame;
            }
            if (cook.state == State.Carrying && last == State.Preparing) durations.Add(r.Frame - preparingFrom);
            last = cook.state;
            return visits.Count == 7;
        }, 60 * 120);
        Assert.Equal(new[] { 0, 1, 2, 0, 1, 2, 0 }, visits.Select(v => r.Worktops.IndexOf(v)));
        // 0.5 meals a second: 120 frames of preparation from the frame he arrived.
        Assert.All(durations, d => Assert.Equal(120, d));
        Assert.Equal(new[] { 3, 2, 2 }, r.Worktops.Select(w => cook.worktopsWeight[w]));
    }

    [Fact]
    public void AnUpgradeSpeedsTheCookUp_FromTheMealHeIsPreparing()
    {
        var r = new ChiefRig(withoutCleaning: true, worktops: 1, cap: 5);
        var record = r.Records[0];
        record.maxLevel = 2;
        record.preparationSpeedLimits = new Vector2(0.25f, 0.5f);
        record.UpdateValues();
        var cook = r.Hire();
        r.StepUntil(() => cook.state == State.Preparing);
        long from = r.Frame;
        r.StepUntil(() => cook.state == State.Carrying);
        Assert.Equal(240, r.Frame - from); // 4 s at level 0
        r.StepUntil(() => cook.state == State.Preparing);
        from = r.Frame;
        r.Step(59); // a quarter done: 60 frames at 0.25 a second, counting the one he began in
        Assert.Equal(0.25f, cook.currentPreparationTime, 4);
        record.Upgrade();
        r.StepUntil(() => cook.state == State.Carrying);
        Assert.Equal(60 + 90, r.Frame - from); // the other three quarters at 0.5 a second
    }

    [Fact]
    public void ThePlayersGameOnHisWorktop_SendsTheCookElsewhere_AndHisPlateGoesBack()
    {
        var r = new ChiefRig(withoutCleaning: false, worktops: 2, cap: 5);
        var plate = r.S.K.Plate;
        var cook = r.Hire();
        r.StepUntil(() => cook.state == State.Preparing && cook.currentPreparationTime > 0.5f);
        Assert.Same(r.Burger, cook.currentWorktop);
        Assert.Equal(4, plate.CleanCount);
        r.AssertBalanced();

        // His bubble shows the dish; the worktop's idle bubble is hidden behind it.
        Assert.True(cook.loadingBubble!.showed);
        Assert.False(r.Burger.mealBubble!.showed);

        // The player walks in and waits out the entry.
        r.S.Cook.Transform.Position = r.Burger.Transform.Position + new Vector3(0, 0, -0.9f);
        r.StepUntil(() => r.Burger.miniGameOngoing, 200);
        Assert.False(cook.HoldsPlateInPreparation);
        Assert.False(r.Burger.mealBubble.showed);
        Assert.NotSame(cook, r.Burger.chiefOnMeInstance);
        Assert.Equal(0, r.Burger.chiefPlatesInPreparation);
        Assert.Equal(10, r.Burger.platesForChiefs.Count);
        // His plate is back in the clean stock; what is in preparation now is the game's own batch.
        r.AssertBalanced();

        r.StepUntil(() => cook.state == State.Preparing);
        Assert.Same(r.Broccoli, cook.currentWorktop);
        // While the game runs he never takes that worktop again.
        for (int i = 0; i < 60 * 8; i++)
        {
            r.Step();
            Assert.False(cook.state is State.GoingToWorktop or State.Preparing && ReferenceEquals(cook.currentWorktop, r.Burger));
            r.AssertBalanced();
        }
        r.Burger.miniGame!.ExitMiniGame();
        r.AssertBalanced();
        Assert.Equal(0, r.S.K.Burger.MealPlatesInPreparationCount);
    }

    public enum Cut { FullWhilePreparing, FullWhileCarrying, SwitchedOffWhilePreparing, SwitchedOffWhileCarrying }

    [Theory]
    [InlineData(Cut.FullWhilePreparing)]
    [InlineData(Cut.FullWhileCarrying)]
    [InlineData(Cut.SwitchedOffWhilePreparing)]
    [InlineData(Cut.SwitchedOffWhileCarrying)]
    public void ACookInterruptedMidJob_GivesBackThePlateHeTook(Cut cut)
    {
        var r = new ChiefRig(withoutCleaning: true, worktops: 1, cap: 5);
        var burger = r.S.K.Burger;
        var cook = r.Hire();
        var phase = cut is Cut.FullWhilePreparing or Cut.SwitchedOffWhilePreparing ? State.Preparing : State.Carrying;
        r.StepUntil(() => cook.state == phase);
        r.Step(10);
        Assert.Equal(1, burger.MealPlatesInPreparationCount);
        if (phase == State.Preparing) Assert.True(cook.loadingBubble!.showed);
        else
        {
            // The meal is in his hands, seen, in the carrying pose; the bubble has gone.
            var carried = Assert.Single(cook.platesInHand);
            Assert.True(carried.SceneObject.ActiveInHierarchy);
            Assert.Same(cook.inHandPoint, carried.Transform.Parent);
            Assert.Equal(1f, cook.animator!.GetLayerWeight(1));
            Assert.False(cook.loadingBubble!.showed);
            Assert.Equal(9, r.Burger.platesForChiefs.Count);
        }
        long cleanBefore;
        if (cut is Cut.FullWhilePreparing or Cut.FullWhileCarrying)
        {
            burger.FullFoods(); // the slot filled up meanwhile (a refill offer)
            cleanBefore = r.S.K.Plate.CleanCount;
            r.Step();
            Assert.NotEqual(phase, cook.state);
        }
        else
        {
            cleanBefore = r.S.K.Plate.CleanCount;
            cook.SceneObject.SetActive(false);
        }

        Assert.False(cook.HoldsPlateInPreparation);
        Assert.True(r.Burger.mealBubble!.showed); // the worktop is idle again
        Assert.Equal(0, burger.MealPlatesInPreparationCount);
        Assert.Equal(cleanBefore + 1, r.S.K.Plate.CleanCount);
        Assert.Equal(0, r.Burger.chiefPlatesInPreparation);
        Assert.False(r.Burger.chiefOnMe);
        Assert.Empty(cook.platesInHand);
        Assert.Equal(10, r.Burger.platesForChiefs.Count);
        Assert.All(r.Burger.platesForChiefs, p => Assert.Same(r.Burger.platesForChiefHolder, p.Transform.Parent));
        Assert.False(cook.loadingBubble!.showed);
        Assert.Equal(0f, cook.animator!.GetLayerWeight(1));

        if (cut is Cut.FullWhilePreparing or Cut.FullWhileCarrying)
        {
            // Nothing to cook now: he goes to rest and nothing more is counted.
            r.StepUntil(() => cook.state == State.Resting && At(cook, cook.restPoint!.Position));
            Assert.Equal(5, burger.MealPlatesAvailableCount);
            Assert.Equal(0, cook.mealsDelivered);
        }
        else
        {
            // Switched on again he starts over and cooks the next meal properly.
            burger.TakeMealPlate(5);
            cook.SceneObject.SetActive(true);
            r.StepUntil(() => cook.mealsDelivered == 1);
            Assert.Equal(1, burger.MealPlatesAvailableCount);
            Assert.Equal(0, burger.MealPlatesInPreparationCount);
        }
    }

    [Fact]
    public void TheGameOnAWorktop_LeavesTheMealACookCarriesFromIt()
    {
        var r = new ChiefRig(withoutCleaning: false, worktops: 2, cap: 5);
        var cook = r.Hire();
        r.StepUntil(() => cook.state == State.Carrying);
        Assert.False(r.Burger.chiefOnMe);
        // The player opens the game he just left and leaves it again before the cook reaches the slot.
        r.Burger.StartMiniGame();
        r.Step(5);
        r.Burger.miniGame!.ExitMiniGame();
        r.AssertBalanced();
        Assert.Equal(1, r.S.K.Burger.MealPlatesInPreparationCount);
        r.StepUntil(() => cook.mealsDelivered == 1);
        r.AssertBalanced();
        Assert.Equal(0, r.S.K.Burger.MealPlatesInPreparationCount);
        Assert.Equal(1, r.S.K.Burger.MealPlatesAvailableCount);
    }

    public enum Nothing { NoCleanPlates, SlotsFull }

    [Theory]
    [InlineData(Nothing.NoCleanPlates)]
    [InlineData(Nothing.SlotsFull)]
    public void ACookRests_WhenNothingQualifies_AndStartsInTheFirstFrameSomethingDoes(Nothing why)
    {
        var r = new ChiefRig(withoutCleaning: why == Nothing.SlotsFull, worktops: 2, cap: 5);
        var k = r.S.K;
        if (why == Nothing.NoCleanPlates)
        {
            // Every plate served and dirty, none washed yet.
            r.S.Cooked(k.Burger, 5);
            k.Burger.TakeMealPlate(5);
            k.Burger.ServePlate(5);
            k.Burger.PlatesGoDirty(5);
            Assert.Equal(0, k.Plate.CleanCount);
        }
        else foreach (var d in new[] { k.Burger, k.Broccoli }) r.S.Cooked(d, 5);
        var cook = r.Hire(); // he comes in at the hiring point, in the middle of the kitchen
        r.StepUntil(() => cook.state == State.Resting && At(cook, cook.restPoint!.Position));
        r.Step(30);
        Assert.Equal(State.Resting, cook.state);
        Assert.True(At(cook, cook.restPoint!.Position));
        Assert.False(cook.agent!.Enabled);
        Assert.Null(cook.currentWorktop);
        Assert.All(r.Worktops, w => Assert.False(w.chiefOnMe));

        if (why == Nothing.NoCleanPlates)
        {
            k.Plate.TakeDirtyPlate(1);
            k.Plate.CleanPlates(1);
        }
        else k.Broccoli.TakeMealPlate(1);
        r.Step();
        Assert.Equal(State.GoingToWorktop, cook.state);
        // One clean plate serves both dishes of the kind: the first worktop; one free slot: that worktop.
        Assert.Same(why == Nothing.NoCleanPlates ? r.Burger : r.Broccoli, cook.currentWorktop);
        r.StepUntil(() => cook.mealsDelivered == 1);
        r.StepUntil(() => cook.state == State.Resting && At(cook, cook.restPoint!.Position));
        Assert.Equal(0, k.Burger.MealPlatesInPreparationCount + k.Broccoli.MealPlatesInPreparationCount);
        if (why == Nothing.NoCleanPlates) r.AssertBalanced();
    }
}
