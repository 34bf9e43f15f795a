/*
 * Checks the text side of the desktop window in two parts. The atlas tests open a real window,
 * draw through the host's FontAtlas into an offscreen texture and judge the pixels read back, so
 * their drawing has to happen between Open and Close, and they are skipped without a display. The
 * lookup tests open no window: they read installed font files and give FontLookup a fake Run,
 * which decides what fc-match and fc-list seem to answer. They are skipped when the font files
 * they name are not installed.
 */
using System.Numerics;
using KitchenLoop.Desktop.Hosting;
using KitchenLoop.Desktop.Tests.Window;
using KitchenLoop.Desktop.Text;
using KitchenLoop.Engine.Diagnostics;
using KitchenLoop.Engine.Time;
using Raylib_cs;
using Xunit.Abstractions;

namespace KitchenLoop.Desktop.Tests.Text;

[Collection(WindowCollection.Name)]
public class FontAtlasTests(ITestOutputHelper output)
{
    /// <summary>
    /// No character may occur twice across Chinese, Digits and 厨房: a repeat would draw the same
    /// picture again and fail the twin check.
    /// </summary>
    private const string Chinese = "美食餐厅欢迎光临收银台";
    private const string Digits = "0123456789";

    /// <summary>Draws one text white on black into an offscreen picture and returns its lit pixels.</summary>
    private static byte[] Render(FontAtlas fonts, string text, out int lit)
    {
        // 64 pixels of width per character leave room for 48-pixel glyphs, and Max keeps the
        // texture from having zero width for an empty text.
        var target = Raylib.LoadRenderTexture(64 * Math.Max(1, text.Length), 80);
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        fonts.Draw(text, new Vector2(4, 8), 48, Raylib_cs.Color.White);
        Raylib.EndTextureMode();
        // Read back only after EndTextureMode, which flushes raylib's batched drawing into the
        // texture. The picture comes back upside down, as OpenGL stores render textures, which
        // matters neither for counting lit pixels nor for comparing pictures made the same way.
        var image = Raylib.LoadImageFromTexture(target.Texture);
        var pixels = new byte[image.Width * image.Height];
        lit = 0;
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
            {
                var c = Raylib.GetImageColor(image, x, y);
                // White on black gives only greys, so the red channel alone carries the whole
                // picture.
                pixels[y * image.Width + x] = c.R;
                // The threshold of 60 out of 255 leaves the faintest antialiased edge pixels out
                // of the count.
                if (c.R > 60) lit++;
            }
        // Image and texture live in native and GPU memory, which the garbage collector does not
        // free.
        Raylib.UnloadImage(image);
        Raylib.UnloadRenderTexture(target);
        return pixels;
    }

    [SkippableFact]
    public void Every_Chinese_character_and_digit_draws_its_own_glyph_and_new_ones_are_added_when_first_drawn()
    {
        WindowSupport.RequireDisplay();
        var world = WindowSupport.CameraWorld(KitchenLoop.Engine.Core.Color.Black);
        // Only the Chinese text is given up front: the digits and 厨房 must be added when first drawn.
        using var host = new DesktopHost(world, new DesktopHostOptions { Audio = false, Codepoints = () => Chinese.Select(c => (int)c) });
        host.Open();
        var fonts = host.Fonts!;
        output.WriteLine($"Chinese from {fonts.CjkPath}, Latin from {fonts.LatinPath}");

        var seen = new Dictionary<string, char>();
        // One character at a time, so that each picture holds a single glyph and can be compared
        // with those before it.
        foreach (var ch in Chinese + Digits + "厨房")
        {
            var pixels = Render(fonts, ch.ToString(), out int lit);
            Assert.True(lit > 20, $"'{ch}' draws nothing ({lit} lit pixels)");
            // A missing glyph falls back to one and the same box or question mark: every glyph must differ.
            var key = Convert.ToBase64String(System.Security.Cryptography.SHA256.HashData(pixels));
            Assert.False(seen.TryGetValue(key, out var twin), $"'{ch}' draws the same picture as '{twin}'");
            seen[key] = ch;
            Assert.True(fonts.HasGlyph(ch), $"'{ch}' is not in the atlas after drawing it");
        }
        Assert.True(world.Log.Contains("font atlas: adding"), "glyphs added on first use are logged");

        // Mixed text measures as wide as its parts, and a second line adds height.
        var mixed = fonts.Measure("收银台 88", 30);
        // The right side counts only one of the two eights and no space, so the mixed text has to
        // be strictly wider.
        Assert.True(mixed.X > fonts.Measure("收银台", 30).X + fonts.Measure("8", 30).X);
        Assert.True(fonts.Measure("一\n二", 30).Y > mixed.Y * 1.9f);
        host.Close();
    }

