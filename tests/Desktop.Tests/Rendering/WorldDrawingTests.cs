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
            merged = h.Renderer!.BatchedShapeCount == 1 && h.Renderer.LastBatchDrawCount > 0 && h.Renderer.LastDrawCount == 0;
            var b = camera.WorldToScreenPoint(box.Transform.Position, size);
            var l = camera.WorldToScreenPoint(label.Transform.Position, size);
            boxPixel = PixelOnScreen((int)b.X, (int)b.Y);
            empty = PixelOnScreen(5, 5);
            var image = Raylib_cs.Raylib.LoadImageFromScreen();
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
}
