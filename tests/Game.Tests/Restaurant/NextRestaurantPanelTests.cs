/*
 * Checks the price card of the first restaurant's door in a booted game, from the payments to the
 * video discount and the opening of restaurant 1. StandOnThePoint boots the game, waits until the
 * door shows its paying point and walks the cook onto it; the AtTheDoor it returns holds the live
 * objects a test acts on. A test then pays or watches videos, runs a few frames, and compares the
 * door's remaining price with the saved price and the card. Each test ends by shutting its app
 * down.
 */
using KitchenLoop.Engine.Preferences;
using KitchenLoop.Game.Core;
using KitchenLoop.Game.Money;
using KitchenLoop.Game.Restaurant;
using KitchenLoop.Game.Tests.Shell;
using Orv;

namespace KitchenLoop.Game.Tests.Restaurant;

/// <summary>The card at the first restaurant's door in the whole game: every table bought, the cook put on the paying point.</summary>
public sealed class NextRestaurantPanelTests : SavedGameFolder
{
    private sealed record AtTheDoor(Running Run, TransitionDoor Door, MoneyUnlockNextRestaurans Panel, LocalPublisherService Ads)
    {
        public void Frames(int n) => Run.Host.RunFrames(n);
        /// <summary>
        /// Falls back to the full price, so a door that has had nothing saved yet reads the same as
        /// one that is wholly unpaid.
        /// </summary>
        public int SavedPrice => Prefs.Store.GetInt(TransitionDoor.PriceKey(0), TransitionDoor.DefaultPrice);
    }

    /// <summary>
    /// With the default balance of 0, standing on the point pays nothing, so a price change in the
    /// video tests can come from the video alone.
    /// </summary>
    private AtTheDoor StandOnThePoint(float balance = 0)
    {
        var run = BootIntoRestaurant("--unlock-chunks", "--ad-seconds", "0");
        var door = run.Restaurants.restaurantManagers[0].rightTransitionDoorAnim!;
        Assert.True(run.Host.RunUntil(() => door.PointShown, 600));
        var panel = run.App.World.FindObjectOfType<MoneyUnlockNextRestaurans>()!;
        var ads = (LocalPublisherService)run.App.World.GetService<IPublisherService>()!;
        Assert.False(panel.IsOpen);
        MoneyManager.Instance.moneyData.Value = balance;
        run.Player.Transform.Position = door.spendMoneyPoint!.Transform.Position;
        run.Host.RunFrames(3);
        return new AtTheDoor(run, door, panel, ads);
    }

    [Fact]
    public void ItShowsTheRemainingPriceWhileTheCookStandsOnThePointAndFollowsThePayments()
    {
        var at = StandOnThePoint(balance: 300);
        Assert.True(at.Panel.IsOpen);
        Assert.True(GlobalDate.popPanel);
        Assert.True(at.Panel.rewardButton!.SceneObject.ActiveSelf);
        at.Frames(240);                         // he pays while it shows
        Assert.True(at.Door.priceRemaining < TransitionDoor.DefaultPrice);
        // The card shows the price cut to a whole number, so the expected text needs the same cast
        // and a culture-free format.
        Assert.Equal(((int)at.Door.priceRemaining).ToString(System.Globalization.CultureInfo.InvariantCulture), at.Panel.text!.Value);

        at.Run.Player.Transform.Position = at.Run.Restaurants.restaurantManagers[0].playerSpawn!.Position;
        at.Frames(3);
        Assert.False(at.Panel.IsOpen);
        Assert.False(GlobalDate.popPanel);
        at.Run.App.Shutdown();
    }

    /// <summary>
    /// A null outcome stands for a video that is not ready; the last column is the price expected
    /// afterwards.
    /// </summary>
    public static TheoryData<string, AdOutcome?, int> Videos => new()
    {
        { "watched to the end", AdOutcome.Success, TransitionDoor.DefaultPrice - TransitionDoor.AdRewardAmount },
        { "closed early", AdOutcome.ClosedEarly, TransitionDoor.DefaultPrice },
        { "no video ready", null, TransitionDoor.DefaultPrice },
    };

    [Theory]
    [MemberData(nameof(Videos))]
    public void OnlyAVideoWatchedToTheEndTakesFiveThousandOff(string @case, AdOutcome? outcome, int price)
    {
        var at = StandOnThePoint();
        if (outcome is { } o) at.Ads.ScriptNext(o);
        else
        {
            at.Ads.SetReady(MoneyUnlockNextRestaurans.AdPlacement, false);
            // Opened again after readiness was withdrawn, so that the button is decided anew and
            // can be checked as hidden. WatchAdReward is still called below, and must leave the
            // price alone.
            at.Panel.Open();
            Assert.False(at.Panel.rewardButton!.SceneObject.ActiveSelf, @case);
        }
        at.Panel.WatchAdReward();
        at.Panel.WatchAdReward();               // pressed twice: one video, one discount
        at.Frames(5);
        Assert.Equal(price, (int)at.Door.priceRemaining);
        Assert.Equal(price, at.SavedPrice);
        Assert.Equal(price.ToString(System.Globalization.CultureInfo.InvariantCulture), at.Panel.text!.Value);
        at.Run.App.Shutdown();
    }

    [Fact]
    public void TheLastFiveThousandByVideoOpensTheNextRestaurantAndALateSecondRewardGivesNothing()
    {
        var at = StandOnThePoint();
        // Leaves 4000 to pay, little enough for one video reward to finish the door.
        at.Door.SpendMoneyToUnlock(TransitionDoor.DefaultPrice - 4000);
        at.Ads.ScriptNext(AdOutcome.Success);
        at.Panel.WatchAdReward();
        at.Frames(5);
        Assert.True(at.Run.Restaurants.restaurantManagers[1].Unlocked);
        Assert.False(at.Panel.IsOpen);
        Assert.False(at.Door.PointShown);
        int saved = at.SavedPrice;
        // A second video's reward arriving after the door is paid takes nothing more off.
        at.Ads.ScriptNext(AdOutcome.Success);
        // The card closed when the door was paid, so its canvas is switched on by hand to allow
        // another press.
        at.Panel.canvas!.Enabled = true;
        at.Panel.WatchAdReward();
        at.Frames(5);
        Assert.Equal(saved, at.SavedPrice);
        at.Run.App.Shutdown();
    }
}
