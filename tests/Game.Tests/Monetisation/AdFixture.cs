/*
 * Builds a small world for the advertising tests, with no real time, disk save or real
 * advertisements. The constructor wires the clock, store, optional UI and publisher service in
 * that order, and the ad manager is picked up once the service is installed. Tests then advance
 * time through Tick or Press and read results through Tips and Opened. Disposing matters because
 * GlobalDate is static and outlives the fixture.
 */
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Input;
using KitchenLoop.Engine.Preferences;
using KitchenLoop.Engine.Time;
using KitchenLoop.Engine.UI;
using KitchenLoop.Game.Core;
using KitchenLoop.Game.Monetisation;
using Orv;

namespace KitchenLoop.Game.Tests.Monetisation;

/// <summary>A world with a saved game in memory, the local publisher service and the ad manager, on a fake clock.</summary>
internal sealed class AdFixture : IDisposable
{
    public const double Frame = 1 / 60.0;

    public AdFixture(string channel = "desktop", int? previousHomeScreens = null, float adSeconds = 5f, bool withUI = false, PublisherConfig? config = null)
    {
        Time = new FakeTimeSource();
        GlobalDate.ResetForNewRun(Time.UtcNow.ToLocalTime());
        // Set separately from the publisher config, whose default text says desktop even in a test
        // that passes "huawei" here.
        GlobalDate.channel = channel;
        World = new World(Time);
        Store = PreferenceStore.OpenInMemory(World.Log);
        World.SetService(Store);
        World.AddSystem(Store);
        if (withUI)
        {
            UI = new UISystem(World);
            World.SetService(UI);
            World.AddSystem(UI);
        }
        // Written before the service is installed, so the count is already in the store, as if
        // left by earlier runs.
        if (previousHomeScreens is { } n) Store.SetInt(NativeAdManger.ShowgameMenuKey, n);
        Service = LocalPublisherService.Install(World, config ?? PublisherConfig.Parse("""{ "channel": "desktop", "config": { "jg": "90", "sc": "90" } }""", "test.json"), null, adSeconds);
        Ads = NativeAdManger.Instance!;
    }

    public FakeTimeSource Time { get; }
    public World World { get; }
    public PreferenceStore Store { get; }
    public UISystem? UI { get; }
    public LocalPublisherService Service { get; }
    public NativeAdManger Ads { get; }

    /// <summary>Runs frames of 1/60 s, moving the wall clock with them.</summary>
    public void Tick(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            // The clock moves first, so systems ticked in this frame already see the new time.
            Time.Advance(Frame);
            World.Tick(Frame);
        }
    }

    /// <summary>Texts of the floating tips on screen (the template itself is inactive).</summary>
    public List<string> Tips()
    {
        // Tips are siblings of the template, so they are found through its parent; those already
        // destroyed are filtered out too.
        var parent = Ads.p_tip!.Transform.Parent!;
        return parent.Children.Where(c => c.SceneObject.ActiveSelf && !c.SceneObject.IsDestroyed)
            .Select(c => c.SceneObject.GetComponentInChildren<Text>()!.Value).ToList();
    }

    /// <summary>The placements the service was asked to show, in order.</summary>
    public List<string> Opened() => Service.LogLines
        .Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement)
        .Where(e => e.GetProperty("kind").GetString() == "ad_open")
        .Select(e => e.GetProperty("placement").GetString()!).ToList();

    /// <summary>
    /// Holds the key for one frame and releases it for another, so a following Press counts as a
    /// new key press.
    /// </summary>
    public void Press(Key key)
    {
        World.Input.SetKey(key, true);
        Tick();
        World.Input.SetKey(key, false);
        Tick();
    }

    public void Dispose()
    {
        Service.Dispose();
        Store.Dispose();
        GlobalDate.ResetForNewRun(DateTime.Now);
    }
}
