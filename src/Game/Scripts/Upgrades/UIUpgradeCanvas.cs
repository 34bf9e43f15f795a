using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.UI;
using KitchenLoop.Game.Money;
using KitchenLoop.Game.Restaurant;

namespace KitchenLoop.Game.Upgrades;

/// <summary>
/// The restaurant tab of the upgrade screen: one row per upgrade record of the restaurant shown, or a lock
/// when that restaurant is not open yet. Its badge says whether some record of the active restaurant (or
/// of the one shown while the screen is open) can be bought now; it follows every gain and expense for
/// the life of the screen. The rows themselves refresh only while the tab is shown.
/// </summary>
public sealed class UIUpgradeCanvas : Component
{
    public UpgradeSlot[] myUpgradeSlots = Array.Empty<UpgradeSlot>();
    public SceneObject? activeSlotsGO, lockSlotsGO, notif;
    public bool showed;
    public RestaurantData? restaurantData;
    public UpgradesUI? upgradesUI;
    public bool isTutorial;

    /// <summary>Raised when the badge flips, with the restaurant it is about.</summary>
    public event Action<RestaurantData>? onNotifStateChanged;

    private MoneyManager? _badgeMoney, _rowsMoney;
    private RestaurantData? _warnedAbout;

    /// <summary>How many times the rows were refreshed: one money change or purchase refreshes them once.</summary>
    public int RowRefreshes { get; private set; }

    public void Init(UpgradesUI screen, RestaurantData? initialRestaurantData)
    {
        notif?.SetActive(false);
        upgradesUI = screen;
        restaurantData = initialRestaurantData;
        // One subscription for the life of the screen, however often Init is called.
        var money = MoneyManager.Instance;
        if (_badgeMoney != money)
        {
            if (_badgeMoney != null) { _badgeMoney.onMoneyAdded -= OnBalanceChanged; _badgeMoney.onMoneySpent -= OnBalanceChanged; }
            _badgeMoney = money;
            money.onMoneyAdded += OnBalanceChanged;
            money.onMoneySpent += OnBalanceChanged;
        }
        UpdateNotif(initialRestaurantData);
    }

    private void OnBalanceChanged(float _)
    {
        var screen = upgradesUI;
        var data = screen != null && screen.opened ? screen.currentRestaurantData : ActiveRestaurantData();
        UpdateNotif(data);
    }

    /// <summary>Whether the badge is shown.</summary>
    public bool NotifShown => notif?.ActiveSelf ?? false;

    public void UpdateNotif(RestaurantData? data)
    {
        if (data == null || !IsUnlocked(data))
        {
            notif?.SetActive(false);
            return;
        }
        bool wanted = false;
        var money = MoneyManager.Instance;
        foreach (var u in data.allUpgradeDatas)
        {
            if (u == null || u.isMaxLevel()) continue;
            if (money.HasMoney(u.GetCurrentPrice())) { wanted = true; break; }
        }
        if (notif == null || notif.ActiveSelf == wanted) return;
        notif.SetActive(wanted);
        onNotifStateChanged?.Invoke(data);
    }

    public void Show(RestaurantData data)
    {
        restaurantData = data;
        SceneObject.SetActive(true);
        UpdateSlots();
        UpdateAllVisuals();
        showed = true;
        // Shown again (another restaurant, the screen reopened): still one listener.
        var money = MoneyManager.Instance;
        if (_rowsMoney != money)
        {
            if (_rowsMoney != null) _rowsMoney.onMoneyAdded -= OnMoneyAdded;
            _rowsMoney = money;
            money.onMoneyAdded += OnMoneyAdded;
        }
    }

    public void Hide()
    {
        Transform.SetSiblingIndex(0);
        showed = false;
        if (_rowsMoney != null) { _rowsMoney.onMoneyAdded -= OnMoneyAdded; _rowsMoney = null; }
        activeSlotsGO?.SetActive(false);
        lockSlotsGO?.SetActive(false);
    }

