using System.Globalization;
using KitchenLoop.Engine.UI;
using KitchenLoop.Game.Core;
using KitchenLoop.Game.Monetisation;

namespace HongbaoStarter;

/// <summary>The new-user envelope: 8.88 yuan to claim, then on to the cash-out window.</summary>
public sealed class HongbaoWin : HongbaoUI
{
    public Text? txtAmount;
    public Button? btnClaim;

    /// <summary>The push view was hidden by this window and is owed a show.</summary>
    private bool _pushHidden;

    public override void Show(Action? handlerBack)
    {
        base.Show(handlerBack);
        if (txtAmount != null) txtAmount.Value = string.Format(CultureInfo.InvariantCulture, "{0:0.00}元", HongbaoData.NEW_USER_HONGBAO);
        if (NativeAdManger.Instance is { } ads)
        {
            if (!_pushHidden) ads.ClosePushView();
            _pushHidden = true;
            ads.CloseNativeAd();
            ads.CloseBanner();
        }
    }

    public void OnClick_ButtonClaim()
    {
        if (!IsShowing) return;
        var data = HongbaoData.Instance;
        // Claimed once only, even if the window was opened again by hand.
        if (!data.gotNewUserHongbao)
        {
            data.hongbaoAmount += HongbaoData.NEW_USER_HONGBAO;
            data.gotNewUserHongbao = true;
            data.Save();
        }
        var handler = handlerBack;
        Hide(false);
        HongbaoUIs.Instance.Show<TixianWin>(handler);
    }

    public override void Hide(bool invokeHandlerBack)
    {
        base.Hide(invokeHandlerBack);
        RestoreAds();
    }

    /// <summary>Gives back the push view this window hid (so it is not held hidden for the rest of the run) and, on the home screen, the banner.</summary>
    private void RestoreAds()
    {
        if (!_pushHidden) return;
        _pushHidden = false;
        if (NativeAdManger.Instance is not { } ads) return;
        ads.OpenPushView();
        if (GlobalDate.gameState == GameState.MENU) ads.OpenBanner();
    }
}
