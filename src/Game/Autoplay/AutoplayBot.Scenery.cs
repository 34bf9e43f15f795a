using KitchenLoop.Engine.Input;
using KitchenLoop.Engine.UI;
using KitchenLoop.Game.Restaurant;

namespace KitchenLoop.Game.Autoplay;

// A decor spot's choice, as a player who keeps his coins for tables answers it: a free look (the special one
// first), else a priced one already paid for several times over, else the panel is closed. A panel that does
// not react is left to the back key after a while, like any other dialog.
public sealed partial class AutoplayBot
{
    /// <summary>A priced look is bought only with this many times its price in hand.</summary>
    public const float DecorPriceShare = 5f;
    /// <summary>Seconds after which a choice still open is left to the back key.</summary>
    public const double SceneryGiveUpSeconds = 6;

    /// <summary>Choice panels closed after the bot picked a look in them.</summary>
    public int SceneriesChosen { get; private set; }

    private CustomSceneryCanvas? _sceneryPanel;
    private bool _sceneryLooked;
    private double _sceneryOpenSince = double.NaN;
    private bool _sceneryPicked;
    private string _sceneryPick = "";

    private bool SceneryOnScreen(InputState input, double now)
    {
        if (_escapeHeld) return false;
        if (!_sceneryLooked || _sceneryPanel is { IsDestroyed: true })
        {
            _sceneryLooked = true;
            _sceneryPanel = _world.FindObjectOfType<CustomSceneryCanvas>();
        }
        if (_sceneryPanel is not { opened: true } panel)
        {
            if (!double.IsNaN(_sceneryOpenSince) && _sceneryPicked)
            {
                SceneriesChosen++;
                _world.Log.Info($"autoplay: chose the {_sceneryPick} at {now / 60:0.0} min, money left {Money.MoneyManager.Instance.moneyData.Value:0}");
            }
            _sceneryOpenSince = double.NaN;
            _sceneryPicked = false;
            return false;
        }
        if (double.IsNaN(_sceneryOpenSince)) _sceneryOpenSince = now;
        SetMove(input, System.Numerics.Vector2.Zero);
        if (now - _sceneryOpenSince > SceneryGiveUpSeconds) return false;
        if (now < _nextClick) return true;
        _nextClick = now + ClickSeconds;

        var choice = Pick(panel.rightButton) ?? Pick(panel.leftButton);
        if (choice != null)
        {
            Click(input, choice);
            _sceneryPicked = true;
            var scenery = panel.activeCustomScenery;
            var look = ReferenceEquals(choice, Pick(panel.rightButton)) ? scenery?.VIP_Scenery : scenery?.commonScenery;
            _sceneryPick = $"{look?.name} of {scenery?.restaurantName} chunk {scenery?.chunkID}";
        }
        else Click(input, panel.closeButton);
        return true;
    }

    private static Button? Pick(ChoiceSelectionButton? card)
    {
        if (card == null) return null;
        return card.buyType switch
        {
            BuyType.FREE => card.freeButtonGO?.GetComponent<Button>(),
            BuyType.CURRENCY when card.Affordable && Money.MoneyManager.Instance.moneyData.Value >= card.price * DecorPriceShare
                => card.currencyButtonGO?.GetComponent<Button>(),
            _ => null,
        };
    }
}
