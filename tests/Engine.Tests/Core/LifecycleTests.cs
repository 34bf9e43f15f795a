/*
 * Checks the order of component callbacks, the walk through the object hierarchy, copying,
 * background scene loading and the clock, using a World fed by a FakeTimeSource. Scene objects are
 * made without naming a world, yet _world runs them, so the world has to exist before the first
 * object does. Recorder components write their calls into one journal list per test, and the tests
 * compare that list with the expected sequence. Time passes by explicit Tick calls, which makes
 * the number of fixed steps predictable.
 */
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Time;

namespace KitchenLoop.Engine.Tests.Core;

/// <summary>Records every lifecycle call into a shared journal.</summary>
internal class Recorder : Component
{
    /// <summary>
    /// Must be set before the component is added, because Note uses it as soon as Awake runs.
    /// </summary>
    public List<string> Journal = null!;
    public string Id = "";
    public Action? OnUpdate;
    private void Note(string what) => Journal.Add($"{Id}.{what}");
    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void FixedUpdate() => Note("FixedUpdate");
    /// <summary>
    /// The entry is written before the callback, so an update that throws still shows in the
    /// journal.
    /// </summary>
    protected internal override void Update() { Note("Update"); OnUpdate?.Invoke(); }
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
}

/// <summary>A recorder that does more when switched on or off.</summary>
internal sealed class Switcher : Recorder
{
    public Action? Enabled_, Disabled_;
    /// <summary>
    /// The base call goes first, so this component's own entry comes before those of the objects
    /// its callback switches.
    /// </summary>
    protected internal override void OnEnable() { base.OnEnable(); Enabled_?.Invoke(); }
    protected internal override void OnDisable() { base.OnDisable(); Disabled_?.Invoke(); }
}

public class LifecycleTests
{
    private readonly World _world = new(new FakeTimeSource());
    private readonly List<string> _journal = new();

    private Recorder Add(SceneObject o, string id)
    {
        // Journal and Id are filled in before AddComponent, since on an active object Awake and
        // OnEnable run inside that call.
        var r = new Recorder { Journal = _journal, Id = id };
        o.AddComponent(r);
        return r;
    }

    [Fact]
    public void A_component_runs_its_calls_in_the_documented_order()
    {
        var o = new SceneObject("o");
        var r = Add(o, "r");
        Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, _journal);

