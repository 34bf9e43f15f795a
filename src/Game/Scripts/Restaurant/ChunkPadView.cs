using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Rendering;
using KitchenLoop.Game.Money;

namespace KitchenLoop.Game.Restaurant;

/// <summary>
/// What a locked chunk's pad shows: the remaining price over a coin, floating above the pad, and a fill on
/// the pad's face that grows as money flows in. It reads the pad every frame; the pad owns the rules.
/// </summary>
public sealed class ChunkPadView : Component
{
    public ChunkUnlocker? unlocker;
    public WorldText? priceLabel;
    public WorldImage? fill;

    private int _shownPrice = int.MinValue;

    protected override void LateUpdate()
    {
        if (unlocker?.area is not { } chunk) return;
        if (priceLabel != null && chunk.priceRemaining != _shownPrice)
        {
            _shownPrice = chunk.priceRemaining;
            priceLabel.Text = UnitConversion.CashUnit(chunk.priceRemaining, false);
        }
        if (fill != null) fill.FillAmount = unlocker.fillAmount;
        // A gentle pulse while the player stands on the pad and pays.
        if (priceLabel != null) priceLabel.FontSize = unlocker.PlayerInside ? 34f + 3f * MathF.Sin((float)Clock.Time * 10f) : 30f;
    }
}
