using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Input;
using KitchenLoop.Engine.UI;
using KitchenLoop.Game.Money;
using KitchenLoop.Game.MiniGames;
using KitchenLoop.Game.Restaurant;
using KitchenLoop.Game.Service;
using KitchenLoop.Game.Upgrades;
using KitchenLoop.Game.Workers;

namespace KitchenLoop.Game.Autoplay;

// Spending as a player does: the next thing worth saving for (a pad, an upgrade, a worker), the walk to the
// upgrade point when it is an upgrade or a worker, and clicks on the screen's buttons there.
public sealed partial class AutoplayBot
{
    // How much a coin spent on each kind of purchase is worth to a growing restaurant: the lower the weight,
    // the sooner it is bought at the same price. Tables grow the takings and are cheap at first; the first
    // hands save the cook walks; the dish price raises every table's pay; the rest comes later.
    public const float PadWeight = 1f, HireWeight = 0.8f, DishPriceWeight = 0.9f, UpgradeWeight = 2f, WorkerLevelWeight = 2.5f;
    /// <summary>Seconds between two clicks on the screen (it refreshes its rows between them).</summary>
    public const double ClickSeconds = 0.35;
    /// <summary>Seconds the upgrade point is left alone after its screen was closed (the cook walks off it).</summary>
    public const double UpgradePointRestSeconds = 12;
    /// <summary>Clicks of one visit at most: a screen that does not react is not clicked for ever.</summary>
    public const int ClicksPerVisit = 16;

    /// <summary>Upgrades bought and workers hired or levelled through the screen's buttons.</summary>
    public int UpgradesBought { get; private set; }
    public int WorkersHired { get; private set; }
    public int WorkerLevelsBought { get; private set; }

    // The thing saved for, its price (infinite for none) and whether it is bought at the upgrade point.
    private object? _want;
    private float _wantPrice = float.PositiveInfinity;
    private bool _wantAtScreen;
    private double _nextClick;
    private int _clicksThisVisit;
    private bool _screenWasOpen;
    // The purchase clicked last, and its level (or hiring) before the click, to see whether the click took.
    private object? _clicked;
    private int _clickedLevel;
    private bool _clickedHired;

    /// <summary>Chooses what to save for: the lowest price weighted by the worth of its kind.</summary>
    private void Plan(RestaurantManager restaurant, double now)
    {
        _want = null;
        _wantPrice = float.PositiveInfinity;
        _wantAtScreen = false;
        if (PlanTutorial(restaurant, now)) return;
        float best = float.PositiveInfinity;
        var data = restaurant.data;

        foreach (var chunk in data.chunks)
        {
            var u = chunk.unlocker;
            if (chunk.unlocked || u == null || !u.isInit || !u.available || !u.SceneObject.ActiveInHierarchy || Shunned(chunk, now)) continue;
            Consider(chunk, chunk.priceRemaining, PadWeight, false, ref best);
        }
        ConsiderDoor(restaurant, now, ref best);
        // The upgrade point's screen is only worth planning for when the restaurant has one to walk to.
        if (data.upgradePoint is not { IsDestroyed: false, active: true } point || point.upgradesUI == null || Shunned(point, now)) return;
        foreach (var up in data.allUpgradeDatas)
        {
            if (up == null || up.isMaxLevel() || Shunned(up, now)) continue;
            Consider(up, up.GetCurrentPrice(), ReferenceEquals(up, data.dishPriceData) ? DishPriceWeight : UpgradeWeight, true, ref best);
        }
        RefreshWorkerPrices(data, now);
        for (int i = 0; i < _workerCount; i++)
        {
            var w = _workers[i];
            if (float.IsNaN(_workerPrices[i]) || Shunned(w, now)) continue;
            Consider(w, _workerPrices[i], _workerHired[i] ? WorkerLevelWeight : HireWeight, true, ref best);
        }
    }

    /// <summary>Seconds a worker's price and hiring are trusted between two reads (each read goes to the save).</summary>
    public const double WorkerPriceSeconds = 5;
    private WorkerData[] _workers = Array.Empty<WorkerData>();
    private float[] _workerPrices = Array.Empty<float>();
    private bool[] _workerHired = Array.Empty<bool>();
    private int _workerCount;
    private RestaurantData? _workersOf;
    private double _workerPricesAt = double.NegativeInfinity;

    /// <summary>The cooks' and waiters' prices (NaN for none to buy): read again after a while, or at once
    /// for another restaurant or after a click on the screen.</summary>
    private void RefreshWorkerPrices(RestaurantData data, double now)
    {
        if (ReferenceEquals(data, _workersOf) && now - _workerPricesAt < WorkerPriceSeconds) return;
        _workersOf = data;
        _workerPricesAt = now;
        var dishwashers = DishwasherIAData.Offered(data);
        int n = data.chiefDatas.Length + data.waiterDatas.Length + dishwashers.Length;
        if (_workers.Length < n) { _workers = new WorkerData[n]; _workerPrices = new float[n]; _workerHired = new bool[n]; }
        _workerCount = 0;
        AddWorkers(data.chiefDatas);
        AddWorkers(data.waiterDatas);
        AddWorkers(dishwashers);
    }

