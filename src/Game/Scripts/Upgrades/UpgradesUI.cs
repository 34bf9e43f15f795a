/*
 * Runs the upgrade screen from building to input: a static build method assembles the hierarchy
 * with the card switched off, and a start-up sequence waits for the restaurants before it creates
 * their titles and binds both tabs. The state that drives the display is the restaurant looked at,
 * the tab flag and the selected row; opening, arrows and tab buttons change these, then redraw
 * from them. Keyboard input goes through the same switching methods and the rows' own buy methods.
 * Badge changes flow up from the tabs, and only those about the active restaurant reach the
 * opening badge. Opening is ignored until start-up has finished.
 */
using System.Collections;
using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Input;
using KitchenLoop.Engine.Sequences;
using KitchenLoop.Engine.Tweens;
using KitchenLoop.Engine.UI;
using KitchenLoop.Game.Core;
using KitchenLoop.Game.Restaurant;
using KitchenLoop.Game.Service;
using KitchenLoop.Game.Workers;

namespace KitchenLoop.Game.Upgrades;

/// <summary>
/// The upgrade screen, opened at a restaurant's upgrade point: the restaurant tab (its upgrade records)
/// and the workers tab (hiring and levelling workers), over one restaurant at a time, with arrows to look
/// at the others. It always opens on the restaurant the player stands in and on the tab last used. While
/// open it is modal: offers wait, the joystick stops, Escape or the close button closes it. The keyboard
/// works it too: ←/→ restaurants, Tab the other tab, ↑/↓ a row, Enter buys with money, Space with a video.
/// </summary>
public sealed class UpgradesUI : UIBehaviourBase, IReadsOwnKeys
{
    public const string RestaurantTabText = "餐厅升级";
    public const string WorkersTabText = "员工";
    public const string LockedText = "餐厅尚未解锁";
    public const string KeysHintText = "←→ 切换餐厅   Tab 切换页面   ↑↓ 选择   Enter 购买   Space 看视频   Esc 关闭";
    /// <summary>Alpha of a locked restaurant's title.</summary>
    public const float LockedTitleAlpha = 0.5f;
    /// <summary>
    /// Used twice: as the dim's colour when it is built and as the end value of the fade in Open,
    /// so both agree.
    /// </summary>
    public const float BlackScreenAlpha = 0.7f;

    public Image? blackScreen;
    public Button? leftArrow, rightArrow;
    public Image? leftArrowImage, rightArrowImage;
    public Transform? brandedTitlesHolder;
    public SceneObject? lockVisuGO;
    /// <summary>"Something can be bought here": the upgrade points of the active restaurant show it.</summary>
    public SceneObject? buttonNotif;
    public Button? workersButtonTrigger, restaurantButtonTrigger;
    public SceneObject? workersButtonMask, restaurantButtonMask, workersHandGO, restaurantHandGO;
    public Image? workersTabImage, restaurantTabImage;
    public Text? workersTabLabel, restaurantTabLabel;
    /// <summary>The card with everything on it: switched off while the screen is closed, so its buttons cost nothing then.</summary>
    public SceneObject? content;
    /// <summary>The balance shown on the card.</summary>
    public Money.ItemUISetter? balanceSetter;
    public UIUpgradeCanvas? restaurantUpgradesManager;
    public WorkersCanvas? workersUpgradesManager;

    /// <summary>
    /// Survives Close, which is how the screen reopens on the tab last used. Change it through
    /// SwitchPanel, which also resets the row and redraws the tabs.
    /// </summary>
    public bool onWorkersPanel;
    /// <summary>
    /// The restaurant being looked at, which the arrows can move away from the one the player is
    /// in. Null until the first Open, and the refresh methods accept null.
    /// </summary>
    public RestaurantData? currentRestaurantData;
    /// <summary>
    /// One title plate per restaurant, keyed by its record and filled once in SetUp.
    /// UpdateRestaurantSwitcher turns on the plate whose key is the current restaurant and turns
    /// the others off.
    /// </summary>
    public readonly Dictionary<RestaurantData, CanvasGroup> brandedTitlesDictionnary = new();

    /// <summary>Whether the set-up after the restaurants started has run.</summary>
    public bool ready;
    /// <summary>Index of the row the keyboard has selected on the tab shown.</summary>
    public int selectedRow;

    /// <summary>
    /// Stays null until SetUp gets past its wait, so OnDestroy can tell whether there is a
    /// subscription to remove.
    /// </summary>
    private RestaurantTransitionManager? _transitions;

