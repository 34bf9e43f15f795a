using System.Collections;
using System.Globalization;
using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Preferences;
using KitchenLoop.Engine.Sequences;
using KitchenLoop.Engine.Tweens;
using KitchenLoop.Engine.UI;
using KitchenLoop.Game.Core;
using Orv;
using KitchenLoop.Game.Settings;

namespace KitchenLoop.Game.Monetisation;

/// <summary>
/// The game's one gateway to advertising. Rewarded videos pay only after a video watched to the end;
/// interstitials wait out the first-play grace, ask the service whether the placement may show and show
/// one at a time; the banner and the native advertisement follow the pop-ups; the back key opens the exit
/// panel (pausing the game); short floating tips tell the player what happened.
/// </summary>
public sealed class NativeAdManger : SingletonMono<NativeAdManger>
{
    public const string ShowgameMenuKey = "ShowgameMenu";
    public const string TipNotLoaded = "视频广告未加载完成，请稍后再试！";
    public const string TipNotWatched = "视频广告未观看完整！";
    public const string ConfigError = "后台数据配置有问题，解析出现错误!";
    public const string ServiceMissing = "Orv.ADManager.Instance is null";
    /// <summary>Below the publisher's own overlay, above every game screen.</summary>
    public const int CanvasSortingOrder = 30000;
    public const int TipSortingOrder = 31500;
    private const float DefaultPlaqueSeconds = 90f;

    public RectTransform? ysPlane, ysIosPlane, m_push;
    public SceneObject? nativeAd, banner, plaque, GM, exitPanel;
    public int openYsViewNum, noOpenYsViewNum;
    public bool isOpenYs;
    /// <summary>Time scale saved while the exit panel pauses the game; −1 when there is nothing to restore.</summary>
    public float m_timeScale = 1f;
    public bool enableSwip, openYs;
    /// <summary>Nesting count of requests to hide the push view.</summary>
    public int closePushPanel;
    public DateTime showGameMenuTime;
    public bool showPlaqueAd;
    public SceneObject? p_tip;
    public Text? tip_txt;
    public string cur_tip = "";
    public float cur_time;
    public bool IsGameParamInfoGot;
    public float autoPlaqueAdTime = DefaultPlaqueSeconds;
    public float firstPlaqueAdTime = DefaultPlaqueSeconds;

    public static Vector2 nativeSize, nativePos;
    private static bool _nativeSizeComputed, _nativePosComputed;

    /// <summary>True while a red-envelope window is showing; the back key is left to it then. Set by the red-envelope screens.</summary>
    public Func<bool> isRedEnvelopeWindowShowing = () => false;

    /// <summary>The exit panel's buttons, for the tools and tests.</summary>
    public Button? exitCancelButton, exitQuitButton;

    protected override void AwakeValidly()
    {
        DontDestroyOnLoad();
        showGameMenuTime = Clock.Now;
        BuildScreens();
        // The modal mark is the offers' gate; this keeps a stale one from shutting them out for good.
        if (GetComponent<ModalMarkGuard>() == null) SceneObject.AddComponent<ModalMarkGuard>();
    }

    // ---- rewarded video ----

    /// <summary>Asks the service; a true answer counts as one exposure of a watch button ("ad_video_ready").</summary>
    public bool IsAdReady(string adPos)
    {
        var ad = ADManager.Instance;
        if (ad == null) { World.Log.Error(ServiceMissing); return false; }
        bool ready = ad.IsAdReady(adPos);
        World.Log.Info(ExposureLine(adPos, ready));
        if (ready) ShowReadryButtonTJ(adPos);
        return ready;
    }

    // The exposure lines, made once per placement: watch buttons ask many times a minute.
    private readonly Dictionary<string, (string notReady, string ready)> _exposureLines = new();

    private string ExposureLine(string adPos, bool ready)
    {
        if (adPos == null) return "<color=#21FF16><b>广告曝光:: </b></color>  " + ready;
        if (!_exposureLines.TryGetValue(adPos, out var lines))
        {
            lines = ("<color=#21FF16><b>广告曝光:: </b></color>" + adPos + "  " + false, "<color=#21FF16><b>广告曝光:: </b></color>" + adPos + "  " + true);
            _exposureLines[adPos] = lines;
        }
        return ready ? lines.ready : lines.notReady;
    }

    public void ShowReadryButtonTJ(string adPos)
    {
        if (TjManager.Instance is not { } tj) return;
        // One attributes map, filled again for each exposure (the service copies what it keeps).
        _readyAttributes["ad_pos"] = adPos;
        tj.TJCustomEvent("ad_video_ready", _readyAttributes);
    }

