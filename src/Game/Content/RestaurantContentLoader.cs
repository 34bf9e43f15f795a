using System.Globalization;
using System.Numerics;
using System.Text.Json;
using KitchenLoop.Game.Missions;
using KitchenLoop.Game.Money;
using KitchenLoop.Game.Restaurant;

namespace KitchenLoop.Game.Content;

/// <summary>
/// Reads and checks restaurants.json. Anything the game could not build or play (a missing field, a price
/// of 0, two chunks sharing a save key, a chair off the floor, furniture standing in furniture, a door that
/// does not meet the next restaurant) stops the start with a <see cref="ContentException"/> naming the entry.
/// <code>
/// { "restaurants": [ {                         // in play order, side by side along X
///     "restaurant_pref_name": "R1",            // save-key prefix, unique
///     "restaurant_event_name": "Diner",        // name in tracking events
///     "name": "美式餐厅", "theme": "USA",       // theme: USA, Japan, SiChuan, NewYear, KuaiCan
///     "x": 0,                                  // world X of the room's centre
///     "size": [20, 20], "kitchenDepth": 6, "wallHeight": 2.4,
///     "tablesCountToHaveToUnlockNextRestaurant": 9, "moneyMultiplicator": 1, "alwaysUnlock": false,
///     "colors": { "serviceFloor": "#RRGGBB", "serviceFloorAlt", "kitchenFloor", "kitchenFloorAlt", "walls",
///                 "wallTrim", "kitchenWalls", "kitchenDoors", "tableTop", "tableBase", "chair", "chairSeat",
///                 "counter", "counterTop", "accent", "pad" },
///     "playerSpawn": [x, z],
///     "entrance":    { "x": 0, "width": 3 },     // gap in the front wall (−Z)
///     "rightDoor":   { "z": 0, "width": 2.4 },   // door in the right wall (+X) to the next restaurant
///     "kitchenPass": { "x": 0, "width": 2.4 },   // gap in the kitchen wall
///     "playerBlocus": { "position": [x, z], "size": [w, d], "height": 1 },   // optional barrier
///     "kitchen": [ piece… ], "environment": [ piece… ],
///     "chunks": [
///       { "id": 0, "type": "TABLE", "price": 30, "priceLowCost": 10, "terrace": false, "position": [x, z],
///         "lamp": true,
///         "table": { "style": "Square|Round|Low", "size": [w, d], "chairStyle": "Chair|Stool|Cushion",
///                    "chairs": [ { "position": [x, z], "facing": 90 } ] } },   // 2 to 4 chairs, relative to the chunk
///       { "id": 9, "type": "SIMPLE", "price": 120, "position": [x, z], "pieces": [ piece… ] },
///       { "id": 3, "type": "CUSTOM_SCENERY", "price": 100, "position": [x, z],
///         "scenery": { "common": look, "special": look } } ],   // see RestaurantContentLoader.Scenery
///     "upgrades": {
///       "numberPlatesData": "R1_NumberPlates",       // the three stats, by upgrade_pref_name of a record below
///       "dishPriceData": "R1_DishPrice", "serviceCapacityData": "R1_ServiceCapacity",
///       "allUpgradeDatas": [ upgrade… ] },            // upgrade-screen order
///     "missionsBank": {
///       "questMissionsInOrder": [ "Q1_…", … ],       // names of quests of the groups, in the order shown
///       "missionGroupDatas": [
///         { "name": "Chunks", "missionType": "Unlock_X_Chunks",   // a MissionManager.MissionType name
///           "dailyShortMissions": [ mission… ], "dailyMediumMissions": [ … ], "dailyLongMissions": [ … ],
///           "questMissions": [ mission… ] } ] } } ] }
/// piece: { "kind": "Plant|Counter|Shelf|Lamp|Rug|Stove|Fridge|Sink|Bench|Lantern|Screen|Tree|Sign",
///          "position": [x, z], "size": [w, h, d], "rotation": 0, "color": "#RRGGBB" (optional) }
/// upgrade: { "upgrade_pref_name": "R1_DishPrice",     // save key "Upgrade_" + this: unique in the whole game
///            "upgrade_title": "菜品价格", "upgrade_event_name": "Diner_DishPrice", "upgrade_icon": "coin",
///            "kind": "Plain|CashMachine" (optional), "basePrice": 100, "priceAddPerLevelExpo": 25,
///            "newBalance_exponentialValue": 1.25 (optional), "baseUpgradeValue": 5,
///            "upgradeValuePerLevelAdd": 1, "suffixForValue": "" (optional), "maxLevel": 10 }
/// mission: { "name": "Q1_BuyTwo",                    // unique within the restaurant: part of the save keys
///            "objective": "解锁2个区域", "objectiveValue": 2,
///            "addObjectiveValueOnlyIfDisplayed": false (optional),
///            "rewards": [ { "item": "Money", "value": 30 } ],
///            "chunkID": 3 }                          // Unlock_Specific_Chunk only: a chunk of this restaurant
///            ("food": "dish name" for Cook_X_Dishes and Serve_X_Dishes)
/// </code>
/// Restaurant positions are relative to the room's centre, chunk pieces and chairs relative to the chunk.
/// Every save key the records make (upgrade levels, mission progress and flags, the quest index) must be
/// unique in the whole game, or two records would overwrite each other's progress.
/// </summary>
public static partial class RestaurantContentLoader
{
    public const string FileName = "restaurants.json";

