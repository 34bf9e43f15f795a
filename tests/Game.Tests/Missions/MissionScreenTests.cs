/*
 * Runs the daily missions panel, its slots and the badge button against a saved game and a clock
 * the tests can set. A Rig is one launch of the game: it starts the save, sets the clock, and
 * builds one restaurant with its bank and manager. Building a second Rig on the same save plays a
 * restart, so what survives must have come from the store. Tests draw missions with SetUp, report
 * progress through the manager, and step frames, because rewards are paid at the end of a frame
 * and not at the report.
 */
using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.UI;
using KitchenLoop.Game.Missions;
using KitchenLoop.Game.Money;
using KitchenLoop.Game.Restaurant;
using static KitchenLoop.Game.Missions.MissionManager;

namespace KitchenLoop.Game.Tests.Missions;

/// <summary>The daily missions panel, the slots and the badge over one saved game, on the fake clock.</summary>
public class MissionScreenTests : IDisposable
{
    /// <summary>
    /// Shared by the rigs of one test, which is what makes a later Rig a relaunch and not a new
    /// player.
    /// </summary>
    private readonly SavedGame _save = new();

    public void Dispose() => _save.Dispose();

    /// <summary>
    /// One restaurant in play with three groups (earning, serving, spending), each with a short, a medium
    /// and a long daily mission; every reward is money, each of its own amount so a payment tells which.
    /// </summary>
    private sealed class Rig
    {
        public readonly RestaurantData R = new() { ID = 0, restaurant_pref_name = "R1" };
        public readonly MissionsBank Bank;
        public readonly MissionManager Manager;
        public readonly MoneyManager Money;
        public readonly Canvas Canvas;
        public readonly Shell.TestGame Game;

        /// <summary>
        /// The order matters. The game starts first, the clock is set before a panel can read it,
        /// and Money is fetched before the default groups are built, because Group reads
        /// Money.moneyData for the rewards.
        /// </summary>
        public Rig(SavedGame save, MissionsGroupData[]? groups = null, DateTime? localNow = null)
        {
            Game = save.Start();
            // The game clock holds UTC while the tests think in the player's local midnight, so
            // the time is converted here.
            if (localNow is { } at) Game.Time.UtcNow = at.ToUniversalTime();
            UseActiveRestaurant(() => R);
            Money = MoneyManager.Instance;
            groups ??= new[]
            {
                Group("Earn", MissionType.Earn_X_Money, 100, 1),
                Group("Serve", MissionType.Serving_X_Tables, 3, 2),
                Group("Spend", MissionType.Spend_X_Money, 50, 3),
            };
            Bank = new MissionsBank { name = "Bank", missionGroupDatas = groups };
            Bank.InitByRestaurantData(R);
            R.missionsBank = Bank;
            Manager = new SceneObject("missions").AddComponent<MissionManager>();
            Manager.restaurantData = R;
            Canvas = UIFactory.CreateCanvas("Test canvas");
            Game.Step();
        }

        public float Balance => Money.moneyData.Value;

        /// <summary>Rewards: 10·k + 1 for short, 10·k + 2 for medium, 10·k + 3 for long, k the group's number.</summary>
        public MissionData Reward(MissionData m, int value)
        {
            // Replaces the rewards the mission had and returns the same mission, so the call can
            // wrap a new one in place.
            m.rewards = new[] { new MissionReward { rewardData = Money.moneyData, rewardValue = value } };
            return m;
        }

        /// <summary>
        /// Objectives grow by 1, 3 and 10 with the length. The serving group (objective 3, k = 2)
        /// gets ServeS with 3 tables for 21, ServeM with 9 for 22 and ServeL with 30 for 23.
        /// </summary>
        private MissionsGroupData Group(string name, MissionType type, int objective, int k) => new()
        {
            name = name,
            missionType = type,
            dailyShortMissions = new[] { Reward(Daily(name + "S", MissionData.MissionType.Short, objective), 10 * k + 1) },
            dailyMediumMissions = new[] { Reward(Daily(name + "M", MissionData.MissionType.Medium, objective * 3), 10 * k + 2) },
            dailyLongMissions = new[] { Reward(Daily(name + "L", MissionData.MissionType.Long, objective * 10), 10 * k + 3) },
        };

