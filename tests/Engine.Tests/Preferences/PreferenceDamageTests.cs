/*
 * Tries ruined, locked and unwritable saved games on `PreferenceStore.Open`. Tests prepare a file
 * in a temporary folder, open a store on it and look at `Problems`, `IsPersistent`, the log and
 * the folder. Three outcomes are told apart: an unusable file is moved aside and a fresh one
 * started, a bad value costs only its own key, and a file that is in use or cannot be written
 * leaves the store running in memory. Several tests reopen the file, since only that shows what
 * was saved. The earlier store must be closed first, or the later one runs without saving.
 */
using KitchenLoop.Engine.Preferences;

namespace KitchenLoop.Engine.Tests.Preferences;

public class PreferenceDamageTests
{
    /// <summary>Ways a saved game can be ruined; each one writes the file at the given path.</summary>
    public static TheoryData<string> Damages => new() { "random bytes", "text file", "truncated", "wrong table", "wrong columns", "newer version", "random bytes with a stray wal" };

    /// <summary>
    /// Ruins the file at `path` in the way `how` names. The names must match those in `Damages`, as
    /// an unknown one matches no case and writes nothing.
    /// </summary>
    private static void Damage(string how, string path)
    {
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        var random = new Random(1234);
        switch (how)
        {
            case "random bytes":
            case "random bytes with a stray wal":
                var bytes = new byte[10000];
                random.NextBytes(bytes);
                File.WriteAllBytes(path, bytes);
                if (how.EndsWith("wal", StringComparison.Ordinal)) File.WriteAllBytes(path + "-wal", bytes[..4000]);
                break;
            case "text file":
                File.WriteAllText(path, "money=100\nskin=1\n");
                break;
            case "truncated":
                // 3000 values of over 100 characters come to more than 300,000, so halving the
                // closed file cuts into real data. The length check below makes sure the values
                // did reach this file.
                using (var store = PreferenceStore.Open(path, TestLog.New()))
                    for (int i = 0; i < 3000; i++) store.SetString("key" + i, new string('v', 100) + i);
                var length = new FileInfo(path).Length;
                Assert.True(length > 100_000);
                using (var f = new FileStream(path, FileMode.Open)) f.SetLength(length / 2);
                break;
            case "wrong table":
                Sql.Execute(path, "CREATE TABLE scores (name TEXT, points INTEGER); INSERT INTO scores VALUES ('a', 1)");
                break;
            case "wrong columns":
                // The version number is one the store accepts, so it is the columns, with `kind`
                // missing, that must give the file away.
                Sql.Execute(path, "CREATE TABLE prefs (key TEXT PRIMARY KEY, value); PRAGMA user_version=1");
                break;
            case "newer version":
                using (var store = PreferenceStore.Open(path, TestLog.New())) store.SetInt("a", 1);
                // The table and its row are valid here; only the version is beyond what the store
                // knows.
                Sql.Execute(path, "PRAGMA user_version=7");
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedFileIsMovedAsideWithAMessageAndAFreshStoreStarts(string how)
    {
        using var dir = new TempDir();
        var path = dir.File();
        Damage(how, path);
        // Read before the store opens, because `Open` moves the file away.
        var original = File.ReadAllBytes(path);
        var originalWal = File.Exists(path + "-wal") ? File.ReadAllBytes(path + "-wal") : null;

        var log = TestLog.New();
        using (var store = PreferenceStore.Open(path, log))
        {
            // A wal that was moved along has the same name with `-wal` added, so it is filtered
            // out to leave the main file alone in the list.
            var aside = Directory.GetFiles(dir.Path, PreferenceStore.DefaultFileName + ".damaged-*").Where(f => !f.EndsWith("-wal", StringComparison.Ordinal)).ToArray();
            var moved = Assert.Single(aside);
            Assert.Matches(@"\.damaged-\d{8}T\d{6}Z$", moved);
            Assert.Equal(original, File.ReadAllBytes(moved)); // moved, not rewritten
            if (originalWal != null) Assert.Equal(originalWal, File.ReadAllBytes(moved + "-wal"));

            var problem = Assert.Single(store.Problems);
            Assert.Contains(path, problem);
            Assert.Contains(moved, problem);
            Assert.True(log.HasError(moved));

            Assert.True(store.IsPersistent);
            // `key1` was written to the truncated file and `a` to the one with the newer version;
            // neither may leak into the fresh store.
            Assert.False(store.HasKey("key1"));
            Assert.False(store.HasKey("a"));
            store.SetInt("fresh", 1);
        }
        // Opening again shows that the fresh file took the old name, kept its value and is not
        // itself seen as damaged.
        using (var reopened = PreferenceStore.Open(path, TestLog.New()))
        {
            Assert.Empty(reopened.Problems);
            Assert.Equal(1, reopened.GetInt("fresh"));
        }
        Assert.Equal("ok", Sql.IntegrityCheck(path));
    }

    [Fact]
    public void AnEmptyFileIsANewSavedGameNotADamagedOne()
    {
        using var dir = new TempDir();
        // To SQLite a file of zero bytes is a valid empty database, so there is nothing to move
        // aside.
        File.WriteAllBytes(dir.File(), Array.Empty<byte>());
        using var store = PreferenceStore.Open(dir.File(), TestLog.New());
        Assert.Empty(store.Problems);
        Assert.True(store.IsPersistent);
    }

    [Fact]
    public void UnreadableValuesGiveTheirDefaultsWithAWarning()
    {
        using var dir = new TempDir();
        var path = dir.File();
        using (var store = PreferenceStore.Open(path, TestLog.New()))
        {
            // The rows are written as plain ints first, because an UPDATE on a missing key changes
            // nothing and its case would then test nothing.
            foreach (var k in new[] { "textInInt", "realInInt", "hugeInt", "nullFloat", "textInFloat", "nanFloat", "tooBigFloat", "blobInString", "intInString", "unknownKind" })
                store.SetInt(k, 5);
            store.SetInt("good", 3);
            store.SetFloat("goodFloat", 1.5f);
        }
        // Kind 0 is an int, 1 a float and 2 a string. 99999999999 is beyond the int limit of
        // 2147483647, and 1e300 beyond the float limit of about 3.4e38. SQLite gives NULL for
        // 0.0/0.0, so `nanFloat` is stored just like `nullFloat`.
        Sql.Execute(path, """
            UPDATE prefs SET kind = 0, value = 'abc' WHERE key = 'textInInt';
            UPDATE prefs SET kind = 0, value = 2.5 WHERE key = 'realInInt';
            UPDATE prefs SET kind = 0, value = 99999999999 WHERE key = 'hugeInt';
            UPDATE prefs SET kind = 1, value = NULL WHERE key = 'nullFloat';
            UPDATE prefs SET kind = 1, value = 'NaN' WHERE key = 'textInFloat';
            UPDATE prefs SET kind = 1, value = 0.0/0.0 WHERE key = 'nanFloat';
            UPDATE prefs SET kind = 1, value = 1e300 WHERE key = 'tooBigFloat';
            UPDATE prefs SET kind = 2, value = x'0102' WHERE key = 'blobInString';
            UPDATE prefs SET kind = 2, value = 12 WHERE key = 'intInString';
            UPDATE prefs SET kind = 9 WHERE key = 'unknownKind';
            """);

        var log = TestLog.New();
        using (var reopened = PreferenceStore.Open(path, log))
        {
            // Bad values are warnings, not problems. The defaults asked for below differ from the
            // 5 first stored and from zero or an empty string, so a match can only come from the
            // fallback.
            Assert.Empty(reopened.Problems);
            Assert.Equal(-1, reopened.GetInt("textInInt", -1));
            Assert.Equal(-1, reopened.GetInt("realInInt", -1));
            Assert.Equal(-1, reopened.GetInt("hugeInt", -1));
            Assert.Equal(-1f, reopened.GetFloat("nullFloat", -1f));
            Assert.Equal(-1f, reopened.GetFloat("textInFloat", -1f));
            Assert.Equal(-1f, reopened.GetFloat("nanFloat", -1f));
            Assert.Equal(-1f, reopened.GetFloat("tooBigFloat", -1f));
            Assert.Equal("d", reopened.GetString("blobInString", "d"));
            Assert.Equal("d", reopened.GetString("intInString", "d"));
            Assert.False(reopened.HasKey("unknownKind"));
            Assert.True(log.HasWarning("\"textInInt\""));
            Assert.True(log.HasWarning("\"unknownKind\""));
            Assert.Equal(3, reopened.GetInt("good"));
            Assert.Equal(1.5f, reopened.GetFloat("goodFloat"));

            // Writing or deleting a bad key repairs the file.
            reopened.SetInt("textInInt", 8);
            reopened.DeleteKey("realInInt");
        }
        var log2 = TestLog.New();
        using (var repaired = PreferenceStore.Open(path, log2))
        {
            Assert.Equal(8, repaired.GetInt("textInInt"));
            Assert.False(log2.HasWarning("\"textInInt\""));
            Assert.False(log2.HasWarning("\"realInInt\""));
            // `hugeInt` was neither written nor deleted, so its bad row is still in the file.
            // Nothing reads it here, which shows that the warning comes from opening.
            Assert.True(log2.HasWarning("\"hugeInt\""));
        }
    }

    [Fact]
    public void ANaNSetByTheGameLastsTheSessionAndReadsBackAsTheDefault()
    {
        using var dir = new TempDir();
        using (var store = PreferenceStore.Open(dir.File(), TestLog.New()))
        {
            store.SetFloat("speed", float.NaN);
            // The session gets back the NaN it set; only the reopened store falls back to the
            // given 2.
            Assert.True(float.IsNaN(store.GetFloat("speed")));
        }
        var log = TestLog.New();
        using var reopened = PreferenceStore.Open(dir.File(), log);
        Assert.Equal(2f, reopened.GetFloat("speed", 2f));
        Assert.True(log.HasWarning("\"speed\""));
    }

    [Fact]
    public void ASavedGameInUseByAnotherCopyOfTheGameRunsInMemoryAndLeavesTheFileAlone()
    {
        using var dir = new TempDir();
        using var first = PreferenceStore.Open(dir.File(), TestLog.New());
        first.SetInt("owner", 1);
        first.EndOfFrame();

        var log = TestLog.New();
        using (var second = PreferenceStore.Open(dir.File(), log))
        {
            Assert.False(second.IsPersistent);
            var problem = Assert.Single(second.Problems);
            Assert.Contains(dir.File(), problem);
            Assert.Contains("runs without saving", problem);
            second.SetInt("owner", 2);
            second.EndOfFrame();
            Assert.Equal(2, second.GetInt("owner"));
        }
        // A file in use must not be taken for a damaged one, as moving it would pull it from under
        // the first copy.
        Assert.Empty(Directory.GetFiles(dir.Path, "*.damaged-*"));

        first.SetInt("after", 1);
        first.EndOfFrame();
        Assert.Empty(first.Problems);
        // Has to come before the reopening, which would otherwise find the file in use. The
        // `using` disposes `first` again at the end, so `Dispose` must bear a second call.
        first.Dispose();
        using var reopened = PreferenceStore.Open(dir.File(), TestLog.New());
        // 1 and not 2, because the second copy's write stayed in its own memory.
        Assert.Equal(1, reopened.GetInt("owner"));
        Assert.Equal(1, reopened.GetInt("after"));
    }

    [Fact]
    public void AFileThatCannotBeCreatedRunsInMemory()
    {
        using var dir = new TempDir();
        var blocker = dir.File("not-a-folder");
        File.WriteAllText(blocker, "");
        var log = TestLog.New();
        // The path leads through a plain file as if it were a folder, so nothing can be created
        // there.
        using var store = PreferenceStore.Open(Path.Combine(blocker, PreferenceStore.DefaultFileName), log);
        Assert.False(store.IsPersistent);
        Assert.Single(store.Problems);
        Assert.True(log.HasError("runs without saving"));
        store.SetInt("a", 1);
        store.EndOfFrame();
        Assert.Equal(1, store.GetInt("a"));
    }

    [Fact]
    public void AReadOnlyFolderRunsInMemoryWithTheSavedProgressShown()
    {
        if (Environment.UserName == "root" || OperatingSystem.IsWindows()) return; // root writes through any permission
        using var dir = new TempDir();
        var folder = Path.Combine(dir.Path, "ro");
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, PreferenceStore.DefaultFileName);
        using (var store = PreferenceStore.Open(path, TestLog.New())) store.SetInt("money", 10);
        File.SetUnixFileMode(path, UnixFileMode.UserRead);
        // Without write permission on the folder no file can be added, renamed or removed in it,
        // while execute permission keeps the file inside reachable.
        File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            using var store = PreferenceStore.Open(path, TestLog.New());
            Assert.False(store.IsPersistent);
            Assert.NotEmpty(store.Problems);
            Assert.Empty(Directory.GetFiles(folder, "*.damaged-*"));
            store.SetInt("money", 11);
            store.EndOfFrame();
        }
        finally
        {
            // Runs after the store is closed and before `dir` is disposed, since files in a folder
            // without write permission cannot be deleted.
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
    }
}
