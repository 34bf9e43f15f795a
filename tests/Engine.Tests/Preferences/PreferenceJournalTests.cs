using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using KitchenLoop.Engine.Preferences;

namespace KitchenLoop.Engine.Tests.Preferences;

/// <summary>
/// The journal the frames are committed to: its rows are the newest progress until they are folded into the
/// key table, so they must survive a kill, and a row that does not read must cost only its own changes.
/// </summary>
public class PreferenceJournalTests
{
    private static string ChildDll =>
        typeof(PreferenceJournalTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "PrefsChildDll").Value!;

    /// <summary>Ways a journal row can be spoilt by hand or cut short; each gives the row's bytes (null: a text value instead of bytes).</summary>
    public static TheoryData<string> Damages => new() { "cut short", "cut at an entry's end", "other format", "unknown operation", "unknown key number", "length past the end", "empty", "text instead of bytes" };

    private static byte[]? DamagedRow(string how)
    {
        var w = new FrameJournal.Writer(64);
        switch (how)
        {
            case "cut short":
                w.Start(2);
                w.Int(100, 100);
                w.String(101, "spoilt");
                return w.Written[..^1].ToArray();
            case "cut at an entry's end":
                w.Start(2);
                w.Int(100, 100);
                return w.Written.ToArray();
            case "other format":
                w.Start(1);
                w.Int(100, 100);
                var row = w.Written.ToArray();
                row[0] = 2;
                return row;
            case "unknown operation":
                return new byte[] { FrameJournal.Format, 1, 9, 100, 0, 0, 0, 0 };
            case "unknown key number":
                w.Start(2);
                w.Int(100, 100);
                w.Int(999, 5);
                return w.Written.ToArray();
            case "length past the end":
                w.Start(1);
                w.String(101, "abc");
                var longer = w.Written.ToArray();
                longer[^4] = 0x7F; // the string's length, now past the row's end
                return longer;
            case "empty":
                return Array.Empty<byte>();
            default:
                return null;
        }
    }

    private static byte[] IntRow(int key, int value)
    {
        var w = new FrameJournal.Writer(64);
        w.Start(1);
        w.Int(key, value);
        return w.Written.ToArray();
    }

