/*
 * Checks the guide that leads to a pointer: which target it picks, how a path becomes sampled
 * points, how the arrow scales and where the trail dots lie. GuideRig builds a world with a
 * walkable floor, gives the surface to the tracker, switches the agent on and places the arrow at
 * the origin. A typical test then switches pointers on, ticks the world and reads the tracker's
 * target and the arrow's way, dots and scale. The pointers reach the guide through a list shared
 * per world, so activation has to come before the ticks that should react to it.
 */
using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Navigation;
using KitchenLoop.Engine.Time;
using KitchenLoop.Game.Tutorial;

namespace KitchenLoop.Game.Tests.Guide;

/// <summary>
/// A long open floor with the guide's arrow at the origin: pointers put along +X give straight ways of a
/// known length; one pair of walls turns the way round a corner.
/// </summary>
internal sealed class GuideRig
{
    /// <summary>
    /// The length of one tick in seconds, so frame counts in these tests convert as frames / 60.
    /// </summary>
    public const double Frame = 1 / 60.0;
    public readonly World World = new(new FakeTimeSource());
    public readonly NavSurface Surface = new();
    public readonly TrackerSystemManager Tracker;
    public readonly TaskTracker Arrow;

    public GuideRig(float radius = 1f)
    {
        // The floor has to reach past X = 230, the furthest pointer used here, and past Z = 4 to
        // the side.
        var floor = new SceneObject("floor");
        floor.Transform.Position = new Vector3(120, 0, 0);
        floor.AddComponent(new NavFloor { Size = new Vector3(260, 0, 12) });
        // The order matters: the floor is in place before the surface is built from the world, and
        // the tracker holds that surface before its agent is activated.
        World.SetService(Surface);
        Surface.Build(World);
        Tracker = TrackerSystemManager.Instance;
        Tracker.navMeshSurface = Surface;
        Tracker.ActivateAgent(Vector3.Zero);
        Arrow = TaskTracker.Create(null, null);
        Arrow.radius = radius;
        Arrow.Transform.Position = Vector3.Zero;
    }

    /// <summary>
    /// Only creates the pointer. The guide does not see it until Activation puts it into the shared
    /// list.
    /// </summary>
    public PointerTarget Pointer(float x, float z = 0) => PointerTarget.Create(null, $"pointer {x},{z}", new Vector3(x, 0, z));

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Tick(Frame);
    }

    /// <summary>
    /// Rounds to whole frames, because s / Frame may land just beside an integer and a bare cast
    /// would then lose a frame: 1.5 s gives 90.
    /// </summary>
    public void Seconds(double s) => Step((int)Math.Round(s / Frame));

    /// <summary>
    /// The display points are a pool, and just the first placedCount of them belong to the current
    /// trail. ShownDots counts over the whole pool instead, so a stale dot left switched on shows
    /// up as a wrong count.
    /// </summary>
    public IEnumerable<Transform> Placed => Arrow.pathDisplayPoints.Take(Arrow.placedCount);
    public int ShownDots => Arrow.pathDisplayPoints.Count(d => d.SceneObject.ActiveSelf);
    /// <summary>
    /// Measures on the ground plane, so a height difference between a dot and the way does not
    /// count.
    /// </summary>
    public static float FlatDistance(Vector3 a, Vector3 b) => Vector3.Distance(a with { Y = 0 }, b with { Y = 0 });
}

public sealed class PathGuideTests
{
    [Fact]
    public void Of_two_targets_at_equal_distance_the_first_listed_is_chosen()
    {
        var r = new GuideRig();
        var east = r.Pointer(5);
        // The distance is sqrt(3² + 4²) = 5, an exact tie with the first pointer.
        var side = r.Pointer(3, 4); // as far away as the first, off to the side
        var targets = new List<Transform> { east.Transform, side.Transform };
        Assert.Equal(0, TrackerSystemManager.Nearest(targets, Vector3.Zero));
        // After the reversal index 0 is the other pointer, which proves that list order breaks the
        // tie and not position.
        targets.Reverse();
        Assert.Equal(0, TrackerSystemManager.Nearest(targets, Vector3.Zero));
        // Through the shared list: the one switched on first wins, the nearer one wins outright.
        side.Activation();
        east.Activation();
        r.Tracker.GetClosestPath(Vector3.Zero);
        Assert.Same(side.Transform, r.Tracker.currentTarget);
        // At 3 it beats the two at 5 although it is listed last, so order matters for ties alone.
        var near = r.Pointer(3);
        near.Activation();
        r.Tracker.GetClosestPath(Vector3.Zero);
        Assert.Same(near.Transform, r.Tracker.currentTarget);
        Assert.True(r.Tracker.currentTargetPathState);
    }

