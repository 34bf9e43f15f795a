using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Physics;

namespace KitchenLoop.Game.Restaurant;

/// <summary>Forwards the contacts of its trigger volume to the actions wired in the scene.</summary>
public class TriggerListener : Component
{
    /// <summary>Called with the collider that entered the volume.</summary>
    public List<Action<Collider>> onEnter = new();
    /// <summary>Called with the collider that left the volume.</summary>
    public List<Action<Collider>> onExit = new();

    protected override void OnTriggerEnter(Collider other)
    {
        foreach (var action in onEnter.ToArray()) action(other);
    }

    protected override void OnTriggerExit(Collider other)
    {
        foreach (var action in onExit.ToArray()) action(other);
    }
}
