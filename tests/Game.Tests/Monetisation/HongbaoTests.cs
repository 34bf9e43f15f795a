/*
 * Exercises the red-envelope feature from its start check to the cash-out window, with AdFixture
 * supplying clock, store, UI and publisher service. Fixture writes a publisher configuration and
 * resets the static state, Check runs the start check and counts its completion calls, and Pages
 * reads opened pages back from the service log. With the feature on, the envelope leads to the
 * cash-out window and the start handler waits until both are gone; with it off, handlers run at
 * once and no window opens. HongbaoCtrl, HongbaoUIs, HongbaoData and PlatformUtil are reached
 * through statics, so a test must begin with Fixture and put back any static it changes.
 */
using System.Numerics;
using System.Text.Json;
using HongbaoStarter;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Input;
using KitchenLoop.Engine.UI;
using Orv;

namespace KitchenLoop.Game.Tests.Monetisation;

/// <summary>The red envelopes on a fake clock: when they are on, the two windows, the record, the tip and the overlay's place.</summary>
public sealed class HongbaoTests
{
    /// <summary>
    /// A null hbsh leaves the key out of the configuration altogether, which is a different case
    /// from an empty value. The appId and hbsh are JSON-escaped, but buyUserId is inserted as it is
    /// and must not need escaping.
    /// </summary>
    private static AdFixture Fixture(string buyUserId = "local", string? hbsh = null, string appId = "kitchenloop.desktop")
    {
        string config = hbsh == null ? "" : $", \"hbsh\": {JsonSerializer.Serialize(hbsh)}";
        var f = new AdFixture(withUI: true, config: PublisherConfig.Parse(
            $$"""{ "channel": "desktop", "appId": {{JsonSerializer.Serialize(appId)}}, "lsn": "player-7", "buyUserId": "{{buyUserId}}", "config": { "jg": "90", "sc": "90"{{config}} } }""", "test.json"));
        // With pages switched off the page calls still reach the log, which is where Pages looks
        // for them.
        f.Service.ShowPages = false;
        // The feature keeps its state in statics that outlive a fixture; without the reset a test
        // would see the windows and record of the one before.
        HongbaoCtrl.ResetForNewRun();
        return f;
    }

    /// <summary>Runs the start check and lets the configuration arrive; the handler's calls are counted.</summary>
    private static int[] Check(AdFixture f)
    {
        // An array rather than an int, because the handler may run long after this method returns
        // and the caller must see the later count.
        var calls = new int[1];
        HongbaoCtrl.CheckShowHongbao(() => calls[0]++);
        // The configuration is answered on a later frame, so the decision whether to show the
        // envelope can't be read before ticking.
        f.Tick(3);
        return calls;
    }

    private static List<string> Pages(AdFixture f) => f.Service.LogLines
        .Select(l => JsonDocument.Parse(l).RootElement)
        .Where(e => e.GetProperty("kind").GetString() == "page")
        .Select(e => e.GetProperty("page").GetString() + (e.TryGetProperty("url", out var u) ? " " + u.GetString() : "")).ToList();

    /// <summary>
    /// A fetched configuration decides alone: "1", even with spaces around it, turns the feature
    /// on, and "0" keeps it off even for the buy user "default". The buy user counts only when the
    /// fetch failed.
    /// </summary>
    [Theory]
    [InlineData(true, "1", "local", true)]
    [InlineData(true, " 1 ", "local", true)]
    [InlineData(true, "0", "default", false)]
    [InlineData(true, "", "local", false)]
    [InlineData(true, "   ", "local", false)]
    [InlineData(true, null, "local", false)]
    [InlineData(true, "yes", "local", false)]
    [InlineData(false, null, "default", true)]
    [InlineData(false, null, "local", false)]
    // A failed fetch is not taken as a fetched one: its values stay unread.
    [InlineData(false, "1", "local", false)]
    public void TheFeatureIsOnOnlyAsTheConfigurationOrTheBuyUserSays(bool fetched, string? hbsh, string buyUserId, bool enabled)
    {
        using var f = Fixture(buyUserId, hbsh);
        f.Service.ConfigSucceeds = fetched;
        var calls = Check(f);

        Assert.Equal(enabled, HongbaoCtrl.isEnable);
        Assert.Equal(fetched, PlatformUtil.IsGameParamsGot);
        Assert.Equal(enabled, HongbaoUIs.Instance.isShowing<HongbaoWin>());
        // Off: the handler runs at once; on: it waits for the windows to close.
        Assert.Equal(enabled ? 0 : 1, calls[0]);
        // The cash-out window follows the same rule as the start: when the feature is off no
        // window opens and the closing handler runs immediately.
        int cashOut = 0;
        HongbaoCtrl.ShowTixianWin(() => cashOut++);
        Assert.Equal(enabled ? 0 : 1, cashOut);
        Assert.Equal(enabled, HongbaoUIs.Instance.isShowing<TixianWin>());
    }

