/*
 * Checks the path that gathers moving shapes into a shared vertex buffer: they must follow their
 * transforms, look as they do when drawn singly, and lose only triangles turned away from the eye.
 * Most window tests draw a few frames, read pixels and renderer counters in the frame callback,
 * then assert after closing; two of them switch MergeMovingShapes off for one last frame to get
 * the picture to compare with. The culling test drives DynamicMeshBatch directly and only needs
 * the window open, and the FacesAway cases need none. A final crowd goes past the capacity of one
 * buffer.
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

/// <summary>Moving shapes gathered into one vertex buffer a frame are drawn where they are this frame, and look as drawn one by one.</summary>
[Collection(WindowCollection.Name)]
public class MovingShapeDrawingTests(ITestOutputHelper output)
{
    private static readonly Color Sky = new(0.1f, 0.1f, 0.4f);
    private static readonly Color Red = new(0.9f, 0.1f, 0.1f);

    [SkippableFact]
    public void A_moving_shape_is_drawn_where_it_is_now_and_not_once_it_is_switched_off()
    {
        RequireDisplay();
        var world = CameraWorld(Sky);
        var camera = Camera.Main(world)!;
        // Not marked static, which is what puts it among the gathered moving shapes.
        var box = AddShape(Shape.Box, new Vector3(-1.5f, 0, 0), Red, new Vector3(0.8f));
        var a = new Vector3(-1.5f, 0, 0);
        var b = new Vector3(1.5f, 0, 0);
        // Both places are read in each frame, so one record shows where the box is and also where
        // it no longer is.
        var seen = new Dictionary<long, (Raylib_cs.Color AtA, Raylib_cs.Color AtB, int Moving, int Single)>();
        using var host = new DesktopHost(world, Options((h, frame) =>
        {
            var size = h.RenderSize;
            var sa = camera.WorldToScreenPoint(a, size);
            var sb = camera.WorldToScreenPoint(b, size);
            seen[frame] = (PixelOnScreen((int)sa.X, (int)sa.Y), PixelOnScreen((int)sb.X, (int)sb.Y), h.Renderer!.LastMovingCount, h.Renderer.LastDrawCount);
        }));
        host.Open();
        // The box stays at A for frames 1 to 3, at B for 4 and 5, and is switched off for 6 and 7.
        // The asserts read the last frame of each stretch: 3, 5 and 7.
        for (int i = 0; i < 3; i++) host.RunFrame();
        box.Transform.Position = b;
        for (int i = 0; i < 2; i++) host.RunFrame();
        box.SceneObject.SetActive(false);
        for (int i = 0; i < 2; i++) host.RunFrame();
        host.Close();
        foreach (var (f, s) in seen) output.WriteLine($"frame {f}: at A {s.AtA.R},{s.AtA.G},{s.AtA.B}; at B {s.AtB.R},{s.AtB.G},{s.AtB.B}; {s.Moving} gathered, {s.Single} one by one");

        var sky = WorldRenderer.ToRaylib(Sky);
        bool IsRed(Raylib_cs.Color c) => c.R > 120 && c.G < 70;
        // Both counters are checked, since a box drawn singly would give the same pixels and leave
        // the gathering untested.
        Assert.True(seen[3].Moving == 1 && seen[3].Single == 0, "the moving box is gathered, not drawn on its own");
        Assert.True(IsRed(seen[3].AtA) && Near(seen[3].AtB, sky, 2), "first at A");
        Assert.True(Near(seen[5].AtA, sky, 2), "after the move nothing is left at A");
        Assert.True(IsRed(seen[5].AtB), "and the box shows at B");
        Assert.True(Near(seen[7].AtB, sky, 2) && seen[7].Moving == 0, "switched off, it is gone from the picture");
    }

    [SkippableFact]
    public void Gathered_moving_shapes_draw_the_picture_they_draw_one_by_one_with_shadows_and_a_translucent_one_over_them()
    {
        RequireDisplay();
        var world = CameraWorld(Sky);
        var floor = AddShape(Shape.Box, new Vector3(0, -0.55f, 0), new Color(0.8f, 0.8f, 0.75f), new Vector3(8, 0.1f, 6));
        // Static shapes are not part of the moving count, which is why the floor is missing from
        // the five expected below.
        floor.Static = true;
        // Big enough on screen for the full meshes, turned and stretched, every kind, over the floor with shadows.
        var parts = new[]
        {
            AddShape(Shape.Sphere, new Vector3(-2f, 0.3f, 0), new Color(0.9f, 0.6f, 0.4f), new Vector3(0.8f, 0.7f, 0.6f)),
            AddShape(Shape.Capsule, new Vector3(-0.8f, 0.2f, 0.4f), new Color(0.2f, 0.5f, 0.9f), new Vector3(0.4f, 1.2f, 0.4f)),
            AddShape(Shape.Cylinder, new Vector3(0.4f, 0f, -0.3f), new Color(0.3f, 0.8f, 0.3f), new Vector3(0.7f, 0.9f, 0.7f)),
            AddShape(Shape.RoundedBox, new Vector3(1.6f, 0.1f, 0.2f), new Color(0.9f, 0.8f, 0.2f), new Vector3(0.9f, 0.6f, 0.7f)),
            AddShape(Shape.Cone, new Vector3(2.6f, 0.2f, 0.8f), new Color(0.7f, 0.3f, 0.8f), new Vector3(0.6f, 0.8f, 0.6f)),
        };
        for (int i = 0; i < parts.Length; i++)
        {
            parts[i].CastShadow = true;
            // A different turn for each part, from (0, 0, 5) up to (40, 100, 5), so that wrongly
            // placed positions or normals would show in the shading.
            parts[i].Transform.EulerAngles = new Vector3(10f * i, 25f * i, 5f);
        }
        // Its alpha of 0.5 makes it translucent, so it is drawn on its own after the gathered
        // shapes even while merging is on. It tests that their depth and colour are in place by
        // then.
        var glass = AddShape(Shape.Box, new Vector3(-0.2f, 0.3f, -1.2f), new Color(0.9f, 0.9f, 1f, 0.5f), new Vector3(1.6f, 0.5f, 0.2f));
        Image merged = default, single = default;
        int gathered = -1, oneByOne = -1;
        using var host = new DesktopHost(world, Options((h, frame) =>
        {
            // The counters are taken with the merged picture in frame 40; frame 41 is the same
            // scene after the switch below.
            if (frame == 40) { merged = Raylib.LoadImageFromScreen(); gathered = h.Renderer!.LastMovingCount; oneByOne = h.Renderer.LastDrawCount; }
            if (frame == 41) single = Raylib.LoadImageFromScreen();
        }));
        host.Open();
        // The floor settles into its merged mesh first, so both pictures draw it alike.
        for (int i = 0; i < 40; i++) { host.RunFrame(); if (i < 39) Thread.Sleep(20); }
        // Nothing else changes between the two pictures, so a difference can only come from how
        // the moving shapes are drawn.
        host.Renderer!.MergeMovingShapes = false;
        host.RunFrame();
        int differ = 0, coloured = 0;
        var sky = WorldRenderer.ToRaylib(Sky);
        for (int y = 0; y < merged.Height; y++)
            for (int x = 0; x < merged.Width; x++)
            {
                var m = Raylib.GetImageColor(merged, x, y);
                if (!Near(m, Raylib.GetImageColor(single, x, y), 8)) differ++;
                // Counts what is not sky, so that two equally empty pictures cannot pass as equal.
                if (!Near(m, sky, 2)) coloured++;
            }
        Raylib.UnloadImage(merged);
        Raylib.UnloadImage(single);
        host.Close();
        output.WriteLine($"{gathered} gathered, {oneByOne} one by one; {differ} of {coloured} drawn pixels differ");

        Assert.Equal(parts.Length, gathered);
        // One means that only the glass was drawn singly; a second would be an opaque part that
        // missed the buffer.
        Assert.Equal(1, oneByOne); // the translucent glass, over the rest
        Assert.True(coloured > 50_000, "the scene fills much of the window");
        Assert.True(differ <= 40, $"{differ} pixels differ between the gathered and the one-by-one picture");
    }

    [SkippableFact]
    public void A_mirrored_moving_shape_shows_its_outside_as_the_unmirrored_one_does()
    {
        RequireDisplay();
        var world = CameraWorld(Sky);
        var camera = Camera.Main(world)!;
        var left = AddShape(Shape.RoundedBox, new Vector3(-1.2f, 0, 0), Red, new Vector3(1f, 0.8f, 0.8f));
        // The negative width mirrors the box, which reverses the winding of its triangles. Unless
        // that is turned back when it is gathered, face culling would drop the near faces and show
        // the far ones.
        var right = AddShape(Shape.RoundedBox, new Vector3(1.2f, 0, 0), Red, new Vector3(-1f, 0.8f, 0.8f));
        var samples = new List<(Raylib_cs.Color Left, Raylib_cs.Color Right)>();
        using var host = new DesktopHost(world, Options((h, frame) =>
        {
            if (frame != 3) return;
            var size = h.RenderSize;
            var image = Raylib.LoadImageFromScreen();
            // The same points of both boxes' visible faces: their front, top and the side towards the camera.
            foreach (var offset in new[] { new Vector3(0, 0, -0.4f), new Vector3(0, 0.4f, -0.1f), new Vector3(-0.2f, 0.1f, -0.4f) })
            {
                var l = camera.WorldToScreenPoint(left.Transform.Position + offset, size);
                // The offset's x is negated to reach the mirrored point: 0.2 to the left on the
                // one box answers to 0.2 to the right on the other.
                var r = camera.WorldToScreenPoint(right.Transform.Position + offset with { X = -offset.X }, size);
                samples.Add((Raylib.GetImageColor(image, (int)l.X, (int)l.Y), Raylib.GetImageColor(image, (int)r.X, (int)r.Y)));
            }
            Raylib.UnloadImage(image);
        }));
        host.Open();
        for (int i = 0; i < 3; i++) host.RunFrame();
        host.Close();
        foreach (var (l, r) in samples) output.WriteLine($"left {l.R},{l.G},{l.B}; right {r.R},{r.G},{r.B}");

        // Without the count, an empty list would let the loop below pass with nothing checked.
        Assert.Equal(3, samples.Count);
        // Seen from the front, the two boxes are mirror images; a mirrored box drawn inside out would show its far faces.
        foreach (var (l, r) in samples)
        {
            Assert.True(l.R > 100 && l.G < 80, "the unmirrored box is there");
            Assert.True(Math.Abs(l.R - r.R) <= 30 && Math.Abs(l.G - r.G) <= 30 && Math.Abs(l.B - r.B) <= 30, "and its mirror image shows the same faces");
        }
    }

    [SkippableFact]
    public void Narrow_moving_parts_are_gathered_from_coarser_meshes_that_draw_their_picture_within_a_few_pixels()
    {
        RequireDisplay();
        var world = CameraWorld(Sky);
        var camera = Camera.Main(world)!;
        // A far customer's parts, 12 m off, about as wide on screen as in the room: eyes and a nose of a few pixels, a
        // hand, an arm and a scarf; an apron (rounded boxes keep their mesh) and a head big enough to keep its own.
        var parts = new (string What, ShapeRenderer Shape, bool Coarser)[]
        {
            ("an eye", AddShape(Shape.Sphere, new Vector3(-4.8f, 0.4f, 6), new Color(0.1f, 0.1f, 0.1f), new Vector3(0.07f, 0.09f, 0.05f)), true),
            ("a hand", AddShape(Shape.Sphere, new Vector3(-3.8f, 0.4f, 6), new Color(0.9f, 0.7f, 0.5f), new Vector3(0.15f)), true),
            ("an arm", AddShape(Shape.Capsule, new Vector3(-2.6f, 0.3f, 6), new Color(0.2f, 0.5f, 0.9f), new Vector3(0.16f, 0.5f, 0.16f)), true),
            ("a scarf", AddShape(Shape.Cylinder, new Vector3(-1.2f, 0.6f, 6), new Color(0.9f, 0.9f, 0.9f), new Vector3(0.42f, 0.1f, 0.42f)), true),
            ("an apron", AddShape(Shape.RoundedBox, new Vector3(0.4f, 0.4f, 6), new Color(0.9f, 0.8f, 0.2f), new Vector3(0.3f, 0.32f, 0.08f)), false),
            ("a head", AddShape(Shape.Sphere, new Vector3(2.8f, 0.3f, 6), new Color(0.9f, 0.6f, 0.4f), new Vector3(0.9f)), false),
            ("an arm across the room, about 7 px", AddShape(Shape.Capsule, new Vector3(-3.4f, -0.4f, 6), new Color(0.9f, 0.3f, 0.3f), new Vector3(0.11f, 0.36f, 0.11f)), true),
            ("a customer's head across the room, about 25 px", AddShape(Shape.Sphere, new Vector3(4.6f, 0.3f, 6), new Color(0.3f, 0.2f, 0.1f), new Vector3(0.4f, 0.3f, 0.4f)), true),
        };
        // Turned alike, so that the coarser meshes are not seen only straight on, where their
        // facets could line up with the view.
        foreach (var p in parts) p.Shape.Transform.EulerAngles = new Vector3(15f, 30f, 0);
        Image merged = default, single = default;
        var fewer = new List<string>();
        using var host = new DesktopHost(world, Options((h, frame) =>
        {
            if (frame == 3)
            {
                merged = Raylib.LoadImageFromScreen();
                var r = h.Renderer!;
                // The choice of mesh depends on how large a part appears, so it is asked for with
                // the same camera and render size as the frame just drawn.
                var view = WorldRenderer.DetailView.Of(camera, h.RenderSize);
                foreach (var (what, s, coarser) in parts)
                {
                    // The index count of the full mesh for this shape and size, against the count
                    // of the one chosen for the current view. Fewer indices means a coarser mesh
                    // was taken.
                    int full = r.GeometryOf(r.MeshFor(s.Shape, s.Size).Mesh).Indices.Length;
                    int used = r.MovingGeometryOf(s.Shape, s.Size, s.ShapeToWorld, view).Geometry.Indices.Length;
                    output.WriteLine($"{what}: {used / 3} of {full / 3} triangles");
                    // Despite its name, the list holds the parts with the wrong level in either
                    // direction: a small part left at full detail, or an apron or large head made
                    // coarser.
                    if ((used < full) != coarser) fewer.Add(what);
                }
            }
            if (frame == 4) single = Raylib.LoadImageFromScreen();
        }));
        host.Open();
        for (int i = 0; i < 3; i++) host.RunFrame();
        // Drawing one by one uses the full meshes, so frame 4 is the picture the coarse ones are
        // measured against.
        host.Renderer!.MergeMovingShapes = false;
        host.RunFrame();
        host.Close();
        int differ = 0, coloured = 0;
        var sky = WorldRenderer.ToRaylib(Sky);
        var size = new Vector2(merged.Width, merged.Height);
        // The parts' middles on screen, worked out from the camera and the picture's size, so this
        // still works after the host has closed.
        var at = parts.Select(p => { var q = camera.WorldToScreenPoint(p.Shape.Transform.Position, size); return new Vector2(q.X, q.Y); }).ToArray();
        var each = new int[parts.Length];
        for (int y = 0; y < merged.Height; y++)
            for (int x = 0; x < merged.Width; x++)
            {
                var m = Raylib.GetImageColor(merged, x, y);
                if (!Near(m, sky, 2)) coloured++;
                // The pixel has already been counted as coloured by this point; only differing
                // ones go on to be assigned to a part.
                if (Near(m, Raylib.GetImageColor(single, x, y), 8)) continue;
                differ++;
                // Counted against the nearest part on screen.
                int nearest = 0;
                // Straight distance to the middles on screen. On a tie the earlier part keeps the
                // pixel, as the comparison is strict.
                for (int i = 1; i < parts.Length; i++)
                    if (Vector2.Distance(at[i], new Vector2(x, y)) < Vector2.Distance(at[nearest], new Vector2(x, y))) nearest = i;
                each[nearest]++;
            }
        Raylib.UnloadImage(merged);
        Raylib.UnloadImage(single);
        output.WriteLine($"{differ} of {coloured} drawn pixels differ from the full meshes drawn one by one: "
            + string.Join(", ", parts.Select((p, i) => $"{p.What} {each[i]}")));

        Assert.True(fewer.Count == 0, "the wrong level of detail for " + string.Join(", ", fewer));
        // Facets stray under a pixel from the round outline: a few edge pixels per part at most (the far head's
        // shading, lit at fewer corners, differs by a level or two over a few more).
        Assert.True(differ <= 85, $"{differ} pixels differ");
        // Counted from the end of the parts: ^1 is the far head and ^2 the far arm. A part added
        // at the end of that list would silently move both limits to other parts.
        Assert.True(each[^1] <= 30, $"{each[^1]} pixels of the far head differ");
        // The far arm of six sides: no more than the eight-sided capsule gives it (23).
        Assert.True(each[^2] <= 23, $"{each[^2]} pixels of the far arm differ");
    }

    [SkippableFact]
    public void The_triangles_kept_are_those_facing_the_eye_after_placing_however_the_shape_is_stretched_turned_or_mirrored()
    {
        RequireDisplay();
        // A lumpy closed shape: a stretched octahedron with one vertex pushed out, so faces lean every way.
        var p = new[] { new Vector3(0.5f, 0, 0), new Vector3(-0.5f, 0, 0), new Vector3(0, 0.7f, 0), new Vector3(0, -0.5f, 0), new Vector3(0.1f, 0.1f, 0.5f), new Vector3(0, 0, -0.5f) };
        // Eight triangles over six shared vertices, wound outwards: four meet at the front vertex
        // 4 and four at the back vertex 5. The sharing matters, as a vertex is kept while any of
        // its triangles is.
        int[] tris = { 0, 2, 4, 2, 1, 4, 1, 3, 4, 3, 0, 4, 2, 0, 5, 1, 2, 5, 3, 1, 5, 0, 3, 5 };
        var g = new UnitGeometry { Positions = p, Normals = p.Select(Vector3.Normalize).ToArray(), Indices = tris };
        // Each case can upset a test made in the shape's own space: uneven scaling bends normals,
        // mirroring gives a negative determinant, and the shear adds 0.8x + 0.5z to y, which no
        // mix of turn and scale along the axes does.
        var places = new (string What, Matrix4x4 Place)[]
        {
            ("as it is", Matrix4x4.Identity),
            ("stretched and turned", Matrix4x4.CreateScale(3f, 0.2f, 1.5f) * Matrix4x4.CreateFromYawPitchRoll(0.7f, -0.4f, 0.2f) * Matrix4x4.CreateTranslation(1, 2, -3)),
            ("mirrored", Matrix4x4.CreateScale(-1f, 1f, 2f) * Matrix4x4.CreateRotationY(1.1f) * Matrix4x4.CreateTranslation(-2, 0, 1)),
            ("sheared", new Matrix4x4(1, 0.8f, 0, 0, 0, 1, 0, 0, 0.5f, 0, 1, 0, 0, 0, 0, 1)),
        };
        var eyes = new[] { new Vector3(0, 8, -10), new Vector3(12, 0.5f, 0), new Vector3(-3, -6, 4), new Vector3(0.2f, 0.3f, 9) };
        var wrong = new List<string>();
        // No frame is run; the window is opened for the batch alone. The batch is disposed at the
        // end of the try block, before the finally closes the window.
        var host = new DesktopHost(CameraWorld(Sky), Options());
        host.Open();
        try
        {
            using var batch = new DynamicMeshBatch();
            foreach (var (what, place) in places)
                foreach (var eye in eyes)
                {
                    // What the window would keep: each triangle placed, wound outwards, tested where it ends up.
                    bool mirrored = place.GetDeterminant() < 0;
                    // The expectation is worked out the long way, on the placed corners, so it
                    // does not rely on how the batch itself reaches its answer.
                    var w = p.Select(v => Vector3.Transform(v, place)).ToArray();
                    var keptByWorld = new HashSet<int>();
                    int expected = 0;
                    for (int i = 0; i < tris.Length; i += 3)
                    {
                        // Mirroring reverses the winding, so the last two corners are swapped to
                        // keep the triangle facing outwards. Without this the expectation would
                        // keep just the faces turned away.
                        int a = tris[i], b = tris[mirrored ? i + 2 : i + 1], c = tris[mirrored ? i + 1 : i + 2];
                        if (DynamicMeshBatch.FacesAway(w[a], w[b], w[c], eye)) continue;
                        expected++;
                        // A set, because a corner shared by several kept triangles must be stored
                        // only once.
                        keptByWorld.UnionWith(new[] { a, b, c });
                    }
                    // Starts the batch afresh, so the counts read below belong to this one shape
                    // and eye.
                    batch.Begin();
                    batch.Add(g, place, Raylib_cs.Color.White, eye);
                    if (batch.TriangleCount != expected || batch.VertexCount != keptByWorld.Count)
                        wrong.Add($"{what} from {eye}: {batch.TriangleCount} triangles and {batch.VertexCount} vertices, not {expected} and {keptByWorld.Count}");
                    batch.Begin();
                    // With no eye given nothing can be judged as turned away, so all eight
                    // triangles and six vertices must stay.
                    batch.Add(g, place, Raylib_cs.Color.White);
                    if (batch.TriangleCount != tris.Length / 3 || batch.VertexCount != p.Length) wrong.Add($"{what} without an eye: not all kept");
                }
        }
        finally { host.Close(); host.Dispose(); }
        // Mismatches are gathered over the sixteen pairs of placement and eye, so one failure
        // names them all.
        Assert.True(wrong.Count == 0, string.Join("; ", wrong));
    }

    /// <summary>
    /// The last value is whether the triangle may be dropped. Near edge-on the answer leans towards
    /// keeping: an eye 0.05 below at a distance of 10 is only about 0.3 degrees under the plane and
    /// must not drop it, while 2 below, about 11 degrees, must.
    /// </summary>
    public static TheoryData<string, Vector3, bool> Eyes() => new()
    {
        // The triangle lies in the floor plane, its outside (counter-clockwise from above) facing up.
        { "seen from above", new Vector3(0.3f, 5, 0.3f), false },
        { "seen from below", new Vector3(0.3f, -5, 0.3f), true },
        { "edge-on, level with it", new Vector3(10, 0, 0.3f), false },
        { "a hair below edge-on: a sliver the window may still draw", new Vector3(10, -0.05f, 0.3f), false },
        { "well below, from far off", new Vector3(10, -2, 0.3f), true },
    };

    [Theory]
    [MemberData(nameof(Eyes))]
    public void Only_triangles_plainly_turned_away_from_the_eye_are_left_out_of_the_buffer(string what, Vector3 eye, bool away) =>
        Assert.True(DynamicMeshBatch.FacesAway(Vector3.Zero, new Vector3(0, 0, 1), new Vector3(1, 0, 0), eye) == away, what);

    [SkippableFact]
    public void A_crowd_of_moving_shapes_larger_than_one_buffer_is_drawn_to_its_last_shape()
    {
        RequireDisplay();
        var world = CameraWorld(Sky);
        var camera = Camera.Main(world)!;
        // Full-detail spheres, hundreds of them packed behind one another on the left; the last one alone on the right.
        for (int i = 0; i < 1200; i++) AddShape(Shape.Sphere, new Vector3(-2f, 0, i * 0.002f), Red, new Vector3(0.8f));
        // Added last and standing alone at the right, so its pixel shows only this sphere. If
        // drawing stopped after the first full buffer, this is the shape that would be missing.
        var last = AddShape(Shape.Sphere, new Vector3(1.8f, 0, 0), new Color(0.1f, 0.9f, 0.2f), new Vector3(0.8f));
        Raylib_cs.Color atLast = default;
        int vertices = 0, draws = 0, gathered = 0;
        using var host = new DesktopHost(world, Options((h, frame) =>
        {
            if (frame != 3) return;
            var s = camera.WorldToScreenPoint(last.Transform.Position, h.RenderSize);
            atLast = PixelOnScreen((int)s.X, (int)s.Y);
            // The vertex total is for the whole frame and not for a single buffer, which lets it
            // be compared with the capacity below.
            vertices = h.Renderer!.LastMovingVertices;
            draws = h.Renderer.LastBatchDrawCount;
            gathered = h.Renderer.LastMovingCount;
        }));
        host.Open();
        for (int i = 0; i < 3; i++) host.RunFrame();
        host.Close();
        output.WriteLine($"{gathered} gathered, {vertices} vertices in {draws} draws; last sphere {atLast.R},{atLast.G},{atLast.B}");

        Assert.Equal(1201, gathered);
        // A condition for the test to mean anything: if the capacity grows or the spheres get
        // coarser, the crowd may fit one buffer and must then be made larger.
        Assert.True(vertices > DynamicMeshBatch.VertexCapacity, "the crowd needs more than one buffer");
        // More vertices than one buffer holds must take at least two draws; the exact number is
        // left open.
        Assert.True(draws >= 2);
        Assert.True(atLast.G > 120 && atLast.R < 80, "the shape past the first buffer is drawn too");
    }
}
