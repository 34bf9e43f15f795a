/*
 * Checks that three savings in drawing leave the picture alone: skipping labels outside the
 * window, folding a cylinder's inner stacks, and folding them only where shading does not vary
 * with height. The label test opens a real window, places its labels once the render size is
 * known, measures in the callback of the third frame and asserts after the window is closed. The
 * cylinder test needs the open window only for raylib's mesh, and compares the geometry before and
 * after folding through Area. The placement cases are plain matrix arithmetic and need no window.
 */
using System.Numerics;
using KitchenLoop.Desktop.Hosting;
using KitchenLoop.Desktop.Rendering;
using KitchenLoop.Desktop.Tests.Window;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Rendering;
using Raylib_cs;
using Xunit.Abstractions;
using static KitchenLoop.Desktop.Tests.Window.WindowSupport;
using Color = KitchenLoop.Engine.Core.Color;

namespace KitchenLoop.Desktop.Tests.Rendering;

/// <summary>The savings in the frame's drawing leave out only what the picture cannot show.</summary>
[Collection(WindowCollection.Name)]
public class DrawingCostTests(ITestOutputHelper output)
{
    private static readonly Color Sky = new(0.1f, 0.1f, 0.4f);

    [SkippableFact]
    public void A_label_reaching_into_the_window_from_past_its_edge_is_drawn_and_one_wholly_outside_is_skipped()
    {
        RequireDisplay();
        var world = CameraWorld(Sky);
        var camera = Camera.Main(world)!;
        WorldText Label(string name, string text)
        {
            var o = new SceneObject(name);
            var t = new WorldText { Text = text, FontSize = 60, Color = new Color(0.1f, 1f, 0.1f), Icon = "coin" };
            o.AddComponent(t);
            return t;
        }
        var edge = Label("edge", "88888888");
        var far = Label("far", "8888");
        var behind = Label("behind", "8888");
        int greenAtEdge = 0;
        // Each flag starts at the opposite of what the asserts want, so a callback that never
        // reaches frame 3 fails the test instead of passing it.
        bool edgeOn = false, farOn = true, behindOn = true;
        using var host = new DesktopHost(world, Options((h, frame) =>
        {
            if (frame != 3) return;
            var size = h.RenderSize;
            // A second overlay renderer, made here only to measure the text bounds with the host's
            // fonts; the picture itself comes from the host's own drawing.
            var labels = new WorldOverlayRenderer(h.Fonts!, new UiRenderer(h.Fonts!));
            float scale = WorldLabels.PixelScale(size);
            edgeOn = WorldOverlayRenderer.OnScreen(labels.TextBounds(camera, edge, size, scale), size);
            farOn = WorldOverlayRenderer.OnScreen(labels.TextBounds(camera, far, size, scale), size);
            behindOn = WorldOverlayRenderer.OnScreen(labels.TextBounds(camera, behind, size, scale), size);
            var image = Raylib.LoadImageFromScreen();
            // Looks at every second pixel of the rightmost 60 columns, so 30 samples a row over
            // half the rows. That strip is where the edge label's digits must reach in.
            for (int y = 0; y < image.Height; y += 2)
                for (int x = image.Width - 60; x < image.Width; x += 2)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    // The label's colour is about 25, 255, 25 and the sky's about 25, 25, 102, so
                    // the green threshold tells the two apart.
                    if (c.G > 150 && c.R < 100) greenAtEdge++;
                }
            Raylib.UnloadImage(image);
        }));
        host.Open();
        // The long label's anchor lies past the right edge, its left half inside; the other one far off to
        // the right; the third behind the camera.
        var size0 = host.RenderSize;
        // The anchor is 60 pixels past the right edge and 6 units along the ray. It can only be
        // placed after Open, because the ray depends on the real render size, and before the first
        // frame is run.
        var (origin, dir) = camera.ScreenPointToRay(new Vector2(size0.X + 60, size0.Y / 2), size0);
        edge.Transform.Position = origin + dir * 6;
        (origin, dir) = camera.ScreenPointToRay(new Vector2(size0.X * 3, size0.Y / 2), size0);
        // Three widths across puts this anchor two whole widths beyond the right edge, too far for
        // four digits to reach back.
        far.Transform.Position = origin + dir * 6;
        behind.Transform.Position = camera.Transform.Position - camera.Transform.Forward * 3;
        // The callback acts on frame 3 alone, so fewer runs would leave the flags at their failing
        // values.
        for (int i = 0; i < 3; i++) host.RunFrame();
        host.Close();
        output.WriteLine($"edge on screen {edgeOn}, far {farOn}, behind {behindOn}; green at the right edge {greenAtEdge}");

