/*
 * Checks how missions count, save and move on, without any screen. Restaurants starts a saved game
 * and builds two Shops with equal mission names, so progress that leaks between restaurants or
 * categories shows up as a wrong number. Reports enter either through MoneyManager, which the
 * manager in play listens to, or through IncreaseMissionCompletionValue with an optional filter.
 * Results are read from the missions, from the raw keys in the store and from the list of tracked
 * events. Building Restaurants again on the same save stands for a restart.
 */
using KitchenLoop.Engine.Core;
using KitchenLoop.Game.Analytics;
using KitchenLoop.Game.Content;
using KitchenLoop.Game.Missions;
using KitchenLoop.Game.Money;
using KitchenLoop.Game.Restaurant;
using static KitchenLoop.Game.Missions.MissionManager;

namespace KitchenLoop.Game.Tests.Missions;

public class MissionTests : IDisposable
{
    /// <summary>
    /// Each test has its own save, since xUnit makes a new instance of the class for each. Dispose
    /// gives it up again.
    /// </summary>
    private readonly SavedGame _save = new();

    public void Dispose() => _save.Dispose();

    /// <summary>
    /// Two restaurants with banks of the same shape and asset names: a quest chain (earn, serve, unlock
    /// chunk 4) and daily missions for earning, hiring and unlocking chunks. Restaurant 0 is in play.
    /// </summary>
    private sealed class Restaurants
    {
        /// <summary>
        /// The pref name becomes part of each saved key, so the two restaurants must differ in it
        /// to keep their progress apart.
        /// </summary>
        public readonly RestaurantData R1 = new() { ID = 0, restaurant_pref_name = "R1" };
        public readonly RestaurantData R2 = new() { ID = 1, restaurant_pref_name = "R2" };
        public readonly Shop A, B;
        /// <summary>
        /// Read through a lambda each time it is asked for, so assigning it in the middle of a test
        /// changes the restaurant in play at once.
        /// </summary>
        public RestaurantData? Active;
        public readonly MoneyManager Money;

        /// <summary>
        /// The seed callback goes to the save's start, before a shop is built, so banks and
        /// missions find the prepared values when they first read their keys. The step afterwards
        /// runs one frame with both managers in the scene.
        /// </summary>
        public Restaurants(SavedGame save, bool start = true, Action<Engine.Preferences.PreferenceStore>? seed = null)
        {
            var game = save.Start(seed);
            Active = R1;
            UseActiveRestaurant(() => Active);
            A = new Shop(R1);
            B = new Shop(R2);
            Money = MoneyManager.Instance;
            if (start) game.Step();
        }
    }

    /// <summary>
    /// One restaurant's bank and manager. The quest and the short daily are both named "Earn" on
    /// purpose: only the category keeps their keys apart.
    /// </summary>
    private sealed class Shop
    {
        public readonly MissionData EarnQuest = Quest("Earn", 10);
        public readonly MissionData ServeQuest = Quest("Serve", 3);
        /// <summary>
        /// No objective is set here; the default is met by a progress of 1, that is, by unlocking
        /// the chunk once.
        /// </summary>
        public readonly UnlockSpecificChunkMissionData ChunkQuest = new() { name = "Chunk4", missionType = MissionData.MissionType.Quest, chunkID = 4 };
        public readonly MissionData EarnShort = new() { name = "Earn", missionType = MissionData.MissionType.Short, objectiveValue = 100 };
        public readonly MissionData HireAny = new() { name = "HireAny", missionType = MissionData.MissionType.Medium, objectiveValue = 5 };
        public readonly HireLike HireChef = new() { name = "HireChef", missionType = MissionData.MissionType.Long, objectiveValue = 5, workers = new object[] { "chef" } };
        public readonly MissionsBank Bank;
        public readonly MissionManager Manager;

