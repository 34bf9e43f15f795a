using System.Numerics;
using KitchenLoop.Desktop.Text;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Rendering;
using KitchenLoop.Engine.UI;
using Raylib_cs;
using Color = KitchenLoop.Engine.Core.Color;

namespace KitchenLoop.Desktop.Rendering;

/// <summary>
/// Draws world-space labels and upright (billboard) images in window pixels, after the 3D pass and before
/// the UI: each at its anchor as the main camera sees it, far ones first so near ones cover them, nothing
/// for points behind the camera or labels wholly outside the window. Labels keep their pixel size;
/// billboards scale with distance.
/// <para>Each one is depth-tested against the shapes as if it were printed on the level ground a hair
/// above its anchor: whatever stands up in front of that ground (a cook on the pad under a price) covers
/// it, while the floor it is pinned to and anything lower than it never does.</para>
/// </summary>
public sealed class WorldOverlayRenderer
{
    private readonly FontAtlas _fonts;
    private readonly UiRenderer _ui;
    private readonly List<(float Depth, int Index)> _order = new();
    private readonly List<Vector2> _tris = new();
    /// <summary>How far above its anchor a label's ground lies, so the floor it is pinned to never cuts it.</summary>
    public const float GroundLift = 0.02f;

    public WorldOverlayRenderer(FontAtlas fonts, UiRenderer ui) { _fonts = fonts; _ui = ui; }

    /// <summary>Labels and billboards drawn in the last frame.</summary>
    public int LastDrawCount { get; private set; }
    /// <summary>Labels and billboards skipped in the last frame because they lay wholly outside the window.</summary>
    public int LastCulledCount { get; private set; }

