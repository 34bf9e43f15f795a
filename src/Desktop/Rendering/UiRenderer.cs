/*
 * Turns UI draw items into raylib calls, with icons built from primitive shapes instead of
 * textures. Draw refills a reused list and hands each item to DrawItem, which sets up any rotation
 * and branches to DrawText or DrawImage. DrawImage fits the rectangle and resolves partial fills,
 * then DrawShape picks an icon method by sprite name or falls back to a rounded rectangle. Icon
 * methods place their parts as fractions of the icon's box and paint them back to front, so the
 * order of their calls is part of the picture. The item list, the split-text cache and the star
 * corner buffer are reused between calls, so one instance must not draw on two threads at once.
 */
using System.Numerics;
using KitchenLoop.Desktop.Text;
using KitchenLoop.Engine.UI;
using Raylib_cs;
using EngineColor = KitchenLoop.Engine.Core.Color;
using RlColor = Raylib_cs.Color;

namespace KitchenLoop.Desktop.Rendering;

/// <summary>
/// Draws the UI's draw list in window pixels. Call between BeginDrawing and EndDrawing, after the 3D pass
/// (outside any 3D mode). Plain images are rounded rectangles; named sprites are icons drawn from shapes,
/// tinted by the image colour (white keeps their own colours).
/// </summary>
public sealed partial class UiRenderer
{
    /// <summary>
    /// Number of split texts kept before the cache is emptied, which bounds its memory when a
    /// multi-line text keeps changing, since each new wording is a new key.
    /// </summary>
    private const int SplitCacheLimit = 256;

    private readonly FontAtlas _fonts;
    /// <summary>
    /// Kept between frames so the list's storage is reused.
    /// </summary>
    private readonly List<UIDrawItem> _items = new();
    /// <summary>
    /// Maps a whole multi-line text to its split lines. Single-line texts are not stored, because
    /// Lines returns null for them first.
    /// </summary>
    private readonly Dictionary<string, string[]> _lines = new();
    /// <summary>
    /// Scratch corners of one star. StarPoints overwrites all ten, so FillStar must run before the
    /// next StarPoints call.
    /// </summary>
    private readonly Vector2[] _star = new Vector2[10];

    public UiRenderer(FontAtlas fonts) => _fonts = fonts;

    public void Draw(UISystem ui)
    {
        ui.BuildDrawList(_items);
        // List order is paint order: a later item covers an earlier one.
        for (int i = 0; i < _items.Count; i++) DrawItem(_items[i]);
    }

    /// <summary>One item already in window pixels (world-space labels and icons go through here too).</summary>
    internal void DrawItem(in UIDrawItem item)
    {
        // Rotation is in degrees; below a hundredth of a degree the item counts as upright, which
        // skips the matrix work and lets DrawImage use the scissor.
        bool rotated = MathF.Abs(item.Rotation) > 0.01f;
        if (rotated)
        {
            var c = item.Rect.Center;
            Rlgl.PushMatrix();
            // Turns the item about its own centre. The call nearest the drawing acts on the
            // vertices first, so they move to the origin, rotate, then move back; without the two
            // translations the item would swing around the window's corner.
            Rlgl.Translatef(c.X, c.Y, 0);
            Rlgl.Rotatef(item.Rotation, 0, 0, 1);
            Rlgl.Translatef(-c.X, -c.Y, 0);
        }
        if (item.Kind == UIDrawKind.Text) DrawText(item);
        else DrawImage(item, rotated);
        if (rotated) Rlgl.PopMatrix();
    }

    // ---- images ----

    private void DrawImage(in UIDrawItem item, bool rotated)
    {
        var r = item.Rect;
        // Also protects Fit, which divides by the height.
        if (r.Width <= 0 || r.Height <= 0) return;
        // The fit comes before the fill, so a partial fill is measured along the fitted icon and
        // not along the empty space beside it.
        if (item.PreserveAspect) r = Fit(r, AspectOf(item.Sprite));
        switch (item.FillMethod)
        {
            case FillMethod.Horizontal:
            case FillMethod.Vertical:
                // A full bar needs no clipping, so it avoids the scissor, which makes raylib flush
                // its batch.
                if (item.FillAmount >= 1f) { DrawShape(r, item); break; }
                // For a plain 200 by 20 bar with corner radius 10, an amount of 0.25 gives a 50 by
                // 20 part; its shorter side, 20, can hold two corners of 10, so it is drawn as its
                // own rounded bar. At 0.05 the part is 10 by 20, too short for that, and the full
                // bar is clipped instead.
                var part = FillPart(r, item.FillMethod, item.FillOrigin, item.FillAmount);
                // A plain bar keeps a rounded leading edge once it is long enough to hold one.
                if (item.Sprite == null && MathF.Min(part.Width, part.Height) >= 2f * MathF.Min(item.CornerRadius, MathF.Min(r.Width, r.Height) * 0.5f))
                { RoundedRect(part, item.CornerRadius, ToRl(item.Color)); break; }
                if (rotated) { DrawShape(part, item); break; } // the scissor cannot turn with the image
                // Clip the whole shape so a bar's rounded ends stay round while it fills.
                int x0 = (int)MathF.Floor(part.X), y0 = (int)MathF.Floor(part.Y);
                // The start is rounded down and the end up, so pixels the part only partly covers
                // stay inside the scissor.
                int x1 = (int)MathF.Ceiling(part.Right), y1 = (int)MathF.Ceiling(part.Bottom);
                if (x1 <= x0 || y1 <= y0) break;
                Raylib.BeginScissorMode(x0, y0, x1 - x0, y1 - y0);
                // Draws the full rectangle, not the part: the scissor does the cutting, so an icon
                // is uncovered gradually and never squashed.
                DrawShape(r, item);
                Raylib.EndScissorMode();
                break;
            case FillMethod.Radial360:
                DrawRadial(r, item);
                break;
            default:
                DrawShape(r, item);
                break;
        }
    }