    protected override void Start() => StartSequence(SetUp());

    /// <summary>
    /// Runs once from Start as a sequence, because the titles and tabs need the restaurants'
    /// records. The order matters: titles, then the tabs' handlers and Init, then the enter event,
    /// then the ready flag that lets Open work.
    /// </summary>
    private IEnumerator SetUp()
    {
        yield return new WaitUntil(() => RestaurantTransitionManager.Instance.initiated);
        _transitions = RestaurantTransitionManager.Instance;
        // The key check keeps a second manager with the same record from building a second plate
        // and leaving the first one orphaned under the holder.
        if (brandedTitlesHolder != null)
            foreach (var manager in _transitions.restaurantManagers)
                if (!brandedTitlesDictionnary.ContainsKey(manager.data))
                    brandedTitlesDictionnary[manager.data] = BuildTitle(brandedTitlesHolder, manager);
        buttonNotif?.SetActive(false);
        var active = UIUpgradeCanvas.ActiveRestaurantData();
        if (restaurantUpgradesManager != null)
        {
            // Subscribed before Init, so a badge change raised during Init would already be heard.
            restaurantUpgradesManager.onNotifStateChanged += UpdateNotif;
            restaurantUpgradesManager.Init(this, active);
        }
        if (workersUpgradesManager != null)
        {
            workersUpgradesManager.onNotifStateChanged += UpdateNotif;
            workersUpgradesManager.Init(this, active);
        }
        _transitions.onRestaurantEnter += OnEnterRestaurant;
        ready = true;
        // Sets the opening badge once for the starting state, since a tab whose badge did not
        // change gives no event to react to.
        if (active != null) UpdateNotif(active);
    }

    protected override void OnDestroy()
    {
        // Removes each handler added in SetUp, so the longer-lived manager and the tabs do not
        // call into a destroyed screen. The null check covers a screen destroyed while SetUp was
        // still waiting.
        if (_transitions != null) _transitions.onRestaurantEnter -= OnEnterRestaurant;
        if (restaurantUpgradesManager != null) restaurantUpgradesManager.onNotifStateChanged -= UpdateNotif;
        if (workersUpgradesManager != null) workersUpgradesManager.onNotifStateChanged -= UpdateNotif;
    }

    /// <summary>The opening badge follows the tabs' badges of the active restaurant only.</summary>
    public void UpdateNotif(RestaurantData data)
    {
        // Looking at another restaurant with the arrows also refreshes the tabs' badges. Without
        // this test those results would overwrite the badge that belongs to the restaurant the
        // player is in.
        if (data != UIUpgradeCanvas.ActiveRestaurantData()) return;
        // One lit tab is enough: restaurant tab off and workers tab on still shows the badge. A
        // missing tab counts as off.
        bool any = (restaurantUpgradesManager?.NotifShown ?? false) || (workersUpgradesManager?.NotifShown ?? false);
        badgeRestaurant = data;
        buttonNotif?.SetActive(any);
    }

    /// <summary>The restaurant the opening badge was last worked out for (the active one at the time).</summary>
    public RestaurantData? badgeRestaurant;

    /// <summary>
    /// Both tabs work out their badges for the new restaurant first, because the final UpdateNotif
    /// only reads their results. Close calls this too, to bring the badges back to the active
    /// restaurant.
    /// </summary>
    public void OnEnterRestaurant(RestaurantData data)
    {
        restaurantUpgradesManager?.UpdateNotif(data);
        workersUpgradesManager?.UpdateNotif(data);
        // A badge that did not flip raises nothing, yet the opening badge must follow the new restaurant.
        UpdateNotif(data);
    }

    /// <summary>Whether the opening badge is shown (the upgrade points mirror it).</summary>
    public bool BadgeShown => buttonNotif?.ActiveSelf ?? false;