    /// <summary>
    /// Covers the opposite of the test above: a codepoint with no glyph must leave no pixels, take
    /// no width and not flood the log.
    /// </summary>
    [SkippableFact]
    public void A_codepoint_neither_font_has_is_left_out_and_logged_once_instead_of_drawn_as_a_box()
    {
        WindowSupport.RequireDisplay();
        var world = WindowSupport.CameraWorld(KitchenLoop.Engine.Core.Color.Black);
        using var host = new DesktopHost(world, new DesktopHostOptions { Audio = false });
        host.Open();
        var fonts = host.Fonts!;
        const string privateUse = "\uE123";
        Render(fonts, privateUse, out int lit);
        // Together with the first call this draws the codepoint three times, in two separate
        // texts, yet the log may hold one entry for it. Only the first picture's lit count is
        // checked.
        Render(fonts, privateUse + privateUse, out _);
        Assert.Equal(0, lit);
        Assert.Equal(1, world.Log.Recent.Count(e => e.Message.Contains("U+E123", StringComparison.Ordinal)));
        // Exact equality: the missing character may add neither an advance nor extra letter
        // spacing between a and b.
        Assert.Equal(fonts.Measure("ab", 20), fonts.Measure("a" + privateUse + "b", 20));
        host.Close();
    }
}

/// <summary>Finding fonts needs no window: these run everywhere.</summary>
public class FontLookupTests
{
    private const string Dejavu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private const string Droid = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";

    [SkippableFact]
    public void The_character_maps_tell_Chinese_from_Latin_fonts()
    {
        Skip.IfNot(File.Exists(Dejavu) && File.Exists(Droid), "DejaVuSans and DroidSansFallbackFull are not installed");
        var dejavu = FontFile.TryRead(Dejavu)!;
        var droid = FontFile.TryRead(Droid)!;
        Assert.True(dejavu.Has('0') && dejavu.Has('A') && !dejavu.Has(0x4E2D));
        // 0x4E2D is 中 and 0x9910 is 餐. The Droid font has no digit 0, which is why a Chinese font
        // still needs a Latin partner.
        Assert.True(droid.Has(0x4E2D) && droid.Has(0x9910) && !droid.Has('0'));
        Assert.True(dejavu.Ascent > 0 && dejavu.Descent < 0);
        Assert.Null(FontFile.TryRead("/nonexistent/font.ttf"));
        // Bytes that are no font must give null, like a missing file, and not an exception.
        Assert.Null(FontFile.Parse("junk", new byte[64]));
    }

    [SkippableFact]
    public void Fontconfig_answering_a_Latin_font_for_Chinese_is_not_taken_for_a_Chinese_font()
    {
        Skip.IfNot(File.Exists(Dejavu), "DejaVuSans is not installed");
        // fontconfig always answers something: on a machine without Chinese fonts it answers DejaVuSans.
        var lookup = new FontLookup
        {
            Run = (program, _) => program == "fc-match" ? Dejavu : "",
            CjkFallbacks = Array.Empty<string>(),
        };
        // The fake fc-list answers nothing and the fallback list is empty, so a Chinese font
        // installed on the test machine cannot rescue the search. The only candidate is
        // DejaVuSans, which has to be rejected by its character map.
        var e = Assert.Throws<FontMissingException>(() => lookup.Find(new Log()));
        Assert.Contains("Chinese", e.Message);
        Assert.Contains("apt-get install fonts-droid-fallback", e.Message);
    }

    [SkippableFact]
    public void A_Chinese_font_from_fontconfig_is_paired_with_the_Latin_one()
    {
        Skip.IfNot(File.Exists(Dejavu) && File.Exists(Droid), "DejaVuSans and DroidSansFallbackFull are not installed");
        var lookup = new FontLookup
        {
            // fc-list prints "path: " lines; the first is not a font at all.
            Run = (program, args) => program == "fc-list" ? $"/nonexistent/x.ttf: \n{Droid}: \n" : args.Contains("sans:lang=zh") ? Dejavu : Dejavu,
            CjkFallbacks = Array.Empty<string>(),
        };
        // fc-match answers DejaVuSans whatever it is asked, so the Chinese font can only come from
        // the fc-list output, after passing over a path that does not exist.
        var (cjk, latin) = lookup.Find(new Log());
        Assert.Equal(Droid, cjk.Path);
        Assert.Equal(Dejavu, latin.Path);
    }

    [SkippableFact]
    public void When_fontconfigs_best_match_has_Chinese_the_list_of_every_font_is_not_asked_for()
    {
        Skip.IfNot(File.Exists(Dejavu) && File.Exists(Droid), "DejaVuSans and DroidSansFallbackFull are not installed");
        // Each question runs a program before the window may open; the list is only needed when the match fails.
        var asked = new List<string>();
        var lookup = new FontLookup
        {
            Run = (program, args) => { asked.Add(program + " " + string.Join(' ', args)); return args.Contains("sans:lang=zh") ? Droid : Dejavu; },
            CjkFallbacks = Array.Empty<string>(),
        };
        // Here the match for sans:lang=zh is already a Chinese font, so the lookup has its answer
        // without the list.
        var (cjk, latin) = lookup.Find(new Log());
        Assert.Equal((Droid, Dejavu), (cjk.Path, latin.Path));
        Assert.DoesNotContain(asked, q => q.StartsWith("fc-list", StringComparison.Ordinal));
    }
}
