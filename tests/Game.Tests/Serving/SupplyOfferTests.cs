/*
 * Runs the refill offer and the clean-stock counter against a ServingRig, stepping its game clock
 * to move time. Offer builds a panel, a button and a decline object by hand, wires them into a
 * SupplentFoods and steps one frame; the offer tests then pass seconds, script the ad publisher's
 * answer and read dish counts and object visibility. The counter test needs no time at all and
 * drives the dish and container calls directly. The modal flag GlobalDate.popPanel is static, so
 * Dispose clears it between tests.
 */
using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.UI;
using KitchenLoop.Game.Core;
using KitchenLoop.Game.Service;
using Orv;

namespace KitchenLoop.Game.Tests.Serving;

/// <summary>The refill offer's button cycle and its reward, and the clean-stock counter of a container kind.</summary>
public sealed class SupplyOfferTests : IDisposable
{
    /// <summary>
    /// xUnit disposes the test class after each test, a failed one included. Without this, a
    /// popPanel left true, as the declining test leaves it, would keep the offer from opening in
    /// the next test.
    /// </summary>
    public void Dispose()
    {
        DVR.Reset(new RemoteConfigService());
        GlobalDate.popPanel = false;
    }

    private static SupplentFoods Offer(ServingRig r)
    {
        var canvas = UIFactory.CreateCanvas("Refill offer");
        var panel = canvas.SceneObject.AddComponent<UIBehaviourBase>();
        var button = new SceneObject("Refill button", canvas.Transform).AddComponent<RectTransform>();
        button.AnchoredPosition = new Vector2(SupplentFoods.HiddenX, 300);
        var decline = new SceneObject("No thanks", canvas.Transform);
        var offer = new SceneObject("Refill").AddComponent<SupplentFoods>();
        offer.myCanvasDisplay = panel;
        offer.fullfoodButton = button;
        offer.noTanksButton = decline;
        // The fields are assigned before this step, so the component's first stepped frame already
        // finds its panel, button and decline object.
        r.Step();
        return offer;
    }

