using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Rendering;
using KitchenLoop.Game.Money;

namespace KitchenLoop.Game.Restaurant;

/// <summary>
/// What the door's paying point shows: the price still to pay over a coin and a fill on the point's face as
/// the money flows in, lit while the player stands on it. It reads the door every frame; the door owns the rules.
/// </summary>
public sealed class TransitionDoorView : Component
{
    public TransitionDoor? door;
    public WorldText? priceLabel;
    public WorldImage? fill;

    private int _shownPrice = int.MinValue;

    protected override void LateUpdate()
    {
        if (door == null) return;
        int price = (int)MathF.Max(0f, door.priceRemaining);
        if (priceLabel != null && price != _shownPrice)
        {
            _shownPrice = price;
            priceLabel.Text = UnitConversion.CashUnit(price, false);
        }
        bool standing = door.PlayerInside && door.PointShown;
        if (priceLabel != null) priceLabel.FontSize = standing ? 36f : 32f;
        if (fill != null)
        {
            fill.FillAmount = door.FullPrice > 0f ? Math.Clamp(1f - price / door.FullPrice, 0f, 1f) : 1f;
            fill.BackgroundColor = standing ? ChunkPadView.StandingLight : Color.Clear;
        }
    }
}
