/*
 * Plays the upgrade screen in the running game: money is set, the cook is moved onto the upgrade
 * point, and buttons or keys are pressed while frames run. NewGame boots the game and wraps it in
 * Screen, whose helpers look up the UI, the active restaurant's data and the money, and turn
 * player actions into input plus enough frames to take effect. Tests then compare the records, the
 * balance and what the rows, badges and draw list show. Shutting down and calling NewGame again
 * within one test continues from the same save.
 */
using System.Numerics;
using KitchenLoop.Engine.Input;
using KitchenLoop.Engine.Physics;
using KitchenLoop.Engine.UI;
using KitchenLoop.Game.Core;
using KitchenLoop.Game.Money;
using KitchenLoop.Game.Restaurant;
using KitchenLoop.Game.Tests.Shell;
using KitchenLoop.Game.Upgrades;
using KitchenLoop.Game.Workers;
using Orv;

namespace KitchenLoop.Game.Tests.Upgrades;

/// <summary>
/// The upgrade screen in the whole game, booted headless from a fresh save: opened at the first
/// restaurant's upgrade point, worked with its buttons and keys as a player would.
/// </summary>
public sealed class UpgradeScreenTests : SavedGameFolder
{
    /// <summary>
    /// The properties look things up anew on each access, so they follow the game's present state;
    /// a row or label kept in a local variable is the same object throughout a test.
    /// </summary>
    private sealed class Screen(Running run)
    {
        public Running Run { get; } = run;
        public UpgradesUI UI => Run.App.World.FindObjectOfType<UpgradesUI>()!;
        public RestaurantManager Restaurant => Run.Restaurants.ActiveRestaurant;
        public RestaurantData Data => Restaurant.data;
        public WorkerUIOpeningPoint Point => Data.upgradePoint!;
        public UIUpgradeCanvas RestaurantTab => UI.restaurantUpgradesManager!;
        public WorkersCanvas WorkersTab => UI.workersUpgradesManager!;
        public MoneyManager Money => MoneyManager.Instance;
        public LocalPublisherService Publisher => (LocalPublisherService)Run.App.World.GetService<IPublisherService>()!;
        public float Balance => Money.moneyData.Value;

        public void Frames(int n = 3) => Run.Host.RunFrames(n);

        /// <summary>
        /// Moves the physics body and not the transform, and stops it so the cook does not drift
        /// off the spot. The frames afterwards let the game notice the new position, so callers can
        /// assert at once.
        /// </summary>
        public void StandAt(Vector3 at)
        {
            var body = Run.Player.GetComponent<Rigidbody>()!;
            body.Position = new Vector3(at.X, 0, at.Z);
            body.Velocity = Vector3.Zero;
            Frames();
        }

        public void StepOn() => StandAt(Point.Transform.Position);
        /// <summary>
        /// Three units to the side is far enough to count as having left the point, which a new
        /// approach needs.
        /// </summary>
        public void StepOff() => StandAt(Point.Transform.Position + new Vector3(-3f, 0, 0));

        /// <summary>
        /// Goes through the ordinary gain and spend calls, so listeners hear of the change. From 50
        /// to 250 it adds 200; from 250 to 50 it spends 200; an equal amount does nothing. Lowering
        /// the balance is an expense and does not refresh the rows by itself.
        /// </summary>
        public void SetBalance(float amount)
        {
            float now = Balance;
            if (amount > now) Money.AddMoney(amount - now, true, true);
            else if (amount < now) Assert.True(Money.HasMoneyThenSpend(now - amount));
        }

        /// <summary>
        /// Single makes a missing or doubled row fail the test here. For workers the row must also
        /// be active, since an inactive slot may still be bound to the same data.
        /// </summary>
        public UpgradeSlot Row(UpgradeData data) => RestaurantTab.ShownSlots().Single(s => s.myUpgradeData == data);
        public WorkerSlot Row(WorkerData data) => WorkersTab.slots.Single(s => s.workerData == data && s.SceneObject.ActiveSelf);

