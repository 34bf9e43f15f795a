using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Tweens;
using KitchenLoop.Engine.UI;
using KitchenLoop.Game.Cameras;
using KitchenLoop.Game.Core;
using KitchenLoop.Game.Monetisation;
using KitchenLoop.Game.Restaurant;

namespace KitchenLoop.Game.Service;

/// <summary>
/// The base of every cooking mini-game of a worktop: the camera onto the game, the overlay with the exit
/// and boost buttons, the timed boost mode bought with a rewarded video, and the tap gauge. A concrete game
/// cooks between <see cref="StartMiniGame"/> and <see cref="ExitMiniGame"/> and reports each finished
/// plate with <see cref="MealPrepared"/>.
/// </summary>
public class WorktopMiniGame : Component
{
    /// <summary>Placement of the boost video.</summary>
    public const string BoostPlacement = "fast_mfzs";
    /// <summary>Tutorial step after which the boost is offered (the broccoli preparation).</summary>
    public const int BroccoliTutorialStep = 4;
    /// <summary>Scale the boost button grows to.</summary>
    public const float RvButtonScale = 1.17f;
    /// <summary>The tap gauge's gesture hint.</summary>
    public const string TapHintText = "轻按";

    public CamPointTarget? camPointTarget;
    /// <summary>Raised when normal play resumes; <see cref="onInGameExit"/> when it is left for the mini-game.</summary>
    public Event onInGameEnter = new("OnInGameEnter"), onInGameExit = new("OnInGameExit");
    public SceneObject? exitCanvas;
    public Transform? exitButton;
    public SceneObject? handTuto;
    public Transform? rvButton;
    public Transform? rvDurationDisplay;
    public Image? rvDurationDisplayFill;
    public SceneObject? circleGauge;
    public Image? circleGaugeFill;
    public string minigame_Name = "";
    public Vector3 camTranslationOffset = new(0, 3.2f, -2.6f), camAimingOffset;
    public float boostModeDuration = 10f;
    public float boostModeCamPointTargetLocalY = 1f;
    public float circleGaugeIncrementPerTap = 0.15f;
    public float circleGaugeIncrementTweenDuration = 0.1f;
    public float circleGaugeSpeedDecrement = 0.3f;
    public bool playing;
    public Worktop? worktop;
    public RestaurantData? restaurantData;
    public ContainerData? containerData;
    /// <summary>The success threshold (gauge or heat), 0 … 1.</summary>
    public float targetPercentage;
    public bool boostModeActive;
    public float boostModeCooldown;
    public Tween? _circleGaugeIncrementTween;

    /// <summary>Raised after each gauge gain, with whether it reached the target.</summary>
    public event Action<bool>? CircleGaugeOver;
    /// <summary>Raised on each tap of the gauge.</summary>
    public event Action? CircleGaugeFilling;

    /// <summary>The dish of the owning worktop.</summary>
    public FoodPlateData? Food => worktop?.foodPlateData;

    /// <summary>The dish's plates in preparation that this game took (a cook carrying a meal of the dish keeps his).</summary>
    protected int OwnPlatesInPreparation => Food is { } food ? Math.Max(0, food.MealPlatesInPreparationCount - (worktop?.chiefPlatesInPreparation ?? 0)) : 0;

    /// <summary>
    /// The container kind still has a clean plate for this dish (without a container, always); with washing a
    /// clean one may be kept for an order of another dish (see <see cref="ContainerPromises"/>).
    /// </summary>
    protected bool HasCleanPlate => containerData == null || (containerData.CleanCount > 0 && (Food == null || ContainerPromises.MayCook(Food)));

    public float CircleGaugeFill => circleGaugeFill?.FillAmount ?? 0f;

    // ---- building ----

    /// <summary>
    /// Gives a mini-game (usually a template) its camera target (<paramref name="cameraTarget"/> above its
    /// root) and its overlay: the exit button bottom left, the boost button and the boost timer bottom right (clear of the money and shop buttons at the top).
    /// </summary>
    public static void BuildOverlay(WorktopMiniGame game, Vector3 cameraTarget)
    {
        var root = game.Transform;
        var camObject = new SceneObject("Camera target", root);
        camObject.Transform.LocalPosition = cameraTarget;
        game.camPointTarget = camObject.AddComponent<CamPointTarget>();

        var canvas = UIFactory.CreateCanvas("Mini-game overlay", 20, root);
        game.exitCanvas = canvas.SceneObject;
        var (exit, rv, timer, fill) = MiniGames.MiniGameOverlay.ExitAndBoost(canvas.Transform, "Boost time", new Color(0.98f, 0.72f, 0.15f));
        fill.FillMethod = FillMethod.Radial360;
        fill.FillOrigin = 2;
        game.exitButton = exit;
        game.rvButton = rv;
        game.rvDurationDisplay = timer.Transform;
        game.rvDurationDisplayFill = fill;
        canvas.SceneObject.SetActive(false);
    }

