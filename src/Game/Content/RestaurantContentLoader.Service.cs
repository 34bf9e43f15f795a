using System.Globalization;
using System.Numerics;
using KitchenLoop.Engine.Core;

namespace KitchenLoop.Game.Content;

/// <summary>
/// The service part of restaurants.json: the game's dishes and container kinds, and what each restaurant
/// serves.
/// <code>
/// { "containers": [ { "name": "Plate", "icon": "plate", "pileOffset": 0.12 } ],   // name: part of the save keys
///   "dishes": [ { "name": "Burger", "icon": "burger", "container": "Plate",       // name: part of the save keys
///                 "miniGame": "Burger|Broccoli|Oven|Blender", "color": "#RRGGBB",           // colour of the food on the plate
///                 "look": { "raw": "#..", "cooked": "#..", "topping": "#..", "form": "Round|Square|Long" } } ],  // optional: in its mini-game
///   "restaurants": [ { …,
///     "foodPlateDatas": [ "Burger", "Broccoli" ],     // the restaurant's dishes, in worktop order (optional)
///     "containerDatas": [ "Plate" ],                   // every container its dishes are served on
///     "worktops": [ { "dish": "Burger", "position": [x, z], "slot": [x, z] } ],   // one per dish, same order
///     "customers": { "entrances": [ [x, z] ], "pool": 40, "vipPool": 4,          // pool: at least every chair
///                    "vipPoints": [ [x, z] ], "vipZone": [x, z],               // with VIPs: a point per seat of the largest table
///                    "clothes": { "shirts": [ "#.." ], "trims": [ "#.." ] } },   // optional: the theme's outfits
///     "cashMachine": { "position": [x, z] },          // optional; needs a CashMachine upgrade record
///     "upgradePoint": [x, z] } ] }                     // optional: the spot that opens the upgrade screen
/// </code>
/// A dish or container kind belongs to one restaurant: listed by two, both would count the same plates.
/// </summary>
public static partial class RestaurantContentLoader
{
    /// <summary>The game's dishes and container kinds by name, with the entries they came from.</summary>
    private sealed record Catalogue(
        IReadOnlyDictionary<string, (DishContent Dish, string Entry)> Dishes,
        IReadOnlyDictionary<string, (ContainerContent Container, string Entry)> Containers);

    private static Catalogue ReadCatalogue(JsonEntry root)
    {
        var containers = new Dictionary<string, (ContainerContent, string)>(StringComparer.Ordinal);
        if (root.OptionalChild("containers") is { } cl)
            foreach (var c in cl.Items())
            {
                c.Object();
                string name = c.Child("name").String();
                if (containers.TryGetValue(name, out var first)) throw c.Fail("name", $"'{name}' is already the name of {first.Item2}");
                containers[name] = (new ContainerContent(name, c.OptionalChild("icon")?.String(),
                    c.Has("pileOffset") ? c.Child("pileOffset").Float(0, 1, minExclusive: true) : 0.12f), c.Path);
            }
        var dishes = new Dictionary<string, (DishContent, string)>(StringComparer.Ordinal);
        if (root.OptionalChild("dishes") is { } dl)
            foreach (var d in dl.Items())
            {
                d.Object();
                string name = d.Child("name").String();
                if (dishes.TryGetValue(name, out var first)) throw d.Fail("name", $"'{name}' is already the name of {first.Item2}");
                string container = d.Child("container").String();
                if (!containers.ContainsKey(container)) throw d.Fail("container", $"'{container}' is the name of no container kind of \"containers\"");
                dishes[name] = (new DishContent(name, d.OptionalChild("icon")?.String(), container,
                    d.Child("miniGame").Enum<MiniGameKind>(), d.Child("color").Color())
                { Look = d.OptionalChild("look") is { } look ? ReadLook(look) : null }, d.Path);
            }
        return new Catalogue(dishes, containers);
    }