    /// <summary>
    /// Cuts the filled share out of the rectangle. Origin 1 anchors it at the right or the top, any
    /// other value at the left or the bottom. A vertical fill of 0.25 on a height of 40 covers the
    /// lowest 10 pixels, or the highest 10 with origin 1.
    /// </summary>
    private static RectF FillPart(in RectF r, FillMethod method, int origin, float amount)
    {
        if (method == FillMethod.Horizontal)
        {
            float w = r.Width * amount;
            return origin == 1 ? new RectF(r.Right - w, r.Y, w, r.Height) : new RectF(r.X, r.Y, w, r.Height);
        }
        float h = r.Height * amount;
        return origin == 1 ? new RectF(r.X, r.Y, r.Width, h) : new RectF(r.X, r.Bottom - h, r.Width, h);
    }

    /// <summary>A pie of the inscribed circle: timers and round progress rings.</summary>
    private static void DrawRadial(in RectF r, in UIDrawItem item)
    {
        // Angles start at the right and grow clockwise on screen, because Y points down: 0 is
        // right, 90 bottom, 180 left, 270 top. The mask keeps any origin within the four cases.
        float start = (item.FillOrigin & 3) switch { 1 => 0f, 2 => 270f, 3 => 180f, _ => 90f };
        float sweep = 360f * item.FillAmount;
        // The sector is passed with its smaller angle first in both directions. From the top with
        // an amount of 0.25, clockwise gives 270 to 360, the upper right quarter, and
        // counter-clockwise gives 180 to 270, the upper left.
        float from = item.FillClockwise ? start : start - sweep, to = item.FillClockwise ? start + sweep : start;
        float radius = MathF.Min(r.Width, r.Height) * 0.5f;
        Raylib.DrawCircleSector(r.Center, radius, from, to, Segments(radius, sweep), ToRl(item.Color));
    }

    /// <summary>
    /// Draws the whole shape for the item's sprite in the given rectangle. Most icons are centred
    /// in the largest square that fits, so they are not distorted even without PreserveAspect; the
    /// banknote and the soft shadow use the full rectangle.
    /// </summary>
    private void DrawShape(in RectF r, in UIDrawItem item)
    {
        var tint = item.Color;
        switch (item.Sprite)
        {
            case "sound_on" or "sound_off" or "haptic_on" or "haptic_off" or "gear": DrawSettingsIcon(item.Sprite, Square(r), tint); break;
            case "coin": DrawCoin(Square(r), tint); break;
            case "hand": DrawHand(Square(r), tint); break;
            case "star": DrawStar(Square(r), tint); break;
            case "play": DrawPlay(Square(r), tint); break;
            case "close": DrawClose(Square(r), tint); break;
            case "cash": DrawCash(r, tint); break;
            case "burger": DrawBurger(Square(r), tint); break;
            case "broccoli": DrawBroccoli(Square(r), tint); break;
            case "plate": DrawPlate(Square(r), tint); break;
            case "pizza": DrawPizza(Square(r), tint); break;
            case "juice": DrawJuice(Square(r), tint, straw: true); break;
            case "glass": DrawJuice(Square(r), tint, straw: false); break;
            case "tray": DrawTray(Square(r), tint); break;
            case "bowl" or "kungpao" or "noodles": DrawBowl(Square(r), tint, item.Sprite); break;
            case "dumpling": DrawDumplings(Square(r), tint); break;
            case "fish": DrawFish(Square(r), tint); break;
            case "shadow": DrawSoftShadow(r, item.CornerRadius, tint); break;
            case "bolt": DrawBolt(Square(r), tint); break;
            // Comes after the fixed names, so those win over a scenery name. The pattern does not
            // match null, so an item without a sprite reaches the default, as does a name nothing
            // recognises.
            case { } decor when IsSceneryPreview(decor): DrawSceneryPreview(decor, Square(r), tint); break;
            default: RoundedRect(r, item.CornerRadius, ToRl(tint)); break;
        }
    }

