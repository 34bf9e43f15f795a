using System.Globalization;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.UI;
using KitchenLoop.Game.Core;
using KitchenLoop.Game.Monetisation;
using Orv;

namespace HongbaoStarter;

/// <summary>
/// The cash-out window: the balance, the player's ID, the 30-yuan threshold and the withdraw button, which
/// answers with a tip while the balance is short of it; feedback and the explanation page beside.
/// </summary>
public sealed class TixianWin : HongbaoUI
{
    public const string ExplanationTitle = "提现说明";

    public Text? txtAmount, txtUserId, txtTixianJine, txtDesc;
    public Toggle? btnJine;
    public Button? btnClose, btnTixian, btnSugg, btnDesc;

    private bool _pushHidden;

    public static string AmountText(float yuan) => string.Format(CultureInfo.InvariantCulture, "{0:0.00}元", yuan);
    public static string ThresholdText => string.Format(CultureInfo.InvariantCulture, "{0:0.##}元", HongbaoData.TIXIAN_CASH);
    public static string DescText => string.Format(CultureInfo.InvariantCulture, "余额满{0:0.##}元即可提现", HongbaoData.TIXIAN_CASH);
    public static string ShortTipText => string.Format(CultureInfo.InvariantCulture, "余额不足{0:0.##}元", HongbaoData.TIXIAN_CASH);

    public override void Show(Action? handlerBack)
    {
        base.Show(handlerBack);
        if (txtAmount != null) txtAmount.Value = AmountText(HongbaoData.Instance.hongbaoAmount);
        if (txtUserId != null) txtUserId.Value = "用户ID：" + (CoreManager.Instance?.GetLsn() ?? "");
        btnJine?.SetIsOnWithoutNotify(true);
        if (txtTixianJine != null) txtTixianJine.Value = ThresholdText;
        if (txtDesc != null) txtDesc.Value = DescText;
        if (NativeAdManger.Instance is { } ads)
        {
            if (!_pushHidden) ads.ClosePushView();
            _pushHidden = true;
            ads.CloseNativeAd();
            ads.CloseBanner();
        }
    }

    public void OnClick_ButtonClose()
    {
        if (!IsShowing) return;
        Hide(true);
    }

    public override void Hide(bool invokeHandlerBack)
    {
        base.Hide(invokeHandlerBack);
        // Every hide request of the push view is given back, so it is not held hidden for the rest of the run.
        if (!_pushHidden) return;
        _pushHidden = false;
        if (NativeAdManger.Instance is not { } ads) return;
        ads.OpenPushView();
        if (GlobalDate.gameState == GameState.MENU) ads.OpenBanner();
    }

    public void OnClick_ButtonSugg() => CoreManager.Instance?.OpenFeedback();

    public void OnClick_ButtonDesc()
    {
        var core = CoreManager.Instance;
        if (core == null) return;
        var url = PlatformUtil.ExplanationPageUrl(PlatformUtil.PageServer, core.GetAppid());
        if (url == null)
        {
            World.Log.Warning($"red envelopes: no usable page server is set for the explanation page ('{PlatformUtil.PageServer}')");
            HongbaoFloatTips.Show("提现说明暂时无法打开", 2f);
            return;
        }
        core.OpenActivityWeb(url, ExplanationTitle);
    }

    public void OnClick_ButtonTixian() => HongbaoFloatTips.Show(ShortTipText, 2f);
}
