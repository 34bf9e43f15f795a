using KitchenLoop.Engine.Core;
using KitchenLoop.Game.Missions;
using KitchenLoop.Game.Restaurant;

namespace KitchenLoop.Game.Service;

/// <summary>Developer tool: counts <see cref="count"/> served tables towards the active restaurant's serving missions.</summary>
public class ServingTableSimulator : Component
{
    public int count = 5;

    public void Simulate()
    {
        var transitions = World.FindObjectOfType<RestaurantTransitionManager>(includeInactive: true);
        if (transitions == null || transitions.restaurantManagers.Length == 0) return;
        transitions.ActiveRestaurantData.missionManager?.IncreaseMissionCompletionValue(MissionManager.MissionType.Serving_X_Tables, count);
    }
}