        /// <summary>
        /// One frame with the key down and one with it up, so that pressing the same key again
        /// counts as a new press.
        /// </summary>
        public void Key(Key key)
        {
            Run.App.World.Input.SetKey(key, true);
            Frames(1);
            Run.App.World.Input.SetKey(key, false);
            Frames(1);
        }

        /// <summary>
        /// Stepping off comes first because the screen opens once per approach: a cook already
        /// standing on the point would not open it.
        /// </summary>
        public void Open()
        {
            StepOff();
            StepOn();
            Assert.True(UI.opened, "stepping onto the upgrade point opens the screen");
        }
    }

    private Screen NewGame()
    {
        var run = BootIntoRestaurant();
        Missions.QuietMissions.In(run.App.World); // the checks count every coin
        return new(run);
    }

    /// <summary>
    /// Asserting the result of Press makes a click on a button that refuses it fail the test,
    /// instead of passing as a click without effect.
    /// </summary>
    private static void Click(Button? button) => Assert.True(button!.Press(), $"{button.SceneObject.Path} can be pressed");

    private static Button ButtonOf(Engine.Core.SceneObject? o) => o!.GetComponent<Button>()!;

    [Fact]
    public void Stepping_on_the_upgrade_point_opens_the_screen_once_per_approach_and_Escape_or_the_close_button_close_it()
    {
        var s = NewGame();
        Assert.False(s.UI.opened);
        s.StepOn();
        Assert.True(s.UI.opened);
        // The popup flag and the joystick change together with the screen: while it is open the
        // cook cannot be steered, and closing must undo both.
        Assert.True(GlobalDate.popPanel);
        Assert.False(s.Run.Player.joystickController!.active);
        // The dimming is checked after thirty frames, once it has had time to settle at its final
        // alpha.
        s.Frames(30);
        Assert.InRange(s.UI.blackScreen!.Alpha, UpgradesUI.BlackScreenAlpha - 0.01f, UpgradesUI.BlackScreenAlpha + 0.01f);
        // The draw list shows that the dimming reaches the drawn colour as well, not just the
        // component's own field.
        var items = new List<UIDrawItem>();
        s.Run.App.World.GetService<UISystem>()!.BuildDrawList(items);
        var dim = items.Single(i => i.Source == s.UI.blackScreen);
        Assert.Equal(UpgradesUI.BlackScreenAlpha, dim.Color.A, 2);
        // It always opens on the restaurant the cook stands in, restaurant tab first.
        Assert.Same(s.Data, s.UI.currentRestaurantData);
        Assert.False(s.UI.onWorkersPanel);

        s.Key(Engine.Input.Key.Escape);
        Assert.False(s.UI.opened);
        Assert.False(GlobalDate.popPanel);
        Assert.True(s.Run.Player.joystickController!.active);
        // Still standing on it: it does not open again by itself.
        s.Frames(30);
        Assert.False(s.UI.opened);

        s.StepOff();
        s.StepOn();
        Assert.True(s.UI.opened);
        Click(s.UI.SceneObject.GetComponentsInChildren<Button>().First(b => b.SceneObject.Name == "Close"));
        Assert.False(s.UI.opened);
        s.Run.App.Shutdown();
    }

