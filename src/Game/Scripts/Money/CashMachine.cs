using System.Collections;
using System.Globalization;
using System.Numerics;
using KitchenLoop.Engine.Animation;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Physics;
using KitchenLoop.Engine.Preferences;
using KitchenLoop.Engine.Rendering;
using KitchenLoop.Engine.Sequences;
using KitchenLoop.Engine.Tweens;
using KitchenLoop.Game.Analytics;
using KitchenLoop.Game.Core;
using KitchenLoop.Game.Restaurant;
using KitchenLoop.Game.Service;
using KitchenLoop.Game.Upgrades;
using KitchenLoop.Game.Settings;

namespace KitchenLoop.Game.Money;

/// <summary>What the cash machine needs of a waiter that walks into it.</summary>
public interface ICashDepositor
{
    /// <summary>The waiter is on its way to hand over its wallet.</summary>
    bool IsWaiterDeposingMoney();
    /// <summary>Empties the wallet and returns what it held.</summary>
    float WithdrawCash();
    /// <summary>The waiter goes back to looking for tables.</summary>
    void AbortAndFindNewTable();
}

/// <summary>
/// A restaurant's cash machine. Waiters bring the tables' payments here; the machine keeps them, up to its
/// capacity, saved under the restaurant's prefix + "_Cashmachine_Money". When the player stands at it with
/// more than 12 in it, the money bursts out as bills; standing on until the bubble is full opens the
/// restaurant panel. Walking away stops the visit, and a payout not yet thrown stays in the machine.
/// </summary>
public class CashMachine : Component
{
    public const string PrefSuffix = "_Cashmachine_Money";
    /// <summary>Money above which a visit pays out.</summary>
    public const float PayoutThreshold = 12f;
    /// <summary>Extra wait of a visit that pays out.</summary>
    public const float PayoutExtraDelay = 2.5f;
    public const float PayoutDelay = 0.5f;
    public const float PayoutScale = 1.6f;

    /// <summary>Run when the player has stood long enough (the restaurant panel).</summary>
    public List<Action> onInside = new();
    public Animator? cashAnimator;
    public DiegeticBubble_Filling? connectionBubble;
    public DiegeticBubble? actionIconBubble;
    /// <summary>Shown while money waits in the machine.</summary>
    public SceneObject? billIconGO;
    /// <summary>Where waiters walk to deposit.</summary>
    public SceneObject? waiterTargetPoint;
    public SceneObject? playerDetectionCenterPoint;
    /// <summary>The capacity: its current value is the most the machine holds.</summary>
    public UpgradeData? cashMaxMachineData;
    public BoomBillet? myBoomBillet;
    public float connectionDelay = 2f;
    public float detectionRadius = 2.5f;
    public float openPanelDelay;
    public float custom_connectionDelay;
    public float currentConnectionTime;
    public bool connecting;
    public RestaurantData? restaurantData;
    public RestaurantManager? restaurantManager;
    public bool hasGiveMoney;
    public float currentCash;
    public bool hasLoadingPanel;
    public float welcomeBackBonusMoneyAmount;

    /// <summary>Hired waiters of the restaurant, for the welcome-back reward; the workers' manager provides it.</summary>
    public Func<int>? hiredWaitersCount;

    private Sequence? _visit, _payout;

    public string PrefKey
    {
        get
        {
            // Made once per restaurant name: the stash is saved at every deposit.
            var name = restaurantData?.restaurant_pref_name ?? "";
            if (_prefKey == null || !ReferenceEquals(name, _prefKeyOf)) { _prefKeyOf = name; _prefKey = name + PrefSuffix; }
            return _prefKey;
        }
    }
    private string? _prefKey, _prefKeyOf;

