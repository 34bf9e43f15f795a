/*
 * Checks the pontoon part of the restaurant content: the shipped data has one, on the first
 * restaurant, and broken variants are refused with a message naming the entry. The variants are
 * made by editing the parsed shipped document in memory and passing its text back through
 * RestaurantContentLoader.Parse.
 */
using System.Text.Json.Nodes;
using KitchenLoop.Game.Content;

namespace KitchenLoop.Game.Tests.Content;

public class PontoonContentTests
{
    [Fact]
    public void TheFirstRestaurantHasTheGamesOnePontoonTiedToItsLastQuest()
    {
        var set = RestaurantContentLoader.Load(RestaurantContentTests.ShippedPath);
        var p = set.Restaurants[0].Pontoon;
        Assert.NotNull(p);
        Assert.Equal("Q7_Pontoon", p!.Mission);
        // The pontoon's mission must be the end of the quest chain, so appending a quest to the
        // first restaurant means moving the pontoon to it.
        Assert.Equal(p.Mission, set.Restaurants[0].Missions.QuestChain[^1]);
        Assert.All(set.Restaurants.Skip(1), r => Assert.Null(r.Pontoon));
    }

    public static TheoryData<string, string, Action<JsonNode>> Broken => new()
    {
        { "a mission off the chain", "restaurants[0].pontoon.mission", d => d["restaurants"]![0]!["pontoon"]!["mission"] = "Q99" },
        { "a gate into the kitchen", "restaurants[0].pontoon.gate", d => d["restaurants"]![0]!["pontoon"]!["gate"]!["z"] = 6 },
        { "a gate past the corner", "restaurants[0].pontoon.gate", d => d["restaurants"]![0]!["pontoon"]!["gate"]!["z"] = -9.8 },
        { "the only pontoon where the left door is: left wall", "restaurants[1].pontoon", d =>
            {
                // The first restaurant's pontoon is removed beforehand; otherwise the rule against
                // a second pontoon could refuse the document and the left wall rule would go
                // untested.
                d["restaurants"]![0]!.AsObject().Remove("pontoon");
                d["restaurants"]![1]!["pontoon"] = Pontoon(d, "Q1_UnlockTwo");
            } },
        { "a second pontoon: already", "restaurants[1].pontoon", d => d["restaurants"]![1]!["pontoon"] = Pontoon(d, "Q1_UnlockTwo") },
    };

    /// <summary>
    /// In a raw string opened with two dollar signs, single braces are plain JSON and double braces
    /// insert the mission.
    /// </summary>
    private static JsonNode Pontoon(JsonNode doc, string mission) =>
        JsonNode.Parse($$"""{ "pontonID": 2, "gate": { "z": -3, "width": 1.8 }, "mission": "{{mission}}" }""")!;

    [Theory]
    [MemberData(nameof(Broken))]
    public void BadPontoonsStopTheStartNamingTheEntry(string why, string entry, Action<JsonNode> change)
    {
        var doc = JsonNode.Parse(File.ReadAllText(RestaurantContentTests.ShippedPath), documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        change(doc);
        var e = Assert.Throws<ContentException>(() => RestaurantContentLoader.Parse(doc.ToJsonString(), "restaurants.json"));
        // A case name without a colon and space checks the entry alone; "a second pontoon:
        // already" also needs "already" in the message.
        Assert.Contains(entry, e.Message);
        // The part after the colon in the case's name is what the message says.
        if (why.IndexOf(": ", StringComparison.Ordinal) is var at and >= 0) Assert.Contains(why[(at + 2)..], e.Message);
    }
}
