using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Rendering;
using KitchenLoop.Engine.UI;
using KitchenLoop.Game.Dishwashing;
using KitchenLoop.Game.Restaurant;
using KitchenLoop.Game.Service;

namespace KitchenLoop.Game.Boot;

/// <summary>
/// The washing screens: the piles of the first restaurant with dirty plates waiting and the clean stock run
/// low, then the washing game at the first sink with the sponge half way through a plate. The gallery plays
/// without washing, so these screens switch it on for themselves with those counts and give the saved counts
/// back when they leave.
/// </summary>
public static partial class ScreenGallery
{
    /// <summary>A mouse button a screen holds down at a screen point across frames (the window's own mouse would let go).</summary>
    private static Vector2? HeldPointer;

    private static List<(ContainerData Kind, int Clean, int Dirty)>? _countsBeforeWashing;

    private static DishwashingManager Washing(World world, out RestaurantManager restaurant)
    {
        restaurant = world.FindObjectOfType<RestaurantTransitionManager>()!.ActiveRestaurant;
        return restaurant.SceneObject.GetComponentInChildren<DishwashingManager>(includeInactive: true)
            ?? throw new InvalidOperationException("the restaurant has no sinks");
    }

    private static IEnumerable<GalleryWait> WashingPiles(World world)
    {
        var washing = Washing(world, out var restaurant);
        if (!washing.Initialised)
        {
            _countsBeforeWashing = restaurant.data.containerDatas.Select(k => (k, k.CleanCount, k.DirtyCount)).ToList();
            foreach (var kind in restaurant.data.containerDatas)
            {
                kind.CleanCount = 1;
                kind.DirtyCount = 6;
            }
            washing.InitByRestaurant(restaurant.data);
        }
        // In the kitchen, the piles in front of the cook and the sinks behind.
        StandAt(world, restaurant.Transform.Position + new Vector3(6.3f, 0, 6.7f));
        yield return GalleryWait.Seconds(world, 1.5);
    }

    private static IEnumerable<GalleryWait> WashingMiniGame(World world)
    {
        var washing = Washing(world, out _);
        var sink = washing.myDishwashingAreas[0];
        StandAt(world, sink.FrontPoint);
        yield return GalleryWait.Until("the washing game opens", () => sink.playing, ServiceTimeout);
        yield return GalleryWait.Until("a dirty plate lies in the sink", () => sink.currentPlates.Count > 0 && sink.currentPlates[0].onCleaningPlace, ServiceTimeout);
        // The camera settles on the sink before the sponge goes in.
        yield return GalleryWait.Seconds(world, 1.2);
        var plate = sink.currentPlates[0];
        foreach (var spot in plate.myCleaningPoint.Take(3))
        {
            for (int frame = 0; frame < 14; frame++)
            {
                HeldPointer = ScreenOf(world, spot.Transform.Position);
                yield return GalleryWait.Frames(1);
            }
        }
        // Scrubbing on the rubbed part of the plate: foam, two smears still to go.
        var at = plate.myCleaningPoint[1].Transform.Position;
        for (int frame = 0; frame < 10; frame++)
        {
            HeldPointer = ScreenOf(world, at);
            yield return GalleryWait.Frames(1);
        }
    }

    private static IEnumerable<GalleryWait> LeaveWashing(World world)
    {
        HeldPointer = null;
        world.Input.SetPointer(world.Input.PointerPosition, false);
        var washing = Washing(world, out var restaurant);
        var sink = washing.myDishwashingAreas[0];
        if (sink.exitButton?.SceneObject.GetComponent<Button>() is { } exit && exit.IsActiveAndEnabled) Click(world, exit);
        yield return GalleryWait.Until("the washing game closes", () => !sink.playing, ServiceTimeout);
        StandAt(world, KitchenPass(world));
        yield return GalleryWait.Until("the plates in the air land", () => washing.platesGoingToPile.Count == 0, ServiceTimeout);
        if (_countsBeforeWashing != null && Core.DVR.WITHOUT_CLEANING)
        {
            washing.DisableWashing();
            foreach (var (kind, clean, dirty) in _countsBeforeWashing)
            {
                kind.currentCleaningPlatesCount = 0;
                kind.CleanCount = clean;
                kind.DirtyCount = dirty;
            }
        }
        _countsBeforeWashing = null;
        yield return GalleryWait.Seconds(world, 0.5);
    }

    private static Vector2 ScreenOf(World world, Vector3 at)
    {
        var camera = Camera.Main(world);
        if (camera == null) return world.Input.PointerPosition;
        var p = camera.WorldToScreenPoint(at, world.Input.ScreenSize);
        return new Vector2(p.X, p.Y);
    }
}
