namespace KitchenLoop.Game.Content;

/// <summary>
/// A restaurant's terrace: a wooden deck out on the sidewalk in front of the restaurant, from X
/// <see cref="MinX"/> to <see cref="MaxX"/> and <see cref="Depth"/> metres out from the front wall, reached
/// through a gate in that wall (centred on this X, this wide). Its table chunks stand on the deck (restaurant
/// coordinates, Z below the front wall); they are never bought, only opened with the terrace.
/// </summary>
public sealed record TerraceContent(Opening Door, float MinX, float MaxX, float Depth, int UnlockDuration,
    IReadOnlyList<ChunkContent> Chunks, IReadOnlyList<PieceContent> Pieces)
{
    /// <summary>The deck's floor in restaurant coordinates, for a restaurant <paramref name="depth"/> deep with walls of <paramref name="wall"/>.</summary>
    public Rect2 Deck(float restaurantDepth, float wall) =>
        new(MinX, -restaurantDepth / 2 - wall - Depth, MaxX, -restaurantDepth / 2 - wall);

    /// <summary>How far the gate's front volume reaches into the hall from the wall's inner face, and past the gate's sides.</summary>
    public const float FrontReach = 1.4f, FrontSideMargin = 0.1f;

    /// <summary>
    /// The volume before the gate that offers the terrace to a cook coming up to it (X/Z): from the wall's
    /// inner face into the hall, and through the gate 0.5 m onto the deck; a little wider than the gate.
    /// </summary>
    public Rect2 FrontVolume(float restaurantDepth, float wall) =>
        new(Door.Center - Door.Width / 2 - FrontSideMargin, -restaurantDepth / 2 - wall - 0.5f,
            Door.Center + Door.Width / 2 + FrontSideMargin, -restaurantDepth / 2 + FrontReach);
}
