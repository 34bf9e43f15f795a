using KitchenLoop.Engine.Core;

namespace KitchenLoop.Game.Dishwashing;

/// <summary>On a washing plate: a hit of particles counts as a spray of the water pipe only when they come from the jet.</summary>
public class PlateDishwashingWateringFXDetector : Component
{
    public const string WateringFXTag = "DishwashingWateringFX";
    public ContainerDishwashing? plate;

    public void OnParticleCollision(SceneObject other)
    {
        if (other != null && other.CompareTag(WateringFXTag)) plate?.CleaningByWateringPipe();
    }
}
