using System.Globalization;

namespace KitchenLoop.Game.Boot;

/// <summary>A command line the game cannot run with.</summary>
public sealed class OptionsException(string message) : Exception(message);

/// <summary>The switches of the game's command line.</summary>
public sealed class GameOptions
{
    public bool Help { get; private set; }
    /// <summary>Run without a window on a fixed frame time, as fast as the machine allows.</summary>
    public bool Headless { get; private set; }
    /// <summary>Game seconds to run headless before quitting.</summary>
    public double? Seconds { get; private set; }
    public string? ScreenshotPath { get; private set; }
    /// <summary>Folder for a picture of every screen (<see cref="ScreenGallery"/>), then exit.</summary>
    public string? GalleryDir { get; private set; }
    /// <summary>The data folder is a throwaway one made for this run (a gallery without --data-dir); remove it afterwards.</summary>
    public bool DataDirIsThrowaway { get; private set; }
    public int Frames { get; private set; } = 120;
    public string? DataDir { get; private set; }
    /// <summary>Developer tools (preference reset, scene reload, unlock cheats).</summary>
    public bool Dev { get; private set; }
    /// <summary>Buy every chunk of the restaurant the player starts in (a developer switch, for pictures).</summary>
    public bool UnlockChunks { get; private set; }
    /// <summary>A save without a tutorial step starts with the tutorial done (a developer switch, for tests and pictures of the full game).</summary>
    public bool SkipTutorial { get; private set; }
    /// <summary>Where to put the cook once the restaurants are up, in metres from the centre of the restaurant
    /// he starts in (X right, Z away from the street); a developer switch, for pictures.</summary>
    public System.Numerics.Vector2? CookAt { get; private set; }
    /// <summary>Let the autoplay bot play (through the player's own input), windowed or headless.</summary>
    public bool Autoplay { get; private set; }
    /// <summary>Write design events as JSON lines to the data folder.</summary>
    public bool Analytics { get; private set; }
    /// <summary>Tuning values given with --set KEY=VALUE, in the order given.</summary>
    public List<KeyValuePair<string, string>> Overrides { get; } = new();
    /// <summary>Remote-configuration values of the stand-in publisher given with --publisher KEY=VALUE, over publisher.json.</summary>
    public List<KeyValuePair<string, string>> PublisherValues { get; } = new();
    /// <summary>File that gets a line for every sound effect played, with its game time.</summary>
    public string? SoundLogPath { get; private set; }
    /// <summary>Seconds a stand-in advertisement plays before it can be counted as watched.</summary>
    public double? AdSeconds { get; private set; }
    /// <summary>Added to the wall clock for this run (to see time away without waiting).</summary>
    public TimeSpan ClockOffset { get; private set; }

    public static string HelpText =>
        """
        KitchenLoop: run your own restaurant.

        Usage: ./play [switches]

          --help                 show this text and exit
          --headless             run without a window on a fixed frame time (for checks and benchmarks)
          --seconds S            with --headless: run S game seconds, then exit (default 10)
          --screenshot FILE      write a PNG of frame N (see --frames) and exit
          --frames N             the frame to capture with --screenshot (default 120)
          --gallery DIR          write a picture of every screen to DIR (01-loading.png, 02-game.png, ...) and exit;
                                 plays a fresh game in a throwaway data folder unless --data-dir is given
          --data-dir DIR         keep the saved game, logs and settings in DIR
                                 (default: $XDG_DATA_HOME/kitchenloop or ~/.local/share/kitchenloop)
          --set KEY=VALUE        set a tuning value for this run, e.g. --set B_WITHOUT_CLEANING=false
          --publisher KEY=VALUE  set a remote-configuration value of the stand-in publisher for this run, over
                                 Data/publisher.json; --publisher hbsh=1 switches the red envelopes on
          --ad-seconds S         how long a stand-in advertisement plays (default 5)
          --clock-offset T       move the wall clock by T for this run: minutes (90 or 90m) or hours (2h),
                                 negative to set it back; quit, start again with it and see the time away
          --autoplay             let a bot play the restaurant through the player's own keys and mouse: cook,
                                 serve, collect the bills and the cash machine, buy the next chunk, buy
                                 upgrades and hire at the upgrade point (your keys still work alongside it)
          --analytics            write design events as JSON lines to the data folder
          --sound-log FILE       write every sound effect as it plays ("seconds name", game time) to FILE;
                                 works without a sound device, and stays empty while the sound is switched off
          --dev                  show the developer tools (F3 buys every chunk of the restaurant)
          --unlock-chunks        buy every chunk of the restaurant you start in (developer switch)
          --skip-tutorial        a new game starts with the first restaurant's tutorial done (developer switch)
          --cook-at X,Z          put the cook X,Z metres from the centre of the restaurant he starts in
                                 (X to the right, Z away from the street; developer switch, for pictures)
        """;

