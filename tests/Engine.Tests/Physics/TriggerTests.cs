/*
 * Checks the Enter, Stay and Exit calls that triggers give, by stepping a small world by hand and
 * reading what was logged. Tests build zones, movers and walls through the shared fixture `_f`,
 * change positions or switches, then call `Step` and compare. Changes made between steps are
 * reported by the next step, so a test must step before it looks. A log entry holds the kind, the
 * other object's name and its tag, as in `Enter:mover:Player`. `Take` hands over the entries so
 * far and empties the log, so the next check sees only newer calls.
 */
using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Physics;

namespace KitchenLoop.Engine.Tests.Physics;

public class TriggerTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no objects or log entries
    /// carry over from one case to the next.
    /// </summary>
    private readonly PhysicsFixture _f = new();
    private static readonly Vector3 Outside = new(-10, 0, 0);

    public enum MoverKind { Dynamic, Kinematic, AgentWithoutBody }

    /// <summary>
    /// Builds a capsule of radius 0.5 that begins 10 units left of the origin, clear of the zone.
    /// `AgentWithoutBody` gets no `Rigidbody` at all; the other two kinds differ only in
    /// `IsKinematic`.
    /// </summary>
    private SceneObject MakeMover(MoverKind kind, string tag)
    {
        var o = new SceneObject("mover") { Tag = tag };
        o.Transform.Position = Outside;
        if (kind != MoverKind.AgentWithoutBody) o.AddComponent<Rigidbody>().IsKinematic = kind == MoverKind.Kinematic;
        o.AddComponent<CapsuleCollider>().Radius = 0.5f;
        return o;
    }

    [Theory]
    [InlineData(MoverKind.Dynamic, "Player")]
    [InlineData(MoverKind.Kinematic, "Waiter")]
    [InlineData(MoverKind.AgentWithoutBody, "Waiter")]
    public void Enter_then_stay_every_later_step_then_exit_on_both_sides(MoverKind kind, string tag)
    {
        var (zone, zoneLog) = _f.Zone("zone", Vector3.Zero, new Vector3(2, 1, 2));
        var mover = MakeMover(kind, tag);
        var moverLog = mover.AddComponent<TriggerLog>();
        _f.Step(2);
        Assert.Empty(zoneLog.Calls);

        // The zone reaches from x = -1 to 1 and the capsule now from 0 to 1, so they overlap; at
        // 1.5, further down, the capsule spans 1 to 2.
        mover.Transform.Position = new Vector3(0.5f, 0, 0);
        _f.Step();
        Assert.Equal(new[] { $"Enter:mover:{tag}" }, zoneLog.Take());
        Assert.Equal(new[] { "Enter:zone:Untagged" }, moverLog.Take());

        _f.Step(3);
        Assert.Equal(Enumerable.Repeat($"Stay:mover:{tag}", 3), zoneLog.Take());
        Assert.Equal(Enumerable.Repeat("Stay:zone:Untagged", 3), moverLog.Take());

        mover.Transform.Position = new Vector3(1.5f, 0, 0); // edge to edge is outside
        _f.Step();
        Assert.Equal(new[] { $"Exit:mover:{tag}" }, zoneLog.Take());
        Assert.Equal(new[] { "Exit:zone:Untagged" }, moverLog.Take());
        _f.Step(2);
        Assert.Empty(zoneLog.Calls);
    }

    [Fact]
    public void A_body_walking_through_a_zone_is_not_pushed_and_reports_it()
    {
        var (_, zoneLog) = _f.Zone("zone", new Vector3(3, 0, 0), new Vector3(1, 1, 4));
        var (player, rb) = _f.Mover("player", Vector3.Zero);
        rb.Velocity = new Vector3(5, 0, 0);
        // Each step moves the body by 5 * 0.02 = 0.1, so 100 steps end at x = 10. A push from the
        // zone, which spans x = 2.5 to 3.5, would leave it elsewhere.
        _f.Step(100);
        Assert.Equal(10f, player.Transform.Position.X, 3);
        Assert.Equal("Enter:player:Player", zoneLog.Calls[0]);
        Assert.Equal("Exit:player:Player", zoneLog.Calls[^1]);
        Assert.Equal(1, zoneLog.Calls.Count(c => c.StartsWith("Enter")));
        Assert.All(zoneLog.Calls.Skip(1).SkipLast(1), c => Assert.StartsWith("Stay", c));
    }

    [Fact]
    public void Objects_that_start_inside_enter_at_the_first_step_but_two_still_statics_never_meet()
    {
        var (_, zoneLog) = _f.Zone("zone", Vector3.Zero, new Vector3(4, 1, 4));
        _f.Mover("player", new Vector3(0.5f, 0, 0));
        // The counter spans x = -1.7 to -0.7, well within the zone's -2 to 2, yet it must not show
        // up in the log.
        _f.Wall("counter", new Vector3(-1.2f, 0, 0), Vector3.One);
        _f.Step();
        Assert.Equal(new[] { "Enter:player:Player" }, zoneLog.Take());
        _f.Step();
        Assert.Equal(new[] { "Stay:player:Player" }, zoneLog.Take());
    }

    public enum SwitchOff { ColliderDisabled, ObjectDeactivated, ParentDeactivated, Destroyed }

    [Theory]
    [InlineData(SwitchOff.ColliderDisabled)]
    [InlineData(SwitchOff.ObjectDeactivated)]
    [InlineData(SwitchOff.ParentDeactivated)]
    [InlineData(SwitchOff.Destroyed)]
    public void A_collider_switched_off_inside_exits_at_the_next_step_and_enters_again_when_back(SwitchOff how)
    {
        var (_, zoneLog) = _f.Zone("zone", Vector3.Zero, new Vector3(4, 1, 4));
        var root = new SceneObject("root");
        var (player, _) = _f.Mover("player", Vector3.Zero);
        player.Transform.SetParent(root.Transform);
        var other = player.AddComponent<TriggerLog>();
        _f.Step(2);
        // Drops the Enter and Stay of the first two steps, so that only the effect of the switch
        // is left to compare.
        zoneLog.Take(); other.Take();

        var collider = player.GetComponent<CapsuleCollider>()!;
        switch (how)
        {
            case SwitchOff.ColliderDisabled: collider.Enabled = false; break;
            case SwitchOff.ObjectDeactivated: player.SetActive(false); break;
            case SwitchOff.ParentDeactivated: root.SetActive(false); break;
            case SwitchOff.Destroyed: _f.World.Destroy(player); break;
        }
        _f.Step();
        // The exit still carries the name and tag, even for the destroyed player, so both must
        // stay readable until it has been reported.
        Assert.Equal(new[] { "Exit:player:Player" }, zoneLog.Take());
        // Only a still enabled component on the switched-off object hears of it.
        Assert.Equal(how == SwitchOff.ColliderDisabled ? new[] { "Exit:zone:Untagged" } : Array.Empty<string>(), other.Take());
        _f.Step();
        Assert.Empty(zoneLog.Calls);

        if (how == SwitchOff.Destroyed) return;
        switch (how)
        {
            case SwitchOff.ColliderDisabled: collider.Enabled = true; break;
            case SwitchOff.ObjectDeactivated: player.SetActive(true); break;
            case SwitchOff.ParentDeactivated: root.SetActive(true); break;
        }
        _f.Step();
        Assert.Equal(new[] { "Enter:player:Player" }, zoneLog.Take());
    }

    [Fact]
    public void Switched_off_and_on_between_two_steps_counts_as_leaving_and_coming_back()
    {
        var (_, zoneLog) = _f.Zone("zone", Vector3.Zero, new Vector3(4, 1, 4));
        var (player, _) = _f.Mover("player", Vector3.Zero);
        _f.Step(2);
        zoneLog.Take();
        player.SetActive(false);
        player.SetActive(true);
        _f.Step();
        // The overlap is the same before and after, so comparing overlaps alone would give a Stay
        // here. The exit has to come before the new enter.
        Assert.Equal(new[] { "Exit:player:Player", "Enter:player:Player" }, zoneLog.Take());
        _f.Step();
        Assert.Equal(new[] { "Stay:player:Player" }, zoneLog.Take());
    }

    [Fact]
    public void Handlers_may_destroy_and_disable_during_the_call()
    {
        var (zone, zoneLog) = _f.Zone("zone", Vector3.Zero, new Vector3(4, 1, 4));
        var second = zone.AddComponent<TriggerLog>();
        var third = zone.AddComponent<TriggerLog>();
        var (a, _) = _f.Mover("a", new Vector3(-1, 0, 0));
        var (b, _) = _f.Mover("b", new Vector3(1, 0, 0));
        // Runs while the step is still handing out calls. On Enter it destroys the mover, disables
        // a listener whose turn has not come and adds a new one, so the zone's listeners change in
        // the middle of delivery. The kind check keeps the later Exit calls from doing it all
        // again.
        zoneLog.OnCall = (kind, other) =>
        {
            if (kind != "Enter") return;
            _f.World.Destroy(other.SceneObject); // the plate is taken away
            third.Enabled = false;
            zone.AddComponent<TriggerLog>();
        };
        _f.Step();
        Assert.Equal(new[] { "Enter:a:Player", "Enter:b:Player" }, zoneLog.Take());
        // The second log hears of both movers although the first has already destroyed them; the
        // third was disabled before its turn and hears nothing.
        Assert.Equal(new[] { "Enter:a:Player", "Enter:b:Player" }, second.Take());
        Assert.Empty(third.Calls);
        _f.Step();
        Assert.True(a.IsDestroyed && b.IsDestroyed);
        Assert.Equal(new[] { "Exit:a:Player", "Exit:b:Player" }, zoneLog.Take());
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_others_still_hear()
    {
        var (zone, zoneLog) = _f.Zone("zone", Vector3.Zero, new Vector3(4, 1, 4));
        zoneLog.OnCall = (_, _) => throw new InvalidOperationException("boom");
        var second = zone.AddComponent<TriggerLog>();
        _f.Mover("player", Vector3.Zero);
        // The exception must not come out of `Step`, or the test would fail here before its
        // assertion.
        _f.Step();
        Assert.Single(second.Calls);
    }

    [Fact]
    public void A_trigger_on_a_child_of_a_moving_body_moves_with_it_and_ignores_its_own_body()
    {
        var (player, rb) = _f.Mover("player", Vector3.Zero);
        var reach = new SceneObject("reach", player.Transform);
        reach.Transform.LocalPosition = new Vector3(0, 0, 1);
        var sensor = reach.AddComponent<SphereCollider>();
        sensor.IsTrigger = true;
        sensor.Radius = 0.4f;
        var reachLog = reach.AddComponent<TriggerLog>();
        var playerLog = player.AddComponent<TriggerLog>();
        var plate = _f.Wall("plate", new Vector3(3, 0, 1), new Vector3(0.4f, 0.1f, 0.4f));
        plate.Tag = "Plate";
        // The child has no body of its own, so its collider must resolve to the parent's.
        Assert.Same(rb, sensor.AttachedRigidbody);

        rb.Velocity = new Vector3(5, 0, 0);
        _f.Step(23); // x = 2.3: the reach (0.4) meets the plate's near edge (2.8) past x = 2.4 only
        Assert.Empty(reachLog.Calls);
        // Step 24 would land right on x = 2.4, where rounding decides, so the checks jump from 2.3
        // to 2.5.
        _f.Step(2);  // x = 2.5
        Assert.Equal("Enter:plate:Plate", reachLog.Calls[0]);
        Assert.Empty(playerLog.Calls); // the call goes to the trigger's own object
        Assert.Equal(new Vector3(2.5f, 0, 1), reach.Transform.Position, new Vector3Comparer(1e-3f));
    }

    [Fact]
    public void Two_triggers_meet_when_one_of_them_moves()
    {
        var (_, zoneLog) = _f.Zone("zone", Vector3.Zero, new Vector3(2, 1, 2));
        var (_, otherLog) = _f.Zone("shelf", new Vector3(0.5f, 0, 0), new Vector3(2, 1, 2));
        var tool = new SceneObject("sponge") { Tag = "Sponge" };
        tool.Transform.Position = new Vector3(5, 0, 0);
        // The body makes the sponge the moving party. The zone and the shelf stay put, and so
        // ignore each other although they share x = -0.5 to 1.
        tool.AddComponent<Rigidbody>().IsKinematic = true;
        tool.AddComponent<SphereCollider>().IsTrigger = true;
        _f.Step();
        Assert.Empty(zoneLog.Calls); // two still triggers overlap but never meet
        tool.Transform.Position = Vector3.Zero;
        _f.Step();
        Assert.Equal(new[] { "Enter:sponge:Sponge" }, zoneLog.Take());
        // This log was not emptied before, so the single entry also shows that the shelf never
        // heard of the zone.
        Assert.Equal(new[] { "Enter:sponge:Sponge" }, otherLog.Take());
    }
}

internal sealed class Vector3Comparer(float eps) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= eps;
    /// <summary>
    /// Vectors within `eps` count as equal but may differ in their bits, so one hash for all keeps
    /// equal values from getting unequal hashes.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