    private static byte[] FloatRow(int key, float value)
    {
        var w = new FrameJournal.Writer(64);
        w.Start(1);
        w.Float(key, value);
        return w.Written.ToArray();
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void AJournalRowThatDoesNotReadLosesOnlyItsOwnChanges(string how)
    {
        using var dir = new TempDir();
        var path = dir.File();
        using (var store = PreferenceStore.Open(path, TestLog.New()))
        {
            store.SetInt("a", 1);
            store.SetInt("b", 7);
        }
        // Three frames still waiting in the journal, as a kill would leave them; the middle one spoilt.
        using (var c = Sql.Connect(path))
        {
            using (var names = c.CreateCommand())
            {
                names.CommandText = "INSERT INTO prefs_keys (id, key) VALUES (100, 'a'), (101, 'b'), (102, 'c')";
                names.ExecuteNonQuery();
            }
            var rows = new object[]
            {
                IntRow(100, 2),
                (object?)DamagedRow(how) ?? "not bytes",
                FloatRow(102, 3.5f),
            };
            for (int i = 0; i < rows.Length; i++)
            {
                using var insert = c.CreateCommand();
                insert.CommandText = "INSERT INTO prefs_journal (id, entries) VALUES ($id, $entries)";
                insert.Parameters.AddWithValue("$id", i + 1);
                insert.Parameters.AddWithValue("$entries", rows[i]);
                insert.ExecuteNonQuery();
            }
        }

        var log = TestLog.New();
        using (var reopened = PreferenceStore.Open(path, log))
        {
            Assert.Empty(reopened.Problems);
            Assert.Null(reopened.MovedAsideTo);
            Assert.True(log.HasWarning("journal row 2 cannot be read"), how);
            Assert.False(log.HasWarning("journal row 1"));
            Assert.False(log.HasWarning("journal row 3"));
            Assert.Equal(2, reopened.GetInt("a"));
            Assert.Equal(7, reopened.GetInt("b"));
            Assert.Equal(3.5f, reopened.GetFloat("c"));
            reopened.SetInt("d", 4);
            reopened.EndOfFrame();
        }

        // The spoilt row went with the fold; what was read stays, and nothing is warned about again.
        var log2 = TestLog.New();
        using (var again = PreferenceStore.Open(path, log2))
        {
            Assert.False(log2.HasWarning("journal row"));
            Assert.Equal(2, again.GetInt("a"));
            Assert.Equal(7, again.GetInt("b"));
            Assert.Equal(3.5f, again.GetFloat("c"));
            Assert.Equal(4, again.GetInt("d"));
        }
        Assert.Equal(0L, JournalRows(path, dir));
    }

    [Fact]
    public void AGameKilledBeforeItsFramesAreFoldedKeepsThemAll()
    {
        Assert.True(File.Exists(ChildDll), $"the crash-test child is not built at {ChildDll}");
        // The kill must land before the folding thread's timer (a second after the first frame) folds the
        // frames away; on a loaded machine it may not, so a few tries are allowed before the test gives up.
        TempDir? dir = null;
        string path = "";
        for (int attempt = 0; attempt < 5; attempt++)
        {
            dir?.Dispose();
            dir = new TempDir();
            path = dir.File();
            KillAfterBurst(path, 5);
            if (JournalRows(path, dir) > 0) break;
        }
        using var _ = dir!;
        Assert.True(JournalRows(path, dir!) > 0, "every kill came after the frames were folded: this test no longer shows what it is for");
        Assert.Equal("ok", Sql.IntegrityCheck(path));
        using var store = PreferenceStore.Open(path, TestLog.New());
        Assert.Empty(store.Problems);
        Assert.Equal(5, store.GetInt("counter"));
        Assert.StartsWith("frame 5x", store.GetString("text"));
        Assert.Equal(2.5f, store.GetFloat("half"));
        Assert.False(store.HasKey("even"));
        for (int k = 0; k < 20; k++) Assert.Equal(5, store.GetInt("spread" + k.ToString(CultureInfo.InvariantCulture)));
    }

    /// <summary>Runs the crash-test child writing <paramref name="frames"/> frames at once and kills it as soon as they are committed.</summary>
    private static void KillAfterBurst(string path, int frames)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { ChildDll, "burst", path, frames.ToString(CultureInfo.InvariantCulture) }) info.ArgumentList.Add(arg);
        using var child = Process.Start(info)!;
        try
        {
            var line = child.StandardOutput.ReadLine();
            while (line != null && line != "done") line = child.StandardOutput.ReadLine();
            if (line != "done") Assert.Fail("the child stopped early: " + child.StandardError.ReadToEnd());
        }
        finally
        {
            child.Kill(entireProcessTree: true);
            child.WaitForExit();
        }
    }

    [Fact]
    public void ASaveFromBeforeTheJournalLoadsAndIsWrittenOn()
    {
        using var dir = new TempDir();
        var path = dir.File();
        Sql.Execute(path, """
            CREATE TABLE prefs (key TEXT NOT NULL PRIMARY KEY, kind INTEGER NOT NULL, value) WITHOUT ROWID;
            INSERT INTO prefs VALUES ('money', 0, 120), ('speed', 1, 1.5), ('skin', 2, 'chef');
            PRAGMA user_version=1;
            """);
        using (var store = PreferenceStore.Open(path, TestLog.New()))
        {
            Assert.Empty(store.Problems);
            Assert.Equal(120, store.GetInt("money"));
            Assert.Equal(1.5f, store.GetFloat("speed"));
            Assert.Equal("chef", store.GetString("skin"));
            store.SetInt("money", 130);
            store.DeleteKey("skin");
        }
        using var reopened = PreferenceStore.Open(path, TestLog.New());
        Assert.Empty(reopened.Problems);
        Assert.Equal(130, reopened.GetInt("money"));
        Assert.False(reopened.HasKey("skin"));
    }

    [Fact]
    public void DeleteAllAlsoDropsTheFramesStillWaitingInTheJournal()
    {
        using var dir = new TempDir();
        var path = dir.File();
        using var store = PreferenceStore.Open(path, TestLog.New());
        store.SetInt("a", 1);
        store.EndOfFrame();
        store.SetInt("b", 2);
        store.EndOfFrame();
        store.DeleteAll();
        store.SetInt("c", 3);
        store.EndOfFrame();
        var rows = Sql.SnapshotRows(path, dir);
        Assert.Equal(3L, Assert.Single(rows).Value);
        Assert.Equal("c", rows.Keys.Single());
    }

    /// <summary>
    /// While the game plays, the folding thread applies the journal to the key table and empties it, so that
    /// neither the file nor the next start's replay grows with the length of the session.
    /// </summary>
    [Fact]
    public void TheJournalIsAppliedWhileTheGamePlaysNotOnlyAtClose()
    {
        using var dir = new TempDir();
        var path = dir.File();
        using var store = PreferenceStore.Open(path, TestLog.New());
        const int frames = 600;
        for (int frame = 0; frame < frames; frame++)
        {
            for (int k = 0; k < 20; k++) store.SetInt("key" + k.ToString(System.Globalization.CultureInfo.InvariantCulture), frame + k);
            store.EndOfFrame();
            // Frames a few milliseconds apart, as the game's are.
            Thread.Sleep(2);
        }
        // Folds come every 64 commits; a few folds' worth may still wait, never the whole session.
        long waiting = JournalRows(path, dir);
        Assert.True(waiting < frames / 2, $"{waiting} of {frames} frames still wait in the journal");
        Assert.Empty(store.Problems);
    }

    /// <summary>Journal rows in a copy of the file as it stands (the copy keeps the original untouched).</summary>
    private static long JournalRows(string path, TempDir dir)
    {
        var copy = dir.File("rows-" + Guid.NewGuid().ToString("N") + ".db");
        File.Copy(path, copy);
        if (File.Exists(path + "-wal")) File.Copy(path + "-wal", copy + "-wal");
        using var c = Sql.Connect(copy);
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT count(*) FROM prefs_journal";
        return (long)cmd.ExecuteScalar()!;
    }
}
