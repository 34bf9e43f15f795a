/*
 * Draws small worlds in a real window and judges them by the pixels that reach the screen. Each
 * test builds its scene, opens a host and runs a fixed number of frames; in the last of them the
 * callback projects world points through the camera and looks at the colours found there. The
 * results go to captured locals, which are asserted after the host has closed. The strong,
 * differing colours let simple limits on red, green and blue tell the parts of a scene apart.
 */
using System.Numerics;
using KitchenLoop.Desktop.Hosting;
using KitchenLoop.Desktop.Tests.Window;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Rendering;
using Xunit.Abstractions;
using static KitchenLoop.Desktop.Tests.Window.WindowSupport;
using Color = KitchenLoop.Engine.Core.Color;

namespace KitchenLoop.Desktop.Tests.Rendering;

[Collection(WindowCollection.Name)]
public class WorldDrawingTests(ITestOutputHelper output)
{
    private static readonly Color Sky = new(0.1f, 0.1f, 0.4f);

    [SkippableFact]
    public void A_merged_static_shape_and_a_world_label_both_reach_the_picture_where_the_camera_sees_them()
    {
        RequireDisplay();
        var world = CameraWorld(Sky);
        var box = AddShape(Shape.Box, new Vector3(-1.5f, 0, 0), new Color(0.9f, 0.1f, 0.1f), new Vector3(1.2f));
        box.Static = true;
        var label = new SceneObject("label");
        label.Transform.Position = new Vector3(1.8f, 0.5f, 0);
        label.AddComponent(new WorldText { Text = "8888", FontSize = 60, Color = new Color(0.1f, 1f, 0.1f), OutlineWidth = 0 });
        var camera = Camera.Main(world)!;
        Raylib_cs.Color boxPixel = default, empty = default;
        bool merged = false;
        int green = 0;
        using var host = new DesktopHost(world, Options((h, frame) =>
        {
            if (frame != 40) return;
            var size = h.RenderSize;
            // One shape in the merged meshes, at least one such mesh drawn in this frame, and no
            // shape drawn on its own: without this the red pixel could come from the ordinary
            // path.
            merged = h.Renderer!.BatchedShapeCount == 1 && h.Renderer.LastBatchDrawCount > 0 && h.Renderer.LastDrawCount == 0;
            var b = camera.WorldToScreenPoint(box.Transform.Position, size);
            var l = camera.WorldToScreenPoint(label.Transform.Position, size);
            boxPixel = PixelOnScreen((int)b.X, (int)b.Y);
            empty = PixelOnScreen(5, 5);
            // A single copy of the frame serves the many reads below; it is unmanaged memory, so
            // it has to be unloaded by hand.
            var image = Raylib_cs.Raylib.LoadImageFromScreen();
            // A patch of 160 by 60 pixels around the anchor, read at every second pixel both ways:
            // about 2400 samples, of which more than 40 must be green.
            for (int y = (int)l.Y - 30; y < l.Y + 30; y += 2)
                for (int x = (int)l.X - 80; x < l.X + 80; x += 2)
                {
                    var c = Raylib_cs.Raylib.GetImageColor(image, x, y);
                    if (c.G > 150 && c.R < 100) green++;
                }
            Raylib_cs.Raylib.UnloadImage(image);
        }));
        host.Open();
        // The box joins its merged mesh after half a second of real stillness.
        for (int i = 0; i < 40; i++) { host.RunFrame(); if (i < 39) Thread.Sleep(20); }
        host.Close();
        output.WriteLine($"box {boxPixel.R},{boxPixel.G},{boxPixel.B}; label green pixels {green}; merged {merged}");

        Assert.True(merged, "the still static box should be drawn from a merged mesh, not on its own");
        Assert.True(boxPixel.R > 120 && boxPixel.G < 70, "the merged box keeps its red");
        Assert.True(green > 40, "the label's green digits should show around its anchor");
        Assert.True(Near(empty, KitchenLoop.Desktop.Rendering.WorldRenderer.ToRaylib(Sky), 2), "away from both, the clear colour");
    }

