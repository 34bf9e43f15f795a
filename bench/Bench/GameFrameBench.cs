using System.Diagnostics;
using System.Globalization;
using KitchenLoop.Engine.Hosting;
using KitchenLoop.Engine.Navigation;
using KitchenLoop.Engine.Physics;
using KitchenLoop.Engine.Time;
using KitchenLoop.Game.Boot;
using KitchenLoop.Game.Restaurant;
using KitchenLoop.Game.Scenes.Restaurants;

namespace KitchenLoop.Bench;

/// <summary>
/// The whole game headless, after start-up, in three states of progress: the first restaurant as a new
/// game finds it, the first restaurant with every chunk bought, and all four restaurants unlocked with
/// every chunk bought; each with the player standing and walking. Reports the frame cost, how many times faster than real time the game runs
/// (median over blocks of ten game seconds), the allocations per frame, and what the physics holds.
/// </summary>
public static class GameFrameBench
{
    private enum Progress { FirstEmpty, FirstBuilt, AllBuilt }

    public static void Run(TextWriter output, bool sites = false)
    {
        output.WriteLine("whole game, headless (1/60 s frames on a fake clock)");
        foreach (var walk in new[] { false, true })
        {
            output.WriteLine(walk ? " the player walking back and forth (1 s right, 1 s left)" : " the player standing");
            Measure(output, "first restaurant, new game", Progress.FirstEmpty, walk, sites);
            Measure(output, "first restaurant fully built", Progress.FirstBuilt, walk, sites);
            Measure(output, "all four restaurants fully built", Progress.AllBuilt, walk, sites);
        }
    }

    private static void Measure(TextWriter output, string label, Progress progress, bool walk, bool sites)
    {
        var dir = Path.Combine(Path.GetTempPath(), "kitchenloop-gamebench-" + Guid.NewGuid().ToString("N"));
        var app = GameApp.Create(GameOptions.Parse(new[] { "--headless", "--data-dir", dir, "--skip-tutorial" }), new FakeTimeSource());
        try
        {
            var host = new HeadlessHost(app.World);
            host.RunUntil(() => app.World.FindObjectOfType<RestaurantTransitionManager>() is { initiated: true }, 60 * 30);
            var transitions = app.World.FindObjectOfType<RestaurantTransitionManager>()
                ?? throw new InvalidOperationException("the game scene has no restaurant transition manager");
            if (progress != Progress.FirstEmpty)
            {
                var managers = transitions.restaurantManagers;
                int upTo = progress == Progress.AllBuilt ? managers.Length - 1 : 0;
                for (int i = 0; i <= upTo; i++)
                {
                    if (!managers[i].Unlocked) managers[i].UnlockRestaurant();
                    RestaurantDevTools.BuyAllChunks(managers[i]);
                }
                if (progress == Progress.AllBuilt && managers.Length < 4)
                    output.WriteLine($"  (the game has {managers.Length} restaurants, not four)");
            }
            // Let the purchases settle (chunk reveals, tweens), then give the JIT two seconds of wall time.
            host.RunFrames(600);
            Collider? player = null;
            foreach (var c in app.World.FindObjectsOfType<Collider>()) if (c.IsActiveAndEnabled && c.CompareTag("Player")) { player = c; break; }
            var playerBody = player?.AttachedRigidbody;
            long frame = 0;
            void Frame()
            {
                // Headless there is no joystick on screen: the walk is given to the player's body directly,
                // 4 m/s to the right for a second, then to the left, over the same ground again and again.
                if (walk && playerBody != null) playerBody.Velocity = new System.Numerics.Vector3(frame / 60 % 2 == 0 ? 4f : -4f, 0, 0);
                frame++;
                host.RunFrames(1);
            }
            var warm = Stopwatch.StartNew();
            while (warm.Elapsed.TotalSeconds < 2) Frame();

            int colliders = 0, triggers = 0, bodies = 0, agents = 0;
            foreach (var c in app.World.FindObjectsOfType<Collider>()) if (c.IsActiveAndEnabled) { colliders++; if (c.IsTrigger) triggers++; }
            foreach (var rb in app.World.FindObjectsOfType<Rigidbody>()) if (rb.IsActiveAndEnabled) bodies++;
            foreach (var a in app.World.FindObjectsOfType<NavAgent>()) if (a.IsActiveAndEnabled) agents++;

            float walked = 0;
            var last = player?.Transform.Position ?? default;

            const int blockFrames = 600, blocks = 12, frames = blockFrames * blocks;
            var samples = new double[frames];
            var multiples = new double[blocks];
            var probe = sites ? new AllocationSites() : null;
            if (probe != null) { app.World.AllocationProbe = probe; for (int i = 0; i < 600; i++) Frame(); probe.Clear(); }
            GC.Collect();
            GC.WaitForPendingFinalizers();
            long before = GC.GetAllocatedBytesForCurrentThread();
            int gcBefore = GC.CollectionCount(0);
            var sw = new Stopwatch();
            var block = new Stopwatch();
            for (int b = 0; b < blocks; b++)
            {
                block.Restart();
                for (int i = 0; i < blockFrames; i++)
                {
                    sw.Restart();
                    Frame();
                    samples[b * blockFrames + i] = sw.Elapsed.TotalMilliseconds;
                    if (player != null) { var now = player.Transform.Position; walked += System.Numerics.Vector3.Distance(now, last); last = now; }
                }
                multiples[b] = blockFrames * host.FrameSeconds / block.Elapsed.TotalSeconds;
            }
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            int gcs = GC.CollectionCount(0) - gcBefore;
            Array.Sort(samples);
            Array.Sort(multiples);
            output.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "  {0} ({1} colliders of which {2} triggers, {3} rigidbodies, {4} walking agents; the player covered {5:0} m):",
                label, colliders, triggers, bodies, agents, walked));
            output.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "    frame mean {0:0.0000} ms, median {1:0.0000} ms, p99 {2:0.0000} ms; real time x{3:0} (median of {4} blocks of {5} game s, range x{6:0}..x{7:0}); allocated {8:0.0} B/frame, gen0 collections {9}",
                samples.Average(), samples[frames / 2], samples[(int)(frames * 0.99)],
                (multiples[blocks / 2 - 1] + multiples[blocks / 2]) / 2, blocks, blockFrames * host.FrameSeconds,
                multiples[0], multiples[^1], allocated / (double)frames, gcs));
            probe?.Report(output, "    ", frames);
        }
        finally
        {
            app.Shutdown();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
