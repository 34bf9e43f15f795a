using System.Numerics;
using KitchenLoop.Engine.Core;

namespace KitchenLoop.Game.Content;

/// <summary>Which cooking mini-game a dish's worktop opens.</summary>
public enum MiniGameKind { Burger, Broccoli, Oven, Blender }

/// <summary>
/// A kind of container (plates, glasses) as authored: its name is part of its save keys, its pile offset
/// spaces a carried stack. Listed once for the whole game; one restaurant owns it.
/// </summary>
public sealed record ContainerContent(string Name, string? Icon, float PileOffset);

/// <summary>
/// A dish as authored: its name (part of its save keys), its icon, the container it is served on, the
/// mini-game that cooks it and the colour of the food on its plate. Listed once for the whole game; one
/// restaurant owns it.
/// </summary>
public sealed record DishContent(string Name, string? Icon, string Container, MiniGameKind MiniGame, Color FoodColor)
{
    /// <summary>How the food looks inside its mini-game; none keeps the kind's own look (a burger's steak, a pizza).</summary>
    public DishLookContent? Look { get; init; }
}

/// <summary>The outline of a dish's food in its cooking game.</summary>
public enum DishLookForm { Round, Square, Long }

/// <summary>
/// A dish's look in the mini-game that cooks it: the raw and cooked colours of the food, the colour of what
/// goes on or with it, and its outline. A colour left out keeps the mini-game's own.
/// </summary>
public sealed record DishLookContent(Color? Raw, Color? Cooked, Color? Topping, DishLookForm Form);

/// <summary>
/// A worktop in the kitchen (its centre, X/Z; it faces the hall, the cook stands in front of it) cooking one
/// dish, and the dish's picker slot (X/Z; the kitchen pass).
/// </summary>
public sealed record WorktopContent(string Dish, Vector2 Position, Vector2 Slot)
{
    /// <summary>The worktop's counter footprint and how far in front of it the cook stands.</summary>
    public static readonly Vector2 Footprint = new(1.3f, 0.8f);
    public const float CookDistance = 0.9f;

    public Rect2 Rect => Rect2.FromCenter(Position, Footprint);
    public Vector2 CookPoint => Position - new Vector2(0, CookDistance);
}

/// <summary>
/// A restaurant's customers: where they walk in (X/Z, inside the room) and how many are pooled; with VIPs,
/// where a VIP group waits (point i for seat i) and the centre of the zone where the cook is offered to seat them.
/// </summary>
public sealed record CustomersContent(IReadOnlyList<Vector2> Entrances, int Pool, int VipPool)
{
    public IReadOnlyList<Vector2> VipPoints { get; init; } = Array.Empty<Vector2>();
    /// <summary>The theme's clothes: shirt and trim colours a customer's outfit is drawn from; empty keeps the everyday ones.</summary>
    public IReadOnlyList<Color> Shirts { get; init; } = Array.Empty<Color>();
    public IReadOnlyList<Color> Trims { get; init; } = Array.Empty<Color>();
    public Vector2? VipZone { get; init; }
    /// <summary>The side of the square zone that opens the VIP offer.</summary>
    public const float VipZoneSize = 2.2f;
    public Rect2 VipZoneRect => Rect2.FromCenter(VipZone ?? Vector2.Zero, new Vector2(VipZoneSize));
}

/// <summary>The restaurant's cash machine (X/Z on the service floor); its capacity is the restaurant's cash-machine upgrade.</summary>
public sealed record CashMachineContent(Vector2 Position)
{
    public static readonly Vector2 Footprint = new(1f, 0.7f);
    /// <summary>The side of the square zone the cook stands in to collect.</summary>
    public const float ZoneSize = 2.4f;
    public Rect2 Rect => Rect2.FromCenter(Position, Footprint);
    public Rect2 Zone => Rect2.FromCenter(Position, new Vector2(ZoneSize));
}

/// <summary>
/// What a restaurant serves: its dishes in worktop order, its container kinds, its worktops (one per dish, in
/// the same order), its customers and its cash machine. A restaurant without dishes has nothing of these yet.
/// </summary>
public sealed record ServiceContent(
    IReadOnlyList<DishContent> Dishes,
    IReadOnlyList<ContainerContent> Containers,
    IReadOnlyList<WorktopContent> Worktops,
    CustomersContent? Customers,
    CashMachineContent? CashMachine)
{
    public static readonly ServiceContent None = new(Array.Empty<DishContent>(), Array.Empty<ContainerContent>(), Array.Empty<WorktopContent>(), null, null);
    /// <summary>Centre of the floor spot that opens the upgrade screen; none in a restaurant without one.</summary>
    public Vector2? UpgradePoint { get; init; }
    public bool Serves => Dishes.Count > 0;
}
