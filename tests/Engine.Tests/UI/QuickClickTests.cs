using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Hosting;
using KitchenLoop.Engine.Input;
using KitchenLoop.Engine.Time;
using KitchenLoop.Engine.UI;

namespace KitchenLoop.Engine.Tests.UI;

/// <summary>A press and a release that both land between two frames (a quick click, a touchpad tap, a key tapped) still count.</summary>
public class QuickClickTests
{
    private readonly UiFixture _f = new();
    private readonly Canvas _canvas = UIFactory.CreateCanvas("c");
    private static readonly Vector2 On = new(50, 50), Off = new(500, 500);

    private List<string> Button(string name = "b", float x = 0)
    {
        var clicks = new List<string>();
        UIFactory.CreateButton(_canvas.Transform, name, "Go", UIAnchor.TopLeft, new(x, 0), new(100, 100), Color.White, () => clicks.Add(name));
        return clicks;
    }

    /// <summary>Hands down and up again before the next frame, as a host that learns of every change reports them.</summary>
    private void ClickWithinOneFrame(Vector2 down, Vector2 up)
    {
        _f.World.Input.SetPointer(down, true);
        _f.World.Input.SetPointer(up, false);
        _f.World.Tick(1 / 60.0);
    }

    [Fact]
    public void A_press_and_release_within_one_frame_are_both_seen_and_click_the_button_once()
    {
        var clicks = Button();
        ClickWithinOneFrame(On, On);
        var input = _f.World.Input;
        Assert.True(input.PointerPressed && input.PointerReleased && !input.PointerHeld);
        Assert.Equal(new[] { "b" }, clicks);
        _f.Frame(On, false);
        Assert.False(input.PointerPressed || input.PointerReleased);
        Assert.Single(clicks);
    }

    [Fact]
    public void A_quick_click_counts_where_it_went_down_and_where_it_came_up()
    {
        var clicks = Button();
        ClickWithinOneFrame(On, Off);
        Assert.Empty(clicks);
        ClickWithinOneFrame(Off, On);
        Assert.Empty(clicks);

        // Down and up on the button, then the pointer moves away before the frame: still a click.
        _f.World.Input.SetPointer(On, true);
        _f.World.Input.SetPointer(On, false);
        _f.World.Input.SetPointer(Off, false);
        _f.World.Tick(1 / 60.0);
        Assert.Single(clicks);
    }

    [Fact]
    public void Release_then_press_within_one_frame_ends_the_first_click_and_starts_the_second()
    {
        var first = Button("first");
        var second = Button("second", 200);
        _f.Frame(On, true);
        // Let go of the first button, press the second, before the next frame.
        _f.World.Input.SetPointer(On, false);
        _f.World.Input.SetPointer(new(250, 50), true);
        _f.World.Tick(1 / 60.0);
        Assert.Equal(new[] { "first" }, first);
        Assert.Empty(second);
        _f.Frame(new(250, 50), false);
        Assert.Equal(new[] { "second" }, second);
        Assert.Single(first);
    }

    [Fact]
    public void A_press_and_release_scripted_for_the_same_frame_click_in_the_headless_host()
    {
        var world = new World(new FakeTimeSource());
        world.Input.ScreenSize = new Vector2(1280, 720);
        var ui = new UISystem(world);
        world.AddSystem(ui);
        world.SetService(ui);
        var canvas = UIFactory.CreateCanvas("c");
        int clicks = 0;
        UIFactory.CreateButton(canvas.Transform, "b", "Go", UIAnchor.TopLeft, Vector2.Zero, new(100, 100), Color.White, () => clicks++);
        var host = new HeadlessHost(world);
        host.Play(new InputScript().PointerDown(3, 50, 50).PointerUp(3));
        host.RunFrames(5);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_key_tapped_within_one_frame_is_pressed_for_that_frame_and_only_that_one()
    {
        var input = _f.World.Input;
        input.SetKey(Key.Escape, true);
        input.SetKey(Key.Escape, false);
        _f.World.Tick(1 / 60.0);
        Assert.True(input.BackPressed);
        Assert.True(input.GetKeyUp(Key.Escape));
        Assert.False(input.GetKey(Key.Escape));
        _f.World.Tick(1 / 60.0);
        Assert.False(input.BackPressed);

        // Held across frames, the press is seen once, on its first frame.
        input.SetKey(Key.Escape, true);
        _f.World.Tick(1 / 60.0);
        Assert.True(input.BackPressed);
        _f.World.Tick(1 / 60.0);
        Assert.False(input.BackPressed);
    }

    [Fact]
    public void The_second_pair_of_hands_joins_the_keyboard_and_neither_lets_go_of_a_key_the_other_holds()
    {
        // The desktop copies every key before each frame; the bot's keys come after and must not flicker.
        var input = _f.World.Input;
        input.SetKey(Key.W, false);
        input.SetAssistKey(Key.W, true);
        _f.World.Tick(1 / 60.0);
        Assert.True(input.GetKeyDown(Key.W));
        for (int i = 0; i < 3; i++)
        {
            input.SetKey(Key.W, false); // the host polls: the player does not hold W
            _f.World.Tick(1 / 60.0);
            Assert.True(input.GetKey(Key.W));
            Assert.False(input.GetKeyDown(Key.W) || input.GetKeyUp(Key.W), "no new edge while the bot holds it");
        }
        // The player presses W too, the bot lets go: still held, no edge; the player lets go: released.
        input.SetKey(Key.W, true);
        input.SetAssistKey(Key.W, false);
        _f.World.Tick(1 / 60.0);
        Assert.True(input.GetKey(Key.W));
        Assert.False(input.GetKeyUp(Key.W));
        input.SetKey(Key.W, false);
        _f.World.Tick(1 / 60.0);
        Assert.False(input.GetKey(Key.W));
        Assert.True(input.GetKeyUp(Key.W));
    }

    [Fact]
    public void A_joystick_tapped_within_one_frame_is_let_go_at_once_and_steers_nothing()
    {
        var stick = new SceneObject("Joystick", _canvas.Transform).AddComponent<VirtualJoystick>();
        stick.KeyboardSteering = false;
        ClickWithinOneFrame(new(400, 300), new(460, 300));
        Assert.False(stick.IsHeld);
        Assert.Equal(Vector2.Zero, stick.Direction);
        Assert.False(stick.background!.SceneObject.ActiveSelf); // the look hides again when idle

        // A new press right after a release in one frame grabs it again where it lands.
        _f.Frame(new(400, 300), true);
        _f.World.Input.SetPointer(new(400, 300), false);
        _f.World.Input.SetPointer(new(800, 500), true);
        _f.World.Tick(1 / 60.0);
        Assert.True(stick.IsHeld);
        var bg = stick.background!.ScreenRect;
        Assert.Equal(800, bg.X + bg.Width / 2, 1);
    }
}
