/*
 * Checks the order of events in DesktopHost.Open and what is left behind when it fails. A host
 * takes either a finished world or a function that delivers one, and the tests use that function,
 * the Opened callback and prepared fonts to observe or disturb the opening. After a failure the
 * window must be closed and the cause must reach the caller. The using still disposes the host
 * then, so Dispose has to cope with an opening that failed.
 */
using KitchenLoop.Desktop.Hosting;
using KitchenLoop.Desktop.Text;
using KitchenLoop.Engine.Core;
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
            // The clock is read after the second frame. The limit of 0.2 lies below the 0.3 s
            // slept, so a frame time that includes the opening fails.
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
            // Opening ticks no frame of its own, so the first RunFrame is number 1.
            Assert.Equal(1, world!.Clock.FrameCount);
        }
        finally { host.Close(); }
    }

    [SkippableFact]
    public void A_missing_font_found_while_the_window_opened_closes_it_again()
    {
        RequireDisplay();
        // Every font program answers nothing and there are no fallbacks, so the lookup fails on
        // any machine, whatever fonts it has.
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
        // Assert.Throws wants this exact type, so the boot's error has to arrive unwrapped.
        var e = Assert.Throws<StartupException>(() => host.Open());
        Assert.Contains("restaurants[0].tables", e.Message);
        Assert.False(Raylib.IsWindowReady(), "the window should be closed again");
        // The function threw before it returned a world, so there is none to hand out, and asking
        // for it throws instead of giving null.
        Assert.Throws<InvalidOperationException>(() => host.World);
    }
}
