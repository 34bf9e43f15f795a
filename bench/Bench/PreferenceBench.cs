using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using KitchenLoop.Engine.Diagnostics;
using KitchenLoop.Engine.Preferences;
using Microsoft.Data.Sqlite;
using Microsoft.Win32.SafeHandles;

namespace KitchenLoop.Bench;

/// <summary>
/// Cost of a frame that writes 100 keys of the saved game, commit to a file on disk included, for the store
/// as it is and, beside it in the same run, for the way it used to commit (command objects with boxed values,
/// exclusive locking, SQLite folding its log inside a commit every 1000 pages), and the same frames on a store
/// with no file, whose slowest frames are the machine's own. The sides take turns in blocks of frames, each on
/// its own file. Two cadences: frames back to back (as fast as the store goes) and
/// frames started every 4 ms (still four times the game's 60 a second), which leaves the store's
/// folding thread the time between frames that it has in the game.
/// </summary>
public static class PreferenceBench
{
    private const int Frames = 10_000;
    private const int Block = 1_000;
    private const int Keys = 100;
    /// <summary>The paced cadence: a frame every 4 ms, four times the game's rate, so 10,000 frames take 40 s a side.</summary>
    private const int PaceMicroseconds = 4000;

    /// <summary>How the benchmark runs (see Program's help).</summary>
    public sealed class Options
    {
        /// <summary>Record the inner steps of the slowest frames of the store as it is, and what held them up.</summary>
        public bool Inside;
        /// <summary>Only the cadence named: null for both.</summary>
        public bool? Paced;
        public int Frames = PreferenceBench.Frames;
        /// <summary>Where the files go (a folder on the disk under test); the temporary folder when null.</summary>
        public string? Folder;
    }

    public static void Run(TextWriter output) => Run(output, new Options());