        // Start waits for the first tick and comes before the fixed step. A step is 0.02 s, so
        // this tick holds one.
        _world.Tick(0.02); // exactly one fixed step
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "r.Start", "r.FixedUpdate", "r.Update", "r.LateUpdate" }, _journal);

        _journal.Clear();
        // Toggling Enabled acts at once, with no tick in between, and so does Destroy when called
        // outside a frame: it adds OnDisable and then OnDestroy.
        r.Enabled = false;
        r.Enabled = true;
        _world.Destroy(o);
        Assert.Equal(new[] { "r.OnDisable", "r.OnEnable", "r.OnDisable", "r.OnDestroy" }, _journal);
        Assert.True(o.IsDestroyed);
    }

    [Fact]
    public void Inactive_objects_wake_when_first_activated_and_children_follow_parents()
    {
        var parent = new SceneObject("parent");
        // Switched off before the components are added, which holds back their Awake; the tick
        // below must not wake them either.
        parent.SetActive(false);
        var child = new SceneObject("child", parent.Transform);
        Add(parent, "p");
        Add(child, "c");
        _world.Tick(1 / 60.0);
        Assert.Empty(_journal);

        parent.SetActive(true);
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "c.Awake", "c.OnEnable" }, _journal);

        _journal.Clear();
        parent.SetActive(false);
        Assert.Equal(new[] { "p.OnDisable", "c.OnDisable" }, _journal);
        Assert.False(child.ActiveInHierarchy);
        // The child keeps its own flag while the parent hides it, and so it comes back when the
        // parent does.
        Assert.True(child.ActiveSelf);
    }

    [Fact]
    public void Objects_switched_from_inside_OnEnable_or_OnDisable_reach_every_component_once_in_hierarchy_order()
    {
        var a = new SceneObject("a");
        // The object is inactive while it is put together, so the callbacks can be assigned after
        // the component is added and still catch the first OnEnable.
        a.SetActive(false);
        var first = new Switcher { Journal = _journal, Id = "a1" };
        a.AddComponent(first);
        Add(a, "a2");
        Add(new SceneObject("c1", a.Transform), "c1");
        Add(new SceneObject("c2", a.Transform), "c2");
        var b = new SceneObject("b");
        b.SetActive(false);
        Add(b, "b");
        Add(new SceneObject("bc", b.Transform), "bc");
        // Switching a on switches b on from inside the walk, and grows a by a child that is already awake.
        first.Enabled_ = () =>
        {
            b.SetActive(true);
            // The count is 2 just in the first activation, when c1 and c2 are the children. Later
            // there are three, so "late" is not made a second time.
            if (a.Transform.Children.Count == 2) Add(new SceneObject("late", a.Transform), "late");
        };
        first.Disabled_ = () => b.SetActive(false);

        a.SetActive(true);
        // The whole of b wakes inside a1's OnEnable, before a2 is reached. "late" joins an object
        // that already counts as active, so it wakes when added; the walk of a's children that
        // follows must then pass over it.
        Assert.Equal(new[]
        {
            "a1.Awake", "a1.OnEnable", "b.Awake", "b.OnEnable", "bc.Awake", "bc.OnEnable", "late.Awake", "late.OnEnable",
            "a2.Awake", "a2.OnEnable", "c1.Awake", "c1.OnEnable", "c2.Awake", "c2.OnEnable",
        }, _journal);

        _journal.Clear();
        a.SetActive(false);
        // "late" now takes its ordinary place as the last child, and b again goes down in the
        // middle of a's walk.
        Assert.Equal(new[] { "a1.OnDisable", "b.OnDisable", "bc.OnDisable", "a2.OnDisable", "c1.OnDisable", "c2.OnDisable", "late.OnDisable" }, _journal);

        // Again, now that everything is awake: the same switches, nobody twice.
        _journal.Clear();
        a.SetActive(true);
        Assert.Equal(new[] { "a1.OnEnable", "b.OnEnable", "bc.OnEnable", "a2.OnEnable", "c1.OnEnable", "c2.OnEnable", "late.OnEnable" }, _journal);
    }

    [Fact]
    public void Destroy_during_a_frame_waits_for_the_end_of_the_frame()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var ra = Add(a, "a");
        Add(b, "b");
        // a was made first and updates first, so the destroy request comes before b's turn in the
        // same frame.
        ra.OnUpdate = () => _world.Destroy(b);
        _world.Tick(1 / 60.0);
        // b still updates in the frame of its destruction, then goes.
        Assert.Contains("b.Update", _journal);
        // Being the last entry shows that destruction follows the LateUpdate calls.
        Assert.Equal("b.OnDestroy", _journal[^1]);
        _journal.Clear();
        // a's callback asks for b's destruction again here; a repeat on a destroyed object must
        // bring no further calls.
        _world.Tick(1 / 60.0);
        Assert.DoesNotContain(_journal, e => e.StartsWith("b.", StringComparison.Ordinal));
    }

    [Fact]
    public void An_exception_is_logged_with_its_component_and_the_frame_goes_on()
    {
        var a = new SceneObject("Kitchen");
        var ra = Add(a, "a");
        ra.OnUpdate = () => throw new InvalidOperationException("burnt");
        Add(new SceneObject("b"), "b");
        _world.Tick(1 / 60.0);
        _world.Tick(1 / 60.0);
        // One update per tick: a's exception stops neither the rest of its own frame nor the next
        // one.
        Assert.Equal(2, _journal.Count(e => e == "b.Update"));
        // The log names the callback, the component type and the object, which is what a reader
        // needs to find the culprit.
        Assert.True(_world.Log.Contains("Update of Recorder on 'Kitchen'"));
        Assert.True(_world.Log.Contains("burnt"));
    }

    [Fact]
    public void Fixed_steps_follow_scaled_time()
    {
        var r = Add(new SceneObject("o"), "r");
        _world.Tick(0.1); // five steps
        Assert.Equal(5, _journal.Count(e => e == "r.FixedUpdate"));
        _journal.Clear();
        // At scale 0 no scaled time builds up, so no fixed step falls due, but Update still runs
        // once per tick.
        _world.Clock.TimeScale = 0;
        _world.Tick(0.1);
        Assert.DoesNotContain("r.FixedUpdate", _journal);
        Assert.Contains("r.Update", _journal);
    }

    [Fact]
    public void Clock_separates_scaled_unscaled_and_real_time()
    {
        // Kept in a local so that the test can advance it; the world in the field is not used
        // here.
        var time = new FakeTimeSource();
        var world = new World(time);
        world.Clock.TimeScale = 0.5f;
        // Moves the source by one second, which shows in RealtimeSinceStartup and UtcNow. The
        // frame deltas come from the argument of Tick: 1/30 unscaled, and 1/30 × 0.5 = 1/60
        // scaled.
        time.Advance(1);
        world.Tick(1 / 30.0);
        Assert.Equal(1 / 30f, world.Clock.UnscaledDeltaTime, 6);
        Assert.Equal(1 / 60f, world.Clock.DeltaTime, 6);
        Assert.Equal(1.0, world.Clock.RealtimeSinceStartup, 9);
        Assert.Equal(new DateTime(2026, 1, 1, 12, 0, 1, DateTimeKind.Utc), world.Clock.UtcNow);
        world.Tick(10); // a stall is capped
        Assert.Equal(1 / 3f, world.Clock.UnscaledDeltaTime, 6);
    }
}

