using System.Diagnostics;
using System.Globalization;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Diagnostics;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace KitchenLoop.Engine.Preferences;

/// <summary>
/// The saved game: a key-value store of ints, floats and strings in one SQLite file.
/// Reads come from memory (loaded at open); writes change memory at once and are committed at the end of
/// the frame in one transaction, each dirty key once. A key holds one type: reading it as another type
/// gives the default (silently, as callers probe keys that way), and setting it with another type replaces it.
/// A damaged file is moved aside and a fresh store started; a file that cannot be written (a read-only
/// folder, or a second copy of the game already running on it) leaves the store running in memory with the
/// saved progress read as it stands. Both are reported in <see cref="Problems"/> so the game can show them.
/// The commit of a frame is one row of the journal (<see cref="FrameJournal"/>), written through statements
/// prepared once from a reusable buffer (nothing is allocated per frame); <see cref="WalFolder"/> applies the
/// journal to the key table and folds the write-ahead log back on its own thread. Loading reads the key table,
/// then the journal rows still waiting, so a kill at any moment keeps every committed frame.
/// </summary>
public sealed class PreferenceStore : IEndOfFrameSystem, IDisposable
{
    /// <summary>File name of the saved game inside the data folder.</summary>
    public const string DefaultFileName = "preferences.db";

    private const int SchemaVersion = 1;
    private const string TableName = KeyTable;
    /// <summary>The key table: one row a key, the authoritative form of the saved game.</summary>
    internal const string KeyTable = "prefs";

    /// <summary>Without the folding thread, the game's own connection folds the log once it is longer than this.</summary>
    internal const long GameThreadFoldBytes = 1024 * 1024;
    /// <summary>With it, a frame that finds the log longer than this waits (at most <see cref="CatchUpMilliseconds"/>)
    /// for the thread to fold it: the game writes faster than the thread folds, on a machine too busy to give it
    /// its time. Above the longest log the thread leaves behind when it keeps up.</summary>
    internal const long LongLogBytes = 1408 * 1024;
    private const int CatchUpMilliseconds = 100;
    /// <summary>A log grown longer than this is cut back to it when it starts over. Above the log's usual length,
    /// so that starting over does not shorten the file and the sync that goes with it stays a plain data sync.</summary>
    internal const long WalSizeLimit = 1024 * 1024;
    /// <summary>How long a commit already left over from the last frame waits for the lock before it counts as failed.</summary>
    private static readonly long BusyWaitTicks = Stopwatch.Frequency;

    private enum Kind : long { Int = 0, Float = 1, String = 2 }

    private readonly record struct Value(Kind Kind, int Int, float Float, string? Text, TextBuffer? Buffer = null)
    {
        public ReadOnlySpan<char> Chars => Buffer != null ? Buffer.Chars.AsSpan(0, Buffer.Length) : Text.AsSpan();
    }

    /// <summary>
    /// A text set from characters rather than a string (the heartbeat, rewritten every few seconds): later sets
    /// of the key write over the same characters, so it makes no garbage; it becomes a string only when read.
    /// </summary>
    private sealed class TextBuffer
    {
        public char[] Chars = Array.Empty<char>();
        public int Length;
        private string? _text;

        public void Set(ReadOnlySpan<char> value)
        {
            if (Chars.Length < value.Length) Chars = new char[Math.Max(value.Length, 32)];
            value.CopyTo(Chars);
            Length = value.Length;
            _text = null;
        }

        public override string ToString() => _text ??= new string(Chars, 0, Length);
    }

    private enum Outcome { Ready, Damaged, Unavailable }

    private readonly Dictionary<string, Value> _values = new(StringComparer.Ordinal);
    private readonly HashSet<string> _dirty = new(StringComparer.Ordinal);
    // Keys whose stored value could not be read: absent in memory, but a delete must still reach the file.
    private readonly HashSet<string> _unreadable = new(StringComparer.Ordinal);
    private readonly List<string> _problems = new();
    private readonly Log _log;
    private bool _clearAll;
    private bool _disposed;
    private bool _commitFailing;
    // The last frame's commit met the folding thread's lock and was left to this one.
    private bool _deferred;
    // The folding thread did not fold a long log when asked (see Commit).
    private bool _folderStuck;

    private SqliteConnection? _connection;
    private sqlite3? _db;
    private sqlite3_stmt? _begin, _commit, _rollback, _append, _name, _deleteAll, _clearJournal;
    // The numbers the journal knows the keys by; keys named in the frame being committed wait in _naming.
    private readonly Dictionary<string, int> _keyIds = new(StringComparer.Ordinal);
    private readonly List<string> _naming = new();
    private int _nextKeyId = 1;
    // The frame's changes, as the journal row they are committed as.
    private FrameJournal.Writer _journal = new(4096);
    // The id of the next journal row (rows are folded in id order).
    private long _nextRow = 1;
    // Folds the journal on the game's own connection: at close, and when the folding thread is missing or behind.
    private JournalApplier? _applier;
    private int _unfolded;
    private WalFolder? _folder;
    private FileStream? _lock;
    private sqlite3_stmt? _fold;
    // The log file, to see its length without allocating.
    private Microsoft.Win32.SafeHandles.SafeFileHandle? _wal;

