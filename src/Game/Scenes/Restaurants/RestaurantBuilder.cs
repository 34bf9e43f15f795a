using System.Globalization;
using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Navigation;
using KitchenLoop.Engine.Physics;
using KitchenLoop.Engine.Rendering;
using KitchenLoop.Engine.UI;
using KitchenLoop.Game.Content;
using KitchenLoop.Game.Missions;
using KitchenLoop.Game.Money;
using KitchenLoop.Game.Restaurant;

namespace KitchenLoop.Game.Scenes.Restaurants;

/// <summary>One chair as built: where a customer sits and faces, and where the plate lands.</summary>
public sealed record BuiltChair(SceneObject Chair, Transform CustomerPoint, Transform PlatePoint);

/// <summary>One table chunk's furniture as built.</summary>
public sealed record BuiltTable(Chunk Chunk, SceneObject Table, IReadOnlyList<BuiltChair> Chairs);

/// <summary>Everything one restaurant was built into, for the parts that attach to it.</summary>
public sealed class BuiltRestaurant
{
    public required RestaurantContent Content { get; init; }
    public required RestaurantManager Manager { get; init; }
    public required SceneObject Root { get; init; }
    public required IReadOnlyList<Chunk> Chunks { get; init; }
    public required IReadOnlyList<BuiltTable> Tables { get; init; }
    public required IReadOnlyList<CrossingTrigger> CrossingTriggers { get; init; }
    /// <summary>Where customers walk in and out, just inside the entrance.</summary>
    public required Transform CustomerEntrance { get; init; }
    /// <summary>The closed door towards the next restaurant: its leaves and barrier.</summary>
    public required SceneObject RightDoor { get; init; }
    /// <summary>The closed door from the previous restaurant; none in the first.</summary>
    public SceneObject? LeftDoor { get; init; }
    /// <summary>The kitchen counters, in content order (worktops go on them).</summary>
    public required IReadOnlyList<SceneObject> KitchenPieces { get; init; }
    /// <summary>The restaurant's mission manager, under its root so the restaurant finds it when it sets up.</summary>
    public required MissionManager MissionManager { get; init; }
    /// <summary>The pontoon outside the left wall, when the restaurant has one.</summary>
    public PontonRestaurantUnlocker? Pontoon { get; init; }
    /// <summary>The terrace in front, when the restaurant has one.</summary>
    public Terrace? Terrace { get; init; }
    /// <summary>What the restaurant serves with: dishes, worktops, picker slots, customers, cash machine (empty without dishes).</summary>
    public required BuiltService Service { get; init; }
}

/// <summary>The restaurant set as built: the transition manager and each restaurant in play order.</summary>
public sealed record RestaurantBuildResult(RestaurantTransitionManager Transitions, IReadOnlyList<BuiltRestaurant> Restaurants);

/// <summary>
/// Turns the restaurant content into the game scene: each restaurant's manager and record, its floors and
/// walls, its kitchen, its chunks with their pads and the furniture they reveal, the doors between
/// restaurants with their crossing triggers, the player's spawn and barrier. Everything that stands in the
/// way gets a static collider (the player cannot walk through it) and, when walkers must go round it, a
/// navigation obstacle; floors are the walkable surface. Groups that never move carry <see cref="StaticBatch"/>.
/// </summary>
public static partial class RestaurantBuilder
{
    public const float TileSize = 2f;
    public const float WallThickness = 0.3f;
    /// <summary>Depth of a crossing trigger along the walking direction, and its distance from the wall line.</summary>
    public const float TriggerDepth = 0.8f, TriggerInset = 0.6f;
    public const float TableHeight = 0.75f, LowTableHeight = 0.38f;
    /// <summary>Depth of the sidewalk in front of a restaurant.</summary>
    public const float StreetDepth = 3.2f;
    /// <summary>How far a terrace's paved forecourt reaches past its deck.</summary>
    public const float TerraceForecourtMargin = 0.5f;
    /// <summary>Height of a hanging lamp's shade, above the walls.</summary>
    public const float PendantHeight = 2.8f;
    /// <summary>Height of a chunk pad's top face.</summary>
    public const float PadTop = 0.04f;

    /// <param name="money">
    /// The running money account's asset, which mission rewards pay into; the scene's money manager's when
    /// none is given. Rewards must never hold an asset of their own: paying into a copy would lose the money.
    /// </param>
    public static RestaurantBuildResult Build(RestaurantSet set, Transform? parent = null, MoneyData? money = null)
    {
        ItemData asset = money ?? MoneyManager.Instance.moneyData;
        ItemData RewardItem(string name) => name == RewardItems.Money
            ? asset
            : throw new InvalidOperationException($"no reward item is called '{name}'");
        var root = new SceneObject("Restaurants", parent);
        var transitions = new SceneObject("RestaurantTransitionManager", root.Transform).AddComponent<RestaurantTransitionManager>();
        var built = new List<BuiltRestaurant>();
        for (int i = 0; i < set.Restaurants.Count; i++)
        {
            var prev = i > 0 ? set.Restaurants[i - 1] : null;
            var next = i + 1 < set.Restaurants.Count ? set.Restaurants[i + 1] : null;
            built.Add(BuildRestaurant(set.Restaurants[i], i, prev, next, root.Transform, RewardItem));
        }
        transitions.newTutorial_restaurantManagers = built.Select(b => b.Manager).ToArray();
        // Everything under a static group may be merged by the drawing layer into a few big meshes.
        foreach (var b in built)
            foreach (var group in b.Root.GetComponentsInChildren<StaticBatch>(includeInactive: true))
                foreach (var shape in group.SceneObject.GetComponentsInChildren<ShapeRenderer>(includeInactive: true))
                    shape.Static = true;
        return new RestaurantBuildResult(transitions, built);
    }

