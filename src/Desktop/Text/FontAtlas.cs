using System.Numerics;
using System.Text;
using KitchenLoop.Engine.Diagnostics;
using Raylib_cs;

namespace KitchenLoop.Desktop.Text;

/// <summary>
/// Every glyph the game's texts use, packed into one texture at <see cref="BaseSize"/> pixels and drawn
/// scaled with bilinear filtering. Chinese glyphs (from U+2E80 up) come from the Chinese font, the rest
/// (digits, Latin letters, punctuation) from the Latin font; a codepoint the preferred font lacks is taken
/// from the other one, and both sit on one baseline. A text that needs a glyph not yet in the atlas
/// rebuilds it before that text is drawn (logged once per codepoint), so no text ever shows a box; a
/// codepoint neither font has is logged once and left out. Needs an open window.
/// </summary>
public sealed class FontAtlas : IDisposable
{
    public const int BaseSize = 48;
    private const int Padding = 4;
    /// <summary>Distance between two lines' tops, as a share of the pixel size.</summary>
    public const float LineSpacing = 1.25f;

    private Log _log;
    private readonly FontFile _cjk, _latin;
    private readonly SortedSet<int> _wanted = new();
    private readonly HashSet<int> _unavailable = new();
    private readonly Dictionary<int, int> _index = new();
    private Font _font;
    private bool _loaded, _disposed;

    private FontAtlas(Log log, FontFile cjk, FontFile latin)
    {
        _log = log;
        _cjk = cjk;
        _latin = latin;
    }

    /// <summary>
    /// Finds the system fonts and builds the atlas for <paramref name="initialCodepoints"/> plus printable
    /// ASCII. Throws <see cref="FontMissingException"/> when no Chinese font (or no Latin font) exists.
    /// </summary>
    public static FontAtlas Load(Log log, IEnumerable<int> initialCodepoints) => Load(log, initialCodepoints, new FontLookup());

    internal static FontAtlas Load(Log log, IEnumerable<int> initialCodepoints, FontLookup lookup) =>
        Load(log, initialCodepoints, lookup.Find(log));

    /// <summary>Builds the atlas from fonts already found (the host looks before it opens the window).</summary>
    internal static FontAtlas Load(Log log, IEnumerable<int> initialCodepoints, (FontFile Cjk, FontFile Latin) fonts)
    {
        var (cjk, latin) = fonts;
        var atlas = new FontAtlas(log, cjk, latin);
        for (int c = 0x20; c < 0x7F; c++) atlas.Want(c);
        foreach (var c in initialCodepoints) atlas.Want(c);
        atlas.Rebuild();
        return atlas;
    }

    /// <summary>Glyphs in the atlas now.</summary>
    public int GlyphCount => _index.Count;
    internal Font Font => _font;
    internal string CjkPath => _cjk.Path;
    internal string LatinPath => _latin.Path;

    /// <summary>True when the codepoint is in the atlas (a space or a control character counts as present).</summary>
    public bool HasGlyph(int codepoint) => codepoint < 0x20 || _index.ContainsKey(codepoint);