    [Fact]
    public void A_dish_price_upgrade_bought_with_money_costs_its_price_and_makes_every_table_pay_more_even_after_a_restart()
    {
        var s = NewGame();
        var dishPrice = s.Data.dishPriceData!;
        // One table stands for them all; some chunks have none, so the first that has one is
        // taken. The pay is read before buying, to compare with later.
        var table = s.Data.chunks.First(c => c.table != null).table!;
        float pay = table.GetTablePay();
        int price = dishPrice.GetCurrentPrice();
        // Affordable within the first minutes: a couple of tables' meals.
        Assert.InRange(price, 1, 150);
        // Seven coins more than the price, so the remainder proves that exactly the price was
        // taken.
        s.SetBalance(price + 7);
        s.Open();
        var row = s.Row(dishPrice);
        Assert.Equal(UpgradeScreenLook.LevelText(0), row.currentLevelText!.Value);
        Click(row.buyTriggers[0]);
        Assert.Equal(7f, s.Balance);
        // The card shows the game's one account, as the money counter does.
        Assert.Single(s.Run.App.World.FindObjectsOfType<MoneyManager>());
        // The text is found by its own name and its parent's, as "Value" alone need not be unique
        // on the card. The same object is read again after reopening, when it must show 7 + 5 =
        // 12.
        var shown = s.UI.SceneObject.GetComponentsInChildren<Engine.UI.Text>().Single(t => t.SceneObject.Name == "Value" && t.Transform.Parent!.SceneObject.Name == "Balance");
        Assert.Equal("7", shown.Value);
        // Closed, the card costs nothing; opened again it shows what was earned meanwhile.
        s.UI.Close();
        Assert.False(s.UI.content!.ActiveSelf);
        s.Money.AddMoney(5, false, true);
        s.Open();
        Assert.Equal("12", shown.Value);
        Assert.Equal(1, dishPrice.currentLevel);
        Assert.True(table.GetTablePay() > pay, $"the table pays {table.GetTablePay()} after the upgrade, {pay} before");
        Assert.Equal(UpgradeScreenLook.LevelText(1), row.currentLevelText.Value);
        Assert.Equal(UpgradeScreenLook.PriceText(dishPrice.GetCurrentPrice()), row.currentSlotPrice!.Value);
        float upgradedPay = table.GetTablePay();
        // The pay is kept first, and this game is shut down before the next one boots from its
        // save.
        s.Run.App.Shutdown();

        var again = NewGame();
        Assert.Equal(1, again.Data.dishPriceData!.currentLevel);
        // The pay is worked out again from the loaded level, so it must match the earlier figure
        // exactly.
        Assert.Equal(upgradedPay, again.Data.chunks.First(c => c.table != null).table!.GetTablePay());
        again.Run.App.Shutdown();
    }

    [Fact]
    public void A_row_is_buyable_with_exactly_its_price_greyed_one_unit_less_and_at_the_last_level_shows_max_and_takes_nothing()
    {
        var s = NewGame();
        var record = s.Data.serviceCapacityData!;
        int price = record.GetCurrentPrice();
        s.SetBalance(price);
        s.Open();
        var row = s.Row(record);
        Assert.Equal(UpgradeScreenLook.Enough, row.buyButton!.Color);
        Assert.True(row.buyTriggers[0].Interactable);

        // This spends one unit, and the half unit added next leaves the balance at price - 0.5:
        // still too little, but now the rows have been refreshed.
        s.SetBalance(price - 1);
        // A gain refreshes the rows; an expense alone is a purchase, which refreshes on its own: add a little back.
        s.Money.AddMoney(0.5f, true, true);
        Assert.Equal(UpgradeScreenLook.NotEnough, row.buyButton.Color);
        Assert.False(row.buyTriggers[0].Interactable);
        // Calling the row directly goes past the greyed button, so the row itself must refuse the
        // purchase.
        row.UpgradeByMoney();
        Assert.Equal(0, record.currentLevel);
        Assert.Equal(price - 0.5f, s.Balance);

        // Bought up to the last level with money in hand: "最大值", nothing to add, no button, nothing spent.
        s.SetBalance(1_000_000);
        while (!record.isMaxLevel()) Click(row.buyTriggers[0]);
        Assert.Equal(record.maxLevel - 1, record.currentLevel);
        Assert.Equal(UpgradeScreenLook.MaxText, row.currentSlotPrice!.Value);
        Assert.Equal("", row.nextValue!.Value);
        Assert.False(row.buyButtonsGO!.ActiveSelf);
        Assert.True(row.maxVisuGO!.ActiveSelf);
        float before = s.Balance;
        // Both ways of buying are called directly, since the buttons are hidden by now; the frames
        // leave time for a video's reward to arrive, if one were wrongly started.
        row.UpgradeByMoney();
        row.UpgradeByRV();
        s.Frames(5);
        Assert.Equal(before, s.Balance);
        Assert.Equal(record.maxLevel - 1, record.currentLevel);
        s.Run.App.Shutdown();
    }