    private static DishLookContent ReadLook(JsonEntry look)
    {
        look.Object();
        return new DishLookContent(look.OptionalChild("raw")?.Color(), look.OptionalChild("cooked")?.Color(),
            look.OptionalChild("topping")?.Color(), look.Has("form") ? look.Child("form").Enum<DishLookForm>() : DishLookForm.Round);
    }

    /// <summary>A theme's clothes: a list of one or more colours for shirts, the same for trims (either optional).</summary>
    private static CustomersContent ReadClothes(JsonEntry clothes, CustomersContent customers)
    {
        clothes.Object();
        IReadOnlyList<Color> Colours(string key)
        {
            if (clothes.OptionalChild(key) is not { } list) return Array.Empty<Color>();
            if (list.Count == 0) throw list.Fail("must hold at least one colour (leave it out for the everyday clothes)");
            return list.Items().Select(x => x.Color()).ToList();
        }
        return customers with { Shirts = Colours("shirts"), Trims = Colours("trims") };
    }

    private static ServiceContent ReadService(JsonEntry e, RestaurantContent r, Catalogue catalogue)
    {
        var dishes = new List<DishContent>();
        if (e.OptionalChild("foodPlateDatas") is { } fl)
            foreach (var f in fl.Items())
            {
                string name = f.String();
                if (!catalogue.Dishes.TryGetValue(name, out var dish)) throw f.Fail($"'{name}' is the name of no dish of \"dishes\"");
                if (dishes.Any(d => d.Name == name)) throw f.Fail($"'{name}' is listed twice");
                dishes.Add(dish.Dish);
            }
        var containers = new List<ContainerContent>();
        if (e.OptionalChild("containerDatas") is { } cl)
            foreach (var c in cl.Items())
            {
                string name = c.String();
                if (!catalogue.Containers.TryGetValue(name, out var kind)) throw c.Fail($"'{name}' is the name of no container kind of \"containers\"");
                if (containers.Any(k => k.Name == name)) throw c.Fail($"'{name}' is listed twice");
                containers.Add(kind.Container);
            }
        for (int i = 0; i < dishes.Count; i++)
            if (!containers.Any(c => c.Name == dishes[i].Container))
                throw e.Child("foodPlateDatas").Items().ElementAt(i).Fail($"'{dishes[i].Name}' is served on '{dishes[i].Container}', which is not among this restaurant's containerDatas");

        // One worktop per dish, in the dishes' order: the worktops are paired with the dishes by index.
        var worktops = new List<WorktopContent>();
        if (e.OptionalChild("worktops") is { } wl)
        {
            int i = 0;
            foreach (var w in wl.Items())
            {
                w.Object();
                string dish = w.Child("dish").String();
                if (!dishes.Any(d => d.Name == dish)) throw w.Fail("dish", $"'{dish}' is not one of this restaurant's foodPlateDatas");
                if (i >= dishes.Count || dishes[i].Name != dish)
                    throw w.Fail("dish", $"must be '{(i < dishes.Count ? dishes[i].Name : "none")}': worktops are paired with foodPlateDatas in order");
                worktops.Add(new WorktopContent(dish, w.Child("position").Vec2(), w.Child("slot").Vec2()));
                i++;
            }
        }
        if (worktops.Count < dishes.Count)
        {
            string problem = $"gives '{dishes[worktops.Count].Name}' no worktop; nobody could cook it";
            throw e.OptionalChild("worktops") is { } list ? list.Fail(problem) : e.Fail("worktops", "is missing: " + problem);
        }

        CustomersContent? customers = null;
        if (e.OptionalChild("customers") is { } ce)
        {
            if (dishes.Count == 0) throw ce.Fail("come only to a restaurant with dishes (foodPlateDatas)");
            var entrances = ce.Child("entrances");
            if (entrances.Count == 0) throw entrances.Fail("must hold at least one entrance");
            customers = new CustomersContent(entrances.Items().Select(x => x.Vec2()).ToList(),
                ce.Child("pool").Int(1), ce.Has("vipPool") ? ce.Child("vipPool").Int(0) : 0);
            int chairs = r.Chunks.Sum(c => c.Table?.Chairs.Count ?? 0);
            if (customers.Pool < chairs)
                throw ce.Fail("pool", $"holds {customers.Pool.ToString(CultureInfo.InvariantCulture)} customers for {chairs.ToString(CultureInfo.InvariantCulture)} chairs; every chair must be able to take one");
            if (customers.VipPool > 0) customers = ReadVips(ce, r, customers);
            if (ce.OptionalChild("clothes") is { } clothes) customers = ReadClothes(clothes, customers);
        }
        else if (dishes.Count > 0) throw e.Fail("customers", "is missing: a restaurant with dishes needs customers");

        CashMachineContent? cash = null;
        if (e.OptionalChild("cashMachine") is { } me)
        {
            if (!r.Upgrades.All.Any(u => u.Kind == UpgradeKind.CashMachine))
                throw me.Fail("needs an upgrade record of kind CashMachine (its capacity)");
            cash = new CashMachineContent(me.Child("position").Vec2());
        }
        return new ServiceContent(dishes, containers, worktops, customers, cash)
        {
            UpgradePoint = e.OptionalChild("upgradePoint")?.Vec2(),
        };
    }

