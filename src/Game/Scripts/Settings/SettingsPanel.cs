using System.Numerics;
using KitchenLoop.Engine.Audio;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Input;
using KitchenLoop.Engine.Preferences;
using KitchenLoop.Engine.UI;
using KitchenLoop.Game.Core;
using KitchenLoop.Game.Monetisation;
using KitchenLoop.Game.Service;
using Orv;

namespace KitchenLoop.Game.Settings;

/// <summary>
/// The settings panel: the haptics and sound switches (a round picture each, on or off, remembered in
/// "haptic" and "sound"), and the publisher's pages. Privacy policy and user agreement are always there;
/// more games and customer service only on the "oppo" channels, feedback only on the "vivo" ones. Modal
/// while open: the joystick stops, the native advertisement shows, the back key closes it.
/// </summary>
public sealed class SettingsPanel : UIBehaviourBase
{
    public SettingsData settingsData = new();
    public SceneObject? debugConsoleButton;
    public Color offColor = Color.FromHex("#B9AEA6");
    public Color onColor = Color.FromHex("#4CC9A0");
    public Image? hapticImage;
    public RectTransform? hapticTransform;
    public string hapticOn = "haptic_on", hapticOff = "haptic_off";
    public Image? soundImage;
    public RectTransform? soundTransform;
    public string soundOn = "sound_on", soundOff = "sound_off";
    public SceneObject? oppoKf;
    public SceneObject? go_UserFeedback;
    public SceneObject? btnMoreGame;
    /// <summary>The sound of the switches.</summary>
    public string popup = GameSound.Click;
    public int taptic = 1;
    public int sound = 1;
    public bool soundMute;

    /// <summary>Texts under the two pictures ("开启" / "关闭").</summary>
    public Text? hapticState, soundState;

    public static readonly string[] FeedbackChannels = { "vivo", "vivosd" };
    public static readonly string[] OppoChannels = { "oppo", "opposd" };

    protected override void Awake()
    {
        base.Awake();
        GetPrefs();
        string channel = GlobalDate.channel ?? "";
        go_UserFeedback?.SetActive(FeedbackChannels.Contains(channel));
        btnMoreGame?.SetActive(OppoChannels.Contains(channel));
        oppoKf?.SetActive(OppoChannels.Contains(channel));
        debugConsoleButton?.SetActive((settingsData ?? new SettingsData()).debugMode);
        // Without the channel's own pages the card ends under the first row of buttons.
        bool channelRow = go_UserFeedback?.ActiveSelf == true || btnMoreGame?.ActiveSelf == true || oppoKf?.ActiveSelf == true;
        if (card != null) card.SizeDelta = new Vector2(card.SizeDelta.X, channelRow ? 560 : 480);
    }

    /// <summary>The panel's card (its height follows the pages the channel offers).</summary>
    public RectTransform? card;

    /// <summary>Reads both switches (writing 1 for one never set: a fresh install has both on) and shows them.</summary>
    public void GetPrefs()
    {
        if (!Prefs.HasKey(SettingsManager.HapticKey)) Prefs.SetInt(SettingsManager.HapticKey, 1);
        taptic = Prefs.GetInt(SettingsManager.HapticKey, 1) == 0 ? 0 : 1;
        Haptics.Of(World).Enabled = taptic == 1;
        if (!Prefs.HasKey(SettingsManager.SoundKey)) Prefs.SetInt(SettingsManager.SoundKey, 1);
        sound = Prefs.GetInt(SettingsManager.SoundKey, 1) == 0 ? 0 : 1;
        soundMute = sound != 1;
        World.GetOrAddService<AudioSettings>().Volume = soundMute ? 0f : 1f;
        GlobalDate.sounMute = soundMute;
        Prefs.Save();
        Show();
    }

    public void TOGGLE_HAPTIC()
    {
        var haptics = Haptics.Of(World);
        haptics.Enabled = !haptics.Enabled;
        taptic = haptics.Enabled ? 1 : 0;
        Prefs.SetInt(SettingsManager.HapticKey, taptic);
        Prefs.Save();
        // Switched on, it answers with a pulse, so the player feels what was switched.
        haptics.Pulse(HapticPulse.Light);
        Show();
    }