    [Fact]
    public void A_level_for_a_video_is_given_only_after_the_video_is_watched_to_the_end()
    {
        var s = NewGame();
        var record = s.Data.numberPlatesData!;
        // With no money at all, a gained level cannot have been paid for.
        s.SetBalance(0);
        s.Open();
        var row = s.Row(record);
        Assert.True(row.rvButtonGO!.ActiveSelf, "a ready video offers a free level");

        // The publisher is told in advance how the next video at this placement ends; the result
        // is looked at only after some frames.
        s.Publisher.Script(UpgradeSlot.VideoPlacement, AdOutcome.ClosedEarly);
        Click(ButtonOf(row.rvButtonGO));
        s.Frames(5);
        Assert.Equal(0, record.currentLevel);

        s.Publisher.SetReady(UpgradeSlot.VideoPlacement, false);
        s.Money.AddMoney(1, true, true); // the next refresh hides the button
        Assert.False(row.rvButtonGO.ActiveSelf);
        row.UpgradeByRV(); // even reached another way, no video means no level
        s.Frames(5);
        Assert.Equal(0, record.currentLevel);

        s.Publisher.SetReady(UpgradeSlot.VideoPlacement, true);
        s.Publisher.Script(UpgradeSlot.VideoPlacement, AdOutcome.Success);
        s.Money.AddMoney(1, true, true);
        Assert.True(row.rvButtonGO.ActiveSelf);
        Click(ButtonOf(row.rvButtonGO));
        s.Frames(5);
        Assert.Equal(1, record.currentLevel);
        // Two gains of one coin each were made to refresh the rows, so a balance of 2 means the
        // free level cost nothing.
        Assert.Equal(2f, s.Balance);
        Assert.Equal(UpgradeScreenLook.LevelText(1), row.currentLevelText!.Value);
        s.Run.App.Shutdown();
    }