    private void AddWorkers(WorkerData[] workers)
    {
        foreach (var w in workers)
        {
            if (w == null) continue;
            bool hired = w.Hired;
            // A worker offered for a video is not sold for money; one at the top has nothing left to buy.
            bool none = (hired && w.currentLevel + 1 >= w.maxLevel) || (w.hireWithRv && !hired);
            _workers[_workerCount] = w;
            _workerHired[_workerCount] = hired;
            _workerPrices[_workerCount] = none ? float.NaN : w.GetCurrentPrice();
            _workerCount++;
        }
    }

    private void Consider(object thing, float price, float weight, bool atScreen, ref float best)
    {
        if (!float.IsFinite(price) || price < 0) return;
        float worth = price * weight;
        if (worth >= best) return;
        best = worth;
        _want = thing;
        _wantPrice = price;
        _wantAtScreen = atScreen;
    }

    /// <summary>A pad is bought when it is what the bot saves for, or when buying it still leaves enough for that.</summary>
    private bool PadAllowed(Chunk pad, float money) =>
        ReferenceEquals(pad, _want) || !_wantAtScreen || money - pad.priceRemaining >= _wantPrice;

    /// <summary>The next purchase is on the upgrade screen and paid for: walk onto the upgrade point.</summary>
    private bool ThinkUpgradePoint(RestaurantManager restaurant, float money, bool carrying, double now)
    {
        if (!_wantAtScreen || money < _wantPrice || carrying || _savingToCross) return false;
        var point = restaurant.data.upgradePoint!;
        Aim(Goal.Upgrade, point, point.Transform.Position, now);
        return true;
    }

    /// <summary>
    /// The upgrade screen is open in front of the cook: buy what the plan says while it is paid for, one
    /// click at a time on the row's button, then close it with the back key. True while the bot works it.
    /// </summary>
    private bool ShopOnScreen(InputState input, RestaurantManager restaurant, double now)
    {
        var point = restaurant.data.upgradePoint;
        var screen = point?.upgradesUI;
        bool open = screen is { opened: true } && BackKeyRouter.Of(_world).IsTopmost(screen);
        if (!open)
        {
            if (_screenWasOpen)
            {
                // Closed (by the bot or anyone): step off the point and leave it alone for a while.
                _screenWasOpen = false;
                CheckLastClick(now);
                if (point != null) _shunned[point] = now + UpgradePointRestSeconds;
                _targetObject = null;
                _nextThink = now;
            }
            return false;
        }
        if (!_screenWasOpen) { _screenWasOpen = true; _clicksThisVisit = 0; _clicked = null; _nextClick = now + ClickSeconds; }
        SetMove(input, Vector2.Zero);
        CurrentGoal = Goal.Upgrade;
        if (now < _nextClick) return true;
        _nextClick = now + ClickSeconds;

        CheckLastClick(now);

        Plan(restaurant, now);
        float money = MoneyManager.Instance.moneyData.Value;
        if (!_wantAtScreen || money < _wantPrice || _clicksThisVisit >= ClicksPerVisit || screen!.currentRestaurantData != restaurant.data)
            return false; // the back key closes it (the caller taps it)
        _clicksThisVisit++;
        if (_want is UpgradeData upgrade)
        {
            if (screen.onWorkersPanel) { Click(input, screen.restaurantButtonTrigger); return true; }
            var slot = SlotOf(screen.restaurantUpgradesManager, upgrade);
            if (slot == null || slot.buyTriggers.Length == 0) { _shunned[upgrade] = now + ShunSeconds; return true; }
            Remember(upgrade, upgrade.currentLevel, false);
            Click(input, slot.buyTriggers[0]);
            return true;
        }
        if (_want is WorkerData worker)
        {
            if (!screen.onWorkersPanel) { Click(input, screen.workersButtonTrigger); return true; }
            var tab = screen.workersUpgradesManager;
            var row = RowOf(tab, worker, out int index);
            if (row == null || tab == null) { _shunned[worker] = now + ShunSeconds; return true; }
            if (!row.SceneObject.ActiveInHierarchy)
            {
                // Out of view: the wheel over the list brings it in.
                var over = tab.viewportMask?.GetComponent<RectTransform>() ?? tab.GetComponent<RectTransform>();
                if (over != null) input.SetPointer(over.ScreenRect.Center, false);
                input.AddWheel(index < tab.firstVisibleRow ? 1 : -1);
                return true;
            }
            Button? button = null;
            foreach (var b in row.buyTriggers)
                if (b != null && b.SceneObject.ActiveInHierarchy) { button = b; break; }
            if (button == null) { _shunned[worker] = now + ShunSeconds; return true; }
            Remember(worker, worker.currentLevel, worker.Hired);
            Click(input, button);
            return true;
        }
        return false;
    }

