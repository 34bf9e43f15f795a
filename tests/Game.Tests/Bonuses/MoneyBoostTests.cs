/*
 * Follows the money boost through its cycle of reloading, available and active, then checks that a
 * table's pay uses its multiplier. The nested Boost helper builds the manager on an ad fixture,
 * steps it frame by frame and records each event with its time, so tests can compare whole
 * timelines. Ad results and readiness are scripted per placement. The last test leaves the ads out
 * and starts the boost by hand in a small kitchen rig.
 */
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.UI;
using KitchenLoop.Game.Bonuses;
using KitchenLoop.Game.Tests.Monetisation;
using KitchenLoop.Game.Tests.Shell;
using KitchenLoop.Game.Tests.Tables;
using Orv;
using State = KitchenLoop.Game.Bonuses.MoneyMultiplicatorOvertimeManager.State;

namespace KitchenLoop.Game.Tests.Bonuses;

/// <summary>The money boost's offer and countdown on the fake clock, and the tables paying by its multiplier.</summary>
public class MoneyBoostTests
{
    private sealed class Boost : IDisposable
    {
        public readonly AdFixture F = new(adSeconds: 0, withUI: true);
        public readonly MoneyMultiplicatorOvertimeManager M;
        public readonly List<string> Events = new();
        /// <summary>
        /// Time since the start, advanced after each tick. An event raised during a tick is
        /// therefore stamped with the time at which that frame began; one decimal in the labels
        /// hides the difference.
        /// </summary>
        public double Now;

        public Boost()
        {
            var canvas = UIFactory.CreateCanvas("HUD");
            M = MoneyMultiplicatorOvertimeManager.Build(new SceneObject("Boost"), canvas.Transform, null);
            M.onBonusWaiting += () => Events.Add($"offer {Now:0.0}");
            M.onBonusWaitingEnd += () => Events.Add($"gone {Now:0.0}");
            M.onBonusActivate += () => Events.Add($"boost {Now:0.0}");
            M.onBonusDeactivate += () => Events.Add($"end {Now:0.0}");
        }

        /// <summary>Runs to <paramref name="seconds"/> after the start, frame by frame.</summary>
        public void RunTo(double seconds)
        {
            // The small margin keeps accumulated rounding in Now from causing one frame too many
            // when the target falls on a frame boundary.
            while (Now < seconds - 1e-9) { F.Tick(); Now += AdFixture.Frame; }
        }

        public float Factor => M.bonusData!.Value;

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void An_offer_comes_5_s_after_the_start_stays_15_s_and_comes_back_30_s_after_it_went()
    {
        using var b = new Boost();
        b.RunTo(4.9);
        Assert.Equal(State.RELOADING, b.M.currentState);
        Assert.Equal(MoneyMultiplicatorOvertimeManager.HiddenX, b.M.buttonRect!.AnchoredPosition.X);
        b.RunTo(5.1);
        Assert.Equal(State.AVAILABLE, b.M.currentState);
        // The offer came at 5 s, so 7.6 of its 15 s are gone and the bar should be near 1 - 7.6 /
        // 15 = 0.49.
        b.RunTo(12.6);                                  // halfway through: the bar has drained by half
        Assert.InRange(b.M.availabilityCooldownBar!.FillAmount, 0.48f, 0.52f);
        Assert.Equal(MoneyMultiplicatorOvertimeManager.ButtonShownX, b.M.buttonRect.AnchoredPosition.X, 1);
        b.RunTo(95.2);
        // The delay runs from the end of an offer, not from its start: 5 + 15 = 20, 20 + 30 = 50,
        // 50 + 15 = 65, 65 + 30 = 95.
        Assert.Equal(new[] { "offer 5.0", "gone 20.0", "offer 50.0", "gone 65.0", "offer 95.0" }, b.Events);
        Assert.Equal(1f, b.Factor);
    }

