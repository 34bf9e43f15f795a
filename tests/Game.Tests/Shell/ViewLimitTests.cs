using System.Numerics;
using KitchenLoop.Engine.Physics;
using KitchenLoop.Engine.Rendering;
using KitchenLoop.Game.Cameras;

namespace KitchenLoop.Game.Tests.Shell;

/// <summary>What the game camera shows as the cook walks about, in the whole game booted headless.</summary>
public sealed class ViewLimitTests : SavedGameFolder
{
    [Theory]
    [InlineData(0f, 9f)]   // at the kitchen's back wall
    [InlineData(-8.5f, 9f)] // in its back corners
    [InlineData(8.5f, 9f)]
    public void At_the_back_wall_the_top_of_the_view_shows_the_wall_not_empty_sky_and_the_cook_stays_in_view(float x, float z)
    {
        var run = BootIntoRestaurant();
        var restaurant = run.Restaurants.ActiveRestaurant;
        var origin = restaurant.Transform.Position;
        var body = run.Player.GetComponent<Rigidbody>()!;
        body.Position = new Vector3(origin.X + x, 0, origin.Z + z);
        run.Host.RunFrames(60 * 4); // the view settles on him

        var world = run.App.World;
        var camera = Camera.Main(world)!;
        var screen = world.Input.ScreenSize;
        float backWall = origin.Z + 10f, wallHeight = 2.4f; // the first restaurant is 20 deep, its walls 2.4 high
        foreach (float u in new[] { 0f, 0.5f, 1f })
        {
            // The ray through the top edge of the screen meets the back wall's face below its top: no sky over it.
            var (o, d) = camera.ScreenPointToRay(new Vector2(u * screen.X, 0), screen);
            Assert.True(d.Z > 0, "the camera looks towards the back");
            float t = (backWall - o.Z) / d.Z;
            float height = o.Y + d.Y * t;
            Assert.True(height <= wallHeight + 0.15f, $"the top of the view at {u:0.0} passes over the back wall {height:0.00} m up: sky shows");
        }
        // He stays in view from his hat to his feet.
        var feet = camera.WorldToScreenPoint(run.Player.Transform.Position, screen);
        var hat = camera.WorldToScreenPoint(run.Player.Transform.Position + new Vector3(0, 2f, 0), screen);
        Assert.InRange(feet.X, screen.X * 0.05f, screen.X * 0.95f);
        Assert.InRange(hat.Y, screen.Y * 0.02f, feet.Y);
        Assert.InRange(feet.Y, hat.Y, screen.Y * 0.95f);
        run.App.Shutdown();
    }

    [Fact]
    public void In_the_hall_the_view_follows_the_cook_as_it_did_and_the_limit_only_works_in_the_game_view()
    {
        var run = BootIntoRestaurant();
        var limiter = Camera.Main(run.App.World)!.GetComponent<CameraLimiter>()!;
        Assert.True(limiter.limitActive);
        var origin = run.Restaurants.ActiveRestaurant.Transform.Position;
        run.Player.GetComponent<Rigidbody>()!.Position = new Vector3(origin.X + 2.5f, 0, origin.Z - 3f);
        run.Host.RunFrames(60 * 3);
        Assert.Equal(Vector3.Zero, limiter.LastShift);

        // Views focused elsewhere (a mini-game, a flight) are not slid.
        run.Player.GetComponent<Rigidbody>()!.Position = new Vector3(origin.X, 0, origin.Z + 9f);
        run.Host.RunFrames(60 * 3);
        Assert.True(limiter.LastShift.Z < -1f, $"slide {limiter.LastShift}");
        limiter.gameView!.SetWeight(0, 0);
        limiter.gameView.SetWeight(1, 1);
        run.Host.RunFrames(1);
        Assert.Equal(Vector3.Zero, limiter.LastShift);
        run.App.Shutdown();
    }
}
