using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using KitchenLoop.Engine.Hosting;
using KitchenLoop.Engine.Navigation;
using KitchenLoop.Engine.Time;
using KitchenLoop.Game.Boot;
using KitchenLoop.Game.Core.Loading;
using KitchenLoop.Game.Restaurant;
using KitchenLoop.Game.Scenes.Restaurants;
using KitchenLoop.Game.Service;

namespace KitchenLoop.Bench;

/// <summary>
/// Forty customers making their paths in the same frame, on the walkable surface of the first restaurant
/// with every chunk bought: the worst moment of a busy room, when tables free together and groups walk in
/// or out at once. Two mixes: every chair from its nearest entrance and back (what customers do), and
/// forty random walks across the whole surface (long paths around every table). Each batch is timed as
/// one; reported are the median, p99 and worst of many batches, and what one batch allocates. The surface
/// keeps the walks it found until its next build: "first time" batches follow a fresh build each (every
/// path searched), "again" batches ask the same ways again, as the next groups do.
/// </summary>
public static class NavBench
{
    private const int Agents = 40, Batches = 2000, FreshBatches = 300;

    public static void Run(TextWriter output)
    {
        output.WriteLine($"navigation: {Agents} customers making their paths in one frame");
        var dir = Path.Combine(Path.GetTempPath(), "kitchenloop-navbench-" + Guid.NewGuid().ToString("N"));
        var app = GameApp.Create(GameOptions.Parse(new[] { "--headless", "--data-dir", dir, "--skip-tutorial" }), new FakeTimeSource());
        try
        {
            var world = app.World;
            var host = new HeadlessHost(world);
            host.RunUntil(() => world.FindObjectOfType<RestaurantTransitionManager>() is { initiated: true }, 60 * 30);
            var restaurant = world.FindObjectOfType<RestaurantTransitionManager>()!.restaurantManagers[0];
            RestaurantDevTools.BuyAllChunks(restaurant);
            world.FindObjectOfType<MapManager>()?.RegenerateNavMesh();
            host.RunFrames(60);
            var surface = NavSurface.Current(world) ?? throw new InvalidOperationException("the game has no walkable surface");

            var customers = restaurant.SceneObject.GetComponentInChildren<CustomersManager>(includeInactive: true);
            var entrances = customers?.spawnLists.Where(e => e != null).Select(e => e.Position).ToList() ?? new List<Vector3>();
            if (entrances.Count == 0) entrances.Add(restaurant.Transform.Position);
            var chairs = new List<Vector3>();
            foreach (var chunk in restaurant.data.chunks)
                if (chunk.unlocked && chunk.table != null)
                    foreach (var slot in chunk.table.myTableSlots) chairs.Add(slot.Transform.Position);
            output.WriteLine(string.Format(CultureInfo.InvariantCulture, "  surface: {0} walkable cells of {1:0.00} m; {2} chairs, {3} entrances",
                surface.WalkableCellCount, surface.CellSize, chairs.Count, entrances.Count));

            // What a rebuild costs (buying a chunk, moving furniture): the walkable cells, their moves and runs.
            var builds = new double[60];
            for (int i = 0; i < builds.Length; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                surface.Build(world);
                builds[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }
            Array.Sort(builds);
            output.WriteLine(string.Format(CultureInfo.InvariantCulture, "  a build: median {0:0.00} ms, worst {1:0.00} ms (of {2})",
                builds[builds.Length / 2], builds[^1], builds.Length));

            // Chairs from their nearest entrance, half of them walking in and half walking out.
            var walks = new List<(Vector3 from, Vector3 to)>();
            for (int i = 0; i < Agents; i++)
            {
                var chair = chairs.Count > 0 ? chairs[i % chairs.Count] : restaurant.Transform.Position;
                var entrance = entrances.OrderBy(e => Vector3.DistanceSquared(e, chair)).First();
                walks.Add(i % 2 == 0 ? (entrance, chair) : (chair, entrance));
            }
            Measure(output, "chairs from and to their entrances", world, surface, walks);

            // Random walks between walkable points anywhere on the surface (a fixed seed).
            var random = new Random(8);
            var points = new List<Vector3>();
            var min = chairs.Concat(entrances).Aggregate(new Vector3(float.MaxValue), Vector3.Min) - new Vector3(6, 0, 6);
            var max = chairs.Concat(entrances).Aggregate(new Vector3(float.MinValue), Vector3.Max) + new Vector3(6, 0, 6);
            while (points.Count < Agents * 2)
            {
                var p = new Vector3(min.X + (float)random.NextDouble() * (max.X - min.X), 0, min.Z + (float)random.NextDouble() * (max.Z - min.Z));
                if (surface.IsOnSurface(p)) points.Add(p);
            }
            walks.Clear();
            for (int i = 0; i < Agents; i++) walks.Add((points[2 * i], points[2 * i + 1]));
            Measure(output, "random walks across the room", world, surface, walks);
        }
        finally
        {
            app.Shutdown();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static void Measure(TextWriter output, string label, KitchenLoop.Engine.Core.World world, NavSurface surface, List<(Vector3 from, Vector3 to)> walks)
    {
        var paths = walks.Select(_ => new NavPath()).ToArray();
        void Batch()
        {
            for (int i = 0; i < walks.Count; i++) surface.CalculatePath(walks[i].from, walks[i].to, paths[i]);
        }
        for (int i = 0; i < 200; i++) Batch(); // the JIT, and the paths' lists at their full size
        // The search itself runs only after a build: give the JIT time to finish its faster code for it.
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 500) { surface.Build(world); Batch(); }
        int complete = 0, corners = 0;
        float length = 0;
        // A fingerprint of every corner, to see that a faster search still finds the very same paths.
        uint print = 2166136261;
        foreach (var p in paths)
        {
            if (p.status == NavPathStatus.Complete) complete++;
            corners += p.corners.Count;
            length += p.Length;
            foreach (var c in p.corners) print = ((print ^ (uint)BitConverter.SingleToInt32Bits(c.X)) * 16777619 ^ (uint)BitConverter.SingleToInt32Bits(c.Z)) * 16777619;
        }

        output.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "  {0} ({1} of {2} complete, {3:0.00} m and {4:0.0} corners a path on average; corners fingerprint {5:x8}):",
            label, complete, paths.Length, length / paths.Length, corners / (double)paths.Length, print));
        Time(output, "first time", FreshBatches, () => surface.Build(world), Batch, walks.Count);
        Time(output, "again", Batches, null, Batch, walks.Count);
    }

    private static void Time(TextWriter output, string label, int batches, Action? before, Action batch, int paths)
    {
        var times = new double[batches];
        var sw = new Stopwatch();
        long allocated = 0;
        for (int b = 0; b < batches; b++)
        {
            before?.Invoke();
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            batch();
            times[b] = sw.Elapsed.TotalMilliseconds;
            allocated += GC.GetAllocatedBytesForCurrentThread() - bytes;
        }
        Array.Sort(times);
        output.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "    {0,-10}: {1} paths in one frame, median {2:0.000} ms, p99 {3:0.000} ms, worst {4:0.000} ms (of {5} batches); {6:0.0} B a batch",
            label, paths, times[batches / 2], times[(int)(batches * 0.99)], times[^1], batches, allocated / (double)batches));
    }
}