    [Fact]
    public void Without_a_ready_video_no_offer_shows_and_the_check_comes_again_every_15_s()
    {
        using var b = new Boost();
        b.F.Service.SetReady(MoneyMultiplicatorOvertimeManager.Placement, false);
        b.RunTo(12);
        // The video is ready from 12 s on, but becoming ready does not bring the offer forward; it
        // waits for the next check.
        b.F.Service.SetReady(MoneyMultiplicatorOvertimeManager.Placement, true);
        b.RunTo(19.9);
        Assert.Empty(b.Events);                          // checked at 5 s, next at 20 s
        b.RunTo(20.1);
        Assert.Equal(new[] { "offer 20.0" }, b.Events);
    }

    [Fact]
    public void A_watched_video_gives_x5_for_30_s_a_video_closed_early_gives_nothing_and_the_offer_runs_on()
    {
        using var b = new Boost();
        b.RunTo(6);
        b.F.Service.Script(MoneyMultiplicatorOvertimeManager.Placement, AdOutcome.ClosedEarly);
        b.M.ShowReward();
        b.RunTo(6.1);
        Assert.Equal(1f, b.Factor);
        Assert.Equal(State.AVAILABLE, b.M.currentState);
        // The offer has been running since 5 s and it is now 6.1 s, so about 13.9 s remain.
        // Neither pausing nor restarting the countdown for the failed video would land in this
        // range.
        Assert.InRange(b.M.availabilityCooldown, 15 - 1.2f, 15 - 1.0f); // counted on meanwhile

        b.F.Service.Script(MoneyMultiplicatorOvertimeManager.Placement, AdOutcome.Success);
        b.M.ShowReward();
        b.RunTo(7);
        Assert.Equal(5f, b.Factor);
        Assert.True(b.M.bonusData!.IsBonusActive);
        Assert.Equal(State.ACTIVE, b.M.currentState);
        Assert.Equal("29", b.M.activeCooldownText!.Value);  // 29.9 s left shows 29
        b.M.ShowReward();                                     // the offer is gone: a late click plays nothing
        // The boost began at about 6.1 s, so it ends at about 36.1 s and the next offer is due at
        // about 66.1 s. The checks below sit just before and just after those times.
        b.RunTo(36.0);
        Assert.Equal(5f, b.Factor);
        b.RunTo(36.2);
        Assert.Equal(1f, b.Factor);
        Assert.False(b.M.bonusData.IsBonusActive);
        // There is no "gone" entry: an offer that is taken up raises the activation event without
        // raising onBonusWaitingEnd.
        Assert.Equal(new[] { "offer", "boost", "end" }, b.Events.Select(e => e.Split(' ')[0]));
        // The next offer 30 s after the boost ended.
        b.RunTo(66.0);
        Assert.Equal(State.RELOADING, b.M.currentState);
        b.RunTo(66.3);
        Assert.Equal(State.AVAILABLE, b.M.currentState);
    }

    [Fact]
    public void A_table_that_pays_10_a_meal_pays_50_during_the_boost_and_10_again_after_it()
    {
        var rig = new TableRig(price: 10f);
        var boost = new SceneObject("Boost").AddComponent<MoneyMultiplicatorOvertimeManager>();
        boost.reloadCooldown = 1e6f; // no offers in this kitchen: the boost is started by hand
        var table = rig.Table(chairs: 2);
        // The table reads its multiplier from the same data object that the boost changes, so
        // switching the boost on or off needs no further call to the table.
        table.bonusDataMoney = boost.bonusData;

        // Serves one group of two and returns what it paid: 2 meals at 10 make 20, or 100 at five
        // times the price. The balance is read before the closing wait, which is there so that the
        // table is free for the next call.
        float Serve()
        {
            float before = rig.Balance;
            rig.R.Cooked(rig.Burger, 2);
            rig.Seat(table);
            rig.Carry(rig.Burger, 2);
            rig.WalkTo(table);
            rig.R.Seconds(3.1);
            float paid = rig.Balance - before;
            rig.R.Seconds(2.5);                  // the group leaves, the table frees
            return paid;
        }

        Assert.Equal(20f, Serve());
        boost.ActivateBonus();
        Assert.Equal(100f, Serve());
        // The boosted serving has already used more than 5 s of the boost, so another 30 s is sure
        // to take it past its end.
        rig.R.Seconds(30);
        Assert.Equal(1f, boost.bonusData!.Value);
        Assert.Equal(20f, Serve());
    }
}
