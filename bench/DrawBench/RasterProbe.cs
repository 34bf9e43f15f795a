using System.Diagnostics;
using System.Globalization;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Rendering;

namespace KitchenLoop.DrawBench;

/// <summary>
/// What the software renderer's rasterising threads (named llvmpipe-N) spend on a frame, from the kernel's
/// per-thread run time: the pixel work, which other load on the machine sways far less than the wall clock
/// (with LP_NUM_THREADS=1, one thread's own time, free of the waking of the rest).
///   --raster       the game's frame and the bare one in turn, five rounds: the rasterising threads' and the
///                  drawing thread's time a frame (medians), beside the wall clock's
///   --passes       the bare frame finished after each of its passes, the rasterising time charged to each
///   --soak S       only the game's frame for S seconds (to profile the process from outside)
///   DRAWBENCH_HIDE=name,name  hides the static shapes of those names first (what they cost)
/// </summary>
internal static class RasterProbe
{
    public static void Run(string[] args, World world, RawFrame raw, Action gameFrame, int frames)
    {
        var hide = Environment.GetEnvironmentVariable("DRAWBENCH_HIDE");
        if (!string.IsNullOrEmpty(hide))
        {
            var names = hide.Split(',');
            int hidden = 0;
            foreach (var s in RenderRegistry.For(world).Shapes.Where(x => names.Contains(x.SceneObject.Name))) { s.Visible = false; hidden++; }
            // The static shapes merge afresh once they have stood still a moment.
            for (int i = 0; i < 120; i++) { gameFrame(); Thread.Sleep(5); }
            raw.Capture();
            Console.WriteLine($"hidden: {hidden} shapes named {hide}");
        }
        Console.WriteLine($"bare frame: {raw.MergedTriangles} triangles of upright scenery, {raw.FloorTriangles} of floor, {raw.StaticShadowTriangles} of static shadows, {raw.FloorImageTriangles} of floor images");

        int soakAt = Array.IndexOf(args, "--soak");
        if (soakAt >= 0 && soakAt + 1 < args.Length && double.TryParse(args[soakAt + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var soak))
        {
            Console.WriteLine($"soaking {soak} s of game frames");
            var watch = Stopwatch.StartNew();
            int n = 0;
            while (watch.Elapsed.TotalSeconds < soak) { gameFrame(); n++; }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"soaked: {n / soak:0} fps"));
        }

        if (args.Contains("--raster"))
        {
            var g = new List<(double Wall, double Cpu, double Raster)>();
            var b = new List<(double Wall, double Cpu, double Raster)>();
            for (int round = 0; round < 5; round++)
            {
                g.Add(Time(frames, gameFrame));
                raw.Capture();
                b.Add(Time(frames, () => raw.Draw()));
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"raster (medians of 5, ms a frame): game wall {Median(g.Select(x => x.Wall))}, drawing thread {Median(g.Select(x => x.Cpu))}, rasterising threads {Median(g.Select(x => x.Raster))}; bare wall {Median(b.Select(x => x.Wall))}, drawing thread {Median(b.Select(x => x.Cpu))}, rasterising threads {Median(b.Select(x => x.Raster))}"));
        }

        if (args.Contains("--passes"))
        {
            raw.ProbePasses = true;
            for (int i = 0; i < 20; i++) raw.Draw();
            raw.PassTimes();
            for (int i = 0; i < frames; i++) raw.Draw();
            raw.ProbePasses = false;
            double total = 0;
            foreach (var (pass, rasterMs, wallMs) in raw.PassTimes())
            {
                total += rasterMs;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  pass {pass,-20}: rasterising {rasterMs,6:0.00} ms, wall {wallMs,6:0.00} ms a frame"));
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  passes together: rasterising {total:0.00} ms a frame"));
            raw.Capture();
        }
    }

    private static (double Wall, double Cpu, double Raster) Time(int frames, Action frame)
    {
        double raster0 = Milliseconds(), cpu0 = ThreadCpu.Milliseconds();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) frame();
        double wall = watch.Elapsed.TotalMilliseconds / frames;
        return (wall, (ThreadCpu.Milliseconds() - cpu0) / frames, (Milliseconds() - raster0) / frames);
    }

    private static string Median(IEnumerable<double> values)
    {
        var v = values.OrderBy(x => x).ToList();
        return v[v.Count / 2].ToString("0.00", CultureInfo.InvariantCulture);
    }

    /// <summary>The rasterising threads' run time so far (ms), NaN where there are none (a hardware driver).</summary>
    public static double Milliseconds()
    {
        double sum = 0; bool any = false;
        try
        {
            foreach (var task in Directory.EnumerateDirectories("/proc/self/task"))
            {
                string comm;
                try { comm = File.ReadAllText(Path.Combine(task, "comm")); } catch (IOException) { continue; }
                if (!comm.StartsWith("llvmpipe", StringComparison.Ordinal)) continue;
                var stat = File.ReadAllText(Path.Combine(task, "schedstat"));
                int space = stat.IndexOf(' ');
                sum += long.Parse(space > 0 ? stat[..space] : stat, CultureInfo.InvariantCulture) / 1e6;
                any = true;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { return double.NaN; }
        return any ? sum : double.NaN;
    }
}
