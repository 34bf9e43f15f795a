using System.Globalization;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Input;
using KitchenLoop.Engine.UI;
using KitchenLoop.Game.Core.Loading;
using KitchenLoop.Game.Monetisation;
using KitchenLoop.Game.Money;
using KitchenLoop.Game.Restaurant;
using KitchenLoop.Game.Scenes;
using KitchenLoop.Game.Service;
using Orv;

namespace KitchenLoop.Game.Boot;

/// <summary>What a gallery screen waits for before (or between) its steps: a condition, checked after every frame.</summary>
public sealed class GalleryWait
{
    private GalleryWait(string what, Func<bool> done, double timeoutSeconds)
    {
        What = what;
        Done = done;
        TimeoutSeconds = timeoutSeconds;
    }

    /// <summary>Said in the error when the wait times out ("the store panel opens").</summary>
    public string What { get; }
    public Func<bool> Done { get; }
    /// <summary>Real seconds before the screen counts as unreachable.</summary>
    public double TimeoutSeconds { get; }

    public const double DefaultTimeout = 30;

    public static GalleryWait Until(string what, Func<bool> done, double timeoutSeconds = DefaultTimeout) => new(what, done, timeoutSeconds);

    /// <summary>A number of frames (at least one).</summary>
    public static GalleryWait Frames(int frames)
    {
        int left = Math.Max(1, frames);
        return new GalleryWait($"{frames} frames", () => --left <= 0, DefaultTimeout);
    }

    /// <summary>Unscaled game seconds (the game may be paused under a panel): fades and tweens settle on these.</summary>
    public static GalleryWait Seconds(World world, double seconds)
    {
        double end = double.NaN;
        return new GalleryWait($"{seconds.ToString(CultureInfo.InvariantCulture)} s", () =>
        {
            if (double.IsNaN(end)) end = world.Clock.UnscaledTime + seconds;
            return world.Clock.UnscaledTime >= end;
        }, seconds + DefaultTimeout);
    }
}

/// <summary>
/// One screen of the gallery: <see cref="Reach"/> brings it up through the game's own code (clicking its
/// buttons, pressing its keys) and yields what to wait for; the picture is taken once it has run out.
/// <see cref="Leave"/> puts the game back for the next screen.
/// </summary>
public sealed record GalleryScreen(string Name, Func<World, IEnumerable<GalleryWait>> Reach, Func<World, IEnumerable<GalleryWait>>? Leave = null);

/// <summary>
/// Every screen the game has, in the order the gallery (<c>--gallery DIR</c>) takes them: one run of the
/// game from a fresh save, each screen reached the way a player would reach it. A new screen joins by
/// adding an entry to <see cref="Screens"/> (its picture is "NN-name.png", NN its place in the list).
/// </summary>
public static partial class ScreenGallery
{
    public static IReadOnlyList<GalleryScreen> Screens { get; } = new GalleryScreen[]
    {
        new("loading", Loading),
        new("tutorial-customers", TutorialCustomers),
        new("tutorial-burger-pointer", TutorialBurgerPointer),
        new("tutorial-cash-machine", TutorialCashMachine, EndTutorial),
        new("game", Game),
        new("store", Store, CloseStore),
        new("quit", Quit, CancelQuit),
        new("ad-rewarded", RewardedAd, CloseRewardedAd),
        new("ad-interstitial", Interstitial, CloseAdvertisement),
        new("tip", Tip, WaitTipGone),
        new("notice", Notice, DismissNotice),
        new("settings", SettingsScreen),
        new("publisher-page", PublisherPage, CloseSettings),
        new("burger-minigame", BurgerMiniGame, LeaveMiniGame),
        new("broccoli-minigame", BroccoliMiniGame, LeaveBroccoli),
        new("path-guide", PathGuideScreen, LeavePathGuide),
        new("gesture-hint", GestureHintScreen, LeaveGestureHint),
        new("carrying-plates", CarryingPlates),
        new("bills", Bills, CollectBills),
        new("busy-restaurant", BusyRestaurant),
        new("vip-offer", VipOffer, DeclineVipOffer),
        new("door", Door, LeaveDoor),
        new("upgrades", Upgrades),
        new("hiring", Hiring),
        new("hired", Hired),
        new("upgrades-max", UpgradesAtMax),
        new("upgrades-locked", LockedRestaurant, CloseUpgrades),
        new("upgrade-point", UpgradePoint),
        new("staffed-restaurant", StaffedRestaurant),
        new("gold-card", GoldCard),
        new("gold-card-offer", GoldCardOffer, DeclineGoldCard),
        new("like-offer", LikeOffer, DeclineLike),
        new("energy", EnergyRefilling, RefillEnergy),
        new("red-envelope", RedEnvelope),
        new("cash-out", CashOut, LeaveCashOut),
        new("welcome-back", WelcomeBack, CollectWelcomeBack),
        new("next-restaurant", NextRestaurantPanel, LeaveDoor),
        new("pontoon", PontoonAvailable),
        new("pontoon-countdown", PontoonCountdown, LeavePontoon),
        new("terrace-offer", TerraceOffer, OpenTerrace),
        new("terrace-open", TerraceServing, LeaveTerrace),
        new("quest-panel", QuestPanel),
        new("daily-missions", DailyMissions, CloseDailyMissions),
        new("boost-offer", BoostOffer),
        new("boost-running", BoostRunning),
        new("washing-piles", WashingPiles),
        new("washing-minigame", WashingMiniGame, LeaveWashing),
        new("dishwasher-at-work", DishwasherAtWork, LeaveDishwasher),
        new("oven", Oven, LeaveOven),
        new("blender", Blender, LeaveBlender),
        new("scenery-choice", SceneryChoice),
        new("scenery-aquarium", SceneryAquarium),
        new("scenery-neon-choice", SceneryNeonChoice),
        new("scenery-counter", SceneryCounter),
        new("japan-restaurant", JapanRestaurant),
        new("sichuan-restaurant", SiChuanRestaurant),
        new("kungpao-minigame", KungPaoPan, LeaveKungPaoPan),
        new("newyear-restaurant", NewYearRestaurant),
        new("fish-oven", FishOven, LeaveFishOven),
    };

