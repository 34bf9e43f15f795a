using System.Collections;
using System.Globalization;
using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Physics;
using KitchenLoop.Engine.Preferences;
using KitchenLoop.Engine.Rendering;
using KitchenLoop.Engine.Sequences;
using KitchenLoop.Engine.Tweens;
using KitchenLoop.Game.Cameras;
using KitchenLoop.Game.Core;
using KitchenLoop.Game.Money;

namespace KitchenLoop.Game.Restaurant;

/// <summary>
/// A door between two neighbouring restaurants. The right door first shows the restaurant's table goal
/// (tables bought out of the goal); once the goal is reached a paying point in front of it takes the next
/// restaurant's price bit by bit, like a chunk pad, and the price left is kept in the save. Paying it all
/// unlocks the restaurant behind the door, whose opening is shown by a short camera flight over there and
/// back. The left door of the next restaurant opens with it.
/// </summary>
public class TransitionDoor : Component
{
    public enum TransitionDoorSide { LEFT = 0, RIGHT = 1 }

    public const string PlayerTag = "Player";
    /// <summary>The next restaurant's price on a fresh install.</summary>
    public const int DefaultPrice = 10000;
    /// <summary>What a watched rewarded video takes off the price.</summary>
    public const int AdRewardAmount = 5000;
    public const string UnlockedLog = "解锁新的餐厅";
    /// <summary>Where the camera looks from during the flight, relative to its target.</summary>
    public static readonly Vector3 FlightOffset = new(0, 16.5f, -9);
    /// <summary>
    /// The longest the opening waits for a focus view still shown (a mini-game left open, a flight not
    /// finished): past it the opening goes on, so a focus never given back cannot hold the door shut.
    /// </summary>
    public const float CameraWaitLimit = 5f;
    /// <summary>The camera mix's child that shows the focus view.</summary>
    public const int FocusCameraIndex = 1;

    public TransitionDoorSide side;
    /// <summary>The door's "Open" clip.</summary>
    public DoorAnimation? anim;
    public CamPointTarget? camPointTarget;
    /// <summary>Where the burst plays when the right door stands open.</summary>
    public Transform? openingFX;
    public SceneObject? goalCanvasGO;
    public SceneObject? spendMoneyPoint;
    public SphereCollider? _collider;
    public WorldText? currentCountText, goalCountText;
    public RestaurantData? myRestaurantData;
    public RestaurantData? nextRestaurantData;
    /// <summary>Raised with the price left when the player steps on the paying point.</summary>
    public IntEvent OnPointEnter = new("OnPointEnter");
    /// <summary>Raised with the new price left after each partial payment.</summary>
    public IntEvent OnPointStay = new("OnPointStay");
    /// <summary>Raised when the player leaves the point and when the price is paid.</summary>
    public Event OnPointExit = new("OnPointExit");
    public MoneyData? moneyData;
    public float timeInside;
    public float decrementValue = 1f;
    public float cooldown = 1f;
    public float priceRemaining;

    /// <summary>The price the next restaurant had when the paying began, for the point's fill.</summary>
    public float FullPrice { get; private set; } = DefaultPrice;

    /// <summary>"Unlock_Money_" + the door restaurant's ID: the next restaurant's price still to pay.</summary>
    // The key is written at every step the cook pays: made once per restaurant, not at each step.
    private string OwnPriceKey(int restaurantId)
    {
        if (_priceKey == null || _priceKeyId != restaurantId) { _priceKey = PriceKey(restaurantId); _priceKeyId = restaurantId; }
        return _priceKey;
    }
    private string? _priceKey;
    private int _priceKeyId;

    public static string PriceKey(int restaurantId) => "Unlock_Money_" + restaurantId.ToString(CultureInfo.InvariantCulture);

    private Transform? _player;
    private bool _playerInside;
    private bool _flying;
    private Sequence? _opening;

    public bool PlayerInside => _playerInside;
    /// <summary>Whether the paying point is out and taking money.</summary>
    public bool PointShown => _collider == null ? spendMoneyPoint?.ActiveSelf == true : _collider.Enabled;
    /// <summary>Whether the opening sequence (with its camera flight) is running.</summary>
    public bool Opening => _opening is { IsRunning: true };

    private float Balance => (moneyData ??= MoneyManager.Instance.moneyData).Value;

    protected override void Awake()
    {
        anim ??= GetComponent<DoorAnimation>();
        if (anim != null) anim.onOpened += AnimEvent_Opened;
    }

