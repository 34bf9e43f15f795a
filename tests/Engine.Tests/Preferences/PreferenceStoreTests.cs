/*
 * Checks how saved values behave from a set in memory, through the commit that ends a frame, to
 * what a later open reads back. Many of the tests write through one PreferenceStore, dispose it,
 * then open a second on the same path, so that the answers must come from the file. The first
 * store has to be closed before the second opens, because a store that finds the file held by
 * another runs without saving. Where the file must be examined while its store is still open,
 * Sql.SnapshotRows reads a copy of it. Commit and row counters are compared with baselines taken
 * inside each test.
 */
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Preferences;
using KitchenLoop.Engine.Time;

namespace KitchenLoop.Engine.Tests.Preferences;

public class PreferenceStoreTests
{
    [Fact]
    public void ValuesDeletesAndDeleteAllSurviveARestart()
    {
        // Declared first so that it is disposed last: each store closes its file before the folder
        // is deleted.
        using var dir = new TempDir();
        var path = dir.File();
        using (var store = PreferenceStore.Open(path, TestLog.New()))
        {
            Assert.Empty(store.Problems);
            Assert.True(store.IsPersistent);
            store.SetInt("money_total", 1234);
            store.SetFloat("Money", 99.25f);
            store.SetString("HongbaoStarter.HongbaoData", "{\"hongbaoAmount\":8.88,\"gotNewUserHongbao\":true}");
            // Covers an accented letter, Chinese characters and an emoji that takes two UTF-16
            // units, so a fault in text encoding would show after the reopen.
            store.SetString("unicode", "caf\u00e9 \u4e2d\u6587 \U0001F600");
            store.SetInt("gone", 5);
            store.EndOfFrame();
            // This key was committed by the frame before, so its delete has to remove a stored
            // value. The next key is set and deleted within one frame, so its delete meets a write
            // that is still waiting.
            store.DeleteKey("gone");
            store.SetInt("set-then-deleted-same-frame", 1);
            store.DeleteKey("set-then-deleted-same-frame");
            store.EndOfFrame();
        }
        using (var store = PreferenceStore.Open(path, TestLog.New()))
        {
            Assert.Empty(store.Problems);
            Assert.Equal(1234, store.GetInt("money_total"));
            Assert.Equal(99.25f, store.GetFloat("Money"));
            Assert.Equal("{\"hongbaoAmount\":8.88,\"gotNewUserHongbao\":true}", store.GetString("HongbaoStarter.HongbaoData"));
            Assert.Equal("caf\u00e9 \u4e2d\u6587 \U0001F600", store.GetString("unicode"));
            Assert.False(store.HasKey("gone"));
            Assert.Equal(-1, store.GetInt("gone", -1));
            Assert.False(store.HasKey("set-then-deleted-same-frame"));

            // Delete-all followed by a write in the same frame keeps only the new write.
            store.DeleteAll();
            // The delete shows in memory before any frame has ended, and the write after it must
            // not be swept away when both are committed together.
            Assert.False(store.HasKey("money_total"));
            store.SetInt("first_launch", 1);
            store.EndOfFrame();
        }
        using (var store = PreferenceStore.Open(path, TestLog.New()))
        {
            Assert.Equal(1, store.GetInt("first_launch"));
            Assert.False(store.HasKey("money_total"));
            Assert.False(store.HasKey("Money"));
            Assert.False(store.HasKey("unicode"));
        }
    }

    [Fact]
    public void ATextSetFromCharactersReadsBackAfterEveryChangeAndSurvivesARestart()
    {
        using var dir = new TempDir();
        var path = dir.File();
        using (var store = PreferenceStore.Open(path, TestLog.New()))
        {
            // Rewritten in place frame after frame, longer and shorter: every read sees the latest characters.
            store.SetString("beat", "1234".AsSpan());
            Assert.Equal("1234", store.GetString("beat"));
            store.EndOfFrame();
            // Goes from 4 characters to 35 and then to 1, so leftovers of a longer text would show
            // up as extra digits. The 35-character text is replaced before its frame ends, so only
            // memory ever answers with it.
            store.SetString("beat", "98765432109876543210987654321098765".AsSpan());
            Assert.Equal("98765432109876543210987654321098765", store.GetString("beat"));
            store.SetString("beat", "7".AsSpan());
            Assert.Equal("7", store.GetString("beat"));
            store.EndOfFrame();
            // Taken after the frame that committed "7", so the two repeats below must leave the
            // count exactly here.
            int commits = store.Commits;
            // The same characters again (from characters or a string) are nothing to write.
            store.SetString("beat", "7".AsSpan());
            store.SetString("beat", "7");
            store.EndOfFrame();
            Assert.Equal(commits, store.Commits);
            // A string set over characters, then characters over a string, and a key of another type replaced.
            store.SetString("beat", "from a string");
            store.SetString("beat", "5555".AsSpan());
            store.SetInt("other", 3);
            store.SetString("other", "42".AsSpan());
            // The key now holds text, so GetInt gives its default of 0; the characters "42" are
            // not parsed into a number.
            Assert.Equal(0, store.GetInt("other"));
            store.EndOfFrame();
            // Read while the store is still open, which shows that EndOfFrame wrote the text and
            // not the later Dispose.
            Assert.Equal("5555", Sql.SnapshotRows(path, dir)["beat"]);
        }
        using (var store = PreferenceStore.Open(path, TestLog.New()))
        {
            Assert.Equal("5555", store.GetString("beat"));
            Assert.Equal("42", store.GetString("other"));
        }
    }

