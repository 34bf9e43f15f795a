using System.Collections;
using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Physics;
using KitchenLoop.Engine.Sequences;
using KitchenLoop.Engine.Tweens;
using KitchenLoop.Engine.UI;
using KitchenLoop.Game.Analytics;
using KitchenLoop.Game.Cameras;
using KitchenLoop.Game.Monetisation;
using KitchenLoop.Game.Restaurant;
using KitchenLoop.Game.Service;
using KitchenLoop.Game.Workers;

namespace KitchenLoop.Game.Dishwashing;

/// <summary>
/// One sink. Standing <see cref="connectionDelay"/> seconds at it with dirty containers waiting opens the
/// washing game: the camera comes close to the sink, a dirty plate glides in and the player rubs every smear
/// off with the sponge (or, after a watched video, sprays the plates with the water pipe); each washed plate
/// is thrown onto its clean pile and the next dirty one comes in. With nothing left to wash the game closes
/// by itself. An area reserved for dishwashers is locked for the player once a dishwasher takes it.
/// </summary>
public class DishwashingArea : Component
{
    public const string BoostPlacement = "MiniGames_BoostMode:Dishwashing";
    /// <summary>Total dirty containers from which the boost is offered.</summary>
    public const int BoostOfferFrom = 5;
    public const float RvButtonScale = 1.17f;
    public const float NextPlateDelay = 0.1f;
    public const float AutoExitDelay = 0.3f;
    public const string TutoHintText = "清洗盘子";
    public const string SpongeHintText = "按住拖动海绵，擦掉污渍";
    public const string WaterPipeHintText = "按住喷水，冲净盘子";

    public Transform? iaPoint;
    public WashFX? IAWorkFX;
    public CamPointTarget? camPointTarget;
    public DiegeticBubble_Filling? connectionBubble;
    public DiegeticBubble? actionIconBubble;
    public DiegeticBubble_Filling_State? connectionBubbleNotEnough;
    public Transform? initialToolPoint;
    public DishwashingTool? sponge;
    public DishwashingTool? waterPipe;
    public InteractivePlane? interactivePlaneCollider;
    public Transform? plateSpawnPoint;
    public Transform? plateCleaningPoint;
    public Transform? boostPlateCleaningPoints;
    public SceneObject? exitCanvas;
    public Transform? exitButton;
    public SceneObject? handTuto;
    public Transform? rvButton;
    public Transform? rvDurationDisplay;
    public Image? rvDurationDisplayFill;
    /// <summary>What to do, at the top of the screen (outside the tutorial, which shows its own hint).</summary>
    public Text? hintText;
    public SceneObject? hint;
    public float connectionDelay = 2f;
    public float detectionRadius = 2.5f;
    /// <summary>Where the camera stands from the sink's focus during the game, and where it aims.</summary>
    public Vector3 camOffset = new(0, 0.95f, -0.62f), camAimOffset;
    /// <summary>The focus's local z in the normal mode and in the boost mode.</summary>
    public float normalCamLocalZ, boostCamLocalZ = 0.12f;
    public bool boostModeActive;
    public DishwasherIA? myDishIA;
    public float currentConnectionTime;
    public bool connecting;
    public bool playing;
    public DishwashingManager? myDishwashingManager;
    public List<ContainerDishwashing> currentPlates = new();
    public ContainerDishwashing? oldPlate;
    public bool tutorialActive;
    public bool lockedArea;
    public bool[] boostCleanPointsAvailability = Array.Empty<bool>();
    public event Action? onMiniGameStart, onMiniGameExit;
    /// <summary>The tutorial's gesture hint: its text and whether it shows.</summary>
    public event Action<string, bool>? onGestureHint;
    public float timeSpendInMiniGame;
    /// <summary>Raised when normal play resumes; <see cref="onInGameExit"/> when it is left for the game (the HUD listens).</summary>
    public Core.Event onInGameEnter = new("OnInGameEnter"), onInGameExit = new("OnInGameExit");

    private Player? _player;
    private Transform[] _boostPlaces = Array.Empty<Transform>();
    private readonly List<ContainerData> _subscribed = new();
    private Sequence? _autoExit, _nextPlate;

    public IReadOnlyList<Transform> BoostPlaces => _boostPlaces;

