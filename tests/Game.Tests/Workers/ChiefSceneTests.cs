using KitchenLoop.Engine.Rendering;
using KitchenLoop.Game.Service;
using KitchenLoop.Game.Tests.Shell;
using KitchenLoop.Game.Workers;
using State = KitchenLoop.Game.Workers.Chief.ChiefState;

namespace KitchenLoop.Game.Tests.Workers;

public sealed class ChiefSceneTests : SavedGameFolder
{
    private static Chief[] Cooks(Running run) =>
        run.Restaurants.ActiveRestaurant.SceneObject.GetComponentsInChildren<Chief>(includeInactive: true).ToArray();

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
        first.chiefData!.Hire();
        Assert.True(Shown(first));
        Assert.Equal(manager.hiredKitchenPoint!.Position.X, first.Transform.Position.X, 3);
        Assert.Equal(manager.hiredKitchenPoint!.Position.Z, first.Transform.Position.Z, 3);
        Assert.All(cooks.Skip(1), c => Assert.False(Shown(c)));
        Assert.True(run.Host.RunUntil(() => first.mealsDelivered >= 2, 60 * 60), $"the cook delivers meals ({first.state})");
        var dishes = data.foodBank!.foodPlateDatas;
        Assert.True(dishes.Sum(d => d.MealPlatesAvailableCount) >= 2);
        Assert.All(dishes, d => Assert.Equal(ReferenceEquals(first.currentWorktop?.foodPlateData, d) && first.HoldsPlateInPreparation ? 1 : 0, d.MealPlatesInPreparationCount));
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
}