        public static MissionData Daily(string name, MissionData.MissionType length, int objective) =>
            new() { name = name, missionType = length, objectiveValue = objective };

        /// <summary>
        /// The seed is set before SetUp draws, so a draw can be repeated. A restart test passes
        /// another seed, so that equal missions show they were restored and not drawn alike.
        /// </summary>
        public MissionDisplayer_OLD Panel(int seed = 7)
        {
            var panel = MissionDisplayer_OLD.Build(sortingOrder: 40);
            panel.random = new Random(seed);
            return panel;
        }

        /// <summary>Completes <paramref name="m"/> the way play does: its group's kind, its whole objective.</summary>
        public void Finish(MissionData m)
        {
            // Single throws when the mission is in no group or in more than one, so a badly built
            // bank fails here.
            var group = Bank.missionGroupDatas.Single(g => g.AllMissions().Contains(m));
            // Reports only what is still missing: a mission at 3 of 9 gets 6 and lands exactly on
            // its objective.
            Manager.IncreaseMissionCompletionValue(group.missionType, m.objectiveValue - m.CompletionValue);
        }

        public MissionsGroupData GroupOf(MissionData m) => Bank.missionGroupDatas.Single(g => g.AllMissions().Contains(m));
    }

    /// <summary>
    /// The three in the order short, medium, long. The null-forgiving marks check nothing at run
    /// time, so a length that could not be filled comes out as null.
    /// </summary>
    private static MissionData[] Drawn(MissionDisplayer_OLD p) => new[] { p.shortMissionData!, p.mediumMissionData!, p.longMissionData! };

    [Fact]
    public void Three_dailies_come_from_three_groups_each_is_paid_once_and_a_restart_the_same_day_shows_them_without_paying_again()
    {
        var rig = new Rig(_save);
        var panel = rig.Panel();
        panel.SetUp(rig.Bank);
        var drawn = Drawn(panel);
        // The groups are compared as well as the lengths: three distinct groups means that no two
        // shown missions ask for the same kind of work.
        Assert.Equal(new[] { MissionData.MissionType.Short, MissionData.MissionType.Medium, MissionData.MissionType.Long }, drawn.Select(m => m.missionType));
        Assert.Equal(3, drawn.Select(rig.GroupOf).Distinct().Count());
        Assert.All(drawn, m => Assert.True(m.Displayed));
        Assert.Equal(drawn[1].objective, panel.mediumDailyMissionSlot!.objectiveText!.Value);
        Assert.Equal("0/" + drawn[1].objectiveValue, panel.mediumDailyMissionSlot.completionValuesText!.Value);

        // The short one completes: paid at the end of that frame, once, however the frame ends.
        var done = drawn[0];
        float before = rig.Balance;
        rig.Finish(done);
        // Still unpaid right after the report, since the payment waits for the end of the frame.
        Assert.Equal(before, rig.Balance);
        // Three frames where one would pay, so a reward paid again on a later frame would show in
        // the balance.
        rig.Game.Step(3);
        Assert.Equal(before + done.rewards[0].rewardValue, rig.Balance);
        Assert.True(done.Claimed);
        Assert.True(panel.shortDailyMissionSlot!.claimedVisuGO!.ActiveSelf);
        Assert.Equal(1, panel.shortDailyMissionSlot.RewardsPaid);
        var progressOfMedium = drawn[1].CompletionValue;

        // The next launch the same day: the same missions with their progress, nothing paid again.
        float balance = rig.Balance;
        // A relaunch builds new mission objects, so the two draws are compared by name and not by
        // reference.
        var again = new Rig(_save);
        var panel2 = again.Panel(seed: 99);
        panel2.SetUp(again.Bank);
        Assert.Equal(drawn.Select(m => m.name), Drawn(panel2).Select(m => m.name));
        Assert.Equal(progressOfMedium, panel2.mediumMissionData!.CompletionValue);
        // Gives the restored panel several frames in which it could wrongly pay the completed
        // mission a second time.
        again.Game.Step(5);
        Assert.Equal(balance, again.Balance);
        Assert.Equal(0, panel2.shortDailyMissionSlot!.RewardsPaid);
        Assert.True(panel2.shortDailyMissionSlot.claimedVisuGO!.ActiveSelf);
        Assert.True(panel2.shortMissionData!.Claimed);
    }

