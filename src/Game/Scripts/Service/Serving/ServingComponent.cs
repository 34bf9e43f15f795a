using System.Numerics;
using KitchenLoop.Engine.Animation;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Tweens;
using KitchenLoop.Game.Core;
using KitchenLoop.Game.Restaurant;

namespace KitchenLoop.Game.Service;

/// <summary>
/// A pair of hands: the stack of plates the player, or one waiter, carries from the picker slots to the
/// tables. It owns the plate visuals while they are carried (they come from and go back to
/// <see cref="FoodPool"/>), keeps the plate counts right when plates are taken, put down or put back,
/// drives the carrying pose (layer 1 of the body's animator) and, for the player, shakes a hands-full
/// text when a take goes over the capacity.
/// <para>Two modes: the player without washing mixes dishes, one plate at a time (<see cref="AddFood"/>);
/// waiters always, and the player with washing, hold one dish filled in one go (<see cref="SetFood"/>),
/// and a different dish first puts the current stack back.</para>
/// </summary>
public class ServingComponent : Component, IPlayerHands
{
    /// <summary>The hands-full text shown above the player.</summary>
    public const string HandsFullText = "拿不下了!";
    /// <summary>The animator layer of the carrying pose.</summary>
    public const int CarryLayer = 1;

    /// <summary>The player's hands (capacity from the carrying upgrade, mixed dishes without washing, player counters).</summary>
    public bool isPlayer;
    /// <summary>Tables completely served by the player.</summary>
    public TableServedData? tableData;
    /// <summary>Plates the player ever put on tables.</summary>
    public MealsServedCountData? mealsServedCountData;
    /// <summary>Root of the carried stack; on the player it follows the active skin's carry point.</summary>
    public Transform? containerPoint;
    /// <summary>The hands-full text above the character.</summary>
    public LabelMotion? fullFeedbackText;
    public int currentFoodInHandCount;
    public Animator? animator;
    /// <summary>One dish: the stack, bottom plate first.</summary>
    public readonly List<Plate> foodInHandList = new();
    /// <summary>One dish: the dish carried.</summary>
    public FoodPlateData? foodDataInHand;
    /// <summary>Mixed dishes: plates per dish, in the order taken.</summary>
    public readonly Dictionary<FoodPlateData, List<Plate>> mealsInHand = new();
    /// <summary>Mixed dishes: every plate, bottom first.</summary>
    public readonly List<Plate> rawListOfMealsInHand = new();
    /// <summary>Waiters only: their capacity.</summary>
    public IWaiterCapacity? waiterData;
    /// <summary>What <see cref="containerPoint"/> follows (the active skin's carry point); none keeps it where it sits.</summary>
    public Transform? constraintSource;

    /// <summary>Raised after every take that put plates in the hands (waiting tables re-check their order).</summary>
    public event Action? onTakeFood;

    /// <summary>Seconds a new plate takes to grow into the hands.</summary>
    public const float GrowDuration = 0.25f;

    private Player? _player;
    private RestaurantTransitionManager? _transitions;
    private bool _warnedNoCapacity;

    /// <summary>
    /// Hands on <paramref name="carrier"/> with their stack root in front of it at about hand height and,
    /// for the player, the hands-full text above its head.
    /// </summary>
    public static ServingComponent AddTo(SceneObject carrier, bool isPlayer, Vector3? stackAt = null)
    {
        var root = new SceneObject("Carried plates", carrier.Transform);
        root.Transform.LocalPosition = stackAt ?? new Vector3(0, 1.0f, 0.55f);
        var hands = carrier.AddComponent<ServingComponent>();
        hands.isPlayer = isPlayer;
        hands.containerPoint = root.Transform;
        if (isPlayer)
        {
            var text = new SceneObject("Hands full", carrier.Transform);
            hands.fullFeedbackText = LabelMotion.Add(text, HandsFullText, 30f, new Color(1f, 0.32f, 0.25f), new Vector3(0, 2.35f, 0));
            hands.fullFeedbackText.Alpha = 0f;
        }
        return hands;
    }

    /// <summary>True when the hands hold several dishes at once: the player without washing.</summary>
    public bool MultiDishMode => isPlayer && DVR.WITHOUT_CLEANING;

    protected override void Start()
    {
        JoinRestaurantExits();
        if (fullFeedbackText != null) fullFeedbackText.Alpha = 0f;
    }

    // Joined once; tried again by Init in case the restaurants were set up after the hands.
    private void JoinRestaurantExits()
    {
        var transitions = FindTransitions();
        if (transitions == null) return;
        transitions.onRestaurantExit -= ExitRestaurant;
        transitions.onRestaurantExit += ExitRestaurant;
    }

