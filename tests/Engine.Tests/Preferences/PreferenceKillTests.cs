using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using KitchenLoop.Engine.Preferences;

namespace KitchenLoop.Engine.Tests.Preferences;

/// <summary>
/// Kills a child process that writes the saved game every frame, at random moments, and checks what the
/// next start finds: a sound file holding one whole frame, at most the last one lost.
/// </summary>
public class PreferenceKillTests
{
    private static string ChildDll =>
        typeof(PreferenceKillTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "PrefsChildDll").Value!;

    [Fact]
    public void AKilledGameLosesAtMostTheLastFrameAndNeverCorruptsTheFile()
    {
        Assert.True(File.Exists(ChildDll), $"the crash-test child is not built at {ChildDll}");
        using var dir = new TempDir();
        var path = dir.File();
        var random = new Random(20240611);
        int previous = 0;

        for (int run = 0; run < 6; run++)
        {
            int lastPrinted = RunAndKill(path, random.Next(0, 250));
            Assert.True(lastPrinted > previous, $"run {run}: the child printed no new frame (last {lastPrinted})");

            Assert.Equal("ok", Sql.IntegrityCheck(path));
            using var store = PreferenceStore.Open(path, TestLog.New());
            Assert.Empty(store.Problems);
            Assert.Empty(Directory.GetFiles(dir.Path, "*.damaged-*"));

            int n = store.GetInt("counter");
            Assert.InRange(n, lastPrinted - 1, lastPrinted + 1);
            // Every key holds the same frame as the counter.
            Assert.StartsWith("frame " + n.ToString(CultureInfo.InvariantCulture) + "x", store.GetString("text"));
            Assert.Equal(n * 0.5f, store.GetFloat("half"));
            Assert.Equal(n % 2 == 0, store.HasKey("even"));
            if (n % 2 == 0) Assert.Equal(n, store.GetInt("even"));
            for (int k = 0; k < 20; k++) Assert.Equal(n, store.GetInt("spread" + k.ToString(CultureInfo.InvariantCulture)));
            previous = n;
        }
    }

    /// <summary>Starts the child, lets it run for a while after its first frame, kills it, returns the last frame it reported.</summary>
    private static int RunAndKill(string path, int runMilliseconds)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(ChildDll);
        info.ArgumentList.Add(path);
        using var child = Process.Start(info)!;
        int last = 0;
        using var firstFrame = new ManualResetEventSlim();
        var errors = new System.Text.StringBuilder();
        child.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            Volatile.Write(ref last, int.Parse(e.Data, CultureInfo.InvariantCulture));
            firstFrame.Set();
        };
        child.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        try
        {
            Assert.True(firstFrame.Wait(TimeSpan.FromSeconds(30)) , "the child never committed a frame: " + errors);
            Thread.Sleep(runMilliseconds);
            child.Kill(entireProcessTree: true);
            child.WaitForExit(); // also drains the output already printed
        }
        finally
        {
            if (!child.HasExited) child.Kill(entireProcessTree: true);
        }
        lock (errors) Assert.True(errors.Length == 0, "the child reported: " + errors);
        return Volatile.Read(ref last);
    }
}
