/*
 * Guards the restaurant content file from two sides: the shipped data must load and keep its
 * balance and design rules, and damaged data must be refused with the exact entry at fault.
 * Damaged documents come from BrokenDocuments, mostly as short edit scripts that Apply runs on the
 * shipped JSON, using Step to walk the path. The result goes through
 * RestaurantContentLoader.Parse, and the ContentException it throws is compared with the expected
 * entry. Because the scripts address the shipped file by index, changes to that file can require
 * changes to the cases.
 */
using System.Text.Json.Nodes;
using KitchenLoop.Game.Content;

namespace KitchenLoop.Game.Tests.Content;

public class RestaurantContentTests
{
    /// <summary>
    /// The copy of the data file in the test's output folder. PontoonContentTests reads the same
    /// path, hence internal.
    /// </summary>
    internal static string ShippedPath => Path.Combine(AppContext.BaseDirectory, "Data", RestaurantContentLoader.FileName);

    [Fact]
    public void ShippedRestaurantsLoad()
    {
        var set = RestaurantContentLoader.Load(ShippedPath);

        Assert.True(set.Restaurants.Count >= 4);
        // Equal counts before and after Distinct mean no two restaurants share a name; the next
        // line does the same for themes.
        Assert.Equal(set.Restaurants.Count, set.Restaurants.Select(r => r.PrefName).Distinct().Count());
        Assert.Equal(set.Restaurants.Count, set.Restaurants.Select(r => r.Theme).Distinct().Count());
        foreach (var r in set.Restaurants)
        {
            // Terrace tables are left out of the count, so the goal of 9 tables checked below can
            // be met inside the hall alone.
            Assert.True(r.Chunks.Count(c => c.Kind == ChunkKind.TABLE && !c.Terrace) >= 9, r.PrefName);
            // Two decor corners, plain or a spot with two looks (at least one such spot in each restaurant).
            Assert.Equal(2, r.Chunks.Count(c => c.Kind is ChunkKind.SIMPLE or ChunkKind.CUSTOM_SCENERY));
            Assert.Contains(r.Chunks, c => c.Kind == ChunkKind.CUSTOM_SCENERY && c.Scenery != null);
            Assert.Equal(9, r.TablesGoal);
            // Prices grow through the restaurant, in chunk order.
            var prices = r.Chunks.Select(c => c.Price).ToList();
            // Compares the prices with their own sorted copy, so they may repeat but never fall
            // from one chunk to the next. This also makes chunk 0 the cheapest, which the
            // comparison between restaurants at the end relies on.
            Assert.Equal(prices.OrderBy(p => p), prices);
        }
        // The first restaurant serves burgers and broccoli, one worktop each, and its first table pays its
        // price back within a few meals. The second bakes pizza and blends juice.
        var first = set.Restaurants[0];
        // Both decor corners of the first restaurant offer two looks, where the general rule asks
        // for one.
        Assert.Equal(2, first.Chunks.Count(c => c.Scenery != null));
        Assert.Equal(new[] { "Burger", "Broccoli" }, first.Service.Dishes.Select(d => d.Name));
        // DishPrice is used as an index into the list of upgrades, and BaseValue is the price
        // before any upgrade is bought.
        var price = first.Upgrades.All[first.Upgrades.DishPrice];
        var table0 = first.Chunks.Where(c => c.Table != null).OrderBy(c => c.Price).First();
        // The divisor is what a full table pays if each chair buys one plate, with the dish price
        // rounded down. The quotient is therefore the number of full sittings that pay for the
        // table, and it must lie between 1 and 4. For example, 2 chairs at a price of 5 bring 10 a
        // sitting, so the table could cost 10 to 40.
        Assert.InRange(table0.Price / (table0.Table!.Chairs.Count * MathF.Floor(price.BaseValue)), 1f, 4f);
        var second = set.Restaurants[1];
        // Compares pairs in order, so swapping the two dishes in the data fails even when both are
        // still served.
        Assert.Equal(new[] { (MiniGameKind.Oven, "PizzaPlate"), (MiniGameKind.Blender, "JuiceGlass") }, second.Service.Dishes.Select(d => (d.MiniGame, d.Container)));
        // Every restaurant plays from its door to its last table: its own dishes cooked at a worktop each, its
        // customers, a cash machine and the spot that opens the upgrades.
        foreach (var r in set.Restaurants)
        {
            Assert.True(r.Service.Dishes.Count >= 2, r.PrefName);
            // The sequences must match in order as well as in content: worktop i cooks dish i,
            // with none missing or left over. The loader enforces the same rule in the worktop
            // cases below.
            Assert.Equal(r.Service.Dishes.Select(d => d.Name), r.Service.Worktops.Select(w => w.Dish));
            Assert.NotNull(r.Service.Customers);
            Assert.NotNull(r.Service.CashMachine);
            Assert.NotNull(r.Service.UpgradePoint);
        }
        // Between them they use every kind of cooking game, and the later ones dress theirs for their dishes
        // and their customers for their theme.
        Assert.Equal(Enum.GetValues<MiniGameKind>().OrderBy(k => k), set.Restaurants.SelectMany(r => r.Service.Dishes).Select(d => d.MiniGame).Distinct().OrderBy(k => k));
        foreach (var r in set.Restaurants.Skip(2))
        {
            // The first two restaurants are skipped, so their dishes may do without a look of
            // their own.
            Assert.All(r.Service.Dishes, d => Assert.NotNull(d.Look));
            Assert.NotEmpty(r.Service.Customers!.Shirts);
        }
        Assert.Equal(set.Restaurants.Count, set.Restaurants.Select(r => r.Colors.Walls).Distinct().Count());
        // A plate earns more in each restaurant than in the one before (dish price times the multiplier).
        float Earning(RestaurantContent r) => r.Upgrades.All[r.Upgrades.DishPrice].BaseValue * r.MoneyMultiplicator;
        // Starts at 1 because each restaurant is compared with the one before it. The comparison
        // is strict, so equal earnings fail too. A lower dish price is allowed if the multiplier
        // makes up for it: 4 times 3 beats 10 times 1.
        for (int i = 1; i < set.Restaurants.Count; i++)
            Assert.True(Earning(set.Restaurants[i]) > Earning(set.Restaurants[i - 1]), set.Restaurants[i].PrefName);
        // Each restaurant costs more than the one before.
        for (int i = 1; i < set.Restaurants.Count; i++)
            Assert.True(set.Restaurants[i].Chunks[0].Price > set.Restaurants[i - 1].Chunks[0].Price);
    }