    [SkippableFact]
    public void A_character_standing_on_a_pad_stays_in_front_of_the_pads_fill_and_price_label()
    {
        RequireDisplay();
        var world = CameraWorld(Sky);
        // A floor to stand on, a flat pad's full yellow fill and its price at the pad's middle, as the game
        // builds them, and a tall blue "cook" standing in the middle of the pad.
        AddShape(Shape.Box, new Vector3(0, -0.1f, 0), new Color(0.8f, 0.8f, 0.8f), new Vector3(12, 0.2f, 12));
        var pad = new SceneObject("pad");
        pad.Transform.Position = new Vector3(0, 0.025f, 0);
        pad.AddComponent(new WorldImage { Size = new Vector2(1.4f, 1.4f), Color = new Color(1f, 0.85f, 0.1f), BackgroundColor = Color.Clear, FillAmount = 1f });
        var price = new SceneObject("price");
        price.Transform.Position = new Vector3(0, 0.05f, 0);
        price.AddComponent(new WorldText { Text = "888888", FontSize = 70, Color = new Color(0.1f, 1f, 0.1f), OutlineWidth = 0 });
        // Stands from the floor up to y = 1.8 and reaches 0.25 to either side in x and z, so the
        // anchors of the pad and the price lie inside the body. Drawn without regard to depth,
        // they would show through its front.
        AddShape(Shape.Box, new Vector3(0, 0.9f, 0), new Color(0.1f, 0.2f, 0.9f), new Vector3(0.5f, 1.8f, 0.5f));
        // The game's view: high above and behind, looking down steeply.
        var camera = Camera.Main(world)!;
        camera.Transform.Position = new Vector3(0, 13f, -6.5f);
        camera.Transform.EulerAngles = new Vector3(54f, 0, 0);
        camera.FieldOfView = 42f;
        var body = new List<Raylib_cs.Color>();
        int greenBesideHim = 0, yellowBesideHim = 0;
        using var host = new DesktopHost(world, Options((h, frame) =>
        {
            // Nothing here is marked Static, so there is no merging to wait for and the third
            // frame is enough.
            if (frame != 3) return;
            var size = h.RenderSize;
            var image = Raylib_cs.Raylib.LoadImageFromScreen();
            // The front of his body from the ankles up (where the label and the fill sit on screen).
            for (float y = 0.1f; y < 1.0f; y += 0.05f)
                for (float x = -0.2f; x <= 0.2f; x += 0.05f)
                {
                    // One centimetre before the front face at z = -0.25 and within its half width
                    // of 0.25, so the point lands on the body itself.
                    var p = camera.WorldToScreenPoint(new Vector3(x, y, -0.26f), size);
                    body.Add(Raylib_cs.Raylib.GetImageColor(image, (int)p.X, (int)p.Y));
                }
            // The label and the fill still show where he does not stand in front of them.
            var l = camera.WorldToScreenPoint(price.Transform.Position, size);
            // Between the body's side at x = 0.25 and the pad's edge at 0.7, so the fill is in
            // open view there.
            var right = camera.WorldToScreenPoint(new Vector3(0.55f, 0.08f, 0), size);
            for (int y = (int)l.Y - 30; y < l.Y + 30; y += 2)
                for (int x = (int)l.X - 200; x < l.X + 200; x += 2)
                {
                    var c = Raylib_cs.Raylib.GetImageColor(image, x, y);
                    if (c.G > 150 && c.R < 100 && c.B < 100) greenBesideHim++;
                }
            for (int y = (int)right.Y - 3; y < right.Y + 3; y++)
                for (int x = (int)right.X - 3; x < right.X + 3; x++)
                {
                    var c = Raylib_cs.Raylib.GetImageColor(image, x, y);
                    if (c.R > 180 && c.G > 150 && c.B < 90) yellowBesideHim++;
                }
            Raylib_cs.Raylib.UnloadImage(image);
        }));
        host.Open();
        for (int i = 0; i < 3; i++) host.RunFrame();
        host.Close();
        output.WriteLine($"body points {body.Count}; label green {greenBesideHim}; fill yellow {yellowBesideHim}");

        // Anything not clearly blue counts as covering: a green digit fails the limit on green,
        // the yellow fill the one on red. The raw colours are kept so that the message can show
        // the first eight.
        var covered = body.Where(c => !(c.B > 100 && c.R < 90 && c.G < 120)).ToList();
        Assert.True(covered.Count == 0, $"{covered.Count} of {body.Count} points of the cook's body are covered by the pad: " + string.Join(" ", covered.Take(8).Select(c => $"{c.R},{c.G},{c.B}")));
        // These last two counts also show that frame 3 was read; without it the list above would
        // be empty and pass.
        Assert.True(greenBesideHim > 40, "the price still shows beside him");
        Assert.True(yellowBesideHim > 20, "the pad's fill still shows beside him");
    }

