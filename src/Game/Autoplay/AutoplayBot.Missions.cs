using System.Numerics;
using KitchenLoop.Engine.Input;
using KitchenLoop.Engine.UI;
using KitchenLoop.Game.Bonuses;
using KitchenLoop.Game.Missions;
using KitchenLoop.Game.Restaurant;
using Orv;

namespace KitchenLoop.Game.Autoplay;

// The missions and the money boost as a player meets them: a look at the daily missions when the badge
// pulses (the rewards are paid by themselves), and the boost's offer taken now and then, its video watched
// to the end, or left to slide away.
public sealed partial class AutoplayBot
{
    /// <summary>Seconds the daily missions panel is looked at before the back key closes it.</summary>
    public const double MissionsLookSeconds = 1.5;
    /// <summary>Seconds between two looks at the daily missions, however often the badge lights.</summary>
    public const double MissionsLookEverySeconds = 90;
    /// <summary>Tables bought before the boost is worth a video: five times little is little.</summary>
    public const int TablesForBoost = 3;

    /// <summary>Boost offers taken (video watched to the end) and left to slide away; looks at the daily missions.</summary>
    public int BoostsTaken { get; private set; }
    public int BoostsDeclined { get; private set; }
    public int MissionLooks { get; private set; }

    private MissionsPanelButton? _missionsButton;
    private MoneyMultiplicatorOvertimeManager? _boost;
    private double _lookingUntil = double.NegativeInfinity, _nextMissionsLook = 30;
    private bool _offerSeen, _watchingBoost, _takeNextOffer, _takeThisOffer;
    private double _watchingSince;

    /// <summary>True while the bot is busy with a mission screen or the boost's video (it stands still meanwhile).</summary>
    private bool MissionsAndBoost(InputState input, RestaurantManager restaurant, double now)
    {
        if (_missionsButton is not { IsDestroyed: false }) _missionsButton = _world.FindObjectOfType<MissionsPanelButton>();
        if (_boost is not { IsDestroyed: false }) _boost = _world.FindObjectOfType<MoneyMultiplicatorOvertimeManager>();
        var publisher = _world.GetService<IPublisherService>() as LocalPublisherService;

        // The boost's video plays: watch it to the end and take the reward (paid on a frame after the video closes).
        if (_watchingBoost)
        {
            var overlay = publisher?.ActiveOverlay;
            bool playing = overlay != null && publisher!.ActivePlacement == MoneyMultiplicatorOvertimeManager.Placement;
            if (playing) _watchingSince = now;
            if (_boost is { active: true } && !playing)
            {
                _watchingBoost = false;
                BoostsTaken++;
                _world.Log.Info($"autoplay: the x5 boost runs ({BoostsTaken} taken, {BoostsDeclined} offers left to slide away)");
                return false;
            }
            // Not shown yet, or closed a moment ago with the reward on its way; a second without either gives up.
            if (!playing && now - _watchingSince > 1.0) { _watchingBoost = false; return false; }
            SetMove(input, Vector2.Zero);
            if (playing && overlay!.RewardButton.SceneObject.ActiveSelf && now >= _nextClick)
            {
                _nextClick = now + ClickSeconds;
                Click(input, overlay.RewardButton);
            }
            return true;
        }

        // Looking at the daily missions: a moment, then the back key (the caller's) closes the panel.
        var panel = _missionsButton?.panel;
        if (panel is { opened: true } && now < _lookingUntil)
        {
            SetMove(input, Vector2.Zero);
            return true;
        }

        if (BackKeyRouter.Of(_world).Count > 0 || publisher?.ActiveOverlay != null) return false;

        // An offer on screen: every other one is taken once the restaurant has tables enough to fill, with a
        // click on the button once it has slid in; the others are left to slide away.
        if (_boost is { OfferShown: true } boost)
        {
            if (!_offerSeen)
            {
                _offerSeen = true;
                _takeNextOffer = !_takeNextOffer;
                int tables = restaurant.data.chunks.Count(c => c.unlocked && c.table != null);
                _takeThisOffer = _takeNextOffer && tables >= TablesForBoost;
                if (!_takeThisOffer) BoostsDeclined++;
            }
            if (_takeThisOffer && FindBoostButton(boost) is { } offer
                && boost.buttonRect!.AnchoredPosition.X <= MoneyMultiplicatorOvertimeManager.ButtonShownX + 1f)
            {
                _takeThisOffer = false;
                _world.Log.Info($"autoplay: taking the x5 boost at {now / 60:0.0} min");
                Click(input, offer);
                _watchingBoost = true;
                _watchingSince = now;
                SetMove(input, Vector2.Zero);
                return true;
            }
        }
        else _offerSeen = _takeThisOffer = false;

        // The badge pulses: open the panel for a look, now and then.
        if (_missionsButton is { Notified: true, button: { } button } && panel != null && now >= _nextMissionsLook)
        {
            _nextMissionsLook = now + MissionsLookEverySeconds;
            _lookingUntil = now + MissionsLookSeconds;
            MissionLooks++;
            _world.Log.Info($"autoplay: a look at the daily missions at {now / 60:0.0} min");
            Click(input, button);
            SetMove(input, Vector2.Zero);
            return true;
        }
        return false;
    }

    private static Button? FindBoostButton(MoneyMultiplicatorOvertimeManager boost) =>
        boost.buttonRect?.GetComponent<Button>() is { } b && b.SceneObject.ActiveInHierarchy ? b : null;
}
