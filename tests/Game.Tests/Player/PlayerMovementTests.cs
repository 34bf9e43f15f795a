/*
 * Drives a simulated player with key and pointer input and checks the resulting body velocity,
 * facing and animator values. Each test builds its own PlayerRig, sets input on the world,
 * advances frames with Step or Seconds, then reads the rig, so no state passes between tests.
 * Input takes effect only while frames run, which is why a press, a drag and a release are
 * separated by steps. The expected speeds come from force over drag: 200 / 20 gives 10.
 */
using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Input;
using KitchenLoop.Engine.UI;

namespace KitchenLoop.Game.Tests.Player;

public class PlayerMovementTests
{
    /// <summary>
    /// Forward on the floor is (sin yaw, 0, cos yaw) and right is (cos yaw, 0, -sin yaw); pitch
    /// must drop out. Yaw 180 with S gives forward (0, 0, -1), reversed to (0, 0, 1).
    /// </summary>
    public static TheoryData<float, float, Key, Vector3> Steering => new()
    {
        // camera pitch, camera yaw, key, expected world direction on the floor
        { 0, 0, Key.W, new(0, 0, 1) },
        { 0, 0, Key.D, new(1, 0, 0) },
        { 0, 90, Key.W, new(1, 0, 0) },
        { 0, 90, Key.D, new(0, 0, -1) },
        { 45, 90, Key.Up, new(1, 0, 0) },      // a camera looking down still pushes along the floor
        { 30, 180, Key.S, new(0, 0, 1) },
        { 50, 45, Key.W, new(0.70710677f, 0, 0.70710677f) },
    };

    [Theory, MemberData(nameof(Steering))]
    public void Keys_move_relative_to_the_camera_and_settle_at_walking_speed(float pitch, float yaw, Key key, Vector3 expected)
    {
        var rig = new PlayerRig();
        rig.Camera.Transform.EulerAngles = new Vector3(pitch, yaw, 0);
        rig.Step();
        rig.Game.World.Input.SetKey(key, true);
        rig.Seconds(1);
        Assert.InRange(rig.Speed, 9.8f, 10.2f); // speed 200 / drag 20
        // A dot product above 0.999 allows about 2.6 degrees of error; the facing check below
        // allows about 8.
        Assert.True(Vector3.Dot(rig.Heading, expected) > 0.999f, $"moving along {rig.Heading}");
        Assert.Equal(0f, rig.Body.Velocity.Y);
        // The character has turned to face where it goes.
        Assert.True(Vector3.Dot(rig.Player.Transform.Forward, expected) > 0.99f);

        rig.Game.World.Input.SetKey(key, false);
        // Drag 20 over 0.2 s leaves about e^-4 of the speed, so 10 falls to roughly 0.2.
        rig.Seconds(0.2);
        Assert.True(rig.Speed < 0.5f, $"still at {rig.Speed} after release");
    }

