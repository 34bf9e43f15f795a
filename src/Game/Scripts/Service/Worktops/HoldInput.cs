using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Input;
using KitchenLoop.Engine.UI;

namespace KitchenLoop.Game.Service;

/// <summary>
/// The finger of the cooking mini-games: the mouse button held over the game (a press that began on a
/// button of the overlay belongs to the button, not to the stove) or the Space key.
/// </summary>
public static class HoldInput
{
    public const Key HoldKey = Key.Space;

    private static bool PointerOverUI(World world) => world.GetService<UISystem>()?.PressStartedOverUI ?? false;

    /// <summary>The finger is down on the game this frame.</summary>
    public static bool Held(World world)
    {
        var input = world.Input;
        return (input.PointerHeld && !PointerOverUI(world)) || input.GetKey(HoldKey);
    }

    /// <summary>A press on the game began this frame.</summary>
    public static bool Pressed(World world)
    {
        var input = world.Input;
        return (input.PointerPressed && !PointerOverUI(world)) || input.GetKeyDown(HoldKey);
    }

    /// <summary>The finger came up this frame and nothing holds any more.</summary>
    public static bool Released(World world)
    {
        var input = world.Input;
        bool up = (input.PointerReleased && !PointerOverUI(world)) || input.GetKeyUp(HoldKey);
        return up && !Held(world);
    }
}
