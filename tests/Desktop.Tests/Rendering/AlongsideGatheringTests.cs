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
    [Fact]
    public void The_worker_runs_each_start_once_and_throws_its_failure_on_the_waiting_thread()
    {
        int runs = 0, thread = Environment.CurrentManagedThreadId, ranOn = 0;
        bool fail = false;
        var worker = new AlongsideWorker(() => { runs++; ranOn = Environment.CurrentManagedThreadId; if (fail) throw new InvalidOperationException("bad shape"); }, "test");
        worker.Wait(); // nothing started: returns at once
        for (int i = 0; i < 3; i++) { worker.Start(); worker.Wait(); }
        Assert.Equal(3, runs);
        Assert.NotEqual(thread, ranOn);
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
        var random = new Random(7);
        var crowd = new List<ShapeRenderer>();
        for (int i = 0; i < 300; i++)
        {
            var kind = (Shape)(new[] { Shape.Sphere, Shape.Capsule, Shape.RoundedBox, Shape.Cylinder })[i % 4];
            var s = AddShape(kind, new Vector3(random.NextSingle() * 6 - 3, random.NextSingle(), random.NextSingle() * 4 - 2),
                new Color(random.NextSingle(), random.NextSingle(), random.NextSingle()), new Vector3(0.2f + random.NextSingle() * 0.3f));
            s.CastShadow = i % 3 == 0;
            s.SceneObject.SetActive(i < 20);
            crowd.Add(s);
        }
        var pictures = new Dictionary<long, Image>();
        var gathered = new Dictionary<long, int>();
        using var host = new DesktopHost(world, Options((h, frame) =>
        {
            gathered[frame] = h.Renderer!.LastMovingCount;
            if (frame >= 40) pictures[frame] = Raylib.LoadImageFromScreen();
        }));
        host.Open();
        // Few at first, then the whole crowd at once: the buffers grow on the window's thread before the gathering.
        for (int i = 0; i < 39; i++) { host.RunFrame(); if (i == 20) foreach (var s in crowd) s.SceneObject.SetActive(true); Thread.Sleep(15); }
        host.RunFrame();
        host.Renderer!.GatherAlongside = false;
        host.RunFrame();
        int differ = 0;
        for (int y = 0; y < pictures[40].Height; y++)
            for (int x = 0; x < pictures[40].Width; x++)
                if (!Near(Raylib.GetImageColor(pictures[40], x, y), Raylib.GetImageColor(pictures[41], x, y), 0)) differ++;
        foreach (var p in pictures.Values) Raylib.UnloadImage(p);
        host.Close();
        output.WriteLine($"gathered {gathered[10]} then {gathered[40]}; {differ} pixels differ");

        Assert.InRange(gathered[10], 20, 21); // the floor too until it settles into its merged mesh
        Assert.Equal(300, gathered[40]);
        Assert.Equal(300, gathered[41]);
        Assert.Equal(0, differ);
    }
}
