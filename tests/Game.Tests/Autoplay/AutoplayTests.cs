/*
 * Runs the real game headless and lets AutoplayBot drive it, then judges the result by the game's
 * own state. The bot tests share a pattern: boot into the restaurant, take baselines, hook bot.Act
 * to the host's InputPolled, advance the host by seconds or until a condition holds, and compare.
 * They cover a long general session, the cash machine, the upgrade screen and the door to the
 * second restaurant. Two further tests need no bot: one parses the switch, the other buys a chunk
 * and checks the navigation surface.
 */
using KitchenLoop.Game.Autoplay;
using KitchenLoop.Game.Money;
using KitchenLoop.Game.Restaurant;
using KitchenLoop.Game.Service;
using KitchenLoop.Game.Tests.Shell;
using Xunit.Abstractions;

namespace KitchenLoop.Game.Tests.Autoplay;

/// <summary>
/// The bot plays a fresh game headless for twenty game minutes through the player's keys only; afterwards the
/// game's own counters say what it achieved.
/// </summary>
public sealed class AutoplayTests(ITestOutputHelper output) : SavedGameFolder
{
    [Fact]
    public void Twenty_minutes_of_autoplay_from_a_fresh_save_serve_meals_earn_money_and_buy_three_chunks_with_every_counter_sound()
    {
        var run = BootIntoRestaurant("--autoplay");
        var restaurant = run.Restaurants.ActiveRestaurant;
        // Results are measured as differences from the start, so chunks that a fresh save already
        // has unlocked do not count towards the bot's three.
        int Bought() => restaurant.data.chunks.Count(c => c.unlocked);
        int boughtAtStart = Bought();
        float startMoney = MoneyManager.Instance.moneyData.Value;
        int exceptions = 0;
        // The game logs some events at error level on purpose (a chunk bought); an exception carries its type.
        run.App.World.Log.AddSink(e => { if (e.Level == Engine.Diagnostics.LogLevel.Error && e.Message.Contains("Exception", StringComparison.Ordinal)) { exceptions++; output.WriteLine(e.Message); } });
        var meals = restaurant.data.foodBank!.foodPlateDatas;
        var served = run.Player.myServingComponent as ServingComponent;
        int Served() => served!.mealsServedCountData!.Value;
        int servedAtStart = Served();
        float earned = 0;
        // Adds up each bill as it is collected. The balance could not show this, because the bot
        // spends money during the same run.
        CurrencyPoolManager.Instance!.onBillCollected += v => earned += v;

        var bot = new AutoplayBot(run.App.World);
        // From here the bot acts whenever the host polls input, so the baselines above have to be
        // taken before this line.
        run.Host.InputPolled = bot.Act;
        for (int minute = 1; minute <= 20; minute++)
        {
            run.Host.RunSeconds(60);
            output.WriteLine($"minute {minute}: meals {Served() - servedAtStart}, chunks bought {Bought() - boughtAtStart}, money {MoneyManager.Instance.moneyData.Value}, collected {earned}, goal {bot.CurrentGoal}, carried {served!.currentFoodInHandCount}, repaths {bot.Repaths}, give-ups {bot.GiveUps}, offers taken {bot.OffersAccepted} refused {bot.OffersDeclined}, boosts taken {bot.BoostsTaken} let go {bot.BoostsDeclined}");
        }
        // The pop-ups (like, tip, gold card) and the money boost's offers came while the cook served; the bot took
        // some and refused or let slide others (and went on serving).
        int taken = bot.OffersAccepted + bot.BoostsTaken, refused = bot.OffersDeclined + bot.BoostsDeclined;
        // Both sides are required: a bot that took every offer, or one that refused them all,
        // would fail.
        Assert.True(taken >= 1 && refused >= 1, $"offers taken {bot.OffersAccepted} and boosts {bot.BoostsTaken}, refused {bot.OffersDeclined} and boosts let go {bot.BoostsDeclined}");

        // Printed ahead of the assertions, so a failing run still shows how far each chunk's
        // payment and pad had come.
        foreach (var c in restaurant.data.chunks)
            output.WriteLine($"chunk {c.ID} {c.thisChunkType}: unlocked {c.unlocked}, remaining {c.priceRemaining} of {c.FullPrice}, pad {(c.unlocker == null ? "none" : $"init {c.unlocker.isInit}, available {c.unlocker.available}, shown {c.unlocker.SceneObject.ActiveInHierarchy}")}");
        Assert.True(Served() - servedAtStart >= 10, $"meals served {Served() - servedAtStart}");
        Assert.True(Bought() - boughtAtStart >= 3, $"chunks bought {Bought() - boughtAtStart}");
        Assert.True(earned > 0, "money earned");
        Assert.Equal(0, exceptions);
        // Cross-checks each dish's counters against the scene. A plate counted twice or lost on
        // its way between counter, hands and table would leave a total that disagrees with what is
        // really carried or shown.
        foreach (var d in meals)
        {
            Assert.True(d.MealPlatesAvailableCount >= 0 && d.ServingMealPlatesCount >= 0 && d.MealPlatesOnTableCount >= 0 && d.AcceptedSurplus >= 0, d.DescribeCounts());
            // Carried by anyone: the cook and, once the bot has hired them, the waiters.
            int carried = run.App.World.FindObjectsOfType<ServingComponent>().Sum(h => h.IsHandsContainFood_count(d));
            Assert.True(carried == d.ServingMealPlatesCount, $"carried {carried}: {d.DescribeCounts()}");
            // Counts the plate visuals that are switched on, at tables whose customers want this
            // very dish. Tables are matched by reference, so two dishes with equal data would not
            // be mixed up.
            int onTables = restaurant.data.chunks.Where(c => c.table != null).Sum(c => c.table!.foodVisuals.Count(p => p.SceneObject.ActiveSelf && ReferenceEquals(c.table.customerWantedFood, d)));
            Assert.True(onTables == d.MealPlatesOnTableCount, $"on tables {onTables}: {d.DescribeCounts()}");
        }
        run.App.Shutdown();
    }

