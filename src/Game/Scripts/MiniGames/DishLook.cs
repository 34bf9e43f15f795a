using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Rendering;
using KitchenLoop.Game.Content;
using KitchenLoop.Game.Service;

namespace KitchenLoop.Game.MiniGames;

/// <summary>The outline of the food a cooking game shows: round (the default of every kind), square or long.</summary>
public enum DishForm { Round, Square, Long }

/// <summary>
/// How a dish looks inside the mini-game that cooks it, so one kind of game cooks many dishes. A colour left
/// out keeps the kind's own. What each part means per kind:
/// <list type="bullet">
/// <item>pan (burger): <see cref="Raw"/> and <see cref="Cooked"/> the piece on the pan, <see cref="Topping"/> the slice on it;</item>
/// <item>pot (broccoli): <see cref="Raw"/> and <see cref="Cooked"/> the tops, <see cref="Topping"/> the stalk;</item>
/// <item>oven (pizza): <see cref="Raw"/> and <see cref="Cooked"/> the crust, <see cref="Topping"/> the sauce;</item>
/// <item>blender (juice): <see cref="Raw"/> the fruit, <see cref="Cooked"/> the juice, <see cref="Topping"/> the leaf.</item>
/// </list>
/// <see cref="Form"/> shapes the food: square makes a slab (a square pizza, a cube of fruit), long a stick (a sausage, a carrot, a banana).
/// </summary>
public sealed record DishLook(Color? Raw = null, Color? Cooked = null, Color? Topping = null, DishForm Form = DishForm.Round)
{
    /// <summary>The round shape of a kind turned into the dish's form (a square one is a box, a long one a rounded bar).</summary>
    internal Shape ShapeFor(Shape round) => Form switch
    {
        DishForm.Square => round == Shape.Sphere ? Shape.RoundedBox : Shape.Box,
        DishForm.Long => Shape.RoundedBox,
        _ => round,
    };

    /// <summary>How much longer (along x) and narrower (along z) a long dish is than the round one.</summary>
    internal System.Numerics.Vector3 Stretch => Form == DishForm.Long ? new(1.45f, 1f, 0.45f) : System.Numerics.Vector3.One;
}

/// <summary>Makes the cooking game of a dish: its kind's template, in the dish's look.</summary>
public static class DishMiniGames
{
    public static WorktopMiniGame CreateTemplate(MiniGameKind kind, DishLook? look = null, World? world = null) => kind switch
    {
        MiniGameKind.Broccoli => BroccoliMiniGame.CreateTemplate(world, look),
        MiniGameKind.Oven => OvenMiniGame.CreateTemplate(world, look),
        MiniGameKind.Blender => BlenderMiniGame.CreateTemplate(world, look),
        _ => BurgerMiniGame.CreateTemplate(world, look),
    };
}
