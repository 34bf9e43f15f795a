using KitchenLoop.Desktop.Hosting;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Rendering;
using KitchenLoop.Engine.Time;
using KitchenLoop.Game.Boot;
using KitchenLoop.Game.Restaurant;
using KitchenLoop.Game.Scenes.Restaurants;

namespace KitchenLoop.DrawBench;

/// <summary>The game itself, booted into a throwaway data folder, with every chunk of the first restaurant bought.</summary>
internal static class RealRestaurant
{
    public static GameApp Boot(string dataDir) =>
        GameApp.Create(GameOptions.Parse(new[] { "--data-dir", dataDir }), new SystemTimeSource());

    /// <summary>Runs frames until the restaurants are up, then buys the first restaurant's chunks; returns the main camera.</summary>
    public static Camera Prepare(World world, DesktopHost host)
    {
        RestaurantTransitionManager? restaurants = null;
        for (int i = 0; i < 60 * 60 && !(restaurants?.initiated ?? false); i++)
        {
            host.RunFrame();
            restaurants = world.FindObjectOfType<RestaurantTransitionManager>();
        }
        if (restaurants is not { initiated: true }) throw new InvalidOperationException("the restaurants never started");
        int bought = RestaurantDevTools.BuyAllChunks(restaurants.restaurantManagers[0]);
        Console.WriteLine($"first restaurant: {bought} chunks bought");
        return Camera.Main(world) ?? throw new InvalidOperationException("no camera");
    }
}
