/*
 * Plays rewarded videos through the ad manager with scripted outcomes and checks when the reward
 * callback runs, which tip is shown and what is logged. OpenAd only starts a request; the outcome
 * arrives during later ticks, so each test scripts the service first, opens the ad, ticks, and
 * then counts rewards.
 */
using KitchenLoop.Game.Monetisation;
using Orv;

namespace KitchenLoop.Game.Tests.Monetisation;

public sealed class RewardedVideoTests
{
    [Theory]
    [InlineData(AdOutcome.Success, 1, null)]
    [InlineData(AdOutcome.ClosedEarly, 0, NativeAdManger.TipNotWatched)]
    [InlineData(AdOutcome.NotReady, 0, null)]
    [InlineData(AdOutcome.NoCallback, 0, null)]
    public void EachOutcomePaysOnlyForAVideoWatchedToTheEnd(AdOutcome outcome, int paid, string? tip)
    {
        using var f = new AdFixture();
        int rewards = 0;
        f.Service.Script("coin_mfzs", outcome);

        f.Ads.OpenAd("coin_mfzs", () => rewards++);
        Assert.Equal(0, rewards); // never inside the request

        f.Tick(2);
        Assert.Equal(paid, rewards);
        // A null tip expects an empty list, so a stray message fails the row too.
        Assert.Equal(tip == null ? new List<string>() : new List<string> { tip }, f.Tips());
        // The long wait would expose a late or repeated callback: the count has to stay at 0 or 1.
        f.Tick(600);
        Assert.Equal(paid, rewards);
    }

    /// <summary>
    /// With nothing saved the volume ends at 1; a saved 0 must stay 0, so the end of a video may
    /// not simply switch the sound back on.
    /// </summary>
    [Theory]
    [InlineData(null, 1f)]
    [InlineData(0, 0f)]
    public void AWatchedVideoLeavesTheSoundAsThePlayerSetIt(int? saved, float volume)
    {
        using var f = new AdFixture();
        if (saved is { } v) f.Store.SetInt("sound", v);
        f.Service.Script("coin_mfzs", AdOutcome.Success);
        f.Ads.OpenAd("coin_mfzs", () => { });
        f.Tick(2);
        Assert.Equal(volume, f.World.RequireService<KitchenLoop.Engine.Audio.AudioSettings>().Volume);
    }

    [Fact]
    public void APlacementThatIsNotLoadedShowsTheTipAndAsksForNoVideo()
    {
        using var f = new AdFixture();
        f.Service.SetReady("gift_mfzs", false);
        int rewards = 0;

        f.Ads.OpenAd("gift_mfzs", () => rewards++);
        f.Tick(60);

        Assert.Equal(0, rewards);
        Assert.Equal(new[] { NativeAdManger.TipNotLoaded }, f.Tips());
        // The service was not asked to open anything, so readiness is checked before the request
        // and not learned from its failure.
        Assert.Empty(f.Opened());
    }

    [Fact]
    public void AVideoThatNeverCallsBackDoesNotBlockTheNextOne()
    {
        using var f = new AdFixture();
        int rewards = 0;
        // Scripted outcomes are used up in order: the first request gets silence, the second gets
        // the success.
        f.Service.Script("item_mfzs", AdOutcome.NoCallback);
        f.Service.Script("item_mfzs", AdOutcome.Success);

        f.Ads.OpenAd("item_mfzs", () => rewards++);
        f.Tick(600);
        Assert.Equal(0, rewards);

        f.Ads.OpenAd("item_mfzs", () => rewards++);
        f.Tick(2);
        Assert.Equal(1, rewards);
    }

    [Fact]
    public void ReadinessCountsAsAnExposureAndAMissingServiceIsLoggedNotThrown()
    {
        using var f = new AdFixture();
        Assert.True(f.Ads.IsAdReady("dj_mfzs"));
        // The readiness question itself writes the exposure event, so asking more often than
        // needed would change the log.
        Assert.Contains(f.Service.LogLines, l => l.Contains("\"event\":\"ad_video_ready\"") && l.Contains("\"ad_pos\":\"dj_mfzs\""));

        f.World.RemoveService<IPublisherService>();
        int rewards = 0;
        Assert.False(f.Ads.IsAdReady("dj_mfzs"));
        f.Ads.OpenAd("dj_mfzs", () => rewards++);
        f.Tick(10);
        Assert.True(f.World.Log.Contains(NativeAdManger.ServiceMissing));
        Assert.Equal(0, rewards);
        // The player sees the same tip as for a video that is not loaded; only the log tells the
        // two cases apart.
        Assert.Equal(new[] { NativeAdManger.TipNotLoaded }, f.Tips());
    }
}
