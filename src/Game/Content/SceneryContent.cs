using KitchenLoop.Game.Restaurant;

namespace KitchenLoop.Game.Content;

/// <summary>A decor spot's two looks: the common one (shown unless the special one was bought) and the special one.</summary>
public sealed record SceneryContent(SceneryLookContent Common, SceneryLookContent Special);

/// <summary>
/// One look of a decor spot: its name (in tracking and its video's reward name), the name shown under its
/// picture, how it is obtained (a price only for <see cref="BuyType.CURRENCY"/>), its picture and its furniture.
/// </summary>
public sealed record SceneryLookContent(string Name, string DisplayName, BuyType BuyType, int Price, string Preview, IReadOnlyList<PieceContent> Pieces);

/// <summary>The pictures a look's button can show; the screen draws each of them.</summary>
public static class SceneryPreviews
{
    public static readonly IReadOnlyList<string> Known = new[]
    {
        "scenery_plant", "scenery_aquarium", "scenery_counter", "scenery_neon", "scenery_bench", "scenery_fountain", "scenery_lantern",
    };
}
