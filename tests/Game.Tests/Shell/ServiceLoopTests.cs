using System.Numerics;
using KitchenLoop.Engine.Physics;
using KitchenLoop.Game.MiniGames;
using KitchenLoop.Game.Money;
using KitchenLoop.Game.Restaurant;
using KitchenLoop.Game.Service;
using Xunit.Abstractions;

namespace KitchenLoop.Game.Tests.Shell;

/// <summary>
/// The service loop of the whole game, booted headless from a fresh save and played as a new player would:
/// the cook stands where the joystick would bring him and cooks through the mini-game's own input (the mouse).
/// </summary>
public sealed class ServiceLoopTests(ITestOutputHelper output) : SavedGameFolder
{
    /// <summary>A player's hands and feet in the running game.</summary>
    private sealed class CookAtWork(Running run)
    {
        public Running Run { get; } = run;
        public Service.Player Player => Run.Player;
        public ServingComponent Hands => (ServingComponent)Player.myServingComponent!;
        public RestaurantManager Restaurant => Run.Restaurants.ActiveRestaurant;
        public WorktopsManager Worktops => Restaurant.SceneObject.GetComponentInChildren<WorktopsManager>()!;
        public double Now => Run.App.World.Clock.Time;
        public float Money => MoneyManager.Instance.moneyData.Value;

        /// <summary>Puts the cook on a spot (as the joystick would bring him) and lets a few frames pass.</summary>
        public void StandAt(Vector3 at)
        {
            var body = Player.GetComponent<Rigidbody>()!;
            body.Position = new Vector3(at.X, 0, at.Z);
            body.Velocity = Vector3.Zero;
            Run.Host.RunFrames(3);
        }

        public bool Until(Func<bool> condition, double seconds) => Run.Host.RunUntil(condition, (int)(seconds * 60));

        public Chunk Buy(Chunk chunk)
        {
            StandAt(chunk.unlocker!.Transform.Position);
            Assert.True(Until(() => chunk.unlocked, 20), $"chunk {chunk.ID} bought");
            // Off the pads, by the kitchen pass, so nothing more is bought.
            StandAt(Restaurant.Transform.Position + new Vector3(-3f, 0, 2.6f));
            return chunk;
        }

        /// <summary>Walks into the dish's worktop and plays its game with the mouse until it closes itself (the dish is full).</summary>
        public void CookDish(FoodPlateData dish)
        {
            var worktop = Worktops.WorktopOf(dish)!;
            StandAt(worktop.Transform.Position + new Vector3(0, 0, -0.9f));
            Assert.True(Until(() => worktop.miniGameOngoing, 5), "the mini-game opens");
            var input = Run.App.World.Input;
            var away = new Vector2(640, 300);
            for (int frame = 0; frame < 60 * 90 && worktop.miniGameOngoing; frame++)
            {
                // Hold while the food is on the heat and the gas under the marker; let go at the marker.
                var (cooking, gas) = worktop.miniGame switch
                {
                    BurgerMiniGame b => (b.SteaksOnPan, b.gazStrengthPercentage),
                    BroccoliMiniGame b => (b.InWater, b.gazStrengthPercentage),
                    _ => (false, 0f),
                };
                input.SetPointer(away, cooking && gas < worktop.miniGame!.targetPercentage);
                Run.Host.RunFrames(1);
            }
            input.SetPointer(away, false);
            Assert.False(worktop.miniGameOngoing, "the game closes itself once the dish is full");
        }

        /// <summary>Stands at the dish's picker slot until the hands hold <paramref name="plates"/> of it.</summary>
        public void Take(FoodPlateData dish, int plates)
        {
            var slot = Worktops.WorktopOf(dish)!.foodPickerSlot!;
            StandAt(slot.Transform.Position + new Vector3(0, 0, -0.7f));
            Assert.True(Until(() => Hands.IsHandsContainFood_count(dish) >= plates, 15), $"the hands take {plates} plates of {dish.name}");
        }

        /// <summary>Walks up to the table and waits until every chair is served.</summary>
        public void Serve(Table table)
        {
            int served = 0;
            void Count() => served++;
            table.onCompletelyServed += Count;
            StandAt(table.Transform.Position + new Vector3(0, 0, -1.45f));
            Until(() => served > 0, 10);
            table.onCompletelyServed -= Count;
            Assert.True(served == 1,
                $"every chair is served: served {table.slotServed} of {table.slotCount}, cook in the zone {table.playerServing != null}, hands {Hands.currentFoodInHandCount}, cook at {Player.Transform.Position}, table at {table.Transform.Position}");
        }
    }

