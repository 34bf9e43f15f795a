using System.Numerics;
using KitchenLoop.Engine.Core;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using AFixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace KitchenLoop.Engine.Physics;

/// <summary>
/// A footprint on the floor that blocks bodies or, as a trigger, reports who stands in it. It belongs to
/// the nearest enabled <see cref="Rigidbody"/> on its object or a parent (moving with it); with none it is
/// static. It joins the physics world while enabled and active, and leaves when switched off.
/// Heights play no part: the footprint is the shape seen from above.
/// </summary>
public abstract class Collider : Component, ITransformWatcher
{
    private static int _nextId;

    internal int Id;
    /// <summary>Bumped each time the collider joins the world, so a collider switched off and on again enters its triggers anew.</summary>
    internal int Epoch;
    /// <summary>Order of joining the world: the order in which triggers and colliders are visited.</summary>
    internal int Seq;
    internal PhysicsWorld? Owner;

    // ---- what the last trigger pass saw ----
    internal FloorShape WorldShape;
    internal bool HasShape;
    /// <summary>A collider without a body that has been seen to move (moved by code or an agent): it meets static triggers.</summary>
    internal bool Moved;
    internal Rigidbody? StepRigidbody;
    internal bool Going;
    internal bool StepIsTrigger;
    internal int TriggerShapeVersion;
    /// <summary>The step in which the collider last changed in a way that may change its overlaps.</summary>
    internal int ChangedStep = -1;

    // ---- broad phase ----
    internal int CellMinX, CellMinZ, CellMaxX, CellMaxZ;
    internal bool InGrid, InLargeList;
    internal int QueryMark;

    // ---- solid representation in the physics engine ----
    internal ABody? FixtureBody;
    internal AFixture? Fixture;
    internal ABody? StaticBody;
    /// <summary>Changed since it joined the world: no longer on the shared static body but on one of its own.</summary>
    internal bool LeftGround;
    internal FloorShape LocalShape;
    internal int SyncedPlacement = -1;
    internal AVec SyncedBodyPosition;
    internal float SyncedBodyRotation;

    // ---- caches (each keyed by what it was worked out from) ----
    private FloorShape _shape;
    private Transform? _shapeTransform;
    private int _shapeTransformVersion;
    private bool _shapeStale = true;
    /// <summary>Bumped each time the footprint is worked out again (the placement or a setting changed).</summary>
    internal int PlacementVersion;
    /// <summary>Bumped each time the footprint comes out different from the one before.</summary>
    internal int ShapeVersion;

    private Rigidbody? _rb;
    private SceneObject? _rbObject;
    private int _rbHierarchy = -1, _rbLive = -1;

    private SceneObject? _goingObject;
    private int _goingHierarchy = -1;
    private bool _goingAbove;

    private bool _isTrigger;
    private Vector3 _center;

    /// <summary>A trigger reports overlaps and never pushes.</summary>
    public bool IsTrigger { get => _isTrigger; set { _isTrigger = value; ShapeSettingChanged(); } }

    /// <summary>Offset of the shape's centre in the object's local space.</summary>
    public Vector3 Center { get => _center; set { _center = value; ShapeSettingChanged(); } }

