using System.Globalization;
using KitchenLoop.Desktop.Hosting;
using KitchenLoop.Desktop.Text;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Hosting;
using KitchenLoop.Engine.Time;
using KitchenLoop.Game.Boot;

namespace KitchenLoop.Desktop;

/// <summary>
/// Starts the game: in a window, or headless on a fixed frame time for checks. Exit codes: 0 when the game
/// ended normally (or its own quit code), 2 when it cannot start (a bad switch, bad content, no Chinese font).
/// </summary>
public static class Program
{
    public const int CannotStart = 2;
    public const double DefaultHeadlessSeconds = 10;

    public const string NoDisplayText =
        """
        There is no display to open the game's window on.
          Play it from a desktop session, or on a virtual screen:  xvfb-run -s '-screen 0 1280x720x24' ./play
          Take a picture without a display:                         ./play --screenshot shot.png --frames 120
          Run the rules without a window:                           ./play --headless --seconds 30
        """;

    private static bool NoDisplay() =>
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public static int Main(string[] args)
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.DefaultThreadCurrentUICulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentUICulture = CultureInfo.InvariantCulture;

        GameOptions options;
        try { options = GameOptions.Parse(args); }
        catch (OptionsException e)
        {
            Console.Error.WriteLine(e.Message);
            return CannotStart;
        }
        if (options.Help)
        {
            Console.WriteLine(GameOptions.HelpText);
            return 0;
        }

        if (!options.Headless && OperatingSystem.IsLinux() && NoDisplay())
        {
            Console.Error.WriteLine(NoDisplayText);
            return 1;
        }

        // The window's fonts are found and rendered while the game boots and the window opens.
        var fonts = options.Headless ? null : FontPreparation.Start(GameTexts.Codepoints);
        ITimeSource time = options.Headless ? new FakeTimeSource(DateTime.UtcNow) : new SystemTimeSource();
        // In the window the game boots on another thread while the window opens (each takes a sixth of a second
        // or so); the window waits for the boot before its first frame. Headless and the gallery boot first.
        bool windowed = !options.Headless && options.GalleryDir == null;
        Task<GameApp>? booting = windowed ? Task.Run(() => GameApp.Create(options, time)) : null;
        GameApp? app = null;
        if (booting == null)
        {
            try { app = GameApp.Create(options, time); }
            catch (StartupException e)
            {
                Console.Error.WriteLine(e.Message);
                return CannotStart;
            }
        }

        // From here a stop signal closes the game like its window: the save is flushed, the close logged.
        var signals = new ShutdownSignals(app?.World);
        KitchenLoop.Game.Autoplay.AutoplayBot? bot = app != null && options.Autoplay ? new KitchenLoop.Game.Autoplay.AutoplayBot(app.World) : null;
        try
        {
            if (app != null && options.Headless)
            {
                var host = new HeadlessHost(app.World);
                if (bot != null) host.InputPolled = bot.Act;
                host.RunSeconds(options.Seconds ?? DefaultHeadlessSeconds);
                return app.World.QuitExitCode ?? 0;
            }
            if (app != null && options.GalleryDir != null) return RunGallery(app, options.GalleryDir, fonts);
            StartupTimer? startup = null;
            World Booted()
            {
                // A game that cannot start throws here, on the main thread, and the window closes again.
                var booted = booting!.GetAwaiter().GetResult();
                app = booted;
                booted.World.MakeCurrent();
                signals.Attach(booted.World);
                startup = new StartupTimer(booted.World);
                if (options.Autoplay) bot = new KitchenLoop.Game.Autoplay.AutoplayBot(booted.World);
                return booted.World;
            }
            using var desktop = new DesktopHost(Booted, new DesktopHostOptions
            {
                Screenshot = options.ScreenshotPath == null ? null : new ScreenshotRequest(Path.GetFullPath(options.ScreenshotPath), options.Frames),
                PreparedFonts = fonts,
                FrameDrawn = (_, frame) => startup?.FrameDrawn(frame),
                InputPolled = options.Autoplay ? input => bot?.Act(input) : null,
            });
            return desktop.Run();
        }
        catch (StartupException e)
        {
            Console.Error.WriteLine(e.Message);
            return CannotStart;
        }
        catch (FontMissingException e)
        {
            Console.Error.WriteLine(e.Message);
            return CannotStart;
        }
        finally
        {
            // A window that failed to open leaves the boot running: it is waited for and shut down as well.
            // (A boot that failed has been told already, or the window's own failure is the one told.)
            if (app == null && booting != null)
            {
                try { app = booting.GetAwaiter().GetResult(); }
                catch (Exception) { }
            }
            if (app != null)
            {
                if (signals.Received is { } signal) app.World.Log.Info($"{signal} received: closing as when the window is closed");
                app.Shutdown();
            }
            signals.Dispose();
            if (app != null && options.DataDirIsThrowaway) TryDelete(app.DataDir);
        }
    }

    /// <summary>A picture of every screen into <paramref name="dir"/>: 0 when all were written, 1 when one could not be.</summary>
    private static int RunGallery(GameApp app, string dir, FontPreparation? fonts)
    {
        var gallery = new GalleryRunner(dir);
        using var desktop = new DesktopHost(app.World, new DesktopHostOptions
        {
            PreparedFonts = fonts,
            Codepoints = app.TextCodepoints,
            Audio = false,
            FrameDrawn = gallery.OnFrameDrawn,
            InputPolled = ScreenGallery.ApplyHeldKeys,
        });
        try { gallery.Run(desktop); }
        catch (GalleryException e)
        {
            app.World.Log.Error("gallery: " + e.Message);
            Console.Error.WriteLine($"The gallery stopped: {e.Message}");
            return 1;
        }
        Console.WriteLine($"{gallery.Written.Count} pictures written to {gallery.Directory}:");
        foreach (var path in gallery.Written) Console.WriteLine("  " + Path.GetFileName(path));
        return 0;
    }

    private static void TryDelete(string dir)
    {
        try { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Console.Error.WriteLine($"The throwaway data folder {dir} was left behind: {e.Message}"); }
    }
}
