using System.Diagnostics;
using KitchenLoop.Engine.Hosting;
using KitchenLoop.Engine.Time;
using KitchenLoop.Game.Boot;
using KitchenLoop.Game.Restaurant;

namespace KitchenLoop.Bench;

/// <summary>The whole game headless: the cost and the allocations of one frame of the first restaurant, after start-up.</summary>
public static class GameFrameBench
{
    public static void Run(TextWriter output)
    {
        var dir = Path.Combine(Path.GetTempPath(), "kitchenloop-gamebench-" + Guid.NewGuid().ToString("N"));
        var app = GameApp.Create(GameOptions.Parse(new[] { "--headless", "--data-dir", dir }), new FakeTimeSource());
        try
        {
            var host = new HeadlessHost(app.World);
            host.RunUntil(() => app.World.FindObjectOfType<RestaurantTransitionManager>() is { initiated: true }, 60 * 30);
            var warm = Stopwatch.StartNew();
            while (warm.Elapsed.TotalSeconds < 2) host.RunFrames(10);

            const int frames = 3000;
            var samples = new double[frames];
            GC.Collect();
            long before = GC.GetAllocatedBytesForCurrentThread();
            var sw = new Stopwatch();
            for (int i = 0; i < frames; i++)
            {
                sw.Restart();
                host.RunFrames(1);
                samples[i] = sw.Elapsed.TotalMilliseconds;
            }
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Array.Sort(samples);
            output.WriteLine("whole game, headless, first restaurant after start-up");
            output.WriteLine($"  frame: mean {samples.Average():0.000} ms, median {samples[frames / 2]:0.000} ms, p99 {samples[(int)(frames * 0.99)]:0.000} ms, allocated {allocated / (double)frames:0.0} B/frame");
        }
        finally
        {
            app.Shutdown();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