    public override void Open()
    {
        if (!ready) return;
        // Read before base.Open, so a call on a screen that is already open refreshes it without
        // restarting the fade from black.
        bool wasOpen = opened;
        // The card has to be on before ShowCurrent runs: a row such as UpgradeSlot skips its
        // refresh while it is inactive in the hierarchy and would keep old texts.
        content?.SetActive(true);
        // Switched off while closed, the balance missed the changes since: it reads the balance afresh.
        if (balanceSetter is { itemData: { } shownBalance }) balanceSetter.UpdateUI(shownBalance.VisualValue);
        base.Open();
        // A global flag paired with the joystick stop below. Close has to undo both, or the game
        // would go on as if a panel were open.
        GlobalDate.popPanel = true;
        if (!wasOpen && blackScreen != null)
        {
            // Stops a fade that is still running, which would otherwise compete with the new one
            // over the same alpha. The new fade goes from 0 to 0.7 in a quarter of a second.
            blackScreen.KillTweens();
            blackScreen.Alpha = 0f;
            blackScreen.FadeTo(BlackScreenAlpha, 0.25f).SetTarget(blackScreen);
        }
        Player.Instance.joystickController?.DeactiveController();
        // Escape closes it, unless something opened over it (a video) takes the key first.
        BackKeyRouter.Of(World).Opened(this, () => canvas?.SortingOrder ?? 0, Close);
        FitToWindow();
        // Drops whatever restaurant the arrows had reached last time. The row is reset with it,
        // because an index only has meaning within one restaurant and one tab.
        currentRestaurantData = UIUpgradeCanvas.ActiveRestaurantData();
        selectedRow = 0;
        ShowCurrent();
    }

    public override void Close()
    {
        // Makes a second Close harmless: without it, a call on a closed screen would clear the
        // global flag and restart the joystick while another panel might rely on them.
        if (!opened) return;
        base.Close();
        GlobalDate.popPanel = false;
        Player.Instance.joystickController?.ActiveController();
        // Closed, the rows stop following the money; the badges go on, about the active restaurant again
        // (they may have been about another one looked at with the arrows).
        restaurantUpgradesManager?.Hide();
        workersUpgradesManager?.Hide();
        if (UIUpgradeCanvas.ActiveRestaurantData() is { } active) OnEnterRestaurant(active);
        content?.SetActive(false);
    }

    /// <summary>
    /// Takes 0 for the restaurant tab and 1 for the workers tab. Any other value, or the tab
    /// already shown, changes no tab but still rebuilds the tutorial marks and tab colours, so
    /// calling it with the current tab works as a refresh.
    /// </summary>
    public void SwitchPanel(int ID)
    {
        if (ID == 1 && !onWorkersPanel)
        {
            onWorkersPanel = true;
            selectedRow = 0;
            // While closed only the flag and row change; the next Open draws the chosen tab
            // through ShowCurrent.
            if (opened) UpdatePanelInformations();
        }
        else if (ID == 0 && onWorkersPanel)
        {
            onWorkersPanel = false;
            selectedRow = 0;
            if (opened) UpdatePanelInformations();
        }
        // Clears the marks and locks of the previous state first, so the tutorial branches below
        // only have to switch on what applies now.
        ResetTabButtons();
        bool newTutorial = DVR.NEW_TUTORIAL;
        // A tutorial wants its own tab in view: if the player is on the other one, the mask and
        // hand point at the button leading back. With the new tutorial the button leading away is
        // locked as well. If both tabs had a tutorial running, the restaurant's would win.
        if (restaurantUpgradesManager is { isTutorial: true })
        {
            if (onWorkersPanel) PointAt(restaurantButtonMask, restaurantHandGO);
            if (newTutorial && workersButtonTrigger != null) workersButtonTrigger.Interactable = false;
        }
        else if (workersUpgradesManager is { isTutorial: true })
        {
            if (!onWorkersPanel) PointAt(workersButtonMask, workersHandGO);
            if (newTutorial && restaurantButtonTrigger != null) restaurantButtonTrigger.Interactable = false;
        }
        UpdateTabLook();
    }

    private static void PointAt(SceneObject? mask, SceneObject? hand)
    {
        mask?.SetActive(true);
        hand?.SetActive(true);
    }

    /// <summary>
    /// The neutral state of the tab buttons: no masks, no hands, both clickable. It also ends the
    /// locks set by SwitchPanel when a tutorial stops.
    /// </summary>
    private void ResetTabButtons()
    {
        workersButtonMask?.SetActive(false);
        restaurantButtonMask?.SetActive(false);
        workersHandGO?.SetActive(false);
        restaurantHandGO?.SetActive(false);
        if (workersButtonTrigger != null) workersButtonTrigger.Interactable = true;
        if (restaurantButtonTrigger != null) restaurantButtonTrigger.Interactable = true;
    }

    public void SwitchNextRestaurant() => SwitchRestaurant(next: true);
    public void SwitchPreviousRestaurant() => SwitchRestaurant(next: false);