    /// <summary>Themes a restaurant may use; the restaurant manager's theme list.</summary>
    public static readonly IReadOnlyList<string> Themes = new[] { "USA", "Japan", "SiChuan", "NewYear", "KuaiCan" };

    /// <summary>Room to walk between two restaurants: the two outside crossing triggers must fit in it.</summary>
    public const float MinPassage = 2.4f;

    /// <summary>Distance kept clear on each side of a wall gap, so the gap never cuts a corner.</summary>
    private const float WallMargin = 0.5f;

    public static RestaurantSet Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(path, "", "cannot be read: " + e.Message, e);
        }
        var set = Parse(text, path);
        // The workers come from their own file beside this one, checked against the restaurants just read.
        var workers = Path.Combine(Path.GetDirectoryName(path) ?? ".", WorkersContentLoader.FileName);
        return File.Exists(workers) ? WorkersContentLoader.Load(workers, set) : set;
    }

    public static RestaurantSet Parse(string json, string file)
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
            var catalogue = ReadCatalogue(root);
            var list = root.Child("restaurants");
            if (list.Count == 0) throw list.Fail("must hold at least one restaurant");
            var restaurants = list.Items().Select(e => ReadRestaurant(e, catalogue)).ToList();
            CheckSet(restaurants, list);
            CheckPontoons(restaurants, list);
            CheckTutorial(restaurants, list);
            CheckServiceOwners(restaurants, list);
            CheckDishwashingPiles(restaurants, list);
            return new RestaurantSet(restaurants);
        }
    }

    private static RestaurantContent ReadRestaurant(JsonEntry e, Catalogue catalogue)
    {
        e.Object();
        string theme = e.Child("theme").String();
        if (!Themes.Contains(theme)) throw e.Child("theme").Fail($"'{theme}' is not one of {string.Join(", ", Themes)}");

        var size = e.Child("size").Vec2(0, minExclusive: true);
        float kitchenDepth = e.Child("kitchenDepth").Float(0, size.Y - 4, minExclusive: true);
        var colors = ReadColors(e.Child("colors"));
        var chunksEntry = e.Child("chunks");
        if (chunksEntry.Count == 0) throw chunksEntry.Fail("must hold at least one chunk");

        RestaurantContent r = new(
            PrefName: e.Child("restaurant_pref_name").String(),
            EventName: e.Child("restaurant_event_name").String(),
            DisplayName: e.Child("name").String(),
            Theme: theme,
            OriginX: e.Child("x").Float(),
            Size: size,
            KitchenDepth: kitchenDepth,
            WallHeight: e.Child("wallHeight").Float(0, 10, minExclusive: true),
            TablesGoal: e.Has("tablesCountToHaveToUnlockNextRestaurant") ? e.Child("tablesCountToHaveToUnlockNextRestaurant").Int(1) : 9,
            MoneyMultiplicator: e.Has("moneyMultiplicator") ? e.Child("moneyMultiplicator").Float(0, minExclusive: true) : 1f,
            AlwaysUnlock: e.Has("alwaysUnlock") && e.Child("alwaysUnlock").Bool(),
            Colors: colors,
            PlayerSpawn: e.Child("playerSpawn").Vec2(),
            Entrance: ReadOpening(e.Child("entrance"), "x"),
            RightDoor: ReadOpening(e.Child("rightDoor"), "z"),
            KitchenPass: ReadOpening(e.Child("kitchenPass"), "x"),
            PlayerBlocus: e.OptionalChild("playerBlocus") is { } b ? ReadBox(b) : null,
            Kitchen: e.Has("kitchen") ? e.Child("kitchen").Items().Select(ReadPiece).ToList() : new List<PieceContent>(),
            Environment: e.Has("environment") ? e.Child("environment").Items().Select(ReadPiece).ToList() : new List<PieceContent>(),
            Chunks: chunksEntry.Items().Select(ReadChunk).ToList(),
            Upgrades: ReadUpgrades(e.Child("upgrades")),
            Missions: ReadMissions(e.Child("missionsBank")));

        r = r with { Service = ReadService(e, r, catalogue), Pontoon = ReadPontoon(e, r) };
        r = r with { Terrace = ReadTerrace(e, r) };
        r = r with { Dishwashing = ReadDishwashing(e, r) };
        r = r with { Tutorial = ReadTutorial(e, r) };
        CheckRestaurant(r, e);
        CheckRecords(r, e);
        return r;
    }

    // ---- upgrade records and missions ----

    private static UpgradeRecords ReadUpgrades(JsonEntry e)
    {
        var list = e.Child("allUpgradeDatas");
        if (list.Count == 0) throw list.Fail("must hold at least the three stats");
        var all = new List<UpgradeContent>();
        foreach (var u in list.Items())
        {
            var c = new UpgradeContent(
                Kind: u.Has("kind") ? u.Child("kind").Enum<UpgradeKind>() : UpgradeKind.Plain,
                PrefName: u.Child("upgrade_pref_name").String(),
                Title: u.Child("upgrade_title").String(),
                EventName: u.Child("upgrade_event_name").String(),
                Icon: u.OptionalChild("upgrade_icon")?.String(),
                BasePrice: u.Child("basePrice").Float(),
                PriceAddPerLevelExpo: u.Child("priceAddPerLevelExpo").Float(),
                ExponentialValue: u.Has("newBalance_exponentialValue") ? u.Child("newBalance_exponentialValue").Float() : 1.25f,
                BaseValue: u.Child("baseUpgradeValue").Float(),
                ValuePerLevel: u.Child("upgradeValuePerLevelAdd").Float(),
                Suffix: u.Has("suffixForValue") ? Text(u.Child("suffixForValue")) : "",
                MaxLevel: u.Child("maxLevel").Int(1));
            // The record's own rules, on the record the game will use.
            c.Create().Validate(u.File, u.Path);
            all.Add(c);
        }
        int Slot(string name)
        {
            var slot = e.Child(name);
            string pref = slot.String();
            int i = all.FindIndex(u => u.PrefName == pref);
            if (i < 0) throw slot.Fail($"'{pref}' is the upgrade_pref_name of no record of allUpgradeDatas");
            return i;
        }
        return new UpgradeRecords(all, Slot("numberPlatesData"), Slot("dishPriceData"), Slot("serviceCapacityData"));
    }

    /// <summary>A text that may be empty (a unit suffix).</summary>
    private static string Text(JsonEntry e) =>
        e.Element.ValueKind == JsonValueKind.String ? e.Element.GetString()! : throw e.Fail("must be a text");

    private static MissionsBankContent ReadMissions(JsonEntry e)
    {
        var groups = e.Child("missionGroupDatas").Items().Select(ReadGroup).ToList();
        var chain = e.Child("questMissionsInOrder").Items().Select(q => q.String()).ToList();
        return new MissionsBankContent(chain, groups);
    }

    private static MissionGroupContent ReadGroup(JsonEntry g)
    {
        g.Object();
        var counted = g.Child("missionType").Enum<MissionManager.MissionType>();
        IReadOnlyList<MissionContent> List(string name, MissionData.MissionType category) =>
            g.Has(name) ? g.Child(name).Items().Select(m => ReadMission(m, category, counted)).ToList() : new List<MissionContent>();
        return new MissionGroupContent(
            g.Child("name").String(), counted,
            List("dailyShortMissions", MissionData.MissionType.Short),
            List("dailyMediumMissions", MissionData.MissionType.Medium),
            List("dailyLongMissions", MissionData.MissionType.Long),
            List("questMissions", MissionData.MissionType.Quest));
    }

    private static MissionContent ReadMission(JsonEntry m, MissionData.MissionType category, MissionManager.MissionType counted)
    {
        m.Object();
        var rewards = m.Has("rewards")
            ? m.Child("rewards").Items().Select(r =>
            {
                string item = r.Child("item").String();
                if (!RewardItems.Known.Contains(item)) throw r.Child("item").Fail($"'{item}' is not one of {string.Join(", ", RewardItems.Known)}");
                return new RewardContent(item, r.Child("value").Int(1));
            }).ToList()
            : new List<RewardContent>();
        int? chunkID = null;
        string? food = null;
        if (counted == MissionManager.MissionType.Unlock_Specific_Chunk) chunkID = m.Child("chunkID").Int(0);
        else if (m.Has("chunkID")) throw m.Fail("chunkID", "only counts in an Unlock_Specific_Chunk group");
        if (counted is MissionManager.MissionType.Cook_X_Dishes or MissionManager.MissionType.Serve_X_Dishes) food = m.Child("food").String();
        else if (m.Has("food")) throw m.Fail("food", "only counts in a Cook_X_Dishes or Serve_X_Dishes group");

        var c = new MissionContent(
            m.Child("name").String(), category, counted,
            m.Child("objective").String(),
            m.Child("objectiveValue").Int(1),
            m.Has("addObjectiveValueOnlyIfDisplayed") && m.Child("addObjectiveValueOnlyIfDisplayed").Bool(),
            rewards, chunkID, food);
        c.Create(_ => ValidationItem).Validate(m.File, m.Path);
        return c;
    }

    /// <summary>Stands in for the money asset while a record is only checked; never reaches a scene.</summary>
    private static readonly ItemData ValidationItem = new("ContentCheck");

    /// <summary>Checks that need the whole restaurant: mission names, the quest chain, chunk numbers.</summary>
    private static void CheckRecords(RestaurantContent r, JsonEntry e)
    {
        var upgrades = e.Child("upgrades").Child("allUpgradeDatas").Items().ToList();
        var prefs = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < r.Upgrades.All.Count; i++)
        {
            if (prefs.TryGetValue(r.Upgrades.All[i].PrefName, out var first))
                throw upgrades[i].Fail("upgrade_pref_name", $"'{r.Upgrades.All[i].PrefName}' is already the name of allUpgradeDatas[{first.ToString(CultureInfo.InvariantCulture)}]");
            prefs[r.Upgrades.All[i].PrefName] = i;
        }

        var bank = e.Child("missionsBank");
        var groups = bank.Child("missionGroupDatas").Items().ToList();
        var names = new Dictionary<string, string>(StringComparer.Ordinal);
        var quests = new HashSet<string>(StringComparer.Ordinal);
        var chunkIds = r.Chunks.Select(c => c.Id).ToHashSet();
        for (int gi = 0; gi < r.Missions.Groups.Count; gi++)
        {
            var g = r.Missions.Groups[gi];
            foreach (var (list, missions) in new[] { ("dailyShortMissions", g.Short), ("dailyMediumMissions", g.Medium), ("dailyLongMissions", g.Long), ("questMissions", g.Quests) })
            {
                var items = missions.Count > 0 ? groups[gi].Child(list).Items().ToList() : new List<JsonEntry>();
                for (int mi = 0; mi < missions.Count; mi++)
                {
                    var m = missions[mi];
                    var me = items[mi];
                    if (names.TryGetValue(m.Name, out var where))
                        throw me.Fail("name", $"'{m.Name}' is already the name of {where}; mission names are unique within a restaurant");
                    names[m.Name] = me.Path;
                    if (m.Category == MissionData.MissionType.Quest) quests.Add(m.Name);
                    if (m.ChunkID is { } id && !chunkIds.Contains(id))
                        throw me.Fail("chunkID", $"{id.ToString(CultureInfo.InvariantCulture)} is the id of no chunk of this restaurant");
                }
            }
        }

        var chain = bank.Child("questMissionsInOrder").Items().ToList();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < r.Missions.QuestChain.Count; i++)
        {
            string q = r.Missions.QuestChain[i];
            if (!quests.Contains(q)) throw chain[i].Fail($"'{q}' is the name of no quest of the groups");
            if (!seen.Add(q)) throw chain[i].Fail($"'{q}' is already in the chain");
        }

        // The records' own checks, on the bank the game will build.
        r.Missions.Create("check", _ => ValidationItem).Validate(e.File, bank.Path);
    }

    /// <summary>Every save key the restaurant's records write, with the entry that makes it.</summary>
    private static IEnumerable<(string Key, string Entry)> RecordKeys(RestaurantContent r, JsonEntry e)
    {
        var upgrades = e.Child("upgrades").Child("allUpgradeDatas").Items().ToList();
        for (int i = 0; i < r.Upgrades.All.Count; i++) yield return (r.Upgrades.All[i].PrefKey, upgrades[i].Path + ".upgrade_pref_name");
        var bank = e.Child("missionsBank");
        var groups = bank.Child("missionGroupDatas").Items().ToList();
        for (int gi = 0; gi < r.Missions.Groups.Count; gi++)
        {
            var g = r.Missions.Groups[gi];
            foreach (var (list, missions) in new[] { ("dailyShortMissions", g.Short), ("dailyMediumMissions", g.Medium), ("dailyLongMissions", g.Long), ("questMissions", g.Quests) })
            {
                var items = missions.Count > 0 ? groups[gi].Child(list).Items().ToList() : new List<JsonEntry>();
                for (int mi = 0; mi < missions.Count; mi++)
                    foreach (var key in missions[mi].SaveKeys(r.PrefName)) yield return (key, items[mi].Path + ".name");
            }
        }
        yield return (new MissionsBank { restaurantData = new RestaurantData { restaurant_pref_name = r.PrefName } }.CurrentQuestIDKey, bank.Path);
    }

    private static ThemeColors ReadColors(JsonEntry c) => new(
        c.Child("serviceFloor").Color(), c.Child("serviceFloorAlt").Color(),
        c.Child("kitchenFloor").Color(), c.Child("kitchenFloorAlt").Color(),
        c.Child("walls").Color(), c.Child("wallTrim").Color(), c.Child("kitchenWalls").Color(), c.Child("kitchenDoors").Color(),
        c.Child("tableTop").Color(), c.Child("tableBase").Color(), c.Child("chair").Color(), c.Child("chairSeat").Color(),
        c.Child("counter").Color(), c.Child("counterTop").Color(), c.Child("accent").Color(), c.Child("pad").Color());

    private static Opening ReadOpening(JsonEntry e, string along) =>
        new(e.Child(along).Float(), e.Child("width").Float(0, minExclusive: true));

    private static BoxArea ReadBox(JsonEntry e) =>
        new(e.Child("position").Vec2(), e.Child("size").Vec2(0, minExclusive: true), e.Child("height").Float(0, minExclusive: true));

    private static PieceContent ReadPiece(JsonEntry e) => new(
        e.Child("kind").Enum<PieceKind>(),
        e.Child("position").Vec2(),
        e.Child("size").Vec3(0, minExclusive: true),
        e.Has("rotation") ? e.Child("rotation").Float(-360, 360) : 0f,
        e.OptionalChild("color")?.Color());

    private static ChunkContent ReadChunk(JsonEntry e)
    {
        e.Object();
        var kind = e.Child("type").Enum<ChunkKind>();
        int price = e.Child("price").Int(1);
        int low = e.Has("priceLowCost") ? e.Child("priceLowCost").Int(1) : Math.Max(1, price / 10);
        TableContent? table = null;
        var pieces = new List<PieceContent>();
        SceneryContent? scenery = null;
        if (kind == ChunkKind.TABLE) table = ReadTable(e.Child("table"));
        else if (kind == ChunkKind.CUSTOM_SCENERY) scenery = ReadScenery(e.Child("scenery"));
        else
        {
            var list = e.Child("pieces");
            if (list.Count == 0) throw list.Fail("must hold at least one piece");
            pieces = list.Items().Select(ReadPiece).ToList();
        }
        return new ChunkContent(
            e.Child("id").Int(0), kind, price, low,
            e.Has("terrace") && e.Child("terrace").Bool(),
            e.Child("position").Vec2(), table, pieces,
            e.Has("lamp") && e.Child("lamp").Bool()) { Scenery = scenery };
    }

    private static TableContent ReadTable(JsonEntry e)
    {
        var chairs = e.Child("chairs");
        if (chairs.Count is < 2 or > 4) throw chairs.Fail("must hold 2 to 4 chairs");
        return new TableContent(
            e.Child("style").Enum<TableStyle>(),
            e.Child("size").Vec2(0, minExclusive: true),
            e.Has("chairStyle") ? e.Child("chairStyle").Enum<ChairStyle>() : ChairStyle.Chair,
            chairs.Items().Select(c => new ChairContent(c.Child("position").Vec2(), c.Has("facing") ? c.Child("facing").Float(-360, 360) : FacingTowardsCentre(c.Child("position").Vec2()))).ToList());
    }

    /// <summary>A chair without a facing looks at its table's centre.</summary>
    private static float FacingTowardsCentre(Vector2 chair) =>
        chair == Vector2.Zero ? 0f : MathF.Atan2(-chair.X, -chair.Y) * 180f / MathF.PI;

    /// <summary>One blocking footprint and the entry it came from, for overlap complaints.</summary>
    private readonly record struct Placed(Rect2 Rect, string Entry);

    private static void CheckRestaurant(RestaurantContent r, JsonEntry e)
    {
        var room = r.Room;
        var hall = r.ServiceFloor;

        CheckOpening(e.Child("entrance"), r.Entrance, -r.Size.X / 2, r.Size.X / 2);
        CheckOpening(e.Child("kitchenPass"), r.KitchenPass, -r.Size.X / 2, r.Size.X / 2);
        CheckOpening(e.Child("rightDoor"), r.RightDoor, hall.MinZ, hall.MaxZ);
        if (!hall.Contains(r.PlayerSpawn)) throw e.Child("playerSpawn").Fail("must be on the service floor");
        if (r.PlayerBlocus is { } b && !room.Contains(Rect2.FromCenter(b.Center, b.Size)))
            throw e.Child("playerBlocus").Fail("must stand inside the restaurant");

        var placed = new List<Placed>();
        void Place(Rect2 rect, string entry, Rect2 within, string where)
        {
            if (!within.Contains(rect)) throw new ContentException(e.File, entry, $"must stand on the {where}");
            foreach (var p in placed)
                if (p.Rect.Overlaps(rect)) throw new ContentException(e.File, entry, $"overlaps {p.Entry}");
            placed.Add(new Placed(rect, entry));
        }

        int k = 0;
        foreach (var piece in r.Kitchen)
        {
            string entry = $"{e.Path}.kitchen[{k++}]";
            if (piece.Blocks) Place(piece.Footprint(Vector2.Zero), entry, room, "restaurant's floor");
            else if (!room.Contains(piece.Footprint(Vector2.Zero))) throw new ContentException(e.File, entry, "must stand on the restaurant's floor");
        }

        var ids = new Dictionary<int, int>();
        int nonTerrace = 0;
        for (int i = 0; i < r.Chunks.Count; i++)
        {
            var c = r.Chunks[i];
            var ce = e.Child("chunks").Items().ElementAt(i);
            if (ids.TryGetValue(c.Id, out var first)) throw ce.Fail("id", $"{c.Id.ToString(CultureInfo.InvariantCulture)} is already the id of chunks[{first.ToString(CultureInfo.InvariantCulture)}]");
            ids[c.Id] = i;
            if (!c.Terrace) nonTerrace++;
            if (!hall.Contains(Rect2.FromCenter(c.Position, new Vector2(ChunkContent.PadSize)))) throw ce.Fail("position", "must put the pad on the service floor");

            if (c.Table is { } t)
            {
                Place(Rect2.FromCenter(c.Position, t.Size), ce.Path + ".table", hall, "service floor");
                for (int s = 0; s < t.Chairs.Count; s++)
                    Place(Rect2.FromCenter(c.Position + t.Chairs[s].Position, new Vector2(ChairContent.Footprint)),
                        $"{ce.Path}.table.chairs[{s.ToString(CultureInfo.InvariantCulture)}]", hall, "service floor");
            }
            for (int p = 0; p < c.Pieces.Count; p++)
            {
                var piece = c.Pieces[p];
                string entry = $"{ce.Path}.pieces[{p.ToString(CultureInfo.InvariantCulture)}]";
                if (piece.Blocks) Place(piece.Footprint(c.Position), entry, hall, "service floor");
                else if (!hall.Contains(piece.Footprint(c.Position))) throw new ContentException(e.File, entry, "must stand on the service floor");
            }
            if (c.Scenery is { } scenery) CheckScenery(scenery, c.Position, ce, hall, Place, placed);
        }

        CheckServicePlaces(r, e, Place, placed);
        CheckDishwashingPlaces(r, e, Place);

        // The player must be able to stand where they appear.
        foreach (var p in placed)
            if (p.Rect.Contains(r.PlayerSpawn)) throw e.Child("playerSpawn").Fail($"stands inside {p.Entry}");
        CheckServiceAccess(r, e, placed.Select(p => (p.Rect, p.Entry)).ToList());
        CheckDishwashingAccess(r, e, placed.Select(p => (p.Rect, p.Entry)).ToList());

        if (r.TablesGoal > nonTerrace)
            throw e.Child("tablesCountToHaveToUnlockNextRestaurant").Fail($"asks for {r.TablesGoal.ToString(CultureInfo.InvariantCulture)} chunks but only {nonTerrace.ToString(CultureInfo.InvariantCulture)} count towards it");
    }

    private static void CheckOpening(JsonEntry e, Opening o, float wallMin, float wallMax)
    {
        if (o.Center - o.Width / 2 < wallMin + WallMargin || o.Center + o.Width / 2 > wallMax - WallMargin)
            throw e.Fail($"must leave {WallMargin.ToString(CultureInfo.InvariantCulture)} m of wall on each side");
    }

    private static void CheckSet(IReadOnlyList<RestaurantContent> restaurants, JsonEntry list)
    {
        var names = new Dictionary<string, int>(StringComparer.Ordinal);
        // Save keys of every record of every restaurant: levels are shared by name across the game.
        var keys = new Dictionary<string, string>(StringComparer.Ordinal);
        var items = list.Items().ToList();
        for (int i = 0; i < restaurants.Count; i++)
        {
            var r = restaurants[i];
            if (names.TryGetValue(r.PrefName, out var first))
                throw items[i].Fail("restaurant_pref_name", $"'{r.PrefName}' is already the prefix of restaurants[{first.ToString(CultureInfo.InvariantCulture)}]");
            names[r.PrefName] = i;
            foreach (var (key, entry) in RecordKeys(r, items[i]))
                if (!keys.TryAdd(key, entry)) throw new ContentException(list.File, entry, $"saves under \"{key}\", as {keys[key]} does; the two would share one saved value");
            if (i == 0) continue;

            // Rooms go left to right with a passage between them, and the door of the left room must meet
            // the right room's side wall.
            var prev = restaurants[i - 1];
            float gap = (r.OriginX - r.Size.X / 2) - (prev.OriginX + prev.Size.X / 2);
            if (gap < MinPassage)
                throw items[i].Fail("x", $"leaves {gap.ToString("0.##", CultureInfo.InvariantCulture)} m after restaurants[{(i - 1).ToString(CultureInfo.InvariantCulture)}]; at least {MinPassage.ToString(CultureInfo.InvariantCulture)} m are needed");
            var hall = r.ServiceFloor;
            if (prev.RightDoor.Center - prev.RightDoor.Width / 2 < hall.MinZ + WallMargin || prev.RightDoor.Center + prev.RightDoor.Width / 2 > hall.MaxZ - WallMargin)
                throw items[i - 1].Child("rightDoor").Fail($"does not meet the service hall of restaurants[{i.ToString(CultureInfo.InvariantCulture)}]");
        }
    }
}