    /// <summary>Binds the rows to the restaurant's records, or shows the lock for a restaurant not open yet.</summary>
    public void UpdateSlots()
    {
        var data = restaurantData;
        if (data == null || !IsUnlocked(data))
        {
            activeSlotsGO?.SetActive(false);
            lockSlotsGO?.SetActive(true);
            return;
        }
        activeSlotsGO?.SetActive(true);
        lockSlotsGO?.SetActive(false);
        var records = data.allUpgradeDatas;
        if (records.Length > myUpgradeSlots.Length && _warnedAbout != data)
        {
            _warnedAbout = data;
            World.Log.Warning($"{data} has {records.Length} upgrade records; the upgrade screen shows the first {myUpgradeSlots.Length}");
        }
        for (int i = 0; i < myUpgradeSlots.Length; i++)
        {
            var slot = myUpgradeSlots[i];
            if (i < records.Length && records[i] != null)
            {
                slot.Show();
                slot.InitByCanvas(this, records[i]);
            }
            else slot.Hide();
        }
    }

    /// <summary>Refreshes every row and the badge once.</summary>
    public void UpdateAllVisuals()
    {
        RowRefreshes++;
        foreach (var slot in myUpgradeSlots) slot.UpdateVisual();
        UpdateNotif(restaurantData);
        upgradesUI?.OnTabRefreshed();
    }

    public void OnMoneyAdded(float _) => UpdateAllVisuals();

    /// <summary>Shows nothing in this game.</summary>
    public void ShowIS() { }

    public void StartTuto()
    {
        isTutorial = true;
        foreach (var slot in myUpgradeSlots) slot.StartTuto();
    }

    public void ExitTuto()
    {
        isTutorial = false;
        foreach (var slot in myUpgradeSlots) slot.EndTuto();
    }

    /// <summary>The rows in use, in screen order (for the keyboard).</summary>
    public IEnumerable<UpgradeSlot> ShownSlots() => myUpgradeSlots.Where(s => s.SceneObject.ActiveInHierarchy && s.myUpgradeData != null);

    protected override void OnDestroy()
    {
        if (_badgeMoney != null) { _badgeMoney.onMoneyAdded -= OnBalanceChanged; _badgeMoney.onMoneySpent -= OnBalanceChanged; }
        if (_rowsMoney != null) _rowsMoney.onMoneyAdded -= OnMoneyAdded;
        _badgeMoney = _rowsMoney = null;
    }

    internal static bool IsUnlocked(RestaurantData data)
    {
        var managers = RestaurantTransitionManager.Instance.restaurantManagers;
        foreach (var m in managers)
            if (m.data == data) return m.Unlocked;
        return false;
    }

    internal static RestaurantData? ActiveRestaurantData()
    {
        var transitions = RestaurantTransitionManager.Instance;
        return transitions.initiated && transitions.restaurantManagers.Length > 0 ? transitions.ActiveRestaurantData : null;
    }

    /// <summary>Builds the tab (rows, lock) under the screen's content area.</summary>
    public static UIUpgradeCanvas Build(Transform content, int rows)
    {
        var tab = UIFactory.CreateRect(content, "RestaurantTab");
        var canvas = tab.SceneObject.AddComponent<UIUpgradeCanvas>();
        var active = UIFactory.CreateRect(tab.Transform, "Rows");
        canvas.activeSlotsGO = active.SceneObject;
        var slots = new UpgradeSlot[rows];
        for (int i = 0; i < rows; i++) slots[i] = UpgradeSlot.Build(active.Transform, "Row " + (i + 1), i * UpgradeSlot.Height);
        canvas.myUpgradeSlots = slots;
        canvas.lockSlotsGO = UpgradesUI.BuildLockedNotice(tab.Transform);
        canvas.lockSlotsGO.SetActive(false);
        return canvas;
    }
}
