using System.Numerics;
using KitchenLoop.Engine.Core;

namespace KitchenLoop.Engine.Navigation;

/// <summary>
/// Walks its object over the world's <see cref="NavSurface"/> to a destination. <see cref="SetDestination"/>
/// computes the whole path at once (so <see cref="pathPending"/> is always false); every frame the agent
/// follows the path corners on the floor plane, speeding up at <see cref="acceleration"/> to
/// <see cref="speed"/> and, with <see cref="autoBraking"/>, slowing so it comes to rest exactly
/// <see cref="stoppingDistance"/> before the end, never past it. It turns towards where it walks at
/// <see cref="angularSpeed"/> and keeps the height of its transform. Agents do not avoid one another.
/// An unreachable destination gives a partial path that ends as close as the agent's area allows.
/// Disabling the agent drops its path. Without a surface in the world, it logs a warning once and stays put.
/// </summary>
public sealed class NavAgent : Component
{
    private readonly NavPath _path = new();
    private int _corner;         // index of the corner walked towards
    private float _moveSpeed;    // current speed along the path
    private Vector3 _position;   // simulated position, the transform's when updatePosition is set
    private float _remaining;

    public float speed { get; set; } = 3.5f;
    public float acceleration { get; set; } = 8f;
    /// <summary>Degrees per second.</summary>
    public float angularSpeed { get; set; } = 720f;
    public float stoppingDistance { get; set; }
    public float radius { get; set; } = 0.35f;
    public bool updatePosition { get; set; } = true;
    public bool updateRotation { get; set; } = true;
    public bool autoBraking { get; set; } = true;
    /// <summary>While set the agent brakes to a halt and holds its path.</summary>
    public bool isStopped { get; set; }

    /// <summary>Where the current path ends (the walkable point nearest the requested one, Y = 0); the
    /// agent's own position when it has no path.</summary>
    public Vector3 destination { get; private set; }
    /// <summary>Distance left along the path to its end; 0 when arrived and when there is no path.</summary>
    public float remainingDistance => hasPath ? _remaining : 0f;
    /// <summary>The simulated position: the transform's when <see cref="updatePosition"/> is set.</summary>
    public Vector3 nextPosition => updatePosition && SceneObject != null ? Transform.Position : _position;
    public Vector3 velocity { get; private set; }
    public NavPath path => _path;
    public bool hasPath => _path.status != NavPathStatus.Invalid && _path.corners.Count > 0;
    public bool pathPending => false;

    /// <summary>Active, enabled, and standing on the world's surface (or within its snap distance).</summary>
    public bool isOnNavMesh
    {
        get
        {
            if (!IsActiveAndEnabled) return false;
            var surface = NavSurface.Current(World);
            return surface != null && surface.SamplePosition(nextPosition, surface.SnapDistance, out _);
        }
    }

    /// <summary>Plans a path from where the agent stands; false (and no path) when the agent is not enabled,
    /// the world has no surface, or the agent is off it. A partial path counts as set.</summary>
    public bool SetDestination(Vector3 target)
    {
        if (!IsActiveAndEnabled) return false;
        var surface = Surface();
        if (surface == null) return false;
        SyncPosition();
        surface.CalculatePath(_position, target, _path);
        if (!hasPath)
        {
            ClearPath();
            return false;
        }
        _corner = 0;
        destination = _path.corners[^1];
        _remaining = Remaining();
        return true;
    }

    /// <summary>Drops the path at once; the agent stands where it is.</summary>
    public void ResetPath()
    {
        ClearPath();
        destination = nextPosition;
    }

    /// <summary>Puts the agent on the walkable point nearest <paramref name="position"/> (within the
    /// surface's snap distance), keeping its height, and drops its path. False when there is no such point.</summary>
    public bool Warp(Vector3 position)
    {
        var surface = SceneObject == null ? null : Surface();
        if (surface == null || !surface.SamplePosition(position, surface.SnapDistance, out var hit)) return false;
        ClearPath();
        float y = Transform.Position.Y;
        _position = new Vector3(hit.X, y, hit.Z);
        if (updatePosition) Transform.Position = _position;
        destination = _position;
        return true;
    }

    protected internal override void OnEnable()
    {
        _position = Transform.Position;
        destination = _position;
    }

    protected internal override void OnDisable() => ClearPath();

    protected internal override void Update()
    {
        float dt = Clock.DeltaTime;
        if (!hasPath || dt <= 0) return;
        SyncPosition();
        var corners = _path.corners;

        // Distance the agent may still go: up to stoppingDistance before the end.
        _remaining = Remaining();
        float allowed = MathF.Max(0, _remaining - MathF.Max(0, stoppingDistance));
        float target = isStopped ? 0 : MathF.Max(0, speed);
        float accel = MathF.Max(1e-3f, acceleration);
        float s = MoveTowards(_moveSpeed, target, accel * dt);
        if (autoBraking) s = MathF.Min(s, MathF.Sqrt(2 * accel * allowed));
        s = MathF.Min(s, MathF.Max(0, speed));
        float step = MathF.Min(s * dt, allowed);

        var p = new Vector2(_position.X, _position.Z);
        var heading = Vector2.Zero;
        while (_corner < corners.Count)
        {
            var c = new Vector2(corners[_corner].X, corners[_corner].Z);
            var to = c - p;
            float d = to.Length();
            if (d > 1e-6f) heading = to / d;
            if (step < d) { p += heading * step; step = 0; break; }
            p = c;
            step -= d;
            if (_corner == corners.Count - 1) break;
            _corner++;
            if (step <= 0) break;
        }
        _position = new Vector3(p.X, _position.Y, p.Y);
        _remaining = Remaining();
        bool arrived = _remaining <= MathF.Max(0, stoppingDistance) + 1e-5f;
        _moveSpeed = arrived ? 0 : s;
        velocity = arrived || heading == Vector2.Zero ? Vector3.Zero : new Vector3(heading.X, 0, heading.Y) * s;
        if (updatePosition) Transform.Position = _position;
        if (updateRotation && heading != Vector2.Zero && s > 0) Turn(heading, dt);
    }

    private void Turn(Vector2 heading, float dt)
    {
        var f = Transform.Forward;
        float current = MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg;
        float wanted = MathF.Atan2(heading.X, heading.Y) * MathUtil.Rad2Deg;
        float delta = MathUtil.Wrap(wanted - current + 180f) - 180f;
        float max = MathF.Max(0, angularSpeed) * dt;
        float yaw = current + Math.Clamp(delta, -max, max);
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad);
    }

    private float Remaining()
    {
        var corners = _path.corners;
        if (_corner >= corners.Count) return 0;
        float total = NavPath.FlatDistance(_position, corners[_corner]);
        for (int i = _corner + 1; i < corners.Count; i++) total += NavPath.FlatDistance(corners[i - 1], corners[i]);
        return total;
    }

    private void SyncPosition()
    {
        if (updatePosition) _position = Transform.Position;
    }

    private void ClearPath()
    {
        _path.Clear();
        _corner = 0;
        _moveSpeed = 0;
        _remaining = 0;
        velocity = Vector3.Zero;
    }

    private NavSurface? Surface()
    {
        var surface = NavSurface.Current(World);
        if (surface != null) return surface;
        if (World.GetService<NoSurfaceWarned>() == null)
        {
            World.SetService(new NoSurfaceWarned());
            World.Log.Warning($"{this}: the world has no navigation surface; agents stay where they are");
        }
        return null;
    }

    private static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    /// <summary>Marks a world whose missing surface was already reported.</summary>
    private sealed class NoSurfaceWarned { }
}