    public static void Run(TextWriter output, Options options)
    {
        var dir = Path.Combine(options.Folder ?? Path.GetTempPath(), "kl-prefs-bench-" + Guid.NewGuid().ToString("N"));
        int frames = options.Frames;
        Directory.CreateDirectory(dir);
        try
        {
            // Keys like the game's: counters per dish and restaurant, money, timers, a JSON record.
            var keys = new string[Keys];
            for (int i = 0; i < keys.Length; i++)
                keys[i] = "FoodPlateData" + "dish" + (i % 10).ToString(CultureInfo.InvariantCulture) + "_restaurant" + (i / 10).ToString(CultureInfo.InvariantCulture) + "_MealPlatesAvailableCount";
            // Made up front so that the frames allocate nothing of their own: what is counted is the store's.
            var records = new string[64];
            for (int i = 0; i < records.Length; i++)
                records[i] = "{\"hongbaoAmount\":" + i.ToString(CultureInfo.InvariantCulture) + ",\"gotNewUserHongbao\":true}";

            output.WriteLine($"saved game: a frame writes {Keys} keys (80 ints, 15 floats, 5 strings) and commits them to a file on disk; {frames} frames a side");
            foreach (var paced in options.Paced is { } only ? new[] { only } : new[] { false, true })
            {
                var now = Side.Current(Path.Combine(dir, paced ? "now-paced" : "now"), keys, records, options.Inside);
                var before = Side.Before(Path.Combine(dir, paced ? "before-paced" : "before"), keys, records);
                if (now == null || before == null) { output.WriteLine("  no file could be opened for the saved game"); return; }
                // The same frames with no file at all: what the machine itself adds (other work taking the core),
                // the floor under both sides' slowest frames.
                var memory = Side.Memory(keys, records);
                using (now)
                using (before)
                using (memory)
                {
                    now.Warm();
                    before.Warm();
                    memory.Warm();
                    var sides = new[] { before, now, memory };
                    for (int b = 0; b < (frames + Block - 1) / Block; b++)
                    {
                        // Rotate which side goes first, so none always follows another's disk work.
                        for (int i = 0; i < sides.Length; i++) sides[(b + i) % sides.Length].RunBlock(Block, paced);
                    }
                    output.WriteLine(paced ? "  frames started every 4 ms:" : "  frames back to back:");
                    before.Report(output, "before");
                    now.Report(output, "now");
                    memory.Report(output, "no file");
                    now.ReportInside(output);
                }
            }
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>One store under test with its figures.</summary>
    private sealed class Side : IDisposable
    {
        private readonly Action<int> _frame;
        private readonly IDisposable _store;
        private readonly string _walPath;
        private readonly List<double> _samples = new(Frames);
        private readonly Inside? _inside;
        private SafeFileHandle? _wal;
        private long _threadBytes, _processBytes, _walMax;
        private int _next;

        private Side(IDisposable store, string walPath, Action<int> frame, Inside? inside = null)
        {
            _store = store;
            _walPath = walPath;
            _frame = frame;
            _inside = inside;
        }

        public static Side? Current(string folder, string[] keys, string[] records, bool inside)
        {
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, PreferenceStore.DefaultFileName);
            var store = PreferenceStore.Open(path, new Log());
            if (!store.IsPersistent) { store.Dispose(); return null; }
            if (inside) store.Timings = new CommitTimings();
            return new Side(store, path + "-wal", f =>
            {
                for (int i = 0; i < 80; i++) store.SetInt(keys[i], f + i);
                for (int i = 80; i < 95; i++) store.SetFloat(keys[i], f * 0.25f + i);
                for (int i = 95; i < 100; i++) store.SetString(keys[i], records[(f + i) % records.Length]);
                store.EndOfFrame();
            }, inside ? new Inside(store) : null);
        }

        public static Side? Before(string folder, string[] keys, string[] records)
        {
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, PreferenceStore.DefaultFileName);
            var store = new EarlierStore(path);
            return new Side(store, path + "-wal", f =>
            {
                for (int i = 0; i < 80; i++) store.SetInt(keys[i], f + i);
                for (int i = 80; i < 95; i++) store.SetFloat(keys[i], f * 0.25f + i);
                for (int i = 95; i < 100; i++) store.SetString(keys[i], records[(f + i) % records.Length]);
                store.EndOfFrame();
            });
        }

        public static Side Memory(string[] keys, string[] records)
        {
            var store = PreferenceStore.OpenInMemory(new Log());
            return new Side(store, "", f =>
            {
                for (int i = 0; i < 80; i++) store.SetInt(keys[i], f + i);
                for (int i = 80; i < 95; i++) store.SetFloat(keys[i], f * 0.25f + i);
                for (int i = 95; i < 100; i++) store.SetString(keys[i], records[(f + i) % records.Length]);
                store.EndOfFrame();
            });
        }

        public void Warm()
        {
            for (int i = 0; i < 500; i++) _frame(_next++);
            if (_walPath.Length > 0) _wal = File.OpenHandle(_walPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        }

        public void RunBlock(int frames, bool paced)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            long tick = Stopwatch.Frequency * PaceMicroseconds / 1_000_000, start = Stopwatch.GetTimestamp();
            long thread0 = GC.GetAllocatedBytesForCurrentThread(), process0 = GC.GetTotalAllocatedBytes(precise: true);
            for (int i = 0; i < frames; i++)
            {
                if (paced) while (Stopwatch.GetTimestamp() < start + i * tick) Thread.SpinWait(20);
                _inside?.Before();
                long t0 = Stopwatch.GetTimestamp();
                _frame(_next++);
                long t1 = Stopwatch.GetTimestamp();
                double ms = (t1 - t0) * 1000.0 / Stopwatch.Frequency;
                _samples.Add(ms);
                _inside?.After(_samples.Count - 1, ms);
                long wal = _wal == null ? 0 : RandomAccess.GetLength(_wal);
                if (wal > _walMax) _walMax = wal;
            }
            _threadBytes += GC.GetAllocatedBytesForCurrentThread() - thread0;
            _processBytes += GC.GetTotalAllocatedBytes(precise: true) - process0;
        }

        public void Report(TextWriter output, string name)
        {
            var s = _samples.ToArray();
            Array.Sort(s);
            int over2 = s.Count(x => x > 2.0);
            output.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "    {0,-6} mean {1:0.000} ms, median {2:0.000} ms, p99 {3:0.000} ms, max {4:0.000} ms, frames over 2 ms {5}, allocated {6:0.0} B/frame (game thread) {7:0.0} B/frame (all threads), log file max {8:0} KB, at the end {9:0} KB",
                name, s.Average(), s[s.Length / 2], s[(int)(s.Length * 0.99)], s[^1], over2,
                _threadBytes / (double)s.Length, _processBytes / (double)s.Length, _walMax / 1024.0, _wal == null ? 0 : RandomAccess.GetLength(_wal) / 1024.0));
        }

        public void ReportInside(TextWriter output) => _inside?.Report(output, _samples.Count);

        public void Dispose()
        {
            _wal?.Dispose();
            _store.Dispose();
        }
    }

    /// <summary>
    /// What held up the slowest frames: the steps of the commit, the game thread's own CPU time and context
    /// switches over the frame (a voluntary switch is a wait: a lock, the disk; an involuntary one is another
    /// thread taking the core), page faults, collections, and what the folding thread was doing.
    /// </summary>
    private sealed class Inside
    {
        private const int Kept = 40;
        private const double SlowMs = 1.0;
        private readonly CommitTimings _t;
        private readonly List<Record> _slowest = new();
        private readonly Dictionary<string, int> _slowBy = new();
        private RUsage _r0;
        private int _gc0;
        private int _slow;

        public Inside(PreferenceStore store) => _t = store.Timings!;

        private sealed record Record(int Frame, double Ms, double[] Steps, long Voluntary, long Involuntary, double CpuMs, long MinorFaults, long MajorFaults, int Collections, string FolderAtStart, string FolderAtEnd, long FoldsDuring, bool Deferred);

        public void Before()
        {
            _gc0 = GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2);
            getrusage(RusageThread, out _r0);
        }

        public void After(int frame, double ms)
        {
            getrusage(RusageThread, out var r1);
            if (ms < SlowMs && _slowest.Count == Kept && ms <= _slowest[^1].Ms) return;
            var steps = new double[(int)CommitTimings.Step.Count];
            for (int s = 1; s < steps.Length; s++) steps[s] = _t.Milliseconds((CommitTimings.Step)s);
            var rec = new Record(frame, ms, steps, r1.Voluntary - _r0.Voluntary, r1.Involuntary - _r0.Involuntary,
                (r1.UserMicros + r1.SystemMicros - _r0.UserMicros - _r0.SystemMicros) / 1000.0, r1.MinorFaults - _r0.MinorFaults, r1.MajorFaults - _r0.MajorFaults,
                GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2) - _gc0, _t.FolderAtStart, _t.FolderAtEnd, _t.FolderSyncsDuring, _t.Deferred);
            if (ms >= SlowMs)
            {
                _slow++;
                int worst = 1;
                for (int s = 2; s < steps.Length; s++) if (steps[s] > steps[worst]) worst = s;
                string why = CommitTimings.StepNames[worst] + (rec.Voluntary > 0 ? " waiting" : rec.Involuntary > 0 ? " preempted" : " running") + ", folder " + rec.FolderAtStart;
                _slowBy[why] = _slowBy.GetValueOrDefault(why) + 1;
            }
            _slowest.Add(rec);
            _slowest.Sort((a, b) => b.Ms.CompareTo(a.Ms));
            if (_slowest.Count > Kept) _slowest.RemoveAt(_slowest.Count - 1);
        }

        public void Report(TextWriter output, int frames)
        {
            output.WriteLine(string.Format(CultureInfo.InvariantCulture, "    inside the store's commit: {0} of {1} frames took {2} ms or more; by longest step, how the game thread spent it, and the folding thread's work at the start:", _slow, frames, SlowMs));
            foreach (var (why, n) in _slowBy.OrderByDescending(p => p.Value)) output.WriteLine($"      {n,5}  {why}");
            var gates = _t.Gates();
            if (gates.Count > 0)
            {
                output.WriteLine($"    the folding thread started the log over {gates.Count} times; the gate was closed for (ms, median / p90 / max), and its steps:");
                static string Spread(List<double> v)
                {
                    v.Sort();
                    return v.Count == 0 ? "-" : string.Format(CultureInfo.InvariantCulture, "{0:0.00} / {1:0.00} / {2:0.00}", v[v.Count / 2], v[(int)(v.Count * 0.9)], v[^1]);
                }
                output.WriteLine("      closed " + Spread(gates.Select(g => (g[^1] - g[0]) * 1000.0 / Stopwatch.Frequency).ToList()));
                for (int step = 1; step < gates[0].Length; step++)
                {
                    var d = new List<double>();
                    foreach (var g in gates)
                    {
                        if (g[step] == 0) continue;
                        int prev = step - 1;
                        while (prev > 0 && g[prev] == 0) prev--;
                        d.Add((g[step] - g[prev]) * 1000.0 / Stopwatch.Frequency);
                    }
                    output.WriteLine("      " + CommitTimings.GateStepNames[step - 1] + " " + Spread(d));
                }
            }
            output.WriteLine("    the slowest frames (ms; steps in ms; cs = context switches voluntary/involuntary; cpu = the game thread's own CPU time):");
            foreach (var r in _slowest.Take(20))
            {
                var steps = string.Join(" ", Enumerable.Range(1, r.Steps.Length - 1).Where(s => r.Steps[s] >= 0.05).Select(s => CommitTimings.StepNames[s] + " " + r.Steps[s].ToString("0.00", CultureInfo.InvariantCulture)));
                output.WriteLine(string.Format(CultureInfo.InvariantCulture,
                    "      frame {0,6} {1,7:0.000}  [{2}]  cs {3}/{4} cpu {5:0.000} faults {6}/{7} gc {8} folder {9}->{10} folds {11}{12}",
                    r.Frame, r.Ms, steps, r.Voluntary, r.Involuntary, r.CpuMs, r.MinorFaults, r.MajorFaults, r.Collections, r.FolderAtStart, r.FolderAtEnd, r.FoldsDuring, r.Deferred ? " deferred" : ""));
            }
        }

        private const int RusageThread = 1;

        [StructLayout(LayoutKind.Sequential)]
        private struct RUsage
        {
            public long UserSeconds, UserMicrosPart, SystemSeconds, SystemMicrosPart;
            public long MaxRss, Ixrss, Idrss, Isrss, MinorFaults, MajorFaults, Swaps, BlocksIn, BlocksOut, MessagesSent, MessagesReceived, Signals, Voluntary, Involuntary;
            public readonly long UserMicros => UserSeconds * 1_000_000 + UserMicrosPart;
            public readonly long SystemMicros => SystemSeconds * 1_000_000 + SystemMicrosPart;
        }

        [DllImport("libc", SetLastError = true)]
        private static extern int getrusage(int who, out RUsage usage);
    }

    /// <summary>
    /// The store's commit as it was before its commit was reworked, kept only as this benchmark's reference:
    /// the same table and pragmas (exclusive locking, SQLite's own fold at 1000 pages inside a commit), one
    /// command object per statement with its parameters set to boxed values, a transaction object per frame.
    /// </summary>
    private sealed class EarlierStore : IDisposable
    {
        private readonly Dictionary<string, (long Kind, int Int, float Float, string? Text)> _values = new(StringComparer.Ordinal);
        private readonly HashSet<string> _dirty = new(StringComparer.Ordinal);
        private readonly SqliteConnection _connection;
        private readonly SqliteCommand _upsert;
        private readonly SqliteParameter _key, _kind, _value;

        public EarlierStore(string path)
        {
            _connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false, DefaultTimeout = 1 }.ToString());
            _connection.Open();
            foreach (var sql in new[] { "PRAGMA locking_mode=EXCLUSIVE", "PRAGMA journal_mode=WAL", "PRAGMA synchronous=NORMAL",
                                        "CREATE TABLE IF NOT EXISTS prefs (key TEXT NOT NULL PRIMARY KEY, kind INTEGER NOT NULL, value) WITHOUT ROWID", "PRAGMA user_version=1" })
            {
                using var cmd = _connection.CreateCommand();
                cmd.CommandText = sql;
                cmd.ExecuteNonQuery();
            }
            _upsert = _connection.CreateCommand();
            _upsert.CommandText = "INSERT INTO prefs (key, kind, value) VALUES ($key, $kind, $value) ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
            _key = _upsert.Parameters.Add("$key", SqliteType.Text);
            _kind = _upsert.Parameters.Add("$kind", SqliteType.Integer);
            _value = _upsert.Parameters.Add("$value", SqliteType.Blob);
            _key.Value = ""; _kind.Value = 0L; _value.Value = 0L;
            _upsert.Prepare();
        }

        // As before: values kept unboxed in memory, boxed when bound at the commit.
        public void SetInt(string key, int value) { _values[key] = (0, value, 0, null); _dirty.Add(key); }
        public void SetFloat(string key, float value) { _values[key] = (1, 0, value, null); _dirty.Add(key); }
        public void SetString(string key, string value) { _values[key] = (2, 0, 0, value); _dirty.Add(key); }

        public void EndOfFrame()
        {
            using var tx = _connection.BeginTransaction();
            _upsert.Transaction = tx;
            foreach (var key in _dirty)
            {
                var v = _values[key];
                _key.Value = key;
                _kind.Value = v.Kind;
                _value.Value = v.Kind switch { 0 => (long)v.Int, 1 => (double)v.Float, _ => v.Text! };
                _upsert.ExecuteNonQuery();
            }
            tx.Commit();
            _dirty.Clear();
        }

        public void Dispose()
        {
            _upsert.Dispose();
            _connection.Dispose();
        }
    }
}
