using System.Collections;
using System.Globalization;
using KitchenLoop.Engine.Hosting;
using KitchenLoop.Engine.Preferences;
using KitchenLoop.Engine.Sequences;
using KitchenLoop.Game.Core;
using KitchenLoop.Game.Monetisation;
using Orv;

namespace KitchenLoop.Game.Offline;

/// <summary>
/// Keeps a heartbeat of the wall clock in the save ("sysString", every 5 s and when the game goes away)
/// and, each time the game comes back (once at start, then after every pause), works out how long it was
/// away: <see cref="timeDiffBetweenLastSession"/>, which the welcome-back bonus, the pontoon's countdown and
/// energy read. Time away is never negative (a clock set back counts as no time away and removes nothing),
/// never more than <see cref="MaxTimeAway"/> (a clock set far forward pays no more than a long real absence),
/// and a damaged or hand-edited record counts as no time away, with a warning. Losing the window's focus is
/// not going away: the game keeps running behind another window, and the heartbeat with it.
/// It also starts the background timers of the advertising and tracking layer: the banner, the repeating
/// interstitial and the "ingame" play-time report.
/// </summary>
public sealed class DateManager : Singleton<DateManager>
{
    /// <summary>The saved heartbeat: the local time as a packed date-time value, in signed decimal digits.</summary>
    public const string HeartbeatKey = "sysString";
    /// <summary>Unscaled seconds between two heartbeats while the game runs.</summary>
    public const float HeartbeatSeconds = 5f;
    /// <summary>Real seconds between two "ingame" reports.</summary>
    public const float InGameReportSeconds = 5f;
    public const string InGameEvent = "ingame";
    public const string InterstitialPlacement = "game_win";
    /// <summary>The interstitial interval when there is no ad manager to ask.</summary>
    public const float DefaultInterstitialSeconds = 90f;
    /// <summary>The longest time away that counts; every reward of time away is full long before it.</summary>
    public static readonly TimeSpan MaxTimeAway = TimeSpan.FromDays(30);

    /// <summary>The moment of the last resume (local time).</summary>
    public DateTime currentDate;
    /// <summary>The last heartbeat before it (local time).</summary>
    public DateTime oldDate;
    /// <summary>How long the game was away before the last resume: 0 … <see cref="MaxTimeAway"/>.</summary>
    public TimeSpan timeDiffBetweenLastSession;
    /// <summary>Unscaled seconds since the heartbeat was last written.</summary>
    public float currentTime;
    /// <summary>True until the start-up resume has been worked out.</summary>
    public bool first = true;
    /// <summary>Whether the game is away (between a pause and the next resume): no heartbeat then.</summary>
    public bool paused;

    /// <summary>Raised after a resume's time away is worked out, except for the one at start-up.</summary>
    public event Action? onApplicationResumeAfterCalculation;
    /// <summary>
    /// Raised after every pause (true) and resume (false) this manager has handled, the start-up resume included,
    /// so a listener reading <see cref="timeDiffBetweenLastSession"/> always reads this resume's value.
    /// </summary>
    public event Action<bool>? onApplicationPauseHandled;

    private AppLifecycle? _lifecycle;
    private Sequence? _autoPlaque;

    protected override void Awake()
    {
        _lifecycle = AppLifecycle.Of(World);
        _lifecycle.ApplicationPause += OnApplicationPause;
        NativeAdManger.Instance?.GetServerConfig();
        // The start-up counts as the first resume: time away since the last run's heartbeat.
        OnApplicationPause(false);
    }

    private bool _bannerAsked;

    // Sequences run only on an enabled component (and stop when it is disabled): the timers start here.
    protected override void OnEnable()
    {
        if (!_bannerAsked) { _bannerAsked = true; StartSequence(OpenOrvAd()); }
        _autoPlaque = StartSequence(AutoOpenPlaqueAd());
        StartSequence(InGameTJ());
    }

    protected override void OnDestroy()
    {
        if (_lifecycle != null) _lifecycle.ApplicationPause -= OnApplicationPause;
        base.OnDestroy();
    }

    protected override void Update()
    {
        if (paused) return;
        currentTime += Clock.UnscaledDeltaTime;
        if (currentTime > HeartbeatSeconds)
        {
            WriteHeartbeat(Clock.Now);
            currentTime = 0;
        }
    }

    /// <summary>The game goes away (<paramref name="pause"/>) or comes back.</summary>
    public void OnApplicationPause(bool pause)
    {
        if (pause)
        {
            paused = true;
            WriteHeartbeat(Clock.Now);
        }
        else
        {
            paused = false;
            CalculateTimeAway();
            currentTime = 0;
            if (!first) Raise(onApplicationResumeAfterCalculation);
            first = false;
        }
        var handled = onApplicationPauseHandled;
        if (handled == null) return;
        foreach (Action<bool> listener in handled.GetInvocationList())
        {
            try { listener(pause); }
            catch (Exception e) { World.Log.Exception($"{this}: a listener of the {(pause ? "pause" : "resume")}", e); }
        }
    }