    [Fact]
    public void The_button_slides_in_for_ten_seconds_every_minute_and_only_with_a_video_ready()
    {
        var r = new ServingRig(withoutCleaning: true);
        var offer = Offer(r);
        var button = offer.fullfoodButton!;
        Assert.False(button.SceneObject.ActiveSelf);
        // The waits bracket the ten seconds: hidden at about 59.9 s, shown at 60.4 s, still shown
        // at 69.7 s, hidden again at 70.2 s.
        r.Seconds(59.9);
        Assert.False(button.SceneObject.ActiveSelf);
        r.Seconds(0.5);
        Assert.True(button.SceneObject.ActiveSelf);
        Assert.Equal(SupplentFoods.ShownX, button.AnchoredPosition.X, 2);
        r.Seconds(9.3);
        Assert.True(button.SceneObject.ActiveSelf);
        r.Seconds(0.5);
        Assert.False(button.SceneObject.ActiveSelf);

        // No video ready at the next turn: the button stays hidden, the cycle goes on.
        r.K.Game.Publisher.SetReady(SupplentFoods.Placement, false);
        r.Seconds(61);
        Assert.False(button.SceneObject.ActiveSelf);
        r.K.Game.Publisher.SetReady(SupplentFoods.Placement, true);
        // 60 s hidden plus 10 s shown make a round of 70 s, so this wait reaches the turn after
        // the missed one.
        r.Seconds(70);
        Assert.True(button.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_fully_watched_video_fills_every_dish_to_its_cap_and_one_closed_early_gives_nothing()
    {
        var r = new ServingRig(withoutCleaning: true, cap: 5);
        // Burger starts under the cap of 5, Broccoli over it and Juice at zero. The reward sets
        // the count rather than adding to it, so 2, 7 and 0 all end at 5.
        r.Cooked(r.K.Burger, 2);
        r.Cooked(r.K.Broccoli, 7);
        var offer = Offer(r);

        offer.OpenCanvans();
        Assert.True(GlobalDate.popPanel);
        Assert.True(offer.myCanvasDisplay!.opened);
        Assert.False(offer.noTanksButton!.ActiveSelf);
        // The decline object is inactive when the panel opens and comes in after a delay, so time
        // has to pass before it can be checked.
        r.Seconds(2.1);
        Assert.True(offer.noTanksButton.ActiveSelf);

        // The outcome is scripted before GetReward asks for the video. An early close keeps the
        // panel open, which lets the second attempt below use it again.
        r.K.Game.Publisher.Script(SupplentFoods.Placement, AdOutcome.ClosedEarly);
        offer.GetReward();
        r.Step(5);
        Assert.Equal((2, 7, 0), (r.K.Burger.MealPlatesAvailableCount, r.K.Broccoli.MealPlatesAvailableCount, r.K.Juice.MealPlatesAvailableCount));
        Assert.True(offer.myCanvasDisplay.opened);

        r.K.Game.Publisher.Script(SupplentFoods.Placement, AdOutcome.Success);
        offer.GetReward();
        r.Step(5);
        Assert.Equal((5, 5, 5), (r.K.Burger.MealPlatesAvailableCount, r.K.Broccoli.MealPlatesAvailableCount, r.K.Juice.MealPlatesAvailableCount));
        Assert.False(offer.myCanvasDisplay.opened);
        Assert.False(GlobalDate.popPanel);
    }

    [Fact]
    public void Declining_costs_nothing_restarts_the_minute_and_no_second_modal_opens_over_another()
    {
        var r = new ServingRig(withoutCleaning: true);
        var offer = Offer(r);
        // At 61 s the button is about one second into its ten, so the 20 s below would hide it if
        // the cycle kept running.
        r.Seconds(61);
        offer.OpenCanvans();
        r.Seconds(20); // the panel stops the cycle while open
        Assert.True(offer.fullfoodButton!.SceneObject.ActiveSelf);
        offer.CloseCanvans();
        Assert.False(GlobalDate.popPanel);
        Assert.False(offer.fullfoodButton.SceneObject.ActiveSelf);
        // Counted from the close, 59.5 s is still hidden and 60.5 s is shown: closing starts a
        // full minute instead of resuming the old count.
        r.Seconds(59.5);
        Assert.False(offer.fullfoodButton.SceneObject.ActiveSelf);
        r.Seconds(1);
        Assert.True(offer.fullfoodButton.SceneObject.ActiveSelf);

        // Plays the part of another open panel: OpenCanvans finds the flag taken and leaves this
        // one closed.
        GlobalDate.popPanel = true;
        offer.OpenCanvans();
        Assert.False(offer.myCanvasDisplay!.opened);
    }

    [Fact]
    public void The_clean_stock_counter_follows_takes_washes_and_new_containers()
    {
        var r = new ServingRig(withoutCleaning: false, cap: 5);
        var canvas = UIFactory.CreateCanvas("Strip");
        var counter = new SceneObject("Plates", canvas.Transform).AddComponent<ContainerCountUISlot>();
        counter.platesCountText = new SceneObject("Count", counter.Transform).AddComponent<Text>();
        counter.icon = new SceneObject("Icon", counter.Transform).AddComponent<Image>();
        r.K.Plate.icon = "plate";
        counter.SetContainer(r.K.Plate);
        counter.SetContainer(r.K.Plate); // set twice: still one listener each
        Assert.Equal("plate", counter.icon.Sprite);
        Assert.Equal("5/5", counter.platesCountText.Value);
        // Two of five clean plates leave 3, and one aborted preparation gives a plate back, making
        // 4. The text is read without stepping a frame, so it must change within the calls
        // themselves.
        r.K.Burger.TakeCleanPlate(2);
        Assert.Equal("3/5", counter.platesCountText.Value);
        r.K.Burger.AbortPlatePreparation(1);
        Assert.Equal("4/5", counter.platesCountText.Value);
        // Raising the cap from 5 to 7 adds two clean plates, 4 to 6. The seventh is still out with
        // the burger.
        r.K.PlatesUpgrade.currentValue = 7;
        r.K.Plate.AddNewCleanContainers();
        Assert.Equal("6/7", counter.platesCountText.Value);
        // Takes that last plate through its round: cooked, carried, served, dirty, taken to wash,
        // clean. Each call moves it on from the state the one before left it in, so the order
        // matters.
        r.K.Burger.MealPlatePrepared(1);
        r.K.Burger.TakeMealPlate(1);
        r.K.Burger.ServePlate(1);
        r.K.Burger.PlatesGoDirty(1);
        r.K.Plate.TakeDirtyPlate(1);
        r.K.Plate.CleanPlates(1);
        Assert.Equal("7/7", counter.platesCountText.Value);
    }
}
