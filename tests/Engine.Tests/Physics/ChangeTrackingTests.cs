/*
 * Checks that the physics step notices late or indirect changes to things it had taken as still.
 * Each test usually steps once or more to let the world settle, makes a change, steps again and
 * reads either a body's position or the strings in a zone's TriggerLog. Take empties the log, so
 * an assertion on it sees only the calls since the previous Take. The expected lists also fix the
 * order within a step: exits, then enters, then stays.
 */
using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Physics;

namespace KitchenLoop.Engine.Tests.Physics;

/// <summary>
/// The step works only on what changed since the last one; these are the changes it must not miss: still
/// things moved or resized later, things moved through a parent, far-apart and huge footprints, copies, and
/// a collider destroyed between two steps of one frame.
/// </summary>
public class ChangeTrackingTests
{
    private readonly PhysicsFixture _f = new();

    /// <summary>
    /// Makes a capsule without a rigidbody, so it counts as still until its footprint changes. The
    /// position is set in world space after the parent is given, so the parent does not shift it.
    /// </summary>
    private static SceneObject Walker(string name, Vector3 at, Transform? parent = null)
    {
        var o = new SceneObject(name, parent) { Tag = "Waiter" };
        o.Transform.Position = at;
        o.AddComponent<CapsuleCollider>().Radius = 0.5f;
        return o;
    }

    [Fact]
    public void A_wall_moved_or_resized_long_after_it_was_built_blocks_where_it_now_stands()
    {
        // Spans z from 20 to 40 here, well away from the player's path along z = 0.
        var wall = _f.Wall("wall", new Vector3(0, 0, 30), new Vector3(0.2f, 2, 20));
        var (o, rb) = _f.Mover("player", Vector3.Zero);
        rb.Drag = 20;
        o.AddComponent<Pusher>().Push = new Vector3(200, 0, 0);
        _f.Step(5);

        wall.Transform.Position = new Vector3(3, 0, 0); // face at 2.9
        _f.Step(100);
        Assert.InRange(o.Transform.Position.X, 2.3f, 2.41f);

        wall.GetComponent<BoxCollider>()!.Size = new Vector3(2.2f, 2, 20); // face now at 1.9
        // The resized wall covers x from 1.9 to 4.1, so a body left at 2.4 would start inside it.
        // From the origin it has to run up again and stop at 1.9 − 0.5 = 1.4.
        rb.Position = Vector3.Zero;
        _f.Step(100);
        Assert.InRange(o.Transform.Position.X, 1.3f, 1.41f);
    }

