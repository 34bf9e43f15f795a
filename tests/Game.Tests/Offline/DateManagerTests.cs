using System.Globalization;
using KitchenLoop.Engine.Diagnostics;
using KitchenLoop.Engine.Hosting;
using KitchenLoop.Engine.Preferences;
using KitchenLoop.Game.Offline;
using KitchenLoop.Game.Tests.Missions;

namespace KitchenLoop.Game.Tests.Offline;

/// <summary>Time away across quitting, killing and starting again on one save, with the wall clock moved by hand.</summary>
public class DateManagerTests : IDisposable
{
    private readonly SavedGame _save = new();
    private readonly List<LogEntry> _log = new();

    public void Dispose() => _save.Dispose();

    /// <summary>Starts a run at <paramref name="wallClock"/> (UTC) and makes its date manager, as the game scene does.</summary>
    private DateManager Run(DateTime wallClock, Action<PreferenceStore>? seed = null)
    {
        var game = _save.Start(seed);
        game.Time.UtcNow = wallClock;
        _log.Clear();
        game.World.Log.AddSink(_log.Add);
        return DateManager.Instance;
    }

    private void Quit() => AppLifecycle.Of(_save.Game.World).Pause();

    private static readonly DateTime Noon = new(2026, 3, 10, 12, 0, 0, DateTimeKind.Utc);

    private List<string> Warnings() => _log.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToList();

    private DateTime SavedHeartbeat() => DateTime.FromBinary(long.Parse(_save.Store.GetString(DateManager.HeartbeatKey), CultureInfo.InvariantCulture)).ToUniversalTime();

    [Fact]
    public void FirstStartHasNoTimeAwayAndWritesTheHeartbeat()
    {
        var raised = 0;
        var dm = Run(Noon);
        dm.onApplicationResumeAfterCalculation += () => raised++;
        Assert.Equal(TimeSpan.Zero, dm.timeDiffBetweenLastSession);
        Assert.False(dm.first);
        Assert.Equal(Noon, SavedHeartbeat());
        // The stored text is the packed local date-time in signed decimal (the local mark is the top bit).
        Assert.StartsWith("-", _save.Store.GetString(DateManager.HeartbeatKey));
        _save.Game.Step(60);
        Assert.Equal(0, raised);
        Assert.Empty(Warnings());
    }

    [Fact]
    public void TimeAwayCountsFromTheQuitOrFromTheLastHeartbeatOfAKilledRun()
    {
        Run(Noon);
        _save.Game.Step(12 * 60);       // heartbeats at about 5 s and 10 s
        var quitAt = _save.Game.Time.UtcNow;
        Quit();
        Assert.Equal(quitAt, SavedHeartbeat());

        var dm = Run(quitAt.AddHours(1));
        Assert.Equal(TimeSpan.FromHours(1), dm.timeDiffBetweenLastSession);

        // Killed 7 s into this run: only the heartbeat at 5 s was saved, so the 2 s after it count as away too.
        _save.Game.Step(7 * 60);
        var killedAt = _save.Game.Time.UtcNow;
        var again = Run(killedAt.AddMinutes(10));
        Assert.InRange(again.timeDiffBetweenLastSession.TotalSeconds, 600 + 1.9, 600 + 2.1);
        Assert.Equal(again.SecondsAway, (float)again.timeDiffBetweenLastSession.TotalSeconds);
    }

    public static TheoryData<string, double, double, bool> ClockCases => new()
    {
        // case, hours the clock moved after quitting, hours counted away, warned
        { "set back an hour", -1, 0, true },
        { "set back a year", -24 * 365, 0, true },
        { "forward a day", 24, 24, false },
        { "far forward (ten years)", 24 * 3650, 24 * 30, true },
    };

    [Theory]
    [MemberData(nameof(ClockCases))]
    public void AClockSetBackCountsNothingAndOneFarForwardNoMoreThanTheLongestAbsence(string @case, double movedHours, double awayHours, bool warned)
    {
        Run(Noon);
        _save.Game.Step(60);
        var quitAt = _save.Game.Time.UtcNow;
        Quit();

        var dm = Run(quitAt.AddHours(movedHours));
        Assert.True(dm.timeDiffBetweenLastSession >= TimeSpan.Zero, @case);
        Assert.Equal(awayHours, dm.timeDiffBetweenLastSession.TotalHours, 6);
        Assert.Equal(warned, Warnings().Count > 0);

        // After a clock set back the heartbeat follows the clock: the next absence counts from now, not from the future.
        _save.Game.Step(60);
        var next = _save.Game.Time.UtcNow;
        Quit();
        var later = Run(next.AddMinutes(5));
        Assert.Equal(5, later.timeDiffBetweenLastSession.TotalMinutes, 6);
    }