    private PreferenceStore(string filePath, Log log)
    {
        FilePath = filePath;
        _log = log;
    }

    /// <summary>Full path of the file, or empty for a store that never had one.</summary>
    public string FilePath { get; }

    /// <summary>What went wrong with the saved game since it was opened (damaged file moved aside, file not writable), for the screen.</summary>
    public IReadOnlyList<string> Problems => _problems;

    /// <summary>True when writes reach a file; false for the in-memory fixture and for a file that could not be opened for writing.</summary>
    public bool IsPersistent => _connection != null;

    /// <summary>True when another copy of the game holds this saved game: this one shows its progress but saves nothing.</summary>
    public bool InUseByAnotherCopy { get; private set; }

    /// <summary>True when the saved progress was read from a file this store cannot write (see <see cref="InUseByAnotherCopy"/>, <see cref="IsPersistent"/>).</summary>
    public bool LoadedReadOnly { get; private set; }

    /// <summary>Where a damaged saved game was moved to at open, or null.</summary>
    public string? MovedAsideTo { get; private set; }

    /// <summary>Folds of the log done by the folding thread (benchmarks and tests).</summary>
    public long Folds => _folder?.Folds ?? 0;
    /// <summary>Times the folding thread started the log over (tests).</summary>
    internal long LogRestarts => _folder?.Restarts ?? 0;

    /// <summary>Transactions committed so far (tests check that a frame is one transaction).</summary>
    internal int Commits { get; private set; }
    /// <summary>Keys written or deleted so far (entries of journal rows), not counting a delete-all.</summary>
    internal int RowsWritten { get; private set; }

    /// <summary>Opens (or creates) the saved game at <paramref name="filePath"/>. Never throws for a bad or unwritable file.</summary>
    public static PreferenceStore Open(string filePath, Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        if (string.IsNullOrWhiteSpace(filePath)) throw new ArgumentException("The saved game needs a file path.", nameof(filePath));
        var store = new PreferenceStore(Path.GetFullPath(filePath), log);
        store.OpenFile();
        return store;
    }

    /// <summary>A store with no file, for tests of other areas.</summary>
    public static PreferenceStore OpenInMemory(Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        return new PreferenceStore("", log);
    }

    // ---- reads ----

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.Kind == Kind.Int ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.Kind == Kind.Float ? v.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v.Kind == Kind.String ? v.Text ?? v.Buffer!.ToString() : defaultValue;

    /// <summary>True when the key holds a value of any type.</summary>
    public bool HasKey(string key) => _values.ContainsKey(key);

    // ---- writes (memory now, file at the end of the frame) ----

    public void SetInt(string key, int value) => Set(key, new Value(Kind.Int, value, 0, null));

    /// <summary>Stores a float. A NaN is kept for this session but is not a number the file can hold; it reads back as the default after a restart.</summary>
    public void SetFloat(string key, float value) => Set(key, new Value(Kind.Float, 0, value, null));

    public void SetString(string key, string value) => Set(key, new Value(Kind.String, 0, 0, value ?? ""));