    [Fact]
    public void A_restaurant_not_open_yet_shows_its_lock_a_faded_title_and_never_a_badge()
    {
        var s = NewGame();
        // With this much money upgrades are affordable, so a missing badge further down is due to
        // the lock and not to the price.
        s.SetBalance(1_000_000);
        s.Open();
        // The open restaurant's worker rows were seen first, so they are still bound under the lock.
        Click(s.UI.workersButtonTrigger);
        Click(s.UI.restaurantButtonTrigger);
        Assert.False(s.UI.leftArrow!.SceneObject.ActiveSelf);
        Assert.True(s.UI.rightArrow!.SceneObject.ActiveSelf);
        // The badge is on for the open restaurant, which gives the checks on the locked one
        // something to differ from.
        Assert.True(s.RestaurantTab.NotifShown);
        Click(s.UI.rightArrow);
        var next = s.Run.Restaurants.restaurantManagers[1];
        Assert.Same(next.data, s.UI.currentRestaurantData);
        Assert.False(next.Unlocked);
        Assert.True(s.UI.lockVisuGO!.ActiveSelf);
        Assert.Equal(UpgradesUI.LockedTitleAlpha, s.UI.brandedTitlesDictionnary[next.data].Alpha);
        Assert.False(s.UI.brandedTitlesDictionnary[s.Data].SceneObject.ActiveSelf);
        Assert.True(s.RestaurantTab.lockSlotsGO!.ActiveSelf);
        Assert.False(s.RestaurantTab.activeSlotsGO!.ActiveSelf);
        Assert.False(s.RestaurantTab.NotifShown);
        Assert.False(s.WorkersTab.NotifShown);
        Assert.True(s.UI.leftArrow.SceneObject.ActiveSelf);
        // Its rows cannot be bought from here, with the keyboard either.
        int level = next.data.allUpgradeDatas[0].currentLevel;
        s.Key(Engine.Input.Key.Enter);
        Assert.Equal(level, next.data.allUpgradeDatas[0].currentLevel);
        Click(s.UI.workersButtonTrigger);
        Assert.True(s.WorkersTab.lockSlotsGO!.ActiveSelf);
        s.Key(Engine.Input.Key.Enter);
        // Both restaurants' workers are checked, because the rows under the lock may still be
        // bound to the open restaurant's people.
        Assert.DoesNotContain(WorkersCanvas.RowOrder(s.Data).Concat(WorkersCanvas.RowOrder(next.data)), w => w.Hired);

        // The last restaurant has no arrow onwards; the way back shows the open restaurant again.
        var transitions = s.Run.Restaurants;
        while (!transitions.IsItLast(s.UI.currentRestaurantData!)) Click(s.UI.rightArrow);
        Assert.False(s.UI.rightArrow.SceneObject.ActiveSelf);
        while (!transitions.IsItFirst(s.UI.currentRestaurantData!)) s.Key(Engine.Input.Key.Left);
        Assert.False(s.UI.lockVisuGO.ActiveSelf);
        Assert.Equal(1f, s.UI.brandedTitlesDictionnary[s.Data].Alpha);
        // The workers tab was the one in view when the restaurants were switched, and it is still
        // the one shown on return.
        Assert.True(s.WorkersTab.activeSlotsGO!.ActiveSelf);

        // Closed while looking at a locked restaurant, the badges are about the one the cook stands in.
        Click(s.UI.rightArrow);
        Assert.False(s.RestaurantTab.NotifShown);
        s.UI.Close();
        Assert.True(s.RestaurantTab.NotifShown);
        Assert.True(s.UI.BadgeShown);
        s.Run.App.Shutdown();
    }

    [Fact]
    public void Opening_the_screen_again_and_switching_restaurants_and_tabs_keeps_one_listener_so_a_change_refreshes_once()
    {
        var s = NewGame();
        s.SetBalance(50);
        // Each round opens, switches and closes the screen. A listener left behind by any round
        // would make the next change refresh the rows more than once, which the counters below
        // would show.
        for (int i = 0; i < 3; i++)
        {
            s.Open();
            s.Key(Engine.Input.Key.Right);
            s.Key(Engine.Input.Key.Left);
            s.Key(Engine.Input.Key.Tab);
            s.Key(Engine.Input.Key.Tab);
            s.UI.Close();
        }
        s.Open();
        // The counter only grows, so the tests compare it with a reading taken just before the
        // change.
        int rows = s.RestaurantTab.RowRefreshes;
        s.Money.AddMoney(5, true, true);
        Assert.Equal(rows + 1, s.RestaurantTab.RowRefreshes);

        // A purchase refreshes once: the expense is not a second refresh.
        var record = s.Data.serviceCapacityData!;
        // The balance is set before the counter is read, because a gain refreshes the rows too and
        // would spoil the count.
        s.SetBalance(record.GetCurrentPrice());
        rows = s.RestaurantTab.RowRefreshes;
        Click(s.Row(record).buyTriggers[0]);
        Assert.Equal(rows + 1, s.RestaurantTab.RowRefreshes);

        // The workers tab: one hire, one refresh, however often it was shown.
        Click(s.UI.workersButtonTrigger);
        Click(s.UI.restaurantButtonTrigger);
        Click(s.UI.workersButtonTrigger);
        var waiter = s.Data.waiterDatas[0];
        // As above, the money comes first and the reading second, leaving the hire as the only
        // thing counted.
        s.SetBalance(waiter.GetCurrentPrice());
        int workerRows = s.WorkersTab.RowRefreshes;
        s.Row(waiter).HirePeople();
        Assert.True(waiter.Hired);
        Assert.Equal(workerRows + 1, s.WorkersTab.RowRefreshes);

        // Closed, the rows follow nothing; the badges still follow the balance.
        s.UI.Close();
        rows = s.RestaurantTab.RowRefreshes;
        workerRows = s.WorkersTab.RowRefreshes;
        // A gain and a worker's upgrade both happen while the screen is closed, so neither money
        // nor record changes may still reach the rows.
        s.Money.AddMoney(10_000, true, true);
        waiter.Upgrade();
        Assert.Equal(rows, s.RestaurantTab.RowRefreshes);
        Assert.Equal(workerRows, s.WorkersTab.RowRefreshes);
        Assert.True(s.RestaurantTab.NotifShown);
        Assert.True(s.UI.BadgeShown);
        s.Run.App.Shutdown();
    }

