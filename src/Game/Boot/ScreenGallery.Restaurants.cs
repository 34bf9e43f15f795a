using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Input;
using KitchenLoop.Engine.UI;
using KitchenLoop.Game.Money;
using KitchenLoop.Game.Restaurant;
using KitchenLoop.Game.Service;

namespace KitchenLoop.Game.Boot;

/// <summary>
/// The later restaurants in play, one picture each once a few of their tables are bought and their customers
/// sit, and the SiChuan and New Year dishes in their cooking games.
/// </summary>
public static partial class ScreenGallery
{
    private static IEnumerable<GalleryWait> JapanRestaurant(World world) => RestaurantInPlay(world, 1);
    private static IEnumerable<GalleryWait> SiChuanRestaurant(World world) => RestaurantInPlay(world, 2);
    private static IEnumerable<GalleryWait> NewYearRestaurant(World world) => RestaurantInPlay(world, 3);

    /// <summary>
    /// Restaurant <paramref name="index"/> opened (as paying the doors on the way would) and entered; its
    /// four cheapest tables and first decor bought with money its service would have earned; the cook
    /// stands in the hall while the groups walk in and sit.
    /// </summary>
    private static IEnumerable<GalleryWait> RestaurantInPlay(World world, int index)
    {
        var transitions = world.FindObjectOfType<RestaurantTransitionManager>()!;
        var restaurant = transitions.restaurantManagers[index];
        for (int i = 1; i <= index; i++)
            if (!transitions.restaurantManagers[i].Unlocked) transitions.UnlockNextRestaurant(transitions.restaurantManagers[i].data);
        StandAt(world, restaurant.data.playerSpawn!.Position);
        yield return GalleryWait.Frames(2);
        // One restaurant at a time, as walking through the doors would.
        while (transitions.ActiveRestaurantID != index)
        {
            int before = transitions.ActiveRestaurantID;
            transitions.RestaurantEnter(index, onStart: false);
            yield return GalleryWait.Frames(2);
            if (transitions.ActiveRestaurantID == before) break;
        }
        var chunks = restaurant.data.chunks.Where(c => c.table != null && !c.unlocked).OrderBy(c => c.FullPrice).Take(4)
            .Concat(restaurant.data.chunks.Where(c => c.thisChunkType == Chunk.ChunkType.SIMPLE && !c.unlocked).OrderBy(c => c.FullPrice).Take(1))
            .ToList();
        float price = chunks.Sum(c => c.FullPrice);
        MoneyManager.Instance.AddMoney(price, true, true);
        foreach (var chunk in chunks)
        {
            StandAt(world, chunk.unlocker!.Transform.Position);
            yield return GalleryWait.Until($"chunk {chunk.ID} of {restaurant.data.name} is bought", () => chunk.unlocked, ServiceTimeout);
        }
        StandAt(world, restaurant.Transform.Position + new Vector3(2.5f, 0, -6.5f));
        var first = chunks[0].table!;
        yield return GalleryWait.Until("a group sits and orders", () => first.waitingForServe && first.customerWantedFood != null, ServiceTimeout);
        yield return GalleryWait.Seconds(world, 2);
    }

    private static Worktop ActiveWorktop(World world, string dish) =>
        world.FindObjectOfType<RestaurantTransitionManager>()!.ActiveRestaurant.SceneObject.GetComponentInChildren<WorktopsManager>(includeInactive: true)!
            .worktops.First(w => w.foodPlateData?.name == dish);

    private static IEnumerable<GalleryWait> KungPaoPan(World world)
    {
        // In the SiChuan kitchen the pan game cooks kung pao chicken: the cubes on the wok, Space held for the heat.
        var worktop = ActiveWorktop(world, "KungPaoChicken");
        StandAt(world, worktop.Transform.Position + new Vector3(0, 0, -0.9f));
        yield return GalleryWait.Until("the pan game opens", () => worktop.miniGameOngoing, ServiceTimeout);
        var game = (MiniGames.BurgerMiniGame)worktop.miniGame!;
        yield return GalleryWait.Until("the chicken is on the pan", () => game.SteaksOnPan, ServiceTimeout);
        Hold(world, Key.Space, true);
        yield return GalleryWait.Seconds(world, 1.2);
    }

    private static IEnumerable<GalleryWait> LeaveKungPaoPan(World world)
    {
        Hold(world, Key.Space, false);
        return LeaveActiveWorktop(world, "KungPaoChicken");
    }

    private static IEnumerable<GalleryWait> FishOven(World world)
    {
        // The New Year fish goes into the oven: the Up key closes the door, Space taps heat it.
        var worktop = ActiveWorktop(world, "NewYearFish");
        StandAt(world, worktop.Transform.Position + new Vector3(0, 0, -0.9f));
        foreach (var wait in BakeInOven(world, worktop, "the fish")) yield return wait;
    }

    private static IEnumerable<GalleryWait> LeaveFishOven(World world) => LeaveActiveWorktop(world, "NewYearFish");

    private static IEnumerable<GalleryWait> LeaveActiveWorktop(World world, string dish)
    {
        var worktop = ActiveWorktop(world, dish);
        if (worktop.miniGame?.exitButton?.SceneObject.GetComponent<Button>() is { } exit && exit.IsActiveAndEnabled) Click(world, exit);
        yield return GalleryWait.Until("the game closes", () => !worktop.miniGameOngoing, ServiceTimeout);
        StandAt(world, worktop.Transform.Position + new Vector3(0, 0, -2.5f));
        yield return GalleryWait.Seconds(world, 0.5);
    }
}