    /// <summary>
    /// A cash machine at <paramref name="position"/> under <paramref name="parent"/>: a square trigger of
    /// <paramref name="zoneSize"/> metres, its bubbles and bill icon above, a burst point in front and the
    /// waiters' drop point beside it.
    /// </summary>
    public static CashMachine Create(Transform? parent, string name, Vector3 position, UpgradeData? capacity, float zoneSize = 2.4f, bool withBody = true)
    {
        var o = parent == null ? new SceneObject(name) : new SceneObject(name, parent);
        o.Transform.Position = position;
        if (withBody)
        {
            // A little counter with the register on it; the cook stands around it in the zone.
            var body = new SceneObject("Body", o.Transform);
            ShapeRenderer.Add(body, Shape.RoundedBox, new Vector3(1f, 0.9f, 0.7f), new Vector3(0, 0.45f, 0), new Color(0.55f, 0.36f, 0.22f), castShadow: true);
            ShapeRenderer.Add(body, Shape.Box, new Vector3(0.55f, 0.3f, 0.45f), new Vector3(0, 1.05f, 0), new Color(0.25f, 0.27f, 0.3f), castShadow: true);
            ShapeRenderer.Add(body, Shape.Box, new Vector3(0.45f, 0.04f, 0.35f), new Vector3(0, 1.22f, 0), new Color(0.35f, 0.78f, 0.38f));
            body.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 0.7f);
        }
        var zone = o.AddComponent<BoxCollider>();
        zone.IsTrigger = true;
        zone.Size = new Vector3(zoneSize, 1f, zoneSize);
        var machine = o.AddComponent<CashMachine>();
        machine.cashMaxMachineData = capacity;
        machine.cashAnimator = o.AddComponent<Animator>();
        machine.connectionBubble = DiegeticBubble.Create<DiegeticBubble_Filling>(o.Transform, "Connection bubble", new Vector3(0, 2.4f, 0), sprite: "cash");
        machine.actionIconBubble = DiegeticBubble.Create<DiegeticBubble>(o.Transform, "Icon bubble", new Vector3(0, 2.4f, 0), sprite: "cash");
        var icon = new SceneObject("Bill icon", o.Transform);
        icon.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
        var image = icon.AddComponent<WorldImage>();
        image.Facing = WorldImageFacing.Billboard;
        image.Shape = WorldImageShape.RoundedSquare;
        image.Size = new Vector2(0.6f, 0.35f);
        image.Color = new Color(0.35f, 0.78f, 0.38f);
        image.BackgroundColor = new Color(0.35f, 0.78f, 0.38f);
        image.Sprite = "cash";
        icon.SetActive(false);
        machine.billIconGO = icon;
        var drop = new SceneObject("Waiter point", o.Transform);
        // Inside the zone, beside the counter: a waiter walking there walks into the zone.
        drop.Transform.LocalPosition = new Vector3(-1.0f, 0, 0);
        machine.waiterTargetPoint = drop;
        machine.myBoomBillet = BoomBillet.Create(o.Transform, "Payout burst", position + new Vector3(0, 1f, 1.4f));
        return machine;
    }

    /// <summary>The most money the machine holds: 0 for a capacity that is no amount, unlimited without a record.</summary>
    public float Capacity
    {
        get
        {
            if (cashMaxMachineData == null) return float.MaxValue;
            float c = cashMaxMachineData.currentValue;
            return float.IsFinite(c) && c > 0 ? c : float.IsPositiveInfinity(c) ? float.MaxValue : 0f;
        }
    }

    /// <summary>Binds the machine to its restaurant and loads its stash (a damaged saved stash loads as 0).</summary>
    public void InitByRestaurant(RestaurantManager? manager, RestaurantData data)
    {
        restaurantManager = manager;
        restaurantData = data;
        data.cashMachine = this;
        float stored = Prefs.GetFloat(PrefKey, 0f);
        if (!float.IsFinite(stored) || stored < 0)
        {
            World.Log.Warning($"saved \"{PrefKey}\" is {stored.ToString(CultureInfo.InvariantCulture)}, which is no amount of money; the cash machine starts empty");
            stored = 0;
            Prefs.SetFloat(PrefKey, 0);
        }
        currentCash = stored;
        connectionBubble?.Hide(true);
        actionIconBubble?.Show(true);
        if (billIconGO != null)
        {
            billIconGO.Transform.LocalScale = Vector3.One;
            billIconGO.SetActive(currentCash > 0);
        }
    }

    /// <summary>
    /// Adds a deposit, keeping the stash between 0 and the capacity (what goes beyond is lost), and saves it.
    /// A deposit that is no number is refused.
    /// </summary>
    public void AddCash(float amount)
    {
        if (float.IsNaN(amount))
        {
            World.Log.Warning($"{this}: refused a deposit that is no number");
            return;
        }
        currentCash = Math.Clamp(currentCash + amount, 0f, Capacity);
        Save();
        if (billIconGO != null)
        {
            World.Tweens.Kill(billIconGO);
            billIconGO.Transform.LocalScale = Vector3.Zero;
            billIconGO.SetActive(true);
            billIconGO.Transform.ScaleTo(1f, 0.25f).Recyclable();
        }
    }

    /// <summary>What the hired waiters earned here in <paramref name="secondes"/> away: waiters × dish price × 0.05 × seconds, 0 … capacity.</summary>
    public float CalculateBackReward(float secondes)
    {
        int waiters = Math.Max(0, hiredWaitersCount?.Invoke() ?? 0);
        float price = restaurantData?.dishPriceData?.currentValue ?? 0f;
        float reward = waiters * price * 0.05f * secondes;
        // No time, a clock set back or a broken price earns nothing; a huge absence stops at the capacity.
        if (float.IsNaN(reward) || reward <= 0) return 0f;
        return MathF.Min(reward, Capacity);
    }

    public void OpenRestaurantPanel()
    {
        EventsBuffer.Instance?.TrackCashMachineEvent(EventsBuffer.CashMachineUIOpened);
        foreach (var action in onInside.ToArray())
        {
            try { action(); }
            catch (Exception e) { World.Log.Exception($"{this}: opening the restaurant panel", e); }
        }
    }

    /// <summary>A waiter on its way to deposit hands over its wallet (unless the game runs without cash machines).</summary>
    public void Deposit(ICashDepositor waiter)
    {
        if (DVR.WITHOUT_CASHMACHINE || !waiter.IsWaiterDeposingMoney()) return;
        float cash = waiter.WithdrawCash();
        if (float.IsFinite(cash) && cash > 0) AddCash(cash);
        waiter.AbortAndFindNewTable();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other == null) return;
        if (other.CompareTag("Waiter"))
        {
            if (other.SceneObject.GetComponentInParent<ICashDepositor>() is { } waiter) Deposit(waiter);
        }
        else if (other.CompareTag(Service.Player.PlayerTag))
        {
            PlayerEnter();
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other != null && other.CompareTag(Service.Player.PlayerTag)) PlayerExit();
    }

    /// <summary>The player steps in: a visit starts (a second step-in during a visit changes nothing).</summary>
    public void PlayerEnter()
    {
        if (connecting) return;
        _visit = StartSequence(Visit());
    }

    /// <summary>The player steps out: the visit and a payout not yet thrown stop.</summary>
    public void PlayerExit()
    {
        if (!connecting) return;
        StopAllSequences();
        _visit = _payout = null;
        actionIconBubble?.Show(false);
        EndVisit();
    }

    private IEnumerator Visit()
    {
        if (!hasGiveMoney && currentCash > PayoutThreshold)
        {
            hasGiveMoney = true;
            cashAnimator?.SetTrigger("toggle");
            custom_connectionDelay = connectionDelay + PayoutExtraDelay;
            _payout = StartSequence(Payout());
        }
        else custom_connectionDelay = connectionDelay;
        connecting = true;
        connectionBubble?.Show(false);
        actionIconBubble?.Hide(false);
        currentConnectionTime = 0;
        // Time stood in double: a float sum of frame times drifts off the frame it means.
        double stood = 0;
        while (true)
        {
            if (stood >= custom_connectionDelay - 1e-6)
            {
                OpenRestaurantPanel();
                EndVisit();
                yield break;
            }
            stood += Clock.DeltaTime;
            currentConnectionTime = (float)stood;
            connectionBubble?.SetFillAmount(custom_connectionDelay > 0 ? (float)(stood / custom_connectionDelay) : 1f);
            yield return null;
        }
    }

    private IEnumerator Payout()
    {
        yield return new WaitSeconds(PayoutDelay);
        EventsBuffer.Instance?.TrackCashMachineEvent(EventsBuffer.CashMachineCollectMoney);
        float cash = currentCash;
        // The stash is emptied before the bills are thrown, so nothing can pay it twice.
        currentCash = 0;
        Save();
        GameSound.Play(GameSound.CashRegister);
        if (myBoomBillet != null) myBoomBillet.Toggle(cash, isBonus: false, PayoutScale);
        else World.Log.Warning($"{this}: no burst point; {cash.ToString(CultureInfo.InvariantCulture)} paid straight into the account");
        if (myBoomBillet == null && cash > 0) MoneyManager.Instance.AddMoney(cash, false, true);
        if (billIconGO != null)
        {
            World.Tweens.Kill(billIconGO);
            var icon = billIconGO;
            icon.Transform.ScaleTo(0f, 0.25f).Recyclable().OnComplete(() => icon.SetActive(false));
        }
        _payout = null;
    }

    // A machine switched off mid-visit has lost its sequences: the visit is over, or the next one could never start.
    protected override void OnDisable()
    {
        if (!connecting) return;
        _visit = _payout = null;
        actionIconBubble?.Show(true);
        EndVisit();
    }

    private void EndVisit()
    {
        hasGiveMoney = false;
        connecting = false;
        connectionBubble?.Hide(false);
    }

    private void Save()
    {
        if (restaurantData == null) return;
        Prefs.SetFloat(PrefKey, currentCash);
    }
}
