using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.UI;
using KitchenLoop.Game.Monetisation;
using Orv;

namespace KitchenLoop.Game.Core.Loading;

/// <summary>
/// The loading screen: reports itself to the publisher, records the distribution channel and builds the
/// game scene in the background behind a bar. The bar moves at most at <see cref="m_LoadingTimeFactor"/>
/// per second, never runs ahead of the real build, and the game scene replaces the loading scene only
/// once the bar is full and the build is ready.
/// </summary>
public sealed class LoadingPanel : Component
{
    public Image? sliderBar;
    public Text? loadingText;
    public int sceneIDToLoad = 1;
    public int curProgressValue;
    public SceneLoad? async_AsyncMessage;
    public bool loadingScence;
    /// <summary>
    /// The bar's pace: on a fast machine it fills in a fifth of a second, long enough to see it fill (a dozen
    /// frames, counted from the loading screen's first frame) without holding the player back.
    /// </summary>
    public const float DefaultLoadingTimeFactor = 5f;

    /// <summary>
    /// Bar progress per second of frame time (the whole bar takes 1 / factor seconds at the least). A factor
    /// that is zero, negative or not finite would hold the bar still for ever (or make it NaN), so it is
    /// refused with a warning and the default is used.
    /// </summary>
    public float m_LoadingTimeFactor = DefaultLoadingTimeFactor;
    /// <summary>Bar progress before easing, 0 … 1.</summary>
    public float endLoad;
    public Curve m_LoadingCurve = Curve.EaseInOut01;
    public Slider? loadingBar;

    protected override void Start()
    {
        NativeAdManger.Instance?.ShowLoadingTj();
        GlobalDate.channel = CoreManager.Instance?.GetChannel() ?? "";
        World.Log.Info("渠道：" + GlobalDate.channel);
        async_AsyncMessage = World.LoadSceneAsync(sceneIDToLoad);
        async_AsyncMessage.AllowSceneActivation = false;
        loadingScence = true;
    }

    protected override void Update()
    {
        var load = async_AsyncMessage;
        if (load == null) return;

        if (!float.IsFinite(m_LoadingTimeFactor) || m_LoadingTimeFactor <= 0f)
        {
            World.Log.Warning($"loading bar speed factor {m_LoadingTimeFactor.ToString(System.Globalization.CultureInfo.InvariantCulture)} would never fill the bar; using {DefaultLoadingTimeFactor.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
            m_LoadingTimeFactor = DefaultLoadingTimeFactor;
        }
        endLoad += Clock.DeltaTime * m_LoadingTimeFactor;
        endLoad = MathF.Min(endLoad, load.Progress / 0.9f);
        float value = MathUtil.Clamp01(m_LoadingCurve.Evaluate(MathUtil.Clamp01(endLoad)));
        // The curve of a scene may stop a hair short of 1; the bar counts as full at its end point.
        if (endLoad >= 1f) value = 1f;
        if (loadingBar != null) loadingBar.Value = value;
        if (sliderBar != null) sliderBar.FillAmount = value;
        curProgressValue = (int)MathF.Floor(value * 100f);
        if (loadingText != null) loadingText.Value = $"加载中… {curProgressValue}%";

        if (loadingScence && value >= 1f && load.Progress >= 0.9f)
        {
            load.AllowSceneActivation = true;
            loadingScence = false;
        }
        if (load.Failed != null && loadingText != null) loadingText.Value = "加载失败，请查看日志";
    }

    protected override void OnDestroy() => NativeAdManger.Instance?.ShowgameMenu();
}