    private readonly Dictionary<string, string> _readyAttributes = new(1);

    /// <summary>Shows a rewarded video; <paramref name="action"/> runs only once it has been watched to the end.</summary>
    public void OpenAd(string _adpos, Action? action) => OpenAd(_adpos, action, null);

    /// <summary>
    /// Shows a rewarded video: <paramref name="action"/> runs once it has been watched to the end;
    /// <paramref name="notRewarded"/> runs instead when no video was loaded, or it was closed early or never played.
    /// </summary>
    public void OpenAd(string _adpos, Action? action, Action? notRewarded)
    {
        if (!IsAdReady(_adpos))
        {
            PopTip(TipNotLoaded);
            notRewarded?.Invoke();
            return;
        }
        var ad = ADManager.Instance;
        if (ad == null) { World.Log.Error(ServiceMissing); notRewarded?.Invoke(); return; }
        ad.OpenAd(_adpos, (result, _) =>
        {
            switch (result)
            {
                case ADResult.Success:
                    action?.Invoke();
                    GlobalDate.Sound();
                    GameSound.Play(GameSound.Reward);
                    break;
                case ADResult.Failed:
                    if (!IsDestroyed) PopTip(TipNotWatched);
                    notRewarded?.Invoke();
                    break;
                default:
                    notRewarded?.Invoke();
                    break;
            }
        }, null);
    }

    // ---- interstitial ----

    /// <summary>Requests an interstitial: first-play grace, the service's permission (when stage-controlled) and one at a time.</summary>
    public void OpenPlaqueAd(string adpos, Action? action, bool isStageControl)
    {
        adpos ??= "";
        if (Prefs.GetInt(ShowgameMenuKey, 0) <= 1 && adpos != "exit_game"
            && (Clock.Now - showGameMenuTime).TotalSeconds < firstPlaqueAdTime)
        {
            World.Log.Info("首次弹出插屏条件不满足！");
            return;
        }
        var ad = ADManager.Instance;
        if (ad == null) { World.Log.Error(ServiceMissing); return; }
        bool allowed = ad.IsAdBeOpenInLevel(adpos, 0);
        World.Log.Info(PlaqueLine(adpos));
        if ((isStageControl && !allowed) || showPlaqueAd)
        {
            // A refused request also clears the mark, so a service that never reported the last one closed cannot block the rest.
            showPlaqueAd = false;
            action?.Invoke();
            World.Log.Info("当前插屏，不显示");
            return;
        }
        showPlaqueAd = true;
        // The repeating interstitial has nothing to run after it: one callback made once serves every one of them.
        ad.OpenAd(adpos, action == null ? _plaqueClosed ??= (result, _) => PlaqueClosed(result, null) : ClosedThen(action), null);
    }

    // Apart, so the closure holding the action is made only for a request that has one.
    private ADCallback ClosedThen(Action action) => (result, _) => PlaqueClosed(result, action);

    private ADCallback? _plaqueClosed;
    private string? _plaqueLinePos, _plaqueLine;

    private void PlaqueClosed(ADResult result, Action? action)
    {
        if (result == ADResult.Success)
        {
            World.Log.Info("关闭 插屏");
            GlobalDate.Sound();
        }
        action?.Invoke();
        showPlaqueAd = false;
    }

    // The line of the last placement asked for, kept: the repeating interstitial asks for the same one each time.
    private string PlaqueLine(string adpos)
    {
        if (_plaqueLine == null || !string.Equals(_plaqueLinePos, adpos, StringComparison.Ordinal))
        {
            _plaqueLinePos = adpos;
            _plaqueLine = "<color=#21FF16><b>打开插屏:: </b></color>" + adpos + "  " + "0";
        }
        return _plaqueLine;
    }

    private Sequence? _autoPlaqueAd;

    /// <summary>
    /// The repeating interstitial: every <see cref="autoPlaqueAdTime"/> seconds of game time, "game_win".
    /// There is only ever one: a call while it runs leaves it as it is.
    /// </summary>
    public Sequence StartAutoPlaqueAd()
    {
        if (_autoPlaqueAd is { IsRunning: true }) return _autoPlaqueAd;
        return _autoPlaqueAd = StartSequence(AutoOpenPlaqueAd());
    }

    /// <summary>Whether the repeating interstitial runs.</summary>
    public bool AutoPlaqueAdRunning => _autoPlaqueAd is { IsRunning: true };