    public void TOGGLE_SOUND()
    {
        soundMute = !soundMute;
        sound = soundMute ? 0 : 1;
        World.GetOrAddService<AudioSettings>().Volume = soundMute ? 0f : 1f;
        Prefs.SetInt(SettingsManager.SoundKey, sound);
        Prefs.Save();
        GlobalDate.sounMute = soundMute;
        // Switched on, the switch itself is the first thing heard.
        World.GetService<SoundPlayer>()?.Play(popup);
        Show();
    }

    public void OpenPrivacyPolicy() => CoreManager.Instance?.OpenPrivacyPolicy();
    public void OpenUserAgreement() => CoreManager.Instance?.OpenUserAgreementByWeb();
    public void OpenMoreGame() => PayManager.Instance?.OpenMoreGame();
    public void OpenFeedback() => CoreManager.Instance?.OpenFeedback();
    public void OpenCustomerService() => CoreManager.Instance?.OpenActivityWeb(CustomerServiceUrl, "在线客服");
    public void OpenNativeAd() => NativeAdManger.Instance?.OpenNativeAd();
    public void CloseNativeAd() => NativeAdManger.Instance?.CloseNativeAd();

    public const string CustomerServiceUrl = "kitchenloop://service";

    public override void Open()
    {
        if (opened) return;
        base.Open();
        GlobalDate.popPanel = true;
        World.FindObjectOfType<Player>()?.joystickController?.DeactiveController();
        OpenNativeAd();
        Show();
    }

    public override void Close()
    {
        if (!opened) return;
        base.Close();
        opened = false;
        GlobalDate.popPanel = false;
        World.FindObjectOfType<Player>()?.joystickController?.ActiveController();
        CloseNativeAd();
    }

    private void Show()
    {
        if (hapticImage != null)
        {
            hapticImage.Sprite = taptic == 1 ? hapticOn : hapticOff;
            var ring = hapticTransform?.GetComponent<Image>();
            if (ring != null) ring.Color = taptic == 1 ? onColor : offColor;
        }
        if (soundImage != null)
        {
            soundImage.Sprite = soundMute ? soundOff : soundOn;
            var ring = soundTransform?.GetComponent<Image>();
            if (ring != null) ring.Color = soundMute ? offColor : onColor;
        }
        if (hapticState != null) hapticState.Value = taptic == 1 ? "震动：开启" : "震动：关闭";
        if (soundState != null) soundState.Value = soundMute ? "音效：关闭" : "音效：开启";
    }

