using System.Collections;
using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Physics;
using KitchenLoop.Engine.Rendering;
using KitchenLoop.Engine.Sequences;
using KitchenLoop.Engine.UI;
using KitchenLoop.Game.Core;
using KitchenLoop.Game.Missions;
using KitchenLoop.Game.Restaurant;
using KitchenLoop.Game.Settings;

namespace KitchenLoop.Game.Service;

/// <summary>What a worktop asks of the cook working on it when the player takes the worktop over.</summary>
public interface IWorktopChief
{
    /// <summary>Abandons the job on this worktop and looks for another.</summary>
    void Interruption();
}

/// <summary>
/// The cooking station of one dish. Standing <see cref="connectionDelay"/> seconds in its zone hides the
/// player and opens the dish's mini-game; every plate the game (or a hired cook) finishes becomes a ready
/// plate at <see cref="foodPickerSlot"/>. The worktop refuses to open with no clean container or a full
/// dish, and closes its game by itself after a delivery that leaves nothing more to cook (not in boost).
/// </summary>
public partial class Worktop : Component
{
    public const string HoldHintText = "长按制作!";
    /// <summary>Flame height (blend weight) at full gas.</summary>
    public const float FullFlameWeight = 120f;

    public FoodPickerSlot? foodPickerSlot;
    /// <summary>The bubbles' holder; hidden while the worktop is unavailable.</summary>
    public SceneObject? diegeticCanvas;
    public DiegeticBubble? mealBubble;
    public DiegeticBubble_Filling? connectionBubble;
    public DiegeticBubble_Filling_State? connectionBubbleNotEnough;
    public DiegeticBubble_Filling_State? connectionBubbleFull;
    public Transform? platesHolder, miniGameHolder;
    public Transform? treadmillPointA, treadmillPointB;
    public SceneObject? heatBarCanvas;
    /// <summary>Flame shapes; their height follows the gas.</summary>
    public ShapeRenderer[] flames = Array.Empty<ShapeRenderer>();
    public Transform? platesForChiefHolder;
    public RectTransform? heatBarArrow, heatBarLeftPoint, heatBarRightPoint, heatBarPointToReach;
    public int poolCountPerData = 10;
    public Transform? chiefPoint, pickerSlotChiefPoint;
    public float connectionDelay = 2f;
    public Color tint1_low = new(1f, 0.75f, 0.2f), tint2_low = new(1f, 0.45f, 0.1f);
    public Color tint1_high = new(0.35f, 0.6f, 1f), tint2_high = new(0.2f, 0.35f, 1f);
    public float strength_low = 0.25f, strength_high = 0.5f;
    public float panSpeed_low = 0.27f, panSpeed_high = 0.7f;
    public bool useHeatBar = true;
    public Color currentTint1, currentTint1_smoothed, currentTint2, currentTint2_smoothed;
    public float currentStrength, currentStrength_smoothed, currentPan, currentPanSpeed, currentPanSpeed_smoothed;
    public float currentBlendShapeWeight;

    public WorktopsManager? worktopsManager;
    public RestaurantData? restaurantData;
    public Plate[] plates = Array.Empty<Plate>();
    public WorktopMiniGame? miniGame;
    public FoodPlateData? foodPlateData;
    /// <summary>Hidden plate visuals lent to cooks.</summary>
    public Queue<Plate> platesForChiefs = new();
    public float currentConnectionTime;
    public bool connecting;
    public event Action? onMiniGameStart, onMiniGameExit, onMiniGameExitAuto;
    /// <summary>The tutorial's gesture hint: its text and whether it shows.</summary>
    public event Action<string, bool>? onGestureHint;
    public bool miniGameOngoing;
    public bool chiefOnMe;
    public IWorktopChief? chiefOnMeInstance;
    /// <summary>Plates of this dish that cooks took and have neither delivered nor given back: not the game's to give back.</summary>
    public int chiefPlatesInPreparation;
    public bool tutorialActive;
    public Vector2 heatBarArrowTargetPos;
    public float cookPercentageToReach;
    public bool available = true;