    private IEnumerator AutoOpenPlaqueAd()
    {
        var interval = new WaitSeconds(autoPlaqueAdTime);
        while (true)
        {
            interval.Seconds = autoPlaqueAdTime; // one wait, set again each time: the interval may change between two
            yield return interval;
            OpenPlaqueAd("game_win", null, true);
        }
    }

    // ---- remote configuration ----

    /// <summary>Fetches the interstitial interval ("jg") and the first-play grace ("sc") once.</summary>
    public void GetServerConfig()
    {
        if (IsGameParamInfoGot) return;
        var core = CoreManager.Instance;
        if (core == null) { World.Log.Error(ServiceMissing); return; }
        core.getGameConfigCallFun = OnGameConfig;
        core.InitGameConfig(1);
    }

    private void OnGameConfig(bool result)
    {
        var core = CoreManager.Instance;
        string jg = core?.GetConfigValue("jg") ?? "";
        World.Log.Info("GetGameParamInfo,result: " + result + ",jg:" + jg);
        if (!result) return;
        IsGameParamInfoGot = true;
        string sc = core?.GetConfigValue("sc") ?? "";
        // An interval under one second would ask for an interstitial every frame; it is treated as unreadable.
        if (int.TryParse(jg, NumberStyles.Integer, CultureInfo.InvariantCulture, out var interval) && interval >= 1
            && int.TryParse(sc, NumberStyles.Integer, CultureInfo.InvariantCulture, out var grace))
        {
            autoPlaqueAdTime = interval;
            firstPlaqueAdTime = grace;
        }
        else
        {
            autoPlaqueAdTime = DefaultPlaqueSeconds;
            firstPlaqueAdTime = DefaultPlaqueSeconds;
            World.Log.Error(ConfigError);
        }
    }

    // ---- banner, native advertisement, push view ----

    private static bool IsHuawei => GlobalDate.channel == "huawei";

    public void OpenBanner()
    {
        if (IsHuawei && GlobalDate.isOpenBanner) return;
        World.Log.Info("OpenBanner");
        var ad = ADManager.Instance;
        if (ad == null) { World.Log.Error(ServiceMissing); return; }
        ad.OpenAd("banner", null, null);
        GlobalDate.isOpenBanner = true;
    }

    public void CloseBanner()
    {
        var ad = ADManager.Instance;
        if (ad == null) { World.Log.Error(ServiceMissing); return; }
        ad.CloseAd("banner");
    }

    /// <summary>Shows the native advertisement at the end of this frame (the argument is kept for callers; it is not used).</summary>
    public void OpenNativeAd(float dealy = 0)
    {
        if (!IsActiveAndEnabled) return;
        StartSequence(OpenNativeAdAtEndOfFrame());
    }

    private IEnumerator OpenNativeAdAtEndOfFrame()
    {
        yield return Wait.EndOfFrame;
        if (!IsAdReady("load_msg")) yield break;
        var ad = ADManager.Instance;
        if (ad == null) yield break;
        ad.OpenYsAdWhenReady(ysPlane, "load_msg");
        isOpenYs = true;
        if (!IsHuawei) CloseBanner();
    }

    public void CloseNativeAd()
    {
        var ad = ADManager.Instance;
        if (ad == null) { World.Log.Error(ServiceMissing); return; }
        ad.CloseAd("load_msg");
        isOpenYs = false;
        if (!IsHuawei) OpenBanner();
    }

    public void ClearNativeAd()
    {
        if (!isOpenYs) return;
        World.Log.Info("清理原生");
        CloseNativeAd();
        openYsViewNum = 0;
        noOpenYsViewNum = 0;
    }

    public void OpenNoYsView()
    {
        if (isOpenYs) ADManager.Instance?.CloseAd("load_msg");
    }

    public void CloseNoYsView()
    {
        if (isOpenYs) ADManager.Instance?.OpenNativeAd(ysPlane, "load_msg");
    }

    public void ClosePushView()
    {
        if (closePushPanel <= 0)
        {
            World.Log.Info("ClosePushView");
            ADManager.Instance?.CloseAd("mini_video");
        }
        closePushPanel += 1;
    }

    public void OpenPushView()
    {
        closePushPanel -= 1;
        if (closePushPanel <= 0)
        {
            closePushPanel = 0;
            World.Log.Info("OpenPushView");
            ADManager.Instance?.OpenYsAdWhenReady(m_push, "mini_video");
        }
    }

