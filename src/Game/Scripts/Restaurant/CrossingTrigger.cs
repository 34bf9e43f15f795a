using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Physics;

namespace KitchenLoop.Game.Restaurant;

/// <summary>
/// A trigger volume at a restaurant's border: the player walking into an ENTER trigger enters the
/// restaurant, into an EXIT trigger leaves it. Other colliders are ignored.
/// </summary>
public class CrossingTrigger : Component
{
    public enum CrossingType { ENTER = 0, EXIT = 1 }

    public CrossingType crossingType;
    /// <summary>The restaurant this trigger borders; written when the restaurant's parts initialise.</summary>
    public int restaurantID;

    public void Init(int restaurantID) => this.restaurantID = restaurantID;

    protected override void OnTriggerEnter(Collider other) => TriggerEnter(other.SceneObject);

    /// <summary>A collider entered the volume; only the player crosses.</summary>
    public void TriggerEnter(SceneObject other)
    {
        if (!other.CompareTag(ChunkUnlocker.PlayerTag)) return;
        var transitions = RestaurantTransitionManager.Instance;
        if (crossingType == CrossingType.EXIT) transitions.RestaurantExit(restaurantID);
        else transitions.RestaurantEnter(restaurantID, false);
    }
}
