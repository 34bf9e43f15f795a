using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Rendering;
using KitchenLoop.Game.Money;

namespace KitchenLoop.Game.Restaurant;

/// <summary>
/// What a locked chunk's pad shows: the remaining price over a coin, floating above the pad, and a fill on
/// the pad's face that grows as money flows in. From the first frame the player stands on the pad (also
/// during the second of waiting before paying starts) the pad lights up with a pulse and the price swells,
/// and while he waits a light sweeps round the pad like a clock hand, full when paying starts, so stepping
/// on always answers. It reads the pad every frame; the pad owns the rules.
/// </summary>
public sealed class ChunkPadView : Component
{
    /// <summary>The light laid over the pad's face while the player stands on it.</summary>
    public static readonly Color StandingLight = new(1f, 1f, 1f, 0.4f);
    /// <summary>Pulses of the light and the price per second.</summary>
    public const float PulseRate = 1.6f;

    public ChunkUnlocker? unlocker;
    public WorldText? priceLabel;
    public WorldImage? fill;
    /// <summary>The sweep over the pad during the second of waiting (hidden otherwise).</summary>
    public WorldImage? wait;

    private int _shownPrice = int.MinValue;
    private bool _wasStanding;
    private double _standingSince;

    /// <summary>Whether the pad shows the player standing on it this frame.</summary>
    public bool ShowsStanding => _wasStanding;

    protected override void LateUpdate()
    {
        if (unlocker?.area is not { } chunk) return;
        if (priceLabel != null && chunk.priceRemaining != _shownPrice)
        {
            _shownPrice = chunk.priceRemaining;
            priceLabel.Text = UnitConversion.CashUnit(chunk.priceRemaining, false);
        }
        bool standing = unlocker.PlayerInside && unlocker.available && !chunk.unlocked;
        if (standing && !_wasStanding) _standingSince = Clock.Time;
        _wasStanding = standing;
        // 1 on the first frame, easing down and back up: the answer to stepping on is at its brightest at once.
        float pulse = standing ? 0.5f + 0.5f * MathF.Cos((float)(Clock.Time - _standingSince) * MathF.Tau * PulseRate) : 0f;
        if (fill != null)
        {
            fill.FillAmount = unlocker.fillAmount;
            fill.BackgroundColor = standing ? StandingLight.WithAlpha(StandingLight.A * (0.55f + 0.45f * pulse)) : Color.Clear;
        }
        if (priceLabel != null) priceLabel.FontSize = standing ? 33f + 4f * pulse : 30f;
        if (wait != null)
        {
            float waited = unlocker.cooldown > 0 ? Math.Clamp(unlocker.timeInside / unlocker.cooldown, 0f, 1f) : 1f;
            // Without money nothing is counted down: the light alone says he is on the pad.
            wait.Visible = standing && waited < 1f && unlocker.CanPayNow;
            // A sliver from the first frame, so the sweep is seen to start.
            wait.FillAmount = MathF.Max(0.04f, waited);
        }
    }
}
