using System.Text;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace KitchenLoop.Engine.Preferences;

/// <summary>
/// Applies the journal's oldest rows to the key table and deletes them, in one short transaction on the
/// connection it is given (the folding thread's, or the game's when it folds itself). The rows are read newest
/// first and each key is written once, with its newest value, so a fold of many frames costs about one frame
/// of key writes. Unreadable rows (malformed, or naming a key number that has no name) are dropped: their
/// changes were already ignored at load. Nothing is allocated once every key has been met once.
/// </summary>
internal sealed class JournalApplier : IDisposable
{
    /// <summary>Rows folded by one transaction at most, so that the write lock is never held for long.</summary>
    public const int RowsPerFold = 64;

    private readonly sqlite3 _db;
    private readonly sqlite3_stmt _begin, _rows, _name, _update, _insert, _delete, _forget, _commit, _rollback;
    // The keys by number: their names, and the last fold that wrote them (so each is written once a fold).
    private readonly Dictionary<int, KeyName> _keys = new();
    private int[] _entries = new int[256];
    private int _stamp;

    public JournalApplier(sqlite3 db)
    {
        _db = db;
        _begin = Prepare("BEGIN IMMEDIATE");
        _rows = Prepare($"SELECT id, entries FROM (SELECT id, entries FROM {FrameJournal.TableName} ORDER BY id LIMIT ?1) ORDER BY id DESC");
        _name = Prepare($"SELECT key FROM {FrameJournal.KeyNames} WHERE id = ?1");
        _update = Prepare($"UPDATE {PreferenceStore.KeyTable} SET kind = ?2, value = ?3 WHERE key = ?1");
        _insert = Prepare($"INSERT INTO {PreferenceStore.KeyTable} (key, kind, value) VALUES (?1, ?2, ?3) " +
                          "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value");
        _delete = Prepare($"DELETE FROM {PreferenceStore.KeyTable} WHERE key = ?1");
        _forget = Prepare($"DELETE FROM {FrameJournal.TableName} WHERE id <= ?1");
        _commit = Prepare("COMMIT");
        _rollback = Prepare("ROLLBACK");
    }

    private sealed class KeyName(byte[] utf8)
    {
        public readonly byte[] Utf8 = utf8;
        public int Stamp;
    }

    /// <summary>Rows dropped as unreadable so far.</summary>
    public int Unreadable { get; private set; }

    /// <summary>
    /// Folds up to <see cref="RowsPerFold"/> of the oldest rows. Returns the rows folded (0 when none waited),
    /// or -1 when another connection holds the write lock (nothing was done). Throws on any other failure,
    /// after rolling back.
    /// </summary>
    public int Apply()
    {
        int rc = raw.sqlite3_step(_begin);
        raw.sqlite3_reset(_begin);
        if ((rc & 0xFF) == raw.SQLITE_BUSY) return -1;
        if (rc != raw.SQLITE_DONE) throw Failure(rc);
        try
        {
            int folded = ApplyWithin(RowsPerFold);
            Step(_commit);
            return folded;
        }
        catch
        {
            if (raw.sqlite3_get_autocommit(_db) == 0)
            {
                raw.sqlite3_step(_rollback);
                raw.sqlite3_reset(_rollback);
            }
            throw;
        }
    }

    /// <summary>
    /// Folds up to <paramref name="rows"/> of the oldest rows inside the transaction the caller holds (the write
    /// lock taken); returns the rows folded. Throws on a failure, leaving the caller to roll back.
    /// </summary>
    public int ApplyWithin(int rows)
    {
        _stamp++;
        int folded = 0;
        long newest = long.MinValue;
        int rc;
        try
        {
            Check(raw.sqlite3_bind_int64(_rows, 1, rows));
            while ((rc = raw.sqlite3_step(_rows)) == raw.SQLITE_ROW)
            {
                if (folded++ == 0) newest = raw.sqlite3_column_int64(_rows, 0);
                var row = raw.sqlite3_column_type(_rows, 1) == raw.SQLITE_BLOB ? raw.sqlite3_column_blob(_rows, 1) : default;
                if (!FrameJournal.IsValid(row) || !ApplyRow(row)) Unreadable++;
            }
        }
        finally
        {
            raw.sqlite3_reset(_rows);
        }
        if (rc != raw.SQLITE_DONE) throw Failure(rc);
        if (folded > 0)
        {
            Check(raw.sqlite3_bind_int64(_forget, 1, newest));
            Step(_forget);
        }
        return folded;
    }

