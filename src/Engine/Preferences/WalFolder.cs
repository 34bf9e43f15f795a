using System.Diagnostics;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace KitchenLoop.Engine.Preferences;

/// <summary>
/// Applies the saved game's journal to its key table and folds the write-ahead log back into the file, on a
/// thread of its own, a few commits at a time, so that the game's frames never wait for the disk. Folding is
/// what syncs the disk (the log first, so a fold cut short by a kill or a power cut is redone at the next
/// open, then the file), and starting the log over syncs it once more; both happen here. The game's own connection folds only when this thread
/// falls far behind (past <see cref="PreferenceStore.GameThreadFoldBytes"/> of log).
/// Everything here runs on this thread's own connection; the game's thread only counts its commits and
/// wakes it. Nothing here allocates once running and every key has been met once.
/// </summary>
internal sealed class WalFolder : IDisposable
{
    /// <summary>Fold once this many commits wait in the log (each fold syncs the disk, which slows the game's
    /// own writes a little while it lasts, so not after every commit)...</summary>
    internal const int FoldEveryCommits = 32;
    /// <summary>...or about this long after the first of them (what a power cut could lose).</summary>
    internal static readonly long FoldAfterTicks = Stopwatch.Frequency;
    /// <summary>
    /// Start the log over after any fold that took all of it. The first write after a complete fold starts the
    /// log over whoever makes it, and that write syncs the disk: made here, the game's next commit never pays it.
    /// </summary>
    internal const int RestartPages = 1;
    /// <summary>Passes of one fold at most (see <see cref="Fold"/>).</summary>
    private const int MaxPasses = 6;

    private readonly SqliteConnection _connection;
    private readonly sqlite3 _db;
    private readonly sqlite3_stmt _checkpoint, _begin, _touch, _commit, _rollback;
    private readonly JournalApplier _journal;
    private readonly Thread _thread;
    private readonly ManualResetEventSlim _wake = new(false);
    private volatile bool _stop;
    private int _commits;
    // The commit count at the last fold: the game's thread wakes this one only once enough commits wait.
    private volatile int _foldedAt;
    private volatile string? _trouble;
    private long _folds, _restarts;

    private WalFolder(SqliteConnection connection, int schemaVersion)
    {
        _connection = connection;
        _db = connection.Handle!;
        // Its own locks are never waited for here: a busy step is simply tried at the next fold.
        raw.sqlite3_busy_timeout(_db, 0);
        Exec("PRAGMA synchronous=NORMAL");
        Exec($"PRAGMA journal_size_limit={PreferenceStore.WalSizeLimit}");
        _checkpoint = Prepare("PRAGMA wal_checkpoint(PASSIVE)");
        _begin = Prepare("BEGIN IMMEDIATE");
        // Rewriting the version (unchanged) is the smallest write there is; as the first write after a
        // complete fold it starts the log over, and pays that sync, here instead of in a frame.
        _touch = Prepare($"PRAGMA user_version={schemaVersion}");
        _commit = Prepare("COMMIT");
        _rollback = Prepare("ROLLBACK");
        _journal = new JournalApplier(_db);
        _thread = new Thread(Run) { IsBackground = true, Name = "saved game folding", Priority = ThreadPriority.BelowNormal };
        _thread.Start();
    }