    /// <summary>Where the washer stands, in front of the sink (in its entry zone).</summary>
    public Vector3 FrontPoint => Transform.Position + Vector3.Transform(new Vector3(0, 0, -0.9f), Transform.Rotation);

    /// <summary>The dishwasher of this area may start a container: the kind washed next has some dirty.</summary>
    public bool CanIAStartCleaning => myDishwashingManager?.GetCurrentContainerData() is { } kind && kind.DirtyCount > 0;

    // ---- set-up ----

    protected override void Awake()
    {
        exitCanvas?.SetActive(false);
        handTuto?.SetActive(false);
        _boostPlaces = boostPlateCleaningPoints == null
            ? Array.Empty<Transform>()
            : boostPlateCleaningPoints.Children.ToArray();
        boostCleanPointsAvailability = new bool[_boostPlaces.Length];
        FreeAllPlaces();
        ModeState(boostModeActive);
        if (rvDurationDisplayFill != null) rvDurationDisplayFill.FillAmount = 0;
        if (exitButton?.SceneObject.GetComponent<Button>() is { } exit) exit.OnClick += OnExitButton;
        if (rvButton?.SceneObject.GetComponent<Button>() is { } rv) rv.OnClick += ShowRV_BoostMode;
        if (camPointTarget != null) normalCamLocalZ = camPointTarget.Transform.LocalPosition.Z;
    }

    public void InitByManager(DishwashingManager manager, RestaurantData restaurant)
    {
        myDishwashingManager = manager;
        connectionBubble?.Hide(true);
        connectionBubbleNotEnough?.Hide(true);
        if (!lockedArea) actionIconBubble?.Show(true);
        foreach (var kind in _subscribed) kind.onDirtyPlate -= OnDirtyPlate;
        _subscribed.Clear();
        foreach (var kind in restaurant.containerDatas)
        {
            if (kind == null) continue;
            kind.onDirtyPlate += OnDirtyPlate;
            _subscribed.Add(kind);
        }
    }

    /// <summary>No washing in this regime: the area shows nothing and opens nothing.</summary>
    public void DisableWashing()
    {
        myDishwashingManager = null;
        connectionBubble?.Hide(true);
        connectionBubbleNotEnough?.Hide(true);
        actionIconBubble?.Hide(true);
    }

    protected override void OnDestroy()
    {
        foreach (var kind in _subscribed) kind.onDirtyPlate -= OnDirtyPlate;
        _subscribed.Clear();
    }

    public void ModeState(bool boost)
    {
        sponge?.SceneObject.SetActive(!boost);
        waterPipe?.SceneObject.SetActive(boost);
        UpdateHint();
    }

    private void UpdateHint()
    {
        if (hintText == null) return;
        hintText.Value = boostModeActive ? WaterPipeHintText : SpongeHintText;
        (hint ?? hintText.SceneObject).SetActive(!tutorialActive);
    }

    public DishwashingTool? GetCorrectDishwashingTool() => boostModeActive ? waterPipe : sponge;

    /// <summary>The height the tool works at: the smears of the first plate at the sink, or none (the washing plane's own).</summary>
    public float? WorkingHeight()
    {
        if (currentPlates.Count == 0) return null;
        var points = currentPlates[0].myCleaningPoint;
        return points.Length > 0 ? points[0].Transform.Position.Y : currentPlates[0].Transform.Position.Y;
    }

    private void FreeAllPlaces()
    {
        for (int i = 0; i < boostCleanPointsAvailability.Length; i++) boostCleanPointsAvailability[i] = true;
    }

    // ---- the player at the sink ----

    public void ZoneEnter(Collider other)
    {
        if (other == null || !other.CompareTag(Player.PlayerTag) || lockedArea || myDishwashingManager == null) return;
        _player = other.SceneObject.GetComponentInParent<Player>();
        if (playing || connecting) return;
        StopAllSequences();
        StartSequence(myDishwashingManager.HasDirtyContainers() ? Connection() : FailingConnection());
    }

    /// <summary>
    /// A sink switched off while the cook stood in it (the tutorial hides and shows the sinks) loses its
    /// running connection with the switch, so it must not stay marked as connecting: the next entry starts afresh.
    /// </summary>
    protected override void OnDisable()
    {
        if (playing || !connecting) return;
        connecting = false;
        currentConnectionTime = 0;
        connectionBubbleNotEnough?.Hide(false);
        connectionBubble?.Hide(false);
        if (!lockedArea) actionIconBubble?.Show(false);
    }

