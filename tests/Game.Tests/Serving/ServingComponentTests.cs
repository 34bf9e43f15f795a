/*
 * Checks how a pair of hands takes ready plates, stacks them, gives them to tables and puts them
 * back. A test first cooks plates, since a take only moves ready ones, then uses AddFood for a
 * single plate or SetFood to fill up with one dish. GiveTo carries them on to a table, and leaving
 * the restaurant returns the cook's to their slots. Along the way the dish's counters, the list of
 * plates in hand and the weight of the carrying pose have to agree. The last test uses a player
 * rig instead, to follow the hands across a change of skin.
 */
using System.Numerics;
using KitchenLoop.Game.Core;
using KitchenLoop.Game.Service;

namespace KitchenLoop.Game.Tests.Serving;

/// <summary>The cook's and the waiters' hands: taking, the stack, giving to tables, putting back.</summary>
public sealed class ServingComponentTests : IDisposable
{
    public void Dispose() => DVR.Reset(new RemoteConfigService());

    /// <summary>
    /// Copies the counters into plain numbers, so a reading taken before an action stays as it was
    /// and can be compared with a later one in a single assertion.
    /// </summary>
    private static (int Ready, int Carried, int OnTable, int Surplus) Counts(FoodPlateData d) =>
        (d.MealPlatesAvailableCount, d.ServingMealPlatesCount, d.MealPlatesOnTableCount, d.AcceptedSurplus);

    /// <summary>
    /// A take is refused once the capacity is at or below the number held. NaN ≤ 0 is false too, so
    /// that comparison alone would let plates in without end; the expected 0 means that NaN counts
    /// as no room.
    /// </summary>
    [Theory]
    // Capacity (the carrying upgrade's value) and the plates one-by-one takes get before the hands are full.
    [InlineData(3f, 3)]
    [InlineData(2.5f, 3)] // 2.5 ≤ 2 is false: a third plate fits, a fourth does not
    [InlineData(1f, 1)]
    [InlineData(0f, 0)]
    [InlineData(-2f, 0)]
    [InlineData(float.NaN, 0)]
    public void One_by_one_takes_stop_at_the_capacity_and_a_take_over_it_shows_the_hands_full_text_and_moves_no_counter(float capacity, int fits)
    {
        var r = new ServingRig(withoutCleaning: true, capacity: capacity, cap: 10);
        r.Cooked(r.K.Burger, 6);
        for (int i = 0; i < fits; i++) r.Hands.AddFood(r.K.Burger);
        Assert.Equal(fits, r.Hands.currentFoodInHandCount);
        // Read with the hands already full, so the refused take below has to leave exactly these
        // numbers, for example 3 ready and 3 carried at a capacity of 2.5.
        var before = Counts(r.K.Burger);
        Assert.Equal((6 - fits, fits, 0), (before.Ready, before.Carried, before.OnTable));
        Assert.Equal(0f, r.Hands.fullFeedbackText!.Alpha);

        r.Hands.AddFood(r.K.Burger);
        Assert.Equal(fits, r.Hands.currentFoodInHandCount);
        Assert.Equal(before, Counts(r.K.Burger));
        Assert.Equal(fits, r.Takes.Count);
        var text = r.Hands.fullFeedbackText;
        Assert.Equal(ServingComponent.HandsFullText, text.label!.Text);
        Assert.Equal(1f, text.Alpha);
        Assert.True(text.label.Visible);
        r.Seconds(0.2);
        Assert.NotEqual(text.baseFontSize, text.label.FontSize); // it pops
        r.Seconds(0.5);
        Assert.InRange(text.Alpha, 0.01f, 0.99f); // fading after half a second
        // About 1.7 seconds after the refusal the text has faded out, and its label is switched
        // off as well.
        r.Seconds(1.0);
        Assert.Equal(0f, text.Alpha);
        Assert.False(text.label.Visible);
        // The plates are children of this point, so any scale left over from the refusal would
        // resize the whole stack.
        Assert.Equal(Vector3.One, r.Hands.containerPoint!.LocalScale);
    }

