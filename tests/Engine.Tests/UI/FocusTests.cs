/*
 * Checks how key, gamepad and stick input moves the button focus and steers the on-screen
 * joystick. Focus tests build a Screen, put buttons on canvases, send taps through the world's
 * input, then read the focused button and the list of pressed names. Dialogs take part by being
 * registered with the back key router of the same world. Input set between ticks is acted on by
 * the next tick, so a tick must come before the checks.
 */
using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Input;
using KitchenLoop.Engine.UI;

namespace KitchenLoop.Engine.Tests.UI;

/// <summary>The focused button that the gamepad's D-pad and A (or Tab and Enter) drive.</summary>
public class FocusTests
{
    private sealed class OwnKeysDialog : Component, IReadsOwnKeys { }

    /// <summary>
    /// Field initialisers run before the constructor body, so the fixture's world already exists
    /// when the focus is installed on it. Each button appends its own name to Pressed, which
    /// therefore records both which buttons fired and in what order.
    /// </summary>
    private sealed class Screen
    {
        public readonly UiFixture Ui = new();
        public readonly UIFocus Focus;
        public readonly List<string> Pressed = new();

        public Screen() => Focus = UIFocus.Install(Ui.World);

        public Button Button(Transform parent, string name, Vector2 at) =>
            UIFactory.CreateButton(parent, name, name, UIAnchor.TopLeft, at, new Vector2(100, 50), Color.White, () => Pressed.Add(name));

        /// <summary>
        /// Runs one frame with the key down and one with it up. Without the second frame, a
        /// repeated tap of the same key would look like one long hold and give no new press.
        /// </summary>
        public void Tap(Key key)
        {
            Ui.World.Input.SetKey(key, true);
            Ui.World.Tick(1 / 60.0);
            Ui.World.Input.SetKey(key, false);
            Ui.World.Tick(1 / 60.0);
        }
    }

    [Fact]
    public void The_d_pad_walks_the_buttons_in_reading_order_wrapping_round_and_A_presses_the_focused_one()
    {
        var s = new Screen();
        var hud = UIFactory.CreateCanvas("Hud", 10);
        var right = s.Button(hud.Transform, "Right", new Vector2(400, 20));
        var left = s.Button(hud.Transform, "Left", new Vector2(20, 24));   // same row, a little lower
        var below = s.Button(hud.Transform, "Below", new Vector2(20, 300));
        var hidden = s.Button(hud.Transform, "Hidden", new Vector2(20, 500));
        hidden.SceneObject.SetActive(false);
        var locked = s.Button(hud.Transform, "Locked", new Vector2(200, 500));
        locked.Interactable = false;
        s.Ui.World.Tick(1 / 60.0);

        // Without a dialog, A focuses nothing: in a mini-game it is the hold button.
        s.Tap(Key.PadA);
        Assert.Null(s.Focus.Focused);
        Assert.Empty(s.Pressed);

        // Four steps over three usable buttons show the wrap. Left comes before Right although it
        // sits 4 units lower, and the inactive and the non-interactable button never appear.
        var seen = new List<Button?>();
        for (int i = 0; i < 4; i++) { s.Tap(Key.PadDown); seen.Add(s.Focus.Focused); }
        Assert.Equal(new[] { left, right, below, left }, seen);
        Assert.True(left.IsFocused && !right.IsFocused);
        Assert.Same(left.Transform, s.Focus.Marker!.Transform.Parent); // the pointer stands by the focused button
        Assert.False(s.Focus.Marker.RaycastTarget);
        // Up from Left wraps back to Below, which A presses. Tab then steps forward to Left and
        // Enter presses it, giving the order Below, Left.
        s.Tap(Key.PadUp);
        Assert.Same(below, s.Focus.Focused);
        s.Tap(Key.PadA);
        s.Tap(Key.Tab);
        s.Tap(Key.Enter);
        Assert.Equal(new[] { "Below", "Left" }, s.Pressed);

        // A focused button switched off loses the focus; A then presses nothing.
        left.SceneObject.SetActive(false);
        s.Tap(Key.PadA);
        Assert.Null(s.Focus.Focused);
        Assert.Equal(2, s.Pressed.Count);
    }

