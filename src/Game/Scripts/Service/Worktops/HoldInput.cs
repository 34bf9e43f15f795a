using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Input;
using KitchenLoop.Engine.UI;

namespace KitchenLoop.Game.Service;

/// <summary>
/// The finger of the cooking mini-games: the mouse button held over the game (a press that began on a
/// button of the overlay belongs to the button, not to the stove), the Space key, or a gamepad's A or right trigger.
/// </summary>
public static class HoldInput
{
    public const Key HoldKey = Key.Space;

    private static bool PadHeld(InputState input) => input.GetKey(Key.PadA) || input.GetKey(Key.PadRightTrigger);
    private static bool PadPressed(InputState input) => input.GetKeyDown(Key.PadA) || input.GetKeyDown(Key.PadRightTrigger);
    private static bool PadReleased(InputState input) => input.GetKeyUp(Key.PadA) || input.GetKeyUp(Key.PadRightTrigger);

    private static bool PointerOverUI(World world) => world.GetService<UISystem>()?.PressStartedOverUI ?? false;

    /// <summary>The finger is down on the game this frame.</summary>
    public static bool Held(World world)
    {
        var input = world.Input;
        return (input.PointerHeld && !PointerOverUI(world)) || input.GetKey(HoldKey) || PadHeld(input);
    }

    /// <summary>A press on the game began this frame.</summary>
    public static bool Pressed(World world)
    {
        var input = world.Input;
        return (input.PointerPressed && !PointerOverUI(world)) || input.GetKeyDown(HoldKey) || PadPressed(input);
    }

    /// <summary>The finger came up this frame and nothing holds any more.</summary>
    public static bool Released(World world)
    {
        var input = world.Input;
        bool up = (input.PointerReleased && !PointerOverUI(world)) || input.GetKeyUp(HoldKey) || PadReleased(input);
        return up && !Held(world);
    }
}
