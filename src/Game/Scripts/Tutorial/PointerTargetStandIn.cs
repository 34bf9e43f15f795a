using KitchenLoop.Engine.Core;

namespace KitchenLoop.Game.Tutorial;

/// <summary>A marker the tutorial switches on and off (to be replaced by the guide's pointers).</summary>
public class PointerTarget : Component
{
    public bool active;
    public void Activation() { SceneObject.SetActive(true); active = true; }
    public void Deactivation() { active = false; }
}
