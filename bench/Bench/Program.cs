namespace KitchenLoop.Bench;

/// <summary>
/// Benchmarks of the frame loop, the saved game and memory. Run: dotnet run -c Release --project bench/Bench
/// [frame|physics|game|busy|staffed|nav|door|prefs|memory|playthrough]... (all but the long playthrough when none is named).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var which = args.Length == 0 ? new[] { "frame", "physics", "game", "busy", "staffed", "nav", "door", "prefs", "memory" } : args;
        var output = Console.Out;
        foreach (var w in which)
        {
            switch (w)
            {
                case "frame": FrameBench.Run(output); break;
                case "physics": PhysicsBench.Run(output); break;
                case "prefs": PreferenceBench.Run(output); break;
                case "game": GameFrameBench.Run(output); break;
                case "busy": BusyGameBench.Run(output); break;
                case "staffed": BusyGameBench.Run(output, staffed: true); break;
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
