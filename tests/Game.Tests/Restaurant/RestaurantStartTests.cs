/*
 * Covers how the restaurants come up from a save and how their state moves on from there. Most
 * tests build a RestaurantFixture with seeded preferences, run it until the transition manager
 * reports initiated, and then read the restaurants, the preferences or the events raised. Seeds
 * and build changes go in through the constructor because start-up reads them, and handlers for
 * start-up events must be attached before Start. The goal tests share GoalFixture, which adds
 * terrace chunks and a table goal to three restaurants.
 */
using KitchenLoop.Engine.Preferences;
using KitchenLoop.Game.Analytics;
using KitchenLoop.Game.Core;
using KitchenLoop.Game.Restaurant;

namespace KitchenLoop.Game.Tests.Restaurant;

/// <summary>Start-up order, unlock state, the table goal and the saved active restaurant.</summary>
public class RestaurantStartTests
{
    [Fact]
    public void Start_waits_then_initialises_every_restaurant_in_order_leaving_locked_ones_without_their_parts()
    {
        var f = new RestaurantFixture(seed: s => s.SetInt("Restaurant_R2_Unlocked", 1));
        // Attached before the first frame, since the first restaurant is entered during start-up.
        var entered = new List<int>();
        f.Transitions.onRestaurantEnter += d => entered.Add(d.ID);

        f.Game.Step(6); // 0.1 s: nothing is initialised yet
        Assert.False(f.Transitions.initiated);
        Assert.All(f.Restaurants, r => Assert.Empty(r.data.chunks));
        f.Start();

        Assert.Equal(new[] { 0, 1, 2 }, f.Restaurants.Select(r => r.data.ID));
        Assert.All(f.Restaurants, r => Assert.Equal(3, r.data.chunks.Length));
        // Restaurant 0 is forced open and writes its key; 1 is locked; 2 was saved open.
        Assert.Equal(1, f.Prefs.GetInt("Restaurant_R0_Unlocked", -1));
        // The fallback is 0 here, so a missing key and a stored 0 both count as locked.
        Assert.Equal(0, f.Prefs.GetInt("Restaurant_R1_Unlocked", 0));
        Assert.Equal(new[] { true, false, true }, f.Restaurants.Select(r => r.SubPartsInitialised));
        Assert.Empty(f.Restaurants[1].data.crossingTriggers);
        Assert.Null(f.Restaurants[1].data.missionManager);
        // The two are the entry and the exit border that the fixture builds for each restaurant.
        Assert.Equal(2, f.Restaurants[2].data.crossingTriggers.Length);
        Assert.All(f.Restaurants[2].data.crossingTriggers, t => Assert.Equal(2, t.restaurantID));
        Assert.NotNull(f.Restaurants[0].data.missionManager);
        // Chunks are set up even in the locked restaurant.
        Assert.All(f.Restaurants[1].data.chunks, c => Assert.Equal(1000, c.priceRemaining));
        // Restaurant 2 is open too, yet its object is off: this one follows the active restaurant,
        // not the unlock state.
        Assert.Equal(new[] { true, false, false }, f.Restaurants.Select(r => r.playerBlocus!.ActiveSelf));

        Assert.Equal(new[] { 0 }, entered);
        // Reading with -1 as the fallback proves that 0 was really written, not merely assumed.
        Assert.Equal(0, f.Prefs.GetInt(RestaurantTransitionManager.ActiveRestaurantKey, -1));
        Assert.True(f.Game.World.Log.Contains("Enter Restaurant Restaurant 0"));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Kitchen_walls_follow_the_easier_layout_flag_before_any_restaurant_starts(bool easier, bool shown)
    {
        var tuning = new RemoteConfigService();
        tuning.AddText("B_EASIER_LEVEL_DESIGN", easier ? "true" : "false");
        var f = new RestaurantFixture(tuning: tuning);
        // One frame is enough for the walls, while initiated is still false: the flag is applied
        // ahead of the restaurants' own start-up.
        f.Game.Step();
        Assert.False(f.Transitions.initiated);
        Assert.All(f.Restaurants, r => Assert.Equal(shown, r.kitchenWalls[0].ActiveSelf));
    }

    [Fact]
    public void Unlocking_the_next_restaurant_tracks_it_and_starts_its_parts_once()
    {
        var f = new RestaurantFixture().Start();
        EventsBuffer.Instance.Configure(true, null);
        f.Transitions.UnlockNextRestaurant(f.Restaurants[1].data);
        // The repeated call must neither log a second unlock event nor move on to restaurant 2,
        // because the record passed in names the target.
        f.Transitions.UnlockNextRestaurant(f.Restaurants[1].data);
        Assert.True(f.Restaurants[1].Unlocked);
        Assert.True(f.Restaurants[1].SubPartsInitialised);
        Assert.Single(EventsBuffer.Instance.Lines, l => l.Contains("Progression:Restaurant:Rest1_Unlock", StringComparison.Ordinal));
        Assert.False(f.Restaurants[2].Unlocked);
    }

    [Fact]
    public void Unlocking_takes_the_restaurant_behind_the_paid_door_whichever_one_is_active()
    {
        // The player stands in restaurant 0 while the door of restaurant 1 (to restaurant 2) gets paid.
        var f = new RestaurantFixture(seed: s => s.SetInt("Restaurant_R1_Unlocked", 1)).Start();
        Assert.Equal(0, f.Transitions.ActiveRestaurantID);
        // If the target were worked out from the active restaurant 0, it would be restaurant 1,
        // which is open already, and restaurant 2 would stay locked.
        f.Transitions.UnlockNextRestaurant(f.Restaurants[2].data);
        Assert.True(f.Restaurants[2].Unlocked);
        Assert.True(f.Restaurants[2].SubPartsInitialised);

        // A record that is not in play unlocks nothing.
        var stranger = new RestaurantData { name = "Elsewhere", restaurant_pref_name = "RX" };
        f.Transitions.UnlockNextRestaurant(stranger);
        Assert.Equal(0, f.Prefs.GetInt("Restaurant_RX_Unlocked"));
        Assert.True(f.Game.World.Log.Contains("not a restaurant in play"));
    }

    [Fact]
    public void Queries_over_the_restaurant_set()
    {
        var f = new RestaurantFixture().Start();
        var t = f.Transitions;
        var d = f.Restaurants.Select(r => r.data).ToArray();
        // Only restaurant 0 is open in an unseeded game, so it is the last unlocked and restaurant
        // 1 is the next to unlock.
        Assert.Same(d[0], t.GetLastRestaurantDataUnlocked());
        Assert.True(t.GetNextRestaurantDataToUnlock(out var next));
        Assert.Same(d[1], next);
        // Past either end the query returns false, and the out value is null rather than the
        // nearest restaurant.
        Assert.False(t.TryGetNextRestaurant(d[2], out var none));
        Assert.Null(none);
        Assert.True(t.TryGetNextRestaurant(d[0], out var after));
        Assert.Same(d[1], after);
        Assert.False(t.TryGetPreviousRestaurant(d[0], out _));
        Assert.True(t.TryGetPreviousRestaurant(d[2], out var before));
        Assert.Same(d[1], before);
        Assert.True(t.IsItFirst(f.Restaurants[0]) && t.IsItLast(d[2]) && !t.IsItLast(f.Restaurants[1]));

        f.Restaurants[1].UnlockRestaurant();
        f.Restaurants[2].UnlockRestaurant();
        Assert.Same(d[2], t.GetLastRestaurantDataUnlocked());
        // With all three open there is nothing left to unlock, which is reported as false with
        // null and not as an exception.
        Assert.False(t.GetNextRestaurantDataToUnlock(out var nothing));
        Assert.Null(nothing);
    }

    // ---- the table goal ----

    private static RestaurantFixture GoalFixture(int goal, int chunks, int terraceChunks)
    {
        // The terrace chunks are added in the build hook, before the first frame, because a
        // restaurant gathers its chunks during start-up. Their IDs begin at 100 to stay clear of
        // the ordinary ones, and the goal test relies on the ordinary chunks holding the first
        // places in data.chunks.
        var f = new RestaurantFixture(restaurants: 3, chunksEach: chunks, build: fx =>
        {
            foreach (var r in fx.Restaurants)
            {
                r.data.tablesCountToHaveToUnlockNextRestaurant = goal;
                for (int i = 0; i < terraceChunks; i++) fx.AddChunk(r, 100 + i).onTerrace = true;
            }
        });
        return f.Start();
    }

    [Fact]
    public void The_goal_counts_bought_chunks_outside_the_terrace_and_shows_the_door_point_in_a_middle_restaurant()
    {
        var f = GoalFixture(goal: 3, chunks: 4, terraceChunks: 2);
        var middle = f.Restaurants[1];
        middle.UnlockRestaurant();
        int completed = 0;
        var shown = new List<bool>();
        middle.ProgressionCompleted += () => completed++;
        middle.onTableGoalReached += shown.Add;
        // Walk over into restaurant 1.
        f.Restaurants[0].data.crossingTriggers.Single(c => c.crossingType == CrossingTrigger.CrossingType.EXIT).TriggerEnter(f.Player);
        // The triggers are called directly, without physics: first out of restaurant 0, then into
        // restaurant 1. Entering reports the goal state at once, here false because nothing has
        // been bought.
        middle.data.crossingTriggers.Single(c => c.crossingType == CrossingTrigger.CrossingType.ENTER).TriggerEnter(f.Player);
        Assert.Equal(new[] { false }, shown);

        var chunks = middle.data.chunks;
        // Both terrace chunks and two ordinary ones make four purchases, but the count towards the
        // goal of 3 is only 2, so nothing completes yet.
        foreach (var terrace in chunks.Where(c => c.onTerrace)) terrace.Unlocking(false, true);
        chunks[0].Unlocking(false, true);
        chunks[1].Unlocking(false, true);
        Assert.Equal(0, completed);
        // The third ordinary chunk reaches the goal and reports true to the door point.
        chunks[2].Unlocking(false, true);
        Assert.Equal(1, completed);
        Assert.Equal(new[] { false, true }, shown);
        chunks[3].Unlocking(false, true);
        // A purchase beyond the goal raises ProgressionCompleted again, so its handlers must cope
        // with being called more than once.
        Assert.Equal(2, completed);

        // Once the next restaurant is open the goal is over.
        f.Restaurants[2].UnlockRestaurant();
        // Locking and buying the fourth chunk again gives a fresh purchase with the count back at
        // 4 of 3. That would raise the event a third time if restaurant 2 were still locked.
        chunks[3].Lock();
        chunks[3].Unlocking(false, true);
        Assert.Equal(2, completed);
    }

    [Fact]
    public void The_goal_never_completes_in_the_first_or_the_last_restaurant()
    {
        // A goal of 1 would be met by the first purchase, and both chunks of restaurants 0 and 2
        // are bought below.
        var f = GoalFixture(goal: 1, chunks: 2, terraceChunks: 0);
        f.Restaurants[1].UnlockRestaurant();
        f.Restaurants[2].UnlockRestaurant();
        int completed = 0, shown = 0;
        foreach (var r in f.Restaurants)
        {
            r.ProgressionCompleted += () => completed++;
            r.onTableGoalReached += _ => shown++;
        }
        foreach (var c in f.Restaurants[0].data.chunks.Concat(f.Restaurants[2].data.chunks)) c.Unlocking(false, true);
        Assert.Equal(0, completed);
        Assert.Equal(0, shown);
    }

    [Fact]
    public void A_restaurant_entered_with_its_goal_met_shows_the_door_point_on_entry()
    {
        var f = new RestaurantFixture(seed: s =>
        {
            s.SetInt("Restaurant_R1_Unlocked", 1);
            s.SetInt(RestaurantTransitionManager.ActiveRestaurantKey, 1);
            // A remaining price of 0 is how a bought chunk looks in the save, so the three default
            // chunks meet the goal of 3 before anything happens in play.
            for (int i = 0; i < 3; i++) s.SetInt("R1_Chunk_" + i + "_Money_Remaining", 0);
        }, build: fx => fx.Restaurants[1].data.tablesCountToHaveToUnlockNextRestaurant = 3);
        var shown = new List<bool>();
        // Attached before Start, because the saved active restaurant is entered during start-up
        // and the report comes with that entry.
        f.Restaurants[1].onTableGoalReached += shown.Add;
        f.Start();
        Assert.Equal(1, f.Transitions.ActiveRestaurantID);
        Assert.Equal(new[] { true }, shown);
    }

    // ---- the saved active restaurant ----

    [Fact]
    public void A_stored_active_restaurant_past_the_set_reads_as_the_last_and_is_written_back()
    {
        // A real save names only a restaurant the player could walk into, so the last one is unlocked.
        var f = new RestaurantFixture(seed: s => { s.SetInt(RestaurantTransitionManager.ActiveRestaurantKey, 7); s.SetInt(RestaurantManager.UnlockedKey("R2"), 1); }).Start();
        // The IDs run from 0 to 2, so the stored 7 is brought down to 2, and the corrected value
        // replaces it in the save.
        Assert.Equal(2, f.Transitions.ActiveRestaurantID);
        Assert.Equal(2, f.Prefs.GetInt(RestaurantTransitionManager.ActiveRestaurantKey, -1));
    }

    [Fact]
    public void Reading_the_active_restaurant_before_the_set_is_in_play_keeps_the_saved_value()
    {
        var f = new RestaurantFixture(seed: s => { s.SetInt(RestaurantTransitionManager.ActiveRestaurantKey, 2); s.SetInt(RestaurantManager.UnlockedKey("R2"), 1); });
        // Before the first frame the set in play is still empty.
        Assert.Equal(0, f.Transitions.ActiveRestaurantID);
        Assert.Equal(2, f.Prefs.GetInt(RestaurantTransitionManager.ActiveRestaurantKey, -1));
        f.Game.Step();
        // One frame puts the set in play, well before start-up has finished, and the saved value
        // counts from then on.
        Assert.Equal(2, f.Transitions.ActiveRestaurantID);
        f.Start();
        Assert.Equal(2, f.Transitions.ActiveRestaurantID);
        Assert.Equal(2, f.Prefs.GetInt(RestaurantTransitionManager.ActiveRestaurantKey, -1));
    }

    [Fact]
    public void An_empty_restaurant_set_starts_without_touching_the_saved_active_restaurant()
    {
        // Start still completes with no restaurants. The ID falls back to 0 and the saved 1
        // survives, whereas asking for the restaurant itself throws because there is none to
        // return.
        var f = new RestaurantFixture(restaurants: 0, seed: s => s.SetInt(RestaurantTransitionManager.ActiveRestaurantKey, 1)).Start();
        Assert.Equal(0, f.Transitions.ActiveRestaurantID);
        Assert.Equal(1, f.Prefs.GetInt(RestaurantTransitionManager.ActiveRestaurantKey, -1));
        Assert.Throws<InvalidOperationException>(() => f.Transitions.ActiveRestaurant);
    }
}