    /// <summary>"01-loading.png" for the first screen.</summary>
    public static string FileName(int index, GalleryScreen screen) =>
        (index + 1).ToString("00", CultureInfo.InvariantCulture) + "-" + screen.Name + ".png";

    // ---- the screens ----

    private static IEnumerable<GalleryWait> Loading(World world)
    {
        yield return GalleryWait.Until("the loading bar moves", () =>
            world.FindObjectsOfType<LoadingPanel>().FirstOrDefault() is { } p && p.curProgressValue >= 30);
    }

    private static IEnumerable<GalleryWait> Game(World world)
    {
        yield return GalleryWait.Until("the cook stands in the restaurant", () =>
            world.FindObjectOfType<RestaurantTransitionManager>() is { initiated: true }
            && world.FindObjectOfType<Player>() is { initiated: true });
        // The camera glides onto the cook and the money counter counts up.
        yield return GalleryWait.Seconds(world, 2);
    }

    private static IEnumerable<GalleryWait> Store(World world)
    {
        yield return GalleryWait.Until("the store button shows", () => FindButton(world, "StoreButton") != null);
        Click(world, FindButton(world, "StoreButton")!);
        yield return GalleryWait.Until("the store panel opens", () => OpenStore(world) != null);
        yield return GalleryWait.Seconds(world, 0.6);
    }

    private static IEnumerable<GalleryWait> CloseStore(World world)
    {
        if (OpenStore(world) is { } store && FindButton(world, "Close", store.SceneObject) is { } close) Click(world, close);
        yield return GalleryWait.Until("the store panel closes", () => OpenStore(world) == null);
        yield return GalleryWait.Seconds(world, 0.4);
    }

    private static IEnumerable<GalleryWait> Quit(World world)
    {
        // Escape is the back key: a quick tap, down and up before the next frame.
        world.Input.SetKey(Key.Escape, true);
        world.Input.SetKey(Key.Escape, false);
        yield return GalleryWait.Until("the quit question shows", () => Ads(world).exitPanel?.ActiveSelf == true);
        yield return GalleryWait.Seconds(world, 0.5);
    }

    private static IEnumerable<GalleryWait> CancelQuit(World world)
    {
        foreach (var w in CloseAdvertisement(world)) yield return w;
        if (Ads(world).exitCancelButton is { } cancel) Click(world, cancel);
        yield return GalleryWait.Until("the quit question closes", () => Ads(world).exitPanel?.ActiveSelf != true);
    }

    private static IEnumerable<GalleryWait> RewardedAd(World world)
    {
        foreach (var w in Store(world)) yield return w;
        var store = OpenStore(world)!;
        Click(world, store.vipButton!);
        yield return GalleryWait.Until("the store's video plays", () => Publisher(world)?.ActivePlacement == StorePanel.Placement);
        yield return GalleryWait.Seconds(world, 1.2);
    }

    private static IEnumerable<GalleryWait> CloseRewardedAd(World world)
    {
        foreach (var w in CloseAdvertisement(world)) yield return w;
        foreach (var w in CloseStore(world)) yield return w;
    }

