/*
 * Checks the cooks inside the booted game, with its real restaurant and its save, instead of on a
 * hand-built rig. Each test boots with BootIntoRestaurant, hires staff by calling Hire on their
 * records, and lets the host run frames until meals are delivered or tables served. The first test
 * shuts the app down and boots again, so the second run has to come up from what the first one
 * saved; cooks and dishes belong to one run and are fetched anew after the boot. The second test
 * leaves the player idle and compares the plate counts with the cooks once every 60 frames.
 */
using KitchenLoop.Engine.Rendering;
using KitchenLoop.Game.Scenes.Restaurants;
using KitchenLoop.Game.Service;
using KitchenLoop.Game.Tests.Shell;
using KitchenLoop.Game.Workers;
using State = KitchenLoop.Game.Workers.Chief.ChiefState;

namespace KitchenLoop.Game.Tests.Workers;

public sealed class ChiefSceneTests : SavedGameFolder
{
    /// <summary>
    /// Switched-off cooks are included, so the array can be compared with the records before anyone
    /// is hired. The tests also rely on its order: index 0 must be the same cook after a restart.
    /// </summary>
    private static Chief[] Cooks(Running run) =>
        run.Restaurants.ActiveRestaurant.SceneObject.GetComponentsInChildren<Chief>(includeInactive: true).ToArray();

    /// <summary>
    /// A cook without a body, with a switched-off body, or with no visible shape among the active
    /// ones counts as not shown.
    /// </summary>
    private static bool Shown(Chief c) => c.meshGO is { ActiveInHierarchy: true } body
        && body.GetComponentsInChildren<ShapeRenderer>(includeInactive: false).Any(r => r.Visible);

    [Fact]
    public void Hiring_a_cook_in_the_first_restaurant_brings_him_in_to_cook_and_he_is_back_at_work_after_a_restart()
    {
        var run = BootIntoRestaurant();
        var cooks = Cooks(run);
        var data = run.Restaurants.ActiveRestaurant.data;
        Assert.Equal(data.chiefDatas.Length, cooks.Length);
        Assert.True(cooks.Length > 0, "the first restaurant has cooks to hire");
        Assert.All(cooks, c => Assert.False(Shown(c)));
        Assert.All(cooks, c => Assert.Equal(State.NotWorking, c.state));
        // Each has a rest point of his own in the kitchen.
        Assert.Equal(cooks.Length, cooks.Select(c => c.restPoint).Distinct().Count());

        var first = cooks[0];
        var manager = data.workersManager!;
        // No frame runs between this call and the checks below, so hiring must show the cook and
        // place him at once.
        first.chiefData!.Hire();
        Assert.True(Shown(first));
        Assert.Equal(manager.hiredKitchenPoint!.Position.X, first.Transform.Position.X, 3);
        Assert.Equal(manager.hiredKitchenPoint!.Position.Z, first.Transform.Position.Z, 3);
        Assert.All(cooks.Skip(1), c => Assert.False(Shown(c)));
        Assert.True(run.Host.RunUntil(() => first.mealsDelivered >= 2, 60 * 60), $"the cook delivers meals ({first.state})");
        var dishes = data.foodBank!.foodPlateDatas;
        Assert.True(dishes.Sum(d => d.MealPlatesAvailableCount) >= 2);
        // The expected count is 1 only for the dish of the worktop whose plate he holds; with no
        // current worktop the comparison is false and each dish expects 0.
        Assert.All(dishes, d => Assert.Equal(ReferenceEquals(first.currentWorktop?.foodPlateData, d) && first.HoldsPlateInPreparation ? 1 : 0, d.MealPlatesInPreparationCount));
        // Read before the shutdown, with no frame in between, so it is the exact total the
        // restarted game must show.
        int ready = dishes.Sum(d => d.MealPlatesAvailableCount);
        run.App.Shutdown();

        run = BootIntoRestaurant();
        cooks = Cooks(run);
        first = cooks[0];
        Assert.True(Shown(first));
        Assert.All(cooks.Skip(1), c => Assert.False(Shown(c)));
        // Straight to work from his rest point; what he had in preparation at the quit is not counted.
        Assert.Equal(first.restPoint!.Position.X, first.Transform.Position.X, 1);
        dishes = run.Restaurants.ActiveRestaurant.data.foodBank!.foodPlateDatas;
        Assert.Equal(ready, dishes.Sum(d => d.MealPlatesAvailableCount));
        Assert.True(run.Host.RunUntil(() => first.mealsDelivered >= 1, 60 * 40), $"the cook works after the restart ({first.state})");
        run.App.Shutdown();
    }

    [Fact]
    public void A_kitchen_with_a_cook_and_a_waiter_serves_its_tables_with_nobody_at_the_controls()
    {
        var run = BootIntoRestaurant();
        var restaurant = run.Restaurants.ActiveRestaurant;
        var data = restaurant.data;
        RestaurantDevTools.BuyAllChunks(restaurant);
        data.chiefDatas[0].Hire();
        data.chiefDatas[1].Hire();
        data.waiterDatas[0].Hire();
        var tables = data.chunks.Where(c => c.unlocked && c.table != null).Select(c => c.table!).ToList();
        int served = 0;
        // Counts servings, not tables: one table served twice adds two.
        foreach (var t in tables) t.onCompletelyServed += () => served++;
        var cooks = Cooks(run);
        var dishes = data.foodBank!.foodPlateDatas;
        // 180 rounds of 60 frames make 10,800 frames.
        for (int second = 0; second < 180; second++)
        {
            run.Host.RunFrames(60);
            foreach (var d in dishes)
            {
                // Nothing is ever counted in preparation that no cook holds (the player stands idle).
                int held = cooks.Count(c => c.HoldsPlateInPreparation && ReferenceEquals(c.currentWorktop?.foodPlateData, d));
                Assert.Equal(held, d.MealPlatesInPreparationCount);
                Assert.True(d.MealPlatesAvailableCount >= 0 && d.MealPlatesAvailableCount <= d.Cap + d.AcceptedSurplus, d.DescribeCounts());
            }
        }
        Assert.True(served >= 3, $"tables served by the staff alone: {served}");
        Assert.True(cooks.Take(2).All(c => c.mealsDelivered > 0), "both cooks cooked");
        run.App.Shutdown();
    }
}
