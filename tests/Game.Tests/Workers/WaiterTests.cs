using KitchenLoop.Engine.Core;
using KitchenLoop.Game.Core;
using KitchenLoop.Game.Service;
using KitchenLoop.Game.Workers;

namespace KitchenLoop.Game.Tests.Workers;

public class WaiterTests : IDisposable
{
    public void Dispose() => DVR.Reset(new RemoteConfigService());

    private static bool Holds(Waiter w, FoodPlateData dish) => w.servingComponent!.IsHandsContainFood(dish);

    [Fact]
    public void AWaiterClaimsFetchesServesAndDepositsAfterItsThirdTable()
    {
        var r = new WaiterRig();
        var waiter = r.AddWaiter(r.Record(1));
        var tables = new[] { r.Table(2, -8), r.Table(2, 0), r.Table(2, 8) };
        r.Start();
        // Hired before this start: it starts at its waiting point.
        Assert.True(waiter.meshGO!.ActiveSelf);
        Assert.True(WaiterRig.Flat(waiter.Transform.Position, r.WaitingPoints[0].Position) < 0.6f);

        float pay = r.Pay(tables[0]);
        for (int i = 0; i < 3; i++)
        {
            var t = tables[i];
            r.Order(t, cook: 1);
            var dish = r.Dish(t);
            r.Seconds(2);
            Assert.Null(t.myWaiterComing);                 // one plate ready for two chairs: not claimed
            r.C.T.R.Cooked(dish, 1);
            Assert.InRange(r.StepUntil(() => ReferenceEquals(t.myWaiterComing, waiter), 40), 1, 40);   // within a look (0.5 s)

            // It takes the plates at the dish's slot, then walks them to the table.
            r.StepUntil(() => Holds(waiter, dish));
            Assert.True(WaiterRig.Flat(waiter.Transform.Position, r.Slots[dish].Transform.Position) < 2f, $"took at {waiter.Transform.Position} from {r.Slots[dish].Transform.Position} {dish.name}");
            Assert.Equal(2, waiter.servingComponent!.currentFoodInHandCount);
            float balance = r.Balance;
            r.StepUntil(() => !t.waitingForServe);
            Assert.True(WaiterRig.Flat(waiter.Transform.Position, t.Transform.Position) < 2.6f);
            Assert.Null(waiter.myTableTarget);
            Assert.Equal(pay * (i + 1), waiter.myCashWalletValue);
            // The group eats and leaves; its pay is in the wallet, not thrown as bills.
            r.Seconds(3.5);
            Assert.Equal(balance, r.Balance);
            Assert.Equal(0, dish.ServingMealPlatesCount);
            Assert.Equal(0, dish.MealPlatesOnTableCount);
            Assert.Equal(i == 2, waiter.isGoingDepositMoney);
        }

        r.StepUntil(() => r.Machine.currentCash > 0);
        Assert.Equal(3 * pay, r.Machine.currentCash);
        Assert.Equal((0f, 0, false), (waiter.myCashWalletValue, waiter.tableServedThenDepositCount, waiter.isGoingDepositMoney));
        // Back to its waiting point, looking for tables.
        r.StepUntil(() => WaiterRig.Flat(waiter.Transform.Position, r.WaitingPoints[0].Position) < 0.6f);
    }

    [Fact]
    public void PlatesInHandCountTowardsAClaimAndEnoughOfThemGoStraightToTheTable()
    {
        var r = new WaiterRig();
        var waiter = r.AddWaiter(r.Record(1));
        var four = r.Table(4, 0);
        r.Start();
        r.Order(four, cook: 3);
        var dish = r.Dish(four);
        r.Seconds(2);
        Assert.Null(four.myWaiterComing);                  // 3 ready for 4 chairs

        // A plate already in hand makes 3 + 1: claimed, and the waiter fetches the rest.
        r.C.T.R.Cooked(dish, 1);
        waiter.servingComponent!.SetFood(dish);            // takes all 4 ready
        Assert.Equal(4, waiter.servingComponent.currentFoodInHandCount);
        r.C.T.R.Cooked(dish, 1);
        r.StepUntil(() => waiter.myTableTarget != null, 60);
        Assert.Same(four, waiter.myTableTarget);
        // Holding as many as the table has chairs, it never goes near the slot.
        float nearest = float.MaxValue;
        r.StepUntil(() =>
        {
            nearest = MathF.Min(nearest, WaiterRig.Flat(waiter.Transform.Position, r.Slots[dish].Transform.Position));
            return !four.waitingForServe;
        });
        Assert.True(nearest > 3f, $"came within {nearest} m of the slot");
        Assert.Equal(0, waiter.servingComponent.currentFoodInHandCount);
        Assert.Equal(1, dish.MealPlatesAvailableCount);   // the plate cooked after the take still waits at the slot
    }

    [Fact]
    public void TwoWaitersNeverServeOneOrder()
    {
        var r = new WaiterRig();
        var a = r.AddWaiter(r.Record(1));
        var b = r.AddWaiter(r.Record(2));
        var t = r.Table(2, 0);
        r.Start();
        r.Order(t, cook: 4);                               // enough for both to think they could
        var dish = r.Dish(t);
        r.StepUntil(() => t.myWaiterComing != null, 60);
        var claimer = (Waiter)t.myWaiterComing!;
        var other = claimer == a ? b : a;
        int otherHeld = 0;
        r.StepUntil(() =>
        {
            if (Holds(other, dish)) otherHeld++;
            Assert.True(other.myTableTarget == null, "the second waiter claimed the served order");
            return !t.waitingForServe;
        });
        Assert.Equal(0, otherHeld);
        Assert.Equal(r.Pay(t), claimer.myCashWalletValue);
        Assert.Equal(0, other.myCashWalletValue);
    }

