using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Game.Core;
using KitchenLoop.Game.Dishwashing;
using KitchenLoop.Game.Money;
using KitchenLoop.Game.Restaurant;
using KitchenLoop.Game.Workers;

namespace KitchenLoop.Game.Boot;

// The dishwasher: hired at the first restaurant, at its reserved sink with its bubble filling.
public static partial class ScreenGallery
{
    private static IEnumerable<GalleryWait> DishwasherAtWork(World world)
    {
        var data = world.FindObjectOfType<RestaurantTransitionManager>()!.ActiveRestaurantData;
        var record = data.dishwasherIADatas.FirstOrDefault();
        var money = MoneyManager.Instance;
        if (record is { Hired: false } && !DVR.WITHOUT_CLEANING)
        {
            if (!money.HasMoney(record.GetCurrentPrice())) money.AddMoney(record.GetCurrentPrice() - money.moneyData.Value, true, true);
            record.HireByMoney(money);
        }
        // The cook stands a little to the hall's side of the reserved sink, so the camera has the dishwasher in the middle.
        var manager = DishwashingManager.Of(data);
        var sink = manager?.iaDishwashingAreas.FirstOrDefault() ?? manager?.myDishwashingAreas.FirstOrDefault();
        if (sink != null)
        {
            var at = sink.iaPoint?.Position ?? sink.Transform.Position;
            StandAt(world, at + new Vector3(-1.6f, 0, -1.2f));
        }
        yield return GalleryWait.Seconds(world, 2);
        // Without washing nobody washes: the sinks stand idle and no dishwasher is offered.
        if (DVR.WITHOUT_CLEANING || record?.dishwasherInstance is not DishwasherIA dishwasher)
        {
            yield return GalleryWait.Seconds(world, 1.5);
            yield break;
        }
        yield return GalleryWait.Until("the dishwasher washes a container, its bubble half full", () =>
            dishwasher.IsCleaning && dishwasher.currentCleaningTime >= 0.45f, ServiceTimeout);
    }
}
