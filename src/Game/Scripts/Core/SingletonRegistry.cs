using KitchenLoop.Engine.Core;

namespace KitchenLoop.Game.Core;

/// <summary>
/// The remembered scene singletons of one world, so that a new world (a restart, the next test) starts
/// with none and never reaches a component of a world that is gone.
/// </summary>
internal sealed class SingletonRegistry
{
    private readonly Dictionary<Type, Component> _instances = new();

    public static SingletonRegistry Of(World world)
    {
        return world.GetOrAddService<SingletonRegistry>();
    }

    public static World RequireWorld() =>
        World.Current ?? throw new InvalidOperationException("no world is running, so there is no scene to hold a singleton");

    /// <summary>The remembered component of type T; a destroyed one is forgotten here.</summary>
    public T? Get<T>() where T : Component
    {
        if (!_instances.TryGetValue(typeof(T), out var c)) return null;
        if (c.IsDestroyed) { _instances.Remove(typeof(T)); return null; }
        return (T)c;
    }

    public void Set<T>(T component) where T : Component => _instances[typeof(T)] = component;

    /// <summary>Forgets <paramref name="component"/> if it is the remembered one of its type.</summary>
    public void Forget(Type type, Component component)
    {
        if (_instances.TryGetValue(type, out var c) && ReferenceEquals(c, component)) _instances.Remove(type);
    }
}
