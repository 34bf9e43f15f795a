using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Input;
using Raylib_cs;

namespace KitchenLoop.Desktop.Hosting;

/// <summary>
/// The first connected gamepad into the world's input: the left stick walks (y up), A, B, the D-pad and Start
/// become the Pad keys, the right trigger past half way holds. The haptics the game asks for rumble it; with
/// no gamepad they are let go.
/// </summary>
internal static class DesktopGamepad
{
    private const int Pad = 0;

    private static readonly (Key Key, GamepadButton Button)[] Buttons =
    {
        (Key.PadA, GamepadButton.RightFaceDown), (Key.PadB, GamepadButton.RightFaceRight),
        (Key.PadUp, GamepadButton.LeftFaceUp), (Key.PadDown, GamepadButton.LeftFaceDown),
        (Key.PadLeft, GamepadButton.LeftFaceLeft), (Key.PadRight, GamepadButton.LeftFaceRight),
        (Key.PadStart, GamepadButton.MiddleRight),
    };

    public static void Poll(InputState input)
    {
        bool connected = Raylib.IsGamepadAvailable(Pad);
        input.GamepadConnected = connected;
        if (!connected)
        {
            input.SetStick(Vector2.Zero);
            foreach (var (key, _) in Buttons) input.SetKey(key, false);
            input.SetKey(Key.PadRightTrigger, false);
            return;
        }
        // Pads report y down; the game's steering is y up.
        input.SetStick(new Vector2(Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftY)));
        foreach (var (key, button) in Buttons) input.SetKey(key, Raylib.IsGamepadButtonDown(Pad, button));
        // The trigger rests at -1 and is pulled to 1.
        input.SetKey(Key.PadRightTrigger, Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.RightTrigger) > 0f
                                          || Raylib.IsGamepadButtonDown(Pad, GamepadButton.RightTrigger2));
    }

    /// <summary>After each frame: the pulse the game asked for rumbles the pad, if there is one.</summary>
    public static void Rumble(World world)
    {
        if (world.GetService<Haptics>()?.Take() is not { } pulse) return;
        if (!Raylib.IsGamepadAvailable(Pad)) return;
        var (strength, seconds) = Haptics.Rumble(pulse);
        Raylib.SetGamepadVibration(Pad, strength, strength, seconds);
    }
}
