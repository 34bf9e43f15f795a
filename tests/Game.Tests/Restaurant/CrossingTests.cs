/*
 * Calls TriggerEnter directly on the border triggers and checks how the active restaurant, the
 * outside flag and the enter and exit events respond. A crossing passes from a trigger to the
 * fixture's Transitions object, which either accepts it and raises an event or ignores it. An exit
 * only marks the player as outside; the following enter changes the active restaurant and saves
 * it. Most tests record events as short strings, so one comparison covers both their number and
 * their order.
 */
using KitchenLoop.Game.Restaurant;

namespace KitchenLoop.Game.Tests.Restaurant;

/// <summary>Walking through the border triggers between restaurants.</summary>
public class CrossingTests
{
    /// <summary>
    /// Single throws unless the restaurant has exactly one trigger of the wanted type, so a wrong
    /// fixture fails here.
    /// </summary>
    private static CrossingTrigger Trigger(RestaurantFixture f, int restaurant, CrossingTrigger.CrossingType type) =>
        f.Restaurants[restaurant].data.crossingTriggers.Single(t => t.crossingType == type);

    /// <summary>
    /// Restaurants 1 and 2 are unlocked in the save before Start, so no crossing is refused for a
    /// lock. The listeners are added after Start, which itself raises "enter 0", so the list begins
    /// empty.
    /// </summary>
    private static (RestaurantFixture f, List<string> events) Started()
    {
        var f = new RestaurantFixture(seed: s =>
        {
            s.SetInt("Restaurant_R1_Unlocked", 1);
            s.SetInt("Restaurant_R2_Unlocked", 1);
        }).Start();
        var events = new List<string>();
        f.Transitions.onRestaurantEnter += d => events.Add("enter " + d.ID);
        f.Transitions.onRestaurantExit += d => events.Add("exit " + d.ID);
        return (f, events);
    }

    [Fact]
    public void Walking_out_and_into_the_next_restaurant_raises_exit_then_enter_and_saves_the_active_one()
    {
        var (f, events) = Started();
        Trigger(f, 0, CrossingTrigger.CrossingType.EXIT).TriggerEnter(f.Player);
        Assert.True(f.Transitions.playerIsOutside);
        Trigger(f, 1, CrossingTrigger.CrossingType.ENTER).TriggerEnter(f.Player);
        Assert.Equal(new[] { "exit 0", "enter 1" }, events);
        Assert.False(f.Transitions.playerIsOutside);
        Assert.Equal(1, f.Prefs.GetInt(RestaurantTransitionManager.ActiveRestaurantKey, -1));
        Assert.Same(f.Restaurants[1].data, f.Transitions.ActiveRestaurantData);
        Assert.True(f.Game.World.Log.Contains("Exit Restaurant Restaurant 0"));

        // Out and back into the same restaurant counts again.
        Trigger(f, 1, CrossingTrigger.CrossingType.EXIT).TriggerEnter(f.Player);
        Trigger(f, 1, CrossingTrigger.CrossingType.ENTER).TriggerEnter(f.Player);
        Assert.Equal(new[] { "exit 0", "enter 1", "exit 1", "enter 1" }, events);
    }

    [Fact]
    public void Crossings_that_change_nothing()
    {
        var (f, events) = Started();
        // Entering the active restaurant from inside, leaving a restaurant that is not active, and a customer.
        Trigger(f, 0, CrossingTrigger.CrossingType.ENTER).TriggerEnter(f.Player);
        Trigger(f, 2, CrossingTrigger.CrossingType.EXIT).TriggerEnter(f.Player);
        // Other stands in for the customer: the same trigger takes the player outside in other
        // tests, so only who crosses makes the difference.
        Trigger(f, 0, CrossingTrigger.CrossingType.EXIT).TriggerEnter(f.Other);
        Assert.Empty(events);
        Assert.False(f.Transitions.playerIsOutside);
        Assert.Equal(0, f.Transitions.ActiveRestaurantID);
    }

    /// <summary>
    /// Entering restaurant 2 while 0 is active gives 1: the active ID moves one place towards the
    /// target, and the event names the restaurant reached, not the one whose border was crossed.
    /// </summary>
    [Fact]
    public void Entering_a_far_restaurant_moves_the_active_one_by_a_single_step()
    {
        var (f, events) = Started();
        Trigger(f, 0, CrossingTrigger.CrossingType.EXIT).TriggerEnter(f.Player);
        Trigger(f, 2, CrossingTrigger.CrossingType.ENTER).TriggerEnter(f.Player);
        Assert.Equal(1, f.Transitions.ActiveRestaurantID);
        Assert.Equal(new[] { "exit 0", "enter 1" }, events);
    }

