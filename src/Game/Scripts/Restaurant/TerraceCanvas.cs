using System.Globalization;
using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.UI;
using KitchenLoop.Game.Core;
using KitchenLoop.Game.Monetisation;

namespace KitchenLoop.Game.Restaurant;

/// <summary>
/// The terrace's offer panel, opened when the cook comes up to a closed terrace: one advertisement opens it
/// for one opening, five of the second kind open it for good ("永久开放N/5"). It opens only when at least one
/// of the two advertisements is ready, shows only the buttons whose advertisement is; while it is open the
/// cook stands still. The close button and the back key close it. It always acts on the terrace of the
/// restaurant in play.
/// </summary>
public sealed class TerraceCanvas : UIBehaviourBase
{
    public const string GiftPlacement = "gift_mfzs";
    public const string BoxPlacement = "box_mfzs";
    public const string TitleText = "露天平台";
    public const string PitchText = "观看视频，开放露台，更多顾客入座！";
    public const string OpenTimeText = "开放5分钟";
    public const string ForeverPrefix = "永久开放";

    public SceneObject? openTimeButton;
    public SceneObject? openForeveryButton;
    public Text? showAdTimeText;
    public Button? closeButton;

    /// <summary>The terrace of the restaurant in play; none when it has no terrace.</summary>
    public static Terrace? ActiveTerrace
    {
        get
        {
            var transitions = RestaurantTransitionManager.Instance;
            return transitions.restaurantManagers.Length == 0 ? null : transitions.ActiveRestaurantData.terrace;
        }
    }

    /// <summary>Where the card sits (from the top of the screen) and how big it is, on the 1280 × 720 layout.</summary>
    public static readonly Vector2 CardPosition = new(90, 196), CardSize = new(600, 236);
    private static readonly Vector2 ButtonSize = new(270, 86);
    /// <summary>How far each button sits from the card's middle when both show.</summary>
    private const float ButtonSpread = 145;

    private bool _joystickStopped;

    public void MyOpen(bool state)
    {
        if (state) Open();
        else Close();
    }

    public override void Open()
    {
        if (opened) return;
        var ads = NativeAdManger.Instance;
        if (ads == null) return;
        bool a = ads.IsAdReady(GiftPlacement), b = ads.IsAdReady(BoxPlacement);
        if (!a && !b) return;
        var terrace = ActiveTerrace;
        if (terrace == null || terrace.unlockForevery) return;
        UpdateForeveryUnlockButton(Terrace.StoredForeverCount(terrace.restaurantData?.ID ?? 0));
        openTimeButton?.SetActive(a);
        openForeveryButton?.SetActive(b);
        // A button alone sits in the middle of the card.
        Place(openTimeButton, a && b ? -ButtonSpread : 0);
        Place(openForeveryButton, a && b ? ButtonSpread : 0);
        base.Open();
        ads.OpenNativeAd();
        if (World.FindObjectOfType<Service.Player>()?.joystickController is { } joystick)
        {
            joystick.DeactiveController();
            _joystickStopped = true;
        }
    }

    private static void Place(SceneObject? button, float x)
    {
        if (button?.GetComponent<RectTransform>() is { } rect) rect.AnchoredPosition = new Vector2(x, rect.AnchoredPosition.Y);
    }

    public override void Close()
    {
        if (!opened) return;
        base.Close();
        NativeAdManger.Instance?.CloseNativeAd();
        if (_joystickStopped)
        {
            _joystickStopped = false;
            World.FindObjectOfType<Service.Player>()?.joystickController?.ActiveController();
        }
    }

    /// <summary>The one-opening button: the terrace opens after a video watched to the end.</summary>
    public void WatchRV() => NativeAdManger.Instance?.OpenAd(GiftPlacement, UnlockTerrace);

    public void UnlockTerrace()
    {
        ActiveTerrace?.Unlock(onAwake: false, fromRV: true);
        Close();
    }

    /// <summary>The permanent-opening button: one more watched video towards the five; the fifth opens the terrace for good.</summary>
    public void UnlockTerraceForevery() => NativeAdManger.Instance?.OpenAd(BoxPlacement, OnForeverWatched);

    private void OnForeverWatched()
    {
        var terrace = ActiveTerrace;
        if (terrace == null) { Close(); return; }
        int count = terrace.CountForeverAdvertisement();
        if (count >= Terrace.ForeverAdsNeeded) Close();
        UpdateForeveryUnlockButton(count);
    }

