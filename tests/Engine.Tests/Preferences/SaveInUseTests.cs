using System.Diagnostics;
using System.Reflection;
using KitchenLoop.Engine.Preferences;

namespace KitchenLoop.Engine.Tests.Preferences;

/// <summary>
/// A saved game this copy of the game cannot write (another copy holds it, or its folder is read-only): the
/// game runs without saving but shows the player's progress, and never touches the file.
/// </summary>
public class SaveInUseTests
{
    private static string ChildDll =>
        typeof(SaveInUseTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "PrefsChildDll").Value!;

    private static void SaveProgress(string path, int money)
    {
        using var store = PreferenceStore.Open(path, TestLog.New());
        store.SetInt("money", money);
        store.SetString("skin", "chef");
    }

    [Fact]
    public void ASecondStoreOnTheSameFileShowsTheProgressAndWritesNothing()
    {
        using var dir = new TempDir();
        SaveProgress(dir.File(), 10);
        using var first = PreferenceStore.Open(dir.File(), TestLog.New());
        first.SetInt("money", 12);
        first.EndOfFrame();

        var log = TestLog.New();
        using (var second = PreferenceStore.Open(dir.File(), log))
        {
            Assert.False(second.IsPersistent);
            Assert.True(second.InUseByAnotherCopy);
            Assert.True(second.LoadedReadOnly);
            Assert.Equal(12, second.GetInt("money")); // what the running copy has committed
            Assert.Equal("chef", second.GetString("skin"));
            Assert.Contains("another copy of the game", Assert.Single(second.Problems));
            second.SetInt("money", 500);
            second.EndOfFrame();
        }

        first.SetInt("money", 13);
        first.EndOfFrame();
        Assert.Empty(first.Problems);
        first.Dispose();
        using var reopened = PreferenceStore.Open(dir.File(), TestLog.New());
        Assert.False(reopened.InUseByAnotherCopy); // the lock went with the first copy
        Assert.Equal(13, reopened.GetInt("money"));
    }

    [Fact]
    public void AnotherProcessHoldingTheSaveIsNoticedBothWays()
    {
        using var dir = new TempDir();
        SaveProgress(dir.File(), 42);

        // A child process holds the save: this process sees it in use, with the progress.
        using (var holder = Child("hold", dir.File()))
        {
            Assert.Equal("held", holder.StandardOutput.ReadLine());
            using var here = PreferenceStore.Open(dir.File(), TestLog.New());
            Assert.True(here.InUseByAnotherCopy);
            Assert.Equal(42, here.GetInt("money"));
            holder.StandardInput.Close();
            Assert.True(holder.WaitForExit(30_000));
            Assert.Equal(0, holder.ExitCode);
        }

        // This process holds it: the child sees it in use, with the progress, and its write goes nowhere.
        using (var here = PreferenceStore.Open(dir.File(), TestLog.New()))
        {
            var found = RunToEnd(Child("read", dir.File()));
            Assert.Equal("False", found["persistent"]);
            Assert.Equal("True", found["in-use"]);
            Assert.Equal("True", found["loaded"]);
            Assert.Equal("42", found["money"]);
            Assert.Equal(42, here.GetInt("money"));
        }
        using var after = PreferenceStore.Open(dir.File(), TestLog.New());
        Assert.Equal(42, after.GetInt("money"));
    }

    [Fact]
    public void AReadOnlyFolderShowsTheProgressEvenWithALogLeftByAKilledGame()
    {
        // Root writes through any permission, so the reading game runs as an unprivileged user.
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root" || !File.Exists("/usr/bin/setpriv")) return;
        using var dir = new TempDir();
        var folder = Path.Combine(dir.Path, "ro");
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, PreferenceStore.DefaultFileName);

        // What a killed game leaves: the file and a log holding the last commits, no index.
        var source = dir.File("source.db");
        SaveProgress(source, 7);
        using (var running = PreferenceStore.Open(source, TestLog.New()))
        {
            running.SetInt("money", 8);
            running.EndOfFrame();
            File.Copy(source, path);
            File.Copy(source + "-wal", path + "-wal");
        }
        File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute |
                                     UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        var before = Directory.GetFiles(folder).Order().ToArray();
        var bytes = File.ReadAllBytes(path);

        var found = RunToEnd(Child("read", path, asNobody: true, stageIn: dir.Path));
        Assert.Equal("False", found["persistent"]);
        Assert.Equal("False", found["in-use"]);
        Assert.Equal("True", found["loaded"]);
        Assert.Equal("8", found["money"]); // the commit that was only in the log
        Assert.Contains("runs without saving", found["problem"]);
        Assert.Equal(before, Directory.GetFiles(folder).Order().ToArray());
        Assert.Equal(bytes, File.ReadAllBytes(path));
    }

    private static Process Child(string mode, string path, bool asNobody = false, string? stageIn = null)
    {
        Assert.True(File.Exists(ChildDll), $"the test child is not built at {ChildDll}");
        var dll = ChildDll;
        var info = new ProcessStartInfo(asNobody ? "/usr/bin/setpriv" : "dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false,
        };
        if (asNobody && stageIn != null)
        {
            // The checkout may sit in a folder only root can enter (a private temporary folder): the unprivileged
            // child runs from a copy of its build in a folder it can read, and starts there.
            var staged = Path.Combine(stageIn, "child");
            CopyFolder(Path.GetDirectoryName(ChildDll)!, staged);
            dll = Path.Combine(staged, Path.GetFileName(ChildDll));
            info.WorkingDirectory = staged;
        }
        if (asNobody)
        {
            foreach (var a in new[] { "--reuid=65534", "--regid=65534", "--clear-groups", "dotnet" }) info.ArgumentList.Add(a);
            info.Environment["HOME"] = Path.GetTempPath();
            info.Environment["DOTNET_CLI_HOME"] = Path.GetTempPath();
            info.Environment["DOTNET_NOLOGO"] = "1";
        }
        info.ArgumentList.Add(dll);
        info.ArgumentList.Add(mode);
        info.ArgumentList.Add(path);
        return Process.Start(info)!;
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var sub in Directory.GetDirectories(from)) CopyFolder(sub, Path.Combine(to, Path.GetFileName(sub)));
    }

    private static Dictionary<string, string> RunToEnd(Process child)
    {
        using (child)
        {
            var stderr = child.StandardError.ReadToEndAsync();
            var lines = child.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.True(child.WaitForExit(30_000));
            Assert.True(child.ExitCode == 0, $"the child exited {child.ExitCode}: {stderr.Result}");
            var found = new Dictionary<string, string>();
            foreach (var line in lines)
            {
                int eq = line.IndexOf('=');
                if (eq > 0 && !found.ContainsKey(line[..eq])) found[line[..eq]] = line[(eq + 1)..].TrimEnd('\r');
            }
            return found;
        }
    }
}
