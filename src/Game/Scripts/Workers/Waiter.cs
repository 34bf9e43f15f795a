using System.Collections;
using System.Globalization;
using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Preferences;
using KitchenLoop.Engine.Sequences;
using KitchenLoop.Game.Core;
using KitchenLoop.Game.Money;
using KitchenLoop.Game.Restaurant;
using KitchenLoop.Game.Service;

namespace KitchenLoop.Game.Workers;

/// <summary>
/// A hired waiter. It stands at its waiting point and looks every half second for a table that wants a
/// waiter and whose dish has enough plates ready; it claims that table, fetches the plates at the dish's
/// slot, carries them to the table, and after a few tables takes the money they paid to the cash machine.
/// A waiter that stands still for 5 s on its way gives its table up and looks again.
/// <para>A claim belongs to one waiter and one order: only the waiter named by the table serves it, a claim
/// is dropped whenever the waiter leaves that table (served, taken over by the player, abandoned, given up),
/// and a waiter runs one table search at a time.</para>
/// </summary>
public class Waiter : Worker, ITableWaiter, IPickerSlotWaiter, ICashDepositor
{
    public const string WaiterTag = "Waiter";
    /// <summary>Seconds still at a destination before the waiter gives its table up.</summary>
    public const float GiveUpSeconds = 5f;
    /// <summary>Seconds between two looks at the waiting tables.</summary>
    public const float SearchInterval = 0.5f;
    /// <summary>Within this distance of its dish's slot the waiter takes the plates at once.</summary>
    public const float SlotReach = 2f;
    /// <summary>Within this distance (floor plane) of its table, or of the cash machine's point, the waiter is there,
    /// even when it was already standing in the zone and so never walked into it.</summary>
    public const float TableReach = 1.5f, CashMachineReach = 1.0f, SlotZoneReach = 0.8f;
    /// <summary>The wallet is kept in the save under the waiter's prefix + this, so a restart loses no pay.</summary>
    public const string WalletSuffix = "_CashWallet";

    public Table? myTableTarget;
    public bool needFood;
    public bool hasBeenRefull;
    public FoodPlateData? wantedFoodData;
    public FoodPickerSlot? currentPicker;
    public FoodPickerSlot? targetSlot;
    public ServingComponent? servingComponent;
    public Sequence? checkFoodCountInSlotCoroutine;
    public Sequence? checkFoodWantedCoroutine;
    public float myCashWalletValue;
    public int tableServedThenDepositCount;
    public bool isGoingDepositMoney;
    public Transform? waitingPoint;
    public Sequence? goingToWaitingPointCoroutine;
    public float waitTime;
    public readonly List<Table> removeTable = new();

    private Sequence? _search;
    // One wait reused by every look: the search allocates nothing while it waits.
    private readonly WaitSeconds _searchWait = new(SearchInterval);
    /// <summary>The table just given up: left to the others for the next look.</summary>
    private Table? _gaveUp;
    private readonly Dictionary<FoodPlateData, FoodPickerSlot> _slots = new();
    private WaiterData? _upgrades;
    private readonly Action<int> _updateSpeed;

    public Waiter() => _updateSpeed = _ => UpdateSpeed();

    public WaiterData? WaiterData => workerData as WaiterData;

    // ---- what the slot, the table and the cash machine see ----

    public bool HasBeenRefull { get => hasBeenRefull; set => hasBeenRefull = value; }
    public bool NeedFood => needFood;
    public FoodPlateData? WantedFoodData => wantedFoodData;
    public FoodPickerSlot? CurrentPicker { get => currentPicker; set => currentPicker = value; }
    public ServingComponent? ServingComponent => servingComponent;

    // ---- set-up ----

    public override void InitByManager(WorkersManager manager, RestaurantData restaurant)
    {
        servingComponent ??= SceneObject.GetComponentInChildren<ServingComponent>(includeInactive: true);
        base.InitByManager(manager, restaurant);
        servingComponent?.Init(animator, WaiterData);
        if (_upgrades != null) _upgrades.onUpgrade -= _updateSpeed;
        _upgrades = WaiterData;
        if (_upgrades != null) _upgrades.onUpgrade += _updateSpeed;
        LoadWallet();
        UpdateSpeed();
    }

