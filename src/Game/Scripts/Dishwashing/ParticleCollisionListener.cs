using KitchenLoop.Engine.Core;

namespace KitchenLoop.Game.Dishwashing;

/// <summary>Tells its listeners which object's particles hit this object (the water jet on a plate).</summary>
public class ParticleCollisionListener : Component
{
    public event Action<SceneObject>? onCollision;

    public void OnParticleCollision(SceneObject other) => onCollision?.Invoke(other);
}
