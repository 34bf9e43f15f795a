using System.Diagnostics;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace KitchenLoop.Engine.Preferences;

/// <summary>
/// Applies the saved game's journal to its key table and folds the write-ahead log back into the file, on a
/// thread of its own, a few commits at a time, so that the game's frames never wait for the disk.
/// Folding syncs the disk (the log first, so that a fold cut short by a kill or a power cut is redone at the
/// next open, then the file) and runs beside the game's commits, without the write lock. Whoever writes first
/// after a fold that took the whole log starts the log over, and that write syncs the disk once more: so
/// that it is never the game, this thread holds a read of the file open while it folds (no one can start the
/// log over meanwhile) and starts the log over itself, behind a gate the game's commit respects (see
/// <see cref="Gated"/>). Behind the gate it writes a single page, so that a frame held up there waits for
/// that page's sync and nothing else; the journal is applied after it, into the new log. What needs the
/// write lock (applying the journal, the last few pages of a fold, starting over) starts just after one of
/// the game's commits, so that it is over before the next frame.
/// The game's own connection folds only when this thread has plainly stopped folding (past
/// <see cref="PreferenceStore.LongLogBytes"/> of log the game waits for it, see <see cref="CatchUp"/>) or is missing.
/// Everything here runs on this thread's own connections; the game's thread only counts its commits and
/// wakes it. Nothing here allocates once running and every key has been met once.
/// </summary>
internal sealed class WalFolder : IDisposable
{
    /// <summary>Fold once this many commits wait in the log (each fold syncs the disk, which slows the game's
    /// own writes a little while it lasts, so not after every commit)...</summary>
    internal const int FoldEveryCommits = 64;
    /// <summary>...or about this long after the first of them (what a power cut could lose).</summary>
    internal static readonly long FoldAfterTicks = Stopwatch.Frequency;
    /// <summary>Passes without the lock at most in one fold: each takes what the game wrote during the last.</summary>
    private const int MaxPasses = 4;
    /// <summary>A log that no pass could take whole is started over once this many commits were made since it
    /// last was: the game then waits for the last of the fold, and should not at every fold.</summary>
    private const int RestartBehindCommits = 128;
    /// <summary>...or once it holds this many pages (about 780 KB): on a machine too busy to give this thread its
    /// time the folds come late, and a frame waiting for the last of one fold behind the gate is better than the
    /// log outgrowing its 1 MB file and every frame waiting for this thread (see <see cref="CatchUp"/>).</summary>
    private const int RestartBehindPages = 190;
    /// <summary>Rows of the journal applied at most by the write that starts the log over, when the game commits
    /// back to back (see <see cref="StartOver"/>).</summary>
    private const int RowsAtStart = 256;
    /// <summary>A game committing back to back has its journal applied only when the log starts over; on its own
    /// once this many commits were made since it was last applied whole (the log was not started over meanwhile).</summary>
    private const int ApplyAloneCommits = 512;
    /// <summary>How long the thread waits for one of the game's commits before taking the lock anyway (a game that
    /// writes nothing for a while has no commit to wait for, and nothing to collide with).</summary>
    private const int GapWaitMilliseconds = 40;

    private readonly SqliteConnection _connection, _checkpointer, _reader;
    private readonly sqlite3 _db, _checkpointDb, _readerDb;
    private readonly sqlite3_stmt _checkpoint, _begin, _touch, _commit, _rollback, _readBegin, _read, _readEnd;
    private readonly JournalApplier _journal;
    private readonly Thread _thread;
    private readonly ManualResetEventSlim _wake = new(false);
    // Set by the game's commit when this thread waits for one (see WaitForCommit).
    private readonly ManualResetEventSlim _committed = new(false);
    private volatile bool _stop;
    private int _commits;
    // The commit count at the last fold: the game's thread wakes this one only once enough commits wait.
    private volatile int _foldedAt;
    // The commit count when the log was last started over.
    private int _restartedAt;
    // The commit count when the journal was last applied whole.
    private int _appliedAt;
    private int _wantsCommit;
    // When the game last committed, and how long before that the commit before it (Stopwatch ticks).
    private long _lastCommit, _betweenCommits;
    private int _gate;
    // Set while the game's thread waits in CatchUp.
    private int _hurry;
    private bool _reading;
    private volatile string? _trouble;
    private long _folds, _restarts;
    private volatile int _work;

    /// <summary>What this thread is doing, for the benchmark that looks into slow frames.</summary>
    internal enum Work { None, Idle, ApplyingAlone, Reading, Folding, WaitingForCommit, GateFolding, GateWriting }

