using System.Numerics;
using System.Reflection;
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
/// <para>The work of a step follows what changed, not how much there is: a collider is looked at again only
/// when its transform (or one above it) was moved, a setting of it changed, it joined, or a body or the tree
/// of objects changed; the trigger pass tests such colliders only against those near them on a grid of the
/// floor, carries on the overlaps of unchanged pairs, and reports in the order the full pass above would.
/// Still colliders without a body share one static body of the solver until they first change.</para>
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
    private readonly FloorGrid _grid = new();
    private readonly List<Collider> _changed = new(), _nearby = new();
    // Colliders whose placement, settings or membership changed since the solid sync and the trigger pass
    // last looked at them; with nothing moving both are empty and a step costs next to nothing.
    private readonly List<Collider> _solidQueue = new(), _triggerQueue = new();
    private int _seenHierarchy = -1, _seenLive = -1;
    private ABody? _ground;
    private readonly List<Meeting> _meetings = new();
    private readonly HashSet<Rigidbody> _bodySet = new();
    private int _step, _nextSeq;

    private sealed class Pair
    {
        public Collider A = null!, B = null!;
        public int EpochA, EpochB, LastSeen;
    }

    private readonly record struct Contact(Collider A, Collider B);

    /// <summary>An overlap found in this step, with the place it takes in the visiting order: by the trigger
    /// (the one that joined first among two triggers of lower id), then by the other collider, each in the
    /// order they joined the world.</summary>
    private readonly record struct Meeting(long Order, Collider Trigger, Collider Other);

    // Cached: sorting with a comparer object would make a delegate on every call.
    private static readonly Comparison<Meeting> MeetingOrder = static (x, y) => x.Order.CompareTo(y.Order);
    private static readonly Comparison<Collider> JoinOrder = static (x, y) => x.Seq.CompareTo(y.Seq);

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
        c.TakeOwnIdentity();
        if (c.Owner == this) return;
        c.Owner = this;
        c.Epoch++;
        c.Seq = ++_nextSeq;
        c.Moved = false;
        c.HasShape = false;
        c.LeftGround = false;
        c.SyncedPlacement = -1;
        _colliders.Add(c);
        c.Transform.AddWatcher(c);
        Enqueue(c);
    }

    /// <summary>The collider may have changed: the next solid sync and trigger pass look at it.</summary>
    internal void Enqueue(Collider c)
    {
        if (c.Owner != this || !c.IsOwnIdentity) return;
        if (!c.InSolidQueue) { c.InSolidQueue = true; _solidQueue.Add(c); }
        if (!c.InTriggerQueue) { c.InTriggerQueue = true; _triggerQueue.Add(c); }
    }

    /// <summary>A body appeared or went, or the tree of objects changed: every collider is looked at again.</summary>
    private void EnqueueAllOnStructureChange()
    {
        int h = Transform.HierarchyVersion, l = Rigidbody.LiveVersion;
        if (h == _seenHierarchy && l == _seenLive) return;
        _seenHierarchy = h;
        _seenLive = l;
        for (int i = 0; i < _colliders.Count; i++) Enqueue(_colliders[i]);
    }

    internal void Unregister(Collider c)
    {
        if (c.Owner != this) return;
        RemoveFixture(c);
        if (c.StaticBody != null) { if (c.StaticBody.World != null) _aether.Remove(c.StaticBody); c.StaticBody = null; }
        c.Owner = null;
        c.Epoch++;
        c.Transform.RemoveWatcher(c);
        _grid.Remove(c);
        _colliders.Remove(c);
    }

    internal void Register(Rigidbody rb)
    {
        rb.TakeOwnIdentity();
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
        EnqueueAllOnStructureChange();
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].PreStep(_aether, dt);
        // In the order the colliders joined, as a pass over all of them would (the fixtures' order in the solver).
        if (_solidQueue.Count > 1) _solidQueue.Sort(JoinOrder);
        for (int i = 0; i < _solidQueue.Count; i++)
        {
            var c = _solidQueue[i];
            c.InSolidQueue = false;
            if (c.Owner == this) SyncSolid(c);
        }
        _solidQueue.Clear();
        _aether.Step(dt);
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].PostStep();
        UpdateTriggers();
    }

    /// <summary>Puts a solid collider's footprint on its body (its rigidbody's, or a static body of its own),
    /// rebuilding it when it changed. Nothing is done for a collider whose placement, settings and body are
    /// as they were at its last sync.</summary>
    private void SyncSolid(Collider c)
    {
        if (c.IsTrigger)
        {
            if (c.Fixture != null) RemoveFixture(c);
            if (c.StaticBody != null) { _aether.Remove(c.StaticBody); c.StaticBody = null; }
            return;
        }
        var rb = c.AttachedRigidbody;
        ref readonly var world = ref c.CurrentShape;
        ABody? body;
        if (rb != null && rb.Body != null)
        {
            body = rb.Body;
            if (c.Fixture != null && c.FixtureBody == body && c.SyncedPlacement == c.PlacementVersion && body.World != null
                && body.Position == c.SyncedBodyPosition && body.Rotation == c.SyncedBodyRotation) return;
            if (c.StaticBody != null) { RemoveFixture(c); _aether.Remove(c.StaticBody); c.StaticBody = null; }
        }
        else if (!c.LeftGround)
        {
            // A still collider without a body sits on the one shared static body, in world coordinates, so the
            // solver's cost does not grow with the furniture. The first time it changes it gets a body of its
            // own for good, as a collider moved by code or walked by an agent needs.
            _ground ??= CreateStaticBody();
            if (c.Fixture != null && c.FixtureBody == _ground && _ground.World != null)
            {
                if (c.SyncedPlacement == c.PlacementVersion) return;
                RemoveFixture(c);
                c.LeftGround = true;
                SyncSolid(c);
                return;
            }
            RemoveFixture(c);
            body = _ground;
        }
        else
        {
            if (c.StaticBody != null && c.Fixture != null && c.FixtureBody == c.StaticBody && c.SyncedPlacement == c.PlacementVersion
                && c.StaticBody.World != null) return;
            if (c.StaticBody == null)
            {
                RemoveFixture(c);
                c.StaticBody = CreateStaticBody();
                c.StaticBody.Tag = c;
            }
            body = c.StaticBody;
            var p = FloorMath.Flat(c.Transform.Position);
            float a = -FloorMath.YawOf(c.Transform.Rotation);
            var bp = body.Position;
            if (bp.X != p.X || bp.Y != p.Y || body.Rotation != a) body.SetTransform(new AVec(p.X, p.Y), a);
        }
        c.SyncedPlacement = c.PlacementVersion;
        c.SyncedBodyPosition = body.Position;
        c.SyncedBodyRotation = body.Rotation;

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

    // The solver sweeps a moving body against still ones between steps only when the still one asks for it.
    // Nothing here needs the sweep: a walker moves a few centimetres a step, far less than any furniture or wall
    // is thick, so the overlap test of each step stops it alone; and the sweep made two small arrays for every
    // collider near the cook on every step, the only garbage of a restaurant at rest.
    private ABody CreateStaticBody()
    {
        var body = _aether.CreateBody(AVec.Zero, 0, BodyType.Static);
        body.IgnoreCCD = true;
        return body;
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
        // 1. Take in what changed since the last pass: a footprint, a switch (joined, on its way out, trigger or
        //    not), or the body it belongs to. Only those can begin or end an overlap.
        _changed.Clear();
        EnqueueAllOnStructureChange();
        if (_triggerQueue.Count > 1) _triggerQueue.Sort(JoinOrder);
        for (int i = 0; i < _triggerQueue.Count; i++)
        {
            var c = _triggerQueue[i];
            c.InTriggerQueue = false;
            if (c.Owner != this) continue;
            bool going = c.IsGoing;
            var rb = c.AttachedRigidbody;
            ref readonly var shape = ref c.CurrentShape;
            bool reshaped = !c.HasShape || c.ShapeVersion != c.TriggerShapeVersion;
            if (!reshaped && going == c.Going && rb == c.StepRigidbody && c.IsTrigger == c.StepIsTrigger) continue;
            if (c.HasShape && rb == null && !c.Moved && reshaped && !FloorShape.SameAs(shape, c.WorldShape, 1e-6f)) c.Moved = true;
            c.Going = going;
            c.StepRigidbody = rb;
            c.StepIsTrigger = c.IsTrigger;
            c.TriggerShapeVersion = c.ShapeVersion;
            c.ChangedStep = _step;
            if (reshaped)
            {
                c.WorldShape = shape;
                c.WorldShape.GetAabb(out var min, out var max);
                _grid.Update(c, min, max);
            }
            c.HasShape = true;
            _changed.Add(c);
        }
        _triggerQueue.Clear();

        // 2. Overlaps between two colliders that both stayed as they were go on as they were.
        _meetings.Clear();
        foreach (var (_, p) in _pairs)
        {
            if (p.A.ChangedStep == _step || p.B.ChangedStep == _step) continue;
            if (p.EpochA != p.A.Epoch || p.EpochB != p.B.Epoch) continue; // one of them left the world
            // Nobody on either side hears its stays (bills lying on a table, in its zone and on one another): it
            // is simply kept, without a place in the visiting order.
            if (!Hears(p.A.SceneObject, StayCall) && !Hears(p.B.SceneObject, StayCall)) { p.LastSeen = _step; continue; }
            AddMeeting(p.A, p.B);
        }

        // 3. Every changed collider is tested against those near it. A trigger meets another collider except
        //    its own body's, provided one of the two can move: it has a rigidbody, or it has been seen to move.
        for (int i = 0; i < _changed.Count; i++)
        {
            var d = _changed[i];
            if (d.Going) continue;
            d.WorldShape.GetAabb(out var dMin, out var dMax);
            _nearby.Clear();
            _grid.Query(dMin, dMax, _nearby);
            for (int j = 0; j < _nearby.Count; j++)
            {
                var c = _nearby[j];
                if (c == d || c.Going || c.Owner != this) continue;
                if (c.ChangedStep == _step && c.Seq < d.Seq) continue; // the pair is tested from the other side
                if (!d.StepIsTrigger && !c.StepIsTrigger) continue;
                if (d.StepRigidbody == null && !d.Moved && c.StepRigidbody == null && !c.Moved) continue;
                if (c.SceneObject == d.SceneObject || (c.StepRigidbody != null && c.StepRigidbody == d.StepRigidbody)) continue;
                // The trigger's footprint comes first in the test, as the pass has always asked it.
                var (t, o) = !d.StepIsTrigger ? (c, d) : !c.StepIsTrigger ? (d, c) : d.Id < c.Id ? (d, c) : (c, d);
                t.WorldShape.GetAabb(out var tMin, out var tMax);
                o.WorldShape.GetAabb(out var cMin, out var cMax);
                if (cMin.X >= tMax.X || tMin.X >= cMax.X || cMin.Y >= tMax.Y || tMin.Y >= cMax.Y) continue;
                if (!FloorShape.Overlaps(t.WorldShape, o.WorldShape)) continue;
                _meetings.Add(new Meeting(((long)t.Seq << 32) | (uint)o.Seq, t, o));
            }
        }
        _nearby.Clear();

        // 4. The overlaps in the order of a full pass over every trigger and every collider.
        _meetings.Sort(MeetingOrder);
        for (int i = 0; i < _meetings.Count; i++) Touch(_meetings[i].Trigger, _meetings[i].Other);
        _meetings.Clear();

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

    /// <summary>A lasting overlap of an unchanged pair, put in the visiting order like a new one.</summary>
    private void AddMeeting(Collider a, Collider b)
    {
        var (t, o) = !a.StepIsTrigger ? (b, a) : !b.StepIsTrigger ? (a, b) : a.Id < b.Id ? (a, b) : (b, a);
        _meetings.Add(new Meeting(((long)t.Seq << 32) | (uint)o.Seq, t, o));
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

    private const int EnterCall = 1, StayCall = 2, ExitCall = 4;

    // Only the components whose class answers the call are called: most overlaps on most steps are heard by
    // nobody, and calling empty methods on every component of both objects was most of a busy step.
    private void Call(SceneObject target, Collider other, int kind)
    {
        if (target.IsDestroyed) return;
        int call = kind == 0 ? EnterCall : kind == 1 ? StayCall : ExitCall;
        _callBuffer.Clear();
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++) if ((TriggerCallsOf(comps[i]) & call) != 0) _callBuffer.Add(comps[i]);
        if (_callBuffer.Count == 0) return;
        for (int i = 0; i < _callBuffer.Count; i++)
        {
            var c = _callBuffer[i];
            if (!c.IsActiveAndEnabled || c.IsDestroyed) continue;
            var probe = _world.AllocationProbe;
            long spent = probe != null ? GC.GetAllocatedBytesForCurrentThread() : 0;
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
            probe?.Allocated(kind == 0 ? "OnTriggerEnter" : kind == 1 ? "OnTriggerStay" : "OnTriggerExit", c, GC.GetAllocatedBytesForCurrentThread() - spent);
        }
        _callBuffer.Clear();
    }

    private static bool Hears(SceneObject o, int call)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++) if ((TriggerCallsOf(comps[i]) & call) != 0) return true;
        return false;
    }

    private static readonly Dictionary<Type, byte> TriggerCallCache = new();

    private static byte TriggerCallsOf(Component c)
    {
        if (c.TriggerCalls != 0xFF) return c.TriggerCalls;
        var t = c.GetType();
        byte calls;
        lock (TriggerCallCache)
        {
            if (!TriggerCallCache.TryGetValue(t, out calls))
            {
                static bool Has(Type t, string name) =>
                    t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, new[] { typeof(Collider) })?.DeclaringType != typeof(Component);
                calls = (byte)((Has(t, nameof(Component.OnTriggerEnter)) ? EnterCall : 0)
                    | (Has(t, nameof(Component.OnTriggerStay)) ? StayCall : 0)
                    | (Has(t, nameof(Component.OnTriggerExit)) ? ExitCall : 0));
                TriggerCallCache[t] = calls;
            }
        }
        return c.TriggerCalls = calls;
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
            if ((c.IsTrigger && !hitTriggers) || c.IsGoingAbove) continue;
            if (!c.CurrentShape.Raycast(o, dir, best, out var d, out var n)) continue;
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
            if ((c.IsTrigger && !includeTriggers) || c.IsGoingAbove) continue;
            if (c.CurrentShape.ContainsPoint(p)) results.Add(c);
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
            if ((c.IsTrigger && !includeTriggers) || c.IsGoingAbove) continue;
            if (c.CurrentShape.OverlapsCircle(p, radius)) results.Add(c);
        }
        return results.Count;
    }
}