    public void UpdateForeveryUnlockButton(int unlockTime)
    {
        if (showAdTimeText != null)
            showAdTimeText.Value = ForeverPrefix + Math.Clamp(unlockTime, 0, Terrace.ForeverAdsNeeded).ToString(CultureInfo.InvariantCulture) + "/" + Terrace.ForeverAdsNeeded.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Builds the panel on its own canvas above the in-game interface, hidden until opened.</summary>
    public static TerraceCanvas Build(int sortingOrder)
    {
        var canvas = UIFactory.CreateCanvas("TerraceCanvas", sortingOrder);
        var o = canvas.SceneObject;
        o.SetActive(false);
        o.AddComponent<CanvasGroup>();
        var panel = o.AddComponent<TerraceCanvas>();
        panel.useFade = true;
        panel.closeOnBack = true;
        var root = canvas.Transform;

        var dim = UIFactory.CreatePanel(root, "Dim", Vector2.Zero, Vector2.One, background: new Color(0.1f, 0.07f, 0.05f, 0.45f));
        dim.GetComponent<Image>()!.RaycastTarget = true;
        // A wide, low card in the band under the money and energy pills, right of the quest panel and left of
        // the store and boost buttons: the interface stays readable, and the cook at the gate and the terrace
        // below him stay in sight.
        var card = UIFactory.CreatePanel(root, "Card", UIAnchor.Top, UIAnchor.Top, CardPosition, CardSize, Color.FromHex("#FFF3DC"), 36, pivot: UIAnchor.Top);
        card.GetComponent<Image>()!.RaycastTarget = true;
        var ribbon = UIFactory.CreatePanel(card.Transform, "Ribbon", UIAnchor.Top, UIAnchor.Top, new Vector2(0, -26), new Vector2(320, 68), Color.FromHex("#2F8F86"), 34, pivot: UIAnchor.Top);
        var title = UIFactory.CreateText(ribbon.Transform, "Title", TitleText, 38, UIAnchor.Center, Vector2.Zero, new Vector2(300, 60), Color.White, TextAlignment.Center, bold: true);
        title.OutlineColor = Color.FromHex("#1E4E49");
        title.OutlineWidth = 2;
        UIFactory.CreateText(card.Transform, "Pitch", PitchText, 27, UIAnchor.Top, new Vector2(0, 56), new Vector2(560, 48), Color.FromHex("#3A2A22"), TextAlignment.Center);

        var once = UIFactory.CreateButton(card.Transform, "OpenTime", null, UIAnchor.Top, new Vector2(-ButtonSpread, 118), ButtonSize, Color.FromHex("#4CC9A0"), panel.WatchRV, cornerRadius: 42);
        UIFactory.CreateImage(once.Transform, "Play", UIAnchor.Left, new Vector2(22, 0), new Vector2(44, 44), Color.White, "play");
        UIFactory.CreateText(once.Transform, "Label", OpenTimeText, 32, UIAnchor.Center, new Vector2(22, 0), new Vector2(200, 76), Color.White, TextAlignment.Center, bold: true);

        var forever = UIFactory.CreateButton(card.Transform, "OpenForever", null, UIAnchor.Top, new Vector2(ButtonSpread, 118), ButtonSize, Color.FromHex("#F2A33A"), panel.UnlockTerraceForevery, cornerRadius: 42);
        UIFactory.CreateImage(forever.Transform, "Play", UIAnchor.Left, new Vector2(22, 0), new Vector2(44, 44), Color.White, "play");
        var progress = UIFactory.CreateText(forever.Transform, "Label", ForeverPrefix + "0/5", 30, UIAnchor.Center, new Vector2(22, 0), new Vector2(200, 76), Color.White, TextAlignment.Center, bold: true);

        var close = UIFactory.CreateButton(card.Transform, "Close", null, UIAnchor.TopRight, new Vector2(-12, 12), new Vector2(56, 56), Color.FromHex("#E0776B"), panel.Close, cornerRadius: 28);
        UIFactory.CreateImage(close.Transform, "X", UIAnchor.Center, Vector2.Zero, new Vector2(30, 30), Color.White, "close");

        panel.openTimeButton = once.SceneObject;
        panel.openForeveryButton = forever.SceneObject;
        panel.showAdTimeText = progress;
        panel.closeButton = close;
        o.SetActive(true);
        return panel;
    }
}
