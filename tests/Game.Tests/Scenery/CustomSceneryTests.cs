using System.Text.Json;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Input;
using KitchenLoop.Engine.Preferences;
using KitchenLoop.Engine.UI;
using KitchenLoop.Game.Cameras;
using KitchenLoop.Game.Money;
using KitchenLoop.Game.Restaurant;
using KitchenLoop.Game.Tests.Shell;
using Orv;

namespace KitchenLoop.Game.Tests.Scenery;

/// <summary>
/// The first restaurant's decor spots in the booted game: the aquarium corner (chunk 3: a free pot plant or an
/// aquarium for a video) and the neon corner (chunk 7: a free counter or a neon sign for 300 coins).
/// </summary>
public sealed class CustomSceneryTests : SavedGameFolder
{
    private const int AquariumCorner = 3, NeonCorner = 7, NeonPrice = 300;

    private sealed record Spot(Running Run, Chunk Chunk, CustomScenery Scenery, CustomSceneryCanvas Panel)
    {
        public LocalPublisherService Ads => (LocalPublisherService)Run.App.World.GetService<IPublisherService>()!;
        public bool CommonShown => Scenery.commonScenery!.SceneObject.ActiveSelf;
        public bool SpecialShown => Scenery.VIP_Scenery!.SceneObject.ActiveSelf;
        public bool CameraOnIt => CamPointFocus.Instance is { active: true } f && f.currentTarget == Scenery.camPointTarget!.Transform;
        public bool CookHeld => Run.Player.joystickController is { active: false };
        public int? Saved => Prefs.HasKey(Scenery.Key) ? Prefs.GetInt(Scenery.Key, -1) : null;
        public void Frames(int n = 2) => Run.Host.RunFrames(n);

        public static Button ButtonOf(SceneObject? go) => go!.GetComponent<Button>()!;
        public void Press(SceneObject? go)
        {
            Assert.True(ButtonOf(go).Press(), $"{go!.Name} could not be pressed");
            Frames();
        }
    }

    private static Spot Find(Running run, int chunkId)
    {
        var chunk = run.Restaurants.restaurantManagers[0].data.chunks.Single(c => c.ID == chunkId);
        return new Spot(run, chunk, chunk.customScenery!, run.App.World.FindObjectOfType<CustomSceneryCanvas>()!);
    }

    private Spot Boot(int chunkId) => Find(BootIntoRestaurant("--ad-seconds", "0"), chunkId);

    /// <summary>The chunk's last payment, as the pad makes it.</summary>
    private static Spot Buy(Spot spot, float balance = 0)
    {
        MoneyManager.Instance.moneyData.Value = balance;
        spot.Chunk.Unlocking(discret: false, regenerateNavMesh: true);
        spot.Frames();
        return spot;
    }

    public static TheoryData<string, bool, int> Looks => new()
    {
        { "the free counter", false, (int)CustomScenery.State.COMMON_BOUGHT },
        { "the neon sign for its price", true, (int)CustomScenery.State.VIP_BOUGHT },
    };

    [Theory]
    [MemberData(nameof(Looks))]
    public void TheLookBoughtIsSavedAndStandsAloneAtTheNextStart(string look, bool special, int state)
    {
        var spot = Buy(Boot(NeonCorner), balance: 1000);
        // The choice opens on the special look, its card selected, the camera on the spot and the cook still.
        Assert.True(spot.Panel.opened);
        Assert.Same(spot.Scenery, spot.Panel.activeCustomScenery);
        Assert.True(spot.Panel.rightButton!.Selected);
        Assert.False(spot.Panel.leftButton!.Selected);
        Assert.True(spot.SpecialShown && !spot.CommonShown);
        Assert.True(spot.CameraOnIt);
        Assert.True(spot.CookHeld);
        Assert.Null(spot.Saved);
        // Exactly one way to buy per card: free on the left, the price on the right.
        Assert.True(spot.Panel.leftButton.freeButtonGO!.ActiveSelf && !spot.Panel.leftButton.currencyButtonGO!.ActiveSelf && !spot.Panel.leftButton.rvButtonGO!.ActiveSelf);
        Assert.True(spot.Panel.rightButton.currencyButtonGO!.ActiveSelf && !spot.Panel.rightButton.freeButtonGO!.ActiveSelf);
        Assert.Equal("300", spot.Panel.rightButton.currencyPriceValueText!.Value);

        if (special) spot.Press(spot.Panel.rightButton.currencyButtonGO);
        else
        {
            // Tapping the common picture previews it first.
            spot.Press(spot.Panel.leftButton.previewImage!.SceneObject.Transform.Parent!.SceneObject);
            Assert.True(spot.CommonShown && !spot.SpecialShown, look);
            Assert.True(spot.Panel.leftButton.Selected && !spot.Panel.rightButton.Selected, look);
            spot.Press(spot.Panel.leftButton.freeButtonGO);
        }
        Assert.Equal(state, spot.Saved);
        Assert.False(spot.Panel.opened, look);
        Assert.False(spot.CameraOnIt, look);
        Assert.False(spot.CookHeld, look);
        Assert.Equal(special, spot.SpecialShown);
        Assert.Equal(!special, spot.CommonShown);
        spot.Run.App.Shutdown();

        var again = Find(BootIntoRestaurant(), NeonCorner);
        Assert.True(again.Chunk.unlocked);
        Assert.Equal(special, again.SpecialShown);
        Assert.Equal(!special, again.CommonShown);
        Assert.False(again.Panel.opened);
        again.Run.App.Shutdown();
    }

