using System.Reflection;

namespace KitchenLoop.Game.Boot;

/// <summary>
/// The characters the game can show: printable ASCII, common Chinese punctuation, every string literal
/// compiled into the game and every character of the shipped content. Read once at start so the font
/// atlas has every glyph before the first frame (the atlas still adds any stray character it meets).
/// </summary>
public static class GameTexts
{
    public static IEnumerable<int> Codepoints()
    {
        var set = new SortedSet<int>();
        for (int c = 0x20; c < 0x7F; c++) set.Add(c);
        foreach (var c in "，。！？：；、“”‘’（）《》【】…—·￥％＋－０１２３４５６７８９") set.Add(c);
        AddText(set, AssemblyStrings(typeof(GameTexts).Assembly));
        var dir = GameApp.ContentDir;
        if (Directory.Exists(dir))
            foreach (var file in Directory.EnumerateFiles(dir, "*.json", SearchOption.AllDirectories))
                AddText(set, File.ReadAllText(file));
        return set;
    }

    private static void AddText(SortedSet<int> set, string text)
    {
        foreach (var rune in text.EnumerateRunes())
            if (rune.Value >= 0x20) set.Add(rune.Value);
    }

    /// <summary>The user-string heap of the assembly: every string literal in the code.</summary>
    private static string AssemblyStrings(Assembly assembly)
    {
        var path = assembly.Location;
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return "";
        using var stream = File.OpenRead(path);
        using var pe = new System.Reflection.PortableExecutable.PEReader(stream);
        var md = System.Reflection.Metadata.PEReaderExtensions.GetMetadataReader(pe);
        // GetHeapSize is an extension of the metadata reader.

        var sb = new System.Text.StringBuilder();
        int heapSize = System.Reflection.Metadata.Ecma335.MetadataReaderExtensions.GetHeapSize(md, System.Reflection.Metadata.Ecma335.HeapIndex.UserString);
        // Entries follow each other: a compressed length L (1, 2 or 4 bytes), then L bytes (UTF-16 plus a flag byte).
        int offset = 1;
        while (offset < heapSize)
        {
            var text = md.GetUserString(System.Reflection.Metadata.Ecma335.MetadataTokens.UserStringHandle(offset));
            sb.Append(text).Append('\n');
            int length = text.Length * 2 + 1;
            offset += (length < 0x80 ? 1 : length < 0x4000 ? 2 : 4) + length;
        }
        return sb.ToString();
    }
}