    [Fact]
    public void The_bot_walks_into_a_nearly_full_cash_machine_and_its_takings_reach_the_account()
    {
        var run = BootIntoRestaurant("--autoplay");
        var machine = run.Restaurants.ActiveRestaurant.data.cashMachine!;
        // Bounds the capacity first, so that 90 percent of it is a real amount of cash and not
        // next to nothing or a practically unlimited value.
        Assert.True(machine.Capacity is > 20 and < 1e6f, $"capacity {machine.Capacity}");
        // The waiters' deposits of a while, nearly at the top: any further ones would be lost.
        machine.AddCash(machine.Capacity * 0.9f);
        // Read back from the machine instead of reusing the computed 90 percent, so the later
        // comparisons use what it really accepted.
        float held = machine.currentCash;
        float collected = 0;
        CurrencyPoolManager.Instance!.onBillCollected += v => collected += v;
        float before = MoneyManager.Instance.moneyData.Value;

        var bot = new AutoplayBot(run.App.World);
        run.Host.InputPolled = bot.Act;
        // Collection is checked in two stages: the machine drops to zero when the bot triggers it,
        // while the money counts as collected when the bills arrive. The 0.01 tolerance below
        // absorbs rounding from adding many small float amounts.
        Assert.True(run.Host.RunUntil(() => machine.currentCash == 0, 60 * 60), $"the machine still holds {machine.currentCash}; the bot is doing {bot.CurrentGoal}");
        // The bills burst in front of the machine and fly to the cook standing in its zone.
        Assert.True(run.Host.RunUntil(() => collected >= held - 0.01f, 60 * 15), $"collected {collected} of {held}");
        Assert.True(MoneyManager.Instance.moneyData.Value >= before + held - 0.01f);
        run.App.Shutdown();
    }

    [Fact]
    public void With_money_to_spend_the_bot_opens_the_upgrade_screen_and_buys_the_dish_price_and_a_waiter_through_its_buttons()
    {
        var run = BootIntoRestaurant("--autoplay");
        var data = run.Restaurants.ActiveRestaurant.data;
        var dishPrice = data.dishPriceData!;
        var waiter = data.waiterDatas[0];
        var screen = data.upgradePoint!.upgradesUI!;
        int exceptions = 0;
        run.App.World.Log.AddSink(e => { if (e.Level == Engine.Diagnostics.LogLevel.Error && e.Message.Contains("Exception", StringComparison.Ordinal)) { exceptions++; output.WriteLine(e.Message); } if (e.Message.StartsWith("autoplay", StringComparison.Ordinal)) output.WriteLine(e.Message); });
        // Given before the bot starts, so that its choice of goal is made with the money already
        // in hand.
        MoneyManager.Instance.AddMoney(1000, false, true);

        var bot = new AutoplayBot(run.App.World);
        run.Host.InputPolled = bot.Act;
        bool opened = false;
        // The screen may have closed again by the time both purchases are done, so the condition
        // notes on each check whether it was open and keeps that in a flag.
        Assert.True(run.Host.RunUntil(() => { opened |= screen.opened; return dishPrice.currentLevel >= 1 && waiter.Hired; }, 60 * 60 * 10),
            $"dish price level {dishPrice.currentLevel}, waiter hired {waiter.Hired}, money {MoneyManager.Instance.moneyData.Value}, doing {bot.CurrentGoal}, give-ups {bot.GiveUps}");
        Assert.True(opened, "bought on the screen");
        // Done shopping, it closes the screen and goes back to work; the purchases were its own clicks.
        Assert.True(run.Host.RunUntil(() => !screen.opened, 60 * 10), "the screen is closed again");
        Assert.True(bot.UpgradesBought >= 1 && bot.WorkersHired >= 1, $"upgrades {bot.UpgradesBought}, hires {bot.WorkersHired}");
        Assert.True(MoneyManager.Instance.moneyData.Value >= 0);
        Assert.Equal(0, exceptions);
        run.App.Shutdown();
    }

