/*
 * Plays the envelope windows as three steps that must run in order: RedEnvelope copies the stored
 * record and opens the first window, CashOut clicks on from that open window, and LeaveCashOut
 * closes up and restores the copy. The static field carries the copy from the first step to the
 * last. As iterators, the steps run only while their waits are being consumed, so a click comes
 * after the wait before it has been passed.
 */
using HongbaoStarter;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Preferences;

namespace KitchenLoop.Game.Boot;

// The red envelopes, switched on for these pictures only: the new-user envelope, then the cash-out
// window with its short-balance tip. The record is put back as it was afterwards.
public static partial class ScreenGallery
{
    /// <summary>
    /// Null means the key did not exist, in which case LeaveCashOut deletes it; a stored empty
    /// string is kept apart and written back.
    /// </summary>
    private static string? _hongbaoRecordBefore;

    private static IEnumerable<GalleryWait> RedEnvelope(World world)
    {
        // Copied before the fields below are reset, so values saved while the windows are up
        // cannot get into it.
        _hongbaoRecordBefore = Prefs.HasKey(HongbaoData.SAVE_KEY) ? Prefs.GetString(HongbaoData.SAVE_KEY) : null;
        HongbaoData.Instance.gotNewUserHongbao = false;
        HongbaoData.Instance.hongbaoAmount = 0f;
        HongbaoCtrl.isEnable = true;
        HongbaoCtrl.ShowHongbaoWin(null);
        yield return GalleryWait.Until("the envelope window shows", () => HongbaoUIs.Instance.isShowing<HongbaoWin>());
        // The finger taps half way down its path.
        yield return GalleryWait.Seconds(world, 0.75);
    }

    private static IEnumerable<GalleryWait> CashOut(World world)
    {
        var ui = HongbaoUIs.Instance;
        if (ui.Get<HongbaoWin>()?.btnClaim is { } claim) Click(world, claim);
        yield return GalleryWait.Until("the cash-out window shows", () => ui.isShowing<TixianWin>());
        yield return GalleryWait.Frames(2);
        Click(world, ui.Get<TixianWin>()!.btnTixian!);
        yield return GalleryWait.Until("the short-balance tip shows", () => world.FindObjectOfType<HongbaoFloatTips>() != null);
        yield return GalleryWait.Seconds(world, 0.5);
    }

    private static IEnumerable<GalleryWait> LeaveCashOut(World world)
    {
        yield return GalleryWait.Until("the tip goes away", () => world.FindObjectOfType<HongbaoFloatTips>() == null);
        var ui = HongbaoUIs.Instance;
        if (ui.Get<TixianWin>()?.btnClose is { } close) Click(world, close);
        // Waits until no window at all is showing, not just the cash-out one, before the feature
        // is switched off.
        yield return GalleryWait.Until("the cash-out window closes", () => !ui.isShowingAny());
        HongbaoCtrl.isEnable = false;
        if (_hongbaoRecordBefore == null) Prefs.DeleteKey(HongbaoData.SAVE_KEY);
        else Prefs.SetString(HongbaoData.SAVE_KEY, _hongbaoRecordBefore);
        HongbaoData.Forget();
        yield return GalleryWait.Frames(2);
    }
}
