using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Hosting;
using KitchenLoop.Engine.Input;
using KitchenLoop.Engine.Physics;
using KitchenLoop.Game.Restaurant;

namespace KitchenLoop.Game.Tests.Shell;

/// <summary>Furniture that appears where the cook stands, in the whole game booted headless.</summary>
public sealed class ChunkClearanceTests : SavedGameFolder
{
    /// <summary>The solid colliders (not his own) that the cook's footprint overlaps.</summary>
    private static List<Collider> Overlapping(Running run)
    {
        var cook = run.Player.GetComponent<Collider>()!;
        var b = cook.Bounds;
        float radius = (b.MaxX - b.MinX) / 2 - 0.01f;
        var hits = new List<Collider>();
        PhysicsWorld.For(run.App.World)!.OverlapCircle(run.Player.Transform.Position, radius, hits);
        hits.RemoveAll(c => c.SceneObject == run.Player.SceneObject);
        return hits;
    }

    [Theory]
    [InlineData(0f, 0f)]      // right where the table appears
    [InlineData(0.6f, 0f)]    // where a chair appears
    [InlineData(-0.3f, 0.3f)] // between the table and a chair
    public void A_table_bought_under_the_cook_leaves_him_standing_free_next_to_it_and_he_can_walk_away(float dx, float dz)
    {
        var run = BootIntoRestaurant();
        var chunk = run.Restaurants.ActiveRestaurant.data.chunks
            .Where(c => !c.unlocked && c.thisChunkType == Chunk.ChunkType.TABLE).OrderBy(c => c.FullPrice).First();
        var body = run.Player.GetComponent<Rigidbody>()!;
        var centre = chunk.unlocker!.Transform.Position;
        var stood = new Vector3(centre.X + dx, 0, centre.Z + dz);
        body.Position = stood;
        Assert.True(run.Host.RunUntil(() => chunk.unlocked, 60 * 20));

        // From the frame the furniture is there, he stands beside it, not inside it, and near where he was.
        for (int frame = 0; frame < 20; frame++)
        {
            var inside = Overlapping(run);
            Assert.True(inside.Count == 0, $"frame {frame}: the cook at {run.Player.Transform.Position} is inside " + string.Join(", ", inside.Select(c => c.SceneObject.Path + " " + c.Bounds)));
            run.Host.RunFrames(1);
        }
        var at = run.Player.Transform.Position;
        Assert.True(Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(stood.X, stood.Z)) < 2f, $"moved from {stood} to {at}");

        // And the way out is open: the keys walk him on, away from the table.
        var away = new Vector2(at.X - centre.X, at.Z - centre.Z);
        var key = MathF.Abs(away.X) > MathF.Abs(away.Y) ? (away.X > 0 ? Key.D : Key.A) : (away.Y > 0 ? Key.W : Key.S);
        long now = run.App.World.Clock.FrameCount;
        run.Host.Play(new InputScript().KeyDown(now + 1, key).KeyUp(now + 41, key));
        run.Host.RunFrames(45);
        var walked = run.Player.Transform.Position - at;
        Assert.True(walked.Length() > 1.5f, $"walked only {walked} from {at} with {key}");
        run.App.Shutdown();
    }
}
