using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Game.Missions;
using KitchenLoop.Game.Money;
using KitchenLoop.Game.Upgrades;

namespace KitchenLoop.Game.Content;

/// <summary>
/// The restaurants in play, as authored in restaurants.json and checked by <see cref="RestaurantContentLoader"/>.
/// Positions on the floor are X/Z pairs in metres; a restaurant's own positions are relative to its centre
/// (front wall at −Z, kitchen at +Z), a chunk's pieces and chairs relative to the chunk.
/// </summary>
public sealed record RestaurantSet(IReadOnlyList<RestaurantContent> Restaurants);

/// <summary>One restaurant: its record values, its room, its kitchen and its buyable chunks.</summary>
public sealed record RestaurantContent(
    string PrefName,
    string EventName,
    string DisplayName,
    string Theme,
    // World X of the restaurant's centre; restaurants sit side by side along X.
    float OriginX,
    // Inside width (X) and depth (Z) of the room, kitchen included.
    Vector2 Size,
    // Depth of the kitchen strip at the back of the room.
    float KitchenDepth,
    float WallHeight,
    int TablesGoal,
    float MoneyMultiplicator,
    bool AlwaysUnlock,
    ThemeColors Colors,
    Vector2 PlayerSpawn,
    // Customers' entrance: a gap in the front wall centred on this X, with this width.
    Opening Entrance,
    // The door in the right wall towards the next restaurant: centred on this Z.
    Opening RightDoor,
    // The gap in the kitchen wall where plates pass: centred on this X.
    Opening KitchenPass,
    // Barrier keeping the player in the restaurant (shown in the first restaurant only); none when absent.
    BoxArea? PlayerBlocus,
    IReadOnlyList<PieceContent> Kitchen,
    IReadOnlyList<PieceContent> Environment,
    IReadOnlyList<ChunkContent> Chunks,
    // The restaurant's upgrade records and missions.
    UpgradeRecords Upgrades,
    MissionsBankContent Missions)
{
    /// <summary>What the restaurant serves (dishes, containers, worktops, customers, cash machine); none yet in some.</summary>
    public ServiceContent Service { get; init; } = ServiceContent.None;

    /// <summary>The restaurant's sinks and piles; none in a restaurant without dishes.</summary>
    public DishwashingContent? Dishwashing { get; init; }

    /// <summary>The pontoon outside the left wall; none in most.</summary>
    public PontoonContent? Pontoon { get; init; }

    /// <summary>The terrace on the sidewalk in front, behind a gate in the front wall; none in most.</summary>
    public TerraceContent? Terrace { get; init; }
    /// <summary>The first restaurant's tutorial; none elsewhere.</summary>
    public TutorialContent? Tutorial { get; init; }

    /// <summary>The restaurant's hireable workers and their places (from workers.json); none in some.</summary>
    public WorkersContent Workers { get; init; } = WorkersContent.None;

    /// <summary>Z of the wall between the service hall and the kitchen.</summary>
    public float KitchenWallZ => Size.Y / 2 - KitchenDepth;

    /// <summary>The service hall on the floor, in the restaurant's own coordinates.</summary>
    public Rect2 ServiceFloor => new(-Size.X / 2, -Size.Y / 2, Size.X / 2, KitchenWallZ);
    public Rect2 KitchenFloor => new(-Size.X / 2, KitchenWallZ, Size.X / 2, Size.Y / 2);
    public Rect2 Room => new(-Size.X / 2, -Size.Y / 2, Size.X / 2, Size.Y / 2);
}

/// <summary>A gap in a wall: its centre along the wall and its width.</summary>
public readonly record struct Opening(float Center, float Width);

/// <summary>A box on the floor: centre X/Z, size X/Z, height.</summary>
public readonly record struct BoxArea(Vector2 Center, Vector2 Size, float Height);

/// <summary>An axis-aligned rectangle on the floor (X/Z).</summary>
public readonly record struct Rect2(float MinX, float MinZ, float MaxX, float MaxZ)
{
    public static Rect2 FromCenter(Vector2 c, Vector2 size) => new(c.X - size.X / 2, c.Y - size.Y / 2, c.X + size.X / 2, c.Y + size.Y / 2);
    public Vector2 Center => new((MinX + MaxX) / 2, (MinZ + MaxZ) / 2);
    public Vector2 Size => new(MaxX - MinX, MaxZ - MinZ);
    public Rect2 Offset(Vector2 d) => new(MinX + d.X, MinZ + d.Y, MaxX + d.X, MaxZ + d.Y);
    public bool Contains(Vector2 p) => p.X >= MinX && p.X <= MaxX && p.Y >= MinZ && p.Y <= MaxZ;
    public bool Contains(Rect2 r) => r.MinX >= MinX && r.MaxX <= MaxX && r.MinZ >= MinZ && r.MaxZ <= MaxZ;
    /// <summary>True when the insides overlap; touching edges do not count.</summary>
    public bool Overlaps(Rect2 r) => MinX < r.MaxX && r.MinX < MaxX && MinZ < r.MaxZ && r.MinZ < MaxZ;
    public Rect2 Union(Rect2 r) => new(MathF.Min(MinX, r.MinX), MathF.Min(MinZ, r.MinZ), MathF.Max(MaxX, r.MaxX), MathF.Max(MaxZ, r.MaxZ));

    /// <summary>The bounds of a rectangle of this size turned by a yaw, around a centre.</summary>
    public static Rect2 Turned(Vector2 center, Vector2 size, float yawDegrees)
    {
        float a = yawDegrees * MathF.PI / 180f;
        float c = MathF.Abs(MathF.Cos(a)), s = MathF.Abs(MathF.Sin(a));
        var half = new Vector2(size.X * c + size.Y * s, size.X * s + size.Y * c) / 2;
        return new(center.X - half.X, center.Y - half.Y, center.X + half.X, center.Y + half.Y);
    }
}