    [Fact]
    public void An_open_dialog_keeps_the_focus_inside_it_A_focuses_its_first_button_and_closing_it_clears_the_focus()
    {
        var s = new Screen();
        var hud = UIFactory.CreateCanvas("Hud", 10);
        s.Button(hud.Transform, "HudButton", new Vector2(20, 20));
        var dialog = UIFactory.CreateCanvas("Dialog", 50);
        var ok = s.Button(dialog.Transform, "Ok", new Vector2(500, 400));
        var cancel = s.Button(dialog.Transform, "Cancel", new Vector2(700, 400));
        var router = BackKeyRouter.Of(s.Ui.World);
        // The router gets the dialog, a function for its order (50, as on its canvas) and the
        // action that closes it.
        router.Opened(dialog.SceneObject, () => 50, () => dialog.SceneObject.SetActive(false));
        s.Ui.World.Tick(1 / 60.0);

        s.Tap(Key.PadA);
        Assert.Same(ok, s.Focus.Focused);
        Assert.Empty(s.Pressed);
        // Three steps make the check telling: Ok, Cancel, Ok, Cancel. If the HUD button were in
        // the cycle, the third step would not end on Cancel.
        for (int i = 0; i < 3; i++) s.Tap(Key.PadRight);
        Assert.Same(cancel, s.Focus.Focused); // never out to the HUD under the dialog
        s.Tap(Key.PadA);
        Assert.Equal(new[] { "Cancel" }, s.Pressed);

        // B is the back key.
        s.Ui.World.Input.SetKey(Key.PadB, true);
        s.Ui.World.Tick(1 / 60.0);
        Assert.True(s.Ui.World.Input.BackPressed);
        s.Ui.World.Input.SetKey(Key.PadB, false);
        router.CloseTopmost();
        // The focus notices the closed dialog on this tick. The marker object is kept but made
        // inactive.
        s.Ui.World.Tick(1 / 60.0);
        Assert.Null(s.Focus.Focused);
        Assert.False(cancel.IsFocused);
        Assert.False(s.Focus.Marker!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_dialog_that_reads_its_own_keys_keeps_Tab_and_Enter_but_the_gamepad_still_walks_its_buttons()
    {
        var s = new Screen();
        var dialog = UIFactory.CreateCanvas("Upgrades", 40);
        var owner = dialog.SceneObject.AddComponent<OwnKeysDialog>();
        var buy = s.Button(dialog.Transform, "Buy", new Vector2(100, 100));
        // The component itself is registered as owner, not its scene object, so the router holds
        // something that implements IReadsOwnKeys.
        BackKeyRouter.Of(s.Ui.World).Opened(owner, () => 40, () => { });
        s.Ui.World.Tick(1 / 60.0);
        s.Tap(Key.Tab);
        s.Tap(Key.Enter);
        Assert.Null(s.Focus.Focused);
        Assert.Empty(s.Pressed);
        s.Tap(Key.PadDown);
        s.Tap(Key.PadA);
        Assert.Same(buy, s.Focus.Focused);
        Assert.Equal(new[] { "Buy" }, s.Pressed);
    }

    /// <summary>
    /// The rows fit a linear rise from a dead zone of 0.2: (0.6 - 0.2) / (1 - 0.2) = 0.5. NaN must
    /// come out as zero, since it would spread through later sums.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0f, 0f)]            // inside the dead zone: a worn stick at rest
    [InlineData(1f, 0f, 1f)]
    [InlineData(0.6f, 0f, 0.5f)]          // half way past the dead zone: half speed
    [InlineData(float.NaN, 0f, 0f)]
    public void The_stick_has_a_dead_zone_and_rises_from_zero_past_it(float x, float y, float expectedLength)
    {
        var input = new InputState();
        input.SetStick(new Vector2(x, y));
        input.BeginFrame();
        Assert.Equal(expectedLength, input.Stick.Length(), 3);
    }

    [Fact]
    public void The_stick_steers_the_on_screen_joystick_alongside_the_keys()
    {
        var ui = new UiFixture();
        var canvas = UIFactory.CreateCanvas("Joystick", 5);
        var stick = new SceneObject("Stick", canvas.Transform).AddComponent<VirtualJoystick>();
        ui.World.Input.SetStick(new Vector2(0, 1));
        ui.World.Tick(1 / 60.0);
        Assert.Equal(new Vector2(0, 1), stick.Direction);
        ui.World.Input.SetKey(Key.D, true);
        ui.World.Tick(1 / 60.0);
        // Stick (0, 1) plus key (1, 0) is (1, 1), of length 1.41. Cut to length 1, it leaves about
        // 0.71 on each axis, hence the 0.5 bounds.
        Assert.Equal(1f, stick.Direction.Length(), 3); // stick plus key, kept within length 1
        Assert.True(stick.Direction.X > 0.5f && stick.Direction.Y > 0.5f);
    }
}
