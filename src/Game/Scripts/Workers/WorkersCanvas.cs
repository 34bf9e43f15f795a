using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.UI;
using KitchenLoop.Game.Money;
using KitchenLoop.Game.Restaurant;
using KitchenLoop.Game.Upgrades;

namespace KitchenLoop.Game.Workers;

/// <summary>
/// The workers tab of the upgrade screen: one row per hireable worker of the restaurant shown (cooks, then
/// waiters, then dishwashers), five at a time with the rest a scroll away, or a lock while that restaurant
/// is not open yet. Its badge says whether some worker of the active restaurant (or of the one shown while
/// the screen is open) can be hired or levelled now. The rows follow the shown restaurant's workers (one
/// listener each, however often the tab is shown) and stop when the tab is hidden.
/// </summary>
public sealed class WorkersCanvas : Component
{
    /// <summary>Rows seen at once; more scroll.</summary>
    public const int VisibleRows = 5;

    public WorkerSlot[] slots = Array.Empty<WorkerSlot>();
    public SceneObject? activeSlotsGO, lockSlotsGO;
    /// <summary>The list's scroll controls, shown only with more rows than fit.</summary>
    public SceneObject? viewportMask;
    public SceneObject? notif;
    public RestaurantData? restaurantData;
    public bool isTutorial;
    public WorkerData? tutorialWorkerDataTarget;
    public UpgradesUI? upgradesUI;
    public int slotsUpdatedCount;
    public event Action<RestaurantData>? onNotifStateChanged;
    public bool dataBlockingNeeded;
    public readonly List<WorkerData> datasToBlock = new();
    public bool showed;
    /// <summary>The first row in view.</summary>
    public int firstVisibleRow;

    /// <summary>The rows' cells, in row order: a cell out of view is switched off, its row keeps its own state.</summary>
    private Transform[] _cells = Array.Empty<Transform>();
    private MoneyManager? _badgeMoney, _rowsMoney;
    private RestaurantData? _warnedAbout;
    private readonly List<WorkerData> _subscribed = new();
    private RectTransform? _listRect;
    private Button? _scrollUp, _scrollDown;

    /// <summary>How many times the rows were refreshed: one purchase refreshes them once.</summary>
    public int RowRefreshes { get; private set; }

    public bool NotifShown => notif?.ActiveSelf ?? false;

    public void Init(UpgradesUI screen, RestaurantData? restaurant)
    {
        upgradesUI = screen;
        restaurantData = restaurant;
        notif?.SetActive(false);
        var money = MoneyManager.Instance;
        if (_badgeMoney != money)
        {
            if (_badgeMoney != null) { _badgeMoney.onMoneyAdded -= OnBalanceChanged; _badgeMoney.onMoneySpent -= OnBalanceChanged; }
            _badgeMoney = money;
            money.onMoneyAdded += OnBalanceChanged;
            money.onMoneySpent += OnBalanceChanged;
        }
        UpdateNotif(restaurant);
        foreach (var slot in slots) slot.Init(this);
    }

    private void OnBalanceChanged(float _)
    {
        var screen = upgradesUI;
        UpdateNotif(screen != null && screen.opened ? screen.currentRestaurantData : UIUpgradeCanvas.ActiveRestaurantData());
    }

    /// <summary>While the tab is seen, the buttons' colours follow the gains (an expense is a purchase, which refreshes on its own).</summary>
    private void OnMoneyAdded(float _) => UpdateVisuals();

    /// <summary>Some worker of the list (not held back by the tutorial) can be hired or levelled with the balance.</summary>
    private bool AnyBuyable(WorkerData[] workers, MoneyManager money)
    {
        foreach (var w in workers)
        {
            // A worker offered for a video cannot be bought with the balance: it raises no badge.
            if (w == null || datasToBlock.Contains(w)) continue;
            if (w.CanAfford(money)) return true;
        }
        return false;
    }

    /// <summary>Every worker of the restaurant in row order: cooks, waiters, dishwashers (these only with washing).</summary>
    public static IEnumerable<WorkerData> RowOrder(RestaurantData data) =>
        data.chiefDatas.Cast<WorkerData>().Concat(data.waiterDatas).Concat(DishwasherIAData.Offered(data)).Where(w => w != null);

    public void UpdateNotif(RestaurantData? restaurant)
    {
        if (restaurant == null || !UIUpgradeCanvas.IsUnlocked(restaurant))
        {
            notif?.SetActive(false);
            return;
        }
        var money = MoneyManager.Instance;
        bool wanted = AnyBuyable(restaurant.waiterDatas, money) || AnyBuyable(restaurant.chiefDatas, money) || AnyBuyable(DishwasherIAData.Offered(restaurant), money);
        if (notif == null || notif.ActiveSelf == wanted) return;
        notif.SetActive(wanted);
        onNotifStateChanged?.Invoke(restaurant);
    }