    private Player? _player;
    private double _elapsed;
    private Vector3[] _flameSizes = Array.Empty<Vector3>();
    private FoodPlateData? _missionFood;
    private Func<MissionData, bool>? _cookMissionFilter;

    private static bool WithoutCleaning => DVR.WITHOUT_CLEANING;

    /// <summary>The failure bubble of the regime in play.</summary>
    public DiegeticBubble_Filling_State? FailureBubble => WithoutCleaning ? connectionBubbleFull : connectionBubbleNotEnough;

    /// <summary>The dish can be cooked now: a clean container and room at the slot.</summary>
    public bool CanCook => foodPlateData != null && HasCleanPlate && !foodPlateData.IsFull();

    // With washing a clean container may be kept for an order of another dish (see ContainerPromises).
    private bool HasCleanPlate => ContainerPromises.MayCook(foodPlateData);

    // ---- set-up ----

    protected override void Awake()
    {
        heatBarCanvas?.SetActive(false);
        currentTint1 = currentTint1_smoothed = tint1_low;
        currentTint2 = currentTint2_smoothed = tint2_low;
        currentStrength = currentStrength_smoothed = strength_low;
        currentPanSpeed = currentPanSpeed_smoothed = panSpeed_low;
        currentBlendShapeWeight = 0f;
        _flameSizes = new Vector3[flames.Length];
        for (int i = 0; i < flames.Length; i++)
        {
            if (flames[i] == null) continue;
            _flameSizes[i] = flames[i].Size;
            ApplyFlame(i, 0f);
        }
    }

    /// <summary>Binds the worktop to its dish: the mini-game, the bubbles, the shelf plates, the slot, the cooks' plates.</summary>
    public void InitByManager(WorktopsManager? manager, RestaurantData restaurant, FoodPlateData food)
    {
        worktopsManager = manager;
        restaurantData = restaurant;
        foodPlateData = food;
        cookPercentageToReach = MarkerPercentage();
        if (heatBarArrow != null) heatBarArrowTargetPos = heatBarArrow.AnchoredPosition;

        // Set up again while the player cooks here: the game ends properly before it is replaced.
        if (miniGame is { IsDestroyed: false, playing: true }) miniGame.ExitMiniGame();
        if (miniGame is { IsDestroyed: false }) World.Destroy(miniGame.SceneObject);
        miniGame = null;
        if (food.miniGamePrefab != null)
        {
            miniGame = World.Instantiate(food.miniGamePrefab, miniGameHolder ?? Transform);
            miniGame.SceneObject.SetActive(true);
            miniGame.InitByWorktop(this, restaurant, food.containerData, cookPercentageToReach);
        }
        else World.Log.Warning($"{this}: dish {food.name} has no mini-game; only cooks can cook here");

        mealBubble?.SetIcon(food.foodIcon);
        mealBubble?.Show(true);
        connectionBubble?.SetIcon(food.foodIcon);
        connectionBubble?.Hide(true);
        connectionBubbleNotEnough?.SetIcon(food.foodIcon);
        connectionBubbleNotEnough?.Hide(true);
        connectionBubbleFull?.Hide(true);
        connectionBubbleFull?.SetSecondIcon(food.foodIcon);

        foreach (var p in plates) if (p is { IsDestroyed: false }) World.Destroy(p.SceneObject);
        foreach (var p in platesForChiefs) if (p is { IsDestroyed: false }) World.Destroy(p.SceneObject);
        platesForChiefs.Clear();
        int count = Math.Max(0, poolCountPerData);
        plates = new Plate[food.platePrefab != null ? count : 0];
        for (int i = 0; i < plates.Length; i++)
        {
            plates[i] = World.Instantiate(food.platePrefab!, platesHolder ?? Transform);
            plates[i].SceneObject.SetActive(false);
        }
        foodPickerSlot?.InitData(restaurant, food);
        if (food.platePrefab != null)
            for (int i = 0; i < 10; i++)
            {
                var p = World.Instantiate(food.platePrefab, platesForChiefHolder ?? Transform);
                p.SceneObject.SetActive(false);
                platesForChiefs.Enqueue(p);
            }
    }

