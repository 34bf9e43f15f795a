/*
 * Checks that HoldInput treats both pad keys and Space as one shared hold, setting keys on a
 * TestGame's input and stepping a frame before each reading.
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
        // Pressed marks the first frame of a hold only, Held the whole of it.
        Assert.True(HoldInput.Pressed(game.World) && HoldInput.Held(game.World));
        game.Step();
        Assert.True(HoldInput.Held(game.World) && !HoldInput.Pressed(game.World));
        // Let go of one while the other holds: still held.
        input.SetKey(key == Key.PadA ? Key.PadRightTrigger : Key.PadA, true);
        input.SetKey(key, false);
        game.Step();
        Assert.True(HoldInput.Held(game.World));
        Assert.False(HoldInput.Released(game.World));
        // Clearing both covers whichever key took over: the trigger after PadA, PadA after the
        // other two.
        input.SetKey(Key.PadA, false);
        input.SetKey(Key.PadRightTrigger, false);
        game.Step();
        Assert.False(HoldInput.Held(game.World));
        Assert.True(HoldInput.Released(game.World));
    }
}
