using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Rendering;
using KitchenLoop.Engine.Time;
using KitchenLoop.Game.Content;
using KitchenLoop.Game.MiniGames;

namespace KitchenLoop.Game.Tests.MiniGames;

/// <summary>One kind of cooking game serves several dishes: the food its live copy pools shows the dish's look.</summary>
public sealed class DishLookTests
{
    private static readonly Color Raw = new(0.11f, 0.22f, 0.33f), Cooked = new(0.44f, 0.55f, 0.66f), Topping = new(0.77f, 0.12f, 0.34f);

    private static List<ShapeRenderer> LiveShapes(MiniGameKind kind, DishLook? look)
    {
        var world = new World(new FakeTimeSource());
        world.MakeCurrent();
        var template = DishMiniGames.CreateTemplate(kind, look, world);
        var live = world.Instantiate(template);
        world.Tick(1 / 60.0);
        return live.SceneObject.GetComponentsInChildren<ShapeRenderer>(includeInactive: true);
    }

    [Theory]
    // Which colour each kind shows before cooking (the juice of the blender is its cooked colour, seen in the glass).
    [InlineData(MiniGameKind.Burger, Shape.Box)]
    [InlineData(MiniGameKind.Broccoli, Shape.RoundedBox)]
    [InlineData(MiniGameKind.Oven, Shape.Box)]
    [InlineData(MiniGameKind.Blender, Shape.RoundedBox)]
    public void A_square_dish_look_reaches_the_pooled_food_of_the_live_game_and_none_keeps_the_kinds_own(MiniGameKind kind, Shape square)
    {
        var look = new DishLook(Raw, Cooked, Topping, DishForm.Square);
        var shapes = LiveShapes(kind, look);
        Assert.Contains(shapes, s => s.Color == Raw && s.Shape == square);
        Assert.Contains(shapes, s => s.Color == Topping);
        if (kind == MiniGameKind.Blender) Assert.Contains(shapes, s => s.Color == Cooked);

        var plain = LiveShapes(kind, null);
        Assert.DoesNotContain(plain, s => s.Color == Raw || s.Color == Topping || s.Color == Cooked);
        Assert.Equal(shapes.Count, plain.Count);
    }
}