    public static TheoryData<string> Closings => new() { "the close button", "the back key" };

    [Theory]
    [MemberData(nameof(Closings))]
    public void AChoiceClosedWithoutAPurchaseShowsTheCommonLookAndGivesTheCameraBack(string how)
    {
        var spot = Buy(Boot(AquariumCorner));
        Assert.True(spot.Panel.opened && spot.SpecialShown && spot.CameraOnIt);
        var focusView = CamPointFocus.Instance.virtualCam!;
        Assert.Equal(CustomScenery.FieldOfView, focusView.FieldOfView);
        if (how == "the close button") Assert.True(spot.Panel.closeButton!.Press());
        else
        {
            spot.Run.App.World.Input.SetKey(Key.Escape, true);
            spot.Frames(1);
            spot.Run.App.World.Input.SetKey(Key.Escape, false);
        }
        spot.Frames();
        Assert.False(spot.Panel.opened, how);
        Assert.Null(spot.Saved);
        Assert.True(spot.CommonShown && !spot.SpecialShown, how);
        Assert.False(spot.CameraOnIt, how);
        Assert.False(spot.CookHeld, how);
        // Once the camera is back on the cook the focus view has its own field of view again (the cooking
        // games' close-ups use it as they find it).
        spot.Run.Host.RunSeconds(1.5);
        Assert.Equal(Scenes.PlayerAndCamera.GameViewFieldOfView, focusView.FieldOfView);
        spot.Run.App.Shutdown();

        // Never chosen for: the common look at the next start too, and no choice opens by itself.
        var again = Find(BootIntoRestaurant(), AquariumCorner);
        Assert.True(again.Chunk.unlocked);
        Assert.True(again.CommonShown && !again.SpecialShown);
        Assert.False(again.Panel.opened);
        Assert.Null(again.Saved);
        again.Run.App.Shutdown();
    }

    [Fact]
    public void TheSavedChoiceIsReadSafely()
    {
        var spot = Boot(AquariumCorner);
        // What the key holds → the special look shown (else the common one). A value no choice writes was
        // edited or damaged: the spot keeps its common look rather than standing empty.
        var cases = new (string Case, int? Value, bool Special)[]
        {
            ("never written", null, false), ("common", 1, false), ("special", 2, true),
            ("not bought", 0, false), ("out of range", 7, false), ("negative", -3, false),
        };
        foreach (var (name, value, special) in cases)
        {
            if (value is { } v) Prefs.SetInt(spot.Scenery.Key, v); else Prefs.DeleteKey(spot.Scenery.Key);
            spot.Scenery.InitState();
            Assert.True(spot.SpecialShown == special && spot.CommonShown == !special, name);
        }
        Assert.Equal("CustomScenery_R1_3_State", spot.Scenery.Key);
        spot.Run.App.Shutdown();
    }

    [Fact]
    public void APricedLookIsChargedItsPriceAndAShortBalanceBuysNothing()
    {
        var spot = Buy(Boot(NeonCorner), balance: NeonPrice - 1);
        var card = spot.Panel.rightButton!;
        // Counted as spent (a mission's reward may be paid in meanwhile).
        var spent = new List<float>();
        MoneyManager.Instance.onMoneySpent += spent.Add;
        Assert.False(card.Affordable);
        Assert.NotEqual(Engine.Core.Color.White, card.currencyPriceValueText!.Color);   // the card shows it is short

        MoneyManager.Instance.moneyData.Value = NeonPrice - 1;
        spot.Press(card.currencyButtonGO);
        Assert.Null(spot.Saved);
        Assert.Empty(spent);
        Assert.True(spot.Panel.opened);
        Assert.True(spot.CameraOnIt);

        // Once the balance covers it, the card says so and the press pays the price, once.
        MoneyManager.Instance.moneyData.Value = NeonPrice;
        spot.Frames(1);
        Assert.True(card.Affordable);
        Assert.Equal(Engine.Core.Color.White, card.currencyPriceValueText.Color);
        spot.Press(card.currencyButtonGO);
        Assert.Equal((int)CustomScenery.State.VIP_BOUGHT, spot.Saved);
        Assert.Equal(new[] { (float)NeonPrice }, spent);
        Assert.False(spot.Panel.opened);
        spot.Run.App.Shutdown();
    }