    /// <summary>Where the marker sits along the heat bar, 0 … 1 (a bar of no length reads 0).</summary>
    private float MarkerPercentage()
    {
        if (heatBarLeftPoint == null || heatBarRightPoint == null || heatBarPointToReach == null) return 0.5f;
        float a = heatBarLeftPoint.AnchoredPosition.X, b = heatBarRightPoint.AnchoredPosition.X;
        if (!(MathF.Abs(b - a) > 1e-6f)) return 0f;
        float t = (heatBarPointToReach.AnchoredPosition.X - a) / (b - a);
        return float.IsFinite(t) ? Math.Clamp(t, 0f, 1f) : 0f;
    }

    // ---- the player at the worktop ----

    public void ZoneEnter(Collider other)
    {
        if (other == null || !available || !other.CompareTag(Player.PlayerTag)) return;
        _player = other.SceneObject.GetComponentInParent<Player>();
        // Already cooking here (the hidden body brushing the zone again) changes nothing.
        if (miniGameOngoing) return;
        StopAllSequences();
        RunSequence(CanCook ? Connection() : FailingConnection());
    }

    public void ZoneExit(Collider other)
    {
        if (other == null || !other.CompareTag(Player.PlayerTag)) return;
        if (available && connecting) PlayerLoseConnection();
    }

    public void PlayerLoseConnection()
    {
        StopAllSequences();
        FailureBubble?.Hide(false);
        mealBubble?.Show(false);
        connecting = false;
        connectionBubble?.Hide(false);
    }

    public void StartConnection()
    {
        connecting = true;
        connectionBubble?.Show(false);
        mealBubble?.Hide(false);
    }

    public void StopConnection()
    {
        connecting = false;
        connectionBubble?.Hide(false);
    }

    public void StartFailingConnection()
    {
        connecting = true;
        FailureBubble?.Show(false);
        mealBubble?.Hide(false);
    }

    // A delay that is no number or not above 0 counts as none.
    private bool WaitOver => !(connectionDelay > 0) || _elapsed >= connectionDelay - SequenceRunner.TimeEpsilon;
    private float WaitFraction => connectionDelay > 0 ? (float)(_elapsed / connectionDelay) : 1f;

    private IEnumerator Connection()
    {
        StartConnection();
        _elapsed = 0;
        currentConnectionTime = 0;
        connectionBubble?.SetFillAmount(0);
        do
        {
            yield return null;
            _elapsed += Clock.DeltaTime;
            currentConnectionTime = (float)_elapsed;
            connectionBubble?.SetFillAmount(WaitFraction);
        }
        while (!WaitOver);
        StartMiniGame();
        StopConnection();
    }

    private IEnumerator FailingConnection()
    {
        StartFailingConnection();
        _elapsed = 0;
        currentConnectionTime = 0;
        FailureBubble?.SetFillAmount(0);
        do
        {
            yield return null;
            _elapsed += Clock.DeltaTime;
            currentConnectionTime = (float)_elapsed;
            FailureBubble?.SetFillAmount(WaitFraction);
        }
        while (!WaitOver);
    }

    /// <summary>Opens the mini-game, or shows why it cannot open.</summary>
    public void StartMiniGame()
    {
        if (!CanCook || miniGame == null)
        {
            FailureBubble?.SetFillAmount(1);
            FailureBubble?.Show(true);
            return;
        }
        if (miniGameOngoing) return;
        // The cook leaves first, so his plate in preparation is back before the game takes its own.
        if (chiefOnMe && chiefOnMeInstance != null) chiefOnMeInstance.Interruption();
        miniGameOngoing = true;
        if (useHeatBar) heatBarCanvas?.SetActive(true);
        SetGazStrength(0f);
        try { onMiniGameStart?.Invoke(); }
        catch (Exception e) { World.Log.Exception($"{this} onMiniGameStart", e); }
        if (_player is { IsDestroyed: false } player)
        {
            player.MiniGameVisualStateToggle(false);
            player.joystickController?.DeactiveController();
        }
        miniGame.StartMiniGame();
    }

