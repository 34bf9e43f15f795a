using System.Numerics;
using KitchenLoop.Engine.Core;

namespace KitchenLoop.Engine.Physics;

/// <summary>How <see cref="Rigidbody.AddForce"/> reads its vector: a force or an acceleration spread over the
/// next fixed step, or an impulse or a velocity change applied whole at it. Force and impulse are divided by the mass.</summary>
public enum ForceMode { Force, Acceleration, Impulse, VelocityChange }

/// <summary>The first collider a floor ray met: where (at the ray's height), the outward normal on the floor and the distance along the floor.</summary>
public struct RaycastHit
{
    public Collider Collider;
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public readonly Transform Transform => Collider.Transform;
    public readonly Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}

/// <summary>An axis-aligned rectangle on the floor (X/Z); heights are not part of it.</summary>
public readonly record struct FloorBounds(float MinX, float MinZ, float MaxX, float MaxZ)
{
    public Vector3 Center => new((MinX + MaxX) * 0.5f, 0, (MinZ + MaxZ) * 0.5f);
    public Vector3 Size => new(MaxX - MinX, 0, MaxZ - MinZ);
    public bool Contains(Vector3 p) => p.X >= MinX && p.X <= MaxX && p.Z >= MinZ && p.Z <= MaxZ;
    public bool Intersects(FloorBounds o) => MinX < o.MaxX && o.MinX < MaxX && MinZ < o.MaxZ && o.MinZ < MaxZ;
}

internal static class FloorMath
{
    public static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>The heading of a rotation about Y in radians: the angle that turns +Z to its forward on the floor.</summary>
    public static float YawOf(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        if (f.X * f.X + f.Z * f.Z > 1e-8f) return MathF.Atan2(f.X, f.Z);
        var r = Vector3.Transform(Vector3.UnitX, q);
        return MathF.Atan2(-r.Z, r.X);
    }

    public static float WrapPi(float a)
    {
        a %= 2 * MathF.PI;
        if (a > MathF.PI) a -= 2 * MathF.PI;
        else if (a < -MathF.PI) a += 2 * MathF.PI;
        return a;
    }
}
