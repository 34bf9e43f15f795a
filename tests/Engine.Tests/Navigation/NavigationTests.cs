/*
 * Builds small rooms and checks queries on the walkable surface, agents that walk on it, and how
 * short the paths are. The shared map type makes a walled room with a gap that can be plugged,
 * registers a surface as a world service and builds it; tests then query the surface directly, or
 * add an agent, give it a destination and tick the world. Obstacle changes reach the surface only
 * at the next build, so a test that alters the room must build again. The last class fills rooms
 * with random crates and compares each walk with a plain search of its own.
 */
using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Diagnostics;
using KitchenLoop.Engine.Navigation;
using KitchenLoop.Engine.Time;

namespace KitchenLoop.Engine.Tests.Navigation;

/// <summary>
/// A 10 × 6 room (x 0…10, z 0…6) split by a wall at x = 5 that runs from z = 0 to z = 4, leaving a 2 m gap
/// at the far side; the gap can be closed with a plug.
/// </summary>
public sealed class NavMap
{
    /// <summary>
    /// The wall is 0.2 m thick, so it spans x 4.9 to 5.1; these values must agree with the boxes
    /// made in the constructor, since InsideWall and the crossing checks rely on them.
    /// </summary>
    public const float WallX = 5, WallHalfThickness = 0.1f, GapStart = 4;
    public readonly World World = new(new FakeTimeSource());
    public readonly NavSurface Surface = new();
    public readonly SceneObject Wall, Plug;

    /// <summary>
    /// Order matters: the floor and boxes exist, and the plug is switched on or off, before the
    /// build, which fixes what is walkable. The surface is set as a world service because agents
    /// are not handed it directly.
    /// </summary>
    public NavMap(bool closed = false)
    {
        var floor = new SceneObject("floor");
        floor.Transform.Position = new Vector3(5, 0, 3);
        floor.AddComponent(new NavFloor { Size = new Vector3(10, 0, 6) });
        Wall = Box("wall", new Vector3(WallX, 0.5f, 2), new Vector3(0.2f, 1, 4));
        Plug = Box("plug", new Vector3(WallX, 0.5f, 5), new Vector3(0.2f, 1, 2));
        Plug.SetActive(closed);
        World.SetService(Surface);
        Surface.Build(World);
    }

    /// <summary>
    /// The position is the centre of the box: the wall at z 2 with length 4 reaches from 0 to 4.
    /// </summary>
    public static SceneObject Box(string name, Vector3 at, Vector3 size)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.AddComponent(new NavObstacle { Size = size });
        return o;
    }

    public NavAgent Agent(Vector3 at)
    {
        var o = new SceneObject("agent");
        o.Transform.Position = at;
        return o.AddComponent<NavAgent>();
    }

    /// <summary>Inside the wall's own footprint (not its clearance).</summary>
    public bool InsideWall(Vector3 p, bool withPlug) =>
        MathF.Abs(p.X - WallX) <= WallHalfThickness && p.Z >= 0 && (p.Z <= GapStart || withPlug);

    public void Tick() => World.Tick(1 / 60.0);
}

public class NavSurfaceTests
{
    [Fact]
    public void The_path_around_the_wall_goes_through_the_gap_with_few_straight_corners()
    {
        var map = new NavMap();
        var path = new NavPath();
        Assert.True(map.Surface.CalculatePath(new Vector3(1, 0, 1), new Vector3(9, 0, 1), path));
        Assert.Equal(NavPathStatus.Complete, path.status);
        var c = path.corners;
        Assert.InRange(c.Count, 3, 4);
        Assert.Equal(new Vector3(1, 0, 1), c[0]);
        Assert.Equal(new Vector3(9, 0, 1), c[^1]);
        Assert.All(c, p => Assert.Equal(0, p.Y));
        // The walk crosses x = 5 only in the gap, clear of the wall by most of the agent radius.
        for (int i = 1; i < c.Count; i++)
        {
            var a = c[i - 1]; var b = c[i];
            // A positive product means both ends lie on the same side of the wall line, so this
            // segment does not cross it.
            if ((a.X - NavMap.WallX) * (b.X - NavMap.WallX) > 0) continue;
            // Finds z where the segment meets x = 5. From (4, 4) to (6, 5), t is 0.5 and z is 4.5,
            // inside the allowed 4.2 to 6.
            float t = (NavMap.WallX - a.X) / (b.X - a.X);
            Assert.InRange(a.Z + (b.Z - a.Z) * t, NavMap.GapStart + 0.2f, 6);
        }
        // Segments are in clear sight of each other: none of them leaves the surface.
        for (int i = 1; i < c.Count; i++) Assert.False(map.Surface.Raycast(c[i - 1], c[i], out _));
        // Close to the true shortest way round the wall's clearance corner (about 4.5 + 0.35 from z = 4).
        float shortest = Vector2.Distance(new(1, 1), new(5, 4.45f)) + Vector2.Distance(new(5, 4.45f), new(9, 1));
        // Each half is the root of 4² + 3.45², about 5.28 m, so the length must lie between about
        // 10.56 and 10.96 m.
        Assert.InRange(path.Length, shortest, shortest + 0.4f);
    }