    private void SwitchRestaurant(bool next)
    {
        var transitions = RestaurantTransitionManager.Instance;
        if (currentRestaurantData != null)
        {
            // Both branches fill the same out variable, so one check below serves both directions.
            // When there is no neighbour the current restaurant and row stay as they are, and the
            // screen is only redrawn.
            bool found = next
                ? transitions.TryGetNextRestaurant(currentRestaurantData, out var other)
                : transitions.TryGetPreviousRestaurant(currentRestaurantData, out other);
            if (found && other != null)
            {
                currentRestaurantData = other;
                selectedRow = 0;
            }
        }
        ShowCurrent();
    }

    /// <summary>
    /// Redraws everything that depends on the current restaurant. The tabs' badges are computed for
    /// the restaurant looked at, while the opening badge ignores them unless it is the active one.
    /// </summary>
    private void ShowCurrent()
    {
        UpdateRestaurantSwitcher();
        UpdatePanelInformations();
        if (currentRestaurantData is { } data)
        {
            restaurantUpgradesManager?.UpdateNotif(data);
            workersUpgradesManager?.UpdateNotif(data);
        }
        UpdateTabLook();
    }

    /// <summary>
    /// Both tabs share one content area, so the other is hidden before the chosen one is shown.
    /// Does nothing until a restaurant has been picked.
    /// </summary>
    public void UpdatePanelInformations()
    {
        if (currentRestaurantData is not { } data) return;
        if (onWorkersPanel)
        {
            restaurantUpgradesManager?.Hide();
            workersUpgradesManager?.Show(data);
        }
        else
        {
            workersUpgradesManager?.Hide();
            restaurantUpgradesManager?.Show(data);
        }
        OnTabRefreshed();
    }

    /// <summary>
    /// Brings the title, arrows and padlock in line with the current restaurant. A null restaurant
    /// counts as locked for the title but shows no padlock and no arrows.
    /// </summary>
    public void UpdateRestaurantSwitcher()
    {
        var data = currentRestaurantData;
        var transitions = RestaurantTransitionManager.Instance;
        bool unlocked = data != null && UIUpgradeCanvas.IsUnlocked(data);
        foreach (var (owner, title) in brandedTitlesDictionnary)
        {
            bool shown = owner == data;
            title.SceneObject.SetActive(shown);
            if (shown) title.Alpha = unlocked ? 1f : LockedTitleAlpha;
        }
        // The arrows appear only where there is a neighbour. With three restaurants the first
        // shows the right arrow, the second both and the third the left one; a lone restaurant is
        // both first and last and shows neither.
        if (data == null || transitions.IsItFirst(data))
        {
            leftArrow?.SceneObject.SetActive(false);
            rightArrow?.SceneObject.SetActive(data != null && !transitions.IsItLast(data));
        }
        else
        {
            leftArrow?.SceneObject.SetActive(true);
            rightArrow?.SceneObject.SetActive(!transitions.IsItLast(data));
        }
        lockVisuGO?.SetActive(data != null && !unlocked);
    }

    /// <summary>
    /// Colours depend on the tab flag alone: the active tab gets the strong face with white text,
    /// the other the pale face with dark text.
    /// </summary>
    private void UpdateTabLook()
    {
        if (restaurantTabImage != null) restaurantTabImage.Color = onWorkersPanel ? UpgradeScreenLook.Tab : UpgradeScreenLook.TabActive;
        if (workersTabImage != null) workersTabImage.Color = onWorkersPanel ? UpgradeScreenLook.TabActive : UpgradeScreenLook.Tab;
        if (restaurantTabLabel != null) restaurantTabLabel.Color = onWorkersPanel ? UpgradeScreenLook.Ink : Color.White;
        if (workersTabLabel != null) workersTabLabel.Color = onWorkersPanel ? Color.White : UpgradeScreenLook.Ink;
    }

    // ---- keyboard ----

    /// <summary>Called by a tab after it refreshed its rows: the keyboard's row stays lit.</summary>
    internal void OnTabRefreshed()
    {
        // An empty list, as a tab without shown rows gives, leaves selectedRow untouched and
        // nothing to light.
        var rows = KeyboardRows();
        if (rows.Count == 0) return;
        // A refresh can leave fewer rows than before: with row 3 selected and two rows shown, the
        // selection becomes 1, the last one.
        selectedRow = Math.Clamp(selectedRow, 0, rows.Count - 1);
        // Each row is told its state, not just the selected one, so the row that lost the
        // selection goes dark again.
        for (int i = 0; i < rows.Count; i++) rows[i].select(i == selectedRow);
    }

