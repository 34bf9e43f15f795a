using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Hosting;
using KitchenLoop.Engine.Physics;
using KitchenLoop.Engine.Preferences;
using KitchenLoop.Engine.Rendering;
using KitchenLoop.Engine.Sequences;
using KitchenLoop.Game.Analytics;
using KitchenLoop.Game.Cameras;
using KitchenLoop.Game.Missions;
using KitchenLoop.Game.Offline;

namespace KitchenLoop.Game.Restaurant;

/// <summary>
/// The pontoon by the water: an extra deck tied to one quest mission. Locked, its sign counts the quests still
/// to do; once that quest is shown the gate opens (and the camera looks at it); walking onto the deck starts a
/// five-minute countdown of real time, which goes on while the game is closed; at its end the pontoon is open.
/// The state and the seconds left are saved. Starting the game again restores the state as it was: the visit
/// that began the countdown is not counted again, nor is its event sent again, and a finished pontoon is not
/// unlocked again. The countdown never runs backwards (a clock set back counts as no time away) and never
/// stands above five minutes (a hand-edited save is brought back into range).
/// </summary>
public sealed class PontonRestaurantUnlocker : Component
{
    public enum State { Locked = 0, Available = 1, Unlocking = 2, Unlocked = 3 }

    public const string PlayerTag = "Player";
    public const string StateKey = "PontonRestaurantUnlocker_CurrentState";
    public const string CountdownKey = "PontonRestaurantUnlocker_ChronoCountdown";
    public static readonly Vector3 CameraOffset = new(0, 12, -8.5f);
    public static readonly Vector3 CameraAimOffset = new(0, 2, 0);

    /// <summary>The restaurant the pontoon belongs to (its theme is only for the developer tools).</summary>
    public RestaurantManager? restaurantToUnlock;
    /// <summary>The pontoon's number in the tracking events.</summary>
    public int pontonID;
    public MissionsBank? missionsBank;
    public MissionData? missionData;
    public SceneObject? lockGO, availableGO, unlockingGO, unlockGO;
    public WorldText? lockText;
    public WorldText? chronoText;
    public Transform? signTransform;
    public CamPointTarget? camPointTarget;
    /// <summary>Length of the countdown, seconds.</summary>
    public float unlockingTime = 300f;
    public State currentState;
    public float totalSecondsLeft;
    public int missionLinkedID;
    public StringBuilder? stringBuilder;
    /// <summary>
    /// The mission panel is closed (the camera waits for it before looking at the pontoon). The mission panel
    /// sets it through <see cref="OnMissionPanelToggle"/>; with no mission panel open it is closed.
    /// </summary>
    public bool missionPanelClosed = true;

    /// <summary>Raised after every state change, with the new state.</summary>
    public event Action<State>? onStateChanged;

    private DateManager? _dates;
    private MissionData? _listenedMission;
    private MissionsBank? _listenedBank;
    private bool _started;
    // Time away is taken off a saved countdown once per return, however often the countdown is read.
    private bool _awayCounted;
    private string _chronoShown = "";

    protected override void Start()
    {
        stringBuilder = new StringBuilder(32);
        _dates = DateManager.Instance;
        _dates.onApplicationResumeAfterCalculation += OnResume;
        // The mission's saved state is its restaurant's: it is read once the restaurants are set up.
        if (RestaurantTransitionManager.Instance.initiated) Begin();
        else _begin = StartSequence(BeginWhenRestaurantsAreUp());
    }

    private Sequence? _begin;

    private IEnumerator BeginWhenRestaurantsAreUp()
    {
        while (!RestaurantTransitionManager.Instance.initiated) yield return null;
        _begin = null;
        Begin();
    }

    /// <summary>Whether the pontoon has read its saved state (the restaurants are up).</summary>
    public bool Begun => _started;

    private void Begin()
    {
        SetTimeLeft();
        if (missionData != null)
        {
            missionData.onDisplayed += OnMissionDisplayed;
            _listenedMission = missionData;
        }
        RestoreState(ReadStoredState());
        missionLinkedID = missionsBank != null && missionData != null ? Array.LastIndexOf(missionsBank.questMissionsInOrder, missionData) : -1;
        if (missionsBank != null)
        {
            missionsBank.onCurrenQuestChange += UpdateLockText;
            _listenedBank = missionsBank;
            UpdateLockText(missionsBank.currentQuestID);
        }
        _started = true;
        CatchUpWithMission();
    }