    /// <summary>A shipped document with one change; each must be refused, naming the entry.</summary>
    public static TheoryData<string, string, string> BrokenDocuments() => new()
    {
        { "no restaurants", "restaurants", """{"restaurants": []}""" },
        { "no list", "restaurants", """{}""" },
        { "missing prefix", "restaurants[1].restaurant_pref_name", "remove:restaurants[1].restaurant_pref_name" },
        { "empty prefix", "restaurants[1].restaurant_pref_name", "set:restaurants[1].restaurant_pref_name=\" \"" },
        { "duplicate prefix", "restaurants[2].restaurant_pref_name", "set:restaurants[2].restaurant_pref_name=\"R1\"" },
        { "unknown theme", "restaurants[0].theme", "set:restaurants[0].theme=\"Mars\"" },
        { "theme by number", "restaurants[0].theme", "set:restaurants[0].theme=1" },
        { "zero price", "restaurants[2].chunks[5].price", "set:restaurants[2].chunks[5].price=0" },
        { "negative price", "restaurants[2].chunks[5].price", "set:restaurants[2].chunks[5].price=-40" },
        { "fractional price", "restaurants[2].chunks[5].price", "set:restaurants[2].chunks[5].price=12.5" },
        { "price as text", "restaurants[2].chunks[5].price", "set:restaurants[2].chunks[5].price=\"12\"" },
        { "overflowing multiplier", "restaurants[0].moneyMultiplicator", "set:restaurants[0].moneyMultiplicator=1e39" },
        { "zero multiplier", "restaurants[0].moneyMultiplicator", "set:restaurants[0].moneyMultiplicator=0" },
        { "zero size", "restaurants[0].size[0]", "set:restaurants[0].size=[0,20]" },
        { "kitchen eats the hall", "restaurants[0].kitchenDepth", "set:restaurants[0].kitchenDepth=19" },
        { "duplicate chunk id", "restaurants[1].chunks[3].id", "set:restaurants[1].chunks[3].id=0" },
        { "unknown chunk type", "restaurants[1].chunks[3].type", "set:restaurants[1].chunks[3].type=\"POOL\"" },
        { "chair off the floor", "restaurants[0].chunks[0].table.chairs[0]", "set:restaurants[0].chunks[0].table.chairs[0].position=[-30,0]" },
        { "chair in the kitchen", "restaurants[3].chunks[8].table.chairs[3]", "set:restaurants[3].chunks[8].table.chairs[3].position=[0,2.4]" },
        { "one chair", "restaurants[0].chunks[0].table.chairs", "set:restaurants[0].chunks[0].table.chairs=[{\"position\":[1,0]}]" },
        { "table in a table", "restaurants[0].chunks[1].table", "set:restaurants[0].chunks[1].position=[-6,-4.6]" },
        { "decor without pieces", "restaurants[1].chunks[3].pieces", "set:restaurants[1].chunks[3].pieces=[]" },
        // Decor spots with two looks.
        { "decor spot without its looks", "restaurants[0].chunks[7].scenery", "remove:restaurants[0].chunks[7].scenery" },
        { "decor spot without its special look", "restaurants[0].chunks[3].scenery.special", "remove:restaurants[0].chunks[3].scenery.special" },
        { "unknown buy type", "restaurants[0].chunks[7].scenery.special.buyType", "set:restaurants[0].chunks[7].scenery.special.buyType=\"GEMS\"" },
        { "negative look price", "restaurants[0].chunks[7].scenery.special.price", "set:restaurants[0].chunks[7].scenery.special.price=-300" },
        { "priced look without a price", "restaurants[2].chunks[7].scenery.special.price", "remove:restaurants[2].chunks[7].scenery.special.price" },
        { "free look with a price", "restaurants[0].chunks[7].scenery.common.price", "set:restaurants[0].chunks[7].scenery.common.price=10" },
        { "unknown look picture", "restaurants[0].chunks[3].scenery.common.preview", "set:restaurants[0].chunks[3].scenery.common.preview=\"scenery_piano\"" },
        { "look without pieces", "restaurants[1].chunks[7].scenery.special.pieces", "set:restaurants[1].chunks[7].scenery.special.pieces=[]" },
        { "look standing in a table", "restaurants[0].chunks[7].scenery.special.pieces[0]", "set:restaurants[0].chunks[7].scenery.special.pieces[0].position=[-2.5,3.5]" },
        { "two looks of one name", "restaurants[0].chunks[3].scenery.special.name", "set:restaurants[0].chunks[3].scenery.special.name=\"PottedPlant\"" },
        { "bad colour", "restaurants[3].colors.walls", "set:restaurants[3].colors.walls=\"red\"" },
        { "missing colour", "restaurants[3].colors.pad", "remove:restaurants[3].colors.pad" },
        { "restaurants touching", "restaurants[1].x", "set:restaurants[1].x=21" },
        { "restaurants out of order", "restaurants[1].x", "set:restaurants[1].x=-24" },
        { "door into the kitchen", "restaurants[0].rightDoor", "set:restaurants[0].rightDoor={\"z\":6,\"width\":2.4}" },
        { "entrance past the corner", "restaurants[2].entrance", "set:restaurants[2].entrance={\"x\":9.5,\"width\":3}" },
        { "spawn outside", "restaurants[0].playerSpawn", "set:restaurants[0].playerSpawn=[0,-40]" },
        { "spawn in a table", "restaurants[0].playerSpawn", "set:restaurants[0].playerSpawn=[-6,-5]" },
        { "goal out of reach", "restaurants[0].tablesCountToHaveToUnlockNextRestaurant", "set:restaurants[0].tablesCountToHaveToUnlockNextRestaurant=13" },
        { "zero-sized piece", "restaurants[1].kitchen[0].size[1]", "set:restaurants[1].kitchen[0].size=[2,0,1]" },
        { "counter through a counter", "restaurants[1].kitchen[1]", "set:restaurants[1].kitchen[1].position=[-6,9.45]" },
        { "unknown piece", "restaurants[1].kitchen[1].kind", "set:restaurants[1].kitchen[1].kind=\"Piano\"" },
        // What a restaurant serves: its dishes, containers, worktops, customers and cash machine.
        { "unknown dish", "restaurants[0].foodPlateDatas[0]", "set:restaurants[0].foodPlateDatas[0]=\"Pizza\"" },
        { "dish listed twice", "restaurants[0].foodPlateDatas[1]", "set:restaurants[0].foodPlateDatas[1]=\"Burger\"" },
        { "dish on a container the restaurant lacks", "restaurants[0].foodPlateDatas[0]", "set:restaurants[0].containerDatas=[]" },
        { "unknown container", "restaurants[0].containerDatas[0]", "set:restaurants[0].containerDatas[0]=\"Bowl\"" },
        { "dish of an unknown container", "dishes[0].container", "set:dishes[0].container=\"Bowl\"" },
        { "two dishes of one name", "dishes[1].name", "set:dishes[1].name=\"Burger\"" },
        { "unknown mini-game", "dishes[1].miniGame", "set:dishes[1].miniGame=\"Toaster\"" },
        { "dish without a food colour", "dishes[0].color", "remove:dishes[0].color" },
        { "two container kinds of one name", "containers[5].name", "append:containers={\"name\":\"DinerPlate\"}" },
        { "dish look of an unknown form", "dishes[4].look.form", "set:dishes[4].look.form=\"Star\"" },
        { "dish look with a bad colour", "dishes[5].look.cooked", "set:dishes[5].look.cooked=\"brown\"" },
        { "dish look not an object", "dishes[4].look", "set:dishes[4].look=\"red\"" },
        { "dish shared by two restaurants", "restaurants[1].foodPlateDatas[0]",
            "set:restaurants[1].foodPlateDatas=[\"Burger\"] && set:restaurants[1].containerDatas=[\"DinerPlate\"]"
            + " && set:restaurants[1].worktops=[{\"dish\":\"Burger\",\"position\":[1.5,7.5],\"slot\":[-4.75,4]}]"
            + " && set:restaurants[1].customers={\"entrances\":[[0,-9]],\"pool\":40}" },
        { "container shared by two restaurants", "restaurants[2].containerDatas[1]", "set:restaurants[2].containerDatas=[\"SiChuanBowl\",\"DinerPlate\"]" },
        { "worktop without a dish", "restaurants[0].worktops[1].dish", "remove:restaurants[0].worktops[1].dish" },
        { "worktops out of the dishes' order", "restaurants[0].worktops[0].dish", "set:restaurants[0].worktops[0].dish=\"Broccoli\"" },
        { "worktop for a dish of no restaurant", "restaurants[0].worktops[1].dish", "set:restaurants[0].worktops[1].dish=\"Pizza\"" },
        { "dish without a worktop", "restaurants[0].worktops", "set:restaurants[0].worktops=[{\"dish\":\"Burger\",\"position\":[-5.1,9.5],\"slot\":[-4.75,4]}]" },
        { "more worktops than dishes", "restaurants[0].worktops[2].dish",
            "set:restaurants[0].foodPlateDatas=[\"Burger\",\"Broccoli\"] && set:restaurants[0].worktops[1]={\"dish\":\"Broccoli\",\"position\":[-3.65,9.5],\"slot\":[-1.25,4]} && append:restaurants[0].worktops={\"dish\":\"Broccoli\",\"position\":[6.5,7.5],\"slot\":[6.5,4]}" },
        { "worktop through a counter", "restaurants[0].worktops[0]", "set:restaurants[0].worktops[0].position=[-7.5,9.45]" },
        { "worktop in the hall", "restaurants[0].worktops[0]", "set:restaurants[0].worktops[0].position=[0,0]" },
        { "worktop with no room for the cook", "restaurants[0].worktops[0].position", "set:restaurants[0].worktops[0].position=[6.5,6.4]" },
        { "picker slot outside", "restaurants[0].worktops[0].slot", "set:restaurants[0].worktops[0].slot=[0,30]" },
        { "dishes but no customers", "restaurants[0].customers", "remove:restaurants[0].customers" },
        { "customers without dishes", "restaurants[2].customers", "set:restaurants[2].foodPlateDatas=[] && set:restaurants[2].worktops=[]" },
        { "theme clothes without a colour", "restaurants[3].customers.clothes.shirts", "set:restaurants[3].customers.clothes.shirts=[]" },
        { "theme clothes of a bad colour", "restaurants[2].customers.clothes.trims[1]", "set:restaurants[2].customers.clothes.trims[1]=\"gold\"" },
        { "pool short of the chairs", "restaurants[0].customers.pool", "set:restaurants[0].customers.pool=10" },
        { "no entrance", "restaurants[0].customers.entrances", "set:restaurants[0].customers.entrances=[]" },
        { "entrance in the street", "restaurants[0].customers.entrances[0]", "set:restaurants[0].customers.entrances=[[0,-20]]" },
        { "VIP pool short of the largest table", "restaurants[0].customers.vipPool", "set:restaurants[0].customers.vipPool=2" },
        { "VIPs without waiting points", "restaurants[0].customers.vipPoints", "remove:restaurants[0].customers.vipPoints" },
        { "a waiting point short", "restaurants[0].customers.vipPoints", "set:restaurants[0].customers.vipPoints=[[-2.2,-9.2],[-3,-9.2],[-2.2,-8.4]]" },
        { "a waiting point on a table", "restaurants[0].customers.vipPoints[0]", "set:restaurants[0].customers.vipPoints=[[-5,-8.5],[-3,-9.2],[-2.2,-8.4],[-3,-8.4]]" },
        { "a waiting point in the street", "restaurants[0].customers.vipPoints[1]", "set:restaurants[0].customers.vipPoints=[[-2.2,-9.2],[-3,-14],[-2.2,-8.4],[-3,-8.4]]" },
        { "VIPs without the offer's zone", "restaurants[0].customers.vipZone", "remove:restaurants[0].customers.vipZone" },
        { "the offer's zone in the street", "restaurants[0].customers.vipZone", "set:restaurants[0].customers.vipZone=[0,-20]" },
        { "cash machine in a table", "restaurants[0].cashMachine", "set:restaurants[0].cashMachine.position=[-6,-5]" },
        { "cash machine without its upgrade", "restaurants[0].cashMachine",
            "set:restaurants[0].upgrades.allUpgradeDatas[3].kind=\"Plain\"" },
        { "upgrade point in the kitchen", "restaurants[0].upgradePoint", "set:restaurants[0].upgradePoint=[0,7]" },
        { "upgrade point under a table", "restaurants[0].upgradePoint", "set:restaurants[0].upgradePoint=[-6,-5]" },
        { "upgrade point not a position", "restaurants[0].upgradePoint", "set:restaurants[0].upgradePoint=\"right wall\"" },
    };

