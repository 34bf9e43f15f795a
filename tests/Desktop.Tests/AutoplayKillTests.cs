using System.Diagnostics;
using System.Globalization;
using System.Text;
using KitchenLoop.Engine.Diagnostics;
using KitchenLoop.Engine.Preferences;
using KitchenLoop.Game.Content;
using KitchenLoop.Game.Money;
using KitchenLoop.Game.Workers;
using Microsoft.Data.Sqlite;
using Xunit.Abstractions;

namespace KitchenLoop.Desktop.Tests;

/// <summary>
/// The headless game with the bot playing (a child process), killed with SIGKILL in the middle of service and
/// started again on the same save: what the save says before and after must add up. Meals served never go
/// down, bills lying at the kill are paid at the next start, money only ever moves between the account, the
/// chunks, levels, workers and doors paid for and what was earned, and no plate counter goes negative or grows out of nothing.
/// </summary>
public class AutoplayKillTests(ITestOutputHelper output)
{
    private const string MealsKey = "MealsServedCountData_Value";

    [Fact]
    public void A_game_killed_in_the_middle_of_service_resumes_on_its_save_without_losing_a_served_meal_or_its_pay()
    {
        var dir = Path.Combine(Path.GetTempPath(), $"kl-autokill-{Guid.NewGuid():N}");
        var save = Path.Combine(dir, "save.db");
        var log = Path.Combine(dir, "kitchenloop.log");
        try
        {
            // Killed runs one after the other on the same save, each right when meals were served and bills lie
            // waiting (the bot collects them within moments, so the kill may come just after), until one kill
            // has left bills lying; then a run closed normally.
            Snapshot? first = null, before = null;
            string logSoFar = "";
            bool billsLeftAtAKill = false;
            int notEaten = 0;
            float perPlate = 0;
            for (int run = 0; run < 5 && !billsLeftAtAKill; run++)
            {
                var seen = new List<Snapshot>();
                using (var child = Start(dir, "100000", out var childOutput))
                {
                    try
                    {
                        var wait = Stopwatch.StartNew();
                        // Read only once the game holds its save (it says so entering the restaurant): a read
                        // before would take the save, and the game would run on without saving.
                        while (wait.Elapsed < TimeSpan.FromSeconds(60) && !child.HasExited && !Text(childOutput).Contains("Enter Restaurant", StringComparison.Ordinal))
                            Thread.Sleep(10);
                        while (wait.Elapsed < TimeSpan.FromSeconds(120) && !child.HasExited)
                        {
                            // Once the account and the chunks' prices are in (the first frames write them).
                            if (Snapshot.Read(save) is { Started: true } s)
                            {
                                seen.Add(s);
                                if (s.Meals >= (before?.Meals ?? 0) + 15 && s.BillsOut > 0) break;
                            }
                            Thread.Sleep(10);
                        }
                        Assert.False(child.HasExited, "the game ended by itself: " + Text(childOutput));
                        Assert.True(seen.Count > 0 && seen[^1].BillsOut > 0,
                            $"run {run}: no moment with 15 more meals served and bills lying in two minutes (last: {seen.LastOrDefault()?.ToString() ?? "nothing saved"})");
                        child.Kill(entireProcessTree: true);
                        child.WaitForExit();
                    }
                    finally
                    {
                        if (!child.HasExited) child.Kill(entireProcessTree: true);
                    }
                }
                var killed = Snapshot.Read(save, expectWritable: true)!;
                var runLog = NewLines(log, ref logSoFar);
                output.WriteLine($"run {run}: polled {seen.Count} times, last {seen[^1]}; after the kill {killed}");
                first ??= seen[0];

                // What the killed game left is at least what was seen saved while it ran, and adds up as every save did.
                Assert.True(killed.Meals >= seen[^1].Meals, $"meals served went down at the kill: {seen[^1].Meals} seen, {killed.Meals} saved");
                for (int i = 1; i < seen.Count; i++)
                    Assert.True(seen[i].Meals >= seen[i - 1].Meals, $"meals served went down while playing: {seen[i - 1]} then {seen[i]}");
                foreach (var s in seen.Append(killed))
                    Assert.True(s.Balance == first.Balance, $"money does not add up: {s} against {first} (account - earned - prices still owed never changes)");
                foreach (var (key, value) in killed.Plates) Assert.True(value >= 0, $"{key} = {value}");
                if (before != null) CheckResumed(before, killed, runLog);
                CheckPaid(killed, notEaten, ref perPlate);
                notEaten += killed.OnTables;
                Assert.False(runLog.Contains("Exception", StringComparison.Ordinal), $"run {run} logged an exception:\n{runLog}");
                billsLeftAtAKill = killed.BillsOut > 0;
                before = killed;
            }
            Assert.True(billsLeftAtAKill, "no kill came while bills were lying");

            // The same save again for four game minutes, closed normally.
            using (var child = Start(dir, "240", out var childOutput))
            {
                try
                {
                    Assert.True(child.WaitForExit(180_000), "the last run did not end");
                    child.WaitForExit();
                    Assert.True(child.ExitCode == 0, $"the last run exited with {child.ExitCode}: " + Text(childOutput));
                }
                finally
                {
                    if (!child.HasExited) child.Kill(entireProcessTree: true);
                }
            }
            var resumed = Snapshot.Read(save, expectWritable: true)!;
            var lastLog = NewLines(log, ref logSoFar);
            output.WriteLine($"after the last run {resumed}");
            CheckResumed(before!, resumed, lastLog);
            CheckPaid(resumed, notEaten, ref perPlate);
            Assert.True(resumed.Balance == first!.Balance, $"money does not add up after the restart: {resumed} against {first}");
            Assert.False(lastLog.Contains("Exception", StringComparison.Ordinal), $"the last run logged an exception:\n{lastLog}");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>A run that started on the save <paramref name="killed"/> left: nothing of it lost, its lying bills paid.</summary>
    private static void CheckResumed(Snapshot killed, Snapshot after, string runLog)
    {
        Assert.True(after.Meals > killed.Meals, $"meals served: {killed.Meals} at the kill, {after.Meals} after the next run");
        if (killed.BillsOut > 0)
            Assert.Contains($"bills worth {killed.BillsOut.ToString(CultureInfo.InvariantCulture)} were left lying when the game closed: paid into the account", runLog);
        // The bills lying at the kill went into the account at the start, on top of what was earned before.
        Assert.True(after.Earned >= killed.Earned + killed.BillsOut, $"earned {killed.Earned} + {killed.BillsOut} in bills at the kill, {after.Earned} after the next run");
        foreach (var (key, value) in after.Plates) Assert.True(value >= 0, $"{key} = {value}");
    }

    /// <summary>
    /// Every plate served and eaten was paid for: what the tables threw (earned, and bills still lying) is at
    /// least the least a plate pays for each of them (the first restaurant's dish price at its first level:
    /// price upgrades, VIP groups and the money boost only add to it). Plates on a table at a kill were never
    /// eaten (their group is gone at the restart) and are not owed.
    /// </summary>
    private static void CheckPaid(Snapshot s, int notEaten, ref float perPlate)
    {
        int eaten = s.Meals - s.OnTables - notEaten;
        // A hired waiter's tables pay into its wallet and then the cash machine, until the cook collects it;
        // mission rewards are money no plate earned.
        float thrown = s.Earned - s.Rewards + s.BillsOut + s.Held;
        if (perPlate == 0) perPlate = Snapshot.LeastPlatePay();
        Assert.True(perPlate > 0, "a plate pays something");
        Assert.True(thrown >= perPlate * eaten, $"{eaten} plates eaten at {perPlate} each at least, but only {thrown} paid: {s}");
    }

    /// <summary>What the game's log gained since <paramref name="before"/> (the whole file when a run started it anew).</summary>
    private static string NewLines(string log, ref string before)
    {
        var text = File.Exists(log) ? File.ReadAllText(log) : "";
        var added = text.StartsWith(before, StringComparison.Ordinal) ? text[before.Length..] : text;
        before = text;
        return added;
    }

    private static Process Start(string dir, string seconds, out StringBuilder output)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "KitchenLoop.dll"));
        foreach (var a in new[] { "--headless", "--autoplay", "--seconds", seconds, "--data-dir", dir }) info.ArgumentList.Add(a);
        var text = output = new StringBuilder();
        var child = Process.Start(info)!;
        child.OutputDataReceived += (_, e) => { if (e.Data != null) lock (text) text.AppendLine(e.Data); };
        child.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (text) text.AppendLine(e.Data); };
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        return child;
    }

    private static string Text(StringBuilder output) { lock (output) return output.ToString(); }

    /// <summary>What one saved moment of the game holds, as far as money, meals and plates go.</summary>
    private sealed class Snapshot
    {
        public int Meals;
        public float Money, Earned, BillsOut, Owed, Spent, Rewards;
        public int OnTables;
        /// <summary>Pay still held by the waiters' wallets and the cash machines.</summary>
        public float Held;
        public readonly List<(string Key, int Value)> Plates = new();

        /// <summary>True once the account and every chunk's price were saved.</summary>
        public bool Started;

        /// <summary>
        /// Account − earned − prices still owed on chunks + what the levels and hires bought so far cost:
        /// starting money less every chunk's price, the same at every saved moment.
        /// </summary>
        public float Balance => Money - Earned - Owed + Spent;

        /// <summary>(restaurant number from 1, chunk ID) of the shipped terraces' tables.</summary>
        private static readonly HashSet<(int, int)> TerraceChunks = RestaurantContentLoader
            .Load(Path.Combine(AppContext.BaseDirectory, "Data", RestaurantContentLoader.FileName)).Restaurants
            .SelectMany((r, i) => (r.Terrace?.Chunks ?? Array.Empty<ChunkContent>()).Select(c => (i + 1, c.Id)))
            .ToHashSet();

        /// <summary>
        /// Reads the save as the game would (a copy still running holds it: then as a second copy does,
        /// read-only). Null when there is nothing readable yet.
        /// </summary>
        public static Snapshot? Read(string path, bool expectWritable = false)
        {
            var s = new Snapshot();
            var keys = new List<string>();
            using (var store = PreferenceStore.Open(path, new Log()))
            {
                if (expectWritable)
                {
                    Assert.True(store.IsPersistent && store.Problems.Count == 0, "the save is not intact: " + string.Join("; ", store.Problems));
                    Assert.Null(store.MovedAsideTo);
                }
                else if (!store.LoadedReadOnly && !store.IsPersistent) return null;
                s.Meals = store.GetInt(MealsKey);
                s.Money = store.GetFloat(MoneyManager.MoneyKey);
                s.Earned = store.GetFloat(MoneyManager.TotalMoneyKey);
                s.BillsOut = store.GetFloat(CurrencyPoolManager.BillsOutKey);
                s.Started = store.HasKey(MoneyManager.MoneyKey) && store.HasKey("R4_Chunk_0_Money_Remaining");
                for (int r = 1; r <= 4; r++)
                    for (int c = 0; c < 64; c++)
                    {
                        // A terrace's tables are never bought: nothing is owed on them.
                        if (TerraceChunks.Contains((r, c))) continue;
                        var key = $"R{r.ToString(CultureInfo.InvariantCulture)}_Chunk_{c.ToString(CultureInfo.InvariantCulture)}_Money_Remaining";
                        if (store.HasKey(key)) s.Owed += Math.Max(0, store.GetInt(key));
                    }
                s.Spent = SpentOnLevelsAndHires(store);
                s.Rewards = MissionRewardsPaid(store);
                if (!expectWritable) return s;
            }
            // Closed cleanly by the read above, the key table holds the whole save: the plate counters by name.
            using var c2 = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
            c2.Open();
            using var cmd = c2.CreateCommand();
            cmd.CommandText = "SELECT key, value FROM prefs WHERE (key LIKE 'FoodPlateData%' OR key LIKE 'ContainerData%') AND kind = 0";
            using var r2 = cmd.ExecuteReader();
            while (r2.Read())
            {
                var key = r2.GetString(0);
                int value = (int)r2.GetInt64(1);
                s.Plates.Add((key, value));
                if (key.EndsWith("_MealPlatesOnTableCount", StringComparison.Ordinal)) s.OnTables += value;
            }
            r2.Close();
            cmd.CommandText = "SELECT value FROM prefs WHERE (key LIKE '%" + CashMachine.PrefSuffix + "' OR key LIKE '%" + Waiter.WalletSuffix + "') AND kind = 1";
            using var r3 = cmd.ExecuteReader();
            while (r3.Read()) if (!r3.IsDBNull(0)) s.Held += Math.Max(0f, (float)r3.GetDouble(0));
            return s;
        }

        private static RestaurantSet? _content;

        /// <summary>The least one plate pays anywhere: a restaurant's dish price at its first level, whole, times its multiplier.</summary>
        public static float LeastPlatePay()
        {
            _content ??= RestaurantContentLoader.Load(Path.Combine(AppContext.BaseDirectory, "Data", RestaurantContentLoader.FileName));
            return _content.Restaurants.Min(r => MathF.Floor(r.Upgrades.All[r.Upgrades.DishPrice].BaseValue * r.MoneyMultiplicator));
        }

        /// <summary>The money rewards of every mission saved as claimed (paid into the account, counted as earned).</summary>
        private static float MissionRewardsPaid(PreferenceStore store)
        {
            _content ??= RestaurantContentLoader.Load(Path.Combine(AppContext.BaseDirectory, "Data", RestaurantContentLoader.FileName));
            float paid = 0;
            foreach (var r in _content.Restaurants)
                foreach (var g in r.Missions.Groups)
                    foreach (var m in g.Short.Concat(g.Medium).Concat(g.Long).Concat(g.Quests))
                        if (store.GetInt(m.SaveKeys(r.PrefName).Last()) == 1)
                            paid += m.Rewards.Where(x => x.Item == RewardItems.Money).Sum(x => x.Value);
            return paid;
        }

        /// <summary>
        /// The price of every upgrade level and worker bought, from the shipped records and the saved levels and
        /// hires: the bot spends on them too, through the screens, and that money left the account for good.
        /// </summary>
        private static float SpentOnLevelsAndHires(PreferenceStore store)
        {
            _content ??= RestaurantContentLoader.Load(Path.Combine(AppContext.BaseDirectory, "Data", RestaurantContentLoader.FileName));
            float spent = 0;
            foreach (var r in _content.Restaurants)
            {
                foreach (var u in r.Upgrades.All)
                {
                    var data = u.Create();
                    int level = Math.Clamp(store.GetInt(u.PrefKey), 0, Math.Max(0, u.MaxLevel - 1));
                    for (data.currentLevel = 0; data.currentLevel < level; data.currentLevel++) spent += data.GetCurrentPrice();
                }
                foreach (var w in r.Workers.Waiters.Concat(r.Workers.Chiefs).Concat(r.Workers.Dishwashers))
                {
                    if (store.GetInt(w.HiredKey) != 1) continue;
                    var data = w.Create();
                    if (!w.HireWithRv) spent += (int)MathF.Truncate(w.HirePrice * (float)Game.Core.DVR.WORKERS_HIRING_PRICE_MULTIPLICATOR);
                    int level = Math.Clamp(store.GetInt(w.CurrentLevelKey), 0, Math.Max(0, w.MaxLevel - 1));
                    for (data.currentLevel = 0; data.currentLevel < level; data.currentLevel++)
                    {
                        data.CalculateCurrentPrice();
                        spent += (int)data.currentPrice;
                    }
                }
            }
            // Paid into a door towards the next restaurant (the bot declines the advertisement that takes a part off).
            for (int id = 0; id < _content.Restaurants.Count; id++)
            {
                var key = Game.Restaurant.TransitionDoor.PriceKey(id);
                if (store.HasKey(key)) spent += Math.Max(0, Game.Restaurant.TransitionDoor.DefaultPrice - store.GetInt(key));
            }
            return spent;
        }

        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"meals {Meals}, money {Money}, earned {Earned}, bills lying {BillsOut}, owed on chunks {Owed}, spent on levels and hires {Spent}, mission rewards {Rewards}, held by waiters and cash machines {Held}, on tables {OnTables}");
    }
}