    protected override void OnEnable()
    {
        if (_started) CatchUpWithMission();
        // Sequences stop while disabled: one that was waiting for the restaurants starts again.
        else if (_dates != null && _begin is not { IsRunning: true }) _begin = StartSequence(BeginWhenRestaurantsAreUp());
    }

    protected override void OnDestroy()
    {
        if (_dates != null) _dates.onApplicationResumeAfterCalculation -= OnResume;
        if (_listenedMission != null) _listenedMission.onDisplayed -= OnMissionDisplayed;
        if (_listenedBank != null) _listenedBank.onCurrenQuestChange -= UpdateLockText;
    }

    /// <summary>The linked quest was shown in an earlier run (or while disabled): available, without the camera shot.</summary>
    private void CatchUpWithMission()
    {
        if (currentState != State.Locked || missionData == null || !missionData.Displayed) return;
        UpdateState(State.Available);
        StopAllSequences();
        EndCameraShot();
    }

    private void OnMissionDisplayed()
    {
        if (currentState == State.Locked) UpdateState(State.Available);
    }

    private State ReadStoredState()
    {
        int stored = Prefs.GetInt(StateKey, 0);
        if (stored is >= (int)State.Locked and <= (int)State.Unlocked) return (State)stored;
        World.Log.Warning($"saved \"{StateKey}\" is {stored.ToString(CultureInfo.InvariantCulture)}, which is no pontoon state; starting locked");
        return State.Locked;
    }

    /// <summary>Shows the saved state again at start, without what entering it did the first time.</summary>
    private void RestoreState(State stored)
    {
        currentState = stored;
        switch (stored)
        {
            case State.Locked: Show(lockGO); break;
            case State.Available:
                Show(availableGO);
                // A countdown had begun (a save from a kill between the two writes): it goes on.
                if (Prefs.HasKey(CountdownKey) && totalSecondsLeft < unlockingTime) { currentState = State.Unlocking; Store(); Show(unlockingGO); }
                break;
            case State.Unlocking:
                if (!Prefs.HasKey(CountdownKey)) Prefs.SetFloat(CountdownKey, totalSecondsLeft);
                Show(unlockingGO);
                break;
            case State.Unlocked: Show(unlockGO); break;
        }
        ShowChrono();
        onStateChanged?.Invoke(currentState);
    }

    /// <summary>
    /// Seconds left: the saved countdown less the time away of this return (taken once), 5 minutes when none
    /// began. A saved value that is no number or above the length reads as the full length.
    /// </summary>
    public void SetTimeLeft()
    {
        if (!Prefs.HasKey(CountdownKey)) { totalSecondsLeft = unlockingTime; return; }
        float saved = Prefs.GetFloat(CountdownKey, unlockingTime);
        if (!float.IsFinite(saved) || saved > unlockingTime)
        {
            World.Log.Warning($"saved \"{CountdownKey}\" is {saved.ToString(CultureInfo.InvariantCulture)}, not 0 … {unlockingTime.ToString(CultureInfo.InvariantCulture)} seconds; the countdown starts from {unlockingTime.ToString(CultureInfo.InvariantCulture)}");
            saved = unlockingTime;
        }
        if (!_awayCounted)
        {
            _awayCounted = true;
            // Never negative (the date manager counts a clock set back as no time away).
            float away = _dates != null ? MathF.Max(0f, _dates.SecondsAway) : 0f;
            saved -= away;
            Prefs.SetFloat(CountdownKey, saved);
        }
        totalSecondsLeft = MathF.Min(saved, unlockingTime);
    }

    private void OnResume()
    {
        _awayCounted = false;
        if (currentState == State.Unlocking) SetTimeLeft();
    }