/// <summary>The colours of a theme: two-tone floors, walls, doors, furniture.</summary>
public sealed record ThemeColors(
    Color ServiceFloor, Color ServiceFloorAlt,
    Color KitchenFloor, Color KitchenFloorAlt,
    Color Walls, Color WallTrim, Color KitchenWalls, Color KitchenDoors,
    Color TableTop, Color TableBase, Color Chair, Color ChairSeat,
    Color Counter, Color CounterTop, Color Accent, Color Pad);

/// <summary>What a piece of furniture or decor is; each kind is drawn its own way.</summary>
public enum PieceKind { Plant, Counter, Shelf, Lamp, Rug, Stove, Fridge, Sink, Bench, Lantern, Screen, Tree, Sign, Aquarium, NeonSign, Fountain }

/// <summary>
/// A piece of furniture or decor: kind, centre (X/Z), footprint (X/Z) and height, yaw in degrees, optional
/// colour (else the theme's). Rugs and lamps are flat or overhead and never block anything.
/// </summary>
public sealed record PieceContent(PieceKind Kind, Vector2 Position, Vector3 Size, float Rotation, Color? Color)
{
    /// <summary>Whether the piece stands on the floor in the way of walkers.</summary>
    public bool Blocks => Kind is not (PieceKind.Rug or PieceKind.Lamp or PieceKind.Sign);

    public Rect2 Footprint(Vector2 origin) => Rect2.Turned(origin + Position, new Vector2(Size.X, Size.Z), Rotation);
}

/// <summary>The kind of buyable area (same numbering as the chunk's own type).</summary>
public enum ChunkKind { TABLE = 0, CUSTOM_SCENERY = 1, SIMPLE = 2 }

/// <summary>A table's look: a square or round top at dining height, or a low table for floor cushions.</summary>
public enum TableStyle { Square, Round, Low }

/// <summary>A chair's look: a chair with a back, a stool or a floor cushion.</summary>
public enum ChairStyle { Chair, Stool, Cushion }

/// <summary>A table with its chairs, for a table chunk.</summary>
public sealed record TableContent(TableStyle Style, Vector2 Size, ChairStyle ChairStyle, IReadOnlyList<ChairContent> Chairs);

/// <summary>A chair: position relative to the chunk and the yaw the seated customer faces (0 = +Z).</summary>
public sealed record ChairContent(Vector2 Position, float Facing)
{
    public const float Footprint = 0.55f;
}

/// <summary>
/// A buyable area. <see cref="Position"/> is its centre in restaurant coordinates; the pad lies there
/// until it is bought, then the table (or decor pieces) stand there.
/// </summary>
public sealed record ChunkContent(int Id, ChunkKind Kind, int Price, int PriceLowCost, bool Terrace, Vector2 Position,
    TableContent? Table, IReadOnlyList<PieceContent> Pieces, bool LampOver)
{
    public const float PadSize = 1.6f;
    /// <summary>A decor spot's two looks (custom scenery chunks only).</summary>
    public SceneryContent? Scenery { get; init; }
}

/// <summary>What an upgrade record is built as: a plain stat, or the cash machine's capacity.</summary>
public enum UpgradeKind { Plain, CashMachine }

/// <summary>
/// One authored upgrade record. The content stays immutable; each built scene gets fresh records from
/// <see cref="Create"/>, so a level bought in one run never lingers in the shipped description.
/// </summary>
public sealed record UpgradeContent(
    UpgradeKind Kind, string PrefName, string Title, string EventName, string? Icon,
    float BasePrice, float PriceAddPerLevelExpo, float ExponentialValue,
    float BaseValue, float ValuePerLevel, string Suffix, int MaxLevel)
{
    /// <summary>The level's save key.</summary>
    public string PrefKey => UpgradeData.PrefKeyPrefix + PrefName;

    public UpgradeData Create()
    {
        UpgradeData u = Kind == UpgradeKind.CashMachine ? new UpgradeDataCashMachine() : new UpgradeData();
        u.upgrade_pref_name = PrefName;
        u.upgrade_title = Title;
        u.upgrade_event_name = EventName;
        u.upgrade_icon = Icon;
        u.basePrice = BasePrice;
        u.priceAddPerLevelExpo = PriceAddPerLevelExpo;
        u.newBalance_exponentialValue = ExponentialValue;
        u.baseUpgradeValue = BaseValue;
        u.upgradeValuePerLevelAdd = ValuePerLevel;
        u.suffixForValue = Suffix;
        u.maxLevel = MaxLevel;
        return u;
    }
}

