using KitchenLoop.Engine.Core;
using KitchenLoop.Game.Monetisation;
using Orv;

namespace HongbaoStarter;

/// <summary>
/// Whether the red envelopes are on for this run, and the two ways in: the new-user envelope after the
/// start check, and the cash-out window from the HUD button. While off every request runs its handler at once.
/// </summary>
public static class HongbaoCtrl
{
    /// <summary>The remote value that switches the feature on ("1").</summary>
    public const string ConfigKey = "hbsh";
    /// <summary>The buy user ID for which the feature is on when the configuration could not be fetched.</summary>
    public const string DefaultBuyUserId = "default";

    public static bool isEnable;

    /// <summary>A new run: off until the check says otherwise, the record read again on next use.</summary>
    public static void ResetForNewRun()
    {
        isEnable = false;
        PlatformUtil.Reset();
        HongbaoData.Forget();
    }

    public static void CheckShowHongbao(Action? handlerBack)
    {
        PlatformUtil.GetGameConfigs(got =>
        {
            string read;
            if (got)
            {
                read = PlatformUtil.GetGameParamValue(ConfigKey, "0");
                isEnable = read == "1";
            }
            else
            {
                read = CoreManager.Instance?.GetBuyUserId() ?? "";
                isEnable = read == DefaultBuyUserId;
            }
            World.Current?.Log.Info($"red envelopes: configuration {(got ? "fetched" : "not fetched")}, {(got ? ConfigKey : "buy user id")} = '{read}', enabled: {isEnable}");
            ShowHongbaoWin(handlerBack);
        }, 2);
    }

    public static void ShowHongbaoWin(Action? handlerBack)
    {
        if (isEnable && !HongbaoData.Instance.gotNewUserHongbao) HongbaoUIs.Instance.Show<HongbaoWin>(handlerBack);
        else handlerBack?.Invoke();
    }

    public static void ShowTixianWin(Action? handlerBack)
    {
        if (isEnable) HongbaoUIs.Instance.Show<TixianWin>(handlerBack);
        else handlerBack?.Invoke();
    }
}

/// <summary>
/// The game scene's red-envelope starter: once the scene starts it decides whether the feature is on and
/// offers the new-user envelope, and lets the ad manager leave the back key to the windows while they show.
/// </summary>
public sealed class HongbaoStartCheck : Component
{
    public bool checkedOnce;

    protected override void Start()
    {
        if (checkedOnce) return;
        checkedOnce = true;
        HongbaoCtrl.ResetForNewRun();
        if (NativeAdManger.Instance is { } ads) ads.isRedEnvelopeWindowShowing = HongbaoUIs.IsShowingAnyWindow;
        HongbaoCtrl.CheckShowHongbao(() => World.Log.Info("red envelopes: start check done"));
    }
}