    [Fact]
    public void ClaimingStoresTheEnvelopeAndTheCashOutWindowStatesTheRealBalanceAndThreshold()
    {
        using var f = Fixture(hbsh: "1");
        var calls = Check(f);
        var ui = HongbaoUIs.Instance;
        var envelope = ui.Get<HongbaoWin>()!;
        // With nothing stored yet the player is new and is offered 8.88.
        Assert.Equal("8.88元", envelope.txtAmount!.Value);

        f.UI!.Click(envelope.btnClaim!);
        Assert.False(ui.isShowing<HongbaoWin>());
        Assert.True(ui.isShowing<TixianWin>());
        // Claiming swaps one window for the other, and the start handler must not run in between.
        Assert.Equal(0, calls[0]);
        // Read while the cash-out window is still open: the claim is saved at once and not when
        // the window closes.
        var stored = JsonDocument.Parse(f.Store.GetString(HongbaoData.SAVE_KEY, "")).RootElement;
        Assert.Equal(8.88, stored.GetProperty("hongbaoAmount").GetDouble(), 3);
        Assert.True(stored.GetProperty("gotNewUserHongbao").GetBoolean());

        var cash = ui.Get<TixianWin>()!;
        Assert.Equal("8.88元", cash.txtAmount!.Value);
        Assert.Equal("用户ID：player-7", cash.txtUserId!.Value);
        Assert.Equal("30元", cash.txtTixianJine!.Value);
        // The threshold is stated as it is, 30 against a balance of 8.88, so the player can see
        // that it has not been reached.
        Assert.Equal("余额满30元即可提现", cash.txtDesc!.Value);
        Assert.True(cash.btnJine!.IsOn);

        f.UI.Click(cash.btnClose!);
        Assert.False(ui.isShowingAny());
        Assert.Equal(1, calls[0]);

        // The next run: the record is read again and no envelope is offered; the button's window shows the balance.
        HongbaoCtrl.ResetForNewRun();
        // Check returns a new counter, so the 1 expected below belongs to this second run alone;
        // the handler runs at once because no envelope is shown.
        calls = Check(f);
        Assert.True(HongbaoCtrl.isEnable);
        Assert.False(ui.isShowing<HongbaoWin>());
        Assert.Equal(1, calls[0]);
        HongbaoCtrl.ShowTixianWin(null);
        Assert.Equal("8.88元", ui.Get<TixianWin>()!.txtAmount!.Value);
    }

    [Fact]
    public void WhileAWindowShowsTheAdvertisementsAreHiddenAndTheBackKeyIsLeftAlone()
    {
        using var f = Fixture(hbsh: "1");
        // Starts the feature through its component instead of Check, so the whole start path is
        // covered, including the hiding of the advertisements.
        new SceneObject("Starter").AddComponent<HongbaoStartCheck>();
        f.Ads.OpenBanner();
        f.Tick(3);
        var ui = HongbaoUIs.Instance;
        Assert.True(ui.isShowing<HongbaoWin>());
        Assert.False(f.Service.IsBannerShown);
        // closePushPanel is a count of outstanding hides, not a flag. It stays 1 as the envelope
        // hands over to the cash-out window and returns to 0 when that closes.
        Assert.Equal(1, f.Ads.closePushPanel);

        // The key must not bring up the quit question behind a window; after both have closed the
        // same key opens it again.
        f.Press(Key.Escape);
        Assert.False(f.Ads.exitPanel!.ActiveSelf);

        f.UI!.Click(ui.Get<HongbaoWin>()!.btnClaim!);
        Assert.Equal(1, f.Ads.closePushPanel);
        f.UI.Click(ui.Get<TixianWin>()!.btnClose!);
        // Every hide of the push view was given back.
        Assert.Equal(0, f.Ads.closePushPanel);
        f.Press(Key.Escape);
        Assert.True(f.Ads.exitPanel!.ActiveSelf);
    }

