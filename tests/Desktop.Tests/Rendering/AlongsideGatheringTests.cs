/*
 * Checks that work moved off the window's thread changes nothing that can be seen. The first test
 * drives AlongsideWorker by itself; the other two open a DesktopHost on a built scene, run a fixed
 * number of frames, and collect figures in the per-frame callback. Assertions on those figures
 * come after the host is closed. The shared collection keeps these tests from running at the same
 * time as others in it, and the two that need a display call RequireDisplay first.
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

/// <summary>The moving shapes gathered on the renderer's own thread while the scenery is drawn: the same picture, failures brought back to the frame.</summary>
[Collection(WindowCollection.Name)]
public class AlongsideGatheringTests(ITestOutputHelper output)
{
    /// <summary>
    /// The expected totals add up as three runs in the loop, one from the refused double start, one
    /// that fails and one after it, which makes 6; the start after Dispose makes 7.
    /// </summary>
    [Fact]
    public void The_worker_runs_each_start_once_and_throws_its_failure_on_the_waiting_thread()
    {
        int runs = 0, thread = Environment.CurrentManagedThreadId, ranOn = 0;
        bool fail = false;
        // The counter goes up before the throw, so a failing run is counted too. The locals are
        // written on the worker's thread and read here only after Wait has returned.
        var worker = new AlongsideWorker(() => { runs++; ranOn = Environment.CurrentManagedThreadId; if (fail) throw new InvalidOperationException("bad shape"); }, "test");
        worker.Wait(); // nothing started: returns at once
        for (int i = 0; i < 3; i++) { worker.Start(); worker.Wait(); }
        Assert.Equal(3, runs);
        Assert.NotEqual(thread, ranOn);
        // The second Start is refused because the first has not been waited for. The first still
        // runs, so the Wait that follows is needed before the worker can be started again.
        Assert.Throws<InvalidOperationException>(() => { worker.Start(); worker.Start(); });
        worker.Wait();
        fail = true;
        worker.Start();
        var e = Assert.Throws<InvalidOperationException>(worker.Wait);
        Assert.Equal("bad shape", e.Message);
        fail = false;
        worker.Start(); worker.Wait(); // goes on after a failure
        Assert.Equal(6, runs);
        worker.Dispose();
        worker.Start(); // disposed: done here and now
        Assert.Equal(7, runs);
        Assert.Equal(thread, ranOn);
        worker.Dispose();
    }

    [SkippableFact]
    public void A_crowd_gathered_alongside_draws_the_picture_it_draws_gathered_first_and_grows_between_frames()
    {
        RequireDisplay();
        var world = CameraWorld(new Color(0.1f, 0.1f, 0.4f));
        var floor = AddShape(Shape.Box, new Vector3(0, -0.55f, 0), new Color(0.8f, 0.8f, 0.75f), new Vector3(8, 0.1f, 6));
        floor.Static = true;
        // The fixed seed gives the same places, colours and sizes on each run, so a difference in
        // the pictures cannot come from the scene.
        var random = new Random(7);
        var crowd = new List<ShapeRenderer>();
        for (int i = 0; i < 300; i++)
        {
            var kind = (Shape)(new[] { Shape.Sphere, Shape.Capsule, Shape.RoundedBox, Shape.Cylinder })[i % 4];
            var s = AddShape(kind, new Vector3(random.NextSingle() * 6 - 3, random.NextSingle(), random.NextSingle() * 4 - 2),
                new Color(random.NextSingle(), random.NextSingle(), random.NextSingle()), new Vector3(0.2f + random.NextSingle() * 0.3f));
            s.CastShadow = i % 3 == 0;
            // Only the first 20 shapes are active at the start; the other 280 join after the loop
            // below has run 21 frames.
            s.SceneObject.SetActive(i < 20);
            crowd.Add(s);
        }
        var pictures = new Dictionary<long, Image>();
        var gathered = new Dictionary<long, int>();
        using var host = new DesktopHost(world, Options((h, frame) =>
        {
            // Counts are kept for each frame, but pictures only from frame 40 on, which leaves the
            // two to compare: 40 as the renderer comes and 41 with GatherAlongside off.
            gathered[frame] = h.Renderer!.LastMovingCount;
            if (frame >= 40) pictures[frame] = Raylib.LoadImageFromScreen();
        }));
        host.Open();
        // Few at first, then the whole crowd at once: the buffers grow on the window's thread before the gathering.
        for (int i = 0; i < 39; i++) { host.RunFrame(); if (i == 20) foreach (var s in crowd) s.SceneObject.SetActive(true); Thread.Sleep(15); }
        // By now the whole crowd has been active for 18 frames, so the two compared frames show a
        // settled scene.
        host.RunFrame();
        host.Renderer!.GatherAlongside = false;
        host.RunFrame();
        int differ = 0;
        for (int y = 0; y < pictures[40].Height; y++)
            for (int x = 0; x < pictures[40].Width; x++)
                if (!Near(Raylib.GetImageColor(pictures[40], x, y), Raylib.GetImageColor(pictures[41], x, y), 0)) differ++;
        // Images read from the screen hold memory the garbage collector does not manage. They are
        // released before the assertions, so a failed one cannot skip this.
        foreach (var p in pictures.Values) Raylib.UnloadImage(p);
        host.Close();
        output.WriteLine($"gathered {gathered[10]} then {gathered[40]}; {differ} pixels differ");

        Assert.InRange(gathered[10], 20, 21); // the floor too until it settles into its merged mesh
        // Exactly 300 means the whole crowd is gathered and the floor is no longer among the
        // moving shapes.
        Assert.Equal(300, gathered[40]);
        Assert.Equal(300, gathered[41]);
        Assert.Equal(0, differ);
    }

    [SkippableFact]
    public void Bodies_gathered_in_shares_keep_each_part_beside_its_neighbours_and_leave_out_all_that_one_gathering_would()
    {
        RequireDisplay();
        var world = CameraWorld(new Color(0.1f, 0.1f, 0.4f));
        var random = new Random(3);
        // Forty bodies as the characters are built: shapes hanging from shapes under a shapeless root.
        var shapes = new List<ShapeRenderer>();
        for (int i = 0; i < 40; i++)
        {
            var root = new SceneObject("body " + i);
            root.Transform.Position = new Vector3(random.NextSingle() * 6 - 3, 0, random.NextSingle() * 4 - 2);
            // Hangs one shape from the given parent and records it. Each body calls this 7 times,
            // so 40 bodies give 280 parts; torso, head and arm hang from the bare root, the other
            // four from one of those.
            ShapeRenderer Part(SceneObject parent, string name, Shape shape, Vector3 at, Vector3 size, Color color)
            {
                var o = new SceneObject(name, parent.Transform);
                o.Transform.LocalPosition = at;
                var r = ShapeRenderer.Add(o, shape, size, Vector3.Zero, color);
                shapes.Add(r);
                return r;
            }
            var torso = Part(root, "Torso", Shape.Capsule, new Vector3(0, 0.5f, 0), new Vector3(0.4f, 0.6f, 0.3f), new Color(0.9f, 0.3f, 0.3f));
            torso.CastShadow = true;
            Part(torso.SceneObject, "Apron", Shape.RoundedBox, new Vector3(0, -0.05f, 0.13f), new Vector3(0.3f, 0.3f, 0.06f), Color.White);
            var head = Part(root, "Head", Shape.Sphere, new Vector3(0, 1f, 0), new Vector3(0.32f), new Color(0.9f, 0.7f, 0.5f));
            Part(head.SceneObject, "Hair", Shape.Sphere, new Vector3(0, 0.08f, -0.02f), new Vector3(0.34f, 0.24f, 0.34f), new Color(0.2f, 0.1f, 0.05f));
            Part(head.SceneObject, "Eye", Shape.Sphere, new Vector3(0.06f, 0, 0.14f), new Vector3(0.05f), new Color(0.05f, 0.05f, 0.05f));
            var arm = Part(root, "Arm", Shape.Capsule, new Vector3(0.26f, 0.6f, 0), new Vector3(0.1f, 0.4f, 0.1f), new Color(0.9f, 0.3f, 0.3f));
            Part(arm.SceneObject, "Hand", Shape.Sphere, new Vector3(0, -0.22f, 0), new Vector3(0.1f), new Color(0.9f, 0.7f, 0.5f));
        }
        int hidden = 0, alone = 0, gathered = 0;
        var counts = new int[WorldRenderer.MovingShares];
        using var host = new DesktopHost(world, Options((h, frame) =>
        {
            // Measures on the last of the three frames run below, inside the callback, while the
            // renderer's figures for that frame can be set against a gathering made from the same
            // camera and view.
            if (frame != 3) return;
            var r = h.Renderer!;
            hidden = r.LastHiddenTriangles;
            gathered = r.LastMovingCount;
            // What one gathering of every part together leaves out.
            var camera = Camera.Main(world)!;
            var one = new HiddenInside();
            one.Begin(camera.Transform.Position, camera.Near);
            var view = WorldRenderer.DetailView.Of(camera, h.RenderSize);
            foreach (var s in shapes)
            {
                var (geometry, place) = r.MovingGeometryOf(s.Shape, s.Size, s.ShapeToWorld, view);
                one.Add(s, geometry, place);
            }
            // Goes through the parts only after all have been added, since what is hidden in one
            // depends on the neighbours known by then. The total is read after the last.
            for (int i = 0; i < one.Parts.Count; i++) one.HiddenOf(i);
            alone = one.LastHiddenTriangles;
        }));
        host.Open();
        for (int i = 0; i < 3; i++) host.RunFrame();
        host.Close();
        // Hair must share with Head, for example, while Head itself is not compared, because its
        // parent has no ShapeRenderer.
        foreach (var s in shapes)
        {
            int share = WorldRenderer.ShareOf(s);
            counts[share]++;
            // Each part in the share of the shape it hangs from.
            if (s.Transform.Parent?.SceneObject.GetComponent<ShapeRenderer>() is { } parent) Assert.Equal(WorldRenderer.ShareOf(parent), share);
        }
        output.WriteLine($"{gathered} parts gathered, shares of {string.Join(", ", counts)}; {hidden} triangles left out, {alone} by one gathering");

        Assert.Equal(shapes.Count, gathered);
        // With 280 parts each share needs at least 56, so a split that puts nearly everything on
        // one side fails.
        Assert.All(counts, c => Assert.True(c >= shapes.Count / 5, "both shares gather bodies: " + string.Join(", ", counts)));
        // Without this, two totals of 0 would satisfy the equality below and prove nothing.
        Assert.True(alone > 0, "the fixture hides triangles inside neighbours");
        Assert.Equal(alone, hidden);
    }
}