    public void UpdateState(State newState)
    {
        currentState = newState;
        Store();
        switch (newState)
        {
            case State.Locked:
                Show(lockGO);
                break;
            case State.Available:
                Show(availableGO);
                SetTimeLeft();
                if (totalSecondsLeft < unlockingTime) { UpdateState(State.Unlocking); return; }
                if (SceneObject.ActiveInHierarchy) StartSequence(CameraShot());
                break;
            case State.Unlocking:
                SetTimeLeft();
                EventsBuffer.Instance.TrackDesignEvent("Progression:Ponton:Ponton_" + pontonID.ToString(CultureInfo.InvariantCulture) + ":Ponton_UnlockingState", 0);
                StopAllSequences();
                EndCameraShot();
                if (missionData != null) missionData.CompletionValue += 1;
                // Saved at once: a kill before the next frame still finds the countdown begun.
                Prefs.SetFloat(CountdownKey, totalSecondsLeft);
                Show(unlockingGO);
                break;
            case State.Unlocked:
                Show(unlockGO);
                break;
        }
        ShowChrono();
        onStateChanged?.Invoke(currentState);
    }

    private void Store() => Prefs.SetInt(StateKey, (int)currentState);

    private void Show(SceneObject? visible)
    {
        foreach (var o in new[] { lockGO, availableGO, unlockingGO, unlockGO })
            o?.SetActive(ReferenceEquals(o, visible));
    }

    private IEnumerator CameraShot()
    {
        while (!missionPanelClosed) yield return null;
        yield return new WaitSeconds(1f);
        if (camPointTarget == null) yield break;
        camPointTarget.SetActiveTarget(CameraOffset, CameraAimOffset, aiming: true, forceActive: false);
        camPointTarget.ActivateCamera();
        _shotOn = true;
        yield return new WaitSeconds(3f);
        EndCameraShot();
    }

    // The shot's camera is given back however the shot ends: at its end, or cut short by the countdown or a disable.
    private bool _shotOn;

    private void EndCameraShot()
    {
        if (!_shotOn) return;
        _shotOn = false;
        camPointTarget?.DeactivateCamera();
    }

    protected override void OnDisable() => EndCameraShot();

    protected override void OnTriggerEnter(Collider other) => TriggerEnter(other.SceneObject);

    public void TriggerEnter(SceneObject other)
    {
        if (_started && currentState == State.Available && other.CompareTag(PlayerTag)) UpdateState(State.Unlocking);
    }

    protected override void Update()
    {
        if (!_started || currentState != State.Unlocking) return;
        totalSecondsLeft -= Clock.UnscaledDeltaTime;
        Prefs.SetFloat(CountdownKey, totalSecondsLeft);
        ShowChrono();
        if (totalSecondsLeft <= 0) Unlock();
    }

    /// <summary>The countdown as the sign shows it: minutes and seconds, "4:05".</summary>
    public static string ChronoText(float secondsLeft)
    {
        if (!float.IsFinite(secondsLeft) || secondsLeft < 0) secondsLeft = 0;
        int m = (int)MathF.Floor(secondsLeft / 60f);
        int s = (int)MathF.Floor(secondsLeft - 60f * m);
        return string.Format(CultureInfo.InvariantCulture, "{0:0}:{1:00}", m, s);
    }

    private void ShowChrono()
    {
        if (chronoText == null) return;
        var text = currentState == State.Unlocking ? ChronoText(totalSecondsLeft) : "";
        // The text changes once a second; the label is left alone between.
        if (text != _chronoShown) { _chronoShown = text; chronoText.Text = text; }
    }

    public void Unlock()
    {
        currentState = State.Unlocked;
        Store();
        Show(unlockGO);
        ShowChrono();
        EventsBuffer.Instance.TrackDesignEvent("Progression:Ponton:Ponton_" + pontonID.ToString(CultureInfo.InvariantCulture) + ":Ponton_Unlocked", 0);
        World.Log.Info($"pontoon {pontonID.ToString(CultureInfo.InvariantCulture)} unlocked");
        onStateChanged?.Invoke(currentState);
    }

    /// <summary>The lock sign: how many quests are still to do before the linked one ("Complete 2 quest missions").</summary>
    public void UpdateLockText(int currentQuestID)
    {
        if (currentState != State.Locked || lockText == null) return;
        var sb = stringBuilder ??= new StringBuilder(32);
        sb.Clear();
        sb.Append("Complete ").Append((missionLinkedID - currentQuestID).ToString(CultureInfo.InvariantCulture)).Append(" quest missions");
        lockText.Text = sb.ToString();
    }

    /// <summary>The mission panel opened (true) or closed (false).</summary>
    public void OnMissionPanelToggle(bool state) => missionPanelClosed = !state;
}
