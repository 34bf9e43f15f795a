using System.Collections;
using System.Globalization;
using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Preferences;
using KitchenLoop.Engine.Rendering;
using KitchenLoop.Engine.Sequences;
using KitchenLoop.Game.Cameras;

namespace KitchenLoop.Game.Restaurant;

/// <summary>
/// A restaurant's terrace: extra tables behind a gate. A watched advertisement opens it for
/// <see cref="unlockDuration"/> seconds, shown with a camera shot; when the time is up it closes again, but only
/// once the cook is neither on it nor in its doorway. Five advertisements of the second kind open it for good.
/// The end of the opening is saved as a UTC instant, so an opening goes on across a restart and ends on time
/// while the game is closed. Its tables serve like any other while it is open; its chunks are never bought.
/// </summary>
public sealed class Terrace : Component
{
    public const string StopTimeKeyPrefix = "TerraceStopTime_";
    public const string ForeverCountKeyPrefix = "unlockForevertTerrace_";
    /// <summary>Advertisements of the second kind that open the terrace for good.</summary>
    public const int ForeverAdsNeeded = 5;
    public static readonly Vector3 CameraOffset = new(0, 19.8f, -10.8f);
    /// <summary>The saved end time's form: ISO 8601 round trip, in UTC, whatever the player's locale.</summary>
    public const string StopTimeFormat = "o";

    public Chunk[] chunks = Array.Empty<Chunk>();
    /// <summary>Raised with true when the cook approaches the closed terrace; the scene opens the offer panel on it.</summary>
    public event Action<bool>? onTerracePopup;
    public CamPointTarget? centerCamPointTarget;
    public CamPointTarget? lockCamPointTarget;
    public TerraceDoorAnimation? doorAnimation;
    public TerraceTrigger? aheadTrigger;
    public TerraceTrigger? insideTrigger;
    public SceneObject? timerSign;
    public WorldText? timerSignText;
    public TerracePouf? poufFX;
    public int unlockDuration = 300;
    public RestaurantData? restaurantData;
    public RestaurantManager? restaurantManager;
    public float unlockingCooldown;
    public bool unlocked;
    /// <summary>The cook came up to the terrace from the hall and has not walked away since.</summary>
    public bool playerInsideTerrace;
    public TimeSpan timeSpan;
    public bool unlockForevery;
    /// <summary>When the current opening ends (UTC).</summary>
    public DateTime terraceTime;

    /// <summary>Raised after the terrace opened (true) or closed (false), the camera shot included.</summary>
    public event Action<bool>? onStateChanged;

    private Sequence? _shot;
    private bool _shotOpens;
    private bool _cameraOn, _joystickStopped;
    private string _shown = "";
    private long _countdownReads = long.MinValue;

    private string StopTimeKey => StopTimeKeyPrefix + (restaurantData?.ID ?? 0).ToString(CultureInfo.InvariantCulture);
    private string ForeverCountKey => ForeverCountKeyPrefix + (restaurantData?.ID ?? 0).ToString(CultureInfo.InvariantCulture);

    /// <summary>The saved count of advertisements towards the permanent opening, for the restaurant numbered <paramref name="id"/>.</summary>
    public static int StoredForeverCount(int id) => Math.Max(0, Prefs.GetInt(ForeverCountKeyPrefix + id.ToString(CultureInfo.InvariantCulture), 0));

    /// <summary>The cook is on the terrace or in its doorway (either volume holds him): the terrace must not close on him.</summary>
    public bool CookAtTerrace => (aheadTrigger?.playerInside ?? false) || (insideTrigger?.playerInside ?? false);

    /// <summary>
    /// The first restaurant's tutorial is still running: coming up to the gate offers nothing yet, so a new
    /// player is not asked to watch a video before the tutorial has shown him the restaurant.
    /// </summary>
    public bool OfferHeldBack => restaurantData?.tutorialSystem is { IsFinished: false };

    /// <summary>An opening or closing camera shot is playing.</summary>
    public bool ShotRunning => _shot is { IsRunning: true };

    /// <summary>What the timer sign reads now.</summary>
    public string TimerText => timerSignText?.Text ?? _shown;

    private DateTime UtcNow => World.Clock.UtcNow;

    // ---- set-up ----

