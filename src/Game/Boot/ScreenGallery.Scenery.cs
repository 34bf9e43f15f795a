using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Game.Money;
using KitchenLoop.Game.Restaurant;

namespace KitchenLoop.Game.Boot;

/// <summary>
/// The first restaurant's decor spots: the choice panel as the aquarium corner is bought (the aquarium
/// previewed, its video button), the aquarium in place after its video, the neon sign previewed with its
/// price, and the plain counter chosen instead.
/// </summary>
public static partial class ScreenGallery
{
    private static CustomScenery FirstRestaurantSpot(World world, int chunkId) =>
        world.FindObjectOfType<RestaurantTransitionManager>()!.restaurantManagers[0].data.chunks.First(c => c.ID == chunkId).customScenery!;

    private static CustomSceneryCanvas SceneryPanel(World world) => world.FindObjectOfType<CustomSceneryCanvas>()!;

    /// <summary>Buys the spot's chunk as a player would (money enough, the cook on its pad) and waits for its choice.</summary>
    private static IEnumerable<GalleryWait> OpenSceneryChoice(World world, int chunkId)
    {
        var spot = FirstRestaurantSpot(world, chunkId);
        var chunk = spot.GetComponent<Chunk>()!;
        if (!chunk.unlocked)
        {
            MoneyManager.Instance.AddMoney(chunk.priceRemaining, true, true);
            StandAt(world, chunk.unlocker!.Transform.Position);
            yield return GalleryWait.Until($"chunk {chunkId} is bought", () => chunk.unlocked, ServiceTimeout);
        }
        yield return GalleryWait.Until("the choice panel opens", () => SceneryPanel(world).opened, ServiceTimeout);
        // The camera's turn and the look's pop play out.
        yield return GalleryWait.Seconds(world, 1.5);
    }

    private static IEnumerable<GalleryWait> SceneryChoice(World world) => OpenSceneryChoice(world, 3);

    private static IEnumerable<GalleryWait> SceneryAquarium(World world)
    {
        var panel = SceneryPanel(world);
        var spot = FirstRestaurantSpot(world, 3);
        Click(world, panel.rightButton!.rvButtonGO!.GetComponent<Engine.UI.Button>()!);
        yield return GalleryWait.Until("the video can be claimed", () => Publisher(world)?.ActiveOverlay is { } o && o.RewardButton.SceneObject.ActiveSelf, ServiceTimeout);
        Click(world, Publisher(world)!.ActiveOverlay!.RewardButton);
        yield return GalleryWait.Until("the aquarium is bought", () => spot.SavedState == CustomScenery.State.VIP_BOUGHT && !panel.opened, ServiceTimeout);
        // The cook steps out of the corner towards the room; the camera is back on him.
        StandAt(world, spot.Transform.Position + new Vector3(2.6f, 0, 2.2f));
        yield return GalleryWait.Seconds(world, 1.5);
    }

    private static IEnumerable<GalleryWait> SceneryNeonChoice(World world) => OpenSceneryChoice(world, 7);

    private static IEnumerable<GalleryWait> SceneryCounter(World world)
    {
        var panel = SceneryPanel(world);
        var spot = FirstRestaurantSpot(world, 7);
        Click(world, panel.leftButton!.freeButtonGO!.GetComponent<Engine.UI.Button>()!);
        yield return GalleryWait.Until("the counter is chosen", () => spot.SavedState == CustomScenery.State.COMMON_BOUGHT && !panel.opened, ServiceTimeout);
        StandAt(world, spot.Transform.Position + new Vector3(-2.6f, 0, 2.2f));
        yield return GalleryWait.Seconds(world, 1.5);
    }
}
