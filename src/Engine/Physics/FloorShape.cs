using System.Numerics;

namespace KitchenLoop.Engine.Physics;

/// <summary>
/// A collider's footprint on the floor in world units: a circle, or a box turned by a yaw. Vectors are
/// (X, Z) pairs of the world. Overlap tests count touching edges as not overlapping, so a body resting
/// flush against a trigger's edge is outside it; point tests include the edge.
/// </summary>
internal struct FloorShape
{
    public bool IsCircle;
    public Vector2 Center;
    public float Radius;
    /// <summary>Box half extents along <see cref="AxisX"/> and <see cref="AxisZ"/>.</summary>
    public Vector2 Half;
    /// <summary>World images of the box's local X and Z axes, unit length.</summary>
    public Vector2 AxisX, AxisZ;
    /// <summary>The yaw in radians (rotation about Y; positive turns +Z towards +X).</summary>
    public float Yaw;

    public static FloorShape Circle(Vector2 center, float radius) =>
        new() { IsCircle = true, Center = center, Radius = MathF.Abs(radius), AxisX = Vector2.UnitX, AxisZ = Vector2.UnitY };

    public static FloorShape Box(Vector2 center, Vector2 half, float yaw)
    {
        float c = MathF.Cos(yaw), s = MathF.Sin(yaw);
        return new FloorShape
        {
            Center = center,
            Half = Vector2.Abs(half),
            Yaw = yaw,
            // Rotating about Y by yaw sends +X to (cos, -sin) and +Z to (sin, cos) on the (X, Z) plane.
            AxisX = new Vector2(c, -s),
            AxisZ = new Vector2(s, c),
        };
    }

    public readonly void GetAabb(out Vector2 min, out Vector2 max)
    {
        Vector2 ext = IsCircle
            ? new Vector2(Radius, Radius)
            : new Vector2(MathF.Abs(AxisX.X) * Half.X + MathF.Abs(AxisZ.X) * Half.Y,
                          MathF.Abs(AxisX.Y) * Half.X + MathF.Abs(AxisZ.Y) * Half.Y);
        min = Center - ext;
        max = Center + ext;
    }

    private readonly Vector2 ToLocal(Vector2 p)
    {
        var d = p - Center;
        return new Vector2(Vector2.Dot(d, AxisX), Vector2.Dot(d, AxisZ));
    }

    public readonly bool ContainsPoint(Vector2 p)
    {
        if (IsCircle) return Vector2.DistanceSquared(p, Center) <= Radius * Radius;
        var l = ToLocal(p);
        return MathF.Abs(l.X) <= Half.X && MathF.Abs(l.Y) <= Half.Y;
    }

    public static bool Overlaps(in FloorShape a, in FloorShape b)
    {
        if (a.IsCircle && b.IsCircle)
        {
            float r = a.Radius + b.Radius;
            return Vector2.DistanceSquared(a.Center, b.Center) < r * r;
        }
        if (a.IsCircle) return BoxCircle(b, a.Center, a.Radius);
        if (b.IsCircle) return BoxCircle(a, b.Center, b.Radius);
        return BoxBox(a, b);
    }

    public readonly bool OverlapsCircle(Vector2 center, float radius) =>
        IsCircle ? Vector2.DistanceSquared(center, Center) < (radius + Radius) * (radius + Radius) : BoxCircle(this, center, radius);

    private static bool BoxCircle(in FloorShape box, Vector2 center, float radius)
    {
        var l = box.ToLocal(center);
        var closest = Vector2.Clamp(l, -box.Half, box.Half);
        return Vector2.DistanceSquared(l, closest) < radius * radius;
    }

    private static bool BoxBox(in FloorShape a, in FloorShape b)
    {
        // Separating axes: the two axes of each box.
        var d = b.Center - a.Center;
        return !Separated(a.AxisX, a, b, d) && !Separated(a.AxisZ, a, b, d)
            && !Separated(b.AxisX, a, b, d) && !Separated(b.AxisZ, a, b, d);
    }

