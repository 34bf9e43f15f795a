using System.Globalization;
using System.Numerics;
using System.Text.Json;
using KitchenLoop.Engine.Core;
using KitchenLoop.Game.Workers;

namespace KitchenLoop.Game.Content;

/// <summary>
/// Reads and checks workers.json, the hireable workers of each restaurant and their places, and joins them
/// to the restaurants read from restaurants.json. Anything the game could not hire, save or place stops the
/// start with a <see cref="ContentException"/> naming the entry.
/// <code>
/// { "restaurants": [ {
///     "restaurant": "R1",                                   // a restaurant_pref_name of restaurants.json
///     "hiredKitchenPoint": { "position": [x, z], "facing": 0 },   // where a new hire appears (kitchen floor)
///     "waiterPoints": [ place… ],                           // where waiters wait (service floor)
///     "chiefPoints": [ place… ],                            // where cooks rest (kitchen floor)
///     "dishwashersPoint": place (optional),
///     "waiters": [ worker… ], "chiefs": [ worker… ], "dishwashers": [ worker… ] } ] }   // hiring-screen order
/// place:  { "position": [x, z], "facing": 180 }            // facing: yaw in degrees, 0 looks to +Z (optional)
/// worker: { "playerPrefName": "R1_Waiter1",                // save keys + "_Hired", + "_CurrentLevel": unique in the game
///           "eventName": "Waiter1", "uiName": "服务员", "icon": "waiter", "jobIcon": "tray",
///           "maxLevel": 6, "hirePrice": 200, "basePrice": 150, "priceAddPerLevelExpo": 40,
///           "hireWithRv": false, "rvPlacement": "hire_worker",          // both optional
///           waiters:     "baseMaxMeal": 4, "upgradeMaxMealPerLevelAdd": 1, "walkSpeedLimits": [2.6, 4.2],
///           cooks:       "walkSpeedLimits": [..], "preparationSpeedLimits": [0.25, 0.6],
///           dishwashers: "cleaningSpeedLimits": [..], "takingSpeedLimits": [..],
///           and for each limits pair an optional curve "...Evolution": [ [0, 0], [0.5, 0.7], [1, 1] ] }
/// </code>
/// A curve is a list of [level fraction, factor] points joined by straight lines; without one the stat grows
/// in a straight line from the lowest to the highest level.
/// </summary>
public static class WorkersContentLoader
{
    public const string FileName = "workers.json";

