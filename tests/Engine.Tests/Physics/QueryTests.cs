/*
 * Checks collider footprints and the point, circle and ray queries of the physics world, all taken
 * on the floor plane with height left out. No test here runs a step, so every answer has to come
 * from the transforms as they stand at the time of the call. The overlap queries return a count
 * and put the colliders into _found.
 */
using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Physics;

namespace KitchenLoop.Engine.Tests.Physics;

public class QueryTests
{
    private readonly PhysicsFixture _f = new();
    private readonly List<Collider> _found = new();

    /// <summary>
    /// The box reaches 2 along its length and 0.5 across, so a point 1.5 away is inside one way and
    /// outside the other. At 45° the point (1.2, −1.2) is 1.697 along the length, still within 2,
    /// while (1.2, 1.2) is as far across.
    /// </summary>
    [Theory]
    // A 4 × 1 box turned 90°: its long side runs along Z.
    [InlineData(90f, 0f, 1.5f, true)]
    [InlineData(90f, 1.5f, 0f, false)]
    [InlineData(0f, 1.5f, 0f, true)]
    [InlineData(0f, 0f, 1.5f, false)]
    // Turned 45°: the long side runs along (cos 45°, −sin 45°).
    [InlineData(45f, 1.2f, -1.2f, true)]
    [InlineData(45f, 1.2f, 1.2f, false)]
    public void Box_footprints_turn_with_the_yaw(float yaw, float x, float z, bool inside)
    {
        var box = _f.Wall("table", Vector3.Zero, new Vector3(4, 1, 1), yaw);
        // The point is at height 7, far above a box 1 high, and is still found.
        Assert.Equal(inside ? 1 : 0, _f.Physics.OverlapPoint(new Vector3(x, 7, z), _found));
        if (inside) Assert.Same(box.GetComponent<Collider>(), _found[0]);
    }

    [Fact]
    public void Footprints_scale_with_the_parents_and_offset_by_their_centre()
    {
        var parent = new SceneObject("big");
        parent.Transform.LocalScale = new Vector3(2, 1, 3);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        var child = new SceneObject("box", parent.Transform);
        var box = child.AddComponent<BoxCollider>();
        box.Size = new Vector3(1, 1, 1);
        box.Center = new Vector3(1, 0, 0);
        // Local X scaled by 2 and turned 90° runs along −Z: centre at (0, 0, −2), 2 wide along Z, 3 along X.
        var b = box.Bounds;
        Assert.Equal(-1.5f, b.MinX, 4); Assert.Equal(1.5f, b.MaxX, 4);
        Assert.Equal(-3f, b.MinZ, 4); Assert.Equal(-1f, b.MaxZ, 4);

        var sphere = child.AddComponent<SphereCollider>();
        sphere.Radius = 0.5f;
        // A circle cannot be stretched, so of the scales 2, 1 and 3 the 3 is used: radius 0.5 · 3
        // = 1.5, which is 3 across.
        Assert.Equal(3f, sphere.Bounds.Size.X, 4); // the largest scale
    }

    [Fact]
    public void Raycast_finds_the_nearest_solid_on_the_floor()
    {
        // Added before the nearer wall, so taking the first hit in order of creation would give
        // the wrong one.
        _f.Wall("far", new Vector3(8, 0, 0), new Vector3(1, 1, 4));
        var near = _f.Wall("near", new Vector3(5, 0, 0), new Vector3(1, 1, 4));
        var (zone, _) = _f.Zone("zone", new Vector3(2, 0, 0), new Vector3(1, 1, 4));
        var origin = new Vector3(0, 1.2f, 0.5f);

        // The downward part of the direction is dropped. The distance is 5 − 0.5 = 4.5 along the
        // floor; measured along the slope it would be about 14.2.
        Assert.True(_f.Physics.Raycast(origin, new Vector3(1, -3, 0), 20, out var hit));
        Assert.Same(near, hit.Collider.SceneObject);
        Assert.Equal(4.5f, hit.Distance, 4);
        // The point keeps the height of the origin, 1.2.
        Assert.Equal(new Vector3(4.5f, 1.2f, 0.5f), hit.Point);
        Assert.Equal(new Vector3(-1, 0, 0), hit.Normal);

        // The zone's near face is at x = 1.5, ahead of the wall's at 4.5, so it wins once triggers
        // count.
        Assert.True(_f.Physics.Raycast(origin, Vector3.UnitX, 20, out hit, hitTriggers: true));
        Assert.Same(zone, hit.Collider.SceneObject);

        // Just short of the face at 4.5, so the length limit alone decides.
        Assert.False(_f.Physics.Raycast(origin, Vector3.UnitX, 4.4f, out _));
        Assert.False(_f.Physics.Raycast(origin, Vector3.UnitY, 100, out _)); // straight up meets nothing on the floor
        Assert.False(_f.Physics.Raycast(origin, -Vector3.UnitX, 100, out _));
    }

    [Fact]
    public void Raycast_hits_circles_and_ignores_what_it_starts_inside()
    {
        var (self, _) = _f.Mover("self", Vector3.Zero);
        var (waiter, _) = _f.Mover("waiter", new Vector3(0, 0, 5), "Waiter");
        // Starts at the centre of self, which must be passed over; the waiter's edge is at 5 − 0.5
        // = 4.5.
        Assert.True(_f.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10, out var hit));
        Assert.Same(waiter, hit.Collider.SceneObject);
        Assert.Equal(4.5f, hit.Distance, 4);
        Assert.Equal(new Vector3(0, 0, -1), hit.Normal);
        Assert.Equal("Waiter", hit.Collider.Tag);
    }

    [Fact]
    public void Overlaps_skip_triggers_unless_asked_and_see_objects_moved_since_the_last_step()
    {
        var (zone, _) = _f.Zone("zone", Vector3.Zero, new Vector3(2, 1, 2));
        var (player, _) = _f.Mover("player", new Vector3(10, 0, 0));
        // The circle reaches back to x = 0.9 and the zone ends at 1, so they do overlap; only the
        // zone being a trigger keeps the count at 0.
        Assert.Equal(0, _f.Physics.OverlapCircle(new Vector3(1.2f, 0, 0), 0.3f, _found));
        Assert.Equal(1, _f.Physics.OverlapCircle(new Vector3(1.2f, 0, 0), 0.3f, _found, includeTriggers: true));
        // Now 0.3 from the circle's centre, well within the radii's sum of 0.8, and found without
        // a step in between.
        player.Transform.Position = new Vector3(1.5f, 0, 0);
        Assert.Equal(2, _f.Physics.OverlapCircle(new Vector3(1.2f, 0, 0), 0.3f, _found, includeTriggers: true));
        zone.SetActive(false);
        Assert.Equal(1, _f.Physics.OverlapPoint(new Vector3(1.5f, 0, 0), _found, includeTriggers: true));
    }
}