    /// <summary>
    /// The order burger, juice, burger matters: it puts a container with different spacing in the
    /// middle, so the third plate stands at 0.12 + 0.2 = 0.32 and not at twice one spacing.
    /// </summary>
    [Fact]
    public void The_stack_grows_in_front_of_the_cook_spaced_by_each_container_and_closes_up_when_a_middle_plate_leaves()
    {
        var r = new ServingRig(withoutCleaning: true, capacity: 5);
        r.Cooked(r.K.Burger, 3);
        r.Cooked(r.K.Juice, 2);
        var root = r.Hands.containerPoint!;
        Assert.True(root.LocalPosition.Z > 0.3f, "the stack is held in front of the cook");
        Assert.True(root.LocalPosition.Y > 0.7f, "at hand height");

        r.Hands.AddFood(r.K.Burger);
        r.Hands.AddFood(r.K.Juice);
        r.Hands.AddFood(r.K.Burger);
        // An array of its own keeps hold of the three plates, so they can still be recognised
        // after they have left the hands.
        var plates = r.Hands.PlatesInHand.ToArray();
        Assert.Equal(3, plates.Length);
        Assert.All(plates, p => Assert.Same(root, p.Transform.Parent));
        // Each plate sits on the one below by that one's spacing: plate 0.12, glass 0.2.
        Assert.Equal(new[] { 0f, 0.12f, 0.32f }, plates.Select(p => MathF.Round(p.Transform.LocalPosition.Y, 4)));
        // No frame has passed since the take, so the newest plate is still at scale zero; it grows
        // to full size within the quarter second that follows.
        Assert.Equal(0f, plates[2].Transform.LocalScale.X);
        r.Seconds(0.25);
        Assert.All(plates, p => Assert.Equal(1f, p.Transform.LocalScale.X, 4));
        Assert.Equal(1f, r.Body.GetLayerWeight(ServingComponent.CarryLayer));

        // Walking carries the stack along.
        r.Cook.Transform.Position += new Vector3(3, 0, 0);
        // Checked without stepping a frame: the plates hang below the cook in the scene, so moving
        // the cook is enough.
        Assert.Equal(r.Cook.Transform.Position.X, plates[0].Transform.Position.X, 3);

        // The top burger goes first; then the glass in the middle, and the last burger drops to the bottom.
        Assert.Same(plates[2], r.Hands.GrabFood(r.K.Burger));
        Assert.Same(plates[1], r.Hands.GrabFood(r.K.Juice));
        Assert.Equal(0f, plates[0].Transform.LocalPosition.Y);
        // Asking for a dish that is no longer held gives null and leaves the other plates alone.
        Assert.Null(r.Hands.GrabFood(r.K.Juice));
        Assert.False(r.Hands.IsHandsContainFood(r.K.Juice));
        Assert.Equal(1, r.Hands.IsHandsContainFood_count(r.K.Burger));
        Assert.Same(plates[0], r.Hands.GrabFood(r.K.Burger));
        Assert.Equal(0, r.Hands.currentFoodInHandCount);
        // The pose ends with the last plate; as long as one is held the weight stays at 1.
        Assert.Equal(0f, r.Body.GetLayerWeight(ServingComponent.CarryLayer));
    }

