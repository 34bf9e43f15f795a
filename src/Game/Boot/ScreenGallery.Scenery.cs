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
        // The screens before may have opened every chunk at once (silently, no choice asked): it is put back
        // on sale first.
        if (chunk.unlocked)
        {
            if (chunk.priceRemaining <= 0) chunk.priceRemaining = chunk.FullPrice;
            chunk.Lock();
            Engine.Preferences.Prefs.DeleteKey(spot.Key);
            spot.InitState();
            yield return GalleryWait.Frames(2);
        }
        MoneyManager.Instance.AddMoney(chunk.priceRemaining, true, true);
        StandAt(world, chunk.unlocker!.Transform.Position);
        yield return GalleryWait.Until($"chunk {chunkId} is bought", () => chunk.unlocked, ServiceTimeout);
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
        StandAt(world, spot.Transform.Position + new Vector3(1.8f, 0, -0.3f));
        yield return GalleryWait.Seconds(world, 1.5);
    }

    private static IEnumerable<GalleryWait> SceneryNeonChoice(World world)
    {
        foreach (var wait in OpenSceneryChoice(world, 7)) yield return wait;
        // Coins enough for the sign: its price button turns from grey to gold.
        MoneyManager.Instance.AddMoney(400, true, true);
        yield return GalleryWait.Frames(3);
    }

    private static IEnumerable<GalleryWait> SceneryCounter(World world)
    {
        var panel = SceneryPanel(world);
        var spot = FirstRestaurantSpot(world, 7);
        Click(world, panel.leftButton!.freeButtonGO!.GetComponent<Engine.UI.Button>()!);
        yield return GalleryWait.Until("the counter is chosen", () => spot.SavedState == CustomScenery.State.COMMON_BOUGHT && !panel.opened, ServiceTimeout);
        StandAt(world, spot.Transform.Position + new Vector3(-1.8f, 0, -0.3f));
        yield return GalleryWait.Seconds(world, 1.5);
    }
}
