using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Input;
using KitchenLoop.Game.Monetisation;
using Orv;

namespace KitchenLoop.Game.Autoplay;

// The money offers as a player meets them: a gold card lying close by is picked up; an offer's panel is
// accepted one time in two (the watch button, then the video watched to the end and its reward claimed) and
// refused the other (the "no thanks" button once it shows). Whatever happens the bot gives the panel up to
// the back key after a while, so it never stays under a modal panel.
public sealed partial class AutoplayBot
{
    /// <summary>A gold card lying closer than this is walked to.</summary>
    public const float GoldCardReach = 7f;
    /// <summary>Seconds after which an offer still open is left to the back key.</summary>
    public const double OfferGiveUpSeconds = 25;
    /// <summary>Seconds the watch button may go without a video showing before the offer is refused instead.</summary>
    public const double VideoStartSeconds = 3;

    public int OffersAccepted { get; private set; }
    public int OffersDeclined { get; private set; }

    private RewardOfferPanel[] _offerPanels = Array.Empty<RewardOfferPanel>();
    private GoldCardRewardItem? _goldCard;
    private bool _offersLooked;
    private RewardOfferPanel? _offer;
    private double _offerSince, _watchClickedAt;
    private bool _acceptOffer, _watchClicked, _nextAccept = true;

    /// <summary>Answers an open offer or walks to a card nearby; true when that is all the bot does this frame.</summary>
    private bool HandleOffers(InputState input, double now)
    {
        // The back key tapped last frame is let go first.
        if (_escapeHeld) return false;
        if (!_offersLooked || Array.Exists(_offerPanels, p => p.IsDestroyed))
        {
            _offersLooked = true;
            _offerPanels = _world.FindObjectsOfType<RewardOfferPanel>().ToArray();
            _goldCard = _world.FindObjectOfType<GoldCardRewardItem>();
        }
        RewardOfferPanel? open = null;
        foreach (var p in _offerPanels) if (p.opened) { open = p; break; }
        if (open == null)
        {
            _offer = null;
            return WalkToGoldCard(input, now);
        }

        if (!ReferenceEquals(open, _offer))
        {
            _offer = open;
            _offerSince = now;
            _acceptOffer = _nextAccept;
            _nextAccept = !_nextAccept;
            _watchClicked = false;
        }
        SetMove(input, Vector2.Zero);
        // Too long: the back key refuses it, like any other dialog.
        if (now - _offerSince > OfferGiveUpSeconds) return false;

        var publisher = _world.GetService<IPublisherService>() as LocalPublisherService;
        if (publisher?.ActiveOverlay is { } overlay)
        {
            // Our video plays to its end and its reward is claimed; any other advertisement is closed as before.
            if (!_acceptOffer || !_watchClicked || LocalPublisherService.KindOf(publisher.ActivePlacement ?? "") != AdKind.Rewarded) return false;
            if (overlay.RewardButton.SceneObject.ActiveSelf && now >= _nextClick)
            {
                _nextClick = now + ClickSeconds;
                Click(input, overlay.RewardButton);
                OffersAccepted++;
            }
            return true;
        }

        if (_acceptOffer)
        {
            if (!_watchClicked)
            {
                Click(input, open.watchButton);
                _watchClicked = true;
                _watchClickedAt = now;
            }
            else if (now - _watchClickedAt > VideoStartSeconds) _acceptOffer = false; // no video came: refuse it
            return true;
        }
        if (open.noThanksButton is { } no && no.SceneObject.ActiveInHierarchy && now >= _nextClick)
        {
            _nextClick = now + ClickSeconds;
            Click(input, no);
            OffersDeclined++;
        }
        return true;
    }

    // A card on the floor nearby is worth the few steps.
    private bool WalkToGoldCard(InputState input, double now)
    {
        var card = _goldCard;
        if (card is not { isActivated: true, opened: false, Flying: false } || card.IsDestroyed || Shunned(card, now)) return false;
        var at = Flat(card.Transform.Position);
        if (Vector3.Distance(Flat(_player!.Transform.Position), at) > GoldCardReach) return false;
        Aim(Goal.Bills, card, at, now);
        Steer(input, now);
        return true;
    }
}
