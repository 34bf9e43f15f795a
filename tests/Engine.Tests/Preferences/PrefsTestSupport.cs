using KitchenLoop.Engine.Diagnostics;
using KitchenLoop.Engine.Preferences;
using Microsoft.Data.Sqlite;

namespace KitchenLoop.Engine.Tests.Preferences;

/// <summary>A temp folder for one test, removed afterwards.</summary>
internal sealed class TempDir : IDisposable
{
    public TempDir()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "kl-prefs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }
    public string File(string name = PreferenceStore.DefaultFileName) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

internal static class Sql
{
    /// <summary>A plain connection to a file, outside the store (hand edits, checks).</summary>
    public static SqliteConnection Connect(string path, SqliteOpenMode mode = SqliteOpenMode.ReadWriteCreate)
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = mode, Pooling = false }.ToString());
        c.Open();
        return c;
    }

    public static void Execute(string path, string sql)
    {
        using var c = Connect(path);
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public static string IntegrityCheck(string path)
    {
        using var c = Connect(path, SqliteOpenMode.ReadWrite);
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA integrity_check";
        return (string)cmd.ExecuteScalar()!;
    }

    /// <summary>
    /// What another process (or a restart after a kill) would find on disk right now: the file and its WAL
    /// copied while the store keeps them locked, read back through SQLite.
    /// </summary>
    public static Dictionary<string, object?> SnapshotRows(string path, TempDir into)
    {
        var copy = into.File("snapshot-" + Guid.NewGuid().ToString("N") + ".db");
        System.IO.File.Copy(path, copy);
        if (System.IO.File.Exists(path + "-wal")) System.IO.File.Copy(path + "-wal", copy + "-wal");
        // As a restart would: the frames still waiting in the journal are folded into the key table.
        PreferenceStore.Open(copy, TestLog.New()).Dispose();
        var rows = new Dictionary<string, object?>();
        using var c = Connect(copy);
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT key, value FROM prefs";
        using var r = cmd.ExecuteReader();
        while (r.Read()) rows[r.GetString(0)] = r.IsDBNull(1) ? null : r.GetValue(1);
        return rows;
    }
}

internal static class TestLog
{
    public static Log New() => new(() => new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc));
    public static bool HasWarning(this Log log, string text) => log.Recent.Any(e => e.Level == LogLevel.Warning && e.Message.Contains(text, StringComparison.Ordinal));
    public static bool HasError(this Log log, string text) => log.Recent.Any(e => e.Level == LogLevel.Error && e.Message.Contains(text, StringComparison.Ordinal));
}