    public void ZoneExit(Collider other)
    {
        if (other == null || !other.CompareTag(Player.PlayerTag) || !connecting || playing) return;
        StopAllSequences();
        connectionBubbleNotEnough?.Hide(false);
        connectionBubble?.Hide(false);
        if (!lockedArea) actionIconBubble?.Show(false);
        connecting = false;
    }

    private bool Reached(double elapsed) => !(connectionDelay > 0) || elapsed >= connectionDelay - SequenceRunner.TimeEpsilon;

    private IEnumerator Connection()
    {
        connecting = true;
        connectionBubble?.Show(false);
        actionIconBubble?.Hide(false);
        currentConnectionTime = 0;
        connectionBubble?.SetFillAmount(0);
        double elapsed = 0;
        while (!Reached(elapsed))
        {
            yield return null;
            elapsed += Clock.DeltaTime;
            currentConnectionTime = (float)elapsed;
            connectionBubble?.SetFillAmount(connectionDelay > 0 ? (float)(elapsed / connectionDelay) : 1f);
        }
        connecting = false;
        connectionBubble?.Hide(false);
        // A dishwasher may have taken the last dirty container meanwhile.
        if (myDishwashingManager != null && myDishwashingManager.HasDirtyContainers()) StartMiniGame();
        else StartSequence(FailingConnection());
    }

    private IEnumerator FailingConnection()
    {
        connecting = true;
        connectionBubbleNotEnough?.Show(false);
        actionIconBubble?.Hide(false);
        currentConnectionTime = 0;
        connectionBubbleNotEnough?.SetFillAmount(0);
        double elapsed = 0;
        while (!Reached(elapsed))
        {
            yield return null;
            elapsed += Clock.DeltaTime;
            currentConnectionTime = (float)elapsed;
            connectionBubbleNotEnough?.SetFillAmount(connectionDelay > 0 ? (float)(elapsed / connectionDelay) : 1f);
        }
        // It stays filled until the player leaves, or until dirty containers come in while the cook still
        // stands here: then the wash opens as if he had just walked in (a cook waiting at the sink for the
        // first plates would otherwise have to step out and back in).
        while (!myDishwashingManager!.HasDirtyContainers()) yield return null;
        connectionBubbleNotEnough?.Hide(false);
        StartSequence(Connection());
    }

    /// <summary>Opens the washing game at this sink.</summary>
    public void StartMiniGame()
    {
        if (playing || lockedArea || myDishwashingManager == null) return;
        playing = true;
        timeSpendInMiniGame = 0;
        myDishwashingManager.PlayerStartPlay();
        try { onMiniGameStart?.Invoke(); }
        catch (Exception e) { World.Log.Exception($"{this} onMiniGameStart", e); }
        IAWorkFX?.Stop();
        exitCanvas?.SetActive(true);
        if (tutorialActive) HideExitButton();
        else ShowExitButton();
        if (_player is { IsDestroyed: false } player)
        {
            player.joystickController?.DeactiveController();
            player.MiniGameVisualStateToggle(false);
        }
        connectionBubble?.Hide(true);
        onInGameExit.Invoke();
        InitNewPlate(false);
        GetCorrectDishwashingTool()?.ActivateTool(this, interactivePlaneCollider, initialToolPoint?.Position ?? Transform.Position);
        if (camPointTarget != null)
        {
            camPointTarget.SetActiveTarget(camOffset, camAimOffset, true, false);
            camPointTarget.ActivateCamera();
        }
        UpdateRVButtonDisplay();
        rvDurationDisplay?.SceneObject.SetActive(false);
        EventsBuffer.Instance.TrackDesignEvent(EventsBuffer.DishwashingGameplayStarting, 0);
    }

    private void OnExitButton()
    {
        if (playing) ExitMiniGame();
    }

