/*
 * Keeps a row of small counters in step with the ready plates of one restaurant. WaitingOrderUI
 * listens to the transition manager: entering subscribes to the dishes and to either the plate cap
 * or the containers, then calls Refresh and opens the strip. Later events run the same Refresh,
 * which rereads the counts, lets RefreshOrder create, update or drop dish slots, and ends in
 * Layout for the positions. _dishes, _containers and _cap remember what was subscribed, so
 * leaving, re-entering or destruction can undo it.
 */
using System.Globalization;
using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.UI;
using KitchenLoop.Game.Core;
using KitchenLoop.Game.Restaurant;
using KitchenLoop.Game.Upgrades;

namespace KitchenLoop.Game.Service;

/// <summary>One dish in the waiting-orders strip: its icon and how many of its plates wait ready.</summary>
public class WaitingOrderUIFoodSlot : Component
{
    /// <summary>
    /// The key of the slot: RefreshOrder, TextOf and Layout find a dish's slot by comparing this
    /// reference. Assign through Food so the icon follows.
    /// </summary>
    public FoodPlateData? food;
    public Image? icon;
    public Text? quantity;

    public FoodPlateData? Food
    {
        get => food;
        set
        {
            food = value;
            // Without an icon the dish is still stored, so the slot can be found and its count
            // updated.
            if (icon == null) return;
            icon.Sprite = value?.foodIcon;
            icon.Color = Color.White;
        }
    }

    public void RefreshText(string text)
    {
        if (quantity != null) quantity.Value = text;
    }
}

/// <summary>
/// The strip on screen that shows, per dish of the restaurant the player is in, how many ready plates wait
/// at the picker slots: against the cap without washing ("3/5"), alone with washing, where a dish with none
/// leaves the strip; with washing the clean-container counters come first. It follows the active restaurant:
/// built on entering, torn down on leaving.
/// </summary>
public class WaitingOrderUI : UIBehaviourBase
{
    /// <summary>Width of one counter in the strip, in reference pixels.</summary>
    public const float SlotWidth = 116f;
    public const float SlotHeight = 52f;

    public RestaurantData? restaurantData;
    /// <summary>
    /// Holds at most one slot per dish, since RefreshOrder looks for an existing one before it
    /// adds. Layout takes positions from the food bank's order, not from this list's.
    /// </summary>
    public readonly List<WaitingOrderUIFoodSlot> foodSlots = new();
    public Transform? slotsRoot;
    /// <summary>
    /// Parent of the container counters and, in a strip built by Create, of slotsRoot too; clearing
    /// or counting its children must therefore step over slotsRoot.
    /// </summary>
    public Transform? containerCountSlotsRoot;
    public SceneObject? foodSlotPrefab;
    public SceneObject? containerCountSlotPrefab;
    /// <summary>
    /// Reused for each count text, so RefreshOrder clears it before writing.
    /// </summary>
    public readonly System.Text.StringBuilder stringBuilder = new(16);

    /// <summary>
    /// The dishes whose event is subscribed, each held once, so one removal per entry in
    /// Unsubscribe leaves no handler behind.
    /// </summary>
    private readonly List<FoodPlateData> _dishes = new();
    private readonly List<ContainerData> _containers = new();
    /// <summary>
    /// The cap subscribed on entering, kept so that the handler comes off the same object; stays
    /// null when washing is on.
    /// </summary>
    private UpgradeData? _cap;
    private WaitingOrdersManager? _ledger;
    private RestaurantTransitionManager? _transitions;