    /// <summary>Stores a text given as characters; a key set this way again reuses its characters' room (no garbage).</summary>
    public void SetString(string key, ReadOnlySpan<char> value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ThrowIfDisposed();
        _values.TryGetValue(key, out var old);
        if (old.Kind == Kind.String && (old.Text != null || old.Buffer != null) && old.Chars.SequenceEqual(value)) return;
        var buffer = old.Kind == Kind.String && old.Buffer != null ? old.Buffer : new TextBuffer();
        buffer.Set(value);
        _values[key] = new Value(Kind.String, 0, 0, null, buffer);
        _unreadable.Remove(key);
        _dirty.Add(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        ThrowIfDisposed();
        if (_values.Remove(key) | _unreadable.Remove(key)) _dirty.Add(key);
    }

    public void DeleteAll()
    {
        ThrowIfDisposed();
        _values.Clear();
        _dirty.Clear();
        _unreadable.Clear();
        _clearAll = true;
    }

    private void Set(string key, Value value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ThrowIfDisposed();
        // The same value again (the game stores counters at once, often unchanged) is already in memory and
        // either already in the file or already queued: nothing to write.
        if (_values.TryGetValue(key, out var old) && SameValue(old, value)) return;
        _values[key] = value;
        _unreadable.Remove(key);
        _dirty.Add(key);
    }

    private static bool SameValue(Value a, Value b) => a.Kind == b.Kind && a.Kind switch
    {
        Kind.Int => a.Int == b.Int,
        // Bit for bit: 0 and -0 are different values to keep.
        Kind.Float => BitConverter.SingleToInt32Bits(a.Float) == BitConverter.SingleToInt32Bits(b.Float),
        _ => (a.Text != null && b.Text != null) ? string.Equals(a.Text, b.Text, StringComparison.Ordinal) : a.Chars.SequenceEqual(b.Chars),
    };

    // ---- commits ----

    /// <summary>Commits the writes of the frame; the world calls this last in every frame.</summary>
    public void EndOfFrame() => Commit(mayDefer: true);

    /// <summary>Commits pending writes now (for "save at once" moments).</summary>
    public void Save() => Commit(mayDefer: false);

    /// <summary>Commits pending writes; call on quit (Dispose does it too).</summary>
    public void Flush() => Commit(mayDefer: false);

    /// <summary>Set by the benchmark that looks into slow frames: the steps of each commit are timed into it.</summary>
    public CommitTimings? Timings
    {
        get => _timings;
        set
        {
            _timings = value;
            if (_folder != null) _folder.Timings = value;
        }
    }

    private CommitTimings? _timings;

    private void Commit(bool mayDefer)
    {
        if (Timings is { } timings)
        {
            timings.Clear();
            timings.FolderAtStart = FolderWork();
            long folds = Folds;
            timings.Mark(CommitTimings.Step.Start);
            CommitTimed(mayDefer);
            timings.FolderAtEnd = FolderWork();
            timings.FolderSyncsDuring = Folds - folds;
            return;
        }
        CommitTimed(mayDefer);
    }

    private string FolderWork() => _folder == null ? "none" : WorkNames[(int)_folder.Doing];

    private static readonly string[] WorkNames = Enum.GetNames<WalFolder.Work>();

    private void Mark(CommitTimings.Step step) => Timings?.Mark(step);

    private void CommitTimed(bool mayDefer)
    {
        if (_disposed) return;
        if (_folder?.TakeTrouble() is { } trouble) _log.Warning(trouble);
        if (_dirty.Count == 0 && !_clearAll) return;
        if (_db == null)
        {
            // In memory only: there is nowhere to write, memory already holds everything.
            _dirty.Clear();
            _clearAll = false;
            return;
        }

        bool open = false;
        try
        {
            if (!Begin(mayDefer)) { if (Timings != null) Timings.Deferred = true; return; }
            Mark(CommitTimings.Step.Begin);
            open = true;
            if (_clearAll)
            {
                // Nothing written before counts any more, in the key table or still waiting in the journal.
                Step(_deleteAll!);
                Step(_clearJournal!);
            }
            bool appended = _dirty.Count > 0;
            if (appended)
            {
                // The whole frame is one journal row: one insert whatever the number of keys.
                _journal.Start(_dirty.Count);
                _naming.Clear();
                foreach (var key in _dirty)
                {
                    if (!_keyIds.TryGetValue(key, out int id))
                    {
                        // A key the journal has not met: named once, in this same transaction.
                        id = _nextKeyId + _naming.Count;
                        Check(raw.sqlite3_bind_int64(_name!, 1, id));
                        Check(raw.sqlite3_bind_text16(_name!, 2, key.AsSpan()));
                        Step(_name!);
                        _naming.Add(key);
                    }
                    if (!_values.TryGetValue(key, out var v)) _journal.Delete(id);
                    else if (v.Kind == Kind.Int) _journal.Int(id, v.Int);
                    else if (v.Kind == Kind.Float) _journal.Float(id, v.Float);
                    else _journal.String(id, v.Chars);
                    RowsWritten++;
                }
                Check(raw.sqlite3_bind_int64(_append!, 1, _nextRow));
                Check(raw.sqlite3_bind_blob(_append!, 2, _journal.Written));
                Step(_append!);
            }
            Mark(CommitTimings.Step.Rows);
            Step(_commit!);
            Mark(CommitTimings.Step.Commit);
            open = false;
            Commits++;
            if (appended) _nextRow++;
            foreach (var named in _naming) _keyIds[named] = _nextKeyId++;
            _naming.Clear();
            _dirty.Clear();
            _clearAll = false;
            _folder?.Committed();
            Mark(CommitTimings.Step.Wake);
            long logLength = _wal != null ? RandomAccess.GetLength(_wal) : 0;
            Mark(CommitTimings.Step.LogLength);
            // The folding thread has fallen behind: this frame waits for it to fold and start the log over. One
            // that does not within the wait has stopped folding: the log is folded here until it is short again.
            if (logLength <= LongLogBytes) _folderStuck = false;
            else if (_folder != null && !_folderStuck) _folderStuck = !_folder.CatchUp(CatchUpMilliseconds);
            bool longLog = logLength > (_folder == null ? GameThreadFoldBytes : _folderStuck ? LongLogBytes : long.MaxValue);
            if (longLog || (_folder == null && ++_unfolded >= WalFolder.FoldEveryCommits))
            {
                // Without the folding thread the journal is applied here every few frames; the log is
                // folded (disk syncs) only once it is long.
                _unfolded = 0;
                FoldHere(longLog);
            }
            Mark(CommitTimings.Step.Fold);
            if (_commitFailing)
            {
                _commitFailing = false;
                _log.Info($"the saved game {FilePath} is written again");
            }
        }
        catch (SqliteException e)
        {
            // Keep the writes queued: they go out with the next frame that can commit.
            if (open && raw.sqlite3_get_autocommit(_db) == 0)
            {
                raw.sqlite3_step(_rollback!);
                raw.sqlite3_reset(_rollback!);
            }
            if (!_commitFailing)
            {
                _commitFailing = true;
                var message = $"The saved game {FilePath} could not be written ({e.Message}). The game keeps running, but progress may not be kept.";
                _log.Error(message);
                _problems.Add(message);
            }
        }
    }

    /// <summary>
    /// Starts the frame's transaction. The folding thread closes its gate, and holds the write lock, for a
    /// moment just after a commit while it applies the journal and starts the log over (a disk sync): a
    /// frame that meets it leaves its writes queued for the next frame, which waits if it must (spinning,
    /// not sleeping whole milliseconds), so at most one frame is ever left out of the file. False when this
    /// frame's commit is left to the next.
    /// </summary>
    private bool Begin(bool mayDefer)
    {
        long deadline = 0;
        for (int spins = 0; ; spins++)
        {
            if (_folder?.Gated == true)
            {
                if (mayDefer && !_deferred) { _deferred = true; return false; }
                // A gate still closed after the whole wait is a thread gone wrong: commit anyway.
                if (deadline == 0) deadline = Stopwatch.GetTimestamp() + BusyWaitTicks;
                if (Stopwatch.GetTimestamp() <= deadline)
                {
                    if (spins < 50) Thread.SpinWait(64); else Thread.Yield();
                    continue;
                }
            }
            Mark(CommitTimings.Step.Gate);
            int rc = raw.sqlite3_step(_begin!);
            raw.sqlite3_reset(_begin!);
            if (rc == raw.SQLITE_DONE) { _deferred = false; return true; }
            if ((rc & 0xFF) != raw.SQLITE_BUSY) throw Failure(rc);
            if (mayDefer && !_deferred) { _deferred = true; return false; }
            long now = Stopwatch.GetTimestamp();
            if (deadline == 0) deadline = now + BusyWaitTicks;
            else if (now > deadline) throw Failure(rc);
            if (spins < 50) Thread.SpinWait(64); else Thread.Yield();
        }
    }

    /// <summary>
    /// Applies the journal here (no folding thread), and when <paramref name="log"/> is set, the log has outgrown
    /// what the folding thread keeps up with: fold it here too, once its fold in progress is
    /// done (the game does not write meanwhile, so this fold takes all of it and the next commit starts the
    /// log over). Costs this frame a few disk syncs; only a game writing far faster than the disk gets here.
    /// </summary>
    private void FoldHere(bool log)
    {
        // The frame's writes are in already; whatever fails here is tried again at the next fold.
        try
        {
            _applier ??= new JournalApplier(_db!);
            for (int i = 0; i < 4 && _applier.Apply() == JournalApplier.RowsPerFold; i++) { }
        }
        catch (SqliteException e)
        {
            _log.Warning($"the saved game's journal could not be folded: {e.Message}");
            return;
        }
        if (!log) return;
        long deadline = Stopwatch.GetTimestamp() + BusyWaitTicks;
        for (int spins = 0; ; spins++)
        {
            int rc = raw.sqlite3_step(_fold!);
            bool busy = rc == raw.SQLITE_ROW && raw.sqlite3_column_int(_fold!, 0) != 0;
            raw.sqlite3_reset(_fold!);
            // The frame's writes are in already; a fold that fails is tried again after the next commit.
            if (rc != raw.SQLITE_ROW) { _log.Warning($"the saved game's log could not be folded: {Failure(rc).Message}"); return; }
            if (!busy || Stopwatch.GetTimestamp() > deadline) return;
            if (spins < 50) Thread.SpinWait(64); else Thread.Yield();
        }
    }

    private void Step(sqlite3_stmt stmt)
    {
        int rc = raw.sqlite3_step(stmt);
        raw.sqlite3_reset(stmt);
        if (rc != raw.SQLITE_DONE) throw Failure(rc);
    }

    private void Check(int rc)
    {
        if (rc != raw.SQLITE_OK) throw Failure(rc);
    }

    private SqliteException Failure(int rc) => new(raw.sqlite3_errmsg(_db).utf8_to_string() ?? $"error {rc}", rc);

    public void Dispose()
    {
        if (_disposed) return;
        Commit(mayDefer: false);
        _disposed = true;
        CloseConnection();
        // Last: another copy of the game may take the saved game only once this one has let go of the file.
        _lock?.Dispose();
        _lock = null;
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    // ---- opening ----

    private void OpenFile()
    {
        var dir = Path.GetDirectoryName(FilePath);
        try { if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            RunInMemory($"its folder cannot be created: {e.Message}");
            return;
        }

        var locked = SaveLock.Take(FilePath, out _lock, out var lockError);
        if (locked == SaveLock.Result.InUse)
        {
            // A second copy of the game on the same data folder: show the player's progress, write nothing.
            InUseByAnotherCopy = true;
            LoadedReadOnly = LoadReadOnly();
            var inUse = $"The saved game {FilePath} is in use by another copy of the game. This copy runs without saving" +
                        (LoadedReadOnly ? ", showing the progress saved so far." : ".");
            _log.Error(inUse);
            _problems.Add(inUse);
            return;
        }
        if (locked == SaveLock.Result.Unavailable)
            _log.Warning($"the saved game's lock file cannot be made ({lockError}); a second copy of the game would not be noticed");

        var outcome = TryOpen(out var reason);
        if (outcome == Outcome.Damaged)
        {
            if (!MoveAside(out var aside, out var moveError))
            {
                // Never start over on top of a file we could not move: it may still hold the player's progress.
                var message = $"The saved game {FilePath} is damaged ({reason}) and could not be moved aside ({moveError}). The game runs without saving.";
                _log.Error(message);
                _problems.Add(message);
                return;
            }
            MovedAsideTo = aside;
            var moved = $"The saved game {FilePath} was damaged ({reason}). It was moved to {aside} and a new saved game was started.";
            _log.Error(moved);
            _problems.Add(moved);
            _values.Clear();
            outcome = TryOpen(out reason);
            if (outcome == Outcome.Damaged) outcome = Outcome.Unavailable; // a brand-new file cannot be damaged; something else is wrong
        }
        if (outcome == Outcome.Unavailable)
        {
            LoadedReadOnly = LoadReadOnly();
            RunInMemory(reason + (LoadedReadOnly ? "; the progress saved so far is shown" : ""));
        }
    }

    private void RunInMemory(string reason)
    {
        var message = $"The saved game {FilePath} cannot be written ({reason}). The game runs without saving.";
        _log.Error(message);
        _problems.Add(message);
    }

    private Outcome TryOpen(out string reason)
    {
        reason = "";
        SqliteConnection? c = null;
        try
        {
            // SQLite drops the -wal of a file it cannot read when it closes it, so a file that is not a
            // database at all is recognised here, before SQLite sees it, and moved aside whole.
            if (!HasDatabaseHeader(out reason)) return Outcome.Damaged;
            c = Connect(SqliteOpenMode.ReadWriteCreate);
            // Normal locking (not exclusive), so that a second copy of the game, kept from writing by the lock
            // file, can still read the player's progress, and the folding thread can work beside the game.
            var check = Convert.ToString(Scalar(c, "PRAGMA quick_check"), CultureInfo.InvariantCulture);
            if (!string.Equals(check, "ok", StringComparison.Ordinal))
            {
                reason = $"integrity check: {check}";
                return Outcome.Damaged;
            }

            // Before anything is written: a file that is not our saved game must be moved aside untouched.
            if (!CheckSchema(c, out reason)) return Outcome.Damaged;
            // WAL with synchronous=NORMAL: a commit is in the WAL (in the OS, with checksums) before it
            // returns, so killing the process at any moment keeps every committed frame and loses only the
            // frame being written; a half-written WAL tail is ignored at the next open, so the file is never
            // left corrupt. Only a power cut can drop the last few commits (the WAL is synced at checkpoints),
            // which buys us no disk sync per frame.
            var journal = Convert.ToString(Scalar(c, "PRAGMA journal_mode=WAL"), CultureInfo.InvariantCulture);
            if (!string.Equals(journal, "wal", StringComparison.OrdinalIgnoreCase))
            {
                reason = $"the journal cannot be switched to write-ahead mode (it is \"{journal}\")";
                return Outcome.Unavailable;
            }
            Execute(c, "PRAGMA synchronous=NORMAL");
            // Folding is the folding thread's work; the game's connection does it only if that falls far behind.
            Execute(c, "PRAGMA wal_autocheckpoint=0");
            Execute(c, $"PRAGMA journal_size_limit={WalSizeLimit.ToString(CultureInfo.InvariantCulture)}");
            // Writing the version doubles as a probe: a read-only file fails here, not at the first frame.
            Execute(c, $"CREATE TABLE IF NOT EXISTS {TableName} (key TEXT NOT NULL PRIMARY KEY, kind INTEGER NOT NULL, value) WITHOUT ROWID");
            Execute(c, $"CREATE TABLE IF NOT EXISTS {FrameJournal.TableName} (id INTEGER PRIMARY KEY, entries BLOB NOT NULL)");
            Execute(c, $"CREATE TABLE IF NOT EXISTS {FrameJournal.KeyNames} (id INTEGER PRIMARY KEY, key TEXT NOT NULL)");
            Execute(c, $"PRAGMA user_version={SchemaVersion.ToString(CultureInfo.InvariantCulture)}");
            Load(c);
            Prepare(c);
            _connection = c;
            c = null;
            try { _wal = File.OpenHandle(FilePath + "-wal", FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _log.Warning($"the saved game's log cannot be watched ({e.Message}); it is folded only by the folding thread"); }
            _folder = WalFolder.Start(FilePath, SchemaVersion, out var folderError);
            if (_folder == null) _log.Warning($"the saved game's log is folded by the game itself: no second connection ({folderError})");
            return Outcome.Ready;
        }
        catch (SqliteException e) when (IsDamage(e))
        {
            reason = e.Message;
            return Outcome.Damaged;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            reason = e.Message;
            return Outcome.Unavailable;
        }
        finally
        {
            if (c != null) { DisposeStatements(); c.Dispose(); }
        }
    }

    private static ReadOnlySpan<byte> DatabaseHeader => "SQLite format 3\0"u8;

    /// <summary>False for a file that exists, is not empty, and does not start like an SQLite database.</summary>
    private bool HasDatabaseHeader(out string reason)
    {
        reason = "";
        if (!File.Exists(FilePath)) return true;
        using var f = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        if (f.Length == 0) return true; // SQLite's own new, empty database
        Span<byte> head = stackalloc byte[16];
        int read = 0;
        while (read < head.Length)
        {
            int n = f.Read(head[read..]);
            if (n == 0) break;
            read += n;
        }
        if (read == head.Length && head.SequenceEqual(DatabaseHeader)) return true;
        reason = "file is not a database";
        return false;
    }

    private static bool IsDamage(SqliteException e) => (e.SqliteErrorCode & 0xFF) is 11 /* CORRUPT */ or 26 /* NOTADB */;

    private SqliteConnection Connect(SqliteOpenMode mode)
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = mode,
            // No pooling: a closed store must really let go of the file (moving aside, reopening after a restart).
            Pooling = false,
            // A second copy of the game holding the lock: give up quickly and run in memory.
            DefaultTimeout = 1,
        };
        var c = new SqliteConnection(builder.ToString());
        c.Open();
        return c;
    }

    /// <summary>A new file has no tables and version 0; ours has exactly our table and our version. Anything else is not our saved game.</summary>
    private static bool CheckSchema(SqliteConnection c, out string reason)
    {
        reason = "";
        var version = Convert.ToInt64(Scalar(c, "PRAGMA user_version"), CultureInfo.InvariantCulture);
        var tables = new List<string>();
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "SELECT name FROM sqlite_master WHERE type IN ('table', 'view') ORDER BY name";
            using var r = cmd.ExecuteReader();
            while (r.Read()) tables.Add(r.GetString(0));
        }
        if (version == 0 && tables.Count == 0) return true;
        if (version != SchemaVersion)
        {
            reason = $"unexpected schema version {version.ToString(CultureInfo.InvariantCulture)}";
            return false;
        }
        // Saved games from before the journal have the key table alone.
        bool journal = tables.SequenceEqual(new[] { TableName, FrameJournal.TableName, FrameJournal.KeyNames });
        if (!journal && !tables.SequenceEqual(new[] { TableName }))
        {
            reason = $"unexpected tables: {string.Join(", ", tables)}";
            return false;
        }
        return HasColumns(c, TableName, new[] { "key", "kind", "value" }, out reason) &&
               (!journal || (HasColumns(c, FrameJournal.TableName, new[] { "id", "entries" }, out reason) &&
                             HasColumns(c, FrameJournal.KeyNames, new[] { "id", "key" }, out reason)));
    }

