/*
 * Drives the advertisement overlay and the local publisher service through AdFixture, whose Tick
 * advances the world by sixtieths of a second. A test asks OpenAd for a placement, ticks a counted
 * number of frames, then reads the overlay's texts and the results its recorder collected. Results
 * are delivered on a later frame than the press or the end of the countdown, so a test has to tick
 * before it expects one. The closing class sends a list of placement ids down the same path and
 * compares the title on screen with the id in the logs.
 */
using System.Numerics;
using System.Text.Json;
using KitchenLoop.Engine.UI;
using Orv;

namespace KitchenLoop.Game.Tests.Monetisation;

public sealed class AdOverlayTests
{
    /// <summary>
    /// Keeps results in order of arrival, so comparing the list with a one-element array proves
    /// both the outcome and that the callback ran once.
    /// </summary>
    private sealed class Results
    {
        public readonly List<ADResult> Seen = new();
        public void On(ADResult r, ADParam _) => Seen.Add(r);
    }

    /// <summary>
    /// Five seconds make 300 frames and two seconds 120. One frame before the end 1/60 s is left,
    /// which the countdown text rounds up to 1, and the reward button is still hidden.
    /// </summary>
    [Theory]
    [InlineData(5f)]
    [InlineData(2f)]
    public void ARewardedVideoCanBeCollectedOnlyAfterItsCountdown(float seconds)
    {
        using var f = new AdFixture(adSeconds: seconds);
        var results = new Results();
        f.Service.OpenAd("coin_mfzs", results.On, null);
        int frames = (int)Math.Round(seconds * 60);

        f.Tick(frames - 1);
        var overlay = f.Service.ActiveOverlay!;
        Assert.True(overlay.IsShown);
        Assert.Equal("点赞奖励", overlay.PlacementText.Value);
        Assert.Equal("剩余 1 秒", overlay.CountdownText.Value);
        Assert.False(overlay.RewardButton.SceneObject.ActiveSelf);
        Assert.Empty(results.Seen);

        // This frame completes the countdown: the button appears and the fill is full, but a
        // rewarded video stays open until the player acts.
        f.Tick();
        Assert.True(overlay.RewardButton.SceneObject.ActiveSelf);
        Assert.Equal("领取奖励", overlay.RewardLabel.Value);
        Assert.Equal(1f, overlay.Fill.FillAmount, 3);
        Assert.Empty(results.Seen); // waits for the player

        // The press is accepted at once, yet the result is still missing right after it; it
        // arrives, and the overlay closes, within the next 30 frames.
        Assert.True(overlay.RewardButton.Press());
        Assert.Empty(results.Seen);
        f.Tick(30);
        Assert.Equal(new[] { ADResult.Success }, results.Seen);
        Assert.False(overlay.IsShown);
    }

    [Fact]
    public void ClosingEarlyFailsOnceAndThePausedGameDoesNotStopTheCountdown()
    {
        using var f = new AdFixture();
        // A paused game has time scale 0, so a countdown that moves here must be running on
        // unscaled time.
        f.World.Clock.TimeScale = 0f;
        var early = new Results();
        var watched = new Results();
        f.Service.OpenAd("gift_mfzs", early.On, null);
        f.Tick(100);
        // 100 frames are about 1.67 s; of five seconds 3.33 remain, shown rounded up as 4.
        Assert.Equal("剩余 4 秒", f.Service.ActiveOverlay!.CountdownText.Value);
        f.Service.ActiveOverlay!.CloseButton.Press();
        // The extra second of frames would expose a second callback for the same advertisement.
        f.Tick(60);
        Assert.Equal(new[] { ADResult.Failed }, early.Seen);

        f.Service.OpenAd("gift_mfzs", watched.On, null);
        // 300 frames use up the five seconds, so the same close button now gives Success instead
        // of Failed.
        f.Tick(300);
        // Closing once the countdown is over counts as watched.
        f.Service.ActiveOverlay!.CloseButton.Press();
        f.Tick();
        Assert.Equal(new[] { ADResult.Success }, watched.Seen);
    }

    [Fact]
    public void InterstitialsCloseThemselvesAndQueueBehindEachOther()
    {
        using var f = new AdFixture(adSeconds: 1f);
        var first = new Results();
        var second = new Results();
        f.Service.OpenAd("game_win", first.On, null);
        // Opened while the first is still showing, so it has to wait; its own countdown starts
        // only when the first has finished.
        f.Service.OpenAd("exit_game", second.On, null);

        // The one-second countdown takes 60 frames and the result comes on the 61st, without a
        // press. The same frame makes the queued placement active, which is why another 61 frames
        // finish the second.
        f.Tick(60);
        Assert.Empty(first.Seen);
        f.Tick();
        Assert.Equal(new[] { ADResult.Success }, first.Seen);
        Assert.Equal("exit_game", f.Service.ActivePlacement);

        f.Tick(61);
        Assert.Equal(new[] { ADResult.Success }, second.Seen);
        Assert.Null(f.Service.ActivePlacement);
        Assert.Single(first.Seen);
    }

