using System.Numerics;
using KitchenLoop.Engine.Core;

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
    IReadOnlyList<ChunkContent> Chunks)
{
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
public enum PieceKind { Plant, Counter, Shelf, Lamp, Rug, Stove, Fridge, Sink, Bench, Lantern, Screen, Tree, Sign }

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
}
