/*
 * Tests the play-time counter, which counts real seconds and minutes, reports chosen minutes as
 * design events and saves its progress, along with two stopwatch components. Counter starts a game
 * on the shared SavedGame, optionally seeding the store, and sets the reporting cadence before any
 * frame runs. Calling it a second time in a test acts as a restart on the same save. Tests then
 * step a known number of frames and compare the counter, the events and the stored keys.
 */
using KitchenLoop.Engine.Core;
using KitchenLoop.Game.Bonuses;
using KitchenLoop.Game.Core;
using KitchenLoop.Game.Tests.Missions;

namespace KitchenLoop.Game.Tests.Bonuses;

public class PlayTimeTests : IDisposable
{
    // Quarter-second frames are exact in binary, so a minute is the 241st frame (60 is not yet "past 60").
    private const double Quarter = 0.25;
    private const int FramesPerMinute = 241;

    private readonly SavedGame _save = new();

    public void Dispose() => _save.Dispose();

    /// <summary>
    /// The seed is handed to Start, ahead of the first read of Instance, so the counter loads the
    /// seeded values as if an earlier run had saved them.
    /// </summary>
    private TimeEventCounter Counter(int under, float step, Action<Engine.Preferences.PreferenceStore>? seed = null)
    {
        _save.Start(seed);
        var c = TimeEventCounter.Instance;
        c.allMinutesTrackedUnderThisMinutes = under;
        c.timeStepInMinutesForEvent = step;
        return c;
    }

    /// <summary>
    /// The colon that ends the prefix matters: it leaves out the Minutes_Meals_Served and
    /// Minutes_Total_Money events sent for the same minute.
    /// </summary>
    private static List<int> ReportedMinutes() =>
        SavedGame.DesignEvents()
            .Where(e => e.name.StartsWith("Others:TimeStep:Minutes:", StringComparison.Ordinal))
            .Select(e => int.Parse(e.name["Others:TimeStep:Minutes:".Length..], System.Globalization.CultureInfo.InvariantCulture))
            .ToList();

