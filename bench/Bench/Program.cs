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
        bool sites = args.Contains("--sites");
        args = args.Where(a => a != "--sites").ToArray();
        int minutes = 20;
        int m = Array.IndexOf(args, "--minutes");
        if (m >= 0)
        {
            if (m + 1 >= args.Length || !int.TryParse(args[m + 1], out minutes) || minutes < 1)
            {
                Console.Error.WriteLine("--minutes needs a whole number of game minutes, 1 or more");
                return 2;
            }
            args = args.Where((_, i) => i != m && i != m + 1).ToArray();
        }
        if (args.Contains("--help") || args.Contains("-h"))
        {
            Console.WriteLine("usage: Bench [frame|physics|game|busy|staffed|nav|door|prefs|memory|playthrough]... [--sites] [--minutes N]");
            Console.WriteLine("  none named: all but playthrough. --sites: the game, busy and staffed cases also list the allocations");
            Console.WriteLine("  of each part of the frame (component updates by type, systems, sequences by routine, tweens).");
            Console.WriteLine("  --minutes N: game minutes the busy and staffed cases measure (20).");
            return 0;
        }
        var which = args.Length == 0 ? new[] { "frame", "physics", "game", "busy", "staffed", "nav", "door", "prefs", "memory" } : args;
        var output = Console.Out;
        foreach (var w in which)
        {
            switch (w)
            {
                case "frame": FrameBench.Run(output); break;
                case "physics": PhysicsBench.Run(output); break;
                case "prefs": PreferenceBench.Run(output); break;
                case "game": GameFrameBench.Run(output, sites); break;
                case "busy": BusyGameBench.Run(output, minutes, sites: sites); break;
                case "staffed": BusyGameBench.Run(output, minutes, staffed: true, sites: sites); break;
                case "nav": NavBench.Run(output); break;
                case "door": DoorBench.Run(output); break;
                case "playthrough": PlaythroughBench.Run(output); break;
                case "memory":
                    var root = FindRoot();
                    MemoryBench.Run(output, Path.Combine(root, "src/Desktop/bin/Release/net10.0/KitchenLoop.dll"), 60);
                    break;
                default: Console.Error.WriteLine($"unknown benchmark '{w}' (frame, physics, game, busy, staffed, nav, door, prefs, memory)"); return 2;
            }
        }
        return 0;
    }

    private static string FindRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "KitchenLoop.sln"))) return d.FullName;
        return Directory.GetCurrentDirectory();
    }
}