    [Fact]
    public void A_target_at_the_arrow_gives_a_one_point_way_a_full_arrow_that_keeps_its_heading_and_no_trail()
    {
        var r = new GuideRig();
        var pointer = r.Pointer(0);
        pointer.Activation();
        r.Seconds(2);
        Assert.Single(r.Arrow.currentWay);
        Assert.Equal(0, r.ShownDots);
        Assert.Equal(1f, r.Arrow.Transform.LocalScale.X, 2);
        // The way has no length here, and normalising a zero direction would give NaN. Finite
        // components and a dir of length 1 show that the last good heading is kept.
        var q = r.Arrow.Transform.Rotation;
        Assert.True(float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W));
        Assert.Equal(1f, r.Arrow.dir.Length(), 3);
    }

    // With radius 1: the arrow is whole while the way's end is 2 or more away and gone at 1 or less; a dot is
    // gone within 2 of the arrow and whole from 3. With radius 2 the same marks lie at 6 and 4, and 8 and 10.
    [Theory]
    [InlineData(1f, 5f, 1f)]
    [InlineData(1f, 1.5f, 0f)]
    [InlineData(2f, 12f, 1f)]
    [InlineData(2f, 4.5f, 0f)]
    public void The_arrow_shrinks_away_as_the_end_of_the_way_comes_within_its_radius(float radius, float targetX, float scale)
    {
        var r = new GuideRig(radius);
        r.Pointer(targetX).Activation();
        r.Seconds(3);
        // Rules out the one-point way, which leaves the arrow whole. Sampled every metre, a target
        // at 1.5 gives points at 0 and 1, and one at 4.5 ends at 4; both last points sit on the
        // "gone" mark, hence a scale of exactly 0.
        Assert.True(r.Arrow.currentWay.Count > 1);
        Assert.Equal(scale, r.Arrow.Transform.LocalScale.X, 1);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void Dots_near_the_arrow_vanish_and_dots_further_out_are_whole(float radius)
    {
        var r = new GuideRig(radius);
        r.Pointer(30).Activation();
        r.Seconds(1);
        // A way of 30 with this many dots reaches well beyond the outer mark, which is 3 for
        // radius 1 and 10 for radius 2.
        Assert.True(r.Arrow.placedCount >= 25);
        foreach (var dot in r.Placed)
        {
            float d = GuideRig.FlatDistance(dot.Position, r.Arrow.Transform.Position);
            float s = dot.LocalScale.X;
            // Both marks grow with the square of the radius: 2·r² is where dots are gone, and r
            // further out they are whole. Between them any partial scale is accepted.
            if (d <= 2 * radius * radius) Assert.Equal(0f, s);
            else if (d >= 2 * radius * radius + radius) Assert.Equal(1f, s);
            else Assert.InRange(s, 0f, 1f);
        }
        // Without these two checks the loop would also pass if no dot fell into the inner or the
        // outer band.
        Assert.Contains(r.Placed, d => d.LocalScale.X == 0f);
        Assert.Contains(r.Placed, d => d.LocalScale.X == 1f);
    }

    [Fact]
    public void The_trail_starts_at_the_target_and_lies_a_spacing_apart_along_the_way()
    {
        var r = new GuideRig();
        r.Arrow.displayPointsDist = 1.5f;
        r.Pointer(12).Activation();
        r.Step(2);
        var dots = r.Placed.Select(d => d.Position).ToList();
        // The last corner is the target's end of the path. Dot 0 lies there and higher indexes run
        // back towards the arrow.
        var end = r.Tracker.GetPathCorners()[^1];
        Assert.Equal(0f, GuideRig.FlatDistance(dots[0], end), 3);
        for (int i = 1; i < dots.Count; i++) Assert.Equal(1.5f, GuideRig.FlatDistance(dots[i], dots[i - 1]), 2);
        // Dots close to the arrow are scaled to nothing yet stay active, so shown and placed
        // counts agree.
        Assert.Equal(dots.Count, r.ShownDots);
    }

    [Fact]
    public void A_way_longer_than_the_pool_shows_the_pool_from_the_target_end()
    {
        var r = new GuideRig();
        r.Pointer(230).Activation();
        r.Step(2);
        Assert.Equal(TaskTracker.PoolSize, r.Arrow.placedCount);
        Assert.Equal(TaskTracker.PoolSize, r.ShownDots);
        Assert.Equal(TaskTracker.PoolSize, r.Arrow.pathDisplayPoints.Count);
        // With too few dots for the whole way, the stretch at the target is covered and the
        // arrow's end goes without.
        Assert.InRange(r.Placed.First().Position.X, 229f, 231f);
        // A spacing so fine that the pool covers only the last stretch is just as safe.
        r.Arrow.displayPointsDist = 0.1f;
        r.Step();
        Assert.Equal(TaskTracker.PoolSize, r.Arrow.placedCount);
        Assert.DoesNotContain(r.World.Log.Recent, e => e.Level >= Engine.Diagnostics.LogLevel.Error);
    }

    [Fact]
    public void The_dots_pop_in_again_only_when_the_guide_switches_to_another_target()
    {
        var r = new GuideRig();
        var first = r.Pointer(10);
        first.Activation();
        r.Step();
        // A dot has two separate scales: its own follows the distance to the arrow, while this
        // child carries the pop-in. Reading the child keeps the two effects apart.
        var visual = r.Arrow.pathDisplayPoints[0].GetChild(0);
        Assert.Equal(0f, visual.LocalScale.X); // popping in from nothing
        r.Seconds(2);
        Assert.Equal(TaskTracker.DotVisualScale, visual.LocalScale.X, 2);
        r.Seconds(1); // the same target: the dots stay as they are
        Assert.Equal(TaskTracker.DotVisualScale, visual.LocalScale.X, 2);

        var second = r.Pointer(14);
        // The second pointer is further away, so the guide stays with the first until that is
        // switched off. Adding before removing also keeps the list from being empty, making this a
        // direct switch.
        second.Activation();
        first.Deactivation();
        r.Step();
        Assert.Same(second.Transform, r.Tracker.currentTarget);
        Assert.Equal(0f, visual.LocalScale.X);
        r.Seconds(2);
        Assert.Equal(TaskTracker.DotVisualScale, visual.LocalScale.X, 2);
    }

    [Fact]
    public void A_target_destroyed_while_guided_to_clears_the_trail_and_puts_the_arrow_away()
    {
        var r = new GuideRig();
        var pointer = r.Pointer(10);
        pointer.Activation();
        r.Seconds(1.5);
        Assert.True(r.Arrow.activated);
        Assert.True(r.ShownDots > 0);
        r.World.Destroy(pointer.SceneObject);
        // One tick is enough for the destroyed pointer to leave the list, the dots to go and
        // activated to drop. The arrow's scale still needs time to shrink, hence the further
        // second below.
        r.Step();
        Assert.Empty(PointerTargetsRuntimeRef.For(r.World).currentTargets);
        Assert.Equal(0, r.ShownDots);
        Assert.False(r.Arrow.activated);
        r.Seconds(1);
        Assert.Equal(0f, r.Arrow.Transform.LocalScale.X, 3);
        Assert.DoesNotContain(r.World.Log.Recent, e => e.Level >= Engine.Diagnostics.LogLevel.Error);
    }

    [Fact]
    public void A_pointer_without_a_trail_gets_the_arrow_alone()
    {
        var r = new GuideRig();
        var pointer = r.Pointer(10);
        pointer.Activation();
        var list = PointerTargetsRuntimeRef.For(r.World);
        // The flag at index 0 belongs to the only pointer in the list. It is cleared before the
        // first tick, so no trail is laid beforehand.
        list.isPathTargets[0] = false;
        r.Seconds(1);
        Assert.True(r.Arrow.activated);
        Assert.Equal(0, r.ShownDots);
        Assert.False(r.Arrow.displayWayCreated);
    }

    [Fact]
    public void The_guide_waits_for_the_cook_to_switch_it_on()
    {
        var world = new World(new FakeTimeSource());
        // Built without GuideRig, so there is neither a surface nor an active agent. The state
        // left by other tests' guides must not show in this new world.
        var tracker = TrackerSystemManager.Instance;
        Assert.False(tracker.AgentActive);
        Assert.False(tracker.NavigationReady);
        PointerTarget.Create(null, "p", new Vector3(3, 0, 0)).Activation();
        Assert.Empty(tracker.GetClosestPath(Vector3.Zero));
        Assert.Null(tracker.currentTarget);
        Assert.Empty(tracker.GetPathCorners());
        // Ticking with a pointer on and the guide off must not throw.
        world.Tick(GuideRig.Frame);
    }

    /// <summary>
    /// Pairs of path corners and expected points at a spacing of 1. Height is dropped, as (1, 5, 2)
    /// becomes (1, 0, 2), and a remainder shorter than the spacing adds no point, so a path of 0.4
    /// yields just its start.
    /// </summary>
    public static TheoryData<Vector3[], Vector3[]> Ways => new()
    {
        { Array.Empty<Vector3>(), Array.Empty<Vector3>() },
        { new[] { new Vector3(1, 5, 2) }, new[] { new Vector3(1, 0, 2) } },
        { new[] { Vector3.Zero, new Vector3(0.4f, 0, 0) }, new[] { Vector3.Zero } },
        // The spacing carries round a corner: 2.5 along X leaves half a metre owed on the turn.
        {
            new[] { Vector3.Zero, new Vector3(2.5f, 0, 0), new Vector3(2.5f, 0, 1.5f) },
            new[] { Vector3.Zero, new Vector3(1, 0, 0), new Vector3(2, 0, 0), new Vector3(2.5f, 0, 0.5f), new Vector3(2.5f, 0, 1.5f) }
        },
        // A repeated corner adds nothing.
        { new[] { Vector3.Zero, Vector3.Zero, new Vector3(0, 0, 2) }, new[] { Vector3.Zero, new Vector3(0, 0, 1), new Vector3(0, 0, 2) } },
    };

    [Theory]
    [MemberData(nameof(Ways))]
    public void A_way_is_the_path_sampled_every_metre_from_its_start(Vector3[] corners, Vector3[] expected)
    {
        // Sample writes into a list the caller supplies. The count is compared first so that the
        // loop cannot run past its end.
        var into = new List<Vector3>();
        TrackerSystemManager.Sample(corners, 1f, into);
        Assert.Equal(expected.Length, into.Count);
        for (int i = 0; i < expected.Length; i++) Assert.True(Vector3.Distance(expected[i], into[i]) < 1e-4f, $"point {i}: {into[i]}");
    }
}