    /// <summary>A VIP group fills a whole table: enough VIPs and a waiting point for every seat of the largest table, and the offer's zone.</summary>
    private static CustomersContent ReadVips(JsonEntry ce, RestaurantContent r, CustomersContent customers)
    {
        int largest = r.Chunks.Select(c => c.Table?.Chairs.Count ?? 0).DefaultIfEmpty(0).Max();
        string seats = largest.ToString(CultureInfo.InvariantCulture);
        if (customers.VipPool < largest)
            throw ce.Fail("vipPool", $"holds {customers.VipPool.ToString(CultureInfo.InvariantCulture)} VIPs for a table of {seats}; a VIP group fills a whole table");
        if (!ce.Has("vipPoints")) throw ce.Fail("vipPoints", $"is missing: VIPs need a waiting point for each of {seats} seats");
        var list = ce.Child("vipPoints");
        var points = list.Items().Select(x => x.Vec2()).ToList();
        if (points.Count < largest) throw list.Fail($"holds {points.Count.ToString(CultureInfo.InvariantCulture)} points for a table of {seats}; each VIP of a group needs one");
        if (!ce.Has("vipZone")) throw ce.Fail("vipZone", "is missing: nothing would offer to seat the VIPs");
        return customers with { VipPoints = points, VipZone = ce.Child("vipZone").Vec2() };
    }

    /// <summary>Worktops stand on the kitchen floor, the cash machine on the hall's; both clear of furniture.</summary>
    private static void CheckServicePlaces(RestaurantContent r, JsonEntry e, Action<Rect2, string, Rect2, string> place, List<Placed> placed)
    {
        var s = r.Service;
        for (int i = 0; i < s.Worktops.Count; i++)
        {
            var w = s.Worktops[i];
            string entry = $"{e.Path}.worktops[{i.ToString(CultureInfo.InvariantCulture)}]";
            place(w.Rect, entry, r.KitchenFloor, "kitchen floor");
            if (!r.Room.Contains(w.Slot)) throw new ContentException(e.File, entry + ".slot", "must be inside the restaurant");
        }
        if (s.CashMachine is { } m) place(m.Rect, $"{e.Path}.cashMachine", r.ServiceFloor, "service floor");
    }