    /// <summary>Draws a text whose first line's top left is <paramref name="topLeft"/>; "\n" starts a new line.</summary>
    public unsafe void Draw(string text, Vector2 topLeft, float pixelSize, Raylib_cs.Color color)
    {
        if (string.IsNullOrEmpty(text) || !(pixelSize > 0) || _disposed) return;
        EnsureGlyphs(text);
        float scale = pixelSize / BaseSize;
        float x = topLeft.X, y = topLeft.Y;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = CodepointAt(text, ref i);
            if (cp == '\n') { x = topLeft.X; y += pixelSize * LineSpacing; continue; }
            if (!_index.TryGetValue(cp, out int g)) continue;
            var glyph = _font.Glyphs[g];
            var rec = _font.Recs[g];
            if (cp != ' ' && rec.Width > 0)
            {
                var src = new Rectangle(rec.X - Padding, rec.Y - Padding, rec.Width + 2 * Padding, rec.Height + 2 * Padding);
                var dst = new Rectangle(x + (glyph.OffsetX - Padding) * scale, y + (glyph.OffsetY - Padding) * scale, src.Width * scale, src.Height * scale);
                Raylib.DrawTexturePro(_font.Texture, src, dst, Vector2.Zero, 0, color);
            }
            x += Advance(glyph, rec) * scale;
        }
    }

    /// <summary>Width of the widest line and height of all lines of a text drawn at <paramref name="pixelSize"/>.</summary>
    public unsafe Vector2 Measure(string text, float pixelSize)
    {
        if (string.IsNullOrEmpty(text) || !(pixelSize > 0)) return Vector2.Zero;
        if (!_disposed) EnsureGlyphs(text);
        float scale = pixelSize / BaseSize;
        float line = 0, widest = 0;
        int lines = 1;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = CodepointAt(text, ref i);
            if (cp == '\n') { widest = MathF.Max(widest, line); line = 0; lines++; continue; }
            if (!_index.TryGetValue(cp, out int g)) continue;
            line += Advance(_font.Glyphs[g], _font.Recs[g]) * scale;
        }
        widest = MathF.Max(widest, line);
        return new Vector2(widest, pixelSize + (lines - 1) * pixelSize * LineSpacing);
    }

    private static float Advance(GlyphInfo glyph, Rectangle rec) => glyph.AdvanceX != 0 ? glyph.AdvanceX : rec.Width;

    private static int CodepointAt(string s, ref int i)
    {
        if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            return char.ConvertToUtf32(s[i], s[++i]);
        return s[i];
    }

    private void EnsureGlyphs(string text)
    {
        List<int>? added = null;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = CodepointAt(text, ref i);
            if (cp < 0x20 || _index.ContainsKey(cp) || _unavailable.Contains(cp)) continue;
            if (Want(cp)) (added ??= new()).Add(cp);
        }
        if (added == null) return;
        _log.Info($"font atlas: adding {added.Count} glyph(s) not seen before: {Describe(added)}");
        // Whatever was queued with the old texture goes out first; then the old texture can go.
        Rlgl.DrawRenderBatchActive();
        Rebuild();
    }

    /// <summary>Queues a codepoint; false (logged once) when neither font has it.</summary>
    private bool Want(int cp)
    {
        if (cp < 0x20 || _wanted.Contains(cp)) return false;
        if (Source(cp) == null)
        {
            if (_unavailable.Add(cp)) _log.Warning($"font atlas: neither {_cjk.Path} nor {_latin.Path} has U+{cp:X4}; it is left out of texts");
            return false;
        }
        _wanted.Add(cp);
        return true;
    }

    private FontFile? Source(int cp)
    {
        var preferred = cp >= 0x2E80 ? _cjk : _latin;
        var other = ReferenceEquals(preferred, _cjk) ? _latin : _cjk;
        return preferred.Has(cp) ? preferred : other.Has(cp) ? other : null;
    }

    private static string Describe(List<int> cps)
    {
        var sb = new StringBuilder();
        foreach (var c in cps.Take(40)) sb.Append(char.ConvertFromUtf32(c));
        if (cps.Count > 40) sb.Append(" …");
        return sb.ToString();
    }

    /// <summary>
    /// Renders the glyphs of <paramref name="initialCodepoints"/> and packs them without a window (on any thread),
    /// logging to <paramref name="log"/>; <see cref="Finish"/> then makes the texture once the window is open.
    /// </summary>
    internal static FontAtlas Prepare(Log log, IEnumerable<int> initialCodepoints, (FontFile Cjk, FontFile Latin) fonts)
    {
        var atlas = new FontAtlas(log, fonts.Cjk, fonts.Latin);
        for (int c = 0x20; c < 0x7F; c++) atlas.Want(c);
        foreach (var c in initialCodepoints) atlas.Want(c);
        atlas._prepared = atlas.RenderGlyphs();
        return atlas;
    }

    /// <summary>Uploads a prepared atlas (needs the open window) and logs to <paramref name="log"/> from now on.</summary>
    internal void Finish(Log log)
    {
        _log = log;
        if (_prepared is { } p) { _prepared = null; Upload(p); }
    }

    private unsafe struct PackedGlyphs
    {
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public int Count;
        public Image Image;
    }

    private PackedGlyphs? _prepared;

    private void Rebuild() => Upload(RenderGlyphs());

    private unsafe PackedGlyphs RenderGlyphs()
    {
        var fromCjk = new List<int>();
        var fromLatin = new List<int>();
        foreach (var cp in _wanted)
            (ReferenceEquals(Source(cp), _cjk) && !ReferenceEquals(_cjk, _latin) ? fromCjk : fromLatin).Add(cp);

        float baseline = MathF.Max(_cjk.BaselineAt(BaseSize), _latin.BaselineAt(BaseSize));
        int cjkCount = 0, latinCount = 0;
        GlyphInfo* cjkGlyphs = LoadGlyphs(_cjk, fromCjk, baseline, ref cjkCount);
        GlyphInfo* latinGlyphs = LoadGlyphs(_latin, fromLatin, baseline, ref latinCount);
        int count = cjkCount + latinCount;
        var glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(Math.Max(1, count) * sizeof(GlyphInfo)));
        for (int i = 0; i < latinCount; i++) glyphs[i] = latinGlyphs[i];
        for (int i = 0; i < cjkCount; i++) glyphs[latinCount + i] = cjkGlyphs[i];
        if (latinGlyphs != null) Raylib.MemFree(latinGlyphs);
        if (cjkGlyphs != null) Raylib.MemFree(cjkGlyphs);

        Rectangle* recs = null;
        var image = Raylib.GenImageFontAtlas(glyphs, &recs, count, BaseSize, Padding, 1);
        // The smaller copies for scaled-down texts are made here, on the preparing thread; made by a software
        // renderer at upload they would hold the first frame back by a tenth of a second.
        Raylib.ImageMipmaps(&image);
        return new PackedGlyphs { Glyphs = glyphs, Recs = recs, Count = count, Image = image };
    }

    private unsafe void Upload(PackedGlyphs packed)
    {
        GlyphInfo* glyphs = packed.Glyphs;
        Rectangle* recs = packed.Recs;
        int count = packed.Count;
        var image = packed.Image;
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        if (texture.Mipmaps <= 1) Raylib.GenTextureMipmaps(&texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);

        if (_loaded) Raylib.UnloadFont(_font);
        _font = new Font { BaseSize = BaseSize, GlyphCount = count, GlyphPadding = Padding, Texture = texture, Recs = recs, Glyphs = glyphs };
        _loaded = true;
        _index.Clear();
        for (int i = 0; i < count; i++) _index[glyphs[i].Value] = i;
        foreach (var cp in _wanted)
            if (!_index.ContainsKey(cp) && _unavailable.Add(cp)) _log.Warning($"font atlas: U+{cp:X4} could not be rendered; it is left out of texts");
        _wanted.IntersectWith(_index.Keys);
    }

    /// <summary>Renders the glyphs of one font and moves them onto the shared baseline.</summary>
    private static unsafe GlyphInfo* LoadGlyphs(FontFile file, List<int> cps, float baseline, ref int count)
    {
        count = 0;
        if (cps.Count == 0) return null;
        var codepoints = cps.ToArray();
        GlyphInfo* glyphs;
        fixed (byte* data = file.Data)
        fixed (int* cp = codepoints)
            glyphs = Raylib.LoadFontData(data, file.Data.Length, BaseSize, cp, codepoints.Length, FontType.Default);
        if (glyphs == null) return null;
        int shift = (int)MathF.Round(baseline - file.BaselineAt(BaseSize));
        for (int i = 0; i < codepoints.Length; i++) glyphs[i].OffsetY += shift;
        count = codepoints.Length;
        return glyphs;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_prepared is { } p)
        {
            // Prepared for a window that never opened.
            _prepared = null;
            unsafe { Raylib.UnloadImage(p.Image); Raylib.MemFree(p.Glyphs); Raylib.MemFree(p.Recs); }
        }
        if (_loaded && Raylib.IsWindowReady()) Raylib.UnloadFont(_font);
        _loaded = false;
    }
}