    /// <summary>
    /// Leaves the game: unwashed plates go back to the dirty pile, washed ones still waiting for their throw
    /// are thrown now (they stay washed), the camera and the player come back and the dishwashers go on.
    /// </summary>
    public void ExitMiniGame()
    {
        if (!playing) return;
        try { onMiniGameExit?.Invoke(); }
        catch (Exception e) { World.Log.Exception($"{this} onMiniGameExit", e); }
        exitCanvas?.SetActive(false);
        if (tutorialActive) EndTuto();
        StopPending();
        GiveBackPlates();
        GetCorrectDishwashingTool()?.DeactivateTool();
        camPointTarget?.DeactivateCamera();
        if (_player is { IsDestroyed: false } player)
        {
            player.joystickController?.ActiveController();
            player.MiniGameVisualStateToggle(true);
        }
        if (!lockedArea) actionIconBubble?.Show(true);
        playing = false;
        myDishwashingManager?.PlayerEndPlay();
        DeactivateBoostMode(true);
        onInGameEnter.Invoke();
    }

    private void StopPending()
    {
        _autoExit?.Stop();
        _nextPlate?.Stop();
        _autoExit = _nextPlate = null;
    }

    /// <summary>The plates of the game leave the sink: unwashed ones back to the dirty stock, washed ones onto their pile.</summary>
    private void GiveBackPlates()
    {
        var manager = myDishwashingManager;
        foreach (var plate in currentPlates.ToArray())
        {
            if (plate.cleaned)
            {
                plate.CancelCompletion();
                manager?.MovePlateToCleanPile(plate);
                continue;
            }
            manager?.PutPlateInInactivePool(plate);
            if (plate.containerData is { } kind)
            {
                kind.PlateGoBackDirtyFromCleaningPhase(1);
                manager?.UpdateDirtyPlatesPile(kind);
            }
        }
        currentPlates.Clear();
        FreeAllPlaces();
    }

    // ---- plates ----

    /// <summary>
    /// Brings dirty plates to the sink: for the player, one to the washing place (or, with the water pipe,
    /// one to every free place); for a dishwasher, one. A plate is brought only for a dirty container really
    /// taken from the stock. When the kind washed next has none left, the next kind that has some is used.
    /// </summary>
    public void InitNewPlate(bool isIA)
    {
        if (!isIA && !playing) return;
        var manager = myDishwashingManager;
        if (manager == null) return;
        if (!isIA && boostModeActive)
        {
            for (int i = 0; i < _boostPlaces.Length; i++)
            {
                if (!boostCleanPointsAvailability[i]) continue;
                if (!CurrentKindHasDirt(manager)) break;
                if (BringPlate(manager, _boostPlaces[i], i, isIA)) boostCleanPointsAvailability[i] = false;
                else break;
            }
        }
        else if (CurrentKindHasDirt(manager) && plateCleaningPoint != null) BringPlate(manager, plateCleaningPoint, 0, isIA);
        // Nothing could be brought and nothing is left at the sink: the game closes unless there is more to come.
        if (!isIA && playing && currentPlates.Count == 0 && !tutorialActive) StartAutoExit();
    }

    private static bool CurrentKindHasDirt(DishwashingManager manager)
    {
        if (manager.GetCurrentContainerData() is { DirtyCount: > 0 }) return true;
        if (!manager.HasDirtyContainers()) return false;
        manager.AdvanceToNextContainer();
        return manager.GetCurrentContainerData() is { DirtyCount: > 0 };
    }

    private bool BringPlate(DishwashingManager manager, Transform place, int placeIndex, bool isIA)
    {
        var kind = manager.GetCurrentContainerData();
        if (kind == null) return false;
        var plate = manager.GetInactivePlates(kind);
        if (plate == null) return false;
        if (manager.TakeDirtyContainer(kind, 1) < 1)
        {
            manager.PutPlateInInactivePool(plate);
            return false;
        }
        currentPlates.Add(plate);
        if (plateSpawnPoint != null)
        {
            plate.Transform.Position = plateSpawnPoint.Position;
            plate.Transform.Rotation = plateSpawnPoint.Rotation;
        }
        var tool = GetCorrectDishwashingTool();
        plate.Taken(this, place, isIA || tool == null ? null : tool.PlayCleaningFX, placeIndex);
        return true;
    }