    public void Show(RestaurantData restaurant)
    {
        if (restaurantData != restaurant) firstVisibleRow = 0;
        restaurantData = restaurant;
        SceneObject.SetActive(true);
        showed = true;
        SubscribeToActions();
        var money = MoneyManager.Instance;
        if (_rowsMoney != money)
        {
            if (_rowsMoney != null) _rowsMoney.onMoneyAdded -= OnMoneyAdded;
            _rowsMoney = money;
            money.onMoneyAdded += OnMoneyAdded;
        }
        UpdateVisuals();
    }

    public void Hide()
    {
        Transform.SetSiblingIndex(0);
        showed = false;
        Unsubscribe();
        if (_rowsMoney != null) { _rowsMoney.onMoneyAdded -= OnMoneyAdded; _rowsMoney = null; }
        activeSlotsGO?.SetActive(false);
        lockSlotsGO?.SetActive(false);
        viewportMask?.SetActive(false);
    }

    /// <summary>Follows the shown restaurant's workers: exactly one listener on each, none on any other.</summary>
    public void SubscribeToActions()
    {
        Unsubscribe();
        if (restaurantData == null) return;
        foreach (var w in RowOrder(restaurantData))
        {
            w.onHire += OnWorkerHired;
            w.onUpgrade += OnWorkerUpgraded;
            _subscribed.Add(w);
        }
    }

    private void Unsubscribe()
    {
        foreach (var w in _subscribed)
        {
            w.onHire -= OnWorkerHired;
            w.onUpgrade -= OnWorkerUpgraded;
        }
        _subscribed.Clear();
    }

    private void OnWorkerHired() => UpdateVisuals();
    private void OnWorkerUpgraded(int _) => UpdateVisuals();

    public void UpdateVisuals()
    {
        RowRefreshes++;
        var data = restaurantData;
        if (data == null || !UIUpgradeCanvas.IsUnlocked(data))
        {
            activeSlotsGO?.SetActive(false);
            lockSlotsGO?.SetActive(true);
            viewportMask?.SetActive(false);
            return;
        }
        activeSlotsGO?.SetActive(true);
        lockSlotsGO?.SetActive(false);
        var workers = RowOrder(data).ToList();
        slotsUpdatedCount = Math.Min(workers.Count, slots.Length);
        if (workers.Count > slots.Length && _warnedAbout != data)
        {
            _warnedAbout = data;
            World.Log.Warning($"{data} has {workers.Count} workers; the workers tab shows the first {slots.Length}");
        }
        viewportMask?.SetActive(slotsUpdatedCount > VisibleRows);
        firstVisibleRow = Math.Clamp(firstVisibleRow, 0, Math.Max(0, slotsUpdatedCount - VisibleRows));
        LayOutCells();
        for (int i = 0; i < slots.Length; i++)
        {
            if (i < slotsUpdatedCount) slots[i].Show(workers[i]);
            else slots[i].Hide();
        }
        if (isTutorial)
            for (int i = 0; i < slotsUpdatedCount; i++)
            {
                slots[i].isTutoTarget = slots[i].workerData == tutorialWorkerDataTarget;
                slots[i].UpdateVisual();
            }
        upgradesUI?.OnTabRefreshed();
    }

    // ---- scrolling ----

    /// <summary>Scrolls by whole rows (positive: further down the list).</summary>
    public void Scroll(int rows)
    {
        int top = Math.Clamp(firstVisibleRow + rows, 0, Math.Max(0, slotsUpdatedCount - VisibleRows));
        if (top == firstVisibleRow) return;
        firstVisibleRow = top;
        LayOutCells();
        foreach (var slot in slots) slot.UpdateVisual();
        upgradesUI?.OnTabRefreshed();
    }

    /// <summary>Brings row <paramref name="row"/> into view (a negative row does nothing).</summary>
    public void ScrollTo(int row)
    {
        if (row < 0) return;
        if (row < firstVisibleRow) Scroll(row - firstVisibleRow);
        else if (row >= firstVisibleRow + VisibleRows) Scroll(row - (firstVisibleRow + VisibleRows - 1));
    }

    private void LayOutCells()
    {
        // At either end its chevron dims.
        if (_scrollUp != null) _scrollUp.Interactable = firstVisibleRow > 0;
        if (_scrollDown != null) _scrollDown.Interactable = firstVisibleRow + VisibleRows < slotsUpdatedCount;
        for (int i = 0; i < _cells.Length; i++)
        {
            int place = i - firstVisibleRow;
            bool inView = place >= 0 && place < VisibleRows;
            _cells[i].SceneObject.SetActive(inView);
            if (_cells[i].SceneObject.GetComponent<RectTransform>() is { } rt) rt.AnchoredPosition = new Vector2(0, place * WorkerSlot.Height);
        }
    }

