using KitchenLoop.Engine.Core;

namespace KitchenLoop.Game.Core;

public static class TransformExtensions
{
    /// <summary>Destroys every direct child for which <paramref name="filter"/> holds (every child without a filter).</summary>
    public static void DestroyChildren(this Transform t, Func<Transform, bool>? filter = null)
    {
        foreach (var child in t.Children.ToArray())
            if (filter == null || filter(child)) t.SceneObject.World.Destroy(child.SceneObject);
    }
}