    /// <summary>Time away in whole and fractional seconds, as the rewards of time away read it.</summary>
    public float SecondsAway => (float)timeDiffBetweenLastSession.TotalSeconds;

    /// <summary>Starts the repeating interstitial's wait again from the full interval. There is only ever one loop.</summary>
    public void StartAutoPlaqueadCoroutine()
    {
        _autoPlaque?.Stop();
        _autoPlaque = StartSequence(AutoOpenPlaqueAd());
    }

    private void CalculateTimeAway()
    {
        currentDate = Clock.Now;
        if (!Prefs.HasKey(HeartbeatKey)) WriteHeartbeat(currentDate);
        if (!TryReadHeartbeat(out oldDate, out var damage))
        {
            World.Log.Warning($"saved \"{HeartbeatKey}\" {damage}; counting no time away");
            oldDate = currentDate;
            WriteHeartbeat(currentDate);
        }
        World.Log.Info("oldDate: " + oldDate.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture));
        // Across a change of daylight saving time the local times differ by an hour more or less than the time that passed.
        var diff = currentDate.ToUniversalTime() - oldDate.ToUniversalTime();
        if (diff < TimeSpan.Zero)
        {
            World.Log.Warning($"the last heartbeat is {(-diff).ToString("c", CultureInfo.InvariantCulture)} ahead of the clock (the clock was set back); counting no time away");
            diff = TimeSpan.Zero;
            WriteHeartbeat(currentDate);
        }
        else if (diff > MaxTimeAway)
        {
            World.Log.Warning($"{diff.ToString("c", CultureInfo.InvariantCulture)} away is more than {MaxTimeAway.TotalDays.ToString(CultureInfo.InvariantCulture)} days; counting {MaxTimeAway.TotalDays.ToString(CultureInfo.InvariantCulture)} days");
            diff = MaxTimeAway;
        }
        timeDiffBetweenLastSession = diff;
        World.Log.Info("Difference: " + timeDiffBetweenLastSession.ToString("c", CultureInfo.InvariantCulture));
    }

    /// <summary>Reads the heartbeat; false with what is wrong when it is not a date-time value.</summary>
    private static bool TryReadHeartbeat(out DateTime date, out string damage)
    {
        date = default;
        // A value of another type under the key (hand-edited) reads as an empty text.
        var text = Prefs.GetString(HeartbeatKey, "");
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var packed))
        {
            damage = $"is \"{Shorten(text)}\", which is no time";
            return false;
        }
        try { date = DateTime.FromBinary(packed); }
        catch (ArgumentException)
        {
            damage = $"is {packed.ToString(CultureInfo.InvariantCulture)}, which is out of the range of dates";
            return false;
        }
        if (date.Kind != DateTimeKind.Local) date = date.Kind == DateTimeKind.Utc ? date.ToLocalTime() : DateTime.SpecifyKind(date, DateTimeKind.Local);
        damage = "";
        return true;
    }

    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "…";

    private static void WriteHeartbeat(DateTime localNow)
    {
        // Formatted on the stack and stored as characters: the heartbeat makes no garbage.
        Span<char> digits = stackalloc char[24];
        localNow.ToBinary().TryFormat(digits, out int n, default, CultureInfo.InvariantCulture);
        Prefs.SetString(HeartbeatKey, digits[..n]);
    }

    private void Raise(Action? e)
    {
        if (e == null) return;
        foreach (Action listener in e.GetInvocationList())
        {
            try { listener(); }
            catch (Exception ex) { World.Log.Exception($"{this}: a listener of the time away", ex); }
        }
    }

    // ---- the background timers ----

    private IEnumerator OpenOrvAd()
    {
        yield return new WaitSeconds(0.2f);
        NativeAdManger.Instance?.OpenBanner();
    }

    private IEnumerator AutoOpenPlaqueAd()
    {
        var interval = new WaitSeconds(DefaultInterstitialSeconds);
        while (true)
        {
            var ads = NativeAdManger.Instance;
            // The interval comes from the server configuration and may change between two waits.
            // One wait per loop, set again each time: the loop makes nothing while it runs.
            interval.Seconds = Math.Max(1f, ads?.autoPlaqueAdTime ?? DefaultInterstitialSeconds);
            yield return interval;
            NativeAdManger.Instance?.OpenPlaqueAd(InterstitialPlacement, null, true);
        }
    }

    private IEnumerator InGameTJ()
    {
        var wait = new WaitSecondsRealtime(InGameReportSeconds);
        while (true)
        {
            yield return wait;
            // The seconds go into the event as text ({"time":"15"}), written without making a string.
            long seconds = (long)Clock.RealtimeSinceStartup;
            TjManager.Instance?.TJCustomEvent(InGameEvent, "time", seconds);
        }
    }
}
