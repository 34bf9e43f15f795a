using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Navigation;
using KitchenLoop.Engine.Preferences;
using KitchenLoop.Engine.Rendering;
using KitchenLoop.Engine.UI;
using KitchenLoop.Game.Analytics;
using KitchenLoop.Game.Boot;
using KitchenLoop.Game.Bonuses;
using KitchenLoop.Game.Content;
using KitchenLoop.Game.Core.Loading;
using KitchenLoop.Game.Money;
using KitchenLoop.Game.Scenes.Restaurants;
using KitchenLoop.Game.Upgrades;

namespace KitchenLoop.Game.Scenes;

/// <summary>What the game scene is built from, besides the saved game.</summary>
public sealed record GameSceneSettings(bool DevTools, RestaurantSet Restaurants, bool UnlockChunks = false)
{
    /// <summary>Where the developer switch --cook-at puts the cook, from the centre of his restaurant.</summary>
    public Vector2? CookAt { get; init; }
}

/// <summary>
/// The game scene, built in steps so the loading bar follows real progress: the light, the restaurants
/// from the shipped content, the managers, the interface, the player and the camera rig.
/// </summary>
public static class GameScene
{
    public const int BuildIndex = 1;
    /// <summary>What a first game starts with: the first two tables of the first restaurant.</summary>
    public const float NewGameMoney = 100f;
    /// <summary>Play time is reported every minute of the first half hour, then every five minutes.</summary>
    public const int PlayTimeEveryMinuteUnder = 30;
    public const float PlayTimeStepMinutes = 5f;

    public static IEnumerable<float> Build(Scene scene, GameSceneSettings settings)
    {
        const int steps = 5;
        int step = 0;

        BuildLight();
        yield return ++step / (float)steps;

        // The restaurants, their furniture and their doors, from the content checked at start (their walls
        // and furniture are solid: the boot has the physics running already).
        var world = new SceneObject("World");
        // The money account comes before the restaurants: their mission managers listen to it and their
        // mission rewards pay into its asset.
        var managers = new SceneObject("Managers");
        var money = new SceneObject("MoneyManager", managers.Transform).AddComponent<MoneyManager>();
        money.startingMoney = NewGameMoney;
        // Time away is worked out as the scene wakes, before anything reads it at its start.
        new SceneObject("DateManager", managers.Transform).AddComponent<Offline.DateManager>();
        new SceneObject("MoneyOverTimeCalculator", managers.Transform).AddComponent<Offline.MoneyOverTimeCalculator>();
        var restaurants = RestaurantBuilder.Build(settings.Restaurants, world.Transform, money.moneyData);
        yield return ++step / (float)steps;

        var playTime = new SceneObject("TimeEventCounter", managers.Transform).AddComponent<TimeEventCounter>();
        playTime.totalMoneyDataRef = money.totalMoneyDataRef;
        playTime.allMinutesTrackedUnderThisMinutes = PlayTimeEveryMinuteUnder;
        playTime.timeStepInMinutesForEvent = PlayTimeStepMinutes;
        new SceneObject("UpgradeManager", managers.Transform).AddComponent<UpgradeManager>();
        var map = new SceneObject("MapManager", managers.Transform).AddComponent<MapManager>();
        // Agents find the walkable surface as a service; it is the one the map manager rebuilds.
        if (NavSurface.Current(scene.World) is { } surface) map.navMesh = surface;
        else scene.World.SetService(map.navMesh);
        if (settings.DevTools || settings.UnlockChunks)
        {
            var buyer = managers.AddComponent<DevBuyAllChunks>();
            buyer.transitions = restaurants.Transitions;
            buyer.buyAtStart = settings.UnlockChunks;
            buyer.cheatKey = settings.DevTools;
        }
        _ = EventsBuffer.Instance; // the analytics sink lives for the whole run
        new SceneObject("SettingsManager", managers.Transform).AddComponent<Settings.SettingsManager>();
        yield return ++step / (float)steps;

        var hud = BuildInGameUI(settings, money);
        var missionObjects = MissionsAndBoost.WireMissions(restaurants, hud.Canvas, hud.Switch);
        MissionsAndBoost.WireMoneyBoost(restaurants, managers.Transform, hud.Canvas);
        WireVipOffer(restaurants);
        WireTerraceOffer(restaurants);
        Offline.WelcomeBackPanel.Build(sortingOrder: 47, money.moneyData);
        Restaurant.MoneyUnlockNextRestaurans.Build(sortingOrder: 15);
        Restaurant.CustomSceneryCanvas.Build(sortingOrder: 20);
        var upgradeScreen = WireUpgradeScreen(restaurants, money);
        WireTutorial(restaurants, upgradeScreen, hud, missionObjects, money);
        var player = PlayerAndCamera.BuildPlayer(hud.JoystickLayer);
        PathGuide.Wire(managers.Transform, player, map.navMesh);
        WireService(player, hud);
        OffersAndEnergy.Build(managers.Transform, hud.Canvas, restaurants, (player.myServingComponent as Service.ServingComponent)?.tableData, money);
        // Red envelopes: the start check and the cash-out button (both do nothing while the feature is off).
        HongbaoStarter.ButtonTixian.Create(hud.Canvas, new Vector2(-24, 200));
        managers.AddComponent<HongbaoStarter.HongbaoStartCheck>();
        var camera = PlayerAndCamera.BuildCameraRig(player.Transform);
        if (camera.GetComponent<Cameras.CameraLimiter>() is { } limiter)
        {
            (limiter.limitMin, limiter.limitMax, limiter.limitBackHeight) = RestaurantBuilder.ViewBounds(settings.Restaurants);
            limiter.limitActive = true;
        }
        if (settings.CookAt is { } cookAt)
        {
            var placer = managers.AddComponent<DevPlaceCook>();
            placer.transitions = restaurants.Transitions;
            placer.player = player;
            placer.at = cookAt;
        }
        yield return ++step / (float)steps;

        if (SaveNotice.For(Prefs.Store) is { } note) NoticeBanner.Show(note);
        yield return ++step / (float)steps;
    }

