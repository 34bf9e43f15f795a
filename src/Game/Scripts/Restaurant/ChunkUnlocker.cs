using System.Globalization;
using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Physics;
using KitchenLoop.Engine.Rendering;
using KitchenLoop.Engine.Tweens;
using KitchenLoop.Game.Analytics;
using KitchenLoop.Game.Money;

namespace KitchenLoop.Game.Restaurant;

/// <summary>
/// The pad of a locked chunk. While the player stands on it, after a second of waiting, money flows into
/// the chunk at a step that grows by the factor 1 + step at every physics step (about e per second),
/// never more than the balance nor the remaining price. Leaving keeps what was paid and restarts the wait.
/// A marker pops up when the player comes near.
/// </summary>
public class ChunkUnlocker : Component
{
    public const string PlayerTag = "Player";
    /// <summary>How much the bought content swells as it pops in.</summary>
    public const float UnlockPunch = 0.25f;

    /// <summary>The money balance; the game's account when the scene leaves it empty.</summary>
    public MoneyData? moneyData;
    /// <summary>The pad's trigger volume (the first collider of the pad, on the pad itself so its contacts
    /// reach this component): switched off once the chunk is bought.</summary>
    public Collider? playerDetector;
    /// <summary>The remaining price as a plain integer, as the pad's label shows it.</summary>
    public string text = "";
    public SceneObject? unlockedGO;
    public SceneObject? lockedGO;
    public SceneObject? visualLock;
    public Chunk? area;
    public float decrementValue = 1f;
    public float detectionRadius = 20f;
    public float cooldown = 1f;
    public bool hasOpenAnimed, hasCloseAnimed;
    public bool isInit;
    public float timeInside;
    public bool available = true;
    /// <summary>The player this pad measures its distance to; found by the "Player" tag when left empty.</summary>
    public Transform? player;

    /// <summary>Raised at the pad's position when the chunk is bought (not silently), as the confetti burst starts there.</summary>
    public event Action<Vector3>? onBurst;

    private bool _playerInside;
    private double _nextPlayerSearch;

    /// <summary>What the pad's label reads: the remaining price as a plain integer.</summary>
    public string remainingPriceText => text;

    /// <summary>How much of the price is paid, 0 … 1, for the pad's fill.</summary>
    public float fillAmount
    {
        get
        {
            if (area == null || area.FullPrice <= 0) return area is { unlocked: true } ? 1f : 0f;
            return Math.Clamp(1f - (float)area.priceRemaining / area.FullPrice, 0f, 1f);
        }
    }

    /// <summary>Whether the player is standing on the pad right now.</summary>
    public bool PlayerInside => _playerInside;

    /// <summary>Whether standing on the pad pays (or counts the wait towards paying): locked, available and money to give.</summary>
    public bool CanPayNow => Payable && Balance > 0f;

    private float Balance => (moneyData ??= MoneyManager.Instance.moneyData).Value;

    private bool Payable => isInit && available && area != null && !area.unlocked;

    protected override void Awake() => playerDetector ??= GetComponentInChildren<Collider>(includeInactive: true);

    public void Init(Chunk chunk)
    {
        if (area != null) area.onPriceRemainingChanged -= ShowPrice;
        area = chunk;
        area.onPriceRemainingChanged += ShowPrice;
        isInit = true;
    }

    private void ShowPrice(int price) => text = price.ToString(CultureInfo.InvariantCulture);

    /// <summary>True hides the bought content; false switches the pad off and shows the content.</summary>
    public void SetLockState(bool isLock)
    {
        if (isLock)
        {
            unlockedGO?.SetActive(false);
            return;
        }
        if (playerDetector != null) playerDetector.Enabled = false;
        unlockedGO?.SetActive(true);
        lockedGO?.SetActive(false);
    }

    public void Acquired(bool discret, bool terrace)
    {
        if (playerDetector != null) playerDetector.Enabled = false;
        _playerInside = false;
        if (!discret)
        {
            ParticleSystem.For(World).Confetti(Transform.Position, 40, 5f, 1.2f, 0.15f);
            onBurst?.Invoke(Transform.Position);
            if (!terrace && area != null)
                EventsBuffer.Instance.TrackDesignEvent(EventsBuffer.ChunkUnlockName(area.GetRestaurantName(), area.ID), 0f);
        }
        unlockedGO?.SetActive(true);
        lockedGO?.SetActive(false);
        // The new furniture may stand where the player does: he steps aside instead of being shoved or pinned.
        if (unlockedGO != null) StandingClearance.KeepFree(unlockedGO, FindPlayer(now: true), discret ? 1f : 1f + UnlockPunch);
    }