    public void UpdateSpeed()
    {
        if (agent != null && WaiterData != null) agent.speed = WaiterData.currentWalkSpeed;
    }

    public override void Hired(bool onInit)
    {
        base.Hired(onInit);
        StartSearch();
        if (onInit)
        {
            if (waitingPoint != null) PlaceAt(waitingPoint);
        }
        else
        {
            if (workersManager?.hiredKitchenPoint is { } kitchen) PlaceAt(kitchen);
            UpdateSpeed();
        }
    }

    private void PlaceAt(Transform point)
    {
        if (agent == null || !agent.Warp(point.Position)) Transform.Position = point.Position;
        Transform.Rotation = point.Rotation;
    }

    public override void NotHiredState()
    {
        base.NotHiredState();
        StopRoutines();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_upgrades != null) _upgrades.onUpgrade -= _updateSpeed;
        _upgrades = null;
        ReleaseTable();
    }

    // ---- searching ----

    /// <summary>Starts the table search; a search already running is replaced, never doubled.</summary>
    private void StartSearch()
    {
        _search?.Stop();
        _search = StartSequence(CheckForTables());
    }

    private IEnumerator CheckForTables()
    {
        waitTime = 0;
        waitingPoint ??= workersManager?.GetAvailableWaiterPoint();
        if (goingToWaitingPointCoroutine is not { IsRunning: true })
            goingToWaitingPointCoroutine = StartSequence(GoingToWaitingPoint());
        checkFoodCountInSlotCoroutine?.Stop();
        checkFoodCountInSlotCoroutine = null;
        while (true)
        {
            if (myTableTarget != null && restaurantData != null)
            {
                _search = null;
                HasFindTable();
                yield break;
            }
            AskForTable();
            yield return _searchWait;
        }
    }

    private IEnumerator GoingToWaitingPoint()
    {
        while (waitingPoint == null) yield return null;
        if (agent != null)
        {
            agent.Enabled = true;
            agent.SetDestination(waitingPoint.Position);
        }
        while (FlatDistanceSquared(Transform.Position, waitingPoint.Position) > 0.25f) yield return null;
        if (agent != null) agent.Enabled = false;
        Transform.Rotation = waitingPoint.Rotation;
    }

    /// <summary>One look down the restaurant's waiting tables, oldest first: the first that this waiter can serve is claimed.</summary>
    public void AskForTable()
    {
        removeTable.Clear();
        var list = restaurantData?.tablesData.waitingTables;
        if (list == null) return;
        for (int i = 0; i < list.Count; i++)
        {
            var table = list[i];
            if (table == null || table.IsDestroyed)
            {
                World.Log.Info("Table is null :" + i.ToString(CultureInfo.InvariantCulture));
                continue;
            }
            if (servingComponent == null)
            {
                removeTable.Add(table);
                World.Log.Warning("servingComponent is null " + this);
                continue;
            }
            var dish = table.customerWantedFood;
            if (dish == null)
            {
                removeTable.Add(table);
                World.Log.Warning("table.customerWantedFood is null " + table);
                break;
            }
            if (!table.waitingForServe || table.waiterIsComing || table.myWaiterComing != null || ReferenceEquals(table, _gaveUp)) continue;
            int ready = dish.MealPlatesAvailableCount;
            bool enough = servingComponent.IsHandsContainFood(dish)
                ? (long)ready + servingComponent.currentFoodInHandCount >= table.slotCount
                : ready >= table.slotCount;
            if (!enough) continue;
            myTableTarget = table;
            table.waiterIsComing = true;
            table.SetWaiterComing(this);
            break;
        }
        foreach (var table in removeTable) restaurantData!.tablesData.RemoveFromList(table);
        removeTable.Clear();
        _gaveUp = null;
    }

    /// <summary>A table is claimed: straight to it with the plates in hand, else to its dish's slot.</summary>
    private void HasFindTable()
    {
        // The 5 s to give up count from the claim, not from the idle time before it.
        waitTime = 0;
        goingToWaitingPointCoroutine?.Stop();
        goingToWaitingPointCoroutine = null;
        if (waitingPoint != null)
        {
            workersManager?.FreeWaiterPoint(waitingPoint);
            waitingPoint = null;
        }
        var table = myTableTarget!;
        var dish = table.customerWantedFood;
        if (servingComponent != null && servingComponent.IsHandsContainFood(dish) && servingComponent.isFoodIn(table.slotCount))
        {
            GoToTable();
            return;
        }
        hasBeenRefull = false;
        needFood = true;
        wantedFoodData = dish;
        targetSlot = dish == null ? null : SlotOf(dish);
        if (targetSlot == null) return; // no slot: the give-up timer frees the table
        if (Vector3.Distance(Transform.Position, targetSlot.Transform.Position) < SlotReach)
        {
            if (IsEnoughAvailableCount() && ReferenceEquals(wantedFoodData, table.customerWantedFood))
                targetSlot.IA_Grab(this);
            return;
        }
        GoToTargetFoodSlot();
        checkFoodWantedCoroutine = StartSequence(CheckFoodWantedOnTableTarget());
        checkFoodCountInSlotCoroutine = StartSequence(CheckFoodCountInSlot());
    }

    /// <summary>The dish's picker slot (a dish belongs to one restaurant, so to one slot); looked up once per dish.</summary>
    private FoodPickerSlot? SlotOf(FoodPlateData dish)
    {
        if (_slots.TryGetValue(dish, out var known) && known is { IsDestroyed: false } && ReferenceEquals(known.foodData, dish)) return known;
        foreach (var slot in World.FindObjectsOfType<FoodPickerSlot>())
            if (ReferenceEquals(slot.foodData, dish))
            {
                _slots[dish] = slot;
                return slot;
            }
        return null;
    }

    /// <summary>Whether the dish's ready plates, with those already in hand, cover what the claimed table still needs.</summary>
    public bool IsEnoughAvailableCount()
    {
        var table = myTableTarget;
        var dish = table?.customerWantedFood;
        if (table == null || dish == null) return false;
        long c = dish.MealPlatesAvailableCount;
        if (servingComponent != null && ReferenceEquals(servingComponent.foodDataInHand, dish)) c += servingComponent.currentFoodInHandCount;
        return c >= table.slotCount - table.slotServed;
    }

    private IEnumerator CheckFoodWantedOnTableTarget()
    {
        while (true)
        {
            if (myTableTarget != null && !ReferenceEquals(myTableTarget.customerWantedFood, wantedFoodData))
            {
                AbortAndFindNewTable();
                yield break;
            }
            yield return null;
        }
    }

    private IEnumerator CheckFoodCountInSlot()
    {
        while (true)
        {
            var table = myTableTarget;
            if (table?.customerWantedFood is { } dish)
            {
                long c = dish.MealPlatesAvailableCount;
                if (servingComponent != null && servingComponent.IsHandsContainFood(dish)) c += servingComponent.currentFoodInHandCount;
                if (c < table.slotCount)
                {
                    AbortAndFindNewTable();
                    yield break;
                }
            }
            yield return null;
        }
    }

    /// <summary>The slot filled the hands: on to the table (or, when the claim is gone or nothing was taken, look again).</summary>
    public void HasFoodThenGoTable()
    {
        checkFoodCountInSlotCoroutine?.Stop();
        checkFoodCountInSlotCoroutine = null;
        needFood = false;
        if (myTableTarget == null || servingComponent == null || !servingComponent.IsHandsContainFood(myTableTarget.customerWantedFood))
        {
            AbortAndFindNewTable();
            return;
        }
        GoToTable();
    }

    public void GoToTable()
    {
        if (myTableTarget != null) WalkTo(myTableTarget.Transform.Position);
    }

    public void GoToTargetFoodSlot()
    {
        if (targetSlot != null) WalkTo(targetSlot.Transform.Position);
    }

    public void GoToCashMachine()
    {
        isGoingDepositMoney = true;
        var machine = restaurantData?.cashMachine;
        var point = machine?.waiterTargetPoint?.Transform ?? machine?.Transform;
        if (point != null) WalkTo(point.Position);
    }

    private void WalkTo(Vector3 to)
    {
        waitTime = 0;
        if (agent == null) return;
        agent.Enabled = true;
        if (!agent.SetDestination(to)) World.Log.Warning($"{this}: no way to {to}; it gives up after {GiveUpSeconds.ToString(CultureInfo.InvariantCulture)} s");
    }

    // ---- the table's and the cash machine's calls ----

    /// <summary>
    /// The table is done with this waiter (served, taken over by the player, abandoned) or a deposit is made:
    /// the claim ends here; then the waiter deposits when it served more than one table since the last
    /// deposit, else it looks for a new table.
    /// </summary>
    public void AbortAndFindNewTable()
    {
        isGoingDepositMoney = false;
        StopRoutines();
        ReleaseTable();
        needFood = false;
        // With washing every plate is one of few containers: plates kept in hand for no table would hold
        // them for good (a half-served table waits for the player, not for a waiter). They go back to their slot.
        if (!DVR.WITHOUT_CLEANING && servingComponent is { currentFoodInHandCount: > 0 } hands) hands.PutBackEverything();
        if (tableServedThenDepositCount > 1 && CanDeposit)
        {
            GoToCashMachine();
            return;
        }
        if (agent != null && agent.Enabled) agent.ResetPath();
        StartSearch();
    }

    /// <summary>Only with a cash machine in the restaurant and the cash machines in use.</summary>
    private bool CanDeposit => !DVR.WITHOUT_CASHMACHINE && restaurantData?.cashMachine != null;

    public void TableServeEvent()
    {
        if (CanDeposit) tableServedThenDepositCount += 1;
    }

    /// <summary>
    /// A table's payment. It waits in the wallet for the cash machine; a restaurant without a cash machine
    /// has it paid into the account at once. With the cash machines out of use the table pays its bills
    /// itself and the wallet takes nothing.
    /// </summary>
    public void AddCash(float amount)
    {
        if (!float.IsFinite(amount) || amount <= 0 || DVR.WITHOUT_CASHMACHINE) return;
        if (restaurantData?.cashMachine == null)
        {
            MoneyManager.Instance.AddMoney(amount, false, true);
            return;
        }
        myCashWalletValue += amount;
        SaveWallet();
    }

    public float WithdrawCash()
    {
        float cash = myCashWalletValue;
        myCashWalletValue = 0;
        tableServedThenDepositCount = 0;
        isGoingDepositMoney = false;
        SaveWallet();
        return cash;
    }

    public bool IsWaiterDeposingMoney() => isGoingDepositMoney;

    private string? WalletKey
    {
        get
        {
            var name = workerData?.playerPrefName;
            if (string.IsNullOrEmpty(name)) return null;
            // Made once per worker name: the wallet is saved at every table and deposit.
            if (_walletKey == null || !ReferenceEquals(name, _walletKeyOf)) { _walletKeyOf = name; _walletKey = name + WalletSuffix; }
            return _walletKey;
        }
    }
    private string? _walletKey, _walletKeyOf;

    private void SaveWallet()
    {
        if (WalletKey is { } key) Prefs.SetFloat(key, myCashWalletValue);
    }

    // A wallet brought from the last run is taken to the cash machine after the first table.
    private void LoadWallet()
    {
        if (WalletKey is not { } key) return;
        float stored = Prefs.GetFloat(key, 0f);
        myCashWalletValue = float.IsFinite(stored) && stored > 0 ? stored : 0f;
        if (myCashWalletValue > 0) tableServedThenDepositCount = Math.Max(tableServedThenDepositCount, 1);
    }

    // ---- every frame ----

    protected override void Update()
    {
        base.Update();
        if (agent == null || workerData == null || !workerData.hired) return;
        float dt = (float)Clock.DeltaTime;
        CheckClaim();
        ReachWhatIsNear();

        // Standing still: at the end of its path, or with no path at all (a waiter left standing by a
        // claim it cannot act on must give it up as surely as one stuck on its way).
        var to = agent.destination;
        var at = agent.nextPosition;
        if (!agent.IsActiveAndEnabled || !agent.hasPath || (MathF.Abs(to.X - at.X) <= 0.05f && MathF.Abs(to.Z - at.Z) <= 0.05f)) waitTime += dt;
        if (waitTime > GiveUpSeconds && myTableTarget == null && !isGoingDepositMoney && _search is { IsRunning: true }
            && (waitingPoint == null || FlatDistanceSquared(Transform.Position, waitingPoint.Position) <= 0.25f))
        {
            // Idle at its point and looking already: nothing to give up, and starting the look over would
            // only send it back to the point it stands at. (Held up on its way to the point, it starts over.)
            waitTime = 0;
        }
        else if (waitTime > GiveUpSeconds)
        {
            _gaveUp = myTableTarget;
            ReleaseTable();
            needFood = false;
            // A cash machine out of reach: the wallet waits for the next trip.
            isGoingDepositMoney = false;
            StopRoutines();
            StartSearch();
        }
    }

    // A claim only lasts while the table still names this waiter for an open order.
    private void CheckClaim()
    {
        var table = myTableTarget;
        if (table == null) return;
        if (table.IsDestroyed || !table.waitingForServe || !ReferenceEquals(table.myWaiterComing, this))
        {
            World.Log.Info($"{this}: the order of {table} ended without it; looking again");
            AbortAndFindNewTable();
        }
    }

    // Zones only report a walk into them: a waiter already standing inside one is there too.
    private void ReachWhatIsNear()
    {
        var table = myTableTarget;
        if (table != null && !needFood && servingComponent != null && servingComponent.IsHandsContainFood(table.customerWantedFood)
            && FlatDistanceSquared(Transform.Position, table.Transform.Position) <= TableReach * TableReach)
        {
            table.WaiterServes(this, servingComponent);
            return;
        }
        if (table != null && needFood && !hasBeenRefull && targetSlot != null && ReferenceEquals(targetSlot.foodData, wantedFoodData)
            && FlatDistanceSquared(Transform.Position, targetSlot.Transform.Position) <= SlotZoneReach * SlotZoneReach
            && IsEnoughAvailableCount())
        {
            targetSlot.IA_Grab(this);
            return;
        }
        if (isGoingDepositMoney && restaurantData?.cashMachine is { } machine)
        {
            var point = machine.waiterTargetPoint?.Transform ?? machine.Transform;
            if (FlatDistanceSquared(Transform.Position, point.Position) <= CashMachineReach * CashMachineReach) machine.Deposit(this);
        }
    }

    // ---- helpers ----

    /// <summary>Drops the claim on the table, if the table still names this waiter (never another waiter's claim).</summary>
    private void ReleaseTable()
    {
        var table = myTableTarget;
        myTableTarget = null;
        if (table == null || table.IsDestroyed) return;
        if (ReferenceEquals(table.myWaiterComing, this))
        {
            table.waiterIsComing = false;
            table.SetWaiterComing(null);
        }
    }

    private void StopRoutines()
    {
        StopAllSequences();
        _search = null;
        checkFoodCountInSlotCoroutine = null;
        checkFoodWantedCoroutine = null;
        // The walk to the waiting point is stopped too; a new search starts it again.
        goingToWaitingPointCoroutine = null;
    }

    private static float FlatDistanceSquared(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return dx * dx + dz * dz;
    }

    public override string ToString() => "Waiter " + (workerData?.playerPrefName ?? Name);
}