    [Fact]
    public void At_midnight_the_dailies_are_drawn_again_from_scratch_and_the_timer_counts_to_it()
    {
        // Five seconds before midnight on the player's clock.
        var rig = new Rig(_save, localNow: new DateTime(2026, 3, 3, 23, 59, 54, DateTimeKind.Local));
        var panel = rig.Panel();
        panel.SetUp(rig.Bank);
        var first = Drawn(panel);
        rig.Finish(first[0]);
        rig.Game.Step(2);
        Assert.True(first[0].Claimed);
        // The clock started at 23:59:54 and the countdown stands just under five seconds a few
        // frames later, so it runs out at about 23:59:59.
        Assert.InRange(panel.totalSecondsLeft, 4.9f, 5.0f);
        panel.Open();
        rig.Game.Step();
        // The text drops the fraction: some 4.9 seconds left reads as four.
        Assert.Equal("00:00:04", panel.timerText!.Value);

        // At sixty frames a second this takes four seconds off and leaves just under one, so the
        // old missions must still stand. The 61 frames further down carry the countdown past zero.
        rig.Game.Step(4 * 60);
        Assert.True(first[0].Claimed);                         // not yet
        rig.Game.Step(61);
        // Every daily mission starts over, the new three are shown, the next draw is a day away.
        foreach (var m in rig.Bank.missionGroupDatas.SelectMany(g => g.dailyShortMissions.Concat(g.dailyMediumMissions).Concat(g.dailyLongMissions)))
        {
            // SetUp is not called again: the open panel has drawn by itself. A mission may be
            // drawn twice running, so the flags are checked against the new draw and not against
            // the old one.
            bool shown = Drawn(panel).Contains(m);
            Assert.Equal(shown, m.Displayed);
            Assert.False(m.Claimed);
            Assert.False(m.Completed);
            Assert.Equal(0, m.CompletionValue);
        }
        Assert.Equal(3, Drawn(panel).Select(rig.GroupOf).Distinct().Count());
        // A day is 24 × 3600 = 86400 seconds, less the little that has run since the draw.
        Assert.InRange(panel.totalSecondsLeft, 86399f, 86400f);
        rig.Game.Step();
        Assert.StartsWith("23:59:", panel.timerText!.Value);
        Assert.Equal(Drawn(panel)[0].objective, panel.shortDailyMissionSlot!.objectiveText!.Value);
    }

