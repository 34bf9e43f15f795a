using System.Text;
using KitchenLoop.Engine.Audio;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Diagnostics;
using KitchenLoop.Engine.Physics;
using KitchenLoop.Engine.Preferences;
using KitchenLoop.Engine.Time;
using KitchenLoop.Engine.UI;
using KitchenLoop.Game.Analytics;
using KitchenLoop.Game.Content;
using KitchenLoop.Game.Core;
using KitchenLoop.Game.Monetisation;
using KitchenLoop.Game.Scenes;
using Orv;

namespace KitchenLoop.Game.Boot;

/// <summary>
/// The composition root: builds a world with every service the game needs (log, saved game, tuning,
/// publisher stand-in, analytics, UI, audio), registers the loading and game scenes and opens the loading
/// scene. Both hosts create the game through here.
/// </summary>
public sealed class GameApp : IDisposable
{
    public const string SaveFileName = "save.db";
    public const string LogFileName = "kitchenloop.log";

    private readonly PreferenceStore _prefs;
    private bool _shutDown;

    private GameApp(World world, GameOptions options, string dataDir, PreferenceStore prefs)
    {
        World = world;
        Options = options;
        DataDir = dataDir;
        _prefs = prefs;
    }

    public World World { get; }
    public GameOptions Options { get; }
    public string DataDir { get; }

    /// <summary>Where the shipped content lives (next to the program).</summary>
    public static string ContentDir => Path.Combine(AppContext.BaseDirectory, "Data");

    /// <summary>Builds the game. Bad content or configuration throws <see cref="StartupException"/> naming the file and entry.</summary>
    public static GameApp Create(GameOptions options, ITimeSource time)
    {
        string dataDir;
        try { dataDir = DataFolder.Resolve(options.DataDir); }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException)
        {
            throw new StartupException($"The data folder cannot be used: {e.Message}", e);
        }

        if (options.ClockOffset != TimeSpan.Zero)
        {
            // A headless run keeps its fake clock (the host drives it); the window's clock is wrapped.
            if (time is FakeTimeSource fake) fake.UtcNow += options.ClockOffset;
            else time = new OffsetTimeSource(time, options.ClockOffset);
        }
        var world = new World(time);
        var log = world.Log;
        try { log.AddSink(Log.FileSink(Path.Combine(dataDir, LogFileName))); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Console.Error.WriteLine($"The log file cannot be written: {e.Message}"); }
        log.AddSink(Log.ConsoleSink());
        log.Info($"KitchenLoop starting, data folder {dataDir}");
        if (options.ClockOffset != TimeSpan.Zero) log.Info($"the wall clock is moved by {options.ClockOffset.ToString("c", System.Globalization.CultureInfo.InvariantCulture)} for this run (--clock-offset)");

        RemoteConfigService tuning;
        try
        {
            tuning = RemoteConfigService.Load(
                new[] { Path.Combine(ContentDir, RemoteConfigService.FileName), Path.Combine(dataDir, RemoteConfigService.FileName) },
                options.Overrides);
        }
        catch (ConfigException e) { throw new StartupException("Bad tuning value: " + e.Message, e); }
        DVR.Reset(tuning);
        foreach (var warning in DVR.UnknownKeyWarnings(tuning)) log.Warning(warning);

        var publisherConfig = PublisherConfig.Load(Path.Combine(ContentDir, PublisherConfig.FileName));
        RestaurantSet restaurants;
        try { restaurants = RestaurantContentLoader.Load(Path.Combine(ContentDir, RestaurantContentLoader.FileName)); }
        catch (ContentException e) { throw new StartupException("Bad restaurant content: " + e.Message, e); }

        var prefs = PreferenceStore.Open(Path.Combine(dataDir, SaveFileName), log);
        world.SetService(prefs);
        world.AddSystem(prefs);
        // Only a save that never met the tutorial: one with a stored step keeps it.
        if (options.SkipTutorial && !prefs.HasKey(Tutorial.TutorialSystem.StepKey))
            prefs.SetInt(Tutorial.TutorialSystem.StepKey, (int)Tutorial.TutorialSystem.TutoSteps.Done);
        world.SetService(new AudioSettings());
        GlobalDate.Sound(); // the player's sound switch holds from the first frame
        PhysicsWorld.Install(world);
        var ui = new UISystem(world);
        world.SetService(ui);
        world.AddSystem(ui);

        GlobalDate.ResetForNewRun(world.Clock.Now);
        UIFocus.Install(world);
        var sounds = Settings.GameSound.Install(world);
        if (options.SoundLogPath != null) sounds.LogTo(options.SoundLogPath);
        // The player's switches hold from the first frame, before any settings panel is made.
        Settings.SettingsManager.ApplySavedSwitches(world);
        sounds.PlayLoop(Settings.GameSound.Music);
        var publisher = LocalPublisherService.Install(world, publisherConfig, dataDir, options.AdSeconds);
        foreach (var (key, value) in options.PublisherValues)
        {
            publisher.SetConfigValue(key, value);
            log.Info($"publisher configuration {key} = '{value}' for this run (--publisher)");
        }
        HongbaoStarter.PlatformUtil.PageServer = publisherConfig.PageServer;
        world.SetService(new AnalyticsOptions(options.Analytics, dataDir));

        var app = new GameApp(world, options, dataDir, prefs);
        var sceneSettings = new GameSceneSettings(options.Dev, restaurants, options.UnlockChunks) { CookAt = options.CookAt };
        world.RegisterScene(LoadingScene.BuildIndex, "Loading", LoadingScene.Build);
        world.RegisterScene(GameScene.BuildIndex, "Game", scene => GameScene.Build(scene, sceneSettings));
        world.LoadScene(LoadingScene.BuildIndex);
        return app;
    }

    /// <summary>Every codepoint the game's texts use, so the font atlas is complete before the first frame.</summary>
    public IEnumerable<int> TextCodepoints() => GameTexts.Codepoints();

    /// <summary>Flushes the saved game and closes files. Safe to call twice.</summary>
    public void Shutdown()
    {
        if (_shutDown) return;
        _shutDown = true;
        World.GetService<Engine.Audio.SoundPlayer>()?.Dispose(); // closes the sound log
        try
        {
            // Going away: the last heartbeat is saved with the rest, so the next start counts the time away from now.
            World.MakeCurrent();
            KitchenLoop.Engine.Hosting.AppLifecycle.Of(World).Pause();
        }
        catch (Exception e) { World.Log.Exception("saying the game goes away", e); }
        try
        {
            _prefs.Flush();
            _prefs.Dispose();
            World.Log.Info("KitchenLoop closed, saved game flushed");
        }
        catch (Exception e) { World.Log.Exception("flushing the saved game on quit", e); }
    }

    public void Dispose() => Shutdown();
}