    private static BuiltRestaurant BuildRestaurant(RestaurantContent r, int index, RestaurantContent? prev, RestaurantContent? next, Transform parent, Func<string, ItemData> rewardItem)
    {
        var c = r.Colors;
        var root = new SceneObject($"Restaurant {r.PrefName} ({r.Theme})", parent);
        root.Transform.LocalPosition = new Vector3(r.OriginX, 0, 0);
        float halfW = r.Size.X / 2, halfD = r.Size.Y / 2;

        // Surroundings: floors, walls, the street in front, the passage to the next restaurant.
        var environment = Group("Environment", root.Transform, isStatic: true);
        BuildFloor(environment, "Service floor", r.ServiceFloor, c.ServiceFloor, c.ServiceFloorAlt);
        BuildFloor(environment, "Kitchen floor", r.KitchenFloor, c.KitchenFloor, c.KitchenFloorAlt);

        var walls = Group("Walls", environment.Transform);
        float h = r.WallHeight, sideH = r.WallHeight * 0.55f, frontH = 0.55f;
        WallAlongX(walls, "Back wall", halfD + WallThickness / 2, -halfW - WallThickness, halfW + WallThickness, h, c, Array.Empty<Opening>());
        // A terrace's gate is cut in the front wall beside the entrance.
        var frontGaps = r.Terrace is { } terraceContent ? new[] { r.Entrance, terraceContent.Door } : new[] { r.Entrance };
        WallAlongX(walls, "Front wall", -halfD - WallThickness / 2, -halfW - WallThickness, halfW + WallThickness, frontH, c, frontGaps);
        // The first restaurant's left wall has no door; a pontoon outside it has its gate there.
        var leftGaps = prev != null ? new[] { prev.RightDoor } : r.Pontoon is { } pontoon ? new[] { pontoon.Gate } : Array.Empty<Opening>();
        WallAlongZ(walls, "Left wall", -halfW - WallThickness / 2, -halfD, halfD, sideH, c, leftGaps);
        WallAlongZ(walls, "Right wall", halfW + WallThickness / 2, -halfD, halfD, sideH, c, new[] { r.RightDoor });

        BuildStreet(environment, r);
        var entranceRail = BuildEntranceRail(environment, r);
        _ = entranceRail;
        if (next != null) BuildPassage(environment, r, next);
        foreach (var piece in r.Environment) BuildPiece(environment.Transform, piece, Vector2.Zero, c, solid: true);

        // Kitchen: the wall between hall and kitchen (hidden in the easier layout) and the counters.
        var kitchenWallsGroup = Group("Kitchen walls", root.Transform, isStatic: true);
        var kitchenWalls = WallAlongX(kitchenWallsGroup, "Kitchen wall", r.KitchenWallZ, -halfW, halfW, h * 0.4f, c with { Walls = c.KitchenWalls }, new[] { r.KitchenPass }, navObstacle: true);
        var kitchen = Group("Kitchen", root.Transform, isStatic: true);
        var kitchenPieces = r.Kitchen.Select(p => BuildPiece(kitchen.Transform, p, Vector2.Zero, c, solid: true)).ToList();

        // Chunks.
        var chunkParent = new SceneObject("Chunks", root.Transform);
        var chunks = new List<Chunk>();
        var tables = new List<BuiltTable>();
        foreach (var content in r.Chunks)
        {
            var (chunk, table) = BuildChunk(chunkParent.Transform, content, r);
            chunks.Add(chunk);
            if (table != null) tables.Add(table);
        }
        // The terrace's tables are chunks of the restaurant too (under the terrace that opens them, not in the
        // lists of the hall's chunks and tables).
        var terrace = r.Terrace != null ? TerraceBuilder.Build(chunkParent.Transform, r) : null;

        // Doors and crossings. The right door leads on (in the last restaurant it stays a closed door).
        var rightDoor = BuildDoor(root.Transform, "Right door", halfW + WallThickness / 2, r.RightDoor, sideH, c);
        SceneObject? leftDoor = prev != null ? BuildDoor(root.Transform, "Left door", -halfW - WallThickness / 2, prev.RightDoor, sideH, c) : null;
        var rightTransitionDoor = BuildRightDoorParts(rightDoor, r.RightDoor, sideH, c);
        var leftTransitionDoor = leftDoor?.AddComponent<TransitionDoor>();
        if (leftTransitionDoor != null) leftTransitionDoor.side = TransitionDoor.TransitionDoorSide.LEFT;
        var crossings = new List<CrossingTrigger>();
        var crossingGroup = new SceneObject("Crossing triggers", root.Transform);
        if (next != null)
        {
            crossings.Add(Crossing(crossingGroup.Transform, "Right enter", CrossingTrigger.CrossingType.ENTER, halfW - TriggerInset, r.RightDoor));
            crossings.Add(Crossing(crossingGroup.Transform, "Right exit", CrossingTrigger.CrossingType.EXIT, halfW + TriggerInset, r.RightDoor));
        }
        if (prev != null)
        {
            crossings.Add(Crossing(crossingGroup.Transform, "Left enter", CrossingTrigger.CrossingType.ENTER, -halfW + TriggerInset, prev.RightDoor));
            crossings.Add(Crossing(crossingGroup.Transform, "Left exit", CrossingTrigger.CrossingType.EXIT, -halfW - TriggerInset, prev.RightDoor));
        }

        var spawn = new SceneObject("Player spawn", root.Transform);
        spawn.Transform.LocalPosition = new Vector3(r.PlayerSpawn.X, 0, r.PlayerSpawn.Y);
        var entrance = new SceneObject("Customer entrance", root.Transform);
        entrance.Transform.LocalPosition = new Vector3(r.Entrance.Center, 0, -halfD + 0.6f);

        SceneObject? blocus = null;
        if (r.PlayerBlocus is { } b)
        {
            blocus = new SceneObject("Player blocus", root.Transform);
            blocus.Transform.LocalPosition = new Vector3(b.Center.X, 0, b.Center.Y);
            var size = new Vector3(b.Size.X, b.Height, b.Size.Y);
            AddShape(blocus, Shape.RoundedBox, new Vector3(0, b.Height / 2, 0), size, c.Accent.WithAlpha(0.55f));
            Solid(blocus, size);
        }

        var service = ServiceParts.Build(r, root.Transform);
        DishwashingParts.Build(r, root.Transform, service);

        var manager = root.AddComponent<RestaurantManager>();
        manager.themeName = Enum.Parse<RestaurantManager.RestaurantTheme>(r.Theme);
        manager.alwaysUnlock = r.AlwaysUnlock;
        manager.allChunkParent = chunkParent;
        manager.environment = environment;
        manager.playerBlocus = blocus;
        manager.playerSpawn = spawn.Transform;
        manager.kitchenWalls = kitchenWalls.ToArray();
        manager.rightTransitionDoorAnim = rightTransitionDoor;
        manager.leftTransitionDoorAnim = leftTransitionDoor;
        manager.data.name = r.DisplayName;
        manager.data.restaurant_pref_name = r.PrefName;
        manager.data.restaurant_event_name = r.EventName;
        manager.data.tablesCountToHaveToUnlockNextRestaurant = r.TablesGoal;
        manager.data.moneyMultiplicator = r.MoneyMultiplicator;

        // Fresh records for this scene; the named stats are the same objects as their upgrade-screen rows.
        var upgrades = r.Upgrades.All.Select(u => u.Create()).ToArray();
        manager.data.allUpgradeDatas = upgrades;
        manager.data.numberPlatesData = upgrades[r.Upgrades.NumberPlates];
        manager.data.dishPriceData = upgrades[r.Upgrades.DishPrice];
        manager.data.serviceCapacityData = upgrades[r.Upgrades.ServiceCapacity];
        manager.data.missionsBank = r.Missions.Create("MissionsBank " + r.PrefName, rewardItem);
        service.Attach(manager.data, upgrades, r);
        var missions = new SceneObject("MissionManager", root.Transform).AddComponent<MissionManager>();
        var pontoonUnlocker = r.Pontoon != null ? PontoonBuilder.Build(root.Transform, r, manager) : null;

        return new BuiltRestaurant
        {
            Content = r, Manager = manager, Root = root, Chunks = chunks, Tables = tables, CrossingTriggers = crossings,
            CustomerEntrance = entrance.Transform, RightDoor = rightDoor, LeftDoor = leftDoor, KitchenPieces = kitchenPieces,
            MissionManager = missions,
            Pontoon = pontoonUnlocker,
            Terrace = terrace,
            Service = service,
        };
    }