    private CookAtWork NewGame()
    {
        var run = BootIntoRestaurant();
        Missions.QuietMissions.In(run.App.World); // the money is counted to the coin
        return new(run);
    }

    /// <summary>Every counter of every dish and container kind of the restaurant, as saved.</summary>
    private static string Counts(RestaurantManager r) =>
        string.Join("; ", r.data.foodBank!.foodPlateDatas.Select(d => d.DescribeCounts()))
        + "; " + string.Join("; ", r.data.containerDatas.Select(c => $"{c.name}: clean {c.CleanCount}, dirty {c.DirtyCount}"));

    /// <summary>No counter below 0, nothing carried or on a table that is not in the hands or on a table.</summary>
    private static void AssertConsistent(CookAtWork cook)
    {
        var r = cook.Restaurant;
        foreach (var d in r.data.foodBank!.foodPlateDatas)
        {
            string all = Counts(r);
            Assert.True(d.MealPlatesAvailableCount >= 0 && d.ServingMealPlatesCount >= 0 && d.MealPlatesOnTableCount >= 0 && d.AcceptedSurplus >= 0, all);
            Assert.True(d.ServingMealPlatesCount == cook.Hands.IsHandsContainFood_count(d), "carried plates are in the hands: " + all);
            int onTables = r.data.chunks.Where(c => c.table != null).Sum(c => c.table!.foodVisuals.Count(p => p.SceneObject.ActiveSelf && ReferenceEquals(c.table.customerWantedFood, d)));
            Assert.True(d.MealPlatesOnTableCount == onTables, $"plates on tables {onTables}: " + all);
            Assert.True(d.MealPlatesAvailableCount <= d.Cap + d.AcceptedSurplus, "no more ready plates than the cap and the surplus: " + all);
        }
    }

    [Fact]
    public void A_save_from_before_the_service_loop_plays_on_its_bought_tables_with_every_new_counter_at_its_default()
    {
        // Two tables bought and money in hand, written before dishes existed: no plate or bill keys at all.
        using (var store = Engine.Preferences.PreferenceStore.Open(Path.Combine(Engine.Preferences.DataFolder.Resolve(Dir), KitchenLoop.Game.Boot.GameApp.SaveFileName), new Engine.Diagnostics.Log()))
        {
            store.SetInt(RestaurantManager.UnlockedKey("R1"), 1);
            store.SetInt(Chunk.MoneyRemainingKey("R1", 0), 0);
            store.SetInt(Chunk.MoneyRemainingKey("R1", 1), 0);
            store.SetFloat(MoneyManager.MoneyKey, 55f);
        }
        var cook = NewGame();
        Assert.Equal(55f, cook.Money);
        foreach (var d in cook.Restaurant.data.foodBank!.foodPlateDatas)
            Assert.Equal((0, 0, 0, 0), (d.MealPlatesAvailableCount, d.ServingMealPlatesCount, d.MealPlatesOnTableCount, d.AcceptedSurplus));
        var table = TableOf(cook.Restaurant.data.chunks.Single(c => c.ID == 1));
        Assert.True(table.SceneObject.ActiveInHierarchy);
        Assert.True(cook.Until(() => table.waitingForServe && table.customerWantedFood != null, 60), "a group sits at the saved table and orders");
        AssertConsistent(cook);
        cook.Run.App.Shutdown();
    }

