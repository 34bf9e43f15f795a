using System.Collections;
using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Navigation;
using KitchenLoop.Engine.Physics;
using KitchenLoop.Engine.Rendering;
using KitchenLoop.Engine.Sequences;
using KitchenLoop.Engine.Tweens;
using KitchenLoop.Game.Core;
using KitchenLoop.Game.Missions;
using KitchenLoop.Game.Restaurant;
using KitchenLoop.Game.Settings;

namespace KitchenLoop.Game.Service;

/// <summary>
/// A table with its chairs and its serving zone. The last customer of a group to sit opens the order:
/// one dish for every chair, kept in the restaurant's order ledger, and a request for a waiter. Whoever
/// serves it (the player walking into the zone, or the waiter that claimed it) hands the plates over one
/// by one; each flies onto its chair and that customer starts eating. The last plate completes the
/// order; the group eats for 2.5 to 3.5 s, pays (bills at the table, or the waiter's wallet), the plates
/// go dirty and the group leaves. A terrace table orders again with the same group.
/// </summary>
public class Table : Component, IServingTable
{
    public const string PlayerTag = "Player";
    public const string WaiterTag = "Waiter";
    /// <summary>Seconds the customers eat: drawn uniformly from this range.</summary>
    public const float EatingTimeMin = 2.5f, EatingTimeMax = 3.5f;
    /// <summary>Seconds since the last like panel before serving offers a like again.</summary>
    public const double LikeSpacingSeconds = 90, TipSpacingSeconds = 150;
    /// <summary>Radius of the round table top that blocks walking.</summary>
    public const float TopRadius = 0.55f;

    public RestaurantData? myRestaurantData;
    /// <summary>The timed money bonus; none counts as × 1.</summary>
    public IMoneyBonus? bonusDataMoney;
    /// <summary>The gold-card offer made after a group paid; none makes no offer.</summary>
    public IGoldCardOffer? goldenCardRef;
    /// <summary>How the group's payment reaches the player; none pays into the money account.</summary>
    public ITablePayout? payout;
    /// <summary>Where bills burst out and the gold card is offered; the table itself when not set.</summary>
    public Transform? billPoint;
    /// <summary>The ordered dish's icon above the table.</summary>
    public DiegeticBubble? foodIconIMG;
    /// <summary>Height profile of a plate's flight onto the table (0 … 1 over the flight).</summary>
    public Curve plateAnimCurve = new(new Keyframe(0, 0, 4, 4), new Keyframe(0.5f, 0.5f), new Keyframe(1, 0, -4, -4));
    public bool waiterIsComing;
    public bool waitingForServe;
    public RestaurantManager? restaurantManager;
    public RestaurantData? restaurantData;
    public TableSlot[] myTableSlots = Array.Empty<TableSlot>();
    public int slotBusy;
    public int slotServed;
    public readonly List<Customer> customersIn = new();
    public bool isNotReadyForEat = true;
    public FoodPlateData? customerWantedFood;
    public readonly List<Plate> foodVisuals = new();
    public ServingComponent? myServing;
    public bool askedForWaiters;
    public ITableWaiter? myWaiterComing;
    /// <summary>Raised when the last chair is served (the tutorial listens).</summary>
    public event Action? onCompletelyServed;
    /// <summary>Raised when the group finished eating, and when the table is abandoned.</summary>
    public event Action? onCustomersOut;
    /// <summary>Raised with the amount when the group paid at the table (bills or the account).</summary>
    public event Action<float>? onPaid;
    /// <summary>On the terrace the group never leaves: it orders again after eating.</summary>
    public bool onTerrace;
    public ServingComponent? playerServing;
    /// <summary>The last serving was done by the claimed waiter.</summary>
    public bool moneyToWaiter;
    /// <summary>Direction of the next dish scan when the order has to switch dishes.</summary>
    public bool inversedLoop;
    /// <summary>The player's hands, whose reach decides whether the order can be carried (found when not set).</summary>
    public ServingComponent? playerHands;
    /// <summary>The eating-time draws; tests give a seeded one.</summary>
    public Random random = Random.Shared;
    /// <summary>When the open order opened, counted over every table of the run: with washing, older orders are promised containers first.</summary>
    public long orderNumber;
    private static long s_lastOrderNumber;