    public void InitByRestaurant(RestaurantManager restaurantManager, RestaurantData restaurantData)
    {
        this.restaurantManager = restaurantManager;
        this.restaurantData = restaurantData;
        if (unlockDuration <= 0)
        {
            World.Log.Warning($"terrace of {restaurantData}: an opening of {unlockDuration.ToString(CultureInfo.InvariantCulture)} s; using 300");
            unlockDuration = 300;
        }
        chunks = SceneObject.GetComponentsInChildren<Chunk>(includeInactive: false).ToArray();

        if (aheadTrigger != null) { aheadTrigger.onPlayerTrigger -= OnAhead; aheadTrigger.onPlayerTrigger += OnAhead; }
        if (insideTrigger != null) { insideTrigger.onPlayerTrigger -= OnInside; insideTrigger.onPlayerTrigger += OnInside; }
        ShowTimer("");

        foreach (var chunk in chunks)
        {
            if (chunk.table != null) chunk.table.onTerrace = true;
            chunk.onTerrace = true;
            chunk.Lock();
            chunk.SetUnavailable();
        }

        unlockForevery = StoredForeverCount(restaurantData.ID) >= ForeverAdsNeeded;
        var now = UtcNow;
        terraceTime = ReadStopTime(now);
        if (unlockForevery)
        {
            InstantUnlocking();
        }
        else if (now >= terraceTime)
        {
            unlockingCooldown = 0;
            unlocked = false;
            StoreStopTime(now);
        }
        else
        {
            unlockingCooldown = (float)(terraceTime - now).TotalSeconds;
            if (IsActiveRestaurant()) StartShot(OpeningSequence(resume: true), opens: true);
            else OpenAtOnce();
        }
    }

    /// <summary>
    /// The saved end time. A value in the old local form is read back in the player's locale, then in the
    /// invariant one; one that reads as neither (damaged or hand-edited) counts as now, so the terrace starts
    /// closed. A value more than one opening ahead (a clock set back, a misread local form) is brought back to
    /// one opening from now: a save can never give more than what one advertisement gives.
    /// </summary>
    private DateTime ReadStopTime(DateTime now)
    {
        string key = StopTimeKey;
        if (!Prefs.HasKey(key)) return now;
        string text = Prefs.GetString(key, "");
        if (!TryParseStopTime(text, out var end))
        {
            World.Log.Warning($"saved \"{key}\" is \"{text}\", which is no date; the terrace starts closed");
            return now;
        }
        var latest = now.AddSeconds(unlockDuration);
        if (end > latest)
        {
            World.Log.Warning($"saved \"{key}\" ends {(end - now).TotalSeconds.ToString("0", CultureInfo.InvariantCulture)} s from now, more than one opening; it ends in {unlockDuration.ToString(CultureInfo.InvariantCulture)} s");
            end = latest;
            StoreStopTime(end);
        }
        return end;
    }