    /// <summary>The mini-game ended (called by the mini-game, once per game).</summary>
    public void ExitMiniGame()
    {
        if (!miniGameOngoing) return;
        miniGameOngoing = false;
        try { onMiniGameExit?.Invoke(); }
        catch (Exception e) { World.Log.Exception($"{this} onMiniGameExit", e); }
        mealBubble?.Show(false);
        heatBarCanvas?.SetActive(false);
        SetGazStrength(0f);
        if (tutorialActive) EndTuto();
        if (_player is { IsDestroyed: false } player)
        {
            player.MiniGameVisualStateToggle(true);
            player.joystickController?.ActiveController();
        }
    }

    // ---- cooking ----

    /// <summary>Takes clean containers for <paramref name="count"/> plates (cooking routines and cooks).</summary>
    public void StartPreparation(int count) => foodPlateData?.TakeCleanPlate(count);

    /// <summary>A cook's preparation abandoned (his job interrupted): its containers go back to the clean stock.</summary>
    public void AbortPreparation(int count)
    {
        if (foodPlateData == null || count <= 0) return;
        foodPlateData.AbortPlatePreparation(Math.Min(count, foodPlateData.MealPlatesInPreparationCount));
    }

    /// <summary>A cook is preparing; nothing to do on the worktop itself.</summary>
    public void MealPreparation() { }

    /// <summary>
    /// <paramref name="count"/> plates are ready at the slot. During the player's game the worktop then
    /// closes it when nothing more can be cooked (outside boost), or in the tutorial at two ready plates.
    /// </summary>
    public void MealPrepared(int count)
    {
        if (foodPlateData == null || count <= 0) return;
        foodPlateData.MealPlatePrepared(count);
        GameSound.Play(GameSound.Ding);
        CountCookMission(count);
        if (!miniGameOngoing || miniGame == null) return;
        if (tutorialActive)
        {
            onGestureHint?.Invoke(HoldHintText, false);
            Tutorial.GestureHints.Hide(Tutorial.TutorialUIManager.TutorialPhases.HOLD);
            if (foodPlateData.MealPlatesAvailableCount >= 2 || !CanCook) miniGame.ExitMiniGame();
            return;
        }
        if (!miniGame.boostModeActive && !CanCook)
        {
            try { onMiniGameExitAuto?.Invoke(); }
            catch (Exception e) { World.Log.Exception($"{this} onMiniGameExitAuto", e); }
            miniGame.ExitMiniGame();
        }
    }

    private void CountCookMission(int count)
    {
        if (restaurantData == null) return;
        var missions = restaurantData.missionManager ?? MissionManager.Of(restaurantData);
        if (missions == null) return;
        if (!ReferenceEquals(_missionFood, foodPlateData))
        {
            var food = foodPlateData;
            _missionFood = food;
            _cookMissionFilter = m => m is CookMissionData c && ReferenceEquals(c.food, food);
        }
        missions.IncreaseMissionCompletionValue(MissionManager.MissionType.Cook_X_Dishes, count, _cookMissionFilter);
    }

    // ---- cooks ----

    public void TargettedByChief(IWorktopChief chief)
    {
        chiefOnMeInstance = chief;
        chiefOnMe = true;
    }

    public void UntargettedByChief(IWorktopChief chief)
    {
        if (ReferenceEquals(chiefOnMeInstance, chief)) chiefOnMeInstance = null;
        chiefOnMe = false;
    }

    /// <summary>A cook may choose this worktop: no game running, no other cook, something to cook.</summary>
    public bool AvailableForChief => !miniGameOngoing && !chiefOnMe && CanCook;

    // ---- flames and heat bar ----

    /// <summary>The gas of the running game, 0 … 1: flame height and colour, heat-bar arrow.</summary>
    public void SetGazStrength(float percentage)
    {
        float p = float.IsFinite(percentage) ? Math.Clamp(percentage, 0f, 1f) : 0f;
        GameSound.Cooking(p);
        currentBlendShapeWeight = p * FullFlameWeight;
        currentTint1 = Color.Lerp(tint1_low, tint1_high, p);
        currentTint2 = Color.Lerp(tint2_low, tint2_high, p);
        currentStrength = strength_low + (strength_high - strength_low) * p;
        currentPanSpeed = panSpeed_low + (panSpeed_high - panSpeed_low) * p;
        UpdateHeatBarState(p);
    }

