using System.Globalization;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.UI;
using KitchenLoop.Game.Analytics;

namespace Orv;

/// <summary>What a scripted advertisement does, for tests and the autoplay bot.</summary>
public enum AdOutcome
{
    /// <summary>Reports <see cref="ADResult.Success"/> on the next frame.</summary>
    Success,
    /// <summary>Reports <see cref="ADResult.Failed"/> on the next frame, as if closed early.</summary>
    ClosedEarly,
    /// <summary>Reports <see cref="ADResult.NotReady"/> on the next frame.</summary>
    NotReady,
    /// <summary>Never calls back, like a network that lost the request.</summary>
    NoCallback,
}

/// <summary>How the stand-in shows a placement.</summary>
public enum AdKind { Rewarded, Interstitial, Banner, Native }

/// <summary>
/// The desktop's publisher service: nothing goes to the network. Rewarded videos and interstitials are an
/// in-game overlay with a countdown on real time (the game may be paused under it); watched to the end they
/// report <see cref="ADResult.Success"/>, closed early <see cref="ADResult.Failed"/>. The player sees a
/// readable title per placement (<see cref="TitleOf"/>); the placement's id goes to the logs. An
/// interstitial whose permission is refused (<see cref="IsAdBeOpenInLevel"/>, set per placement in the
/// settings) is not shown at all. The desktop has no banner or native advertisement: the stand-in keeps
/// track of them and draws labelled placeholders only when <see cref="ShowPlaceholders"/> is set, above the
/// game's view and under every panel. Configuration and identity come from <see cref="PublisherConfig"/>;
/// analytics events and page requests are written as JSON lines to "publisher.log". Every callback runs on the
/// main thread at the start of a frame later than its request, never inside the call that asked for it.
/// Register with <see cref="Install"/> (a world service and a frame-start system).
/// </summary>
public sealed class LocalPublisherService : IPublisherService, IFrameStartSystem, IDisposable
{
    public const string LogFileName = "publisher.log";
    /// <summary>Above every game screen, so the overlay takes all input while shown.</summary>
    public const int OverlaySortingOrder = 32000;
    /// <summary>Above the in-game interface, under every panel and its dimming.</summary>
    public const int PlaceholderSortingOrder = 20;
    public const string BannerPlacement = "banner";

    private readonly World _world;
    private readonly PublisherConfig _config;
    private readonly Dictionary<string, string> _values;
    private readonly JsonLinesWriter _log;
    private readonly Dictionary<string, bool> _ready = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _allowed = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Queue<AdOutcome>> _scripted = new(StringComparer.Ordinal);
    private readonly Queue<AdOutcome> _scriptNext = new();
    private readonly List<Due> _due = new();
    private readonly Queue<AdRequest> _waiting = new();
    private readonly Dictionary<string, RectTransform?> _nativeWhenReady = new(StringComparer.Ordinal);
    private AdRequest? _active;
    private AdOverlayView? _overlay;
    private PlaceholderView? _placeholders;

    /// <param name="logPath">File for the JSON lines, or null to keep them in memory only.</param>
    public LocalPublisherService(World world, PublisherConfig config, string? logPath)
    {
        _world = world;
        _config = config;
        _values = new Dictionary<string, string>(config.Values, StringComparer.Ordinal);
        _log = new JsonLinesWriter(logPath, world.Log);
        foreach (var (placement, allowed) in config.Allowed) _allowed[placement] = allowed;
        _showPlaceholders = config.ShowPlaceholders;
    }

    /// <summary>What the player reads on the stand-in's advertisement for each placement the game uses.</summary>
    private static readonly Dictionary<string, string> Titles = new(StringComparer.Ordinal)
    {
        ["level_up_mfzs"] = "免费升一级",
        ["buff_mfzs"] = "免费雇用员工",
        ["double_mfzs"] = "离线收益翻倍",
        ["fast_mfzs"] = "烹饪加速",
        ["gift_mfzs"] = "领取礼物",
        ["box_mfzs"] = "永久开放露台",
        ["coin_mfzs"] = "点赞奖励",
        ["item_mfzs"] = "小费奖励",
        ["mission_mfzs"] = "金卡奖励",
        ["skin_mfzs"] = "VIP 顾客",
        ["shop_mfzs"] = "解锁新餐厅",
        ["upgrade_dj_mfzs"] = "补满食材",
        ["dj_mfzs"] = "VIP 大礼包",
        ["game_win"] = "休息一下",
        ["exit_game"] = "退出游戏",
        ["activity_win"] = "点赞活动",
        ["activity_fail"] = "小费活动",
        ["extra_win"] = "金卡奖励",
        ["game_fail"] = "金卡奖励",
        ["extra_fail"] = "VIP 顾客",
        ["level_fail"] = "VIP 顾客",
        [""] = "补充食材",
    };