    protected override void OnDestroy()
    {
        if (_transitions != null) _transitions.onRestaurantExit -= ExitRestaurant;
        if (_player != null) _player.onActiveSkinChanged -= UpdateSkinReferences;
    }

    // The restaurant set of the scene, without making one where there is none (a waiter in a test scene).
    private RestaurantTransitionManager? FindTransitions()
    {
        if (_transitions is { IsDestroyed: false }) return _transitions;
        return _transitions = World.FindObjectOfType<RestaurantTransitionManager>(includeInactive: true);
    }

    // ---- set-up ----

    /// <summary>The player's hands: joins the active-skin changes and binds to the active skin.</summary>
    public void Init()
    {
        JoinRestaurantExits();
        _player = GetComponentInParent<Player>();
        if (_player != null)
        {
            _player.onActiveSkinChanged -= UpdateSkinReferences;
            _player.onActiveSkinChanged += UpdateSkinReferences;
        }
        UpdateSkinReferences();
    }

    /// <summary>A waiter's hands: its body's animator and its capacity.</summary>
    public void Init(Animator? animator, IWaiterCapacity? waiterData)
    {
        this.animator = animator;
        this.waiterData = waiterData;
    }

    /// <summary>Takes the active skin's animator (keeping the carrying pose) and makes the stack follow its carry point.</summary>
    public void UpdateSkinReferences()
    {
        var skin = (_player ?? GetComponentInParent<Player>())?.activeSkin;
        if (skin == null) return;
        float weight = animator?.GetLayerWeight(CarryLayer) ?? 0f;
        if (skin.animator != null)
        {
            animator = skin.animator;
            animator.SetLayerWeight(CarryLayer, weight);
        }
        if (skin.containerPoint != null) constraintSource = skin.containerPoint;
        FollowSource();
    }

    protected override void LateUpdate() => FollowSource();

    private void FollowSource()
    {
        if (containerPoint == null || constraintSource == null || constraintSource.SceneObject.IsDestroyed) return;
        containerPoint.Position = constraintSource.Position;
        containerPoint.Rotation = constraintSource.Rotation;
    }

    /// <summary>Shows or hides the carried stack (hidden while a mini-game hides the character).</summary>
    public void SetHandPlatesDisplayState(bool state)
    {
        containerPoint?.SceneObject.SetActive(state);
        if (state && (foodDataInHand != null || mealsInHand.Count > 0)) SetCarryPose(true);
    }

    // ---- capacity ----

    /// <summary>
    /// Plates these hands may hold: the active restaurant's carrying upgrade for the player, the waiter's own
    /// capacity otherwise. No record, a value that is no number or one below 0 allows none.
    /// </summary>
    public float Capacity
    {
        get
        {
            float value;
            if (isPlayer)
            {
                var t = FindTransitions();
                var record = t != null && t.restaurantManagers.Length > 0 ? t.ActiveRestaurantData.serviceCapacityData : null;
                if (record == null)
                {
                    if (!_warnedNoCapacity) World.Log.Warning($"{this}: no carrying capacity in the active restaurant; the hands take nothing");
                    _warnedNoCapacity = true;
                    return 0f;
                }
                value = record.currentValue;
            }
            else value = waiterData?.CurrentMaxMeal ?? 0;
            return float.IsNaN(value) || value < 0 ? 0f : value;
        }
    }

    // ---- taking ----

    /// <summary>
    /// Fills the hands with one dish, as many plates as the capacity and the slot allow. Hands holding
    /// another dish first put it back at its slot. When the take comes to no plate (hands already full,
    /// nothing ready, no capacity) nothing happens at all: the hands keep what they hold.
    /// </summary>
    public void SetFood(FoodPlateData food)
    {
        if (food == null) return;
        if (MultiDishMode)
        {
            // Mixed hands keep what they hold and take the dish one plate at a time, up to the capacity.
            int room = Math.Min(PlateCount.Sub(PlateCount.WholePart(Capacity), currentFoodInHandCount), food.MealPlatesAvailableCount);
            for (int i = 0; i < room; i++) AddFood(food);
            return;
        }
        int capacity = PlateCount.WholePart(Capacity);
        int keep = ReferenceEquals(food, foodDataInHand) ? currentFoodInHandCount : 0;
        int n = Math.Min(PlateCount.Sub(capacity, keep), food.MealPlatesAvailableCount);
        if (n <= 0) return;

        if (!ReferenceEquals(food, foodDataInHand)) PutBackSingleDish();
        for (int i = 0; i < n; i++)
        {
            var plate = TakeVisual(food, foodInHandList);
            foodInHandList.Add(plate);
        }
        currentFoodInHandCount = foodInHandList.Count;
        SetCarryPose(true);
        foodDataInHand = food;
        food.TakeMealPlate(n);
        onTakeFood?.Invoke();
    }

