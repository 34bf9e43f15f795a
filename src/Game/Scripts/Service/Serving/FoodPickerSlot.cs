using System.Collections;
using System.Globalization;
using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Physics;
using KitchenLoop.Engine.Sequences;
using KitchenLoop.Engine.Tweens;
using KitchenLoop.Game.Core;
using KitchenLoop.Game.Restaurant;

namespace KitchenLoop.Game.Service;

/// <summary>
/// The counter of one worktop where its ready plates wait. It shows how many wait (against the cap
/// without washing) and hands plates to whoever stands in it: a waiter sent for them at once, the player
/// after a wait of <see cref="connectionDelay"/> seconds, then without washing one plate per wait for as
/// long as the player stays, and with washing the hands filled with the dish in one go.
/// </summary>
public class FoodPickerSlot : Component
{
    /// <summary>Holder of the ready/cap display (without washing).</summary>
    public SceneObject? wcTextsHolder;
    public LabelMotion? currentQuantityText_wc;
    public LabelMotion? maxQuantityText_wc;
    /// <summary>The count alone (with washing).</summary>
    public LabelMotion? quantityText;
    /// <summary>The wait at an empty slot; its second icon is the dish.</summary>
    public DiegeticBubble_Filling_State? loadingBubbleNotEnough;
    /// <summary>The wait before a hand-over.</summary>
    public DiegeticBubble_Filling? loadingBubble;
    /// <summary>Shown while nobody is being served.</summary>
    public DiegeticBubble? foodIconBubble;
    /// <summary>Where the dish's sample plate stands.</summary>
    public Transform? mealVisuPoint;
    /// <summary>Two alternative detection zones; one is active, chosen by the level-design flag.</summary>
    public SceneObject? guysDetector, guysDetector_easierLevelDesignVariant;
    public Color emptyColor = new(1f, 0.35f, 0.3f);
    public Color fullColor = new(0.4f, 0.95f, 0.4f);
    public bool spawnPrefab = true;
    /// <summary>Seconds of each wait before a hand-over to the player.</summary>
    public float connectionDelay = 2f;
    public FoodPlateData? foodData;
    public RestaurantData? restaurantData;
    /// <summary>Raised after each hand-over to the player.</summary>
    public event Action? onPlayerGrab;
    public float currentConnectionTime;
    public bool connecting;
    /// <summary>Whether the slot reacts to the player.</summary>
    public bool available = true;
    public int lastCount;

    /// <summary>The sample plate at <see cref="mealVisuPoint"/>, if shown.</summary>
    public Plate? sampleMeal;
    /// <summary>The player's hands while the player stands in the slot.</summary>
    public ServingComponent? PlayerHands => _playerHands;

    private ServingComponent? _playerHands;
    private FoodPlateData? _subscribedFood;
    private Upgrades.UpgradeData? _subscribedCap;
    // Elapsed wait in double: a float sum of frame times drifts off the frame it means.
    private double _elapsed;

    private static bool WithoutCleaning => DVR.WITHOUT_CLEANING;

    /// <summary>
    /// A slot at <paramref name="position"/> under <paramref name="parent"/>: two square detection zones of
    /// <paramref name="zoneSize"/> and 1.5 × that metres, the bubbles above, the count in front and the
    /// sample plate on the counter.
    /// </summary>
    public static FoodPickerSlot Create(Transform? parent, string name, Vector3 position, float zoneSize = 1.6f)
    {
        var o = new SceneObject(name, parent);
        o.Transform.Position = position;
        var slot = o.AddComponent<FoodPickerSlot>();
        slot.guysDetector = Detector(slot, "Guys detector", zoneSize);
        slot.guysDetector_easierLevelDesignVariant = Detector(slot, "Guys detector (easier)", zoneSize * 1.5f);
        slot.guysDetector_easierLevelDesignVariant.SetActive(false);

        var point = new SceneObject("Meal point", o.Transform);
        point.Transform.LocalPosition = new Vector3(0, 0.9f, 0);
        slot.mealVisuPoint = point.Transform;

        slot.foodIconBubble = DiegeticBubble.Create<DiegeticBubble>(o.Transform, "Food bubble", new Vector3(0, 2.2f, 0));
        slot.loadingBubble = DiegeticBubble.Create<DiegeticBubble_Filling>(o.Transform, "Loading bubble", new Vector3(0, 2.2f, 0));
        slot.loadingBubbleNotEnough = DiegeticBubble.Create<DiegeticBubble_Filling_State>(o.Transform, "Not enough bubble", new Vector3(0, 2.2f, 0));
        slot.loadingBubbleNotEnough.startColor = new Color(1f, 0.45f, 0.35f);
        slot.loadingBubbleNotEnough.endColor = new Color(1f, 0.3f, 0.25f);
        slot.foodIconBubble.Show(true);

        var holder = new SceneObject("Count", o.Transform);
        slot.wcTextsHolder = holder;
        var white = Color.White;
        slot.currentQuantityText_wc = LabelMotion.Add(new SceneObject("Ready", holder.Transform), "0", 30f, white, new Vector3(-0.28f, 1.45f, 0));
        LabelMotion.Add(new SceneObject("Slash", holder.Transform), "/", 30f, white, new Vector3(0, 1.45f, 0));
        slot.maxQuantityText_wc = LabelMotion.Add(new SceneObject("Cap", holder.Transform), "0", 30f, white, new Vector3(0.28f, 1.45f, 0));
        slot.quantityText = LabelMotion.Add(new SceneObject("Quantity", o.Transform), "0", 30f, white, new Vector3(0, 1.45f, 0));
        return slot;
    }