    /// <summary>
    /// Runs a row of BrokenDocuments per case: a label, the entry to be blamed and the change.
    /// Indices count from zero in the shipped file, so inserting a chunk or a dish shifts them.
    /// Some rows change several things so that one rule alone is broken: the dish shared by two
    /// restaurants also gets a container, a worktop and customers in the second, or an earlier
    /// complaint could hide the sharing. A multiplier of 1e39 is valid JSON but beyond the range of
    /// a float, about 3.4e38.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenDocuments))]
    public void BrokenContentIsRefusedNamingTheEntry(string why, string entry, string change)
    {
        // A change that begins with a brace is a whole document and is used as it stands; anything
        // else is an edit script for the shipped one.
        string json = change.StartsWith('{') ? change : Apply(File.ReadAllText(ShippedPath), change);

        var e = Assert.Throws<ContentException>(() => RestaurantContentLoader.Parse(json, "restaurants.json"));

        // Compares the whole entry, not a part of it, so a document refused for some other reason
        // fails the test. The label and message are put in the failure text because the paths
        // alone don't tell which case went wrong.
        Assert.True(entry == e.Entry, $"{why}: expected entry {entry}, got {e.Entry} ({e.Message})");
        // The message must open with the source name passed to Parse, so that a reader knows which
        // file to mend.
        Assert.StartsWith("restaurants.json", e.Message);
    }

