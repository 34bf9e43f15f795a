using KitchenLoop.Engine.Diagnostics;

namespace KitchenLoop.Desktop.Text;

/// <summary>
/// Finds the fonts and renders the font atlas's glyphs on another thread while the game boots and the window
/// opens, which would otherwise come one after the other at the start. It logs to a log of its own (the
/// game's log is not for other threads) whose lines join the game's log when the results are taken.
/// </summary>
public sealed class FontPreparation
{
    private readonly Log _log = new();
    private readonly Task<(FontFile Cjk, FontFile Latin)> _lookup;
    private readonly Task<FontAtlas> _atlas;
    private bool _replayed;

    private FontPreparation(FontLookup lookup, Func<IEnumerable<int>> codepoints)
    {
        _lookup = Task.Run(() => lookup.Find(_log));
        _atlas = _lookup.ContinueWith(found => FontAtlas.Prepare(_log, codepoints(), found.GetAwaiter().GetResult()),
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>Starts finding the fonts and rendering <paramref name="codepoints"/> (plus printable ASCII).</summary>
    public static FontPreparation Start(Func<IEnumerable<int>> codepoints) => new(new FontLookup(), codepoints);

    /// <summary>The same with a lookup of its own (tests give one that finds nothing).</summary>
    internal static FontPreparation Start(FontLookup lookup, Func<IEnumerable<int>> codepoints) => new(lookup, codepoints);

    /// <summary>
    /// The fonts found; throws <see cref="FontMissingException"/> when a font is missing, the lookup's lines
    /// then going to the log <paramref name="log"/> gives (asked for only then: it may have to wait for the boot).
    /// </summary>
    internal (FontFile Cjk, FontFile Latin) Fonts(Func<Log> log)
    {
        try { return _lookup.GetAwaiter().GetResult(); }
        catch { Replay(log()); throw; }
    }

    /// <summary>The atlas, its texture made now (needs the open window); its later lines go to <paramref name="log"/>.</summary>
    internal FontAtlas Atlas(Log log)
    {
        FontAtlas atlas;
        try { atlas = _atlas.GetAwaiter().GetResult(); }
        finally { Replay(log); }
        atlas.Finish(log);
        return atlas;
    }

    private void Replay(Log log)
    {
        if (_replayed) return;
        _replayed = true;
        foreach (var e in _log.Recent) log.Write(e.Level, e.Message);
    }
}