    /// <summary>The title shown for a placement; one the game does not use gets the name of its kind, never its id.</summary>
    public static string TitleOf(string placement) =>
        Titles.TryGetValue(placement ?? "", out var t) ? t : KindOf(placement ?? "") == AdKind.Rewarded ? "看视频领奖励" : "精彩推荐";

    /// <summary>Draw the banner and native placeholders (a layout check); they are tracked either way.</summary>
    public bool ShowPlaceholders
    {
        get => _showPlaceholders;
        set
        {
            _showPlaceholders = value;
            _placeholders?.SetVisible(value);
        }
    }
    private bool _showPlaceholders;

    /// <summary>Creates the service, makes it the world's publisher service and lets it run every frame.</summary>
    public static LocalPublisherService Install(World world, PublisherConfig config, string? dataFolder, double? adSeconds = null)
    {
        var service = new LocalPublisherService(world, config, dataFolder == null ? null : Path.Combine(dataFolder, LogFileName));
        if (adSeconds is { } s) service.AdSeconds = (float)s;
        world.SetService<IPublisherService>(service);
        world.AddSystem(service);
        return service;
    }

    /// <summary>Real seconds an advertisement plays before it counts as watched (<c>--ad-seconds</c>).</summary>
    public float AdSeconds
    {
        get => _adSeconds;
        set => _adSeconds = float.IsFinite(value) && value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "advertisement length must be a number of seconds at least 0");
    }
    private float _adSeconds = 5f;

    /// <summary>Interstitials close by themselves when the countdown ends; rewarded videos wait for "领取奖励".</summary>
    public bool AutoCloseInterstitials { get; set; } = true;

    /// <summary>The pages asked for are drawn as in-game cards (<see cref="PublisherPageView"/>); off, they are only logged.</summary>
    public bool ShowPages { get; set; } = true;

    /// <summary>Whether <see cref="InitGameConfig"/> reports success.</summary>
    public bool ConfigSucceeds { get; set; } = true;

    /// <summary>The JSON lines written in this run (most recent first kept), for tests and the developer tools.</summary>
    public IReadOnlyList<string> LogLines => _log.Lines;

    /// <summary>The advertisement on screen, or null.</summary>
    public AdOverlayView? ActiveOverlay => _active != null ? _overlay : null;

    /// <summary>Placement of the advertisement on screen, or null.</summary>
    public string? ActivePlacement => _active?.Placement;

    public bool IsBannerShown => _placeholders?.Banner.SceneObject.ActiveSelf ?? false;

    public bool IsNativeShown(string adName) => _placeholders != null && _placeholders.IsCardShown(adName);

    /// <summary>How the stand-in treats a placement: "banner"; "load_msg" and "mini_video" are native; names ending in "_mfzs" are rewarded videos; the rest interstitials.</summary>
    public static AdKind KindOf(string adName) => adName switch
    {
        BannerPlacement => AdKind.Banner,
        "load_msg" or "mini_video" => AdKind.Native,
        _ when adName.EndsWith("_mfzs", StringComparison.Ordinal) => AdKind.Rewarded,
        _ => AdKind.Interstitial,
    };

    // ---- test and tool controls ----

    /// <summary>The next request of <paramref name="placement"/> resolves as given, without an overlay.</summary>
    public void Script(string placement, AdOutcome outcome)
    {
        if (!_scripted.TryGetValue(placement, out var q)) _scripted[placement] = q = new Queue<AdOutcome>();
        q.Enqueue(outcome);
    }

    /// <summary>The next request of any placement not scripted by name resolves as given, without an overlay.</summary>
    public void ScriptNext(AdOutcome outcome) => _scriptNext.Enqueue(outcome);

    /// <summary>Marks a placement loaded or not; <see cref="IsAdReady"/> answers it, and a native one waiting for it shows.</summary>
    public void SetReady(string placement, bool ready)
    {
        _ready[placement] = ready;
        if (ready && _nativeWhenReady.Remove(placement, out var rect)) ShowNative(rect, placement);
    }

    /// <summary>What <see cref="IsAdBeOpenInLevel"/> answers for a placement (true unless set).</summary>
    public void SetAllowedInLevel(string placement, bool allowed) => _allowed[placement] = allowed;

    public void SetConfigValue(string key, string value) => _values[key] = value;

    // ---- advertisements ----

    public bool IsAdReady(string adName) => !_ready.TryGetValue(adName, out var r) || r;

    public bool IsAdBeOpenInLevel(string adName, int level) => !_allowed.TryGetValue(adName, out var a) || a;

    public void OpenAd(string adName, ADCallback? callBackFun, Action? adStartFun)
    {
        adName ??= "";
        var kind = KindOf(adName);
        Write("ad_open", ("placement", adName), ("adKind", NameOf(kind)));

        if (kind is AdKind.Banner or AdKind.Native)
        {
            bool ready = IsAdReady(adName);
            if (ready)
            {
                if (kind == AdKind.Banner) Placeholders.ShowBanner(); else ShowNative(null, adName);
            }
            if (callBackFun != null) Report(callBackFun, adName, ready ? ADResult.Success : ADResult.NotReady, "placeholder");
            return;
        }

        var scripted = TakeScript(adName);
        if (scripted is { } outcome)
        {
            if (outcome == AdOutcome.NoCallback) { Write("ad_result", ("placement", adName), ("result", "none")); return; }
            if (outcome != AdOutcome.NotReady && adStartFun != null) Later(adStartFun);
            var result = outcome switch
            {
                AdOutcome.Success => ADResult.Success,
                AdOutcome.ClosedEarly => ADResult.Failed,
                _ => ADResult.NotReady,
            };
            Report(callBackFun, adName, result, "scripted");
            return;
        }

        if (kind == AdKind.Interstitial && !IsAdBeOpenInLevel(adName, 0))
        {
            Report(callBackFun, adName, ADResult.NotReady, "refused for this placement");
            return;
        }

        if (!IsAdReady(adName))
        {
            Report(callBackFun, adName, ADResult.NotReady, "not loaded");
            return;
        }

        var request = _spareRequest ?? new AdRequest();
        _spareRequest = null;
        request.Set(adName, kind, callBackFun, adStartFun);
        _waiting.Enqueue(request);
        if (_active == null) ShowNext();
    }

    public void CloseAd(string adName)
    {
        Write("ad_close", ("placement", adName));
        switch (KindOf(adName))
        {
            case AdKind.Banner: _placeholders?.HideBanner(); break;
            case AdKind.Native:
                _nativeWhenReady.Remove(adName);
                _placeholders?.HideCard(adName);
                break;
            default:
                if (_active != null && _active.Placement == adName) Finish(ADResult.Failed, "closed by the game");
                break;
        }
    }

    public void OpenNativeAd(RectTransform? rect, string adName)
    {
        Write("ad_native", ("placement", adName));
        if (IsAdReady(adName)) ShowNative(rect, adName);
    }

    public void OpenYsAdWhenReady(RectTransform? rect, string adName)
    {
        Write("ad_native_when_ready", ("placement", adName));
        if (IsAdReady(adName)) ShowNative(rect, adName);
        else _nativeWhenReady[adName] = rect;
    }

    // ---- core ----

    public void InitGameConfig(int version, GameConfigCallback? callback)
    {
        Write("config", ("version", version), ("result", ConfigSucceeds));
        if (callback == null) return;
        bool ok = ConfigSucceeds;
        Later(() => callback(ok));
    }

    public string GetConfigValue(string key) => key != null && _values.TryGetValue(key, out var v) ? v : "";
    public string GetChannel() => _config.Channel;
    public string GetBuyUserId() => _config.BuyUserId;
    public string GetAppid() => _config.AppId;
    public string GetLsn() => _config.Lsn;

    public void OpenActivityWeb(string url, string title) => Page("activity_web", ("url", url), ("title", title));
    public void OpenFeedback() => Page("feedback");
    public void OpenPrivacyPolicy() => Page("privacy_policy");
    public void OpenUserAgreementByWeb() => Page("user_agreement");

    // ---- analytics ----

    public void TJCustomEvent(string eventId) => Write("event", ("event", eventId));
    public void TJCustomEvent(string eventId, string label) => Write("event", ("event", eventId), ("label", label));
    public void TJCustomEvent(string eventId, IReadOnlyDictionary<string, string> attributes)
    {
        if (attributes == null) { Write("event", ("event", eventId), ("attributes", null)); return; }
        // The attributes go to the line in key order, through one reused list.
        _attributes.Clear();
        if (attributes is Dictionary<string, string> d) foreach (var kv in d) _attributes.Add(kv);
        else foreach (var kv in attributes) _attributes.Add(kv);
        _attributes.Sort(ByKey);
        Write("event", ("event", eventId), ("attributes", _attributes));
        _attributes.Clear();
    }

    public void TJCustomEvent(string eventId, string attributeKey, long attributeValue)
    {
        // The same line as the attributes' form, the number written as text straight into it.
        _numberAttribute.Key = attributeKey;
        _numberAttribute.Value = attributeValue;
        Write("event", ("event", eventId), ("attributes", _numberAttribute));
    }

    private readonly NumberAttribute _numberAttribute = new();
    private readonly List<KeyValuePair<string, string>> _attributes = new();
    private static readonly Comparison<KeyValuePair<string, string>> ByKey = static (a, b) => string.CompareOrdinal(a.Key, b.Key);

    // ---- platform ----

    /// <summary>The desktop has no platform exit dialog, so the game shows its own.</summary>
    public bool IsSupportExit() => false;
    public void OpenExitGame() => Page("exit_dialog");
    public void OpenMoreGame() => Page("more_games");

    // ---- the frame ----

    public void FrameStart()
    {
        long frame = _world.Clock.FrameCount;
        AdvanceOverlay();
        if (_due.Count == 0) return;
        // The callbacks due are taken out first (one may ask for another, which waits for the next frame).
        var run = _run;
        run.Clear();
        for (int i = 0; i < _due.Count; i++)
        {
            if (_due[i].Frame >= frame) continue;
            run.Add(_due[i]);
            _due.RemoveAt(i--);
        }
        for (int i = 0; i < run.Count; i++)
        {
            try { run[i].Invoke(); }
            catch (Exception e) { _world.Log.Exception("publisher callback", e); }
        }
        run.Clear();
    }

    private readonly List<Due> _run = new();

    /// <summary>A callback waiting for the next frame: an action, or a result for an advertisement's callback
    /// (kept as its parts rather than a closure, so a finished advertisement makes no garbage).</summary>
    private readonly record struct Due(long Frame, Action? Action, ADCallback? Callback = null, ADResult Result = default, ADParam? Param = null)
    {
        public void Invoke()
        {
            if (Action != null) Action();
            else Callback?.Invoke(Result, Param!);
        }
    }

    // The names as the log has always spelt them (the enums' own names), without making a string each time.
    private static string NameOf(AdKind kind) => kind switch
    {
        AdKind.Rewarded => "Rewarded",
        AdKind.Interstitial => "Interstitial",
        AdKind.Banner => "Banner",
        AdKind.Native => "Native",
        _ => kind.ToString(),
    };

    private static string NameOf(ADResult result) => result switch
    {
        ADResult.Success => "Success",
        ADResult.Failed => "Failed",
        ADResult.NotReady => "NotReady",
        _ => result.ToString(),
    };

    private void AdvanceOverlay()
    {
        var a = _active;
        if (a == null || _overlay == null) return;
        double elapsed = _world.Clock.UnscaledTime - a.StartedAt;
        if (!a.Watched && elapsed >= AdSeconds - 1e-5)
        {
            a.Watched = true;
            if (a.Kind == AdKind.Interstitial && AutoCloseInterstitials) { Finish(ADResult.Success, "watched"); return; }
        }
        _overlay.Show(a.Kind, a.Placement, AdSeconds - elapsed, AdSeconds <= 0 ? 1f : (float)(elapsed / AdSeconds), a.Watched);
    }

    private void ShowNext()
    {
        if (_active != null || _waiting.Count == 0) return;
        var a = _waiting.Dequeue();
        a.StartedAt = _world.Clock.UnscaledTime;
        _active = a;
        _overlay ??= new AdOverlayView(_world, OnOverlayClose, OnOverlayReward);
        _world.Log.Info(ShownLine(a));
        _overlay.Show(a.Kind, a.Placement, AdSeconds, 0f, false);
        // The back key closes it as its "关闭" does.
        BackKeyRouter.Of(_world).Opened(_overlay, () => OverlaySortingOrder, _closeOverlay ??= OnOverlayClose);
        if (a.Start != null) Later(a.Start);
    }

    private Action? _closeOverlay;
    private ADParam? _lastParam;
    // The line of each placement shown, made once: a placement's kind and title never change.
    private readonly Dictionary<string, string> _shownLines = new(StringComparer.Ordinal);

    private string ShownLine(AdRequest a)
    {
        if (!_shownLines.TryGetValue(a.Placement, out var line))
            _shownLines[a.Placement] = line = $"stand-in advertisement shown: {a.Placement} ({a.Kind}, \"{TitleOf(a.Placement)}\")";
        return line;
    }

    private void OnOverlayClose()
    {
        if (_active == null) return;
        // Closing after the countdown counts as watched.
        if (_active.Watched) Finish(ADResult.Success, "watched");
        else Finish(ADResult.Failed, "closed early");
    }

    private void OnOverlayReward()
    {
        if (_active is { Watched: true }) Finish(ADResult.Success, "watched");
    }

    private void Finish(ADResult result, string message)
    {
        var a = _active;
        if (a == null) return;
        _active = null;
        _overlay?.Hide();
        if (_overlay != null) BackKeyRouter.Of(_world).Closed(_overlay);
        Report(a.Callback, a.Placement, result, message);
        a.Clear();
        _spareRequest = a;
        ShowNext();
    }

    private AdOutcome? TakeScript(string adName)
    {
        if (_scripted.TryGetValue(adName, out var q) && q.Count > 0) return q.Dequeue();
        if (_scriptNext.Count > 0) return _scriptNext.Dequeue();
        return null;
    }

    private void Report(ADCallback? callback, string adName, ADResult result, string message)
    {
        Write("ad_result", ("placement", adName), ("result", NameOf(result)), ("detail", message));
        if (callback == null) return;
        // The details of the last result again when they are the same (the repeating interstitial's every time).
        if (_lastParam == null || !string.Equals(_lastParam.adName, adName, StringComparison.Ordinal) || !string.Equals(_lastParam.message, message, StringComparison.Ordinal))
            _lastParam = new ADParam(adName, message);
        _due.Add(new Due(_world.Clock.FrameCount, null, callback, result, _lastParam));
    }

    /// <summary>Runs an action at the start of the next frame (never inside the current call).</summary>
    private void Later(Action action) => _due.Add(new Due(_world.Clock.FrameCount, action));

    private void ShowNative(RectTransform? rect, string adName)
    {
        RectF? screen = null;
        if (rect != null && !rect.IsDestroyed)
        {
            try { screen = rect.ScreenRect; }
            catch (InvalidOperationException) { screen = null; }
        }
        Placeholders.ShowCard(adName, screen);
    }

    private PlaceholderView Placeholders => _placeholders ??= new PlaceholderView(_world, _showPlaceholders);

    private void Page(string page, params (string key, object? value)[] extra)
    {
        _world.Log.Info("publisher page requested: " + page);
        var fields = new (string, object?)[extra.Length + 1];
        fields[0] = ("page", page);
        Array.Copy(extra, 0, fields, 1, extra.Length);
        Write("page", fields);
        if (ShowPages) PublisherPageView.Show(_world, page, extra.FirstOrDefault(e => e.key == "title").value as string, extra.FirstOrDefault(e => e.key == "url").value as string);
    }

    // One reused list of fields; the common shapes have their own overloads, so no array is made for them.
    private readonly List<KeyValuePair<string, object?>> _fields = new(8);

    private void Write(string kind, (string key, object? value) a) { Begin(kind); Add(a); Flush(); }
    private void Write(string kind, (string key, object? value) a, (string key, object? value) b) { Begin(kind); Add(a); Add(b); Flush(); }
    private void Write(string kind, (string key, object? value) a, (string key, object? value) b, (string key, object? value) c) { Begin(kind); Add(a); Add(b); Add(c); Flush(); }

    private void Write(string kind, params (string key, object? value)[] fields)
    {
        Begin(kind);
        foreach (var f in fields) Add(f);
        Flush();
    }

    private void Begin(string kind)
    {
        _fields.Clear();
        _fields.Add(new("kind", kind));
    }

    private void Add((string key, object? value) f) => _fields.Add(new(f.key, f.value));

    private void Flush()
    {
        _log.Write(_world.Clock.UtcNow, (IReadOnlyList<KeyValuePair<string, object?>>)_fields);
        _fields.Clear();
    }

    public void Dispose() => _log.Dispose();

    // The request finished last, kept for the next one (requests never leave the service).
    private AdRequest? _spareRequest;

    private sealed class AdRequest
    {
        public string Placement { get; private set; } = "";
        public AdKind Kind { get; private set; }
        public ADCallback? Callback { get; private set; }
        public Action? Start { get; private set; }
        public double StartedAt { get; set; }
        public bool Watched { get; set; }

        public void Set(string placement, AdKind kind, ADCallback? callback, Action? start)
        {
            Placement = placement;
            Kind = kind;
            Callback = callback;
            Start = start;
            StartedAt = 0;
            Watched = false;
        }

        public void Clear() => Set("", default, null, null);
    }
}