    [Fact]
    public void TheOverlayTakesThePointerFromEverythingUnderIt()
    {
        using var f = new AdFixture(withUI: true);
        var game = UIFactory.CreateCanvas("Game", 10);
        var gameButton = UIFactory.CreateButton(game.Transform, "Play", "Play", UIAnchor.Center, Vector2.Zero, new Vector2(400, 400), Engine.Core.Color.White);
        // The button is centred here, so this first raycast proves it can be hit before the
        // advertisement covers it.
        var centre = new Vector2(640, 360);
        Assert.Same(gameButton.SceneObject, f.UI!.Raycast(centre)!.SceneObject);

        f.Service.OpenAd("game_win", null, null);
        f.Tick();
        // This point lies well away from the button; hitting the overlay's canvas here shows that
        // it blocks the whole screen and not just the area of its own controls.
        var hit = f.UI.Raycast(new Vector2(100, 100))!;
        Assert.Same(f.Service.ActiveOverlay!.Canvas.SceneObject, hit.Transform.Root.SceneObject);
        Assert.NotSame(gameButton.SceneObject, f.UI.Raycast(centre)!.SceneObject);
    }

    [Fact]
    public void EventsAndPagesGoToThePublisherLogAsJsonLines()
    {
        // A fresh GUID gives each run its own directory, so parallel or aborted runs can't add
        // lines to this log.
        var dir = Path.Combine(Path.GetTempPath(), "kl-publisher-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var f = new AdFixture();
            // Both using locals live inside the try, so the service and then the fixture are
            // disposed before the finally block deletes the directory.
            using var service = new LocalPublisherService(f.World, PublisherConfig.Parse("""{ "channel": "desktop" }""", "t"), Path.Combine(dir, LocalPublisherService.LogFileName));
            service.TJCustomEvent("unlock", new Dictionary<string, string> { ["Scene"] = "1" });
            service.TJCustomEvent("prop", "like");
            service.OpenActivityWeb("https://example.invalid/tx/txsm.html?appid=x", "提现说明");
            service.OpenPrivacyPolicy();

            // The service is still open here, so the lines must already be on disk after each
            // call: two events and two pages make four.
            var lines = File.ReadAllLines(Path.Combine(dir, LocalPublisherService.LogFileName));
            Assert.Equal(4, lines.Length);
            var docs = lines.Select(l => JsonDocument.Parse(l).RootElement).ToList();
            Assert.All(docs, d => Assert.EndsWith("Z", d.GetProperty("time").GetString()));
            // An exact time can be expected only because the service takes it from the fixture's
            // world and not from the system clock.
            Assert.Equal("2026-01-01T12:00:00.000Z", docs[0].GetProperty("time").GetString());
            Assert.Equal("1", docs[0].GetProperty("attributes").GetProperty("Scene").GetString());
            Assert.Equal("like", docs[1].GetProperty("label").GetString());
            Assert.Equal("提现说明", docs[2].GetProperty("title").GetString());
            Assert.Equal("privacy_policy", docs[3].GetProperty("page").GetString());
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void ConfigurationAndIdentityComeFromTheSettings()
    {
        using var f = new AdFixture();
        var core = CoreManager.Instance!;
        bool? got = null;
        // The callback stores into a nullable, which separates "not called yet" (null) from
        // "called with false".
        core.getGameConfigCallFun = r => got = r;
        core.InitGameConfig(1);
        Assert.Null(got);
        f.Tick();
        Assert.True(got);
        Assert.Equal("90", core.GetConfigValue("jg"));
        // A key that is not configured gives an empty string, not null.
        Assert.Equal("", core.GetConfigValue("nothing"));
        Assert.Equal("desktop", core.GetChannel());
        Assert.False(PayManager.Instance!.IsSupportExit());
    }
}

/// <summary>The player reads what an advertisement is for; the placement's id stays in the logs.</summary>
public sealed class AdTitleTests
{
    /// <summary>
    /// Besides the known ids the list holds an empty one and two invented ones, which must still
    /// get a readable title from a fallback.
    /// </summary>
    public static TheoryData<string> Placements => new()
    {
        "level_up_mfzs", "buff_mfzs", "double_mfzs", "fast_mfzs", "gift_mfzs", "box_mfzs", "coin_mfzs", "item_mfzs",
        "mission_mfzs", "skin_mfzs", "shop_mfzs", "upgrade_dj_mfzs", "dj_mfzs",
        "game_win", "exit_game", "activity_win", "activity_fail", "extra_win", "extra_fail", "level_fail", "game_fail", "",
        "some_new_mfzs", "some_new_plaque",
    };

    [Theory, MemberData(nameof(Placements))]
    public void Every_placement_shows_a_chinese_title_and_logs_its_id(string placement)
    {
        using var f = new AdFixture();
        f.Service.OpenAd(placement, null, null);
        f.Tick();
        var overlay = f.Service.ActiveOverlay!;
        var title = overlay.PlacementText.Value;
        // The range is the block of common Chinese characters; one such character is enough to
        // pass, while an underscore anywhere would betray a raw id.
        Assert.Contains(title, c => c >= 0x4E00 && c <= 0x9FFF);
        Assert.DoesNotContain('_', title);
        // Every string contains the empty string, so this check would fail for the empty placement
        // and is left out there.
        if (placement.Length > 0) Assert.DoesNotContain(placement, title);
        // The text before the id and the " (" after it pin the whole id, so "dj_mfzs" can't be
        // satisfied by a line about "upgrade_dj_mfzs".
        Assert.Contains(f.World.Log.Recent, e => e.Message.Contains("stand-in advertisement shown: " + placement + " ("));
        Assert.Contains(f.Service.LogLines, l => l.Contains("\"placement\":\"" + placement + "\""));
    }
}
