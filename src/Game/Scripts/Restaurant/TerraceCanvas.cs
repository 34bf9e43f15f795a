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
        base.Open();
        ads.OpenNativeAd();
        if (World.FindObjectOfType<Service.Player>()?.joystickController is { } joystick)
        {
            joystick.DeactiveController();
            _joystickStopped = true;
        }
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
        // High on the screen: the terrace it offers lies in front of the restaurant, at the bottom of the view.
        var card = UIFactory.CreatePanel(root, "Card", UIAnchor.Top, UIAnchor.Top, new Vector2(0, 24), new Vector2(600, 400), Color.FromHex("#FFF3DC"), 36, pivot: UIAnchor.Top);
        card.GetComponent<Image>()!.RaycastTarget = true;
        var ribbon = UIFactory.CreatePanel(card.Transform, "Ribbon", UIAnchor.Top, UIAnchor.Top, new Vector2(0, -30), new Vector2(340, 76), Color.FromHex("#2F8F86"), 38, pivot: UIAnchor.Top);
        var title = UIFactory.CreateText(ribbon.Transform, "Title", TitleText, 42, UIAnchor.Center, Vector2.Zero, new Vector2(320, 66), Color.White, TextAlignment.Center, bold: true);
        title.OutlineColor = Color.FromHex("#1E4E49");
        title.OutlineWidth = 2;
        UIFactory.CreateText(card.Transform, "Pitch", PitchText, 28, UIAnchor.Top, new Vector2(0, 84), new Vector2(580, 60), Color.FromHex("#3A2A22"), TextAlignment.Center);

        var once = UIFactory.CreateButton(card.Transform, "OpenTime", null, UIAnchor.Top, new Vector2(0, 160), new Vector2(400, 88), Color.FromHex("#4CC9A0"), panel.WatchRV, cornerRadius: 46);
        UIFactory.CreateImage(once.Transform, "Play", UIAnchor.Left, new Vector2(30, 0), new Vector2(50, 50), Color.White, "play");
        UIFactory.CreateText(once.Transform, "Label", OpenTimeText, 36, UIAnchor.Center, new Vector2(24, 0), new Vector2(320, 80), Color.White, TextAlignment.Center, bold: true);

        var forever = UIFactory.CreateButton(card.Transform, "OpenForever", null, UIAnchor.Top, new Vector2(0, 266), new Vector2(400, 88), Color.FromHex("#F2A33A"), panel.UnlockTerraceForevery, cornerRadius: 46);
        UIFactory.CreateImage(forever.Transform, "Play", UIAnchor.Left, new Vector2(30, 0), new Vector2(50, 50), Color.White, "play");
        var progress = UIFactory.CreateText(forever.Transform, "Label", ForeverPrefix + "0/5", 36, UIAnchor.Center, new Vector2(24, 0), new Vector2(320, 80), Color.White, TextAlignment.Center, bold: true);

        var close = UIFactory.CreateButton(card.Transform, "Close", null, UIAnchor.TopRight, new Vector2(-14, 14), new Vector2(64, 64), Color.FromHex("#E0776B"), panel.Close, cornerRadius: 32);
        UIFactory.CreateImage(close.Transform, "X", UIAnchor.Center, Vector2.Zero, new Vector2(36, 36), Color.White, "close");

        panel.openTimeButton = once.SceneObject;
        panel.openForeveryButton = forever.SceneObject;
        panel.showAdTimeText = progress;
        panel.closeButton = close;
        o.SetActive(true);
        return panel;
    }
}
