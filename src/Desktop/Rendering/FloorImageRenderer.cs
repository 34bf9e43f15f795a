using System.Numerics;
using KitchenLoop.Engine.Rendering;
using Raylib_cs;

namespace KitchenLoop.Desktop.Rendering;

/// <summary>Draws <see cref="WorldImage"/>s that lie on the floor, inside the 3D pass after the shadows.</summary>
internal sealed class FloorImageRenderer
{
    private const float Lift = 0.02f;
    private readonly List<Vector2> _tris = new();

    /// <summary>
    /// The shader the images are drawn with: the colour alone (the shadows' one). raylib's default shader would
    /// sample its one-pixel white texture for every blended pixel, at twice the cost for the same picture.
    /// </summary>
    public Shader? Plain { get; set; }

    public void Draw(IReadOnlyList<WorldImage> images, in Frustum frustum)
    {
        if (Plain is { } plain) Raylib.BeginShaderMode(plain);
        try { DrawAll(images, frustum); }
        finally { if (Plain != null) Raylib.EndShaderMode(); }
    }

    private void DrawAll(IReadOnlyList<WorldImage> images, in Frustum frustum)
    {
        for (int i = 0; i < images.Count; i++)
        {
            var image = images[i];
            if (!image.Visible || image.Facing != WorldImageFacing.Floor) continue;
            var size = image.Size;
            var place = image.Transform.LocalToWorld;
            var anchor = image.Anchor;
            if (!frustum.IntersectsSphere(anchor, size.Length())) continue;
            // The object's own X and Z axes, so a turned pad turns its fill with it.
            var ax = Vector3.Normalize(new Vector3(place.M11, 0, place.M13) + new Vector3(1e-6f, 0, 0));
            var az = new Vector3(-ax.Z, 0, ax.X); // +Z turned the same way as +X
            var origin = new Vector3(anchor.X, anchor.Y + Lift, anchor.Z);
            var outline = Outline(image.Shape, size, image.CornerRadius);
            bool full = FillsWhole(image.FillMethod, image.FillAmount);
            // A whole opaque fill lies over the very triangles of the background: that would never be seen.
            if (!HidesBackground(image)) Emit(outline, origin, ax, az, image.BackgroundColor, 0f);
            if (full) { Emit(outline, origin, ax, az, image.Color, 0.004f); continue; }
            _tris.Clear();
            FillGeometry.Fill(image.Shape, size, image.CornerRadius, image.FillMethod, image.FillAmount, _tris);
            Emit(_tris, origin, ax, az, image.Color, 0.004f);
        }
    }

    /// <summary>True when the fill covers the whole outline (filled up, or any amount with no fill method); see <see cref="FillGeometry.Fill"/>.</summary>
    internal static bool FillsWhole(KitchenLoop.Engine.UI.FillMethod method, float amount) =>
        amount >= 1f || (method == KitchenLoop.Engine.UI.FillMethod.None && amount > 0);

    /// <summary>True when the image's fill is whole and opaque, so its background is wholly under it.</summary>
    internal static bool HidesBackground(WorldImage image) => FillsWhole(image.FillMethod, image.FillAmount) && image.Color.A >= 0.999f;

    /// <summary>
    /// Slices of a whole disc (the lamps' pools of light): its rim then lies within a third of a pixel of
    /// the round one up close, and every sliver of the fan costs the rasteriser of its tile alike, however thin.
    /// A disc still filling sweeps in the finer steps of <see cref="FillGeometry.Steps"/>.
    /// </summary>
    internal const int WholeDiscSlices = 24;

    // The whole outlines' triangles by shape, size and corner: the same pads are drawn every frame, and working
    // out a rounded square's rim walks each of its points out by bisection.
    private readonly Dictionary<(WorldImageShape, Vector2, float), List<Vector2>> _outlines = new();

    private List<Vector2> Outline(WorldImageShape shape, Vector2 size, float corner)
    {
        if (_outlines.TryGetValue((shape, size, corner), out var tris)) return tris;
        // Sizes that change all the time (a pad's pop) would fill the cache: start it afresh now and then.
        if (_outlines.Count >= 256) _outlines.Clear();
        tris = new List<Vector2>();
        FillGeometry.Whole(shape, size, corner, shape == WorldImageShape.Disc ? WholeDiscSlices : FillGeometry.Steps, tris);
        _outlines[(shape, size, corner)] = tris;
        return tris;
    }

    private static void Emit(List<Vector2> tris, Vector3 origin, Vector3 ax, Vector3 az, Engine.Core.Color color, float up)
    {
        if (tris.Count == 0 || color.A <= 0) return;
        var c = UiRenderer.ToRl(color);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        for (int i = 0; i < tris.Count; i++)
        {
            var p = origin + ax * tris[i].X + az * tris[i].Y + new Vector3(0, up, 0);
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }
        Rlgl.End();
    }
}
