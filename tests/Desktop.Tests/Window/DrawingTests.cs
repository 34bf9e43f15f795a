/*
 * Draws small scenes in a real window and judges the result by its pixels or by the screenshot
 * file. The pixel tests pass a FrameDrawn callback that reads the screen while RunFrame is still
 * running and stores colours in captured variables, which are asserted after Close. The screenshot
 * tests call Run instead, which ends by itself after the requested frame and returns the exit
 * code. The scenes come from CameraWorld, whose camera looks from behind and above at the origin.
 */
using System.Numerics;
using KitchenLoop.Desktop.Hosting;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Rendering;
using Raylib_cs;
using Xunit.Abstractions;
using static KitchenLoop.Desktop.Tests.Window.WindowSupport;
using Color = KitchenLoop.Engine.Core.Color;

namespace KitchenLoop.Desktop.Tests.Window;

[Collection(WindowCollection.Name)]
public class DrawingTests(ITestOutputHelper output)
{
    /// <summary>
    /// Mostly blue, so the background can be mistaken neither for the red box nor for the green
    /// marker.
    /// </summary>
    private static readonly Color Sky = new(0.1f, 0.1f, 0.4f);

    [SkippableFact]
    public void A_box_in_front_of_the_camera_is_drawn_lit_in_its_colour_and_the_right_side_is_on_the_right()
    {
        RequireDisplay();
        var world = CameraWorld(Sky);
        AddShape(Shape.Box, Vector3.Zero, new Color(0.9f, 0.1f, 0.1f), new Vector3(1.5f));
        // +X is the camera's right: this marker must show on the right half of the picture.
        AddShape(Shape.Sphere, new Vector3(2.2f, 0, 0), new Color(0.1f, 0.9f, 0.1f));
        Raylib_cs.Color centre = default, background = default;
        int greenLeft = 0, greenRight = 0;
        using var host = new DesktopHost(world, Options((h, frame) =>
        {
            // RunFrame is called three times and frame numbers start at 1, so this reads the last
            // frame only.
            if (frame != 3) return;
            var size = h.RenderSize;
            centre = PixelOnScreen((int)size.X / 2, (int)size.Y / 2);
            background = PixelOnScreen(5, 5);
            // One copy of the screen serves the whole scan; PixelOnScreen would copy the full
            // screen again for each sample.
            var image = Raylib.LoadImageFromScreen();
            for (int y = 0; y < image.Height; y += 4)
                for (int x = 0; x < image.Width; x += 4)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    // Testing every fourth pixel both ways samples one pixel in sixteen, so the 20
                    // samples required below stand for roughly 320 green pixels.
                    if (c.G > 100 && c.R < 80 && c.B < 80) { if (x < image.Width / 2) greenLeft++; else greenRight++; }
                }
            Raylib.UnloadImage(image);
        }));
        host.Open();
        for (int i = 0; i < 3; i++) host.RunFrame();
        host.Close();
        output.WriteLine($"centre {centre.R},{centre.G},{centre.B}; background {background.R},{background.G},{background.B}; green left {greenLeft} right {greenRight}");

