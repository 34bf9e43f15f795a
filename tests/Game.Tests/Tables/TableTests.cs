using KitchenLoop.Game.Core;
using KitchenLoop.Game.Service;
using Xunit;

namespace KitchenLoop.Game.Tests.Tables;

public class TablePaymentTests
{
    [Theory]
    [InlineData(4, 10f, 2f, 1.25f, 100f)]   // 25 a meal
    [InlineData(4, 7f, 1.5f, 1f, 40f)]      // 10.5 truncated to 10 before × 4 (not 42)
    [InlineData(2, 9.99f, 1f, 1f, 18f)]
    [InlineData(3, 0.9f, 1f, 1f, 0f)]       // a meal worth less than 1 pays nothing
    [InlineData(0, 10f, 1f, 1f, 0f)]        // no chairs
    [InlineData(-2, 10f, 1f, 1f, 0f)]       // a negative count of chairs pays nothing, never a debt
    [InlineData(2, -10f, 1f, 1f, 0f)]
    [InlineData(2, 10f, -1f, 1f, 0f)]
    [InlineData(2, float.NaN, 1f, 1f, 0f)]
    [InlineData(2, 10f, float.PositiveInfinity, 1f, 0f)]
    [InlineData(4, 3e38f, 1f, 1f, float.MaxValue)] // past the largest amount: stops there
    public void A_table_pays_chairs_times_the_whole_part_of_the_meal(int chairs, float price, float bonus, float multiplier, float expected)
    {
        float revenue = TablePayment.RevenuePerMeal(price, bonus, multiplier);
        Assert.Equal(expected, TablePayment.TablePay(chairs, revenue));
    }

    private sealed class Bonus(float value) : IMoneyBonus { public float Value => value; }

    [Fact]
    public void The_table_reads_the_price_upgrade_the_money_bonus_and_the_restaurant_multiplier()
    {
        var rig = new TableRig(price: 10f);
        rig.R.K.Data.moneyMultiplicator = 1.25f;
        var table = rig.Table(chairs: 4);
        table.bonusDataMoney = new Bonus(2f);
        Assert.Equal(25f, table.GetRevenuPerMeal());
        Assert.Equal(100f, table.GetTablePay());

        rig.Price.baseUpgradeValue = 7f;
        rig.Price.CalculateCurrentValue();
        rig.R.K.Data.moneyMultiplicator = 1f;
        table.bonusDataMoney = new Bonus(1.5f);
        Assert.Equal(40f, table.GetTablePay());

        table.bonusDataMoney = null; // no bonus running counts as × 1
        Assert.Equal(28f, table.GetTablePay());
    }
}

public class TableServiceTests
{
    [Fact]
    public void A_whole_table_on_the_fake_clock_orders_is_served_plate_by_plate_eats_pays_and_clears()
    {
        var rig = new TableRig(capacity: 3f, price: 10f);
        var burger = rig.Burger;
        rig.R.Cooked(burger, 1); // the burger is the dish with plates, so the table orders it
        var table = rig.Table(chairs: 2);
        var group = rig.Seat(table);

        // The last to sit opened the order: one burger per chair, a waiter asked for.
        Assert.True(table.waitingForServe);
        Assert.Same(burger, table.customerWantedFood);
        Assert.Equal(2, rig.Ledger.GetQuantity(burger));
        Assert.Contains(table, rig.R.K.Data.tablesData.waitingTables);

        // One plate in hand: one chair served, one order unit left, the table still waits.
        rig.R.Hands.AddFood(burger);
        rig.WalkTo(table);
        Assert.Equal(1, table.slotServed);
        Assert.Equal(1, rig.Ledger.GetQuantity(burger));
        Assert.Equal(1, burger.MealPlatesOnTableCount);
        Assert.True(table.waitingForServe);
        Assert.DoesNotContain(table, rig.R.K.Data.tablesData.waitingTables);
        Assert.Equal(0f, rig.Balance);

        // The second plate, taken while standing in the zone, completes the order on the next step.
        rig.Carry(burger, 1);
        rig.R.Step(2);
        Assert.False(table.waitingForServe);
        Assert.Equal(0, rig.Ledger.GetQuantity(burger));
        Assert.Equal(2, burger.MealPlatesOnTableCount);
        Assert.Equal(1, rig.R.TablesServed.Value);
        Assert.Equal(2, rig.R.MealsServed.Value);
        Assert.All(table.myTableSlots, s => Assert.True(s.isServed));
        Assert.All(group, c => Assert.True(c.animator!.IsTriggerSet(Customer.EatTrigger)));
        double served = rig.R.Now;

        // The plates flew onto the chairs' places (about a third of a second) and stand there.
        rig.R.StepTo(served, 0.6);
        for (int i = 0; i < 2; i++)
        {
            var spot = table.GetSlotAtIndex(i).platePoint!.Position;
            Assert.Contains(table.foodVisuals, p => System.Numerics.Vector3.Distance(p.Transform.Position, spot) < 1e-3f);
        }

        // They eat for exactly 3 s (draw 0.5 of 2.5 … 3.5), then pay 2 × 10 and the plates go dirty.
        rig.R.StepTo(served, 2.95);
        Assert.Equal(0f, rig.Balance);
        Assert.Equal(2, burger.MealPlatesOnTableCount);
        rig.R.StepTo(served, 3.02);
        Assert.Equal(20f, rig.Balance);
        Assert.Equal(0, burger.MealPlatesOnTableCount);
        Assert.Equal(2, rig.R.K.Plate.DirtyCount);
        Assert.Empty(table.foodVisuals);
        Assert.Null(table.customerWantedFood);
        Assert.Equal(0, rig.R.Hands.currentFoodInHandCount);

        // They stand up; the chairs stay taken for 2 s, then the table is free for the next group.
        Assert.All(group, c => Assert.True(c.IsLeaving));
        Assert.Empty(table.customersIn);
        Assert.False(table.IsSlotAvailable());
        double up = rig.R.Now;
        rig.R.StepTo(up, 1.9);
        Assert.False(table.IsSlotAvailable());
        rig.R.StepTo(up, 2.05);
        Assert.True(table.IsSlotAvailable());
    }

