using System.Globalization;
using KitchenLoop.Game.Core;
using KitchenLoop.Game.Workers;

namespace KitchenLoop.Game.Tests.Dishwashing;

/// <summary>Hired dishwashers at their sinks: their pace, the kind they wait on, the player's washing, the assignment of areas.</summary>
public sealed class DishwasherTests : IDisposable
{
    public void Dispose() => DVR.Reset(new RemoteConfigService());

    [Fact]
    public void AtCleaningSpeedAQuarterAndTakingSpeedOneADishwasherWashesAContainerEveryFiveSeconds()
    {
        var r = new DishwasherRig(areas: 1, playerAreas: 0, cleaning: 0.25f, taking: 1f, cap: 20);
        r.Dirty(14);
        var d = r.Dishwashers[0];
        r.Records[0].Hire();
        var ends = new List<int>();
        int frame = 0, seen = 0;
        while (frame < 60 * 62)
        {
            r.Step();
            frame++;
            if (d.containersWashed != seen) { seen = d.containersWashed; ends.Add(frame); }
        }
        // Four seconds of washing (240 frames), then one second of pause and the frame after it: 5 s a container.
        Assert.InRange(ends[0], 240, 242);
        for (int i = 1; i < ends.Count; i++) Assert.Equal(301, ends[i] - ends[i - 1]);
        Assert.Equal(12, ends.Count);
        // Every washed container landed on the clean pile; the thirteenth is in the sink, one waits dirty.
        Assert.Equal(1, r.K.Plate.currentCleaningPlatesCount);
        Assert.Equal(1, r.K.Plate.DirtyCount);
        Assert.Equal(20 - 2, r.K.Plate.CleanCount);
        r.AssertBalanced();
    }

    [Fact]
    public void ItWaitsOnTheKindWashedNextEvenWhileAnotherKindIsDirty()
    {
        var r = new DishwasherRig(areas: 1, playerAreas: 0, cleaning: 1f, taking: 0f);
        r.Dirty(2, r.K.Juice);
        // The sink's next kind is Plate, which has nothing dirty (the player's game moved it on, say).
        r.Manager.currentContainerIndex = 0;
        r.Records[0].Hire();
        r.Step(60 * 5);
        Assert.Equal(0, r.Dishwashers[0].containersWashed);
        Assert.Equal(2, r.K.Glass.DirtyCount);

        // A plate goes dirty: Plate is washed first, then the kinds take turns and the glasses follow.
        r.Dirty(1);
        r.Step(70);
        Assert.Equal(1, r.Dishwashers[0].containersWashed);
        Assert.Equal(0, r.K.Plate.DirtyCount);
        r.Step(60 * 3);
        Assert.Equal(0, r.K.Glass.DirtyCount);
        Assert.Equal(3, r.Dishwashers[0].containersWashed);
        r.AssertBalanced();
    }

    [Fact]
    public void WhileThePlayerWashesADishwasherFinishesItsContainerThenStartsNoOtherUntilThePlayerLeaves()
    {
        var r = new DishwasherRig(areas: 2, playerAreas: 1, cleaning: 0.5f, taking: 0f, cap: 10);
        r.Dirty(8);
        var d = r.Dishwashers[0];
        r.Records[0].Hire();
        r.K.Game.StepUntil(() => d.currentCleaningTime >= 0.5f, 600);
        var sink = r.Areas[1];
        sink.StartMiniGame();
        Assert.True(sink.playing);
        Assert.False(d.canWork);

        r.Step(60 * 10);
        Assert.Equal(1, d.containersWashed);
        Assert.False(d.IsCleaning);
        int dirtyWhilePlaying = r.K.Plate.DirtyCount;
        r.AssertBalanced();

        sink.ExitMiniGame();
        Assert.True(d.canWork);
        // The player's unwashed plate went back dirty; the dishwasher goes on.
        Assert.Equal(dirtyWhilePlaying + 1, r.K.Plate.DirtyCount);
        r.Step(60 * 3);
        Assert.True(d.containersWashed >= 2);
        r.AssertBalanced();
    }