    [Fact]
    public void A_restart_with_plates_in_the_hands_or_on_a_table_keeps_every_plate_counter_consistent_and_the_loop_goes_on()
    {
        var cook = NewGame();
        var chunk = cook.Restaurant.data.chunks.Where(c => !c.unlocked && c.table != null).OrderBy(c => c.FullPrice).First();
        int id = chunk.ID;
        cook.Buy(chunk);
        var table = TableOf(chunk);
        Assert.True(cook.Until(() => table.waitingForServe && table.customerWantedFood != null, 60), "a group sits and orders");
        var dish = table.customerWantedFood!;
        cook.CookDish(dish);
        int ready = dish.MealPlatesAvailableCount, surplus = dish.AcceptedSurplus;
        cook.Take(dish, table.slotCount);
        AssertConsistent(cook);
        Assert.Equal(ready - table.slotCount, dish.MealPlatesAvailableCount);

        // Quit with plates in the hands: they are back at the slot, within the cap (plus what was cooked above it).
        cook.Run.App.Shutdown();
        cook = NewGame();
        dish = cook.Restaurant.data.foodBank!.foodPlateDatas.Single(d => d.name == dish.name);
        Assert.Equal(0, dish.ServingMealPlatesCount);
        Assert.Equal(Math.Min(ready, dish.Cap) + surplus, dish.MealPlatesAvailableCount);
        AssertConsistent(cook);

        // A new group comes to the same table; quit while it eats: the plates on the table are gone for good.
        table = TableOf(cook.Restaurant.data.chunks.Single(c => c.ID == id));
        Assert.True(table.IsSlotAvailable() || table.customersIn.Count > 0);
        Assert.True(cook.Until(() => table.waitingForServe && table.customerWantedFood != null, 60), "a group sits and orders after the restart");
        dish = table.customerWantedFood!;
        if (dish.MealPlatesAvailableCount < table.slotCount) cook.CookDish(dish);
        cook.Take(dish, table.slotCount);
        cook.Serve(table);
        AssertConsistent(cook);
        int left = dish.MealPlatesAvailableCount;
        float money = cook.Money;
        cook.Run.App.Shutdown();
        cook = NewGame();
        dish = cook.Restaurant.data.foodBank!.foodPlateDatas.Single(d => d.name == dish.name);
        Assert.Equal(0, dish.MealPlatesOnTableCount);
        Assert.Equal(left, dish.MealPlatesAvailableCount);
        // The meal was not paid before the quit, and no money appeared from nowhere.
        Assert.Equal(money, cook.Money);
        AssertConsistent(cook);

        // And the loop goes on: the next group is served and pays.
        table = TableOf(cook.Restaurant.data.chunks.Single(c => c.ID == id));
        Assert.True(cook.Until(() => table.waitingForServe && table.customerWantedFood != null, 60), "a group sits and orders");
        dish = table.customerWantedFood!;
        if (dish.MealPlatesAvailableCount < table.slotCount) cook.CookDish(dish);
        cook.Take(dish, table.slotCount);
        float before = cook.Money, pay = table.GetTablePay();
        cook.Serve(table);
        Assert.True(cook.Until(() => cook.Money >= before + pay - 0.01f, 15), "the table pays");
        AssertConsistent(cook);
        cook.Run.App.Shutdown();
    }

    private static Table TableOf(Chunk chunk) => chunk.table!;

