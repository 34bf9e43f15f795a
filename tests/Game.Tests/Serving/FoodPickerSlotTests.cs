/*
 * Runs serving slots on a simulated clock and checks when they hand plates over, to whom, and what
 * their bubbles and counts show meanwhile. Each slot test builds its own rig, cooks plates, puts a
 * body into the zone and steps frames. WalkInto returns the moment from which the waits are
 * measured, and StepTo runs on to a time relative to it. The outcome is read from the rig's log of
 * takes, the hands and the dish's counters. The bubble tests at the end need no slot and drive the
 * bubbles directly.
 */
using KitchenLoop.Engine.Core;
using KitchenLoop.Game.Core;
using KitchenLoop.Game.Service;

namespace KitchenLoop.Game.Tests.Serving;

/// <summary>Picker slots on the fake clock: the cook walks in and out of the zone, waiters come for plates.</summary>
public sealed class FoodPickerSlotTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case and disposes it afterwards, so the statically
    /// reached services are reset between cases and one rig's setup does not reach the next.
    /// </summary>
    public void Dispose() => DVR.Reset(new RemoteConfigService());

    // The fake clock adds frames of 1/60 s as floats: two seconds are 120 frames, 2.0000001 s.
    private const int TwoSeconds = 120;
    /// <summary>
    /// Tolerance for summed frame times: 120 frames end about 0.0000001 s past two seconds, which
    /// exact equality would reject and this accepts.
    /// </summary>
    private const double Close = 1e-6;

    /// <summary>
    /// Three plates against a capacity of five, so it is the slot running empty that ends the
    /// series, not full hands.
    /// </summary>
    [Fact]
    public void WithoutWashing_one_plate_every_two_seconds_while_the_cook_stays_and_a_plate_cooked_at_the_empty_slot_restarts_the_wait()
    {
        var r = new ServingRig(withoutCleaning: true, capacity: 5);
        r.Cooked(r.K.Burger, 3);
        var slot = r.Slot(r.K.Burger);
        int grabs = 0;
        slot.onPlayerGrab += () => grabs++;

        double entered = r.WalkInto(slot);
        // Read before any further step, so the frame number and the time returned by WalkInto name
        // the same moment.
        long enteredFrame = r.Frame;
        Assert.True(slot.connecting);
        Assert.True(slot.loadingBubble!.showed);
        Assert.False(slot.foodIconBubble!.showed);

        // One frame short of the delay: 119 of 120 frames have passed, so the bubble is about 0.99
        // full and nothing has been handed over.
        r.StepTo(entered, 2 - 1 / 60.0);
        Assert.Empty(r.Takes);
        Assert.True(slot.loadingBubble.fillImage!.FillAmount > 0.95f);
        r.StepTo(entered, 6);
        // Frame numbers are whole and compare exactly (120, 240 and 360 after entering); the times
        // carry float drift, so the next check rounds them.
        Assert.Equal(new[] { 1, 2, 3 }.Select(i => enteredFrame + i * TwoSeconds), r.TakeFrames);
        Assert.Equal(new[] { 2.0, 4.0, 6.0 }, r.Takes.Select(t => Math.Round(t - entered, 5)));
        Assert.Equal(3, grabs);
        Assert.Equal(0, r.K.Burger.MealPlatesAvailableCount);
        Assert.Equal(3, r.K.Burger.ServingMealPlatesCount);
        Assert.Equal(3, r.Hands.currentFoodInHandCount);

        // The slot is empty: the not-enough bubble fills instead, and nothing more comes.
        r.Step();
        Assert.True(slot.loadingBubbleNotEnough!.showed);
        // Longer than a full wait, so a failing wait that ended in a take would show up here.
        r.Seconds(3);
        Assert.Equal(3, r.Takes.Count);

        // A plate cooked meanwhile: a fresh two-second wait for it, from the moment it is ready.
        r.Cooked(r.K.Burger, 1);
        // The cook has already stood here for over three seconds. Were that time counted, the new
        // plate would go out early; the checks below want the full 120 frames from this moment.
        double cooked = r.Now;
        long cookedFrame = r.Frame;
        Assert.False(slot.loadingBubbleNotEnough.showed);
        Assert.True(slot.loadingBubble.showed);
        r.StepTo(cooked, 2);
        Assert.Equal(4, r.Takes.Count);
        Assert.Equal(cookedFrame + TwoSeconds, r.TakeFrames[3]);
        Assert.Equal(2.0, r.Takes[3] - cooked, Close);
    }

    /// <summary>
    /// The 1.5 seconds already waited must be dropped on leaving. Had they been kept, the second
    /// visit would pay out after half a second.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Leaving_the_zone_mid_wait_hands_nothing_over_and_coming_back_waits_the_full_delay_again(bool withoutCleaning)
    {
        var r = new ServingRig(withoutCleaning, capacity: 4);
        r.Cooked(r.K.Burger, 3);
        var slot = r.Slot(r.K.Burger);

        double entered = r.WalkInto(slot);
        r.StepTo(entered, 1.5);
        r.WalkAway();
        Assert.Null(slot.PlayerHands);
        Assert.False(slot.connecting);
        Assert.True(slot.foodIconBubble!.showed);
        Assert.False(slot.loadingBubble!.showed);
        // More than the half second that was left, so a wait still running without the cook would
        // hand a plate over here.
        r.Seconds(3);
        Assert.Empty(r.Takes);
        Assert.Equal(3, r.K.Burger.MealPlatesAvailableCount);
        Assert.Equal(0, r.Hands.currentFoodInHandCount);

        double back = r.WalkInto(slot);
        long backFrame = r.Frame;
        r.StepTo(back, 2 - 1 / 60.0);
        Assert.Empty(r.Takes);
        r.StepTo(back, 2);
        Assert.Single(r.Takes);
        Assert.Equal(backFrame + TwoSeconds, r.TakeFrames[0]);
        Assert.Equal(2.0, r.Takes[0] - back, Close);
        // Both modes log a single take, but of different size: one plate without washing, and with
        // washing as many as fit and are ready, min(4, 3) = 3.
        Assert.Equal(withoutCleaning ? 1 : 3, r.Hands.currentFoodInHandCount);
    }

    /// <summary>
    /// Six are ready and four fit, so one take leaves two at the slot. Those two matter: later
    /// visits fail for lack of room, not of plates.
    /// </summary>
    [Fact]
    public void With_washing_the_hands_fill_with_one_dish_in_one_go_and_a_second_visit_with_full_hands_changes_nothing()
    {
        var r = new ServingRig(withoutCleaning: false, capacity: 4, cap: 10);
        r.Cooked(r.K.Burger, 6);
        var slot = r.Slot(r.K.Burger);

        double entered = r.WalkInto(slot);
        r.StepTo(entered, 2);
        Assert.Single(r.Takes);
        Assert.Equal(4, r.Hands.currentFoodInHandCount);
        Assert.Same(r.K.Burger, r.Hands.foodDataInHand);
        Assert.Equal(2, r.K.Burger.MealPlatesAvailableCount);
        Assert.Equal(4, r.K.Burger.ServingMealPlatesCount);
        Assert.Equal(1f, r.Body.GetLayerWeight(ServingComponent.CarryLayer));
        Assert.False(slot.loadingBubble!.showed);

        // The one fill ends the wait: standing on gives nothing more.
        r.Seconds(6);
        Assert.Single(r.Takes);

        r.WalkAway();
        double back = r.WalkInto(slot);
        // Two full delays pass, but the room is 4 − 4 = 0, so no take is logged and the counters
        // stay put.
        r.StepTo(back, 4);
        Assert.Single(r.Takes);
        Assert.Equal(4, r.Hands.currentFoodInHandCount);
        Assert.Equal(2, r.K.Burger.MealPlatesAvailableCount);
        Assert.Equal(4, r.K.Burger.ServingMealPlatesCount);
        // With washing the plates are a fixed stock: those owned must equal those found across all
        // their states, or a take has made or lost one.
        Assert.Equal(r.K.Owned(r.K.Plate), r.K.Everywhere(r.K.Plate));
    }

    [Fact]
    public void A_cook_at_an_empty_slot_sees_the_failing_wait_and_gets_nothing()
    {
        var r = new ServingRig(withoutCleaning: true, capacity: 3);
        var slot = r.Slot(r.K.Burger);
        double entered = r.WalkInto(slot);
        Assert.True(slot.loadingBubbleNotEnough!.showed);
        Assert.False(slot.loadingBubble!.showed);
        r.StepTo(entered, 1);
        // Half of the two-second wait is over, so the fill is near 0.5; the band leaves room for
        // frame rounding.
        Assert.InRange(slot.loadingBubbleNotEnough.fillImage!.FillAmount, 0.45f, 0.55f);
        r.StepTo(entered, 5);
        Assert.Empty(r.Takes);
        Assert.True(slot.loadingBubbleNotEnough.showed);
        // At five seconds the fill rests at 1 rather than wrapping round to start again.
        Assert.Equal(1f, slot.loadingBubbleNotEnough.fillImage.FillAmount);
        r.WalkAway();
        Assert.False(slot.loadingBubbleNotEnough.showed);
        Assert.False(slot.connecting);
    }

    /// <summary>
    /// The waiter leaves with four plates although the rig's capacity is three: its load follows
    /// its own CurrentMaxMeal, not the cook's upgrade.
    /// </summary>
    [Fact]
    public void A_waiter_sent_for_the_dish_is_served_at_once_and_not_again_until_it_has_left_the_zone()
    {
        var r = new ServingRig(withoutCleaning: true, capacity: 3, cap: 10);
        r.Cooked(r.K.Burger, 6);
        var slot = r.Slot(r.K.Burger);
        var waiter = FakeWaiter.Make(r.K.Burger);
        waiter.CurrentMaxMeal = 4;

        r.WalkInto(slot, waiter.SceneObject);
        Assert.Equal(1, waiter.SentToTable);
        Assert.True(waiter.HasBeenRefull);
        Assert.Null(waiter.CurrentPicker);
        Assert.Equal(4, waiter.ServingComponent!.currentFoodInHandCount);
        Assert.Equal(2, r.K.Burger.MealPlatesAvailableCount);
        Assert.Equal(4, r.K.Burger.ServingMealPlatesCount);

        // Sent again while still inside: not served a second time.
        waiter.NeedFood = true;
        r.Seconds(1);
        Assert.Equal(1, waiter.SentToTable);

        // Leaving the zone is what clears HasBeenRefull. While it was set, the renewed need for
        // food above was not answered.
        r.WalkAway(waiter.SceneObject);
        Assert.False(waiter.HasBeenRefull);

        // A waiter for another dish, or one not sent for plates, is left alone.
        var other = FakeWaiter.Make(r.K.Broccoli);
        // Two burgers are still ready, so this waiter goes without because its dish differs, not
        // because the slot is empty.
        r.WalkInto(slot, other.SceneObject);
        Assert.Equal(0, other.SentToTable);
        Assert.Equal(0, other.ServingComponent!.currentFoodInHandCount);
    }

    /// <summary>
    /// Zero and negative delays have run out as soon as they start, and NaN makes every ordered
    /// comparison false. All three must still give one take per frame, since a loop that repeats
    /// until the delay is used up would never end.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_delay_of_nothing_hands_over_once_a_frame_and_full_hands_do_not_hang_the_frame(float delay)
    {
        var r = new ServingRig(withoutCleaning: true, capacity: 2);
        r.Cooked(r.K.Burger, 4);
        var slot = r.Slot(r.K.Burger);
        slot.connectionDelay = delay;
        r.WalkInto(slot);
        long from = r.Frame;
        r.Step(10);
        // Ten frames run but only the first two give a plate, because the capacity is two; the
        // other eight meet full hands.
        Assert.Equal(new[] { from + 1, from + 2 }, r.TakeFrames);
        Assert.Equal(1f, r.Hands.fullFeedbackText!.Alpha);
        Assert.Equal(2, r.K.Burger.MealPlatesAvailableCount);
    }

    [Fact]
    public void The_slot_ignores_the_cook_while_it_is_not_available()
    {
        var r = new ServingRig(withoutCleaning: true);
        r.Cooked(r.K.Burger, 2);
        var slot = r.Slot(r.K.Burger);
        slot.available = false;
        r.Cook.Transform.Position = slot.Transform.Position;
        // Time enough for two waits, so both plates would have gone had the slot taken notice of
        // the cook.
        r.Seconds(5);
        Assert.Empty(r.Takes);
        Assert.False(slot.connecting);
    }

    /// <summary>
    /// The colour goes by the count arrived at: 5 and 7 reach the cap and are full, 1 and 0 are
    /// empty, 3 and 4 are white. The pulse goes by the direction, except that 1 to 0 swells
    /// although the count falls.
    /// </summary>
    [Theory]
    // Cap 5: from, to, colour of the count, the way its pulse goes.
    [InlineData(4, 5, "full", 1)]
    [InlineData(5, 4, "white", -1)]
    [InlineData(2, 3, "white", 1)]
    [InlineData(2, 1, "empty", -1)]
    [InlineData(1, 0, "empty", 1)]
    [InlineData(6, 7, "full", 1)]
    public void The_count_against_the_cap_is_coloured_and_pulsed_by_how_it_moved(int from, int to, string colour, int pulse)
    {
        var r = new ServingRig(withoutCleaning: true, capacity: 3, cap: 5);
        var slot = r.Slot(r.K.Burger);
        // The first call only sets the count that the second is compared with.
        slot.UpdateQuantityText(from);
        slot.UpdateQuantityText(to);
        var text = slot.currentQuantityText_wc!;
        Assert.Equal(to.ToString(), text.label!.Text);
        Assert.Equal("5", slot.maxQuantityText_wc!.label!.Text);
        var expected = colour switch { "full" => slot.fullColor, "empty" => slot.emptyColor, _ => Color.White };
        Assert.Equal(expected, text.label.Color);
        r.Step(6); // a tenth of a second into the punch
        // Sign gives 0 for a scale of exactly 1, so a pulse that never started fails all the rows.
        Assert.Equal(pulse, Math.Sign(text.Transform.LocalScale.X - 1f));
        r.Seconds(1);
        Assert.Equal(1f, text.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void The_count_follows_the_ready_plates_and_the_cap_and_with_washing_stands_alone()
    {
        var r = new ServingRig(withoutCleaning: true, capacity: 3, cap: 5);
        var slot = r.Slot(r.K.Burger);
        Assert.NotNull(slot.sampleMeal);
        Assert.Equal(2f, slot.sampleMeal!.Transform.LocalScale.X);
        r.Cooked(r.K.Burger, 3);
        Assert.Equal("3", slot.currentQuantityText_wc!.label!.Text);
        // The cap is shown with its fraction, not rounded, and the text is refreshed by the
        // explicit call that follows.
        r.K.PlatesUpgrade.currentValue = 6.5f;
        slot.UpdateQuantityText();
        Assert.Equal("6.5", slot.maxQuantityText_wc!.label!.Text);
        Assert.True(slot.wcTextsHolder!.ActiveSelf);
        Assert.False(slot.quantityText!.SceneObject.ActiveSelf);

        var washing = new ServingRig(withoutCleaning: false);
        var wslot = washing.Slot(washing.K.Burger);
        washing.Cooked(washing.K.Burger, 2);
        Assert.False(wslot.wcTextsHolder!.ActiveSelf);
        Assert.Equal("2", wslot.quantityText!.label!.Text);
    }
}

/// <summary>The world bubbles of the slots.</summary>
public sealed class BubbleTests
{
    /// <summary>
    /// The threshold must be passed, not just met: 1 keeps the first icon, while the next float
    /// above 1 swaps it. The image's fill is still held at 1.
    /// </summary>
    [Fact]
    public void A_state_bubble_swaps_to_its_second_icon_only_once_the_fill_passes_its_threshold_and_a_new_show_resets_it()
    {
        var game = new Shell.TestGame();
        var bubble = DiegeticBubble.Create<DiegeticBubble_Filling_State>(null!, "Bubble", System.Numerics.Vector3.Zero, sprite: "empty");
        bubble.SetIcon("empty");
        bubble.SetSecondIcon("burger");
        int reached = 0;
        bubble.onStateReached += () => reached++;
        bubble.Show(true);
        bubble.SetFillAmount(1f);
        Assert.Equal("empty", bubble.icon!.Sprite);
        Assert.False(bubble.stateReached);
        bubble.SetFillAmount(1.0000001f);
        Assert.Equal("burger", bubble.icon.Sprite);
        Assert.Equal(1f, bubble.fillImage!.FillAmount);
        // Going further over the threshold must not raise the event again; it fires once until a
        // new show resets it.
        bubble.SetFillAmount(1.5f);
        Assert.Equal(1, reached);
        bubble.Show(false);
        Assert.Equal("empty", bubble.icon.Sprite);
        Assert.False(bubble.stateReached);
    }

    [Fact]
    public void Hiding_and_showing_instantly_leaves_the_bubble_at_full_size_and_its_images_follow_its_scale()
    {
        var game = new Shell.TestGame();
        var bubble = DiegeticBubble.Create<DiegeticBubble>(null!, "Bubble", System.Numerics.Vector3.Zero, size: 0.8f);
        Assert.False(bubble.icon!.Visible);
        bubble.Hide(true);
        // No frame passes between hiding and showing, so the scale must be right at once: the
        // icon's width is size times scale, 0.8 × 1.
        bubble.Show(true);
        Assert.Equal(1f, bubble.target!.LocalScale.X);
        Assert.Equal(0.8f, bubble.icon.Size.X, 4);
        Assert.True(bubble.icon.Visible);
        bubble.Hide(false);
        game.Step(3);
        Assert.NotEqual(0.8f, bubble.icon.Size.X); // on its way out (the back ease swells first)
        // About 0.38 s after the hide began its animation is over, and only then is the icon
        // switched off.
        game.Step(20);
        Assert.False(bubble.icon.Visible);
        bubble.Show(false);
        game.Step(60);
        Assert.Equal(0.8f, bubble.icon.Size.X, 3);
    }
}