    private FoodPlateData[]? _subscribedDishes;
    private ServingComponent? _subscribedHands;
    private ContainerData[]? _subscribedKinds;
    private Sequence? _eating;
    private bool _paidToWaiter;
    private readonly List<(Plate Plate, Sequence Flight, Transform Target)> _flights = new();
    private RestaurantTransitionManager? _transitions;
    private readonly Action _choose;

    public Table() => _choose = ChoosePlateToWaitingFor;

    /// <summary>
    /// A table at <paramref name="position"/> with <paramref name="chairs"/> chairs round it, a top and
    /// chairs drawn from shapes, its serving zone (a square of <paramref name="zoneSize"/> metres) and the
    /// order icon above it.
    /// </summary>
    public static Table Create(Transform? parent, string name, Vector3 position, int chairs = 2, float zoneSize = 3.2f)
    {
        var o = new SceneObject(name, parent);
        o.Transform.Position = position;
        var table = o.AddComponent<Table>();
        ShapeRenderer.Add(o, Shape.Cylinder, new Vector3(1.1f, 0.08f, 1.1f), new Vector3(0, 0.76f, 0), Color.FromHex("#C98B55"), castShadow: true);
        ShapeRenderer.Add(o, Shape.Cylinder, new Vector3(0.16f, 0.74f, 0.16f), new Vector3(0, 0.37f, 0), Color.FromHex("#6B4A33"));
        chairs = Math.Max(0, chairs);
        for (int i = 0; i < chairs; i++)
        {
            float angle = chairs == 0 ? 0 : MathF.Tau * i / chairs;
            var dir = new Vector3(MathF.Sin(angle), 0, MathF.Cos(angle));
            var chair = new SceneObject("Chair " + (i + 1), o.Transform);
            chair.Transform.LocalPosition = dir * 0.95f;
            // The chair faces the table.
            chair.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle + MathF.PI);
            ShapeRenderer.Add(chair, Shape.RoundedBox, new Vector3(0.46f, 0.08f, 0.46f), new Vector3(0, 0.46f, 0), Color.FromHex("#8C5E3C"));
            ShapeRenderer.Add(new SceneObject("Back", chair.Transform), Shape.RoundedBox, new Vector3(0.46f, 0.5f, 0.07f), new Vector3(0, 0.74f, -0.21f), Color.FromHex("#8C5E3C"));
            var slot = chair.AddComponent<TableSlot>();
            var seat = new SceneObject("Customer point", chair.Transform);
            seat.Transform.LocalPosition = new Vector3(0, 0.1f, 0); // the hips on the seat
            slot.customerPoint = seat.Transform;
            var platePoint = new SceneObject("Plate point", o.Transform);
            platePoint.Transform.LocalPosition = dir * 0.32f + new Vector3(0, 0.8f, 0);
            platePoint.Transform.LocalRotation = chair.Transform.LocalRotation;
            slot.platePoint = platePoint.Transform;
        }
        // The table top blocks the cook and is walked round by customers; the chairs stay reachable.
        var solid = o.AddComponent<CapsuleCollider>();
        solid.Radius = TopRadius;
        o.AddComponent<NavObstacle>().Radius = TopRadius;
        var zone = new SceneObject("Table zone", o.Transform);
        var box = zone.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(zoneSize, 1f, zoneSize);
        var listener = zone.AddComponent<TriggerListener>();
        listener.onEnter.Add(table.GuyEnter);
        listener.onExit.Add(table.GuyExit);
        var bill = new SceneObject("Bill point", o.Transform);
        bill.Transform.LocalPosition = new Vector3(0, 1f, 0);
        table.billPoint = bill.Transform;
        table.foodIconIMG = DiegeticBubble.Create<DiegeticBubble>(o.Transform, "Order bubble", new Vector3(0, 2.3f, 0));
        table.foodIconIMG.Hide(true);
        table.CollectChairs();
        return table;
    }

    // ---- set-up ----

    /// <summary>The table's chunk at restaurant start: stores the restaurant and collects the chairs.</summary>
    public void InitByChunk(RestaurantManager? restaurantManager, RestaurantData data)
    {
        this.restaurantManager = restaurantManager;
        restaurantData = data;
        myRestaurantData = data;
        CollectChairs();
    }

    private void CollectChairs() => myTableSlots = SceneObject.GetComponentsInChildren<TableSlot>(includeInactive: true).ToArray();

    public int slotCount => myTableSlots.Length;
    public bool IsTableWaiting() => waitingForServe;
    public TableSlot GetSlotAtIndex(int i) => myTableSlots[i];
    public Transform BillPoint => billPoint ?? Transform;
    private TablesData? TablesData => restaurantData?.tablesData;

    /// <summary>True when the table has chairs and every one of them is free: only an empty table takes a new group.</summary>
    public bool IsSlotAvailable()
    {
        if (myTableSlots.Length == 0) return false;
        foreach (var slot in myTableSlots)
            if (slot == null || !slot.isFree) return false;
        return true;
    }

    public void Targeted(Customer customer)
    {
        if (customer != null && !customersIn.Contains(customer)) customersIn.Add(customer);
    }

    /// <summary>A customer leaves the group before sitting (a declined VIP).</summary>
    public void CancelTargetting(Customer customer) => customersIn.Remove(customer);

    /// <summary>A customer reached its chair; the last one of the group opens the order.</summary>
    public void CustomerSit()
    {
        slotBusy = Math.Min(slotBusy + 1, slotCount);
        if (slotBusy == slotCount && isNotReadyForEat)
        {
            isNotReadyForEat = false;
            CustomerAreNowWaiting();
        }
    }

    /// <summary>Opens the order: chooses the dish, records it, asks for a waiter, and re-checks it whenever plates move.</summary>
    public void CustomerAreNowWaiting()
    {
        Subscribe();
        waitingForServe = true;
        slotServed = 0;
        orderNumber = ++s_lastOrderNumber;
        ChoosePlateToWaitingFor();
        askedForWaiters = true;
        TablesData?.TableWantWaiter(this);
    }

    // Joined once per order: a table re-checks its dish once per plate event, however many orders it served.
    private void Subscribe()
    {
        Unsubscribe();
        var dishes = restaurantData?.foodBank?.foodPlateDatas;
        if (dishes != null)
        {
            _subscribedDishes = dishes;
            foreach (var dish in dishes)
                if (dish != null) dish.onMealPlatePrepared += _choose;
        }
        if (DVR.WITHOUT_CLEANING && FindPlayerHands() is { } hands)
        {
            _subscribedHands = hands;
            hands.onTakeFood += _choose;
        }
        // With washing an order may also have to switch when containers come back (dirty, then clean).
        var kinds = DVR.WITHOUT_CLEANING ? null : restaurantData?.containerDatas;
        if (kinds != null)
        {
            _subscribedKinds = kinds;
            foreach (var kind in kinds)
                if (kind != null)
                {
                    kind.onDirtyPlate += _choose;
                    kind.onCleanPlateAdded += _choose;
                }
        }
    }

    private void Unsubscribe()
    {
        if (_subscribedDishes != null)
            foreach (var dish in _subscribedDishes)
                if (dish != null) dish.onMealPlatePrepared -= _choose;
        _subscribedDishes = null;
        if (_subscribedHands != null) _subscribedHands.onTakeFood -= _choose;
        _subscribedHands = null;
        if (_subscribedKinds != null)
            foreach (var kind in _subscribedKinds)
                if (kind != null)
                {
                    kind.onDirtyPlate -= _choose;
                    kind.onCleanPlateAdded -= _choose;
                }
        _subscribedKinds = null;
    }

    private ServingComponent? FindPlayerHands()
    {
        if (playerHands is { IsDestroyed: false }) return playerHands;
        foreach (var hands in World.FindObjectsOfType<ServingComponent>(includeInactive: true))
            if (hands.isPlayer) return playerHands = hands;
        return null;
    }

    // ---- the order ----

    /// <summary>
    /// Chooses the dish when the order opens, then revises it whenever plates move: a dish that cannot be
    /// carried to the table any more gives way to the first dish that can (scanning from either end in
    /// turn). Once a plate of the order stands on the table the dish stays: the group eats one dish.
    /// </summary>
    public void ChoosePlateToWaitingFor()
    {
        if (!waitingForServe) return;
        var bank = restaurantData?.foodBank;
        var ledger = restaurantData?.waitingOrdersManager;
        if (customerWantedFood == null)
        {
            var first = bank?.GetRandomFoodData();
            if (first == null)
            {
                World.Log.Warning($"{this}: the restaurant has no dish to order");
                return;
            }
            customerWantedFood = first;
            ledger?.AddOrder(first, slotCount);
        }
        int remaining = slotCount - slotServed;
        if (!DVR.WITHOUT_CLEANING)
        {
            // With washing the switch follows the containers promised to the orders: the reach counts neither
            // those in the sink and under eating groups, which come back, nor the plates cooked for other orders.
            if (slotServed == 0 && bank != null && ContainerPromises.BetterDish(this, bank.foodPlateDatas, inversedLoop) is { } better)
            {
                ledger?.RemoveOrder(customerWantedFood, remaining);
                customerWantedFood = better;
                ledger?.AddOrder(better, remaining);
                inversedLoop = !inversedLoop;
            }
        }
        else if (slotServed == 0 && bank != null && CanMeasureReach() && Reach(customerWantedFood) < remaining)
        {
            var dishes = bank.foodPlateDatas;
            FoodPlateData? found = null;
            for (int k = 0; k < dishes.Length; k++)
            {
                var dish = dishes[inversedLoop ? dishes.Length - 1 - k : k];
                if (dish != null && Reach(dish) >= remaining) { found = dish; break; }
            }
            if (found != null && !ReferenceEquals(found, customerWantedFood))
            {
                ledger?.RemoveOrder(customerWantedFood, remaining);
                customerWantedFood = found;
                ledger?.AddOrder(found, remaining);
            }
            inversedLoop = !inversedLoop;
        }
        if (foodIconIMG != null && (!foodIconIMG.showed || foodIconIMG.icon?.Sprite != customerWantedFood.foodIcon))
        {
            foodIconIMG.SetIcon(customerWantedFood.foodIcon);
            foodIconIMG.Show(false);
        }
    }

    /// <summary>Seconds between two checks of the dish of an order waiting for containers.</summary>
    public const float DishRecheckSeconds = 1f;
    private float _sinceDishCheck;

    // With washing, what lets an order waiting for containers switch dish is not always a plate event (another
    // table's order opening or going, a chunk locked again): it looks again once a second.
    private void RecheckDishWhileWaitingForContainers()
    {
        if (DVR.WITHOUT_CLEANING || !waitingForServe || slotServed > 0) { _sinceDishCheck = 0; return; }
        _sinceDishCheck += Clock.FixedDeltaTime;
        if (_sinceDishCheck < DishRecheckSeconds) return;
        _sinceDishCheck = 0;
        ChoosePlateToWaitingFor(); // keeps the dish of an order that is promised
    }

    // Without washing the reach is the player's: only for a table of the restaurant the player is in.
    private bool CanMeasureReach()
    {
        if (!DVR.WITHOUT_CLEANING) return true;
        if (FindPlayerHands() == null) return false;
        _transitions ??= World.FindObjectOfType<RestaurantTransitionManager>(includeInactive: true);
        if (_transitions == null || _transitions.restaurantManagers.Length == 0) return true;
        return ReferenceEquals(_transitions.ActiveRestaurantData, restaurantData);
    }

    /// <summary>
    /// How many plates of <paramref name="dish"/> could reach the table. Without washing: what the
    /// player's hands can still take plus what they hold of it. With washing: every plate of its kind in
    /// circulation.
    /// </summary>
    public double Reach(FoodPlateData dish)
    {
        if (DVR.WITHOUT_CLEANING)
        {
            var hands = FindPlayerHands();
            if (hands == null) return 0;
            return (double)hands.Capacity - hands.currentFoodInHandCount + hands.IsHandsContainFood_count(dish);
        }
        var kind = dish.containerData;
        double reach = (double)dish.MealPlatesAvailableCount + dish.ServingMealPlatesCount - dish.TemporaryPlatesCount;
        if (kind != null) reach += (double)kind.CleanCount + kind.DirtyCount - kind.TemporaryContainersCount;
        return reach;
    }

    // ---- the zone ----

    /// <summary>Someone walked into the serving zone.</summary>
    public void GuyEnter(Collider other)
    {
        if (other.CompareTag(PlayerTag))
        {
            var hands = HandsOf(other.SceneObject);
            if (hands == null) return;
            playerServing = hands;
            if (waitingForServe) PlayerServes(hands, withOffers: true);
        }
        else if (other.CompareTag(WaiterTag))
        {
            var waiter = other.SceneObject.GetComponentInParent<ITableWaiter>();
            if (waiter != null) WaiterServes(waiter, HandsOf(other.SceneObject));
        }
    }

    public void GuyExit(Collider other)
    {
        if (other.CompareTag(PlayerTag) && ReferenceEquals(HandsOf(other.SceneObject), playerServing)) playerServing = null;
    }

    private static ServingComponent? HandsOf(SceneObject o) =>
        o.GetComponentInParent<ServingComponent>() ?? o.GetComponentInChildren<ServingComponent>(includeInactive: true);

    // The player standing in the zone serves as soon as the hands hold the dish (plates taken meanwhile, a changed order).
    protected override void FixedUpdate()
    {
        RecheckDishWhileWaitingForContainers();
        var hands = playerServing;
        if (hands == null) return;
        if (hands.IsDestroyed) { playerServing = null; return; }
        if (waitingForServe && hands.IsHandsContainFood(customerWantedFood)) PlayerServes(hands, withOffers: false);
    }

    /// <summary>
    /// The player serves: every chair without a plate gets one while the hands hold the dish. The waiter
    /// request is withdrawn and a waiter on its way is sent to another table; the table pays at the table.
    /// </summary>
    public void PlayerServes(ServingComponent hands, bool withOffers)
    {
        if (!waitingForServe || !hands.IsHandsContainFood(customerWantedFood)) return;
        if (!MayStartServing(hands)) return;
        moneyToWaiter = false;
        myServing = hands;
        FinishFlights();
        waiterIsComing = false;
        if (askedForWaiters)
        {
            askedForWaiters = false;
            TablesData?.RemoveFromList(this);
        }
        if (withOffers) RewardOffers();
        hands.GiveTo(this);
        // The waiter is released for good: arriving later it is no longer this table's waiter.
        var waiter = myWaiterComing;
        myWaiterComing = null;
        waiter?.AbortAndFindNewTable();
    }

    /// <summary>The claimed waiter reached the table: the money of the meal goes to it, and it serves if it carries the dish.</summary>
    public void WaiterServes(ITableWaiter waiter, ServingComponent? hands)
    {
        if (!waitingForServe || waiter == null || !ReferenceEquals(waiter, myWaiterComing)) return;
        moneyToWaiter = true;
        if (hands == null || !hands.IsHandsContainFood(customerWantedFood)) return;
        if (!MayStartServing(hands)) return;
        myServing = hands;
        FinishFlights();
        hands.GiveTo(this);
    }

    /// <summary>
    /// With washing, containers are few and a group eats only once its whole order stands on the table: a
    /// table takes its first plate only when its order is promised every container it still needs (see
    /// <see cref="ContainerPromises"/>), or when the carrier brings the whole order at once. Without washing
    /// plates never run out and any table may start.
    /// </summary>
    public bool MayStartServing(ServingComponent hands)
    {
        if (DVR.WITHOUT_CLEANING || slotServed > 0 || customerWantedFood is not { containerData: not null } dish) return true;
        if (hands != null && hands.IsHandsContainFood_count(dish) >= slotCount) return true;
        return ContainerPromises.IsPromised(this);
    }

    // A like offer at most every 90 s, else a tip offer at most every 150 s.
    private void RewardOffers()
    {
        var now = Clock.Now;
        if (EventManager.Instance is not { } events) return;
        if ((now - GlobalDate.OpenLikePanelTime).TotalSeconds >= LikeSpacingSeconds) events.OnGiveMeALike.Invoke();
        else if ((now - GlobalDate.OpenTipsPanelTime).TotalSeconds >= TipSpacingSeconds) events.OnTip.Invoke();
    }

    // ---- plates ----

    public FoodPlateData? OrderedFood => waitingForServe ? customerWantedFood : null;
    public int PlatesStillWanted => waitingForServe ? Math.Max(0, slotCount - slotServed) : 0;

    /// <summary>One plate from <paramref name="from"/> (already counted on the table) goes to the next chair without one.</summary>
    public void ReceivePlate(Plate plate, ServingComponent from)
    {
        GameSound.Play(GameSound.Plate, Engine.Input.HapticPulse.Light);
        var dish = customerWantedFood;
        TableSlot? slot = null;
        if (waitingForServe)
            foreach (var s in myTableSlots)
                if (!s.isServed) { slot = s; break; }
        if (slot == null || dish == null)
        {
            // Nobody to eat it: it is cleared at once so the counts stay whole.
            World.Log.Warning($"{this}: a plate arrived with no chair waiting for it; cleared");
            dish?.PlatesGoDirty(1);
            if (dish != null) FoodPool.Instance.BackFoodInPool(plate, dish);
            return;
        }
        myServing = from;
        slot.Serving();
        DisplayPlate(slot, plate);
        slotServed += 1;
        IsTableCompletelyServed();
    }

    private void DisplayPlate(TableSlot slot, Plate plate)
    {
        var target = slot.platePoint ?? slot.Transform;
        plate.Transform.SetParent(target, keepWorld: true);
        foodVisuals.Add(plate);
        bool byPlayer = myServing?.isPlayer ?? false;
        var flight = StartSequence(GrabingPlate(plate, target, byPlayer));
        if (flight.IsRunning) _flights.Add((plate, flight, target));
    }

    /// <summary>Raised when a plate landed on the table; true when the player served it (a light haptic tap).</summary>
    public event Action<Plate, bool>? onPlateLanded;

    private IEnumerator GrabingPlate(Plate plate, Transform target, bool isPlayer)
    {
        double waited = 0;
        while (waited < 0.05)
        {
            yield return null;
            waited += Clock.DeltaTime;
        }
        var p0 = plate.Transform.Position;
        float t = 0;
        while (t < 1f)
        {
            t += Clock.DeltaTime * 3f;
            float k = Math.Clamp(t, 0f, 1f);
            plate.Transform.Position = p0 + (target.Position - p0) * k + new Vector3(0, 2f * plateAnimCurve.Evaluate(k), 0);
            yield return null;
        }
        Land(plate, target, isPlayer);
        RemoveFlight(plate);
    }

    private void Land(Plate plate, Transform target, bool isPlayer)
    {
        World.Tweens.Kill(plate.SceneObject);
        plate.Transform.Position = target.Position;
        plate.Transform.LocalScale = Vector3.One;
        plate.Transform.PunchScale(new Vector3(0.2f, -0.1f, 0.2f), 0.2f, 1, 1f).SetEase(Ease.OutCubic).Recyclable();
        plate.Transform.Rotation = target.Rotation;
        onPlateLanded?.Invoke(plate, isPlayer);
    }

    private void RemoveFlight(Plate plate)
    {
        for (int i = _flights.Count - 1; i >= 0; i--)
            if (ReferenceEquals(_flights[i].Plate, plate)) _flights.RemoveAt(i);
    }

    // New hands take over: the plates still in the air land at once rather than freezing mid-air.
    private void FinishFlights()
    {
        if (_flights.Count == 0) return;
        var flights = _flights.ToArray();
        _flights.Clear();
        foreach (var (plate, flight, target) in flights)
        {
            flight.Stop();
            if (!plate.IsDestroyed && foodVisuals.Contains(plate)) Land(plate, target, false);
        }
    }

    private void StopFlights()
    {
        foreach (var (_, flight, _) in _flights) flight.Stop();
        _flights.Clear();
    }

    // ---- completion, eating, payment ----

    private void IsTableCompletelyServed()
    {
        if (slotServed < slotCount) return;
        waiterIsComing = false;
        _paidToWaiter = false;
        if (askedForWaiters)
        {
            askedForWaiters = false;
            TablesData?.RemoveFromList(this);
            var waiter = myWaiterComing;
            if (waiter != null)
            {
                waiter.AbortAndFindNewTable();
                waiter.TableServeEvent();
                if (moneyToWaiter)
                {
                    waiter.AddCash(GetTablePay());
                    _paidToWaiter = true;
                }
            }
        }
        slotServed = 0;
        TableCompletelyServed();
    }

    private void TableCompletelyServed()
    {
        waitingForServe = false;
        var missions = restaurantData?.missionManager;
        if (missions != null)
        {
            missions.IncreaseMissionCompletionValue(MissionManager.MissionType.Serving_X_Tables, 1);
            var dish = customerWantedFood;
            missions.IncreaseMissionCompletionValue(MissionManager.MissionType.Serve_X_Dishes, slotCount,
                m => m is ServeDishesMissionData serve && ReferenceEquals(serve.food, dish));
        }
        myServing?.ServeEvent();
        onCompletelyServed?.Invoke();
        if (_eating != null) _eating.Stop();
        _eating = StartSequence(EatThenOutDelay());
    }

    private IEnumerator EatThenOutDelay()
    {
        foodIconIMG?.Hide(false);
        Unsubscribe();
        yield return new WaitSeconds(GetEatingTime());
        _eating = null;
        onCustomersOut?.Invoke();
        Pay();
        isNotReadyForEat = true;
        HideAllFood();
        myServing = null;
        myWaiterComing = null;
        moneyToWaiter = false;
        if (onTerrace)
        {
            foreach (var customer in customersIn) customer.StopEat();
            isNotReadyForEat = false;
            foreach (var slot in myTableSlots) slot.isServed = false;
            CustomerAreNowWaiting();
        }
        else
        {
            foreach (var customer in customersIn.ToArray()) customer.GoOut();
            slotBusy = 0;
            customersIn.Clear();
        }
    }

    private void Pay()
    {
        GameSound.Play(GameSound.Happy);
        var vip = customersIn.Count > 0 ? customersIn[0] as CustomerVIP : null;
        float amount;
        bool isVip = vip != null;
        if (isVip)
        {
            float bonus = vip!.customersManager?.rewardValue ?? 0f;
            amount = float.IsFinite(bonus) && bonus > 0 ? MathF.Floor(bonus) : 0f;
        }
        else if (!_paidToWaiter || DVR.WITHOUT_CASHMACHINE) amount = GetTablePay();
        else return; // the money is in the waiter's wallet
        if (restaurantData != null) goldenCardRef?.ToggleReward(BillPoint.Position, restaurantData);
        if (amount <= 0) return;
        (payout ?? MoneyAccountPayout.Instance).PayAtTable(this, amount, isVip);
        onPaid?.Invoke(amount);
    }

    /// <summary>Price × money bonus × restaurant multiplier (0 for a restaurant without a price).</summary>
    public float GetRevenuPerMeal()
    {
        float price = restaurantData?.dishPriceData?.currentValue ?? 0f;
        float bonus = bonusDataMoney?.Value ?? 1f;
        float multiplier = restaurantData?.moneyMultiplicator ?? 1f;
        return TablePayment.RevenuePerMeal(price, bonus, multiplier);
    }

    /// <summary>What the group pays: chairs × the whole part of the revenue per meal.</summary>
    public float GetTablePay() => TablePayment.TablePay(slotCount, GetRevenuPerMeal());

    /// <summary>Seconds of eating, uniformly in 2.5 … 3.5.</summary>
    public float GetEatingTime() => EatingTimeMin + (float)random.NextDouble() * (EatingTimeMax - EatingTimeMin);

    public void SetWaiterComing(ITableWaiter? waiter) => myWaiterComing = waiter;

    /// <summary>The plates on the table go dirty and back to the pool; the order's dish and icon are cleared.</summary>
    public void HideAllFood()
    {
        StopFlights();
        var dish = customerWantedFood;
        var pool = foodVisuals.Count > 0 ? FoodPool.Instance : null;
        foreach (var plate in foodVisuals)
        {
            if (dish == null) continue;
            dish.PlatesGoDirty(1);
            pool!.BackFoodInPool(plate, dish);
        }
        customerWantedFood = null;
        foodIconIMG?.SetIcon(null);
        foodVisuals.Clear();
    }

    /// <summary>
    /// The table is abandoned (its chunk locked again): the group vanishes at once, the chairs are free,
    /// the plates already served go dirty, the open order leaves the ledger and the waiter request is
    /// withdrawn (a waiter on its way is sent elsewhere).
    /// </summary>
    public void Abort()
    {
        if (_eating != null) _eating.Stop();
        _eating = null;
        StopAllSequences();
        _flights.Clear();
        if (foodIconIMG != null) foodIconIMG.Hide(true);
        Unsubscribe();
        if (waitingForServe && customerWantedFood != null)
            restaurantData?.waitingOrdersManager?.RemoveOrder(customerWantedFood, PlatesStillWanted);
        waitingForServe = false;
        waiterIsComing = false;
        if (askedForWaiters) TablesData?.RemoveFromList(this);
        askedForWaiters = false;
        var waiter = myWaiterComing;
        myWaiterComing = null;
        onCustomersOut?.Invoke();
        foreach (var customer in customersIn.ToArray()) customer.InstantGoOut();
        foreach (var slot in myTableSlots) slot.RemoveCustomerAssignation();
        slotBusy = slotServed = 0;
        customersIn.Clear();
        HideAllFood();
        myServing = null;
        moneyToWaiter = false;
        _paidToWaiter = false;
        isNotReadyForEat = true;
        waiter?.AbortAndFindNewTable();
    }

    protected override void OnDestroy() => Unsubscribe();

    public override string ToString() => "Table " + Name + " (" + (restaurantData?.ToString() ?? "no restaurant") + ")";
}
