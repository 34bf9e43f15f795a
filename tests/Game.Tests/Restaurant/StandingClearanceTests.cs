using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Physics;
using KitchenLoop.Game.Restaurant;
using KitchenLoop.Game.Tests.Shell;

namespace KitchenLoop.Game.Tests.Restaurant;

/// <summary>Where the cook is put when furniture appears on him: near, free, and never through a wall.</summary>
public class StandingClearanceTests
{
    private readonly TestGame _game = new();

    private SceneObject Cook(Vector3 at)
    {
        var cook = new SceneObject("Player") { Tag = "Player" };
        cook.Transform.Position = at;
        cook.AddComponent<Rigidbody>();
        cook.AddComponent<CapsuleCollider>().Radius = 0.35f;
        return cook;
    }

    private static SceneObject Solid(Transform? parent, string name, Vector3 at, Vector3 size)
    {
        var o = new SceneObject(name, parent);
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    [Fact]
    public void He_steps_out_on_the_near_side_of_the_new_table_not_through_the_wall_beside_it()
    {
        _game.World.MakeCurrent();
        // A wall just right of the table: the spot behind the wall would be nearer, but he cannot get there.
        Solid(null, "Wall", new Vector3(1.05f, 0, 0), new Vector3(0.3f, 2f, 8f));
        var content = new SceneObject("Content");
        Solid(content.Transform, "Table", Vector3.Zero, new Vector3(1.2f, 0.75f, 1.2f));
        var cook = Cook(new Vector3(0.3f, 0, 0.1f));
        _game.Step();

        Assert.True(StandingClearance.KeepFree(content, cook.Transform, popScale: 1.25f));
        var at = cook.Transform.Position;
        // Clear of the table at its largest during the pop (0.75 half-size) plus his radius.
        Assert.True(at.X < 0.9f, $"put at {at}, through the wall");
        float dx = MathF.Max(MathF.Abs(at.X) - 0.75f, 0), dz = MathF.Max(MathF.Abs(at.Z) - 0.75f, 0);
        Assert.True(dx * dx + dz * dz >= 0.35f * 0.35f, $"put at {at}, inside the popping table");
        Assert.True(Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(0.3f, 0.1f)) < 1.6f, $"put at {at}, too far");
        Assert.Equal(Vector3.One, content.Transform.LocalScale); // the pop size was only looked at
    }

    [Fact]
    public void Furniture_that_does_not_reach_him_leaves_him_where_he_is_and_with_no_room_he_stays_with_a_warning()
    {
        _game.World.MakeCurrent();
        var content = new SceneObject("Content");
        Solid(content.Transform, "Table", Vector3.Zero, new Vector3(1.2f, 0.75f, 1.2f));
        var beside = Cook(new Vector3(2f, 0, 0));
        _game.Step();
        Assert.False(StandingClearance.KeepFree(content, beside.Transform));
        Assert.Equal(new Vector3(2f, 0, 0), beside.Transform.Position);
        Assert.False(StandingClearance.KeepFree(content, null));

        // Boxed in by walls all round: nowhere to go.
        beside.SetActive(false);
        foreach (var (x, z, w, d) in new[] { (1.1f, 0f, 0.2f, 3f), (-1.1f, 0f, 0.2f, 3f), (0f, 1.1f, 3f, 0.2f), (0f, -1.1f, 3f, 0.2f) })
            Solid(null, "Wall", new Vector3(x, 0, z), new Vector3(w, 2f, d));
        var boxed = Cook(new Vector3(0.2f, 0, 0));
        _game.Step();
        var before = boxed.Transform.Position;
        Assert.False(StandingClearance.KeepFree(content, boxed.Transform));
        Assert.Equal(before, boxed.Transform.Position);
        Assert.True(_game.World.Log.Contains("no free spot"));
    }
    [Fact]
    public void He_is_never_put_in_a_pocket_the_new_table_closes_against_the_walls_when_open_floor_is_a_little_farther()
    {
        _game.World.MakeCurrent();
        // A corner: walls along x = -1.5 and z = 1.5. The new table (with a chair reaching the wall) closes the
        // corner square behind it; he stands on the table's near-wall edge, nearer the pocket than the hall.
        Solid(null, "WallLeft", new Vector3(-1.65f, 0, 0), new Vector3(0.3f, 2f, 10f));
        Solid(null, "WallBack", new Vector3(0, 0, 1.65f), new Vector3(10f, 2f, 0.3f));
        var content = new SceneObject("Content");
        Solid(content.Transform, "Table", new Vector3(0, 0, 0), new Vector3(1.2f, 0.75f, 1.2f));
        Solid(content.Transform, "ChairLeft", new Vector3(-1.05f, 0, 0), new Vector3(0.9f, 0.9f, 0.6f));
        Solid(content.Transform, "ChairBack", new Vector3(0, 0, 1.05f), new Vector3(0.6f, 0.9f, 0.9f));
        var cook = Cook(new Vector3(-0.45f, 0, 0.45f));
        _game.Step();

        Assert.True(StandingClearance.KeepFree(content, cook.Transform));
        var at = cook.Transform.Position;
        // The square behind the table (x < -0.6 and z > 0.6, closed by the two chairs and the walls) is a pocket.
        Assert.False(at.X < -0.6f && at.Z > 0.6f, $"put at {at}, in the pocket behind the table");
        Assert.True(at.X > 0.6f || at.Z < -0.6f, $"put at {at}, not out in the hall");
    }
}