    /// <summary>Reads the file and returns the restaurants with their workers.</summary>
    public static RestaurantSet Load(string path, RestaurantSet restaurants)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(path, "", "cannot be read: " + e.Message, e);
        }
        return Parse(text, path, restaurants);
    }

    public static RestaurantSet Parse(string json, string file, RestaurantSet restaurants)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e)
        {
            throw new ContentException(file, $"line {((e.LineNumber ?? 0) + 1).ToString(CultureInfo.InvariantCulture)}", "is not valid JSON: " + e.Message, e);
        }
        using (doc)
        {
            var root = new JsonEntry(file, "", doc.RootElement).Object();
            var byName = new Dictionary<string, WorkersContent>(StringComparer.Ordinal);
            var entries = new Dictionary<string, string>(StringComparer.Ordinal);
            // Save keys of every worker of every restaurant, with the entry that makes each.
            var keys = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var e in root.Child("restaurants").Items())
            {
                e.Object();
                var nameEntry = e.Child("restaurant");
                string name = nameEntry.String();
                var r = restaurants.Restaurants.FirstOrDefault(x => x.PrefName == name)
                    ?? throw nameEntry.Fail($"'{name}' is the restaurant_pref_name of no restaurant of {RestaurantContentLoader.FileName}");
                if (entries.TryGetValue(name, out var first)) throw nameEntry.Fail($"'{name}' is already listed by {first}");
                entries[name] = e.Path;
                var workers = ReadRestaurant(e, r);
                foreach (var (w, entry) in Entries(e, workers))
                    foreach (var key in new[] { w.HiredKey, w.CurrentLevelKey })
                        if (!keys.TryAdd(key, entry)) throw new ContentException(file, entry + ".playerPrefName", $"saves under \"{key}\", as {keys[key]} does; the two would share one saved value");
                byName[name] = workers;
            }
            return new RestaurantSet(restaurants.Restaurants
                .Select(r => byName.TryGetValue(r.PrefName, out var w) ? r with { Workers = w } : r)
                .ToList());
        }
    }

    private static IEnumerable<(WorkerContent Worker, string Entry)> Entries(JsonEntry e, WorkersContent w)
    {
        foreach (var (list, workers) in new[] { ("waiters", w.Waiters), ("chiefs", w.Chiefs), ("dishwashers", w.Dishwashers) })
            for (int i = 0; i < workers.Count; i++)
                yield return (workers[i], $"{e.Path}.{list}[{i.ToString(CultureInfo.InvariantCulture)}]");
    }

    private static WorkersContent ReadRestaurant(JsonEntry e, RestaurantContent r)
    {
        var waiters = List(e, "waiters", WorkerType.Waiter);
        var chiefs = List(e, "chiefs", WorkerType.Chief);
        var dishwashers = List(e, "dishwashers", WorkerType.Dishwasher);
        var w = new WorkersContent(
            e.OptionalChild("hiredKitchenPoint") is { } h ? ReadPlace(h) : null,
            e.OptionalChild("waiterPoints") is { } wp ? wp.Items().Select(ReadPlace).ToList() : new List<WorkerPlace>(),
            e.OptionalChild("chiefPoints") is { } cp ? cp.Items().Select(ReadPlace).ToList() : new List<WorkerPlace>(),
            e.OptionalChild("dishwashersPoint") is { } dp ? ReadPlace(dp) : null,
            waiters, chiefs, dishwashers);

        if (w.Any && !r.Service.Serves)
            throw e.Fail($"gives workers to '{r.PrefName}', which serves no dish (no foodPlateDatas); they would have nothing to do");
        if (w.Any && w.HiredKitchenPoint == null) throw e.Fail("hiredKitchenPoint", "is missing: a new hire needs a place to appear");
        if (waiters.Count > 0 && w.WaiterPoints.Count == 0) throw e.Fail("waiterPoints", "is missing or empty: waiters need a place to wait");
        if (chiefs.Count > 0 && w.ChiefPoints.Count == 0) throw e.Fail("chiefPoints", "is missing or empty: cooks need a place to rest");

        var events = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (worker, entry) in Entries(e, w))
        {
            if (events.TryGetValue(worker.EventName, out var first))
                throw new ContentException(e.File, entry + ".eventName", $"'{worker.EventName}' is already the eventName of {first}; their events would be counted as one");
            events[worker.EventName] = entry;
        }

        CheckPlaces(e, r, w);
        return w;
    }

    private static List<WorkerContent> List(JsonEntry e, string name, WorkerType type) =>
        e.OptionalChild(name) is { } list ? list.Items().Select(x => ReadWorker(x, type)).ToList() : new List<WorkerContent>();

    private static WorkerPlace ReadPlace(JsonEntry e) =>
        new(e.Child("position").Vec2(), e.Has("facing") ? e.Child("facing").Float(-360, 360) : 0f);

    private static WorkerContent ReadWorker(JsonEntry w, WorkerType type)
    {
        w.Object();
        var c = new WorkerContent(
            type,
            w.Child("playerPrefName").String(),
            w.Child("eventName").String(),
            w.Child("uiName").String(),
            w.OptionalChild("icon")?.String(),
            w.OptionalChild("jobIcon")?.String(),
            w.Child("maxLevel").Int(1),
            w.Has("hirePrice") ? w.Child("hirePrice").Int(0) : 999,
            w.Has("basePrice") ? w.Child("basePrice").Float(0) : 100f,
            w.Has("priceAddPerLevelExpo") ? w.Child("priceAddPerLevelExpo").Float(0) : 10f,
            w.Has("hireWithRv") && w.Child("hireWithRv").Bool(),
            w.OptionalChild("rvPlacement")?.String() ?? "");
        var defaults = c;
        c = type switch
        {
            WorkerType.Waiter => c with
            {
                BaseMaxMeal = w.Has("baseMaxMeal") ? w.Child("baseMaxMeal").Int(1, 100) : 4,
                MaxMealPerLevel = w.Has("upgradeMaxMealPerLevelAdd") ? w.Child("upgradeMaxMealPerLevelAdd").Int(0, 100) : 2,
                WalkSpeed = Stat(w, "walkSpeed", defaults.WalkSpeed),
            },
            WorkerType.Chief => c with
            {
                WalkSpeed = Stat(w, "walkSpeed", defaults.WalkSpeed),
                PreparationSpeed = Stat(w, "preparationSpeed", defaults.PreparationSpeed),
            },
            _ => c with
            {
                CleaningSpeed = Stat(w, "cleaningSpeed", defaults.CleaningSpeed),
                TakingSpeed = Stat(w, "takingSpeed", defaults.TakingSpeed),
            },
        };
        foreach (var other in Others(type))
            if (w.Has(other)) throw w.Fail(other, $"is not a stat of a {type.ToString().ToLowerInvariant()}");
        // The record's own rules, on the record the game will use.
        c.Create().Validate(w.File, w.Path);
        return c;
    }

    /// <summary>Stat fields that belong to the other kinds (a cook's preparation speed on a waiter is a slip).</summary>
    private static IEnumerable<string> Others(WorkerType type)
    {
        var all = new Dictionary<WorkerType, string[]>
        {
            [WorkerType.Waiter] = new[] { "baseMaxMeal", "upgradeMaxMealPerLevelAdd", "walkSpeedLimits", "walkSpeedEvolution" },
            [WorkerType.Chief] = new[] { "walkSpeedLimits", "walkSpeedEvolution", "preparationSpeedLimits", "preparationSpeedEvolution" },
            [WorkerType.Dishwasher] = new[] { "cleaningSpeedLimits", "cleaningSpeedEvolution", "takingSpeedLimits", "takingSpeedEvolution" },
        };
        return all.Where(k => k.Key != type).SelectMany(k => k.Value).Except(all[type]).Distinct();
    }

    private static LevelStatContent Stat(JsonEntry w, string name, LevelStatContent fallback)
    {
        var limits = w.Has(name + "Limits") ? w.Child(name + "Limits").Vec2(0, minExclusive: true) : fallback.Limits;
        var curve = w.OptionalChild(name + "Evolution") is { } c ? ReadCurve(c) : null;
        return new LevelStatContent(limits, curve);
    }

    /// <summary>[fraction, factor] points, fractions rising within 0 … 1, joined by straight lines.</summary>
    private static Curve ReadCurve(JsonEntry e)
    {
        var points = e.Items().Select(p => p.Numbers(2)).ToList();
        if (points.Count == 0) throw e.Fail("must hold at least one [fraction, factor] point");
        for (int i = 0; i < points.Count; i++)
        {
            if (points[i][0] < 0 || points[i][0] > 1) throw e.Items().ElementAt(i).Fail("has a level fraction outside 0 … 1");
            if (i > 0 && points[i][0] <= points[i - 1][0]) throw e.Items().ElementAt(i).Fail("must come after the point before it (fractions rise)");
        }
        var keys = new Keyframe[points.Count];
        for (int i = 0; i < points.Count; i++)
        {
            float inSlope = i > 0 ? Slope(points[i - 1], points[i]) : 0f;
            float outSlope = i + 1 < points.Count ? Slope(points[i], points[i + 1]) : 0f;
            keys[i] = new Keyframe(points[i][0], points[i][1], inSlope, outSlope);
        }
        return new Curve(keys);
    }

    private static float Slope(float[] a, float[] b) => (b[1] - a[1]) / (b[0] - a[0]);

    /// <summary>Waiters wait on the hall's floor, cooks rest and new hires appear on the kitchen's, none inside furniture.</summary>
    private static void CheckPlaces(JsonEntry e, RestaurantContent r, WorkersContent w)
    {
        var obstacles = Obstacles(r);
        void Check(WorkerPlace p, string entry, Rect2 floor, string where)
        {
            if (!floor.Contains(p.Position)) throw new ContentException(e.File, entry + ".position", $"must be on the {where}");
            foreach (var (rect, what) in obstacles)
                if (rect.Contains(p.Position)) throw new ContentException(e.File, entry + ".position", $"stands inside {what} of {RestaurantContentLoader.FileName}");
        }
        string Item(string list, int i) => $"{e.Path}.{list}[{i.ToString(CultureInfo.InvariantCulture)}]";
        if (w.HiredKitchenPoint is { } h) Check(h, e.Path + ".hiredKitchenPoint", r.KitchenFloor, "kitchen floor");
        for (int i = 0; i < w.WaiterPoints.Count; i++) Check(w.WaiterPoints[i], Item("waiterPoints", i), r.ServiceFloor, "service floor");
        for (int i = 0; i < w.ChiefPoints.Count; i++) Check(w.ChiefPoints[i], Item("chiefPoints", i), r.KitchenFloor, "kitchen floor");
        if (w.DishwashersPoint is { } d) Check(d, e.Path + ".dishwashersPoint", r.Room, "restaurant's floor");
    }

    /// <summary>Everything that stands on the floor in the walkers' way, named as restaurants.json names it.</summary>
    private static List<(Rect2 Rect, string What)> Obstacles(RestaurantContent r)
    {
        string I(int i) => i.ToString(CultureInfo.InvariantCulture);
        var list = new List<(Rect2, string)>();
        for (int k = 0; k < r.Kitchen.Count; k++)
            if (r.Kitchen[k].Blocks) list.Add((r.Kitchen[k].Footprint(Vector2.Zero), $"{r.PrefName}.kitchen[{I(k)}]"));
        for (int i = 0; i < r.Chunks.Count; i++)
        {
            var c = r.Chunks[i];
            if (c.Table is { } t)
            {
                list.Add((Rect2.FromCenter(c.Position, t.Size), $"{r.PrefName}.chunks[{I(i)}].table"));
                for (int s = 0; s < t.Chairs.Count; s++)
                    list.Add((Rect2.FromCenter(c.Position + t.Chairs[s].Position, new Vector2(ChairContent.Footprint)), $"{r.PrefName}.chunks[{I(i)}].table.chairs[{I(s)}]"));
            }
            for (int p = 0; p < c.Pieces.Count; p++)
                if (c.Pieces[p].Blocks) list.Add((c.Pieces[p].Footprint(c.Position), $"{r.PrefName}.chunks[{I(i)}].pieces[{I(p)}]"));
        }
        for (int i = 0; i < r.Service.Worktops.Count; i++) list.Add((r.Service.Worktops[i].Rect, $"{r.PrefName}.worktops[{I(i)}]"));
        if (r.Service.CashMachine is { } m) list.Add((m.Rect, $"{r.PrefName}.cashMachine"));
        return list;
    }
}