    public static TheoryData<string, AdOutcome?, bool> Videos => new()
    {
        { "watched to the end", AdOutcome.Success, true },
        { "closed early", AdOutcome.ClosedEarly, false },
        { "not ready when asked", AdOutcome.NotReady, false },
        { "no video loaded", null, false },
    };

    [Theory]
    [MemberData(nameof(Videos))]
    public void TheVideoLookIsGivenOnlyForAVideoWatchedToTheEnd(string video, AdOutcome? outcome, bool given)
    {
        var spot = Buy(Boot(AquariumCorner));
        var card = spot.Panel.rightButton!;
        Assert.Equal(BuyType.RV, card.buyType);
        Assert.True(card.rvButtonGO!.ActiveSelf);
        if (outcome is { } o) spot.Ads.ScriptNext(o);
        else spot.Ads.SetReady(ChoiceSelectionButton.AdPlacement, false);
        Assert.True(Spot.ButtonOf(card.rvButtonGO).Press());
        Assert.True(Spot.ButtonOf(card.rvButtonGO).Press() || !given);   // a second press asks for no second video
        spot.Frames(5);

        int asked = spot.Ads.LogLines.Select(l => JsonDocument.Parse(l).RootElement)
            .Count(e => e.GetProperty("kind").GetString() == "ad_open" && e.GetProperty("placement").GetString() == ChoiceSelectionButton.AdPlacement);
        Assert.Equal(outcome == null ? 0 : 1, asked);
        Assert.Equal(given ? (int)CustomScenery.State.VIP_BOUGHT : null, spot.Saved);
        Assert.Equal(!given, spot.Panel.opened);
        Assert.Equal(!given, spot.CameraOnIt);
        if (given) Assert.True(spot.SpecialShown && !spot.CommonShown, video);
        spot.Run.App.Shutdown();
    }

    [Fact]
    public void TheChoiceOpenedForASecondSpotNoLongerDrivesTheFirst()
    {
        var first = Buy(Boot(AquariumCorner));
        var second = Buy(Find(first.Run, NeonCorner), balance: 1000);
        // Counted as spent (a mission's reward may be paid in meanwhile).
        float spent = 0;
        MoneyManager.Instance.onMoneySpent += v => spent += v;
        Assert.Same(second.Scenery, second.Panel.activeCustomScenery);
        // The first spot's choice was left open: it is back to its saved look and let the camera go.
        Assert.False(first.Scenery.Choosing);
        Assert.True(first.CommonShown && !first.SpecialShown);
        Assert.True(second.CameraOnIt);
        Assert.True(second.SpecialShown);

        second.Press(second.Panel.leftButton!.previewImage!.SceneObject.Transform.Parent!.SceneObject);
        Assert.True(second.CommonShown && !second.SpecialShown);
        Assert.True(first.CommonShown && !first.SpecialShown);
        second.Press(second.Panel.rightButton!.currencyButtonGO);
        Assert.Equal((int)CustomScenery.State.VIP_BOUGHT, second.Saved);
        Assert.Null(first.Saved);
        Assert.True(first.CommonShown && !first.SpecialShown);
        Assert.Equal(NeonPrice, spent);
        Assert.False(second.Panel.opened);
        first.Run.App.Shutdown();
    }
}

/// <summary>The bot meets a decor spot's choice when it buys the chunk and plays on.</summary>
public sealed class SceneryBotTests : SavedGameFolder
{
    [Fact]
    public void TheBotTakesTheFreeLookAndWalksOn()
    {
        var run = BootIntoRestaurant("--autoplay");
        var chunk = run.Restaurants.restaurantManagers[0].data.chunks.Single(c => c.ID == 3);
        var panel = run.App.World.FindObjectOfType<CustomSceneryCanvas>()!;
        chunk.Unlocking(discret: false, regenerateNavMesh: true);
        run.Host.RunFrames(2);
        Assert.True(panel.opened);

        var bot = new KitchenLoop.Game.Autoplay.AutoplayBot(run.App.World);
        run.Host.InputPolled = bot.Act;
        Assert.True(run.Host.RunUntil(() => !panel.opened, 60 * 5));
        Assert.Equal(1, Engine.Preferences.Prefs.GetInt(chunk.customScenery!.Key, -1));   // the free pot plant, not the video's aquarium
        run.Host.RunFrames(2);
        Assert.Equal(1, bot.SceneriesChosen);
        Assert.True(run.Player.joystickController!.active);
        var at = run.Player.Transform.Position;
        run.Host.RunSeconds(10);
        Assert.NotEqual(at, run.Player.Transform.Position);
        run.App.Shutdown();
    }
}
