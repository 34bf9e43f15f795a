/*
 * Drives a world by hand, frame by frame, on a clock that moves only when a test steps it. The
 * constructor wires up the services, then Step advances time and ticks the world, and StepUntil
 * repeats single steps until a condition holds. Construction also resets DVR and GlobalDate
 * through static calls, so that state is not owned by the instance.
 */
using KitchenLoop.Engine.Audio;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Physics;
using KitchenLoop.Engine.Preferences;
using KitchenLoop.Engine.Time;
using KitchenLoop.Engine.UI;
using KitchenLoop.Game.Core;
using Orv;

namespace KitchenLoop.Game.Tests.Shell;

/// <summary>A headless world with the services the game expects: an in-memory save, UI, audio, default tuning.</summary>
internal sealed class TestGame
{
    public const double Frame = 1 / 60.0;

    public TestGame()
    {
        Time = new FakeTimeSource();
        World = new World(Time);
        Prefs = PreferenceStore.OpenInMemory(World.Log);
        World.SetService(Prefs);
        World.AddSystem(Prefs);
        World.SetService(new AudioSettings());
        PhysicsWorld.Install(World);
        Ui = new UISystem(World);
        World.SetService(Ui);
        World.AddSystem(Ui);
        DVR.Reset(new RemoteConfigService());
        GlobalDate.ResetForNewRun(World.Clock.Now);
        Publisher = LocalPublisherService.Install(World, PublisherConfig.Parse("""{ "channel": "desktop", "config": { "jg": "90", "sc": "90" } }""", "test.json"), null, 0);
    }

    public LocalPublisherService Publisher { get; }

    public FakeTimeSource Time { get; }
    public World World { get; }
    public PreferenceStore Prefs { get; }
    public UISystem Ui { get; }

    /// <summary>
    /// Step(60) covers one second; zero or negative frames do nothing.
    /// </summary>
    public void Step(int frames = 1, double frameTime = Frame)
    {
        for (int i = 0; i < frames; i++)
        {
            // The clock moves first, by the same amount, so the tick runs at the new time.
            Time.Advance(frameTime);
            World.Tick(frameTime);
        }
    }

    /// <summary>Steps until the condition holds; returns the frames it took, or fails after <paramref name="maxFrames"/>.</summary>
    public int StepUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        // Each check follows a step, so a condition that already holds still costs one frame and
        // returns 1. The default limit is about 167 seconds of game time.
        for (int i = 1; i <= maxFrames; i++)
        {
            Step();
            if (condition()) return i;
        }
        throw new Xunit.Sdk.XunitException($"condition not met within {maxFrames} frames");
    }
}
