/*
 * Checks the batch cycle of the shared mini-game base with HalfSecondGame, a minimal game that
 * waits half a second and then delivers its batch. Juicer installs a template of it as the juice
 * prefab, creates a worktop and opens it, which yields the running game. The tests then let time
 * pass, switch the boost on through a scripted ad and compare dish and glass counts. The recurring
 * rule is that containers are neither lost nor created, whether a batch is delivered, restarted or
 * abandoned.
 */
using System.Collections;
using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Sequences;
using KitchenLoop.Game.Core;
using KitchenLoop.Game.Service;
using Orv;

namespace KitchenLoop.Game.Tests.MiniGames;

/// <summary>The batch base of the oven-like games, through a game that cooks a batch in half a second.</summary>
public sealed class BatchMiniGameTests : IDisposable
{
    /// <summary>
    /// DVR is static, so its configuration is replaced after each test to keep one test's settings
    /// out of the next.
    /// </summary>
    public void Dispose() => DVR.Reset(new RemoteConfigService());

    private sealed class HalfSecondGame : MiniGameBase
    {
        public int meals, pools, boostOn, boostOff;
        protected override bool HasCurrentMeals => meals > 0;
        protected override void CreatePools() => pools++;
        protected override IEnumerator InitCooking() { yield return null; }
        protected override IEnumerator CookingLoop()
        {
            yield return new WaitSeconds(0.5f);
            // The size is read once after the wait, so the loop delivers that many even if the
            // count changes while meals are being sent.
            int n = DishesToCookCount;
            meals = n;
            CookedDone();
            for (int i = 0; i < n; i++)
            {
                // Lowered before MealSent, so that at the last meal of a batch HasCurrentMeals is
                // already false.
                meals--;
                MealSent();
            }
        }
        protected override void OnBoostModeActivated() => boostOn++;
        protected override void OnBoostModeDeactivated() => boostOff++;

        public static HalfSecondGame Template(World world)
        {
            var root = SceneObject.CreateTemplate("Juicer", world);
            var game = root.AddComponent<HalfSecondGame>();
            BuildOverlay(game, Vector3.Zero);
            game.boostCookingPoints = new SceneObject("Boost points", root.Transform).Transform;
            game.boostPlateWaitingPoints = new SceneObject("Boost plates", root.Transform).Transform;
            // Three places of each kind match the boosted batch of three.
            for (int i = 0; i < 3; i++)
            {
                _ = new SceneObject("P", game.boostCookingPoints);
                _ = new SceneObject("W", game.boostPlateWaitingPoints);
            }
            return game;
        }
    }

    private static (WorktopRig r, Worktop w, HalfSecondGame g) Juicer(bool withoutCleaning, int cap)
    {
        var r = new WorktopRig(withoutCleaning, cap);
        // The prefab has to be in place before the worktop is initialised and opened, as the game
        // read back below comes from it.
        r.S.K.Juice.miniGamePrefab = HalfSecondGame.Template(r.World);
        var w = Worktop.Create(null, "Juice worktop", new Vector3(-30, 0, 0));
        w.InitByManager(null, r.S.K.Data, r.S.K.Juice);
        r.S.Step();
        r.Open(w);
        return (r, w, (HalfSecondGame)w.miniGame!);
    }

    [Fact]
    public void Batches_follow_each_other_and_boost_cooks_three_then_one_again()
    {
        var (r, w, g) = Juicer(withoutCleaning: false, cap: 100);
        var juice = r.S.K.Juice;
        Assert.Equal(1, g.pools);
        Assert.Equal(1, g.DishesToCookCount);
        // Batches end at about 0.5 s and 1.0 s, so two meals are ready and a third batch is
        // running.
        r.S.Seconds(1.1);
        Assert.Equal(2, juice.MealPlatesAvailableCount);
        Assert.Equal(1, juice.MealPlatesInPreparationCount); // the next batch is on

        // The ad's outcome is scripted before the boost is requested; the step afterwards lets it
        // take effect.
        r.S.K.Game.Publisher.Script(WorktopMiniGame.BoostPlacement, AdOutcome.Success);
        g.ShowRV_BoostMode();
        r.S.Step();
        Assert.Equal(3, g.DishesToCookCount);
        Assert.Equal((1, 3), (g.boostOn, juice.MealPlatesInPreparationCount)); // the batch of one was given back
        // Just over one batch time: the boosted three join the two already there, making 5.
        r.S.Seconds(0.6);
        Assert.Equal(5, juice.MealPlatesAvailableCount);
        r.S.K.Game.StepUntil(() => !g.boostModeActive, 700);
        Assert.Equal((1, 1), (g.boostOff, g.DishesToCookCount));
        Assert.Equal(1, juice.MealPlatesInPreparationCount);
        Assert.Equal(r.S.K.Owned(r.S.K.Glass), r.S.K.Everywhere(r.S.K.Glass));
        Assert.True(w.miniGameOngoing);
    }

    [Fact]
    public void Leaving_gives_the_batch_back_and_a_boost_ending_with_no_clean_container_ends_the_game_once()
    {
        // With two glasses a boosted batch of three uses both and needs one temporary plate.
        var (r, w, g) = Juicer(withoutCleaning: false, cap: 2);
        int exits = 0;
        w.onMiniGameExit += () => exits++;
        r.S.K.Game.Publisher.Script(WorktopMiniGame.BoostPlacement, AdOutcome.Success);
        g.ShowRV_BoostMode();
        r.S.Step();
        Assert.Equal(0, r.S.K.Glass.CleanCount);
        Assert.Equal(1, r.S.K.Juice.TemporaryPlatesCount);
        // Shorter than the half-second batch, so the game is left before anything is cooked.
        r.S.Seconds(0.3);
        g.ExitMiniGame();
        // The second call must do nothing: one exit event, and the glasses are not handed back
        // twice.
        g.ExitMiniGame();
        Assert.Equal(1, exits);
        Assert.Equal(2, r.S.K.Glass.CleanCount);
        Assert.Equal(0, r.S.K.Juice.TemporaryPlatesCount);
        Assert.Equal(0, r.S.K.Juice.MealPlatesInPreparationCount);
        Assert.Equal(r.S.K.Owned(r.S.K.Glass), r.S.K.Everywhere(r.S.K.Glass));
        // Runs past the end of the boost, which must neither raise another exit nor deliver the
        // abandoned batch.
        r.S.Seconds(11);
        Assert.Equal(1, exits);
        Assert.Equal(0, r.S.K.Juice.MealPlatesAvailableCount);
    }
}