/// <summary>
/// A restaurant's upgrade records in screen order, and which of them are the three stats its parts read
/// (indexes into <see cref="All"/>: the named stats are listed on the screen too).
/// </summary>
public sealed record UpgradeRecords(IReadOnlyList<UpgradeContent> All, int NumberPlates, int DishPrice, int ServiceCapacity);

/// <summary>A restaurant's upgrade records as built for one scene: the same objects in the named slots and the list.</summary>
public sealed record BuiltUpgrades(UpgradeData NumberPlates, UpgradeData DishPrice, UpgradeData ServiceCapacity, UpgradeData[] All);

/// <summary>A reward by item name (see <see cref="RewardItems"/>) and a whole amount.</summary>
public sealed record RewardContent(string Item, int Value);

/// <summary>The items a mission may reward, by the names the content uses.</summary>
public static class RewardItems
{
    public const string Money = "Money";
    public static readonly IReadOnlyList<string> Known = new[] { Money };
}

/// <summary>
/// One authored mission. Its category comes from the list it is in; its counted type from its group,
/// which also decides the record's kind (a given chunk, a given dish, or a plain count).
/// </summary>
public sealed record MissionContent(
    string Name, MissionData.MissionType Category, MissionManager.MissionType Counted,
    string Objective, int ObjectiveValue, bool OnlyIfDisplayed, IReadOnlyList<RewardContent> Rewards,
    int? ChunkID, string? Food)
{
    /// <summary>Every save key of the mission in restaurant <paramref name="prefName"/>.</summary>
    public IEnumerable<string> SaveKeys(string prefName)
    {
        var m = new MissionData { name = Name, missionType = Category, restaurantData = new Restaurant.RestaurantData { restaurant_pref_name = prefName } };
        return new[] { m.CompletionValueKey, m.DisplayedKey, m.CompletedKey, m.ClaimedKey };
    }

    /// <summary>A fresh record whose rewards are paid in <paramref name="item"/> (resolved by name).</summary>
    public MissionData Create(Func<string, ItemData> item)
    {
        MissionData m = Counted switch
        {
            MissionManager.MissionType.Unlock_Specific_Chunk => new UnlockSpecificChunkMissionData { chunkID = ChunkID ?? -1 },
            // The dish is named until the restaurants carry their dish records.
            MissionManager.MissionType.Cook_X_Dishes => new CookMissionData { food = Food },
            MissionManager.MissionType.Serve_X_Dishes => new ServeDishesMissionData { food = Food },
            _ => new MissionData(),
        };
        m.name = Name;
        m.missionType = Category;
        m.objective = Objective;
        m.objectiveValue = ObjectiveValue;
        m.addObjectiveValueOnlyIfDisplayed = OnlyIfDisplayed;
        m.rewards = Rewards.Select(r => new MissionReward { rewardData = item(r.Item), rewardValue = r.Value }).ToArray();
        return m;
    }
}

/// <summary>The missions of one counted type: daily missions of three lengths and the quests of that type.</summary>
public sealed record MissionGroupContent(
    string Name, MissionManager.MissionType Counted,
    IReadOnlyList<MissionContent> Short, IReadOnlyList<MissionContent> Medium,
    IReadOnlyList<MissionContent> Long, IReadOnlyList<MissionContent> Quests);

/// <summary>A restaurant's missions: the quest chain (names of quests of its groups, in order) and the groups.</summary>
public sealed record MissionsBankContent(IReadOnlyList<string> QuestChain, IReadOnlyList<MissionGroupContent> Groups)
{
    /// <summary>
    /// A fresh bank. A quest is one record shared by the chain and its group, so progress counted by the
    /// group is the progress the chain shows.
    /// </summary>
    public MissionsBank Create(string name, Func<string, ItemData> item)
    {
        var quests = new Dictionary<string, MissionData>(StringComparer.Ordinal);
        var groups = Groups.Select(g => new MissionsGroupData
        {
            name = g.Name,
            missionType = g.Counted,
            dailyShortMissions = g.Short.Select(m => m.Create(item)).ToArray(),
            dailyMediumMissions = g.Medium.Select(m => m.Create(item)).ToArray(),
            dailyLongMissions = g.Long.Select(m => m.Create(item)).ToArray(),
            questMissions = g.Quests.Select(m => quests[m.Name] = m.Create(item)).ToArray(),
        }).ToArray();
        return new MissionsBank
        {
            name = name,
            missionGroupDatas = groups,
            questMissionsInOrder = QuestChain.Select(n => quests[n]).ToArray(),
        };
    }
}
