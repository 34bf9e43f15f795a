/*
 * Tests the particle system and two view helpers, label projection and frustum culling, against
 * numbers that can be worked out by hand. The particle tests drive time with fixed steps and a
 * seeded Random, so their results repeat. The view tests put a camera on a scene object and query
 * it without ticking the world. A world is constructed before the scene objects, because those are
 * created without naming one.
 */
using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Rendering;
using KitchenLoop.Engine.Time;

namespace KitchenLoop.Engine.Tests.Rendering;

public class ParticleSystemTests
{
    /// <summary>
    /// The system is installed into the world, so World.Tick is what ages the particles.
    /// </summary>
    private static (World, FakeTimeSource, ParticleSystem) Setup(int seed)
    {
        var time = new FakeTimeSource();
        var world = new World(time);
        return (world, time, ParticleSystem.Install(world, new Random(seed)));
    }

    [Fact]
    public void A_burst_lives_for_its_lifetime_stepped_by_the_world_and_then_is_gone()
    {
        var (world, _, particles) = Setup(1);
        particles.Burst(new Vector3(0, 1, 0), 40, Color.Red, 5, 1f, 0.2f);
        Assert.Equal(40, particles.Count);
        // Lifetimes spread a quarter either side of the requested 1 s, which fixes the frame
        // counts below: 10 ticks are 0.17 s, 60 are 1 s, and 80 are 1.33 s, past the longest life
        // of 1.25 s.
        Assert.All(particles.Particles.ToArray(), p => Assert.InRange(p.Lifetime, 0.75f, 1.25f));
        for (int i = 0; i < 10; i++) world.Tick(1 / 60.0);
        Assert.Equal(40, particles.Count);
        // They flew up and out, and faded not yet.
        Assert.All(particles.Particles.ToArray(), p => { Assert.True(p.Position.Y > 1); Assert.Equal(1f, p.Alpha); });
        for (int i = 0; i < 50; i++) world.Tick(1 / 60.0);
        Assert.InRange(particles.Count, 1, 39);
        Assert.All(particles.Particles.ToArray(), p => { Assert.True(p.Position.Y >= 0); Assert.True(p.CurrentSize <= p.Size); });
        for (int i = 0; i < 20; i++) world.Tick(1 / 60.0);
        Assert.Equal(0, particles.Count);
    }

    [Fact]
    public void The_same_seed_gives_the_same_burst_and_a_full_system_drops_its_oldest()
    {
        var (w1, _, a) = Setup(42);
        var (w2, _, b) = Setup(42);
        a.Confetti(Vector3.Zero, 25, 6, 2, 0.1f);
        b.Confetti(Vector3.Zero, 25, 6, 2, 0.1f);
        // Both worlds take identical steps, so a difference could only come from the random draws.
        for (int i = 0; i < 20; i++) { w1.Tick(0.02); w2.Tick(0.02); }
        Assert.Equal(a.Particles.ToArray(), b.Particles.ToArray());
        Assert.True(a.Particles.ToArray().Select(p => p.Color).Distinct().Count() > 1, "confetti mixes colours");

        var small = new ParticleSystem(new Random(3), capacity: 16);
        small.Burst(Vector3.Zero, 10, Color.Red, 1, 5, 0.1f);
        small.Burst(Vector3.Zero, 10, Color.Green, 1, 5, 0.1f);
        Assert.Equal(16, small.Count);
        // 20 particles were asked for and 16 fit, so the 4 oldest, all red, make room: 10 - 4 = 6.
        Assert.Equal(6, small.Particles.ToArray().Count(p => p.Color == Color.Red));
        small.Burst(Vector3.Zero, 0, Color.Red, 1, 5, 0.1f);
        small.Burst(Vector3.Zero, 5, Color.Red, 1, 0, 0.1f);
        Assert.Equal(16, small.Count);
    }
}

public class WorldLabelTests
{
    [Fact]
    public void A_label_in_front_lands_where_the_camera_sees_it_and_one_behind_or_on_the_camera_is_hidden()
    {
        var world = new World(new FakeTimeSource());
        var o = new SceneObject("camera");
        o.Transform.Position = new Vector3(0, 5, -10);
        o.Transform.LookAt(Vector3.Zero);
        var camera = (Camera)o.AddComponent(new Camera());
        var screen = new Vector2(1280, 720);

        Assert.True(WorldLabels.TryProject(camera, Vector3.Zero, screen, out var px, out float depth));
        Assert.Equal(640, px.X, 2);
        Assert.Equal(360, px.Y, 2);
        // The camera looks straight at the origin, so the depth equals the distance, the root of
        // 5² + 10² = 125.
        Assert.Equal(MathF.Sqrt(125), depth, 3);
        Assert.True(WorldLabels.TryProject(camera, new Vector3(2, 0, 0), screen, out var right, out _));
        Assert.True(right.X > 640);

        // Seen from the camera this point is offset by (0, 1, -2), against the view direction (0,
        // -5, 10), so it lies behind.
        Assert.False(WorldLabels.TryProject(camera, new Vector3(0, 6, -12), screen, out _, out _));
        Assert.False(WorldLabels.TryProject(camera, o.Transform.Position, screen, out _, out _));
        Assert.Equal(2f, WorldLabels.PixelScale(new Vector2(2560, 1440)));
    }

    [Fact]
    public void The_frustum_keeps_what_overlaps_the_view_and_drops_what_lies_wholly_outside()
    {
        var world = new World(new FakeTimeSource());
        var o = new SceneObject("camera");
        var camera = (Camera)o.AddComponent(new Camera { FieldOfView = 60, Far = 100 });
        var f = Frustum.Of(camera, new Vector2(1280, 720));
        Assert.True(f.IntersectsSphere(new Vector3(0, 0, 10), 0.5f));
        Assert.False(f.IntersectsSphere(new Vector3(0, 0, -10), 0.5f));
        Assert.False(f.IntersectsSphere(new Vector3(0, 0, 200), 0.5f));
        // At z = 10 a 60 degree view reaches 10 * tan 30° = 5.77 upwards. A centre at 30 is far
        // beyond that, while one at 6.2 is about 0.37 from the top plane, less than its radius of
        // 1.
        Assert.False(f.IntersectsSphere(new Vector3(0, 30, 10), 1f));
        Assert.True(f.IntersectsSphere(new Vector3(0, 6.2f, 10), 1f)); // just over the top edge, but touching
        // The box is centred on the camera itself but reaches 5 units in front of it, so overlap
        // has to be judged by extent and not by centre.
        Assert.True(f.IntersectsBox(new Vector3(-50, -1, -5), new Vector3(50, 1, 5)));
        Assert.False(f.IntersectsBox(new Vector3(-5, -1, -20), new Vector3(5, 1, -1)));
    }
}