    [Fact]
    public void A_new_game_seats_a_group_cooks_with_the_mouse_serves_and_the_bills_fly_to_the_cook()
    {
        var cook = NewGame();
        float start = cook.Money;
        var chunk = cook.Restaurant.data.chunks.Where(c => !c.unlocked && c.table != null).OrderBy(c => c.FullPrice).First();
        double bought = 0;
        cook.Buy(chunk);
        bought = cook.Now;
        float afterPurchase = cook.Money;
        Assert.Equal(start - chunk.FullPrice, afterPurchase);
        var table = TableOf(chunk);

        float earned = 0;
        int meals = 0;
        double paidBack = double.NaN;
        while (earned < chunk.FullPrice && meals < 6)
        {
            // A group walks in, sits and orders one dish for every chair.
            Assert.True(cook.Until(() => table.waitingForServe && table.customerWantedFood != null, 60), "a group sits and orders");
            Assert.Equal(table.slotCount, table.customersIn.Count);
            Assert.All(table.customersIn, c => Assert.True(c.seated));
            var dish = table.customerWantedFood!;
            Assert.Equal(table.slotCount, cook.Restaurant.data.waitingOrdersManager!.GetQuantity(dish));
            Assert.True(table.foodIconIMG!.showed, "the order bubble shows over the table");

            if (dish.MealPlatesAvailableCount < table.slotCount) cook.CookDish(dish);
            Assert.True(dish.MealPlatesAvailableCount >= table.slotCount, dish.DescribeCounts());
            cook.Take(dish, table.slotCount);
            Assert.Equal(table.slotCount, dish.ServingMealPlatesCount);
            // The stack shows in the cook's hands, a plate for each one carried.
            cook.Run.Host.RunFrames(30);
            var stack = cook.Hands.containerPoint!;
            var shown = stack.Children.Where(c => c.SceneObject.ActiveInHierarchy && c.SceneObject.GetComponent<Plate>() != null).ToList();
            Assert.True(shown.Count == table.slotCount, $"{shown.Count} plates shown in the hands (stack active {stack.SceneObject.ActiveInHierarchy}, children {stack.Children.Count})");
            Assert.All(shown, p => Assert.True(p.LocalScale.X > 0.9f, $"plate scale {p.LocalScale}"));

            float before = cook.Money;
            cook.Serve(table);
            Assert.Equal(0, cook.Restaurant.data.waitingOrdersManager!.GetQuantity(dish));
            // The group eats, pays in bills at the table; standing by, the cook collects them.
            float pay = table.GetTablePay();
            Assert.True(pay > 0);
            Assert.True(cook.Until(() => cook.Money >= before + pay - 0.01f, 15), $"the bills reach the account ({cook.Money} of {before + pay})");
            Assert.Equal(before + pay, cook.Money, 2);
            // "+N" shows over the cook, rolling up to what was collected.
            var counter = (MoneyCounter)cook.Player.moneyCounter!;
            Assert.True(counter.active, $"the gain counter shows (bills made {CurrencyPoolManager.Instance?.BillsMade}, counted {counter.incrementedValue}, shown {counter.Shown})");
            cook.Run.Host.RunFrames(40);
            Assert.Equal("+" + pay.ToString(System.Globalization.CultureInfo.InvariantCulture), counter.Shown);
            earned += pay;
            meals++;
            if (earned >= chunk.FullPrice && double.IsNaN(paidBack)) paidBack = cook.Now;
            // The group leaves and the table is free again.
            Assert.True(cook.Until(() => table.IsSlotAvailable(), 15), "the group leaves");
        }
        Assert.True(earned >= chunk.FullPrice);
        output.WriteLine($"first table (price {chunk.FullPrice}) paid back after {meals} meals, {(paidBack - bought) / 60:0.00} min after its purchase, {paidBack / 60:0.00} min from the start");
        cook.Run.App.Shutdown();
    }

    // ---- VIP groups ----

    private static Orv.LocalPublisherService Publisher(CookAtWork cook) =>
        (Orv.LocalPublisherService)cook.Run.App.World.GetService<Orv.IPublisherService>()!;

    /// <summary>From a fresh save: the first VIP wait runs out, the cook buys the cheapest table and the VIP group comes to it and waits.</summary>
    private static (CustomersManager Customers, Table Table) VipGroupWaiting(CookAtWork cook)
    {
        var customers = cook.Restaurant.data.customersManager!;
        Assert.True(cook.Until(() => customers.VIPCustomerLoadingCooldown <= 0, 60), "the first VIP wait runs out after 50 s");
        Assert.Empty(customers.customersVIP_Active); // no free table yet
        var chunk = cook.Restaurant.data.chunks.Where(c => !c.unlocked && c.table != null).OrderBy(c => c.FullPrice).First();
        cook.Buy(chunk);
        var table = TableOf(chunk);
        Assert.Equal(table.slotCount, customers.customersVIP_Active.Count);
        Assert.All(table.customersIn, c => Assert.IsType<CustomerVIP>(c));
        Assert.True(cook.Until(() => customers.playerDetectorVIP!.Enabled, 30), "every VIP reaches its waiting point and the zone opens");
        var entrance = customers.spawnLists[0].Position;
        foreach (var vip in customers.customersVIP_Active)
        {
            Assert.True(vip.vipPointReached && !vip.seated);
            Assert.True(Vector3.Distance(vip.Transform.Position, entrance) < 6f, $"the VIP waits near the entrance ({vip.Transform.Position})");
        }
        return (customers, table);
    }

    private static VipOfferPanel WalkIntoVipZone(CookAtWork cook, CustomersManager customers)
    {
        var panel = (VipOfferPanel)customers.vipScreen!;
        Assert.False(panel.opened);
        cook.StandAt(customers.playerDetectorVIP!.Transform.Position);
        Assert.True(panel.opened, "walking into the zone opens the offer");
        Assert.True(KitchenLoop.Game.Core.GlobalDate.popPanel);
        Assert.False(cook.Player.joystickController!.active, "the joystick is off under the offer");
        Assert.True(customers.rewardValue > 0);
        Assert.Equal("+" + customers.rewardValue.ToString(System.Globalization.CultureInfo.InvariantCulture), panel.rewardValueText!.Value);
        return panel;
    }

