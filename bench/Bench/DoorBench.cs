using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using KitchenLoop.Engine.Hosting;
using KitchenLoop.Engine.Physics;
using KitchenLoop.Engine.Time;
using KitchenLoop.Game.Boot;
using KitchenLoop.Game.Money;
using KitchenLoop.Game.Restaurant;
using KitchenLoop.Game.Scenes.Restaurants;

namespace KitchenLoop.Bench;

/// <summary>
/// Paying the first restaurant's door and walking into the second, the whole game headless: every chunk of
/// the first restaurant bought, the cook on the paying point with money, frames run until the next
/// restaurant is unlocked (its start-up runs in that frame), through the opening with its camera flight,
/// then the cook carried through the doorway. Reports the longest frames of wall time; the frame the
/// restaurant starts in is named. Repeated runs; the machine may be loaded, so read medians.
/// </summary>
public static class DoorBench
{
    public static void Run(TextWriter output, int runs = 5)
    {
        output.WriteLine("paying a door and walking into the next restaurant, headless (1/60 s frames)");
        var longest = new List<double>();
        var unlockFrames = new List<double>();
        for (int run = 0; run < runs; run++)
        {
            var (max, unlock) = Once();
            longest.Add(max);
            unlockFrames.Add(unlock);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  run {run + 1}: longest frame {max:F1} ms, the unlocking frame {unlock:F1} ms"));
        }
        longest.Sort();
        unlockFrames.Sort();
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  median of {runs}: longest frame {longest[runs / 2]:F1} ms, the unlocking frame {unlockFrames[runs / 2]:F1} ms"));
    }

    private static (double longest, double unlockFrame) Once()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kitchenloop-doorbench-" + Guid.NewGuid().ToString("N"));
        var app = GameApp.Create(GameOptions.Parse(new[] { "--headless", "--data-dir", dir, "--skip-tutorial" }), new FakeTimeSource());
        try
        {
            var host = new HeadlessHost(app.World);
            host.RunUntil(() => app.World.FindObjectOfType<RestaurantTransitionManager>() is { initiated: true }, 60 * 30);
            var transitions = app.World.FindObjectOfType<RestaurantTransitionManager>()!;
            var first = transitions.restaurantManagers[0];
            var next = transitions.restaurantManagers[1];
            RestaurantDevTools.BuyAllChunks(first);
            host.RunFrames(300);
            var money = MoneyManager.Instance.moneyData;
            money.Value = 1_000_000f;
            var door = first.rightTransitionDoorAnim ?? throw new InvalidOperationException("the first restaurant has no right door");
            Rigidbody? body = null;
            foreach (var c in app.World.FindObjectsOfType<Collider>()) if (c.IsActiveAndEnabled && c.CompareTag("Player")) { body = c.AttachedRigidbody; break; }
            if (body == null) throw new InvalidOperationException("no player");
            void Put(Vector3 at) { body.Position = new Vector3(at.X, 0, at.Z); body.Velocity = Vector3.Zero; }
            Put(door.spendMoneyPoint!.Transform.Position);

            double longest = 0, unlockFrame = 0;
            var watch = new Stopwatch();
            void Frame()
            {
                bool locked = !next.Unlocked;
                watch.Restart();
                host.RunFrames(1);
                double ms = watch.Elapsed.TotalMilliseconds;
                if (ms > longest) longest = ms;
                if (locked && next.Unlocked) unlockFrame = ms;
            }
            for (int i = 0; i < 60 * 30 && !next.Unlocked; i++) Frame();
            if (!next.Unlocked) throw new InvalidOperationException("the door was not paid in 30 s");
            for (int i = 0; i < 60 * 9; i++) Frame();
            // Through the doorway at walking pace, 4 m/s.
            var from = door.Transform.Position + new Vector3(-2, 0, 0);
            var to = next.playerSpawn!.Position;
            for (int i = 0; i <= 120; i++)
            {
                Put(Vector3.Lerp(from, new Vector3(to.X, 0, from.Z), i / 120f));
                Frame();
            }
            if (transitions.ActiveRestaurantID != 1) throw new InvalidOperationException("the cook did not get into the next restaurant");
            return (longest, unlockFrame);
        }
        finally
        {
            app.Shutdown();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
