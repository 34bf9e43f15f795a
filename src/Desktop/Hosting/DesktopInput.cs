using System.Numerics;
using KitchenLoop.Engine.Input;
using Raylib_cs;

namespace KitchenLoop.Desktop.Hosting;

/// <summary>
/// Copies the mouse and keyboard into the world's input before each frame: the mouse is the finger, Escape
/// the back key. Presses and releases that came and went since the last frame are passed on too.
/// </summary>
internal static class DesktopInput
{
    private static readonly (Key Key, KeyboardKey Raylib)[] Keys =
    {
        (Key.W, KeyboardKey.W), (Key.A, KeyboardKey.A), (Key.S, KeyboardKey.S), (Key.D, KeyboardKey.D),
        (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
        (Key.Escape, KeyboardKey.Escape), (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter),
        (Key.F1, KeyboardKey.F1), (Key.F2, KeyboardKey.F2), (Key.F3, KeyboardKey.F3), (Key.F11, KeyboardKey.F11),
        (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace),
    };

    /// <summary>The size the game draws at, in pixels (larger than the window's size on a high-density screen).</summary>
    public static Vector2 RenderSize => new(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());

    public static void Poll(InputState input)
    {
        var render = RenderSize;
        input.ScreenSize = render;
        // Mouse positions come in window units; the UI lays out in render pixels.
        float sx = Raylib.GetScreenWidth() > 0 ? render.X / Raylib.GetScreenWidth() : 1;
        float sy = Raylib.GetScreenHeight() > 0 ? render.Y / Raylib.GetScreenHeight() : 1;
        // Each press and release since the last frame, in order, so a click shorter than a frame still counts.
        MouseButtonEvents.Drain(input, new Vector2(sx, sy));
        var mouse = Raylib.GetMousePosition();
        input.SetPointer(new Vector2(mouse.X * sx, mouse.Y * sy), Raylib.IsMouseButtonDown(MouseButton.Left));
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.AddWheel(wheel);
        // raylib queues every key press, also one already let go before this frame (a quick tap).
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
            foreach (var (key, rl) in Keys)
                if ((int)rl == code || (key == Key.Enter && code == (int)KeyboardKey.KpEnter)) input.SetKey(key, true);
        foreach (var (key, rl) in Keys)
        {
            bool down = Raylib.IsKeyDown(rl);
            // Enter on the keypad is the same key to a player.
            if (key == Key.Enter) down |= Raylib.IsKeyDown(KeyboardKey.KpEnter);
            input.SetKey(key, down);
        }
    }
}
