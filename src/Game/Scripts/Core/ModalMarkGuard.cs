using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.UI;
using KitchenLoop.Game.Restaurant;
using Orv;

namespace KitchenLoop.Game.Core;

/// <summary>
/// Keeps the shared modal mark (<see cref="GlobalDate.popPanel"/>) honest. Many panels set and clear the one
/// flag, and a path that sets it and never clears it (a panel hidden without closing, a page that put back
/// a mark its panel had cleared meanwhile) would keep every offer, tip and VIP group away for the rest of
/// the game. When the mark has been set for a moment with nothing modal on screen (no dialog the back key
/// would close, no advertisement, no shown panel) it is cleared and the fault logged.
/// </summary>
public sealed class ModalMarkGuard : Component
{
    /// <summary>Real seconds the mark may stand with nothing on screen (a panel opens in the frame it claims it).</summary>
    public const float GraceSeconds = 1f;

    private float _unheldFor;

    protected override void Update()
    {
        if (!GlobalDate.popPanel || SomethingModalShown())
        {
            _unheldFor = 0;
            return;
        }
        _unheldFor += Clock.UnscaledDeltaTime;
        if (_unheldFor < GraceSeconds) return;
        _unheldFor = 0;
        // The slow look, about once a second and only while the mark stands alone.
        if (PanelShown()) return;
        GlobalDate.popPanel = false;
        World.Log.Warning("the modal mark stood with nothing on screen: cleared, so the offers come again");
    }

    private bool SomethingModalShown() =>
        BackKeyRouter.Of(World).Topmost != null
        || World.GetService<IPublisherService>() is LocalPublisherService { ActiveOverlay: not null };

    // The holders that show without signing in with the back key: the next restaurant's price while the cook
    // stands on its pad, and the refill offer.
    private bool PanelShown()
    {
        foreach (var pad in World.FindObjectsOfType<MoneyUnlockNextRestaurans>())
            if (pad.IsOpen) return true;
        foreach (var refill in World.FindObjectsOfType<Service.SupplentFoods>())
            if (refill.myCanvasDisplay is { opened: true }) return true;
        return false;
    }
}
