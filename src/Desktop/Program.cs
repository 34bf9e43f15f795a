using System.Globalization;
using KitchenLoop.Desktop.Hosting;
using KitchenLoop.Desktop.Text;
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

        ITimeSource time = options.Headless ? new FakeTimeSource(DateTime.UtcNow) : new SystemTimeSource();
        GameApp app;
        try { app = GameApp.Create(options, time); }
        catch (StartupException e)
        {
            Console.Error.WriteLine(e.Message);
            return CannotStart;
        }

        try
        {
            if (options.Headless)
            {
                var host = new HeadlessHost(app.World);
                host.RunSeconds(options.Seconds ?? DefaultHeadlessSeconds);
                return app.World.QuitExitCode ?? 0;
            }
            using var desktop = new DesktopHost(app.World, new DesktopHostOptions
            {
                Screenshot = options.ScreenshotPath == null ? null : new ScreenshotRequest(Path.GetFullPath(options.ScreenshotPath), options.Frames),
                Codepoints = app.TextCodepoints,
            });
            return desktop.Run();
        }
        catch (FontMissingException e)
        {
            Console.Error.WriteLine(e.Message);
            return CannotStart;
        }
        finally
        {
            app.Shutdown();
        }
    }
}