    public void UnAcquired()
    {
        if (playerDetector != null) playerDetector.Enabled = true;
        unlockedGO?.SetActive(false);
        lockedGO?.SetActive(true);
    }

    public void SetUnavailable()
    {
        available = false;
        if (visualLock != null)
        {
            visualLock.SetActive(false);
            visualLock.Transform.LocalScale = Vector3.Zero;
        }
        // A pad that cannot be paid yet shows no price either (the tutorial holds its later tables back).
        if (area is not { unlocked: true }) lockedGO?.SetActive(false);
    }

    public void SetAvailable()
    {
        available = true;
        hasOpenAnimed = false;
        if (area is not { unlocked: true }) lockedGO?.SetActive(true);
    }

    // ---- standing on the pad ----

    protected override void OnTriggerEnter(Collider other) => TriggerEnter(other.SceneObject);
    protected override void OnTriggerStay(Collider other) => TriggerStay(other.SceneObject);
    protected override void OnTriggerExit(Collider other) => TriggerExit(other.SceneObject);

    /// <summary>A collider entered the pad's volume; only the player counts.</summary>
    public void TriggerEnter(SceneObject other)
    {
        if (!other.CompareTag(PlayerTag)) return;
        _playerInside = true;
        if (Payable) decrementValue = 2f;
    }

    /// <summary>A collider left the pad's volume; only the player counts.</summary>
    public void TriggerExit(SceneObject other)
    {
        if (!other.CompareTag(PlayerTag)) return;
        _playerInside = false;
        if (Payable) timeInside = 0f;
    }

    /// <summary>The player is still on the pad at the end of a physics step: one step of paying.</summary>
    public void TriggerStay(SceneObject other)
    {
        if (!other.CompareTag(PlayerTag)) return;
        _playerInside = true;
        PayStep(Clock.FixedDeltaTime);
    }

    /// <summary>One physics step of standing on the pad.</summary>
    public void PayStep(float step)
    {
        if (area == null) return;
        float balance = Balance;
        if (!Payable || balance <= 0f) return;
        timeInside += step;
        if (timeInside < cooldown) return;
        decrementValue += step * decrementValue;
        decrementValue = Math.Clamp(decrementValue, 0f, MathF.Min(balance, area.priceRemaining));
        float pay = MathF.Floor(decrementValue);
        // The chunk only takes what the account actually gave.
        if (!MoneyManager.Instance.HasMoneyThenSpend(pay)) return;
        if (area.SpendMoneyToUnlock(decrementValue) && unlockedGO != null)
            unlockedGO.Transform.PunchScale(new Vector3(UnlockPunch), 0.4f, 10, 1f).SetEase(Ease.OutCubic).Recyclable();
    }

    // ---- the marker ----

    protected override void Update()
    {
        if (!isInit || visualLock == null) return;
        var target = FindPlayer();
        if (target == null) return;
        float distance = Vector3.Distance(target.Position, Transform.Position);
        var marker = visualLock.Transform;
        if (distance < detectionRadius)
        {
            if (!hasOpenAnimed && available)
            {
                marker.KillTweens();
                visualLock.SetActive(true);
                marker.LocalScale = Vector3.Zero;
                hasOpenAnimed = true;
                marker.ScaleTo(1f, 0.2f).Recyclable().OnComplete(_opened ??= () => hasCloseAnimed = false);
            }
        }
        else
        {
            if (!hasCloseAnimed)
            {
                hasCloseAnimed = true;
                marker.KillTweens();
                marker.ScaleTo(0f, 0.2f).Recyclable().OnComplete(_closed ??= () => visualLock?.SetActive(false));
            }
            hasOpenAnimed = false;
        }
    }

    // The marker's ends of animation, made once: the cook walks past pads all day.
    private Action? _opened, _closed;

    private Transform? FindPlayer(bool now = false)
    {
        if (player != null && !player.SceneObject.IsDestroyed) return player;
        player = null;
        // A scene without a player is searched again now and then, not every frame.
        if (!now && Clock.UnscaledTime < _nextPlayerSearch) return null;
        _nextPlayerSearch = Clock.UnscaledTime + 0.5f;
        foreach (var root in World.ActiveScene.Roots)
            if (FindTagged(root.Transform) is { } found) return player = found;
        return null;
    }

    private static Transform? FindTagged(Transform t)
    {
        if (t.SceneObject.CompareTag(PlayerTag) && t.SceneObject.ActiveInHierarchy) return t;
        foreach (var child in t.Children)
            if (FindTagged(child) is { } found) return found;
        return null;
    }
}
