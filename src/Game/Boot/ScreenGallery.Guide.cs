using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Game.Restaurant;
using KitchenLoop.Game.Service;
using KitchenLoop.Game.Tutorial;

namespace KitchenLoop.Game.Boot;

// The path guide and the gesture hint over a mini-game.
public static partial class ScreenGallery
{
    private static PointerTarget? _galleryPointer;

    // The cook at the kitchen pass (off every pad: standing on one would pay into it) and a pointer out in the
    // hall toward the street: the arrow at his feet turns to it and the dots lead across the hall.
    private static IEnumerable<GalleryWait> PathGuideScreen(World world)
    {
        StandAt(world, KitchenPass(world));
        yield return GalleryWait.Frames(2);
        var hall = world.FindObjectOfType<RestaurantTransitionManager>()!.ActiveRestaurant.Transform.Position + new Vector3(3.5f, 0, -5.5f);
        _galleryPointer = PointerTarget.Create(null, "Gallery pointer", hall);
        _galleryPointer.Activation();
        yield return GalleryWait.Until("the arrow points the way", () =>
            world.FindObjectOfType<TaskTracker>() is { activated: true, placedCount: > 0 });
        yield return GalleryWait.Seconds(world, 2);
    }

    private static IEnumerable<GalleryWait> LeavePathGuide(World world)
    {
        if (_galleryPointer is { IsDestroyed: false } pointer)
        {
            pointer.Deactivation();
            world.Destroy(pointer.SceneObject);
        }
        _galleryPointer = null;
        yield return GalleryWait.Until("the arrow goes", () => world.FindObjectOfType<TaskTracker>() is not { activated: true });
        yield return GalleryWait.Seconds(world, 0.6);
    }

    // The burger game as the tutorial opens it: the hand shows the hold and the text says what to do.
    private static IEnumerable<GalleryWait> GestureHintScreen(World world)
    {
        var worktop = Worktop(world, "Burger");
        worktop.StartTuto();
        StandAt(world, worktop.Transform.Position + new Vector3(0, 0, -0.9f));
        yield return GalleryWait.Until("the burger game opens", () => worktop.miniGameOngoing, ServiceTimeout);
        yield return GalleryWait.Until("the hint has faded in", () => TutorialUIManager.Instance.gesturesCanvasGroup is { Alpha: >= 1f });
        yield return GalleryWait.Seconds(world, 0.4);
    }

    private static IEnumerable<GalleryWait> LeaveGestureHint(World world)
    {
        var worktop = Worktop(world, "Burger");
        worktop.EndTuto();
        worktop.miniGame?.ExitMiniGame();
        TutorialUIManager.Instance.ToggleGestureTutorial(TutorialUIManager.TutorialPhases.HOLD, false, 0f, 0f, null);
        yield return GalleryWait.Until("the burger game closes", () => !worktop.miniGameOngoing, ServiceTimeout);
        StandAt(world, KitchenPass(world));
        yield return GalleryWait.Seconds(world, 1);
    }
}
