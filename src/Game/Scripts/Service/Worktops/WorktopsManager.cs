using System.Runtime.CompilerServices;
using KitchenLoop.Engine.Core;
using KitchenLoop.Game.Restaurant;

namespace KitchenLoop.Game.Service;

/// <summary>
/// The parent of a restaurant's worktops: pairs the i-th worktop below it (hierarchy order) with the i-th
/// dish of the restaurant's food bank.
/// </summary>
public class WorktopsManager : Component
{
    public Worktop[] worktops = Array.Empty<Worktop>();
    public RestaurantData? restaurantData;

    /// <summary>Step 2 of the restaurant's set-up: every worktop gets its dish.</summary>
    public void InitByRestaurant(RestaurantData data)
    {
        restaurantData = data;
        World.GetOrAddService<Registry>().Managers.AddOrUpdate(data, this);
        worktops = SceneObject.GetComponentsInChildren<Worktop>(includeInactive: true).ToArray();
        var dishes = data.foodBank?.foodPlateDatas ?? Array.Empty<FoodPlateData>();
        for (int i = 0; i < worktops.Length; i++)
        {
            // More worktops than dishes is bad content; the spare worktops stay idle rather than stop the start.
            if (i >= dishes.Length || dishes[i] == null)
            {
                World.Log.Warning($"{this}: worktop {worktops[i].Name} has no dish (the bank lists {dishes.Length}); it stays idle");
                worktops[i].SetUnavailable();
                continue;
            }
            worktops[i].InitByManager(this, data, dishes[i]);
        }
    }

    /// <summary>The worktop cooking <paramref name="food"/>, or none.</summary>
    public Worktop? WorktopOf(FoodPlateData food)
    {
        foreach (var w in worktops) if (ReferenceEquals(w.foodPlateData, food)) return w;
        return null;
    }

    /// <summary>The worktops manager set up for <paramref name="restaurant"/> in the running world, or none (what cooks search).</summary>
    public static WorktopsManager? Of(RestaurantData restaurant) =>
        World.Current is { } w && w.GetService<Registry>() is { } reg && reg.Managers.TryGetValue(restaurant, out var m) && !m.IsDestroyed ? m : null;

    // Per world; weak keys so a dropped restaurant record is not held alive.
    private sealed class Registry
    {
        public readonly ConditionalWeakTable<RestaurantData, WorktopsManager> Managers = new();
    }

    public override string ToString() => "WorktopsManager " + Name;
}