    /// <summary>A strip on its own canvas, at the upper left under the money, with plain slot templates.</summary>
    public static WaitingOrderUI Create(string name = "Waiting orders", int sortingOrder = 5)
    {
        var canvas = UIFactory.CreateCanvas(name, sortingOrder);
        var o = canvas.SceneObject;
        o.AddComponent<RectTransform>().Stretch();
        var containers = UIFactory.CreatePanel(o.Transform, "Counters", UIAnchor.TopLeft, UIAnchor.TopLeft,
            new Vector2(24, 96), new Vector2(SlotWidth * 6, SlotHeight), pivot: Vector2.Zero);
        // The dish root sits inside the counters' root, so Layout can shift all the dishes at once
        // by moving this one panel.
        var slots = UIFactory.CreatePanel(containers.Transform, "Dishes", UIAnchor.TopLeft, UIAnchor.TopLeft,
            Vector2.Zero, new Vector2(SlotWidth * 4, SlotHeight), pivot: Vector2.Zero);
        o.SetActive(false); // waking waits for the fields
        var strip = o.AddComponent<WaitingOrderUI>();
        strip.containerCountSlotsRoot = containers.Transform;
        strip.slotsRoot = slots.Transform;
        strip.foodSlotPrefab = FoodSlotTemplate(o.World);
        strip.containerCountSlotPrefab = ContainerSlotTemplate(o.World);
        // Activated only now, so that Awake finds both roots set and can clear them.
        o.SetActive(true);
        return strip;
    }

    /// <summary>
    /// Builds the look both templates share. The cell is 8 narrower than SlotWidth (108 against
    /// 116), which leaves a gap between neighbours; the icon spans 8 to 48 and the text 54 to 104,
    /// inside the 108.
    /// </summary>
    private static SceneObject Cell(World world, string name, out Image icon, out Text text)
    {
        var t = SceneObject.CreateTemplate(name, world);
        t.AddComponent<RectTransform>().SetPoint(UIAnchor.TopLeft, Vector2.Zero, new Vector2(SlotWidth - 8, SlotHeight));
        var bg = t.AddComponent<Image>();
        // Nearly opaque: a pad's price or a slot's count drawn in the world behind the strip must not read through it.
        bg.Color = new Color(0.22f, 0.25f, 0.3f, 0.92f);
        bg.CornerRadius = 12f;
        icon = UIFactory.CreateImage(t.Transform, "Icon", UIAnchor.Left, new Vector2(8, 0), new Vector2(40, 40), Color.White, "plate", 8f);
        // The count right of the icon, inside the cell whatever its width ("12/12").
        text = UIFactory.CreateText(t.Transform, "Count", "0", 26f, UIAnchor.Left, new Vector2(54, 0), new Vector2(50, 40), Color.White, TextAlignment.Left, bold: true);
        return t;
    }

    private static SceneObject FoodSlotTemplate(World world)
    {
        var t = Cell(world, "Dish slot", out var icon, out var text);
        var slot = t.AddComponent<WaitingOrderUIFoodSlot>();
        slot.icon = icon;
        slot.quantity = text;
        return t;
    }

    private static SceneObject ContainerSlotTemplate(World world)
    {
        var t = Cell(world, "Container slot", out var icon, out var text);
        var slot = t.AddComponent<ContainerCountUISlot>();
        slot.icon = icon;
        slot.platesCountText = text;
        return t;
    }

    protected override void Awake()
    {
        base.Awake();
        foodSlots.Clear();
        if (slotsRoot != null) DestroyChildren(slotsRoot, null);
        // slotsRoot is spared because it is a child of this root; destroying it would leave the
        // dish slots without a parent.
        if (containerCountSlotsRoot != null) DestroyChildren(containerCountSlotsRoot, slotsRoot);
        _transitions = RestaurantTransitionManager.Instance;
        _transitions.onRestaurantEnter += OnEnterRestaurant;
        _transitions.onRestaurantExit += OnExitRestaurant;
    }

    protected override void OnDestroy()
    {
        // The pattern also fails on null, which covers a strip destroyed before Awake stored the
        // manager.
        if (_transitions is { IsDestroyed: false })
        {
            _transitions.onRestaurantEnter -= OnEnterRestaurant;
            _transitions.onRestaurantExit -= OnExitRestaurant;
        }
        Unsubscribe();
    }

