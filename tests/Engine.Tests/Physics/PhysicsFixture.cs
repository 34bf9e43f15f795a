/*
 * Common ground for the physics tests: a fresh world with physics installed, moved on only by
 * explicit ticks. Wall makes a still box, Zone turns such a box into a trigger with a TriggerLog
 * on it, and Mover makes a capsule with a rigidbody. Tests keep the returned objects, change them,
 * call Step and read transforms or the log.
 */
using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Physics;
using KitchenLoop.Engine.Time;

namespace KitchenLoop.Engine.Tests.Physics;

/// <summary>Writes every trigger call it receives as "Kind:OtherObject:OtherTag".</summary>
internal sealed class TriggerLog : Component
{
    public readonly List<string> Calls = new();
    public Action<string, Collider>? OnCall;
    /// <summary>
    /// The line is written before OnCall runs, so a handler that destroys the collider cannot
    /// affect what is logged for it.
    /// </summary>
    private void Note(string kind, Collider other) { Calls.Add($"{kind}:{other.Name}:{other.Tag}"); OnCall?.Invoke(kind, other); }
    protected internal override void OnTriggerEnter(Collider other) => Note("Enter", other);
    protected internal override void OnTriggerStay(Collider other) => Note("Stay", other);
    protected internal override void OnTriggerExit(Collider other) => Note("Exit", other);
    /// <summary>
    /// Returns a copy, because clearing the list would empty it for the caller too.
    /// </summary>
    public List<string> Take() { var copy = new List<string>(Calls); Calls.Clear(); return copy; }
}

/// <summary>A world with physics installed and helpers to place things on the floor.</summary>
internal sealed class PhysicsFixture
{
    public readonly World World = new(new FakeTimeSource());
    public readonly PhysicsWorld Physics;

    /// <summary>
    /// Field initialisers run before the constructor's body, so World already exists here.
    /// </summary>
    public PhysicsFixture() => Physics = PhysicsWorld.Install(World);

    /// <summary>
    /// Each tick of 0.02 s runs one fixed step; a single longer tick would run several in one
    /// frame, as 0.04 runs two.
    /// </summary>
    public void Step(int steps = 1) { for (int i = 0; i < steps; i++) World.Tick(0.02); }

    /// <summary>
    /// Has no rigidbody, so the physics treats it as still unless a test changes its transform or
    /// size.
    /// </summary>
    public SceneObject Wall(string name, Vector3 position, Vector3 size, float yawDegrees = 0)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.Transform.EulerAngles = new Vector3(0, yawDegrees, 0);
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    public (SceneObject obj, Rigidbody body) Mover(string name, Vector3 position, string tag = "Player", float radius = 0.5f)
    {
        var o = new SceneObject(name) { Tag = tag };
        o.Transform.Position = position;
        var rb = o.AddComponent<Rigidbody>();
        o.AddComponent<CapsuleCollider>().Radius = radius;
        return (o, rb);
    }

    public (SceneObject obj, TriggerLog log) Zone(string name, Vector3 position, Vector3 size, float yawDegrees = 0)
    {
        var o = Wall(name, position, size, yawDegrees);
        // Set before any step has run, so the box never acts as a solid wall.
        o.GetComponent<BoxCollider>()!.IsTrigger = true;
        return (o, o.AddComponent<TriggerLog>());
    }
}
