/*
 * Starts the built game as a child dotnet process with its own temporary data directory and polls
 * its /proc status until it exits, keeping the largest VmHWM value seen. It depends on Linux's
 * /proc.
 */
using System.Diagnostics;

namespace KitchenLoop.Bench;

/// <summary>Peak resident memory of the game run headless, read from the kernel's high-water mark.</summary>
public static class MemoryBench
{
    public static void Run(TextWriter output, string gameDll, double seconds)
    {
        if (!File.Exists(gameDll)) { output.WriteLine($"peak memory: skipped, {gameDll} is not built"); return; }
        var dataDir = Path.Combine(Path.GetTempPath(), "kitchenloop-bench-" + Guid.NewGuid().ToString("N"));
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { gameDll, "--headless", "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", dataDir })
            psi.ArgumentList.Add(a);
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        // Both pipes are drained and the text dropped; left unread, a full pipe would block the
        // child and the polling loop would not end.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        long peakKb = 0;
        while (!p.HasExited)
        {
            try
            {
                // VmHWM is itself a peak, so a spike between polls still shows in the next read.
                // Its second field is in kB: 204800 prints as 200.0 MB. The file can vanish after
                // the HasExited check, hence the catches.
                foreach (var line in File.ReadLines($"/proc/{p.Id}/status"))
                    if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                        peakKb = Math.Max(peakKb, long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture));
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
            Thread.Sleep(20);
        }
        output.WriteLine($"peak memory of --headless --seconds {seconds}: {peakKb / 1024.0:0.0} MB (exit {p.ExitCode}, {sw.Elapsed.TotalSeconds:0.0} s wall)");
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }
}