    /// <summary>
    /// The ground the game view is kept over (X/Z): the row of restaurants from the outside of the first one's
    /// left wall to the outside of the last one's right wall plus <paramref name="sideMargin"/>, from the street
    /// in front to the inner face of the back walls; and the height of the lowest back wall, which hides the
    /// ground behind it.
    /// </summary>
    public static (Vector2 Min, Vector2 Max, float BackHeight) ViewBounds(RestaurantSet set, float sideMargin = 2f)
    {
        if (set.Restaurants.Count == 0) return (Vector2.Zero, Vector2.Zero, 0f);
        float back = float.MaxValue;
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        foreach (var r in set.Restaurants)
        {
            minX = MathF.Min(minX, r.OriginX - r.Size.X / 2 - WallThickness - sideMargin - (r.Pontoon != null ? PontoonBuilder.Reach - sideMargin : 0f));
            maxX = MathF.Max(maxX, r.OriginX + r.Size.X / 2 + WallThickness + sideMargin);
            minZ = MathF.Min(minZ, -r.Size.Y / 2 - WallThickness - MathF.Max(StreetDepth, r.Terrace != null ? r.Terrace.Depth + 0.5f : 0f));
            maxZ = MathF.Max(maxZ, r.Size.Y / 2);
            back = MathF.Min(back, r.WallHeight);
        }
        return (new Vector2(minX, minZ), new Vector2(maxX, maxZ), back);
    }

    // ---- chunks ----

    /// <param name="withPad">Clear for a chunk that is never bought (the terrace's): no pad, no marker, no price.</param>
    internal static (Chunk, BuiltTable?) BuildChunk(Transform parent, ChunkContent content, RestaurantContent r, bool withPad = true)
    {
        var c = r.Colors;
        var o = new SceneObject($"Chunk {content.Id.ToString(CultureInfo.InvariantCulture)}", parent);
        o.Transform.LocalPosition = new Vector3(content.Position.X, 0, content.Position.Y);

        // What the purchase reveals: the table with its chairs, or the decor.
        // A decor spot's looks change and pop in play, so its content is not merged with the static scenery.
        var reveal = Group("Content", o.Transform, isStatic: content.Scenery == null);
        BuiltTable? table = null;
        var chunk = new Chunk();
        if (content.Table is { } t) table = BuildTable(reveal.Transform, t, chunk, c);
        foreach (var piece in content.Pieces) BuildPiece(reveal.Transform, piece, Vector2.Zero, c, solid: true);
        if (content.Scenery is { } scenery) BuildScenery(o, reveal.Transform, chunk, scenery, c);
        if (content.LampOver) BuildTableLamp(reveal.Transform, content.Table is { Style: TableStyle.Low } ? LowTableHeight : content.Table != null ? TableHeight : 0f, c);

        // The pad: a trigger volume on the floor, its plate and the lock marker that pops up near it.
        var unlockerObject = new SceneObject("Unlocker", o.Transform);
        if (!withPad)
        {
            var opener = unlockerObject.AddComponent<ChunkUnlocker>();
            opener.unlockedGO = reveal;
            return (FinishChunk(o, chunk, opener, content), table);
        }
        var detector = unlockerObject.AddComponent<BoxCollider>();
        detector.IsTrigger = true;
        detector.Size = new Vector3(ChunkContent.PadSize, 1f, ChunkContent.PadSize);
        detector.Center = new Vector3(0, 0.5f, 0);
        var pad = new SceneObject("Pad", unlockerObject.Transform);
        // Flat, so the feet of a cook standing on it stay in sight (its top at PadTop).
        AddShape(pad, Shape.RoundedBox, new Vector3(0, 0.015f, 0), new Vector3(ChunkContent.PadSize, 0.03f, ChunkContent.PadSize), c.Pad);
        AddShape(pad, Shape.RoundedBox, new Vector3(0, PadTop - 0.005f, 0), new Vector3(ChunkContent.PadSize * 0.78f, 0.01f, ChunkContent.PadSize * 0.78f), c.Accent);
        // The marker belongs to the pad, so it goes with it when the chunk is bought.
        var marker = new SceneObject("Lock marker", pad.Transform);
        marker.Transform.LocalPosition = new Vector3(0, 1.3f, 0);
        // A padlock: a gold body, a steel shackle arching over it and a keyhole on the face towards the camera.
        var steel = Color.FromHex("#C9D1D8");
        AddShape(marker, Shape.RoundedBox, Vector3.Zero, new Vector3(0.5f, 0.4f, 0.22f), Palette.Gold);
        AddShape(marker, Shape.Cylinder, new Vector3(-0.15f, 0.3f, 0), new Vector3(0.08f, 0.26f, 0.08f), steel);
        AddShape(marker, Shape.Cylinder, new Vector3(0.15f, 0.3f, 0), new Vector3(0.08f, 0.26f, 0.08f), steel);
        AddShape(marker, Shape.RoundedBox, new Vector3(0, 0.44f, 0), new Vector3(0.38f, 0.08f, 0.08f), steel);
        AddShape(marker, Shape.Sphere, new Vector3(0, 0.03f, -0.11f), new Vector3(0.1f, 0.1f, 0.03f), Palette.Ink);
        AddShape(marker, Shape.Box, new Vector3(0, -0.06f, -0.11f), new Vector3(0.04f, 0.1f, 0.03f), Palette.Ink);

        var unlocker = unlockerObject.AddComponent<ChunkUnlocker>();
        unlocker.playerDetector = detector;
        unlocker.unlockedGO = reveal;
        unlocker.lockedGO = pad;
        unlocker.visualLock = marker;

        // The price over a coin above the pad, and a fill on its face as the money flows in.
        var view = pad.AddComponent<ChunkPadView>();
        view.unlocker = unlocker;
        var label = new SceneObject("Price", pad.Transform);
        label.Transform.LocalPosition = new Vector3(0, PadTop + 0.01f, 0);
        view.priceLabel = label.AddComponent<WorldText>();
        view.priceLabel.Icon = "coin";
        view.priceLabel.FontSize = 30f;
        var fillObject = new SceneObject("Fill", pad.Transform);
        fillObject.Transform.LocalPosition = new Vector3(0, PadTop - 0.015f, 0); // the floor image lifts itself over the pad
        view.fill = fillObject.AddComponent<WorldImage>();
        view.fill.Size = new Vector2(ChunkContent.PadSize * 0.74f, ChunkContent.PadSize * 0.74f);
        view.fill.FillMethod = FillMethod.Vertical;
        view.fill.FillAmount = 0f;
        view.fill.Color = Palette.Mint.WithAlpha(0.9f); // stands out on every theme's pad colour (gold on gold did not show)
        view.fill.BackgroundColor = Color.Clear;
        var waitObject = new SceneObject("Wait", pad.Transform);
        waitObject.Transform.LocalPosition = new Vector3(0, PadTop - 0.009f, 0); // just over the fill
        view.wait = waitObject.AddComponent<WorldImage>();
        view.wait.Size = view.fill.Size;
        view.wait.FillMethod = FillMethod.Radial360;
        view.wait.Color = Color.White.WithAlpha(0.6f);
        view.wait.BackgroundColor = Color.Clear;
        view.wait.Visible = false;

        return (FinishChunk(o, chunk, unlocker, content), table);
    }