/// <summary>The full-screen advertisement of the stand-in: dim background, a card naming the placement, a countdown and its bar, "关闭" and, once watched, "领取奖励" / "完成".</summary>
public sealed class AdOverlayView
{
    internal AdOverlayView(World world, Action onClose, Action onReward)
    {
        var root = new SceneObject("PublisherAdOverlay", world.PersistentScene);
        Canvas = root.AddComponent<Canvas>();
        Canvas.SortingOrder = LocalPublisherService.OverlaySortingOrder;
        root.AddComponent<CanvasGroup>();
        var t = root.Transform;
        // The dim layer takes every pointer event, so nothing under the advertisement can be touched.
        UIFactory.CreatePanel(t, "Dim", new(0, 0), new(1, 1), background: new Color(0f, 0f, 0f, 0.78f));
        var card = UIFactory.CreatePanel(t, "Card", UIAnchor.Center, UIAnchor.Center, default, new(640, 400), new Color(0.15f, 0.16f, 0.2f), 24f).Transform;
        UIFactory.CreateText(card, "AdLabel", "广告", 24, UIAnchor.TopLeft, new(24, 18), new(90, 36), new Color(1f, 0.82f, 0.2f), TextAlignment.Left, true);
        KindText = UIFactory.CreateText(card, "Kind", "", 24, UIAnchor.Top, new(0, 60), new(560, 34), new Color(0.8f, 0.82f, 0.88f));
        PlacementText = UIFactory.CreateText(card, "Placement", "", 34, UIAnchor.Top, new(0, 100), new(580, 48), Color.White, TextAlignment.Center, true);
        CountdownText = UIFactory.CreateText(card, "Countdown", "", 30, UIAnchor.Center, new(0, 20), new(400, 44), Color.White);
        var bar = UIFactory.CreateImage(card, "Bar", UIAnchor.Center, new(0, 76), new(520, 22), new Color(0.3f, 0.32f, 0.38f), null, 11f);
        bar.RaycastTarget = false;
        Fill = UIFactory.CreateImage(bar.Transform, "Fill", UIAnchor.Center, default, default, new Color(0.3f, 0.8f, 0.4f), null, 11f);
        Fill.RectTransform.Stretch();
        Fill.FillMethod = FillMethod.Horizontal;
        Fill.RaycastTarget = false;
        CloseButton = UIFactory.CreateButton(card, "Close", "关闭", UIAnchor.TopRight, new(-18, 16), new(120, 50), new Color(0.4f, 0.42f, 0.48f), onClose, 26f);
        RewardButton = UIFactory.CreateButton(card, "Reward", "领取奖励", UIAnchor.Bottom, new(0, -26), new(280, 66), new Color(0.25f, 0.7f, 0.35f), onReward, 30f);
        RewardLabel = RewardButton.SceneObject.GetComponentInChildren<Text>(true)!;
        RewardButton.SceneObject.SetActive(false);
        root.SetActive(false);
    }

