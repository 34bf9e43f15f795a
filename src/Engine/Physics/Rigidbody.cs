using System.Numerics;
using KitchenLoop.Engine.Core;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using BodyType = nkast.Aether.Physics2D.Dynamics.BodyType;

namespace KitchenLoop.Engine.Physics;

/// <summary>
/// Makes its object (and the colliders on it and its children) a moving body on the floor.
/// Each fixed step, in this order: the forces added since the last step are applied, then drag,
/// then the body moves and collides; the object's X/Z follows the body, its height never changes.
/// <para>Drag is linear damping per fixed step: v ← (v + a·dt + Δv) / (1 + dt·Drag). Under a steady
/// acceleration a the speed settles at a / Drag, approached by the factor 1/(1 + dt·Drag) per step, and a
/// released body keeps that factor of its speed each step (drag 20 at 0.02 s: 0.714, so a tenth is left
/// after 7 steps).</para>
/// A kinematic body is moved only by <see cref="MovePosition"/> or by moving its object; it pushes dynamic
/// bodies and nothing pushes it. Moving the object of a dynamic body by hand teleports it at the next step.
/// </summary>
public sealed class Rigidbody : Component
{
    private Vector2 _velocity;
    private float _angularVelocity;
    private Vector2 _acceleration;
    private Vector2 _deltaVelocity;
    private Vector3? _moveTarget;
    private float _appliedMass = -1;

    internal ABody? Body;
    internal PhysicsWorld? Owner;

    public float Mass { get; set; } = 1f;
    /// <summary>Linear damping per second (see the class summary).</summary>
    public float Drag { get; set; }
    /// <summary>Angular damping per second, same rule as <see cref="Drag"/>.</summary>
    public float AngularDrag { get; set; } = 0.05f;
    public bool IsKinematic { get; set; }
    /// <summary>When set (the default) the body never turns by itself; its heading follows the object's yaw.</summary>
    public bool FreezeRotation { get; set; } = true;

    /// <summary>Velocity on the floor; Y reads 0 and is ignored when set.</summary>
    public Vector3 Velocity
    {
        get => new(_velocity.X, 0, _velocity.Y);
        set => _velocity = FloorMath.Flat(value);
    }

    /// <summary>Turning speed about Y in radians per second (positive turns +Z towards +X).</summary>
    public float AngularVelocity { get => _angularVelocity; set => _angularVelocity = value; }

