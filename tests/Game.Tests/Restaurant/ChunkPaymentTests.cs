/*
 * Checks how money flows from the player's balance into a chunk while the player stands on its
 * pad, and what a purchase changes. Tests start a RestaurantFixture, set the balance, call StepOn
 * and advance time with PhysicsSteps, since payment happens per physics step of 0.02 s. Progress
 * is read from three places that must agree: the chunk's priceRemaining, the balance and the saved
 * preferences. Some tests skip the pad and call Unlocking directly, where a true discret opens a
 * chunk silently.
 */
using System.Numerics;
using KitchenLoop.Game.Analytics;
using KitchenLoop.Game.Missions;
using KitchenLoop.Game.Restaurant;

namespace KitchenLoop.Game.Tests.Restaurant;

/// <summary>Standing on a chunk's pad: the second of waiting, the growing step, leaving, the exact end and the save.</summary>
public class ChunkPaymentTests
{
    /// <summary>
    /// Far more than a chunk's price of 1000, so the price is the limit and not the balance. A
    /// float holds whole numbers of this size exactly, which allows exact comparisons after
    /// subtraction.
    /// </summary>
    private const float Rich = 1_000_000f;

    /// <summary>
    /// The seed goes to the fixture's constructor, ahead of Start, so saved prices are there when
    /// the chunks load. The balance is set after Start.
    /// </summary>
    private static (RestaurantFixture f, Chunk chunk, ChunkUnlocker pad) OnePad(Action<KitchenLoop.Engine.Preferences.PreferenceStore>? seed = null, float balance = Rich)
    {
        var f = new RestaurantFixture(restaurants: 2, chunksEach: 2, seed: seed).Start();
        f.SetBalance(balance);
        var chunk = f.Chunk(0, 0);
        return (f, chunk, chunk.unlocker!);
    }

    [Fact]
    public void Waits_a_second_then_pays_a_step_growing_by_one_plus_the_physics_step_until_the_price_is_paid_exactly()
    {
        var (f, chunk, pad) = OnePad();
        EventsBuffer.Instance.Configure(true, null);
        var bursts = new List<Vector3>();
        pad.onBurst += bursts.Add;
        f.StepOn(pad);

        // Fifty steps of 0.02 s add up to just under a second in single precision: nothing is paid yet.
        f.PhysicsSteps(50);
        Assert.Equal(1000, chunk.priceRemaining);
        Assert.Equal(Rich, f.Money.moneyData.Value);

        // The first payment is the step of 2 set on entry, grown once (2.04), whole part 2.
        f.PhysicsSteps(1);
        Assert.Equal(998, chunk.priceRemaining);
        Assert.Equal(Rich - 2, f.Money.moneyData.Value);
        // The text on the pad has to follow each payment, not just the final one.
        Assert.Equal("998", pad.remainingPriceText);

        var payments = new List<int>();
        int last = chunk.priceRemaining;
        // The count limit ends the loop if payment ever stalls, so a fault shows up as a failed
        // assertion and not as a hang.
        while (!chunk.unlocked && payments.Count < 1000)
        {
            f.PhysicsSteps(1);
            payments.Add(last - chunk.priceRemaining);
            last = chunk.priceRemaining;
        }
        Assert.True(chunk.unlocked);
        // The step only grows (the last one is cut to the remainder), about e-fold a second.
        for (int i = 1; i < payments.Count - 1; i++) Assert.True(payments[i] >= payments[i - 1]);
        // The first payment of 2 was made before the list began, so the price takes 123 payments.
        // The step by then is 2 × 1.02^123, about 22.8.
        Assert.Equal(122, payments.Count);
        Assert.Equal(Rich - 1000, f.Money.moneyData.Value);
        Assert.Equal(0, chunk.priceRemaining);
        // The default of -1 separates a saved 0 from a key that was never written.
        Assert.Equal(0, f.Prefs.GetInt("R0_Chunk_0_Money_Remaining", -1));
        Assert.Equal(1, f.Prefs.GetInt("R0UnlockChunk", 0));

        // Bought: content shown with a punch, pad gone, a burst at the pad, the purchase tracked once.
        Assert.True(pad.unlockedGO!.ActiveSelf);
        Assert.False(pad.lockedGO!.ActiveSelf);
        Assert.Equal(new[] { pad.Transform.Position }, bursts);
        // Six frames in, the punch is still distorting the scale; thirty more bring it back to
        // exactly one.
        f.Game.Step(6);
        Assert.NotEqual(Vector3.One, pad.unlockedGO.Transform.LocalScale);
        f.Game.Step(30);
        Assert.Equal(Vector3.One, pad.unlockedGO.Transform.LocalScale);
        Assert.Single(EventsBuffer.Instance.Lines, l => l.Contains("Progression:Chunk_R0:Chunk_0_Unlock", StringComparison.Ordinal));

        // Staying on the bought pad pays nothing more.
        f.PhysicsSteps(100);
        Assert.Equal(Rich - 1000, f.Money.moneyData.Value);
    }

