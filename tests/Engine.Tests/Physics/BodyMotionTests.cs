/*
 * Checks how rigidbodies move on the fixed step: drag, force modes, walls, kinematic pushing,
 * teleports and turning. Each test places its objects through PhysicsFixture, sets velocities or
 * forces, runs Step and compares the transforms with values worked out by hand for a step of 0.02
 * s. Pusher supplies a lasting force, because a force added once acts in one step only. xUnit
 * makes a new instance of the class for each case, so no world is shared between tests.
 */
using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Physics;

namespace KitchenLoop.Engine.Tests.Physics;

/// <summary>Pushes its body every fixed step, as the player's joystick controller does.</summary>
internal sealed class Pusher : Component
{
    /// <summary>
    /// Added again at each fixed step until it is set back to zero, which is how a test lets go of
    /// the stick.
    /// </summary>
    public Vector3 Push;
    public ForceMode Mode = ForceMode.Acceleration;
    protected internal override void FixedUpdate()
    {
        if (Push != Vector3.Zero) GetComponent<Rigidbody>()!.AddForce(Push, Mode);
    }
}

public class BodyMotionTests
{
    private readonly PhysicsFixture _f = new();

    [Fact]
    public void Drag_20_with_an_acceleration_of_200_settles_at_10_and_stops_within_a_few_steps()
    {
        var (o, rb) = _f.Mover("player", new Vector3(0, 0.7f, 0));
        // A step divides the speed by 1 + 0.02 · 20 = 1.4, and the push and the drag balance at
        // 200 / 20 = 10.
        rb.Drag = 20;
        var pusher = o.AddComponent<Pusher>();
        pusher.Push = new Vector3(200, 0, 0);

        // v(n) = a/drag · (1 − (1/(1 + dt·drag))^n) on the fixed step.
        float x = 0;
        for (int n = 1; n <= 25; n++)
        {
            _f.Step();
            // The first step gives 10 · (1 − 1/1.4) = 2.857, the same as (0 + 200 · 0.02) / 1.4:
            // the push is added before the drag divides.
            float expected = 10f * (1f - MathF.Pow(1f / 1.4f, n));
            // The position advances by the new speed, not the old one, so x is already 0.057 after
            // the first step.
            x += expected * 0.02f;
            Assert.Equal(expected, rb.Velocity.X, 3);
            Assert.Equal(x, o.Transform.Position.X, 3);
        }
        Assert.InRange(rb.Velocity.X, 9.9f, 10f);
        Assert.Equal(0.7f, o.Transform.Position.Y); // heights are left alone
        Assert.Equal(0f, o.Transform.Position.Z);

        // Released: a factor 1/1.4 of the speed is kept each step.
        pusher.Push = Vector3.Zero;
        float v0 = rb.Velocity.X;
        // Seven is the fewest steps that bring the speed below 1: six leave about 1.33, seven
        // about 0.95.
        _f.Step(7);
        Assert.Equal(v0 * MathF.Pow(1f / 1.4f, 7), rb.Velocity.X, 3);
        Assert.True(rb.Velocity.X < 1f);
    }

    [Theory]
    [InlineData(ForceMode.Force, 0.04f)]          // 4 N on 2 kg for 0.02 s
    [InlineData(ForceMode.Acceleration, 0.08f)]   // 4 m/s² for 0.02 s
    [InlineData(ForceMode.Impulse, 2f)]           // 4 N·s on 2 kg
    [InlineData(ForceMode.VelocityChange, 4f)]
    public void Force_modes_change_the_velocity_at_the_next_step(ForceMode mode, float expected)
    {
        var (_, rb) = _f.Mover("crate", Vector3.Zero);
        rb.Mass = 2;
        // The 99 on Y must vanish, since bodies move on the floor only; the check of Velocity.Y
        // below relies on it.
        rb.AddForce(new Vector3(0, 99, 4), mode);
        Assert.Equal(Vector3.Zero, rb.Velocity); // nothing happens before the step
        _f.Step();
        Assert.Equal(expected, rb.Velocity.Z, 4);
        Assert.Equal(0f, rb.Velocity.Y);
        _f.Step();
        Assert.Equal(expected, rb.Velocity.Z, 4); // applied once, no drag
    }

    [Fact]
    public void A_pushed_body_cannot_walk_through_a_thin_wall_and_slides_along_it()
    {
        // At its full speed of 10 the body covers 0.2 a step, as much as the wall is thick.
        _f.Wall("wall", new Vector3(3, 0, 0), new Vector3(0.2f, 2, 20));
        var (o, rb) = _f.Mover("player", Vector3.Zero);
        rb.Drag = 20;
        var pusher = o.AddComponent<Pusher>();
        pusher.Push = new Vector3(200, 0, 100);
        _f.Step(100);
        // The wall's face is at 2.9; the capsule's radius is 0.5.
        Assert.InRange(o.Transform.Position.X, 2.3f, 2.41f);
        Assert.True(MathF.Abs(rb.Velocity.X) < 0.1f);
        // Z settles near 100 / 20 = 5 a second, so two seconds allow almost 10 along the wall,
        // which itself ends at z = 10.
        Assert.True(o.Transform.Position.Z > 5f); // still moving along the wall
    }