    /// <summary>Called by the restaurant for its right door when its parts start.</summary>
    public void Init(RestaurantData myRestaurantData, RestaurantData nextRestaurantData, bool nextRestaurantUnlocked)
    {
        foreach (var chunk in this.myRestaurantData?.chunks ?? Array.Empty<Chunk>()) chunk.UnlockedChanged -= UpdateText;
        this.myRestaurantData = myRestaurantData;
        this.nextRestaurantData = nextRestaurantData;
        priceRemaining = Prefs.GetInt(PriceKey(myRestaurantData.ID), DefaultPrice);
        FullPrice = MathF.Max(priceRemaining, DefaultPrice);
        if (!myRestaurantData.haveTablesCountGoal || side != TransitionDoorSide.RIGHT || nextRestaurantUnlocked)
        {
            goalCanvasGO?.SetActive(false);
            return;
        }
        goalCanvasGO?.SetActive(true);
        if (goalCountText != null) goalCountText.Text = "/" + myRestaurantData.tablesCountToHaveToUnlockNextRestaurant.ToString(CultureInfo.InvariantCulture);
        foreach (var chunk in myRestaurantData.chunks) chunk.UnlockedChanged += UpdateText;
        UpdateText();
    }

    private void UpdateText(bool _) => UpdateText();

    /// <summary>The sign's count: bought chunks of the restaurant outside the terrace.</summary>
    public void UpdateText()
    {
        if (myRestaurantData == null || currentCountText == null) return;
        int n = 0;
        foreach (var chunk in myRestaurantData.chunks)
            if (chunk.unlocked && !chunk.onTerrace) n++;
        currentCountText.Text = n.ToString(CultureInfo.InvariantCulture);
    }

    public void ShowSpeedMoneyPoint(bool show)
    {
        spendMoneyPoint?.SetActive(show);
        goalCanvasGO?.SetActive(!show);
        if (_collider != null) _collider.Enabled = show;
        // Put away under the player's feet: coming back out starts the wait again.
        if (!show) { _playerInside = false; timeInside = 0f; }
    }

    // ---- paying ----

    protected override void OnTriggerEnter(Collider other) => TriggerEnter(other.SceneObject);
    protected override void OnTriggerStay(Collider other) => TriggerStay(other.SceneObject);
    protected override void OnTriggerExit(Collider other) => TriggerExit(other.SceneObject);

    public void TriggerEnter(SceneObject other)
    {
        if (!other.CompareTag(PlayerTag)) return;
        _player = other.Transform;
        _playerInside = true;
        decrementValue = 2f;
        OnPointEnter.Invoke((int)priceRemaining);
    }

    public void TriggerExit(SceneObject other)
    {
        if (!other.CompareTag(PlayerTag)) return;
        _playerInside = false;
        timeInside = 0f;
        OnPointExit.Invoke();
    }

    public void TriggerStay(SceneObject other)
    {
        if (!other.CompareTag(PlayerTag)) return;
        _player = other.Transform;
        _playerInside = true;
        PayStep(Clock.FixedDeltaTime);
    }

    /// <summary>One physics step of standing on the paying point.</summary>
    public void PayStep(float step)
    {
        if (!PointShown) return;
        // Nothing left to pay (a price paid before the unlock reached the save, or edited by hand): the door
        // unlocks at once, whatever the balance, and nothing is spent.
        if (priceRemaining <= 0f)
        {
            if (SpendMoneyToUnlock(0f)) World.Log.Error(UnlockedLog);
            return;
        }
        float balance = Balance;
        if (balance <= 0f) return;
        timeInside += step;
        if (timeInside < cooldown) return;
        decrementValue += step * decrementValue;
        decrementValue = Math.Clamp(decrementValue, 0f, MathF.Min(balance, priceRemaining));
        // The door only takes what the account actually gave.
        if (!MoneyManager.Instance.HasMoneyThenSpend(MathF.Floor(decrementValue))) return;
        if (SpendMoneyToUnlock(decrementValue)) World.Log.Error(UnlockedLog);
    }

    /// <summary>Takes the integer part of <paramref name="decrementValue"/> off the price and saves it; true when that paid it all.</summary>
    public bool SpendMoneyToUnlock(float decrementValue)
    {
        if (myRestaurantData == null) return false;
        // A step never adds to the price.
        if (!(decrementValue > 0f)) decrementValue = 0f;
        priceRemaining -= MathF.Truncate(decrementValue);
        Prefs.SetInt(OwnPriceKey(myRestaurantData.ID), (int)priceRemaining);
        Prefs.Save();
        if (priceRemaining > 0f)
        {
            OnPointStay.Invoke((int)priceRemaining);
            return false;
        }
        // The door leads to its own next restaurant, whichever the player is in; the last one leads nowhere.
        if (nextRestaurantData != null && nextRestaurantData != myRestaurantData)
        {
            RestaurantTransitionManager.Instance.UnlockNextRestaurant(nextRestaurantData);
            Prefs.Save();
        }
        spendMoneyPoint?.SetActive(false);
        if (_collider != null) _collider.Enabled = false;
        _playerInside = false;
        OnPointExit.Invoke();
        return true;
    }

