using System.Collections;
using System.Globalization;
using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.UI;
using KitchenLoop.Game.Core;
using KitchenLoop.Game.Monetisation;
using KitchenLoop.Game.Money;
using KitchenLoop.Game.Restaurant;
using KitchenLoop.Game.Service;

namespace KitchenLoop.Game.Offline;

/// <summary>
/// What the waiters earned while the game was away. Every return (the start included) works out the bonus:
/// for each unlocked restaurant its cash machine's back reward for the seconds away (hired waiters × dish
/// price × 0.05 per second, never more than the machine holds). A positive bonus opens this card with the
/// amount, a "collect" button and, when a video is ready, "watch to double". The back key collects the plain
/// bonus. The bonus is paid once: a second press, a late video callback or a new return pays nothing more.
/// </summary>
public sealed class WelcomeBackPanel : UIBehaviourBase
{
    public const string AdPlacement = "double_mfzs";
    public const string TitleText = "欢迎回来";
    public const string PitchText = "你不在的时候，服务员们为你赚了";
    public const string CollectText = "领取";
    public const string DoubleText = "看视频 双倍领取";

    /// <summary>The bonus waiting to be collected.</summary>
    public int welcomeBackBonusMoneyAmount;
    public Text? rewardText;
    /// <summary>Where the flying coins start.</summary>
    public RectTransform? moneyIcon;
    /// <summary>The watch-to-double button, shown only while a video is ready.</summary>
    public SceneObject? doubleRewardGo;
    public SceneObject? collectGo;
    public MoneyData? moneyData;
    /// <summary>An absence this short (seconds) or shorter earns nothing.</summary>
    public float minTimeWelcomeBackSecond = 1f;

    private static readonly Color Tomato = Color.FromHex("#E84A3C"), Ink = Color.FromHex("#3A2A22");

    private DateManager? _dates;
    private bool _adPending;

    protected override void Awake()
    {
        base.Awake();
        _dates = DateManager.Instance;
        _dates.onApplicationPauseHandled += OnApplicationPause;
    }

    protected override void Start()
    {
        // The start-up's time away was worked out as the scene woke, before this panel listened.
        if (_dates is { first: false }) OnApplicationPause(false);
    }

    protected override void OnDestroy()
    {
        if (_dates != null) _dates.onApplicationPauseHandled -= OnApplicationPause;
        if (opened) GlobalDate.popPanel = false;
        base.OnDestroy();
    }

    /// <summary>A pause or a return, after the date manager handled it.</summary>
    public void OnApplicationPause(bool pause)
    {
        if (IsDestroyed) return;
        StartSequence(ReturnCheck(pause));
    }

    private IEnumerator ReturnCheck(bool pause)
    {
        while (!RestaurantTransitionManager.Instance.initiated) yield return null;
        if (pause) yield break;
        float seconds = _dates?.SecondsAway ?? 0f;
        if (!(seconds > minTimeWelcomeBackSecond)) yield break;
        int amount = CalculateBonus(seconds);
        if (amount <= 0) yield break;
        // A new return replaces an amount left uncollected; it does not add to it.
        welcomeBackBonusMoneyAmount = amount;
        if (rewardText != null) rewardText.Value = amount.ToString(CultureInfo.InvariantCulture);
        Open();
    }

    /// <summary>The bonus of <paramref name="seconds"/> away: each unlocked restaurant's share, whole coins, capped by its cash machine.</summary>
    public static int CalculateBonus(float seconds)
    {
        double total = 0;
        foreach (var manager in RestaurantTransitionManager.Instance.restaurantManagers)
        {
            if (manager == null || !manager.Unlocked || manager.data.cashMachine is not { } machine) continue;
            total += MathF.Truncate(machine.CalculateBackReward(seconds));
        }
        return (int)Math.Min(total, int.MaxValue);
    }

    public override void Open()
    {
        if (opened) { ShowDoubleButton(); return; }
        // Another offer has the screen: the amount stays pending until the next return replaces it.
        if (GlobalDate.popPanel) return;
        GlobalDate.popPanel = true;
        base.Open();
        ShowDoubleButton();
        NativeAdManger.Instance?.CloseNativeAd();
        Player.Instance?.joystickController?.DeactiveController();
        BackKeyRouter.Of(World).Opened(this, () => canvas?.SortingOrder ?? 0, GetWelcomeBackBonus);
    }

    private void ShowDoubleButton() => doubleRewardGo?.SetActive(NativeAdManger.Instance?.IsAdReady(AdPlacement) == true);

    public override void Close()
    {
        if (!opened) return;
        base.Close();
        GlobalDate.popPanel = false;
        BackKeyRouter.Of(World).Closed(this);
        Player.Instance?.joystickController?.ActiveController();
    }

    /// <summary>The collect button (and the back key): the bonus once.</summary>
    public void GetWelcomeBackBonus() => Collect(1);

