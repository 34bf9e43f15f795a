using System.Numerics;

namespace KitchenLoop.Engine.Rendering;

/// <summary>
/// The six planes of what a camera sees, taken from a view-projection matrix (row vectors, GL depth
/// -1 … 1), for skipping shapes and merged meshes that are off screen. Tests are conservative: a box or a
/// sphere is kept unless it lies wholly outside one plane.
/// </summary>
public readonly struct Frustum
{
    private readonly Vector4 _l, _r, _b, _t, _n, _f;

    public Frustum(Matrix4x4 viewProjection)
    {
        var m = viewProjection;
        var c0 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c1 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c2 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c3 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _l = c3 + c0; _r = c3 - c0; _b = c3 + c1; _t = c3 - c1; _n = c3 + c2; _f = c3 - c2;
    }

    public static Frustum Of(Camera camera, Vector2 screenSize) =>
        new(camera.ViewMatrix * camera.ProjectionMatrix(screenSize.Y > 0 ? screenSize.X / screenSize.Y : 1));

    public bool IntersectsSphere(Vector3 centre, float radius) =>
        Sphere(_l, centre, radius) && Sphere(_r, centre, radius) && Sphere(_b, centre, radius)
        && Sphere(_t, centre, radius) && Sphere(_n, centre, radius) && Sphere(_f, centre, radius);

    public bool IntersectsBox(Vector3 min, Vector3 max) =>
        Box(_l, min, max) && Box(_r, min, max) && Box(_b, min, max) && Box(_t, min, max) && Box(_n, min, max) && Box(_f, min, max);

    private static bool Sphere(Vector4 p, Vector3 c, float r)
    {
        var n = new Vector3(p.X, p.Y, p.Z);
        return Vector3.Dot(n, c) + p.W >= -r * n.Length();
    }

    private static bool Box(Vector4 p, Vector3 min, Vector3 max)
    {
        // The corner furthest along the plane's normal.
        var v = new Vector3(p.X >= 0 ? max.X : min.X, p.Y >= 0 ? max.Y : min.Y, p.Z >= 0 ? max.Z : min.Z);
        return p.X * v.X + p.Y * v.Y + p.Z * v.Z + p.W >= 0;
    }

    /// <summary>A shape's bounding sphere from its unit-shape-to-world matrix (the unit shape spans -0.5 … 0.5).</summary>
    public static (Vector3 Centre, float Radius) BoundsOf(in Matrix4x4 shapeToWorld)
    {
        float x = new Vector3(shapeToWorld.M11, shapeToWorld.M12, shapeToWorld.M13).Length();
        float y = new Vector3(shapeToWorld.M21, shapeToWorld.M22, shapeToWorld.M23).Length();
        float z = new Vector3(shapeToWorld.M31, shapeToWorld.M32, shapeToWorld.M33).Length();
        return (shapeToWorld.Translation, 0.5f * MathF.Sqrt(x * x + y * y + z * z));
    }

    /// <summary>A shape's world-axis box from its unit-shape-to-world matrix.</summary>
    public static (Vector3 Min, Vector3 Max) BoxOf(in Matrix4x4 m)
    {
        var half = 0.5f * new Vector3(
            MathF.Abs(m.M11) + MathF.Abs(m.M21) + MathF.Abs(m.M31),
            MathF.Abs(m.M12) + MathF.Abs(m.M22) + MathF.Abs(m.M32),
            MathF.Abs(m.M13) + MathF.Abs(m.M23) + MathF.Abs(m.M33));
        var c = m.Translation;
        return (c - half, c + half);
    }
}
