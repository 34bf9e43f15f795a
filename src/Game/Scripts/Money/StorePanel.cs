/*
 * Builds and runs the store panel, whose state is the saved video count rather than a field of its
 * own. Build makes the widgets and hands their references to the panel; Open then takes over the
 * input and calls Refresh to draw the count. A press on the button goes through WatchVideo to the
 * advertisement manager, which gets OnVideoWatched as its callback; that saves the new count,
 * grants the bundle at the third video and redraws. MoneyManager owns the key and the range of the
 * count, and reads it again at its next start to restore the doubling.
 */
using System.Globalization;
using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Preferences;
using KitchenLoop.Engine.UI;
using KitchenLoop.Game.Core;
using KitchenLoop.Game.Monetisation;
using KitchenLoop.Game.Service;

namespace KitchenLoop.Game.Money;

/// <summary>
/// The in-game store: the VIP bundle, earned by watching three videos of the placement "dj_mfzs". Each
/// completed video adds one to "VIP_BUNDLE" (saved at once); when the count passes 2 the bundle is granted —
/// gains count double, the roller body becomes the player's ("PlayerSkin" = 1) — and the panel closes.
/// While open the panel is modal: the joystick stops, the native advertisement shows.
/// </summary>
public sealed class StorePanel : UIBehaviourBase
{
    public const string Placement = "dj_mfzs";
    /// <summary>
    /// The grant tests compare with a literal 2, here and in MoneyManager.Awake, so a change to
    /// this number has to reach them too.
    /// </summary>
    public const int VideosNeeded = MoneyManager.VipBundleVideos;

    public Text? vipButtonText;
    public Button? vipButton;
    public SceneObject? finishedBadge;

    /// <summary>Videos watched so far, brought into 0 … 3 when the save holds something else.</summary>
    public static int Watched => MoneyManager.ReadVipBundle();

    public override void Open()
    {
        base.Open();
        // The flag, the joystick and the native advertisement are undone one for one in Close; a
        // step added here needs its counterpart there.
        GlobalDate.popPanel = true;
        // Player.Instance must exist by now, while a missing joystick or advertisement manager is
        // simply skipped.
        Player.Instance.joystickController?.DeactiveController();
        NativeAdManger.Instance?.OpenNativeAd();
        Refresh();
    }

    public override void Close()
    {
        base.Close();
        GlobalDate.popPanel = false;
        Player.Instance.joystickController?.ActiveController();
        NativeAdManger.Instance?.CloseNativeAd();
    }

    /// <summary>The VIP button: plays one video; the reward counts only when it is watched to the end.</summary>
    public void WatchVideo()
    {
        // Once the count is 3 no further video is asked for, even if this is called other than by
        // the button.
        if (Watched > 2) return;
        NativeAdManger.Instance?.OpenAd(Placement, OnVideoWatched);
    }

    private void OnVideoWatched()
    {
        // Watched is already within 0 … 3, so a saved 2 becomes 3 and grants the bundle, while a
        // saved -4 counts as 0 and becomes 1.
        int watched = Watched + 1;
        Prefs.SetInt(MoneyManager.VipBundleKey, watched);
        // Written out before the grant, so the video stays counted whatever happens in the steps
        // below.
        Prefs.Save();
        if (watched > 2)
        {
            // MoneyManager reads the count only in its Awake, so the flag is set here for gains to
            // double from now on in this run.
            MoneyManager.Instance.iapActive = true;
            Prefs.SetInt(Player.PlayerSkinKey, 1);
            Player.Instance.SetActiveSkin(1);
            Close();
        }
        // Also reached after Close, leaving the button disabled and the badge on once the bundle
        // is granted.
        Refresh();
    }

    private void Refresh()
    {
        int watched = Math.Min(Watched, VideosNeeded);
        bool done = Watched > 2;
        // With 2 saved the label ends in "2/3" and the button stays usable; with 3 it shows the
        // activated text, the button is disabled and the badge appears.
        if (vipButtonText != null) vipButtonText.Value = done ? "已激活" : $"看视频领取 {watched.ToString(CultureInfo.InvariantCulture)}/{VideosNeeded.ToString(CultureInfo.InvariantCulture)}";
        if (vipButton != null) vipButton.Interactable = !done;
        finishedBadge?.SetActive(done);
    }