    /// <summary>
    /// Five launches on one save, each at another time. The date of the last draw decides, not the
    /// hours passed: 18 minutes later on the same day keeps the missions, about half an hour across
    /// midnight replaces them, and an earlier date keeps them.
    /// </summary>
    [Fact]
    public void A_start_on_a_later_day_draws_again_even_an_hour_away_and_a_clock_set_back_keeps_the_missions_in_hand()
    {
        var day = new DateTime(2026, 3, 3, 0, 0, 0, DateTimeKind.Local);
        (MissionDisplayer_OLD panel, Rig rig) Start(DateTime at)
        {
            var rig = new Rig(_save, localNow: at);
            // The minute serves as the seed, 30 for the first launch and 20 for the third, so
            // launches do not agree merely because they share a random sequence.
            var panel = rig.Panel(seed: at.Minute);
            panel.SetUp(rig.Bank);
            rig.Game.Step(2);
            return (panel, rig);
        }
        string Names(MissionDisplayer_OLD p) => string.Join(",", Drawn(p).Select(m => m.name));

        var (p1, r1) = Start(day.AddHours(23.5));
        r1.Finish(p1.shortMissionData!);
        r1.Game.Step(2);
        Assert.True(p1.shortMissionData!.Claimed);
        string first = Names(p1);

        var (p2, _) = Start(day.AddHours(23.8));           // later the same day: kept, still paid
        Assert.Equal(first, Names(p2));
        Assert.True(p2.shortMissionData!.Claimed);

        var (p3, r3) = Start(day.AddDays(1).AddMinutes(20)); // half an hour away, but past midnight: drawn again
        Assert.All(Drawn(p3), m => Assert.False(m.Claimed));
        Assert.All(Drawn(p3), m => Assert.True(m.Displayed));
        // Counts over the whole bank: the missions shown the day before must have lost their shown
        // flag, or there would be more than three.
        Assert.Equal(3, r3.Bank.missionGroupDatas.SelectMany(g => g.dailyShortMissions.Concat(g.dailyMediumMissions).Concat(g.dailyLongMissions)).Count(m => m.Displayed));
        r3.Finish(p3.longMissionData!);
        r3.Game.Step(2);
        string third = Names(p3);
        float balance = r3.Balance;

        var (p4, r4) = Start(day.AddHours(22));             // the clock set back to the day before: nothing new
        // The save remembers a draw made on the following day, so 22:00 on the first day is no
        // reason to draw. Were it one, setting the clock back and forth would bring new rewards
        // each time.
        Assert.Equal(third, Names(p4));
        Assert.True(p4.longMissionData!.Claimed);
        r4.Game.Step(5);
        Assert.Equal(balance, r4.Balance);

        var (p5, _) = Start(day.AddDays(4).AddHours(9));     // days away
        Assert.All(Drawn(p5), m => Assert.False(m.Claimed || m.Completed));
    }

    /// <summary>
    /// A group gives at most one of the three missions, so one useful group can fill one length
    /// only. SetUp has to return even though the other lengths find no candidate.
    /// </summary>
    [Fact]
    public void A_draw_with_too_few_groups_leaves_the_lengths_it_cannot_fill_empty_instead_of_trying_for_ever()
    {
        // One group offers a short and a medium mission; the other offers nothing daily.
        var only = new MissionsGroupData
        {
            name = "Earn", missionType = MissionType.Earn_X_Money,
            dailyShortMissions = new[] { Rig.Daily("S", MissionData.MissionType.Short, 10) },
            dailyMediumMissions = new[] { Rig.Daily("M", MissionData.MissionType.Medium, 20) },
        };
        var none = new MissionsGroupData { name = "Serve", missionType = MissionType.Serving_X_Tables };
        var rig = new Rig(_save, new[] { none, only });
        var panel = rig.Panel();
        panel.SetUp(rig.Bank);
        Assert.Same(only.dailyShortMissions[0], panel.shortMissionData);
        Assert.Null(panel.mediumMissionData); // its only group gave the short one already
        Assert.Null(panel.longMissionData);
        // An unfilled slot hides its progress section and shows an empty text, so no earlier
        // mission remains on screen.
        Assert.False(panel.mediumDailyMissionSlot!.completionSectionGO!.ActiveSelf);
        Assert.Equal("", panel.longDailyMissionSlot!.objectiveText!.Value);

        // A bank without groups draws nothing and still ends.
        var empty = new Rig(_save, Array.Empty<MissionsGroupData>());
        var panel2 = empty.Panel();
        panel2.SetUp(empty.Bank);
        Assert.Null(panel2.shortMissionData);
    }

