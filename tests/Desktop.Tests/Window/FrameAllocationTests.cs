/*
 * Runs a scene with a floor, a shadow-casting box, a world label and a small canvas for 120 frames
 * to fill the caches, then measures the managed memory allocated by 120 more. Nothing in the scene
 * changes between frames, so whatever is allocated comes from the frame loop itself.
 */
using System.Numerics;
using KitchenLoop.Desktop.Hosting;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Rendering;
using KitchenLoop.Engine.UI;
using static KitchenLoop.Desktop.Tests.Window.WindowSupport;
using Color = KitchenLoop.Engine.Core.Color;

namespace KitchenLoop.Desktop.Tests.Window;

/// <summary>A steady frame in the window (shapes, a world label, UI) allocates nothing once warm.</summary>
[Collection(WindowCollection.Name)]
public class FrameAllocationTests
{
    [SkippableFact]
    public void A_steady_window_frame_with_shapes_labels_and_ui_allocates_nothing()
    {
        RequireDisplay();
        var world = CameraWorld(new Color(0.2f, 0.3f, 0.5f));
        AddShape(Shape.Plane, Vector3.Zero, new Color(0.8f, 0.8f, 0.8f), new Vector3(10, 1, 10));
        AddShape(Shape.Box, new Vector3(0, 0.5f, 0), new Color(0.9f, 0.2f, 0.2f)).CastShadow = true;
        var label = new SceneObject("label");
        label.Transform.Position = new Vector3(0, 1.5f, 0);
        label.AddComponent(new WorldText { Text = "1.2K", Icon = "coin" });
        var ui = new UISystem(world);
        world.AddSystem(ui);
        world.SetService(ui);
        var canvas = UIFactory.CreateCanvas("hud");
        UIFactory.CreateImage(canvas.Transform, "bar", UIAnchor.Top, new Vector2(0, 40), new Vector2(300, 40), Color.White);
        UIFactory.CreateText(canvas.Transform, "money", "123", 32, UIAnchor.Top, new Vector2(0, 40), new Vector2(300, 40));

        using var host = new DesktopHost(world, Options());
        host.Open();
        for (int i = 0; i < 120; i++) host.RunFrame(); // warm: meshes merged, glyphs and text layouts cached
        // This counter only grows, and a garbage collection does not lower it, so the difference
        // is exact. It covers the calling thread alone: work done on other threads is not
        // measured.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++) host.RunFrame();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        host.Close();

        // The limit is exactly zero, so even one small object in a single frame fails. The message
        // is built after measuring.
        Assert.True(allocated == 0, $"{allocated} B allocated in 120 steady frames ({allocated / 120.0:0.#} B a frame)");
    }
}
