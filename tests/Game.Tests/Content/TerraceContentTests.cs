/*
 * Checks the terrace part of the restaurant content, first as shipped and then with one thing
 * broken at a time. The first test loads the shipped file and inspects the result. The theory
 * takes the same file as text, lets RestaurantContentTests.Apply make one edit from the table, and
 * expects Parse to throw a ContentException that points at the offending entry. The rows rely on
 * ids and positions in the shipped file, so a change to that content can alter which rule a row
 * breaks.
 */
using KitchenLoop.Game.Content;

namespace KitchenLoop.Game.Tests.Content;

public class TerraceContentTests
{
    /// <summary>
    /// Reads the file again at each use, so an edit made for one row cannot reach the next.
    /// </summary>
    private static string Shipped => File.ReadAllText(RestaurantContentTests.ShippedPath);

    [Fact]
    public void TheFirstRestaurantHasATerraceOfTablesThatCountForNothing()
    {
        var set = RestaurantContentLoader.Load(RestaurantContentTests.ShippedPath);
        var t = set.Restaurants[0].Terrace!;
        Assert.NotNull(t);
        Assert.Equal(300, t.UnlockDuration);
        Assert.True(t.Chunks.Count >= 2);
        Assert.All(t.Chunks, c => Assert.True(c.Terrace && c.Kind == ChunkKind.TABLE));
        // The reverse rule: a terrace chunk belongs in the terrace's own list, so no restaurant's
        // hall list may hold one.
        Assert.All(set.Restaurants, r => Assert.DoesNotContain(r.Chunks, c => c.Terrace));
    }

    /// <summary>A shipped document with one change to the terrace; each must be refused, naming the entry.</summary>
    public static TheoryData<string, string, string> BrokenTerraces() => new()
    {
        { "a hall chunk marked terrace", "restaurants[1].chunks[4].terrace", "set:restaurants[1].chunks[4].terrace=true" },
        { "a gate off the deck", "restaurants[0].terrace.door", "set:restaurants[0].terrace.door={\"x\": -6, \"width\": 1.6}" },
        { "a deck over the entrance", "restaurants[0].terrace", "set:restaurants[0].terrace.from=-1" },
        { "a deck past the wall", "restaurants[0].terrace", "set:restaurants[0].terrace.to=14" },
        { "a deck too shallow", "restaurants[0].terrace.depth", "set:restaurants[0].terrace.depth=0.5" },
        { "no tables", "restaurants[0].terrace.chunks", "set:restaurants[0].terrace.chunks=[]" },
        { "a priced terrace chunk", "restaurants[0].terrace.chunks[1]", "set:restaurants[0].terrace.chunks[1].price=100" },
        { "a decor chunk", "restaurants[0].terrace.chunks[0].type", "set:restaurants[0].terrace.chunks[0].type=\"SIMPLE\"" },
        { "an id of the hall", "restaurants[0].terrace.chunks[2].id", "set:restaurants[0].terrace.chunks[2].id=4" },
        { "two tables with one id", "restaurants[0].terrace.chunks[2].id", "set:restaurants[0].terrace.chunks[2].id=20" },
        { "a table in the street", "restaurants[0].terrace.chunks[0].table", "set:restaurants[0].terrace.chunks[0].position=[4, -17]" },
        { "a table in the doorway", "restaurants[0].terrace.chunks[2].table", "set:restaurants[0].terrace.chunks[2].position=[5.8, -11]" },
        { "a zero opening", "restaurants[0].terrace.unlockDuration", "set:restaurants[0].terrace.unlockDuration=0" },
        { "a tree on the deck", "restaurants[0].environment[1]", "set:restaurants[0].environment[1].position=[6, -13]" },
        { "a cash machine by the gate", "restaurants[0].cashMachine.position", "set:restaurants[0].cashMachine.position=[4, -8.8]" },
    };

    /// <summary>
    /// The entry expected is the one the loader blames, which need not be the path edited: moving
    /// chunks[0].position into the street is reported as chunks[0].table, and a changed
    /// terrace.from as the terrace itself.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenTerraces))]
    public void ABrokenTerraceIsRefusedNamingTheEntry(string why, string entry, string change)
    {
        var e = Assert.Throws<ContentException>(() => RestaurantContentLoader.Parse(RestaurantContentTests.Apply(Shipped, change), "restaurants.json"));
        // Compared through Assert.True so that a failing row prints its reason and the loader's
        // own message.
        Assert.True(entry == e.Entry, $"{why}: expected entry {entry}, got {e.Entry} ({e.Message})");
        Assert.StartsWith("restaurants.json", e.Message);
    }
}