    [Fact]
    public void A_VIP_group_is_seated_and_pays_its_bonus_after_a_fully_watched_video_and_not_after_one_closed_early()
    {
        var cook = NewGame();
        var (customers, table) = VipGroupWaiting(cook);
        var panel = WalkIntoVipZone(cook, customers);
        // Five times the bought tables' pay a minute (one table paying once a minute, until takings are measured).
        Assert.Equal(MathF.Floor(table.GetTablePay() * 5), customers.rewardValue);
        float bonus = customers.rewardValue;
        float money = cook.Money;

        // Closed early: no pay, the offer stays and the VIPs keep waiting at their points.
        panel.Watch();
        var publisher = Publisher(cook);
        Assert.True(cook.Until(() => publisher.ActiveOverlay != null, 2), "the video plays");
        publisher.ActiveOverlay!.CloseButton.Press();
        cook.Run.Host.RunFrames(30);
        Assert.Equal(KitchenLoop.Game.Monetisation.NativeAdManger.TipNotWatched, KitchenLoop.Game.Monetisation.NativeAdManger.Instance!.cur_tip);
        Assert.True(panel.opened, "the offer stays open");
        Assert.Equal(money, cook.Money);
        Assert.All(customers.customersVIP_Active, v => Assert.True(v.vipPointReached && v.currentDirection == Customer.Directions.VIP_POINT));

        // Watched to the end: the offer closes, the joystick is back, the VIPs take their chairs.
        publisher.Script(CustomersManager.VipAdPlacement, Orv.AdOutcome.Success);
        panel.Watch();
        Assert.True(cook.Until(() => !panel.opened, 2), "the offer closes");
        Assert.False(KitchenLoop.Game.Core.GlobalDate.popPanel);
        Assert.True(cook.Player.joystickController!.active);
        Assert.True(cook.Until(() => table.waitingForServe && table.customerWantedFood != null, 30), "the VIPs sit and order");
        Assert.All(table.customersIn, c => Assert.True(c.seated && c is CustomerVIP));

        var dish = table.customerWantedFood!;
        if (dish.MealPlatesAvailableCount < table.slotCount) cook.CookDish(dish);
        cook.Take(dish, table.slotCount);
        money = cook.Money;
        cook.Serve(table);
        Assert.True(cook.Until(() => cook.Money >= money + bonus - 0.01f, 20), $"the VIP bonus reaches the account ({cook.Money} of {money + bonus})");
        Assert.Equal(money + bonus, cook.Money, 2);
        Assert.True(cook.Until(() => customers.customersVIP_Active.Count == 0, 30),
            $"the VIPs leave: {string.Join(", ", customers.customersVIP_Active.Select(v => $"{v.currentDirection} seated {v.seated} at {v.Transform.Position}"))}");
        cook.Run.App.Shutdown();
    }

    [Fact]
    public void Escape_declines_the_VIP_offer_the_VIPs_walk_out_and_a_normal_group_takes_the_table()
    {
        var cook = NewGame();
        var (customers, table) = VipGroupWaiting(cook);
        var panel = WalkIntoVipZone(cook, customers);
        float money = cook.Money;
        var input = cook.Run.App.World.Input;
        input.SetKey(Engine.Input.Key.Escape, true);
        input.SetKey(Engine.Input.Key.Escape, false);
        cook.Run.Host.RunFrames(2);
        Assert.False(panel.opened, "Escape closes the offer like \"no thanks\"");
        Assert.True(cook.Player.joystickController!.active);
        Assert.All(customers.customersVIP_Active, v => Assert.Equal(Customer.Directions.SPAWN, v.currentDirection));
        Assert.True(cook.Until(() => customers.customersVIP_Active.Count == 0, 30), "the VIPs walk out");
        Assert.Equal(money, cook.Money);
        // The table is free again for a normal group; the next VIP group waits 50 s.
        Assert.True(cook.Until(() => table.customersIn.Count == table.slotCount && table.customersIn.All(c => c is not CustomerVIP), 10), "a normal group comes");
        Assert.True(customers.VIPCustomerLoadingCooldown > 40);
        cook.Run.App.Shutdown();
    }
}