    /// <summary>A watched rewarded video: its amount off the price, without spending the player's money.</summary>
    public void GetAdReward()
    {
        if (SpendMoneyToUnlock(AdRewardAmount)) World.Log.Error(UnlockedLog);
    }

    // ---- opening ----

    /// <summary>Stands the door open at once (the restaurant behind it was unlocked in an earlier session).</summary>
    public void SetOpenedState()
    {
        anim?.JumpToEnd();
        if (side == TransitionDoorSide.RIGHT) goalCanvasGO?.SetActive(false);
    }

    public void PlayOpenAnim()
    {
        if (Opening) return;
        _opening = StartSequence(side == TransitionDoorSide.LEFT ? OpenLeft() : OpenRight());
    }

    public void AnimEvent_Opened()
    {
        if (side != TransitionDoorSide.RIGHT) return;
        var at = (openingFX ?? Transform).Position + new Vector3(0, 1.5f, 0);
        ParticleSystem.For(World).Confetti(at, 60, 6f, 1.4f, 0.18f);
    }

    private IEnumerator WaitForFocusToEnd()
    {
        float waited = 0f;
        while (MixingCameraController.Instance.currentCamID == FocusCameraIndex && waited < CameraWaitLimit)
        {
            waited += Clock.DeltaTime;
            yield return null;
        }
        if (waited >= CameraWaitLimit) World.Log.Warning($"{SceneObject.Name}: the focus view was still shown after {CameraWaitLimit} s; opening anyway");
    }

    private IEnumerator OpenLeft()
    {
        yield return WaitForFocusToEnd();
        yield return new WaitSeconds(2f);
        anim?.Play();
    }

    private IEnumerator OpenRight()
    {
        yield return WaitForFocusToEnd();
        yield return new WaitSeconds(1f);
        // A focus still held by someone else (a cooking game) past the wait keeps its view: the doors open
        // without the flight rather than take the camera from under it.
        var target = CamPointFocus.Instance.active ? null : camPointTarget;
        if (target != null)
        {
            target.SetActiveTarget(FlightOffset, Vector3.Zero, aiming: true, forceActive: false);
            target.ActivateCamera();
        }
        _flying = target != null;
        if (_flying) PlayerJoystick()?.DeactiveController();
        yield return new WaitSeconds(1f);

        if (goalCanvasGO != null && goalCanvasGO.ActiveSelf)
        {
            var sign = goalCanvasGO;
            sign.Transform.ScaleTo(0f, 0.25f).OnComplete(() => sign.SetActive(false));
        }
        anim?.Play();
        yield return new WaitSeconds((anim?.ClipLength(DoorAnimation.OpenClip) ?? 0f) + 1f);

        if (target != null)
        {
            var start = target.Transform.Position;
            var spawn = nextRestaurantData?.playerSpawn;
            var over = (spawn != null ? spawn.Position : start) + new Vector3(0, 10, 0);
            yield return Fly(target.Transform, () => start, () => over);
            yield return new WaitSeconds(1f);
            var back = target.Transform.Position;
            yield return Fly(target.Transform, () => back, () => PlayerPosition(back) + new Vector3(0, 5, 0));
        }
        EndFlight();
    }

    /// <summary>One second from one point to the other, eased in and out; the end is asked again every frame (it may walk).</summary>
    private IEnumerator Fly(Transform target, Func<Vector3> from, Func<Vector3> to)
    {
        float t = 0f;
        while (true)
        {
            t += Clock.DeltaTime;
            target.Position = Vector3.Lerp(from(), to(), FlightFraction(t));
            if (t >= 1f) yield break;
            yield return null;
        }
    }

    /// <summary>How far along a one-second flight is at time <paramref name="t"/>; the last frame usually
    /// lands past the second, where the curve would turn back, so time stops at 1.</summary>
    public static float FlightFraction(float t) => (1f - MathF.Cos(MathF.PI * Math.Clamp(t, 0f, 1f))) / 2f;

    private void EndFlight()
    {
        if (!_flying) return;
        _flying = false;
        camPointTarget?.DeactivateCamera();
        PlayerJoystick()?.ActiveController();
    }

    // A door removed in the middle of its flight gives the camera and the joystick back.
    protected override void OnDisable()
    {
        _opening?.Stop();
        _opening = null;
        EndFlight();
    }

    private Vector3 PlayerPosition(Vector3 fallback)
    {
        if (_player == null || _player.SceneObject.IsDestroyed) _player = World.FindObjectOfType<Service.Player>()?.Transform;
        return _player?.Position ?? fallback;
    }

    private Service.JoystickController? PlayerJoystick() => World.FindObjectOfType<Service.Player>()?.joystickController;
}
