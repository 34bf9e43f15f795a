/*
 * Sends a real mouse click through the X server's XTest extension and expects the button under it
 * to fire once. The test opens its own connection to the display, apart from the window's, moves
 * the pointer, lets the window see it, then sends press and release together.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using KitchenLoop.Desktop.Hosting;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Time;
using KitchenLoop.Engine.UI;
using Raylib_cs;
using static KitchenLoop.Desktop.Tests.Window.WindowSupport;
using Color = KitchenLoop.Engine.Core.Color;

namespace KitchenLoop.Desktop.Tests.Window;

/// <summary>A real click on the window, pressed and released before the window's next poll of events.</summary>
[Collection(WindowCollection.Name)]
public class QuickClickWindowTests
{
    [SkippableFact]
    public void A_click_pressed_and_released_between_two_frames_clicks_the_button_under_it()
    {
        RequireDisplay();
        var world = new World(new FakeTimeSource());
        var ui = new UISystem(world);
        world.AddSystem(ui);
        world.SetService(ui);
        var canvas = UIFactory.CreateCanvas("c");
        int clicks = 0;
        UIFactory.CreateButton(canvas.Transform, "b", "Go", UIAnchor.TopLeft, Vector2.Zero, new(400, 300), Color.White, () => clicks++);

        using var host = new DesktopHost(world, Options());
        host.Open();
        var display = X.XOpenDisplay(IntPtr.Zero);
        Skip.If(display == IntPtr.Zero, "the display cannot be opened for fake input");
        try
        {
            for (int i = 0; i < 3; i++) host.RunFrame();
            Assert.True(MouseButtonEvents.Active, "the mouse button events should be hooked");
            // XTest takes screen coordinates, so the window's position is added. The point 100,
            // 100 lies well inside the 400 by 300 button in the top left corner.
            var at = Raylib.GetWindowPosition();
            X.XTestFakeMotionEvent(display, -1, (int)at.X + 100, (int)at.Y + 100, 0);
            // Xlib buffers requests; XSync sends them and waits until the server has handled them.
            X.XSync(display, false);
            // Lets the window take in the new pointer position before the button goes down.
            host.RunFrame();
            host.RunFrame();
            // Down and up at once: both reach the window in the same poll.
            X.XTestFakeButtonEvent(display, 1, true, 0);
            X.XTestFakeButtonEvent(display, 1, false, 0);
            X.XSync(display, false);
            Thread.Sleep(100);
            // Allows a few frames for the click to travel through the UI and stops at the first
            // one counted.
            for (int i = 0; i < 4 && clicks == 0; i++) host.RunFrame();
        }
        finally
        {
            X.XCloseDisplay(display);
            host.Close();
        }
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// The signatures follow the C ones: bool is passed as a 4-byte integer like Xlib's Bool, and
    /// ulong matches unsigned long on 64-bit Linux.
    /// </summary>
    private static class X
    {
        [DllImport("libX11.so.6")] public static extern IntPtr XOpenDisplay(IntPtr name);
        [DllImport("libX11.so.6")] public static extern int XCloseDisplay(IntPtr display);
        [DllImport("libX11.so.6")] public static extern int XSync(IntPtr display, bool discard);
        [DllImport("libXtst.so.6")] public static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
        [DllImport("libXtst.so.6")] public static extern int XTestFakeButtonEvent(IntPtr display, uint button, bool isPress, ulong delay);
    }
}