    public Canvas Canvas { get; }
    public Text KindText { get; }
    public Text PlacementText { get; }
    public Text CountdownText { get; }
    public Image Fill { get; }
    public Button CloseButton { get; }
    /// <summary>"领取奖励" for a rewarded video, "完成" for an interstitial; shown once the countdown has ended.</summary>
    public Button RewardButton { get; }
    public Text RewardLabel { get; }
    public bool IsShown => Canvas.SceneObject.ActiveSelf;

    private int _countdownShown = -1;
    // Each second's text made once: every advertisement counts down through the same few numbers.
    private readonly Dictionary<int, string> _countdownLines = new();

    private string CountdownLine(int left)
    {
        if (_countdownLines.TryGetValue(left, out var line)) return line;
        line = "剩余 " + left.ToString(CultureInfo.InvariantCulture) + " 秒";
        if (left <= 600) _countdownLines[left] = line;
        return line;
    }

    internal void Show(AdKind kind, string placement, double remainingSeconds, float progress, bool watched)
    {
        KindText.Value = kind == AdKind.Rewarded ? "激励视频" : "插屏广告";
        PlacementText.Value = LocalPublisherService.TitleOf(placement);
        int left = (int)Math.Ceiling(Math.Max(0, remainingSeconds) - 1e-5);
        // The countdown's text is made again only when its number changes, not every frame.
        if (watched) CountdownText.Value = "观看完成";
        else if (left != _countdownShown)
            CountdownText.Value = CountdownLine(left);
        _countdownShown = watched ? -1 : left;
        Fill.FillAmount = Math.Clamp(progress, 0f, 1f);
        RewardLabel.Value = kind == AdKind.Rewarded ? "领取奖励" : "完成";
        if (RewardButton.SceneObject.ActiveSelf != watched) RewardButton.SceneObject.SetActive(watched);
        if (!Canvas.SceneObject.ActiveSelf) Canvas.SceneObject.SetActive(true);
    }