    /// <summary>The object's world position; setting it teleports the body at the next step.</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    /// <summary>Adds to what the next fixed step applies; Y is ignored.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        var f = FloorMath.Flat(force);
        switch (mode)
        {
            case ForceMode.Force: _acceleration += f / SafeMass; break;
            case ForceMode.Acceleration: _acceleration += f; break;
            case ForceMode.Impulse: _deltaVelocity += f / SafeMass; break;
            case ForceMode.VelocityChange: _deltaVelocity += f; break;
        }
    }

    /// <summary>Kinematic bodies: reach <paramref name="position"/> at the end of the next fixed step, pushing
    /// dynamic bodies on the way. The height of the target is given to the object as it stands.</summary>
    public void MovePosition(Vector3 position) => _moveTarget = position;

    private float SafeMass => MathF.Max(Mass, 1e-6f);

    /// <summary>Bumped whenever any rigidbody is enabled or disabled: colliders look up their body again.</summary>
    internal static int LiveVersion;

    /// <summary>See <see cref="Collider.TakeOwnIdentity"/>: a copy shares the original's box and so is told apart.</summary>
    private sealed class Identity(Rigidbody owner) { public readonly Rigidbody Owner = owner; }
    private Identity _identity;

    public Rigidbody() => _identity = new Identity(this);

    /// <summary>Before joining the world: a copy of another rigidbody drops the original's body.</summary>
    internal void TakeOwnIdentity()
    {
        if (_identity.Owner == this) return;
        _identity = new Identity(this);
        Body = null;
        Owner = null;
        _appliedMass = -1;
    }

    protected internal override void OnEnable()
    {
        Interlocked.Increment(ref LiveVersion);
        PhysicsWorld.For(World)?.Register(this);
    }

    protected internal override void OnDisable()
    {
        Interlocked.Increment(ref LiveVersion);
        Owner?.Unregister(this);
    }

    internal void ReleaseBody(nkast.Aether.Physics2D.Dynamics.World aether)
    {
        if (Body != null && Body.World != null) aether.Remove(Body);
        Body = null;
        _appliedMass = -1;
    }

    /// <summary>Creates the body when needed, takes hand-made moves of the object and sets the velocity for the step.</summary>
    internal void PreStep(nkast.Aether.Physics2D.Dynamics.World aether, float dt)
    {
        var pos = FloorMath.Flat(Transform.Position);
        float angle = -FloorMath.YawOf(Transform.Rotation);
        if (Body == null)
        {
            Body = aether.CreateBody(new AVec(pos.X, pos.Y), angle, BodyType.Dynamic);
            Body.SleepingAllowed = false;
            Body.IgnoreCCD = true; // no sweeping between steps (see the physics world's still bodies)
            Body.LinearDamping = 0;
            Body.AngularDamping = 0;
            Body.Tag = this;
        }
        var type = IsKinematic ? BodyType.Kinematic : BodyType.Dynamic;
        if (Body.BodyType != type) { Body.BodyType = type; _appliedMass = -1; }
        if (Body.FixedRotation != FreezeRotation) { Body.FixedRotation = FreezeRotation; _appliedMass = -1; }

        var bp = Body.Position;
        if (MathF.Abs(bp.X - pos.X) > 1e-4f || MathF.Abs(bp.Y - pos.Y) > 1e-4f || MathF.Abs(FloorMath.WrapPi(Body.Rotation - angle)) > 1e-5f)
            Body.SetTransform(new AVec(pos.X, pos.Y), angle);

        if (IsKinematic)
        {
            var v = Vector2.Zero;
            if (_moveTarget is { } target) v = (FloorMath.Flat(target) - pos) / dt;
            Body.LinearVelocity = new AVec(v.X, v.Y);
            Body.AngularVelocity = 0;
            _velocity = v;
        }
        else
        {
            if (_appliedMass != SafeMass && Body.FixtureList.Count > 0) { Body.Mass = SafeMass; _appliedMass = SafeMass; }
            var v = (_velocity + _deltaVelocity + _acceleration * dt) / (1f + dt * MathF.Max(0, Drag));
            _velocity = v;
            Body.LinearVelocity = new AVec(v.X, v.Y);
            _angularVelocity = FreezeRotation ? 0 : _angularVelocity / (1f + dt * MathF.Max(0, AngularDrag));
            // The physics engine turns counter-clockwise seen from above with Z as its second axis: the opposite sign of yaw.
            Body.AngularVelocity = -_angularVelocity;
        }
        _acceleration = Vector2.Zero;
        _deltaVelocity = Vector2.Zero;
    }

    /// <summary>Mass must be set again after the fixtures change, since the physics engine recomputes it from them.</summary>
    internal void FixturesChanged() => _appliedMass = -1;

    /// <summary>Copies the body's placement back to the object (X/Z and, when free to turn, the yaw).</summary>
    internal void PostStep()
    {
        if (Body == null) return;
        var bp = Body.Position;
        var old = Transform.Position;
        float y = _moveTarget is { } target ? target.Y : old.Y;
        _moveTarget = null;
        if (old.X != bp.X || old.Z != bp.Y || old.Y != y) Transform.Position = new Vector3(bp.X, y, bp.Y);
        if (!IsKinematic)
        {
            var lv = Body.LinearVelocity;
            _velocity = new Vector2(lv.X, lv.Y);
            if (!FreezeRotation)
            {
                _angularVelocity = -Body.AngularVelocity;
                float delta = FloorMath.WrapPi(-Body.Rotation - FloorMath.YawOf(Transform.Rotation));
                if (delta != 0) Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, delta) * Transform.Rotation;
            }
        }
    }
}