    [Fact]
    public void A_closed_wall_gives_a_partial_path_that_stays_on_the_start_side()
    {
        var map = new NavMap(closed: true);
        var path = new NavPath();
        // False means not complete rather than empty: the path is still filled with the way to the
        // nearest reachable place.
        Assert.False(map.Surface.CalculatePath(new Vector3(1, 0, 1), new Vector3(9, 0, 1), path));
        Assert.Equal(NavPathStatus.Partial, path.status);
        Assert.All(path.corners, p => Assert.True(p.X < NavMap.WallX - 0.4f));
        // It ends as near the goal as the start side allows: against the wall's clearance.
        Assert.InRange(path.corners[^1].X, 4.4f, 4.65f);
        Assert.InRange(path.corners[^1].Z, 0.5f, 1.5f);
    }

    [Fact]
    public void Paths_without_a_start_on_the_surface_are_invalid()
    {
        var map = new NavMap();
        var path = new NavPath();
        // Put in the path beforehand to show that a failed query clears old corners instead of
        // leaving them.
        path.corners.Add(Vector3.One);
        Assert.False(map.Surface.CalculatePath(new Vector3(-5, 0, 3), new Vector3(9, 0, 1), path));
        Assert.Equal(NavPathStatus.Invalid, path.status);
        Assert.Empty(path.corners);
        // A surface that was never built has nothing walkable, so even a reach of 100 m finds no
        // point.
        Assert.False(new NavSurface().CalculatePath(Vector3.Zero, Vector3.One, path));
        Assert.False(new NavSurface().SamplePosition(Vector3.Zero, 100, out _));
    }

    /// <summary>
    /// In the wall rows, (5, 2) lies 0.45 m from the clearance line on either side, so a reach of
    /// 0.3 finds nothing, while points beside it succeed with 1. Three metres outside the room, a
    /// reach of 5 works and 2 fails. Rows that find nothing carry zeros for the bounds, which are
    /// not read.
    /// </summary>
    [Theory]
    // point inside the wall snaps out sideways to the nearest walkable cell (cells count by their centres,
    // so the walkable edge lies within a cell of the clearance line at 4.55 and 5.45)
    [InlineData(5.02f, 2f, 1f, true, 5.35f, 5.45f, 1.9f, 2.1f)]
    [InlineData(4.97f, 2f, 1f, true, 4.55f, 4.65f, 1.9f, 2.1f)]
    // near the wall's end it snaps round the end into the gap
    [InlineData(5f, 3.95f, 1f, true, 4.5f, 5.5f, 4.15f, 4.6f)]
    // too far from anything walkable
    [InlineData(5f, 2f, 0.3f, false, 0, 0, 0, 0)]
    // outside the room, onto its edge; beyond reach
    [InlineData(-3f, 3f, 5f, true, 0f, 0.01f, 2.9f, 3.1f)]
    [InlineData(-3f, 3f, 2f, false, 0, 0, 0, 0)]
    // already walkable: comes back as it is
    [InlineData(2.33f, 3.21f, 0f, true, 2.33f, 2.33f, 3.21f, 3.21f)]
    public void SamplePosition_finds_the_nearest_walkable_point(float x, float z, float max, bool found,
        float minX, float maxX, float minZ, float maxZ)
    {
        var map = new NavMap();
        // The point is held 0.7 m above the floor, yet the row with a reach of 0 succeeds, so
        // height does not use up the reach; the hit comes back at floor level.
        Assert.Equal(found, map.Surface.SamplePosition(new Vector3(x, 0.7f, z), max, out var hit));
        if (!found) return;
        Assert.InRange(hit.X, minX - 1e-4f, maxX + 1e-4f);
        Assert.InRange(hit.Z, minZ - 1e-4f, maxZ + 1e-4f);
        Assert.Equal(0, hit.Y);
        Assert.True(map.Surface.IsOnSurface(hit));
    }