    /// <summary>
    /// A count and its goal meeting at one anchor (the door's "3/9") stay side by side however far the view
    /// draws back: seen from far off, labels set apart in metres slid into each other.
    /// </summary>
    [SkippableFact]
    public void Two_labels_meeting_at_one_anchor_stay_side_by_side_near_and_far()
    {
        RequireDisplay();
        // The camera stands at (0, 3, -6) and then at (0, 30, -60): the same angle, ten times the
        // distance. The host is declared inside the loop, so it is disposed before the next pass
        // opens its own window.
        foreach (float distance in new[] { 6f, 60f })
        {
            var world = CameraWorld(Sky);
            var camera = Camera.Main(world)!;
            camera.Transform.Position = new Vector3(0, distance * 0.5f, -distance);
            camera.Transform.LookAt(Vector3.Zero);
            var sign = new SceneObject("sign");
            var count = new SceneObject("count", sign.Transform).AddComponent<WorldText>();
            // Pivot 1 makes this text end at the anchor, and pivot 0 makes the goal's text start
            // there; neither object is moved away from the sign.
            count.Text = "8"; count.FontSize = 40; count.Color = new Color(0.1f, 1f, 0.1f); count.OutlineWidth = 0; count.Pivot = 1f;
            var goal = new SceneObject("goal", sign.Transform).AddComponent<WorldText>();
            goal.Text = "/9"; goal.FontSize = 40; goal.Color = new Color(1f, 0.1f, 1f); goal.OutlineWidth = 0; goal.Pivot = 0f;
            // Start values beyond any pixel: the first hit replaces them, and a label that is
            // never seen leaves its own in place.
            int greenRight = int.MinValue, magentaLeft = int.MaxValue, anchorX = 0;
            using var host = new DesktopHost(world, Options((h, frame) =>
            {
                if (frame != 3) return;
                var at = camera.WorldToScreenPoint(Vector3.Zero, h.RenderSize);
                anchorX = (int)at.X;
                var image = Raylib_cs.Raylib.LoadImageFromScreen();
                // No pixel is skipped here, since the outermost columns of the two colours are
                // compared to the pixel.
                for (int y = (int)at.Y - 30; y < at.Y + 30; y++)
                    for (int x = (int)at.X - 120; x < at.X + 120; x++)
                    {
                        var c = Raylib_cs.Raylib.GetImageColor(image, x, y);
                        if (c.G > 150 && c.R < 100 && c.B < 100) greenRight = Math.Max(greenRight, x);
                        if (c.R > 150 && c.B > 150 && c.G < 100) magentaLeft = Math.Min(magentaLeft, x);
                    }
                Raylib_cs.Raylib.UnloadImage(image);
            }));
            host.Open();
            for (int i = 0; i < 3; i++) host.RunFrame();
            host.Close();
            output.WriteLine($"distance {distance}: count ends at {greenRight}, goal starts at {magentaLeft}, anchor {anchorX}");

            // Has to come before the subtraction below, which would overflow if both start values
            // were still in place.
            Assert.True(greenRight > int.MinValue && magentaLeft < int.MaxValue, $"both labels show at {distance} m");
            Assert.True(greenRight < magentaLeft, $"at {distance} m the count ({greenRight}) runs into the goal ({magentaLeft})");
            Assert.True(magentaLeft - greenRight < 20, $"at {distance} m the two read as one ({magentaLeft - greenRight} px apart)");
            // Four pixels of slack on either side: with the count ending at 398 and the goal
            // starting at 403, an anchor from 394 to 407 passes.
            Assert.InRange(anchorX, greenRight - 4, magentaLeft + 4);
        }
    }
}