    /// <summary>
    /// Four chairs and three burgers, so the first trip leaves the table one short and the second
    /// completes it. That separates what is counted for each plate from what is counted for a
    /// finished table.
    /// </summary>
    [Fact]
    public void Giving_to_a_table_moves_each_plate_from_the_hands_onto_it_one_by_one_and_the_last_plate_counts_the_table()
    {
        var r = new ServingRig(withoutCleaning: true, capacity: 4);
        r.Cooked(r.K.Burger, 4);
        r.Cooked(r.K.Juice, 1);
        // Each plate given takes one off this order: 4 − 3 = 1 after the first trip and 0 after
        // the second.
        r.K.Ledger.AddOrder(r.K.Burger, 4);
        for (int i = 0; i < 3; i++) r.Hands.AddFood(r.K.Burger);
        r.Hands.AddFood(r.K.Juice);
        Assert.Equal((1, 3, 0, 0), Counts(r.K.Burger));

        var table = new FakeTable(r.K.Burger, chairs: 4);
        Assert.Equal(3, r.Hands.GiveTo(table));
        // One entry for each plate handed over. Carried falls and on-table rises by one each time,
        // so the counters move together with the plate and not in one lump at the end.
        Assert.Equal(new[] { (1, 2, 1), (1, 1, 2), (1, 0, 3) }, table.CountsSeen);
        Assert.Equal(1, r.K.Ledger.GetQuantity(r.K.Burger));
        // Meals are counted per plate and are already at 3, while the table counts only once its
        // last chair is served.
        Assert.Equal(3, r.MealsServed.Value);
        Assert.False(table.Completed);
        Assert.Equal(0, r.TablesServed.Value);
        // The juice stays in the hands, alone at the bottom of the stack.
        Assert.Equal(1, r.Hands.currentFoodInHandCount);
        Assert.True(r.Hands.IsHandsContainFood(r.K.Juice));
        Assert.Equal(0f, r.Hands.PlatesInHand[0].Transform.LocalPosition.Y);

        // A second trip with the last burger completes the table.
        r.Hands.AddFood(r.K.Burger);
        Assert.Equal(1, r.Hands.GiveTo(table));
        Assert.True(table.Completed);
        Assert.Equal(1, r.TablesServed.Value);
        Assert.Equal(4, r.MealsServed.Value);
        Assert.Equal((0, 0, 4, 0), Counts(r.K.Burger));
        Assert.Equal(0, r.K.Ledger.GetQuantity(r.K.Burger));

        // Hands without the dish, or a table with no open order, change nothing.
        Assert.Equal(0, r.Hands.GiveTo(new FakeTable(r.K.Broccoli, 2)));
        Assert.Equal(0, r.Hands.GiveTo(new FakeTable(null, 2)));
        Assert.Equal(1, r.Hands.currentFoodInHandCount);
    }

    /// <summary>
    /// The table is completed here as well, yet both totals stay at zero: whose hands give the
    /// plates decides whether the player is credited.
    /// </summary>
    [Fact]
    public void A_waiter_gives_a_table_its_plates_without_counting_the_players_meals_or_tables()
    {
        var r = new ServingRig(withoutCleaning: true, capacity: 3, cap: 10);
        r.Cooked(r.K.Burger, 5);
        var waiter = FakeWaiter.Make(r.K.Burger);
        waiter.ServingComponent!.SetFood(r.K.Burger);
        Assert.Equal(4, waiter.ServingComponent.currentFoodInHandCount);
        var table = new FakeTable(r.K.Burger, chairs: 2);
        Assert.Equal(2, waiter.ServingComponent.GiveTo(table));
        Assert.True(table.Completed);
        Assert.Equal(0, r.MealsServed.Value);
        Assert.Equal(0, r.TablesServed.Value);
        // Of five cooked plates the waiter took four, which leaves 1 ready; two went to the table
        // and two are still carried.
        Assert.Equal((1, 2, 2), (r.K.Burger.MealPlatesAvailableCount, r.K.Burger.ServingMealPlatesCount, r.K.Burger.MealPlatesOnTableCount));
    }

    /// <summary>
    /// The number to give has to be settled before the first plate goes: min(2, 5) = 2, which
    /// leaves three in the hands.
    /// </summary>
    [Fact]
    public void A_table_that_does_not_count_its_plates_down_gets_no_more_than_it_first_wanted()
    {
        var r = new ServingRig(withoutCleaning: true, capacity: 5);
        r.Cooked(r.K.Burger, 5);
        for (int i = 0; i < 5; i++) r.Hands.AddFood(r.K.Burger);
        var stuck = new StuckTable(r.K.Burger, 2);
        Assert.Equal(2, r.Hands.GiveTo(stuck));
        Assert.Equal(3, r.Hands.currentFoodInHandCount);
    }

    /// <summary>
    /// Reports the same number wanted however many plates it receives. Asking it again after each
    /// plate would therefore empty the hands onto it.
    /// </summary>
    private sealed class StuckTable(FoodPlateData dish, int wanted) : IServingTable
    {
        public FoodPlateData? OrderedFood => dish;
        public int PlatesStillWanted => wanted;
        public void ReceivePlate(Plate plate, ServingComponent from) { }
    }