    protected override void Awake()
    {
        // Button listeners are bound on the copy: a template's would not be copied with it.
        if (exitButton?.SceneObject.GetComponent<Button>() is { } exit) exit.OnClick += OnExitButton;
        if (rvButton?.SceneObject.GetComponent<Button>() is { } rv) rv.OnClick += ShowRV_BoostMode;
    }

    private void OnExitButton()
    {
        if (playing) ExitMiniGame();
    }

    // ---- the life of a mini-game ----

    public virtual void InitByWorktop(Worktop owner, RestaurantData restaurant, ContainerData? container, float target)
    {
        worktop = owner;
        restaurantData = restaurant;
        containerData = container;
        targetPercentage = float.IsFinite(target) ? Math.Clamp(target, 0f, 1f) : 0f;
        exitCanvas?.SetActive(false);
        onInGameEnter.Invoke();
        handTuto?.SetActive(false);
        circleGauge?.SetActive(false);
    }

    public virtual void StartMiniGame()
    {
        playing = true;
        if (camPointTarget != null)
        {
            camPointTarget.SetActiveTarget(camTranslationOffset, camAimingOffset, true, true);
            camPointTarget.ActivateCamera();
        }
        onInGameExit.Invoke();
        exitCanvas?.SetActive(true);
        // A guided game keeps its exit hidden (and its hand shown) until the tutorial brings the exit in.
        if (worktop is { tutorialActive: true }) StartTuto();
        else SpawnExitButton();
        if (rvButton != null)
        {
            var ads = NativeAdManger.Instance;
            bool offer = ads != null && ads.IsAdReady(BoostPlacement)
                && (restaurantData == null || restaurantData.IsTutorialStepPassed(BroccoliTutorialStep));
            World.Tweens.Kill(rvButton.SceneObject);
            if (offer)
            {
                rvButton.SceneObject.SetActive(true);
                rvButton.LocalScale = Vector3.Zero;
                rvButton.ScaleTo(RvButtonScale, 0.5f).SetEase(Ease.OutElastic).SetDelay(1f);
            }
            else rvButton.SceneObject.SetActive(false);
        }
        rvDurationDisplay?.SceneObject.SetActive(false);
        if (circleGaugeFill != null) circleGaugeFill.FillAmount = 0f;
    }

    public void SpawnExitButton()
    {
        if (exitButton == null) return;
        exitButton.SceneObject.SetActive(true);
        World.Tweens.Kill(exitButton.SceneObject);
        exitButton.ScaleTo(1f, 0.5f).SetEase(Ease.OutElastic);
    }

    /// <summary>One finished plate goes to the worktop's slot.</summary>
    public virtual void MealPrepared(int count) => worktop?.MealPrepared(count);

    /// <summary>
    /// Ends the game (the exit button, or the worktop when nothing more can be cooked). Runs once per
    /// game: a second call while not playing (the end of a boost asking to leave from inside the exit)
    /// does nothing, so the worktop, the camera and the player are released exactly once.
    /// </summary>
    public virtual void ExitMiniGame()
    {
        if (!playing) return;
        playing = false;
        camPointTarget?.DeactivateCamera();
        exitCanvas?.SetActive(false);
        onInGameEnter.Invoke();
        if (rvButton != null)
        {
            World.Tweens.Kill(rvButton.SceneObject);
            rvButton.SceneObject.SetActive(false);
            rvButton.LocalScale = Vector3.Zero;
        }
        worktop?.ExitMiniGame();
        if (boostModeActive) DeactivateBoostMode();
        EndCircleGauge();
    }

    // ---- the tap gauge ----

    public virtual void BeginCircleGauge()
    {
        if (circleGauge == null) return;
        circleGauge.SetActive(true);
        if (circleGaugeFill != null) circleGaugeFill.FillAmount = 0f;
        Tutorial.GestureHints.Show(Tutorial.TutorialUIManager.TutorialPhases.TAP_TAP, TapHintText);
    }

