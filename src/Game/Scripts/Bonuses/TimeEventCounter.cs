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
    /// <summary>
    /// Seconds played, kept in double: a float stops counting frame times past a few days of play (from
    /// about 72 hours each 10 s counted as up to 18 s, from about 146 hours as nothing). The save keeps
    /// "player_playtime_seconds" a float, as it always was.
    /// </summary>
    public double totalSeconds;
    /// <summary>Seconds since <see cref="totalSeconds"/> was last saved.</summary>
    public float currentTimeSinceLastSecond;

    /// <summary>A century of play: no real save gets there, so a stored value beyond it is damage.</summary>
    public const double MaxSeconds = 100 * 365.25 * 24 * 3600;
    public const int MaxMinutes = (int)(MaxSeconds / 60);

    protected override void Awake()
    {
        currentTime = (float)Sane(SecondsLeftKey, Prefs.GetInt(SecondsLeftKey, 0), 60, v => Prefs.SetInt(SecondsLeftKey, (int)v));
        totalMinutes = (int)Sane(MinutesKey, Prefs.GetInt(MinutesKey, 0), MaxMinutes, v => Prefs.SetInt(MinutesKey, (int)v));
        totalSeconds = Sane(SecondsKey, Prefs.GetFloat(SecondsKey, 0), MaxSeconds, v => Prefs.SetFloat(SecondsKey, (float)v));
    }

    /// <summary>
    /// A stored play time as it is when it is a real one (finite, 0 … <paramref name="max"/>); anything else
    /// (hand-edited or damaged) starts again from 0, with a warning, and the 0 is written back.
    /// </summary>
    private double Sane(string key, double stored, double max, Action<double> writeBack)
    {
        if (double.IsFinite(stored) && stored >= 0 && stored <= max) return stored;
        World.Log.Warning($"saved \"{key}\" is {stored.ToString(CultureInfo.InvariantCulture)}, which is no play time; counting from 0");
        writeBack(0);
        return 0;
    }

    protected override void Update()
    {
        float t = Clock.UnscaledDeltaTime;

        currentTime += t;
        if (currentTime > 60)
        {
            if (totalMinutes < MaxMinutes) totalMinutes += 1; // never wraps round to a negative count
            currentTime = 0;
            // A step of 0 leaves a NaN remainder, so only the minutes under the threshold report.
            if (totalMinutes < allMinutesTrackedUnderThisMinutes || totalMinutes % timeStepInMinutesForEvent == 0)
                ReportMinute();
        }

        totalSeconds += t;
        currentTimeSinceLastSecond += t;
        if (currentTimeSinceLastSecond > 1)
        {
            Prefs.SetFloat(SecondsKey, (float)totalSeconds);
            currentTimeSinceLastSecond = 0;
        }
    }

    /// <summary>Only reported minutes are saved, so a restart resumes from the last reported minute.</summary>
    private void ReportMinute()
    {
        var events = EventsBuffer.Instance;
        // The names are only composed for a sink that writes them (analytics is off unless asked for).
        if (events.AnalyticsEnabled)
        {
            events.TrackDesignEvent(EventsBuffer.TimeStepMinutesName(totalMinutes), 0);
            events.TrackDesignEvent(EventsBuffer.TimeStepMealsServedName(totalMinutes), mealsServedCountData?.Value ?? 0);
            events.TrackDesignEvent(EventsBuffer.TimeStepTotalMoneyName(totalMinutes), totalMoneyDataRef?.Value ?? 0);
        }
        Prefs.SetInt(SecondsLeftKey, (int)currentTime);
        Prefs.SetInt(MinutesKey, totalMinutes);
    }

    public int GetTotalMinutesPlayed() => totalMinutes;

    /// <summary>Whole seconds played; past the largest int (68 years) it stays there rather than wrapping.</summary>
    public int GetTotalSecondsPlayed() => totalSeconds >= int.MaxValue ? int.MaxValue : (int)totalSeconds;

    public override string ToString() => $"{nameof(TimeEventCounter)} {totalSeconds.ToString(CultureInfo.InvariantCulture)} s";
}