    private static IEnumerable<GalleryWait> Interstitial(World world)
    {
        // The automatic interstitial of the repeating timer, without its first-play grace.
        Ads(world).firstPlaqueAdTime = 0;
        Ads(world).OpenPlaqueAd("game_win", null, true);
        yield return GalleryWait.Until("the interstitial plays", () => Publisher(world)?.ActivePlacement == "game_win");
        yield return GalleryWait.Seconds(world, 1.2);
    }

    private static IEnumerable<GalleryWait> CloseAdvertisement(World world)
    {
        var publisher = Publisher(world);
        if (publisher?.ActiveOverlay is not { } overlay) yield break;
        Click(world, overlay.CloseButton);
        yield return GalleryWait.Until("the advertisement closes", () => publisher.ActiveOverlay == null);
        yield return GalleryWait.Frames(2);
    }

    private static IEnumerable<GalleryWait> Tip(World world)
    {
        Ads(world).PopTip(NativeAdManger.TipNotWatched);
        yield return GalleryWait.Seconds(world, 0.6);
    }

    private static IEnumerable<GalleryWait> WaitTipGone(World world)
    {
        yield return GalleryWait.Seconds(world, 1.8);
    }

    /// <summary>The notice of a save problem, in the words the player is told of a damaged save.</summary>
    public const string SampleNotice = "存档已损坏，已另存为 save.db.damaged-20260101T120000Z，并开始了新的存档。";

    private static IEnumerable<GalleryWait> Notice(World world)
    {
        NoticeBanner.Show(SampleNotice);
        yield return GalleryWait.Frames(3);
    }

    private static IEnumerable<GalleryWait> DismissNotice(World world)
    {
        foreach (var b in world.FindObjectsOfType<Button>())
            if (b.SceneObject.Name == "Dismiss") Click(world, b);
        yield return GalleryWait.Frames(2);
    }

    /// <summary>Game seconds the service screens may take (customers walk in, plates are cooked).</summary>
    private const double ServiceTimeout = 240;

    // The cook walks into the burger worktop; Space (the hold key) raises the gas as the first steak sizzles.
    private static IEnumerable<GalleryWait> BurgerMiniGame(World world) => StoveGame(world, "Burger", "a steak is on the pan", 0);

    // The broccoli worktop: the broccoli sinks into the pot and Space turns the gas up under it.
    private static IEnumerable<GalleryWait> BroccoliMiniGame(World world) => StoveGame(world, "Broccoli", "a broccoli is in the water", 1);

    private static IEnumerable<GalleryWait> LeaveMiniGame(World world) => LeaveStoveGame(world, "Burger");

    private static IEnumerable<GalleryWait> LeaveBroccoli(World world) => LeaveStoveGame(world, "Broccoli");

    /// <summary>What a stove game's gas is doing: whether its food is in, the gas and the marker.</summary>
    private static (bool cooking, float gas, float target) Gas(WorktopMiniGame? game) => game switch
    {
        MiniGames.BurgerMiniGame b => (b.SteaksOnPan, b.gazStrengthPercentage, b.targetPercentage),
        MiniGames.BroccoliMiniGame b => (b.InWater, b.gazStrengthPercentage, b.targetPercentage),
        _ => (false, 0f, 1f),
    };

    private static IEnumerable<GalleryWait> StoveGame(World world, string dish, string foodIn, double settle)
    {
        var worktop = Worktop(world, dish);
        StandAt(world, worktop.Transform.Position + new System.Numerics.Vector3(0, 0, -0.9f));
        yield return GalleryWait.Until($"the {dish} game opens", () => worktop.miniGameOngoing, ServiceTimeout);
        yield return GalleryWait.Until(foodIn, () => Gas(worktop.miniGame).cooking, ServiceTimeout);
        if (settle > 0) yield return GalleryWait.Seconds(world, settle);
        Hold(world, Key.Space, true);
        yield return GalleryWait.Until("the gas rises near the marker", () => Gas(worktop.miniGame) is var (_, gas, target) && gas >= target * 0.8f, ServiceTimeout);
        Hold(world, Key.Space, false);
        yield return GalleryWait.Frames(2);
    }

    private static IEnumerable<GalleryWait> LeaveStoveGame(World world, string dish)
    {
        var worktop = Worktop(world, dish);
        if (worktop.miniGame?.exitButton?.SceneObject.GetComponent<Button>() is { } exit && exit.IsActiveAndEnabled) Click(world, exit);
        yield return GalleryWait.Until($"the {dish} game closes", () => !worktop.miniGameOngoing, ServiceTimeout);
        StandAt(world, KitchenPass(world));
        yield return GalleryWait.Seconds(world, 1);
    }

    /// <summary>The table the service screens follow, and its dish.</summary>
    private static Table? _servedTable;