    /// <summary>One VIP offer panel for every restaurant with VIPs: it answers the manager that opens it.</summary>
    private static void WireVipOffer(RestaurantBuildResult restaurants)
    {
        Service.VipOfferPanel? panel = null;
        foreach (var r in restaurants.Restaurants)
        {
            if (r.Service.Customers is not { customerVIPPoints: not null } customers) continue;
            panel ??= Service.VipOfferPanel.Build(sortingOrder: 45);
            customers.vipScreen = panel;
            customers.rewardValueText = panel.SetReward;
            customers.noTanksButton = panel.noThanksButton;
        }
    }

    /// <summary>One terrace offer panel for every restaurant with a terrace: coming up to a closed terrace opens it.</summary>
    private static void WireTerraceOffer(RestaurantBuildResult restaurants)
    {
        Restaurant.TerraceCanvas? panel = null;
        foreach (var r in restaurants.Restaurants)
        {
            if (r.Terrace is not { } terrace) continue;
            panel ??= Restaurant.TerraceCanvas.Build(sortingOrder: 44);
            terrace.onTerracePopup += panel.MyOpen;
        }
    }

    /// <summary>The first restaurant's tutorial, with the interface it switches (the store button, the quest panel and its button).</summary>
    private static void WireTutorial(RestaurantBuildResult restaurants, UpgradesUI screen, InGameUI hud, SceneObject[] missionObjects, MoneyManager money)
    {
        if (restaurants.Restaurants.Count == 0) return;
        TutorialParts.Build(restaurants.Restaurants[0], restaurants.Restaurants.Count > 1 ? restaurants.Restaurants[1] : null, screen, hud.Canvas.Find("StoreButton")?.SceneObject, missionObjects, money.moneyData);
    }

    /// <summary>One upgrade screen for every restaurant: each restaurant's upgrade point opens it.</summary>
    private static UpgradesUI WireUpgradeScreen(RestaurantBuildResult restaurants, MoneyManager money)
    {
        // The scene's own account (while the scene is built, Instance would not find it and make another).
        var screen = UpgradesUI.Build(sortingOrder: 40, money.moneyData);
        foreach (var r in restaurants.Restaurants)
            if (r.Service.UpgradePoint is { } point)
            {
                point.onInside += screen.Open;
                point.upgradesUI = screen;
            }
        return screen;
    }

    private static void BuildLight()
    {
        var sun = new SceneObject("Sun");
        sun.Transform.EulerAngles = new Vector3(55f, -35f, 0f);
        var light = sun.AddComponent<DirectionalLight>();
        light.Color = new Color(1f, 0.96f, 0.88f);
        light.Ambient = new Color(0.55f, 0.55f, 0.62f);
    }