        public Shop(RestaurantData r)
        {
            // Each quest appears twice: in the chain, which fixes the order, and in a group, which
            // ties it to a kind of report. Earning money raises both missions of the first group,
            // the quest to 10 and the short daily to 100.
            Bank = new MissionsBank
            {
                name = "Bank",
                questMissionsInOrder = new[] { EarnQuest, ServeQuest, ChunkQuest },
                missionGroupDatas = new[]
                {
                    new MissionsGroupData { name = "Earn", missionType = MissionType.Earn_X_Money, dailyShortMissions = new[] { EarnShort }, questMissions = new[] { EarnQuest } },
                    new MissionsGroupData { name = "Serve", missionType = MissionType.Serving_X_Tables, questMissions = new[] { ServeQuest } },
                    new MissionsGroupData { name = "Hire", missionType = MissionType.Hire_X_Waiters, dailyMediumMissions = new[] { HireAny }, dailyLongMissions = new[] { HireChef } },
                    new MissionsGroupData { name = "Chunk", missionType = MissionType.Unlock_Specific_Chunk, questMissions = new[] { ChunkQuest } },
                },
            };
            // The bank learns its restaurant before the manager is made, because the keys of its
            // missions contain the pref name.
            Bank.InitByRestaurantData(r);
            Manager = new SceneObject("missions " + r.restaurant_pref_name).AddComponent<MissionManager>();
            Manager.restaurantData = r;
        }

        private static MissionData Quest(string name, int objective) => new() { name = name, missionType = MissionData.MissionType.Quest, objectiveValue = objective };
    }

    /// <summary>Stands in for the workers' hiring mission: counts only the workers it lists.</summary>
    private sealed class HireLike : MissionData
    {
        public object[] workers = Array.Empty<object>();
    }

    /// <summary>
    /// Picks the missions a hire counts for. A listing mission must contain the worker, while
    /// others must be exactly MissionData: a plain type test would also let in subclasses with
    /// conditions of their own, such as the chunk mission.
    /// </summary>
    private static Func<MissionData, bool> HireFilter(object worker) =>
        m => m is HireLike h ? h.workers.Contains(worker) : m.GetType() == typeof(MissionData);

    /// <summary>
    /// A key is built from the restaurant's pref name, the category joined to the mission's name,
    /// and the field, as in R1, QuestEarn and CompletionValue. These strings are what saved games
    /// hold, so changing the pattern would lose players' progress.
    /// </summary>
    [Fact]
    public void KeysArePerRestaurantCategoryAndName()
    {
        var r = new Restaurants(_save);
        Assert.Equal("MissionData_R1_QuestEarn_CompletionValue", r.A.EarnQuest.CompletionValueKey);
        Assert.Equal("MissionData_R2_ShortEarn_Displayed", r.B.EarnShort.DisplayedKey);
        Assert.Equal("MissionData_R1_LongHireChef_Completed", r.A.HireChef.CompletedKey);
        Assert.Equal("MissionData_R1_QuestChunk4_Claimed", r.A.ChunkQuest.ClaimedKey);
        Assert.Equal("MissionsBank_R2_CurrentQuestID", r.B.Bank.CurrentQuestIDKey);

        // Setting the value writes to the store at once, without a frame in between, and leaves
        // the mission of the same name in the other restaurant alone.
        r.A.EarnQuest.CompletionValue = 4;
        Assert.Equal(4, _save.Store.GetFloat("MissionData_R1_QuestEarn_CompletionValue"));
        Assert.Equal(0, r.B.EarnQuest.CompletionValue);
    }