    [Fact]
    public void A_rebuild_after_the_wall_is_removed_gives_a_straight_path()
    {
        var map = new NavMap();
        var path = new NavPath();
        map.Wall.SetActive(false);
        // Until the next build the surface is as it was built.
        map.Surface.CalculatePath(new Vector3(1, 0, 1), new Vector3(9, 0, 1), path);
        Assert.True(path.corners.Count > 2);

        // Moves the clock off the frame of the first build; without this, LastBuildFrame would
        // match even if the second build had not set it.
        map.Tick();
        map.Surface.Build(map.World);
        Assert.Equal(2, map.Surface.BuildCount);
        Assert.Equal(map.World.Clock.FrameCount, map.Surface.LastBuildFrame);
        Assert.True(map.Surface.CalculatePath(new Vector3(1, 0, 1), new Vector3(9, 0, 1), path));
        Assert.Equal(new[] { new Vector3(1, 0, 1), new Vector3(9, 0, 1) }, path.corners);
    }

    [Fact]
    public void Raycast_stops_before_the_wall_and_passes_through_the_gap()
    {
        var map = new NavMap();
        // True means the ray was stopped, and hit is then a walkable point just before the wall;
        // false means it got through, and hit is the end asked for.
        Assert.True(map.Surface.Raycast(new Vector3(1, 0, 2), new Vector3(9, 0, 2), out var hit));
        Assert.InRange(hit.X, 4.35f, 4.6f);
        Assert.Equal(2, hit.Z, 3);
        Assert.True(map.Surface.IsOnSurface(hit));

        Assert.False(map.Surface.Raycast(new Vector3(1, 0, 5.5f), new Vector3(9, 0, 5.5f), out hit));
        Assert.Equal(new Vector3(9, 0, 5.5f), hit);

        // A ray that starts off the surface is stopped at once, so hit is its own start.
        Assert.True(map.Surface.Raycast(new Vector3(-1, 0, 2), new Vector3(2, 0, 2), out hit));
        Assert.Equal(new Vector3(-1, 0, 2), hit);
    }

    /// <summary>Two blocked cells touching at a corner close the way: walking never cuts a corner.</summary>
    [Fact]
    public void Walks_never_squeeze_between_diagonal_blocks()
    {
        var world = new World(new FakeTimeSource());
        var floor = new SceneObject("floor");
        floor.Transform.Position = new Vector3(1, 0, 1);
        floor.AddComponent(new NavFloor { Size = new Vector3(2, 0, 2) });
        NavMap.Box("a", new Vector3(1.5f, 0, 0.5f), new Vector3(0.5f, 1, 0.5f));
        NavMap.Box("b", new Vector3(0.5f, 0, 1.5f), new Vector3(0.5f, 1, 0.5f));
        // With 1 m cells and no agent radius, each 0.5 m box blocks just the cell whose centre it
        // covers, leaving (0.5, 0.5) and (1.5, 1.5) of the four.
        var surface = new NavSurface { CellSize = 1, AgentRadius = 0 };
        surface.Build(world);
        Assert.Equal(2, surface.WalkableCellCount);

        var path = new NavPath();
        Assert.False(surface.CalculatePath(new Vector3(0.5f, 0, 0.5f), new Vector3(1.5f, 0, 1.5f), path));
        Assert.Equal(NavPathStatus.Partial, path.status);
        Assert.True(surface.Raycast(new Vector3(0.5f, 0, 0.5f), new Vector3(1.5f, 0, 1.5f), out _));
    }

