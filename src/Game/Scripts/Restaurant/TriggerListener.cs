using KitchenLoop.Engine.Core;

namespace KitchenLoop.Game.Restaurant;

/// <summary>Forwards the contacts of its trigger volume to the actions wired in the scene.</summary>
public class TriggerListener : Component
{
    /// <summary>Called with the object whose collider entered the volume.</summary>
    public List<Action<SceneObject>> onEnter = new();
    /// <summary>Called with the object whose collider left the volume.</summary>
    public List<Action<SceneObject>> onExit = new();

    public void TriggerEnter(SceneObject other)
    {
        foreach (var action in onEnter.ToArray()) action(other);
    }

    public void TriggerExit(SceneObject other)
    {
        foreach (var action in onExit.ToArray()) action(other);
    }
}
