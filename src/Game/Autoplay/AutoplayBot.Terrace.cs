using System.Numerics;
using KitchenLoop.Engine.Input;
using KitchenLoop.Engine.UI;
using KitchenLoop.Game.Monetisation;
using KitchenLoop.Game.Restaurant;
using Orv;

namespace KitchenLoop.Game.Autoplay;

// The terrace as a player meets it: now and then, when the restaurant's terrace is closed and its video is
// ready, the cook walks up to the gate; the panel that opens is answered with the one-opening button and the
// video watched to its end. A panel met on the way elsewhere, or met too soon after the last opening, is
// closed with its close button; whatever happens the bot closes it after a while, so it never stays under it.
public sealed partial class AutoplayBot
{
    /// <summary>Seconds between two walks to the closed terrace.</summary>
    public const double TerraceVisitSeconds = 180;

    /// <summary>Terrace openings the bot watched a video for.</summary>
    public int TerraceOpenings { get; private set; }

    private TerraceCanvas? _terracePanel;
    private double _nextTerraceVisit = 60, _terraceSince = -1, _terraceClickedAt;
    private bool _terraceWanted, _terraceClicked;

    /// <summary>Walks to the gate of a closed terrace whose video is ready; true when that is the bot's goal now.</summary>
    private bool ThinkTerrace(RestaurantManager restaurant, double now)
    {
        var terrace = restaurant.data.terrace;
        if (terrace is not { unlocked: false, unlockForevery: false, ShotRunning: false, OfferHeldBack: false } || terrace.aheadTrigger == null) return false;
        if (CurrentGoal != Goal.Terrace)
        {
            if (now < _nextTerraceVisit) return false;
            _nextTerraceVisit = now + TerraceVisitSeconds;
            if (NativeAdManger.Instance is not { } ads || !ads.IsAdReady(TerraceCanvas.GiftPlacement)) return false;
            _terraceWanted = true;
        }
        else if (terrace.aheadTrigger.playerInside) return false; // there: the panel did not open (no video now)
        // The hall side of the gate: the front volume's middle is over the doorway.
        Aim(Goal.Terrace, terrace, terrace.aheadTrigger.Transform.Position + new Vector3(0, 0, 0.6f), now);
        return true;
    }

    /// <summary>True while the terrace panel has the screen: the cook stands still and the bot answers it.</summary>
    private bool TerraceOnScreen(InputState input, double now)
    {
        if (_terracePanel is not { IsDestroyed: false }) _terracePanel = _world.FindObjectOfType<TerraceCanvas>();
        if (_terracePanel is not { opened: true } panel)
        {
            if (_terraceSince >= 0 && CurrentGoal == Goal.Terrace) { _targetObject = null; CurrentGoal = Goal.None; _nextThink = now; }
            _terraceSince = -1;
            return false;
        }
        SetMove(input, Vector2.Zero);
        if (_terraceSince < 0)
        {
            _terraceSince = now;
            _terraceClicked = false;
            _nextClick = Math.Max(_nextClick, now + ClickSeconds);
        }

        var publisher = _world.GetService<IPublisherService>() as LocalPublisherService;
        if (publisher?.ActiveOverlay is { } overlay && publisher.ActivePlacement == TerraceCanvas.GiftPlacement)
        {
            // Our video: watched to the end and its reward claimed.
            if (overlay.RewardButton.SceneObject.ActiveSelf && now >= _nextClick)
            {
                _nextClick = now + ClickSeconds;
                Click(input, overlay.RewardButton);
                TerraceOpenings++;
            }
            if (now - _terraceSince < OfferGiveUpSeconds + 30) return true;
        }
        if (now < _nextClick) return true;
        _nextClick = now + ClickSeconds;

        var watch = panel.openTimeButton?.GetComponent<Button>();
        bool give = !_terraceWanted || now - _terraceSince > OfferGiveUpSeconds
            || (_terraceClicked && now - _terraceClickedAt > VideoStartSeconds && publisher?.ActiveOverlay == null)
            || watch is not { IsActiveAndEnabled: true };
        if (give)
        {
            _terraceWanted = false;
            if (panel.closeButton is { } close) Click(input, close);
            else panel.Close();
            return true;
        }
        if (!_terraceClicked)
        {
            _world.Log.Info("autoplay: opening the terrace with a video");
            Click(input, watch!);
            _terraceClicked = true;
            _terraceClickedAt = now;
        }
        return true;
    }
}