public class HierarchyTests
{
    private readonly World _world = new(new FakeTimeSource());

    /// <summary>
    /// The fields cover the cases that Instantiate has to tell apart: a plain value, a reference to
    /// a component, a list of references and a delegate.
    /// </summary>
    private sealed class Marker : Component { public string Label = ""; public Marker? Other; public List<Marker> Friends = new(); public Action? Callback; }

    [Fact]
    public void Find_by_type_walks_the_hierarchy_in_order_and_skips_inactive_unless_asked()
    {
        var root = new SceneObject("root");
        var first = new SceneObject("first", root.Transform);
        var hidden = new SceneObject("hidden", first.Transform);
        var second = new SceneObject("second", root.Transform);
        hidden.AddComponent<Marker>().Label = "hidden";
        second.AddComponent<Marker>().Label = "second";
        hidden.SetActive(false);

        Assert.Equal("second", root.GetComponentInChildren<Marker>()!.Label);
        Assert.Equal("hidden", root.GetComponentInChildren<Marker>(includeInactive: true)!.Label);
        // "hidden" lies below "first", so a depth-first walk meets it before "second"; going level
        // by level would reverse the two.
        Assert.Equal(new[] { "hidden", "second" }, root.GetComponentsInChildren<Marker>(true).Select(m => m.Label));
        Assert.Equal("second", _world.FindObjectOfType<Marker>()!.Label);
    }

