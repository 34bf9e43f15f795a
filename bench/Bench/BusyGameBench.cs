using System.Diagnostics;
using System.Globalization;
using KitchenLoop.Engine.Hosting;
using KitchenLoop.Engine.Navigation;
using KitchenLoop.Engine.Time;
using KitchenLoop.Game.Autoplay;
using KitchenLoop.Game.Boot;
using KitchenLoop.Game.Core.Loading;
using KitchenLoop.Game.Money;
using KitchenLoop.Game.Restaurant;
using KitchenLoop.Game.Scenes.Restaurants;
using KitchenLoop.Game.Service;
using KitchenLoop.Game.Workers;

namespace KitchenLoop.Bench;

/// <summary>
/// The busy restaurant headless: the first restaurant with every chunk bought, so every table takes a group
/// as soon as it is free, and the autoplay bot playing it through the player's keys (cooking, carrying,
/// serving, picking up bills) as <c>./play --headless --autoplay</c> does. After two game minutes to fill
/// the room, twenty game minutes are measured: the frame cost, the real-time multiple (median over blocks of
/// ten game seconds), the allocations per frame (the bot's share apart), and how busy the room was.
/// Staffed, the restaurant has its four waiters and four cooks hired (through their records, as a saved game
/// has them) and nobody at the controls: the staff alone cook, serve and carry the takings.
/// </summary>
public static class BusyGameBench
{
    public static void Run(TextWriter output, int minutes = 20, bool staffed = false, bool sites = false)
    {
        output.WriteLine(staffed
            ? $"busy first restaurant, headless, 4 waiters and 4 cooks hired, nobody at the controls ({minutes} game minutes measured)"
            : $"busy first restaurant, headless, autoplay ({minutes} game minutes measured)");
        var dir = Path.Combine(Path.GetTempPath(), "kitchenloop-busybench-" + Guid.NewGuid().ToString("N"));
        var app = GameApp.Create(GameOptions.Parse(new[] { "--headless", "--data-dir", dir, "--skip-tutorial" }), new FakeTimeSource());
        try
        {
            var world = app.World;
            var host = new HeadlessHost(world);
            host.RunUntil(() => world.FindObjectOfType<RestaurantTransitionManager>() is { initiated: true }, 60 * 30);
            var transitions = world.FindObjectOfType<RestaurantTransitionManager>()
                ?? throw new InvalidOperationException("the game scene has no restaurant transition manager");
            var restaurant = transitions.restaurantManagers[0];
            RestaurantDevTools.BuyAllChunks(restaurant);
            world.FindObjectOfType<MapManager>()?.RegenerateNavMesh();
            if (staffed)
            {
                var data = restaurant.data;
                if (data.waiterDatas.Length < 4 || data.chiefDatas.Length < 4)
                    throw new InvalidOperationException($"the first restaurant has {data.waiterDatas.Length} waiters and {data.chiefDatas.Length} cooks; 4 of each are needed");
                for (int i = 0; i < 4; i++) { data.waiterDatas[i].Hire(); data.chiefDatas[i].Hire(); }
            }

            // The bot serves the bought restaurant and stays in it: the next restaurant's opening and start-up
            // are a one-off (the door bench measures them), not the restaurant's steady play.
            AutoplayBot? bot = staffed ? null : new AutoplayBot(world) { PaysDoors = false };
            long botBytes = 0;
            bool countBot = false;
            host.InputPolled = input =>
            {
                if (bot == null) return;
                if (!countBot) { bot.Act(input); return; }
                long b = GC.GetAllocatedBytesForCurrentThread();
                bot.Act(input);
                botBytes += GC.GetAllocatedBytesForCurrentThread() - b;
            };

            // Two game minutes fill the room and give the JIT its first pass; then two wall seconds more.
            host.RunSeconds(120);
            var warm = Stopwatch.StartNew();
            while (warm.Elapsed.TotalSeconds < 2) host.RunFrames(60);

            var customers = restaurant.SceneObject.GetComponentInChildren<CustomersManager>(includeInactive: true);
            var player = world.FindObjectOfType<Player>();
            var hands = player?.myServingComponent as ServingComponent;
            int Meals() => hands?.mealsServedCountData?.Value ?? 0;
            var waiters = new List<Waiter>();
            var cooks = new List<Chief>();
            foreach (var scene in world.Scenes) { scene.FindObjectsOfType(false, waiters); scene.FindObjectsOfType(false, cooks); }
            int Delivered() => cooks.Sum(c => c.mealsDelivered);
            int mealsBefore = Meals(), deliveredBefore = Delivered();
            int chairs = 0, tablesServed = 0;
            foreach (var c in restaurant.data.chunks)
                if (c.unlocked && c.table != null)
                {
                    chairs += c.table.slotCount;
                    c.table.onCompletelyServed += () => tablesServed++;
                }

            int blockFrames = 600, blocks = minutes * 6, frames = blockFrames * blocks;
            var samples = new double[frames];
            var multiples = new double[blocks];
            var agents = new List<NavAgent>(256);
            var bills = new List<Billet>(256);
            double busyChairs = 0, walking = 0, lyingBills = 0, activeCustomers = 0;
            var probe = sites ? new AllocationSites() : null;
            if (probe != null) { world.AllocationProbe = probe; host.RunFrames(600); probe.Clear(); }
            GC.Collect();
            GC.WaitForPendingFinalizers();
            countBot = true;
            using var sampler = new AllocationSampler();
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
                    host.RunFrames(1);
                    samples[b * blockFrames + i] = sw.Elapsed.TotalMilliseconds;
                }
                multiples[b] = blockFrames * host.FrameSeconds / block.Elapsed.TotalSeconds;
                // A look at the room once a block, outside the timing and the allocation count.
                countBot = false;
                long lookStart = GC.GetAllocatedBytesForCurrentThread();
                foreach (var c in restaurant.data.chunks) if (c.unlocked && c.table != null) busyChairs += c.table.slotBusy;
                activeCustomers += customers?.activeCustomers.Count ?? 0;
                agents.Clear();
                foreach (var scene in world.Scenes) scene.FindObjectsOfType(false, agents);
                foreach (var a in agents) if (a.IsActiveAndEnabled && a.hasPath && a.remainingDistance > 0) walking++;
                bills.Clear();
                foreach (var scene in world.Scenes) scene.FindObjectsOfType(false, bills);
                foreach (var bill in bills) if (bill.phase == Billet.Phase.Lying) lyingBills++;
                before += GC.GetAllocatedBytesForCurrentThread() - lookStart;
                countBot = true;
            }
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            sampler.Stop();
            int gcs = GC.CollectionCount(0) - gcBefore;
            double mean = samples.Average();
            Array.Sort(samples);
            Array.Sort(multiples);
            output.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "  {0} chairs; on average {1:0.0} chairs taken, {2:0.0} customers in, {3:0.0} walking, {4:0.0} bills lying; {5} meals served by the player in the run",
                chairs, busyChairs / blocks, activeCustomers / blocks, walking / blocks, lyingBills / blocks, Meals() - mealsBefore));
            if (staffed)
                output.WriteLine($"  {restaurant.data.waiterDatas.Count(w => w.Hired)} waiters and {restaurant.data.chiefDatas.Count(w => w.Hired)} cooks hired ({waiters.Count} and {cooks.Count} worker objects in the scenes, every restaurant's); the cooks brought {Delivered() - deliveredBefore} plates to the pass, {tablesServed} tables were served");
            output.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "  frame mean {0:0.0000} ms, median {1:0.0000} ms, p99 {2:0.0000} ms, max {3:0.00} ms; real time x{4:0} (median of {5} blocks of {6} game s, range x{7:0}..x{8:0})",
                mean, samples[frames / 2], samples[(int)(frames * 0.99)], samples[^1],
                (multiples[blocks / 2 - 1] + multiples[blocks / 2]) / 2, blocks, blockFrames * host.FrameSeconds, multiples[0], multiples[^1]));
            output.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "  allocated {0:0.0} B/frame (the bot {1:0.0} B/frame, the game {2:0.0} B/frame), gen0 collections {3}",
                allocated / (double)frames, botBytes / (double)frames, (allocated - botBytes) / (double)frames, gcs));
            sampler.Report(output, "  ");
            probe?.Report(output, "  ", frames);
            world.AllocationProbe = null;

            // One plate visual out of the pool and back, as a served plate goes, on its own.
            var dish = restaurant.data.foodBank?.foodPlateDatas.FirstOrDefault(d => d != null);
            if (dish != null)
            {
                var plates = FoodPool.Instance;
                for (int i = 0; i < 20; i++) plates.BackFoodInPool(plates.GetFoodInPool(dish), dish);
                const int trips = 2000;
                long tripStart = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < trips; i++) plates.BackFoodInPool(plates.GetFoodInPool(dish), dish);
                output.WriteLine(string.Format(CultureInfo.InvariantCulture, "  a plate visual out of the pool and back: {0:0.0} B",
                    (GC.GetAllocatedBytesForCurrentThread() - tripStart) / (double)trips));
            }
        }
        finally
        {
            app.Shutdown();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
