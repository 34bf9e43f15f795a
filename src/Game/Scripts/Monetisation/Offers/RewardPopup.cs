using System.Collections;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Preferences;
using KitchenLoop.Engine.Sequences;
using KitchenLoop.Engine.UI;
using KitchenLoop.Game.Core;
using KitchenLoop.Game.Money;
using KitchenLoop.Game.Offline;
using KitchenLoop.Game.Restaurant;

namespace KitchenLoop.Game.Monetisation;

/// <summary>
/// A money pop-up that a table opens while the cook serves (the like and the tip): four minutes of the
/// active restaurant's takings for a watched video. It opens only when nothing else holds the screen, past
/// the first-play grace and with a video ready; the refusal shows after 3 s, and 2 s after opening an
/// interstitial may be asked for. Closing it restarts its spacing. One payout per opening, whatever is
/// clicked meanwhile.
/// </summary>
public abstract class RewardPopup : Component
{
    public MoneyData? moneyData;
    public RewardOfferPanel? myCanvasDisplay;
    /// <summary>Where the coins fly from.</summary>
    public RectTransform? icon;
    public int rewardValue;
    /// <summary>The restaurant whose earning rate sizes the reward; the active one when not set.</summary>
    public Func<RestaurantData?>? restaurant;

    private Sequence? _noThanksDelay;
    private bool _open, _watching, _paid;

    /// <summary>The rewarded video's placement.</summary>
    protected abstract string RewardPlacement { get; }
    /// <summary>The interstitial asked for after opening.</summary>
    protected abstract string InterstitialPlacement { get; }
    /// <summary>The label of the "prop" event.</summary>
    protected abstract string EventLabel { get; }
    /// <summary>The channel a table raises when this pop-up is due.</summary>
    protected abstract string ChannelName { get; }
    /// <summary>When it was last closed (spaces the offers).</summary>
    protected abstract DateTime LastClosed { set; }
    /// <summary>Whether opening and closing keep the repeating interstitial going.</summary>
    protected virtual bool KeepsAutoInterstitial => false;

    private Event? _channel;
    private Action? _open_;

    public bool Opened => _open;

    protected override void OnEnable()
    {
        _channel ??= new Event(ChannelName);
        _open_ ??= OpenCanvas;
        _channel.AddListener(_open_);
        if (myCanvasDisplay != null)
        {
            myCanvasDisplay.onWatch = GetReward;
            myCanvasDisplay.onNoThanks = CloseCanvas;
        }
    }

    protected override void OnDisable()
    {
        if (_channel != null && _open_ != null) _channel.RemoveListener(_open_);
    }

    /// <summary>Whether the pop-up may open now.</summary>
    public bool IsOpen()
    {
        if (GlobalDate.popPanel) return false;
        var ads = NativeAdManger.Instance;
        if (ads == null) return false;
        if (Prefs.GetInt(NativeAdManger.ShowgameMenuKey, 0) <= 1
            && (Clock.Now - ads.showGameMenuTime).TotalSeconds < ads.firstPlaqueAdTime) return false;
        if (GlobalDate.channel == "oppo" && (!ads.IsAdReady(InterstitialPlacement) || ads.showPlaqueAd)) return false;
        return ads.IsAdReady(RewardPlacement);
    }

    public void OpenCanvas()
    {
        if (KeepsAutoInterstitial) KeepAutoInterstitialRunning();
        if (_open || !IsOpen()) return;
        var r = restaurant?.Invoke() ?? RewardSizing.ActiveRestaurant(World);
        rewardValue = r == null ? 0 : RewardSizing.RewardValue(RewardSizing.EarningRate(r), RewardSizing.RateMultiple);
        // An offer of nothing is no offer (a restaurant that earns nothing yet).
        if (rewardValue <= 0) return;
        var ads = NativeAdManger.Instance!;
        ads.PopPanelEventTJ(EventLabel);
        GlobalDate.popPanel = true;
        _open = true;
        _watching = false;
        _paid = false;
        myCanvasDisplay?.noThanksButton?.SceneObject.SetActive(false);
        myCanvasDisplay?.SetReward(RewardSizing.RewardText(rewardValue));
        myCanvasDisplay?.Open();
        ads.OpenNativeAd();
        _noThanksDelay = StartSequence(NoThanksDelay());
    }

    private IEnumerator NoThanksDelay()
    {
        yield return new WaitSeconds(2f);
        NativeAdManger.Instance?.OpenPlaqueAd(InterstitialPlacement, null, true);
        yield return new WaitSeconds(1f);
        myCanvasDisplay?.noThanksButton?.SceneObject.SetActive(true);
    }

    /// <summary>The watch button: after a video watched to the end the reward is paid, once, and the pop-up closes.</summary>
    public void GetReward()
    {
        // A second click while the first video is asked for or playing asks for nothing more.
        if (!_open || _watching || _paid) return;
        _watching = true;
        NativeAdManger.Instance?.OpenAd(RewardPlacement, Rewarded, () => _watching = false);
    }

    private void Rewarded()
    {
        _watching = false;
        if (!_open || _paid) return;
        _paid = true;
        RewardSizing.PayMoney(rewardValue, RewardSizing.ScreenPoint(World, icon ?? myCanvasDisplay?.rewardValueText?.RectTransform));
        CloseCanvas();
    }

    /// <summary>The "no thanks" button and the end of a reward.</summary>
    public void CloseCanvas()
    {
        if (!_open) return;
        _open = false;
        _noThanksDelay?.Stop();
        _noThanksDelay = null;
        NativeAdManger.Instance?.CloseNativeAd();
        myCanvasDisplay?.Close();
        LastClosed = Clock.Now;
        GlobalDate.popPanel = false;
        if (KeepsAutoInterstitial) KeepAutoInterstitialRunning();
    }

    /// <summary>The repeating interstitial waits its full interval again; the date manager keeps only one.</summary>
    private void KeepAutoInterstitialRunning() => World.FindObjectOfType<DateManager>()?.StartAutoPlaqueadCoroutine();
}

/// <summary>The like pop-up: "give us a like" for a watched video.</summary>
public sealed class GiveMeALike : RewardPopup
{
    public const string Placement = "coin_mfzs";
    protected override string RewardPlacement => Placement;
    protected override string InterstitialPlacement => "activity_win";
    protected override string EventLabel => "like";
    protected override string ChannelName => "OnGiveMeALike";
    protected override DateTime LastClosed { set => GlobalDate.OpenLikePanelTime = value; }
    protected override bool KeepsAutoInterstitial => true;
}

/// <summary>The tip pop-up: a happy customer's tip for a watched video.</summary>
public sealed class TipRewardCanvas : RewardPopup
{
    public const string Placement = "item_mfzs";
    protected override string RewardPlacement => Placement;
    protected override string InterstitialPlacement => "activity_fail";
    protected override string EventLabel => "tip";
    protected override string ChannelName => "OnTip";
    protected override DateTime LastClosed { set => GlobalDate.OpenTipsPanelTime = value; }
}