    private static Chunk FinishChunk(SceneObject o, Chunk chunk, ChunkUnlocker unlocker, ChunkContent content)
    {
        chunk.thisChunkType = (Chunk.ChunkType)(int)content.Kind;
        chunk.onTerrace = content.Terrace;
        // A terrace chunk refuses payment from the start; only its terrace opens it.
        chunk.unavailableOnAwake = content.Terrace;
        chunk.ID = content.Id;
        chunk.unlockPrice = content.Price;
        chunk.unlockPrice_lowCostVersion = content.PriceLowCost;
        chunk.unlocker = unlocker;
        o.AddComponent(chunk);
        return chunk;
    }

    private static BuiltTable BuildTable(Transform parent, TableContent t, Chunk chunk, ThemeColors c)
    {
        var table = new SceneObject("Table", parent);
        float top = t.Style == TableStyle.Low ? LowTableHeight : TableHeight;
        var footprint = new Vector3(t.Size.X, top, t.Size.Y);
        switch (t.Style)
        {
            case TableStyle.Round:
                AddShape(table, Shape.Cylinder, new Vector3(0, top - 0.04f, 0), new Vector3(t.Size.X, 0.08f, t.Size.Y), c.TableTop, shadow: true);
                AddShape(table, Shape.Cylinder, new Vector3(0, (top - 0.08f) / 2, 0), new Vector3(0.14f, top - 0.08f, 0.14f), c.TableBase);
                AddShape(table, Shape.Cylinder, new Vector3(0, 0.02f, 0), new Vector3(0.6f, 0.04f, 0.6f), c.TableBase);
                break;
            case TableStyle.Low:
                AddShape(table, Shape.RoundedBox, new Vector3(0, top - 0.05f, 0), new Vector3(t.Size.X, 0.1f, t.Size.Y), c.TableTop, shadow: true);
                AddShape(table, Shape.Box, new Vector3(0, (top - 0.1f) / 2, 0), new Vector3(t.Size.X * 0.8f, top - 0.1f, t.Size.Y * 0.8f), c.TableBase);
                break;
            default:
                AddShape(table, Shape.RoundedBox, new Vector3(0, top - 0.04f, 0), new Vector3(t.Size.X, 0.08f, t.Size.Y), c.TableTop, shadow: true);
                AddShape(table, Shape.Cylinder, new Vector3(0, (top - 0.08f) / 2, 0), new Vector3(0.14f, top - 0.08f, 0.14f), c.TableBase);
                AddShape(table, Shape.Box, new Vector3(0, 0.02f, 0), new Vector3(0.6f, 0.04f, 0.6f), c.TableBase);
                break;
        }
        Solid(table, footprint);
        var obstacle = table.AddComponent<NavObstacle>();
        obstacle.Size = footprint;
        if (t.Style == TableStyle.Round) obstacle.Radius = t.Size.X / 2;

        var chairs = new List<BuiltChair>();
        // The chairs belong to the table (it collects its seats among its children); the table stands at
        // the chunk's centre, so their positions stay the same.
        for (int i = 0; i < t.Chairs.Count; i++) chairs.Add(BuildChair(table.Transform, i, t.Chairs[i], t.ChairStyle, top, c));
        ServiceParts.MakeServingTable(table, chairs, top);
        return new BuiltTable(chunk, table, chairs);
    }

    private static BuiltChair BuildChair(Transform parent, int index, ChairContent chair, ChairStyle style, float tableTop, ThemeColors c)
    {
        var o = new SceneObject($"Chair {index.ToString(CultureInfo.InvariantCulture)}", parent);
        o.Transform.LocalPosition = new Vector3(chair.Position.X, 0, chair.Position.Y);
        o.Transform.LocalRotation = Yaw(chair.Facing);
        float seat;
        switch (style)
        {
            case ChairStyle.Stool:
                seat = 0.5f;
                AddShape(o, Shape.Cylinder, new Vector3(0, seat - 0.04f, 0), new Vector3(0.44f, 0.08f, 0.44f), c.ChairSeat, shadow: true);
                AddShape(o, Shape.Cylinder, new Vector3(0, (seat - 0.08f) / 2, 0), new Vector3(0.3f, seat - 0.08f, 0.3f), c.Chair);
                break;
            case ChairStyle.Cushion:
                seat = 0.12f;
                AddShape(o, Shape.RoundedBox, new Vector3(0, 0.06f, 0), new Vector3(0.52f, 0.12f, 0.52f), c.ChairSeat, shadow: true);
                AddShape(o, Shape.RoundedBox, new Vector3(0, 0.005f, 0), new Vector3(0.56f, 0.01f, 0.56f), c.Chair);
                break;
            default:
                seat = 0.46f;
                AddShape(o, Shape.RoundedBox, new Vector3(0, seat - 0.04f, 0), new Vector3(0.48f, 0.08f, 0.48f), c.ChairSeat, shadow: true);
                AddShape(o, Shape.RoundedBox, new Vector3(0, seat + 0.3f, -0.21f), new Vector3(0.48f, 0.52f, 0.07f), c.Chair);
                AddShape(o, Shape.Box, new Vector3(0, (seat - 0.08f) / 2, 0.17f), new Vector3(0.42f, seat - 0.08f, 0.05f), c.Chair);
                AddShape(o, Shape.Box, new Vector3(0, (seat - 0.08f) / 2, -0.17f), new Vector3(0.42f, seat - 0.08f, 0.05f), c.Chair);
                break;
        }
        Solid(o, new Vector3(0.5f, seat + 0.3f, 0.5f));

        var sit = new SceneObject("Customer point", o.Transform);
        sit.Transform.LocalPosition = new Vector3(0, seat, 0);
        // The plate lands on the table in front of the seat, a hand's reach in from the table's edge.
        float reach = MathF.Max(0.3f, chair.Position.Length() - 0.4f);
        var plate = new SceneObject("Plate point", o.Transform);
        plate.Transform.LocalPosition = new Vector3(0, tableTop + 0.02f, reach);
        return new BuiltChair(o, sit.Transform, plate.Transform);
    }