    [Fact]
    public void TheWithdrawButtonTipsTheShortBalanceForTwoSecondsThenFadesInHalfASecondEvenWhenPaused()
    {
        using var f = Fixture(hbsh: "1");
        Check(f);
        // With the game paused the tip has to run on unscaled time to move at all.
        f.World.Clock.TimeScale = 0f;
        HongbaoCtrl.ShowTixianWin(null);
        var cash = HongbaoUIs.Instance.Get<TixianWin>()!;
        f.UI!.Click(cash.btnTixian!);
        var tip = f.World.FindObjectOfType<HongbaoFloatTips>()!;
        Assert.Equal("余额不足30元", tip.txtMsg!.Value);
        var start = tip.txtMsg.RectTransform.AnchoredPosition;

        f.Tick(119); // just short of 2 s
        Assert.Equal(1f, tip.canvasGroup!.Alpha);
        Assert.Equal(start, tip.txtMsg.RectTransform.AnchoredPosition);
        // 119 + 16 = 135 frames are 2.25 s, halfway through the half-second fade, so alpha is near
        // 0.5 and Y has dropped by about 50. The range allows for a frame or so of rounding.
        f.Tick(16); // 0.25 s into the fade
        Assert.InRange(tip.canvasGroup.Alpha, 0.45f, 0.55f);
        Assert.Equal(tip.canvasGroup.Alpha, tip.canvasGroupMask!.Alpha);
        Assert.InRange(start.Y - tip.txtMsg.RectTransform.AnchoredPosition.Y, 45f, 55f);
        // 149 frames are 2.48 s, just before the end at 2.5 s; two more make 151, or 2.52 s, and
        // the tip has destroyed itself.
        f.Tick(14);
        Assert.False(tip.IsDestroyed);
        f.Tick(2);
        Assert.True(tip.IsDestroyed);
    }

    [Theory]
    [InlineData(0, 30001)]     // the ad manager's screens stand highest of the game's (30000)
    [InlineData(30500, 30501)] // one above the highest game canvas
    [InlineData(40000, 30001)] // the publisher's own layers (pages, advertisements) stay above
    public void TheOverlayAndTheTipStandAboveEveryGameCanvas(int other, int expected)
    {
        using var f = Fixture(hbsh: "1");
        if (other > 0) UIFactory.CreateCanvas("Other", other);
        Check(f);
        var ui = HongbaoUIs.Instance;
        // The order in use is worked out from the canvases present and set on the canvas; the
        // sortingOrder field keeps its 1000.
        Assert.Equal(expected, ui.canvas!.SortingOrder);
        Assert.Equal(1000, ui.sortingOrder);

        var tip = HongbaoFloatTips.Show("余额不足30元", 2f);
        // The tip takes two further steps, first its mask and then its text, so it covers the
        // overlay and its message covers the mask.
        Assert.Equal(expected + 1, tip.mask!.SortingOrder);
        Assert.Equal(expected + 2, tip.canvas!.SortingOrder);
    }

    [Fact]
    public void WithoutOtherCanvasesTheOverlayStandsAtLeastAt1001AndNeverPastTheCap()
    {
        using var f = Fixture();
        // Levels the fixture's own canvases, inactive ones included, so that only the floor of
        // 1000 plus the step of 1 is left to decide.
        foreach (var c in f.World.FindObjectsOfType<Canvas>(includeInactive: true)) c.SortingOrder = 0;
        Assert.Equal(1001, HongbaoUIs.AboveAll(f.World, null, 1, HongbaoUIs.MaxSortingOrder));
        UIFactory.CreateCanvas("High", 30990);
        // 30990 + 5 = 30995 just meets the first cap; with a cap of 30993 the same sum is cut down
        // to it.
        Assert.Equal(30995, HongbaoUIs.AboveAll(f.World, null, 5, 30995));
        Assert.Equal(30993, HongbaoUIs.AboveAll(f.World, null, 5, 30993));
    }