    /// <summary>The cook can stand at every worktop and customers walk in on the hall's floor.</summary>
    private static void CheckServiceAccess(RestaurantContent r, JsonEntry e, IReadOnlyList<(Rect2 Rect, string Entry)> placed)
    {
        var s = r.Service;
        for (int i = 0; i < s.Worktops.Count; i++)
        {
            var at = s.Worktops[i].CookPoint;
            string entry = $"{e.Path}.worktops[{i.ToString(CultureInfo.InvariantCulture)}].position";
            if (!r.KitchenFloor.Contains(at)) throw new ContentException(e.File, entry, "leaves no room in front of the worktop for the cook on the kitchen floor");
            foreach (var p in placed)
                if (p.Rect.Contains(at)) throw new ContentException(e.File, entry, $"puts the cook's place in front of it inside {p.Entry}");
        }
        if (s.Customers is { } c)
            for (int i = 0; i < c.Entrances.Count; i++)
            {
                string entry = $"{e.Path}.customers.entrances[{i.ToString(CultureInfo.InvariantCulture)}]";
                if (!r.ServiceFloor.Contains(c.Entrances[i])) throw new ContentException(e.File, entry, "must be on the service floor");
                foreach (var p in placed)
                    if (p.Rect.Contains(c.Entrances[i])) throw new ContentException(e.File, entry, $"stands inside {p.Entry}");
            }
        // The cook can step onto the upgrade point.
        if (s.UpgradePoint is { } up)
        {
            string entry = $"{e.Path}.upgradePoint";
            if (!r.ServiceFloor.Contains(up)) throw new ContentException(e.File, entry, "must be on the service floor");
            foreach (var p in placed)
                if (p.Rect.Contains(up)) throw new ContentException(e.File, entry, $"has its centre inside {p.Entry}; the cook could not step on it");
        }
        // The VIPs wait on the hall's floor, clear of the furniture, and the cook can stand in the zone.
        if (s.Customers is { VipPool: > 0 } v)
        {
            for (int i = 0; i < v.VipPoints.Count; i++)
            {
                string entry = $"{e.Path}.customers.vipPoints[{i.ToString(CultureInfo.InvariantCulture)}]";
                if (!r.ServiceFloor.Contains(v.VipPoints[i])) throw new ContentException(e.File, entry, "must be on the service floor");
                foreach (var p in placed)
                    if (p.Rect.Contains(v.VipPoints[i])) throw new ContentException(e.File, entry, $"stands inside {p.Entry}");
            }
            string zone = $"{e.Path}.customers.vipZone";
            if (!r.ServiceFloor.Contains(v.VipZone!.Value)) throw new ContentException(e.File, zone, "must be on the service floor");
            foreach (var p in placed)
                if (p.Rect.Contains(v.VipZone.Value)) throw new ContentException(e.File, zone, $"has its centre inside {p.Entry}; the cook could not walk in");
        }
    }

    /// <summary>A dish or a container kind is owned by one restaurant only.</summary>
    private static void CheckServiceOwners(IReadOnlyList<RestaurantContent> restaurants, JsonEntry list)
    {
        var dishes = new Dictionary<string, int>(StringComparer.Ordinal);
        var containers = new Dictionary<string, int>(StringComparer.Ordinal);
        var items = list.Items().ToList();
        for (int i = 0; i < restaurants.Count; i++)
        {
            var s = restaurants[i].Service;
            for (int d = 0; d < s.Dishes.Count; d++)
                if (!dishes.TryAdd(s.Dishes[d].Name, i))
                    throw items[i].Child("foodPlateDatas").Items().ElementAt(d).Fail($"'{s.Dishes[d].Name}' is already a dish of restaurants[{dishes[s.Dishes[d].Name].ToString(CultureInfo.InvariantCulture)}]; a dish belongs to one restaurant");
            for (int c = 0; c < s.Containers.Count; c++)
                if (!containers.TryAdd(s.Containers[c].Name, i))
                    throw items[i].Child("containerDatas").Items().ElementAt(c).Fail($"'{s.Containers[c].Name}' is already a container kind of restaurants[{containers[s.Containers[c].Name].ToString(CultureInfo.InvariantCulture)}]; a container kind belongs to one restaurant");
        }
    }
}