    /// <summary>Warm light a lamp throws on what is under it.</summary>
    private static readonly Color LampLight = Color.FromHex("#FFE7A0");
    private static readonly Color LampBulb = Color.FromHex("#FFF6D2");

    /// <summary>
    /// A little lamp standing in the middle of the table (on the floor where there is none): a base, a stem and
    /// a drum shade open at the top with the bulb's glow showing, and a pool of warm light on the table top.
    /// Seen from the steep game camera a lamp hanging over the table read as a disc lying on the floor behind
    /// it; one standing on the table is plainly a lamp, and stays over its own table.
    /// </summary>
    private static void BuildTableLamp(Transform parent, float top, ThemeColors c)
    {
        var lamp = new SceneObject("Lamp", parent);
        lamp.Transform.LocalPosition = new Vector3(0, top, 0);
        // The stem is long enough to show under the shade from the game camera.
        AddShape(lamp, Shape.Cylinder, new Vector3(0, 0.02f, 0), new Vector3(0.18f, 0.04f, 0.18f), Palette.Gold);
        AddShape(lamp, Shape.Cylinder, new Vector3(0, 0.22f, 0), new Vector3(0.035f, 0.36f, 0.035f), Palette.Ink);
        // A flared shade: wide at the bottom, narrower at the top, open with the bulb's glow inside.
        AddShape(lamp, Shape.Cylinder, new Vector3(0, 0.43f, 0), new Vector3(0.36f, 0.08f, 0.36f), c.Accent);
        AddShape(lamp, Shape.Cylinder, new Vector3(0, 0.5f, 0), new Vector3(0.29f, 0.08f, 0.29f), c.Accent);
        AddShape(lamp, Shape.Cylinder, new Vector3(0, 0.542f, 0), new Vector3(0.25f, 0.006f, 0.25f), LampBulb);
        LightPool(lamp.Transform, Vector3.Zero, 1.1f);
    }

    /// <summary>A soft disc of lamp light lying on whatever is at <paramref name="at"/> (a table top, the floor).</summary>
    private static void LightPool(Transform parent, Vector3 at, float diameter)
    {
        var pool = new SceneObject("Light", parent);
        pool.Transform.LocalPosition = at;
        var image = pool.AddComponent<WorldImage>();
        image.Shape = WorldImageShape.Disc;
        image.Size = new Vector2(diameter, diameter);
        image.FillMethod = FillMethod.None;
        image.Color = LampLight.WithAlpha(0.3f);
        image.BackgroundColor = Color.Clear;
    }

    // ---- pieces ----