    /// <summary>
    /// Width over height that PreserveAspect should keep, or 0 for no constraint, which Fit answers
    /// with the unchanged rectangle.
    /// </summary>
    private static float AspectOf(string? sprite) => sprite switch
    {
        "sound_on" or "sound_off" or "haptic_on" or "haptic_off" or "gear" => 1f,
        "hand" => 1f,
        "cash" => 2f,
        "coin" or "star" or "play" or "close" or "burger" or "broccoli" or "plate" or "tray" => 1f,
        "bowl" or "kungpao" or "noodles" or "dumpling" or "fish" => 1f,
        { } decor when IsSceneryPreview(decor) => 1f,
        _ => 0f,
    };

    /// <summary>
    /// Largest rectangle of the given aspect, centred inside r. A 100 by 40 rectangle with aspect 1
    /// is wider than wanted (2.5), so the width becomes 40 and the left edge moves in by 30.
    /// </summary>
    private static RectF Fit(in RectF r, float aspect)
    {
        if (aspect <= 0f) return r;
        float w = r.Width, h = r.Height;
        if (w / h > aspect) w = h * aspect; else h = w / aspect;
        return new RectF(r.X + (r.Width - w) * 0.5f, r.Y + (r.Height - h) * 0.5f, w, h);
    }

    private static RectF Square(in RectF r) => Fit(r, 1f);

    // ---- icons ----

    private static readonly EngineColor CoinEdge = EngineColor.FromHex("#B86E00");
    private static readonly EngineColor CoinRim = EngineColor.FromHex("#F2A313");
    private static readonly EngineColor CoinFace = EngineColor.FromHex("#FFD23A");
    private static readonly EngineColor CoinInner = EngineColor.FromHex("#FFC21F");
    private static readonly EngineColor CoinMark = EngineColor.FromHex("#E8940A");
    private static readonly EngineColor Shine = new(1, 1, 1, 0.75f);

    /// <summary>
    /// Stacks discs from the edge inwards. The dark edge disc sits a tenth of the radius below the
    /// body, so a thin crescent of it shows underneath and gives the coin thickness.
    /// </summary>
    private void DrawCoin(in RectF s, EngineColor tint)
    {
        float radius = s.Width * 0.5f;
        var c = s.Center;
        float depth = radius * 0.1f;
        var body = new Vector2(c.X, c.Y - depth * 0.5f);
        int seg = Segments(radius, 360f);
        Circle(new Vector2(c.X, c.Y + depth * 0.5f), radius - depth * 0.5f, Tinted(CoinEdge, tint));
        Circle(body, radius - depth * 0.5f, Tinted(CoinRim, tint));
        Circle(body, radius * 0.78f, Tinted(CoinFace, tint));
        Raylib.DrawRing(body, radius * 0.6f, radius * 0.66f, 0, 360, seg, Tinted(CoinMark, tint));
        Circle(body, radius * 0.6f, Tinted(CoinInner, tint));
        // The star corners are computed just before they are filled, because the buffer is shared
        // with DrawStar.
        StarPoints(body, radius * 0.4f, radius * 0.18f);
        FillStar(body, Tinted(CoinMark, tint));
        // The shine: a bright arc on the upper left of the rim and a glint.
        Raylib.DrawRing(body, radius * 0.8f, radius * 0.88f, 200, 255, Math.Max(6, seg / 4), Tinted(Shine, tint));
        Circle(new Vector2(body.X - radius * 0.42f, body.Y - radius * 0.42f), MathF.Max(1f, radius * 0.09f), Tinted(Shine, tint));
    }

    private static readonly EngineColor StarEdge = EngineColor.FromHex("#E07B00");
    private static readonly EngineColor StarFace = EngineColor.FromHex("#FFD43B");
    private static readonly EngineColor StarLight = EngineColor.FromHex("#FFEB8A");

    private void DrawStar(in RectF s, EngineColor tint)
    {
        float radius = s.Width * 0.5f;
        // A five-pointed star reaches a full radius up but only about 0.81 of it down, so it is
        // shifted down to look centred. With radius 50 the edge star, lowered by 6 in all, spans
        // about 44 above the middle to 46 below.
        var c = new Vector2(s.Center.X, s.Center.Y + radius * 0.06f);
        StarPoints(new Vector2(c.X, c.Y + radius * 0.06f), radius, radius * 0.48f);
        FillStar(new Vector2(c.X, c.Y + radius * 0.06f), Tinted(StarEdge, tint));
        StarPoints(c, radius * 0.86f, radius * 0.41f);
        FillStar(c, Tinted(StarFace, tint));
        // A small translucent star, up and to the left of the face's centre, serves as the
        // highlight.
        var light = new Vector2(c.X - radius * 0.08f, c.Y - radius * 0.1f);
        StarPoints(light, radius * 0.42f, radius * 0.2f);
        FillStar(light, Tinted(StarLight with { A = 0.7f }, tint));
    }

