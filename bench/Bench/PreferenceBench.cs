using System.Diagnostics;
using System.Globalization;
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

    public static void Run(TextWriter output)
    {
        var dir = Path.Combine(Path.GetTempPath(), "kl-prefs-bench-" + Guid.NewGuid().ToString("N"));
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

            output.WriteLine($"saved game: a frame writes {Keys} keys (80 ints, 15 floats, 5 strings) and commits them to a file on disk; {Frames} frames a side");
            foreach (var paced in new[] { false, true })
            {
                var now = Side.Current(Path.Combine(dir, paced ? "now-paced" : "now"), keys, records);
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
                    for (int b = 0; b < Frames / Block; b++)
                    {
                        // Rotate which side goes first, so none always follows another's disk work.
                        for (int i = 0; i < sides.Length; i++) sides[(b + i) % sides.Length].RunBlock(Block, paced);
                    }
                    output.WriteLine(paced ? "  frames started every 4 ms:" : "  frames back to back:");
                    before.Report(output, "before");
                    now.Report(output, "now");
                    memory.Report(output, "no file");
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
        private SafeFileHandle? _wal;
        private long _threadBytes, _processBytes, _walMax;
        private int _next;

        private Side(IDisposable store, string walPath, Action<int> frame)
        {
            _store = store;
            _walPath = walPath;
            _frame = frame;
        }

        public static Side? Current(string folder, string[] keys, string[] records)
        {
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, PreferenceStore.DefaultFileName);
            var store = PreferenceStore.Open(path, new Log());
            if (!store.IsPersistent) { store.Dispose(); return null; }
            return new Side(store, path + "-wal", f =>
            {
                for (int i = 0; i < 80; i++) store.SetInt(keys[i], f + i);
                for (int i = 80; i < 95; i++) store.SetFloat(keys[i], f * 0.25f + i);
                for (int i = 95; i < 100; i++) store.SetString(keys[i], records[(f + i) % records.Length]);
                store.EndOfFrame();
            });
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
                long t0 = Stopwatch.GetTimestamp();
                _frame(_next++);
                long t1 = Stopwatch.GetTimestamp();
                _samples.Add((t1 - t0) * 1000.0 / Stopwatch.Frequency);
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

        public void Dispose()
        {
            _wal?.Dispose();
            _store.Dispose();
        }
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