    private static bool WithoutCleaning => DVR.WITHOUT_CLEANING;

    public void OnEnterRestaurant(RestaurantData data)
    {
        // Entering again without having left (a second enter) starts from a clean strip.
        Unsubscribe();
        DestroySlots();
        restaurantData = data;
        foreach (var dish in data.foodBank?.foodPlateDatas ?? Array.Empty<FoodPlateData>())
        {
            // A dish listed twice is subscribed once; a second handler would outlive the single
            // removal in Unsubscribe.
            if (dish == null || _dishes.Contains(dish)) continue;
            _dishes.Add(dish);
            dish.onMealPlateAvailable += OnMealPrepared;
        }
        if (WithoutCleaning)
        {
            _cap = data.numberPlatesData;
            // The cap is part of each dish's text ("3/5"), so an upgrade must rewrite the texts
            // even when no plate count changed.
            if (_cap != null) _cap.onUpgrade += Refresh;
        }
        else if (containerCountSlotsRoot != null && containerCountSlotPrefab != null)
        {
            foreach (var container in data.containerDatas)
            {
                // A repeated container gets neither a second counter nor a second set of handlers.
                if (container == null || _containers.Contains(container)) continue;
                var counter = World.Instantiate(containerCountSlotPrefab, containerCountSlotsRoot);
                counter.SetActive(true);
                counter.GetComponent<ContainerCountUISlot>()?.SetContainer(container);
                _containers.Add(container);
                container.onCleanPlatesTaken += OnCleanPlatesChanged;
                container.onAbortMealPreparation += OnCleanPlatesChanged;
                container.onNewCleanContainersAdded += OnCleanPlatesChanged;
                container.onCleanPlateAdded += Refresh;
            }
        }
        Refresh();
        Open();
    }

    public void OnExitRestaurant(RestaurantData data)
    {
        // Handlers come off before the slots go, so a late plate event can't rebuild slots in a
        // strip that has been left.
        Unsubscribe();
        DestroySlots();
        Close();
    }

    private void Unsubscribe()
    {
        foreach (var dish in _dishes) dish.onMealPlateAvailable -= OnMealPrepared;
        _dishes.Clear();
        if (_cap != null) _cap.onUpgrade -= Refresh;
        _cap = null;
        foreach (var c in _containers)
        {
            c.onCleanPlatesTaken -= OnCleanPlatesChanged;
            c.onAbortMealPreparation -= OnCleanPlatesChanged;
            c.onNewCleanContainersAdded -= OnCleanPlatesChanged;
            c.onCleanPlateAdded -= Refresh;
        }
        _containers.Clear();
        if (_ledger != null) _ledger.OrderQuantityChanged -= OnCustomerOrderQuantityChanged;
        _ledger = null;
    }

    private void DestroySlots()
    {
        foreach (var slot in foodSlots) if (!slot.IsDestroyed) World.Destroy(slot.SceneObject);
        foodSlots.Clear();
        if (containerCountSlotsRoot != null) DestroyChildren(containerCountSlotsRoot, slotsRoot);
    }

    private void DestroyChildren(Transform root, Transform? keep)
    {
        // Runs from the last child to the first, so removing one doesn't shift the indexes still
        // to visit.
        for (int i = root.ChildCount - 1; i >= 0; i--)
        {
            var child = root.GetChild(i);
            if (ReferenceEquals(child, keep)) continue;
            // Off at once, so a refresh in the same frame neither counts nor shows it.
            child.SceneObject.SetActive(false);
            World.Destroy(child.SceneObject);
        }
    }

    public void Refresh()
    {
        if (restaurantData?.foodBank is { } bank)
            foreach (var dish in bank.foodPlateDatas)
                if (dish != null) RefreshOrder(dish, dish.MealPlatesAvailableCount);
        // Moves the dish root behind the counters added to the same parent, matching their order
        // on screen.
        slotsRoot?.SetSiblingIndex(int.MaxValue);
        Layout();
    }