    /// <summary>
    /// Text that does not parse, NaN (which JSON does not allow) and a root that is no object give
    /// an empty record. Otherwise each field is mended by itself: a quoted "8.88" is read as a
    /// number, -3 becomes 0, 1e300, which no float can hold, becomes 8.88, and a flag of "yes"
    /// counts as false while the amount stays.
    /// </summary>
    [Theory]
    [InlineData("not json {", 0f, false)]
    [InlineData("[1, 2]", 0f, false)]
    [InlineData("\"8.88\"", 0f, false)]
    [InlineData("{\"hongbaoAmount\": \"8.88\", \"gotNewUserHongbao\": true}", 8.88f, true)]
    [InlineData("{\"hongbaoAmount\": -3, \"gotNewUserHongbao\": false}", 0f, false)]
    [InlineData("{\"hongbaoAmount\": 1e300, \"gotNewUserHongbao\": true}", 8.88f, true)]
    [InlineData("{\"hongbaoAmount\": NaN, \"gotNewUserHongbao\": true}", 0f, false)]
    [InlineData("{\"hongbaoAmount\": 8.88, \"gotNewUserHongbao\": \"yes\"}", 8.88f, false)]
    [InlineData("{\"hongbaoAmount\": 8.88, \"gotNewUserHongbao\": true}", 8.88f, true)]
    [InlineData("", 0f, false)]
    public void ADamagedRecordBecomesASafeOneAndTheStartGoesOn(string stored, float amount, bool taken)
    {
        using var f = Fixture(hbsh: "1");
        // The record is written before the start check, since that is when it is read.
        f.Store.SetString(HongbaoData.SAVE_KEY, stored);
        var calls = Check(f);

        var data = HongbaoData.Instance;
        Assert.Equal(amount, data.hongbaoAmount, 3);
        Assert.Equal(taken, data.gotNewUserHongbao);
        // An envelope not yet taken is offered again, and then the handler waits; a taken one lets
        // the start go on at once.
        Assert.Equal(!taken, HongbaoUIs.Instance.isShowing<HongbaoWin>());
        Assert.Equal(taken ? 1 : 0, calls[0]);
        HongbaoCtrl.ShowTixianWin(null);
        // The expected text is built from the mended amount, so the window must show that value
        // and not what was stored.
        Assert.Equal(TixianWin.AmountText(amount), HongbaoUIs.Instance.Get<TixianWin>()!.txtAmount!.Value);
    }

    /// <summary>
    /// The server may carry a port, a path or a closing slash, and the slash is not doubled. The
    /// appid is percent-encoded as UTF-8, so "&amp;" becomes %26 and can't begin another parameter.
    /// An empty server, one without a scheme, one that is neither http nor https and one that
    /// already has a query give null.
    /// </summary>
    [Theory]
    [InlineData("https://pages.example.com", "kitchenloop.desktop", "https://pages.example.com/tx/txsm.html?appid=kitchenloop.desktop")]
    [InlineData("https://pages.example.com/", "a b&c=d#e/f?g", "https://pages.example.com/tx/txsm.html?appid=a%20b%26c%3Dd%23e%2Ff%3Fg")]
    [InlineData("http://pages.example.com:8080/cn", "红包", "http://pages.example.com:8080/cn/tx/txsm.html?appid=%E7%BA%A2%E5%8C%85")]
    [InlineData("", "x", null)]
    [InlineData("pages.example.com", "x", null)]
    [InlineData("javascript:alert(1)", "x", null)]
    [InlineData("ftp://pages.example.com", "x", null)]
    [InlineData("https://pages.example.com/?appid=other", "x", null)]
    public void TheExplanationPageEscapesTheAppidIntoItsQuery(string server, string appid, string? url)
    {
        Assert.Equal(url, PlatformUtil.ExplanationPageUrl(server, appid));
    }

    [Fact]
    public void TheCashOutWindowsPagesGoToThePublisherWithTheEscapedAppid()
    {
        using var f = Fixture(hbsh: "1", appId: "app&id=1");
        // A static setting, put back in the finally block so that later tests start without a
        // server even if this one fails.
        PlatformUtil.PageServer = "https://pages.example.com";
        try
        {
            Check(f);
            HongbaoCtrl.ShowTixianWin(null);
            var cash = HongbaoUIs.Instance.Get<TixianWin>()!;
            f.UI!.Click(cash.btnDesc!);
            f.UI.Click(cash.btnSugg!);
            Assert.Equal(new[] { "activity_web https://pages.example.com/tx/txsm.html?appid=app%26id%3D1", "feedback" }, Pages(f));

            // No server set: nothing is opened, the player is told.
            PlatformUtil.PageServer = "";
            f.UI.Click(cash.btnDesc!);
            // The count stays at the two pages opened before, so the third click logged nothing
            // and the tip took its place.
            Assert.Equal(2, Pages(f).Count);
            Assert.NotNull(f.World.FindObjectOfType<HongbaoFloatTips>());
        }
        finally { PlatformUtil.PageServer = ""; }
    }