    /// <summary>
    /// Takes one plate of <paramref name="food"/> on top of a mixed stack. Full hands refuse it with the
    /// hands-full feedback; a slot with no plate ready gives nothing.
    /// </summary>
    public void AddFood(FoodPlateData food)
    {
        if (food == null) return;
        if (!MultiDishMode)
        {
            // One-dish hands take whole fills; a single plate would mix the two books.
            World.Log.Warning($"{this}: AddFood on hands that hold one dish; use SetFood");
            return;
        }
        if (Capacity <= currentFoodInHandCount)
        {
            PlayFullFeedback();
            return;
        }
        if (food.MealPlatesAvailableCount <= 0) return;

        if (!mealsInHand.TryGetValue(food, out var list))
        {
            list = new List<Plate>();
            mealsInHand[food] = list;
        }
        var plate = TakeVisual(food, rawListOfMealsInHand);
        list.Add(plate);
        currentFoodInHandCount += 1;
        SetCarryPose(true);
        food.TakeMealPlate(1);
        rawListOfMealsInHand.Add(plate);
        onTakeFood?.Invoke();
    }

    // A visual of the dish grown into the top of the stack whose plates are `below`.
    private Plate TakeVisual(FoodPlateData food, List<Plate> below)
    {
        var plate = FoodPool.Instance.GetFoodInPool(food);
        var t = plate.Transform;
        if (containerPoint != null)
        {
            t.SetParent(containerPoint, false);
            t.LocalRotation = Quaternion.Identity;
        }
        float y = 0f;
        if (below.Count > 0)
        {
            var top = below[^1];
            y = top.Transform.LocalPosition.Y + PileOffset(top, food);
        }
        t.LocalPosition = new Vector3(0, y, 0);
        t.LocalScale = Vector3.Zero;
        t.ScaleTo(1f, GrowDuration).Recyclable();
        return plate;
    }

    // Height between a plate and the next one above it: its own container kind's spacing.
    private static float PileOffset(Plate plate, FoodPlateData? food)
    {
        float offset = plate.containerData?.pileOffset ?? food?.containerData?.pileOffset ?? 0f;
        return float.IsFinite(offset) ? offset : 0f;
    }

    // ---- the hands-full feedback ----

    /// <summary>The text pops up, shakes and fades; the stack squashes once.</summary>
    public void PlayFullFeedback()
    {
        if (fullFeedbackText != null)
        {
            var text = fullFeedbackText;
            text.ResetPose();
            text.Alpha = 1f;
            text.Transform.ShakeRotation(0.5f, 60f, 10, 90f, true).Recyclable();
            text.Transform.PunchScale(new Vector3(0.4f), 0.4f, 1, 1f).Recyclable();
            text.FadeTo(0f, 1f).SetDelay(0.5f);
        }
        if (containerPoint != null)
        {
            World.Tweens.Kill(containerPoint.SceneObject);
            containerPoint.LocalScale = Vector3.One;
            containerPoint.PunchScale(new Vector3(0.2f, 0, 0.2f), 0.4f, 1, 1f).Recyclable();
        }
    }

    // ---- what the hands hold ----

    /// <summary>Whether the hands hold at least one plate of the dish.</summary>
    public bool IsHandsContainFood(FoodPlateData? food)
    {
        if (food == null) return false;
        if (MultiDishMode) return mealsInHand.TryGetValue(food, out var list) && list.Count > 0;
        return ReferenceEquals(foodDataInHand, food) && foodInHandList.Count > 0;
    }

    /// <summary>How many plates of the dish the hands hold.</summary>
    public int IsHandsContainFood_count(FoodPlateData? food)
    {
        if (food == null) return 0;
        if (MultiDishMode) return mealsInHand.TryGetValue(food, out var list) ? list.Count : 0;
        return ReferenceEquals(foodDataInHand, food) ? currentFoodInHandCount : 0;
    }

    /// <summary>True when the hands hold at least <paramref name="needed"/> plates.</summary>
    public bool isFoodIn(int needed) => currentFoodInHandCount >= needed;

    /// <summary>The carried plates, bottom first.</summary>
    public IReadOnlyList<Plate> PlatesInHand => MultiDishMode ? rawListOfMealsInHand : foodInHandList;

    // ---- giving ----