    public void UpdateHeatBarState(float percentage)
    {
        if (heatBarArrow == null || heatBarLeftPoint == null || heatBarRightPoint == null) return;
        float a = heatBarLeftPoint.AnchoredPosition.X, b = heatBarRightPoint.AnchoredPosition.X;
        heatBarArrow.AnchoredPosition = new Vector2(a + (b - a) * percentage, heatBarArrowTargetPos.Y);
    }

    private float _flameWeight;

    protected override void Update()
    {
        float dt = Clock.DeltaTime;
        _flameWeight += (currentBlendShapeWeight - _flameWeight) * Math.Clamp(dt * 10f, 0f, 1f);
        currentPanSpeed_smoothed += (currentPanSpeed - currentPanSpeed_smoothed) * Math.Clamp(dt * 5f, 0f, 1f);
        currentPan -= dt * currentPanSpeed_smoothed;
        if (currentPan < -1000f) currentPan += 1000f; // a scroll offset: keep it small so it stays exact
        currentTint1_smoothed = Color.Lerp(currentTint1_smoothed, currentTint1, Math.Clamp(dt * 10f, 0f, 1f));
        currentTint2_smoothed = Color.Lerp(currentTint2_smoothed, currentTint2, Math.Clamp(dt * 10f, 0f, 1f));
        currentStrength_smoothed += (currentStrength - currentStrength_smoothed) * Math.Clamp(dt * 5f, 0f, 1f);
        // Idle worktops draw no flames: they are put out once, then left alone.
        bool lit = miniGameOngoing || chiefOnMe;
        if (!lit && !_flamesLit) return;
        _flamesLit = lit;
        for (int i = 0; i < flames.Length; i++) ApplyFlame(i, _flameWeight);
    }

    private bool _flamesLit = true;

    // A flame is a cone: a low glow with no gas, tall and blue at full gas.
    private void ApplyFlame(int i, float weight)
    {
        var f = flames[i];
        if (f == null || f.IsDestroyed || i >= _flameSizes.Length) return;
        var s = _flameSizes[i];
        float h = 0.25f + 0.75f * weight / FullFlameWeight;
        f.Size = new Vector3(s.X, s.Y * h, s.Z);
        f.Offset = new Vector3(f.Offset.X, s.Y * h * 0.5f, f.Offset.Z);
        f.Color = i % 2 == 0 ? currentTint1_smoothed : currentTint2_smoothed;
        f.Visible = miniGameOngoing || chiefOnMe;
    }

    /// <summary>Slides shelf plate <paramref name="plateID"/> along the conveyor in a second, then counts it ready.</summary>
    public IEnumerator PlateOnTreadmill(int plateID)
    {
        if (plateID < 0 || plateID >= plates.Length || treadmillPointA == null || treadmillPointB == null) yield break;
        var plate = plates[plateID];
        plate.SceneObject.SetActive(true);
        double t = 0;
        while (t < 1)
        {
            plate.Transform.Position = Vector3.Lerp(treadmillPointA.Position, treadmillPointB.Position, (float)t);
            yield return null;
            t += Clock.DeltaTime;
        }
        plate.Transform.Position = treadmillPointB.Position;
        plate.SceneObject.SetActive(false);
        foodPlateData?.MealPlatePrepared(1);
    }

    // ---- tutorial ----

    public void StartTuto()
    {
        tutorialActive = true;
        onGestureHint?.Invoke(HoldHintText, true);
        Tutorial.GestureHints.Show(Tutorial.TutorialUIManager.TutorialPhases.HOLD, HoldHintText);
        miniGame?.StartTuto();
    }

    public void EndTuto()
    {
        tutorialActive = false;
        miniGame?.EndTuto();
    }

    public void SetAvailable()
    {
        diegeticCanvas?.SetActive(true);
        available = true;
    }

    public void SetUnavailable()
    {
        diegeticCanvas?.SetActive(false);
        available = false;
    }

    public override string ToString() => "Worktop " + Name + (foodPlateData != null ? " (" + foodPlateData.name + ")" : "");
}