    private static bool Separated(Vector2 axis, in FloorShape a, in FloorShape b, Vector2 d)
    {
        float ra = a.Half.X * MathF.Abs(Vector2.Dot(a.AxisX, axis)) + a.Half.Y * MathF.Abs(Vector2.Dot(a.AxisZ, axis));
        float rb = b.Half.X * MathF.Abs(Vector2.Dot(b.AxisX, axis)) + b.Half.Y * MathF.Abs(Vector2.Dot(b.AxisZ, axis));
        return MathF.Abs(Vector2.Dot(d, axis)) >= ra + rb;
    }

    /// <summary>
    /// Where a ray from <paramref name="origin"/> along the unit <paramref name="dir"/> first enters the
    /// shape within <paramref name="maxDistance"/>. A ray that starts inside the shape does not hit it.
    /// </summary>
    public readonly bool Raycast(Vector2 origin, Vector2 dir, float maxDistance, out float distance, out Vector2 normal)
    {
        distance = 0; normal = default;
        if (IsCircle)
        {
            var m = origin - Center;
            float c = Vector2.Dot(m, m) - Radius * Radius;
            if (c <= 0) return false;
            float b = Vector2.Dot(m, dir);
            if (b >= 0) return false;
            float disc = b * b - c;
            if (disc < 0) return false;
            float t = -b - MathF.Sqrt(disc);
            if (t > maxDistance) return false;
            distance = MathF.Max(0, t);
            normal = Vector2.Normalize(origin + dir * distance - Center);
            return true;
        }
        var lo = ToLocal(origin);
        var ld = new Vector2(Vector2.Dot(dir, AxisX), Vector2.Dot(dir, AxisZ));
        if (MathF.Abs(lo.X) <= Half.X && MathF.Abs(lo.Y) <= Half.Y) return false;
        float tMin = 0, tMax = maxDistance;
        int axisHit = -1; float sign = 0;
        for (int i = 0; i < 2; i++)
        {
            float o = i == 0 ? lo.X : lo.Y, dd = i == 0 ? ld.X : ld.Y, h = i == 0 ? Half.X : Half.Y;
            if (MathF.Abs(dd) < 1e-9f)
            {
                if (MathF.Abs(o) > h) return false;
                continue;
            }
            float t1 = (-h - o) / dd, t2 = (h - o) / dd;
            float s = -1;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1; }
            if (t1 > tMin) { tMin = t1; axisHit = i; sign = s; }
            if (t2 < tMax) tMax = t2;
            if (tMin > tMax) return false;
        }
        if (axisHit < 0) return false;
        distance = tMin;
        normal = (axisHit == 0 ? AxisX : AxisZ) * sign;
        return true;
    }

    /// <summary>True when every field is the same number: what was worked out from an unchanged placement.</summary>
    public static bool Identical(in FloorShape a, in FloorShape b) =>
        a.IsCircle == b.IsCircle && a.Center == b.Center && a.Radius == b.Radius && a.Half == b.Half
        && a.AxisX == b.AxisX && a.AxisZ == b.AxisZ && a.Yaw == b.Yaw;

    /// <summary>True when the two shapes describe the same footprint within a small tolerance.</summary>
    public static bool SameAs(in FloorShape a, in FloorShape b, float eps = 1e-4f)
    {
        if (a.IsCircle != b.IsCircle) return false;
        if (Vector2.DistanceSquared(a.Center, b.Center) > eps * eps) return false;
        if (a.IsCircle) return MathF.Abs(a.Radius - b.Radius) <= eps;
        return MathF.Abs(a.Half.X - b.Half.X) <= eps && MathF.Abs(a.Half.Y - b.Half.Y) <= eps
            && Vector2.DistanceSquared(a.AxisX, b.AxisX) <= eps * eps;
    }
}
