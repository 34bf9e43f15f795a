using System.Numerics;
using KitchenLoop.Engine.Core;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using BodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using nkast.Aether.Physics2D.Collision.Shapes;
using PolygonTools = nkast.Aether.Physics2D.Common.PolygonTools;

namespace KitchenLoop.Engine.Physics;

/// <summary>
/// Physics on the floor plane (X/Z, no gravity), one per game world, stepped with the world's fixed step
/// after every component's FixedUpdate. One step:
/// <list type="number">
/// <item>bodies are created for new rigidbodies; objects moved by hand (teleports, kinematic and static
/// objects moved by code) carry their bodies with them; forces and drag give each dynamic body its velocity;</item>
/// <item>solid colliders are (re)built where their footprint changed; the bodies move and collide;</item>
/// <item>objects of dynamic bodies take the bodies' X/Z (and yaw unless frozen);</item>
/// <item>trigger contacts are worked out from the footprints and reported.</item>
/// </list>
/// <para>Triggers never push and are not in the collision solver: every step, each trigger is tested by
/// footprint against every other collider except its own body's, provided at least one of the two can
/// move — it has a rigidbody (dynamic or kinematic), or it is a collider without one that has been seen
/// to move (an object walked by a navigation agent or moved by code). Two colliders that never move never
/// meet. Trigger against trigger counts.</para>
/// <para>Calls: OnTriggerEnter when an overlap begins (at the first step for objects that start inside),
/// OnTriggerStay at every later step while it lasts (not in the step of the enter), OnTriggerExit when it
/// ends. A collider switched off, deactivated or destroyed while inside ends its overlaps at the next step
/// (Exit then), and switched back on enters again even within the same frame; an object waiting to be
/// destroyed takes part in no overlap. Each call goes to every enabled component on the trigger's object
/// (with the other collider) and on the other collider's object (with the trigger). In one step all exits
/// are reported first, then the enters, then the stays; the list is taken before the first call, so
/// handlers may switch off or destroy anything.</para>
/// </summary>
public sealed class PhysicsWorld : IFixedStepSystem
{
    private readonly World _world;
    private readonly AWorld _aether = new(AVec.Zero);
    private readonly List<Collider> _colliders = new();
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<Collider> _triggers = new();
    private readonly Dictionary<long, Pair> _pairs = new();
    private readonly Stack<Pair> _pairPool = new();
    private readonly List<long> _stale = new();
    private readonly List<Contact> _exits = new(), _enters = new(), _stays = new();
    private readonly List<Component> _callBuffer = new();
    private int _step;

    private sealed class Pair
    {
        public Collider A = null!, B = null!;
        public int EpochA, EpochB, LastSeen;
    }

    private readonly record struct Contact(Collider A, Collider B);

    private PhysicsWorld(World world) => _world = world;

    /// <summary>Sets up physics for a world (once; later calls return the same) and takes in colliders and bodies already live.</summary>
    public static PhysicsWorld Install(World world)
    {
        var existing = For(world);
        if (existing != null) return existing;
        var physics = new PhysicsWorld(world);
        world.SetService(physics);
        world.AddSystem(physics);
        foreach (var rb in world.FindObjectsOfType<Rigidbody>()) if (rb.IsActiveAndEnabled) physics.Register(rb);
        foreach (var c in world.FindObjectsOfType<Collider>()) if (c.IsActiveAndEnabled) physics.Register(c);
        return physics;
    }

    public static PhysicsWorld? For(World world) => world.GetService<PhysicsWorld>();

    // ---- registration ----

    internal void Register(Collider c)
    {
        if (c.Owner == this) return;
        c.Owner = this;
        c.Epoch++;
        c.Moved = false;
        c.HasShape = false;
        _colliders.Add(c);
    }

    internal void Unregister(Collider c)
    {
        if (c.Owner != this) return;
        RemoveFixture(c);
        if (c.StaticBody != null) { if (c.StaticBody.World != null) _aether.Remove(c.StaticBody); c.StaticBody = null; }
        c.Owner = null;
        c.Epoch++;
        _colliders.Remove(c);
    }

    internal void Register(Rigidbody rb)
    {
        if (rb.Owner == this) return;
        rb.Owner = this;
        _bodies.Add(rb);
    }

    internal void Unregister(Rigidbody rb)
    {
        if (rb.Owner != this) return;
        rb.ReleaseBody(_aether);
        rb.Owner = null;
        _bodies.Remove(rb);
    }

    // ---- the step ----

