/*
 * Tests when the ad manager lets an interstitial through to the service and how it obtains its
 * intervals. A request made with OpenPlaqueAd has to pass the grace time of the first launch, the
 * check for one already showing and, if asked for, the service's permission; f.Opened() lists
 * those that got through. The intervals come from GetServerConfig, whose answer arrives a frame
 * later, and StartAutoPlaqueAd repeats the request by game time. A refused request still runs its
 * action, so game flow never hangs on an advertisement.
 */
using KitchenLoop.Game.Monetisation;
using Orv;

namespace KitchenLoop.Game.Tests.Monetisation;

public sealed class InterstitialTests
{
    [Fact]
    public void TheFirstLaunchWaitsOutTheGraceTimeButTheExitInterstitialDoesNot()
    {
        using var f = new AdFixture();
        f.Ads.ShowgameMenu();
        f.Ads.OpenPlaqueAd("game_win", null, true);
        Assert.True(f.World.Log.Contains("首次弹出插屏条件不满足！"));
        // The exit interstitial is requested with false as its last argument and goes through in
        // the very launch that has just refused "game_win".
        f.Ads.OpenPlaqueAd("exit_game", null, false);
        Assert.Equal(new[] { "exit_game" }, f.Opened());

        f.Tick(400); // the exit interstitial closes by itself
        // 400 frames are under 7 s, too little for the grace time, so the clock is moved on
        // directly; the frames were needed to get the first advertisement off the screen.
        f.Time.Advance(90);
        f.Ads.OpenPlaqueAd("game_win", null, true);
        Assert.Equal(new[] { "exit_game", "game_win" }, f.Opened());
    }

    [Fact]
    public void TheSecondLaunchHasNoGraceTime()
    {
        using var f = new AdFixture(previousHomeScreens: 1);
        f.Ads.ShowgameMenu();
        // The home screen count is stored, and the one earlier visit plus this one makes 2, which
        // is past the first launch.
        Assert.Equal(2, f.Store.GetInt(NativeAdManger.ShowgameMenuKey));
        f.Ads.OpenPlaqueAd("game_win", null, true);
        Assert.Equal(new[] { "game_win" }, f.Opened());
    }

    [Fact]
    public void WhileOneIsShowingTheNextRequestIsRefusedAndTheOneAfterIsAllowed()
    {
        using var f = new AdFixture(previousHomeScreens: 5);
        int actions = 0;
        f.Ads.OpenPlaqueAd("game_win", () => actions++, true);
        Assert.True(f.Ads.showPlaqueAd);

        f.Ads.OpenPlaqueAd("activity_win", () => actions++, true);
        // The refusal clears the flag although the first advertisement is still on screen. That is
        // why the third request is let through and queues in the service.
        Assert.False(f.Ads.showPlaqueAd);
        Assert.Equal(1, actions); // a refused request still runs its action
        Assert.True(f.World.Log.Contains("当前插屏，不显示"));

        f.Ads.OpenPlaqueAd("extra_win", () => actions++, true);
        Assert.Equal(new[] { "game_win", "extra_win" }, f.Opened());

        // Two advertisements of five seconds need a little over 600 frames. Their two actions and
        // the one from the refused request make three.
        f.Tick(700);
        Assert.Equal(3, actions);
        Assert.False(f.Ads.showPlaqueAd);
    }

    [Fact]
    public void AStageControlledRequestThatTheServiceForbidsIsRefused()
    {
        using var f = new AdFixture(previousHomeScreens: 5);
        f.Service.SetAllowedInLevel("level_fail", false);
        f.Ads.OpenPlaqueAd("level_fail", null, true);
        Assert.Empty(f.Opened());
        // With false as the last argument the service's permission for the level is not asked, so
        // the same placement opens.
        f.Ads.OpenPlaqueAd("level_fail", null, false);
        Assert.Equal(new[] { "level_fail" }, f.Opened());
    }