    /// <summary>The in-game interface as built: the joystick's layer (under the buttons) and the main canvas.</summary>
    private sealed record InGameUI(Transform JoystickLayer, Transform Canvas, InGameHudSwitch Switch);

    /// <summary>
    /// The player's side of the service loop: the hands that carry plates, the bills that fly to the cook
    /// (bills left lying at a kill are paid at this start), the "+N" over the cook and the orders strip.
    /// </summary>
    private static void WireService(Service.Player player, InGameUI hud)
    {
        var hands = Service.ServingComponent.AddTo(player.SceneObject, isPlayer: true);
        hands.mealsServedCountData = new Service.MealsServedCountData();
        hands.tableData = new Service.TableServedData();
        player.myServingComponent = hands;

        player.SceneObject.AddComponent<BillsToPlayer>().player = player;
        player.moneyCounter = MoneyCounter.Create(hud.Canvas);

        var orders = Service.WaitingOrderUI.Create();
        // The strip goes under the money counter, clear of it.
        if (orders.containerCountSlotsRoot?.SceneObject.GetComponent<RectTransform>() is { } strip)
            strip.AnchoredPosition = new Vector2(24, 112);
        var top = orders.Transform;
        while (top.Parent != null) top = top.Parent;
        hud.Switch.hidden.Add(top.SceneObject);
    }

    /// <summary>The in-game interface.</summary>
    private static InGameUI BuildInGameUI(GameSceneSettings settings, MoneyManager money)
    {
        var joystickLayer = UIFactory.CreateCanvas("JoystickCanvas", 5);
        var canvas = UIFactory.CreateCanvas("InGameCanvas", 10);
        var root = canvas.Transform;

        // Money counter: a dark pill with a coin and the amount.
        var pill = UIFactory.CreatePanel(root, "MoneyCounter", UIAnchor.TopLeft, UIAnchor.TopLeft, new Vector2(24, 24), new Vector2(270, 76),
            Palette.Ink.WithAlpha(0.97f), 38, pivot: UIAnchor.TopLeft);
        var coin = UIFactory.CreateImage(pill.Transform, "Icon", UIAnchor.Left, new Vector2(8, 0), new Vector2(64, 64), Color.White, "coin");
        var value = UIFactory.CreateText(pill.Transform, "Value", "0", 44, UIAnchor.Left, new Vector2(84, 0), new Vector2(176, 64), Color.White, TextAlignment.Left, bold: true);
        value.OutlineColor = Palette.Ink;
        value.OutlineWidth = 2;
        var setter = pill.SceneObject.AddComponent<ItemUISetter>();
        setter.itemData = money.moneyData;
        setter.iconRect = coin.RectTransform;
        setter.valueText = value;

        // Store button: offers the VIP bundle while it can still be earned.
        var store = UIFactory.CreateButton(root, "StoreButton", "商店", UIAnchor.TopRight, new Vector2(-24, 24), new Vector2(150, 76), Palette.Tomato, fontSize: 34, cornerRadius: 38);
        var storePanel = StorePanel.Build(sortingOrder: 50);
        store.OnClick += storePanel.Open;
        var panel = canvas.SceneObject.AddComponent<InGamePanel>();
        panel.storeButton = store.SceneObject;
        store.SceneObject.SetActive(false);
        // Re-run the check now that the button is wired (the panel was enabled before).
        panel.Enabled = false;
        panel.Enabled = true;

        // Settings: the gear left of the store button, clear of the column of buttons under it.
        Settings.SettingsButton.Create(root, Settings.SettingsPanel.Build(sortingOrder: 55), new Vector2(-190, 24));
        if (settings.DevTools) DevPanel.Build(root, money);
        // A mini-game takes the whole screen: the money, the store and the joystick step aside.
        var hudSwitch = new SceneObject("InGameHudSwitch").AddComponent<InGameHudSwitch>();
        // (Switching the canvas back on re-runs the store button's own check.)
        hudSwitch.hidden.Add(joystickLayer.SceneObject);
        hudSwitch.hidden.Add(canvas.SceneObject);
        return new InGameUI(joystickLayer.Transform, root, hudSwitch);
    }
}