    public void FixedStep(float dt)
    {
        _step++;
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].PreStep(_aether, dt);
        for (int i = 0; i < _colliders.Count; i++) SyncSolid(_colliders[i]);
        _aether.Step(dt);
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].PostStep();
        UpdateTriggers();
    }

    private static bool IsGoing(SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
            if (t.SceneObject.PendingDestroy || t.SceneObject.IsDestroyed) return true;
        return false;
    }

    /// <summary>Puts a solid collider's footprint on its body (its rigidbody's, or a static body of its own), rebuilding it when it changed.</summary>
    private void SyncSolid(Collider c)
    {
        var rb = c.AttachedRigidbody;
        if (c.IsTrigger)
        {
            RemoveFixture(c);
            if (c.StaticBody != null) { _aether.Remove(c.StaticBody); c.StaticBody = null; }
            return;
        }
        ABody? body;
        if (rb != null && rb.Body != null)
        {
            if (c.StaticBody != null) { RemoveFixture(c); _aether.Remove(c.StaticBody); c.StaticBody = null; }
            body = rb.Body;
        }
        else
        {
            if (c.StaticBody == null)
            {
                RemoveFixture(c);
                c.StaticBody = _aether.CreateBody(AVec.Zero, 0, BodyType.Static);
                c.StaticBody.Tag = c;
            }
            body = c.StaticBody;
            var p = FloorMath.Flat(c.Transform.Position);
            float a = -FloorMath.YawOf(c.Transform.Rotation);
            var bp = body.Position;
            if (bp.X != p.X || bp.Y != p.Y || body.Rotation != a) body.SetTransform(new AVec(p.X, p.Y), a);
        }

        var world = c.ComputeWorldShape();
        var local = ToBodyFrame(world, body);
        if (c.Fixture != null && c.FixtureBody == body && body.World != null && FloorShape.SameAs(local, c.LocalShape)) return;
        RemoveFixture(c);
        c.LocalShape = local;
        Shape shape;
        if (local.IsCircle) shape = new CircleShape(MathF.Max(local.Radius, 1e-3f), 1f) { Position = new AVec(local.Center.X, local.Center.Y) };
        else
        {
            var hx = MathF.Max(local.Half.X, 1e-3f);
            var hz = MathF.Max(local.Half.Y, 1e-3f);
            // Aether angles run counter-clockwise on (X, Z): the opposite of yaw.
            shape = new PolygonShape(PolygonTools.CreateRectangle(hx, hz, new AVec(local.Center.X, local.Center.Y), -local.Yaw), 1f);
        }
        var fixture = body.CreateFixture(shape);
        fixture.Friction = 0;
        fixture.Restitution = 0;
        fixture.Tag = c;
        c.Fixture = fixture;
        c.FixtureBody = body;
        rb?.FixturesChanged();
    }

    private static FloorShape ToBodyFrame(in FloorShape world, ABody body)
    {
        var bp = body.Position;
        float bodyYaw = -body.Rotation;
        // Undo the body's yaw: rotate by -bodyYaw about Y.
        var d = world.Center - new Vector2(bp.X, bp.Y);
        float c = MathF.Cos(bodyYaw), s = MathF.Sin(bodyYaw);
        // Yaw ψ maps (x, z) to (x c + z s, −x s + z c); its inverse is (x c − z s, x s + z c).
        var local = new Vector2(d.X * c - d.Y * s, d.X * s + d.Y * c);
        return world.IsCircle ? FloorShape.Circle(local, world.Radius) : FloorShape.Box(local, world.Half, FloorMath.WrapPi(world.Yaw - bodyYaw));
    }

    private void RemoveFixture(Collider c)
    {
        if (c.Fixture != null && c.FixtureBody != null && c.FixtureBody.World != null)
        {
            c.FixtureBody.Remove(c.Fixture);
            (c.FixtureBody.Tag as Rigidbody)?.FixturesChanged();
        }
        c.Fixture = null;
        c.FixtureBody = null;
    }

    // ---- triggers ----

    private void UpdateTriggers()
    {
        _triggers.Clear();
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            c.Going = IsGoing(c.SceneObject) || c.IsDestroyed || (c.State & ComponentState.PendingDestroy) != 0;
            c.StepRigidbody = c.AttachedRigidbody;
            var shape = c.ComputeWorldShape();
            if (c.HasShape && c.StepRigidbody == null && !c.Moved && !FloorShape.SameAs(shape, c.WorldShape, 1e-6f)) c.Moved = true;
            c.WorldShape = shape;
            c.HasShape = true;
            if (c.IsTrigger && !c.Going) _triggers.Add(c);
        }

        for (int i = 0; i < _triggers.Count; i++)
        {
            var t = _triggers[i];
            bool tMobile = t.StepRigidbody != null || t.Moved;
            t.WorldShape.GetAabb(out var tMin, out var tMax);
            for (int j = 0; j < _colliders.Count; j++)
            {
                var c = _colliders[j];
                if (c == t || c.Going) continue;
                if (c.IsTrigger && c.Id < t.Id) continue; // the pair is visited from the other trigger
                if (!tMobile && c.StepRigidbody == null && !c.Moved) continue;
                if (c.SceneObject == t.SceneObject || (c.StepRigidbody != null && c.StepRigidbody == t.StepRigidbody)) continue;
                c.WorldShape.GetAabb(out var cMin, out var cMax);
                if (cMin.X >= tMax.X || tMin.X >= cMax.X || cMin.Y >= tMax.Y || tMin.Y >= cMax.Y) continue;
                if (!FloorShape.Overlaps(t.WorldShape, c.WorldShape)) continue;
                Touch(t, c);
            }
        }

        foreach (var (key, p) in _pairs)
            if (p.LastSeen != _step) { _exits.Add(new Contact(p.A, p.B)); _stale.Add(key); }
        for (int i = 0; i < _stale.Count; i++)
        {
            _pairPool.Push(_pairs[_stale[i]]);
            _pairs.Remove(_stale[i]);
        }
        _stale.Clear();

        Dispatch(_exits, 2);
        Dispatch(_enters, 0);
        Dispatch(_stays, 1);
    }

    private void Touch(Collider x, Collider y)
    {
        var (a, b) = x.Id < y.Id ? (x, y) : (y, x);
        long key = ((long)a.Id << 32) | (uint)b.Id;
        if (_pairs.TryGetValue(key, out var p))
        {
            if (p.EpochA == a.Epoch && p.EpochB == b.Epoch)
            {
                p.LastSeen = _step;
                _stays.Add(new Contact(a, b));
                return;
            }
            // One of them left and came back since the last step: the old overlap ended, a new one begins.
            _exits.Add(new Contact(p.A, p.B));
        }
        else
        {
            p = _pairPool.Count > 0 ? _pairPool.Pop() : new Pair();
            _pairs[key] = p;
        }
        p.A = a; p.B = b; p.EpochA = a.Epoch; p.EpochB = b.Epoch; p.LastSeen = _step;
        _enters.Add(new Contact(a, b));
    }

    private void Dispatch(List<Contact> contacts, int kind)
    {
        for (int i = 0; i < contacts.Count; i++)
        {
            var (a, b) = contacts[i];
            Call(a.SceneObject, b, kind);
            Call(b.SceneObject, a, kind);
        }
        contacts.Clear();
    }

    private void Call(SceneObject target, Collider other, int kind)
    {
        if (target.IsDestroyed) return;
        _callBuffer.Clear();
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++) _callBuffer.Add(comps[i]);
        for (int i = 0; i < _callBuffer.Count; i++)
        {
            var c = _callBuffer[i];
            if (!c.IsActiveAndEnabled || c.IsDestroyed) continue;
            try
            {
                if (kind == 0) c.OnTriggerEnter(other);
                else if (kind == 1) c.OnTriggerStay(other);
                else c.OnTriggerExit(other);
            }
            catch (Exception e)
            {
                _world.Log.Exception($"{(kind == 0 ? "OnTriggerEnter" : kind == 1 ? "OnTriggerStay" : "OnTriggerExit")} of {c}", e);
            }
        }
        _callBuffer.Clear();
    }

    // ---- queries ----

    /// <summary>
    /// The nearest collider a ray meets on the floor. The ray runs from <paramref name="origin"/> along the
    /// floor part of <paramref name="direction"/>; distances are measured on the floor. A collider the ray
    /// starts inside is not hit. Triggers are skipped unless <paramref name="hitTriggers"/>.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, bool hitTriggers = false)
    {
        hit = default;
        var dir = FloorMath.Flat(direction);
        if (dir.LengthSquared() < 1e-12f || maxDistance < 0) return false;
        dir = Vector2.Normalize(dir);
        var o = FloorMath.Flat(origin);
        bool found = false;
        float best = maxDistance;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if ((c.IsTrigger && !hitTriggers) || IsGoing(c.SceneObject)) continue;
            if (!c.ComputeWorldShape().Raycast(o, dir, best, out var d, out var n)) continue;
            if (found && d >= best) continue;
            found = true;
            best = d;
            hit = new RaycastHit
            {
                Collider = c,
                Distance = d,
                Point = new Vector3(o.X + dir.X * d, origin.Y, o.Y + dir.Y * d),
                Normal = new Vector3(n.X, 0, n.Y),
            };
        }
        return found;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the colliders whose footprint holds the point, edge included; returns their number.</summary>
    public int OverlapPoint(Vector3 point, List<Collider> results, bool includeTriggers = false)
    {
        results.Clear();
        var p = FloorMath.Flat(point);
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if ((c.IsTrigger && !includeTriggers) || IsGoing(c.SceneObject)) continue;
            if (c.ComputeWorldShape().ContainsPoint(p)) results.Add(c);
        }
        return results.Count;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the colliders whose footprint overlaps the circle; returns their number.</summary>
    public int OverlapCircle(Vector3 center, float radius, List<Collider> results, bool includeTriggers = false)
    {
        results.Clear();
        var p = FloorMath.Flat(center);
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if ((c.IsTrigger && !includeTriggers) || IsGoing(c.SceneObject)) continue;
            if (c.ComputeWorldShape().OverlapsCircle(p, radius)) results.Add(c);
        }
        return results.Count;
    }
}