    /// <summary>
    /// Earning 25 passes the objective of 10 and completes the quest, spending 5 adds nothing, and
    /// earning 3 more gives 28. That makes two changes but a single completion and a single tracked
    /// event.
    /// </summary>
    [Fact]
    public void EarningCompletesOnceInTheRestaurantInPlayOnly()
    {
        var r = new Restaurants(_save);
        int completed = 0, changes = 0, otherChanges = 0;
        r.A.EarnQuest.onCompleted += () => completed++;
        r.A.EarnQuest.onCompletionValueChange += _ => changes++;
        r.B.EarnQuest.onCompletionValueChange += _ => otherChanges++;

        r.Money.AddMoney(25, false, true);
        Assert.Equal(25, r.A.EarnQuest.CompletionValue);
        Assert.True(r.A.EarnQuest.Completed);
        Assert.Equal(1, completed);
        Assert.Equal(0, r.B.EarnQuest.CompletionValue);    // the other restaurant's manager ignores money
        Assert.Equal(0, otherChanges);

        r.Money.HasMoneyThenSpend(5);                      // spending is another kind
        r.Money.AddMoney(3, false, true);
        Assert.Equal(28, r.A.EarnQuest.CompletionValue);   // not capped at the objective
        Assert.Equal(1, completed);
        Assert.Equal(2, changes);
        Assert.Equal(new[] { "Earn" }, SavedGame.Tracked(nameof(EventsBuffer.Track_QuestMission_Completed)));
    }

    /// <summary>
    /// The serving quest needs 3 and gets 4 while its restaurant is out of play: the number is
    /// saved, but nothing completes and no listener hears of it. The fifth report, made in play,
    /// completes it and raises the first and only change.
    /// </summary>
    [Fact]
    public void ProgressOutsideTheRestaurantInPlayIsSavedSilentlyUntilTheNextWriteThere()
    {
        var r = new Restaurants(_save);
        int changes = 0;
        r.B.ServeQuest.onCompletionValueChange += _ => changes++;
        for (int i = 0; i < 4; i++) r.B.Manager.IncreaseMissionCompletionValue(MissionType.Serving_X_Tables, 1);
        Assert.Equal(4, r.B.ServeQuest.CompletionValue);
        Assert.False(r.B.ServeQuest.Completed);
        Assert.Equal(0, changes);

        r.Active = r.R2;
        r.B.Manager.IncreaseMissionCompletionValue(MissionType.Serving_X_Tables, 1);
        Assert.True(r.B.ServeQuest.Completed);
        Assert.Equal(1, changes);
        Assert.Equal(0, r.A.ServeQuest.CompletionValue);
    }

    /// <summary>
    /// Two rules decide what counts. A daily mission must have been shown, and the filter must
    /// accept it; the kind of report alone is not enough.
    /// </summary>
    [Fact]
    public void DailyMissionsCountOnceShownAndFiltersPickTheMissions()
    {
        var r = new Restaurants(_save);
        r.A.Manager.IncreaseMissionCompletionValue(MissionType.Hire_X_Waiters, 1, HireFilter("chef"));
        Assert.Equal(0, r.A.HireAny.CompletionValue);       // not shown yet

        r.A.HireAny.Display();
        r.A.HireChef.Display();
        r.A.Manager.IncreaseMissionCompletionValue(MissionType.Hire_X_Waiters, 1, HireFilter("chef"));
        r.A.Manager.IncreaseMissionCompletionValue(MissionType.Hire_X_Waiters, 1, HireFilter("waiter"));
        Assert.Equal(2, r.A.HireAny.CompletionValue);       // a plain mission counts every hire
        Assert.Equal(1, r.A.HireChef.CompletionValue);      // the listing one only its workers

        // Both reports have the same kind and reach the same group. Only the chunk number in the
        // filter tells them apart, so chunk 3 leaves the quest at 0 and chunk 4 completes it.
        r.A.Manager.IncreaseMissionCompletionValue(MissionType.Unlock_Specific_Chunk, 1, m => m is UnlockSpecificChunkMissionData c && c.chunkID == 3);
        Assert.Equal(0, r.A.ChunkQuest.CompletionValue);
        r.A.Manager.IncreaseMissionCompletionValue(MissionType.Unlock_Specific_Chunk, 1, m => m is UnlockSpecificChunkMissionData c && c.chunkID == 4);
        Assert.True(r.A.ChunkQuest.Completed);

        r.A.Manager.IncreaseMissionCompletionValue(MissionType.Wash_X_Dishes, 1);   // no group: nothing
        // Tracked when a mission is displayed, so the names stand in the order of the two Display
        // calls.
        Assert.Equal(new[] { "HireAny", "HireChef" }, SavedGame.Tracked(nameof(EventsBuffer.Track_DailyMission_Available)));
    }

