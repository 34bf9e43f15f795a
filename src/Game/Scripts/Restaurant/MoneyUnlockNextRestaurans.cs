using System.Collections;
using System.Globalization;
using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Preferences;
using KitchenLoop.Engine.UI;
using KitchenLoop.Game.Core;
using KitchenLoop.Game.Monetisation;
using Event = KitchenLoop.Game.Core.Event;

namespace KitchenLoop.Game.Restaurant;

/// <summary>
/// The card shown while the cook stands on a right door's paying point: what is left of the next restaurant's
/// price, and a rewarded video that takes 5000 off it. It opens when the cook steps on the point, follows each
/// payment, and closes when he steps off or the price is paid. The discount is given only for a video watched
/// to the end; a video that is not ready shows no button, one closed early gives nothing, and one press asks
/// for one video. The card does not hold the cook: he keeps paying (and can walk off) while it shows.
/// </summary>
public sealed class MoneyUnlockNextRestaurans : Component
{
    public const string AdPlacement = "shop_mfzs";
    public const string TitleText = "解锁下一家餐厅";
    public const string LeftText = "还需";
    public const string WatchText = "看视频 减5000";

    public Canvas? canvas;
    public Text? text;
    public Button? rewardButton;
    /// <summary>The price shown.</summary>
    public int unlockMoney;

    private readonly IntEvent _enter = new("OnPointEnter");
    private readonly IntEvent _stay = new("OnPointStay");
    private readonly Event _exit = new("OnPointExit");
    // Whether this card set the modal flag (and so may clear it): another offer's flag is left alone.
    private bool _holdsPopPanel;
    private bool _adPending;

    public bool IsOpen => canvas is { Enabled: true };

    protected override void OnEnable()
    {
        _enter.AddListener(OnPointEnter);
        _stay.AddListener(UpdateText);
        _exit.AddListener(Close);
    }

    protected override void OnDisable()
    {
        _enter.RemoveListener(OnPointEnter);
        _stay.RemoveListener(UpdateText);
        _exit.RemoveListener(Close);
        Close();
    }

    private void OnPointEnter(int _) => Open();

    public void Open()
    {
        rewardButton?.SceneObject.SetActive(NativeAdManger.Instance?.IsAdReady(AdPlacement) == true);
        var transitions = RestaurantTransitionManager.Instance;
        int id = transitions.restaurantManagers.Length > 0 ? transitions.ActiveRestaurantID : 0;
        unlockMoney = Prefs.GetInt(TransitionDoor.PriceKey(id), TransitionDoor.DefaultPrice);
        _shown = -1;
        ShowPrice();
        if (canvas != null) canvas.Enabled = true;
        if (!GlobalDate.popPanel) { GlobalDate.popPanel = true; _holdsPopPanel = true; }
    }

    public void Close()
    {
        if (canvas != null) canvas.Enabled = false;
        if (_holdsPopPanel) { GlobalDate.popPanel = false; _holdsPopPanel = false; }
    }

    public void UpdateText(int value)
    {
        unlockMoney = value;
        ShowPrice();
    }

    private void ShowPrice()
    {
        // The price changes at every step the cook pays: a new text only when the number shown changes.
        int shown = Math.Max(0, unlockMoney);
        if (text == null || shown == _shown) return;
        _shown = shown;
        text.Value = shown.ToString(CultureInfo.InvariantCulture);
    }
    private int _shown = -1;

    /// <summary>The video button: 5000 off the door the card is showing, after a video watched to the end.</summary>
    public void WatchAdReward()
    {
        if (_adPending || !IsOpen) return;
        var ads = NativeAdManger.Instance;
        var transitions = RestaurantTransitionManager.Instance;
        if (ads == null || transitions.restaurantManagers.Length == 0) return;
        var door = transitions.ActiveRestaurant.rightTransitionDoorAnim;
        _adPending = true;
        ads.OpenAd(AdPlacement, () =>
        {
            _adPending = false;
            // Paid off meanwhile (the cook kept paying under the video): there is nothing left to take off.
            if (door is not { IsDestroyed: false } || !door.PointShown || door.priceRemaining <= 0) return;
            transitions.GetReward();
            rewardButton?.SceneObject.SetActive(IsOpen && NativeAdManger.Instance?.IsAdReady(AdPlacement) == true);
        });
        StartSequence(ClearPending());
    }

    private IEnumerator ClearPending()
    {
        // Until the video's screen has come up (it takes every press after it), a second press asks for nothing.
        yield return null;
        _adPending = false;
    }

    /// <summary>Builds the card at the top of the screen, under the money counter's row, hidden until the cook is on a point.</summary>
    public static MoneyUnlockNextRestaurans Build(int sortingOrder)
    {
        var canvas = UIFactory.CreateCanvas("NextRestaurantCanvas", sortingOrder);
        var o = canvas.SceneObject;
        var panel = o.AddComponent<MoneyUnlockNextRestaurans>();
        panel.canvas = canvas;
        var root = canvas.Transform;
        var card = UIFactory.CreatePanel(root, "Card", UIAnchor.Top, UIAnchor.Top, new Vector2(0, 118), new Vector2(460, 210), Color.FromHex("#FFF3DCF0"), 30, pivot: UIAnchor.Top);
        var ribbon = UIFactory.CreatePanel(card.Transform, "Ribbon", UIAnchor.Top, UIAnchor.Top, new Vector2(0, -22), new Vector2(330, 56), Color.FromHex("#3A2A22"), 28, pivot: UIAnchor.Top);
        UIFactory.CreateText(ribbon.Transform, "Title", TitleText, 30, UIAnchor.Center, Vector2.Zero, new Vector2(320, 50), Color.FromHex("#FFC83D"), TextAlignment.Center, bold: true);
        UIFactory.CreateText(card.Transform, "Left", LeftText, 28, UIAnchor.Top, new Vector2(-150, 56), new Vector2(80, 56), Color.FromHex("#3A2A22"), TextAlignment.Right);
        UIFactory.CreateImage(card.Transform, "Coin", UIAnchor.Top, new Vector2(-80, 56), new Vector2(52, 52), Color.White, "coin");
        var price = UIFactory.CreateText(card.Transform, "Price", "0", 46, UIAnchor.Top, new Vector2(70, 54), new Vector2(220, 60), Color.FromHex("#E84A3C"), TextAlignment.Left, bold: true);
        price.OutlineColor = Color.White;
        price.OutlineWidth = 2;
        var watch = UIFactory.CreateButton(card.Transform, "Watch", null, UIAnchor.Bottom, new Vector2(0, -20), new Vector2(320, 68), Color.FromHex("#4CC9A0"), panel.WatchAdReward, cornerRadius: 34);
        UIFactory.CreateImage(watch.Transform, "Play", UIAnchor.Left, new Vector2(22, 0), new Vector2(40, 40), Color.White, "play");
        UIFactory.CreateText(watch.Transform, "Label", WatchText, 30, UIAnchor.Center, new Vector2(20, 0), new Vector2(250, 60), Color.White, TextAlignment.Center, bold: true);
        panel.text = price;
        panel.rewardButton = watch;
        canvas.Enabled = false;
        return panel;
    }
}