    /// <summary>The nearest enabled rigidbody on this object or a parent; null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            var o = SceneObject;
            if (o == null) return null;
            // Rigidbodies come and go through their enable and disable calls, which bump the live version;
            // the chain above changes only through a new parent.
            if (_rbObject == o && _rbHierarchy == Transform.HierarchyVersion && _rbLive == Rigidbody.LiveVersion) return _rb;
            _rbHierarchy = Transform.HierarchyVersion;
            _rbLive = Rigidbody.LiveVersion;
            _rbObject = o;
            _rb = FindRigidbody(o);
            return _rb;
        }
    }

    private static Rigidbody? FindRigidbody(SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && rb.IsActiveAndEnabled && !rb.IsDestroyed) return rb;
        }
        return null;
    }

    /// <summary>True while this collider, its object or an object above is on its way out: it takes part in no overlap.</summary>
    internal bool IsGoing => IsDestroyed || (State & ComponentState.PendingDestroy) != 0 || IsGoingAbove;

    /// <summary>True while its object or an object above is marked for destruction or destroyed.</summary>
    internal bool IsGoingAbove
    {
        get
        {
            var o = SceneObject;
            if (_goingObject != o || _goingHierarchy != Transform.HierarchyVersion)
            {
                _goingObject = o;
                _goingHierarchy = Transform.HierarchyVersion;
                _goingAbove = false;
                for (var t = o.Transform; t != null; t = t.Parent)
                    if (t.SceneObject.PendingDestroy || t.SceneObject.IsDestroyed) { _goingAbove = true; break; }
            }
            return _goingAbove;
        }
    }

    public string Tag => SceneObject.Tag;
    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);

    /// <summary>The footprint's axis-aligned rectangle on the floor, from the object's current placement.</summary>
    public FloorBounds Bounds
    {
        get
        {
            CurrentShape.GetAabb(out var min, out var max);
            return new FloorBounds(min.X, min.Y, max.X, max.Y);
        }
    }

    /// <summary>The footprint from the object's current placement, worked out again only when the placement
    /// (of the object or anything above) or one of the collider's settings changed since the last time.</summary>
    internal ref readonly FloorShape CurrentShape
    {
        get
        {
            var t = Transform;
            if (_shapeStale || _shapeTransform != t || t.IsDirty || t.Version != _shapeTransformVersion)
            {
                var s = ComputeWorldShape();
                _shapeTransform = t;
                _shapeTransformVersion = t.Version;
                _shapeStale = false;
                PlacementVersion++;
                if (!FloorShape.Identical(s, _shape)) { _shape = s; ShapeVersion++; }
            }
            return ref _shape;
        }
    }

    /// <summary>A setting of the footprint changed: work it out again at the next look.</summary>
    private protected void ShapeSettingChanged()
    {
        _shapeStale = true;
        Owner?.Enqueue(this);
    }

    void ITransformWatcher.TransformChanged() => Owner?.Enqueue(this);

    /// <summary>False for a copy that has not yet joined the world under its own identity.</summary>
    internal bool IsOwnIdentity => _identity.Owner == this;

    /// <summary>Waiting to be looked at by the next solid sync and the next trigger pass.</summary>
    internal bool InSolidQueue, InTriggerQueue;

    /// <summary>Who this collider's physics bookkeeping belongs to. A copy made from a template or a live object
    /// shares the original's box, which is how a copy is told apart and given its own id and no borrowed bodies.</summary>
    private sealed class Identity(Collider owner) { public readonly Collider Owner = owner; }
    private Identity _identity;

    protected Collider()
    {
        _identity = new Identity(this);
        Id = Interlocked.Increment(ref _nextId);
    }

    /// <summary>Before joining the world: a collider copied from another drops what it inherited from the
    /// original's place in the physics world (its id, bodies and fixtures stay the original's).</summary>
    internal void TakeOwnIdentity()
    {
        if (_identity.Owner == this) return;
        _identity = new Identity(this);
        Id = Interlocked.Increment(ref _nextId);
        Owner = null;
        Fixture = null;
        FixtureBody = null;
        StaticBody = null;
        InGrid = InLargeList = false;
        InSolidQueue = InTriggerQueue = false;
        SyncedPlacement = -1;
        ChangedStep = -1;
        _shapeTransform = null;
        _shapeStale = true;
        _rbObject = null;
        _goingObject = null;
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
    private Vector3 _size = Vector3.One;
    public Vector3 Size { get => _size; set { _size = value; ShapeSettingChanged(); } }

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
    private float _radius = 0.5f;
    public float Radius { get => _radius; set { _radius = value; ShapeSettingChanged(); } }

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
    private float _radius = 0.5f;
    public float Radius { get => _radius; set { _radius = value; ShapeSettingChanged(); } }
    public float Height { get; set; } = 2f;

    internal override FloorShape ComputeWorldShape()
    {
        var s = Vector3.Abs(Transform.LossyScale);
        return FloorShape.Circle(WorldCenter(), Radius * MathF.Max(s.X, s.Z));
    }
}