    [Fact]
    public void With_the_table_goal_met_and_the_price_in_hand_the_bot_pays_the_door_walks_through_and_stays_to_buy_a_table_there()
    {
        // The extra switch starts the game with chunks already unlocked, which meets the door's
        // table goal without the bot first having to earn it.
        var run = BootIntoRestaurant("--autoplay", "--unlock-chunks");
        var first = run.Restaurants.restaurantManagers[0];
        var second = run.Restaurants.restaurantManagers[1];
        var door = first.rightTransitionDoorAnim!;
        int exceptions = 0;
        run.App.World.Log.AddSink(e => { if (e.Level == Engine.Diagnostics.LogLevel.Error && e.Message.Contains("Exception", StringComparison.Ordinal)) { exceptions++; output.WriteLine(e.Message); } if (e.Message.StartsWith("autoplay", StringComparison.Ordinal)) output.WriteLine(e.Message); });
        // The bot is attached after this wait, so it finds the door ready to be paid from its
        // first decision.
        Assert.True(run.Host.RunUntil(() => door.PointShown, 60 * 10), "the goal is met, the door's point is out");
        // Enough for the cheap upgrades that come first, the door and the next restaurant's first table.
        MoneyManager.Instance.AddMoney(3 * TransitionDoor.DefaultPrice, false, true);

        var bot = new AutoplayBot(run.App.World);
        run.Host.InputPolled = bot.Act;
        Assert.True(run.Host.RunUntil(() => run.Restaurants.ActiveRestaurantID == 1, 60 * 60 * 4),
            $"door price left {door.priceRemaining}, next unlocked {second.Unlocked}, doing {bot.CurrentGoal}, money {MoneyManager.Instance.moneyData.Value}");
        // The default of -1 tells a saved price of zero, meaning fully paid, from a key that was
        // never written.
        Assert.Equal(0, Engine.Preferences.Prefs.GetInt(TransitionDoor.PriceKey(0), -1));
        // It plays there from now on: buys the first table and does not wander back through the doorway.
        Assert.True(run.Host.RunUntil(() => second.data.chunks.Any(c => c.unlocked), 60 * 60 * 2),
            $"money {MoneyManager.Instance.moneyData.Value}, doing {bot.CurrentGoal}");
        // The condition can't become true, so this simply lets the game run for the whole limit.
        // The bot gets time to wander back if it were going to, and the crossing count must still
        // be 1 afterwards.
        run.Host.RunUntil(() => false, 60 * 30);
        Assert.Equal(1, run.Restaurants.ActiveRestaurantID);
        Assert.Equal(1, bot.Crossings);
        Assert.Equal(0, exceptions);
        run.App.Shutdown();
    }

    [Fact]
    public void The_switch_is_read_windowed_and_headless_and_listed_in_the_help()
    {
        // Checked alone, combined with the headless switches, and left out, so that headless on
        // its own does not turn the bot on.
        Assert.True(KitchenLoop.Game.Boot.GameOptions.Parse(new[] { "--autoplay" }).Autoplay);
        Assert.True(KitchenLoop.Game.Boot.GameOptions.Parse(new[] { "--headless", "--autoplay", "--seconds", "1200" }).Autoplay);
        Assert.False(KitchenLoop.Game.Boot.GameOptions.Parse(new[] { "--headless" }).Autoplay);
        Assert.Contains("--autoplay", KitchenLoop.Game.Boot.GameOptions.HelpText);
    }

    [Fact]
    public void A_bought_chunk_rebuilds_the_walkable_surface_so_walkers_can_enter_its_floor()
    {
        var run = BootIntoRestaurant();
        var restaurant = run.Restaurants.ActiveRestaurant;
        // Picks the cheapest locked chunk with a table. The test adds no money, so the fresh
        // save's balance has to cover its price.
        var chunk = restaurant.data.chunks.Where(c => !c.unlocked && c.table != null).OrderBy(c => c.FullPrice).First();
        var nav = Engine.Navigation.NavSurface.Current(run.App.World)!;
        // Both counts must be read before the cook is moved, since the purchase that follows is
        // what raises them.
        int builds = nav.BuildCount, cells = nav.WalkableCellCount;

        var body = run.Player.GetComponent<Engine.Physics.Rigidbody>()!;
        // Puts the cook straight onto the chunk's pad instead of walking there. No bot or input is
        // attached, so the body stays on the pad while the price is paid.
        body.Position = chunk.unlocker!.Transform.Position;
        Assert.True(run.Host.RunUntil(() => chunk.unlocked, 60 * 20), "the chunk is bought");
        Assert.True(nav.BuildCount > builds, "the surface is made again");
        // The bought floor opens (before, paths stopped at its edge and the cook pushed against it).
        Assert.True(nav.WalkableCellCount > cells, $"walkable cells {cells} before, {nav.WalkableCellCount} after");
        run.App.Shutdown();
    }
}