    [Fact]
    public void The_badge_changes_only_when_affordability_changes_and_the_point_shows_its_arrow_while_something_is_affordable()
    {
        var s = NewGame();
        var flips = new List<bool>();
        // Each event adds the state it announces, so an event without a real change would show up
        // as a repeated entry.
        s.RestaurantTab.onNotifStateChanged += _ => flips.Add(s.RestaurantTab.NotifShown);
        float cheapest = s.Data.allUpgradeDatas.Min(u => u.GetCurrentPrice());
        float cheapestWorker = WorkersCanvas.RowOrder(s.Data).Min(w => w.GetCurrentPrice());
        s.SetBalance(0);
        s.Frames(2);
        Assert.False(s.Point.isOpen);
        Assert.False(s.Point.upgradeArrow!.ActiveSelf);
        // Emptying the balance may itself have switched the badge; the list starts clean from
        // here.
        flips.Clear();
        // The balance climbs to cheapest - 1, then - 0.5, then the exact price, then 3 above it.
        // Only the third step crosses the price, so just one event is expected.
        s.Money.AddMoney(cheapest - 1, true, true);
        s.Money.AddMoney(0.5f, true, true);
        Assert.Empty(flips);
        s.Money.AddMoney(0.5f, true, true);
        s.Money.AddMoney(3, true, true);
        Assert.Equal(new[] { true }, flips);
        // The tab's badge answers a change of money at once, while the point's arrow is read after
        // two frames.
        s.Frames(2);
        Assert.True(s.Point.isOpen, "an affordable upgrade raises the arrow over the point");
        Assert.True(s.Point.upgradeArrow.ActiveSelf);
        // A condition on the content, not on the screen: at cheapest + 3 no worker may be
        // affordable, or the next check would mean nothing.
        Assert.True(cheapestWorker > cheapest + 3, "the content's first worker costs more than the first upgrade");
        Assert.False(s.WorkersTab.NotifShown);
        s.SetBalance(0);
        Assert.Equal(new[] { true, false }, flips);
        s.Frames(2);
        Assert.False(s.Point.isOpen);
        // Enough for the cheapest worker, so now the workers tab has its badge and the point sees
        // a worker within reach.
        s.SetBalance(cheapestWorker);
        s.Frames(2);
        Assert.True(s.WorkersTab.NotifShown);
        Assert.True(s.Point.AnyWorkerAffordable());
        Assert.True(s.Point.isOpen);
        s.Run.App.Shutdown();
    }