    /// <summary>
    /// Minutes below the first number are all reported, later ones when they are multiples of the
    /// step. With 4 and 0, minute 4 is already outside and a step of zero reports nothing more;
    /// with 0 and 3, there are just the multiples 3 and 6.
    /// </summary>
    [Theory]
    [InlineData(10, 5f, 21, new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 15, 20 })]
    [InlineData(4, 0f, 8, new[] { 1, 2, 3 })]
    [InlineData(0, 3f, 7, new[] { 3, 6 })]
    public void MinutesReportOnTheCadence(int under, float step, int minutes, int[] reported)
    {
        var c = Counter(under, step);
        // For 21 minutes this is 5061 frames, or 1265.25 s: 5.25 s past the last full minute and
        // well short of the next.
        _save.Game.Step(FramesPerMinute * minutes, Quarter);
        Assert.Equal(minutes, c.GetTotalMinutesPlayed());
        Assert.Equal(reported, ReportedMinutes());
    }

    [Fact]
    public void EachReportCarriesMealsAndMoneyAndSavesTheMinute()
    {
        var meals = new IntData("MealsServedCountData", 0);
        var total = new FloatData("TotalMoneyData", 0);
        var c = Counter(10, 5);
        c.mealsServedCountData = meals;
        c.totalMoneyDataRef = total;
        meals.Value = 7;
        total.Value = 1234.5f;
        _save.Game.Step(FramesPerMinute, Quarter);

        var events = SavedGame.DesignEvents();
        Assert.Contains(("Others:TimeStep:Minutes:1", 0.0), events);
        Assert.Contains(("Others:TimeStep:Minutes_Meals_Served:1", 7.0), events);
        Assert.Contains(("Others:TimeStep:Minutes_Total_Money:1", 1234.5), events);
        Assert.Equal(1, _save.Store.GetInt(TimeEventCounter.MinutesKey));
        Assert.Equal(0, _save.Store.GetInt(TimeEventCounter.SecondsLeftKey));
    }

    [Fact]
    public void PlayTimeRunsOnWhilePausedOrSlowed()
    {
        var c = Counter(100, 1);
        // Forty quarter-second frames are 10 real seconds. They must count as 10 both with the
        // game stopped and at five times the speed, giving 20 in total.
        _save.Game.World.Clock.TimeScale = 0;
        _save.Game.Step(40, Quarter);
        Assert.Equal(10, c.GetTotalSecondsPlayed());
        _save.Game.World.Clock.TimeScale = 5;
        _save.Game.Step(40, Quarter);
        Assert.Equal(20, c.GetTotalSecondsPlayed());
        Assert.Equal(20f, c.totalSeconds);
    }

    [Fact]
    public void RestartResumesFromTheSavedSecondsAndTheLastReportedMinute()
    {
        var c = Counter(2, 10);   // minute 1 reports, minutes 2 to 9 do not
        // 743 frames are 185.75 s, so three minutes have passed, of which the cadence reports the
        // first.
        _save.Game.Step(FramesPerMinute * 3 + 20, Quarter);
        Assert.Equal(3, c.totalMinutes);
        double seconds = c.totalSeconds;
        _save.Game.Step();

        var again = Counter(2, 10);
        _save.Game.Step();         // created and loaded
        // The minute is saved along with a report. Minutes 2 and 3 were not reported, so the
        // restart goes back to 1 even though the seconds carry on from near where they were.
        Assert.Equal(1, again.totalMinutes);
        // Seconds are saved about once a second: at most about a second is lost.
        Assert.InRange(again.totalSeconds, seconds - 1.3f, seconds + Quarter + 0.01f);
        Assert.Equal(0f, again.currentTime, 0.3f);
    }

    /// <summary>
    /// Neighbouring floats lie 1/32 s apart beyond 262,144 s, so each 1/60 s frame rounded up and
    /// 600 frames gave 18.75 s. Beyond 524,288 s they lie 1/16 s apart and a frame rounded away to
    /// nothing. The running total must therefore be kept in a wider type than float.
    /// </summary>
    [Theory]
    [InlineData(80 * 3600f)]  // past 72 hours a float counted 10 s as about 18
    [InlineData(150 * 3600f)] // past 146 hours a float counted nothing
    [InlineData(3000 * 3600f)]
    public void TenSecondsCountAsTenAfterLongPlay(float playedBefore)
    {
        var c = Counter(0, 1, s => s.SetFloat(TimeEventCounter.SecondsKey, playedBefore));
        _save.Game.Step(600); // 10 s in 1/60 s frames
        Assert.Equal(playedBefore + 10.0, c.totalSeconds, 0.05);

        // The save still holds the seconds as a float, and the next run goes on from there.
        _save.Game.Step();
        var again = Counter(0, 1);
        _save.Game.Step();
        // The lower limit allows for about a second lost since the last save, the upper one for
        // float rounding in the save: at 3000 hours, or 10.8 million seconds, neighbouring floats
        // are a whole second apart.
        Assert.InRange(again.totalSeconds, playedBefore + 8.9, playedBefore + 10.5);
    }

    /// <summary>
    /// Covers negative, infinite, NaN and absurdly large values, one damaged key per row. Those
    /// marked as ints are cast to int when seeded, so they have to stay within its range.
    /// </summary>
    public static TheoryData<string, bool, double> DamagedPlayTimes => new()
    {
        // key, stored as a float (else an int), value
        { TimeEventCounter.SecondsKey, true, -1e30 },
        { TimeEventCounter.SecondsKey, true, double.PositiveInfinity },
        { TimeEventCounter.SecondsKey, true, double.NegativeInfinity },
        { TimeEventCounter.SecondsKey, true, double.NaN },
        { TimeEventCounter.SecondsKey, true, 9e18 },
        { TimeEventCounter.MinutesKey, false, -5 },
        { TimeEventCounter.MinutesKey, false, int.MaxValue },
        { TimeEventCounter.SecondsLeftKey, false, -2_000_000_000 },
    };

    [Theory, MemberData(nameof(DamagedPlayTimes))]
    public void ADamagedPlayTimeLoadsAsZeroWithAWarningAndIsWrittenBackSane(string key, bool isFloat, double stored)
    {
        var c = Counter(0, 1, s => { if (isFloat) s.SetFloat(key, (float)stored); else s.SetInt(key, (int)stored); });
        _save.Game.Step(FramesPerMinute * 2, Quarter);
        // 482 frames are 120.5 s, so a total in this range shows that counting began from zero and
        // not from the damaged value.
        Assert.InRange(c.totalSeconds, 120, 121);
        Assert.Equal(2, c.GetTotalMinutesPlayed());
        // The warning has to name the damaged key in quotes, which ties it to this row's key.
        Assert.True(_save.Game.World.Log.Contains($"\"{key}\""));
        float savedSeconds = _save.Store.GetFloat(TimeEventCounter.SecondsKey);
        Assert.InRange(savedSeconds, 119f, 121f);
        Assert.InRange(_save.Store.GetInt(TimeEventCounter.MinutesKey), 0, 2);
    }

    [Fact]
    public void CountersNeverWrapRound()
    {
        var c = Counter(0, 1, s =>
        {
            s.SetFloat(TimeEventCounter.SecondsKey, 3e9f); // 95 years: more than an int holds
            s.SetInt(TimeEventCounter.MinutesKey, TimeEventCounter.MaxMinutes);
        });
        _save.Game.Step(FramesPerMinute, Quarter);
        // 3e9 s exceeds the int maximum of 2,147,483,647, so the getter must stop at that limit; a
        // plain conversion could come out negative. The minutes start at their own maximum and
        // must stay there after one more full minute.
        Assert.Equal(int.MaxValue, c.GetTotalSecondsPlayed());
        Assert.Equal(TimeEventCounter.MaxMinutes, c.GetTotalMinutesPlayed());
    }

    [Fact]
    public void StopwatchCountsUnscaledTimeUntilStopped()
    {
        // Both types run through the same steps by way of the CoolDownEvent cast, so
        // CooldownLevelManager has to keep the base stopwatch's behaviour. Each gets a newly
        // started game.
        foreach (var kind in new[] { typeof(CoolDownEvent), typeof(CooldownLevelManager) })
        {
            var game = _save.Start();
            var watch = (CoolDownEvent)new SceneObject("watch").AddComponent((Component)Activator.CreateInstance(kind)!);
            // With game time stopped, 8 frames of 0.25 s must still give 2 s. The next 8 frames
            // come after EndCooldown and add nothing, and a new StartCooldown begins again from
            // zero instead of resuming at 2.
            game.World.Clock.TimeScale = 0;
            watch.StartCooldown();
            game.Step(8, Quarter);
            Assert.Equal(2f, watch.timeSpend);
            watch.EndCooldown();
            game.Step(8, Quarter);
            Assert.Equal(2f, watch.timeSpend);
            watch.StartCooldown();
            Assert.Equal(0f, watch.timeSpend);
            game.Step(4, Quarter);
            Assert.Equal(1f, watch.timeSpend);
        }
    }
}