    /// <summary>Builds the panel on its own canvas above the in-game interface, hidden until opened.</summary>
    public static StorePanel Build(int sortingOrder)
    {
        var canvas = UIFactory.CreateCanvas("StoreCanvas", sortingOrder);
        var o = canvas.SceneObject;
        // Inactive while it is assembled; it is activated at the end, once the options and the
        // three widget references are set.
        o.SetActive(false);
        o.AddComponent<CanvasGroup>();
        // Added before the widgets because the buttons below take its Close and WatchVideo as
        // their handlers.
        var panel = o.AddComponent<StorePanel>();
        panel.useFade = true;
        panel.closeOnBack = true;
        var root = canvas.Transform;

        var dim = UIFactory.CreatePanel(root, "Dim", Vector2.Zero, Vector2.One, background: new Color(0.1f, 0.07f, 0.05f, 0.55f));
        // The full-screen dim takes the pointer, so presses beside the card do not go through to
        // the interface beneath.
        dim.GetComponent<Image>()!.RaycastTarget = true;
        var card = UIFactory.CreatePanel(root, "Card", UIAnchor.Center, UIAnchor.Center, Vector2.Zero, new Vector2(620, 470), Color.FromHex("#FFF3DC"), 36);
        card.GetComponent<Image>()!.RaycastTarget = true;
        var ribbon = UIFactory.CreatePanel(card.Transform, "Ribbon", UIAnchor.Top, UIAnchor.Top, new Vector2(0, -26), new Vector2(300, 72), Color.FromHex("#E84A3C"), 36, pivot: UIAnchor.Top);
        UIFactory.CreateText(ribbon.Transform, "Title", "商店", 40, UIAnchor.Center, Vector2.Zero, new Vector2(280, 64), Color.White, TextAlignment.Center, bold: true);
        UIFactory.CreateButton(card.Transform, "Close", null, UIAnchor.TopRight, new Vector2(-16, 16), new Vector2(56, 56), Color.FromHex("#3A2A22"), panel.Close, cornerRadius: 28);
        // Found by the name given to the button just above; the two must stay the same.
        UIFactory.CreateImage(card.Transform.Find("Close")!, "X", UIAnchor.Center, Vector2.Zero, new Vector2(30, 30), Color.White, "close");

        UIFactory.CreateImage(card.Transform, "Star", UIAnchor.Top, new Vector2(-170, 110), new Vector2(120, 120), Color.White, "star");
        var name = UIFactory.CreateText(card.Transform, "Name", "VIP 大礼包", 44, UIAnchor.Top, new Vector2(60, 112), new Vector2(380, 56), Color.FromHex("#E8612C"), TextAlignment.Left, bold: true);
        name.OutlineColor = Color.White;
        name.OutlineWidth = 3;
        UIFactory.CreateText(card.Transform, "Perk1", "· 永久双倍金币收入", 30, UIAnchor.Top, new Vector2(60, 178), new Vector2(380, 40), Color.FromHex("#3A2A22"), TextAlignment.Left);
        UIFactory.CreateText(card.Transform, "Perk2", "· 专属滑板厨师造型", 30, UIAnchor.Top, new Vector2(60, 222), new Vector2(380, 40), Color.FromHex("#3A2A22"), TextAlignment.Left);

        var button = UIFactory.CreateButton(card.Transform, "Watch", null, UIAnchor.Bottom, new Vector2(0, -40), new Vector2(380, 96), Color.FromHex("#4CC9A0"), panel.WatchVideo, cornerRadius: 48);
        UIFactory.CreateImage(button.Transform, "Play", UIAnchor.Left, new Vector2(28, 0), new Vector2(52, 52), Color.White, "play");
        // Left empty because Refresh writes the text on each Open.
        var label = UIFactory.CreateText(button.Transform, "Label", "", 34, UIAnchor.Center, new Vector2(24, 0), new Vector2(300, 80), Color.White, TextAlignment.Center, bold: true);
        var badge = UIFactory.CreateText(card.Transform, "Finished", "VIP 已生效，金币翻倍中！", 28, UIAnchor.Bottom, new Vector2(0, -150), new Vector2(520, 40), Color.FromHex("#2F8F86"), TextAlignment.Center, bold: true);
        panel.vipButton = button;
        panel.vipButtonText = label;
        panel.finishedBadge = badge.SceneObject;
        o.SetActive(true);
        return panel;
    }
}