    private static SceneObject Detector(FoodPickerSlot slot, string name, float size)
    {
        var zone = new SceneObject(name, slot.Transform);
        var box = zone.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(size, 1f, size);
        var listener = zone.AddComponent<TriggerListener>();
        listener.onEnter.Add(slot.GuyEnter);
        listener.onExit.Add(slot.GuyExit);
        return zone;
    }

    // ---- set-up ----

    /// <summary>Binds the slot to its dish (its worktop's set-up calls this).</summary>
    public void InitData(RestaurantData restaurant, FoodPlateData food)
    {
        Unsubscribe();
        restaurantData = restaurant;
        foodData = food;
        loadingBubble?.Hide(true);
        loadingBubbleNotEnough?.Hide(true);
        loadingBubbleNotEnough?.SetSecondIcon(food.foodIcon);
        foodIconBubble?.SetIcon(food.foodIcon);
        loadingBubbleNotEnough?.SetIcon(food.foodIcon);
        loadingBubble?.SetIcon(food.foodIcon);

        if (sampleMeal is { IsDestroyed: false }) World.Destroy(sampleMeal.SceneObject);
        sampleMeal = null;
        if (spawnPrefab && mealVisuPoint != null && food.platePrefab != null)
        {
            sampleMeal = World.Instantiate(food.platePrefab, mealVisuPoint);
            sampleMeal.SceneObject.SetActive(true);
            sampleMeal.Transform.LocalPosition = Vector3.Zero;
            sampleMeal.Transform.LocalRotation = Quaternion.Identity;
            sampleMeal.Transform.LocalScale = new Vector3(2f);
        }

        int count = food.MealPlatesAvailableCount;
        lastCount = count;
        UpdateQuantityText(count);

        _subscribedFood = food;
        food.onMealPlateAvailable += OnMealPlateAvailable;
        _subscribedCap = restaurant.numberPlatesData;
        if (_subscribedCap != null) _subscribedCap.onUpgrade += UpdateQuantityText;

        bool easier = DVR.EASIER_LEVEL_DESIGN;
        guysDetector?.SetActive(!easier);
        guysDetector_easierLevelDesignVariant?.SetActive(easier);
    }

    private void Unsubscribe()
    {
        if (_subscribedFood != null) _subscribedFood.onMealPlateAvailable -= OnMealPlateAvailable;
        if (_subscribedCap != null) _subscribedCap.onUpgrade -= UpdateQuantityText;
        _subscribedFood = null;
        _subscribedCap = null;
    }

    protected override void OnDestroy() => Unsubscribe();

    private void OnMealPlateAvailable(int count)
    {
        UpdateQuantityText(count);
        UpdateConnectionAvailability(count);
    }

    // ---- who walks in ----