    [Fact]
    public void UnreadableFilesAreRefused()
    {
        // The text breaks off inside the array, so there is no entry to name yet and the position
        // in the text, beginning with "line ", takes its place.
        var bad = Assert.Throws<ContentException>(() => RestaurantContentLoader.Parse("{ \"restaurants\": [ ", "restaurants.json"));
        Assert.StartsWith("line ", bad.Entry);
        // The folder doesn't exist, so reading fails before parsing starts. The loader must turn
        // that into a ContentException too, so callers have one exception type to handle for both
        // kinds of failure.
        var missing = Assert.Throws<ContentException>(() => RestaurantContentLoader.Load(Path.Combine(Path.GetTempPath(), "no-such-dir-kl", "restaurants.json")));
        Assert.Contains("cannot be read", missing.Message);
    }

    [Fact]
    public void OptionalValuesTakeTheirDefaults()
    {
        // Works on a parsed copy of the shipped file, so the rest of the document stays valid and
        // nothing but the missing optional values is under test.
        var doc = JsonNode.Parse(File.ReadAllText(ShippedPath))!;
        var r0 = doc["restaurants"]![0]!.AsObject();
        // Remove on a JSON object returns false for a key that isn't there and doesn't throw, so
        // these lines also work if the shipped file already leaves a value out.
        r0.Remove("tablesCountToHaveToUnlockNextRestaurant");
        r0.Remove("moneyMultiplicator");
        r0.Remove("playerBlocus");
        var chunk = r0["chunks"]![0]!.AsObject();
        chunk.Remove("priceLowCost");
        // A price of 75 is chosen because it shows the rounding: a tenth is 7.5, and the expected
        // low-cost price of 7 means it is cut down, where rounding to nearest would give 8.
        chunk["price"] = 75;
        chunk["table"]!["chairs"]![0]!.AsObject().Remove("facing");

        var r = RestaurantContentLoader.Parse(doc.ToJsonString(), "restaurants.json").Restaurants[0];

        Assert.Equal(9, r.TablesGoal);
        Assert.Equal(1f, r.MoneyMultiplicator);
        Assert.Null(r.PlayerBlocus);
        Assert.Equal(7, r.Chunks[0].PriceLowCost);
        // A chair without a facing looks at its table: the chair left of the table faces +X.
        var chair = r.Chunks[0].Table!.Chairs[0];
        // Confirms the premise before the facing is checked. If the shipped chair were moved to
        // the other side of its table, this line would fail first and explain why 90 degrees no
        // longer fits.
        Assert.True(chair.Position.X < 0);
        Assert.Equal(90f, chair.Facing, 3);
    }