    private static void DrawPlay(RectF s, EngineColor tint)
    {
        float u = s.Width;
        // Maps fractions of the icon's square to window pixels, with (0, 0) at the upper left and
        // (1, 1) at the lower right; the other icons' P and R helpers work the same way.
        Vector2 P(float x, float y) => new(s.X + u * x, s.Y + u * y);
        var drop = new Vector2(0, u * 0.04f);
        // The shadow is the same triangle moved down by 4% and must be painted first, so that it
        // shows only below the fill.
        Tri(P(0.28f, 0.16f) + drop, P(0.28f, 0.84f) + drop, P(0.86f, 0.5f) + drop, Tinted(new EngineColor(0, 0, 0, 0.25f), tint, keepHue: false));
        var fill = ToRl(tint);
        Tri(P(0.28f, 0.16f), P(0.28f, 0.84f), P(0.86f, 0.5f), fill);
        // Soft corners.
        float cr = u * 0.05f;
        // Small discs set slightly inside the corners blunt the triangle's sharp points.
        Circle(P(0.28f + 0.035f, 0.16f + 0.06f), cr, fill);
        Circle(P(0.28f + 0.035f, 0.84f - 0.06f), cr, fill);
        Circle(P(0.86f - 0.06f, 0.5f), cr, fill);
    }

    private static void DrawClose(RectF s, EngineColor tint)
    {
        float u = s.Width, thick = u * 0.17f;
        Vector2 P(float x, float y) => new(s.X + u * x, s.Y + u * y);
        var drop = new Vector2(0, u * 0.04f);
        var shade = Tinted(new EngineColor(0, 0, 0, 0.25f), tint, keepHue: false);
        // Both shadow strokes go down before either coloured stroke; otherwise the second shadow
        // would darken the first stroke where they cross.
        RoundLine(P(0.24f, 0.24f) + drop, P(0.76f, 0.76f) + drop, thick, shade);
        RoundLine(P(0.76f, 0.24f) + drop, P(0.24f, 0.76f) + drop, thick, shade);
        var fill = ToRl(tint);
        RoundLine(P(0.24f, 0.24f), P(0.76f, 0.76f), thick, fill);
        RoundLine(P(0.76f, 0.24f), P(0.24f, 0.76f), thick, fill);
    }

    private static readonly EngineColor CashShade = EngineColor.FromHex("#1F7A35");
    private static readonly EngineColor CashBody = EngineColor.FromHex("#43C463");
    private static readonly EngineColor CashLine = EngineColor.FromHex("#B5F2C2");
    private static readonly EngineColor CashMark = EngineColor.FromHex("#2FA04C");

    private void DrawCash(in RectF r, EngineColor tint)
    {
        float h = r.Height, radius = h * 0.14f;
        // Shadow and body are each 94% of the height and offset by 6%, so together they fill the
        // rectangle exactly and the lower strip shows the shade.
        var shadow = new RectF(r.X, r.Y + h * 0.06f, r.Width, r.Height * 0.94f);
        var body = new RectF(r.X, r.Y, r.Width, r.Height * 0.94f);
        RoundedRect(shadow, radius, Tinted(CashShade, tint));
        RoundedRect(body, radius, Tinted(CashBody, tint));
        float inset = body.Height * 0.12f;
        var inner = new RectF(body.X + inset, body.Y + inset, body.Width - 2 * inset, body.Height - 2 * inset);
        // Roundness divides by the shorter side, so the frame is left out when the inset leaves
        // next to nothing.
        if (inner.Width > 2 && inner.Height > 2)
            Raylib.DrawRectangleRoundedLinesEx(ToRect(inner), Roundness(inner, radius * 0.6f), 6, MathF.Max(1f, h * 0.04f), Tinted(CashLine, tint));
        var c = body.Center;
        float mark = body.Height * 0.3f;
        Circle(c, mark, Tinted(CashMark, tint));
        Raylib.DrawRing(c, mark * 0.82f, mark, 0, 360, Segments(mark, 360), Tinted(CashLine, tint));
        float dot = body.Height * 0.07f;
        Circle(new Vector2(inner.X + inner.Width * 0.12f, c.Y), dot, Tinted(CashMark, tint));
        Circle(new Vector2(inner.Right - inner.Width * 0.12f, c.Y), dot, Tinted(CashMark, tint));
        float size = mark * 1.3f;
        // Below 6 pixels the sign is left out. The size is about 0.367 of the note's height, so it
        // appears from a height of roughly 16.4 pixels.
        if (size >= 6f)
        {
            var m = _fonts.Measure("$", size);
            _fonts.Draw("$", new Vector2(MathF.Round(c.X - m.X * 0.5f), MathF.Round(c.Y - m.Y * 0.5f)), size, Tinted(CashLine, tint));
        }
    }