    private sealed class Bills : ITablePayout
    {
        public readonly List<(Table Table, float Amount, bool Vip)> Paid = new();
        public void PayAtTable(Table table, float amount, bool isVip) => Paid.Add((table, amount, isVip));
    }

    [Fact]
    public void A_table_with_bills_drops_its_payment_through_them_instead_of_the_account()
    {
        var rig = new TableRig(price: 10f);
        var bills = new Bills();
        rig.R.Cooked(rig.Burger, 1);
        var table = rig.Table(chairs: 2);
        table.payout = bills;
        rig.Seat(table);
        rig.Carry(rig.Burger, 2);
        rig.WalkTo(table);
        rig.R.Seconds(3.1);
        Assert.Equal(new[] { (table, 20f, false) }, bills.Paid);
        Assert.Equal(0f, rig.Balance);
        rig.R.Seconds(5);
        Assert.Single(bills.Paid); // paid once
    }

    [Theory]
    [InlineData(0.0, 2.5)]
    [InlineData(0.999, 3.499)]
    public void Eating_lasts_two_and_a_half_to_three_and_a_half_seconds(double draw, double seconds)
    {
        var rig = new TableRig();
        var table = rig.Table();
        table.random = new FixedRandom(draw);
        Assert.Equal(seconds, table.GetEatingTime(), 3);
    }

    [Fact]
    public void Hands_short_of_plates_serve_part_of_a_table_of_four_and_a_second_visit_completes_it()
    {
        var rig = new TableRig(capacity: 3f);
        rig.R.Cooked(rig.Burger, 1);
        var table = rig.Table(chairs: 4);
        rig.Seat(table);
        rig.Carry(rig.Burger, 1);
        rig.Carry(rig.Burger, 1);
        rig.WalkTo(table);
        Assert.Equal(2, table.slotServed);
        Assert.Equal(2, rig.Ledger.GetQuantity(rig.Burger));
        rig.WalkAway();
        rig.Carry(rig.Burger, 2);
        rig.WalkTo(table);
        Assert.False(table.waitingForServe);
        Assert.Equal(4, rig.Burger.MealPlatesOnTableCount);
    }

    [Fact]
    public void An_order_that_cannot_be_carried_switches_to_a_dish_that_can_and_the_ledger_follows()
    {
        var rig = new TableRig(capacity: 3f);
        rig.R.K.Bank.foodStepState = FoodPlateBank.foodStep.STEP1;
        rig.R.K.Bank.foodDataStep1 = rig.Broccoli; // the table asks for broccoli...
        rig.Carry(rig.Burger, 3);                   // ...while the hands are full of burgers
        var table = rig.Table(chairs: 2);
        rig.Seat(table);
        Assert.Same(rig.Burger, table.customerWantedFood);
        Assert.Equal(2, rig.Ledger.GetQuantity(rig.Burger));
        Assert.Equal(0, rig.Ledger.GetQuantity(rig.Broccoli));

        // A table of 4: no dish reaches 4 plates, so the order stays.
        var big = rig.Table(chairs: 4, x: 6f);
        rig.Seat(big);
        Assert.Same(rig.Broccoli, big.customerWantedFood);
        Assert.Equal(4, rig.Ledger.GetQuantity(rig.Broccoli));
    }