    [Theory]
    // dishwashers hired, reserved areas → the dishwasher index holding each area
    [InlineData(2, 3, new[] { 0, 1, 0 })]
    [InlineData(3, 1, new[] { 0 })]
    [InlineData(1, 2, new[] { 0, 0 })]
    public void ReservedAreasGoToTheHiredDishwashersInTurn(int hired, int reserved, int[] holders)
    {
        var r = new DishwasherRig(areas: reserved + 1, playerAreas: 1, dishwashers: hired, cleaning: 1f, taking: 0.5f, cap: 12);
        for (int i = 0; i < hired; i++) r.Records[i].Hire();
        for (int a = 0; a < reserved; a++)
        {
            Assert.Same(r.Dishwashers[holders[a]], r.Areas[a].myDishIA);
            Assert.True(r.Areas[a].lockedArea);
        }
        Assert.False(r.Areas[reserved].lockedArea);
        // One given several keeps the last; one given none waits where it was hired.
        for (int i = 0; i < hired; i++)
        {
            int last = Array.LastIndexOf(holders, i);
            if (last < 0) Assert.Null(r.Dishwashers[i].myArea);
            else Assert.Same(r.Areas[last], r.Dishwashers[i].myArea);
        }

        r.Dirty(9);
        r.Step(60 * 30);
        Assert.Equal(0, r.K.Plate.DirtyCount);
        Assert.Equal(12, r.K.Plate.CleanCount);
        r.AssertBalanced();
    }

    [Fact]
    public void ANewHireRestartsTheOthersWithoutLosingTheContainerInHand()
    {
        var r = new DishwasherRig(areas: 2, playerAreas: 0, dishwashers: 2, cleaning: 0.25f, taking: 0f, cap: 10);
        r.Dirty(5);
        r.Records[0].Hire();
        r.K.Game.StepUntil(() => r.Dishwashers[0].currentCleaningTime >= 0.5f, 600);
        Assert.Equal(1, r.K.Plate.currentCleaningPlatesCount);
        r.Records[1].Hire();
        r.AssertBalanced();
        r.Step(60 * 20);
        Assert.Equal(0, r.K.Plate.DirtyCount);
        Assert.Equal(0, r.K.Plate.currentCleaningPlatesCount);
        Assert.Equal(10, r.K.Plate.CleanCount);
        r.AssertBalanced();
    }

    [Fact]
    public void AHiredDishwasherRestartsAtItsSinkAndWithoutWashingStaysOutOfSightAndOffTheScreen()
    {
        var r = new DishwasherRig(areas: 1, playerAreas: 0, cleaning: 0.25f, taking: 0f, cap: 6);
        r.Dirty(3);
        r.Records[0].Hire();
        r.K.Game.StepUntil(() => r.Dishwashers[0].currentCleaningTime >= 0.5f, 600);

        // Killed mid-wash: the container in the sink comes back clean, the dishwasher is at work again.
        r = r.Restart();
        r.AssertBalanced();
        Assert.Equal(4, r.K.Plate.CleanCount);
        Assert.Equal(2, r.K.Plate.DirtyCount + r.K.Plate.currentCleaningPlatesCount);
        Assert.True(r.Dishwashers[0].meshGO!.ActiveSelf);
        Assert.Same(r.Areas[0], r.Dishwashers[0].myArea);
        r.Step(60 * 10);
        Assert.Equal(6, r.K.Plate.CleanCount);

        Assert.Contains(WorkersCanvas.RowOrder(r.K.Data), w => w is DishwasherIAData);

        // A run without washing: nobody washes, so the hired one is not seen and no dishwasher is offered.
        var tuning = new RemoteConfigService();
        tuning.AddText("B_WITHOUT_CLEANING", "true");
        DVR.Reset(tuning);
        var k = new Plates.PlateKitchen(true, 6, r.K.Prefs).Start();
        var staff = new Engine.Core.SceneObject("Workers").AddComponent<WorkersManager>();
        var d = DishwasherLook.Build(staff.Transform, "Dishwasher");
        d.workerData = new DishwasherIAData { playerPrefName = "R1_Dishwasher1", eventName = "Dishwasher1", uiName = "洗碗工" };
        k.Data.dishwasherIADatas = new[] { (DishwasherIAData)d.workerData };
        staff.InitByRestaurant(k.Data);
        Assert.True(d.workerData.Hired);
        Assert.False(d.meshGO!.ActiveSelf);
        Assert.Empty(DishwasherIAData.Offered(k.Data));
        Assert.DoesNotContain(WorkersCanvas.RowOrder(k.Data), w => w is DishwasherIAData);
    }
}
