namespace KitchenLoop.Game.Content;

/// <summary>
/// The pontoon by the water outside a restaurant's left wall: its number in the tracking events, the gate in
/// the wall that leads out onto it (centred on this Z, this wide) and the quest mission it is tied to.
/// </summary>
public sealed record PontoonContent(int PontonID, Opening Gate, string Mission)
{
    /// <summary>Length of the gangway from the wall to the deck, metres.</summary>
    public const float GangwayLength = 3f;
    /// <summary>The square deck's side, metres.</summary>
    public const float DeckSize = 6f;
    /// <summary>How far the water reaches out from the wall.</summary>
    public const float WaterReach = GangwayLength + DeckSize + 6f;
}
