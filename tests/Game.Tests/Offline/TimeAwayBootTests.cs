using KitchenLoop.Engine.Hosting;
using KitchenLoop.Engine.Time;
using KitchenLoop.Game.Boot;
using KitchenLoop.Game.Offline;
using KitchenLoop.Game.Tests.Shell;

namespace KitchenLoop.Game.Tests.Offline;

/// <summary>The whole game quitting and starting again with the clock moved on.</summary>
public sealed class TimeAwayBootTests : SavedGameFolder
{
    private GameApp BootAt(DateTime utc, params string[] extra) =>
        GameApp.Create(GameOptions.Parse(BaseSwitches.Concat(extra).ToArray()), new FakeTimeSource(utc));

    private static DateManager WaitForDateManager(GameApp app, HeadlessHost host)
    {
        DateManager? found = null;
        Assert.True(host.RunUntil(() => (found = app.World.FindObjectOfType<DateManager>()) != null, 60 * 30));
        return found!;
    }

    [Fact]
    public void QuittingSavesTheHeartbeatAndTheNextStartCountsTheTimeAway()
    {
        var start = new DateTime(2026, 6, 1, 8, 0, 0, DateTimeKind.Utc);
        var app = BootAt(start);
        var host = new HeadlessHost(app.World);
        var first = WaitForDateManager(app, host);
        Assert.Equal(TimeSpan.Zero, first.timeDiffBetweenLastSession);
        host.RunSeconds(12);   // past the last heartbeat: the quit writes the newest time
        // The background timers run in the game: the banner is asked for and the play time reported every 5 s.
        var publisher = (Orv.LocalPublisherService)app.World.GetService<Orv.IPublisherService>()!;
        Assert.Contains(publisher.LogLines, l => l.Contains("\"banner\"", StringComparison.Ordinal) && l.Contains("ad_open", StringComparison.Ordinal));
        // Each report carries the seconds since start-up as text in its attributes ({"time":"5"}), a later one more.
        var times = publisher.LogLines.Where(l => l.Contains("\"ingame\"", StringComparison.Ordinal))
            .Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("attributes").GetProperty("time").GetString()!)
            .ToList();
        Assert.True(times.Count >= 2);
        Assert.All(times, t => Assert.Matches("^[0-9]+$", t));
        Assert.True(long.Parse(times[^1]) > long.Parse(times[0]));
        var quitAt = app.World.Clock.UtcNow;
        app.Shutdown();

        var again = BootAt(quitAt.AddHours(2));
        var dm = WaitForDateManager(again, new HeadlessHost(again.World));
        // (plus the few frames of loading before the game scene wakes)
        Assert.InRange(dm.timeDiffBetweenLastSession.TotalSeconds, 2 * 3600, 2 * 3600 + 1);
        again.Shutdown();
    }

    [Theory]
    [InlineData("90", 90)]
    [InlineData("90m", 90)]
    [InlineData("2h", 120)]
    [InlineData("-1.5h", -90)]
    public void TheClockOffsetSwitchTakesMinutesOrHours(string value, double minutes) =>
        Assert.Equal(TimeSpan.FromMinutes(minutes), GameOptions.Parse(new[] { "--clock-offset", value }).ClockOffset);

    [Theory]
    [InlineData("soon")]
    [InlineData("2d")]
    [InlineData("1e9h")]
    [InlineData("NaN")]
    public void ABadClockOffsetIsRefused(string value) =>
        Assert.Throws<OptionsException>(() => GameOptions.Parse(new[] { "--clock-offset", value }));

    [Fact]
    public void StartingWithTheClockMovedOnCountsItAsTimeAway()
    {
        var start = new DateTime(2026, 6, 1, 8, 0, 0, DateTimeKind.Utc);
        var app = BootAt(start);
        var host = new HeadlessHost(app.World);
        WaitForDateManager(app, host);
        host.RunSeconds(6);
        var quitAt = app.World.Clock.UtcNow;
        app.Shutdown();

        var again = BootAt(quitAt, "--clock-offset", "2h");
        var dm = WaitForDateManager(again, new HeadlessHost(again.World));
        Assert.InRange(dm.timeDiffBetweenLastSession.TotalSeconds, 2 * 3600, 2 * 3600 + 1);
        again.Shutdown();
    }
}