    /// <summary>
    /// Quests normally count without being shown; this flag puts one under the same rule as the
    /// dailies. What is earned before is dropped and not kept for later: 50 and then 6 give 6, not
    /// 56.
    /// </summary>
    [Fact]
    public void QuestWaitingToBeShownIgnoresReportsUntilShown()
    {
        var r = new Restaurants(_save);
        r.A.EarnQuest.addObjectiveValueOnlyIfDisplayed = true;
        r.Money.AddMoney(50, false, true);
        Assert.Equal(0, r.A.EarnQuest.CompletionValue);
        r.A.EarnQuest.Display();
        r.Money.AddMoney(6, false, true);
        Assert.Equal(6, r.A.EarnQuest.CompletionValue);
        Assert.Empty(SavedGame.Tracked(nameof(EventsBuffer.Track_DailyMission_Available)));   // quests are not tracked as daily
    }

    /// <summary>
    /// The index goes 0, 1, 2 and stays there. The last quest is current until it completes, after
    /// which the result is null while the saved index remains 2.
    /// </summary>
    [Fact]
    public void QuestChainMovesForwardAndStopsAtTheLastCompletedQuest()
    {
        var r = new Restaurants(_save);
        var seen = new List<int>();
        r.A.Bank.onCurrenQuestChange += seen.Add;

        Assert.Same(r.A.EarnQuest, r.A.Bank.GetCurrentQuestMission());
        r.A.Bank.IncreaseCurrentQuestID();
        Assert.Same(r.A.ServeQuest, r.A.Bank.GetCurrentQuestMission());
        r.A.Bank.IncreaseCurrentQuestID();
        Assert.Same(r.A.ChunkQuest, r.A.Bank.GetCurrentQuestMission());   // the last one, not completed yet
        r.A.ChunkQuest.CompletionValue = 1;
        Assert.Null(r.A.Bank.GetCurrentQuestMission());
        r.A.Bank.IncreaseCurrentQuestID();
        Assert.Equal(2, _save.Store.GetInt("MissionsBank_R1_CurrentQuestID"));
        Assert.Null(r.A.Bank.GetCurrentQuestMission());
        // The first read reports 0 and the two moves report 1 and 2. The third increase, made at
        // the end of the chain, changes nothing and reports nothing.
        Assert.Equal(new[] { 0, 1, 2 }, seen);
        Assert.Equal(0, _save.Store.GetInt("MissionsBank_R2_CurrentQuestID"));

        var empty = new MissionsBank();
        empty.InitByRestaurantData(new RestaurantData { ID = 5, restaurant_pref_name = "R6" });
        var emptySeen = new List<int>();
        empty.onCurrenQuestChange += emptySeen.Add;
        Assert.Null(empty.GetCurrentQuestMission());
        // A chain without quests has no valid index, so −1 stands for none, and it is reported
        // once although it is read twice.
        Assert.Equal(-1, empty.currentQuestID);
        Assert.Equal(new[] { -1 }, emptySeen);
    }

    /// <summary>
    /// The chain has three quests, so valid indexes are 0 to 2: 999 comes down to 2 and −4 up to 0.
    /// Without this a damaged save would index outside the array.
    /// </summary>
    [Theory]
    [InlineData(999, 2)]
    [InlineData(-4, 0)]
    public void HandEditedQuestIndexStaysInTheChain(int stored, int index)
    {
        var r = new Restaurants(_save, seed: s => s.SetInt("MissionsBank_R1_CurrentQuestID", stored));
        Assert.Same(r.A.Bank.questMissionsInOrder[index], r.A.Bank.GetCurrentQuestMission());
        r.A.Bank.IncreaseCurrentQuestID();
        Assert.InRange(_save.Store.GetInt("MissionsBank_R1_CurrentQuestID"), 0, 2);
    }