    /// <summary>
    /// The handlers ignore their arguments: Refresh rereads MealPlatesAvailableCount for each dish.
    /// </summary>
    public void OnMealPrepared(int count) => Refresh();
    public void OnCleanPlatesChanged() => Refresh();
    public void OnCustomerOrderQuantityChanged(FoodPlateData food, int quantity) => Refresh();

    public void RefreshOrder(FoodPlateData food, int quantity)
    {
        WaitingOrderUIFoodSlot? slot = null;
        foreach (var s in foodSlots) if (ReferenceEquals(s.food, food)) { slot = s; break; }
        // With washing, a dish at zero loses its slot and gets a new one when plates return.
        // Without washing the slot stays and shows "0/5".
        if (!WithoutCleaning && quantity <= 0)
        {
            if (slot != null)
            {
                foodSlots.Remove(slot);
                // Hidden as well as destroyed, so it can't be seen for the rest of the frame.
                slot.SceneObject.SetActive(false);
                World.Destroy(slot.SceneObject);
            }
            return;
        }
        if (slot == null)
        {
            if (foodSlotPrefab == null || slotsRoot == null) return;
            var o = World.Instantiate(foodSlotPrefab, slotsRoot);
            o.SetActive(true);
            slot = o.GetComponent<WaitingOrderUIFoodSlot>();
            if (slot == null) return;
            slot.Food = food;
            foodSlots.Add(slot);
        }
        // A negative count shows as 0. With 3 plates and a cap of 5 the text becomes "3/5", or
        // just "3" with washing; a missing or non-finite cap is written as 0.
        stringBuilder.Clear().Append(Math.Max(0, quantity).ToString(CultureInfo.InvariantCulture));
        if (WithoutCleaning)
        {
            float cap = restaurantData?.numberPlatesData?.currentValue ?? 0f;
            stringBuilder.Append('/').Append(float.IsFinite(cap) ? cap.ToString("0.##", CultureInfo.InvariantCulture) : "0");
        }
        slot.RefreshText(stringBuilder.ToString());
    }

    /// <summary>The strip's text of a dish, or none when the dish has no slot.</summary>
    public string? TextOf(FoodPlateData food)
    {
        foreach (var s in foodSlots) if (ReferenceEquals(s.food, food)) return s.quantity?.Value;
        return null;
    }

    // Counters left to right: the container counters, then the dishes in the restaurant's order.
    private void Layout()
    {
        if (containerCountSlotsRoot == null) return;
        int x = 0;
        for (int i = 0; i < containerCountSlotsRoot.ChildCount; i++)
        {
            var child = containerCountSlotsRoot.GetChild(i);
            // Inactive children are counters already on their way out; counting them would leave
            // holes in the row.
            if (ReferenceEquals(child, slotsRoot) || !child.SceneObject.ActiveSelf) continue;
            if (child.SceneObject.GetComponent<RectTransform>() is { } rt) rt.AnchoredPosition = new Vector2(x * SlotWidth, 0);
            x++;
        }
        // The dishes start after the visible counters: with two of them x is 2 and the root moves
        // to 232. Dish positions are relative to this root, so k starts again at 0.
        if (slotsRoot?.SceneObject.GetComponent<RectTransform>() is { } root) root.AnchoredPosition = new Vector2(x * SlotWidth, 0);
        int k = 0;
        if (restaurantData?.foodBank is { } bank)
            foreach (var dish in bank.foodPlateDatas)
                foreach (var s in foodSlots)
                    if (ReferenceEquals(s.food, dish) && s.SceneObject.GetComponent<RectTransform>() is { } rt)
                        rt.AnchoredPosition = new Vector2(k++ * SlotWidth, 0);
    }
}
