/*
 * Checks the broccoli game from the hold and release of the gas to delivery, early exit and the
 * end of a boost. OpenBroccoli opens the worktop and waits until the broccoli is in the water;
 * from there a test holds for a number of frames and watches the cooked look, the dish counts and
 * the plate stock. Containers taken for a batch must come back when it is dropped, and the
 * broccoli objects must return to their pools.
 */
using KitchenLoop.Engine.Rendering;
using KitchenLoop.Game.Core;
using KitchenLoop.Game.Service;
using Orv;

namespace KitchenLoop.Game.Tests.MiniGames;

/// <summary>The broccoli game: the release at the marker, the cooked look, leaving, and the end of a boost.</summary>
public sealed class BroccoliMiniGameTests : IDisposable
{
    /// <summary>
    /// Both DVR and GlobalDate.popPanel are static and would otherwise carry over into the next
    /// test.
    /// </summary>
    public void Dispose()
    {
        DVR.Reset(new RemoteConfigService());
        GlobalDate.popPanel = false;
    }

    private static WorktopRig OpenBroccoli(bool withoutCleaning = true, int cap = 5)
    {
        var r = new WorktopRig(withoutCleaning, cap);
        r.Open(r.BroccoliWorktop);
        r.S.K.Game.StepUntil(() => r.Broccoli.InWater, 60);
        return r;
    }

    [Theory]
    [InlineData(17, false)]
    [InlineData(18, true)]
    public void Releasing_at_the_marker_cooks_and_a_frame_under_it_does_not(int heldFrames, bool cooks)
    {
        var r = OpenBroccoli();
        r.HoldFrames(heldFrames);
        Assert.Equal(!cooks, r.Broccoli.cooking);
        var dish = r.S.K.Broccoli;
        // Taken straight after the release, before the gas sinks, so that the later comparison
        // shows the look does not fade with it. It is unused when the batch cooks.
        float look = cooks ? 0f : r.Broccoli.currentBroccolis[0].lastCookingPercentage;
        r.S.Seconds(1.5);
        Assert.Equal(cooks ? 1 : 0, dish.MealPlatesAvailableCount);
        if (cooks) return;
        // The gas sank, the broccoli keeps its most cooked look.
        Assert.True(r.Broccoli.gazStrengthPercentage < look - 0.4f);
        // Seventeen frames bring the look past 0.55 and still do not cook, so the failing case is
        // a near miss and not a hold that had no effect.
        Assert.True(look > 0.55f);
        Assert.Equal(look, r.Broccoli.currentBroccolis[0].lastCookingPercentage);
    }

    [Fact]
    public void A_mesh_swap_broccoli_shows_the_cooked_form_from_the_marker_until_it_is_sent()
    {
        var r = new WorktopRig();
        // Set on the whole pool before opening, because the batch is drawn from it.
        foreach (var b in r.Broccoli.broccolis) b.isChangeMesh = true;
        r.Open(r.BroccoliWorktop);
        r.S.K.Game.StepUntil(() => r.Broccoli.InWater, 60);
        var broccoli = r.Broccoli.currentBroccolis[0];
        Assert.Equal(Shape.Sphere, broccoli.CurrentMesh);
        r.Hold(true);
        // One frame short of the marker, so the raw form must still be showing.
        r.S.Step(17);
        Assert.Equal(Shape.Sphere, broccoli.CurrentMesh);
        r.S.Step(2); // past the marker, still held
        Assert.Equal(Shape.RoundedBox, broccoli.CurrentMesh);
        r.Hold(false);
        r.S.Step(10);
        Assert.Equal(Shape.RoundedBox, broccoli.CurrentMesh);
        r.S.K.Game.StepUntil(() => r.S.K.Broccoli.MealPlatesAvailableCount == 1, 120);
        // After delivery the same object is back in the pool, ready for a later batch.
        Assert.Contains(broccoli, r.Broccoli.broccolis);
    }

    [Fact]
    public void Leaving_while_cooking_returns_the_containers_and_the_pools_keep_all_twenty()
    {
        var r = OpenBroccoli(withoutCleaning: false, cap: 3);
        // One of the three plates is in use by the running batch.
        Assert.Equal(2, r.S.K.Plate.CleanCount);
        r.S.K.Game.Ui.Click(r.Broccoli.exitButton!.SceneObject.GetComponent<Engine.UI.Button>()!);
        Assert.Equal(3, r.S.K.Plate.CleanCount);
        Assert.Equal(0, r.S.K.Broccoli.MealPlatesInPreparationCount);
        // Twenty includes the broccoli and the plate that were in use at the moment of leaving.
        Assert.Equal(20, r.Broccoli.broccolis.Count);
        Assert.Equal(20, r.Broccoli.broccoliPlates.Count);
        Assert.False(r.BroccoliWorktop.miniGameOngoing);
        Assert.False(r.Player.hiden);
    }

    [Fact]
    public void The_end_of_a_boost_restarts_the_batch_as_one_and_without_a_clean_plate_it_ends_the_game_once()
    {
        var r = OpenBroccoli(withoutCleaning: false, cap: 4);
        r.S.K.Game.Publisher.Script(WorktopMiniGame.BoostPlacement, AdOutcome.Success);
        r.Broccoli.ShowRV_BoostMode();
        r.S.Step();
        Assert.Equal(3, r.Broccoli.currentBroccolis.Count);
        Assert.True(r.Broccoli.bigCooker!.ActiveSelf);
        // The boost takes three of the four plates and leaves one.
        Assert.Equal(1, r.S.K.Plate.CleanCount);
        r.S.K.Game.StepUntil(() => !r.Broccoli.boostModeActive, 700);
        Assert.True(r.BroccoliWorktop.miniGameOngoing);
        Assert.Single(r.Broccoli.currentBroccolis);
        Assert.Equal(1, r.S.K.Broccoli.MealPlatesInPreparationCount);
        // The boosted batch gives its three plates back and the new single batch takes one: 1 + 3
        // - 1 = 3.
        Assert.Equal(3, r.S.K.Plate.CleanCount);
        Assert.True(r.Broccoli.smallCooker!.ActiveSelf);

        // One container, in use by the boost batch when the boost ends: the game ends, once.
        var q = OpenBroccoli(withoutCleaning: false, cap: 1);
        int exits = 0;
        q.BroccoliWorktop.onMiniGameExit += () => exits++;
        q.S.K.Game.Publisher.Script(WorktopMiniGame.BoostPlacement, AdOutcome.Success);
        q.Broccoli.ShowRV_BoostMode();
        q.S.Step();
        // The only plate is in the boosted batch and the other two portions are on temporary ones,
        // so nothing clean is left for a restart.
        Assert.Equal(0, q.S.K.Plate.CleanCount);
        // The test never calls the exit itself; the end of the boost has to close the game.
        q.S.K.Game.StepUntil(() => !q.Broccoli.boostModeActive, 700);
        Assert.Equal(1, exits);
        Assert.False(q.BroccoliWorktop.miniGameOngoing);
        Assert.Equal(1, q.S.K.Plate.CleanCount);
        // Temporary plates disappear with the batch and do not enter the stock, so owned and
        // counted plates still agree.
        Assert.Equal(0, q.S.K.Broccoli.TemporaryPlatesCount);
        Assert.Equal(q.S.K.Owned(q.S.K.Plate), q.S.K.Everywhere(q.S.K.Plate));
        Assert.False(q.Player.hiden);
    }
}
