using System.Numerics;

namespace KitchenLoop.Game.Content;

/// <summary>
/// A sink of the kitchen (its centre, X/Z) and the way it faces (degrees about the vertical, a quarter turn at
/// a time; 0 has the washer stand on its −Z side). An area reserved for dishwashers is the one a hired
/// dishwasher takes; the player may wash there until then.
/// </summary>
public sealed record DishwashingAreaContent(Vector2 Position, int Facing, bool Dishwasher)
{
    /// <summary>The sink's counter, facing 0, and how far in front of it the washer stands.</summary>
    public static readonly Vector2 Footprint = new(1.2f, 0.8f);
    public const float WasherDistance = 0.9f;

    private bool Sideways => Facing % 180 != 0;
    public Rect2 Rect => Rect2.FromCenter(Position, Sideways ? new Vector2(Footprint.Y, Footprint.X) : Footprint);
    /// <summary>The way from the sink to the washer, on the floor.</summary>
    public Vector2 Front
    {
        get
        {
            float a = Facing * MathF.PI / 180f;
            return new Vector2(-MathF.Sin(a), -MathF.Cos(a));
        }
    }
    public Vector2 WasherPoint => Position + Front * WasherDistance;
}

/// <summary>
/// The two piles of one container kind, on a counter of the kitchen (X/Z, at <see cref="Height"/>): the dirty
/// containers waiting and the clean ones ready for cooking.
/// </summary>
public sealed record PileContent(string Container, Vector2 Dirty, Vector2 Clean, float Height);

/// <summary>A restaurant's washing: its sinks and a pair of piles for each of its container kinds (in containerDatas order).</summary>
public sealed record DishwashingContent(IReadOnlyList<DishwashingAreaContent> Areas, IReadOnlyList<PileContent> Piles)
{
    public IEnumerable<DishwashingAreaContent> DishwasherAreas => Areas.Where(a => a.Dishwasher);
}