    /// <summary>A collider entered a detection zone.</summary>
    public void GuyEnter(Collider other)
    {
        if (other == null || foodData == null) return;
        if (other.CompareTag(Player.PlayerTag))
        {
            if (!available) return;
            var hands = HandsOf(other.SceneObject);
            if (hands == null)
            {
                World.Log.Warning($"{this}: the player has no serving hands");
                return;
            }
            _playerHands = hands;
            StartPlayerWait();
        }
        else if (other.CompareTag("Waiter") && other.SceneObject.GetComponentInParent<IPickerSlotWaiter>() is { } waiter)
        {
            if (!waiter.HasBeenRefull && waiter.NeedFood && ReferenceEquals(waiter.WantedFoodData, foodData) && waiter.IsEnoughAvailableCount())
            {
                waiter.CurrentPicker = this;
                IA_Grab(waiter);
            }
        }
    }

    /// <summary>A collider left a detection zone.</summary>
    public void GuyExit(Collider other)
    {
        if (other == null) return;
        if (other.CompareTag(Player.PlayerTag))
        {
            if (available && connecting) PlayerLoseConnection();
            _playerHands = null;
        }
        else if (other.CompareTag("Waiter") && other.SceneObject.GetComponentInParent<IPickerSlotWaiter>() is { } waiter)
            waiter.HasBeenRefull = false;
    }

    private static ServingComponent? HandsOf(SceneObject o) =>
        o.GetComponentInParent<ServingComponent>() ?? o.GetComponentInChildren<ServingComponent>();

    /// <summary>Fills a waiter's hands with the dish, then sends it on to its table.</summary>
    public void IA_Grab(IPickerSlotWaiter waiter)
    {
        waiter.HasBeenRefull = true;
        if (foodData != null) waiter.ServingComponent?.SetFood(foodData);
        waiter.HasFoodThenGoTable();
        waiter.CurrentPicker = null;
    }

    // ---- the player's wait ----

    private void StartPlayerWait()
    {
        // A second way in (another zone, a collider switched back on) starts the wait afresh.
        StopAllSequences();
        RunSequence(Connection());
    }

    /// <summary>The player is gone: the waits stop and the slot is idle again.</summary>
    public void PlayerLoseConnection()
    {
        StopAllSequences();
        loadingBubbleNotEnough?.Hide(false);
        foodIconBubble?.Show(false);
        connecting = false;
        loadingBubble?.Hide(false);
    }

    /// <summary>A plate became ready while the player waits at the empty slot: the wait for it starts at once.</summary>
    public void UpdateConnectionAvailability(int count)
    {
        if (count <= 0 || _playerHands == null || !available) return;
        if (loadingBubbleNotEnough is not { showed: true }) return;
        PlayerLoseConnection();
        StartPlayerWait();
    }

    public void StartConnection()
    {
        connecting = true;
        loadingBubble?.Show(false);
        foodIconBubble?.Hide(false);
    }

    public void StopConnection()
    {
        connecting = false;
        loadingBubble?.Hide(false);
    }

    public void StartFailingConnection()
    {
        connecting = true;
        loadingBubble?.Hide(true);
        loadingBubbleNotEnough?.Show(false);
        foodIconBubble?.Hide(false);
    }

    public bool IsThereEnoughPlates() => foodData != null && foodData.MealPlatesAvailableCount != 0;

    /// <summary>The bubble that fits the moment: the wait's when a plate is ready, else the empty slot's.</summary>
    public DiegeticBubble_Filling? GetGoodLoadingBubble() => IsThereEnoughPlates() ? loadingBubble : loadingBubbleNotEnough;

    // The wait, with a delay that is no number or not above 0 counting as none (a full bubble at once).
    private bool WaitOver => !(connectionDelay > 0) || _elapsed >= connectionDelay - SequenceRunner.TimeEpsilon;
    // Not clamped: the last frame of a wait overshoots 1 a little, which is what turns the empty slot's
    // bubble to the dish's icon (the bubbles clamp what they draw).
    private float WaitFraction => connectionDelay > 0 ? (float)(_elapsed / connectionDelay) : 1f;

    /// <summary>
    /// The player's wait: each wait runs <see cref="connectionDelay"/> seconds from its start and ends with
    /// a hand-over; without washing the next wait starts in the same frame, so plates come exactly one
    /// delay apart; with washing the one fill ends it. An empty slot turns it into the failing wait.
    /// </summary>
    private IEnumerator Connection()
    {
        StartConnection();
        while (true)
        {
            if (!IsThereEnoughPlates())
            {
                RunSequence(FailingConnection());
                yield break;
            }
            _elapsed = 0;
            currentConnectionTime = 0;
            loadingBubble?.SetFillAmount(0);
            // At least a frame per wait, whatever the delay: hands that refuse must not spin the loop.
            do
            {
                yield return null;
                _elapsed += Clock.DeltaTime;
                currentConnectionTime = (float)_elapsed;
                loadingBubble?.SetFillAmount(WaitFraction);
            }
            while (!WaitOver);
            GiveFood();
            if (!WithoutCleaning || _playerHands == null) yield break;
        }
    }