    /// <summary>The watch button: twice the bonus after a video watched to the end; nothing for one closed early.</summary>
    public void ShowBackBonusX2_RV()
    {
        if (_adPending || welcomeBackBonusMoneyAmount <= 0) return;
        var ads = NativeAdManger.Instance;
        if (ads == null) return;
        _adPending = true;
        ads.OpenAd(AdPlacement, () => { _adPending = false; GetWelcomeBackBonusX2(); });
        // A second press in the same frame asks for no second video; the video's screen takes every press after it.
        // One that did not play or was closed early gives no callback: the button works again at the next frame.
        StartSequence(ClearPending());
    }

    private IEnumerator ClearPending()
    {
        yield return null;
        _adPending = false;
    }

    public void GetWelcomeBackBonusX2() => Collect(2);

    private void Collect(int times)
    {
        int amount = welcomeBackBonusMoneyAmount;
        welcomeBackBonusMoneyAmount = 0;
        if (amount > 0)
        {
            var money = MoneyManager.Instance;
            var data = moneyData ?? money.moneyData;
            float paid = (float)amount * times;
            money.AddMoney(paid, true, false);
            var icons = ItemIconToUI.Instance;
            int before = icons.InFlight;
            var from = moneyIcon != null ? moneyIcon.ScreenRect.PointAt(new Vector2(0.5f, 0.5f)) : World.Input.ScreenSize / 2;
            icons.ToUI(data, moneyIcon?.Transform.LossyScale.X ?? 1f, from, paid);
            // No coins to fly (no counter on screen): the counter shows the new balance at once.
            if (icons.InFlight == before) data.VisualValue = data.Value;
            World.Log.Info($"welcome back: {paid.ToString(CultureInfo.InvariantCulture)} collected" + (times > 1 ? " (doubled by a video)" : ""));
        }
        Close();
    }

    /// <summary>Builds the card on its own canvas above the in-game interface, hidden until there is a bonus.</summary>
    public static WelcomeBackPanel Build(int sortingOrder, MoneyData? money = null)
    {
        var canvas = UIFactory.CreateCanvas("WelcomeBackCanvas", sortingOrder);
        var o = canvas.SceneObject;
        o.SetActive(false);
        o.AddComponent<CanvasGroup>();
        var panel = o.AddComponent<WelcomeBackPanel>();
        panel.useFade = true;
        panel.moneyData = money;
        var root = canvas.Transform;

        var dim = UIFactory.CreatePanel(root, "Dim", Vector2.Zero, Vector2.One, background: new Color(0.1f, 0.07f, 0.05f, 0.55f));
        dim.GetComponent<Image>()!.RaycastTarget = true;
        var card = UIFactory.CreatePanel(root, "Card", UIAnchor.Center, UIAnchor.Center, new Vector2(0, 10), new Vector2(620, 470), Color.FromHex("#FFF3DC"), 36);
        card.GetComponent<Image>()!.RaycastTarget = true;
        var ribbon = UIFactory.CreatePanel(card.Transform, "Ribbon", UIAnchor.Top, UIAnchor.Top, new Vector2(0, -34), new Vector2(360, 80), Tomato, 40, pivot: UIAnchor.Top);
        var title = UIFactory.CreateText(ribbon.Transform, "Title", TitleText, 44, UIAnchor.Center, Vector2.Zero, new Vector2(340, 70), Color.White, TextAlignment.Center, bold: true);
        title.OutlineColor = Ink;
        title.OutlineWidth = 2;
        UIFactory.CreateText(card.Transform, "Pitch", PitchText, 28, UIAnchor.Top, new Vector2(0, 84), new Vector2(560, 44), Color.FromHex("#3A2A22"), TextAlignment.Center);

        var coin = UIFactory.CreateImage(card.Transform, "Coin", UIAnchor.Top, new Vector2(-110, 170), new Vector2(84, 84), Color.White, "coin");
        var reward = UIFactory.CreateText(card.Transform, "Reward", "0", 64, UIAnchor.Top, new Vector2(60, 170), new Vector2(280, 84), Color.FromHex("#E8612C"), TextAlignment.Left, bold: true);
        reward.OutlineColor = Color.White;
        reward.OutlineWidth = 3;

        var twice = UIFactory.CreateButton(card.Transform, "Double", null, UIAnchor.Bottom, new Vector2(0, -118), new Vector2(400, 90), Color.FromHex("#4CC9A0"), panel.ShowBackBonusX2_RV, cornerRadius: 45);
        UIFactory.CreateImage(twice.Transform, "Play", UIAnchor.Left, new Vector2(28, 0), new Vector2(48, 48), Color.White, "play");
        UIFactory.CreateText(twice.Transform, "Label", DoubleText, 34, UIAnchor.Center, new Vector2(26, 0), new Vector2(320, 80), Color.White, TextAlignment.Center, bold: true);
        var collect = UIFactory.CreateButton(card.Transform, "Collect", CollectText, UIAnchor.Bottom, new Vector2(0, -30), new Vector2(260, 70), Tomato, panel.GetWelcomeBackBonus, fontSize: 32, cornerRadius: 35);

        panel.rewardText = reward;
        panel.moneyIcon = coin.RectTransform;
        panel.doubleRewardGo = twice.SceneObject;
        panel.collectGo = collect.SceneObject;
        o.SetActive(true);
        return panel;
    }
}
