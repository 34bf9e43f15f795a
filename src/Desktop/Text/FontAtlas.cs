using System.Numerics;

namespace KitchenLoop.Desktop.Text;

/// <summary>
/// Stand-in until the real atlas (system CJK and Latin fonts packed into one texture) lands: draws with
/// raylib's built-in font, which has Latin glyphs only.
/// </summary>
public sealed class FontAtlas : IDisposable
{
    public void Draw(string text, Vector2 topLeft, float pixelSize, Raylib_cs.Color color) =>
        Raylib_cs.Raylib.DrawTextEx(Raylib_cs.Raylib.GetFontDefault(), text, topLeft, pixelSize, pixelSize / 10f, color);

    public Vector2 Measure(string text, float pixelSize) =>
        Raylib_cs.Raylib.MeasureTextEx(Raylib_cs.Raylib.GetFontDefault(), text, pixelSize, pixelSize / 10f);

    public void Dispose() { }
}
