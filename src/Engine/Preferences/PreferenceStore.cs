using System.Globalization;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Diagnostics;
using Microsoft.Data.Sqlite;

namespace KitchenLoop.Engine.Preferences;

/// <summary>
/// The saved game: a key-value store of ints, floats and strings in one SQLite file.
/// Reads come from memory (loaded at open); writes change memory at once and are committed at the end of
/// the frame in one transaction, each dirty key once. A key holds one type: reading it as another type
/// gives the default (silently, as callers probe keys that way), and setting it with another type replaces it.
/// A damaged file is moved aside and a fresh store started; a file that cannot be written leaves the
/// store running in memory. Both are reported in <see cref="Problems"/> so the game can show them.
/// </summary>
public sealed class PreferenceStore : IEndOfFrameSystem, IDisposable
{
    /// <summary>File name of the saved game inside the data folder.</summary>
    public const string DefaultFileName = "preferences.db";

    private const int SchemaVersion = 1;
    private const string TableName = "prefs";

    private enum Kind : long { Int = 0, Float = 1, String = 2 }

    private readonly record struct Value(Kind Kind, int Int, float Float, string? Text);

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

    private SqliteConnection? _connection;
    private SqliteCommand? _upsert, _delete, _deleteAll;
    private SqliteParameter? _upsertKey, _upsertKind, _upsertValue, _deleteKey;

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

    /// <summary>Transactions committed so far (tests check that a frame is one transaction).</summary>
    internal int Commits { get; private set; }
    /// <summary>Rows upserted or deleted so far, not counting a delete-all.</summary>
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
        _values.TryGetValue(key, out var v) && v.Kind == Kind.String ? v.Text! : defaultValue;

    /// <summary>True when the key holds a value of any type.</summary>
    public bool HasKey(string key) => _values.ContainsKey(key);

    // ---- writes (memory now, file at the end of the frame) ----

    public void SetInt(string key, int value) => Set(key, new Value(Kind.Int, value, 0, null));

    /// <summary>Stores a float. A NaN is kept for this session but is not a number the file can hold; it reads back as the default after a restart.</summary>
    public void SetFloat(string key, float value) => Set(key, new Value(Kind.Float, 0, value, null));