    public static GameOptions Parse(IReadOnlyList<string> args)
    {
        var o = new GameOptions();
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new OptionsException($"{a} needs a value (see --help)");
                return args[++i];
            }
            switch (a)
            {
                case "--help" or "-h": o.Help = true; break;
                case "--headless": o.Headless = true; break;
                case "--seconds": o.Seconds = PositiveNumber(a, Value()); break;
                case "--ad-seconds": o.AdSeconds = PositiveNumber(a, Value(), allowZero: true); break;
                case "--clock-offset": o.ClockOffset = Offset(a, Value()); break;
                case "--screenshot": o.ScreenshotPath = Value(); break;
                case "--gallery":
                    var g = Value();
                    if (string.IsNullOrWhiteSpace(g)) throw new OptionsException("--gallery needs a folder");
                    o.GalleryDir = g;
                    break;
                case "--frames":
                    var f = Value();
                    if (!int.TryParse(f, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 1)
                        throw new OptionsException($"--frames needs a whole number of at least 1, not '{f}'");
                    o.Frames = frames;
                    break;
                case "--data-dir":
                    var d = Value();
                    if (string.IsNullOrWhiteSpace(d)) throw new OptionsException("--data-dir needs a folder");
                    o.DataDir = d;
                    break;
                case "--dev": o.Dev = true; break;
                case "--unlock-chunks": o.UnlockChunks = true; break;
                case "--skip-tutorial": o.SkipTutorial = true; break;
                case "--cook-at": o.CookAt = Point(a, Value()); break;
                case "--analytics": o.Analytics = true; break;
                case "--sound-log":
                    var sl = Value();
                    if (string.IsNullOrWhiteSpace(sl)) throw new OptionsException("--sound-log needs a file");
                    o.SoundLogPath = sl;
                    break;
                case "--autoplay": o.Autoplay = true; break;
                case "--set":
                    var kv = Value();
                    int eq = kv.IndexOf('=');
                    if (eq <= 0) throw new OptionsException($"--set needs KEY=VALUE, not '{kv}'");
                    o.Overrides.Add(new(kv[..eq].Trim(), kv[(eq + 1)..].Trim()));
                    break;
                case "--publisher":
                    var pv = Value();
                    int peq = pv.IndexOf('=');
                    if (peq <= 0) throw new OptionsException($"--publisher needs KEY=VALUE, not '{pv}'");
                    o.PublisherValues.Add(new(pv[..peq].Trim(), pv[(peq + 1)..].Trim()));
                    break;
                default: throw new OptionsException($"unknown switch '{a}' (see --help)");
            }
        }
        if (o.Seconds != null && !o.Headless) throw new OptionsException("--seconds goes with --headless");
        if (o.Headless && o.ScreenshotPath != null) throw new OptionsException("--screenshot needs a window; it cannot go with --headless");
        if (o.GalleryDir != null)
        {
            if (o.Headless) throw new OptionsException("--gallery needs a window; it cannot go with --headless");
            if (o.ScreenshotPath != null) throw new OptionsException("--gallery and --screenshot are two ways to take pictures; give one");
            // The pictures show a fresh game and must not touch the player's own save.
            if (o.DataDir == null)
            {
                o.DataDir = Path.Combine(Path.GetTempPath(), "kitchenloop-gallery-" + Guid.NewGuid().ToString("N"));
                o.DataDirIsThrowaway = true;
            }
        }
        return o;
    }

    private static System.Numerics.Vector2 Point(string name, string text)
    {
        var parts = text.Split(',');
        if (parts.Length == 2
            && float.TryParse(parts[0].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var x) && float.IsFinite(x)
            && float.TryParse(parts[1].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var z) && float.IsFinite(z))
            return new System.Numerics.Vector2(x, z);
        throw new OptionsException($"{name} needs two numbers X,Z (for example 0,-5), not '{text}'");
    }

    /// <summary>Minutes ("90", "90m") or hours ("2h", "-1.5h"), at most ten years either way.</summary>
    private static TimeSpan Offset(string name, string text)
    {
        var t = text.Trim();
        double unit = 1;
        if (t.EndsWith('h') || t.EndsWith('H')) { unit = 60; t = t[..^1]; }
        else if (t.EndsWith('m') || t.EndsWith('M')) t = t[..^1];
        if (double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v)
            && Math.Abs(v * unit) <= 10 * 365.25 * 24 * 60)
            return TimeSpan.FromMinutes(v * unit);
        throw new OptionsException($"{name} needs minutes (90 or 90m) or hours (2h), at most ten years, not '{text}'");
    }

    private static double PositiveNumber(string name, string text, bool allowZero = false)
    {
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !double.IsFinite(v) || v < 0 || (!allowZero && v == 0))
            throw new OptionsException($"{name} needs a number {(allowZero ? "of at least 0" : "above 0")}, not '{text}'");
        return v;
    }
}