    [Fact]
    public void With_washing_a_different_dish_first_puts_the_stack_back_then_fills_to_the_capacity()
    {
        var r = new ServingRig(withoutCleaning: false, capacity: 2, cap: 12);
        r.Cooked(r.K.Burger, 3);
        r.Hands.SetFood(r.K.Burger);
        Assert.Equal((1, 2, 0), (r.K.Burger.MealPlatesAvailableCount, r.K.Burger.ServingMealPlatesCount, r.K.Burger.MealPlatesOnTableCount));

        // Raised between the takes, so the second one has to use the current capacity: the two
        // burgers go back, making 3 ready, and min(4, 5) = 4 broccoli are taken, leaving 1.
        r.CarryUpgrade.currentValue = 4;
        r.Cooked(r.K.Broccoli, 5);
        r.Hands.SetFood(r.K.Broccoli);
        Assert.Equal((3, 0), (r.K.Burger.MealPlatesAvailableCount, r.K.Burger.ServingMealPlatesCount));
        Assert.Equal((1, 4), (r.K.Broccoli.MealPlatesAvailableCount, r.K.Broccoli.ServingMealPlatesCount));
        Assert.Same(r.K.Broccoli, r.Hands.foodDataInHand);
        Assert.Equal(4, r.Hands.currentFoodInHandCount);
        // The burger visuals must be back in the pool as well; putting back only the counters
        // would leave plates in the hands.
        Assert.Equal(ServingRig.PoolPerDish, RigPool(r, r.K.Burger));
        Assert.Equal(r.K.Owned(r.K.Plate), r.K.Everywhere(r.K.Plate));

        // Capacity 2.5 fills to its whole part.
        r.Hands.PutBackEverything();
        // The hands were emptied first so there is room to fill. A fill takes the whole part, 2,
        // whereas one-by-one takes at the same capacity reach 3.
        r.CarryUpgrade.currentValue = 2.5f;
        r.Hands.SetFood(r.K.Broccoli);
        Assert.Equal(2, r.Hands.currentFoodInHandCount);
    }

    private static int RigPool(ServingRig r, FoodPlateData dish) => r.Pool.InactiveCount(dish);

    /// <summary>
    /// Each string selects the case with the same text in the switch below, so a new name needs a
    /// case of its own before any take happens.
    /// </summary>
    public static TheoryData<string> ZeroTakes => new() { "over capacity", "capacity lowered", "other dish none ready", "no capacity", "capacity no number", "one by one none ready" };

    [Theory]
    [MemberData(nameof(ZeroTakes))]
    public void A_take_that_comes_to_zero_or_fewer_plates_takes_nothing_and_leaves_the_hands_as_they_were(string take)
    {
        bool oneByOne = take == "one by one none ready";
        var r = new ServingRig(withoutCleaning: oneByOne, capacity: 2, cap: 10);
        r.Cooked(r.K.Burger, 4);
        // Raising the capacity to 5 leaves room for three more, so the refusal can only come from
        // there being no broccoli ready.
        if (oneByOne) { r.Hands.AddFood(r.K.Burger); r.Hands.AddFood(r.K.Burger); r.CarryUpgrade.currentValue = 5; }
        else r.Hands.SetFood(r.K.Burger);
        // Puts fresh burgers at the slot, so in the first two cases plates are ready and only the
        // missing room stops the take.
        r.Cooked(r.K.Burger, 2);
        var burger = Counts(r.K.Burger);
        var broccoli = Counts(r.K.Broccoli);
        var plates = r.Hands.PlatesInHand.ToArray();
        int takes = r.Takes.Count;

        // The amount has to be known before the old stack is put back. If the burgers went back
        // first, a take that comes to nothing would leave the hands empty.
        switch (take)
        {
            case "over capacity": r.Hands.SetFood(r.K.Burger); break; // 2 − 2 = 0
            case "capacity lowered": r.CarryUpgrade.currentValue = 1; r.Hands.SetFood(r.K.Burger); break; // 1 − 2 = −1
            case "other dish none ready": r.Hands.SetFood(r.K.Broccoli); break; // min(2, 0) = 0: the burgers stay
            case "no capacity": r.CarryUpgrade.currentValue = 0; r.Hands.SetFood(r.K.Broccoli); break;
            // One broccoli is cooked so that the capacity is the only obstacle. That changes its
            // counters, so the earlier reading has to be taken again.
            case "capacity no number": r.CarryUpgrade.currentValue = float.NaN; r.Cooked(r.K.Broccoli, 1); broccoli = Counts(r.K.Broccoli); r.Hands.SetFood(r.K.Broccoli); break;
            case "one by one none ready": r.Hands.AddFood(r.K.Broccoli); break;
        }

        Assert.Equal(burger, Counts(r.K.Burger));
        Assert.Equal(broccoli, Counts(r.K.Broccoli));
        // Compares the plates themselves and their order, so putting the stack back and taking an
        // equal one would be noticed.
        Assert.Equal(plates, r.Hands.PlatesInHand);
        Assert.Equal(2, r.Hands.currentFoodInHandCount);
        Assert.True(r.Hands.IsHandsContainFood(r.K.Burger));
        Assert.False(r.Hands.IsHandsContainFood(r.K.Broccoli));
        Assert.Equal(takes, r.Takes.Count);
        Assert.Equal(1f, r.Body.GetLayerWeight(ServingComponent.CarryLayer));
    }