    internal void Hide()
    {
        RewardButton.SceneObject.SetActive(false);
        Canvas.SceneObject.SetActive(false);
    }
}

/// <summary>Banner and native placeholders: labelled strips and cards that never take the pointer.</summary>
internal sealed class PlaceholderView
{
    private readonly Dictionary<string, Image> _cards = new(StringComparer.Ordinal);
    private readonly Canvas _canvas;

    public PlaceholderView(World world, bool visible)
    {
        var root = new SceneObject("PublisherPlaceholders", world.PersistentScene);
        _canvas = root.AddComponent<Canvas>();
        _canvas.SortingOrder = LocalPublisherService.PlaceholderSortingOrder;
        _canvas.Enabled = visible;
        Banner = Strip(root.Transform, "Banner", UIAnchor.Bottom, default, new(728, 90));
        Banner.SceneObject.SetActive(false);
    }

    public Image Banner { get; }

    /// <summary>Whether anything is drawn; what is shown is tracked either way.</summary>
    public void SetVisible(bool visible) => _canvas.Enabled = visible;

    public void ShowBanner() => Banner.SceneObject.SetActive(true);
    public void HideBanner() => Banner.SceneObject.SetActive(false);

    public bool IsCardShown(string adName) => _cards.TryGetValue(adName, out var c) && c.SceneObject.ActiveSelf;