    /// <summary>
    /// Writes the row's entries whose key no newer row (and no later entry of this row) already wrote.
    /// False, with nothing written, for a row that names a key number the key-name table does not hold.
    /// </summary>
    private bool ApplyRow(ReadOnlySpan<byte> row)
    {
        int count = 0;
        for (int at = FrameJournal.First(row, out _); at < row.Length; count++)
        {
            if (count == _entries.Length) Array.Resize(ref _entries, count * 2);
            _entries[count] = at;
            at = FrameJournal.Read(row, at, out var e);
            if (Name(e.Key) == null) return false;
        }
        for (int i = count - 1; i >= 0; i--)
        {
            FrameJournal.Read(row, _entries[i], out var e);
            var key = _keys[e.Key];
            if (key.Stamp == _stamp) continue;
            key.Stamp = _stamp;

            if (e.Operation == FrameJournal.Op.Delete)
            {
                Check(raw.sqlite3_bind_text(_delete, 1, key.Utf8));
                Step(_delete);
                continue;
            }
            Bind(_update, key.Utf8, e);
            Step(_update);
            if (raw.sqlite3_changes(_db) == 0)
            {
                Bind(_insert, key.Utf8, e);
                Step(_insert);
            }
        }
        return true;
    }

    /// <summary>The key numbered <paramref name="id"/>, read from the key-name table the first time; null when it has no name there.</summary>
    private KeyName? Name(int id)
    {
        if (_keys.TryGetValue(id, out var known)) return known;
        Check(raw.sqlite3_bind_int64(_name, 1, id));
        int rc = raw.sqlite3_step(_name);
        KeyName? found = null;
        if (rc == raw.SQLITE_ROW && raw.sqlite3_column_type(_name, 0) == raw.SQLITE_TEXT)
            found = new KeyName(raw.sqlite3_column_blob(_name, 0).ToArray());
        raw.sqlite3_reset(_name);
        if (rc != raw.SQLITE_ROW && rc != raw.SQLITE_DONE) throw Failure(rc);
        if (found != null) _keys[id] = found;
        return found;
    }

    private void Bind(sqlite3_stmt stmt, byte[] key, in FrameJournal.Entry e)
    {
        Check(raw.sqlite3_bind_text(stmt, 1, key));
        Check(raw.sqlite3_bind_int64(stmt, 2, (long)e.Operation)); // the journal's operations number the kinds as the table does
        Check(e.Operation switch
        {
            FrameJournal.Op.Int => raw.sqlite3_bind_int64(stmt, 3, e.Number),
            // SQLite has no NaN: it would store NULL anyway, say so plainly.
            FrameJournal.Op.Float => float.IsNaN(e.Float) ? raw.sqlite3_bind_null(stmt, 3) : raw.sqlite3_bind_double(stmt, 3, e.Float),
            _ => raw.sqlite3_bind_text(stmt, 3, e.Text),
        });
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

    private sqlite3_stmt Prepare(string sql)
    {
        int rc = raw.sqlite3_prepare_v3(_db, sql, raw.SQLITE_PREPARE_PERSISTENT, out var stmt);
        if (rc != raw.SQLITE_OK) throw Failure(rc);
        return stmt;
    }

    public void Dispose()
    {
        foreach (var s in new[] { _begin, _rows, _name, _update, _insert, _delete, _forget, _commit, _rollback }) s.Dispose();
    }
}