    internal static SceneObject BuildPiece(Transform parent, PieceContent p, Vector2 offset, ThemeColors c, bool solid)
    {
        var o = new SceneObject(p.Kind.ToString(), parent);
        o.Transform.LocalPosition = new Vector3(p.Position.X + offset.X, 0, p.Position.Y + offset.Y);
        o.Transform.LocalRotation = Yaw(p.Rotation);
        var s = p.Size;
        switch (p.Kind)
        {
            case PieceKind.Plant:
                AddShape(o, Shape.Cylinder, new Vector3(0, s.Y * 0.15f, 0), new Vector3(s.X * 0.65f, s.Y * 0.3f, s.Z * 0.65f), p.Color ?? Palette.Pot, shadow: true);
                AddShape(o, Shape.Sphere, new Vector3(0, s.Y * 0.62f, 0), new Vector3(s.X, s.Y * 0.7f, s.Z), Palette.Leaf, shadow: true);
                break;
            case PieceKind.Counter:
                AddShape(o, Shape.Box, new Vector3(0, (s.Y - 0.06f) / 2, 0), new Vector3(s.X, s.Y - 0.06f, s.Z), p.Color ?? c.Counter, shadow: true);
                AddShape(o, Shape.Box, new Vector3(0, s.Y - 0.03f, 0), new Vector3(s.X + 0.06f, 0.06f, s.Z + 0.06f), c.CounterTop);
                break;
            case PieceKind.Shelf:
                AddShape(o, Shape.Box, new Vector3(0, s.Y / 2, 0), new Vector3(s.X, s.Y, s.Z), p.Color ?? c.Counter, shadow: true);
                for (int i = 1; i <= 2; i++)
                {
                    float y = s.Y * i / 3f;
                    AddShape(o, Shape.Box, new Vector3(0, y, 0), new Vector3(s.X + 0.04f, 0.05f, s.Z + 0.04f), c.CounterTop);
                    AddShape(o, Shape.RoundedBox, new Vector3(s.X * (i == 1 ? -0.2f : 0.2f), y + 0.14f, 0), new Vector3(MathF.Min(s.X, s.Z) * 0.5f + 0.1f, 0.22f, MathF.Min(s.X, s.Z) * 0.5f), c.Accent);
                }
                break;
            case PieceKind.Lamp:
                // A pendant hung above the walls: a dome shade with a rim on a cord rising out of sight, and its
                // light on the floor below, which ties it to its spot (from above a bare shade read as a disc
                // lying on the floor).
                AddShape(o, Shape.Cylinder, new Vector3(0, PendantHeight + 1.2f, 0), new Vector3(0.035f, 2.2f, 0.035f), Palette.Ink);
                AddShape(o, Shape.Sphere, new Vector3(0, PendantHeight, 0), new Vector3(s.X, s.Y * 0.9f, s.Z), p.Color ?? c.Accent);
                AddShape(o, Shape.Cylinder, new Vector3(0, PendantHeight - s.Y * 0.05f, 0), new Vector3(s.X * 1.04f, 0.05f, s.Z * 1.04f), Palette.Gold);
                LightPool(o.Transform, Vector3.Zero, MathF.Max(s.X, s.Z) * 2.6f);
                break;
            case PieceKind.Rug:
                AddShape(o, Shape.RoundedBox, new Vector3(0, 0.01f, 0), new Vector3(s.X, 0.02f, s.Z), p.Color ?? c.Accent.WithAlpha(1f));
                break;
            case PieceKind.Stove:
                AddShape(o, Shape.Box, new Vector3(0, (s.Y - 0.06f) / 2, 0), new Vector3(s.X, s.Y - 0.06f, s.Z), p.Color ?? Color.FromHex("#5B6770"), shadow: true);
                AddShape(o, Shape.Box, new Vector3(0, s.Y - 0.03f, 0), new Vector3(s.X + 0.04f, 0.06f, s.Z + 0.04f), Color.FromHex("#2B2F33"));
                AddShape(o, Shape.Cylinder, new Vector3(-s.X / 4, s.Y + 0.01f, 0), new Vector3(0.38f, 0.02f, 0.38f), Palette.DeepOrange);
                AddShape(o, Shape.Cylinder, new Vector3(s.X / 4, s.Y + 0.01f, 0), new Vector3(0.38f, 0.02f, 0.38f), Palette.DeepOrange);
                break;
            case PieceKind.Fridge:
                AddShape(o, Shape.RoundedBox, new Vector3(0, s.Y / 2, 0), s, p.Color ?? Color.FromHex("#DDE4EA"), shadow: true);
                AddShape(o, Shape.Box, new Vector3(s.X * 0.3f, s.Y * 0.6f, -s.Z / 2 - 0.03f), new Vector3(0.06f, s.Y * 0.35f, 0.06f), Color.FromHex("#8A96A0"));
                break;
            case PieceKind.Sink:
                AddShape(o, Shape.Box, new Vector3(0, (s.Y - 0.06f) / 2, 0), new Vector3(s.X, s.Y - 0.06f, s.Z), p.Color ?? c.Counter, shadow: true);
                AddShape(o, Shape.Box, new Vector3(0, s.Y - 0.03f, 0), new Vector3(s.X + 0.06f, 0.06f, s.Z + 0.06f), c.CounterTop);
                AddShape(o, Shape.Box, new Vector3(0, s.Y + 0.005f, 0), new Vector3(s.X * 0.6f, 0.012f, s.Z * 0.6f), Color.FromHex("#9FB3C0"));
                AddShape(o, Shape.Cylinder, new Vector3(0, s.Y + 0.18f, s.Z * 0.35f), new Vector3(0.06f, 0.36f, 0.06f), Color.FromHex("#B8C4CC"));
                break;
            case PieceKind.Bench:
                AddShape(o, Shape.RoundedBox, new Vector3(0, s.Y - 0.05f, 0), new Vector3(s.X, 0.1f, s.Z), p.Color ?? c.ChairSeat, shadow: true);
                AddShape(o, Shape.Box, new Vector3(0, (s.Y - 0.1f) / 2, 0), new Vector3(s.X * 0.85f, s.Y - 0.1f, s.Z * 0.7f), c.Chair);
                break;
            case PieceKind.Lantern:
                AddShape(o, Shape.Cylinder, new Vector3(0, s.Y * 0.35f, 0), new Vector3(0.07f, s.Y * 0.7f, 0.07f), Palette.Ink);
                AddShape(o, Shape.Capsule, new Vector3(0, s.Y * 0.8f, 0), new Vector3(s.X, s.Y * 0.4f, s.Z), p.Color ?? c.Accent, shadow: true);
                AddShape(o, Shape.Cylinder, new Vector3(0, s.Y, 0), new Vector3(s.X * 0.5f, 0.06f, s.Z * 0.5f), Palette.Gold);
                break;
            case PieceKind.Screen:
                for (int i = -1; i <= 1; i++)
                {
                    var panel = new SceneObject("Panel", o.Transform);
                    panel.Transform.LocalPosition = new Vector3(i * s.X / 3, 0, i == 0 ? 0.06f : 0);
                    panel.Transform.LocalRotation = Yaw(i * 18f);
                    AddShape(panel, Shape.Box, new Vector3(0, s.Y / 2, 0), new Vector3(s.X / 3 - 0.02f, s.Y, s.Z * 0.4f), p.Color ?? c.Walls, shadow: i == 0);
                }
                break;
            case PieceKind.Tree:
                AddShape(o, Shape.Cylinder, new Vector3(0, s.Y * 0.25f, 0), new Vector3(s.X * 0.18f, s.Y * 0.5f, s.Z * 0.18f), Palette.Wood);
                AddShape(o, Shape.Sphere, new Vector3(0, s.Y * 0.68f, 0), new Vector3(s.X, s.Y * 0.64f, s.Z), p.Color ?? Palette.Leaf, shadow: true);
                break;
            case PieceKind.Sign:
                AddShape(o, Shape.RoundedBox, new Vector3(0, 1.1f + s.Y / 2, 0), new Vector3(s.X, s.Y, s.Z), p.Color ?? c.Accent);
                AddShape(o, Shape.Box, new Vector3(0, 1.1f + s.Y / 2, -s.Z / 2 - 0.01f), new Vector3(s.X * 0.8f, s.Y * 0.55f, 0.02f), c.WallTrim);
                break;
            default:
                BuildDecorPiece(o, p, c);
                break;
        }
        if (solid && p.Blocks)
        {
            Solid(o, s);
            o.AddComponent<NavObstacle>().Size = s;
        }
        return o;
    }

    // ---- floors, walls, doors ----

    private static void BuildFloor(SceneObject parent, string name, Rect2 area, Color main, Color alt)
    {
        var floor = new SceneObject(name, parent.Transform);
        var centre = area.Center;
        floor.Transform.LocalPosition = new Vector3(centre.X, 0, centre.Y);
        AddShape(floor, Shape.Box, new Vector3(0, -0.1f, 0), new Vector3(area.Size.X, 0.2f, area.Size.Y), main);
        floor.AddComponent<NavFloor>().Size = new Vector3(area.Size.X, 0, area.Size.Y);

        // Two-tone tiles: the slab gives one colour, thin squares on every other tile the second.
        int nx = (int)MathF.Ceiling(area.Size.X / TileSize - 1e-3f), nz = (int)MathF.Ceiling(area.Size.Y / TileSize - 1e-3f);
        for (int x = 0; x < nx; x++)
        for (int z = 0; z < nz; z++)
        {
            if (((x + z) & 1) == 0) continue;
            float x0 = area.MinX + x * TileSize, z0 = area.MinZ + z * TileSize;
            float w = MathF.Min(TileSize, area.MaxX - x0), d = MathF.Min(TileSize, area.MaxZ - z0);
            AddShape(floor, Shape.Box, new Vector3(x0 + w / 2 - centre.X, 0.005f, z0 + d / 2 - centre.Y), new Vector3(w, 0.01f, d), alt);
        }
    }

    /// <summary>A wall running along X at depth <paramref name="z"/>, cut by the openings (centred on X).</summary>
    private static List<SceneObject> WallAlongX(SceneObject parent, string name, float z, float x0, float x1, float height, ThemeColors c, IReadOnlyList<Opening> gaps, bool navObstacle = false)
    {
        var list = new List<SceneObject>();
        foreach (var (a, b) in Segments(x0, x1, gaps))
            list.Add(WallSegment(parent, name, new Vector3((a + b) / 2, 0, z), new Vector3(b - a, height, WallThickness), c, navObstacle));
        return list;
    }

    /// <summary>A wall running along Z at <paramref name="x"/>, cut by the openings (centred on Z).</summary>
    private static List<SceneObject> WallAlongZ(SceneObject parent, string name, float x, float z0, float z1, float height, ThemeColors c, IReadOnlyList<Opening> gaps)
    {
        var list = new List<SceneObject>();
        foreach (var (a, b) in Segments(z0, z1, gaps))
            list.Add(WallSegment(parent, name, new Vector3(x, 0, (a + b) / 2), new Vector3(WallThickness, height, b - a), c, false));
        return list;
    }

