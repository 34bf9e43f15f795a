using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using KitchenLoop.Desktop.Hosting;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Preferences;
using KitchenLoop.Engine.Time;

namespace KitchenLoop.Desktop.Tests;

/// <summary>
/// Stops the headless game (a child process) with SIGTERM, SIGINT and SIGHUP and checks it closes as when
/// the window is closed: exit code 0, the close in the log, and the play time saved up to the end.
/// </summary>
public class ShutdownSignalTests
{
    private const string PlaySecondsKey = "player_playtime_seconds";

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    [SkippableTheory]
    [InlineData("SIGTERM", 15, false)]
    [InlineData("SIGINT", 2, false)]
    [InlineData("SIGHUP", 1, false)]
    [InlineData("SIGTERM", 15, true)]
    public void A_stop_signal_closes_the_game_like_the_window_flushing_the_save_and_exiting_with_0(string name, int signal, bool window)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the signals are those of Linux");
        // An ignored signal stays ignored in a child (nohup, a background job): then there is nothing to handle.
        Skip.If(IgnoredHere(signal), $"{name} is ignored by this test run, so the game would never see it");

        Skip.If(window && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display for the window");

        var dir = Path.Combine(Path.GetTempPath(), $"kl-signal-{Guid.NewGuid():N}");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "KitchenLoop.dll"));
        foreach (var a in window ? new[] { "--data-dir", dir } : new[] { "--headless", "--seconds", "100000", "--data-dir", dir })
            info.ArgumentList.Add(a);
        var output = new StringBuilder();
        using var child = Process.Start(info)!;
        child.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        child.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        try
        {
            // The save stays locked while the game runs: wait until it plays, then let it play a little longer.
            var wait = Stopwatch.StartNew();
            var log = Path.Combine(dir, "kitchenloop.log");
            while (!File.Exists(log) && wait.Elapsed < TimeSpan.FromSeconds(60) && !child.HasExited) Thread.Sleep(50);
            Assert.True(File.Exists(log) && !child.HasExited, "the game did not start: " + Output(output));
            Thread.Sleep(4000); // headless runs fast but boots slower under load: give it the same real time

            Assert.Equal(0, kill(child.Id, signal));
            Assert.True(child.WaitForExit(30_000), $"the game did not close after {name}: " + Output(output));
            child.WaitForExit(); // drains the output

            Assert.True(child.ExitCode == 0, $"exit code {child.ExitCode} after {name}: " + Output(output));
            var lines = File.ReadAllLines(log);
            Assert.Contains(lines, l => l.Contains($"{name} received: closing as when the window is closed", StringComparison.Ordinal));
            var closed = Array.FindLast(lines, l => l.Contains("KitchenLoop closed, saved game flushed", StringComparison.Ordinal));
            Assert.True(closed != null, "the close is not in the log:\n" + string.Join('\n', lines));
            // The log is stamped with the game's clock: the saved play time reaches the close, less the loading screen.
            double played = (Stamp(closed!) - Stamp(lines[0])).TotalSeconds;
            // Headless runs many times faster than real time; the window at real time.
            Assert.True(played > (window ? 2 : 20), $"the game played only {played} s before the signal");
            using var store = PreferenceStore.Open(Path.Combine(dir, "save.db"), new Engine.Diagnostics.Log());
            Assert.Empty(store.Problems);
            float saved = store.GetFloat(PlaySecondsKey);
            Assert.InRange(saved, played - 10, played);
        }
        finally
        {
            if (!child.HasExited) child.Kill(entireProcessTree: true);
            child.WaitForExit();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    // A signal that comes while the game is still booting (the window opening meanwhile).
    [SkippableFact]
    public void A_signal_before_the_world_has_booted_closes_it_as_soon_as_it_is_there()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the signals are those of Linux");
        using var signals = new ShutdownSignals();
        Assert.True(signals.Take(PosixSignal.SIGTERM));
        var world = new World(new FakeTimeSource());
        Assert.False(world.QuitRequested);
        signals.Attach(world);
        Assert.True(world.QuitRequested);
        Assert.Equal(0, world.QuitExitCode);
        Assert.Equal("SIGTERM", signals.Received);
        // A second signal is left to its default action: it ends a game that hangs.
        Assert.False(signals.Take(PosixSignal.SIGINT));
        Assert.Equal("SIGTERM", signals.Received);
    }

    private static string Output(StringBuilder output) { lock (output) return output.ToString(); }

    private static DateTime Stamp(string logLine) =>
        DateTime.Parse(logLine[..logLine.IndexOf(' ', StringComparison.Ordinal)], CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal);

    /// <summary>Whether this process ignores <paramref name="signal"/> (its children then inherit that).</summary>
    private static bool IgnoredHere(int signal)
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("SigIgn:", StringComparison.Ordinal))
                return (ulong.Parse(line[7..].Trim(), NumberStyles.HexNumber, CultureInfo.InvariantCulture) & (1UL << (signal - 1))) != 0;
        return false;
    }
}