    /// <summary>
    /// Gives both tabs' rows one shape, so the selection code need not know which tab is shown. It
    /// is rebuilt on each call because the shown rows change with tab and restaurant, and its order
    /// is what selectedRow counts in. On the restaurant tab the video action first checks that the
    /// row's video button is on, since UpgradeByRV itself does not ask whether a video is ready.
    /// </summary>
    private List<(Action<bool> select, Action buy, Action watch)> KeyboardRows()
    {
        var rows = new List<(Action<bool>, Action, Action)>();
        if (onWorkersPanel)
        {
            if (workersUpgradesManager != null)
                foreach (var s in workersUpgradesManager.ShownSlots()) rows.Add((s.SetSelected, s.BuyWithMoney, s.BuyWithVideo));
        }
        else if (restaurantUpgradesManager != null)
            foreach (var s in restaurantUpgradesManager.ShownSlots())
                rows.Add((s.SetSelected, s.UpgradeByMoney, () => { if (s.rvButtonGO?.ActiveSelf == true) s.UpgradeByRV(); }));
        return rows;
    }

    protected override void Update()
    {
        if (!opened) return;
        // Repeated each frame while open, so resizing the window takes effect at once, even while
        // something else holds the keys.
        FitToWindow();
        var input = World.Input;
        // Keys belong to whatever is open over the screen (a video), not to the screen under it.
        if (!BackKeyRouter.Of(World).IsTopmost(this)) return;
        // The chain handles at most one key per frame, the earlier test winning. The arrow keys
        // check that the matching arrow is on, so the keyboard stops at the first and last
        // restaurant as the pointer does.
        if (input.GetKeyDown(Key.Left) || input.GetKeyDown(Key.A)) { if (leftArrow?.SceneObject.ActiveSelf == true) SwitchPreviousRestaurant(); }
        else if (input.GetKeyDown(Key.Right) || input.GetKeyDown(Key.D)) { if (rightArrow?.SceneObject.ActiveSelf == true) SwitchNextRestaurant(); }
        else if (input.GetKeyDown(Key.Tab)) Press(onWorkersPanel ? restaurantButtonTrigger : workersButtonTrigger);
        else if (input.GetKeyDown(Key.Up) || input.GetKeyDown(Key.W)) MoveSelection(-1);
        else if (input.GetKeyDown(Key.Down) || input.GetKeyDown(Key.S)) MoveSelection(1);
        else if (input.GetKeyDown(Key.Enter)) WithSelected(r => r.buy());
        else if (input.GetKeyDown(Key.Space)) WithSelected(r => r.watch());
    }

    /// <summary>
    /// Goes through the button and not straight to SwitchPanel, so that the key and the click share
    /// one route.
    /// </summary>
    private static void Press(Button? button) => button?.Press();

    /// <summary>The card is laid out for 1280 x 720: it is scaled to fit whole in any window, tall or wide.</summary>
    private void FitToWindow()
    {
        // A window without width or height is skipped, which avoids a division by zero and keeps
        // the last setting.
        var size = World.Input.ScreenSize;
        // The border is 1280 / 720, about 1.78. A 1024 x 768 window (1.33) is narrower and matches
        // by width; a 2560 x 1080 one (2.37) is wider and matches by height. Matching the other
        // side would push the card over the window's edges.
        if (canvas != null && size.X > 0 && size.Y > 0) canvas.MatchWidthOrHeight = size.X / size.Y < 1280f / 720f ? 0f : 1f;
    }

    private void MoveSelection(int step)
    {
        var rows = KeyboardRows();
        if (rows.Count == 0) return;
        // Stops at the ends instead of wrapping: Up on row 0 stays on row 0.
        selectedRow = Math.Clamp(selectedRow + step, 0, rows.Count - 1);
        // On the restaurant tab selectedRow counts that tab's rows, so the workers' list is given
        // -1 and not an index that is not its own.
        workersUpgradesManager?.ScrollTo(onWorkersPanel ? selectedRow : -1);
        OnTabRefreshed();
    }

    private void WithSelected(Action<(Action<bool> select, Action buy, Action watch)> act)
    {
        var rows = KeyboardRows();
        // Checked rather than clamped: with no rows, or an index left over from a longer list, the
        // key does nothing instead of buying a row the player did not choose.
        if (selectedRow >= 0 && selectedRow < rows.Count) act(rows[selectedRow]);
    }

    // ---- tutorial hooks ----

