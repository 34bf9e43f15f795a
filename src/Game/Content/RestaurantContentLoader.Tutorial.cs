/*
 * Reads a restaurant's optional tutorial entry and checks its names against records already read.
 * ReadRestaurant calls ReadTutorial once service, upgrades, missions and chunks are filled in;
 * Parse calls CheckTutorial after the whole list is read, because a single restaurant does not
 * know its position. Any broken rule throws and stops the load.
 */
namespace KitchenLoop.Game.Content;

/// <summary>
/// The tutorial part of restaurants.json (the first restaurant only):
/// <code>
/// "tutorial": { "restaurantUpgradeDatas": ["R1_DishPrice", ...],   // upgrade_pref_name of this restaurant
///               "lastTutoMission": "Q5_Earn" }                     // a quest of questMissionsInOrder
/// </code>
/// </summary>
public static partial class RestaurantContentLoader
{
    private static TutorialContent? ReadTutorial(JsonEntry restaurant, RestaurantContent r)
    {
        if (restaurant.OptionalChild("tutorial") is not { } e) return null;
        e.Object();
        var upgrades = new List<string>();
        // A set tolerates repeated upgrade names here; CheckRecords reports those later.
        var known = r.Upgrades.All.Select(u => u.PrefName).ToHashSet();
        foreach (var item in e.Child("restaurantUpgradeDatas").Items())
        {
            string name = item.String();
            if (!known.Contains(name)) throw item.Fail($"'{name}' is not an upgrade of this restaurant");
            if (upgrades.Contains(name)) throw item.Fail($"'{name}' is listed twice");
            upgrades.Add(name);
        }
        if (upgrades.Count == 0) throw e.Child("restaurantUpgradeDatas").Fail("must name at least one upgrade");
        string mission = e.Child("lastTutoMission").String();
        // Proves only that the chain lists the name; CheckRecords later verifies that each chain
        // name is a real quest.
        if (!r.Missions.QuestChain.Contains(mission))
            throw e.Child("lastTutoMission").Fail($"'{mission}' is not in questMissionsInOrder");
        if (r.Service.Worktops.Count < 2) throw e.Fail("needs a restaurant with two worktops (the burger and the broccoli)");
        if (r.Chunks.Count < 3) throw e.Fail("needs at least three chunks (the first three tables)");
        return new TutorialContent(upgrades, mission);
    }

    /// <summary>The tutorial teaches the first restaurant: anywhere else it would never run.</summary>
    private static void CheckTutorial(IReadOnlyList<RestaurantContent> restaurants, JsonEntry list)
    {
        // Starts at 1 because index 0 may have a tutorial. Parse builds restaurants from this list
        // in order, so index i finds the matching entry.
        for (int i = 1; i < restaurants.Count; i++)
            if (restaurants[i].Tutorial != null)
                throw list.Items().ElementAt(i).Child("tutorial").Fail("only the first restaurant has the tutorial");
    }
}
