using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Game.Cameras;
using KitchenLoop.Game.Restaurant;
using KitchenLoop.Game.Service;
using KitchenLoop.Game.Tutorial;

namespace KitchenLoop.Game.Boot;

/// <summary>
/// The first restaurant's tutorial as a new game meets it: the camera on the first guests, the pointer at
/// the burger worktop once the cook is in the kitchen, the cash machine's reveal. The last picture ends the
/// tutorial, so the screens after it see the full game of a new save.
/// </summary>
public static partial class ScreenGallery
{
    private static TutorialSystem? Tutorial(World world) =>
        world.FindObjectOfType<RestaurantTransitionManager>()?.restaurantManagers.FirstOrDefault()?.data.tutorialSystem;

    private static IEnumerable<GalleryWait> TutorialCustomers(World world)
    {
        yield return GalleryWait.Until("the tutorial starts", () => Tutorial(world) is { currentStep: TutorialSystem.TutoSteps.CustomerFocus });
        var tuto = Tutorial(world)!;
        yield return GalleryWait.Until("the camera follows the first guests", () =>
            CamPointFocus.Instance.active && tuto.restaurantData?.customersManager is { activeCustomers.Count: > 0 });
        yield return GalleryWait.Seconds(world, 1.2);
    }

    private static IEnumerable<GalleryWait> TutorialBurgerPointer(World world)
    {
        yield return GalleryWait.Until("the burger step starts", () => Tutorial(world) is { currentStep: TutorialSystem.TutoSteps.BurgerPreparation });
        var tuto = Tutorial(world)!;
        // The cook walks in through the pass: the door pointer gives way to the worktop's.
        if (tuto.inKitchenDoorPointerTarget is { } door) StandAt(world, door.Transform.Position);
        yield return GalleryWait.Until("the worktop pointer shows", () => tuto.burgerPreparationPointerTarget is { active: true });
        if (tuto.burgerWorktop is { } worktop) StandAt(world, worktop.Transform.Position + new Vector3(1.6f, 0, -1.6f));
        yield return GalleryWait.Seconds(world, 1.2);
    }

    private static IEnumerable<GalleryWait> TutorialCashMachine(World world)
    {
        var tuto = Tutorial(world)!;
        if (tuto.inKitchenDoorPointerTarget is { } door) StandAt(world, door.Transform.Position - new Vector3(0, 0, 2.4f));
        tuto.RestartAt(TutorialSystem.TutoSteps.RestaurantUpgrades);
        yield return GalleryWait.Until("the cash machine appears", () => tuto.cashmachineGO is { ActiveSelf: true });
        yield return GalleryWait.Seconds(world, 0.5);
    }

    private static IEnumerable<GalleryWait> EndTutorial(World world)
    {
        Tutorial(world)?.Finish();
        if (world.FindObjectOfType<RestaurantTransitionManager>()?.restaurantManagers.FirstOrDefault()?.data.playerSpawn is { } spawn)
            StandAt(world, spawn.Position);
        yield return GalleryWait.Seconds(world, 1.5);
    }
}