    [Fact]
    public void DisposeFlushesWritesThatNoFrameCommitted()
    {
        using var dir = new TempDir();
        // The store is disposed as this statement ends and no frame has ended before that, so
        // Dispose alone can have written the value.
        using (var store = PreferenceStore.Open(dir.File(), TestLog.New())) store.SetInt("PlayerSkin", 1);
        using var reopened = PreferenceStore.Open(dir.File(), TestLog.New());
        Assert.Equal(1, reopened.GetInt("PlayerSkin"));
    }

    [Fact]
    public void AFrameIsOneTransactionAndReachesTheFileOnlyAtItsEnd()
    {
        using var dir = new TempDir();
        var path = dir.File();
        using var store = PreferenceStore.Open(path, TestLog.New());
        store.SetInt("counter", 0);
        store.EndOfFrame();
        // Later checks use differences from these counts, so commits made by opening the store or
        // by the first frame don't matter.
        int commits = store.Commits, rows = store.RowsWritten;

        for (int i = 1; i <= 10; i++) store.SetInt("counter", i);
        store.SetFloat("f", 2.5f);
        store.SetString("s", "x");
        store.DeleteKey("never-set"); // nothing to delete: not even queued

        // Memory answers at once; the disk still has the last frame.
        Assert.Equal(10, store.GetInt("counter"));
        var before = Sql.SnapshotRows(path, dir);
        // SQLite hands integers back as long, hence 0L here and 10L below.
        Assert.Equal(0L, before["counter"]);
        Assert.False(before.ContainsKey("f"));
        Assert.Equal(commits, store.Commits);

        store.EndOfFrame();
        Assert.Equal(commits + 1, store.Commits);
        // The three rows are counter, f and s; deleting a key that was never set adds none.
        Assert.Equal(rows + 3, store.RowsWritten); // the key written ten times is written once
        var after = Sql.SnapshotRows(path, dir);
        Assert.Equal(10L, after["counter"]);
        Assert.Equal(2.5, after["f"]);
        Assert.Equal("x", after["s"]);

        // A frame with no writes touches nothing.
        store.EndOfFrame();
        Assert.Equal(commits + 1, store.Commits);
    }

    [Fact]
    public void TheWorldCommitsTheStoreAtTheEndOfEveryFrameAndPrefsReachesIt()
    {
        using var dir = new TempDir();
        var world = new World(new FakeTimeSource());
        using var store = PreferenceStore.Open(dir.File(), world.Log);
        // The two registrations serve different routes: as a system the store is committed by
        // Tick, and as a service it is what the static Prefs calls reach.
        world.AddSystem(store);
        world.SetService(store);

        Prefs.SetInt("sound", 1);
        Prefs.SetFloat("energy", 3.5f);
        Prefs.SetString("skin", "chef");
        Assert.Equal(1, Prefs.GetInt("sound"));
        Assert.Equal(3.5f, Prefs.GetFloat("energy"));
        Assert.Equal("chef", Prefs.GetString("skin"));
        Assert.True(Prefs.HasKey("skin"));
        int commits = store.Commits;
        world.Tick(1 / 60.0);
        Assert.Equal(commits + 1, store.Commits);

        Prefs.DeleteKey("skin");
        Assert.False(Prefs.HasKey("skin"));
        Prefs.Save();
        // Save commits at once, without a tick: one commit from the tick above and one from here
        // make two.
        Assert.Equal(commits + 2, store.Commits);
        Prefs.DeleteAll();
        Assert.False(Prefs.HasKey("sound"));
        world.Tick(1 / 60.0);
        Assert.Empty(Sql.SnapshotRows(dir.File(), dir));

        world.RemoveService<PreferenceStore>();
        // With the service gone, Prefs throws instead of answering with a default, although the
        // store itself is still open.
        Assert.Throws<InvalidOperationException>(() => Prefs.GetInt("sound"));
    }

