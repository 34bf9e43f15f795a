/*
 * Checks that colour and depth are both cleared between frames. Two boxes stand on one line of
 * sight; the near one is switched off midway, and the pixel they share is read before and after.
 * Depth left over from the near box would keep the far one from showing there.
 */
using System.Numerics;
using KitchenLoop.Desktop.Hosting;
using KitchenLoop.Desktop.Rendering;
using KitchenLoop.Desktop.Tests.Window;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Rendering;
using Xunit.Abstractions;
using static KitchenLoop.Desktop.Tests.Window.WindowSupport;
using Color = KitchenLoop.Engine.Core.Color;

namespace KitchenLoop.Desktop.Tests.Rendering;

[Collection(WindowCollection.Name)]
public class FrameClearTests(ITestOutputHelper output)
{
    /// <summary>
    /// About 51, 128, 77: neither red nor blue enough to pass for one of the boxes in the asserts
    /// below.
    /// </summary>
    private static readonly Color Sky = new(0.2f, 0.5f, 0.3f);

    [SkippableFact]
    public void Each_frame_starts_from_the_clear_colour_and_an_empty_depth_so_a_shape_gone_hides_nothing_behind_it()
    {
        RequireDisplay();
        var world = CameraWorld(Sky);
        var camera = Camera.Main(world)!;
        // A red box near the camera in front of a blue one further back, on the same line of sight; the near
        // one goes away after a few frames, and the far one must then show where it stood.
        var near = AddShape(Shape.Box, Vector3.Lerp(camera.Transform.Position, Vector3.Zero, 0.5f), new Color(0.9f, 0.1f, 0.1f), new Vector3(0.6f));
        // At twice the distance of the near box, whose 0.6 therefore looks about as wide as 1.2
        // would here, enough to cover this box's middle.
        var far = AddShape(Shape.Box, Vector3.Zero, new Color(0.1f, 0.2f, 0.9f), new Vector3(1f));
        Raylib_cs.Color before = default, after = default, empty = default;
        using var host = new DesktopHost(world, Options((h, frame) =>
        {
            var at = camera.WorldToScreenPoint(Vector3.Zero, h.RenderSize);
            // The pixel is read before the box is hidden, so the change first counts in frame 6.
            // Frame 7 is then read with a whole frame drawn in between.
            if (frame == 5) { before = PixelOnScreen((int)at.X, (int)at.Y); near.Visible = false; }
            if (frame == 7) { after = PixelOnScreen((int)at.X, (int)at.Y); empty = PixelOnScreen(3, 3); }
        }));
        host.Open();
        for (int i = 0; i < 7; i++) host.RunFrame();
        host.Close();
        output.WriteLine($"own clear {GraphicsDriver.Available}; before {before.R},{before.G},{before.B}; after {after.R},{after.G},{after.B}; corner {empty.R},{empty.G},{empty.B}");

        Assert.True(GraphicsDriver.Available, "the window's GL library should give the clear of our own (else raylib's is used)");
        // Both channels are tested, because the blue box has little red and the sky too little to
        // reach 120.
        Assert.True(before.R > 120 && before.B < 90, "the near red box hides the far one while it is there");
        Assert.True(after.B > 120 && after.R < 90, "once it is gone the far blue box shows: the depth it left was cleared");
        Assert.True(Near(empty, WorldRenderer.ToRaylib(Sky), 2), "where nothing is drawn, the camera's clear colour");
    }
}