    [Fact]
    public void Leaving_keeps_what_was_paid_and_coming_back_restarts_the_wait_and_the_step()
    {
        var (f, chunk, pad) = OnePad();
        f.StepOn(pad);
        f.PhysicsSteps(60);
        int paid = 1000 - chunk.priceRemaining;
        // The tenth step has grown only to 2 × 1.02^10, about 2.44, and its whole part is still 2.
        Assert.Equal(20, paid); // ten steps of 2 after the second of waiting
        f.StepOff();
        f.PhysicsSteps(200);
        Assert.Equal(1000 - paid, chunk.priceRemaining);
        Assert.Equal(1000 - paid, f.Prefs.GetInt("R0_Chunk_0_Money_Remaining", -1));

        f.StepOn(pad);
        // The pad was left after 60 steps, beyond the waiting time. Paying nothing for another 50
        // shows that the wait begins anew with each entry.
        f.PhysicsSteps(50);
        Assert.Equal(1000 - paid, chunk.priceRemaining);
        f.PhysicsSteps(1);
        Assert.Equal(1000 - paid - 2, chunk.priceRemaining);
    }

    [Fact]
    public void Only_the_player_pays_and_an_unavailable_pad_refuses()
    {
        var (f, chunk, pad) = OnePad();
        // Another character stands on the pad for four seconds, well past the wait, and the price
        // must not move.
        f.StepOn(pad, f.Other);
        f.PhysicsSteps(200);
        Assert.Equal(1000, chunk.priceRemaining);

        chunk.SetUnavailable();
        f.StepOn(pad);
        f.PhysicsSteps(200);
        Assert.Equal(1000, chunk.priceRemaining);
        Assert.False(pad.visualLock!.ActiveSelf);

        chunk.SetAvailable();
        // The player was already on the pad when it became available, so leaving and entering
        // again gives a fresh entry; the first payment then falls on step 51 as usual.
        f.StepOff();
        f.StepOn(pad);
        f.PhysicsSteps(51);
        Assert.Equal(998, chunk.priceRemaining);
    }

    /// <summary>
    /// Payments are whole numbers, so a balance of 0.5 buys nothing. A balance of 5 goes as 2, 2
    /// and then 1, cut to what is left. A remaining price of 7 goes as 2, 2, 2 and 1.
    /// </summary>
    [Theory]
    // remaining price seeded (or none), balance → remaining price and balance after a long stand
    [InlineData(-1, 0.5f, 1000, 0.5f)]
    [InlineData(-1, 5f, 995, 0f)]
    [InlineData(7, 1_000_000f, 0, 999_993f)]
    [InlineData(1, 1.5f, 0, 0.5f)]
    public void Never_pays_more_than_the_balance_nor_the_remaining_price(int seeded, float balance, int remainingAfter, float balanceAfter)
    {
        // A negative seed stands for no saved price at all, so the chunk begins at its full 1000.
        var (f, chunk, pad) = OnePad(seed: seeded < 0 ? null : s => s.SetInt("R0_Chunk_0_Money_Remaining", seeded), balance: balance);
        f.StepOn(pad);
        // Eight seconds: even a full price needs only 50 waiting steps and 123 payments, so each
        // case has come to its end.
        f.PhysicsSteps(400);
        Assert.Equal(remainingAfter, chunk.priceRemaining);
        Assert.Equal(balanceAfter, f.Money.moneyData.Value);
        Assert.Equal(remainingAfter <= 0, chunk.unlocked);
    }

    [Fact]
    public void A_partial_payment_and_a_purchase_survive_a_restart()
    {
        var (first, chunk, pad) = OnePad();
        first.StepOn(pad);
        first.PhysicsSteps(60);
        first.StepOff();
        int remaining = chunk.priceRemaining;
        Assert.InRange(remaining, 1, 999);
        // The neighbour is opened silently to put a bought chunk in the same save, and doing so
        // must not touch the part-paid price.
        first.Chunk(0, 1).Unlocking(discret: true, regenerateNavMesh: true);
        first.Game.Step();
        Assert.Equal(remaining, chunk.priceRemaining);

        // The second fixture gets the first one's preferences, so everything it shows has come
        // through the save.
        var second = new RestaurantFixture(restaurants: 2, chunksEach: 2, savedGame: first.Prefs).Start();
        var again = second.Chunk(0, 0);
        Assert.Equal(remaining, again.priceRemaining);
        Assert.False(again.unlocked);
        Assert.Equal(remaining.ToString(System.Globalization.CultureInfo.InvariantCulture), again.unlocker!.remainingPriceText);
        Assert.InRange(again.unlocker.fillAmount, 0.01f, 0.99f);
        var bought = second.Chunk(0, 1);
        Assert.True(bought.unlocked);
        Assert.True(bought.unlocker!.unlockedGO!.ActiveSelf);
        Assert.False(bought.unlocker.lockedGO!.ActiveSelf);
    }