    [Fact]
    public void The_keyboard_moves_between_rows_and_tabs_and_buys_the_selected_row()
    {
        var s = NewGame();
        s.SetBalance(10_000);
        s.Open();
        // The selection begins on the first row, so one press of Down reaches this one; the first
        // row's level must stay 0.
        var second = s.RestaurantTab.ShownSlots().ElementAt(1).myUpgradeData!;
        s.Key(Engine.Input.Key.Down);
        s.Key(Engine.Input.Key.Enter);
        Assert.Equal(1, second.currentLevel);
        Assert.Equal(0, s.RestaurantTab.ShownSlots().First().myUpgradeData!.currentLevel);

        s.Key(Engine.Input.Key.Tab);
        Assert.True(s.UI.onWorkersPanel);
        var first = s.WorkersTab.ShownSlots().First().workerData!;
        // No Down is needed here: after the change of tab the first worker is the one selected.
        s.Key(Engine.Input.Key.Enter);
        Assert.True(first.Hired);
        // Down past the five rows in view scrolls the list.
        for (int i = 0; i < 6; i++) s.Key(Engine.Input.Key.Down);
        Assert.True(s.WorkersTab.firstVisibleRow > 0);
        // The wheel over the list scrolls it back; the rows out of view are not drawn.
        var input = s.Run.App.World.Input;
        // The pointer has to lie over the list for the wheel to scroll it.
        input.SetPointer(new Vector2(640, 400), false);
        // Five turns may be more than needed; the list stops at row 0 and does not go beyond it.
        for (int i = 0; i < 5; i++) { input.AddWheel(1); s.Frames(1); }
        Assert.Equal(0, s.WorkersTab.firstVisibleRow);
        int inView = s.WorkersTab.ShownSlots().Count(r => r.SceneObject.ActiveInHierarchy);
        Assert.Equal(WorkersCanvas.VisibleRows, inView);
        s.Run.App.Shutdown();
    }

    /// <summary>
    /// A landscape window, a portrait one and a very wide one, so that both height and width become
    /// the tight side.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    [InlineData(1920, 800)]
    public void Every_piece_of_both_tabs_lies_inside_the_window_and_the_pieces_of_a_row_do_not_overlap(int width, int height)
    {
        var s = NewGame();
        // The size is set before opening, so the screen is laid out for this window when it is
        // first checked.
        s.Run.App.World.Input.ScreenSize = new Vector2(width, height);
        s.SetBalance(250);
        s.Open();
        var screen = new Engine.UI.RectF(0, 0, width, height);
        // Works on the draw list, so only what is really drawn counts, and drawings from outside
        // the upgrade screen are left out. Everything under the screen must fit the window. The
        // overlap test is narrower: it takes a row's direct children and those of its "Buttons"
        // group, without "Blocked", "Hand" and empty texts.
        void Check(IEnumerable<Engine.Core.SceneObject> rows)
        {
            var items = new List<UIDrawItem>();
            s.Run.App.World.GetService<UISystem>()!.BuildDrawList(items);
            foreach (var item in items.Where(i => IsUnder(i.Source!.Transform, s.UI.Transform)))
                Assert.True(Inside(screen, item.Rect), $"{item.Source!.SceneObject.Path} at {item.Rect} leaves the {width}x{height} window");
            foreach (var row in rows)
            {
                // The row's own pieces: its texts, and its buttons and plates as wholes.
                var pieces = items.Where(i => i.Source!.Transform.Parent == row.Transform && i.Source.SceneObject.Name is not ("Blocked" or "Hand")
                                              || i.Source!.Transform.Parent?.SceneObject.Name == "Buttons" && i.Source.Transform.Parent.Parent == row.Transform)
                                  .Where(i => i.Source!.SceneObject.GetComponent<Engine.UI.Text>() is not { Value: "" }).ToList();
                // Starting b after a compares each pair once and no piece with itself: four pieces
                // give six comparisons.
                for (int a = 0; a < pieces.Count; a++)
                    for (int b = a + 1; b < pieces.Count; b++)
                        Assert.False(Overlap(pieces[a].Rect, pieces[b].Rect), $"{pieces[a].Source!.SceneObject.Path} overlaps {pieces[b].Source!.SceneObject.Path}");
            }
        }
        Check(s.RestaurantTab.ShownSlots().Select(r => r.SceneObject));
        // The card's head: balance, arrows, title, close button and tabs, each clear of the others (on the next restaurant too, with both arrows).
        Click(s.UI.rightArrow);
        // Single demands exactly one object per name under the screen. The next restaurant is used
        // because the first has no left arrow to check.
        var head = new[] { "Balance", "LeftArrow", "Titles", "RightArrow", "Close", "RestaurantTabButton", "WorkersTabButton" }
            .Select(n => s.UI.SceneObject.GetComponentsInChildren<RectTransform>().Single(r => r.SceneObject.Name == n)).ToList();
        Assert.All(head, h => Assert.True(h.SceneObject.ActiveInHierarchy, h.SceneObject.Name));
        // Compares whole screen rectangles and not drawn items, since a head piece can be a
        // container such as "Titles".
        for (int a = 0; a < head.Count; a++)
            for (int b = a + 1; b < head.Count; b++)
                Assert.False(Overlap(head[a].ScreenRect, head[b].ScreenRect), $"{head[a].SceneObject.Name} overlaps {head[b].SceneObject.Name}");
        s.Key(Engine.Input.Key.Left);
        // Back on the restaurant tab after the workers tab was seen: nothing of the workers tab is drawn.
        Click(s.UI.workersButtonTrigger);
        Click(s.UI.restaurantButtonTrigger);
        var drawn = new List<UIDrawItem>();
        s.Run.App.World.GetService<UISystem>()!.BuildDrawList(drawn);
        Assert.DoesNotContain(drawn, i => IsUnder(i.Source!.Transform, s.WorkersTab.Transform));
        Click(s.UI.workersButtonTrigger);
        // Hiring someone first brings a hired worker's row into the check beside those not yet
        // hired.
        s.Row(s.Data.waiterDatas[0]).HirePeople();
        // Rows scrolled out of view are inactive and are not drawn, so they are left out.
        Check(s.WorkersTab.ShownSlots().Where(r => r.SceneObject.ActiveInHierarchy).Select(r => r.SceneObject));
        s.Run.App.Shutdown();
    }