        Assert.True(edgeOn, "a label whose text reaches into the window counts as on screen");
        Assert.True(greenAtEdge > 30, "and its digits show at the window's edge");
        Assert.False(farOn, "a label wholly to the right of the window is left out");
        Assert.False(behindOn, "a label behind the camera is left out");
    }

    [SkippableFact]
    public void A_cylinder_with_its_inner_stacks_folded_keeps_the_vertices_of_its_outer_rows_and_outward_faces_with_under_half_the_triangles()
    {
        RequireDisplay();
        var world = CameraWorld(Sky);
        using var host = new DesktopHost(world, Options());
        host.Open();
        // Radius 0.5, height 1 and twelve sides. raylib uploads the mesh to the graphics card as
        // it makes it, so the window must be open by now, and the mesh is unloaded before the host
        // closes.
        var mesh = Raylib.GenMeshCylinder(0.5f, 1, 12);
        try
        {
            var full = UnitGeometry.From(mesh);
            var one = full.WithInnerStacksFolded();
            output.WriteLine($"{full.Indices.Length / 3} triangles, {full.Positions.Length} vertices -> {one.Indices.Length / 3}, {one.Positions.Length}");
            // Three strips of twelve quads and the two caps.
            Assert.Equal(12 * 2 * 3 + 12 * 2, one.Indices.Length / 3);
            // Every vertex left is one of the original's, with its normal, on the outer two rows at either end.
            var original = new HashSet<(Vector3, Vector3)>(full.Positions.Zip(full.Normals));
            for (int i = 0; i < one.Positions.Length; i++)
            {
                Assert.Contains((one.Positions[i], one.Normals[i]), original);
                // Heights run from 0 to 1, and 0.125 and 0.875 lie one eighth in from either end.
                // A vertex at 0.5, for instance, would mean an inner row had survived.
                float y = one.Positions[i].Y;
                Assert.True(new[] { 0f, 0.125f, 0.875f, 1f }.Any(h => MathF.Abs(y - h) < 1e-4f), $"vertex at height {y}");
            }
            // The same surface, every face still outward.
            Assert.Equal(Area(full, out _), Area(one, out int inward), 3);
            Assert.Equal(0, inward);
        }
        finally { Raylib.UnloadMesh(mesh); host.Close(); }
    }

    /// <summary>
    /// Sums half the length of each triangle's cross product, and counts in inward the triangles
    /// whose winding points towards the inside. It expects raylib's placing, with the axis on x = z
    /// = 0 and the height from 0 to 1.
    /// </summary>
    private static float Area(UnitGeometry g, out int inward)
    {
        float area = 0;
        inward = 0;
        for (int t = 0; t < g.Indices.Length; t += 3)
        {
            var a = g.Positions[g.Indices[t]]; var b = g.Positions[g.Indices[t + 1]]; var c = g.Positions[g.Indices[t + 2]];
            var cross = Vector3.Cross(b - a, c - a);
            area += cross.Length() / 2;
            var middle = (a + b + c) / 3;
            // A normal mostly along Y marks a cap, whose outside is up or down from mid-height: a
            // cap at y = 1 gives (0, 0.5, 0), one at y = 0 gives (0, -0.5, 0). Other faces point
            // straight away from the axis.
            var outward = MathF.Abs(g.Normals[g.Indices[t]].Y) > 0.5f ? new Vector3(0, middle.Y - 0.5f, 0) : new Vector3(middle.X, 0, middle.Z);
            // Triangles with next to no area have no dependable direction and are not counted.
            if (cross.LengthSquared() > 1e-12f && Vector3.Dot(cross, outward) <= 0) inward++;
        }
        return area;
    }

    /// <summary>
    /// The last value is whether folding is expected. The pole spans heights 0.6 to 2.8 and the
    /// plate only 0.19 to 0.21, so both may fold, while the leg runs from 0 to 0.67 through the
    /// band and may not. The log's axis is level, so its stacks follow one another sideways and not
    /// upwards. A NaN size must be refused, which keeps the full mesh.
    /// </summary>
    public static TheoryData<string, Matrix4x4, bool> Placements() => new()
    {
        // Raylib's cylinder stands on y = 0 to 1; shapes are centred, so the renderer first moves it down by a half.
        { "a lamp's disc on a table", Place(new Vector3(0.3f, 0.08f, 0.3f), Matrix4x4.Identity, new Vector3(0, 0.75f, 0)), true },
        { "a tall pole wholly above the darkened band", Place(new Vector3(0.05f, 2.2f, 0.05f), Matrix4x4.Identity, new Vector3(0, 1.7f, 0)), true },
        { "a table leg standing on the floor", Place(new Vector3(0.14f, 0.67f, 0.14f), Matrix4x4.Identity, new Vector3(0, 0.335f, 0)), false },
        { "a thin plate on the floor inside the band", Place(new Vector3(0.4f, 0.02f, 0.4f), Matrix4x4.Identity, new Vector3(0, 0.2f, 0)), true },
        { "a log lying on the floor", Place(new Vector3(0.3f, 2f, 0.3f), Matrix4x4.CreateRotationZ(MathF.PI / 2), new Vector3(0, 0.15f, 0)), true },
        { "a tilted post through the band", Place(new Vector3(0.1f, 1f, 0.1f), Matrix4x4.CreateRotationZ(0.4f), new Vector3(0, 0.5f, 0)), false },
        { "a cylinder with a broken size", Place(new Vector3(float.NaN, 1f, 0.1f), Matrix4x4.Identity, new Vector3(0, 2f, 0)), false },
    };

    /// <summary>
    /// System.Numerics applies the leftmost matrix first, so the order is centre, stretch, turn,
    /// move. For the table leg, y = 1 becomes 0.5, then 0.335, and ends at 0.67. Moving before
    /// scaling would stretch the position as well.
    /// </summary>
    private static Matrix4x4 Place(Vector3 size, Matrix4x4 turn, Vector3 at) =>
        Matrix4x4.CreateTranslation(0, -0.5f, 0) * Matrix4x4.CreateScale(size) * turn * Matrix4x4.CreateTranslation(at);

    [Theory]
    [MemberData(nameof(Placements))]
    public void A_merged_cylinder_folds_its_inner_stacks_only_where_its_shading_does_not_change_with_height(string what, Matrix4x4 place, bool folded) =>
        Assert.True(WorldRenderer.HeightShadingIsFlat(place) == folded, what);
}