    /// <summary>The wait at an empty slot: the bubble fills once and stays; a plate becoming ready starts a real wait.</summary>
    private IEnumerator FailingConnection()
    {
        StartFailingConnection();
        _elapsed = 0;
        currentConnectionTime = 0;
        loadingBubbleNotEnough?.SetFillAmount(0);
        do
        {
            yield return null;
            _elapsed += Clock.DeltaTime;
            currentConnectionTime = (float)_elapsed;
            loadingBubbleNotEnough?.SetFillAmount(WaitFraction);
        }
        while (!WaitOver);
    }

    /// <summary>The wait is over: the player gets plates if any are ready, else sees the empty slot.</summary>
    public void GiveFood()
    {
        if (!IsThereEnoughPlates())
        {
            loadingBubbleNotEnough?.SetFillAmount(1);
            loadingBubbleNotEnough?.Show(true);
            _elapsed = 0;
            currentConnectionTime = 0;
        }
        else if (loadingBubble == null || loadingBubble.showed) PlayerGrab();
    }

    /// <summary>One plate (without washing) or a full fill of the dish (with washing) goes into the player's hands.</summary>
    public void PlayerGrab()
    {
        if (_playerHands == null || foodData == null) return;
        if (_playerHands.IsDestroyed)
        {
            _playerHands = null;
            return;
        }
        if (WithoutCleaning) _playerHands.AddFood(foodData);
        else
        {
            GetGoodLoadingBubble()?.Hide(false);
            _playerHands.SetFood(foodData);
        }
        onPlayerGrab?.Invoke();
    }

    // ---- the count ----

    public void UpdateQuantityText() => UpdateQuantityText(foodData?.MealPlatesAvailableCount ?? 0);

    /// <summary>Shows the count: alone with washing; against the cap without, coloured and pulsed by how it moved.</summary>
    public void UpdateQuantityText(int count)
    {
        if (!WithoutCleaning)
        {
            wcTextsHolder?.SetActive(false);
            if (quantityText != null)
            {
                quantityText.SceneObject.SetActive(true);
                if (quantityText.label != null) quantityText.label.Text = count.ToString(CultureInfo.InvariantCulture);
            }
            lastCount = count;
            return;
        }

        wcTextsHolder?.SetActive(true);
        quantityText?.SceneObject.SetActive(false);
        float capValue = restaurantData?.numberPlatesData?.currentValue ?? 0f;
        int cap = PlateCount.WholePart(capValue);
        if (maxQuantityText_wc?.label != null)
            maxQuantityText_wc.label.Text = float.IsFinite(capValue) ? capValue.ToString("0.##", CultureInfo.InvariantCulture) : "0";
        var text = currentQuantityText_wc;
        if (text?.label != null)
        {
            text.label.Text = count.ToString(CultureInfo.InvariantCulture);
            text.ResetPose();
            bool rose = count > lastCount;
            float punch;
            if (count > 1 && count < cap) { text.label.Color = Color.White.WithAlpha(text.label.Color.A); punch = rose ? 0.2f : -0.2f; }
            else if (count > 1) { text.label.Color = fullColor.WithAlpha(text.label.Color.A); punch = rose ? 0.4f : -0.2f; }
            else if (count == 1) { text.label.Color = emptyColor.WithAlpha(text.label.Color.A); punch = rose ? 0.2f : -0.2f; }
            else
            {
                text.label.Color = emptyColor.WithAlpha(text.label.Color.A);
                text.Transform.ShakeRotation(0.5f, 60f, 10, 90f, true).Recyclable();
                punch = 0.4f;
            }
            text.Transform.PunchScale(new Vector3(punch), 0.4f, 1, 1f).Recyclable();
        }
        lastCount = count;
    }

    public override string ToString() => "FoodPickerSlot " + Name + (foodData != null ? " (" + foodData.name + ")" : "");
}
