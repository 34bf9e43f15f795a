using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Game.Content;
using KitchenLoop.Game.Dishwashing;

namespace KitchenLoop.Game.Scenes.Restaurants;

/// <summary>
/// Builds a restaurant's washing from its content: the sinks (those reserved for dishwashers listed apart),
/// the washing plate and clean visual of every container kind, and the dirty and clean piles of each kind,
/// under one manager. The piles and bubbles show only once the restaurant sets washing up.
/// </summary>
public static class DishwashingParts
{
    public static DishwashingManager? Build(RestaurantContent r, Transform root, BuiltService service)
    {
        if (r.Dishwashing is not { } d || service.Containers.Length == 0) return null;
        Vector3 World(Vector2 p, float y = 0) => new(r.OriginX + p.X, y, p.Y);

        var group = new SceneObject("Dishwashing", root);
        group.SetActive(false);
        var manager = group.AddComponent<DishwashingManager>();
        DishwashingBuilder.GiveKindsTheirPlates(service.Containers);

        var areas = new List<DishwashingArea>();
        var reserved = new List<DishwashingArea>();
        for (int i = 0; i < d.Areas.Count; i++)
        {
            var a = d.Areas[i];
            var area = DishwashingBuilder.CreateArea(group.Transform, (a.Dishwasher ? "Dishwasher sink " : "Sink ") + (i + 1), World(a.Position), a.Facing);
            areas.Add(area);
            if (a.Dishwasher) reserved.Add(area);
        }
        manager.myDishwashingAreas = areas.ToArray();
        manager.iaDishwashingAreas = reserved.ToArray();

        var washingOnly = new SceneObject("Piles", group.Transform);
        manager.washingOnly = washingOnly;
        // In containerDatas order: the manager pairs the i-th pile with the i-th kind.
        for (int i = 0; i < d.Piles.Count; i++)
        {
            var p = d.Piles[i];
            var kind = service.Containers.First(c => c.name == p.Container);
            DishwashingBuilder.CreateDirtySupport(washingOnly.Transform, p.Container + " dirty pile", World(p.Dirty, p.Height), kind.icon);
        }
        for (int i = 0; i < d.Piles.Count; i++)
        {
            var p = d.Piles[i];
            var kind = service.Containers.First(c => c.name == p.Container);
            DishwashingBuilder.CreateCleanSupport(washingOnly.Transform, p.Container + " clean pile", World(p.Clean, p.Height), kind.icon);
        }
        var pool = new SceneObject("Washing plates", group.Transform);
        manager.poolHolder = pool.Transform;
        washingOnly.SetActive(false);
        group.SetActive(true);
        service.Dishwashing = manager;
        return manager;
    }
}
