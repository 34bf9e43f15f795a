/*
 * Checks the dishwashing part of the restaurant document at three levels: the shipped data as it
 * stands, the same data with one entry broken, and the same data with the whole part removed. The
 * broken and removed cases start from the shipped text, change it through
 * RestaurantContentTests.Apply and hand the result to RestaurantContentLoader.Parse. Their paths
 * point into the shipped document by index, so reordering its restaurants, sinks or piles means
 * revisiting these tests.
 */
using KitchenLoop.Game.Content;
using KitchenLoop.Game.Tests.Content;

namespace KitchenLoop.Game.Tests.Dishwashing;

/// <summary>The sinks and piles of restaurants.json: the shipped ones, and broken ones refused naming the entry.</summary>
public class DishwashingContentTests
{
    [Fact]
    public void Every_shipped_restaurant_has_sinks_for_the_player_one_for_dishwashers_and_the_piles_of_each_kind()
    {
        var set = RestaurantContentLoader.Load(RestaurantContentTests.ShippedPath);
        // Restaurants that do not serve are skipped; the rules below hold just for those with a
        // service.
        foreach (var r in set.Restaurants.Where(r => r.Service.Serves))
        {
            var d = r.Dishwashing;
            Assert.NotNull(d);
            Assert.True(d!.Areas.Count(a => !a.Dishwasher) >= 2, r.PrefName);
            Assert.True(d.DishwasherAreas.Any(), r.PrefName);
            // The sequences are compared in order: the piles must list the same kinds as the
            // service, in the same order.
            Assert.Equal(r.Service.Containers.Select(c => c.Name), d.Piles.Select(p => p.Container));
        }
    }

    /// <summary>
    /// Each row holds a label, the entry the error must name, and the edit. The entry named need
    /// not be the field edited: turning areas[0].facing to 180 is reported at areas[0].position,
    /// because the stand in front of the sink is what fails.
    /// </summary>
    public static TheoryData<string, string, string> BrokenDocuments() => new()
    {
        { "a sink on a worktop", "restaurants[0].dishwashing.areas[0]", "set:restaurants[0].dishwashing.areas[0].position=[-5.1,9.5]" },
        { "a sink in the hall", "restaurants[0].dishwashing.areas[1]", "set:restaurants[0].dishwashing.areas[1].position=[0,-5]" },
        { "a sink facing the wall", "restaurants[0].dishwashing.areas[0].position", "set:restaurants[0].dishwashing.areas[0].facing=180" },
        { "a slanted sink", "restaurants[0].dishwashing.areas[0].facing", "set:restaurants[0].dishwashing.areas[0].facing=45" },
        { "no sink for the player", "restaurants[0].dishwashing.areas",
            "set:restaurants[0].dishwashing.areas=[{\"position\":[9.5,6.6],\"facing\":90,\"dishwasher\":true}]" },
        { "piles of a kind not served", "restaurants[0].dishwashing.piles[0].container", "set:restaurants[0].dishwashing.piles[0].container=\"PizzaPlate\"" },
        { "a kind without piles", "restaurants[1].dishwashing.piles", "set:restaurants[1].dishwashing.piles=[{\"container\":\"PizzaPlate\",\"dirty\":[4.3,5.2],\"clean\":[5.1,5.2]}]" },
        { "piles out of order", "restaurants[1].dishwashing.piles[0].container", "set:restaurants[1].dishwashing.piles[0].container=\"JuiceGlass\"" },
        { "a pile in the hall", "restaurants[0].dishwashing.piles[0].dirty", "set:restaurants[0].dishwashing.piles[0].dirty=[0,-5]" },
        { "both piles on one spot", "restaurants[0].dishwashing.piles[0].clean", "set:restaurants[0].dishwashing.piles[0].clean=[4.6,5.3]" },
        { "a pile up in the air", "restaurants[0].dishwashing.piles[0].height", "set:restaurants[0].dishwashing.piles[0].height=7" },
    };

    [Theory]
    [MemberData(nameof(BrokenDocuments))]
    public void Broken_sinks_and_piles_are_refused_naming_the_entry(string why, string entry, string change)
    {
        // The edit is made on the text in memory, so the shipped file stays as it is for the other
        // rows.
        string json = RestaurantContentTests.Apply(File.ReadAllText(RestaurantContentTests.ShippedPath), change);

        var e = Assert.Throws<ContentException>(() => RestaurantContentLoader.Parse(json, "restaurants.json"));

        // A plain True with a message puts the row's label and the loader's own message in the
        // failure.
        Assert.True(entry == e.Entry, $"{why}: expected entry {entry}, got {e.Entry} ({e.Message})");
        Assert.StartsWith("restaurants.json", e.Message);
    }

    [Fact]
    public void A_restaurant_left_without_sinks_loads_and_builds_without_them()
    {
        string json = RestaurantContentTests.Apply(File.ReadAllText(RestaurantContentTests.ShippedPath), "remove:restaurants[2].dishwashing");
        var set = RestaurantContentLoader.Parse(json, "restaurants.json");
        Assert.Null(set.Restaurants[2].Dishwashing);
        // The neighbour keeps its sinks, so the removal touched just the one restaurant.
        Assert.NotNull(set.Restaurants[1].Dishwashing);
    }
}