    [Theory]
    [InlineData(3.0f, 0.0f, true)]   // centre
    [InlineData(3.0f, 1.9f, true)]   // along the turned long side
    [InlineData(4.9f, 0.0f, false)]  // where the unturned floor would reach
    [InlineData(2.3f, 1.5f, false)]  // the round pillar's clearance
    [InlineData(3.6f, -2.1f, true)]  // the disabled obstacle does not count
    public void Floors_turn_with_their_object_and_only_live_obstacles_carve(float x, float z, bool walkable)
    {
        var world = new World(new FakeTimeSource());
        var floor = new SceneObject("floor");
        floor.Transform.Position = new Vector3(3, 0, 0);
        floor.Transform.EulerAngles = new Vector3(0, 90, 0);
        floor.AddComponent(new NavFloor { Size = new Vector3(6, 0, 2) }); // turned: x 2…4, z −3…3
        var wide = new SceneObject("wide floor, disabled");
        // Would make (4.9, 0) walkable if it counted, so that row also proves a disabled floor
        // adds nothing.
        wide.AddComponent(new NavFloor { Size = new Vector3(40, 0, 40) }).Enabled = false;
        var pillar = new SceneObject("pillar");
        pillar.Transform.Position = new Vector3(2, 0, 1.5f);
        pillar.AddComponent(new NavObstacle { Radius = 0.3f });
        NavMap.Box("crate", new Vector3(3.5f, 0, -2), new Vector3(1, 1, 1)).GetComponent<NavObstacle>()!.Enabled = false;
        var surface = new NavSurface();
        surface.Build(world);
        Assert.Equal(walkable, surface.IsOnSurface(new Vector3(x, 0, z)));
    }

    /// <summary>
    /// Kept results must not be told from fresh ones: the ends have to be exactly those asked for,
    /// and a build has to drop what was found before it.
    /// </summary>
    [Fact]
    public void A_way_asked_again_is_the_same_path_and_a_rebuild_forgets_the_ways_found_before_it()
    {
        var map = new NavMap();
        var path = new NavPath();
        var from = new Vector3(1, 0, 1);
        var to = new Vector3(9, 0, 1.2f);
        map.Surface.CalculatePath(from, to, path);
        var round = path.corners.ToList();
        Assert.True(round.Count > 2);
        // Nearby points in the same cells: the way is the same, the ends are the ones asked for.
        var near = new Vector3(1.02f, 0, 1.03f);
        map.Surface.CalculatePath(near, to, path);
        Assert.Equal(near, path.corners[0]);
        // Skips the first corner, the only one that may differ when the start moves within its
        // cell.
        Assert.Equal(round.Skip(1), path.corners.Skip(1));

        // Without the wall the way is straight; with it back, it goes round again, never through it.
        var other = new Vector3(1.5f, 0, 0.6f);
        map.Wall.SetActive(false);
        map.Surface.Build(map.World);
        // This straight way is the trap: if it outlived the next build, the same question below
        // would be answered with a line through the wall.
        Assert.True(map.Surface.CalculatePath(other, to, path));
        Assert.Equal(new[] { other, to }, path.corners);
        map.Wall.SetActive(true);
        map.Surface.Build(map.World);
        Assert.True(map.Surface.CalculatePath(other, to, path));
        Assert.True(path.corners.Count > 2);
        // Samples each segment at hundredths. Even the room's diagonal, about 11.7 m, gives steps
        // under 0.12 m, too short to jump across the 0.2 m wall.
        for (int k = 1; k < path.corners.Count; k++)
            for (float t = 0; t <= 1; t += 0.01f)
                Assert.False(map.InsideWall(Vector3.Lerp(path.corners[k - 1], path.corners[k], t), withPlug: false));
    }

