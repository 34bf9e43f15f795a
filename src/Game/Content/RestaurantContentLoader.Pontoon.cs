namespace KitchenLoop.Game.Content;

/// <summary>
/// The pontoon part of restaurants.json: one restaurant of the set may have a pontoon outside its left wall,
/// which is then a wall with no door (the first restaurant's).
/// <code>
/// "pontoon": { "pontonID": 1, "gate": { "z": -3.25, "width": 1.8 },   // the gate in the left wall
///              "mission": "Q7_Pontoon" }                              // a quest of questMissionsInOrder
/// </code>
/// </summary>
public static partial class RestaurantContentLoader
{
    private static PontoonContent? ReadPontoon(JsonEntry restaurant, RestaurantContent r)
    {
        if (restaurant.OptionalChild("pontoon") is not { } e) return null;
        e.Object();
        var gate = ReadOpening(e.Child("gate"), "z");
        float halfD = r.Size.Y / 2;
        if (gate.Center - gate.Width / 2 < -halfD + 0.5f || gate.Center + gate.Width / 2 > r.KitchenWallZ - 0.5f)
            throw e.Child("gate").Fail($"must open onto the service hall: between z {(-halfD + 0.5f):0.##} and {(r.KitchenWallZ - 0.5f):0.##}");
        string mission = e.Child("mission").String();
        if (!r.Missions.QuestChain.Contains(mission))
            throw e.Child("mission").Fail($"'{mission}' is not in questMissionsInOrder");
        return new PontoonContent(e.Child("pontonID").Int(0), gate, mission);
    }

    /// <summary>One pontoon in the game (its save keys are the game's, not the restaurant's), outside a wall without a door.</summary>
    private static void CheckPontoons(IReadOnlyList<RestaurantContent> restaurants, JsonEntry list)
    {
        int? first = null;
        for (int i = 0; i < restaurants.Count; i++)
        {
            if (restaurants[i].Pontoon == null) continue;
            var entry = list.Items().ElementAt(i).Child("pontoon");
            if (first != null) throw entry.Fail($"restaurant {first} has the game's one pontoon already");
            if (i > 0) throw entry.Fail("goes outside the left wall, which only the first restaurant has without a door");
            first = i;
        }
    }
}