    // Food and tableware keep their own colours under a tinted image: only its alpha counts.
    private static readonly EngineColor BunBottom = EngineColor.FromHex("#D98F3E");
    private static readonly EngineColor BunTop = EngineColor.FromHex("#F0A64B");
    private static readonly EngineColor BunShine = EngineColor.FromHex("#F9C97E");
    private static readonly EngineColor Patty = EngineColor.FromHex("#7A3E1D");
    private static readonly EngineColor Lettuce = EngineColor.FromHex("#5DBB3F");
    private static readonly EngineColor Cheese = EngineColor.FromHex("#FFCB2E");
    private static readonly EngineColor Sesame = EngineColor.FromHex("#FFF4DC");
    /// <summary>
    /// Seed centres as fractions of the icon's square, all lying on the dome of the top bun.
    /// </summary>
    private static readonly (float X, float Y)[] SesameSeeds = { (0.36f, 0.28f), (0.52f, 0.22f), (0.66f, 0.31f), (0.45f, 0.36f), (0.60f, 0.40f) };

    private static void DrawBurger(RectF s, EngineColor tint)
    {
        float u = s.Width;
        RectF R(float x0, float y0, float x1, float y1) => new(s.X + u * x0, s.Y + u * y0, u * (x1 - x0), u * (y1 - y0));
        Vector2 P(float x, float y) => new(s.X + u * x, s.Y + u * y);
        RlColor C(EngineColor c) => Tinted(c, tint, keepHue: false);
        RoundedRect(R(0.14f, 0.64f, 0.86f, 0.82f), u * 0.07f, C(BunBottom));
        RoundedRect(R(0.11f, 0.52f, 0.89f, 0.66f), u * 0.06f, C(Patty));
        // The cheese is painted after the patty and before the lettuce, so its tip hangs over the
        // patty while its upper edge is hidden by the leaf.
        Tri(P(0.30f, 0.50f), P(0.70f, 0.50f), P(0.56f, 0.62f), C(Cheese));
        RoundedRect(R(0.09f, 0.47f, 0.91f, 0.54f), u * 0.035f, C(Lettuce));
        float radius = u * 0.38f;
        var top = P(0.5f, 0.49f);
        // The angles 180 to 360 give the upper half of a disc; the strip drawn next has the same
        // width, 0.12 to 0.88, and gives the dome a straight foot.
        Raylib.DrawCircleSector(top, radius, 180f, 360f, Segments(radius, 180f), C(BunTop));
        Raylib.DrawRectangleRec(ToRect(R(0.12f, 0.45f, 0.88f, 0.49f)), C(BunTop));
        Raylib.DrawCircleSector(P(0.42f, 0.40f), radius * 0.45f, 200f, 290f, Segments(radius * 0.45f, 90f), C(BunShine));
        float seed = MathF.Max(1f, u * 0.028f);
        foreach (var (x, y) in SesameSeeds) Circle(P(x, y), seed, C(Sesame));
    }

    private static readonly EngineColor Stalk = EngineColor.FromHex("#9CCB62");
    private static readonly EngineColor Floret = EngineColor.FromHex("#3A9A3A");
    private static readonly EngineColor FloretLight = EngineColor.FromHex("#62C45C");
    private static readonly (float X, float Y, float R)[] Florets = { (0.30f, 0.46f, 0.17f), (0.70f, 0.46f, 0.17f), (0.42f, 0.30f, 0.19f), (0.60f, 0.30f, 0.18f), (0.50f, 0.48f, 0.17f) };
    private static readonly (float X, float Y, float R)[] FloretLights = { (0.26f, 0.41f, 0.07f), (0.38f, 0.24f, 0.08f), (0.57f, 0.24f, 0.07f), (0.66f, 0.41f, 0.06f) };

    private static void DrawBroccoli(RectF s, EngineColor tint)
    {
        float u = s.Width;
        Vector2 P(float x, float y) => new(s.X + u * x, s.Y + u * y);
        RlColor C(EngineColor c) => Tinted(c, tint, keepHue: false);
        // The tapering stalk is a four-sided shape split along one diagonal into two triangles.
        Tri(P(0.40f, 0.50f), P(0.60f, 0.50f), P(0.56f, 0.88f), C(Stalk));
        Tri(P(0.40f, 0.50f), P(0.56f, 0.88f), P(0.44f, 0.88f), C(Stalk));
        RoundLine(P(0.44f, 0.87f), P(0.56f, 0.87f), u * 0.05f, C(Stalk));
        foreach (var (x, y, r) in Florets) Circle(P(x, y), u * r, C(Floret));
        foreach (var (x, y, r) in FloretLights) Circle(P(x, y), u * r, C(FloretLight));
    }