    [Fact]
    public void Once_a_plate_of_the_order_stands_on_the_table_the_dish_no_longer_changes()
    {
        var rig = new TableRig(capacity: 3f);
        rig.R.Cooked(rig.Burger, 1);
        var table = rig.Table(chairs: 2);
        rig.Seat(table);
        rig.R.Hands.AddFood(rig.Burger);
        rig.WalkTo(table);
        rig.WalkAway();
        Assert.Equal(1, table.slotServed);

        // Hands full of broccoli: the burger is out of reach, but one burger is already being eaten.
        rig.Carry(rig.Broccoli, 3);
        Assert.Same(rig.Burger, table.customerWantedFood);
        Assert.Equal(1, rig.Ledger.GetQuantity(rig.Burger));
        Assert.Equal(0, rig.Ledger.GetQuantity(rig.Broccoli));
        rig.WalkTo(table); // broccoli is not served to a burger table
        Assert.Equal(1, table.slotServed);
        Assert.Equal(3, rig.R.Hands.currentFoodInHandCount);
    }

    [Fact]
    public void The_waiter_that_served_the_table_gets_the_money_and_no_bills_fall_at_the_table()
    {
        var rig = new TableRig(price: 10f);
        rig.R.Cooked(rig.Burger, 2);
        var table = rig.Table(chairs: 2);
        rig.Seat(table);
        var waiter = TestWaiter.Make();
        Assert.Same(table, rig.R.K.Data.tablesData.isTableWaiting(waiter));
        Assert.True(table.waiterIsComing);
        Assert.Null(rig.R.K.Data.tablesData.isTableWaiting(TestWaiter.Make())); // claimed once

        waiter.Hands.SetFood(rig.Burger);
        waiter.Transform.Position = table.Transform.Position;
        rig.R.Step(3);
        Assert.False(table.waitingForServe);
        Assert.Equal(20f, waiter.Wallet);
        Assert.Equal(1, waiter.ServeEvents);
        Assert.Equal(1, waiter.Aborts);
        Assert.Equal(0, rig.R.TablesServed.Value); // the player's count is the player's
        rig.R.Seconds(3.5);
        Assert.Equal(0f, rig.Balance);
        Assert.Equal(0, rig.Burger.MealPlatesOnTableCount);
    }

    [Fact]
    public void When_the_player_serves_a_table_a_waiter_was_coming_to_the_waiter_is_released_and_the_table_pays_in_full()
    {
        var rig = new TableRig(price: 10f);
        rig.R.Cooked(rig.Burger, 1);
        var table = rig.Table(chairs: 2);
        rig.Seat(table);
        var waiter = TestWaiter.Make();
        Assert.Same(table, rig.R.K.Data.tablesData.isTableWaiting(waiter));

        // The player serves one chair first: the waiter is sent away and is no longer this table's.
        rig.R.Hands.AddFood(rig.Burger);
        rig.WalkTo(table);
        rig.WalkAway();
        Assert.Equal(1, waiter.Aborts);
        Assert.Null(table.myWaiterComing);
        Assert.False(table.waiterIsComing);

        // The waiter arrives anyway with plates: the table ignores it.
        rig.R.Cooked(rig.Burger, 2);
        waiter.Hands.SetFood(rig.Burger);
        waiter.Transform.Position = table.Transform.Position;
        rig.R.Step(3);
        Assert.Equal(1, table.slotServed);
        Assert.Equal(2, waiter.Hands.currentFoodInHandCount);

        // The player completes it: bills worth the whole table, nothing into the wallet.
        rig.Carry(rig.Burger, 1);
        rig.WalkTo(table);
        Assert.False(table.waitingForServe);
        rig.R.Seconds(3.5);
        Assert.Equal(20f, rig.Balance);
        Assert.Equal(0f, waiter.Wallet);
        Assert.Equal(0, waiter.ServeEvents);
    }