    public static TheoryData<string, Action<PreferenceStore>> DamagedRecords => new()
    {
        { "words", s => s.SetString(DateManager.HeartbeatKey, "yesterday") },
        { "empty", s => s.SetString(DateManager.HeartbeatKey, "") },
        { "too many digits", s => s.SetString(DateManager.HeartbeatKey, "99999999999999999999999") },
        { "out of the range of dates", s => s.SetString(DateManager.HeartbeatKey, long.MaxValue.ToString(CultureInfo.InvariantCulture)) },
        { "a number of another type", s => s.SetInt(DateManager.HeartbeatKey, 12345) },
        { "a decimal", s => s.SetString(DateManager.HeartbeatKey, "6.38e17") },
    };

    [Theory]
    [MemberData(nameof(DamagedRecords))]
    public void ADamagedRecordCountsAsNoTimeAwayWithAWarningAndIsMended(string @case, Action<PreferenceStore> damage)
    {
        var dm = Run(Noon, damage);
        Assert.Equal(TimeSpan.Zero, dm.timeDiffBetweenLastSession);
        Assert.Contains(Warnings(), w => w.Contains("\"sysString\"", StringComparison.Ordinal));
        Assert.Equal(Noon, SavedHeartbeat());
        _save.Game.Step(60);
        var quitAt = _save.Game.Time.UtcNow;
        Quit();
        Assert.Equal(TimeSpan.FromMinutes(3), Run(quitAt.AddMinutes(3)).timeDiffBetweenLastSession);
        Assert.False(string.IsNullOrEmpty(@case));
    }

    [Fact]
    public void LosingFocusIsNotTimeAwayButAPauseIs()
    {
        var dm = Run(Noon);
        int resumes = 0;
        var handled = new List<bool>();
        dm.onApplicationResumeAfterCalculation += () => resumes++;
        dm.onApplicationPauseHandled += handled.Add;
        var lifecycle = AppLifecycle.Of(_save.Game.World);

        // Ten minutes behind another window: the game runs on and the heartbeat with it.
        lifecycle.Focus(false);
        _save.Game.Step(2400, 0.25);
        lifecycle.Focus(true);
        Assert.Equal(0, resumes);
        Assert.Empty(handled);
        Assert.Equal(TimeSpan.Zero, dm.timeDiffBetweenLastSession);
        Assert.InRange((_save.Game.Time.UtcNow - SavedHeartbeat()).TotalSeconds, 0, DateManager.HeartbeatSeconds + 1);

        // Suspended for ten minutes (frames may still be drawn, but no heartbeat is written while away).
        lifecycle.Pause();
        _save.Game.Step(2400, 0.25);
        lifecycle.Resume();
        Assert.Equal(1, resumes);
        Assert.Equal(new[] { true, false }, handled);
        Assert.Equal(600, dm.timeDiffBetweenLastSession.TotalSeconds, 3);
    }

    [Fact]
    public void ThereIsOnlyEverOneInterstitialLoop()
    {
        var dm = Run(Noon);
        var ads = KitchenLoop.Game.Monetisation.NativeAdManger.Instance!;
        _save.Game.Step(3);           // the server configuration has come in (its interval is 90 s)
        ads.autoPlaqueAdTime = 30;
        ads.firstPlaqueAdTime = 0;
        // Restarting the timer three times within the first interval still asks once per interval.
        for (int i = 0; i < 3; i++) { _save.Game.Step(60); dm.StartAutoPlaqueadCoroutine(); }
        _save.Game.Step(95 * 60);
        int asked = _log.Count(e => e.Message.Contains("打开插屏", StringComparison.Ordinal) && e.Message.Contains(DateManager.InterstitialPlacement, StringComparison.Ordinal));
        Assert.Equal(3, asked);   // at 33 s, 63 s, 93 s after the last restart
    }
}