    [Fact]
    public void AKeyHoldsOneTypeAndReadingAnotherTypeGivesTheDefault()
    {
        using var dir = new TempDir();
        using (var store = PreferenceStore.Open(dir.File(), TestLog.New()))
        {
            store.SetInt("k", 7);
            Assert.Equal(-1f, store.GetFloat("k", -1f));
            Assert.Equal("d", store.GetString("k", "d"));
            Assert.True(store.HasKey("k"));

            store.SetFloat("k", 7.5f); // another type replaces the key
            // The result is 0, not 7, so neither the old int nor a truncated 7.5 comes through.
            Assert.Equal(0, store.GetInt("k"));
            Assert.Equal(7.5f, store.GetFloat("k"));
            store.EndOfFrame();
        }
        using (var store = PreferenceStore.Open(dir.File(), TestLog.New()))
        {
            Assert.Equal(7.5f, store.GetFloat("k"));
            // Repeated after the reopen because the type of the value has to survive in the file
            // too.
            Assert.Equal(0, store.GetInt("k"));
        }
    }

    /// <summary>
    /// Includes both zeros, the smallest subnormals, the smallest normal value, the extremes and
    /// the infinities, where a detour through text or rounding could lose bits.
    /// </summary>
    public static TheoryData<float> Floats => new()
    {
        0f, -0f, 1f, -1f, 0.1f, -123.456f, 1f / 3f, 8.88f, float.Epsilon, -float.Epsilon, 1e-30f, 1.17549435e-38f,
        16777217f, 123456789f, 1e30f, float.MaxValue, float.MinValue, float.PositiveInfinity, float.NegativeInfinity,
    };

    [Theory]
    [MemberData(nameof(Floats))]
    public void FloatsRoundTripBitForBit(float value)
    {
        using var dir = new TempDir();
        using (var store = PreferenceStore.Open(dir.File(), TestLog.New())) store.SetFloat("f", value);
        using var reopened = PreferenceStore.Open(dir.File(), TestLog.New());
        // Bits are compared because 0f == -0f is true and would hide a lost sign. The default of
        // 42f is not among the cases, so a missing key can't pass.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(reopened.GetFloat("f", 42f)));
    }

    [Fact]
    public void IntsRoundTripAtTheirLimits()
    {
        using var dir = new TempDir();
        int[] values = { int.MinValue, -1, 0, 1, int.MaxValue };
        using (var store = PreferenceStore.Open(dir.File(), TestLog.New()))
            for (int i = 0; i < values.Length; i++) store.SetInt("i" + i, values[i]);
        using var reopened = PreferenceStore.Open(dir.File(), TestLog.New());
        // The default of 42 is not one of the stored values, so a key that was lost fails the
        // check.
        for (int i = 0; i < values.Length; i++) Assert.Equal(values[i], reopened.GetInt("i" + i, 42));
    }

    [Fact]
    public void KeysAreDataNeverSql()
    {
        using var dir = new TempDir();
        // Besides quotes and SQL text, the keys include an empty one, a single space, one with an
        // embedded NUL and one of 5,020 characters.
        string[] keys = { "a'); DROP TABLE prefs; --", "\"quoted\"", "$key", "", " ", "x\0y", "Restaurant_" + new string('r', 5000) + "_Unlocked" };
        using (var store = PreferenceStore.Open(dir.File(), TestLog.New()))
            for (int i = 0; i < keys.Length; i++) store.SetInt(keys[i], i + 1);
        using var reopened = PreferenceStore.Open(dir.File(), TestLog.New());
        Assert.Empty(reopened.Problems);
        // Values run from 1 to 7 and never 0, which is what GetInt gives for a missing key.
        // Distinct values also reveal two keys that were merged into one.
        for (int i = 0; i < keys.Length; i++) Assert.Equal(i + 1, reopened.GetInt(keys[i]));
    }

    [Fact]
    public void TheInMemoryFixtureBehavesLikeTheStoreWithoutAFile()
    {
        using var store = PreferenceStore.OpenInMemory(TestLog.New());
        Assert.False(store.IsPersistent);
        // Not being persistent is no problem here, unlike a store on a file that it cannot write,
        // which reports one.
        Assert.Empty(store.Problems);
        store.SetInt("a", 1);
        store.EndOfFrame();
        store.Save();
        Assert.Equal(1, store.GetInt("a"));
        store.DeleteAll();
        Assert.False(store.HasKey("a"));
    }

    [Fact]
    public void WritesAfterDisposeAreRefusedRatherThanSilentlyLost()
    {
        // Held without a using declaration because disposing it midway is the point of the test.
        var store = PreferenceStore.OpenInMemory(TestLog.New());
        store.Dispose();
        // Must return without throwing, whereas a set after Dispose throws because no later commit
        // could keep the value.
        store.EndOfFrame(); // the world may still call it for the frame the game quits in
        Assert.Throws<ObjectDisposedException>(() => store.SetInt("a", 1));
    }
}