    private static IEnumerable<(float, float)> Segments(float from, float to, IReadOnlyList<Opening> gaps)
    {
        float at = from;
        foreach (var g in gaps.OrderBy(g => g.Center))
        {
            float a = g.Center - g.Width / 2, b = g.Center + g.Width / 2;
            if (a > at) yield return (at, a);
            at = MathF.Max(at, b);
        }
        if (to > at) yield return (at, to);
    }

    private static SceneObject WallSegment(SceneObject parent, string name, Vector3 position, Vector3 size, ThemeColors c, bool navObstacle)
    {
        var o = new SceneObject(name, parent.Transform);
        o.Transform.LocalPosition = position;
        AddShape(o, Shape.Box, new Vector3(0, size.Y / 2, 0), size, c.Walls);
        AddShape(o, Shape.Box, new Vector3(0, size.Y + 0.05f, 0), new Vector3(size.X + 0.08f, 0.1f, size.Z + 0.08f), c.WallTrim);
        Solid(o, size);
        if (navObstacle) o.AddComponent<NavObstacle>().Size = size;
        return o;
    }

    private static SceneObject BuildDoor(Transform parent, string name, float x, Opening door, float height, ThemeColors c)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = new Vector3(x, 0, door.Center);
        float leaf = door.Width / 2 - 0.04f;
        for (int side = -1; side <= 1; side += 2)
        {
            var hinge = new SceneObject(side < 0 ? "Leaf left" : "Leaf right", o.Transform);
            hinge.Transform.LocalPosition = new Vector3(0, 0, side * door.Width / 2);
            AddShape(hinge, Shape.RoundedBox, new Vector3(0, height / 2, -side * leaf / 2), new Vector3(0.12f, height, leaf), c.KitchenDoors, shadow: true);
            AddShape(hinge, Shape.Box, new Vector3(0, height * 0.55f, -side * (leaf - 0.15f)), new Vector3(0.18f, 0.25f, 0.05f), Palette.Gold);
        }
        var barrier = new SceneObject("Barrier", o.Transform);
        Solid(barrier, new Vector3(WallThickness, height, door.Width));
        // The "Open" clip: both leaves swing through the doorway towards +X.
        var anim = o.AddComponent<DoorAnimation>();
        anim.leaves = new[] { o.Transform.Find("Leaf left")!, o.Transform.Find("Leaf right")! };
        anim.openAngles = new[] { 90f, -90f };
        anim.barrier = barrier.GetComponent<BoxCollider>();
        return o;
    }

    /// <summary>How far inside the restaurant the right door's paying point lies, from the door.</summary>
    public const float DoorPointInset = 1.9f;
    public const float DoorPointRadius = 0.9f;

    /// <summary>
    /// The right door's parts: the table-goal sign over the doorway, the paying point on the floor in front of
    /// it (hidden with its trigger off until the goal is reached) and the camera target of the opening flight.
    /// </summary>
    private static TransitionDoor BuildRightDoorParts(SceneObject o, Opening opening, float height, ThemeColors c)
    {
        var door = o.AddComponent<TransitionDoor>();
        door.side = TransitionDoor.TransitionDoorSide.RIGHT;
        door.openingFX = o.Transform;

        // The sign hangs over the doorway, turned to the camera: tables bought (gold) and the goal ("/9").
        var sign = new SceneObject("Goal sign", o.Transform);
        sign.Transform.LocalPosition = new Vector3(-1.0f, height + 0.55f, 0);
        var plate = sign.AddComponent<WorldImage>();
        plate.Facing = WorldImageFacing.Billboard;
        plate.Shape = WorldImageShape.RoundedSquare;
        plate.Size = new Vector2(1.5f, 0.7f);
        plate.Color = Palette.Ink.WithAlpha(0.9f);
        plate.BackgroundColor = Palette.Ink.WithAlpha(0.9f);
        plate.FillAmount = 1f;
        // Labels and billboards are drawn far ones first: the plate sits a little behind its numbers along
        // the view, so it never covers one of them.
        plate.Offset = new Vector3(0, -0.43f, 0.25f);
        // The count ends and the goal starts at the sign's centre, so "3/9" reads as one at any distance.
        var current = new SceneObject("Tables bought", sign.Transform);
        door.currentCountText = current.AddComponent<WorldText>();
        door.currentCountText.FontSize = 34f;
        door.currentCountText.Color = Palette.Gold;
        door.currentCountText.Pivot = 1f;
        var goal = new SceneObject("Table goal", sign.Transform);
        door.goalCountText = goal.AddComponent<WorldText>();
        door.goalCountText.Pivot = 0f;
        door.goalCountText.FontSize = 34f;
        door.goalCanvasGO = sign;

        var point = new SceneObject("Paying point", o.Transform);
        point.Transform.LocalPosition = new Vector3(-DoorPointInset, 0, 0);
        float size = DoorPointRadius * 2f;
        AddShape(point, Shape.Cylinder, new Vector3(0, 0.015f, 0), new Vector3(size, 0.03f, size), c.Pad);
        AddShape(point, Shape.Cylinder, new Vector3(0, PadTop - 0.005f, 0), new Vector3(size * 0.8f, 0.01f, size * 0.8f), c.Accent);
        var view = point.AddComponent<TransitionDoorView>();
        view.door = door;
        var label = new SceneObject("Price", point.Transform);
        label.Transform.LocalPosition = new Vector3(0, PadTop + 0.01f, 0);
        view.priceLabel = label.AddComponent<WorldText>();
        view.priceLabel.Icon = "coin";
        view.priceLabel.FontSize = 32f;
        var fillObject = new SceneObject("Fill", point.Transform);
        fillObject.Transform.LocalPosition = new Vector3(0, PadTop - 0.015f, 0);
        view.fill = fillObject.AddComponent<WorldImage>();
        view.fill.Shape = WorldImageShape.Disc;
        view.fill.Size = new Vector2(size * 0.76f, size * 0.76f);
        view.fill.FillMethod = FillMethod.Radial360;
        view.fill.FillAmount = 0f;
        view.fill.Color = Palette.Mint.WithAlpha(0.9f);
        view.fill.BackgroundColor = Color.Clear;
        point.SetActive(false);
        door.spendMoneyPoint = point;

        var trigger = o.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = DoorPointRadius;
        trigger.Center = new Vector3(-DoorPointInset, 0.5f, 0);
        trigger.Enabled = false;
        door._collider = trigger;

        var target = new SceneObject("Camera target", o.Transform);
        target.Transform.LocalPosition = new Vector3(-DoorPointInset, 0, 0);
        door.camPointTarget = target.AddComponent<Cameras.CamPointTarget>();
        return door;
    }

    private static CrossingTrigger Crossing(Transform parent, string name, CrossingTrigger.CrossingType type, float x, Opening door)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = new Vector3(x, 0, door.Center);
        var box = o.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(TriggerDepth, 2f, door.Width);
        box.Center = new Vector3(0, 1f, 0);
        var trigger = o.AddComponent<CrossingTrigger>();
        trigger.crossingType = type;
        return trigger;
    }

    private static void BuildPassage(SceneObject parent, RestaurantContent r, RestaurantContent next)
    {
        float from = r.Size.X / 2, to = next.OriginX - next.Size.X / 2 - r.OriginX;
        var door = r.RightDoor;
        var passage = new SceneObject("Passage", parent.Transform);
        passage.Transform.LocalPosition = new Vector3((from + to) / 2, 0, door.Center);
        float len = to - from;
        AddShape(passage, Shape.Box, new Vector3(0, -0.1f, 0), new Vector3(len + WallThickness * 2, 0.2f, door.Width), r.Colors.ServiceFloorAlt);
        passage.AddComponent<NavFloor>().Size = new Vector3(len + WallThickness * 2, 0, door.Width);
        // The passage's walls run between the outer faces of the two side walls and stand a little lower: ending
        // inside a side wall (or topping it at the same height) would put two faces in one plane, which flicker.
        for (int side = -1; side <= 1; side += 2)
            WallSegment(passage, "Passage wall", new Vector3(0, 0, side * (door.Width / 2 + WallThickness / 2)), new Vector3(MathF.Max(0.01f, len - WallThickness * 2), r.WallHeight * 0.55f - 0.04f, WallThickness), r.Colors, false);
    }

    private static void BuildStreet(SceneObject parent, RestaurantContent r)
    {
        var street = new SceneObject("Sidewalk", parent.Transform);
        float z = -r.Size.Y / 2 - WallThickness - StreetDepth / 2;
        street.Transform.LocalPosition = new Vector3(0, 0, z);
        AddShape(street, Shape.Box, new Vector3(0, -0.08f, 0), new Vector3(r.Size.X + 4.4f, 0.16f, StreetDepth), Color.FromHex("#C9C4BC"));
        float half = (r.Size.X + 4.4f) / 2;
        var kerb = Color.FromHex("#9A948C");
        // The kerb runs along the sidewalk's edge, round a terrace's forecourt where there is one.
        var court = r.Terrace is { } t ? TerraceForecourt(r, t) : null;
        float gapFrom = court?.MinX ?? half, gapTo = court?.MaxX ?? half;
        if (gapFrom > -half) AddShape(street, Shape.Box, new Vector3((-half + gapFrom) / 2, -0.05f, -StreetDepth / 2 - 0.05f), new Vector3(gapFrom + half, 0.2f, 0.1f), kerb);
        if (gapTo < half) AddShape(street, Shape.Box, new Vector3((gapTo + half) / 2, -0.05f, -StreetDepth / 2 - 0.05f), new Vector3(half - gapTo, 0.2f, 0.1f), kerb);
        if (court is { } c) BuildTerraceForecourt(parent, c, kerb);
    }

    /// <summary>The paved ground a terrace deeper than the sidewalk stands on (X/Z); none when the sidewalk holds it.</summary>
    private static Rect2? TerraceForecourt(RestaurantContent r, TerraceContent t)
    {
        var deck = t.Deck(r.Size.Y, WallThickness);
        float streetEdge = -r.Size.Y / 2 - WallThickness - StreetDepth;
        float outer = deck.MinZ - TerraceForecourtMargin;
        if (outer >= streetEdge) return null;
        return new Rect2(deck.MinX - TerraceForecourtMargin, outer, deck.MaxX + TerraceForecourtMargin, streetEdge);
    }

    /// <summary>
    /// A terrace deeper than the sidewalk stands on a paved forecourt that juts out of it, kerbed like the
    /// sidewalk, so the deck never hangs over the ground beyond the kerb.
    /// </summary>
    private static void BuildTerraceForecourt(SceneObject parent, Rect2 area, Color kerb)
    {
        var court = new SceneObject("Terrace forecourt", parent.Transform);
        court.Transform.LocalPosition = new Vector3(area.Center.X, 0, area.Center.Y);
        float w = area.Size.X, d = area.Size.Y;
        // The paving reaches a little under the sidewalk, so no seam shows where the two meet.
        AddShape(court, Shape.Box, new Vector3(0, -0.08f, 0.06f), new Vector3(w, 0.16f, d + 0.12f), Color.FromHex("#C9C4BC"));
        AddShape(court, Shape.Box, new Vector3(0, -0.05f, -d / 2 - 0.05f), new Vector3(w + 0.2f, 0.2f, 0.1f), kerb);
        for (int side = -1; side <= 1; side += 2)
            AddShape(court, Shape.Box, new Vector3(side * (w / 2 + 0.05f), -0.05f, 0.05f), new Vector3(0.1f, 0.2f, d + 0.1f), kerb);
    }

    /// <summary>A rope between two posts across the entrance: customers walk in, the player stays inside.</summary>
    private static SceneObject BuildEntranceRail(SceneObject parent, RestaurantContent r)
    {
        var rail = new SceneObject("Entrance rail", parent.Transform);
        var e = r.Entrance;
        rail.Transform.LocalPosition = new Vector3(e.Center, 0, -r.Size.Y / 2 - WallThickness / 2);
        for (int side = -1; side <= 1; side += 2)
            AddShape(rail, Shape.Cylinder, new Vector3(side * (e.Width / 2 - 0.08f), 0.45f, 0), new Vector3(0.12f, 0.9f, 0.12f), Palette.Gold);
        var rope = new SceneObject("Rope", rail.Transform);
        rope.Transform.LocalPosition = new Vector3(0, 0.75f, 0);
        rope.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        AddShape(rope, Shape.Cylinder, Vector3.Zero, new Vector3(0.05f, e.Width - 0.2f, 0.05f), r.Colors.Accent);
        Solid(rail, new Vector3(e.Width, 1f, WallThickness));
        return rail;
    }

    // ---- helpers ----

    internal static SceneObject Group(string name, Transform parent, bool isStatic = false)
    {
        var o = new SceneObject(name, parent);
        if (isStatic) o.AddComponent<StaticBatch>();
        return o;
    }

    private static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);

    /// <summary>A shape on its own child when it needs a rotation, else on the object itself.</summary>
    internal static SceneObject AddShape(SceneObject o, Shape shape, Vector3 offset, Vector3 size, Color color, bool shadow = false)
    {
        var host = o;
        if (o.GetComponent<ShapeRenderer>() != null)
        {
            host = new SceneObject(o.Name + " part", o.Transform);
        }
        ShapeRenderer.Add(host, shape, size, offset, color, shadow);
        return host;
    }

    /// <summary>A static box footprint standing on the floor: the player walks round it.</summary>
    internal static void Solid(SceneObject o, Vector3 size)
    {
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = new Vector3(0, size.Y / 2, 0);
    }
}
