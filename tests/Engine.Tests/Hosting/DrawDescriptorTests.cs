/*
 * Checks what would be drawn without opening a window: which shapes the RenderRegistry lists,
 * which camera is the main one, how points map between world and screen, and the matrix that
 * places a shape. Objects live in a World that is not ticked here, so changes to enabled and
 * active states must reach the registry and the camera choice at once. Camera tests build theirs
 * with CameraAt and project onto a 1280 × 720 screen.
 */
using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Rendering;
using KitchenLoop.Engine.Time;

namespace KitchenLoop.Engine.Tests.Hosting;

/// <summary>What the window will draw, checked without one: the live registry and the camera's projection.</summary>
public class DrawDescriptorTests
{
    private readonly World _world = new(new FakeTimeSource());
    private static readonly Vector2 Screen = new(1280, 720);

    /// <summary>
    /// The position is set before LookAt, because the direction to the target depends on where the
    /// camera stands.
    /// </summary>
    private Camera CameraAt(Vector3 position, Vector3 target, float depth = 0)
    {
        var o = new SceneObject("camera");
        o.Transform.Position = position;
        o.Transform.LookAt(target);
        return o.AddComponent(new Camera { Depth = depth, FieldOfView = 60 }) as Camera ?? throw new InvalidOperationException();
    }

    [Fact]
    public void The_registry_holds_exactly_the_enabled_shapes_on_active_objects()
    {
        var parent = new SceneObject("parent");
        // ToList runs the query once; a lazy sequence would create new objects each time it was
        // read.
        var shapes = Enumerable.Range(0, 5).Select(i => new SceneObject($"s{i}", parent.Transform).AddComponent<ShapeRenderer>()).ToList();
        var registry = RenderRegistry.For(_world);
        Assert.Equal(5, registry.Shapes.Count);

        shapes[1].Enabled = false;                 // disabled
        _world.Destroy(shapes[3].SceneObject);     // destroyed
        shapes[0].SceneObject.SetActive(false);    // object hidden
        // Both sides are sorted by name, so the test does not depend on the order the registry
        // keeps.
        Assert.Equal(new[] { shapes[2], shapes[4] }.OrderBy(s => s.Name), registry.Shapes.OrderBy(s => s.Name));

        shapes[1].Enabled = true;
        shapes[0].SceneObject.SetActive(true);
        shapes[1].Enabled = true;                  // twice: still once
        // Four are back: 0, 1, 2 and 4. The distinct count and the plain count must agree, or a
        // shape would be listed twice.
        Assert.Equal(4, registry.Shapes.Distinct().Count());
        Assert.Equal(4, registry.Shapes.Count);

        parent.SetActive(false);
        Assert.Empty(registry.Shapes);
        parent.SetActive(true);
        // A copy of a live shape carries the original's bookkeeping; it must still join, and both leave cleanly.
        var copy = _world.Instantiate(shapes[2].SceneObject).GetComponent<ShapeRenderer>()!;
        Assert.Equal(5, registry.Shapes.Count);
        Assert.Contains(copy, registry.Shapes);
        // Removing the original must take out that entry and leave the copy's, going from 5 to 4.
        _world.Destroy(shapes[2].SceneObject);
        Assert.Contains(copy, registry.Shapes);
        Assert.Equal(4, registry.Shapes.Count);
    }

    [Fact]
    public void The_main_camera_is_the_enabled_one_with_the_highest_depth()
    {
        Assert.Null(Camera.Main(_world));
        var a = CameraAt(new Vector3(0, 5, -5), Vector3.Zero, depth: -1);
        var b = CameraAt(new Vector3(0, 5, -5), Vector3.Zero, depth: 2);
        var c = CameraAt(new Vector3(0, 5, -5), Vector3.Zero, depth: 2);
        // b and c tie at depth 2 and the one made first wins. Once both are out, a is chosen
        // despite its negative depth.
        Assert.Same(b, Camera.Main(_world));
        b.Enabled = false;
        Assert.Same(c, Camera.Main(_world));
        c.SceneObject.SetActive(false);
        Assert.Same(a, Camera.Main(_world));
    }

    [Fact]
    public void World_points_project_where_a_player_would_see_them()
    {
        var cam = CameraAt(new Vector3(0, 4, -8), Vector3.Zero);
        var centre = cam.WorldToScreenPoint(Vector3.Zero, Screen);
        Assert.Equal(640, centre.X, 2);
        Assert.Equal(360, centre.Y, 2);
        // Z is the depth in world units. The origin lies on the view axis, so it equals the
        // straight distance, √(16 + 64) ≈ 8.94.
        Assert.Equal(new Vector3(0, 4, -8).Length(), centre.Z, 3);

        var right = cam.WorldToScreenPoint(new Vector3(1, 0, 0), Screen);
        var up = cam.WorldToScreenPoint(new Vector3(0, 1, 0), Screen);
        var behind = cam.WorldToScreenPoint(new Vector3(0, 4, -20), Screen);
        Assert.True(right.X > 640, "+X is on the right of the screen");
        Assert.True(up.Y < 360, "up is towards the top");
        Assert.True(behind.Z < 0, "behind the camera has negative depth");

        // Half the vertical field of view above the centre is the top edge.
        var flat = CameraAt(Vector3.Zero, new Vector3(0, 0, 1));
        // Half of the 60° field of view is 30°, so at 10 units ahead the edge is 10 × tan 30° ≈
        // 5.77 up, which is screen Y 0.
        var top = flat.WorldToScreenPoint(new Vector3(0, MathF.Tan(30 * MathUtil.Deg2Rad) * 10, 10), Screen);
        Assert.Equal(0, top.Y, 2);
    }

    [Fact]
    public void A_ray_through_a_projected_point_passes_through_the_point()
    {
        var cam = CameraAt(new Vector3(3, 6, -7), new Vector3(1, 0, 2));
        foreach (var p in new[] { new Vector3(1, 0, 2), new Vector3(-2, 0, 4), new Vector3(4, 1.5f, -1) })
        {
            var s = cam.WorldToScreenPoint(p, Screen);
            var (origin, dir) = cam.ScreenPointToRay(new Vector2(s.X, s.Y), Screen);
            var toPoint = p - origin;
            // The point on the ray nearest to p. The dot product is a distance along the ray just
            // when dir has length 1, which is why the length is checked as well.
            var closest = origin + dir * Vector3.Dot(toPoint, dir);
            Assert.True(Vector3.Distance(closest, p) < 1e-3f, $"ray misses {p} by {Vector3.Distance(closest, p)}");
            Assert.Equal(1f, dir.Length(), 4);
        }
    }

    [Fact]
    public void A_shape_is_sized_then_offset_then_placed_by_its_object()
    {
        var o = new SceneObject("table");
        o.Transform.Position = new Vector3(10, 0, 0);
        o.Transform.LocalScale = new Vector3(2, 2, 2);
        var s = o.AddComponent(new ShapeRenderer { Size = new Vector3(1, 0.5f, 3), Offset = new Vector3(0, 0.25f, 0) }) as ShapeRenderer;
        var m = s!.ShapeToWorld;
        // The unit shape's top corner lands at scale * (offset + size/2) from the object.
        var corner = Vector3.Transform(new Vector3(0.5f, 0.5f, 0.5f), m);
        // Half the size plus the offset is (0.5, 0.5, 1.5); doubled it is (1, 1, 3), and the
        // object's X of 10 is added last. Were the offset left unscaled, Y would be 0.75.
        Assert.Equal(new Vector3(11, 1, 3), corner);
    }
}