    /// <summary>A plate of this sink is washed (called by the plate): it is thrown onto its pile and the next one comes.</summary>
    public void NextPlateToClean(ContainerDishwashing plate)
    {
        if (plate == null || !currentPlates.Contains(plate)) return;
        GetCorrectDishwashingTool()?.StopCleaningFX();
        if (plate.CleanPlaceID >= 0 && plate.CleanPlaceID < boostCleanPointsAvailability.Length && boostModeActive)
            boostCleanPointsAvailability[plate.CleanPlaceID] = true;
        currentPlates.Remove(plate);
        oldPlate = plate;
        var manager = myDishwashingManager;
        manager?.MovePlateToCleanPile(plate);
        if (playing && manager != null)
        {
            bool more = manager.HasDirtyContainers();
            if (boostModeActive)
            {
                bool someTaken = Array.IndexOf(boostCleanPointsAvailability, false) >= 0;
                // All places free with another kind still waiting refills too, or the game would stand empty.
                if (someTaken || more) NextPlateLater();
                else if (!tutorialActive) StartAutoExit();
            }
            else if (more) NextPlateLater();
            else if (!tutorialActive) StartAutoExit();
        }
        if (tutorialActive)
        {
            Tutorial.TutorialUIManager.Instance.ToggleGestureTutorial(Tutorial.TutorialUIManager.TutorialPhases.HOLD, false, 0.5f, 0.5f);
            onGestureHint?.Invoke(TutoHintText, false);
        }
        manager?.AdvanceToNextContainer();
    }

    private void NextPlateLater()
    {
        _nextPlate?.Stop();
        _nextPlate = StartSequence(After(NextPlateDelay, () => { _nextPlate = null; InitNewPlate(false); }));
    }

    private IEnumerator After(float seconds, Action then)
    {
        double t = 0;
        do
        {
            yield return null;
            t += Clock.DeltaTime;
        }
        while (t < seconds - SequenceRunner.TimeEpsilon);
        then();
    }

    private void StartAutoExit()
    {
        if (_autoExit != null) return;
        _autoExit = StartSequence(AutoExit());
    }

    // Closes the game 0.3 s after the last plate, unless dirty containers come meanwhile.
    private IEnumerator AutoExit()
    {
        double t = 0;
        while (t < AutoExitDelay - SequenceRunner.TimeEpsilon)
        {
            if (myDishwashingManager == null || myDishwashingManager.HasDirtyContainers()) { _autoExit = null; yield break; }
            yield return null;
            t += Clock.DeltaTime;
        }
        _autoExit = null;
        if (myDishwashingManager != null && myDishwashingManager.HasDirtyContainers()) yield break;
        ExitMiniGame();
    }

    /// <summary>A thrown plate landed on its pile (called by the plate): it counts clean.</summary>
    public void CleanPlateRowed(ContainerDishwashing plate)
    {
        if (plate == null) return;
        myDishwashingManager?.CleanPlateReachCleanPile(plate);
        plate.containerData?.CleanPlates(1);
        if (tutorialActive && playing && myDishwashingManager is { } m && !m.HasDirtyContainers() && currentPlates.Count == 0)
            ShowExitButton();
    }

    /// <summary>A kind got a dirty container: the boost may be offered, and a player waiting at an empty sink gets a plate.</summary>
    private void OnDirtyPlate()
    {
        UpdateRVButtonDisplay();
        if (playing && currentPlates.Count == 0 && _nextPlate == null)
        {
            _autoExit?.Stop();
            _autoExit = null;
            InitNewPlate(false);
        }
    }

    // ---- boost ----

    public void UpdateRVButtonDisplay()
    {
        if (!playing || boostModeActive || rvButton == null || myDishwashingManager == null) return;
        if (myDishwashingManager.GetTotalDirtyContainersCount() < BoostOfferFrom)
        {
            rvButton.KillTweens();
            rvButton.SceneObject.SetActive(false);
            rvButton.LocalScale = Vector3.Zero;
            return;
        }
        if (rvButton.SceneObject.ActiveSelf) return;
        rvButton.SceneObject.SetActive(true);
        rvButton.LocalScale = Vector3.Zero;
        rvButton.KillTweens();
        rvButton.ScaleTo(RvButtonScale, 0.5f).SetEase(Ease.OutElastic).SetDelay(1f);
        EventsBuffer.Instance.Track_RV_Impression(BoostPlacement);
    }

    /// <summary>The boost button: the water pipe comes once the video was watched to the end.</summary>
    public void ShowRV_BoostMode()
    {
        if (!playing || boostModeActive) return;
        void Reward()
        {
            // The video may end after the player left.
            if (!IsDestroyed && playing && !boostModeActive) ActivateBoostMode();
        }
        if (NativeAdManger.Instance is { } ads) ads.OpenAd(BoostPlacement, Reward);
        else AdsManager.Instance.ShowRewardVideo(BoostPlacement, Reward, null);
    }

