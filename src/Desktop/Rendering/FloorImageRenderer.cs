using System.Numerics;
using KitchenLoop.Engine.Rendering;
using Raylib_cs;

namespace KitchenLoop.Desktop.Rendering;

/// <summary>Draws <see cref="WorldImage"/>s that lie on the floor, inside the 3D pass after the shadows.</summary>
internal sealed class FloorImageRenderer
{
    private const float Lift = 0.02f;
    private readonly List<Vector2> _tris = new();

    public void Draw(IReadOnlyList<WorldImage> images, in Frustum frustum)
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
            _tris.Clear();
            FillGeometry.Fill(image.Shape, size, image.CornerRadius, KitchenLoop.Engine.UI.FillMethod.None, 1f, _tris);
            Emit(origin, ax, az, image.BackgroundColor, 0f);
            _tris.Clear();
            FillGeometry.Fill(image.Shape, size, image.CornerRadius, image.FillMethod, image.FillAmount, _tris);
            Emit(origin, ax, az, image.Color, 0.004f);
        }
    }

    private void Emit(Vector3 origin, Vector3 ax, Vector3 az, Engine.Core.Color color, float up)
    {
        if (_tris.Count == 0 || color.A <= 0) return;
        var c = UiRenderer.ToRl(color);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        for (int i = 0; i < _tris.Count; i++)
        {
            var p = origin + ax * _tris[i].X + az * _tris[i].Y + new Vector3(0, up, 0);
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }
        Rlgl.End();
    }
}