    internal Work Doing => (Work)_work;

    /// <summary>Set by the benchmark that looks into slow frames: each start of the log over is timed into it.</summary>
    internal CommitTimings? Timings { get; set; }

    private void Doing_(Work w) => _work = (int)w;

    private WalFolder(SqliteConnection connection, SqliteConnection checkpointer, SqliteConnection reader, int schemaVersion)
    {
        _connection = connection;
        _checkpointer = checkpointer;
        _reader = reader;
        _db = connection.Handle!;
        _checkpointDb = checkpointer.Handle!;
        _readerDb = reader.Handle!;
        foreach (var db in new[] { _db, _checkpointDb, _readerDb })
        {
            // Its own locks are never waited for inside SQLite: a busy step is tried again here, or at the next fold.
            raw.sqlite3_busy_timeout(db, 0);
            Exec(db, "PRAGMA synchronous=NORMAL");
            // Folds happen here, when this thread chooses, never as a side effect of one of its own commits.
            Exec(db, "PRAGMA wal_autocheckpoint=0");
            Exec(db, $"PRAGMA journal_size_limit={PreferenceStore.WalSizeLimit}");
        }
        // Three connections: one for transactions, one that folds (also while the first holds the write lock),
        // one that holds a read of the file open while the other two work.
        _checkpoint = Prepare(_checkpointDb, "PRAGMA wal_checkpoint(PASSIVE)");
        _begin = Prepare(_db, "BEGIN IMMEDIATE");
        // Rewriting the version (unchanged) is the smallest write there is; as the first write after a
        // complete fold it starts the log over, and pays that sync, here instead of in a frame.
        _touch = Prepare(_db, $"PRAGMA user_version={schemaVersion}");
        _commit = Prepare(_db, "COMMIT");
        _rollback = Prepare(_db, "ROLLBACK");
        _readBegin = Prepare(_readerDb, "BEGIN");
        _read = Prepare(_readerDb, $"SELECT count(*) FROM {FrameJournal.KeyNames} WHERE id = 0");
        _readEnd = Prepare(_readerDb, "ROLLBACK");
        _journal = new JournalApplier(_db);
        _thread = new Thread(Run) { IsBackground = true, Name = "saved game folding" };
        _thread.Start();
    }