    /// <summary>Starts folding the saved game at <paramref name="path"/>; null (with the reason) when a second connection cannot be opened.</summary>
    public static WalFolder? Start(string path, int schemaVersion, out string error)
    {
        error = "";
        SqliteConnection? c = null;
        try
        {
            c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWrite, Pooling = false }.ToString());
            c.Open();
            var folder = new WalFolder(c, schemaVersion);
            c = null;
            return folder;
        }
        catch (Exception e) when (e is SqliteException or IOException or InvalidOperationException)
        {
            error = e.Message;
            return null;
        }
        finally
        {
            c?.Dispose();
        }
    }

    /// <summary>Folds done so far.</summary>
    public long Folds => Interlocked.Read(ref _folds);
    /// <summary>Times this thread started the log over.</summary>
    public long Restarts => Interlocked.Read(ref _restarts);

    /// <summary>The game's thread committed a frame.</summary>
    public void Committed()
    {
        // Waking a sleeping thread costs the frame tens of microseconds: only when a fold is due by count
        // (a fold due by time is found by this thread's own timer).
        if (Interlocked.Increment(ref _commits) - _foldedAt >= FoldEveryCommits && !_wake.IsSet) _wake.Set();
    }

    /// <summary>What went wrong on the folding thread since the last call, for the game's log (null when nothing did).</summary>
    public string? TakeTrouble()
    {
        var t = _trouble;
        if (t != null) _trouble = null;
        return t;
    }

    private void Run()
    {
        // Commits are looked at every half of FoldAfterTicks: one seen waiting at two looks in a row is folded,
        // so none waits much longer than FoldAfterTicks.
        int look = (int)(FoldAfterTicks * 500 / Stopwatch.Frequency);
        bool waitedBefore = false;
        while (true)
        {
            _wake.Reset();
            // Checked after the reset: a stop signalled just before it would otherwise be lost.
            if (_stop) return;
            int commits = Volatile.Read(ref _commits);
            int waiting = commits - _foldedAt;
            if (waiting >= FoldEveryCommits || (waiting > 0 && waitedBefore))
            {
                Fold();
                _foldedAt = commits;
                waitedBefore = false;
                continue;
            }
            waitedBefore = waiting > 0;
            _wake.Wait(look);
        }
    }

    private void Fold()
    {
        try
        {
            FoldJournal();
            // The first pass folds what waited; the game may commit meanwhile, so the next passes fold that
            // short remainder until the log is folded whole and can start over.
            for (int pass = 0; pass < MaxPasses; pass++)
            {
                int rc = raw.sqlite3_step(_checkpoint);
                int pages = -1, folded = -1;
                if (rc == raw.SQLITE_ROW)
                {
                    pages = raw.sqlite3_column_int(_checkpoint, 1);
                    folded = raw.sqlite3_column_int(_checkpoint, 2);
                }
                raw.sqlite3_reset(_checkpoint);
                if (rc != raw.SQLITE_ROW) { Trouble("folding the log", rc); return; }
                Interlocked.Increment(ref _folds);
                // A short log is done with (it may just have started over); a long one folded whole is started
                // over, which the next pass sees as a short log (the game may have written first: then fold again).
                if (pages < RestartPages) return;
                if (pages == folded) Restart();
            }
        }
        catch (Exception e)
        {
            // Never let the thread die: the game's own automatic fold still keeps the log bounded.
            _trouble = "the saved game's log could not be folded: " + e.Message;
        }
    }

    /// <summary>
    /// Applies the journal's rows to the key table, a short transaction at a time. The game's commit takes the
    /// write lock for a few tens of microseconds: a busy lock is simply tried again a moment later.
    /// </summary>
    private void FoldJournal()
    {
        for (int tries = 0, rounds = 0; tries < 200 && rounds < 64 && !_stop;)
        {
            int folded = _journal.Apply();
            if (folded < 0) { tries++; if (tries < 20) Thread.SpinWait(200); else Thread.Yield(); continue; }
            rounds++;
            if (folded < JournalApplier.RowsPerFold) return;
        }
    }

    /// <summary>Writes once so that the log starts over (unless the game wrote since the fold).</summary>
    private void Restart()
    {
        int rc = raw.sqlite3_step(_begin);
        raw.sqlite3_reset(_begin);
        if ((rc & 0xFF) == raw.SQLITE_BUSY) return; // the game is writing this moment: fold its pages and try again
        if (rc != raw.SQLITE_DONE) { Trouble("starting the log over", rc); return; }
        rc = raw.sqlite3_step(_touch);
        raw.sqlite3_reset(_touch);
        if (rc == raw.SQLITE_DONE)
        {
            rc = raw.sqlite3_step(_commit);
            raw.sqlite3_reset(_commit);
        }
        if (rc != raw.SQLITE_DONE)
        {
            Trouble("starting the log over", rc);
            raw.sqlite3_step(_rollback);
            raw.sqlite3_reset(_rollback);
            return;
        }
        Interlocked.Increment(ref _restarts);
    }

    private void Trouble(string what, int rc) =>
        _trouble = $"{what} failed on the saved game: {raw.sqlite3_errmsg(_db).utf8_to_string()} (code {rc})";

    private sqlite3_stmt Prepare(string sql)
    {
        int rc = raw.sqlite3_prepare_v3(_db, sql, raw.SQLITE_PREPARE_PERSISTENT, out var stmt);
        if (rc != raw.SQLITE_OK) throw new SqliteException($"cannot prepare \"{sql}\": {raw.sqlite3_errmsg(_db).utf8_to_string()}", rc);
        return stmt;
    }

    private void Exec(string sql)
    {
        int rc = raw.sqlite3_exec(_db, sql);
        if (rc != raw.SQLITE_OK) throw new SqliteException($"\"{sql}\" failed: {raw.sqlite3_errmsg(_db).utf8_to_string()}", rc);
    }

    public void Dispose()
    {
        if (_stop) return;
        _stop = true;
        _wake.Set();
        // A fold under way ends within its disk syncs; a thread stuck beyond that keeps its connection
        // (closing it under the thread would be worse), and the game's connection still closes cleanly.
        if (!_thread.Join(TimeSpan.FromSeconds(10))) return;
        _journal.Dispose();
        foreach (var s in new[] { _checkpoint, _begin, _touch, _commit, _rollback }) s.Dispose();
        _connection.Dispose();
        _wake.Dispose();
    }
}