    public void ToggleRestaurantUpgradeTuto(bool state)
    {
        bool newTutorial = DVR.NEW_TUTORIAL;
        if (state)
        {
            if (newTutorial && blackScreen != null) blackScreen.Enabled = true;
            // Marks the tab's tutorial as started; the hand and locks on the tab buttons are then
            // worked out by SwitchPanel, which reads the tab's isTutorial.
            restaurantUpgradesManager?.StartTuto();
            if (newTutorial) SetArrowsTappable(false);
        }
        else
        {
            if (newTutorial && blackScreen != null) blackScreen.Enabled = false;
            restaurantUpgradesManager?.ExitTuto();
            // Undoes the locks the new tutorial put on the tab buttons and arrows. Left in place,
            // they would keep the player on one tab and one restaurant.
            if (newTutorial) { ResetTabButtons(); SetArrowsTappable(true); }
        }
    }

    /// <summary>
    /// The workers' counterpart of ToggleRestaurantUpgradeTuto, split into start and stop because
    /// starting needs the worker it is about. The arrows are locked so the player cannot leave that
    /// worker's restaurant.
    /// </summary>
    public void StartWorkerTutorial(Workers.WorkerData workerData)
    {
        if (DVR.NEW_TUTORIAL)
        {
            if (blackScreen != null) blackScreen.Enabled = true;
            SetArrowsTappable(false);
        }
        workersUpgradesManager?.StartTuto(workerData);
    }

    public void StopWorkerTutorial()
    {
        if (DVR.NEW_TUTORIAL)
        {
            if (blackScreen != null) blackScreen.Enabled = false;
            ResetTabButtons();
            SetArrowsTappable(true);
        }
        workersUpgradesManager?.ExitTuto();
    }

    /// <summary>
    /// Changes only whether the arrows react. Whether they are visible is decided by
    /// UpdateRestaurantSwitcher, so the two do not undo each other.
    /// </summary>
    private void SetArrowsTappable(bool on)
    {
        if (leftArrow != null) leftArrow.Interactable = on;
        if (rightArrow != null) rightArrow.Interactable = on;
    }

    // ---- building ----

    /// <summary>Reference size of the card holding the screen.</summary>
    public static readonly Vector2 CardSize = new(1000, 680);
    /// <summary>Top of the tabs' content, from the card's top.</summary>
    public const float ContentTop = 166;
    /// <summary>Rows of the restaurant tab.</summary>
    public const int RestaurantRows = 4;

