/*
 * Exercises the ad manager, AdsManager and AdsScreen through an AdFixture built afresh in each
 * test. Time passes only through Tick or Press, at 60 frames a second, so frame counts stand for
 * exact durations. Outcomes are read from scene objects, from the service's shown state and from
 * its log lines. Some effects happen inside the call and others need a frame, and the places where
 * a test ticks, or doesn't, are part of what it checks.
 */
using KitchenLoop.Engine.Input;
using KitchenLoop.Engine.UI;
using KitchenLoop.Game.Core;
using KitchenLoop.Game.Monetisation;
using Orv;

namespace KitchenLoop.Game.Tests.Monetisation;

public sealed class AdManagerScreenTests
{
    [Fact]
    public void TheSameTipWithinAThirdOfASecondShowsOnce()
    {
        using var f = new AdFixture();
        f.Ads.PopTip("金币不足");
        f.Ads.PopTip("金币不足");
        f.Ads.PopTip("已解锁");
        f.Tick();
        Assert.Equal(new[] { "金币不足", "已解锁" }, f.Tips());

        // With the tick above, 20 frames or 0.333 s have passed since the first calls, so the
        // repeated text is accepted again. The second of the two calls below comes in the same
        // instant and is dropped, which gives three tips, not four.
        f.Tick(19); // 0.3 s of game time since the first tip started to move
        f.Ads.PopTip("已解锁");
        f.Ads.PopTip("已解锁");
        Assert.Equal(new[] { "金币不足", "已解锁", "已解锁" }, f.Tips());
    }

    [Fact]
    public void ATipRisesFadesAndGoesAwayOnRealTimeEvenWhenPaused()
    {
        using var f = new AdFixture();
        // Stops game time while Tick still advances real time, so any movement seen below must run
        // on real time.
        f.World.Clock.TimeScale = 0f;
        f.Ads.PopTip("视频广告未观看完整！");
        // The newest tip is the last child beside the template; it is kept as a reference so its
        // destruction can be checked later.
        var tip = f.Ads.p_tip!.Transform.Parent!.Children.Last().SceneObject;
        var rect = tip.GetComponent<RectTransform>()!;

        f.Tick(30);
        Assert.Equal(-150f, rect.AnchoredPosition.Y, 2);
        f.Tick(60); // 1.5 s: fading towards 0.3, still on screen
        float alpha = tip.GetComponent<CanvasGroup>()!.Alpha;
        Assert.InRange(alpha, 0.3f, 0.9f);
        Assert.True(rect.AnchoredPosition.Y < -150f);
        // Brings the total to 98 frames, about 1.63 s, by which time the tip must be destroyed and
        // not merely faded.
        f.Tick(8);
        Assert.True(tip.IsDestroyed);
        Assert.Empty(f.Tips());
    }

    [Fact]
    public void OnHuaweiTheBannerOpensOnceAndIgnoresTheNativeAdvertisement()
    {
        using var f = new AdFixture(channel: "huawei");
        f.Ads.OpenBanner();
        f.Ads.OpenBanner();
        Assert.Equal(new[] { "banner" }, f.Opened());

        f.Ads.OpenNativeAd();
        f.Tick();
        Assert.True(f.Ads.isOpenYs);
        Assert.True(f.Service.IsBannerShown);
        Assert.True(f.Service.IsNativeShown("load_msg"));

        // Closing the native advertisement must not open the banner again, since on this channel
        // it was never taken down; a reopening would add a second "banner" to the log.
        f.Ads.CloseNativeAd();
        Assert.Equal(new[] { "banner" }, f.Opened());
        Assert.False(f.Service.IsNativeShown("load_msg"));
    }

    [Fact]
    public void ElsewhereTheNativeAdvertisementSwapsWithTheBanner()
    {
        using var f = new AdFixture();
        f.Ads.OpenBanner();
        f.Ads.OpenNativeAd();
        Assert.True(f.Service.IsBannerShown); // the swap happens at the end of the frame
        f.Tick();
        Assert.False(f.Service.IsBannerShown);
        Assert.True(f.Service.IsNativeShown("load_msg"));

        f.Ads.CloseNativeAd();
        Assert.True(f.Service.IsBannerShown);
        // The first entry comes from OpenBanner and the second from CloseNativeAd, which brings
        // the banner back within the call, without a tick. The native advertisement itself adds no
        // entry to this list.
        Assert.Equal(new[] { "banner", "banner" }, f.Opened());
    }

    [Fact]
    public void PushViewRequestsBalance()
    {
        using var f = new AdFixture();
        f.Ads.OpenPushView();
        Assert.Equal(0, f.Ads.closePushPanel);
        Assert.True(f.Service.IsNativeShown("mini_video"));

        f.Ads.ClosePushView();
        // One close more than was opened. The surplus is remembered: the next open only uses it up
        // and shows nothing, and the open after that shows the view with the balance back at 0.
        f.Ads.ClosePushView();
        Assert.False(f.Service.IsNativeShown("mini_video"));
        f.Ads.OpenPushView();
        Assert.False(f.Service.IsNativeShown("mini_video"));
        f.Ads.OpenPushView();
        Assert.True(f.Service.IsNativeShown("mini_video"));
        Assert.Equal(0, f.Ads.closePushPanel);
    }

