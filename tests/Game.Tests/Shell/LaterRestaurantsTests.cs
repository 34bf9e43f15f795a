using KitchenLoop.Engine.Preferences;
using KitchenLoop.Game.Autoplay;
using KitchenLoop.Game.Boot;
using KitchenLoop.Game.Money;
using KitchenLoop.Game.Restaurant;
using KitchenLoop.Game.Service;
using Xunit.Abstractions;

namespace KitchenLoop.Game.Tests.Shell;

/// <summary>
/// The SiChuan and New Year restaurants play as the first ones do: a save that has reached one starts in it,
/// with its own dishes at its own worktops; its first table is bought, its customers sit, the cook cooks
/// their dish in its mini-game, serves it and the bills reach the account.
/// </summary>
public sealed class LaterRestaurantsTests(ITestOutputHelper output) : SavedGameFolder
{
    [Theory]
    [InlineData(2, new[] { "KungPaoChicken", "DanDanNoodles" })]
    [InlineData(3, new[] { "Dumplings", "NewYearFish" })]
    public void A_save_in_a_later_restaurant_boots_there_serves_its_first_table_and_is_paid(int index, string[] dishes)
    {
        using (var store = PreferenceStore.Open(Path.Combine(DataFolder.Resolve(Dir), GameApp.SaveFileName), new Engine.Diagnostics.Log()))
        {
            for (int i = 1; i <= index; i++) store.SetInt(RestaurantManager.UnlockedKey("R" + (i + 1)), 1);
            store.SetInt(RestaurantTransitionManager.ActiveRestaurantKey, index);
        }
        var run = BootIntoRestaurant("--autoplay");
        int exceptions = 0;
        run.App.World.Log.AddSink(e => { if (e.Level == Engine.Diagnostics.LogLevel.Error && e.Message.Contains("Exception", StringComparison.Ordinal)) { exceptions++; output.WriteLine(e.Message); } });
        Assert.Equal(index, run.Restaurants.ActiveRestaurantID);
        var restaurant = run.Restaurants.ActiveRestaurant;
        Assert.Equal(dishes, restaurant.data.foodBank!.foodPlateDatas.Select(d => d.name));
        var worktops = restaurant.SceneObject.GetComponentInChildren<WorktopsManager>()!;
        Assert.Equal(dishes.Length, worktops.worktops.Length);
        Assert.NotNull(restaurant.SceneObject.GetComponentInChildren<CashMachine>());
        // Just the first table's price in hand.
        var first = restaurant.data.chunks.Where(c => c.table != null).OrderBy(c => c.FullPrice).First();
        MoneyManager.Instance.AddMoney(first.FullPrice, false, true);

        var served = (ServingComponent)run.Player.myServingComponent!;
        int servedAtStart = served.mealsServedCountData!.Value;
        float collected = 0;
        CurrencyPoolManager.Instance!.onBillCollected += v => collected += v;
        var bot = new AutoplayBot(run.App.World);
        run.Host.InputPolled = bot.Act;
        Assert.True(run.Host.RunUntil(() => first.unlocked, 60 * 60 * 2), $"the first table is bought (money {MoneyManager.Instance.moneyData.Value}, doing {bot.CurrentGoal})");
        // The table pays its whole bill, at the restaurant's own scale (dish price times its multiplier a chair).
        float pay = first.table!.GetTablePay();
        Assert.True(pay >= first.table.slotCount * restaurant.data.dishPriceData!.currentValue * restaurant.data.moneyMultiplicator - 0.01f, $"the table pays {pay}");
        Assert.True(run.Host.RunUntil(() => served.mealsServedCountData.Value > servedAtStart && collected >= pay - 0.01f, 60 * 60 * 6),
            $"a meal served ({served.mealsServedCountData.Value - servedAtStart}) and paid ({collected}); doing {bot.CurrentGoal}, "
            + string.Join("; ", restaurant.data.foodBank.foodPlateDatas.Select(d => d.DescribeCounts())));
        output.WriteLine($"{restaurant.data.name}: first meal paid {collected} after {run.App.World.Clock.Time / 60:0.0} min");
        Assert.Equal(index, run.Restaurants.ActiveRestaurantID);
        Assert.Equal(0, exceptions);
        run.App.Shutdown();
    }

    /// <summary>
    /// With waiters taking the plates the oven and the blender never fill, so a cook who stays in them lets
    /// the cash machine overflow: the bot leaves them between two batches to empty it, as it does the pan.
    /// </summary>
    [Fact]
    public void With_waiters_hired_the_bot_leaves_the_oven_and_blender_between_batches_to_empty_the_cash_machine()
    {
        using (var store = PreferenceStore.Open(Path.Combine(DataFolder.Resolve(Dir), GameApp.SaveFileName), new Engine.Diagnostics.Log()))
        {
            store.SetInt(RestaurantManager.UnlockedKey("R2"), 1);
            store.SetInt(RestaurantTransitionManager.ActiveRestaurantKey, 1);
            store.SetInt("R2_Waiter1" + KitchenLoop.Game.Workers.WorkerData.HiredSuffix, 1);
            store.SetInt("R2_Waiter2" + KitchenLoop.Game.Workers.WorkerData.HiredSuffix, 1);
        }
        var run = BootIntoRestaurant("--autoplay", "--unlock-chunks");
        var left = new List<string>();
        run.App.World.Log.AddSink(e => { if (e.Message.StartsWith("autoplay: leaving the mini-game", StringComparison.Ordinal)) left.Add(e.Message); });
        var machine = run.Restaurants.ActiveRestaurant.SceneObject.GetComponentInChildren<CashMachine>()!;
        float most = 0;
        var bot = new AutoplayBot(run.App.World);
        run.Host.InputPolled = bot.Act;
        for (int i = 0; i < 20 * 60 && left.Count == 0; i++)
        {
            run.Host.RunSeconds(1);
            most = MathF.Max(most, machine.currentCash);
        }
        Assert.True(left.Count > 0, $"the bot stayed in its games (cash machine up to {most} of {machine.Capacity}, doing {bot.CurrentGoal})");
        Assert.True(left[0].Contains("Pizza", StringComparison.Ordinal) || left[0].Contains("Juice", StringComparison.Ordinal), left[0]);
        run.App.Shutdown();
    }
}