    /// <summary>Builds the panel on its own canvas above the in-game interface, hidden until opened.</summary>
    public static SettingsPanel Build(int sortingOrder)
    {
        var canvas = UIFactory.CreateCanvas("SettingsCanvas", sortingOrder);
        var o = canvas.SceneObject;
        o.SetActive(false);
        o.AddComponent<CanvasGroup>();
        var panel = o.AddComponent<SettingsPanel>();
        panel.useFade = true;
        panel.closeOnBack = true;
        var root = canvas.Transform;
        var ink = Color.FromHex("#3A2A22");

        var dim = UIFactory.CreatePanel(root, "Dim", Vector2.Zero, Vector2.One, background: new Color(0.1f, 0.07f, 0.05f, 0.55f));
        dim.GetComponent<Image>()!.RaycastTarget = true;
        var card = UIFactory.CreatePanel(root, "Card", UIAnchor.Center, UIAnchor.Center, Vector2.Zero, new Vector2(640, 560), Color.FromHex("#FFF3DC"), 36);
        card.GetComponent<Image>()!.RaycastTarget = true;
        panel.card = card;
        var ribbon = UIFactory.CreatePanel(card.Transform, "Ribbon", UIAnchor.Top, UIAnchor.Top, new Vector2(0, -26), new Vector2(300, 72), Color.FromHex("#E84A3C"), 36, pivot: UIAnchor.Top);
        UIFactory.CreateText(ribbon.Transform, "Title", "设置", 40, UIAnchor.Center, Vector2.Zero, new Vector2(280, 64), Color.White, TextAlignment.Center, bold: true);
        var close = UIFactory.CreateButton(card.Transform, "Close", null, UIAnchor.TopRight, new Vector2(-16, 16), new Vector2(56, 56), ink, panel.Close, cornerRadius: 28);
        UIFactory.CreateImage(close.Transform, "X", UIAnchor.Center, Vector2.Zero, new Vector2(30, 30), Color.White, "close");

        // The two switches: a round button each with its picture, its state written under it.
        (Image picture, RectTransform ring, Text state) Switch(string name, float x, Action toggle)
        {
            var button = UIFactory.CreateButton(card.Transform, name, null, UIAnchor.Top, new Vector2(x, 96), new Vector2(150, 150), panel.onColor, toggle, cornerRadius: 75);
            var picture = UIFactory.CreateImage(button.Transform, "Picture", UIAnchor.Center, Vector2.Zero, new Vector2(104, 104), Color.White, null);
            var state = UIFactory.CreateText(card.Transform, name + "State", "", 30, UIAnchor.Top, new Vector2(x, 262), new Vector2(240, 40), ink, TextAlignment.Center, bold: true);
            return (picture, button.GetComponent<RectTransform>()!, state);
        }
        (panel.hapticImage, panel.hapticTransform, panel.hapticState) = Switch("Haptic", -140, panel.TOGGLE_HAPTIC);
        (panel.soundImage, panel.soundTransform, panel.soundState) = Switch("Sound", 140, panel.TOGGLE_SOUND);

        // The publisher's pages: two always, the channel's own in a second row.
        var pageColor = Color.FromHex("#8FD3F4");
        Button Page(string name, string label, float x, float y, Action open) =>
            UIFactory.CreateButton(card.Transform, name, label, UIAnchor.Top, new Vector2(x, y), new Vector2(240, 64), pageColor, open, fontSize: 28, cornerRadius: 32);
        Page("PrivacyPolicy", "隐私政策", -130, 330, panel.OpenPrivacyPolicy);
        Page("UserAgreement", "用户协议", 130, 330, panel.OpenUserAgreement);
        panel.btnMoreGame = Page("MoreGames", "更多游戏", -130, 410, panel.OpenMoreGame).SceneObject;
        panel.oppoKf = Page("CustomerService", "在线客服", 130, 410, panel.OpenCustomerService).SceneObject;
        panel.go_UserFeedback = Page("Feedback", "意见反馈", 0, 410, panel.OpenFeedback).SceneObject;
        UIFactory.CreateText(card.Transform, "Version", "KitchenLoop 美食餐厅", 22, UIAnchor.Bottom, new Vector2(0, -14), new Vector2(400, 30), ink.WithAlpha(0.55f), TextAlignment.Center);
        o.SetActive(true);
        return panel;
    }
}

/// <summary>The HUD's gear button: opens the settings (the gamepad's Start does too, while nothing else is open).</summary>
public sealed class SettingsButton : Component
{
    public SettingsPanel? panel;

    protected override void Update()
    {
        if (panel == null || panel.opened || !World.Input.GetKeyDown(Key.PadStart)) return;
        if (GlobalDate.popPanel || BackKeyRouter.Of(World).Topmost != null) return;
        panel.Open();
    }

    /// <summary>Adds the round gear button to the HUD, <paramref name="position"/> from the top right corner.</summary>
    public static Button Create(Transform hud, SettingsPanel panel, Vector2 position)
    {
        var button = UIFactory.CreateButton(hud, "SettingsButton", null, UIAnchor.TopRight, position, new Vector2(76, 76), Color.FromHex("#3A2A22E0"), panel.Open, cornerRadius: 38);
        UIFactory.CreateImage(button.Transform, "Gear", UIAnchor.Center, Vector2.Zero, new Vector2(50, 50), Color.White, "gear");
        button.SceneObject.AddComponent<SettingsButton>().panel = panel;
        return button;
    }
}