    /// <summary>Starts folding the saved game at <paramref name="path"/>; null (with the reason) when its connections cannot be opened.</summary>
    public static WalFolder? Start(string path, int schemaVersion, out string error)
    {
        error = "";
        var opened = new List<SqliteConnection>();
        try
        {
            var text = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWrite, Pooling = false }.ToString();
            for (int i = 0; i < 3; i++)
            {
                var c = new SqliteConnection(text);
                opened.Add(c);
                c.Open();
            }
            var folder = new WalFolder(opened[0], opened[1], opened[2], schemaVersion);
            opened.Clear();
            return folder;
        }
        catch (Exception e) when (e is SqliteException or IOException or InvalidOperationException)
        {
            error = e.Message;
            return null;
        }
        finally
        {
            foreach (var c in opened) c.Dispose();
        }
    }

    /// <summary>Folds done so far.</summary>
    public long Folds => Interlocked.Read(ref _folds);
    /// <summary>Times this thread started the log over.</summary>
    public long Restarts => Interlocked.Read(ref _restarts);

    /// <summary>
    /// True while this thread starts the log over: the game's commit does not begin meanwhile (it leaves its
    /// frame to the next, or waits; see <see cref="PreferenceStore"/>'s Begin), so that it cannot slip a
    /// commit in between the last pass of the fold and the write that starts the log over.
    /// </summary>
    public bool Gated => Volatile.Read(ref _gate) != 0;

    /// <summary>The game's thread committed a frame.</summary>
    public void Committed()
    {
        long now = Stopwatch.GetTimestamp();
        Volatile.Write(ref _betweenCommits, now - _lastCommit);
        Volatile.Write(ref _lastCommit, now);
        int commits = Interlocked.Increment(ref _commits);
        // Waking a sleeping thread costs the frame tens of microseconds: only when this thread waits for this
        // very commit (a few times a fold), or when a fold is due by count (one due by time is found by this
        // thread's own timer).
        if (Volatile.Read(ref _wantsCommit) != 0 && Interlocked.Exchange(ref _wantsCommit, 0) != 0) _committed.Set();
        if (commits - _foldedAt >= FoldEveryCommits && !_wake.IsSet) _wake.Set();
    }

    /// <summary>
    /// The log has grown long (the game writes faster than this thread folds, on a machine too busy to give it
    /// its time): the game's thread waits here, without committing, until this one has folded it and started it
    /// over, or <paramref name="milliseconds"/> have passed (false: the thread does not fold any more). A frame
    /// that pays for it is better than a log without end.
    /// </summary>
    public bool CatchUp(int milliseconds)
    {
        long restarts = Interlocked.Read(ref _restarts);
        Volatile.Write(ref _hurry, 1);
        _wake.Set();
        _committed.Set();
        long deadline = Stopwatch.GetTimestamp() + Stopwatch.Frequency * milliseconds / 1000;
        for (int spins = 0; Interlocked.Read(ref _restarts) == restarts && !_stop && Stopwatch.GetTimestamp() < deadline; spins++)
        {
            if (spins < 50) Thread.SpinWait(64); else Thread.Yield();
        }
        // Given up (or done): the thread goes back to its own pace.
        Volatile.Write(ref _hurry, 0);
        return Interlocked.Read(ref _restarts) != restarts;
    }

    private bool Hurried => Volatile.Read(ref _hurry) != 0;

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
            if (waiting >= FoldEveryCommits || (waiting > 0 && waitedBefore) || Hurried)
            {
                Fold();
                _foldedAt = commits;
                waitedBefore = false;
                continue;
            }
            waitedBefore = waiting > 0;
            Doing_(Work.Idle);
            _wake.Wait(look);
        }
    }

    private void Fold()
    {
        try
        {
            // From here on a read of the file stays open, so that no write can start the log over until this
            // thread does it; it is opened before the first pass, while the log still holds unfolded pages.
            if (!Read()) return;
            bool clean = false, whole = false;
            int logPages = 0;
            for (int pass = 0; pass < MaxPasses && !_stop; pass++)
            {
                // Commits coming faster than a pass (a game writing as fast as it can): no pass will ever take the
                // whole log, go to the last one behind the gate.
                if (pass > 0 && CommitsBackToBack()) break;
                if (pass > 0)
                {
                    // The game wrote during or after the last pass: fold that too, just after its next commit, so
                    // that the pass has the time between two frames and the log is started over at once behind it.
                    // While pages are left unfolded nobody can start the log over, so the read can be let go of
                    // and opened on the newer log.
                    WaitForCommit();
                    EndRead();
                    if (!Read()) return;
                }
                int before = Volatile.Read(ref _commits);
                Doing_(Work.Folding);
                if (!Checkpoint(out int pages, out int folded)) return;
                logPages = pages;
                // Whole, with no commit since: the next write starts the log over, and it must be this thread's.
                whole = pages == folded && Volatile.Read(ref _commits) == before;
                // The next commit not due yet: start over behind it at once.
                if (whole && !CommitDue()) { clean = true; break; }
            }
            if (!clean)
            {
                // Still behind after every pass (a game committing as fast as it can): the log is left as it is
                // (nobody can start it over while pages wait) until it has grown enough to be worth folding the
                // last of it behind the gate, just after a commit. A log folded whole cannot be left.
                if (!whole && Volatile.Read(ref _commits) - _restartedAt < RestartBehindCommits && logPages < RestartBehindPages)
                {
                    EndRead();
                    if (!CommitsBackToBack() || Volatile.Read(ref _commits) - _appliedAt >= ApplyAloneCommits) ApplyJournal();
                    return;
                }
                WaitForCommit();
            }
            if (!_stop && StartOver(out bool applyAfter) && applyAfter) ApplyJournal();
        }
        catch (Exception e)
        {
            // Never let the thread die: the game's own fold still keeps the log bounded.
            _trouble = "the saved game's log could not be folded: " + e.Message;
        }
        finally
        {
            EndRead();
            Doing_(Work.Idle);
        }
    }

    /// <summary>
    /// Applies the journal to the key table: after the log was started over (its pages then go into the new log,
    /// folded at the next fold), or beside a log left unfolded (never into a log folded whole, whose next write
    /// starts it over). In short writes each just after one of the game's commits, so that the write behind the
    /// gate (see <see cref="StartOver"/>) is as small as a write can be: a frame that meets the gate waits for
    /// that write and its sync, nothing more.
    /// </summary>
    private void ApplyJournal()
    {
        if (_stop) return;
        Doing_(Work.ApplyingAlone);
        int commits = Volatile.Read(ref _commits);
        FoldJournal();
        _appliedAt = commits;
    }

    /// <summary>Opens a read of the file as it is now (see <see cref="Fold"/>); false, with the trouble noted, when it cannot.</summary>
    private bool Read()
    {
        Doing_(Work.Reading);
        int rc = raw.sqlite3_step(_readBegin);
        raw.sqlite3_reset(_readBegin);
        if (rc == raw.SQLITE_DONE)
        {
            _reading = true;
            rc = raw.sqlite3_step(_read);
            raw.sqlite3_reset(_read);
            if (rc == raw.SQLITE_ROW) return true;
        }
        Trouble(_readerDb, "reading the log", rc);
        EndRead();
        return false;
    }

    private void EndRead()
    {
        if (!_reading) return;
        _reading = false;
        raw.sqlite3_step(_readEnd);
        raw.sqlite3_reset(_readEnd);
    }

    /// <summary>One pass; false (with the trouble noted) when SQLite refused it.</summary>
    private bool Checkpoint(out int pages, out int folded)
    {
        pages = folded = -1;
        int rc = raw.sqlite3_step(_checkpoint);
        if (rc == raw.SQLITE_ROW)
        {
            pages = raw.sqlite3_column_int(_checkpoint, 1);
            folded = raw.sqlite3_column_int(_checkpoint, 2);
        }
        raw.sqlite3_reset(_checkpoint);
        if (rc != raw.SQLITE_ROW) { Trouble(_checkpointDb, "folding the log", rc); return false; }
        Interlocked.Increment(ref _folds);
        return true;
    }

    /// <summary>
    /// Applies the journal's rows to the key table, a short transaction at a time, each just after one of the
    /// game's commits. A busy lock (the game committing this moment) is simply tried again a moment later.
    /// </summary>
    private void FoldJournal()
    {
        for (int tries = 0, rounds = 0; tries < 200 && rounds < 64 && !_stop;)
        {
            if (tries == 0) WaitForCommit();
            int folded = _journal.Apply();
             if (folded >= 0) { }
            if (folded < 0) { tries++; if (tries < 20) Thread.SpinWait(200); else Thread.Yield(); continue; }
            rounds++;
            tries = 0;
            if (folded < JournalApplier.RowsPerFold) return;
        }
    }

    /// <summary>True when the game's last two commits came less than a millisecond apart.</summary>
    private bool CommitsBackToBack()
    {
        long between = Volatile.Read(ref _betweenCommits);
        return between > 0 && between < Stopwatch.Frequency / 1000;
    }

    /// <summary>True when more than half the time between the game's last two commits has passed since the last.</summary>
    private bool CommitDue()
    {
        if (Hurried) return false; // the game waits for this thread
        long last = Volatile.Read(ref _lastCommit), between = Volatile.Read(ref _betweenCommits);
        return between > 0 && Stopwatch.GetTimestamp() - last > between / 2;
    }

    /// <summary>
    /// Waits for the game's next commit (at most <see cref="GapWaitMilliseconds"/>): what this thread does with
    /// the lock right after it is over long before the frame after.
    /// </summary>
    private void WaitForCommit()
    {
        if (Hurried) return; // the game waits for this thread and makes no commit meanwhile
        Doing_(Work.WaitingForCommit);
        _committed.Reset();
        int before = Volatile.Read(ref _commits);
        Interlocked.Exchange(ref _wantsCommit, 1);
        if (Volatile.Read(ref _commits) == before) _committed.Wait(GapWaitMilliseconds);
        Volatile.Write(ref _wantsCommit, 0);
    }

    /// <summary>
    /// Starts the log over at the end of a fold. Behind the gate: holds the write lock, lets go of the read,
    /// folds whatever the game wrote since the last pass (usually nothing), lets go of the lock and writes once, which starts the log over and pays the
    /// sync of its new beginning. The game waits for these steps only when it has left a frame to the next already.
    /// </summary>
    private bool StartOver(out bool applyAfter)
    {
        applyAfter = false;
        Interlocked.Exchange(ref _gate, 1);
        var gate = Timings;
        var g = gate == null ? null : new long[CommitTimings.GateStepNames.Length + 1];
        if (g != null) g[0] = Stopwatch.GetTimestamp();
        try
        {
            // The game may be in the middle of a commit (it holds the lock for tens of microseconds).
            if (!BeginSoon()) return false;
            if (g != null) g[1] = Stopwatch.GetTimestamp();
            EndRead();
            Doing_(Work.GateFolding);
            bool folded = Checkpoint(out int pages, out int done) && pages == done;
            Step(_rollback);
            if (g != null) g[2] = Stopwatch.GetTimestamp();
            // Something still reads the old log (a reader of the file outside the game): start over later.
            if (!folded || !BeginSoon()) return false;
            if (g != null) g[3] = Stopwatch.GetTimestamp();
            int commits = Volatile.Read(ref _commits);
            Doing_(Work.GateWriting);
            // With time between the game's commits, the smallest write there is: it starts the log over and
            // syncs its new beginning, and that sync is all a frame held up by the gate waits for; the journal
            // is applied after, each short write of it between two frames. A game committing back to back has
            // no time between frames: there every write of the thread holds up a frame, so the journal is
            // applied by this same write (rewriting the version only when no rows wait).
            int rc = raw.SQLITE_DONE, applied = 0;
            bool backToBack = CommitsBackToBack();
            if (backToBack) applied = _journal.ApplyWithin(RowsAtStart);
            if (applied == 0)
            {
                rc = raw.sqlite3_step(_touch);
                raw.sqlite3_reset(_touch);
            }
            if (g != null) g[4] = Stopwatch.GetTimestamp();
            if (rc == raw.SQLITE_DONE)
            {
                rc = raw.sqlite3_step(_commit);
                raw.sqlite3_reset(_commit);
                if (g != null) g[5] = Stopwatch.GetTimestamp();
            }
            if (rc != raw.SQLITE_DONE)
            {
                Trouble(_db, "starting the log over", rc);
                return false;
            }
            _restartedAt = commits;
            if (backToBack && applied < RowsAtStart) _appliedAt = commits;
            applyAfter = !backToBack;
            Volatile.Write(ref _hurry, 0);
            Interlocked.Increment(ref _restarts);
            return true;
        }
        finally
        {
            // A failure part-way (a row that cannot be applied, a full disk) leaves nothing held.
            if (raw.sqlite3_get_autocommit(_db) == 0) Step(_rollback);
            Volatile.Write(ref _gate, 0);
            if (g != null)
            {
                g[^1] = Stopwatch.GetTimestamp();
                gate!.AddGate(g);
            }
        }
    }

    /// <summary>Takes the write lock, waiting a little (spinning) while the game finishes a commit; false when it could not.</summary>
    private bool BeginSoon()
    {
        long deadline = Stopwatch.GetTimestamp() + Stopwatch.Frequency / 50;
        for (int spins = 0; ; spins++)
        {
            int rc = raw.sqlite3_step(_begin);
            raw.sqlite3_reset(_begin);
            if (rc == raw.SQLITE_DONE) return true;
            if ((rc & 0xFF) != raw.SQLITE_BUSY) { Trouble(_db, "starting the log over", rc); return false; }
            if (Stopwatch.GetTimestamp() > deadline || _stop) return false;
            if (spins < 50) Thread.SpinWait(64); else Thread.Yield();
        }
    }

    private static void Step(sqlite3_stmt stmt)
    {
        raw.sqlite3_step(stmt);
        raw.sqlite3_reset(stmt);
    }

    private void Trouble(sqlite3 db, string what, int rc) =>
        _trouble = $"{what} failed on the saved game: {raw.sqlite3_errmsg(db).utf8_to_string()} (code {rc})";

    private static sqlite3_stmt Prepare(sqlite3 db, string sql)
    {
        int rc = raw.sqlite3_prepare_v3(db, sql, raw.SQLITE_PREPARE_PERSISTENT, out var stmt);
        if (rc != raw.SQLITE_OK) throw new SqliteException($"cannot prepare \"{sql}\": {raw.sqlite3_errmsg(db).utf8_to_string()}", rc);
        return stmt;
    }

    private static void Exec(sqlite3 db, string sql)
    {
        int rc = raw.sqlite3_exec(db, sql);
        if (rc != raw.SQLITE_OK) throw new SqliteException($"\"{sql}\" failed: {raw.sqlite3_errmsg(db).utf8_to_string()}", rc);
    }

    public void Dispose()
    {
        if (_stop) return;
        _stop = true;
        _wake.Set();
        _committed.Set();
        // A fold under way ends within its disk syncs; a thread stuck beyond that keeps its connections
        // (closing them under the thread would be worse), and the game's connection still closes cleanly.
        if (!_thread.Join(TimeSpan.FromSeconds(10))) return;
        _journal.Dispose();
        foreach (var s in new[] { _checkpoint, _begin, _touch, _commit, _rollback, _readBegin, _read, _readEnd }) s.Dispose();
        _connection.Dispose();
        _checkpointer.Dispose();
        _reader.Dispose();
        _wake.Dispose();
        _committed.Dispose();
    }
}
