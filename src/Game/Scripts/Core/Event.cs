using System.Numerics;
using KitchenLoop.Engine.Core;

namespace KitchenLoop.Game.Core;

/// <summary>
/// A named broadcast channel. Every asset of one name is the same channel in the running world;
/// invoking it calls every listener of that name. Listeners join when enabled and leave when disabled.
/// </summary>
public class Event(string name)
{
    public string name = name;

    public void Invoke() => ChannelTable<Action>.Of().Get(name)?.Invoke();
    public void AddListener(Action listener) => ChannelTable<Action>.Of().Add(name, listener);
    public void RemoveListener(Action listener) => ChannelTable<Action>.Of().Remove(name, listener);
    public override string ToString() => name;
}

/// <summary>A named broadcast channel carrying a float.</summary>
public class FloatEvent(string name)
{
    public string name = name;

    public void Invoke(float value) => ChannelTable<Action<float>>.Of().Get(name)?.Invoke(value);
    public void AddListener(Action<float> listener) => ChannelTable<Action<float>>.Of().Add(name, listener);
    public void RemoveListener(Action<float> listener) => ChannelTable<Action<float>>.Of().Remove(name, listener);
    public override string ToString() => name;
}

/// <summary>A named broadcast channel carrying a position or direction.</summary>
public class Vector3Event(string name)
{
    public string name = name;

    public void Invoke(Vector3 value) => ChannelTable<Action<Vector3>>.Of().Get(name)?.Invoke(value);
    public void AddListener(Action<Vector3> listener) => ChannelTable<Action<Vector3>>.Of().Add(name, listener);
    public void RemoveListener(Action<Vector3> listener) => ChannelTable<Action<Vector3>>.Of().Remove(name, listener);
    public override string ToString() => name;
}

/// <summary>The listeners of one kind of channel in one world, by channel name.</summary>
internal sealed class ChannelTable<TDelegate> where TDelegate : Delegate
{
    private readonly Dictionary<string, TDelegate?> _listeners = new();

    public static ChannelTable<TDelegate> Of()
    {
        var world = World.Current ?? throw new InvalidOperationException("no world is running, so there are no event channels");
        return world.GetOrAddService<ChannelTable<TDelegate>>();
    }

    public TDelegate? Get(string name) => _listeners.TryGetValue(name, out var d) ? d : null;
    public void Add(string name, TDelegate listener) => _listeners[name] = (TDelegate?)Delegate.Combine(Get(name), listener);
    public void Remove(string name, TDelegate listener) => _listeners[name] = (TDelegate?)Delegate.Remove(Get(name), listener);
}

/// <summary>A scene listener: runs <see cref="response"/> when its channel is raised, while enabled.</summary>
public sealed class EventListener : Component
{
    public Event? gameEvent;
    public Action? response;

    protected override void OnEnable() => gameEvent?.AddListener(Raise);
    protected override void OnDisable() => gameEvent?.RemoveListener(Raise);
    private void Raise() => response?.Invoke();
}

/// <summary>A named broadcast channel carrying an int (a remaining price, a count).</summary>
public class IntEvent(string name)
{
    public string name = name;
    public void Invoke(int value) => ChannelTable<Action<int>>.Of().Get(name)?.Invoke(value);
    public void AddListener(Action<int> listener) => ChannelTable<Action<int>>.Of().Add(name, listener);
    public void RemoveListener(Action<int> listener) => ChannelTable<Action<int>>.Of().Remove(name, listener);
    public override string ToString() => name;
}