    /// <summary>
    /// A table takes one plate of the dish: the most recent one of that dish, still parented in the hands
    /// (the table re-parents and flies it). The plate counts are the table's to move
    /// (<see cref="FoodPlateData.ServePlate"/>). None when the hands hold no plate of the dish.
    /// </summary>
    public Plate? GrabFood(FoodPlateData? food)
    {
        if (food == null) return null;
        Plate plate;
        if (MultiDishMode)
        {
            if (!mealsInHand.TryGetValue(food, out var list) || list.Count == 0) return null;
            plate = list[^1];
            list.RemoveAt(list.Count - 1);
            rawListOfMealsInHand.Remove(plate);
            if (list.Count == 0) mealsInHand.Remove(food);
            currentFoodInHandCount = rawListOfMealsInHand.Count;
            Restack(rawListOfMealsInHand);
        }
        else
        {
            if (!ReferenceEquals(foodDataInHand, food) || foodInHandList.Count == 0) return null;
            plate = foodInHandList[^1];
            foodInHandList.RemoveAt(foodInHandList.Count - 1);
            currentFoodInHandCount = foodInHandList.Count;
            if (currentFoodInHandCount < 1) foodDataInHand = null;
        }
        if (currentFoodInHandCount < 1) SetCarryPose(false);
        if (isPlayer) mealsServedCountData?.Add(1);
        return plate;
    }

    /// <summary>
    /// Serves <paramref name="table"/> plate by plate while it wants plates of its dish and the hands hold
    /// some: each plate leaves the hands, is counted on the table and handed to it. Returns the plates given.
    /// </summary>
    public int GiveTo(IServingTable table)
    {
        if (table == null) return 0;
        var food = table.OrderedFood;
        if (food == null) return 0;
        // Bounded by what the table wanted at the start, so a table that miscounts cannot empty the hands.
        int wanted = table.PlatesStillWanted, given = 0;
        while (given < wanted && table.PlatesStillWanted > 0 && ReferenceEquals(table.OrderedFood, food) && IsHandsContainFood(food))
        {
            var plate = GrabFood(food);
            if (plate == null) break;
            food.ServePlate(1);
            given++;
            table.ReceivePlate(plate, this);
        }
        return given;
    }

    /// <summary>The table these hands completed counts for the player.</summary>
    public void ServeEvent()
    {
        if (isPlayer && tableData != null) tableData.Value = PlateCount.Add(tableData.Value, 1);
    }

    // ---- putting back ----

    /// <summary>Leaving a restaurant: every carried plate goes back to its slot, so no plate of one restaurant is carried into another.</summary>
    public void ExitRestaurant(RestaurantData restaurantData)
    {
        if (!isPlayer) return;
        PutBackEverything();
    }

    /// <summary>Every carried plate goes back to its dish's slot and its visual to the pool.</summary>
    public void PutBackEverything()
    {
        // The hands are emptied before the counts move: a slot hearing of the plates may hand out again.
        var back = new List<(FoodPlateData Food, Plate Plate)>(currentFoodInHandCount);
        foreach (var (food, list) in mealsInHand)
            foreach (var plate in list) back.Add((food, plate));
        mealsInHand.Clear();
        rawListOfMealsInHand.Clear();
        if (foodDataInHand != null)
            foreach (var plate in foodInHandList) back.Add((foodDataInHand, plate));
        foodInHandList.Clear();
        foodDataInHand = null;
        currentFoodInHandCount = 0;
        SetCarryPose(false);
        Return(back);
    }

    private void PutBackSingleDish()
    {
        if (foodInHandList.Count == 0)
        {
            foodDataInHand = null;
            currentFoodInHandCount = 0;
            return;
        }
        var back = new List<(FoodPlateData Food, Plate Plate)>(foodInHandList.Count);
        if (foodDataInHand != null)
            foreach (var plate in foodInHandList) back.Add((foodDataInHand, plate));
        foodInHandList.Clear();
        foodDataInHand = null;
        currentFoodInHandCount = 0;
        Return(back);
    }

    private static void Return(List<(FoodPlateData Food, Plate Plate)> back)
    {
        if (back.Count == 0) return;
        var pool = FoodPool.Instance;
        foreach (var (food, plate) in back)
        {
            pool.BackFoodInPool(plate, food);
            food.ReFillSlotFromPlayer(1);
        }
    }

    // The remaining plates close up: each sits on the one below by that one's spacing.
    private static void Restack(List<Plate> plates)
    {
        float y = 0f;
        for (int i = 0; i < plates.Count; i++)
        {
            var t = plates[i].Transform;
            t.LocalPosition = new Vector3(t.LocalPosition.X, y, t.LocalPosition.Z);
            y += PileOffset(plates[i], null);
        }
    }

    private void SetCarryPose(bool carrying) => animator?.SetLayerWeight(CarryLayer, carrying ? 1f : 0f);
}
