/*
 * Drives a VirtualJoystick through simulated pointer and key frames and checks the direction it
 * reports, where its ring and knob are drawn, and when it refuses a press. xUnit builds a new
 * instance for each test case, so the fixture, canvas and stick start fresh and no held key or
 * finger carries over. A test sets the stick or the input, calls _f.Frame with a pointer position
 * and pressed flag, then reads the stick. A drag takes two pressed frames: the first fixes the
 * centre, the second gives the offset.
 */
using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Input;
using KitchenLoop.Engine.Tests.UI;
using KitchenLoop.Engine.UI;

namespace KitchenLoop.Engine.Tests.CameraRig;

public class VirtualJoystickTests
{
    private readonly UiFixture _f = new();
    private readonly Canvas _canvas = UIFactory.CreateCanvas("hud");
    private readonly VirtualJoystick _stick;

    public VirtualJoystickTests()
    {
        _stick = new SceneObject("Joystick", _canvas.Transform).AddComponent<VirtualJoystick>();
        _stick.BackgroundSize = 220; // radius 110 px at the reference resolution
    }

    /// <summary>
    /// Offsets are divided by the 110 px radius and Y is flipped, so (0, -55) gives (0, 0.5). Past
    /// the dead zone the value is not rescaled: 44 px gives 0.4 and not a fraction of the remaining
    /// travel, while 22 px gives 0.2, which is under 0.3 and becomes zero.
    /// </summary>
    public static TheoryData<string, Vector2, float, AxisOptions, float, Vector2> Drags => new()
    {
        // case, drag from the press point (screen px, y down), dead zone, axes, handle range, expected direction
        { "half right", new(55, 0), 0f, AxisOptions.Both, 1f, new(0.5f, 0) },
        { "screen up is stick up", new(0, -55), 0f, AxisOptions.Both, 1f, new(0, 0.5f) },
        { "beyond the ring is normalised", new(330, 0), 0f, AxisOptions.Both, 1f, new(1, 0) },
        { "diagonal beyond the ring", new(200, 200), 0f, AxisOptions.Both, 1f, new(0.70710677f, -0.70710677f) },
        { "inside the dead zone", new(22, 0), 0.3f, AxisOptions.Both, 1f, Vector2.Zero },
        { "just past the dead zone", new(44, 0), 0.3f, AxisOptions.Both, 1f, new(0.4f, 0) },
        { "horizontal only", new(55, -55), 0f, AxisOptions.Horizontal, 1f, new(0.5f, 0) },
        { "vertical only", new(55, -55), 0f, AxisOptions.Vertical, 1f, new(0, 0.5f) },
        { "handle range does not change the input", new(55, 0), 0f, AxisOptions.Both, 0.5f, new(0.5f, 0) },
    };

    [Theory, MemberData(nameof(Drags))]
    public void Direction_follows_the_drag_with_dead_zone_axes_and_range(string name, Vector2 drag, float deadZone, AxisOptions axes, float range, Vector2 expected)
    {
        _stick.DeadZone = deadZone;
        _stick.AxisOptions = axes;
        _stick.HandleRange = range;
        var press = new Vector2(400, 300);
        _f.Frame(press, true);
        _f.Frame(press + drag, true);
        Assert.True(_stick.IsHeld, name);
        Assert.Equal(expected.X, _stick.Direction.X, 4);
        Assert.Equal(expected.Y, _stick.Direction.Y, 4);
        // The knob sits at input × radius × range, drawn in screen pixels (y down).
        var centre = Centre(_stick.background!.ScreenRect);
        var knob = Centre(_stick.handle!.ScreenRect);
        // Y is flipped back because the direction points up and the screen runs down. With a
        // handle range of 0.5, a half drag puts the knob 0.5 × 110 × 0.5 = 27.5 px from the
        // centre.
        var want = new Vector2(expected.X, -expected.Y) * 110 * range;
        Assert.Equal(want.X, (knob - centre).X, 2);
        Assert.Equal(want.Y, (knob - centre).Y, 2);
    }

