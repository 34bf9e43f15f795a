using KitchenLoop.Engine.Core;

namespace KitchenLoop.Game.Service;

/// <summary>
/// The colour of each dish's food, by the dish's icon name: a bubble or an orders cell showing a dish takes it
/// as its background, so the dish reads at a glance whatever the icon drawing knows. Filled from the content at
/// scene build.
/// </summary>
public static class DishIconColors
{
    private static readonly Dictionary<string, Color> Colors = new(StringComparer.Ordinal);

    public static void Register(string? icon, Color color)
    {
        if (!string.IsNullOrEmpty(icon)) Colors[icon] = color;
    }

    public static bool TryGet(string? icon, out Color color)
    {
        if (icon != null && Colors.TryGetValue(icon, out color)) return true;
        color = Color.White;
        return false;
    }
}
