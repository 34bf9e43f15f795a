/*
 * Parses the command line, then runs the chosen benchmarks one after another in this process,
 * writing to standard output. Main goes through the arguments once, gathering options and
 * benchmark names, and starts nothing until that pass succeeds. An option may therefore stand
 * before or after the names it affects. The exit code is 0 when the run completes or help is
 * shown, and 2 for a rejected argument, with the message on standard error.
 */
namespace KitchenLoop.Bench;

/// <summary>
/// Benchmarks of the frame loop, the saved game and memory. Run: dotnet run -c Release --project bench/Bench
/// [frame|physics|game|busy|staffed|nav|door|prefs|memory|playthrough]... [--sites] (all but the long playthrough when none
/// is named). With --sites the game cases also list what allocated, part by part of the frame.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // Checked before parsing, so help wins even when other arguments are invalid.
        if (args.Contains("--help") || args.Contains("-h"))
        {
            Console.Out.WriteLine(@"usage: Bench [frame|physics|game|busy|staffed|nav|door|prefs|memory|playthrough]... [--sites] [--minutes N] [prefs options]
  none named: all but playthrough.
  --sites         the game, busy and staffed cases also list the allocations of each part of the frame
                  (component updates by type, systems, sequences by routine, tweens)
  --minutes N     game minutes the busy and staffed cases measure (20)
prefs options:
  --inside        time the steps inside the store's commit and report what held up the slowest frames
  --paced         only frames started every 4 ms; --back-to-back: only frames back to back
  --frames N      frames a side (10000)
  --folder DIR    put the saved games in DIR (the temporary folder otherwise)");
            return 0;
        }
        var prefs = new PreferenceBench.Options();
        bool sites = false;
        int minutes = 20;
        var named = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--sites": sites = true; break;
                case "--minutes":
                    // The bounds test comes first so that args[++i] stays inside the array. The
                    // increment also consumes the value: in "--minutes 5 busy" the loop goes on at
                    // "busy", and "5" is not taken for a benchmark name.
                    if (i + 1 >= args.Length || !int.TryParse(args[++i], out minutes) || minutes < 1)
                    {
                        Console.Error.WriteLine("--minutes needs a whole number of game minutes, 1 or more");
                        return 2;
                    }
                    break;
                case "--inside": prefs.Inside = true; break;
                case "--paced": prefs.Paced = true; break;
                case "--back-to-back": prefs.Paced = false; break;
                // With nothing after it the guard fails, and the option falls through to default,
                // where it is reported as unknown.
                case "--frames" when i + 1 < args.Length: prefs.Frames = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture); break;
                case "--folder" when i + 1 < args.Length: prefs.Folder = args[++i]; break;
                default:
                    if (args[i].StartsWith("--", StringComparison.Ordinal)) { Console.Error.WriteLine($"unknown option '{args[i]}' (see --help)"); return 2; }
                    named.Add(args[i]);
                    break;
            }
        }
        args = named.ToArray();
        var which = args.Length == 0 ? new[] { "frame", "physics", "game", "busy", "staffed", "nav", "door", "prefs", "memory" } : args;
        var output = Console.Out;
        // Names run in the order given, and a repeated name runs again. A name is checked only
        // when its turn comes, so benchmarks before an unknown one have already run.
        foreach (var w in which)
        {
            switch (w)
            {
                case "frame": FrameBench.Run(output); break;
                case "physics": PhysicsBench.Run(output); break;
                case "prefs": PreferenceBench.Run(output, prefs); break;
                case "game": GameFrameBench.Run(output, sites); break;
                case "busy": BusyGameBench.Run(output, minutes, sites: sites); break;
                case "staffed": BusyGameBench.Run(output, minutes, staffed: true, sites: sites); break;
                case "nav": NavBench.Run(output); break;
                case "door": DoorBench.Run(output); break;
                case "playthrough": PlaythroughBench.Run(output); break;
                case "memory":
                    var root = FindRoot();
                    // The path names the Release build output, so the desktop project has to be
                    // built in that configuration beforehand.
                    MemoryBench.Run(output, Path.Combine(root, "src/Desktop/bin/Release/net10.0/KitchenLoop.dll"), 60);
                    break;
                default: Console.Error.WriteLine($"unknown benchmark '{w}' (frame, physics, game, busy, staffed, nav, door, prefs, memory)"); return 2;
            }
        }
        return 0;
    }

    private static string FindRoot()
    {
        // Climbs from the folder of the running binary to the nearest one holding the solution
        // file, so the result does not depend on where the command was started. Parent is null at
        // the top of the drive, which ends the loop.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "KitchenLoop.sln"))) return d.FullName;
        return Directory.GetCurrentDirectory();
    }
}