    /// <summary>"set:path=json", "append:list=json" or "remove:path" on the shipped document; several joined by " &amp;&amp; ".</summary>
    internal static string Apply(string json, string change)
    {
        // Runs the parts from left to right, each on the text the one before it produced, so a
        // later part can build on an earlier one. The separator is looked for in the whole script,
        // so a JSON value must not contain it.
        if (change.Contains(" && "))
        {
            foreach (var one in change.Split(" && ")) json = Apply(json, one);
            return json;
        }
        if (change.StartsWith("append:"))
        {
            // The path ends at the first equals sign. Later ones belong to the JSON value, so
            // values may contain them but paths may not.
            string list = change["append:".Length..change.IndexOf('=')];
            var root = JsonNode.Parse(json)!;
            JsonNode at = root;
            // Walks the whole path, last part included, because the list itself is needed here and
            // not its parent. For "restaurants[0].worktops" it goes from the root to restaurant 0
            // and then to its worktops, and the new element goes at the end.
            foreach (var part in list.Split('.')) at = Step(at, part);
            at.AsArray().Add(JsonNode.Parse(change[(change.IndexOf('=') + 1)..]));
            return root.ToJsonString();
        }
        var doc = JsonNode.Parse(json)!;
        bool remove = change.StartsWith("remove:");
        // Cuts at the first colon, the one after the verb, so colons inside a JSON object in the
        // value survive.
        string rest = change[(change.IndexOf(':') + 1)..];
        // A removal has no value and no equals sign, so what is left after the verb is already the
        // path.
        string path = remove ? rest : rest[..rest.IndexOf('=')];
        var parts = path.Split('.');
        JsonNode node = doc;
        // Stops one part short, since both setting and removing are done on the parent of the last
        // part. For "restaurants[1].chunks[3].id" it ends on chunk 3, with "id" left over.
        for (int i = 0; i < parts.Length - 1; i++) node = Step(node, parts[i]);
        string last = parts[^1];
        // The last part is taken as a plain property name. An indexed part such as "chunks[3]"
        // would match no key and the document would come back unchanged, so removals have to name
        // a property.
        if (remove) { node.AsObject().Remove(last); return doc.ToJsonString(); }
        var value = JsonNode.Parse(rest[(rest.IndexOf('=') + 1)..]);
        // An indexed last part replaces an existing array element: for "foodPlateDatas[0]" the
        // owner is the foodPlateDatas array and its element 0 is overwritten. An index past the
        // end throws, so use append to make a list longer. A plain name, in the other branch,
        // replaces the property or adds it if it is missing.
        if (last.Contains('['))
        {
            var owner = node[last[..last.IndexOf('[')]]!;
            owner[int.Parse(last[(last.IndexOf('[') + 1)..^1])] = value;
        }
        else node[last] = value;
        return doc.ToJsonString();
    }

    /// <summary>
    /// Follows one path part from a node to its child and changes nothing. A part is a name with at
    /// most one index behind it, since the text between the first bracket and the final character
    /// is parsed as a single number.
    /// </summary>
    private static JsonNode Step(JsonNode node, string part)
    {
        int b = part.IndexOf('[');
        // A name without an index is a property lookup. The exclamation mark is a compile-time
        // promise and checks nothing, so a misspelt name yields null here and fails when the
        // caller next uses the node.
        if (b < 0) return node[part]!;
        // For "chunks[3]" the bracket is at 6, so the name is the first 6 characters, "chunks",
        // and the index is what lies between the brackets, 3.
        return node[part[..b]]![int.Parse(part[(b + 1)..^1])]!;
    }
}