    /// <summary>Did the last click buy anything? A row that does not react (held back by a tutorial, say) is
    /// left alone for a while. Checked on the next click, or when the screen closed after it (a hire may close it).</summary>
    private void CheckLastClick(double now)
    {
        if (_clicked != null)
        {
            bool took = _clicked switch
            {
                UpgradeData u => u.currentLevel != _clickedLevel,
                WorkerData w => w.Hired != _clickedHired || w.currentLevel != _clickedLevel,
                _ => true,
            };
            if (took)
            {
                if (_clicked is UpgradeData) UpgradesBought++;
                else if (!_clickedHired) WorkersHired++;
                else WorkerLevelsBought++;
                _world.Log.Info($"autoplay: bought {_clicked} at {now / 60:0.0} min, money left {MoneyManager.Instance.moneyData.Value:0}");
            }
            else
            {
                _shunned[_clicked] = now + ShunSeconds * 3;
                GiveUps++;
                _world.Log.Info($"autoplay: a click on the row of {_clicked} bought nothing; left alone for a while");
            }
            _clicked = null;
        }
    }

    private void Remember(object thing, int level, bool hired)
    {
        _workerPricesAt = double.NegativeInfinity;
        _clicked = thing;
        _clickedLevel = level;
        _clickedHired = hired;
    }

    private static UpgradeSlot? SlotOf(UIUpgradeCanvas? tab, UpgradeData data)
    {
        if (tab == null) return null;
        foreach (var s in tab.myUpgradeSlots)
            if (ReferenceEquals(s.myUpgradeData, data) && s.SceneObject.ActiveInHierarchy) return s;
        return null;
    }

    private static WorkerSlot? RowOf(WorkersCanvas? tab, WorkerData data, out int index)
    {
        index = -1;
        if (tab == null) return null;
        for (int i = 0; i < tab.slots.Length; i++)
            if (ReferenceEquals(tab.slots[i].workerData, data)) { index = i; return tab.slots[i]; }
        return null;
    }

    /// <summary>A mouse click in the middle of a button: down and up again within the frame.</summary>
    private void Click(InputState input, Button? button)
    {
        if (button == null || !button.SceneObject.ActiveInHierarchy) return;
        var rect = button.GetComponent<RectTransform>();
        if (rect == null) return;
        var at = rect.ScreenRect.Center;
        input.SetPointer(at, true);
        input.SetPointer(at, false);
    }

    /// <summary>Seconds a worktop left for other work is not walked back to.</summary>
    public const double LeftWorktopSeconds = 10;

    /// <summary>
    /// Leaves the mini-game by its exit button, as a player would, between two batches (no batch under
    /// way), when the cash machine is half full. With waiters and cooks taking the plates the worktop never
    /// fills, and the game would hold the cook for ever while the machine overflows and the waiters' next
    /// deposits are lost.
    /// </summary>
    private bool LeaveMiniGameForOtherWork(InputState input, Worktop worktop, double now)
    {
        var game = worktop.miniGame;
        bool batch = game switch
        {
            BurgerMiniGame b => b.cooking,
            BroccoliMiniGame b => b.cooking,
            // The oven between two batches waits, door open, for the drag that slides the next dish in; the
            // blender for the hold that spins its blades.
            OvenMiniGame o => !o.WaitingForSwipe,
            BlenderMiniGame b => b._state != BlenderMiniGame.State.WaitingFruitsThrow || b.allFruitsCompletelyShredded,
            _ => true,
        };
        if (batch || game?.exitButton == null || !OtherWorkWaits(now)) return false;
        var exit = game.exitButton.SceneObject.GetComponent<Button>();
        if (exit == null || !exit.IsInteractable) return false;
        // The line of each worktop made once: the bot leaves the same few worktops again and again.
        if (!_leaveLines.TryGetValue(worktop, out var line))
            _leaveLines[worktop] = line = $"autoplay: leaving the mini-game at {worktop} between two batches for the cash machine";
        _world.Log.Info(line);
        _shunned[worktop] = now + LeftWorktopSeconds;
        _nextThink = now;
        Click(input, exit);
        return true;
    }

    private readonly Dictionary<Worktop, string> _leaveLines = new();

    /// <summary>The cash machine is half full (the waiters' takings; a purchase waits until the worktop is full).</summary>
    private bool OtherWorkWaits(double now) =>
        _worktopsOf is { IsDestroyed: false } restaurant && CashMachineOf(restaurant, now) is { } machine
        && machine.currentCash > CashMachine.PayoutThreshold && machine.currentCash >= machine.Capacity * CashNearlyFull;
}
