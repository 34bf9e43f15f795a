using KitchenLoop.Engine.Core;
using KitchenLoop.Game.Core;
using KitchenLoop.Game.Restaurant;
using KitchenLoop.Game.Service;

namespace KitchenLoop.Game.Tests.Tables;

/// <summary>
/// With washing a group eats only once its whole order stands on the table, so containers shared out over
/// several half-served tables could all stay there for good. Five plates, a table of four and one of two.
/// </summary>
public sealed class WashingTableTests : IDisposable
{
    public void Dispose() => DVR.Reset(new RemoteConfigService());

    private static (TableRig t, Table four, Table two) Rig(bool withoutCleaning)
    {
        var t = new TableRig(withoutCleaning, capacity: 5f);
        var four = t.Table(4, x: -3f);
        var two = t.Table(2, x: 3f);
        var chunks = new List<Chunk>();
        foreach (var table in new[] { four, two })
        {
            var chunk = new SceneObject("Chunk of " + table.Name).AddComponent<Chunk>();
            chunk.table = table;
            chunks.Add(chunk);
        }
        t.R.K.Data.chunks = chunks.ToArray();
        // Burgers only: no order switches dish under these tests.
        t.R.K.Bank.foodPlateDatas = new[] { t.Burger };
        t.Seat(four);
        t.Seat(two);
        return (t, four, two);
    }

    [Fact]
    public void ATableStartsOnlyWhenTheContainersTheHalfServedOnesLeaveCoverItsOrder()
    {
        var (t, four, two) = Rig(withoutCleaning: false);
        Assert.Equal(5, t.R.K.Plate.totalContainers);
        four.customerWantedFood = two.customerWantedFood = t.Burger;

        // Two of the four's plates: it claims four of the five containers.
        t.Carry(t.Burger, 2);
        t.WalkTo(four);
        Assert.Equal(2, four.slotServed);
        t.WalkAway();

        // One plate for the table of two would leave 4 + 2 containers wanted for 5: it is kept in hand.
        t.Carry(t.Burger, 1);
        Assert.False(two.MayStartServing(t.R.Hands));
        t.WalkTo(two);
        Assert.Equal(0, two.slotServed);
        Assert.Equal(1, t.R.Hands.IsHandsContainFood_count(t.Burger));
        t.WalkAway();

        // The four's last two plates: it is served whole, eats, and its containers go back in turn.
        t.Carry(t.Burger, 1);
        t.WalkTo(four);
        Assert.False(four.waitingForServe);
        Assert.Equal(4, t.Burger.MealPlatesOnTableCount);
        Assert.True(two.MayStartServing(t.R.Hands));
    }

    [Theory]
    [InlineData(false, 2)]  // the whole order at once may always be given
    [InlineData(true, 1)]   // without washing plates never run out: any table may start
    public void AWholeOrderOrAnyOrderWithoutWashingIsTaken(bool withoutCleaning, int carried)
    {
        var (t, four, two) = Rig(withoutCleaning);
        four.customerWantedFood = two.customerWantedFood = t.Burger;
        t.Carry(t.Burger, 2);
        t.WalkTo(four);
        t.WalkAway();
        t.Carry(t.Burger, carried);
        t.WalkTo(two);
        Assert.Equal(2 + carried, t.Burger.MealPlatesOnTableCount);
        Assert.Equal(0, t.R.Hands.IsHandsContainFood_count(t.Burger));
    }
}

/// <summary>A waiter that gives up its table with washing puts the plates it carries back at their slot.</summary>
public sealed class WashingWaiterTests : IDisposable
{
    public void Dispose() => DVR.Reset(new RemoteConfigService());

    [Theory]
    [InlineData(false, 0, 3)]  // with washing: nothing kept in hand, three ready again
    [InlineData(true, 3, 0)]   // without washing the waiter keeps them for the next table
    public void AWaiterGivingUpItsTableKeepsNoContainerInHand(bool withoutCleaning, int inHand, int ready)
    {
        var r = new Serving.ServingRig(withoutCleaning, capacity: 5f, cap: 6);
        var record = new KitchenLoop.Game.Workers.WaiterData { playerPrefName = "R1_Waiter1", eventName = "Waiter1", uiName = "服务员", baseMaxMeal = 4 };
        var waiter = KitchenLoop.Game.Workers.WaiterLook.Build(new SceneObject("Workers").Transform, "Waiter", record, System.Numerics.Vector3.Zero);
        r.Cooked(r.K.Burger, 3);
        waiter.servingComponent!.SetFood(r.K.Burger);
        Assert.Equal(3, waiter.servingComponent.currentFoodInHandCount);

        waiter.AbortAndFindNewTable();
        Assert.Equal(inHand, waiter.servingComponent.currentFoodInHandCount);
        Assert.Equal(ready, r.K.Burger.MealPlatesAvailableCount);
        Assert.Equal(inHand, r.K.Burger.ServingMealPlatesCount);
        if (!withoutCleaning) Assert.Equal(r.K.Owned(r.K.Plate), r.K.Everywhere(r.K.Plate));
    }
}