    public void SetString(string key, string value) => Set(key, new Value(Kind.String, 0, 0, value ?? ""));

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
        _values[key] = value;
        _unreadable.Remove(key);
        _dirty.Add(key);
    }

    // ---- commits ----

    /// <summary>Commits the writes of the frame; the world calls this last in every frame.</summary>
    public void EndOfFrame() => Commit();

    /// <summary>Commits pending writes now (for "save at once" moments).</summary>
    public void Save() => Commit();

    /// <summary>Commits pending writes; call on quit (Dispose does it too).</summary>
    public void Flush() => Commit();

    private void Commit()
    {
        if (_disposed) return;
        if (_dirty.Count == 0 && !_clearAll) return;
        if (_connection == null)
        {
            // In memory only: there is nowhere to write, memory already holds everything.
            _dirty.Clear();
            _clearAll = false;
            return;
        }

        SqliteTransaction? tx = null;
        try
        {
            tx = _connection.BeginTransaction();
            _upsert!.Transaction = tx;
            _delete!.Transaction = tx;
            _deleteAll!.Transaction = tx;
            if (_clearAll) _deleteAll.ExecuteNonQuery();
            foreach (var key in _dirty)
            {
                if (_values.TryGetValue(key, out var v))
                {
                    _upsertKey!.Value = key;
                    _upsertKind!.Value = (long)v.Kind;
                    _upsertValue!.Value = v.Kind switch
                    {
                        Kind.Int => (long)v.Int,
                        // SQLite has no NaN: it would store NULL anyway, say so plainly.
                        Kind.Float => float.IsNaN(v.Float) ? DBNull.Value : (double)v.Float,
                        _ => v.Text!,
                    };
                    _upsert.ExecuteNonQuery();
                    RowsWritten++;
                }
                else
                {
                    _deleteKey!.Value = key;
                    _delete.ExecuteNonQuery();
                    RowsWritten++;
                }
            }
            tx.Commit();
            Commits++;
            _dirty.Clear();
            _clearAll = false;
            if (_commitFailing)
            {
                _commitFailing = false;
                _log.Info($"the saved game {FilePath} is written again");
            }
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException or IOException)
        {
            // Keep the writes queued: they go out with the next frame that can commit.
            try { tx?.Rollback(); } catch (Exception) { /* the transaction is already gone */ }
            if (!_commitFailing)
            {
                _commitFailing = true;
                var message = $"The saved game {FilePath} could not be written ({e.Message}). The game keeps running, but progress may not be kept.";
                _log.Error(message);
                _problems.Add(message);
            }
        }
        finally
        {
            tx?.Dispose();
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        Commit();
        _disposed = true;
        CloseConnection();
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
            var moved = $"The saved game {FilePath} was damaged ({reason}). It was moved to {aside} and a new saved game was started.";
            _log.Error(moved);
            _problems.Add(moved);
            _values.Clear();
            outcome = TryOpen(out reason);
            if (outcome == Outcome.Damaged) outcome = Outcome.Unavailable; // a brand-new file cannot be damaged; something else is wrong
        }
        if (outcome == Outcome.Unavailable)
        {
            LoadReadOnly();
            RunInMemory(reason);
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
            // One game owns its saved game: the exclusive lock keeps a second copy of the game from
            // interleaving its writes, and lets the WAL index live in memory (no -shm file).
            Execute(c, "PRAGMA locking_mode=EXCLUSIVE");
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
            // Writing the version doubles as a probe: a read-only file fails here, not at the first frame.
            Execute(c, $"CREATE TABLE IF NOT EXISTS {TableName} (key TEXT NOT NULL PRIMARY KEY, kind INTEGER NOT NULL, value) WITHOUT ROWID");
            Execute(c, $"PRAGMA user_version={SchemaVersion.ToString(CultureInfo.InvariantCulture)}");
            Load(c);
            Prepare(c);
            _connection = c;
            c = null;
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
            if (c != null) { DisposeCommands(); c.Dispose(); }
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
        if (tables.Count != 1 || tables[0] != TableName)
        {
            reason = $"unexpected tables: {string.Join(", ", tables)}";
            return false;
        }
        var columns = new List<string>();
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = $"PRAGMA table_info({TableName})";
            using var r = cmd.ExecuteReader();
            while (r.Read()) columns.Add(r.GetString(1));
        }
        if (!columns.SequenceEqual(new[] { "key", "kind", "value" }))
        {
            reason = $"unexpected columns: {string.Join(", ", columns)}";
            return false;
        }
        return true;
    }

    private void Load(SqliteConnection c)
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

    /// <summary>Best effort for a file we cannot write: show the player's progress even if this session is not kept.</summary>
    private void LoadReadOnly()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            using var c = Connect(SqliteOpenMode.ReadOnly);
            Execute(c, "PRAGMA locking_mode=EXCLUSIVE");
            if (CheckSchema(c, out _)) Load(c);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            _values.Clear();
            _log.Warning($"the saved game {FilePath} cannot be read either: {e.Message}");
        }
    }

    private void Prepare(SqliteConnection c)
    {
        _upsert = c.CreateCommand();
        _upsert.CommandText = $"INSERT INTO {TableName} (key, kind, value) VALUES ($key, $kind, $value) " +
                              "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
        _upsertKey = _upsert.Parameters.Add("$key", SqliteType.Text);
        _upsertKind = _upsert.Parameters.Add("$kind", SqliteType.Integer);
        _upsertValue = _upsert.Parameters.Add("$value", SqliteType.Blob);
        _upsertKey.Value = ""; _upsertKind.Value = 0L; _upsertValue.Value = 0L;
        _upsert.Prepare();

        _delete = c.CreateCommand();
        _delete.CommandText = $"DELETE FROM {TableName} WHERE key = $key";
        _deleteKey = _delete.Parameters.Add("$key", SqliteType.Text);
        _deleteKey.Value = "";
        _delete.Prepare();

        _deleteAll = c.CreateCommand();
        _deleteAll.CommandText = $"DELETE FROM {TableName}";
        _deleteAll.Prepare();
    }

    private void DisposeCommands()
    {
        _upsert?.Dispose(); _delete?.Dispose(); _deleteAll?.Dispose();
        _upsert = _delete = _deleteAll = null;
    }

    private void CloseConnection()
    {
        DisposeCommands();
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