    [Fact]
    public void Solid_colliders_on_children_move_with_the_body_and_collide_for_it()
    {
        _f.Wall("wall", new Vector3(3, 0, 0), new Vector3(0.2f, 2, 20));
        var (o, rb) = _f.Mover("player", Vector3.Zero);
        var tray = new SceneObject("tray", o.Transform);
        // The tray leads the body by 1, so the body must stop at 2.9 − 1 − 0.354 = 1.546. Its own
        // capsule would let it go on to 2.4.
        tray.Transform.LocalPosition = new Vector3(1, 0.8f, 0);
        tray.Transform.LocalEulerAngles = new Vector3(0, 45, 0);
        tray.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.1f, 0.5f);
        rb.Velocity = new Vector3(2, 0, 0);
        _f.Step(100);
        // The tray's corner (0.354 from its centre once turned) meets the wall's face at 2.9.
        Assert.InRange(o.Transform.Position.X, 1.53f, 1.555f);
        Assert.Equal(0.8f, tray.Transform.Position.Y, 4);
    }

    [Fact]
    public void Rotated_walls_block_where_their_footprint_is_and_nowhere_else()
    {
        // 6 × 0.2 along its local X, turned by 30°: its long side runs along (cos 30°, −sin 30°) on X/Z.
        _f.Wall("wall", Vector3.Zero, new Vector3(6, 1, 0.2f), 30);
        // Three units along the wall's direction, at the middle of its short end, so the circle
        // overlaps it and must be pushed out. The mirror body has the opposite Z and would be the
        // one pushed if the yaw turned the other way.
        var (onWall, _) = _f.Mover("onWall", new Vector3(2.598f, 0, -1.5f), radius: 0.3f);
        var (mirror, _) = _f.Mover("mirror", new Vector3(2.598f, 0, 1.5f), radius: 0.3f);
        _f.Step(5);
        Assert.True(Vector3.Distance(onWall.Transform.Position, new Vector3(2.598f, 0, -1.5f)) > 0.2f);
        Assert.Equal(new Vector3(2.598f, 0, 1.5f), mirror.Transform.Position);
    }

    [Fact]
    public void Kinematic_bodies_reach_their_target_and_push_dynamic_ones()
    {
        var (door, kin) = _f.Mover("door", Vector3.Zero, radius: 0.5f);
        kin.IsKinematic = true;
        // The two radii add up to 1, so a gap of 0.2 closes before pushing starts. With the door
        // at 1 the crate should be near 2, and 1.8 leaves some room.
        var (crate, _) = _f.Mover("crate", new Vector3(1.2f, 0, 0), radius: 0.5f);
        for (int i = 1; i <= 10; i++)
        {
            kin.MovePosition(new Vector3(0.1f * i, 0, 0));
            _f.Step();
            Assert.Equal(0.1f * i, door.Transform.Position.X, 4);
        }
        Assert.True(crate.Transform.Position.X > 1.8f, $"crate at {crate.Transform.Position.X}");
    }

    [Fact]
    public void Moving_the_object_by_hand_teleports_its_body()
    {
        var (o, rb) = _f.Mover("player", Vector3.Zero);
        rb.Velocity = new Vector3(1, 0, 0);
        _f.Step();
        // Written to the transform, not the body: the step must take this as the new starting
        // place and add 1 · 0.02 to it.
        o.Transform.Position = new Vector3(10, 0.5f, 10);
        _f.Step();
        Assert.Equal(10.02f, o.Transform.Position.X, 4); // the velocity is kept
        Assert.Equal(10f, o.Transform.Position.Z, 4);
        Assert.Equal(0.5f, o.Transform.Position.Y);
    }

    [Fact]
    public void Frozen_bodies_keep_the_yaw_they_are_given_and_free_ones_turn()
    {
        var (o, rb) = _f.Mover("player", Vector3.Zero);
        o.Transform.EulerAngles = new Vector3(0, 45, 0);
        // FreezeRotation is not touched before this, so the test relies on a new body being
        // frozen: the spin is ignored while the yaw set through the transform stands.
        rb.AngularVelocity = 3;
        _f.Step(3);
        Assert.Equal(45f, o.Transform.EulerAngles.Y, 2);

        rb.FreezeRotation = false;
        rb.AngularDrag = 0;
        rb.AngularVelocity = MathF.PI; // half a turn a second: 3.6° a step
        _f.Step(10);
        // 45° plus ten steps of 3.6°.
        Assert.Equal(81f, o.Transform.EulerAngles.Y, 1);
    }
}
