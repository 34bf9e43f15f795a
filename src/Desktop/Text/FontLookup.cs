using System.Diagnostics;
using KitchenLoop.Engine.Diagnostics;

namespace KitchenLoop.Desktop.Text;

/// <summary>
/// Finds the two fonts the atlas is built from through fontconfig: one with the Chinese characters and
/// one with Latin letters and digits. A candidate counts only when its character map really has the
/// glyphs (fontconfig answers its best match even when nothing on the machine has Chinese), and
/// well-known install paths are tried when fontconfig itself is missing.
/// </summary>
internal sealed class FontLookup
{
    /// <summary>Codepoints a font must have to serve as the Chinese font: 中, 餐, 厅, 的.</summary>
    private static readonly int[] CjkProbe = { 0x4E2D, 0x9910, 0x5385, 0x7684 };
    private static readonly int[] LatinProbe = { '0', '9', 'A', 'z' };

    internal static readonly string[] KnownCjkFiles =
    {
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/truetype/wqy/wqy-zenhei.ttc",
    };

    internal static readonly string[] KnownLatinFiles =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
    };

    /// <summary>Runs a program with arguments and returns its standard output, or null when it cannot run.</summary>
    public Func<string, string[], string?> Run { get; init; } = RunProcess;
    public IReadOnlyList<string> CjkFallbacks { get; init; } = KnownCjkFiles;
    public IReadOnlyList<string> LatinFallbacks { get; init; } = KnownLatinFiles;

    /// <summary>The Chinese font and the Latin font (the same file when one font has both).</summary>
    public (FontFile Cjk, FontFile Latin) Find(Log log)
    {
        var cjk = FirstWith(CjkCandidates(), CjkProbe)
            ?? throw new FontMissingException(
                "No font with Chinese characters was found, and the game's texts are Chinese " +
                "(looked with fc-match 'sans:lang=zh', fc-list :lang=zh and the usual font folders). " +
                "Install one, e.g. on Debian or Ubuntu: sudo apt-get install fonts-droid-fallback");

        var latinCandidates = new List<string>();
        AddLines(latinCandidates, Run("fc-match", new[] { "-f", "%{file}", "sans" }));
        latinCandidates.AddRange(LatinFallbacks);
        var latin = FirstWith(latinCandidates, LatinProbe);
        if (latin == null)
        {
            if (LatinProbe.All(cjk.Has)) latin = cjk;
            else throw new FontMissingException(
                $"No font with Latin letters and digits was found, and the Chinese font '{cjk.Path}' has none. " +
                "Install one, e.g. on Debian or Ubuntu: sudo apt-get install fonts-dejavu-core");
        }
        log.Info($"fonts: Chinese from {cjk.Path}, Latin from {latin.Path}");
        return (cjk, latin);
    }

    // fontconfig's best match first; the list of every Chinese font is asked for only when that match has no
    // Chinese (each question runs a program, which the window's opening waits for).
    private IEnumerable<string> CjkCandidates()
    {
        foreach (var path in Lines(Run("fc-match", new[] { "-f", "%{file}", "sans:lang=zh" }))) yield return path;
        foreach (var path in Lines(Run("fc-list", new[] { ":lang=zh", "file" }))) yield return path;
        foreach (var path in CjkFallbacks) yield return path;
    }

    private static IEnumerable<string> Lines(string? output)
    {
        var lines = new List<string>();
        AddLines(lines, output);
        return lines;
    }

    private static FontFile? FirstWith(IEnumerable<string> paths, int[] probe)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in paths)
        {
            if (!seen.Add(p)) continue;
            var f = FontFile.TryRead(p);
            if (f != null && probe.All(f.Has)) return f;
        }
        return null;
    }

    // fc-list prints "path: " per line; fc-match prints the bare path.
    private static void AddLines(List<string> into, string? output)
    {
        if (output == null) return;
        foreach (var raw in output.Split('\n'))
        {
            var line = raw.Trim();
            int colon = line.LastIndexOf(':');
            if (colon > 0 && colon == line.Length - 1) line = line[..colon].Trim();
            if (line.Length > 0) into.Add(line);
        }
    }

    private static string? RunProcess(string program, string[] args)
    {
        try
        {
            var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) info.ArgumentList.Add(a);
            using var p = Process.Start(info);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(10_000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            return p.ExitCode == 0 ? output.Result : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}