    /// <summary>
    /// The values are raw JSON, quotes included, so that a number can be tried as well. An empty
    /// server is accepted and means none; a wrong one stops the parse with a message that names the
    /// key.
    /// </summary>
    [Theory]
    [InlineData("\"https://pages.example.com\"", true)]
    [InlineData("\"\"", true)]
    [InlineData("\"pages.example.com\"", false)]
    [InlineData("\"https://pages.example.com/?a=1\"", false)]
    [InlineData("3", false)]
    public void APublisherPageServerThatIsNoAddressStopsTheStart(string value, bool accepted)
    {
        var json = $$"""{ "channel": "desktop", "pageServer": {{value}} }""";
        if (accepted) Assert.NotNull(PublisherConfig.Parse(json, "publisher.json"));
        else Assert.Contains("pageServer", Assert.Throws<KitchenLoop.Game.Boot.StartupException>(() => PublisherConfig.Parse(json, "publisher.json")).Message);
    }

    [Fact]
    public void TheCashOutButtonShowsOnlyWhileOnAndOpensTheWindow()
    {
        using var f = Fixture(hbsh: "1");
        var canvas = UIFactory.CreateCanvas("Hud", 10);
        var button = ButtonTixian.Create(canvas.Transform, new Vector2(-24, 200));
        int shown = 0, back = 0;
        button.onShowTixianWin += () => shown++;
        button.onBackFromTixianWin += () => back++;
        f.Tick();
        // The button is hidden by a scale of zero rather than by deactivating its object, and it
        // grows to full size once the feature turns on.
        Assert.Equal(Vector3.Zero, button.Transform.LocalScale);

        Check(f);
        Assert.Equal(Vector3.One, button.Transform.LocalScale);
        // The envelope is put away first, so that the cash-out window is opened by the button and
        // not by a claim.
        HongbaoUIs.Instance.Get<HongbaoWin>()!.Hide(false);
        f.UI!.Click(button.GetComponent<Button>()!);
        Assert.Equal(1, shown);
        var cash = HongbaoUIs.Instance.Get<TixianWin>()!;
        Assert.True(cash.IsShowing);
        f.UI.Click(cash.btnClose!);
        // The button's return event comes when the window it opened is closed.
        Assert.Equal(1, back);
    }

    [Fact]
    public void TheFingerTakesClickSpeedSecondsForEachLeg()
    {
        using var f = Fixture();
        var canvas = UIFactory.CreateCanvas("C", 10);
        var rect = UIFactory.CreatePanel(canvas.Transform, "Finger", UIAnchor.Center, UIAnchor.Center, Vector2.Zero, new Vector2(40, 40));
        var finger = rect.SceneObject.AddComponent<FingerClick>();
        finger.point0 = new Vector2(0, 0);
        finger.point1 = new Vector2(30, 0);
        finger.scale1 = new Vector2(0.5f, 0.5f);
        // The finger keeps moving while the game is paused.
        f.World.Clock.TimeScale = 0f;
        // A leg lasts half a second, 30 frames. After 15 the finger is halfway: X is 15 of 30 and
        // the scale 0.75, between 1 and 0.5.
        f.Tick(15);
        Assert.Equal(15f, rect.AnchoredPosition.X, 1);
        Assert.Equal(0.75f, rect.Transform.LocalScale.X, 2);
        f.Tick(15);
        Assert.Equal(30f, rect.AnchoredPosition.X, 3);
        // dirClick tells which leg comes next: true after arriving at point1, false again after
        // the 30 frames back to point0.
        Assert.True(finger.dirClick);
        f.Tick(30);
        Assert.Equal(0f, rect.AnchoredPosition.X, 3);
        Assert.False(finger.dirClick);
    }
}
