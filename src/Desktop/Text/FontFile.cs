using System.Buffers.Binary;

namespace KitchenLoop.Desktop.Text;

/// <summary>
/// A font file read into memory with the facts the atlas needs before rendering anything: which
/// codepoints it really has a glyph for (from its character map, so a missing glyph is never drawn as
/// the font's empty box) and its vertical metrics (to put both fonts on one baseline).
/// Reads TrueType and OpenType files and the first face of a collection.
/// </summary>
internal sealed class FontFile
{
    private readonly HashSet<int> _codepoints;

    private FontFile(string path, byte[] data, HashSet<int> codepoints, int ascent, int descent)
    {
        Path = path;
        Data = data;
        _codepoints = codepoints;
        Ascent = ascent;
        Descent = descent;
    }

    public string Path { get; }
    public byte[] Data { get; }
    /// <summary>Font units above the baseline (positive) and below it (negative), as the horizontal header gives them.</summary>
    public int Ascent { get; }
    public int Descent { get; }
    public int CodepointCount => _codepoints.Count;

    public bool Has(int codepoint) => _codepoints.Contains(codepoint);

    /// <summary>Where the baseline falls, in pixels from the top of a line, when rendered at <paramref name="pixelSize"/>
    /// (the renderer scales the font so ascent minus descent fills the size).</summary>
    public float BaselineAt(float pixelSize) => Ascent - Descent == 0 ? pixelSize * 0.8f : pixelSize * Ascent / (float)(Ascent - Descent);

    /// <summary>Reads a font file; null when it is missing or not a font this reader understands.</summary>
    public static FontFile? TryRead(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            var data = File.ReadAllBytes(path);
            return Parse(path, data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or IndexOutOfRangeException)
        {
            return null;
        }
    }

    internal static FontFile? Parse(string path, byte[] data)
    {
        if (data.Length < 12) return null;
        int face = 0;
        if (Tag(data, 0) == "ttcf")
        {
            if (U32(data, 8) == 0) return null;
            face = (int)U32(data, 12);
        }
        int tables = U16(data, face + 4);
        int cmap = -1, hhea = -1;
        for (int i = 0; i < tables; i++)
        {
            int rec = face + 12 + i * 16;
            var tag = Tag(data, rec);
            int offset = (int)U32(data, rec + 8);
            if (tag == "cmap") cmap = offset;
            else if (tag == "hhea") hhea = offset;
        }
        if (cmap < 0) return null;
        var set = ReadCmap(data, cmap);
        if (set == null) return null;
        int ascent = hhea >= 0 ? (short)U16(data, hhea + 4) : 0;
        int descent = hhea >= 0 ? (short)U16(data, hhea + 6) : 0;
        return new FontFile(path, data, set, ascent, descent);
    }

    private static HashSet<int>? ReadCmap(byte[] d, int cmap)
    {
        int count = U16(d, cmap + 2);
        int best = -1, bestRank = 0;
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(d, rec), encoding = U16(d, rec + 2);
            int sub = cmap + (int)U32(d, rec + 4);
            int format = U16(d, sub);
            // Full Unicode tables first, then the Basic Multilingual Plane ones.
            int rank = format == 12 && (platform == 3 && encoding == 10 || platform == 0) ? 3
                : format == 4 && (platform == 3 && encoding == 1 || platform == 0) ? 2 : 0;
            if (rank > bestRank) { bestRank = rank; best = sub; }
        }
        if (best < 0) return null;
        var set = new HashSet<int>();
        if (U16(d, best) == 12) ReadFormat12(d, best, set); else ReadFormat4(d, best, set);
        return set;
    }

    private static void ReadFormat4(byte[] d, int t, HashSet<int> set)
    {
        int segs = U16(d, t + 6) / 2;
        int ends = t + 14, starts = ends + segs * 2 + 2, deltas = starts + segs * 2, ranges = deltas + segs * 2;
        for (int s = 0; s < segs; s++)
        {
            int end = U16(d, ends + s * 2), start = U16(d, starts + s * 2);
            int delta = (short)U16(d, deltas + s * 2);
            int rangeAt = ranges + s * 2, range = U16(d, rangeAt);
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (range == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    int at = rangeAt + range + 2 * (c - start);
                    if (at + 1 >= d.Length) continue;
                    glyph = U16(d, at);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) set.Add(c);
            }
        }
    }

    private static void ReadFormat12(byte[] d, int t, HashSet<int> set)
    {
        long groups = U32(d, t + 12);
        for (long g = 0; g < groups; g++)
        {
            int rec = t + 16 + (int)g * 12;
            long start = U32(d, rec), end = Math.Min(U32(d, rec + 4), 0x10FFFF), glyph = U32(d, rec + 8);
            for (long c = start; c <= end; c++)
                if (glyph + (c - start) != 0) set.Add((int)c);
        }
    }

    private static int U16(byte[] d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at, 2));
    private static long U32(byte[] d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(at, 4));
    private static string Tag(byte[] d, int at) => System.Text.Encoding.ASCII.GetString(d, at, 4);
}
