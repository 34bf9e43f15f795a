using KitchenLoop.Engine.Core;

namespace KitchenLoop.Game.Core;

/// <summary>
/// Base of the scene-wide managers reached through <see cref="Instance"/>. The first access finds the
/// scene's component of type T, or makes an object named after the type carrying a new one. The
/// instance is remembered per world and forgotten when it is destroyed.
/// </summary>
public abstract class Singleton<T> : Component where T : Component, new()
{
    /// <summary>The scene's one T, created when the scene has none.</summary>
    public static T Instance
    {
        get
        {
            var world = SingletonRegistry.RequireWorld();
            var registry = SingletonRegistry.Of(world);
            var found = registry.Get<T>();
            if (found != null) return found;
            found = world.FindObjectOfType<T>();
            if (found == null)
            {
                var holder = new SceneObject(typeof(T).Name, world.ActiveScene);
                found = holder.AddComponent<T>();
            }
            registry.Set(found);
            return found;
        }
    }

    /// <summary>Lets a destroyed manager be replaced by the next access. Overrides call the base.</summary>
    protected override void OnDestroy()
    {
        if (World.GetService<SingletonRegistry>() is { } registry) registry.Forget(typeof(T), this);
    }
}