    public virtual void EndCircleGauge()
    {
        if (circleGauge == null) return;
        _circleGaugeIncrementTween?.Kill();
        _circleGaugeIncrementTween = null;
        circleGauge.SetActive(false);
        if (circleGaugeFill != null) circleGaugeFill.FillAmount = 0f;
        Tutorial.GestureHints.Hide(Tutorial.TutorialUIManager.TutorialPhases.TAP_TAP);
    }

    // ---- boost ----

    /// <summary>The boost button: a fully watched video switches the boost on.</summary>
    public virtual void ShowRV_BoostMode()
    {
        NativeAdManger.Instance?.OpenAd(BoostPlacement, () =>
        {
            // The video may end after the player left or the game was torn down.
            if (!IsDestroyed && playing) ActivateBoostMode();
        });
    }

    public virtual void ActivateBoostMode()
    {
        boostModeActive = true;
        MoveCameraTargetHeight(boostModeCamPointTargetLocalY);
        if (rvDurationDisplay != null) rvDurationDisplay.SceneObject.SetActive(true);
        if (rvDurationDisplayFill != null) rvDurationDisplayFill.FillAmount = 1f;
        if (rvButton != null)
        {
            World.Tweens.Kill(rvButton.SceneObject);
            rvButton.SceneObject.SetActive(false);
            rvButton.LocalScale = Vector3.Zero;
        }
        boostModeCooldown = boostModeDuration;
    }

    public virtual void DeactivateBoostMode()
    {
        boostModeActive = false;
        MoveCameraTargetHeight(0f);
        rvDurationDisplay?.SceneObject.SetActive(false);
    }

    private void MoveCameraTargetHeight(float y)
    {
        if (camPointTarget == null) return;
        var t = camPointTarget.Transform;
        World.Tweens.Kill(t.SceneObject);
        World.Tweens.To(() => t.LocalPosition.Y, v => { var p = t.LocalPosition; t.LocalPosition = new Vector3(p.X, v, p.Z); }, y, 1f)
            .SetEase(Ease.OutCubic).SetTarget(t.SceneObject);
    }

    public virtual void StartTuto()
    {
        if (exitButton != null)
        {
            World.Tweens.Kill(exitButton.SceneObject);
            exitButton.SceneObject.SetActive(false);
            exitButton.LocalScale = Vector3.Zero;
        }
        handTuto?.SetActive(true);
    }

    public virtual void EndTuto() => handTuto?.SetActive(false);

    // ---- every frame ----

    protected override void Update()
    {
        if (!playing) return;
        float dt = Clock.DeltaTime;
        if (boostModeActive)
        {
            boostModeCooldown -= dt;
            // A boost of no length shows as over rather than dividing by zero.
            if (rvDurationDisplayFill != null)
                rvDurationDisplayFill.FillAmount = boostModeDuration > 0 ? boostModeCooldown / boostModeDuration : 0f;
            if (!(boostModeCooldown > 0f)) DeactivateBoostMode();
            if (!playing) return;
        }
        if (circleGauge != null && circleGauge.ActiveSelf && circleGaugeFill != null) UpdateCircleGauge(dt);
    }

    private void UpdateCircleGauge(float dt)
    {
        var fill = circleGaugeFill!;
        if (HoldInput.Pressed(World))
        {
            CircleGaugeFilling?.Invoke();
            _circleGaugeIncrementTween?.Complete();
            // The gain just completed may have reached the target and closed the gauge.
            if (circleGauge == null || !circleGauge.ActiveSelf) return;
            float to = Math.Clamp(fill.FillAmount + circleGaugeIncrementPerTap, 0f, 1f);
            var tween = fill.FillTo(to, circleGaugeIncrementTweenDuration);
            _circleGaugeIncrementTween = tween;
            tween.OnComplete(() =>
            {
                if (ReferenceEquals(_circleGaugeIncrementTween, tween)) _circleGaugeIncrementTween = null;
                bool success = fill.FillAmount >= targetPercentage;
                CircleGaugeOver?.Invoke(success);
                if (success) EndCircleGauge();
            });
        }
        else if (_circleGaugeIncrementTween is not { IsActive: true })
            fill.FillAmount = Math.Clamp(fill.FillAmount - dt * circleGaugeSpeedDecrement, 0f, 1f);
    }
}
