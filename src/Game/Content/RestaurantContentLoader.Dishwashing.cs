using System.Globalization;
using System.Numerics;

namespace KitchenLoop.Game.Content;

/// <summary>
/// The washing part of a restaurant in restaurants.json:
/// <code>
/// "dishwashing": {
///   "areas": [ { "position": [x, z], "facing": 0|90|180|270, "dishwasher": false } ],   // facing optional (0: washer on −Z)
///   "piles": [ { "container": "DinerPlate", "dirty": [x, z], "clean": [x, z], "height": 1.0 } ] }   // one per containerDatas kind, same order
/// </code>
/// A restaurant that washes needs a sink for the player and the piles of every kind it serves on.
/// </summary>
public static partial class RestaurantContentLoader
{
    public const float PileMaxHeight = 2f;

    private static DishwashingContent? ReadDishwashing(JsonEntry e, RestaurantContent r)
    {
        var s = r.Service;
        // Left out, the restaurant has no sink (its dirty containers then only pile up with washing on).
        if (e.OptionalChild("dishwashing") is not { } d) return null;
        d.Object();
        if (!s.Serves) throw d.Fail("comes only to a restaurant with dishes (foodPlateDatas)");
        var areasEntry = d.Child("areas");
        var areas = new List<DishwashingAreaContent>();
        foreach (var a in areasEntry.Items())
        {
            a.Object();
            int facing = a.Has("facing") ? a.Child("facing").Int(0, 359) : 0;
            if (facing % 90 != 0) throw a.Fail("facing", "must be 0, 90, 180 or 270");
            areas.Add(new DishwashingAreaContent(a.Child("position").Vec2(), facing, a.Has("dishwasher") && a.Child("dishwasher").Bool()));
        }
        if (!areas.Any(a => !a.Dishwasher)) throw areasEntry.Fail("must hold at least one area the player washes at (\"dishwasher\": false)");

        var pilesEntry = d.Child("piles");
        var piles = new List<PileContent>();
        foreach (var p in pilesEntry.Items())
        {
            p.Object();
            string container = p.Child("container").String();
            if (!s.Containers.Any(c => c.Name == container)) throw p.Fail("container", $"'{container}' is not one of this restaurant's containerDatas");
            if (piles.Any(x => x.Container == container)) throw p.Fail("container", $"'{container}' already has its piles");
            int i = piles.Count;
            if (s.Containers[i].Name != container)
                throw p.Fail("container", $"must be '{s.Containers[i].Name}': piles follow containerDatas in order");
            float height = p.Has("height") ? p.Child("height").Float(0, PileMaxHeight) : 1f;
            piles.Add(new PileContent(container, p.Child("dirty").Vec2(), p.Child("clean").Vec2(), height));
        }
        if (piles.Count < s.Containers.Count)
            throw pilesEntry.Fail($"gives '{s.Containers[piles.Count].Name}' no piles; its dirty and clean containers would not show");
        return new DishwashingContent(areas, piles);
    }

    /// <summary>The sinks stand on the kitchen floor clear of the furniture; the piles are in the kitchen.</summary>
    private static void CheckDishwashingPlaces(RestaurantContent r, JsonEntry e, Action<Rect2, string, Rect2, string> place)
    {
        if (r.Dishwashing is not { } d) return;
        for (int i = 0; i < d.Areas.Count; i++)
            place(d.Areas[i].Rect, $"{e.Path}.dishwashing.areas[{i.ToString(CultureInfo.InvariantCulture)}]", r.KitchenFloor, "kitchen floor");
        for (int i = 0; i < d.Piles.Count; i++)
        {
            string entry = $"{e.Path}.dishwashing.piles[{i.ToString(CultureInfo.InvariantCulture)}]";
            if (!r.KitchenFloor.Contains(d.Piles[i].Dirty)) throw new ContentException(e.File, entry + ".dirty", "must be in the kitchen");
            if (!r.KitchenFloor.Contains(d.Piles[i].Clean)) throw new ContentException(e.File, entry + ".clean", "must be in the kitchen");
            if (Vector2.Distance(d.Piles[i].Dirty, d.Piles[i].Clean) < 0.4f) throw new ContentException(e.File, entry + ".clean", "stands on the dirty pile; keep them 0.4 m apart");
        }
    }

    /// <summary>The washer (the cook or a dishwasher) can stand in front of every sink.</summary>
    private static void CheckDishwashingAccess(RestaurantContent r, JsonEntry e, IReadOnlyList<(Rect2 Rect, string Entry)> placed)
    {
        if (r.Dishwashing is not { } d) return;
        for (int i = 0; i < d.Areas.Count; i++)
        {
            var at = d.Areas[i].WasherPoint;
            string entry = $"{e.Path}.dishwashing.areas[{i.ToString(CultureInfo.InvariantCulture)}].position";
            if (!r.KitchenFloor.Contains(at)) throw new ContentException(e.File, entry, "leaves no room in front of the sink for the washer on the kitchen floor");
            foreach (var p in placed)
                if (p.Rect.Contains(at)) throw new ContentException(e.File, entry, $"puts the washer's place in front of it inside {p.Entry}");
        }
    }
}