    /// <summary>Builds the screen on its own canvas above the in-game interface, hidden until opened.</summary>
    public static UpgradesUI Build(int sortingOrder, Money.MoneyData? balance = null)
    {
        var canvasComponent = UIFactory.CreateCanvas("UpgradesCanvas", sortingOrder);
        var o = canvasComponent.SceneObject;
        // Kept inactive while the parts are made and wired, then switched on as the last step, so
        // the component is not live with its fields still empty.
        o.SetActive(false);
        o.AddComponent<CanvasGroup>();
        var screen = o.AddComponent<UpgradesUI>();
        screen.useFade = true;
        var root = canvasComponent.Transform;

        var dim = UIFactory.CreatePanel(root, "BlackScreen", Vector2.Zero, Vector2.One, background: Color.Black.WithAlpha(BlackScreenAlpha));
        screen.blackScreen = dim.GetComponent<Image>();
        // The dim covers the whole canvas and takes the pointer, which keeps clicks beside the
        // card from reaching what lies under the screen.
        screen.blackScreen!.RaycastTarget = true;
        var card = UIFactory.CreatePanel(root, "Card", UIAnchor.Center, UIAnchor.Center, Vector2.Zero, CardSize, UpgradeScreenLook.Card, 36);
        card.GetComponent<Image>()!.RaycastTarget = true;
        var c = card.Transform;

        // The restaurant's title between the arrows, the padlock on it while the restaurant is closed.
        var titles = UIFactory.CreatePanel(c, "Titles", UIAnchor.Top, UIAnchor.Top, new Vector2(0, 16), new Vector2(360, 68), pivot: UIAnchor.Top);
        // Starts empty: SetUp adds the plates once the restaurants are known.
        screen.brandedTitlesHolder = titles.Transform;
        // The title is 360 wide, so its left edge is at -180. A padlock 54 wide centred at -148
        // spans -175 to -121, just inside that edge.
        screen.lockVisuGO = UpgradeScreenLook.Padlock(c, "TitleLock", UIAnchor.Top, new Vector2(-148, 22), 54);
        screen.lockVisuGO.SetActive(false);
        screen.leftArrow = ArrowButton(c, "LeftArrow", -226, left: true, screen.SwitchPreviousRestaurant, out screen.leftArrowImage);
        screen.rightArrow = ArrowButton(c, "RightArrow", 226, left: false, screen.SwitchNextRestaurant, out screen.rightArrowImage);

        // The balance, in view while choosing (the money counter of the game is under the card).
        if (balance != null)
        {
            var pill = UIFactory.CreatePanel(c, "Balance", UIAnchor.TopLeft, UIAnchor.TopLeft, new Vector2(24, 22), new Vector2(176, 60), UpgradeScreenLook.Ink.WithAlpha(0.88f), 30, pivot: UIAnchor.TopLeft);
            var coin = UIFactory.CreateImage(pill.Transform, "Icon", UIAnchor.Left, new Vector2(6, 0), new Vector2(50, 50), Color.White, "coin");
            coin.RaycastTarget = false;
            var value = UIFactory.CreateText(pill.Transform, "Value", "0", 32, UIAnchor.Left, new Vector2(62, 0), new Vector2(108, 52), Color.White, TextAlignment.Left, bold: true);
            var setter = pill.SceneObject.AddComponent<Money.ItemUISetter>();
            setter.principalUISetter = false;
            // The setter is bound by hand to this pill's icon and text. Open then pushes the
            // current balance into it, because it sleeps with the card while the screen is closed.
            setter.itemData = balance;
            setter.iconRect = coin.RectTransform;
            setter.valueText = value;
            screen.balanceSetter = setter;
        }

        var close = UIFactory.CreateButton(c, "Close", null, UIAnchor.TopRight, new Vector2(-18, 18), new Vector2(60, 60), UpgradeScreenLook.Ink, screen.Close, cornerRadius: 30);
        UIFactory.CreateImage(close.Transform, "X", UIAnchor.Center, Vector2.Zero, new Vector2(30, 30), Color.White, "close").RaycastTarget = false;

        // The two tabs, each with its badge.
        screen.restaurantButtonTrigger = TabButton(c, "RestaurantTabButton", RestaurantTabText, -135, () => screen.SwitchPanel(0), out screen.restaurantTabImage, out screen.restaurantTabLabel, out var restaurantBadge);
        screen.workersButtonTrigger = TabButton(c, "WorkersTabButton", WorkersTabText, 135, () => screen.SwitchPanel(1), out screen.workersTabImage, out screen.workersTabLabel, out var workersBadge);
        screen.restaurantHandGO = UpgradeScreenLook.TutorialPointer(screen.restaurantButtonTrigger.Transform, UIAnchor.Top, new Vector2(0, -40));
        screen.workersHandGO = UpgradeScreenLook.TutorialPointer(screen.workersButtonTrigger.Transform, UIAnchor.Top, new Vector2(0, -40));

        // The panel stretches with the card, so the size is a reduction: 680 - (166 + 44) leaves
        // 470 in height. Moving the middle down by (166 - 44) / 2 = 61 puts the top at 166 and
        // leaves 44 at the bottom for the key hints. Change ContentTop and both follow; the 44 has
        // to be changed in both places.
        var content = UIFactory.CreatePanel(c, "Content", new Vector2(0, 0), new Vector2(1, 1), new Vector2(0, (ContentTop - 44) / 2), new Vector2(0, -(ContentTop + 44)));
        screen.restaurantUpgradesManager = UIUpgradeCanvas.Build(content.Transform, RestaurantRows);
        screen.restaurantUpgradesManager.notif = restaurantBadge;
        screen.workersUpgradesManager = WorkersCanvas.Build(content.Transform);
        screen.workersUpgradesManager.notif = workersBadge;
        // Neither tab is shown at first; UpdatePanelInformations later shows one and hides the
        // other.
        screen.restaurantUpgradesManager.Hide();
        screen.workersUpgradesManager.Hide();

        UIFactory.CreateText(c, "Keys", KeysHintText, 20, UIAnchor.Bottom, new Vector2(0, -12), new Vector2(CardSize.X - 60, 28), UpgradeScreenLook.InkSoft, TextAlignment.Center);

        // Not drawn: its state is the badge the upgrade points show.
        screen.buttonNotif = new SceneObject("OpeningBadge", root);
        // It hangs from the root and not from the card, and BadgeShown reads its own active flag,
        // so the badge keeps working while the card is off.
        screen.buttonNotif.SetActive(false);
        screen.UpdateTabLook();
        screen.content = card.SceneObject;
        // Only the card goes off, not the canvas object that carries this component: SetUp and the
        // badge updates have to run while the screen is closed.
        card.SceneObject.SetActive(false);
        o.SetActive(true);
        return screen;
    }