    [Fact]
    public void The_stick_moves_the_character_away_from_the_camera()
    {
        var rig = new PlayerRig();
        rig.Camera.Transform.EulerAngles = new Vector3(40, 90, 0);
        rig.Step();
        var input = rig.Game.World.Input;
        input.SetPointer(new Vector2(640, 500), true);
        // The press needs a frame of its own so the stick is anchored at y 500 before the drag.
        // The 120 pixels that follow exceed half the rig's BackgroundSize of 200, so the
        // deflection is full.
        rig.Step();
        input.SetPointer(new Vector2(640, 380), true); // dragged up past the ring
        rig.Seconds(1);
        Assert.True(rig.Joystick.IsHeld);
        Assert.InRange(rig.Speed, 9.8f, 10.2f);
        // The camera's yaw is 90, so pushing the stick up, away from the camera, means world +X.
        Assert.True(Vector3.Dot(rig.Heading, Vector3.UnitX) > 0.999f);

        input.SetPointer(new Vector2(640, 380), false);
        rig.Seconds(0.3);
        Assert.True(rig.Speed < 0.1f);
        Assert.False(rig.Joystick.background!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_press_that_starts_over_a_button_moves_nothing()
    {
        var rig = new PlayerRig();
        var panel = UIFactory.CreateCanvas("Shop", 10);
        // The button covers x 600 to 800 and y 460 to 560, so the press at (700, 500) lands on it
        // and the later drag to (700, 300) leaves it. Where the press began decides who owns the
        // pointer, so the joystick must stay free even then.
        UIFactory.CreateButton(panel.Transform, "Upgrade", "升级", UIAnchor.TopLeft, new(600, 460), new(200, 100), Color.White);
        rig.Step();
        var input = rig.Game.World.Input;
        input.SetPointer(new Vector2(700, 500), true);
        rig.Step();
        input.SetPointer(new Vector2(700, 300), true);
        rig.Seconds(0.5);
        Assert.False(rig.Joystick.IsHeld);
        Assert.Equal(Vector3.Zero, rig.Body.Velocity);
        Assert.Equal(Vector3.Zero, rig.Controller.targetVelocity);
    }

    [Fact]
    public void A_tiny_deflection_neither_moves_nor_turns_the_character()
    {
        var rig = new PlayerRig();
        rig.Seconds(0.1);
        var heading = rig.Player.Transform.Rotation;
        rig.Controller.ChangeSpeed(0.1f); // full deflection now asks for 0.1, which counts as nothing
        rig.Game.World.Input.SetKey(Key.D, true);
        rig.Seconds(0.5);
        // The rotation is compared exactly, so even a slight turn towards D would fail.
        Assert.Equal(heading, rig.Player.Transform.Rotation);
        Assert.True(rig.Speed < 0.01f);
    }

    [Fact]
    public void Switched_off_the_character_coasts_to_rest_and_the_animator_speed_falls_to_zero()
    {
        var rig = new PlayerRig();
        rig.Game.World.Input.SetKey(Key.W, true);
        rig.Seconds(1);
        Assert.InRange(rig.DefaultSkin.animator!.GetFloat("Velocity"), 3.0f, 3.4f); // about 10 / 3
        Assert.Equal(0f, rig.DefaultSkin.animator.GetFloat("Turn"), 2); // walking straight

        // W stays down through the whole switched-off stretch, so the zero target velocity comes
        // from the controller being off and not from missing input.
        rig.Controller.DeactiveController();
        var heading = rig.Player.Transform.Rotation;
        rig.Seconds(0.5);
        Assert.True(rig.Speed < 0.01f);
        Assert.Equal(heading, rig.Player.Transform.Rotation);
        Assert.Equal(Vector3.Zero, rig.Controller.targetVelocity);
        Assert.True(rig.DefaultSkin.animator.GetFloat("Velocity") < 0.05f);

        rig.Controller.ActiveController();
        rig.Seconds(0.5);
        Assert.True(rig.Speed > 9); // the key is still held
    }

    [Fact]
    public void Turn_rises_towards_one_while_turning_thirty_degrees_a_frame_and_settles_when_straight()
    {
        var rig = new PlayerRig();
        rig.Step(2);
        rig.Controller.DeactiveController(); // the test turns the character by hand
        var animator = rig.DefaultSkin.animator!;
        for (int i = 0; i < 60; i++)
        {
            // 35 degrees a frame is above the 30 at which the turn value reaches its ceiling, so
            // turnVelocity is exactly 1 while the animator's "Turn" only approaches it.
            rig.Player.Transform.Rotation *= MathUtil.FromEulerDegrees(new Vector3(0, 35, 0));
            rig.Step();
        }
        Assert.InRange(animator.GetFloat("Turn"), 0.97f, 1f);
        Assert.Equal(1f, rig.DefaultSkin.turnVelocity);
        rig.Seconds(2);
        Assert.True(animator.GetFloat("Turn") < 0.01f);
    }

    [Fact]
    public void A_hidden_joystick_takes_no_touches()
    {
        var rig = new PlayerRig();
        rig.Step();
        rig.Joystick.Hide();
        var input = rig.Game.World.Input;
        input.SetPointer(new Vector2(640, 500), true);
        rig.Step();
        input.SetPointer(new Vector2(640, 380), true);
        rig.Seconds(0.5);
        Assert.Equal(Vector3.Zero, rig.Body.Velocity);

        rig.Joystick.Show();
        // The pointer is still down from the hidden phase. It has to be released for a frame so
        // that what follows counts as a new press on the visible joystick.
        input.SetPointer(new Vector2(640, 380), false);
        rig.Step();
        input.SetPointer(new Vector2(640, 500), true);
        rig.Step();
        input.SetPointer(new Vector2(640, 380), true);
        rig.Seconds(0.5);
        Assert.True(rig.Speed > 9);
    }
}