    [Fact]
    public void ADepositingWaiterLeavesAnotherWaitersClaimOnItsLastTableAlone()
    {
        var r = new WaiterRig();
        var slowData = r.Record(1);
        slowData.walkSpeedLimits = new(2, 2);
        var a = r.AddWaiter(slowData);
        var bData = r.Record(2, hired: false);
        var b = r.AddWaiter(bData);
        var tables = new[] { r.Table(2, -8), r.Table(2, 0), r.Table(2, 8) };
        r.Start();
        Assert.False(b.meshGO!.ActiveSelf);
        foreach (var t in tables)
        {
            r.Order(t);
            r.StepUntil(() => !t.waitingForServe);
        }
        Assert.True(a.isGoingDepositMoney);

        // While A walks to the cash machine the last group leaves, a new one sits there and B, hired now, claims it.
        var last = tables[2];
        bData.Hire();
        Assert.True(b.meshGO.ActiveSelf);
        r.StepUntil(() => last.IsSlotAvailable());        // the chairs are free again
        r.Order(last);
        r.StepUntil(() => ReferenceEquals(last.myWaiterComing, b), 60);
        Assert.True(a.isGoingDepositMoney);

        r.StepUntil(() => r.Machine.currentCash > 0);
        Assert.True(last.waiterIsComing);
        Assert.Same(b, last.myWaiterComing);
        r.StepUntil(() => !last.waitingForServe);
        Assert.Equal(r.Pay(last), b.myCashWalletValue);
        Assert.Null(a.myTableTarget);
    }

    [Fact]
    public void WhenThePlayerServesTheTableTheWaiterWasBringingItPaysInFullAndTheWaiterGoesOn()
    {
        var r = new WaiterRig();
        var waiter = r.AddWaiter(r.Record(1));
        var t = r.Table(2, 0);
        var next = r.Table(2, 8);
        r.Start();
        r.Order(t);
        var dish = r.Dish(t);
        r.StepUntil(() => Holds(waiter, dish));            // the waiter is on its way with the plates
        float pay = r.Pay(t), balance = r.Balance;

        r.C.T.Carry(dish, 2);
        r.C.T.WalkTo(t);
        Assert.False(t.waitingForServe);                   // the player served it
        Assert.Null(t.myWaiterComing);
        Assert.Null(waiter.myTableTarget);
        r.C.T.WalkAway();
        r.Seconds(4);
        Assert.Equal(balance + pay, r.Balance);            // the whole pay, at the table
        Assert.Equal(0, waiter.myCashWalletValue);
        // It kept its plates and takes them to the next table of that dish.
        Assert.Equal(2, waiter.servingComponent!.currentFoodInHandCount);
        Assert.Equal(2, dish.ServingMealPlatesCount);
        r.C.T.Seat(next);
        if (!ReferenceEquals(r.Dish(next), dish)) r.C.T.R.Cooked(r.Dish(next), 2);
        r.StepUntil(() => !next.waitingForServe);
        Assert.Equal(pay, waiter.myCashWalletValue);
    }

    [Fact]
    public void AWaiterStuckWithItsClaimGivesItUpAndRunsOneSearchAtATime()
    {
        var r = new WaiterRig();
        var waiter = r.AddWaiter(r.Record(1));
        var t = r.Table(2, 0);
        r.Start();
        // Idle for a long while: its one search goes on, none is added.
        r.Seconds(6);
        int running = r.C.World.Sequences.RunningCount;
        r.Seconds(30);
        Assert.Equal(running, r.C.World.Sequences.RunningCount);

        // A dish without a slot: the claim cannot be acted on, and is given up after 5 s standing.
        r.Order(t);
        var dish = r.Dish(t);
        r.C.World.Destroy(r.Slots[dish].SceneObject);
        r.StepUntil(() => ReferenceEquals(t.myWaiterComing, waiter), 60);
        double claimed = r.Now;
        r.StepUntil(() => !t.waiterIsComing, 60 * 8);
        Assert.True(r.Now - claimed is >= 5 and <= 6, $"gave up after {r.Now - claimed} s");
        Assert.Null(waiter.myTableTarget);
    }

    [Theory]
    [InlineData(true)]    // the cash machines out of use: the tables pay their own bills
    [InlineData(false)]   // a restaurant without a cash machine: the waiter pays in at once
    public void WithoutACashMachineToGoToTheTablesPayAndTheWaiterNeverWalksThere(bool outOfUse)
    {
        var r = new WaiterRig();
        if (outOfUse)
        {
            var tuning = new RemoteConfigService();
            tuning.AddText("B_WITHOUT_CLEANING", "true");
            tuning.AddText("B_WITHOUT_CASHMACHINE", "true");
            DVR.Reset(tuning);
        }
        else r.Data.cashMachine = null;
        var waiter = r.AddWaiter(r.Record(1));
        var tables = new[] { r.Table(2, -8), r.Table(2, 0), r.Table(2, 8) };
        r.Start();
        float balance = r.Balance, pay = r.Pay(tables[0]);
        foreach (var t in tables)
        {
            r.Order(t);
            r.StepUntil(() => !t.waitingForServe);
            Assert.False(waiter.isGoingDepositMoney);
        }
        r.Seconds(4);
        Assert.Equal(balance + 3 * pay, r.Balance);
        Assert.Equal((0f, 0), (waiter.myCashWalletValue, waiter.tableServedThenDepositCount));
        Assert.Equal(0f, r.Machine.currentCash);
    }
}