    /// <summary>Size of the native advertisement in window pixels, computed once.</summary>
    public static Vector2 NativeAdSize
    {
        get
        {
            if (!_nativeSizeComputed)
            {
                nativeSize = GetNativeAdSize();
                _nativeSizeComputed = true;
            }
            return nativeSize;
        }
    }

    /// <summary>Top-left of the native advertisement in window pixels, computed once.</summary>
    public static Vector2 NativeAdPos
    {
        get
        {
            if (!_nativePosComputed)
            {
                nativePos = GetNativeAdPos(1.7f);
                _nativePosComputed = true;
            }
            return nativePos;
        }
    }

    public static Vector2 GetNativeAdSize()
    {
        var screen = ScreenSize();
        int width = (int)screen.X / 10 * 9;
        int height = (int)(width * 0.56f);
        return new Vector2(width, height);
    }

    public static Vector2 GetNativeAdPos(float ratio)
    {
        var screen = ScreenSize();
        var size = NativeAdSize;
        int w = (int)screen.X, h = (int)screen.Y;
        return new Vector2((int)((w - size.X) * 0.5f), (int)(h - h / 10 * ratio - size.Y));
    }

    /// <summary>{width, height, x, y} of the native advertisement.</summary>
    public static int[] GetNativeAdPosAndSize()
    {
        var size = NativeAdSize;
        var pos = NativeAdPos;
        return new[] { (int)size.X, (int)size.Y, (int)pos.X, (int)pos.Y };
    }

    private static Vector2 ScreenSize() => World.Current?.Input.ScreenSize ?? new Vector2(1280, 720);

    // ---- back key and exit panel ----

    protected override void Update()
    {
        if (!World.Input.BackPressed) return;
        if (isRedEnvelopeWindowShowing()) return;
        // On the desktop Escape first closes the dialog on top (an advertisement, the quit question, the
        // store); only with none open does it ask whether to quit.
        if (BackKeyRouter.Of(World).CloseTopmost())
        {
            World.Log.Info("back key: closed the topmost dialog");
            return;
        }
        var pay = PayManager.Instance;
        if (pay != null && pay.IsSupportExit())
        {
            World.Log.Info("---IsSupportExit");
            pay.OpenExitGame();
            return;
        }
        if (exitPanel == null || exitPanel.ActiveSelf) return;
        World.Log.Info("---Not SupportExit");
        if (m_timeScale != Clock.TimeScale) m_timeScale = Clock.TimeScale;
        Clock.TimeScale = 0f;
        if (GlobalDate.gameState == GameState.MENU) ClosePushView();
        exitPanel.SetActive(true);
        BackKeyRouter.Of(World).Opened(exitPanel, () => CanvasSortingOrder, OnCloseExit);
        OpenPlaqueAd("exit_game", null, false);
        OpenNativeAd();
    }

    /// <summary>The exit panel's cancel button: hide it and give the game its time back.</summary>
    public void OnCloseExit()
    {
        if (GlobalDate.gameState == GameState.MENU) OpenPushView();
        exitPanel?.SetActive(false);
        if (exitPanel != null) BackKeyRouter.Of(World).Closed(exitPanel);
        if (m_timeScale != -1f && m_timeScale != Clock.TimeScale)
        {
            Clock.TimeScale = m_timeScale;
            m_timeScale = -1f;
        }
        CloseNativeAd();
    }

    /// <summary>The exit panel's quit button: the game closes with status 0.</summary>
    public void OnCloseGame() => World.Quit(0);

    // ---- tracking ----

    public void ShowLoadingTj() => TjManager.Instance?.TJCustomEvent("app_loading_show");

    public void ShowgameMenu()
    {
        TjManager.Instance?.TJCustomEvent("app_home_show");
        Prefs.SetInt(ShowgameMenuKey, Prefs.GetInt(ShowgameMenuKey, 0) + 1);
        Prefs.Save();
        var now = Clock.Now;
        showGameMenuTime = now;
        GlobalDate.OpenLikePanelTime = now;
        GlobalDate.OpenTipsPanelTime = now;
    }

    public void UnlockEventTJ(string eventName, int index)
    {
        string value = index.ToString(CultureInfo.InvariantCulture);
        World.Log.Error("解锁场景或者餐桌：" + eventName + "---" + value);
        TjManager.Instance?.TJCustomEvent("unlock", new Dictionary<string, string> { [eventName] = value });
    }

