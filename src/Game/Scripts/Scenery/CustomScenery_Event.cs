using KitchenLoop.Engine.Core;
using KitchenLoop.Game.Core;

namespace KitchenLoop.Game.Restaurant;

/// <summary>The channel a decor spot raises when its choice opens, carrying the spot.</summary>
public sealed class CustomScenery_Event(string name = CustomScenery_Event.DefaultName)
{
    public const string DefaultName = "OnCustomizationOpen";
    public string name = name;

    public void Invoke(CustomScenery spot) => ChannelTable<Action<CustomScenery>>.Of().Get(name)?.Invoke(spot);
    public void AddListener(Action<CustomScenery> listener) => ChannelTable<Action<CustomScenery>>.Of().Add(name, listener);
    public void RemoveListener(Action<CustomScenery> listener) => ChannelTable<Action<CustomScenery>>.Of().Remove(name, listener);
    public override string ToString() => name;
}

/// <summary>Passes a spot raised on its channel to its responses (the choice panel's opening), while enabled.</summary>
public sealed class CustomScenery_EventListener : Component
{
    public CustomScenery_Event? gameEvent;
    public event Action<CustomScenery>? OnInvoked;

    protected override void OnEnable() => gameEvent?.AddListener(Raise);
    protected override void OnDisable() => gameEvent?.RemoveListener(Raise);
    private void Raise(CustomScenery spot) => OnInvoked?.Invoke(spot);
}