    /// <summary>
    /// Both values must be whole numbers, and one bad value sends both to 90: "60" with an empty
    /// partner is dropped too. Zero is valid for the second value but not for the first.
    /// </summary>
    [Theory]
    [InlineData("120", "30", 120f, 30f, false)]
    [InlineData("45", "0", 45f, 0f, false)]
    [InlineData("abc", "30", 90f, 90f, true)]
    [InlineData("60", "", 90f, 90f, true)]
    [InlineData("12.5", "30", 90f, 90f, true)]
    [InlineData("0", "30", 90f, 90f, true)]
    public void TheRemoteIntervalsAreReadOnceAndABadValueFallsBackTo90(string jg, string sc, float auto, float first, bool error)
    {
        using var f = new AdFixture();
        // A value that is neither the default nor in the data, so a result of 90 proves that the
        // fallback wrote it.
        f.Ads.autoPlaqueAdTime = 10;
        f.Service.SetConfigValue("jg", jg);
        f.Service.SetConfigValue("sc", sc);

        f.Ads.GetServerConfig();
        Assert.False(f.Ads.IsGameParamInfoGot); // the answer comes on a later frame
        f.Tick();

        Assert.True(f.Ads.IsGameParamInfoGot);
        Assert.Equal(auto, f.Ads.autoPlaqueAdTime);
        Assert.Equal(first, f.Ads.firstPlaqueAdTime);
        Assert.Equal(error, f.World.Log.Contains(NativeAdManger.ConfigError));

        f.Ads.GetServerConfig();
        // The second call finds the values already present and sends no new request, so the log
        // holds a single config entry.
        Assert.Single(f.Service.LogLines, l => l.Contains("\"kind\":\"config\""));
    }

    [Fact]
    public void AFailedConfigurationFetchKeepsTheDefaultsAndCanBeRetried()
    {
        using var f = new AdFixture();
        f.Service.ConfigSucceeds = false;
        f.Ads.GetServerConfig();
        f.Tick();
        // The flag stays false after a failure, and this is what lets the next call ask again.
        Assert.False(f.Ads.IsGameParamInfoGot);
        Assert.Equal(90f, f.Ads.autoPlaqueAdTime);
        Assert.True(f.World.Log.Contains("GetGameParamInfo,result: False,jg:90"));

        f.Service.ConfigSucceeds = true;
        f.Ads.GetServerConfig();
        f.Tick();
        Assert.True(f.Ads.IsGameParamInfoGot);
    }

    [Fact]
    public void TheAutomaticInterstitialAsksEveryIntervalOfGameTime()
    {
        // The half-second advertisement is over long before the next interval; one still showing
        // would make the manager refuse the request.
        using var f = new AdFixture(previousHomeScreens: 5, adSeconds: 0.5f);
        f.Ads.autoPlaqueAdTime = 2;
        f.Ads.StartAutoPlaqueAd();
        // Two seconds are 120 frames: nothing after 119, the first request on the next, the second
        // 120 later.
        f.Tick(119);
        Assert.Empty(f.Opened());
        f.Tick();
        Assert.Equal(new[] { "game_win" }, f.Opened());
        f.Tick(120);
        Assert.Equal(new[] { "game_win", "game_win" }, f.Opened());
    }

    [Fact]
    public void StartingTheAutomaticInterstitialAgainKeepsTheOneLoop()
    {
        using var f = new AdFixture(previousHomeScreens: 5, adSeconds: 0.5f);
        f.Ads.autoPlaqueAdTime = 2;
        var loop = f.Ads.StartAutoPlaqueAd();
        f.Tick(30);
        Assert.Same(loop, f.Ads.StartAutoPlaqueAd());
        f.Ads.StartAutoPlaqueAd();
        // 30 + 90 + 240 = 360 frames give requests at 120, 240 and 360. A loop restarted at frame
        // 30 would manage only two by then, and extra loops would ask more often.
        f.Tick(90 + 120 * 2);
        Assert.Equal(new[] { "game_win", "game_win", "game_win" }, f.Opened());
    }
}
