/*
 * Tests gamepad play at two depths: HoldInput alone on a TestGame, and a booted restaurant driven
 * by stick and buttons. In both, input is set first and read back after frames have run. The
 * restaurant test is one continuous run, where the panel opened by Start serves the joystick,
 * focus, sound and closing checks in turn, so their order matters.
 */
using KitchenLoop.Engine.Input;
using KitchenLoop.Game.Service;
using KitchenLoop.Game.Tests.Shell;

namespace KitchenLoop.Game.Tests.Settings;

public sealed class GamepadHoldTests
{
    [Theory]
    [InlineData(Key.PadA)]
    [InlineData(Key.PadRightTrigger)]
    [InlineData(Key.Space)]
    public void The_gamepad_holds_in_the_mini_games_like_the_finger(Key key)
    {
        var game = new TestGame();
        var input = game.World.Input;
        input.SetKey(key, true);
        game.Step();
        Assert.True(HoldInput.Pressed(game.World) && HoldInput.Held(game.World));
        game.Step();
        Assert.True(HoldInput.Held(game.World) && !HoldInput.Pressed(game.World));
        // Let go of one while the other holds: still held.
        input.SetKey(key == Key.PadA ? Key.PadRightTrigger : Key.PadA, true);
        // The other key went down before this one goes up, with no frame between, so the hold
        // passes over without a gap and Released stays false.
        input.SetKey(key, false);
        game.Step();
        Assert.True(HoldInput.Held(game.World));
        Assert.False(HoldInput.Released(game.World));
        input.SetKey(Key.PadA, false);
        input.SetKey(Key.PadRightTrigger, false);
        game.Step();
        Assert.False(HoldInput.Held(game.World));
        Assert.True(HoldInput.Released(game.World));
    }
}

/// <summary>The whole game with a gamepad's hands only.</summary>
public sealed class GamepadPlayTests : SavedGameFolder
{
    [Fact]
    public void The_left_stick_walks_the_cook_Start_opens_the_settings_the_d_pad_and_A_switch_sound_off_and_B_closes_it()
    {
        var run = BootIntoRestaurant();
        var world = run.App.World;
        var input = world.Input;
        var from = run.Player.Transform.Position;
        input.SetStick(new System.Numerics.Vector2(0, 1));
        run.Host.RunSeconds(1);
        input.SetStick(System.Numerics.Vector2.Zero);
        run.Host.RunSeconds(0.5);
        var walked = run.Player.Transform.Position - from;
        Assert.True(walked.Length() > 1f, $"walked {walked}");

        // A tap needs one frame with the key down and one with it up; without the second, repeated
        // taps of the same key would look like one long hold.
        void Tap(Key key) { input.SetKey(key, true); run.Host.RunFrames(1); input.SetKey(key, false); run.Host.RunFrames(1); }
        Tap(Key.PadStart);
        run.Host.RunSeconds(0.5);
        var panel = world.FindObjectOfType<Game.Settings.SettingsPanel>()!;
        Assert.True(panel.opened);
        // The joystick rests while the panel is open.
        var at = run.Player.Transform.Position;
        input.SetStick(new System.Numerics.Vector2(1, 0));
        run.Host.RunSeconds(0.5);
        input.SetStick(System.Numerics.Vector2.Zero);
        // The stick that carried the cook more than 1 unit before must now leave him within 0.2.
        Assert.True((run.Player.Transform.Position - at).Length() < 0.2f);

        var focus = world.RequireService<Engine.UI.UIFocus>();
        // Stops once Sound has the focus and gives up after ten taps, so a missing entry fails the
        // assertion below instead of looping forever.
        for (int i = 0; i < 10 && focus.Focused?.SceneObject.Name != "Sound"; i++) Tap(Key.PadDown);
        Assert.Equal("Sound", focus.Focused?.SceneObject.Name);
        Tap(Key.PadA);
        Assert.Equal(0f, world.RequireService<Engine.Audio.AudioSettings>().Volume);
        Tap(Key.PadB);
        run.Host.RunSeconds(0.5);
        Assert.False(panel.opened);
        Assert.False(Game.Core.GlobalDate.popPanel);
        run.App.Shutdown();
    }
}