    /// <summary>Reads an end time: the UTC round-trip form, or the local date-time text of earlier saves.</summary>
    public static bool TryParseStopTime(string text, out DateTime utc)
    {
        utc = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        text = text.Trim();
        if (DateTime.TryParseExact(text, StopTimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var d)
            || DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out d) && d.Kind != DateTimeKind.Unspecified)
        {
            utc = d.Kind == DateTimeKind.Utc ? d : d.ToUniversalTime();
            return true;
        }
        // Earlier saves wrote the local time in the platform's default form, which follows the locale.
        foreach (var culture in new[] { CultureInfo.CurrentCulture, CultureInfo.InvariantCulture })
            if (DateTime.TryParse(text, culture, DateTimeStyles.AssumeLocal | DateTimeStyles.AdjustToUniversal, out d))
            {
                utc = DateTime.SpecifyKind(d, DateTimeKind.Utc);
                return true;
            }
        return false;
    }

    public static string FormatStopTime(DateTime utc) =>
        DateTime.SpecifyKind(utc.Kind == DateTimeKind.Local ? utc.ToUniversalTime() : utc, DateTimeKind.Utc).ToString(StopTimeFormat, CultureInfo.InvariantCulture);

    private void StoreStopTime(DateTime utc)
    {
        terraceTime = utc;
        Prefs.SetString(StopTimeKey, FormatStopTime(utc));
    }

    private bool IsActiveRestaurant()
    {
        if (restaurantManager == null) return false;
        var transitions = RestaurantTransitionManager.Instance;
        return transitions.restaurantManagers.Length > 0 && ReferenceEquals(transitions.ActiveRestaurant, restaurantManager);
    }

    // ---- the cook at the terrace ----

    private void OnAhead(bool entered) => PlayerMoved(entered, front: true);
    private void OnInside(bool entered) => PlayerMoved(entered, front: false);

    private void PlayerMoved(bool entered, bool front)
    {
        if (unlockForevery) return;
        bool inFront = aheadTrigger?.playerInside ?? false, onIt = insideTrigger?.playerInside ?? false;
        if (entered)
        {
            if (inFront && !onIt)
            {
                playerInsideTerrace = true;
                if (!unlocked && !ShotRunning && !OfferHeldBack) onTerracePopup?.Invoke(true);
            }
        }
        else if (front && !onIt)
        {
            playerInsideTerrace = false;
            if (unlocked && unlockingCooldown <= 0 && !CookAtTerrace) Lock();
        }
    }

    // ---- opening ----

    /// <summary>Opens the terrace for one opening; with the camera shot in the restaurant in play, at once elsewhere.</summary>
    public void Unlock(bool onAwake, bool fromRV)
    {
        playerInsideTerrace = false;
        if (restaurantManager == null) return;
        if (!onAwake && IsActiveRestaurant()) StartShot(OpeningSequence(resume: false), opens: true);
        else
        {
            BeginOpening();
            OpenAtOnce();
        }
    }

    /// <summary>The countdown starts and its end is saved at once: a kill during the shot still finds the terrace open.</summary>
    private void BeginOpening()
    {
        unlocked = true;
        unlockingCooldown = unlockDuration;
        StoreStopTime(UtcNow.AddSeconds(unlockDuration));
        Prefs.Save();
        ShowCountdown();
    }

    private IEnumerator OpeningSequence(bool resume)
    {
        unlocked = true;
        if (!resume) BeginOpening();
        else ShowCountdown();
        StopJoystick();
        doorAnimation?.Play(TerraceDoorAnimation.OpenClip);
        StartCamera(centerCamPointTarget);
        yield return new WaitSeconds(0.5f);
        foreach (var chunk in chunks)
        {
            chunk.SetAvailable();
            chunk.Unlocking(discret: false, regenerateNavMesh: false);
            yield return new WaitSeconds(0.5f);
        }
        RegenerateNavigation();
        yield return new WaitSeconds(0.5f);
        StopCamera();
        yield return new WaitSeconds(0.5f);
        poufFX?.Play();
        ResumeJoystick();
        onStateChanged?.Invoke(true);
    }

    /// <summary>Open for good (or in a restaurant not in play): everything at once, no shot, no countdown.</summary>
    public void InstantUnlocking()
    {
        CutShot();
        unlockingCooldown = 0;
        OpenAtOnce();
    }

    private void OpenAtOnce()
    {
        unlocked = true;
        doorAnimation?.JumpToEnd(TerraceDoorAnimation.OpenClip);
        foreach (var chunk in chunks)
        {
            chunk.SetAvailable();
            chunk.Unlocking(discret: false, regenerateNavMesh: false);
        }
        RegenerateNavigation();
        poufFX?.Play();
        if (unlockForevery) ShowTimer("");
        else ShowCountdown();
        onStateChanged?.Invoke(true);
    }

    /// <summary>Sets the terrace open for good and opens it at once.</summary>
    public void UnlockForevery()
    {
        unlockForevery = true;
        InstantUnlocking();
    }

    // ---- closing ----

    /// <summary>Closes the terrace; with the camera shot in the restaurant in play, at once elsewhere.</summary>
    public void Lock()
    {
        if (!unlocked || unlockForevery) return;
        unlockingCooldown = unlockDuration;
        unlocked = false;
        // Closed now: a clock set back during the opening must not reopen it at the next start.
        StoreStopTime(UtcNow);
        if (IsActiveRestaurant()) StartShot(ClosingSequence(), opens: false);
        else InstantLocking();
    }

    private IEnumerator ClosingSequence()
    {
        StopJoystick();
        StartCamera(lockCamPointTarget);
        yield return new WaitSeconds(0.5f);
        CloseChunks();
        yield return new WaitSeconds(1.5f);
        StopCamera();
        ResumeJoystick();
        onStateChanged?.Invoke(false);
    }

    public void InstantLocking()
    {
        CutShot();
        CloseChunks();
        onStateChanged?.Invoke(false);
    }

    private void CloseChunks()
    {
        doorAnimation?.Play(TerraceDoorAnimation.CloseClip);
        foreach (var chunk in chunks)
        {
            chunk.Lock();
            chunk.SetUnavailable();
        }
        RegenerateNavigation();
        ShowTimer("");
        poufFX?.Play();
    }

    // ---- the countdown ----

    protected override void Update()
    {
        if (!unlocked || unlockForevery) return;
        if (unlockingCooldown > 0)
        {
            // Real time, as the saved end time counts it: a paused game does not stretch the opening.
            unlockingCooldown -= Clock.UnscaledDeltaTime;
            ShowCountdown();
        }
        // Never with the cook on the terrace or in its doorway: the gate would shut him out of the restaurant.
        if (unlockingCooldown <= 0 && !CookAtTerrace && !ShotRunning) Lock();
    }

    /// <summary>The time left as the sign shows it: "mm:ss" under an hour, else "hh:mm"; never below 00:00.</summary>
    public static string TimerTextFor(float secondsLeft)
    {
        if (!float.IsFinite(secondsLeft) || secondsLeft < 0) secondsLeft = 0;
        var span = TimeSpan.FromSeconds(secondsLeft);
        return span.TotalHours < 1
            ? span.ToString(@"mm\:ss", CultureInfo.InvariantCulture)
            : span.ToString(@"hh\:mm", CultureInfo.InvariantCulture);
    }

    private void ShowCountdown()
    {
        timeSpan = TimeSpan.FromSeconds(MathF.Max(0, float.IsFinite(unlockingCooldown) ? unlockingCooldown : 0));
        // The text is made only when what it reads changes (a second, or a minute past the hour), not every frame.
        long reads = timeSpan.TotalHours < 1 ? timeSpan.Ticks / TimeSpan.TicksPerSecond : -1 - timeSpan.Ticks / TimeSpan.TicksPerMinute;
        if (reads == _countdownReads && _shown.Length > 0 && (timerSignText == null || timerSignText.Text == _shown)) return;
        _countdownReads = reads;
        ShowTimer(TimerTextFor(unlockingCooldown));
    }

    private void ShowTimer(string text)
    {
        // The text changes once a second; the label is left alone between.
        if (text == _shown && timerSignText != null && timerSignText.Text == text) return;
        _shown = text;
        if (timerSignText != null) timerSignText.Text = text;
    }

    // ---- the shot ----

    private void StartShot(IEnumerator sequence, bool opens)
    {
        CutShot();
        _shotOpens = opens;
        _shot = StartSequence(sequence);
    }

    /// <summary>
    /// A shot cut short (a newer opening or closing, the terrace switched off) leaves nothing half done: the
    /// chunks end as the shot would have left them, the camera and the cook's control are given back.
    /// </summary>
    private void CutShot()
    {
        if (_shot is not { IsRunning: true } shot) { _shot = null; return; }
        _shot = null;
        shot.Stop();
        if (_shotOpens)
        {
            doorAnimation?.JumpToEnd(TerraceDoorAnimation.OpenClip);
            foreach (var chunk in chunks)
            {
                chunk.SetAvailable();
                chunk.Unlocking(discret: true, regenerateNavMesh: false);
            }
        }
        else
        {
            foreach (var chunk in chunks)
            {
                chunk.Lock();
                chunk.SetUnavailable();
            }
            doorAnimation?.JumpToEnd(TerraceDoorAnimation.CloseClip);
            ShowTimer("");
        }
        RegenerateNavigation();
        StopCamera();
        ResumeJoystick();
    }

    protected override void OnDisable() => CutShot();

    private void StartCamera(CamPointTarget? target)
    {
        if (target == null) return;
        target.SetActiveTarget(CameraOffset, Vector3.Zero, aiming: true, forceActive: false);
        target.ActivateCamera();
        _cameraOn = true;
    }

    private void StopCamera()
    {
        if (!_cameraOn) return;
        _cameraOn = false;
        CamPointFocus.Instance.DeactivateCamera();
    }

    private void StopJoystick()
    {
        if (World.FindObjectOfType<Service.Player>()?.joystickController is not { } joystick) return;
        joystick.DeactiveController();
        _joystickStopped = true;
    }

    private void ResumeJoystick()
    {
        if (!_joystickStopped) return;
        _joystickStopped = false;
        World.FindObjectOfType<Service.Player>()?.joystickController?.ActiveController();
    }

    private void RegenerateNavigation() => World.FindObjectOfType<Core.Loading.MapManager>()?.RegenerateNavMesh();

    /// <summary>Whether the chunk is one of the terrace's.</summary>
    public bool HasChunk(Chunk chunk) => Array.IndexOf(chunks, chunk) >= 0;

    /// <summary>Adds one advertisement towards the permanent opening; the fifth opens the terrace for good. Returns the new count.</summary>
    public int CountForeverAdvertisement()
    {
        int count = StoredForeverCount(restaurantData?.ID ?? 0) + 1;
        Prefs.SetInt(ForeverCountKey, count);
        Prefs.Save();
        if (count >= ForeverAdsNeeded && !unlockForevery) UnlockForevery();
        return count;
    }
}