    private static readonly EngineColor PlateRim = EngineColor.FromHex("#C9CED6");
    private static readonly EngineColor PlateFace = EngineColor.FromHex("#FFFFFF");
    private static readonly EngineColor PlateWell = EngineColor.FromHex("#E6EAF0");

    private static void DrawPlate(RectF s, EngineColor tint)
    {
        float u = s.Width;
        var c = s.Center;
        RlColor C(EngineColor col) => Tinted(col, tint, keepHue: false);
        int seg = Segments(u * 0.46f, 360f);
        // The rim disc is slightly larger and 3% lower than the face, which leaves a thicker edge
        // showing at the bottom.
        Circle(new Vector2(c.X, c.Y + u * 0.03f), u * 0.45f, C(PlateRim));
        Circle(c, u * 0.44f, C(PlateFace));
        Circle(c, u * 0.29f, C(PlateWell));
        Raylib.DrawRing(c, u * 0.29f, u * 0.31f, 0, 360, seg, C(PlateRim));
    }

    private static readonly EngineColor Crust = EngineColor.FromHex("#E2A24C");
    private static readonly EngineColor Sauce = EngineColor.FromHex("#D9412B");
    private static readonly EngineColor PizzaCheese = EngineColor.FromHex("#FFD766");
    private static readonly EngineColor Salami = EngineColor.FromHex("#B0232A");

    /// <summary>A whole pizza from above: crust, sauce, cheese and five slices of salami.</summary>
    private static void DrawPizza(RectF s, EngineColor tint)
    {
        float u = s.Width;
        var c = s.Center;
        RlColor C(EngineColor col) => Tinted(col, tint, keepHue: false);
        Circle(c, u * 0.44f, C(Crust));
        Circle(c, u * 0.36f, C(Sauce));
        Circle(c, u * 0.30f, C(PizzaCheese));
        for (int i = 0; i < 5; i++)
        {
            // The slices are 72 degrees apart, and subtracting a quarter turn puts the first at
            // the top.
            float a = i * MathF.Tau / 5f - MathF.PI / 2f;
            Circle(new Vector2(c.X + MathF.Cos(a) * u * 0.19f, c.Y + MathF.Sin(a) * u * 0.19f), u * 0.065f, C(Salami));
        }
    }

    private static readonly EngineColor GlassSide = EngineColor.FromHex("#CFE6F2");
    private static readonly EngineColor Juice = EngineColor.FromHex("#FF9418");
    private static readonly EngineColor Straw = EngineColor.FromHex("#E8414F");

    /// <summary>A tall glass, two thirds full of orange juice (with a straw for the drink, empty for the container).</summary>
    private static void DrawJuice(RectF s, EngineColor tint, bool straw)
    {
        float u = s.Width;
        RectF R(float x0, float y0, float x1, float y1) => new(s.X + u * x0, s.Y + u * y0, u * (x1 - x0), u * (y1 - y0));
        RlColor C(EngineColor c) => Tinted(c, tint, keepHue: false);
        // Painted before the glass, which then covers the lower part; at full alpha the straw
        // shows only above the rim at 0.18.
        if (straw) RoundLine(new Vector2(s.X + u * 0.58f, s.Y + u * 0.50f), new Vector2(s.X + u * 0.70f, s.Y + u * 0.08f), u * 0.035f, C(Straw));
        RoundedRect(R(0.28f, 0.18f, 0.72f, 0.90f), u * 0.06f, C(GlassSide));
        if (straw) RoundedRect(R(0.31f, 0.40f, 0.69f, 0.87f), u * 0.04f, C(Juice));
    }

    private static readonly EngineColor TrayEdge = EngineColor.FromHex("#8A939E");
    private static readonly EngineColor TrayFace = EngineColor.FromHex("#C7CDD5");

    private static void DrawTray(RectF s, EngineColor tint)
    {
        float u = s.Width;
        RectF R(float x0, float y0, float x1, float y1) => new(s.X + u * x0, s.Y + u * y0, u * (x1 - x0), u * (y1 - y0));
        RlColor C(EngineColor c) => Tinted(c, tint, keepHue: false);
        RoundedRect(R(0.06f, 0.36f, 0.94f, 0.72f), u * 0.08f, C(TrayEdge));
        RoundedRect(R(0.12f, 0.40f, 0.88f, 0.66f), u * 0.06f, C(TrayFace));
        RoundedRect(R(0.02f, 0.46f, 0.10f, 0.60f), u * 0.03f, C(TrayEdge));
        RoundedRect(R(0.90f, 0.46f, 0.98f, 0.60f), u * 0.03f, C(TrayEdge));
    }