    [Theory]
    [InlineData(91, 0, true, false)]
    [InlineData(89, 151, false, true)]
    [InlineData(89, 149, false, false)]
    [InlineData(-600, -600, false, false)] // a clock set back offers nothing
    public void Serving_offers_a_like_after_90_s_else_a_tip_after_150_s(int likeAgo, int tipAgo, bool like, bool tip)
    {
        var rig = new TableRig();
        var now = rig.R.Clock.Now;
        GlobalDate.OpenLikePanelTime = now.AddSeconds(-likeAgo);
        GlobalDate.OpenTipsPanelTime = now.AddSeconds(-tipAgo);
        int likes = 0, tips = 0;
        var events = EventManager.Instance!;
        events.OnGiveMeALike.AddListener(() => likes++);
        events.OnTip.AddListener(() => tips++);
        rig.R.Cooked(rig.Burger, 1);
        var table = rig.Table(chairs: 2);
        rig.Seat(table);
        rig.Carry(rig.Burger, 2);
        rig.WalkTo(table);
        Assert.False(table.waitingForServe);
        Assert.Equal(like ? 1 : 0, likes);
        Assert.Equal(tip ? 1 : 0, tips);
    }

    [Fact]
    public void An_abandoned_table_clears_its_plates_order_waiter_request_and_chairs()
    {
        var rig = new TableRig();
        rig.R.Cooked(rig.Burger, 1);
        var table = rig.Table(chairs: 2);
        var group = rig.Seat(table);
        var waiter = TestWaiter.Make();
        rig.R.K.Data.tablesData.isTableWaiting(waiter);
        rig.R.Hands.AddFood(rig.Burger);
        rig.WalkTo(table);
        rig.WalkAway();
        var other = rig.Table(chairs: 2, x: 6f);
        rig.Seat(other);
        waiter = TestWaiter.Make();
        rig.R.K.Data.tablesData.isTableWaiting(waiter); // claims the other table

        other.Abort();
        Assert.Equal(1, waiter.Aborts);
        Assert.Equal(1, rig.Ledger.GetQuantity(rig.Burger)); // only the first table's last chair waits
        Assert.DoesNotContain(other, rig.R.K.Data.tablesData.waitingTables);
        Assert.True(other.IsSlotAvailable());
        Assert.False(other.waitingForServe);

        table.Abort();
        Assert.Equal(0, rig.Burger.MealPlatesOnTableCount);
        Assert.Equal(0, rig.Ledger.GetQuantity(rig.Burger));
        Assert.True(table.IsSlotAvailable());
        Assert.Empty(table.foodVisuals);
        Assert.All(group, c => Assert.False(c.SceneObject.ActiveSelf));
        rig.R.Seconds(4);
        Assert.Equal(0f, rig.Balance); // nothing is paid for an abandoned meal
    }

    [Fact]
    public void A_terrace_table_orders_again_with_the_same_group_after_eating()
    {
        var rig = new TableRig(price: 10f);
        rig.R.Cooked(rig.Burger, 1);
        var table = rig.Table(chairs: 2);
        table.onTerrace = true;
        var group = rig.Seat(table);
        rig.Carry(rig.Burger, 2);
        rig.WalkTo(table);
        rig.WalkAway();
        rig.R.Seconds(3.1);
        Assert.Equal(20f, rig.Balance);
        Assert.True(table.waitingForServe);
        Assert.Equal(group, table.customersIn);
        Assert.All(table.myTableSlots, s => Assert.False(s.isServed || s.isFree));
        Assert.Equal(0, table.slotServed);
    }

    [Fact]
    public void After_19_served_tables_a_plate_taken_still_causes_one_dish_check_per_waiting_table()
    {
        var rig = new TableRig(capacity: 4f);
        var table = rig.Table(chairs: 4);
        for (int i = 0; i < 19; i++)
        {
            rig.R.Cooked(rig.Burger, 1);
            rig.Seat(table);
            rig.Carry(rig.Burger, 4);
            rig.WalkTo(table);
            rig.WalkAway();
            rig.R.Seconds(5.6);
            Assert.True(table.IsSlotAvailable(), $"round {i}");
        }
        // Capacity 3 for a table of 4: no dish is ever in reach, so every check flips the scan direction once.
        rig.R.CarryUpgrade.baseUpgradeValue = 3f;
        rig.R.CarryUpgrade.CalculateCurrentValue();
        rig.R.Cooked(rig.Broccoli, 1);
        rig.Seat(table);
        bool before = table.inversedLoop;
        rig.R.Hands.AddFood(rig.Broccoli);
        Assert.Equal(!before, table.inversedLoop);
    }
}
