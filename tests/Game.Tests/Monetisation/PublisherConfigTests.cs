/*
 * Checks how publisher settings are read: the file at the default path loads with its expected
 * values, and a bad entry or a missing file raises a StartupException whose message points at the
 * mistake. Load takes a path, while Parse takes the text itself plus a name that it only has to
 * quote back in the error.
 */
using KitchenLoop.Game.Boot;
using Orv;

namespace KitchenLoop.Game.Tests.Monetisation;

public sealed class PublisherConfigTests
{
    [Fact]
    public void TheShippedSettingsLoad()
    {
        var config = PublisherConfig.Load(PublisherConfig.DefaultPath);
        Assert.Equal("desktop", config.Channel);
        Assert.Equal("90", config.Values["jg"]);
        Assert.Equal("90", config.Values["sc"]);
        Assert.Equal("0", config.Values["hbsh"]);
        Assert.False(config.Allowed["exit_game"]);
        Assert.False(config.ShowPlaceholders);
    }

    /// <summary>
    /// Nested entries are named by a dotted path, so the misspelt "alowed" is reported as
    /// placements.exit_game.alowed. Numbers must come as strings, and the lower bound depends on
    /// the key: jg refuses "0" while the shipped hbsh holds it. Text cut off midway has no entry to
    /// blame and is reported as (file).
    /// </summary>
    [Theory]
    [InlineData("""{ "channel": "desktop", "token": "x" }""", "token")]
    [InlineData("""{ "appId": "a" }""", "channel")]
    [InlineData("""{ "channel": "  " }""", "channel")]
    [InlineData("""{ "channel": 7 }""", "channel")]
    [InlineData("""{ "channel": "desktop", "config": { "jg": "soon" } }""", "config.jg")]
    [InlineData("""{ "channel": "desktop", "config": { "jg": "0" } }""", "config.jg")]
    [InlineData("""{ "channel": "desktop", "config": { "sc": 90 } }""", "config.sc")]
    [InlineData("""{ "channel": "desktop", "config": { "sc": "-5" } }""", "config.sc")]
    [InlineData("""{ "channel": "desktop", "lsn": false }""", "lsn")]
    [InlineData("""{ "channel": "desktop", "placements": [] }""", "placements")]
    [InlineData("""{ "channel": "desktop", "placements": { "exit_game": false } }""", "placements.exit_game")]
    [InlineData("""{ "channel": "desktop", "placements": { "exit_game": { "allowed": "no" } } }""", "placements.exit_game.allowed")]
    [InlineData("""{ "channel": "desktop", "placements": { "exit_game": { "alowed": false } } }""", "placements.exit_game.alowed")]
    [InlineData("""{ "channel": "desktop", "showPlaceholders": 1 }""", "showPlaceholders")]
    [InlineData("""{ "channel": "desktop", """, "(file)")]
    public void ABadEntryIsRejectedNamingTheFileAndTheEntry(string json, string entry)
    {
        var e = Assert.Throws<StartupException>(() => PublisherConfig.Parse(json, "publisher.json"));
        // The closing quote is part of the match, so blaming the parent "placements" instead of
        // "placements.exit_game" would fail.
        Assert.StartsWith("publisher.json: entry '" + entry + "'", e.Message);
    }

    [Fact]
    public void AMissingFileIsReportedWithItsPath()
    {
        // The fresh GUID names a folder that does not exist, so Load meets a missing folder as
        // well as a missing file.
        var path = Path.Combine(Path.GetTempPath(), "kl-none-" + Guid.NewGuid().ToString("N"), "publisher.json");
        var e = Assert.Throws<StartupException>(() => PublisherConfig.Load(path));
        Assert.Contains(path, e.Message);
    }
}