    [Fact]
    public void Zones_and_walkers_moved_through_a_parent_meet_as_when_moved_themselves()
    {
        var cart = new SceneObject("cart");
        var (zone, zoneLog) = _f.Zone("zone", Vector3.Zero, new Vector3(2, 1, 2));
        // From here on only the cart is moved; the zone's own local pose stays the same, so the
        // change has to be seen through the parent.
        zone.Transform.SetParent(cart.Transform);
        var group = new SceneObject("group");
        group.Transform.Position = new Vector3(0, 0, 20);
        Walker("guest", new Vector3(0, 0, 20), group.Transform);
        _f.Step(3);
        Assert.Empty(zoneLog.Calls);

        group.Transform.Position = Vector3.Zero; // the guest is walked in with its group
        _f.Step();
        Assert.Equal(new[] { "Enter:guest:Waiter" }, zoneLog.Take());
        cart.Transform.Position = new Vector3(-20, 0, 0); // the zone is carried away
        _f.Step();
        Assert.Equal(new[] { "Exit:guest:Waiter" }, zoneLog.Take());
        // Turn and move fall into the same step. The zone sits at the cart's origin and is square,
        // so half a turn leaves its footprint as it was.
        cart.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI); // turned and brought back
        cart.Transform.Position = Vector3.Zero;
        _f.Step();
        Assert.Equal(new[] { "Enter:guest:Waiter" }, zoneLog.Take());
    }

    [Fact]
    public void Overlaps_begun_by_several_changes_are_reported_in_the_order_the_colliders_joined()
    {
        var (_, zoneLog) = _f.Zone("zone", Vector3.Zero, new Vector3(6, 1, 6));
        // The walkers start at x = 20, 23, 26 and 29, outside the zone, which ends at x = 3.
        var walkers = new[] { "a", "b", "c", "d" }.Select((n, i) => Walker(n, new Vector3(20 + 3 * i, 0, 0))).ToArray();
        _f.Step();
        // Moved in the order c, a, d, b to x = −1.5 up to 1.5, so reporting in the order of the
        // changes would give a different list.
        foreach (var i in new[] { 2, 0, 3, 1 }) walkers[i].Transform.Position = new Vector3(i - 1.5f, 0, 0);
        _f.Step();
        Assert.Equal(new[] { "Enter:a:Waiter", "Enter:b:Waiter", "Enter:c:Waiter", "Enter:d:Waiter" }, zoneLog.Take());
        // d is moved before b, yet the exit of b is expected first.
        foreach (var i in new[] { 3, 1 }) walkers[i].Transform.Position = new Vector3(40, 0, 0);
        walkers[2].Transform.Position = new Vector3(0.7f, 0, 0.5f); // moved but still inside
        _f.Step();
        Assert.Equal(new[] { "Exit:b:Waiter", "Exit:d:Waiter", "Stay:a:Waiter", "Stay:c:Waiter" }, zoneLog.Take());
    }

    [Theory]
    [InlineData(1000f)]   // a zone over hundreds of cells of the broad phase
    [InlineData(0.01f)]   // a zone smaller than a cell
    public void Zones_of_any_size_and_far_from_the_others_are_found(float size)
    {
        var (_, zoneLog) = _f.Zone("zone", new Vector3(500, 0, -500), new Vector3(size, 1, size));
        var (_, farLog) = _f.Zone("far", new Vector3(-9000, 0, 9000), Vector3.One);
        var guest = Walker("guest", new Vector3(0, 0, 0));
        _f.Step();
        // With size 1000 the zone reaches from x = 0 to 1000 and z = −1000 to 0, so the guest at
        // the origin already overlaps its corner. There is no call because neither has moved or
        // has a body.
        Assert.Empty(zoneLog.Calls); // still things never meet
        guest.Transform.Position = new Vector3(500, 0, -500);
        _f.Step();
        Assert.Equal(new[] { "Enter:guest:Waiter" }, zoneLog.Take());
        // One jump ends an overlap and begins another in the same step, each told to its own zone.
        guest.Transform.Position = new Vector3(-9000, 0, 9000);
        _f.Step();
        Assert.Equal(new[] { "Exit:guest:Waiter" }, zoneLog.Take());
        Assert.Equal(new[] { "Enter:guest:Waiter" }, farLog.Take());
    }

    [Fact]
    public void A_collider_placed_at_no_number_neither_breaks_the_step_nor_meets_anything()
    {
        var (_, zoneLog) = _f.Zone("zone", Vector3.Zero, new Vector3(4, 1, 4));
        var lost = Walker("lost", new Vector3(float.NaN, 0, 0));
        var guest = Walker("guest", new Vector3(20, 0, 0));
        _f.Step();
        guest.Transform.Position = Vector3.Zero;
        _f.Step();
        Assert.Equal(new[] { "Enter:guest:Waiter" }, zoneLog.Take());
        lost.Transform.Position = new Vector3(30, 0, 0); // given a place again, then walked in
        // This step gives the collider a proper footprint outside the zone, so the next move is an
        // ordinary entry.
        _f.Step();
        lost.Transform.Position = Vector3.Zero;
        // Drops the stay of the guest from the step before, leaving only the calls of the step in
        // which lost walks in.
        zoneLog.Take();
        _f.Step();
        Assert.Equal(new[] { "Enter:lost:Waiter", "Stay:guest:Waiter" }, zoneLog.Take());
    }

    [Fact]
    public void Copies_of_one_template_each_enter_and_leave_on_their_own()
    {
        var (_, zoneLog) = _f.Zone("zone", Vector3.Zero, new Vector3(4, 1, 4));
        var template = SceneObject.CreateTemplate("plate", _f.World);
        template.Tag = "Plate";
        // A body makes a collider count as mobile, so the copies meet the still zone at their
        // first step without having been moved.
        template.AddComponent<Rigidbody>().IsKinematic = true;
        template.AddComponent<SphereCollider>().Radius = 0.2f;
        var first = _f.World.Instantiate(template);
        first.Name = "first";
        var second = _f.World.Instantiate(template);
        second.Name = "second";
        second.Transform.Position = new Vector3(1, 0, 0);
        _f.Step();
        // The template stands for no call of its own: only its two copies are heard.
        Assert.Equal(new[] { "Enter:first:Plate", "Enter:second:Plate" }, zoneLog.Take());
        second.Transform.Position = new Vector3(10, 0, 0);
        _f.Step();
        Assert.Equal(new[] { "Exit:second:Plate", "Stay:first:Plate" }, zoneLog.Take());
    }

    [Fact]
    public void A_copy_of_a_live_walker_is_a_body_of_its_own()
    {
        var (_, zoneLog) = _f.Zone("zone", new Vector3(5, 0, 10), new Vector3(4, 1, 4));
        var (original, _) = _f.Mover("original", Vector3.Zero);
        // The original has already been stepped when it is copied, so the copy must not go on
        // sharing the original's place in the simulation.
        _f.Step(2);
        var copy = _f.World.Instantiate(original);
        copy.Name = "copy";
        copy.Transform.Position = new Vector3(5, 0, 0);
        // 5 a second for 100 steps of 0.02 s takes the copy from z = 0 to 10, the middle of the
        // zone. No drag is set, so the distance is exact, and the original must stay where it is.
        copy.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 5);
        _f.Step(100);
        Assert.Equal(10f, copy.Transform.Position.Z, 3);
        Assert.Equal(0f, original.Transform.Position.Z, 3);
        Assert.Equal("Enter:copy:Player", zoneLog.Calls[0]);
        Assert.DoesNotContain(zoneLog.Calls, c => c.Contains("original"));
    }

    [Fact]
    public void A_collider_destroyed_in_a_handler_leaves_at_the_next_step_of_the_same_frame()
    {
        var (zone, zoneLog) = _f.Zone("zone", Vector3.Zero, new Vector3(4, 1, 4));
        var guest = Walker("guest", new Vector3(20, 0, 0));
        // Destroys the collider only, not its object, while the step is still giving out calls.
        zoneLog.OnCall = (kind, other) => { if (kind == "Enter") _f.World.Destroy(other); };
        _f.Step();
        guest.Transform.Position = Vector3.Zero;
        _f.World.Tick(0.04); // two fixed steps in one frame
        // The exit can still name the guest although its collider was destroyed between the two
        // steps.
        Assert.Equal(new[] { "Enter:guest:Waiter", "Exit:guest:Waiter" }, zoneLog.Take());
        Assert.Null(guest.GetComponent<CapsuleCollider>());
    }
}