    protected override void Update()
    {
        if (!showed || slotsUpdatedCount <= VisibleRows || _listRect == null) return;
        var input = World.Input;
        if (input.Wheel == 0 || !_listRect.ScreenRect.Contains(input.PointerPosition)) return;
        Scroll(input.Wheel > 0 ? -1 : 1);
    }

    /// <summary>The rows in use, in screen order, scrolled into view or not (for the keyboard).</summary>
    public IEnumerable<WorkerSlot> ShownSlots()
    {
        // A locked restaurant shows no rows: the last restaurant's rows, left bound underneath, are not offered.
        if (activeSlotsGO is not { ActiveInHierarchy: true }) yield break;
        for (int i = 0; i < slotsUpdatedCount && i < slots.Length; i++)
            if (slots[i].SceneObject.ActiveSelf && slots[i].workerData != null) yield return slots[i];
    }

    // ---- tutorial ----

    public void StartTuto(WorkerData target)
    {
        isTutorial = true;
        tutorialWorkerDataTarget = target;
        foreach (var slot in slots) slot.ToggleTuto(true);
    }

    public void ExitTuto()
    {
        bool was = isTutorial;
        isTutorial = false;
        foreach (var slot in slots)
        {
            if (slot.workerData == null) continue;
            slot.ToggleTuto(false);
            slot.UpdateVisual();
        }
        if (was) upgradesUI?.Close();
    }

    public void BlockSpecificData(WorkerData w)
    {
        dataBlockingNeeded = true;
        if (datasToBlock.Contains(w)) return;
        datasToBlock.Add(w);
        UpdateNotif(UIUpgradeCanvas.ActiveRestaurantData());
    }

    public void UnblockSpecificData(WorkerData w)
    {
        dataBlockingNeeded = false;
        if (!datasToBlock.Remove(w)) return;
        UpdateNotif(UIUpgradeCanvas.ActiveRestaurantData());
    }

    protected override void OnDestroy()
    {
        Unsubscribe();
        if (_badgeMoney != null) { _badgeMoney.onMoneyAdded -= OnBalanceChanged; _badgeMoney.onMoneySpent -= OnBalanceChanged; }
        if (_rowsMoney != null) _rowsMoney.onMoneyAdded -= OnMoneyAdded;
        _badgeMoney = _rowsMoney = null;
    }

    // ---- building ----

    /// <summary>Rows made for the tab; a restaurant with more workers shows this many.</summary>
    public const int MaxRows = 12;

    public static WorkersCanvas Build(Transform content)
    {
        var tab = UIFactory.CreateRect(content, "WorkersTab");
        var canvas = tab.SceneObject.AddComponent<WorkersCanvas>();
        var active = UIFactory.CreateRect(tab.Transform, "Rows");
        canvas.activeSlotsGO = active.SceneObject;
        canvas._listRect = active;
        var cells = new Transform[MaxRows];
        var slots = new WorkerSlot[MaxRows];
        for (int i = 0; i < MaxRows; i++)
        {
            var cell = UIFactory.CreatePanel(active.Transform, "Cell " + (i + 1), UIAnchor.Top, UIAnchor.Top, new Vector2(0, i * WorkerSlot.Height), new Vector2(WorkerSlot.Width, WorkerSlot.Height), pivot: UIAnchor.Top);
            cells[i] = cell.Transform;
            slots[i] = WorkerSlot.Build(cell.Transform, "Row " + (i + 1));
        }
        canvas._cells = cells;
        canvas.slots = slots;

        // Scroll controls in the margin right of the rows.
        var scroll = UIFactory.CreateRect(tab.Transform, "Scroll");
        canvas.viewportMask = scroll.SceneObject;
        canvas._scrollUp = Chevron(scroll.Transform, "Up", UIAnchor.TopRight, new Vector2(-6, 8), up: true, () => canvas.Scroll(-1));
        canvas._scrollDown = Chevron(scroll.Transform, "Down", UIAnchor.BottomRight, new Vector2(-6, -18), up: false, () => canvas.Scroll(1));
        scroll.SceneObject.SetActive(false);

        canvas.lockSlotsGO = UpgradesUI.BuildLockedNotice(tab.Transform);
        canvas.lockSlotsGO.SetActive(false);
        return canvas;
    }

    private static Button Chevron(Transform parent, string name, Vector2 anchor, Vector2 position, bool up, Action onClick)
    {
        var button = UIFactory.CreateButton(parent, name, null, anchor, position, new Vector2(36, 36), UpgradeScreenLook.Ink.WithAlpha(0.8f), onClick, cornerRadius: 18);
        var mark = UIFactory.CreateImage(button.Transform, "Mark", UIAnchor.Center, Vector2.Zero, new Vector2(18, 18), Color.White, "play");
        mark.RaycastTarget = false;
        mark.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, up ? -MathF.PI / 2 : MathF.PI / 2);
        return button;
    }
}