    /// <summary>
    /// The dish may be noted as held only once the take is known to be above zero. Here min(0, 3) =
    /// 0, so nothing is noted, the pose stays off and all three plates remain ready.
    /// </summary>
    [Fact]
    public void Empty_hands_whose_take_comes_to_nothing_stay_empty_and_hold_no_dish()
    {
        var r = new ServingRig(withoutCleaning: false, capacity: 0);
        r.Cooked(r.K.Burger, 3);
        r.Hands.SetFood(r.K.Burger);
        Assert.Null(r.Hands.foodDataInHand);
        Assert.False(r.Hands.IsHandsContainFood(r.K.Burger));
        Assert.Null(r.Hands.GrabFood(r.K.Burger));
        Assert.Equal(0f, r.Body.GetLayerWeight(ServingComponent.CarryLayer));
        Assert.Empty(r.Takes);
        Assert.Equal(3, r.K.Burger.MealPlatesAvailableCount);
    }

    /// <summary>
    /// The hands hold two burgers and a juice in one mode and three burgers in the other, yet both
    /// must end at the counts cooked at the start, 4 and 2.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Leaving_the_restaurant_puts_every_carried_plate_back_at_its_slot_and_every_plate_stays_counted(bool withoutCleaning)
    {
        var r = new ServingRig(withoutCleaning, capacity: 3, cap: 5);
        r.Cooked(r.K.Burger, 4);
        r.Cooked(r.K.Juice, 2);
        if (withoutCleaning)
        {
            r.Hands.AddFood(r.K.Burger);
            r.Hands.AddFood(r.K.Juice);
            r.Hands.AddFood(r.K.Burger);
        }
        else r.Hands.SetFood(r.K.Burger);
        Assert.Equal(3, r.Hands.currentFoodInHandCount);
        // Read while the plates are still carried, so that the same totals afterwards show that
        // putting back neither made nor lost a container.
        long plateKind = r.K.Everywhere(r.K.Plate), glassKind = r.K.Everywhere(r.K.Glass);

        // Goes through the transition and not through a direct call, so the hands have to react to
        // the exit themselves.
        r.Transitions.RestaurantExit(0);

        Assert.Equal(0, r.Hands.currentFoodInHandCount);
        Assert.Empty(r.Hands.PlatesInHand);
        Assert.Null(r.Hands.foodDataInHand);
        Assert.Empty(r.Hands.mealsInHand);
        Assert.Equal(0f, r.Body.GetLayerWeight(ServingComponent.CarryLayer));
        Assert.Equal((4, 0, 0), (r.K.Burger.MealPlatesAvailableCount, r.K.Burger.ServingMealPlatesCount, r.K.Burger.MealPlatesOnTableCount));
        Assert.Equal((2, 0), (r.K.Juice.MealPlatesAvailableCount, r.K.Juice.ServingMealPlatesCount));
        foreach (var dish in r.K.Dishes) Assert.Equal(ServingRig.PoolPerDish, r.Pool.InactiveCount(dish));
        Assert.Equal(plateKind, r.K.Everywhere(r.K.Plate));
        Assert.Equal(glassKind, r.K.Everywhere(r.K.Glass));
        // Only with washing are the totals also held against the number owned; the other mode just
        // checks that leaving did not change them.
        if (!withoutCleaning)
        {
            Assert.Equal(r.K.Owned(r.K.Plate), r.K.Everywhere(r.K.Plate));
            Assert.Equal(r.K.Owned(r.K.Glass), r.K.Everywhere(r.K.Glass));
        }

        // Nothing in hand: leaving again changes nothing.
        r.Transitions.RestaurantEnter(0, onStart: false);
        r.Transitions.RestaurantExit(0);
        Assert.Equal(4, r.K.Burger.MealPlatesAvailableCount);
    }

