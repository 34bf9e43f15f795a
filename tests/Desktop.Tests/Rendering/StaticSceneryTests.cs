/*
 * Checks how static scenery becomes merged meshes: which triangles near the floor are dropped, how
 * many sides a cylinder gets, and what the window then shows. The tables of cases feed the
 * theories, which call static helpers of MeshBatchBuilder and WorldRenderer and need no window.
 * The other two tests open a real window, run frames until the shapes have merged, and read
 * renderer counts and pixels inside the frame callback. The callback writes to captured locals,
 * and the assertions on them come after the host has closed.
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
public class StaticSceneryTests(ITestOutputHelper output)
{
    /// <summary>
    /// In bytes about 26, 26, 102: too little red to pass the checks for a red or a grey pixel
    /// below, and more blue than red, which is how the sky is recognised once a tile is gone.
    /// </summary>
    private static readonly Color Sky = new(0.1f, 0.1f, 0.4f);

    /// <summary>
    /// The last value tells whether the triangle is left out. For the box's bottom, (1,0,0) x
    /// (0,0,1) = (0,-1,0) points down; the floor's top has its edges swapped and gives (0,1,0). The
    /// lifted corner still points mostly down, (0.05,-1,0), yet is kept because it is not flat. The
    /// sliver's cross product is zero, so it faces nowhere and is kept.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3, bool> Faces() => new()
    {
        // Wound so that the outward side is the cross product of the first two edges.
        { "a box's bottom on the floor", new(0, 0, 0), new(1, 0, 0), new(0, 0, 1), true },
        { "a floor's bottom under it", new(0, -0.2f, 0), new(1, -0.2f, 0), new(0, -0.2f, 1), true },
        { "the floor's top, facing up", new(0, 0, 0), new(0, 0, 1), new(1, 0, 0), false },
        { "a table top's underside", new(0, 0.7f, 0), new(1, 0.7f, 0), new(0, 0.7f, 1), false },
        { "one corner lifted off the floor", new(0, 0, 0), new(1, 0.05f, 0), new(0, 0, 1), false },
        { "a wall's side standing on the floor", new(0, 0, 0), new(0, 1, 0), new(1, 0, 0), false },
        { "a sliver with no area", new(0, 0, 0), new(1, 0, 0), new(2, 0, 0), false },
    };

    [Theory]
    [MemberData(nameof(Faces))]
    public void Only_flat_faces_turned_down_on_or_under_the_floor_are_left_out_of_the_merged_meshes(string what, Vector3 a, Vector3 b, Vector3 c, bool left) =>
        Assert.True(MeshBatchBuilder.FacesDownOnTheFloor(a, b, c) == left, what);

    /// <summary>
    /// A face is left out when it is upright, ends close above the floor and starts no more than
    /// slightly below it. A top at 0.01 qualifies and one at 0.03 does not; a foot at -0.004
    /// qualifies and one at -0.2 does not. The leaning face is low enough, but its outward
    /// direction (0,0.01,-0.01) points half upwards, so it is kept.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3, bool> Edges() => new()
    {
        // Outward sides facing -z, wound as above.
        { "a floor slab's centimetre edge", new(0, 0, 0), new(0, 0.01f, 0), new(1, 0, 0), true },
        { "a slab's edge sunk just under the floor", new(0, -0.004f, 0), new(0, 0.01f, 0), new(1, -0.004f, 0), true },
        { "the edge of a floor twenty centimetres deep", new(0, -0.2f, 0), new(0, 0, 0), new(1, -0.2f, 0), false },
        { "a mat three centimetres thick", new(0, 0, 0), new(0, 0.03f, 0), new(1, 0, 0), false },
        { "the foot of a wall", new(0, 0, 0), new(0, 1, 0), new(1, 0, 0), false },
        { "a slab's top, facing up", new(0, 0.01f, 0), new(0, 0.01f, 1), new(1, 0.01f, 0), false },
        { "a low face leaning over", new(0, 0, 0), new(0, 0.01f, 0.01f), new(1, 0, 0), false },
    };

    [Theory]
    [MemberData(nameof(Edges))]
    public void Only_upright_faces_no_higher_than_a_floor_slab_are_left_out_as_its_edges(string what, Vector3 a, Vector3 b, Vector3 c, bool left) =>
        Assert.True(MeshBatchBuilder.LowSideOnTheFloor(a, b, c) == left, what);

    /// <summary>
    /// A polygon of n sides strays from its circle by r * (1 - cos(180°/n)): the leg with r = 0.07
    /// strays 0.94 cm at 6 sides, the post with r = 0.125 strays 1.7 cm at 6 but 0.95 cm at 8. The
    /// thin disc is as wide as that post and still keeps 12, so height counts too. Turning the leg
    /// moves its scales off the matrix diagonal, so its size cannot be read from there.
    /// </summary>
    public static TheoryData<string, Matrix4x4, int> Cylinders() => new()
    {
        { "a table leg", Matrix4x4.CreateScale(0.14f, 0.67f, 0.14f) * Matrix4x4.CreateTranslation(0, 0.34f, 0), 6 },
        { "a lamp's stem", Matrix4x4.CreateScale(0.035f, 0.36f, 0.035f), 6 },
        { "a post of 25 cm", Matrix4x4.CreateScale(0.25f, 2.5f, 0.25f), 8 },
        { "a pillar of 60 cm", Matrix4x4.CreateScale(0.6f, 3f, 0.6f), 12 },
        { "a leg lying on its side", Matrix4x4.CreateScale(0.14f, 0.67f, 0.14f) * Matrix4x4.CreateRotationZ(MathF.PI / 2), 6 },
        { "a lamp's shade, a flat drum", Matrix4x4.CreateScale(0.36f, 0.08f, 0.36f), 12 },
        { "the bulb's glow over it, a thin disc", Matrix4x4.CreateScale(0.25f, 0.006f, 0.25f), 12 },
        { "a stem squashed flat on one axis", Matrix4x4.CreateScale(0.035f, 0.36f, 0.5f), 12 },
        { "a broken size", Matrix4x4.CreateScale(float.NaN, 1, 1), 12 },
    };

    [Theory]
    [MemberData(nameof(Cylinders))]
    public void Merged_rods_and_legs_get_fewer_sides_where_that_strays_under_a_centimetre_and_drums_keep_theirs(string what, Matrix4x4 place, int sides) =>
        Assert.True(WorldRenderer.CylinderSides(place) == sides, $"{what}: {WorldRenderer.CylinderSides(place)} sides");

    /// <summary>
    /// The boxes measure one unit around their origin, so the top lies at the centre's height plus
    /// half the box's height: 0.015 + 0.015 = 0.03 for the mat, 0.75 + 0.05 = 0.8 for the table
    /// top. The tipped slab is 2 cm thin, but upright it reaches -0.5 + 1 = 0.5. The matrices apply
    /// from left to right: scale, turn, move.
    /// </summary>
    public static TheoryData<string, Matrix4x4, bool> Placements() => new()
    {
        { "a floor slab, its top at the floor", Matrix4x4.CreateScale(8, 0.2f, 8) * Matrix4x4.CreateTranslation(0, -0.1f, 0), true },
        { "a mat a few centimetres thick", Matrix4x4.CreateScale(1, 0.03f, 1) * Matrix4x4.CreateTranslation(0, 0.015f, 0), true },
        { "a table top", Matrix4x4.CreateScale(1, 0.1f, 1) * Matrix4x4.CreateTranslation(0, 0.75f, 0), false },
        { "a slab tipped on its edge", Matrix4x4.CreateScale(2, 0.02f, 2) * Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, -0.5f, 0), false },
        { "a chair leg standing on the floor", Matrix4x4.CreateScale(0.05f, 0.45f, 0.05f) * Matrix4x4.CreateTranslation(0, 0.225f, 0), false },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Only_shapes_reaching_no_higher_than_a_mat_count_as_lying_on_the_floor(string what, Matrix4x4 place, bool flat) =>
        Assert.True(WorldRenderer.LiesOnTheFloor(place) == flat, what);

    [SkippableFact]
    public void A_merged_wall_reaching_into_the_picture_from_a_square_far_off_screen_is_drawn_and_the_floor_keeps_its_top()
    {
        RequireDisplay();
        var world = CameraWorld(Sky);
        // A floor (its top at y = 0) and a long red wall whose middle, and so its square of the floor, lies far
        // to one side of the picture while its end reaches in; a green box wholly out of sight.
        var floor = AddShape(Shape.Box, new Vector3(0, -0.1f, 0), new Color(0.7f, 0.7f, 0.7f), new Vector3(8, 0.2f, 8));
        // Spans x from -16 to -4, so the point at x = -4.3 read below is 0.3 inside its end.
        // Culling by the middle alone would lose this wall.
        var wall = AddShape(Shape.Box, new Vector3(-10f, 0.5f, 0), new Color(0.9f, 0.1f, 0.1f), new Vector3(12, 1, 0.6f));
        var away = AddShape(Shape.Box, new Vector3(40f, 0.5f, 0), new Color(0.1f, 0.9f, 0.1f), new Vector3(1, 1, 1));
        foreach (var s in new[] { floor, wall, away }) s.Static = true;
        var camera = Camera.Main(world)!;
        Raylib_cs.Color end = default, floorTop = default;
        Vector3 endAt = default, middleAt = default;
        Vector2 size = default;
        bool merged = false;
        int culled = 0;
        using var host = new DesktopHost(world, Options((h, frame) =>
        {
            if (frame != 40) return;
            size = h.RenderSize;
            var r = h.Renderer!;
            // Three shapes in merged meshes and none drawn on its own; otherwise the pixels would
            // say nothing about the merged path.
            merged = r.BatchedShapeCount == 3 && r.LastDrawCount == 0;
            culled = r.LastCulledCount;
            endAt = camera.WorldToScreenPoint(new Vector3(-4.3f, 0.5f, 0), size);
            middleAt = camera.WorldToScreenPoint(wall.Transform.Position, size);
            end = PixelOnScreen((int)endAt.X, (int)endAt.Y);
            var f = camera.WorldToScreenPoint(new Vector3(1.5f, 0, 1.5f), size);
            floorTop = PixelOnScreen((int)f.X, (int)f.Y);
        }));
        // The loop below sleeps 39 times for 20 ms, 780 ms in total, which passes the half second
        // before the callback's frame 40. If that frame were not reached, the locals would keep
        // their defaults and merged would stay false.
        host.Open();
        // The shapes join their merged meshes after half a second of real stillness.
        for (int i = 0; i < 40; i++) { host.RunFrame(); if (i < 39) Thread.Sleep(20); }
        host.Close();
        output.WriteLine($"wall end at {endAt} {end.R},{end.G},{end.B}; wall middle at {middleAt}; floor {floorTop.R},{floorTop.G},{floorTop.B}; culled {culled}; size {size}");

        Assert.True(merged, "all three still boxes should be merged");
        Assert.True(middleAt.X < 0 || middleAt.X > size.X, "the wall's middle should lie off the picture");
        Assert.True(endAt.X >= 0 && endAt.X < size.X, "the wall's end should lie in the picture");
        Assert.True(end.R > 120 && end.G < 70, "the end of the wall reaching in keeps its red");
        Assert.True(floorTop.R > 100 && Math.Abs(floorTop.R - floorTop.G) < 20, "the floor's top is drawn grey");
        Assert.True(culled >= 1, "the square with the box out of sight is left out");
    }

    [SkippableFact]
    public void The_floor_merged_over_several_cells_loses_a_tile_taken_away_and_keeps_the_other_with_its_top_alone()
    {
        RequireDisplay();
        var world = CameraWorld(Sky);
        var camera = Camera.Main(world)!;
        camera.Transform.Position = new Vector3(3, 5, -4);
        camera.Transform.LookAt(new Vector3(3, 0, 1));
        // Two centimetre-thin floor tiles in two cells of one square of cells: merged into one floor mesh.
        var red = AddShape(Shape.Box, new Vector3(1, 0.005f, 1), new Color(0.9f, 0.1f, 0.1f), new Vector3(1.8f, 0.01f, 1.8f));
        // The tiles span x from 0.1 to 1.9 and from 4.1 to 5.9 with nothing beneath them, so the
        // sky shows where one is missing.
        var green = AddShape(Shape.Box, new Vector3(5, 0.005f, 1), new Color(0.1f, 0.8f, 0.1f), new Vector3(1.8f, 0.01f, 1.8f));
        red.Static = green.Static = true;
        Raylib_cs.Color redBefore = default, redAfter = default, greenAfter = default;
        int groupsBefore = 0, trianglesBefore = 0, trianglesAfter = 0;
        using var host = new DesktopHost(world, Options((h, frame) =>
        {
            var r = h.Renderer!;
            var size = h.RenderSize;
            var redAt = camera.WorldToScreenPoint(new Vector3(1, 0.01f, 1), size);
            var greenAt = camera.WorldToScreenPoint(new Vector3(5, 0.01f, 1), size);
            if (frame == 40)
            {
                groupsBefore = r.MergedGroups.Count();
                trianglesBefore = r.MergedGroups.Sum(g => g.Floor.Sum(m => m.TriangleCount));
                redBefore = PixelOnScreen((int)redAt.X, (int)redAt.Y);
                // Hidden after this frame's pixel and triangles are read; the renderer then has
                // until frame 44 to rebuild the floor mesh without it.
                red.Visible = false;
            }
            if (frame == 44)
            {
                trianglesAfter = r.MergedGroups.Sum(g => g.Floor.Sum(m => m.TriangleCount));
                redAfter = PixelOnScreen((int)redAt.X, (int)redAt.Y);
                greenAfter = PixelOnScreen((int)greenAt.X, (int)greenAt.Y);
            }
        }));
        host.Open();
        for (int i = 0; i < 44; i++) { host.RunFrame(); if (i < 39) Thread.Sleep(20); }
        host.Close();
        output.WriteLine($"groups {groupsBefore}, floor triangles {trianglesBefore} then {trianglesAfter}; red {redBefore.R},{redBefore.G},{redBefore.B} then {redAfter.R},{redAfter.G},{redAfter.B}; green {greenAfter.R},{greenAfter.G},{greenAfter.B}");

        Assert.Equal(1, groupsBefore);
        // Each tile keeps only its top: its bottom and its centimetre edges are left out.
        Assert.Equal(4, trianglesBefore);
        // A box has 12 triangles, two per side, so two whole tiles would give 24. With tops alone
        // it is 2 + 2 = 4, and 2 once the red tile is gone.
        Assert.Equal(2, trianglesAfter);
        Assert.True(redBefore.R > 120 && redBefore.G < 70, "the red tile is drawn while it is there");
        Assert.True(redAfter.B > redAfter.R, "where the red tile was taken away the sky shows");
        Assert.True(greenAfter.G > 100 && greenAfter.R < 90, "the other tile of the same merged floor stays");
    }
}
