using System.Diagnostics;
using System.Globalization;
using KitchenLoop.Engine.Hosting;
using KitchenLoop.Engine.Time;
using KitchenLoop.Game.Autoplay;
using KitchenLoop.Game.Boot;
using KitchenLoop.Game.Restaurant;

namespace KitchenLoop.Bench;

/// <summary>
/// The whole game played by the autoplay bot from a fresh save, headless on the fixed frame time, until the
/// last restaurant has every chunk (or the game-time cap): for each restaurant, the game minute it was
/// entered, its first table bought, its first worker hired, its table goal met, its door paid and its last
/// chunk bought; and the exceptions logged and the longest frame of wall time. This is how the price scale
/// of each restaurant is judged against the earlier ones.
/// </summary>
public static class PlaythroughBench
{
    public static void Run(TextWriter output, double capMinutes = 600)
    {
        output.WriteLine("the bot plays a fresh game through every restaurant, headless (1/60 s frames)");
        var dir = Path.Combine(Path.GetTempPath(), "kitchenloop-playthrough-" + Guid.NewGuid().ToString("N"));
        var app = GameApp.Create(GameOptions.Parse(new[] { "--headless", "--autoplay", "--data-dir", dir }), new FakeTimeSource());
        try
        {
            int exceptions = 0;
            app.World.Log.AddSink(e => { if (e.Level == KitchenLoop.Engine.Diagnostics.LogLevel.Error && e.Message.Contains("Exception", StringComparison.Ordinal)) exceptions++; });
            var host = new HeadlessHost(app.World);
            host.RunUntil(() => app.World.FindObjectOfType<RestaurantTransitionManager>() is { initiated: true }, 60 * 30);
            var transitions = app.World.FindObjectOfType<RestaurantTransitionManager>()!;
            var bot = new AutoplayBot(app.World);
            host.InputPolled = bot.Act;
            var restaurants = transitions.restaurantManagers;
            int n = restaurants.Length;
            var entered = new double[n]; var firstTable = new double[n]; var firstHire = new double[n];
            var goal = new double[n]; var doorPaid = new double[n]; var allChunks = new double[n];
            foreach (var a in new[] { entered, firstTable, firstHire, goal, doorPaid, allChunks }) Array.Fill(a, double.NaN);
            entered[0] = 0;
            double Minutes() => app.World.Clock.Time / 60;
            static void Mark(double[] a, int i, bool now, double at) { if (now && double.IsNaN(a[i])) a[i] = at; }
            double longest = 0;
            var watch = new Stopwatch();
            var last = restaurants[n - 1];
            void MarkAll()
            {
                double at = Minutes();
                for (int i = 0; i < n; i++)
                {
                    var r = restaurants[i];
                    Mark(entered, i, transitions.ActiveRestaurantID == i, at);
                    Mark(firstTable, i, r.data.chunks.Any(c => c.unlocked && c.table != null), at);
                    Mark(firstHire, i, r.data.waiterDatas.Any(w => w.Hired) || r.data.chiefDatas.Any(w => w.Hired), at);
                    Mark(goal, i, r.data.chunks.Count(c => c.unlocked && !c.onTerrace) >= r.data.tablesCountToHaveToUnlockNextRestaurant, at);
                    Mark(doorPaid, i, i + 1 < n && restaurants[i + 1].Unlocked, at);
                    Mark(allChunks, i, r.data.chunks.All(c => c.unlocked), at);
                }
            }
            while (Minutes() < capMinutes && !last.data.chunks.All(c => c.unlocked))
            {
                watch.Restart();
                host.RunFrames(1);
                longest = Math.Max(longest, watch.Elapsed.TotalMilliseconds);
                if (app.World.Clock.FrameCount % 30 == 0) MarkAll();
            }
            MarkAll();
            static string M(double v) => double.IsNaN(v) ? "-" : v.ToString("F1", CultureInfo.InvariantCulture);
            output.WriteLine("  restaurant   entered  first table  first hire  goal met  door paid  all chunks   (game minutes)");
            for (int i = 0; i < n; i++)
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  {restaurants[i].data.restaurant_pref_name,-10} {M(entered[i]),8} {M(firstTable[i]),12} {M(firstHire[i]),11} {M(goal[i]),9} {M(doorPaid[i]),10} {M(allChunks[i]),11}"));
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {Minutes():F0} game minutes, active restaurant {transitions.ActiveRestaurantID}, exceptions {exceptions}, longest frame {longest:F1} ms"));
            app.Shutdown();
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