    /// <summary>
    /// The same exit that empties the cook's hands must pass the waiter by: its three burgers stay
    /// carried, and the counter still says so.
    /// </summary>
    [Fact]
    public void A_waiters_hands_keep_their_plates_when_the_player_leaves_the_restaurant()
    {
        var r = new ServingRig(withoutCleaning: true, capacity: 3, cap: 10);
        r.Cooked(r.K.Burger, 3);
        var waiter = FakeWaiter.Make(r.K.Burger);
        waiter.ServingComponent!.SetFood(r.K.Burger);
        r.Step();
        r.Transitions.RestaurantExit(0);
        Assert.Equal(3, waiter.ServingComponent.currentFoodInHandCount);
        Assert.Equal(3, r.K.Burger.ServingMealPlatesCount);
    }

    [Fact]
    public void Hiding_the_hands_for_a_mini_game_hides_the_stack_and_showing_them_brings_back_the_carrying_pose()
    {
        var r = new ServingRig(withoutCleaning: true, capacity: 3);
        r.Cooked(r.K.Burger, 1);
        r.Hands.AddFood(r.K.Burger);
        r.Hands.SetHandPlatesDisplayState(false);
        Assert.False(r.Hands.containerPoint!.SceneObject.ActiveSelf);
        // The plate is hidden through its inactive parent and stays in the list, so showing the
        // parent again is enough to bring it back.
        Assert.False(r.Hands.PlatesInHand[0].SceneObject.ActiveInHierarchy);
        // The take has already set this weight to 1. Clearing it by hand means the last check can
        // pass only if showing the hands sets it again.
        r.Body.SetLayerWeight(ServingComponent.CarryLayer, 0);
        r.Hands.SetHandPlatesDisplayState(true);
        Assert.True(r.Hands.PlatesInHand[0].SceneObject.ActiveInHierarchy);
        Assert.Equal(1f, r.Body.GetLayerWeight(ServingComponent.CarryLayer));
    }

    /// <summary>
    /// The restaurants start out not ready, so the skins can be given their carry points before the
    /// hands look for them.
    /// </summary>
    [Fact]
    public void The_players_hands_take_the_active_skins_body_and_carry_point_and_keep_the_carrying_pose_across_a_skin_change()
    {
        var rig = new Tests.Player.PlayerRig(restaurantsReady: false);
        var hands = ServingComponent.AddTo(rig.Player.SceneObject, isPlayer: true);
        rig.Player.myServingComponent = hands;
        foreach (var skin in new Service.PlayerSkin[] { rig.DefaultSkin, rig.RollerSkin })
        {
            var point = new Engine.Core.SceneObject("Carry point", skin.Transform);
            // The two points lie about 0.22 apart, far beyond the 0.0001 allowed below, so
            // following the wrong skin would be caught.
            point.Transform.LocalPosition = skin == rig.DefaultSkin ? new Vector3(0, 1, 0.6f) : new Vector3(0, 1.2f, 0.7f);
            skin.containerPoint = point.Transform;
        }
        rig.Restaurants.initiated = true;
        rig.Step(2);
        Assert.Same(rig.DefaultSkin.animator, hands.animator);
        Assert.True(Vector3.Distance(rig.DefaultSkin.containerPoint!.Position, hands.containerPoint!.Position) < 1e-4f);

        // The weight belongs to one animator, so the new skin's animator would start without the
        // pose unless the change carries it over.
        hands.animator!.SetLayerWeight(ServingComponent.CarryLayer, 1);
        rig.Player.SetActiveSkin(1);
        Assert.Same(rig.RollerSkin.animator, hands.animator);
        Assert.Equal(1f, rig.RollerSkin.animator!.GetLayerWeight(ServingComponent.CarryLayer));
        // The animator and the pose are checked straight after the change, but the position of the
        // carry point only after a frame has run.
        rig.Step();
        Assert.True(Vector3.Distance(rig.RollerSkin.containerPoint!.Position, hands.containerPoint.Position) < 1e-4f);
    }
}