    [Fact]
    public void Appears_under_the_press_only_while_held()
    {
        _f.Frame(new Vector2(10, 10), false);
        Assert.False(_stick.background!.SceneObject.ActiveSelf);

        _f.Frame(new Vector2(900, 500), true);
        Assert.True(_stick.background.SceneObject.ActiveSelf);
        Assert.Equal(new Vector2(900, 500), Centre(_stick.background.ScreenRect));

        // The pointer moves 50 px in the same frame as it is released, and the release must win:
        // no direction is left over.
        _f.Frame(new Vector2(950, 500), false);
        Assert.False(_stick.IsHeld);
        Assert.Equal(Vector2.Zero, _stick.Direction);
        Assert.False(_stick.background.SceneObject.ActiveSelf);

        // The next press elsewhere moves it there at once.
        _f.Frame(new Vector2(200, 600), true);
        Assert.Equal(new Vector2(200, 600), Centre(_stick.background.ScreenRect));
        // Zero here shows that the offset is measured from the new press and not from the earlier
        // centre.
        Assert.Equal(Vector2.Zero, _stick.Direction);
    }

    [Fact]
    public void Press_that_starts_over_a_button_is_not_taken_even_when_dragged_off_it()
    {
        var top = UIFactory.CreateCanvas("panel", 5);
        UIFactory.CreateButton(top.Transform, "Buy", "buy", UIAnchor.TopLeft, new(100, 100), new(100, 60), Color.White);
        _f.Frame(new Vector2(150, 130), true);
        _f.Frame(new Vector2(400, 130), true);
        Assert.False(_stick.IsHeld);
        Assert.Equal(Vector2.Zero, _stick.Direction);
        // The release ends the refused press. Without it the next pressed frame would count as
        // more of the same drag and the stick would still not take it.
        _f.Frame(new Vector2(400, 130), false);

        _f.Frame(new Vector2(400, 300), true);
        Assert.True(_stick.IsHeld);
    }

    [Fact]
    public void Scaled_canvas_still_puts_the_ring_under_the_finger()
    {
        _f.World.Input.ScreenSize = new Vector2(2560, 1440);
        _f.Frame(new Vector2(1000, 800), true);
        Assert.Equal(new Vector2(1000, 800), Centre(_stick.background!.ScreenRect));
        // The same 110 px would be full deflection at scale 1; here it is 110 / 220 = 0.5.
        _f.Frame(new Vector2(1110, 800), true); // radius is 220 screen px at scale 2
        Assert.Equal(0.5f, _stick.Direction.X, 4);
    }

    /// <summary>
    /// Opposite keys cancel before the length is normalised: Up, Right and Left leave (0, 1), and W
    /// with S leaves zero, which must come through as zero and not as NaN.
    /// </summary>
    public static TheoryData<Key[], Vector2> KeyCases => new()
    {
        { new[] { Key.W }, new(0, 1) },
        { new[] { Key.Down }, new(0, -1) },
        { new[] { Key.A }, new(-1, 0) },
        { new[] { Key.W, Key.D }, new(0.70710677f, 0.70710677f) },
        { new[] { Key.Up, Key.Right, Key.Left }, new(0, 1) },
        { new[] { Key.W, Key.S }, Vector2.Zero },
    };

    [Theory, MemberData(nameof(KeyCases))]
    public void Keys_steer_combined_and_normalised(Key[] keys, Vector2 expected)
    {
        foreach (var k in keys) _f.World.Input.SetKey(k, true);
        _f.Frame(Vector2.Zero, false);
        Assert.Equal(expected.X, _stick.Direction.X, 4);
        Assert.Equal(expected.Y, _stick.Direction.Y, 4);
    }

    [Fact]
    public void Keys_and_stick_together_stay_within_unit_length()
    {
        _f.World.Input.SetKey(Key.D, true);
        _f.Frame(new Vector2(400, 300), true);
        _f.Frame(new Vector2(400, 200), true); // stick nearly full up
        // The key gives (1, 0) and the stick about (0, 100 / 110). Their sum is longer than 1, so
        // it is brought back to about (0.74, 0.67), with a small allowance for float rounding.
        var d = _stick.Direction;
        Assert.True(d.Length() <= 1.0001f);
        Assert.True(d.X > 0.5f && d.Y > 0.5f);
        _stick.ResetInput();
        // D is still down, so resetting drops the stick's share and keeps the key's, without
        // another frame.
        Assert.Equal(new Vector2(1, 0), _stick.Direction);
    }

    private static Vector2 Centre(RectF r) => new(r.X + r.Width / 2, r.Y + r.Height / 2);
}
