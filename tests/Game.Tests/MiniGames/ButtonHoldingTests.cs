/*
 * Drives a press-and-hold button through simulated mouse input and checks its down, up and click
 * events, its scale and its raycast state. Each test builds its own Rig, which owns a game and one
 * button and counts the events raised. Tests set the pointer and step frames together, because the
 * button reacts and animates only as the game steps. The counters and the scale are then compared
 * at chosen frames.
 */
using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.UI;
using KitchenLoop.Game.MiniGames;
using KitchenLoop.Game.Tests.Shell;

namespace KitchenLoop.Game.Tests.MiniGames;

/// <summary>The press-and-hold button driven by the mouse through the UI, on the fake clock.</summary>
public sealed class ButtonHoldingTests
{
    /// <summary>
    /// Middle of the button: it is 200 by 100 and anchored here with no offset, so it spans x 540
    /// to 740 and y 310 to 410.
    /// </summary>
    private static readonly Vector2 Centre = new(640, 360);

    private sealed class Rig
    {
        public readonly TestGame Game = new();
        public readonly ButtonHolding Button;
        public int Downs, Ups, Clicks;

        public Rig(bool onScrollRect = false, bool block = false)
        {
            var canvas = UIFactory.CreateCanvas("Canvas");
            Button = ButtonHolding.Create(canvas.Transform, "Hold", UIAnchor.Center, Vector2.Zero, new Vector2(200, 100), Color.White, new ButtonAnimations());
            Button.onScrollRect = onScrollRect;
            Button.blockRaycastingAfterClick = block;
            Button.onDownEvent += () => Downs++;
            Button.onUpEvent += () => Ups++;
            Button.onClickEvent += () => Clicks++;
            // Starts with the pointer released and off the button, so the first held call at
            // Centre is a fresh press.
            Game.World.Input.SetPointer(new Vector2(10, 10), false);
            Game.Step();
        }

        public void Pointer(Vector2 at, bool held, int frames = 1)
        {
            Game.World.Input.SetPointer(at, held);
            Game.Step(frames);
        }

        public float Scale => Button.Transform.LocalScale.X;
    }

    [Fact]
    public void A_press_grows_the_button_and_a_release_over_it_raises_up_and_click_once()
    {
        var r = new Rig();
        r.Pointer(Centre, true, 12);
        Assert.Equal((1, 0, 0), (r.Downs, r.Ups, r.Clicks));
        Assert.True(r.Button.alreadyDown);
        Assert.Equal(1.1f, r.Scale, 3);
        r.Pointer(Centre, false, 12);
        Assert.Equal((1, 1, 1), (r.Downs, r.Ups, r.Clicks));
        Assert.False(r.Button.alreadyDown);
        Assert.Equal(1f, r.Scale, 3);
    }

    [Fact]
    public void Sliding_off_while_held_and_releasing_raises_up_once_and_no_click()
    {
        var r = new Rig();
        r.Pointer(Centre, true, 3);
        // 300 pixels right is x 940, well past the button's edge at 740, so up is raised while the
        // mouse is still held.
        r.Pointer(Centre + new Vector2(300, 0), true, 3);
        Assert.Equal(1, r.Ups);
        Assert.False(r.Button.alreadyDown);
        r.Pointer(Centre + new Vector2(300, 0), false, 3);
        Assert.Equal((1, 1, 0), (r.Downs, r.Ups, r.Clicks));
    }

    [Fact]
    public void In_a_scrolling_list_a_drag_past_fifty_pixels_releases_the_button_and_it_takes_pointers_again_after_the_delay()
    {
        var r = new Rig(onScrollRect: true, block: true);
        r.Pointer(Centre, true, 2);
        r.Pointer(Centre + new Vector2(50, 0), true, 2);
        Assert.Equal(0, r.Ups);
        // 51 pixels is still over the button, whose half width is 100, so the release comes from
        // the drag distance and not from leaving it.
        r.Pointer(Centre + new Vector2(51, 0), true, 2);
        Assert.Equal(1, r.Ups);
        Assert.False(r.Button.image!.RaycastTarget);
        // Read up to two frames after the release, so the 0.9 and 1.05 checks bracket a delay of
        // about one second with some slack.
        double released = r.Game.World.Clock.Time;
        while (r.Game.World.Clock.Time < released + 0.9) r.Game.Step();
        Assert.False(r.Button.image.RaycastTarget);
        while (r.Game.World.Clock.Time < released + 1.05) r.Game.Step();
        Assert.True(r.Button.image.RaycastTarget);
        r.Pointer(Centre + new Vector2(51, 0), false);
        Assert.Equal(1, r.Ups);
    }

    [Fact]
    public void A_second_press_while_held_raises_down_again_without_restarting_the_press_animation()
    {
        var r = new Rig();
        r.Pointer(Centre, true, 2);
        var pressAnimation = r.Button.currentTween;
        // Called directly because the pointer is already held and would give no new press.
        r.Button.Down();
        Assert.Equal(2, r.Downs);
        Assert.Same(pressAnimation, r.Button.currentTween);
        r.Game.Step(10);
        Assert.Equal(1.1f, r.Scale, 3);
    }

    [Fact]
    public void Disabling_a_pressed_button_resets_its_scale_and_state_and_idle_it_pulses_within_its_range()
    {
        var r = new Rig();
        r.Pointer(Centre, true, 12);
        r.Button.SceneObject.SetActive(false);
        Assert.False(r.Button.alreadyDown);
        Assert.Equal(1f, r.Scale);
        // Moves the pointer off and releases it before reactivation, so the button comes back
        // idle.
        r.Pointer(new Vector2(10, 10), false);
        r.Button.SceneObject.SetActive(true);

        // Idle: a rest of one second, then a one-second pulse between 1/1.1 and 1.1, forever.
        r.Game.Step(55);
        Assert.Equal(1f, r.Scale, 3);
        // Seeds lie outside the pulse range, so the first sample replaces both.
        float min = 2f, max = 0f;
        for (int i = 0; i < 240; i++)
        {
            r.Game.Step();
            min = MathF.Min(min, r.Scale);
            max = MathF.Max(max, r.Scale);
        }
        // Sampled frames may miss the exact peaks, so each bound allows a little short of 1.1 and
        // of 1/1.1, about 0.909.
        Assert.InRange(max, 1.09f, 1.1001f);
        Assert.InRange(min, 1f / 1.1f - 0.0001f, 0.92f);
    }
}
