using System.Text.Json;
using KitchenLoop.Engine.Preferences;
using KitchenLoop.Game.Analytics;
using KitchenLoop.Game.Tests.Shell;

namespace KitchenLoop.Game.Tests.Missions;

/// <summary>
/// Headless games over one saved-game file in a temporary folder, so a test can quit and start again
/// on the same save. Analytics lines are kept in memory so tests can read the design events.
/// </summary>
internal sealed class SavedGame : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kl-save-" + Guid.NewGuid().ToString("N"));
    private PreferenceStore? _store;

    public SavedGame() => Directory.CreateDirectory(_dir);

    public string FilePath => Path.Combine(_dir, PreferenceStore.DefaultFileName);

    public TestGame Game { get; private set; } = null!;
    public PreferenceStore Store => _store!;

    /// <summary>Starts a game over the save (the previous run is flushed and closed first, as on quitting).</summary>
    public TestGame Start(Action<PreferenceStore>? seed = null)
    {
        _store?.Dispose();
        var game = new TestGame();
        _store = PreferenceStore.Open(FilePath, game.World.Log);
        seed?.Invoke(_store);
        game.World.RemoveSystem(game.Prefs);
        game.World.SetService(_store);
        game.World.AddSystem(_store);
        EventsBuffer.Instance.Configure(true, null);
        Game = game;
        return game;
    }

    /// <summary>The design events tracked in this run, as (name, value).</summary>
    public static List<(string name, double value)> DesignEvents() =>
        EventsBuffer.Instance.Lines
            .Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("operation").GetString() == nameof(EventsBuffer.TrackDesignEvent))
            .Select(e => (e.GetProperty("name").GetString()!, e.GetProperty("value").GetDouble()))
            .ToList();

    /// <summary>The names of the tracking calls of one operation in this run.</summary>
    public static List<string> Tracked(string operation) =>
        EventsBuffer.Instance.Lines
            .Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("operation").GetString() == operation)
            .Select(e => e.GetProperty("name").GetString()!)
            .ToList();

    public void Dispose()
    {
        _store?.Dispose();
        _store = null;
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