    [Fact]
    public void World_and_local_placement_agree_through_parents()
    {
        var parent = new SceneObject("p");
        parent.Transform.LocalPosition = new(10, 0, 0);
        parent.Transform.LocalEulerAngles = new(0, 90, 0);
        parent.Transform.LocalScale = new(2, 2, 2);
        var child = new SceneObject("c", parent.Transform);
        child.Transform.LocalPosition = new(0, 0, 1);
        // The child's (0, 0, 1) is scaled to (0, 0, 2), turned by 90° to (2, 0, 0), then moved by
        // 10 to X = 12.
        var p = child.Transform.Position;
        Assert.Equal(12f, p.X, 4);
        Assert.Equal(0f, p.Z, 4);

        // With no parent left, the local values must take over the world ones: position 12 and the
        // scale of 2 that came from the parent.
        child.Transform.SetParent(null, keepWorld: true);
        Assert.Equal(12f, child.Transform.LocalPosition.X, 4);
        Assert.Equal(2f, child.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void Instantiate_copies_the_tree_and_points_references_at_the_copies()
    {
        var template = SceneObject.CreateTemplate("Tip");
        var label = new SceneObject("Label", template.Transform);
        var a = template.AddComponent<Marker>();
        var b = label.AddComponent<Marker>();
        var outside = new SceneObject("outside").AddComponent<Marker>();
        a.Other = b;
        // One friend is inside the copied tree and one outside. The first must be redirected to
        // its copy, the second must stay the same object.
        a.Friends.Add(b);
        a.Friends.Add(outside);
        a.Callback = () => { };
        Assert.False(template.ActiveInHierarchy);

        var parent = new SceneObject("Canvas");
        var copy = _world.Instantiate(template, parent.Transform);
        var ca = copy.GetComponent<Marker>()!;
        var cb = copy.Transform.Find("Label")!.SceneObject.GetComponent<Marker>()!;
        Assert.NotSame(a, ca);
        Assert.Same(cb, ca.Other);
        // A shared list would let a change to the copy alter the template.
        Assert.NotSame(a.Friends, ca.Friends);
        Assert.Same(cb, ca.Friends[0]);
        Assert.Same(outside, ca.Friends[1]);
        Assert.Null(ca.Callback);
        // The template itself is inactive in the hierarchy, but its copy goes live under an active
        // parent.
        Assert.True(ca.IsActiveAndEnabled);
        Assert.Same(parent.Transform, copy.Transform.Parent);
    }

    [Fact]
    public void A_scene_built_in_the_background_stays_dormant_until_activated()
    {
        int built = 0;
        _world.RegisterScene(1, "Game", scene => Build(scene));
        IEnumerable<float> Build(Scene scene)
        {
            for (int i = 1; i <= 4; i++)
            {
                // Passing the scene puts the part into the one being built and not beside the
                // objects now running.
                new SceneObject("part" + i, scene).AddComponent<Marker>();
                built++;
                yield return i / 4f;
            }
        }
        var old = new SceneObject("loading").AddComponent<Marker>();
        var load = _world.LoadSceneAsync(1);
        // Six ticks are more than the four parts need. Progress still stops at 0.9, although the
        // builder's last value is 1, until activation is allowed.
        for (int i = 0; i < 6; i++) _world.Tick(1 / 60.0);
        Assert.Equal(4, built);
        Assert.Equal(0.9f, load.Progress, 3);
        Assert.False(load.IsDone);
        Assert.Null(load.Scene.FindObjectOfType<Marker>()); // dormant: nothing active
        Assert.True(old.IsActiveAndEnabled);

        load.AllowSceneActivation = true;
        // The swap happens within a tick: the old scene's objects are destroyed and the new scene
        // becomes the active one with its four parts awake.
        _world.Tick(1 / 60.0);
        Assert.True(load.IsDone);
        Assert.True(old.IsDestroyed);
        Assert.Equal("Game", _world.ActiveScene.Name);
        Assert.Equal(4, _world.FindObjectsOfType<Marker>().Count);
    }
}

public class RotationTests
{
    [Fact]
    public void World_rotation_agrees_with_the_world_matrix_under_a_turned_parent()
    {
        var world = new World(new FakeTimeSource());
        var parent = new SceneObject("p");
        parent.Transform.LocalEulerAngles = new(0, 90, 0);
        var child = new SceneObject("c", parent.Transform);
        child.Transform.LocalEulerAngles = new(45, 0, 0);
        // Takes the forward direction from the matrix, to compare with the one from the
        // quaternion. The child's pitch has to apply before the parent's yaw, giving an X of about
        // 0.707; in the reverse order +Z would turn to +X and the pitch would leave it at 1.
        var fromMatrix = System.Numerics.Vector3.Normalize(System.Numerics.Vector3.TransformNormal(System.Numerics.Vector3.UnitZ, child.Transform.LocalToWorld));
        var fromRotation = child.Transform.Forward;
        Assert.Equal(fromMatrix.X, fromRotation.X, 4);
        Assert.Equal(fromMatrix.Y, fromRotation.Y, 4);
        Assert.Equal(fromMatrix.Z, fromRotation.Z, 4);

        // Setting a world rotation under a turned parent has to store a local one that undoes the
        // parent's 90°.
        child.Transform.Rotation = System.Numerics.Quaternion.Identity;
        Assert.Equal(1f, child.Transform.Forward.Z, 4);
    }
}