    /// <summary>
    /// None of these can be real progress. NaN would stay NaN whatever was added and never reach an
    /// objective, and infinity would complete the quest with the first report. Read as zero, the
    /// quest counts on normally: 4 earned gives 4 of 10.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-3f)]
    [InlineData(float.PositiveInfinity)]
    public void DamagedSavedProgressReadsAsZero(float saved)
    {
        var r = new Restaurants(_save, seed: s => s.SetFloat("MissionData_R1_QuestEarn_CompletionValue", saved));
        Assert.Equal(0, r.A.EarnQuest.CompletionValue);
        r.Money.AddMoney(4, false, true);
        Assert.Equal(4, r.A.EarnQuest.CompletionValue);
        Assert.False(r.A.EarnQuest.Completed);
        // The reset leaves a message in the log, so lost progress can be traced to a damaged
        // value.
        Assert.True(_save.Game.World.Log.Contains("which is no progress"));
    }

    /// <summary>
    /// Earning 12 completes the quest, whose objective is 10, and leaves the short daily at 12 of
    /// 100. The restart must bring back both numbers, the flags and the place in the chain.
    /// </summary>
    [Fact]
    public void StateSurvivesARestart()
    {
        var r = new Restaurants(_save);
        r.A.EarnShort.Display();
        r.Money.AddMoney(12, false, true);
        r.A.Bank.IncreaseCurrentQuestID();
        r.A.EarnQuest.Claim();
        _save.Game.Step();

        var again = new Restaurants(_save);
        Assert.Equal(12, again.A.EarnShort.CompletionValue);
        Assert.Equal(12, again.A.EarnQuest.CompletionValue);
        Assert.True(again.A.EarnQuest.Completed);
        Assert.True(again.A.EarnQuest.Claimed);
        Assert.False(again.A.EarnShort.Completed);
        Assert.Same(again.A.ServeQuest, again.A.Bank.GetCurrentQuestMission());

        // A daily mission shown in an earlier run counts once its shown flag has been read in this one.
        again.Money.AddMoney(1, false, true);
        Assert.Equal(12, again.A.EarnShort.CompletionValue);
        // This check is also a step of the test: reading Displayed loads the saved flag, and only
        // then does the next coin count. Moved above the first AddMoney, it would make the 12
        // before it a 13.
        Assert.True(again.A.EarnShort.Displayed);
        again.Money.AddMoney(1, false, true);
        Assert.Equal(13, again.A.EarnShort.CompletionValue);
    }

    /// <summary>
    /// The 150 earned passes the objective of 100, so the mission is complete before it is claimed.
    /// </summary>
    [Fact]
    public void ClaimAndResetWriteTheFlags()
    {
        var r = new Restaurants(_save);
        r.A.EarnShort.Display();
        r.Money.AddMoney(150, false, true);
        int claimed = 0, changes = 0;
        r.A.EarnShort.onClaimed += () => claimed++;
        r.A.EarnShort.Claim();
        Assert.Equal(1, claimed);
        Assert.True(r.A.EarnShort.Completed && r.A.EarnShort.Claimed);
        Assert.Equal(new[] { "Earn" }, SavedGame.Tracked(nameof(EventsBuffer.Track_DailyMission_Claimed)));

        // Subscribed only now, so the earning above is not counted and the one change comes from
        // Reset alone.
        r.A.EarnShort.onCompletionValueChange += _ => changes++;
        r.A.EarnShort.Reset();
        Assert.Equal(1, changes);
        Assert.Equal(0, r.A.EarnShort.CompletionValue);
        Assert.False(r.A.EarnShort.Displayed || r.A.EarnShort.Completed || r.A.EarnShort.Claimed);
        r.Money.AddMoney(150, false, true);                 // no longer shown: no count
        Assert.Equal(0, r.A.EarnShort.CompletionValue);
    }

