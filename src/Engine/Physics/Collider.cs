using System.Numerics;
using KitchenLoop.Engine.Core;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using AFixture = nkast.Aether.Physics2D.Dynamics.Fixture;

namespace KitchenLoop.Engine.Physics;

/// <summary>
/// A footprint on the floor that blocks bodies or, as a trigger, reports who stands in it. It belongs to
/// the nearest enabled <see cref="Rigidbody"/> on its object or a parent (moving with it); with none it is
/// static. It joins the physics world while enabled and active, and leaves when switched off.
/// Heights play no part: the footprint is the shape seen from above.
/// </summary>
public abstract class Collider : Component
{
    private static int _nextId;

    internal readonly int Id = Interlocked.Increment(ref _nextId);
    /// <summary>Bumped each time the collider joins the world, so a collider switched off and on again enters its triggers anew.</summary>
    internal int Epoch;
    internal PhysicsWorld? Owner;
    internal FloorShape WorldShape;
    internal bool HasShape;
    /// <summary>A collider without a body that has been seen to move (moved by code or an agent): it meets static triggers.</summary>
    internal bool Moved;
    internal Rigidbody? StepRigidbody;
    internal bool Going;

    // Solid representation in the physics engine.
    internal ABody? FixtureBody;
    internal AFixture? Fixture;
    internal ABody? StaticBody;
    internal FloorShape LocalShape;

    /// <summary>A trigger reports overlaps and never pushes.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>Offset of the shape's centre in the object's local space.</summary>
    public Vector3 Center { get; set; }

    /// <summary>The nearest enabled rigidbody on this object or a parent; null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            if (SceneObject == null) return null;
            for (var t = Transform; t != null; t = t.Parent)
            {
                var comps = t.SceneObject.Components;
                for (int i = 0; i < comps.Count; i++)
                    if (comps[i] is Rigidbody rb && rb.IsActiveAndEnabled && !rb.IsDestroyed) return rb;
            }
            return null;
        }
    }

    public string Tag => SceneObject.Tag;
    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);

    /// <summary>The footprint's axis-aligned rectangle on the floor, from the object's current placement.</summary>
    public FloorBounds Bounds
    {
        get
        {
            var s = ComputeWorldShape();
            s.GetAabb(out var min, out var max);
            return new FloorBounds(min.X, min.Y, max.X, max.Y);
        }
    }

    /// <summary>The footprint in world units from the object's current placement.</summary>
    internal abstract FloorShape ComputeWorldShape();

    private protected Vector2 WorldCenter() => FloorMath.Flat(Transform.TransformPoint(Center));

    protected internal sealed override void OnEnable() => PhysicsWorld.For(World)?.Register(this);
    protected internal sealed override void OnDisable() => Owner?.Unregister(this);
}

/// <summary>A box whose X/Z footprint (<see cref="Size"/> X by Z) turns with the object's yaw and scales with its lossy scale.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;

    internal override FloorShape ComputeWorldShape()
    {
        var scale = Transform.LossyScale;
        var half = new Vector2(Size.X * scale.X, Size.Z * scale.Z) * 0.5f;
        return FloorShape.Box(WorldCenter(), half, FloorMath.YawOf(Transform.Rotation));
    }
}

/// <summary>A sphere seen from above: a circle of <see cref="Radius"/> times the largest axis of the lossy scale.</summary>
public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    internal override FloorShape ComputeWorldShape()
    {
        var s = Vector3.Abs(Transform.LossyScale);
        return FloorShape.Circle(WorldCenter(), Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
    }
}

/// <summary>An upright capsule seen from above: a circle of <see cref="Radius"/> scaled by the larger of the X and Z
/// scales. <see cref="Height"/> is kept for drawing and plays no part on the floor.</summary>
public sealed class CapsuleCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
    public float Height { get; set; } = 2f;

    internal override FloorShape ComputeWorldShape()
    {
        var s = Vector3.Abs(Transform.LossyScale);
        return FloorShape.Circle(WorldCenter(), Radius * MathF.Max(s.X, s.Z));
    }
}