        Assert.True(centre.R > 120 && centre.G < 60 && centre.B < 60, "the box's red should fill the middle of the picture");
        // A tolerance of 2 steps per channel absorbs rounding between the float colour and the
        // 8-bit screen.
        Assert.True(Near(background, WorldRenderer_ToRaylib(Sky), 2), "the corner should be the camera's clear colour");
        // The camera looks along +Z, where a plain right-handed view would put +X on the left. A
        // single green sample on the left therefore means the picture is mirrored.
        Assert.True(greenRight > 20 && greenLeft == 0, "a shape at +X should appear on the right");
    }

    [SkippableFact]
    public void Every_shape_kind_covers_the_middle_of_the_picture_and_shadows_darken_the_floor()
    {
        RequireDisplay();
        var world = CameraWorld(Sky);
        var floor = AddShape(Shape.Plane, new Vector3(0, 0, 0), new Color(0.8f, 0.8f, 0.8f), new Vector3(30, 1, 30));
        // Taken from the enum, so a newly added shape is tested without touching this code. Shapes
        // share one spot, which is why they are shown one at a time.
        var shapes = Enum.GetValues<Shape>().Where(s => s != Shape.Plane)
            .Select(s => AddShape(s, new Vector3(0, 1.0f, 0), new Color(0.9f, 0.5f, 0.1f), new Vector3(1.6f))).ToList();
        foreach (var s in shapes) s.Visible = false;
        var sphere = shapes.Single(s => s.Shape == Shape.Sphere);
        var seen = new Dictionary<Shape, Raylib_cs.Color>();
        Raylib_cs.Color floorPlain = default, floorShadowed = default;
        var camera = Camera.Main(world)!;
        // Shared by the loop and the callback: the loop sets it before RunFrame, and the callback
        // reads it during that call to know which shape is showing.
        int frame = 0;
        using var host = new DesktopHost(world, Options((h, f) =>
        {
            var size = h.RenderSize;
            // The camera aims at the origin, not at height 1, so the shapes' centre is projected
            // instead of taken as the middle of the screen.
            var mid = camera.WorldToScreenPoint(new Vector3(0, 1.0f, 0), size);
            // A floor point just in front of the sphere, inside its shadow disc, and one far from it.
            var inShadow = camera.WorldToScreenPoint(new Vector3(0, 0, -0.7f), size);
            var plain = camera.WorldToScreenPoint(new Vector3(-3.5f, 0, -1.5f), size);
            int index = frame - 1;
            if (index >= 0 && index < shapes.Count) seen[shapes[index].Shape] = PixelOnScreen((int)mid.X, (int)mid.Y);
            if (index == shapes.Count)
            {
                floorShadowed = PixelOnScreen((int)inShadow.X, (int)inShadow.Y);
                floorPlain = PixelOnScreen((int)plain.X, (int)plain.Y);
            }
        }));
        host.Open();
        // Frame k + 1 shows shape k alone; the frame after the last shows the box again, casting a shadow.
        for (frame = 1; frame <= shapes.Count + 1; frame++)
        {
            // In the extra last frame no i equals frame - 1, so this hides every shape before the
            // next line brings back the sphere alone.
            for (int i = 0; i < shapes.Count; i++) shapes[i].Visible = i == frame - 1;
            if (frame == shapes.Count + 1) { sphere.Visible = true; sphere.CastShadow = true; }
            host.RunFrame();
        }
        host.Close();

        foreach (var (shape, c) in seen) output.WriteLine($"{shape}: {c.R},{c.G},{c.B}");
        output.WriteLine($"floor {floorPlain.R} shadowed {floorShadowed.R}");
        // Without this count, a callback that never ran would leave seen empty and the loop below
        // would pass without checking anything.
        Assert.Equal(shapes.Count, seen.Count);
        foreach (var (shape, c) in seen)
            Assert.True(c.R > 100 && c.R > c.B + 40, $"{shape} should cover the middle in orange, got {c.R},{c.G},{c.B}");
        Assert.True(floorPlain.R > 80, "the floor plane is drawn");
        // Compares two points of the same grey floor in the same frame, so the shadow is measured
        // against the floor's own brightness.
        Assert.True(floorShadowed.R < floorPlain.R - 10, "the floor under a shadow-casting shape is darker");
        Assert.NotNull(floor);
    }

    [SkippableFact]
    public void A_screenshot_request_writes_a_png_of_the_window_size_after_its_frame_and_quits_with_0()
    {
        RequireDisplay();
        // The folder does not exist yet, so writing the screenshot has to create it.
        var path = Path.Combine(Path.GetTempPath(), $"kl-shot-{Guid.NewGuid():N}", "shot.png");
        var world = CameraWorld(Sky);
        AddShape(Shape.Box, Vector3.Zero, Color.Red);
        long lastFrame = 0;
        int code;
        using (var host = new DesktopHost(world, Options((_, f) => lastFrame = f, new ScreenshotRequest(path, 4))))
            code = host.Run();

        Assert.Equal(0, code);
        // The frame asked for is also the last one drawn: Run stops without starting a fifth.
        Assert.Equal(4, lastFrame);
        Assert.True(File.Exists(path));
        var bytes = File.ReadAllBytes(path);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
        // The PNG header's width and height, big-endian at bytes 16 and 20.
        int width = bytes[16] << 24 | bytes[17] << 16 | bytes[18] << 8 | bytes[19];
        int height = bytes[20] << 24 | bytes[21] << 16 | bytes[22] << 8 | bytes[23];
        // For example, 1280 is stored as 00 00 05 00, giving 5 << 8 = 1280, and 720 as 00 00 02
        // D0, giving 512 + 208.
        Assert.Equal((1280, 720), (width, height));
        Directory.Delete(Path.GetDirectoryName(path)!, true);
    }

    [SkippableFact]
    public void A_screenshot_that_cannot_be_written_ends_the_run_with_1_and_says_so()
    {
        RequireDisplay();
        // No folder can be made beneath a regular file, so the write fails whatever rights the
        // test runs with.
        var blocker = Path.GetTempFileName(); // a file where the folder should be
        var world = CameraWorld(Sky);
        int code;
        using (var host = new DesktopHost(world, Options(shot: new ScreenshotRequest(Path.Combine(blocker, "shot.png"), 2))))
            code = host.Run();
        File.Delete(blocker);
        Assert.Equal(1, code);
        Assert.True(world.Log.Contains("screenshot of frame 2 not written"));
    }

    /// <summary>
    /// Uses the renderer's own conversion, so the corner check tests that the clear colour reaches
    /// the screen, not how colours are converted.
    /// </summary>
    private static Raylib_cs.Color WorldRenderer_ToRaylib(Color c) => KitchenLoop.Desktop.Rendering.WorldRenderer.ToRaylib(c);
}
