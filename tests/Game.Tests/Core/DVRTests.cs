/*
 * Tests how tuning values travel from JSON files and command-line pairs through
 * RemoteConfigService into the static DVR values. Each test builds a configuration with Load,
 * hands it to DVR.Reset where the game's values matter, and then reads them. Later sources win
 * over earlier ones, malformed entries throw a ConfigException, and well-formed keys that DVR does
 * not know give warnings instead. Because DVR is static, a test must call Reset before it reads
 * DVR, and Dispose resets it again afterwards.
 */
using KitchenLoop.Game.Core;

namespace KitchenLoop.Game.Tests.Core;

public sealed class DVRTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every case writes its files
    /// into a directory of its own.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("kl-tuning").FullName;

    /// <summary>
    /// Resets DVR to an empty configuration, since its static values would otherwise carry over
    /// into tests that run later, then removes the directory with the files in it.
    /// </summary>
    public void Dispose()
    {
        DVR.Reset(new RemoteConfigService());
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Writes a file into this test's directory and returns its full path, which the error and
    /// warning checks look for. The method's name hides System.IO.File inside this class, hence the
    /// full name below.
    /// </summary>
    private string File(string name, string json)
    {
        var p = Path.Combine(_dir, name);
        System.IO.File.WriteAllText(p, json);
        return p;
    }

    [Fact]
    public void WithNoConfigurationTheDefaultsHold()
    {
        // A path with no file behind it is skipped rather than refused, which leaves the built-in
        // defaults.
        DVR.Reset(RemoteConfigService.Load(new[] { Path.Combine(_dir, "missing.json") }));
        Assert.True(DVR.WITHOUT_CLEANING);
        Assert.False(DVR.WITHOUT_CASHMACHINE);
        Assert.False(DVR.EASIER_LEVEL_DESIGN);
        Assert.False(DVR.LOW_COST_BALANCING);
        Assert.True(DVR.NEW_TUTORIAL);
        Assert.Equal(1.0, DVR.TABLES_PRICE_MULTIPLICATOR);
        Assert.Equal(1.0, DVR.WORKERS_HIRING_PRICE_MULTIPLICATOR);
    }

    /// <summary>
    /// Follows each key through the three layers. B_WITHOUT_CLEANING goes false, true, false, and
    /// the table multiplier goes from 2.5 to 1.25 on the command line. Keys set in one layer alone
    /// survive the others: low cost from the shipped file, 0.5 for hiring from the user file. The
    /// tutorial flag is set nowhere and keeps its default.
    /// </summary>
    [Fact]
    public void UserFileOverridesShippedFileAndCommandLineOverridesBoth()
    {
        var shipped = File("shipped.json", """{ "B_WITHOUT_CLEANING": false, "F_TABLES_PRICE_MULTIPLICATOR": 2.5, "B_LOW_COST_BALANCING": true }""");
        var user = File("tuning.json", """{ "B_WITHOUT_CLEANING": true, "F_WORKERS_HIRING_PRICE_MULTIPLICATOR": 0.5 }""");
        var config = RemoteConfigService.Load(new[] { shipped, user }, new KeyValuePair<string, string>[]
        {
            new("B_WITHOUT_CLEANING", "false"), new("F_TABLES_PRICE_MULTIPLICATOR", "1.25"),
        });
        DVR.Reset(config);
        Assert.False(DVR.WITHOUT_CLEANING);
        Assert.True(DVR.LOW_COST_BALANCING);
        Assert.Equal(1.25, DVR.TABLES_PRICE_MULTIPLICATOR);
        Assert.Equal(0.5, DVR.WORKERS_HIRING_PRICE_MULTIPLICATOR);
        Assert.True(DVR.NEW_TUTORIAL);
    }

    /// <summary>
    /// Four keys go in, two misspelled and two known, and exactly the misspelled two are reported.
    /// Load accepts them because their B_ and F_ prefixes and their values are valid.
    /// </summary>
    [Fact]
    public void KeysTheGameDoesNotReadAreReportedWithWhereTheyCameFromAndTheNearestKnownKey()
    {
        var user = File("tuning.json", """{ "B_WITHOUT_CLEANIN": false, "B_WITHOUT_CASHMACHINE": true }""");
        var config = RemoteConfigService.Load(new[] { user }, new KeyValuePair<string, string>[]
        {
            new("F_TABLES_PRICE_MULTIPLICATER", "2"), new("F_WORKERS_HIRING_PRICE_MULTIPLICATOR", "2"),
        });
        var warnings = DVR.UnknownKeyWarnings(config).ToList();
        Assert.Equal(2, warnings.Count);
        // The semicolon matters: the suggested key also contains the text B_WITHOUT_CLEANIN, so
        // without it the check could pass on the suggestion alone.
        Assert.Contains(warnings, w => w.StartsWith(user + ":", StringComparison.Ordinal) && w.Contains("B_WITHOUT_CLEANIN;") && w.Contains("did you mean B_WITHOUT_CLEANING?"));
        Assert.Contains(warnings, w => w.StartsWith("command line:", StringComparison.Ordinal) && w.Contains("did you mean F_TABLES_PRICE_MULTIPLICATOR?"));
        Assert.Empty(DVR.UnknownKeyWarnings(RemoteConfigService.Load(Array.Empty<string>(), new KeyValuePair<string, string>[] { new("B_LOW_COST_BALANCING", "true") })));
    }

    [Fact]
    public void ValuesAreReadOnceUntilTheNextReset()
    {
        var config = new RemoteConfigService();
        DVR.Reset(config);
        // Added after Reset but before the first read of the value. DVR still answers false, so it
        // takes its values at Reset and not on first use, while the configuration itself already
        // answers true.
        config.AddText("B_WITHOUT_CASHMACHINE", "true");
        Assert.False(DVR.WITHOUT_CASHMACHINE);
        Assert.True(config.GetBool("B_WITHOUT_CASHMACHINE", false));
    }

    /// <summary>
    /// A B_ entry must be a boolean, so the number 1 is refused, and an F_ entry must be a finite
    /// number: 1e999 is beyond the range of a double. A key without a known prefix is refused too.
    /// In the last two rows the document as a whole is bad, so the expected text is a phrase of the
    /// message instead of a key.
    /// </summary>
    [Theory]
    [InlineData("""{ "B_WITHOUT_CLEANING": "maybe" }""", "B_WITHOUT_CLEANING")]
    [InlineData("""{ "B_WITHOUT_CLEANING": 1 }""", "B_WITHOUT_CLEANING")]
    [InlineData("""{ "F_TABLES_PRICE_MULTIPLICATOR": "abc" }""", "F_TABLES_PRICE_MULTIPLICATOR")]
    [InlineData("""{ "F_TABLES_PRICE_MULTIPLICATOR": "NaN" }""", "F_TABLES_PRICE_MULTIPLICATOR")]
    [InlineData("""{ "F_TABLES_PRICE_MULTIPLICATOR": 1e999 }""", "F_TABLES_PRICE_MULTIPLICATOR")]
    [InlineData("""{ "WITHOUT_CLEANING": true }""", "WITHOUT_CLEANING")]
    [InlineData("""{ "B_WITHOUT_CLEANING": tru """, "not valid JSON")]
    [InlineData("""[ true ]""", "one JSON object")]
    public void BadFileEntriesAreRefusedNamingFileAndEntry(string json, string entry)
    {
        var path = File("tuning.json", json);
        var e = Assert.Throws<ConfigException>(() => RemoteConfigService.Load(new[] { path }));
        Assert.Contains(path, e.Message);
        Assert.Contains(entry, e.Message);
    }

    /// <summary>
    /// The same rules for text values. "1,5" must be refused and not read as 15 or, under some
    /// cultures, as one and a half.
    /// </summary>
    [Theory]
    [InlineData("B_WITHOUT_CLEANING", "maybe")]
    [InlineData("F_TABLES_PRICE_MULTIPLICATOR", "abc")]
    [InlineData("F_TABLES_PRICE_MULTIPLICATOR", "NaN")]
    [InlineData("F_TABLES_PRICE_MULTIPLICATOR", "Infinity")]
    [InlineData("F_TABLES_PRICE_MULTIPLICATOR", "1,5")]
    [InlineData("X_WITHOUT_CLEANING", "true")]
    public void BadCommandLineValuesAreRefusedNamingTheEntry(string key, string value)
    {
        var e = Assert.Throws<ConfigException>(() =>
            RemoteConfigService.Load(Array.Empty<string>(), new[] { new KeyValuePair<string, string>(key, value) }));
        Assert.Contains("command line", e.Message);
        Assert.Contains(key, e.Message);
    }

    [Fact]
    public void ShippedTuningFileIsValid()
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, "Data", "tuning.json");
        Assert.True(System.IO.File.Exists(shipped), shipped);
        // Load throws on a bad entry, so returning normally is the whole check.
        RemoteConfigService.Load(new[] { shipped });
    }
}