    public void Draw(World world, Vector2 size)
    {
        LastDrawCount = 0; LastCulledCount = 0;
        var camera = Camera.Main(world);
        if (camera == null) return;
        var registry = RenderRegistry.For(world);
        var texts = registry.Texts;
        var images = registry.Images;
        float scale = WorldLabels.PixelScale(size);
        _order.Clear();
        // Images are numbered after the texts in the shared far-to-near order.
        for (int i = 0; i < images.Count; i++)
            if (images[i].Visible && WorldLabels.TryProject(camera, images[i].Anchor, size, out _, out float d)) _order.Add((d, texts.Count + i));
        for (int i = 0; i < texts.Count; i++)
            if (texts[i].Visible && (!string.IsNullOrEmpty(texts[i].Text) || texts[i].Icon != null)
                && WorldLabels.TryProject(camera, texts[i].Anchor, size, out _, out float d2)) _order.Add((d2, i));
        _order.Sort((a, b) => b.Depth.CompareTo(a.Depth));
        float focal = size.Y / 2 / MathF.Tan(Math.Clamp(camera.FieldOfView, 1f, 179f) * MathUtil.Deg2Rad / 2);
        var viewProjection = camera.ViewMatrix * camera.ProjectionMatrix(size.Y > 0 ? size.X / size.Y : 1);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        // The shapes' depth is still in the buffer: test against it, write none (labels are sorted already).
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        try
        {
            foreach (var (depth, index) in _order)
            {
                // Labels wholly off the window (the other restaurants' prices) cost a frame's worth of glyph
                // and circle triangles for nothing.
                var bounds = index < texts.Count ? TextBounds(camera, texts[index], size, scale) : ImageBounds(camera, images[index - texts.Count], size, focal / depth);
                if (!OnScreen(bounds, size)) { LastCulledCount++; continue; }
                var anchor = index < texts.Count ? texts[index].Anchor : images[index - texts.Count].Anchor;
                Rlgl.PushMatrix();
                try
                {
                    SetGroundDepth(camera, viewProjection, anchor, size);
                    if (index < texts.Count) DrawText(camera, texts[index], size, scale);
                    else DrawImage(camera, images[index - texts.Count], size, focal / depth);
                }
                finally { Rlgl.PopMatrix(); }
                LastDrawCount++;
            }
            Rlgl.DrawRenderBatchActive();
        }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            Rlgl.DisableDepthTest();
            Rlgl.EnableBackfaceCulling();
        }
    }

    /// <summary>
    /// Makes the 2D vertices drawn next carry the depth of the level ground at the anchor's height (plus
    /// <see cref="GroundLift"/>) seen through their pixel. On a plane the window depth is affine in the pixel,
    /// so three pixels fix it; the 2D projection maps a vertex z of −d to the window depth d.
    /// </summary>
    private static unsafe void SetGroundDepth(Camera camera, in Matrix4x4 viewProjection, Vector3 anchor, Vector2 size)
    {
        float height = anchor.Y + GroundLift;
        WorldLabels.TryProject(camera, anchor, size, out var at, out _);
        float step = MathF.Max(16f, size.Y / 8f);
        float d0 = 0, dx = 0, dy = 0;
        if (GroundDepth(camera, viewProjection, at, height, size, out var a)
            && GroundDepth(camera, viewProjection, at + new Vector2(step, 0), height, size, out var b)
            && GroundDepth(camera, viewProjection, at + new Vector2(0, step), height, size, out var c))
        {
            dx = (b - a) / step;
            dy = (c - a) / step;
            d0 = a - dx * at.X - dy * at.Y;
        }
        else if (ClipDepth(viewProjection, anchor, out var flat)) d0 = flat; // looking along the ground: its own depth
        // Column-major, as rlgl keeps it: z' = m2·x + m6·y + m10·z + m14.
        float* m = stackalloc float[16];
        for (int i = 0; i < 16; i++) m[i] = 0;
        m[0] = 1; m[5] = 1; m[15] = 1;
        m[2] = -dx; m[6] = -dy; m[10] = 0; m[14] = -d0;
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(m);
    }

    private static bool GroundDepth(Camera camera, in Matrix4x4 viewProjection, Vector2 pixel, float height, Vector2 size, out float depth)
    {
        depth = 0;
        var (origin, dir) = camera.ScreenPointToRay(pixel, size);
        if (MathF.Abs(dir.Y) < 1e-4f) return false;
        float t = (height - origin.Y) / dir.Y;
        if (!(t > 0) || !float.IsFinite(t)) return false;
        return ClipDepth(viewProjection, origin + dir * t, out depth);
    }

    /// <summary>The window depth (0 near … 1 far) of a world point, false when it is behind the camera.</summary>
    private static bool ClipDepth(in Matrix4x4 viewProjection, Vector3 point, out float depth)
    {
        var clip = Vector4.Transform(new Vector4(point, 1), viewProjection);
        depth = 0;
        if (!(clip.W > 1e-6f)) return false;
        depth = Math.Clamp((clip.Z / clip.W + 1) * 0.5f, 0f, 1f);
        return float.IsFinite(depth);
    }

    /// <summary>True when a label's pixel box (see <see cref="TextBounds"/>, <see cref="ImageBounds"/>) reaches into the window.</summary>
    internal static bool OnScreen(in RectF bounds, Vector2 size) =>
        bounds.Width > 0 && bounds.Right >= 0 && bounds.Bottom >= 0 && bounds.X <= size.X && bounds.Y <= size.Y;

    /// <summary>
    /// Every pixel a text label can touch: its icon and text, with room for the outline, bold strokes and
    /// the glyphs' overhang past the line box. Empty when the anchor is behind the camera.
    /// </summary>
    internal RectF TextBounds(Camera camera, WorldText t, Vector2 size, float scale)
    {
        if (!WorldLabels.TryProject(camera, t.Anchor, size, out var at, out _)) return default;
        float px = MathF.Max(1f, t.FontSize * scale);
        var text = t.Text ?? "";
        var measured = text.Length > 0 ? _fonts.Measure(text, px) : Vector2.Zero;
        float icon = t.Icon != null ? px * 1.1f : 0;
        float gap = t.Icon != null && measured.X > 0 ? px * 0.15f : 0;
        float total = icon + gap + measured.X;
        float height = MathF.Max(px * 1.2f, measured.Y);
        float margin = px * 0.25f + MathF.Max(0f, t.OutlineWidth * scale) + 2; // glyph padding and overhang, bold strokes, outline
        return new RectF(at.X - total * PivotOf(t) - margin, at.Y - height / 2 - margin, total + 2 * margin, height + 2 * margin);
    }

    /// <summary>Every pixel a billboard or its sprite can touch; empty when the anchor is behind the camera.</summary>
    internal static RectF ImageBounds(Camera camera, WorldImage image, Vector2 size, float pixelsPerMetre)
    {
        if (!WorldLabels.TryProject(camera, image.Anchor, size, out var at, out _)) return default;
        var px = image.Size * pixelsPerMetre;
        float half = MathF.Max(MathF.Abs(px.X), MathF.Abs(px.Y)) * MathF.Max(1f, MathF.Abs(image.SpriteScale)) + 4;
        return new RectF(at.X - half, at.Y - half, 2 * half, 2 * half);
    }

    private static float PivotOf(WorldText t) => float.IsFinite(t.Pivot) ? Math.Clamp(t.Pivot, 0f, 1f) : 0.5f;

    private void DrawText(Camera camera, WorldText t, Vector2 size, float scale)
    {
        if (!WorldLabels.TryProject(camera, t.Anchor, size, out var at, out _)) return;
        float px = MathF.Max(1f, t.FontSize * scale);
        var text = t.Text ?? "";
        float width = text.Length > 0 ? _fonts.Measure(text, px).X : 0;
        float icon = t.Icon != null ? px * 1.1f : 0;
        float gap = t.Icon != null && width > 0 ? px * 0.15f : 0;
        float total = icon + gap + width;
        float left = at.X - total * PivotOf(t);
        if (t.Icon != null)
            _ui.DrawItem(new UIDrawItem { Kind = UIDrawKind.Image, Sprite = t.Icon, Color = Color.White, FillAmount = 1, PreserveAspect = true,
                Rect = new RectF(left, at.Y - icon / 2, icon, icon) });
        if (width > 0)
            _ui.DrawItem(new UIDrawItem { Kind = UIDrawKind.Text, Text = text, FontSize = px, Color = t.Color, Alignment = TextAlignment.Center,
                OutlineColor = t.OutlineColor, OutlineWidth = t.OutlineWidth * scale,
                Rect = new RectF(left + icon + gap, at.Y - px * 0.6f, width, px * 1.2f) });
    }

    private void DrawImage(Camera camera, WorldImage image, Vector2 size, float pixelsPerMetre)
    {
        if (!WorldLabels.TryProject(camera, image.Anchor, size, out var at, out _)) return;
        var px = image.Size * pixelsPerMetre;
        if (image.Facing == WorldImageFacing.Billboard)
        {
            Fill(image, at, pixelsPerMetre, 1f, KitchenLoop.Engine.UI.FillMethod.None, image.BackgroundColor);
            Fill(image, at, pixelsPerMetre, image.FillAmount, image.FillMethod, image.Color);
        }
        if (image.Sprite == null) return;
        float side = MathF.Min(px.X, px.Y) * image.SpriteScale;
        _ui.DrawItem(new UIDrawItem { Kind = UIDrawKind.Image, Sprite = image.Sprite, Color = Color.White, FillAmount = 1, PreserveAspect = true,
            Rect = new RectF(at.X - side / 2, at.Y - side / 2, side, side) });
    }

    private void Fill(WorldImage image, Vector2 at, float pixelsPerMetre, float amount, FillMethod method, Color color)
    {
        if (color.A <= 0) return;
        _tris.Clear();
        FillGeometry.Fill(image.Shape, image.Size * pixelsPerMetre, image.CornerRadius * pixelsPerMetre, method, amount, _tris);
        var c = UiRenderer.ToRl(color);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        // Screen Y grows downwards; twelve o'clock is up.
        foreach (var p in _tris) Rlgl.Vertex2f(at.X + p.X, at.Y - p.Y);
        Rlgl.End();
    }
}