    [Fact]
    public void More_ways_than_are_kept_still_give_the_paths_found_the_first_time()
    {
        // Thousands of ways on both sides of the wall: the kept walks fill up and start over more than once.
        var map = new NavMap();
        var path = new NavPath();
        var ways = new List<(Vector3 from, Vector3 to)>();
        for (float x = 0.3f; x < 10; x += 0.2f)
            for (float z = 0.3f; z < 6; z += 0.2f)
                if (map.Surface.IsOnSurface(new Vector3(x, 0, z)))
                    foreach (var to in new[] { new Vector3(9, 0, 1), new Vector3(1, 0, 1), new Vector3(5, 0, 5.5f) })
                        ways.Add((new Vector3(x, 0, z), to));
        // Guards the test itself: with too few ways the store would not overflow and the repeat
        // rounds would prove little.
        Assert.True(ways.Count > 3000);
        var first = new List<Vector3[]>();
        foreach (var (from, to) in ways)
        {
            Assert.True(map.Surface.CalculatePath(from, to, path));
            // The same path object is refilled by the next query, so its corners are copied out.
            first.Add(path.corners.ToArray());
        }
        for (int round = 0; round < 2; round++)
            for (int i = ways.Count - 1; i >= 0; i--)
            {
                Assert.True(map.Surface.CalculatePath(ways[i].from, ways[i].to, path));
                Assert.Equal(first[i], path.corners);
            }
    }