    /// <summary>Stacked, widening translucent layers: dark in the middle, fading out past the rect's edge.</summary>
    private static void DrawSoftShadow(in RectF r, float cornerRadius, EngineColor tint)
    {
        const int layers = 8;
        float spread = MathF.Max(2f, MathF.Min(r.Width, r.Height) * 0.12f);
        var shade = new EngineColor(0, 0, 0, 0.5f) * new EngineColor(1, 1, 1, tint.A);
        // Each layer gets a fifth of the full shade: at tint alpha 1 that is 0.5 × 1.6 / 8 = 0.1.
        // Where all eight overlap, blending builds up to about 1 − 0.9^8 = 0.57. The tint's hue is
        // ignored.
        var layer = ToRl(shade with { A = shade.A * 1.6f / layers });
        for (int i = layers; i >= 1; i--)
        {
            // Runs from half the spread outside the rectangle to 0.375 of it inside. For a 100 by
            // 100 rectangle the spread is 12, so the outermost layer grows by 6 on each side and
            // the innermost shrinks by 4.5.
            float grow = spread * (i / (float)layers - 0.5f);
            var g = new RectF(r.X - grow, r.Y - grow, r.Width + 2 * grow, r.Height + 2 * grow);
            if (g.Width <= 0 || g.Height <= 0) continue;
            RoundedRect(g, MathF.Max(cornerRadius, spread) + grow, layer);
        }
    }

    // ---- text ----

    private void DrawText(in UIDrawItem item)
    {
        // A text item must carry a text; null would fail in Lines.
        var text = item.Text!;
        float size = MathF.Max(1f, item.FontSize);
        var r = item.Rect;
        float step = size * 1.2f;
        var lines = Lines(text);
        int count = lines?.Length ?? 1;
        // The last line adds only its own size, not a full step. Three lines at size 20 take 20 +
        // 2 × 24 = 68 pixels.
        float blockHeight = size + (count - 1) * step;
        float top = Vertical(item.Alignment) switch
        {
            0 => r.Y,
            2 => r.Bottom - blockHeight,
            _ => r.Y + (r.Height - blockHeight) * 0.5f,
        };
        var color = ToRl(item.Color);
        var outline = ToRl(item.OutlineColor);
        float ow = item.OutlineWidth;
        // Bold is faked by drawing the line twice, this many pixels apart: 2 at size 44, and at
        // least 1 at small sizes.
        float bold = item.Bold ? MathF.Max(1f, size / 22f) : 0f;
        float d = ow * 0.7071f;
        // Eight copies around the text form the outline, the diagonal ones scaled by 0.7071 to
        // keep the same distance. The right-hand copies move out by the bold offset too, so the
        // outline also encloses the second bold stroke.
        Span<Vector2> offsets = stackalloc Vector2[]
        {
            new(-ow, 0), new(ow + bold, 0), new(0, -ow), new(0, ow),
            new(-d, -d), new(d + bold, -d), new(-d, d), new(d + bold, d),
        };
        for (int i = 0; i < count; i++)
        {
            var line = lines == null ? text : lines[i];
            // An empty line draws nothing but still takes up its step, because the position comes
            // from the index.
            if (line.Length == 0) continue;
            float width = _fonts.Measure(line, size).X + bold;
            float x = Horizontal(item.Alignment) switch
            {
                0 => r.X,
                2 => r.Right - width,
                _ => r.X + (r.Width - width) * 0.5f,
            };
            // Rounded to whole pixels, so centring never leaves a line at a fractional position.
            var at = new Vector2(MathF.Round(x), MathF.Round(top + i * step));
            if (ow > 0f && outline.A > 0)
                foreach (var o in offsets) _fonts.Draw(line, at + o, size, outline);
            _fonts.Draw(line, at, size, color);
            if (bold > 0f) _fonts.Draw(line, at + new Vector2(bold, 0), size, color);
        }
    }