    private static Button ArrowButton(Transform card, string name, float x, bool left, Action onClick, out Image? image)
    {
        var button = UIFactory.CreateButton(card, name, null, UIAnchor.Top, new Vector2(x, 18), new Vector2(64, 64), UpgradeScreenLook.Ink, onClick, cornerRadius: 32);
        var mark = UIFactory.CreateImage(button.Transform, "Arrow", UIAnchor.Center, new Vector2(left ? -3 : 3, 0), new Vector2(30, 30), Color.White, "play");
        mark.RaycastTarget = false;
        // The same right-pointing mark serves both arrows; half a turn makes it point left. The
        // shift of 3 above goes toward the tip on either side.
        if (left) mark.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        image = button.GetComponent<Image>();
        return button;
    }

    /// <summary>
    /// Both tabs start with the inactive look; UpdateTabLook sets the real colours through the
    /// image and label handed back here. The badge is returned so that Build can give it to the tab
    /// that switches it.
    /// </summary>
    private static Button TabButton(Transform card, string name, string label, float x, Action onClick, out Image? image, out Text? text, out SceneObject badge)
    {
        var button = UIFactory.CreateButton(card, name, null, UIAnchor.Top, new Vector2(x, 96), new Vector2(250, 58), UpgradeScreenLook.Tab, onClick, cornerRadius: 29);
        image = button.GetComponent<Image>();
        text = UIFactory.CreateText(button.Transform, "Label", label, 30, UIAnchor.Center, Vector2.Zero, new Vector2(240, 52), UpgradeScreenLook.Ink, TextAlignment.Center, bold: true);
        badge = UpgradeScreenLook.BadgeDot(button.Transform, UIAnchor.TopRight, new Vector2(6, -6));
        badge.SetActive(false);
        return button;
    }

    /// <summary>A restaurant's title plate: its name on a ribbon in its theme's colour.</summary>
    private static CanvasGroup BuildTitle(Transform holder, RestaurantManager manager)
    {
        // A theme without a colour of its own falls to the last arm, so a new theme still gets a
        // title.
        var colour = manager.themeName switch
        {
            RestaurantManager.RestaurantTheme.Japan => Color.FromHex("#C8405A"),
            RestaurantManager.RestaurantTheme.SiChuan => Color.FromHex("#D9534F"),
            RestaurantManager.RestaurantTheme.NewYear => Color.FromHex("#C0392B"),
            RestaurantManager.RestaurantTheme.KuaiCan => Color.FromHex("#2F8F86"),
            _ => Color.FromHex("#E8612C"),
        };
        var ribbon = UIFactory.CreatePanel(holder, "Title " + manager.data.restaurant_pref_name, Vector2.Zero, Vector2.One, background: colour, cornerRadius: 34);
        // The group lets UpdateRestaurantSwitcher dim the ribbon and the name together with one
        // alpha.
        var group = ribbon.SceneObject.AddComponent<CanvasGroup>();
        var name = UIFactory.CreateText(ribbon.Transform, "Name", manager.data.name, 36, UIAnchor.Center, Vector2.Zero, new Vector2(340, 60), Color.White, TextAlignment.Center, bold: true);
        name.OutlineColor = UpgradeScreenLook.Ink.WithAlpha(0.35f);
        name.OutlineWidth = 1.5f;
        // Hidden until chosen: all plates fill the same holder and would otherwise lie on top of
        // each other.
        ribbon.SceneObject.SetActive(false);
        return group;
    }

    /// <summary>What a tab shows instead of its rows while its restaurant is not open yet.</summary>
    internal static SceneObject BuildLockedNotice(Transform tab)
    {
        // Grouped under one object so a tab can switch padlock and text together. The padlock
        // starts at 70 and is 150 high, ending at 220, which leaves 30 above the text at 250.
        var group = UIFactory.CreateRect(tab, "Locked");
        UpgradeScreenLook.Padlock(group.Transform, "Lock", UIAnchor.Top, new Vector2(0, 70), 150);
        UIFactory.CreateText(group.Transform, "Text", LockedText, 36, UIAnchor.Top, new Vector2(0, 250), new Vector2(600, 60), UpgradeScreenLook.InkSoft, TextAlignment.Center, bold: true);
        return group.SceneObject;
    }
}