    [Fact]
    public void Path_queries_reuse_their_memory()
    {
        var map = new NavMap();
        var path = new NavPath();
        var from = new Vector3(1, 0, 1);
        var to = new Vector3(9, 0, 1);
        // Lets the path and the search grow their buffers first, so that only repeat path queries
        // are measured.
        for (int i = 0; i < 3; i++) map.Surface.CalculatePath(from, to, path);
        // Counts this thread's allocations only, so tests running in parallel do not disturb the
        // figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
        {
            map.Surface.CalculatePath(from, to, path);
            map.Surface.SamplePosition(new Vector3(5, 0, 2), 2, out _);
            map.Surface.Raycast(from, to, out _);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

public class NavAgentTests
{
    /// <summary>
    /// The walk is checked frame by frame, not only at its end. The rows cover stopping on the
    /// goal, stopping 1.5 m short, and running without braking.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(1.5f, true)]
    [InlineData(0f, false)]
    public void An_agent_walks_round_the_wall_and_stops_without_overshoot(float stoppingDistance, bool autoBraking)
    {
        var map = new NavMap();
        // The start is 0.25 above the floor: agents move in x and z and keep their own y, which
        // the loop checks.
        var agent = map.Agent(new Vector3(1, 0.25f, 1));
        agent.stoppingDistance = stoppingDistance;
        agent.autoBraking = autoBraking;
        Assert.True(agent.isOnNavMesh);
        Assert.True(agent.SetDestination(new Vector3(9, 0, 1)));
        Assert.False(agent.pathPending);
        Assert.Equal(new Vector3(9, 0, 1), agent.destination);
        float previous = agent.remainingDistance;
        // The distance left is measured along the path round the wall, not straight to the goal.
        Assert.Equal(agent.path.Length, previous, 3);
        bool crossedInGap = false;
        int frames = 0;
        float lastSpeed = 0;
        while (agent.remainingDistance > stoppingDistance + 1e-4f)
        {
            var before = agent.Transform.Position;
            map.Tick();
            Assert.True(++frames < 600, "the agent never arrived");
            var p = agent.Transform.Position;
            Assert.False(map.InsideWall(p, withPlug: false), $"inside the wall at {p}");
            // A change of sign, or touching zero, means this frame crossed or met x = 5; the
            // second test leaves out frames without movement in x.
            if ((before.X - NavMap.WallX) * (p.X - NavMap.WallX) <= 0 && before.X != p.X)
            {
                Assert.True(p.Z > NavMap.GapStart + 0.2f);
                crossedInGap = true;
            }
            Assert.True(agent.velocity.Length() <= agent.speed + 1e-4f);
            // Braking eases the agent to rest instead of stopping it dead (the last frames of a discrete
            // stop may lose a little more than one frame's worth of acceleration).
            if (autoBraking)
                Assert.True(MathF.Abs(agent.velocity.Length() - lastSpeed) <= 3 * agent.acceleration / 60f,
                    $"speed {lastSpeed} -> {agent.velocity.Length()}");
            lastSpeed = agent.velocity.Length();
            Assert.True(Vector3.Distance(before, p) <= agent.speed / 60f + 1e-4f);
            Assert.Equal(0.25f, p.Y);
            Assert.True(agent.remainingDistance <= previous + 1e-4f, "walked away from the end");
            previous = agent.remainingDistance;
        }
        Assert.True(crossedInGap);
        // The agent may end at most 1 mm inside the stopping distance: for 1.5, between 1.499 and
        // 1.5001 m are left.
        Assert.InRange(agent.remainingDistance, stoppingDistance - 1e-3f, stoppingDistance + 1e-4f);
        var rest = agent.Transform.Position;
        for (int i = 0; i < 30; i++) map.Tick();
        Assert.Equal(rest, agent.Transform.Position);
        Assert.Equal(Vector3.Zero, agent.velocity);
        if (stoppingDistance == 0)
        {
            Assert.Equal(9, rest.X, 3);
            Assert.Equal(1, rest.Z, 3);
            Assert.Equal(agent.destination.X, agent.nextPosition.X, 4);
        }
        // It faces the way it walked last.
        var last = Vector3.Normalize(agent.path.corners[^1] - agent.path.corners[^2]);
        // Both vectors have length 1, so 0.99 allows a turn of about 8 degrees from the last
        // segment.
        Assert.True(Vector3.Dot(agent.Transform.Forward, last) > 0.99f);
    }

    [Fact]
    public void Speed_builds_up_at_the_acceleration_and_braking_brings_it_to_rest()
    {
        var map = new NavMap();
        // At z = 5 the way runs straight through the gap, so no corner affects the speed.
        var agent = map.Agent(new Vector3(1, 0, 5));
        agent.SetDestination(new Vector3(9, 0, 5));
        map.Tick();
        Assert.Equal(agent.acceleration / 60f, agent.velocity.Length(), 3);
        for (int i = 0; i < 60; i++) map.Tick();
        Assert.Equal(agent.speed, agent.velocity.Length(), 3);

        // Stopping brakes the agent but keeps its path, so clearing the flag resumes the walk
        // without a new destination.
        agent.isStopped = true;
        int frames = 0;
        while (agent.velocity.Length() > 0) { map.Tick(); Assert.True(++frames < 60); }
        var held = agent.Transform.Position;
        map.Tick();
        Assert.Equal(held, agent.Transform.Position);
        Assert.True(agent.hasPath);
        agent.isStopped = false;
        map.Tick();
        Assert.True(agent.Transform.Position.X > held.X);
    }

    [Fact]
    public void Behind_a_closed_wall_the_agent_walks_to_the_wall_and_no_further()
    {
        var map = new NavMap(closed: true);
        var agent = map.Agent(new Vector3(1, 0, 1));
        // Unlike CalculatePath, which returns false for this goal, SetDestination accepts a
        // partial path.
        Assert.True(agent.SetDestination(new Vector3(9, 0, 1)));
        Assert.Equal(NavPathStatus.Partial, agent.path.status);
        for (int i = 0; i < 300; i++)
        {
            map.Tick();
            Assert.True(agent.Transform.Position.X < NavMap.WallX - 0.3f);
        }
        // Distance is counted to the end of the partial path, so it reaches 0 although the goal is
        // still beyond the wall.
        Assert.Equal(0, agent.remainingDistance);
        Assert.InRange(agent.Transform.Position.X, 4.4f, 4.65f);
    }

    [Fact]
    public void Warp_puts_the_agent_on_the_surface_and_drops_its_path()
    {
        var map = new NavMap();
        var agent = map.Agent(new Vector3(1, 0.5f, 1));
        agent.SetDestination(new Vector3(9, 0, 1));
        map.Tick();

        Assert.True(agent.Warp(new Vector3(5.02f, 0, 2)));  // inside the wall: set beside it
        var p = agent.Transform.Position;
        Assert.InRange(p.X, 5.35f, 5.45f);
        Assert.Equal(0.5f, p.Y);
        Assert.False(agent.hasPath);
        Assert.Equal(0, agent.remainingDistance);
        Assert.Equal(Vector3.Zero, agent.velocity);
        map.Tick();
        Assert.Equal(p, agent.Transform.Position);

        Assert.False(agent.Warp(new Vector3(30, 0, 30)));
        Assert.Equal(p, agent.Transform.Position);
        // Writing the transform skips the surface check, so the agent can end up off it; a
        // walkable target is then refused because the start is not walkable.
        agent.Transform.Position = new Vector3(30, 0, 30);
        Assert.False(agent.isOnNavMesh);
        Assert.False(agent.SetDestination(new Vector3(2, 0, 2)));
        Assert.False(agent.hasPath);
    }

    [Fact]
    public void A_disabled_agent_is_off_the_surface_and_forgets_its_path()
    {
        var map = new NavMap();
        var agent = map.Agent(new Vector3(1, 0, 1));
        agent.SetDestination(new Vector3(9, 0, 1));
        agent.Enabled = false;
        Assert.False(agent.isOnNavMesh);
        Assert.False(agent.hasPath);
        Assert.False(agent.SetDestination(new Vector3(9, 0, 1)));
        // Enabling puts the agent back on the surface but does not restore the old path, so no
        // distance is left.
        agent.Enabled = true;
        Assert.True(agent.isOnNavMesh);
        Assert.Equal(0, agent.remainingDistance);
    }

    [Fact]
    public void Without_updatePosition_only_nextPosition_moves()
    {
        var map = new NavMap();
        var agent = map.Agent(new Vector3(1, 0, 5));
        // The walk is still simulated in nextPosition; the transform is left for the caller to
        // move.
        agent.updatePosition = false;
        agent.SetDestination(new Vector3(3, 0, 5));
        for (int i = 0; i < 30; i++) map.Tick();
        Assert.Equal(new Vector3(1, 0, 5), agent.Transform.Position);
        Assert.True(agent.nextPosition.X > 1.5f);
    }

    [Fact]
    public void Without_a_surface_agents_warn_once_and_stay_put()
    {
        // This world has no surface service. Two agents and three refused calls share one warning,
        // so the limit is not counted per agent.
        var world = new World(new FakeTimeSource());
        var a = new SceneObject("a").AddComponent<NavAgent>();
        var b = new SceneObject("b").AddComponent<NavAgent>();
        Assert.False(a.SetDestination(new Vector3(3, 0, 0)));
        Assert.False(b.SetDestination(new Vector3(3, 0, 0)));
        Assert.False(a.Warp(new Vector3(3, 0, 0)));
        world.Tick(1 / 60.0);
        Assert.Equal(Vector3.Zero, a.Transform.Position);
        Assert.False(a.isOnNavMesh);
        Assert.Single(world.Log.Recent, e => e.Level == LogLevel.Warning);
    }
}

/// <summary>
/// The path search leaps over open floor; these rooms full of scattered crates check that the walks it finds
/// are as short as a plain cell-by-cell search's, step only between neighbouring walkable cells without
/// cutting corners, and that every way a plain search finds is found.
/// </summary>
public class NavSearchTests
{
    /// <summary>
    /// Cells are 1 m wide, so this is both the room's side in metres and the cells per row; cell c
    /// has column c % Size and row c / Size.
    /// </summary>
    private const int Size = 24;

    [Theory]
    [InlineData(1, 0.15)]
    [InlineData(2, 0.3)]
    [InlineData(3, 0.45)] // crowded: many pockets and winding ways
    [InlineData(4, 0.3)]
    public void Walks_are_as_short_as_a_plain_search_and_step_only_between_open_neighbours(int seed, double crowding)
    {
        var world = new World(new FakeTimeSource());
        var floor = new SceneObject("floor");
        floor.Transform.Position = new Vector3(Size / 2f, 0, Size / 2f);
        floor.AddComponent(new NavFloor { Size = new Vector3(Size, 0, Size) });
        var random = new Random(seed);
        var blocked = new bool[Size * Size];
        for (int c = 0; c < blocked.Length; c++)
        {
            if (random.NextDouble() >= crowding) continue;
            blocked[c] = true;
            // Cell 50 has column 2 and row 2, so its crate is centred at (2.5, 2.5) and fills that
            // cell exactly.
            NavMap.Box("crate", new Vector3(c % Size + 0.5f, 0.5f, c / Size + 0.5f), new Vector3(1, 1, 1));
        }
        // No radius and 1 m cells make the surface's grid match blocked cell for cell, which the
        // comparison needs.
        var surface = new NavSurface { CellSize = 1, AgentRadius = 0 };
        surface.Build(world);
        // Walk cells are decoded with Size below, which is only right if the grid has this width.
        Assert.Equal(Size, surface.GridWidth);

        // The range tests come first and short-circuit, so cells outside the room count as closed
        // and never index the array.
        bool Open(int i, int j) => i >= 0 && j >= 0 && i < Size && j < Size && !blocked[j * Size + i];
        var path = new NavPath();
        var open = Enumerable.Range(0, Size * Size).Where(c => !blocked[c]).ToArray();
        for (int n = 0; n < 60; n++)
        {
            int a = open[random.Next(open.Length)], b = open[random.Next(open.Length)];
            float shortest = PlainSearch(Open, a, b);
            var from = new Vector3(a % Size + 0.5f, 0, a / Size + 0.5f);
            var to = new Vector3(b % Size + 0.5f, 0, b / Size + 0.5f);
            bool complete = surface.CalculatePath(from, to, path);
            Assert.Equal(!float.IsPositiveInfinity(shortest), complete);
            if (!complete) continue;

            // Belongs to the latest CalculatePath call and holds cell indices, not the
            // straightened corners of path.
            var walk = surface.LastWalk;
            Assert.Equal(a, walk[0]);
            Assert.Equal(b, walk[^1]);
            float cost = 0;
            for (int k = 1; k < walk.Count; k++)
            {
                int pi = walk[k - 1] % Size, pj = walk[k - 1] / Size, ci = walk[k] % Size, cj = walk[k] / Size;
                int di = ci - pi, dj = cj - pj;
                Assert.True(Math.Abs(di) <= 1 && Math.Abs(dj) <= 1 && (di != 0 || dj != 0), $"a leap from {walk[k - 1]} to {walk[k]}");
                Assert.True(Open(ci, cj), $"through the crate at {walk[k]}");
                if (di != 0 && dj != 0) Assert.True(Open(pi + di, pj) && Open(pi, pj + dj), $"cuts the corner at {walk[k]}");
                cost += di != 0 && dj != 0 ? MathF.Sqrt(2) : 1;
            }
            // Costs are compared, not cells, because several walks can be equally short.
            Assert.Equal(shortest, cost, 3);
            for (int k = 1; k < path.corners.Count; k++) Assert.False(surface.Raycast(path.corners[k - 1], path.corners[k], out _));
        }
    }

    /// <summary>Dijkstra over the cells with the same moves: side to side, or diagonally past two open sides.</summary>
    private static float PlainSearch(Func<int, int, bool> open, int from, int to)
    {
        var cost = Enumerable.Repeat(float.PositiveInfinity, Size * Size).ToArray();
        var queue = new PriorityQueue<int, float>();
        cost[from] = 0;
        queue.Enqueue(from, 0);
        while (queue.TryDequeue(out int c, out float g))
        {
            // A cell is queued again when a cheaper way to it turns up; its older, dearer entry is
            // skipped here.
            if (g > cost[c]) continue;
            // Steps all cost more than zero, so a cell's cost is final when it leaves the queue,
            // and the search can stop here.
            if (c == to) return g;
            int i = c % Size, j = c / Size;
            for (int di = -1; di <= 1; di++)
                for (int dj = -1; dj <= 1; dj++)
                {
                    if ((di == 0 && dj == 0) || !open(i + di, j + dj)) continue;
                    if (di != 0 && dj != 0 && (!open(i + di, j) || !open(i, j + dj))) continue;
                    float next = g + (di != 0 && dj != 0 ? MathF.Sqrt(2) : 1);
                    int nc = (j + dj) * Size + i + di;
                    if (next >= cost[nc]) continue;
                    cost[nc] = next;
                    queue.Enqueue(nc, next);
                }
        }
        // The queue ran dry before reaching the goal, so no way exists; the caller tests for this
        // value.
        return float.PositiveInfinity;
    }
}
