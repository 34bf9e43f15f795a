using System.Globalization;
using KitchenLoop.Engine.Preferences;
using KitchenLoop.Game.Analytics;
using KitchenLoop.Game.Core;

namespace KitchenLoop.Game.Bonuses;

/// <summary>
/// Counts the player's total play time across runs, in whole minutes and in seconds, and reports time
/// steps with the meals served and the money earned so far. It runs on unscaled time: play time goes
/// on while the game is paused or slowed. Analytics events of upgrades, hires and tutorial steps are
/// stamped with <see cref="totalSeconds"/>.
/// </summary>
public sealed class TimeEventCounter : Singleton<TimeEventCounter>
{
    public const string SecondsLeftKey = "player_playtime_secondes_left";
    public const string MinutesKey = "player_playtime_minutes";
    public const string SecondsKey = "player_playtime_seconds";

    /// <summary>The count of meals the player served, reported with each time step.</summary>
    public DataBankTyped<int>? mealsServedCountData;
    /// <summary>The money ever earned, reported with each time step.</summary>
    public DataBankTyped<float>? totalMoneyDataRef;

    /// <summary>Seconds into the current minute.</summary>
    public float currentTime;
    /// <summary>Minutes between time-step events once past <see cref="allMinutesTrackedUnderThisMinutes"/>.</summary>
    public float timeStepInMinutesForEvent;
    /// <summary>Every minute below this one raises the time-step events.</summary>
    public int allMinutesTrackedUnderThisMinutes;

    public int totalMinutes;
    public float totalSeconds;
    /// <summary>Seconds since <see cref="totalSeconds"/> was last saved.</summary>
    public float currentTimeSinceLastSecond;

    protected override void Awake()
    {
        currentTime = Prefs.GetInt(SecondsLeftKey, 0);
        totalMinutes = Prefs.GetInt(MinutesKey, 0);
        totalSeconds = Prefs.GetFloat(SecondsKey, 0);
    }

    protected override void Update()
    {
        float t = Clock.UnscaledDeltaTime;

        currentTime += t;
        if (currentTime > 60)
        {
            totalMinutes += 1;
            currentTime = 0;
            // A step of 0 leaves a NaN remainder, so only the minutes under the threshold report.
            if (totalMinutes < allMinutesTrackedUnderThisMinutes || totalMinutes % timeStepInMinutesForEvent == 0)
                ReportMinute();
        }

        totalSeconds += t;
        currentTimeSinceLastSecond += t;
        if (currentTimeSinceLastSecond > 1)
        {
            Prefs.SetFloat(SecondsKey, totalSeconds);
            currentTimeSinceLastSecond = 0;
        }
    }

    /// <summary>Only reported minutes are saved, so a restart resumes from the last reported minute.</summary>
    private void ReportMinute()
    {
        var events = EventsBuffer.Instance;
        events.TrackDesignEvent(EventsBuffer.TimeStepMinutesName(totalMinutes), 0);
        events.TrackDesignEvent(EventsBuffer.TimeStepMealsServedName(totalMinutes), mealsServedCountData?.Value ?? 0);
        events.TrackDesignEvent(EventsBuffer.TimeStepTotalMoneyName(totalMinutes), totalMoneyDataRef?.Value ?? 0);
        Prefs.SetInt(SecondsLeftKey, (int)currentTime);
        Prefs.SetInt(MinutesKey, totalMinutes);
    }

    public int GetTotalMinutesPlayed() => totalMinutes;

    public int GetTotalSecondsPlayed() => (int)totalSeconds;

    public override string ToString() => $"{nameof(TimeEventCounter)} {totalSeconds.ToString(CultureInfo.InvariantCulture)} s";
}