    public void ShowCard(string adName, RectF? screen)
    {
        if (!_cards.TryGetValue(adName, out var card))
            _cards[adName] = card = Strip(_canvas.Transform, "Native_" + adName, UIAnchor.Bottom, new(0, -8), new(640, 120)); // a strip along the bottom edge, clear of the panels
        // A rect the game asks for is honoured while it keeps to the bottom quarter of the window; the
        // phone layout's native rect would cover the middle of a landscape window, so that one becomes
        // the strip along the bottom edge.
        float scale = _canvas.ScaleFactor > 0 ? _canvas.ScaleFactor : 1;
        var screenSize = _canvas.World.Input.ScreenSize;
        if (screen is { } r && r.Width > 0 && r.Height > 0 && r.Y >= screenSize.Y * 0.75f && r.Bottom <= screenSize.Y + 1)
            card.RectTransform.SetPoint(UIAnchor.TopLeft, r.Position / scale, r.Size / scale);
        else
            card.RectTransform.SetPoint(UIAnchor.Bottom, new(0, -8), new(640, 120));
        card.SceneObject.SetActive(true);
    }

    public void HideCard(string adName)
    {
        if (_cards.TryGetValue(adName, out var card)) card.SceneObject.SetActive(false);
    }

    private static Image Strip(Transform parent, string name, System.Numerics.Vector2 anchor, System.Numerics.Vector2 position, System.Numerics.Vector2 size)
    {
        var img = UIFactory.CreateImage(parent, name, anchor, position, size, new Color(0.92f, 0.92f, 0.88f, 0.92f), null, 8f);
        img.RaycastTarget = false;
        var label = UIFactory.CreateText(img.Transform, "Label", "广告位", 26, UIAnchor.Center, default, default, new Color(0.35f, 0.35f, 0.35f));
        label.RectTransform.Stretch();
        return img;
    }
}
