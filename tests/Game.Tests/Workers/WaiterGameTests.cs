/*
 * Boots the whole game, buys the first waiter with money, and checks what a later boot finds in
 * the save. Each test follows the same path: boot, give money, buy, act, shut down, then boot
 * again and look the waiter up afresh. The shutdown has to come before the next boot, because the
 * new run is judged only by what the previous one saved.
 */
using KitchenLoop.Game.Money;
using KitchenLoop.Game.Tests.Shell;
using KitchenLoop.Game.Workers;

namespace KitchenLoop.Game.Tests.Workers;

/// <summary>The first restaurant as the game builds it: its waiters, hired from the shipped records.</summary>
public sealed class WaiterGameTests : SavedGameFolder
{
    [Fact]
    public void AHiredWaiterAppearsFromTheKitchenWalksToItsPointAndIsBackAfterARestart()
    {
        var run = BootIntoRestaurant();
        var data = run.Restaurants.restaurantManagers[0].data;
        Assert.NotNull(data.workersManager);
        Assert.True(data.waiterDatas.Length >= 2);
        var waiters = data.workersManager!.workers.OfType<Waiter>().ToList();
        Assert.Equal(data.waiterDatas.Length, waiters.Count);
        Assert.All(waiters, w => Assert.False(w.meshGO!.ActiveSelf));   // nobody hired yet

        var first = data.waiterDatas[0];
        // The gift equals the asking price, so the purchase can succeed whatever hire price the
        // shipped records hold.
        MoneyManager.Instance.AddMoney(first.GetCurrentPrice(), false, true);
        Assert.True(first.BuyByMoney(MoneyManager.Instance));
        var waiter = waiters.Single(w => ReferenceEquals(w.workerData, first));
        Assert.True(waiter.meshGO!.ActiveSelf);
        var kitchen = data.workersManager.hiredKitchenPoint!.Position;
        // No frame has run since the purchase, so this is where hiring places the waiter, before
        // it starts walking.
        Assert.True(WaiterRig.Flat(waiter.Transform.Position, kitchen) < 0.5f);
        var point = data.workersManager.waiterPoints!.GetChild(0).Position;
        // The wait is limited to 1200 frames; a waiter that never arrives fails with both
        // positions in the message.
        Assert.True(run.Host.RunUntil(() => WaiterRig.Flat(waiter.Transform.Position, point) < 0.6f, 60 * 20), $"stands at {waiter.Transform.Position}, its point is {point}");
        Assert.All(waiters.Where(w => w != waiter), w => Assert.False(w.meshGO!.ActiveSelf));
        run.App.Shutdown();

        var again = BootIntoRestaurant();
        var restored = again.Restaurants.restaurantManagers[0].data;
        // The second boot builds new records, so the waiter is found by its save key and not by
        // reference.
        var back = restored.workersManager!.workers.OfType<Waiter>().Single(w => w.workerData!.playerPrefName == first.playerPrefName);
        Assert.True(back.meshGO!.ActiveSelf);
        Assert.True(back.workerData!.hired);
        // Hired before the start: it starts at its point.
        Assert.True(WaiterRig.Flat(back.Transform.Position, restored.workersManager.waiterPoints!.GetChild(0).Position) < 0.6f);
        Assert.Equal(1, restored.workersManager.HiredWaitersCount());
        again.App.Shutdown();
    }

    [Fact]
    public void TheTablesPayInAWaitersWalletSurvivesARestart()
    {
        var run = BootIntoRestaurant();
        var data = run.Restaurants.restaurantManagers[0].data;
        var record = data.waiterDatas[0];
        MoneyManager.Instance.AddMoney(record.GetCurrentPrice(), false, true);
        Assert.True(record.BuyByMoney(MoneyManager.Instance));
        var waiter = data.workersManager!.workers.OfType<Waiter>().Single(w => ReferenceEquals(w.workerData, record));
        waiter.AddCash(40);
        run.Host.RunSeconds(1);
        run.App.Shutdown();

        var again = BootIntoRestaurant();
        var back = again.Restaurants.restaurantManagers[0].data.workersManager!.workers.OfType<Waiter>().Single(w => w.workerData!.playerPrefName == record.playerPrefName);
        // The new waiter object has had no AddCash call, so the 40 can only come from the save.
        Assert.Equal(40f, back.myCashWalletValue);
        // Handed over at the cash machine, it is gone from the wallet for good.
        Assert.Equal(40f, back.WithdrawCash());
        again.Host.RunSeconds(1);
        again.App.Shutdown();
        // A third boot is needed to show that the withdrawal was saved too, and not just taken
        // from the wallet in memory.
        var third = BootIntoRestaurant();
        Assert.All(third.Restaurants.restaurantManagers[0].data.workersManager!.workers.OfType<Waiter>(), w => Assert.Equal(0f, w.myCashWalletValue));
        third.App.Shutdown();
    }
}
