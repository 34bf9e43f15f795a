using System.Numerics;
using KitchenLoop.Desktop.Hosting;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Rendering;
using KitchenLoop.Engine.Time;
using Raylib_cs;
using Color = KitchenLoop.Engine.Core.Color;

namespace KitchenLoop.Desktop.Tests.Window;

/// <summary>Window tests share one collection so only one raylib window is open at a time.</summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection { public const string Name = "real window"; }

internal static class WindowSupport
{
    /// <summary>Skips the test when there is no screen (./test starts a virtual one and sets DISPLAY).</summary>
    public static void RequireDisplay() =>
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no DISPLAY: window tests need a (virtual) screen, e.g. Xvfb :99 and DISPLAY=:99");

    public static DesktopHostOptions Options(Action<DesktopHost, long>? frameDrawn = null, ScreenshotRequest? shot = null) => new()
    {
        Audio = false,
        TargetFps = 0,
        FrameDrawn = frameDrawn,
        Screenshot = shot,
    };

    /// <summary>A world with a camera 6 m back and 3 m up looking at the origin, and the sun.</summary>
    public static World CameraWorld(Color clear)
    {
        var world = new World(new FakeTimeSource());
        var cam = new SceneObject("camera");
        cam.Transform.Position = new Vector3(0, 3, -6);
        cam.Transform.LookAt(Vector3.Zero);
        cam.AddComponent(new Camera { ClearColor = clear, FieldOfView = 50 });
        var sun = new SceneObject("sun");
        sun.Transform.LookAt(new Vector3(0.3f, -1f, 0.5f));
        sun.AddComponent<DirectionalLight>();
        return world;
    }

    public static ShapeRenderer AddShape(Shape shape, Vector3 position, Color color, Vector3? size = null)
    {
        var o = new SceneObject(shape.ToString());
        o.Transform.Position = position;
        var r = new ShapeRenderer { Shape = shape, Color = color, Size = size ?? Vector3.One };
        o.AddComponent(r);
        return r;
    }

    /// <summary>The colour at a pixel of what has been drawn so far this frame.</summary>
    public static Raylib_cs.Color PixelOnScreen(int x, int y)
    {
        var image = Raylib.LoadImageFromScreen();
        try { return Raylib.GetImageColor(image, x, y); }
        finally { Raylib.UnloadImage(image); }
    }

    public static bool Near(Raylib_cs.Color a, Raylib_cs.Color b, int tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;
}