    /// <summary>
    /// The 0.5 case tells restoring the earlier scale apart from simply resetting it to 1.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void TheBackKeyPausesBehindTheExitPanelAndCancelRestoresTheTimeScale(float scale)
    {
        using var f = new AdFixture(previousHomeScreens: 5);
        f.World.Clock.TimeScale = scale;
        f.Press(Key.Escape);

        Assert.True(f.Ads.exitPanel!.ActiveSelf);
        Assert.Equal(0f, f.World.Clock.TimeScale);
        Assert.Contains("exit_game", f.Opened());
        Assert.True(f.Service.IsNativeShown("load_msg"));

        f.Press(Key.Escape); // the advertisement on top closes; the question stays and is not asked again
        Assert.True(f.Ads.exitPanel.ActiveSelf);
        Assert.Null(f.Service.ActivePlacement);
        Assert.Single(f.Opened(), p => p == "exit_game");

        Assert.True(f.Ads.exitCancelButton!.Press());
        Assert.False(f.Ads.exitPanel.ActiveSelf);
        // The scale from before the first Escape must return, although the second Escape was
        // pressed while the scale was already 0.
        Assert.Equal(scale, f.World.Clock.TimeScale);
        // -1 means that no scale is being held for restoring, so the next pause can store a new
        // one.
        Assert.Equal(-1f, f.Ads.m_timeScale);
        Assert.False(f.Service.IsNativeShown("load_msg"));

        // A second round pauses and restores again.
        f.Press(Key.Escape);
        Assert.Equal(0f, f.World.Clock.TimeScale);
        f.Ads.OnCloseExit();
        Assert.Equal(scale, f.World.Clock.TimeScale);
    }

    [Fact]
    public void QuitEndsTheGameWithStatusZeroAndARedEnvelopeWindowKeepsTheBackKey()
    {
        using var f = new AdFixture();
        // While this callback returns true, Escape doesn't open the exit panel; it is asked again
        // on the next press, so changing the answer is enough to release the key.
        f.Ads.isRedEnvelopeWindowShowing = () => true;
        f.Press(Key.Escape);
        Assert.False(f.Ads.exitPanel!.ActiveSelf);

        f.Ads.isRedEnvelopeWindowShowing = () => false;
        f.Press(Key.Escape);
        Assert.True(f.Ads.exitPanel.ActiveSelf);
        f.Ads.exitQuitButton!.Press();
        // Quitting only leaves a request and an exit code on the world, so the test can read both
        // afterwards.
        Assert.True(f.World.QuitRequested);
        Assert.Equal(0, f.World.QuitExitCode);
    }

    [Fact]
    public void TrackingCallsSendTheirEventsAndCountHomeScreens()
    {
        using var f = new AdFixture();
        f.Ads.ShowLoadingTj();
        f.Ads.ShowgameMenu();
        f.Ads.ShowgameMenu();
        f.Ads.UnlockEventTJ("Scene", 2);
        f.Ads.PopPanelEventTJ("like");

        Assert.Equal(2, f.Store.GetInt(NativeAdManger.ShowgameMenuKey));
        // No frame has run since PopPanelEventTJ, so the time it stored still equals the clock.
        Assert.Equal(f.World.Clock.Now, GlobalDate.OpenLikePanelTime);
        // Keeps only event lines, in call order: 0 is loading, 1 and 2 are the two home screens, 3
        // the unlock and 4 the panel.
        var lines = f.Service.LogLines.Where(l => l.Contains("\"kind\":\"event\"")).ToList();
        Assert.Contains("\"event\":\"app_loading_show\"", lines[0]);
        Assert.Contains("\"event\":\"app_home_show\"", lines[1]);
        Assert.Contains("\"attributes\":{\"Scene\":\"2\"}", lines[3]);
        Assert.Contains("\"label\":\"like\"", lines[4]);
        Assert.Contains(f.World.Log.Recent, e => e.Level == Engine.Diagnostics.LogLevel.Error && e.Message == "解锁场景或者餐桌：Scene---2");
    }

    [Fact]
    public void NativeAdvertisementSizeFollowsTheScreen()
    {
        using var f = new AdFixture();
        // The size must be set before the static call below reads it; the expected width of 972 is
        // nine tenths of 1080.
        f.World.Input.ScreenSize = new(1080, 1920);
        Assert.Equal(new System.Numerics.Vector2(972, 544), NativeAdManger.GetNativeAdSize());
    }

    [Fact]
    public void AdsManagerGrantsAtOnceAndAdsScreenFadesAway()
    {
        using var f = new AdFixture();
        int granted = 0, failed = 0;
        AdsManager.Instance.ShowRewardVideo("More_Energy", () => granted++, () => failed++);
        AdsManager.Instance.ShowInterstitial("x", 1f, () => granted++);
        // Both success callbacks have run before any tick, one from the reward video and one from
        // the interstitial, and the failure callback not at all.
        Assert.Equal((2, 0), (granted, failed));

        var screen = AdsScreen.Instance;
        Assert.False(screen.canvas!.Enabled);
        screen.Show();
        Assert.True(screen.canvas.Enabled);
        f.Tick(30);
        Assert.Equal(1f, screen.canvasGroup!.Alpha);
        Assert.True(screen.canvasGroup.BlocksRaycasts);
        // In total 90 frames or 1.5 s after Show, the screen no longer blocks input, though Close
        // has not been called yet.
        f.Tick(60);
        Assert.False(screen.canvasGroup.BlocksRaycasts);
        // Close takes effect within the call, so the alpha and the canvas are checked without
        // another tick.
        screen.Close();
        Assert.Equal(0f, screen.canvasGroup.Alpha);
        Assert.False(screen.canvas.Enabled);
    }
}