    private static bool HasColumns(SqliteConnection c, string table, string[] expected, out string reason)
    {
        reason = "";
        var columns = new List<string>();
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = $"PRAGMA table_info({table})";
            using var r = cmd.ExecuteReader();
            while (r.Read()) columns.Add(r.GetString(1));
        }
        if (columns.SequenceEqual(expected)) return true;
        reason = table == TableName ? $"unexpected columns: {string.Join(", ", columns)}" : $"unexpected columns in {table}: {string.Join(", ", columns)}";
        return false;
    }

    private void Load(SqliteConnection c)
    {
        // The key table and the journal are read in one read transaction: a copy of the game reading the save
        // while another plays would otherwise read the key table, then find the journal already folded into it
        // and emptied meanwhile, and show the progress of some time before.
        Scalar(c, "BEGIN");
        try { LoadTables(c); }
        finally
        {
            try { Scalar(c, "COMMIT"); }
            catch (SqliteException) { try { Scalar(c, "ROLLBACK"); } catch (SqliteException) { } }
        }
    }

    private void LoadTables(SqliteConnection c)
    {
        _values.Clear();
        _unreadable.Clear();
        using var cmd = c.CreateCommand();
        cmd.CommandText = $"SELECT key, kind, value FROM {TableName}";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            if (r.IsDBNull(0) || r.GetFieldType(0) != typeof(string)) { _log.Warning("the saved game holds a row without a readable key; it is ignored"); continue; }
            var key = r.GetString(0);
            if (TryRead(r, out var value)) _values[key] = value;
            else
            {
                _unreadable.Add(key);
                _log.Warning($"the saved value of \"{key}\" cannot be read; its default is used");
            }
        }
        LoadJournal(c);
    }

    /// <summary>
    /// Replays the frames still waiting in the journal over the key table, oldest first: they are the newest
    /// progress (a game killed before its folding thread got to them). A row that does not read whole is
    /// skipped as a damaged value is: its changes are lost, the rest of the saved game is kept.
    /// </summary>
    private void LoadJournal(SqliteConnection c)
    {
        _nextRow = 1;
        _nextKeyId = 1;
        _keyIds.Clear();
        if (Convert.ToInt64(Scalar(c, $"SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = '{FrameJournal.TableName}'"), CultureInfo.InvariantCulture) == 0) return;
        var names = new Dictionary<int, string>();
        using (var keys = c.CreateCommand())
        {
            keys.CommandText = $"SELECT id, key FROM {FrameJournal.KeyNames} ORDER BY id";
            using var k = keys.ExecuteReader();
            while (k.Read())
            {
                long id = k.GetInt64(0);
                if (id >= int.MaxValue) { _nextKeyId = int.MaxValue; continue; }
                _nextKeyId = Math.Max(_nextKeyId, (int)id + 1);
                // Numbers out of range or names that are not text cannot be written by the game: rows naming them do not read.
                if (id < 0 || k.IsDBNull(1) || k.GetFieldType(1) != typeof(string)) continue;
                var name = k.GetString(1);
                names[(int)id] = name;
                _keyIds.TryAdd(name, (int)id);
            }
        }
        using var cmd = c.CreateCommand();
        cmd.CommandText = $"SELECT id, entries FROM {FrameJournal.TableName} ORDER BY id";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            long id = r.GetInt64(0);
            _nextRow = Math.Max(_nextRow, id + 1);
            var row = !r.IsDBNull(1) && r.GetFieldType(1) == typeof(byte[]) ? (byte[])r.GetValue(1) : Array.Empty<byte>();
            if (!FrameJournal.IsValid(row) || !Named(row, names))
            {
                _log.Warning($"the saved game's journal row {id.ToString(CultureInfo.InvariantCulture)} cannot be read; the changes it held are lost");
                continue;
            }
            for (int at = FrameJournal.First(row, out _); at < row.Length;)
            {
                at = FrameJournal.Read(row, at, out var e);
                var key = names[e.Key];
                _unreadable.Remove(key);
                switch (e.Operation)
                {
                    case FrameJournal.Op.Delete:
                        _values.Remove(key);
                        break;
                    case FrameJournal.Op.Int:
                        _values[key] = new Value(Kind.Int, e.Number, 0, null);
                        break;
                    case FrameJournal.Op.Float when float.IsNaN(e.Float):
                        // Kept as a NaN only for the session that set it, as the key table does.
                        _values.Remove(key);
                        _unreadable.Add(key);
                        _log.Warning($"the saved value of \"{key}\" cannot be read; its default is used");
                        break;
                    case FrameJournal.Op.Float:
                        _values[key] = new Value(Kind.Float, 0, e.Float, null);
                        break;
                    default:
                        _values[key] = new Value(Kind.String, 0, 0, System.Text.Encoding.UTF8.GetString(e.Text));
                        break;
                }
            }
        }
    }

    private static bool Named(byte[] row, Dictionary<int, string> names)
    {
        for (int at = FrameJournal.First(row, out _); at < row.Length;)
        {
            at = FrameJournal.Read(row, at, out var e);
            if (!names.ContainsKey(e.Key)) return false;
        }
        return true;
    }

    /// <summary>Reads one row, refusing values of the wrong storage type (hand-edited files) rather than guessing.</summary>
    private static bool TryRead(SqliteDataReader r, out Value value)
    {
        value = default;
        if (r.IsDBNull(1) || r.GetFieldType(1) != typeof(long) || r.IsDBNull(2)) return false;
        var type = r.GetFieldType(2);
        switch ((Kind)r.GetInt64(1))
        {
            case Kind.Int:
                if (type != typeof(long)) return false;
                var l = r.GetInt64(2);
                if (l < int.MinValue || l > int.MaxValue) return false;
                value = new Value(Kind.Int, (int)l, 0, null);
                return true;
            case Kind.Float:
                if (type != typeof(double) && type != typeof(long)) return false;
                var d = r.GetDouble(2);
                var f = (float)d;
                if (double.IsNaN(d) || (float.IsInfinity(f) && !double.IsInfinity(d))) return false;
                value = new Value(Kind.Float, 0, f, null);
                return true;
            case Kind.String:
                if (type != typeof(string)) return false;
                value = new Value(Kind.String, 0, 0, r.GetString(2));
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// For a file we cannot write: read the player's progress as it stands, so the game shows it even though
    /// this session is not kept. A plain read-only connection reads beside a copy of the game that is writing;
    /// where SQLite cannot even read (a read-only folder, where it may not make the log's index), a copy of
    /// the file and its log is read instead. True when the progress was read.
    /// </summary>
    private bool LoadReadOnly()
    {
        if (!File.Exists(FilePath)) return false;
        string error;
        try
        {
            if (!HasDatabaseHeader(out error)) { _log.Warning($"the saved game {FilePath} cannot be read: {error}"); return false; }
            using var c = Connect(SqliteOpenMode.ReadOnly);
            return LoadChecked(c);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            error = e.Message;
        }
        _values.Clear();
        _unreadable.Clear();

        var copy = Path.Combine(Path.GetTempPath(), "kitchenloop-save-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(copy);
            var file = Path.Combine(copy, Path.GetFileName(FilePath));
            File.Copy(FilePath, file);
            if (File.Exists(FilePath + "-wal")) File.Copy(FilePath + "-wal", file + "-wal");
            using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadWrite, Pooling = false }.ToString());
            c.Open();
            var loaded = LoadChecked(c);
            if (loaded) _log.Info($"the saved game {FilePath} was read from a copy ({error})");
            return loaded;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            _values.Clear();
            _unreadable.Clear();
            _log.Warning($"the saved game {FilePath} cannot be read either: {error}; {e.Message}");
            return false;
        }
        finally
        {
            try { Directory.Delete(copy, recursive: true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    private bool LoadChecked(SqliteConnection c)
    {
        if (!CheckSchema(c, out var reason))
        {
            _log.Warning($"the saved game {FilePath} is not readable as a saved game ({reason}); nothing of it is shown");
            return false;
        }
        Load(c);
        return true;
    }

    private void Prepare(SqliteConnection c)
    {
        _db = c.Handle!;
        // The commit waits for locks itself (see Begin), without SQLite's millisecond sleeps.
        raw.sqlite3_busy_timeout(_db, 0);
        _begin = PrepareRaw("BEGIN IMMEDIATE");
        _commit = PrepareRaw("COMMIT");
        _rollback = PrepareRaw("ROLLBACK");
        _append = PrepareRaw($"INSERT INTO {FrameJournal.TableName} (id, entries) VALUES (?1, ?2)");
        _name = PrepareRaw($"INSERT INTO {FrameJournal.KeyNames} (id, key) VALUES (?1, ?2)");
        _deleteAll = PrepareRaw($"DELETE FROM {TableName}");
        _clearJournal = PrepareRaw($"DELETE FROM {FrameJournal.TableName}");
        _fold = PrepareRaw("PRAGMA wal_checkpoint(PASSIVE)");
    }

    private sqlite3_stmt PrepareRaw(string sql)
    {
        int rc = raw.sqlite3_prepare_v3(_db, sql, raw.SQLITE_PREPARE_PERSISTENT, out var stmt);
        if (rc != raw.SQLITE_OK) throw Failure(rc);
        return stmt;
    }

    private void DisposeStatements()
    {
        _applier?.Dispose();
        _applier = null;
        foreach (var s in new[] { _begin, _commit, _rollback, _append, _name, _deleteAll, _clearJournal, _fold }) s?.Dispose();
        _begin = _commit = _rollback = _append = _name = _deleteAll = _clearJournal = _fold = null;
        _db = null;
        _wal?.Dispose();
        _wal = null;
    }

    /// <summary>At close: applies the whole journal to the key table, so a cleanly closed saved game is its key table alone.</summary>
    private void FoldJournal()
    {
        if (_db == null) return;
        try
        {
            _applier ??= new JournalApplier(_db);
            // Bounded: a journal that will not empty (a failing disk) is left for the next start to read.
            for (int i = 0; i < 10_000 && _applier.Apply() == JournalApplier.RowsPerFold; i++) { }
        }
        catch (SqliteException e)
        {
            _log.Warning($"the saved game's journal could not be folded at close ({e.Message}); it is read at the next start");
        }
    }

    private void CloseConnection()
    {
        // The folding thread's connection first, so that the game's, as the last one, folds the whole log and removes it.
        _folder?.Dispose();
        _folder = null;
        FoldJournal();
        DisposeStatements();
        _connection?.Dispose();
        _connection = null;
    }

    /// <summary>Moves the file and its journal files to &lt;name&gt;.damaged-&lt;UTC time&gt; so a fresh store never picks up their pages.</summary>
    private bool MoveAside(out string aside, out string error)
    {
        error = "";
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        aside = $"{FilePath}.damaged-{stamp}";
        for (int n = 2; File.Exists(aside) || File.Exists(aside + "-wal"); n++)
            aside = $"{FilePath}.damaged-{stamp}-{n.ToString(CultureInfo.InvariantCulture)}";
        try
        {
            if (File.Exists(FilePath)) File.Move(FilePath, aside);
            foreach (var suffix in new[] { "-wal", "-shm", "-journal" })
                if (File.Exists(FilePath + suffix)) File.Move(FilePath + suffix, aside + suffix);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }
    }

    private static void Execute(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }
}