    public void PopPanelEventTJ(string eventName)
    {
        World.Log.Info("弹出 点赞或者小费 弹窗：" + eventName);
        TjManager.Instance?.TJCustomEvent("prop", eventName);
    }

    // ---- floating tip ----

    /// <summary>A short text that rises and fades on real time; the same text again within 0.3 s of game time is ignored.</summary>
    public void PopTip(string txt_tip)
    {
        if (p_tip == null || tip_txt == null) return;
        if (txt_tip == cur_tip && Clock.Time - cur_time < 0.3f) return;
        tip_txt.Value = txt_tip;
        cur_tip = txt_tip;
        // Remembered at once too, so a repeat within the same frame (before the tween starts) is caught.
        cur_time = (float)Clock.Time;
        var copy = World.Instantiate(p_tip, p_tip.Transform.Parent);
        copy.SetActive(true);
        var rect = copy.GetComponent<RectTransform>()!;
        var group = copy.GetComponent<CanvasGroup>()!;
        // UI y grows downwards here, so rising is towards negative y.
        rect.AnchorPosYTo(-150f, 0.5f).SetUnscaled(true).OnStart(() =>
        {
            if (!copy.IsDestroyed) copy.SetActive(true);
            cur_time = (float)Clock.Time;
        });
        group.FadeTo(0.3f, 0.8f).SetDelay(0.8f).SetUnscaled(true);
        rect.AnchorPosYTo(-350f, 0.8f).SetDelay(0.8f).SetUnscaled(true).OnComplete(() => World.Destroy(copy));
    }

    /// <summary>Debug: shows the developer object and hides the native advertisement.</summary>
    public void OpenGM()
    {
        GM?.SetActive(true);
        CloseNativeAd();
    }

    // ---- screens built in code ----

    private void BuildScreens()
    {
        var canvas = UIFactory.CreateCanvas("NativeAdCanvas", CanvasSortingOrder, Transform);
        var ct = canvas.Transform;
        ysPlane ??= UIFactory.CreatePanel(ct, "ysPlane", UIAnchor.Bottom, UIAnchor.Bottom, new Vector2(0, -110), new Vector2(600, 336), pivot: UIAnchor.Bottom);
        m_push ??= UIFactory.CreatePanel(ct, "m_push", UIAnchor.Right, UIAnchor.Right, new Vector2(-20, 0), new Vector2(220, 300), pivot: UIAnchor.Right);

        if (exitPanel == null)
        {
            var panel = UIFactory.CreatePanel(ct, "exitPanel", new Vector2(0, 0), new Vector2(1, 1), background: new Color(0f, 0f, 0f, 0.6f));
            var card = UIFactory.CreatePanel(panel.Transform, "Card", UIAnchor.Center, UIAnchor.Center, default, new Vector2(560, 300), new Color(0.98f, 0.96f, 0.9f), 24f).Transform;
            UIFactory.CreateText(card, "Title", "确定退出游戏吗？", 36, UIAnchor.Top, new Vector2(0, 60), new Vector2(500, 60), new Color(0.25f, 0.2f, 0.15f), TextAlignment.Center, true);
            exitCancelButton = UIFactory.CreateButton(card, "Cancel", "取消", UIAnchor.Bottom, new Vector2(-120, -40), new Vector2(200, 72), new Color(0.55f, 0.55f, 0.6f), OnCloseExit);
            exitQuitButton = UIFactory.CreateButton(card, "Quit", "退出", UIAnchor.Bottom, new Vector2(120, -40), new Vector2(200, 72), new Color(0.9f, 0.4f, 0.3f), OnCloseGame);
            exitPanel = panel.SceneObject;
            exitPanel.SetActive(false);
        }

        if (p_tip == null)
        {
            var tipCanvas = UIFactory.CreateCanvas("TipCanvas", TipSortingOrder, Transform);
            var tip = UIFactory.CreatePanel(tipCanvas.Transform, "p_tip", UIAnchor.Center, UIAnchor.Center, default, new Vector2(620, 72), new Color(0f, 0f, 0f, 0.72f), 36f);
            tip.GetComponent<Image>()!.RaycastTarget = false;
            var group = tip.SceneObject.AddComponent<CanvasGroup>();
            group.BlocksRaycasts = false;
            group.Interactable = false;
            tip_txt = UIFactory.CreateText(tip.Transform, "tip_txt", "", 30, UIAnchor.Center, default, default, Color.White);
            tip_txt.RectTransform.Stretch(16, 0, 16, 0);
            p_tip = tip.SceneObject;
            p_tip.SetActive(false);
        }
    }
}