    [Fact]
    public void Buying_counts_the_chunk_missions_of_the_owning_restaurant()
    {
        // The objective is 5, yet one purchase must give a CompletionValue of 1: the value is a
        // count and not a fraction of the goal.
        var any = new MissionData { name = "any", missionType = MissionData.MissionType.Quest, objectiveValue = 5 };
        var this_ = new UnlockSpecificChunkMissionData { name = "this", missionType = MissionData.MissionType.Quest, chunkID = 0 };
        var other = new UnlockSpecificChunkMissionData { name = "other", missionType = MissionData.MissionType.Quest, chunkID = 1 };
        // The missions bank is assigned in the build callback, ahead of Start, so the missions are
        // in place when the restaurant is set up.
        var f = new RestaurantFixture(restaurants: 2, chunksEach: 2, build: fx => fx.Restaurants[0].data.missionsBank = new MissionsBank
        {
            missionGroupDatas = new[]
            {
                new MissionsGroupData { missionType = MissionManager.MissionType.Unlock_X_Chunks, questMissions = new[] { any } },
                new MissionsGroupData { missionType = MissionManager.MissionType.Unlock_Specific_Chunk, questMissions = new MissionData[] { this_, other } },
            },
        }).Start();
        f.SetBalance(Rich);
        var pad = f.Chunk(0, 0).unlocker!;
        f.StepOn(pad);
        f.PhysicsSteps(400);
        Assert.True(f.Chunk(0, 0).unlocked);
        Assert.Equal(1f, any.CompletionValue);
        Assert.Equal(1f, this_.CompletionValue);
        Assert.Equal(0f, other.CompletionValue);
    }

    [Fact]
    public void Linked_chunks_unlock_together_also_silently_and_lock_keeps_the_price_of_a_silent_unlock()
    {
        var f = new RestaurantFixture(restaurants: 2, chunksEach: 3).Start();
        EventsBuffer.Instance.Configure(true, null);
        var a = f.Chunk(1, 0);
        // Only the first chunk is unlocked by the test; the other two must follow through this
        // link.
        a.linkedChunks = new[] { f.Chunk(1, 1), f.Chunk(1, 2) };
        var bursts = 0;
        foreach (var c in f.Restaurants[1].data.chunks) c.unlocker!.onBurst += _ => bursts++;
        a.Unlocking(discret: true, regenerateNavMesh: true);
        Assert.All(f.Restaurants[1].data.chunks, c => Assert.True(c.unlocked));
        Assert.All(f.Restaurants[1].data.chunks, c => Assert.Equal(0, f.Prefs.GetInt("R1_Chunk_" + c.ID + "_Money_Remaining", -1)));
        Assert.Equal(0, bursts);
        Assert.DoesNotContain(EventsBuffer.Instance.Lines, l => l.Contains("Progression:Chunk_", StringComparison.Ordinal));
        // The saved count of bought chunks stays at 0, because silent unlocks are not purchases. A
        // paid one raises it to 1.
        Assert.Equal(0, f.Prefs.GetInt("R1UnlockChunk", 0));

        // A silently opened chunk still holds its price, so locking it again makes it buyable again.
        a.Lock();
        Assert.False(a.unlocked);
        // The save went to 0 on unlocking, so Lock has to write the full price back.
        Assert.Equal(1000, f.Prefs.GetInt("R1_Chunk_0_Money_Remaining", -1));
        Assert.False(a.unlocker!.unlockedGO!.ActiveSelf);
        Assert.True(a.unlocker.lockedGO!.ActiveSelf);
    }

    [Fact]
    public void The_marker_pops_up_near_the_player_and_hides_when_far()
    {
        var (f, chunk, pad) = OnePad();
        var marker = pad.visualLock!;
        f.Player.Transform.Position = new Vector3(100, 0, 0);
        // Thirty frames let the show or hide animation finish, so the scale can be compared with
        // exactly one.
        f.Game.Step(30);
        Assert.False(marker.ActiveSelf);
        f.Player.Transform.Position = pad.Transform.Position + new Vector3(3, 0, 0);
        f.Game.Step(30);
        Assert.True(marker.ActiveSelf);
        Assert.Equal(Vector3.One, marker.Transform.LocalScale);
        f.Player.Transform.Position = new Vector3(100, 0, 0);
        f.Game.Step(30);
        Assert.False(marker.ActiveSelf);
    }
}
