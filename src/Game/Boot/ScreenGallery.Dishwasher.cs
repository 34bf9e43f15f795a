using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Game.Core;
using KitchenLoop.Game.Dishwashing;
using KitchenLoop.Game.Money;
using KitchenLoop.Game.Restaurant;
using KitchenLoop.Game.Service;
using KitchenLoop.Game.Workers;

namespace KitchenLoop.Game.Boot;

/// <summary>
/// The dishwasher: hired at the first restaurant and at work at its reserved sink, its bubble half full. The
/// gallery plays without washing, so, like the washing screens, this one switches washing on for itself with
/// a few dirty plates, and gives the saved counts back (and sends the dishwasher out of sight) when it leaves.
/// </summary>
public static partial class ScreenGallery
{
    private static List<(ContainerData Kind, int Clean, int Dirty)>? _countsBeforeDishwasher;

    private static IEnumerable<GalleryWait> DishwasherAtWork(World world)
    {
        var restaurant = world.FindObjectOfType<RestaurantTransitionManager>()!.ActiveRestaurant;
        var data = restaurant.data;
        var washing = restaurant.SceneObject.GetComponentInChildren<DishwashingManager>(includeInactive: true)
            ?? throw new InvalidOperationException("the restaurant has no sinks");
        if (DVR.WITHOUT_CLEANING)
        {
            _countsBeforeDishwasher = data.containerDatas.Select(k => (k, k.CleanCount, k.DirtyCount)).ToList();
            foreach (var kind in data.containerDatas)
            {
                kind.CleanCount = 2;
                kind.DirtyCount = 6;
            }
            if (!washing.Initialised) washing.InitByRestaurant(data);
            else
            {
                // Switched off again by an earlier screen: the piles and sinks come back.
                washing.washingOnly?.SetActive(true);
                foreach (var area in washing.myDishwashingAreas) area?.InitByManager(washing, data);
                foreach (var pile in washing.dirtySupports) pile.UpdateDisplay();
                foreach (var pile in washing.cleanSupports) pile.UpdateDisplay();
            }
        }
        var record = data.dishwasherIADatas.FirstOrDefault() ?? throw new InvalidOperationException("the restaurant has no dishwasher");
        var money = MoneyManager.Instance;
        if (!record.Hired)
        {
            if (!money.HasMoney(record.GetCurrentPrice())) money.AddMoney(record.GetCurrentPrice() - money.moneyData.Value, true, true);
            record.HireByMoney(money);
        }
        var dishwasher = record.dishwasherInstance as DishwasherIA ?? throw new InvalidOperationException("the dishwasher has no body");
        // Out of sight without washing; shown for this picture.
        dishwasher.meshGO?.SetActive(true);
        if (dishwasher.myArea == null) washing.AssignAreaToDishwasher();

        // The cook stands a little to the hall's side of the reserved sink, so the camera has the dishwasher in view.
        var sink = dishwasher.myArea ?? washing.iaDishwashingAreas.FirstOrDefault();
        if (sink != null) StandAt(world, (sink.iaPoint?.Position ?? sink.Transform.Position) + new Vector3(-1.6f, 0, -1.2f));
        yield return GalleryWait.Seconds(world, 2);
        yield return GalleryWait.Until("the dishwasher washes a container, its bubble half full", () =>
            dishwasher.IsCleaning && dishwasher.currentCleaningTime >= 0.45f, ServiceTimeout);
    }

    private static IEnumerable<GalleryWait> LeaveDishwasher(World world)
    {
        var restaurant = world.FindObjectOfType<RestaurantTransitionManager>()!.ActiveRestaurant;
        var washing = restaurant.SceneObject.GetComponentInChildren<DishwashingManager>(includeInactive: true);
        StandAt(world, KitchenPass(world));
        if (washing == null || _countsBeforeDishwasher == null || !DVR.WITHOUT_CLEANING)
        {
            _countsBeforeDishwasher = null;
            yield return GalleryWait.Seconds(world, 0.5);
            yield break;
        }
        foreach (var record in restaurant.data.dishwasherIADatas)
            if (record?.dishwasherInstance is DishwasherIA d)
            {
                d.Reset();
                d.meshGO?.SetActive(false);
            }
        yield return GalleryWait.Until("the plates in the air land", () => washing.platesGoingToPile.Count == 0, ServiceTimeout);
        washing.DisableWashing();
        foreach (var (kind, clean, dirty) in _countsBeforeDishwasher)
        {
            kind.currentCleaningPlatesCount = 0;
            kind.CleanCount = clean;
            kind.DirtyCount = dirty;
        }
        _countsBeforeDishwasher = null;
        yield return GalleryWait.Seconds(world, 0.5);
    }
}