    public void ActivateBoostMode()
    {
        if (playing)
        {
            StopPending();
            GiveBackPlates();
            sponge?.DeactivateTool();
        }
        boostModeActive = true;
        MoveCamLocalZ(boostCamLocalZ);
        ModeState(true);
        if (!playing) return;
        InitNewPlate(false);
        waterPipe?.ActivateTool(this, interactivePlaneCollider, initialToolPoint?.Position ?? Transform.Position);
        rvDurationDisplay?.SceneObject.SetActive(true);
        if (rvDurationDisplayFill != null) rvDurationDisplayFill.FillAmount = 1f;
        if (rvButton != null)
        {
            rvButton.KillTweens();
            rvButton.SceneObject.SetActive(false);
            rvButton.LocalScale = Vector3.Zero;
        }
    }

    public void DeactivateBoostMode(bool onExit)
    {
        MoveCamLocalZ(normalCamLocalZ);
        GetCorrectDishwashingTool()?.DeactivateTool();
        boostModeActive = false;
        ModeState(false);
        if (!onExit) sponge?.ActivateTool(this, interactivePlaneCollider, initialToolPoint?.Position ?? Transform.Position);
        if (rvButton != null)
        {
            rvButton.KillTweens();
            rvButton.SceneObject.SetActive(false);
            rvButton.LocalScale = Vector3.Zero;
        }
        rvDurationDisplay?.SceneObject.SetActive(false);
    }

    private void MoveCamLocalZ(float z)
    {
        if (camPointTarget == null) return;
        var t = camPointTarget.Transform;
        t.KillTweens();
        World.Tweens.To(() => t.LocalPosition.Z, v => { var p = t.LocalPosition; t.LocalPosition = new Vector3(p.X, p.Y, v); }, z, 1f)
            .SetEase(Ease.OutCubic).SetTarget(t.SceneObject);
    }

    // ---- tutorial ----

    public void StartTuto()
    {
        tutorialActive = true;
        UpdateHint();
        Tutorial.TutorialUIManager.Instance.ToggleGestureTutorial(Tutorial.TutorialUIManager.TutorialPhases.HOLD_AND_SWIPE_OMNIDIRECTIONAL, true, 0.5f, 0f, TutoHintText);
        onGestureHint?.Invoke(TutoHintText, true);
        HideExitButton();
        handTuto?.SetActive(true);
    }

    public void EndTuto()
    {
        tutorialActive = false;
        UpdateHint();
        handTuto?.SetActive(false);
    }

    private void HideExitButton()
    {
        if (exitButton == null) return;
        exitButton.KillTweens();
        exitButton.SceneObject.SetActive(false);
        exitButton.LocalScale = Vector3.Zero;
    }

    private void ShowExitButton()
    {
        if (exitButton == null) return;
        exitButton.SceneObject.SetActive(true);
        exitButton.KillTweens();
        exitButton.ScaleTo(1f, 0.5f).SetEase(Ease.OutElastic);
    }

    // ---- dishwashers ----

    public void LockAreaForIA(DishwasherIA ia)
    {
        // Taken while the player washes here (hired from elsewhere): the player's game ends first.
        if (playing) ExitMiniGame();
        myDishIA = ia;
        lockedArea = true;
        connectionBubble?.Hide(true);
        actionIconBubble?.Hide(true);
    }

    /// <summary>The dishwasher starts a container: one dirty one of the kind washed next comes to the sink.</summary>
    public void StartCleaningIA()
    {
        InitNewPlate(true);
        if (!playing && currentPlates.Count > 0) IAWorkFX?.Play();
    }

    /// <summary>The dishwasher is done: what stands at the sink is washed and thrown onto its pile.</summary>
    public void PlateCleanedIA()
    {
        var manager = myDishwashingManager;
        foreach (var plate in currentPlates.ToArray())
        {
            plate.Cleaned();
            manager?.MovePlateToCleanPile(plate);
        }
        currentPlates.Clear();
        IAWorkFX?.Stop();
        manager?.AdvanceToNextContainer();
    }

    // ---- every frame ----

    protected override void Update()
    {
        if (!playing) return;
        timeSpendInMiniGame += Clock.UnscaledDeltaTime;
    }

    public override string ToString() => "DishwashingArea " + Name;
}