    /// <summary>
    /// Money earned while the manager is off is lost to the missions and not made up later: 20 and
    /// 20 give 20, not 40.
    /// </summary>
    [Fact]
    public void DisabledManagerStopsFollowingMoney()
    {
        var r = new Restaurants(_save);
        r.A.Manager.Enabled = false;
        r.Money.AddMoney(20, false, true);
        Assert.Equal(0, r.A.EarnQuest.CompletionValue);
        r.A.Manager.Enabled = true;
        r.Money.AddMoney(20, false, true);
        Assert.Equal(20, r.A.EarnQuest.CompletionValue);
        Assert.Same(r.A.Manager, ActiveMissionManager);
        // The supplier of the restaurant in play is static. Taking it away has to give no manager
        // rather than the last one known.
        UseActiveRestaurant(null);
        Assert.Null(ActiveMissionManager);
    }

    /// <summary>
    /// Starts from a bank that passes and spoils one thing per case, so each exception can be put
    /// down to that one change.
    /// </summary>
    [Fact]
    public void ValidateRefusesBanksThatCouldNotBeSavedOrCounted()
    {
        // Builds a new bank on each call, so the damage of one case does not carry into the next.
        // The spoiling action receives the bank, its quest and its daily mission.
        MissionsBank Bank(Action<MissionsBank, MissionData, MissionData> spoil)
        {
            var q = new MissionData { name = "Q", missionType = MissionData.MissionType.Quest };
            var d = new MissionData { name = "D", missionType = MissionData.MissionType.Short };
            var bank = new MissionsBank
            {
                questMissionsInOrder = new[] { q },
                missionGroupDatas = new[] { new MissionsGroupData { name = "G", dailyShortMissions = new[] { d }, questMissions = new[] { q } } },
            };
            spoil(bank, q, d);
            return bank;
        }

        _save.Start();
        var coin = new ItemData("RewardCoin");
        // The unspoiled bank must pass. If it threw, the cases below would succeed for the wrong
        // reason.
        Bank((_, _, _) => { }).Validate("missions.json", "R1");
        // Each entry breaks one rule, such as a Long mission in the short list, a quest of the
        // chain that no group counts, or two missions that would share a name and so a key. C#
        // lets any integer be cast to an enum, so a kind such as 42 can only be caught at run
        // time.
        var cases = new (string why, Action<MissionsBank, MissionData, MissionData> spoil)[]
        {
            ("no name", (_, _, d) => d.name = ""),
            ("objective", (_, q, _) => q.objectiveValue = 0),
            ("negative reward", (_, _, d) => d.rewards = new[] { new MissionReward { rewardData = coin, rewardValue = -5 } }),
            ("reward without item", (_, _, d) => d.rewards = new[] { new MissionReward { rewardValue = 5 } }),
            ("wrong category", (_, _, d) => d.missionType = MissionData.MissionType.Long),
            ("quest in no group", (b, _, _) => b.missionGroupDatas[0].questMissions = Array.Empty<MissionData>()),
            ("same name twice", (b, _, d) => b.missionGroupDatas[0].dailyShortMissions = new[] { d, new MissionData { name = "D" } }),
            ("unknown type", (b, _, _) => b.missionGroupDatas[0].missionType = (MissionType)42),
            ("chunk number", (b, _, _) => b.missionGroupDatas[0].dailyShortMissions = new MissionData[] { new UnlockSpecificChunkMissionData { name = "C", chunkID = -1 } }),
        };
        foreach (var (why, spoil) in cases)
        {
            var e = Assert.Throws<ContentException>(() => Bank(spoil).Validate("Data/missions.json", "R1"));
            // The error has to name the restaurant and the file, so that whoever edits the content
            // can find the entry.
            Assert.StartsWith("R1", e.Entry);
            Assert.Contains("missions.json", e.Message);
            Assert.False(string.IsNullOrEmpty(why));
        }
    }
}