    /// <summary>
    /// Climbs the parents from t up to the top; t itself counts as under root when the two are the
    /// same.
    /// </summary>
    private static bool IsUnder(Engine.Core.Transform t, Engine.Core.Transform root)
    {
        for (var p = t; p != null; p = p.Parent) if (p == root) return true;
        return false;
    }

    /// <summary>
    /// Allows half a unit on each side for rounding in the layout: in a window 1280 wide a right
    /// edge at 1280.4 passes and one at 1280.6 does not.
    /// </summary>
    private static bool Inside(Engine.UI.RectF outer, Engine.UI.RectF r) =>
        r.X >= outer.X - 0.5f && r.Y >= outer.Y - 0.5f && r.Right <= outer.Right + 0.5f && r.Bottom <= outer.Bottom + 0.5f;

    /// <summary>
    /// Rectangles that touch, or share up to half a unit, do not count as overlapping. If a ends at
    /// 100, a b starting at 99.5 is still clear of it, while one starting at 99 overlaps, provided
    /// they also meet vertically.
    /// </summary>
    private static bool Overlap(Engine.UI.RectF a, Engine.UI.RectF b) =>
        a.X < b.Right - 0.5f && b.X < a.Right - 0.5f && a.Y < b.Bottom - 0.5f && b.Y < a.Bottom - 0.5f;

    /// <summary>
    /// From 1000 the price is divided by a thousand and marked 千, so 1500 is 1.5千; 12000 is counted
    /// in ten thousands, 万, as 1.2万. A whole result such as 1千 has no decimal.
    /// </summary>
    [Theory]
    [InlineData(0f, "0")]
    [InlineData(999f, "999")]
    [InlineData(1000f, "1千")]
    [InlineData(1500f, "1.5千")]
    [InlineData(12000f, "1.2万")]
    public void Prices_are_written_in_full_below_a_thousand_and_short_from_a_thousand_up(float price, string text) =>
        Assert.Equal(text, UpgradeScreenLook.PriceText(price));
}
