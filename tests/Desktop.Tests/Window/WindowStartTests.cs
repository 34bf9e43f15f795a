using System.Runtime.InteropServices;
using KitchenLoop.Desktop.Hosting;
using KitchenLoop.Desktop.Text;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Time;
using KitchenLoop.Game.Boot;
using Raylib_cs;
using static KitchenLoop.Desktop.Tests.Window.WindowSupport;
using Color = KitchenLoop.Engine.Core.Color;

namespace KitchenLoop.Desktop.Tests.Window;

/// <summary>The window opening while the game boots on another thread.</summary>
[Collection(WindowCollection.Name)]
public class WindowStartTests
{
    [SkippableFact]
    public void The_time_spent_opening_the_window_is_not_the_first_frames_time()
    {
        RequireDisplay();
        var world = CameraWorld(Color.White);
        // Opening takes a while (the fonts' texture, the sound device): here a slow 0.3 s.
        using var host = new DesktopHost(world, new DesktopHostOptions { Audio = false, TargetFps = 0, Opened = _ => Thread.Sleep(300) });
        host.Open();
        try
        {
            host.RunFrame();
            host.RunFrame();
            // The loading bar counts frame time: fed the opening's 0.3 s it would jump ahead instead of filling.
            Assert.InRange(world.Clock.UnscaledDeltaTime, 0f, 0.2f);
        }
        finally { host.Close(); }
    }

    [SkippableFact]
    public void With_the_fonts_prepared_the_window_is_open_before_the_boot_is_waited_for()
    {
        RequireDisplay();
        bool windowOpenAtBoot = false;
        World? world = null;
        var options = new DesktopHostOptions { Audio = false, TargetFps = 0, PreparedFonts = FontPreparation.Start(() => new[] { 0x4E2D }) };
        using var host = new DesktopHost(() => { windowOpenAtBoot = Raylib.IsWindowReady(); return world = CameraWorld(Color.White); }, options);
        host.Open();
        try
        {
            Assert.True(windowOpenAtBoot, "the boot should be waited for only once the window is open");
            Assert.Same(world, host.World);
            host.RunFrame();
            Assert.Equal(1, world!.Clock.FrameCount);
        }
        finally { host.Close(); }
    }

    [SkippableFact]
    public void A_missing_font_found_while_the_window_opened_closes_it_again()
    {
        RequireDisplay();
        var nothing = new FontLookup { Run = (_, _) => "", CjkFallbacks = Array.Empty<string>() };
        var world = CameraWorld(Color.White);
        var options = new DesktopHostOptions { Audio = false, TargetFps = 0, PreparedFonts = FontPreparation.Start(nothing, () => Array.Empty<int>()) };
        using var host = new DesktopHost(world, options);
        var e = Assert.Throws<FontMissingException>(() => host.Open());
        Assert.Contains("fonts-droid-fallback", e.Message);
        Assert.False(Raylib.IsWindowReady(), "the window should be closed again");
    }

    [SkippableFact]
    public void A_game_that_cannot_start_closes_the_window_again_with_its_own_error()
    {
        RequireDisplay();
        using var host = new DesktopHost(() => throw new StartupException("Bad restaurant content: restaurants.json, restaurants[0].tables"), Options());
        var e = Assert.Throws<StartupException>(() => host.Open());
        Assert.Contains("restaurants[0].tables", e.Message);
        Assert.False(Raylib.IsWindowReady(), "the window should be closed again");
        Assert.Throws<InvalidOperationException>(() => host.World);
    }
}

/// <summary>A stop signal that comes while the game is still booting.</summary>
public class ShutdownSignalBootTests
{
    [SkippableFact]
    public void A_signal_before_the_world_has_booted_closes_it_as_soon_as_it_is_there()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the signals are those of Linux");
        using var signals = new ShutdownSignals();
        Assert.True(signals.Take(PosixSignal.SIGTERM));
        var world = new World(new FakeTimeSource());
        Assert.False(world.QuitRequested);
        signals.Attach(world);
        Assert.True(world.QuitRequested);
        Assert.Equal(0, world.QuitExitCode);
        Assert.Equal("SIGTERM", signals.Received);
        // A second signal is left to its default action: it ends a game that hangs.
        Assert.False(signals.Take(PosixSignal.SIGINT));
        Assert.Equal("SIGTERM", signals.Received);
    }
}
