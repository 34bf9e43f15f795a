/*
 * Checks that HiddenInside finds triangles buried in a neighbouring convex part, and that leaving
 * them out does not alter the picture. The first test calls Analyse and Inside on small cubes with
 * known numbers. The window tests build jointed bodies or a ball in a box, switch the renderer's
 * options or move a part between frames, and record hidden counts and pictures by frame number for
 * the asserts after closing.
 */
using System.Numerics;
using KitchenLoop.Desktop.Hosting;
using KitchenLoop.Desktop.Rendering;
using KitchenLoop.Desktop.Tests.Window;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Rendering;
using KitchenLoop.Engine.Time;
using Raylib_cs;
using Xunit.Abstractions;
using static KitchenLoop.Desktop.Tests.Window.WindowSupport;
using Color = KitchenLoop.Engine.Core.Color;

namespace KitchenLoop.Desktop.Tests.Rendering;

/// <summary>
/// The moving parts' triangles that lie inside a neighbouring part of the same body are left out of the
/// frame's buffer, and the picture stays exactly what it was with them.
/// </summary>
[Collection(WindowCollection.Name)]
public class HiddenInsideTests(ITestOutputHelper output)
{
    private static readonly Color Sky = new(0.1f, 0.1f, 0.4f);

    // A unit cube (-0.5..0.5), wound outwards, optionally with one corner pushed in (no longer convex).
    private static UnitGeometry Cube(bool dented = false)
    {
        var p = new List<Vector3>();
        // The three bits of i choose the side on x, y and z: corner 5 is binary 101, so it lies at
        // (0.5, -0.5, 0.5).
        for (int i = 0; i < 8; i++) p.Add(new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f));
        // Corner 7 moves from (0.5, 0.5, 0.5) to (0.1, 0.1, 0.1). The plane through its neighbours
        // 3, 5 and 6 is x + y + z = 0.5, and the new corner's sum is only 0.3, so it lies behind
        // that plane and makes a hollow.
        if (dented) p[7] = new Vector3(0.1f, 0.1f, 0.1f);
        // Four corners a face, counter-clockwise seen from outside. The order matters, as the
        // inside is judged from the faces' winding.
        int[] quads = { 0, 2, 3, 1, 4, 5, 7, 6, 0, 1, 5, 4, 2, 6, 7, 3, 0, 4, 6, 2, 1, 3, 7, 5 };
        var ix = new List<int>();
        // Splits each quad a, b, c, d into a, b, c and a, c, d, which keeps the winding: six quads
        // give twelve triangles.
        for (int q = 0; q < quads.Length; q += 4) ix.AddRange(new[] { quads[q], quads[q + 1], quads[q + 2], quads[q], quads[q + 2], quads[q + 3] });
        return new UnitGeometry { Positions = p.ToArray(), Normals = p.Select(Vector3.Normalize).ToArray(), Indices = ix.ToArray() };
    }

    [Fact]
    public void Only_a_convex_mesh_hides_and_only_what_lies_within_its_faces()
    {
        var cube = HiddenInside.Analyse(Cube())!.Value;
        // Wound outwards and convex: all of the cube is its sure inside.
        Assert.InRange(cube.Inset, 0.499f, 0.501f);
        // Holds answers for a ball of radius 0.5: this point is 0.45 from the middle, while (0.3,
        // 0.3, 0.3) is about 0.52 away and is refused although it lies in the cube.
        Assert.True(cube.Holds(new Vector3(0.45f, 0, 0)));
        Assert.False(cube.Holds(new Vector3(0.3f, 0.3f, 0.3f)), "a corner's region is not claimed beyond the inscribed ball");
        Assert.Null(HiddenInside.Analyse(Cube(dented: true)));

        // A cube half as big placed inside the big one: every triangle hidden; moved to poke out of a face: those
        // with a corner outside are kept.
        var finder = new HiddenInside();
        var small = Cube();
        // Scaled by 0.4, the corners sit at 0.2 on each axis, about 0.35 from the middle and so
        // well within the ball. The result has one flag per triangle.
        var inside = finder.Inside(small, Matrix4x4.CreateScale(0.4f), cube, null);
        Assert.NotNull(inside);
        Assert.All(inside!, Assert.True);
        // The shift puts the right-hand corners at x = 0.55, outside the cube, and the left-hand
        // ones at 0.15, about 0.32 from the middle. Only the two triangles of the left face have
        // all their corners held, so both answers must occur.
        var poking = finder.Inside(small, Matrix4x4.CreateScale(0.4f) * Matrix4x4.CreateTranslation(0.35f, 0, 0), cube, null);
        Assert.NotNull(poking);
        Assert.Contains(false, poking!);
        Assert.Contains(true, poking!);
        // Wholly outside: nothing.
        Assert.Null(finder.Inside(small, Matrix4x4.CreateTranslation(2, 0, 0), cube, null));
    }

    // A head with hair over its top, eyes and a nose on its front; a body with a scarf and an apron; an arm with
    // its hand: the parts as a customer is built of, seen from in front and above as the game's camera sees them.
    private static (ShapeRenderer Head, ShapeRenderer Hair, ShapeRenderer Torso) Body(Vector3 at)
    {
        var root = new SceneObject("body");
        root.Transform.Position = at;
        // Makes one part below the given parent and hands back its renderer, so that further parts
        // can be hung on it and move with it.
        ShapeRenderer Part(SceneObject parent, Shape shape, Vector3 local, Vector3 size, Color color)
        {
            var o = new SceneObject(shape.ToString(), parent.Transform);
            o.Transform.LocalPosition = local;
            var r = new ShapeRenderer { Shape = shape, Color = color, Size = size };
            o.AddComponent(r);
            return r;
        }
        var torso = Part(root, Shape.Capsule, new Vector3(0, 0.86f, 0), new Vector3(0.62f, 0.78f, 0.5f), new Color(0.2f, 0.4f, 0.8f));
        Part(torso.SceneObject, Shape.RoundedBox, new Vector3(0, -0.08f, 0.22f), new Vector3(0.44f, 0.46f, 0.08f), new Color(0.9f, 0.9f, 0.9f));
        Part(torso.SceneObject, Shape.Cylinder, new Vector3(0, 0.3f, 0.05f), new Vector3(0.42f, 0.1f, 0.42f), new Color(0.9f, 0.3f, 0.2f));
        var head = Part(root, Shape.Sphere, new Vector3(0, 1.5f, 0), new Vector3(0.5f, 0.48f, 0.48f), new Color(0.96f, 0.79f, 0.63f));
        // Hung on the head, so its position is relative to it: centre at 1.6 and top at 1.76, just
        // over the head's own top at 1.74. That cover is what the window test later takes away.
        var hair = Part(head.SceneObject, Shape.Sphere, new Vector3(0, 0.1f, -0.04f), new Vector3(0.54f, 0.32f, 0.54f), new Color(0.3f, 0.2f, 0.1f));
        Part(head.SceneObject, Shape.Sphere, new Vector3(-0.1f, 0.03f, 0.22f), new Vector3(0.07f, 0.09f, 0.05f), new Color(0.2f, 0.15f, 0.1f));
        Part(head.SceneObject, Shape.Sphere, new Vector3(0, -0.03f, 0.24f), new Vector3(0.07f, 0.06f, 0.06f), new Color(0.9f, 0.6f, 0.5f));
        var arm = Part(root, Shape.Capsule, new Vector3(-0.38f, 1.1f, 0), new Vector3(0.16f, 0.5f, 0.16f), new Color(0.2f, 0.4f, 0.8f));
        arm.Offset = new Vector3(0, -0.22f, 0);
        // Measured from the arm's transform at 1.1 and not from the shifted capsule's middle,
        // which puts the hand at 0.62 above the body's root.
        Part(arm.SceneObject, Shape.Sphere, new Vector3(0, -0.48f, 0), new Vector3(0.15f, 0.15f, 0.15f), new Color(0.96f, 0.79f, 0.63f));
        return (head, hair, torso);
    }

    [SkippableFact]
    public void Parts_inside_their_neighbours_lose_those_triangles_the_picture_stays_the_same_and_they_come_back_when_uncovered()
    {
        RequireDisplay();
        var world = new World(new FakeTimeSource());
        var cam = new SceneObject("camera");
        cam.Transform.Position = new Vector3(0, 3.2f, 2.4f);
        cam.Transform.LookAt(new Vector3(0, 1.1f, 0));
        cam.AddComponent(new Camera { ClearColor = Sky, FieldOfView = 50 });
        var sun = new SceneObject("sun");
        sun.Transform.LookAt(new Vector3(0.3f, -1f, 0.5f));
        sun.AddComponent<DirectionalLight>();
        var (head, hair, torso) = Body(new Vector3(-0.5f, 0, 0));
        var second = Body(new Vector3(0.6f, 0, -0.3f));
        // Tilts the torso with its apron and scarf, so the search is also tried on parts that are
        // not lined up with the axes. The head and arm hang on the root and stay upright.
        second.Torso.Transform.LocalEulerAngles = new Vector3(10, 30, 0);
        var pictures = new Dictionary<long, Image>();
        var hidden = new Dictionary<long, int>();
        using var host = new DesktopHost(world, Options((h, frame) =>
        {
            // The count is kept for each frame, so that the frames with the option on, off and on
            // again can be compared afterwards.
            hidden[frame] = h.Renderer!.LastHiddenTriangles;
            if (frame is 3 or 4 or 6) pictures[frame] = Raylib.LoadImageFromScreen();
        }));
        host.Open();
        // Keeps coarser meshes out of the comparison, so that leaving out hidden triangles is the
        // only saving under test. The renderer is reached after Open and set before the first
        // frame.
        host.Renderer!.CoarseSmallParts = false;
        for (int i = 0; i < 3; i++) host.RunFrame();
        // Frames 1 to 3 were drawn with triangles left out; frame 4 draws the unchanged scene in
        // full, as the picture to compare with.
        host.Renderer!.LeaveOutHiddenInside = false;
        host.RunFrame();
        host.Renderer!.LeaveOutHiddenInside = true;
        // The first body's hair lifted clear of its head: the head's top is seen again.
        hair.Transform.LocalPosition = new Vector3(0, 0.6f, -0.04f);
        host.RunFrame();
        host.RunFrame();
        // Counts the pixels that are not within 8 of each other by Near. It walks the first
        // image's size, so both must be equally large.
        int Differ(Image a, Image b)
        {
            int n = 0;
            for (int y = 0; y < a.Height; y++)
                for (int x = 0; x < a.Width; x++)
                    if (!Near(Raylib.GetImageColor(a, x, y), Raylib.GetImageColor(b, x, y), 8)) n++;
            return n;
        }
        int same = Differ(pictures[3], pictures[4]);
        var size = host.RenderSize;
        // The head reaches 0.24 up from its middle, so this point lies just under the surface at
        // its top, slightly towards the camera. The lifted hair, with its middle at 2.1 and lower
        // edge at 1.94, no longer stands in the way.
        var top = Camera.Main(world)!.WorldToScreenPoint(head.Transform.Position + new Vector3(0, 0.235f, 0.03f), size);
        var skin = Raylib.GetImageColor(pictures[6], (int)top.X, (int)top.Y);
        foreach (var p in pictures.Values) Raylib.UnloadImage(p);
        host.Close();
        output.WriteLine($"hidden: {string.Join(", ", hidden.Select(kv => $"frame {kv.Key} {kv.Value}"))}; {same} pixels differ; head top after the hair went {skin.R},{skin.G},{skin.B}");

        Assert.True(hidden[3] > 100, $"only {hidden[3]} triangles left out of two bodies");
        // Shows the option was really off in frame 4; otherwise the two pictures would agree
        // without proving anything.
        Assert.Equal(0, hidden[4]);
        Assert.Equal(0, same);
        // Both frames have the option on, so a drop can only come from the lifted hair: what it
        // covered must be worked out anew as parts move.
        Assert.True(hidden[6] < hidden[3], "the head keeps the top its hair no longer covers");
        Assert.True(skin.R > 150 && skin.G > 110, "and that top shows in skin colour");
    }

    [SkippableFact]
    public void Seen_from_inside_a_part_what_it_holds_is_drawn_whole()
    {
        RequireDisplay();
        var world = new World(new FakeTimeSource());
        var cam = new SceneObject("camera");
        // In a corner of a big box: outside the ball the box surely holds, inside the box all the same.
        cam.Transform.Position = new Vector3(0.8f, 0.8f, -0.8f);
        cam.Transform.LookAt(new Vector3(0, 0, 0.3f));
        cam.AddComponent(new Camera { ClearColor = Sky, FieldOfView = 60 });
        var box = new SceneObject("box");
        // The box reaches 1 from its middle on each axis. The camera is about 1.39 from the
        // middle, beyond the inscribed ball, yet 0.2 inside the nearest faces.
        box.AddComponent(new ShapeRenderer { Shape = Shape.Box, Color = new Color(0.9f, 0.9f, 0.2f), Size = new Vector3(2f) });
        // Hung on the box, so the two belong to one body. The ball reaches at most 0.45 from the
        // box's middle and would count as hidden if the eye were outside.
        var ball = new SceneObject("ball", box.Transform);
        ball.Transform.LocalPosition = new Vector3(0, 0, 0.3f);
        ball.AddComponent(new ShapeRenderer { Shape = Shape.Sphere, Color = new Color(0.9f, 0.1f, 0.1f), Size = new Vector3(0.3f) });
        Raylib_cs.Color seen = default;
        // Starts at -1 so that a callback that never ran cannot pass for a count of zero.
        int hidden = -1;
        using var host = new DesktopHost(world, Options((h, frame) =>
        {
            if (frame != 3) return;
            hidden = h.Renderer!.LastHiddenTriangles;
            var at = Camera.Main(world)!.WorldToScreenPoint(ball.Transform.Position, h.RenderSize);
            seen = PixelOnScreen((int)at.X, (int)at.Y);
        }));
        host.Open();
        for (int i = 0; i < 3; i++) host.RunFrame();
        host.Close();
        output.WriteLine($"{hidden} hidden; ball {seen.R},{seen.G},{seen.B}");

        Assert.Equal(0, hidden);
        // The box's own yellow has as much green as red, so the limit on green tells the ball from
        // a wall of the box in front of it.
        Assert.True(seen.R > 150 && seen.G < 80, "the ball inside the box is seen from inside it");
    }
}