    /// <summary>Lines of a multi-line text, cached so a steady screen allocates nothing; null for a single line.</summary>
    private string[]? Lines(string text)
    {
        if (text.IndexOf('\n') < 0) return null;
        if (_lines.TryGetValue(text, out var lines)) return lines;
        // Emptied as a whole instead of tracking age; texts still on screen are simply split again
        // at their next draw.
        if (_lines.Count >= SplitCacheLimit) _lines.Clear();
        lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++) lines[i] = lines[i].TrimEnd('\r');
        _lines[text] = lines;
        // The caller receives the cached array itself and must not change it.
        return lines;
    }

    /// <summary>
    /// The alignment's number is read as a 3 by 3 grid: the remainder is the column (0 left, 1
    /// centre, 2 right) and the quotient the row (0 top, 1 middle, 2 bottom). Value 5 gives column
    /// 2 and row 1, the middle of the right side. Reordering the enum would break both methods.
    /// </summary>
    private static int Horizontal(TextAlignment a) => (int)a % 3;
    private static int Vertical(TextAlignment a) => (int)a / 3;

    // ---- shapes ----

    private void StarPoints(Vector2 c, float outer, float inner)
    {
        for (int i = 0; i < 10; i++)
        {
            // Corners are 36 degrees apart starting at the top, with even indices on the outer
            // radius and odd ones on the inner.
            float angle = -MathF.PI / 2 + i * MathF.PI / 5;
            float rad = (i & 1) == 0 ? outer : inner;
            _star[i] = new Vector2(c.X + MathF.Cos(angle) * rad, c.Y + MathF.Sin(angle) * rad);
        }
    }

    /// <summary>
    /// Fills the corners last set by StarPoints as a fan around c, which should be the same centre.
    /// The modulo joins corner 9 back to corner 0 and closes the star.
    /// </summary>
    private void FillStar(Vector2 c, RlColor color)
    {
        for (int i = 0; i < 10; i++) Tri(c, _star[i], _star[(i + 1) % 10], color);
    }

    /// <summary>
    /// The discs at both ends round the line off, so it reaches half its thickness past a and b.
    /// </summary>
    private static void RoundLine(Vector2 a, Vector2 b, float thick, RlColor color)
    {
        Raylib.DrawLineEx(a, b, thick, color);
        Circle(a, thick * 0.5f, color);
        Circle(b, thick * 0.5f, color);
    }

    /// <summary>raylib culls triangles wound the wrong way; order the corners for it.</summary>
    private static void Tri(Vector2 a, Vector2 b, Vector2 c, RlColor color)
    {
        // With Y pointing down, a positive cross product means clockwise on screen. For (0,0),
        // (1,0), (0,1) it is 1, so the last two corners are swapped and the triangle becomes
        // counter-clockwise, the order raylib draws.
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0) (b, c) = (c, b);
        Raylib.DrawTriangle(a, b, c, color);
    }

    private static void RoundedRect(in RectF r, float radius, RlColor color)
    {
        // Must come before Roundness, which divides by the shorter side.
        if (r.Width <= 0 || r.Height <= 0 || color.A == 0) return;
        if (radius < 0.5f) { Raylib.DrawRectangleRec(ToRect(r), color); return; }
        // The segment count follows the radius within 4 to 16: a radius of 20 gives 10.
        Raylib.DrawRectangleRounded(ToRect(r), Roundness(r, radius), Math.Clamp((int)(radius / 2f), 4, 16), color);
    }

    /// <summary>raylib's roundness is the corner radius over half the shorter side.</summary>
    private static float Roundness(in RectF r, float radius) => Math.Clamp(2f * radius / MathF.Min(r.Width, r.Height), 0f, 1f);

    /// <summary>
    /// A filled circle with as many sides as its size needs (raylib's own circle always has 36): an icon's
    /// sesame seeds and florets are a few pixels wide, and the bubbles over a full room draw hundreds of them.
    /// </summary>
    private static void Circle(Vector2 centre, float radius, RlColor color) =>
        Raylib.DrawCircleSector(centre, radius, 0, 360, Segments(radius, 360f), color);

    /// <summary>
    /// Sides grow with the square root of the radius, which keeps the gap between arc and chord
    /// near a third of a pixel between the limits. A full circle of radius 16 gets 16 sides, a
    /// quarter of radius 100 gets 10; tiny ones stop at 8 and large ones at 64.
    /// </summary>
    private static int Segments(float radius, float sweepDegrees) =>
        Math.Clamp((int)(MathF.Sqrt(MathF.Max(radius, 1f)) * 4f * sweepDegrees / 360f), 8, 64);

    private static Rectangle ToRect(in RectF r) => new(r.X, r.Y, r.Width, r.Height);

    /// <summary>An icon's own colour under the image tint; shadows keep their darkness and take only the alpha.</summary>
    private static RlColor Tinted(EngineColor own, EngineColor tint, bool keepHue = true) =>
        ToRl(keepHue ? own * tint : own with { A = own.A * tint.A });

    /// <summary>
    /// Converts channels in the range 0 to 1 to bytes; WorldOverlayRenderer uses it too, so both
    /// renderers round colours alike.
    /// </summary>
    internal static RlColor ToRl(EngineColor c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    /// <summary>
    /// Values outside the range are clamped, so 2 becomes 255. NaN passes through Clamp and has no
    /// dependable byte value, so it is mapped to 0 first.
    /// </summary>
    private static byte Byte(float v) => float.IsNaN(v) ? (byte)0 : (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