    /// <summary>
    /// Both missions belong to the serving group, so one report raises both of them. Reports of 1,
    /// 2 and 7.5 take the first to 3 of 3 and the second through 1 and 3 to 10.5 of 9.
    /// </summary>
    [Fact]
    public void A_slot_given_another_mission_no_longer_follows_the_first()
    {
        var rig = new Rig(_save);
        var slot = MissionUISlot.Create(rig.Canvas.Transform, "Slot", UIAnchor.Center, Vector2.Zero, new Vector2(400, 110), Color.White);
        var serve = rig.Bank.missionGroupDatas[1];
        var a = serve.dailyShortMissions[0];   // 3 tables
        var b = serve.dailyMediumMissions[0];  // 9 tables
        slot.AssignMissionData(a);
        rig.Game.Step();
        // From here the slot follows the second mission only. The first goes on counting, but
        // nothing claims it any more.
        slot.AssignMissionData(b);
        rig.Manager.IncreaseMissionCompletionValue(MissionType.Serving_X_Tables, 1);
        Assert.Equal(b.objective, slot.objectiveText!.Value);
        Assert.Equal("1/9", slot.completionValuesText!.Value);

        // The first completes: it is not what the slot shows, so nothing is paid and the bar stays.
        float before = rig.Balance;
        rig.Manager.IncreaseMissionCompletionValue(MissionType.Serving_X_Tables, 2);
        rig.Game.Step(3);
        Assert.True(a.Completed);
        Assert.False(a.Claimed);
        Assert.Equal(before, rig.Balance);
        Assert.Equal("3/9", slot.completionValuesText.Value);
        Assert.True(slot.completionSectionGO!.ActiveSelf);

        // Progress past the objective shows as such until the frame ends and the mission is paid.
        rig.Manager.IncreaseMissionCompletionValue(MissionType.Serving_X_Tables, 7.5f);
        Assert.Equal(10.5f, b.CompletionValue);
        rig.Game.Step();
        Assert.True(b.Claimed);
        // Only the second mission's 22 arrives; the first one's 21 stays unpaid although it was
        // completed earlier.
        Assert.Equal(before + b.rewards[0].rewardValue, rig.Balance);
    }

    /// <summary>
    /// The badge follows missions that are shown, so the test completes one hidden and one shown
    /// mission and compares. Claiming does not put the badge out; opening the panel does.
    /// </summary>
    [Fact]
    public void The_badge_pulses_for_a_shown_mission_completing_and_goes_out_when_the_panel_is_opened()
    {
        var rig = new Rig(_save);
        var panel = rig.Panel();
        var button = MissionsPanelButton.Create(rig.Canvas.Transform, UIAnchor.TopRight, Vector2.Zero);
        button.panel = panel;
        button.missionsBanks = new[] { rig.Bank };
        rig.Game.Step();
        panel.SetUp(rig.Bank);
        var shown = Drawn(panel);
        // Three groups offer three long missions and only one is shown, so there is one to find
        // whatever the draw was.
        var hidden = rig.Bank.missionGroupDatas.SelectMany(g => g.dailyLongMissions).First(m => !shown.Contains(m));

        // Completed directly and not through the manager, so that no shown mission gains progress
        // by the same report.
        hidden.Completion();                 // never shown: no badge
        Assert.False(button.Notified);
        rig.Finish(shown[0]);
        Assert.True(button.Notified);
        rig.Game.Step(20);                   // paid at the end of the frame, the badge stays and pulses
        Assert.True(shown[0].Claimed);
        Assert.True(button.Notified);
        // The scale is read after twenty frames, where the pulse has it clearly above its normal
        // size of 1.
        Assert.True(button.notifGO!.Transform.LocalScale.X > 1.05f);

        Assert.True(button.button!.Press());
        Assert.True(panel.opened);
        Assert.False(button.Notified);
        // The flag is static and says that a panel is up. Closing has to clear it, or it would
        // stay set beyond this panel.
        Assert.True(KitchenLoop.Game.Core.GlobalDate.popPanel);
        panel.Close();
        Assert.False(KitchenLoop.Game.Core.GlobalDate.popPanel);
    }
}