    [Fact]
    public void A_locked_restaurants_borders_carry_its_own_id_and_entering_it_is_refused_until_it_is_unlocked()
    {
        // Nothing is seeded, so restaurants 1 and 2 are still locked when their borders are
        // examined.
        var f = new RestaurantFixture().Start();
        var events = new List<string>();
        f.Transitions.onRestaurantEnter += d => events.Add("enter " + d.ID);
        f.Transitions.onRestaurantExit += d => events.Add("exit " + d.ID);
        var lockedBorders = f.Restaurants[1].SceneObject.GetComponentsInChildren<CrossingTrigger>();
        Assert.All(lockedBorders, t => Assert.Equal(1, t.restaurantID));
        Assert.All(f.Restaurants[2].SceneObject.GetComponentsInChildren<CrossingTrigger>(), t => Assert.Equal(2, t.restaurantID));

        Trigger(f, 0, CrossingTrigger.CrossingType.EXIT).TriggerEnter(f.Player);
        var entry = lockedBorders.Single(t => t.crossingType == CrossingTrigger.CrossingType.ENTER);
        entry.TriggerEnter(f.Player);
        Assert.Equal(new[] { "exit 0" }, events);
        Assert.Equal(0, f.Transitions.ActiveRestaurantID);
        // A refused entry leaves the player outside with restaurant 0 still active, so the same
        // trigger can succeed later without another exit.
        Assert.True(f.Transitions.playerIsOutside);
        Assert.True(f.Game.World.Log.Contains("refused"));

        f.Transitions.UnlockNextRestaurant(f.Restaurants[1].data);
        entry.TriggerEnter(f.Player);
        Assert.Equal(new[] { "exit 0", "enter 1" }, events);
        Assert.Equal(1, f.Transitions.ActiveRestaurantID);
    }

    [Fact]
    public void Crossings_before_the_restaurants_are_set_up_change_nothing()
    {
        // Restaurant 1 is unlocked in the save, so a lock cannot be the reason its triggers do
        // nothing; only the missing setup can.
        var f = new RestaurantFixture(seed: s => s.SetInt("Restaurant_R1_Unlocked", 1));
        var events = new List<string>();
        f.Transitions.onRestaurantEnter += d => events.Add("enter " + d.ID);
        f.Transitions.onRestaurantExit += d => events.Add("exit " + d.ID);
        f.Game.Step();
        Assert.False(f.Transitions.initiated);
        foreach (var t in f.Restaurants[1].SceneObject.GetComponentsInChildren<CrossingTrigger>()) t.TriggerEnter(f.Player);
        Assert.Empty(events);
        Assert.False(f.Transitions.playerIsOutside);
        f.Start();
        // Start raises the one event for the restaurant the player begins in, with nothing left
        // over from the early crossings.
        Assert.Equal(new[] { "enter 0" }, events);
    }

    [Fact]
    public void The_progression_handler_is_held_once_while_inside_and_dropped_on_leaving()
    {
        var (f, _) = Started();
        var middle = f.Restaurants[1];
        f.Restaurants[2].SceneObject.SetActive(true);
        // Reset restaurant 2 to locked so restaurant 1's goal applies.
        f.Prefs.SetInt("Restaurant_R2_Unlocked", 0);
        // With a goal of one table, the first chunk unlocked is enough to reach it.
        middle.data.tablesCountToHaveToUnlockNextRestaurant = 1;
        var shown = new List<bool>();
        middle.onTableGoalReached += shown.Add;
        Trigger(f, 0, CrossingTrigger.CrossingType.EXIT).TriggerEnter(f.Player);
        Trigger(f, 1, CrossingTrigger.CrossingType.ENTER).TriggerEnter(f.Player);
        Trigger(f, 1, CrossingTrigger.CrossingType.EXIT).TriggerEnter(f.Player);
        // This second entry is the point of the test: a handler added on each entry and not
        // removed on exit would now report twice for one unlock.
        Trigger(f, 1, CrossingTrigger.CrossingType.ENTER).TriggerEnter(f.Player);
        // Drops whatever the crossings themselves reported, so the list holds only the result of
        // the unlock that follows.
        shown.Clear();
        middle.data.chunks[0].Unlocking(false, true);
        Assert.Equal(new[] { true }, shown);

        Trigger(f, 1, CrossingTrigger.CrossingType.EXIT).TriggerEnter(f.Player);
        shown.Clear();
        // The player is outside, so a further unlock in the restaurant just left must report
        // nothing.
        middle.data.chunks[1].Unlocking(false, true);
        Assert.Empty(shown);
    }
}