    private static IEnumerable<GalleryWait> CarryingPlates(World world)
    {
        // The starting money buys the first two tables: the cook stands on their pads until they are paid.
        var restaurant = world.FindObjectOfType<RestaurantTransitionManager>()!.ActiveRestaurant;
        foreach (var chunk in restaurant.data.chunks.Where(c => c.table != null).OrderBy(c => c.FullPrice).Take(2).ToList())
        {
            if (chunk.unlocked || MoneyManager.Instance.moneyData.Value < chunk.FullPrice) continue;
            StandAt(world, chunk.unlocker!.Transform.Position);
            yield return GalleryWait.Until($"chunk {chunk.ID} is bought", () => chunk.unlocked, ServiceTimeout);
        }
        StandAt(world, KitchenPass(world));
        // A group sits at the first table and orders; the cook cooks its dish with Space, as a player holds it.
        var table = restaurant.data.chunks.Where(c => c.unlocked && c.table != null).Select(c => c.table!).First();
        _servedTable = table;
        yield return GalleryWait.Until("a group sits and orders", () => table.waitingForServe && table.customerWantedFood != null, ServiceTimeout);
        var dish = table.customerWantedFood!;
        var worktop = restaurant.SceneObject.GetComponentInChildren<WorktopsManager>()!.WorktopOf(dish)!;
        if (dish.MealPlatesAvailableCount < table.slotCount)
        {
            StandAt(world, worktop.Transform.Position + new System.Numerics.Vector3(0, 0, -0.9f));
            yield return GalleryWait.Until("the game opens", () => worktop.miniGameOngoing, ServiceTimeout);
            yield return GalleryWait.Until("the dish is cooked", () =>
            {
                var (cooking, gas, target) = worktop.miniGame switch
                {
                    MiniGames.BurgerMiniGame b => (b.SteaksOnPan, b.gazStrengthPercentage, b.targetPercentage),
                    MiniGames.BroccoliMiniGame b => (b.InWater, b.gazStrengthPercentage, b.targetPercentage),
                    _ => (false, 0f, 1f),
                };
                Hold(world, Key.Space, cooking && gas < target);
                return !worktop.miniGameOngoing;
            }, ServiceTimeout);
            Hold(world, Key.Space, false);
        }
        // Plates from the pass; the picture shows the cook on his way to the table with the stack.
        var hands = (ServingComponent)Player.Instance.myServingComponent!;
        StandAt(world, worktop.foodPickerSlot!.Transform.Position + new System.Numerics.Vector3(0, 0, -0.7f));
        yield return GalleryWait.Until("the cook takes the plates", () => hands.IsHandsContainFood_count(dish) >= table.slotCount, ServiceTimeout);
        // On the far side of the table, coming back towards the camera: the stack shows in front of him.
        StandAt(world, table.Transform.Position + new System.Numerics.Vector3(0.9f, 0, 2.5f),
            System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, MathF.PI));
        yield return GalleryWait.Seconds(world, 0.8);
    }

    private static IEnumerable<GalleryWait> Bills(World world)
    {
        // He serves, steps back out of the bills' reach and the group eats and pays: the bills burst out.
        var table = _servedTable!;
        StandAt(world, table.Transform.Position + new System.Numerics.Vector3(0.3f, 0, -1.5f));
        yield return GalleryWait.Until("the table is served", () => !table.waitingForServe, ServiceTimeout);
        yield return GalleryWait.Seconds(world, 0.6);
        StandAt(world, table.Transform.Position + new System.Numerics.Vector3(CurrencyPoolManager.AttractionRadius + 1.5f, 0, -1.5f));
        yield return GalleryWait.Until("the group pays", () => CurrencyPoolManager.Instance is { BillsOut: > 0 }, ServiceTimeout);
        yield return GalleryWait.Seconds(world, 1.0);
    }

    private static IEnumerable<GalleryWait> CollectBills(World world)
    {
        StandAt(world, _servedTable!.Transform.Position + new System.Numerics.Vector3(0.3f, 0, -1.5f));
        yield return GalleryWait.Seconds(world, 0.25);
    }

    private static IEnumerable<GalleryWait> BusyRestaurant(World world)
    {
        // The bills fly to the cook and the gain shows over him while the next groups come in.
        yield return GalleryWait.Until("the bills are collected", () => CurrencyPoolManager.Instance is { BillsOut: 0 }, ServiceTimeout);
        yield return GalleryWait.Seconds(world, 0.2);
    }

    private static IEnumerable<GalleryWait> VipOffer(World world)
    {
        // The VIPs take the next table that frees (the served group's) and wait by the entrance; the cook
        // walks into their zone and the offer opens.
        var customers = world.FindObjectOfType<RestaurantTransitionManager>()!.ActiveRestaurant.data.customersManager!;
        // As the tutorial does: the next VIP group comes at the first free table without its 50 s wait.
        customers.forceVIPSpawn = true;
        yield return GalleryWait.Until("a VIP group waits", () => customers.playerDetectorVIP is { Enabled: true }, ServiceTimeout);
        StandAt(world, customers.playerDetectorVIP!.Transform.Position);
        yield return GalleryWait.Until("the VIP offer opens", () => customers.vipScreen is Core.UIBehaviourBase { opened: true });
        // The "no thanks" button shows after its delay.
        yield return GalleryWait.Seconds(world, 2.6);
    }

    private static IEnumerable<GalleryWait> DeclineVipOffer(World world)
    {
        foreach (var panel in world.FindObjectsOfType<VipOfferPanel>())
            if (panel.opened && panel.noThanksButton?.GetComponent<Button>() is { } no) Click(world, no);
        yield return GalleryWait.Seconds(world, 0.5);
        foreach (var w in CloseAdvertisement(world)) yield return w;
    }

    /// <summary>What a few minutes of service would have earned: enough for some purchases of the screen, not all.</summary>
    public const float UpgradeScreenBalance = 450f;

    private static IEnumerable<GalleryWait> Upgrades(World world)
    {
        // A few minutes of service later (the developer panel's money button stands in for them), the cook
        // walks onto the restaurant's upgrade point and the screen opens.
        var money = MoneyManager.Instance;
        if (money.moneyData.Value < UpgradeScreenBalance) money.AddMoney(UpgradeScreenBalance - money.moneyData.Value, true, true);
        var point = world.FindObjectOfType<RestaurantTransitionManager>()!.ActiveRestaurantData.upgradePoint!;
        yield return GalleryWait.Until("the arrow shows over the upgrade point", () => point.isOpen);
        StandAt(world, point.Transform.Position);
        yield return GalleryWait.Until("the upgrade screen opens", () => UpgradeScreen(world) is { opened: true });
        yield return GalleryWait.Seconds(world, 0.6);
    }

    private static IEnumerable<GalleryWait> Hiring(World world)
    {
        Click(world, FindButton(world, "WorkersTabButton")!);
        yield return GalleryWait.Until("the workers tab shows", () => UpgradeScreen(world) is { onWorkersPanel: true });
        yield return GalleryWait.Seconds(world, 0.3);
    }

    private static IEnumerable<GalleryWait> Hired(World world)
    {
        // The first waiter is hired with the money in hand; his row turns to levelling.
        var screen = UpgradeScreen(world)!;
        var row = screen.workersUpgradesManager!.ShownSlots().First(s => s.workerData is Workers.WaiterData);
        var waiter = row.workerData!;
        if (row.hireButtonGO?.GetComponent<Button>() is { } hire) Click(world, hire);
        yield return GalleryWait.Until("the waiter is hired", () => waiter.Hired);
        yield return GalleryWait.Seconds(world, 0.4);
    }

    private static IEnumerable<GalleryWait> UpgradesAtMax(World world)
    {
        // Later still: the carrying capacity bought up to its last level, the dish price once.
        var screen = UpgradeScreen(world)!;
        Click(world, FindButton(world, "RestaurantTabButton")!);
        yield return GalleryWait.Until("the restaurant tab shows", () => !screen.onWorkersPanel);
        var data = world.FindObjectOfType<RestaurantTransitionManager>()!.ActiveRestaurantData;
        var capacity = data.serviceCapacityData!;
        var money = MoneyManager.Instance;
        var rows = screen.restaurantUpgradesManager!;
        while (!capacity.isMaxLevel())
        {
            if (!money.HasMoney(capacity.GetCurrentPrice())) money.AddMoney(capacity.GetCurrentPrice() - money.moneyData.Value, true, true);
            rows.ShownSlots().Single(r => r.myUpgradeData == capacity).UpgradeByMoney();
            yield return GalleryWait.Frames(2);
        }
        var dish = data.dishPriceData!;
        if (dish.currentLevel == 0)
        {
            if (!money.HasMoney(dish.GetCurrentPrice())) money.AddMoney(dish.GetCurrentPrice() - money.moneyData.Value, true, true);
            rows.ShownSlots().Single(r => r.myUpgradeData == dish).UpgradeByMoney();
        }
        yield return GalleryWait.Seconds(world, 0.4);
    }

    private static IEnumerable<GalleryWait> LockedRestaurant(World world)
    {
        Click(world, FindButton(world, "RightArrow")!);
        yield return GalleryWait.Until("the next restaurant shows, locked", () => UpgradeScreen(world) is { lockVisuGO.ActiveSelf: true });
        yield return GalleryWait.Seconds(world, 0.3);
    }

    private static IEnumerable<GalleryWait> CloseUpgrades(World world)
    {
        if (FindButton(world, "Close", UpgradeScreen(world)?.SceneObject) is { } close) Click(world, close);
        yield return GalleryWait.Until("the upgrade screen closes", () => UpgradeScreen(world) is not { opened: true });
        yield return GalleryWait.Seconds(world, 0.4);
    }

    private static IEnumerable<GalleryWait> UpgradePoint(World world)
    {
        // The cook steps back off the pad and serves on; with the next bills something there is affordable
        // again, and the arrow over it says so.
        var money = MoneyManager.Instance;
        if (money.moneyData.Value < UpgradeScreenBalance) money.AddMoney(UpgradeScreenBalance - money.moneyData.Value, true, true);
        var point = world.FindObjectOfType<RestaurantTransitionManager>()!.ActiveRestaurantData.upgradePoint!;
        StandAt(world, point.Transform.Position + new System.Numerics.Vector3(-1.5f, 0, -2.2f));
        yield return GalleryWait.Until("the arrow shows over the upgrade point", () => point.isOpen);
        yield return GalleryWait.Seconds(world, 1.0);
    }

    private static IEnumerable<GalleryWait> StaffedRestaurant(World world)
    {
        // Later in the day: a cook hired beside the waiter, both at work on their own while the player's cook
        // stands back in the hall, among the tables, watching them serve.
        var data = world.FindObjectOfType<RestaurantTransitionManager>()!.ActiveRestaurantData;
        var money = MoneyManager.Instance;
        var cook = data.chiefDatas.FirstOrDefault();
        if (cook is { Hired: false })
        {
            if (!money.HasMoney(cook.GetCurrentPrice())) money.AddMoney(cook.GetCurrentPrice() - money.moneyData.Value, true, true);
            cook.HireByMoney(money);
        }
        StandAt(world, data.upgradePoint!.Transform.Position + new System.Numerics.Vector3(-8.6f, 0, 5.2f));
        yield return GalleryWait.Until("the cook is at a stove", () => cook?.chiefInstance is not Workers.Chief chief || chief.state == Workers.Chief.ChiefState.Preparing, ServiceTimeout);
        yield return GalleryWait.Seconds(world, 20);
    }

    private static Offline.WelcomeBackPanel WelcomeBackCard(World world) => world.FindObjectOfType<Offline.WelcomeBackPanel>()!;

    private static IEnumerable<GalleryWait> WelcomeBack(World world)
    {
        // The player left the game an hour ago with the waiter hired: the return finds the last heartbeat an
        // hour back and the card offers what the waiters took in meanwhile.
        var dates = Offline.DateManager.Instance;
        dates.OnApplicationPause(true);
        Engine.Preferences.Prefs.SetString(Offline.DateManager.HeartbeatKey, world.Clock.Now.AddHours(-1).ToBinary().ToString(CultureInfo.InvariantCulture));
        dates.OnApplicationPause(false);
        yield return GalleryWait.Until("the welcome-back card opens", () => WelcomeBackCard(world).opened, ServiceTimeout);
        yield return GalleryWait.Seconds(world, 0.6);
    }

    private static IEnumerable<GalleryWait> CollectWelcomeBack(World world)
    {
        if (WelcomeBackCard(world).collectGo?.GetComponent<Button>() is { } collect) Click(world, collect);
        yield return GalleryWait.Until("the welcome-back card closes", () => !WelcomeBackCard(world).opened);
        yield return GalleryWait.Seconds(world, 1.2);
    }

    private static IEnumerable<GalleryWait> NextRestaurantPanel(World world)
    {
        // Every table of the diner bought: the door's paying point comes out; the cook steps on it.
        var restaurant = world.FindObjectOfType<RestaurantTransitionManager>()!.ActiveRestaurant;
        Scenes.Restaurants.RestaurantDevTools.BuyAllChunks(restaurant);
        var door = restaurant.rightTransitionDoorAnim!;
        yield return GalleryWait.Until("the door's paying point shows", () => door.PointShown, ServiceTimeout);
        StandAt(world, door.spendMoneyPoint!.Transform.Position);
        yield return GalleryWait.Until("the next restaurant's card opens", () => world.FindObjectOfType<MoneyUnlockNextRestaurans>() is { IsOpen: true });
        yield return GalleryWait.Seconds(world, 1.2);
    }

    private static PontonRestaurantUnlocker Pontoon(World world) => world.FindObjectOfType<PontonRestaurantUnlocker>()!;

    private static IEnumerable<GalleryWait> PontoonAvailable(World world)
    {
        // The quest the pontoon waits for comes up (as the quest panel shows it): its gate opens and the camera
        // looks at it.
        var pontoon = Pontoon(world);
        StandAt(world, pontoon.Transform.Position + new System.Numerics.Vector3(8.2f, 0, 0));
        yield return GalleryWait.Frames(2);
        pontoon.missionData!.Display();
        yield return GalleryWait.Until("the pontoon is available", () => pontoon.currentState == PontonRestaurantUnlocker.State.Available);
        yield return GalleryWait.Seconds(world, 2.6);
    }

    private static IEnumerable<GalleryWait> PontoonCountdown(World world)
    {
        // The cook walks onto the deck: the sign counts the five minutes down.
        var pontoon = Pontoon(world);
        yield return GalleryWait.Seconds(world, 2.0);
        StandAt(world, pontoon.Transform.Position + new System.Numerics.Vector3(0.8f, 0, 0.6f));
        yield return GalleryWait.Until("the countdown runs", () => pontoon.currentState == PontonRestaurantUnlocker.State.Unlocking);
        yield return GalleryWait.Seconds(world, 2.5);
    }

    private static IEnumerable<GalleryWait> LeavePontoon(World world)
    {
        StandAt(world, KitchenPass(world));
        yield return GalleryWait.Seconds(world, 0.5);
    }

    private static Upgrades.UpgradesUI? UpgradeScreen(World world) => world.FindObjectOfType<Upgrades.UpgradesUI>();

    /// <summary>The second restaurant, opened for the cooking games it brings (as paying its door would).</summary>
    private static RestaurantManager SecondRestaurant(World world)
    {
        var transitions = world.FindObjectOfType<RestaurantTransitionManager>()!;
        var second = transitions.restaurantManagers[1];
        if (!second.Unlocked) transitions.UnlockNextRestaurant(second.data);
        return second;
    }

    private static Worktop WorktopIn(RestaurantManager restaurant, string dish) =>
        restaurant.SceneObject.GetComponentInChildren<WorktopsManager>(includeInactive: true)!.worktops.First(w => w.foodPlateData?.name == dish);

    private static IEnumerable<GalleryWait> Oven(World world)
    {
        // Into the second restaurant's kitchen and up to the oven; the Up key closes the door over the pizza
        // and Space taps heat it until the gauge is past half way and the crust has browned.
        var restaurant = SecondRestaurant(world);
        var oven = WorktopIn(restaurant, "Pizza");
        StandAt(world, oven.Transform.Position + new System.Numerics.Vector3(0, 0, -0.9f));
        yield return GalleryWait.Frames(2);
        world.FindObjectOfType<RestaurantTransitionManager>()!.RestaurantEnter(restaurant.data.ID, onStart: false);
        foreach (var wait in BakeInOven(world, oven, "the pizza")) yield return wait;
    }

    /// <summary>The oven's game at <paramref name="oven"/>: the Up key closes the door over the dish, Space taps heat it past half way.</summary>
    private static IEnumerable<GalleryWait> BakeInOven(World world, Worktop oven, string dish)
    {
        yield return GalleryWait.Until("the oven game opens", () => oven.miniGameOngoing, ServiceTimeout);
        var game = (MiniGames.OvenMiniGame)oven.miniGame!;
        yield return GalleryWait.Until($"{dish} is in the oven", () => game.WaitingForSwipe, ServiceTimeout);
        yield return GalleryWait.Seconds(world, 0.5);
        Hold(world, MiniGames.OvenMiniGame.SwipeKey, true);
        yield return GalleryWait.Frames(1);
        Hold(world, MiniGames.OvenMiniGame.SwipeKey, false);
        yield return GalleryWait.Until("the door closes", () => game.Heating, ServiceTimeout);
        while (game.CircleGaugeFill < 0.6f && game.Heating)
        {
            Hold(world, Key.Space, true);
            yield return GalleryWait.Frames(1);
            Hold(world, Key.Space, false);
            yield return GalleryWait.Frames(3);
        }
    }

    private static IEnumerable<GalleryWait> LeaveOven(World world) => LeaveWorktop(world, "Pizza");

    private static IEnumerable<GalleryWait> Blender(World world)
    {
        // Over to the blender: Space held spins the blades and the fruit sinks into them, the juice pours.
        var blender = WorktopIn(SecondRestaurant(world), "Juice");
        StandAt(world, blender.Transform.Position + new System.Numerics.Vector3(0, 0, -0.9f));
        yield return GalleryWait.Until("the blender game opens", () => blender.miniGameOngoing, ServiceTimeout);
        var game = (MiniGames.BlenderMiniGame)blender.miniGame!;
        yield return GalleryWait.Until("the fruit waits above the blades", () => game._state == MiniGames.BlenderMiniGame.State.WaitingFruitsThrow, ServiceTimeout);
        yield return GalleryWait.Seconds(world, 0.6);
        Hold(world, Key.Space, true);
        yield return GalleryWait.Until("the glass is half full", () => game.currentGlasses.Count > 0 && game.currentGlasses[0].FillAmount >= 0.45f, ServiceTimeout);
    }

    private static IEnumerable<GalleryWait> LeaveBlender(World world)
    {
        Hold(world, Key.Space, false);
        return LeaveWorktop(world, "Juice");
    }

    private static IEnumerable<GalleryWait> LeaveWorktop(World world, string dish)
    {
        var worktop = WorktopIn(SecondRestaurant(world), dish);
        if (worktop.miniGame?.exitButton?.SceneObject.GetComponent<Button>() is { } exit && exit.IsActiveAndEnabled) Click(world, exit);
        yield return GalleryWait.Until("the game closes", () => !worktop.miniGameOngoing, ServiceTimeout);
        StandAt(world, worktop.Transform.Position + new System.Numerics.Vector3(0, 0, -2.5f));
        yield return GalleryWait.Seconds(world, 0.5);
    }

    private static IEnumerable<GalleryWait> Door(World world)
    {
        // The cook walks up to the door on to the next restaurant: its sign counts the tables bought.
        var door = world.FindObjectOfType<RestaurantTransitionManager>()!.ActiveRestaurant.rightTransitionDoorAnim;
        if (door == null) yield break;
        StandAt(world, door.Transform.Position + new System.Numerics.Vector3(-3.5f, 0, -1.5f));
        yield return GalleryWait.Seconds(world, 1.5);
    }

    private static IEnumerable<GalleryWait> LeaveDoor(World world)
    {
        StandAt(world, KitchenPass(world));
        yield return GalleryWait.Seconds(world, 0.5);
    }

    private static Worktop Worktop(World world, string dish) =>
        world.FindObjectOfType<RestaurantTransitionManager>()!.ActiveRestaurant.SceneObject.GetComponentInChildren<WorktopsManager>()!
            .worktops.First(w => w.foodPlateData?.name == dish);

    /// <summary>Just in the hall in front of the kitchen pass, off every pad.</summary>
    private static System.Numerics.Vector3 KitchenPass(World world) =>
        world.FindObjectOfType<RestaurantTransitionManager>()!.ActiveRestaurant.Transform.Position + new System.Numerics.Vector3(-3f, 0, 2.6f);

    /// <summary>Puts the cook on a spot, as the joystick would bring him there.</summary>
    private static void StandAt(World world, System.Numerics.Vector3 at, System.Numerics.Quaternion? facing = null)
    {
        var player = Player.Instance;
        if (facing is { } q)
        {
            player.Transform.Rotation = q;
            player.joystickController?.SetTargetRotation(q);
        }
        if (player.GetComponent<Engine.Physics.Rigidbody>() is { } body)
        {
            body.Position = new System.Numerics.Vector3(at.X, 0, at.Z);
            body.Velocity = System.Numerics.Vector3.Zero;
        }
        else player.Transform.Position = at;
    }

    /// <summary>Keys a screen holds down across frames (the window's own keyboard would let them go each frame).</summary>
    private static readonly HashSet<Key> HeldKeys = new();

    private static void Hold(World world, Key key, bool held)
    {
        if (held) HeldKeys.Add(key); else HeldKeys.Remove(key);
        world.Input.SetKey(key, held);
    }

    /// <summary>The host calls this after reading the keyboard each frame: the screens' held keys stay down.</summary>
    public static void ApplyHeldKeys(InputState input)
    {
        foreach (var key in HeldKeys) input.SetKey(key, true);
        if (HeldPointer is { } pointer) input.SetPointer(pointer, true);
    }

    // ---- helpers ----

    private static NativeAdManger Ads(World world) =>
        world.FindObjectOfType<NativeAdManger>() ?? throw new InvalidOperationException("the ad manager is not running");

    private static LocalPublisherService? Publisher(World world) => world.GetService<IPublisherService>() as LocalPublisherService;

    private static StorePanel? OpenStore(World world) =>
        world.FindObjectsOfType<StorePanel>().FirstOrDefault(p => p.opened);

    private static Button? FindButton(World world, string name, SceneObject? under = null)
    {
        foreach (var b in world.FindObjectsOfType<Button>())
        {
            if (b.SceneObject.Name != name || !b.IsActiveAndEnabled) continue;
            if (under == null || IsUnder(b.Transform, under.Transform)) return b;
        }
        return null;
    }

    private static bool IsUnder(Transform t, Transform root)
    {
        for (var p = t; p != null; p = p.Parent) if (p == root) return true;
        return false;
    }

    private static void Click(World world, Button button)
    {
        var ui = world.GetService<UISystem>();
        if (ui != null) ui.Click(button); else button.Press();
    }
}
