using System.Globalization;
using KitchenLoop.Engine.Preferences;

namespace KitchenLoop.Engine.Tests.Preferences;

/// <summary>The write-ahead log beside the saved game: folded back as the game goes, and never in the way of a frame for long.</summary>
public class PreferenceLogTests
{
    [Fact]
    public void TheLogStaysSmallWhileTheGameWritesEveryFrame()
    {
        using var dir = new TempDir();
        var path = dir.File();
        var keys = Enumerable.Range(0, 100).Select(i => "FoodPlateDatadish" + (i % 10).ToString(CultureInfo.InvariantCulture) + "_restaurant" + (i / 10).ToString(CultureInfo.InvariantCulture) + "_MealPlatesAvailableCount").ToArray();
        long largest = 0;
        using (var store = PreferenceStore.Open(path, TestLog.New()))
        {
            for (int frame = 0; frame < 3000; frame++)
            {
                for (int k = 0; k < keys.Length; k++) store.SetInt(keys[k], frame + k);
                store.EndOfFrame();
                largest = Math.Max(largest, new FileInfo(path + "-wal").Length);
            }
            Assert.Empty(store.Problems);
            Assert.True(store.Folds > 0, "the folding thread never folded");
        }
        // 3,000 frames write about 36 MB of log pages; the log file itself stays around a megabyte at most.
        Assert.True(largest <= 1536 * 1024, $"the log grew to {largest / 1024} KB");
        Assert.False(File.Exists(path + "-wal"), "a clean close folds the whole log and removes it");
        using var reopened = PreferenceStore.Open(path, TestLog.New());
        Assert.Equal(2999 + 99, reopened.GetInt(keys[99]));
    }

    /// <summary>
    /// Starting the log over syncs the disk; whoever writes first after a fold that took the whole log does it.
    /// It must always be the folding thread, never a frame: the log's header counts every start, and all of
    /// them must be the thread's own.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void OnlyTheFoldingThreadStartsTheLogOverNeverAFrame(bool paced)
    {
        using var dir = new TempDir();
        var path = dir.File();
        var keys = Enumerable.Range(0, 100).Select(i => "key" + i.ToString(CultureInfo.InvariantCulture)).ToArray();
        using var store = PreferenceStore.Open(path, TestLog.New());
        int frames = paced ? 400 : 3000;
        uint first = 0;
        for (int frame = 0; frame < frames; frame++)
        {
            for (int k = 0; k < keys.Length; k++) store.SetInt(keys[k], frame + k);
            store.EndOfFrame();
            if (frame == 0) first = LogStarts(path);
            // Frames a few milliseconds apart leave the thread the time between them, as the game's do.
            if (paced) Thread.Sleep(2);
        }
        long bySelf = store.LogRestarts;
        uint all = LogStarts(path) - first;
        Assert.True(bySelf > 0, "the log was never started over");
        Assert.Equal((long)all, bySelf);
    }

    /// <summary>The count of log starts in the log's header.</summary>
    private static uint LogStarts(string path)
    {
        using var wal = new FileStream(path + "-wal", FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        Span<byte> header = stackalloc byte[16];
        wal.ReadExactly(header);
        return System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(header[12..]);
    }

    [Fact]
    public void AFrameThatMeetsAHeldWriteLockLeavesItsWritesToTheNextFrameWhichWaits()
    {
        using var dir = new TempDir();
        var path = dir.File();
        using var store = PreferenceStore.Open(path, TestLog.New());
        store.SetInt("a", 1);
        store.EndOfFrame();

        // Another connection holds the write lock, as the folding thread does for a moment.
        using var other = Sql.Connect(path, Microsoft.Data.Sqlite.SqliteOpenMode.ReadWrite);
        using (var begin = other.CreateCommand()) { begin.CommandText = "BEGIN IMMEDIATE"; begin.ExecuteNonQuery(); }
        int commits = store.Commits;
        store.SetInt("a", 2);
        store.EndOfFrame();
        Assert.Equal(commits, store.Commits); // left to the next frame, silently
        Assert.Empty(store.Problems);
        Assert.Equal(1L, Sql.SnapshotRows(path, dir)["a"]);

        // The next frame waits for the lock rather than leaving a second frame out of the file.
        var release = new Thread(() =>
        {
            Thread.Sleep(100);
            using var end = other.CreateCommand();
            end.CommandText = "COMMIT";
            end.ExecuteNonQuery();
        });
        release.Start();
        store.SetInt("b", 3);
        store.EndOfFrame();
        release.Join();
        Assert.Equal(commits + 1, store.Commits);
        Assert.Empty(store.Problems);
        var rows = Sql.SnapshotRows(path, dir);
        Assert.Equal(2L, rows["a"]);
        Assert.Equal(3L, rows["b"]);
    }

    [Fact]
    public void SaveNeverLeavesItsWritesForLater()
    {
        using var dir = new TempDir();
        var path = dir.File();
        using var store = PreferenceStore.Open(path, TestLog.New());
        using var other = Sql.Connect(path, Microsoft.Data.Sqlite.SqliteOpenMode.ReadWrite);
        using (var begin = other.CreateCommand()) { begin.CommandText = "BEGIN IMMEDIATE"; begin.ExecuteNonQuery(); }
        var release = new Thread(() =>
        {
            Thread.Sleep(100);
            using var end = other.CreateCommand();
            end.CommandText = "COMMIT";
            end.ExecuteNonQuery();
        });
        release.Start();
        store.SetInt("tutorial_step", 4);
        store.Save();
        release.Join();
        Assert.Equal(4L, Sql.SnapshotRows(path, dir)["tutorial_step"]);
    }

    [Fact]
    public void AValueSetAgainUnchangedIsNotWrittenAgainButMinusZeroIsAChange()
    {
        using var dir = new TempDir();
        using (var store = PreferenceStore.Open(dir.File(), TestLog.New()))
        {
            store.SetInt("sound", 1);
            store.SetFloat("speed", 0f);
            store.SetString("skin", "chef");
            store.EndOfFrame();
            int commits = store.Commits, rows = store.RowsWritten;

            store.SetInt("sound", 1);
            store.SetFloat("speed", 0f);
            store.SetString("skin", "chef");
            store.EndOfFrame();
            Assert.Equal(commits, store.Commits);
            Assert.Equal(rows, store.RowsWritten);

            store.SetFloat("speed", -0f);
            store.SetInt("sound", 1);
            store.EndOfFrame();
            Assert.Equal(rows + 1, store.RowsWritten);
        }
        using var reopened = PreferenceStore.Open(dir.File(), TestLog.New());
        Assert.True(float.IsNegative(reopened.GetFloat("speed", 1f)));
    }
}
