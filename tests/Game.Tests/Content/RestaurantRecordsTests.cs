/*
 * Checks the restaurants' upgrade and mission records first as a parsed document, then as live
 * state in a booted game. The first class loads the shipped JSON, makes one change per case
 * through Edit and expects the parser to throw a ContentException whose Entry is the path of the
 * offending record. The second class boots the game, changes state by playing, shuts it down,
 * boots again and compares the restored objects with the values seen before. The order matters
 * there: Shutdown comes before the second Start, and singletons have to be fetched again
 * afterwards, because the new game has new instances.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using KitchenLoop.Engine.Hosting;
using KitchenLoop.Engine.Physics;
using KitchenLoop.Engine.Preferences;
using KitchenLoop.Engine.Time;
using KitchenLoop.Game.Boot;
using KitchenLoop.Game.Bonuses;
using KitchenLoop.Game.Content;
using KitchenLoop.Game.Missions;
using KitchenLoop.Game.Money;
using KitchenLoop.Game.Restaurant;
using KitchenLoop.Game.Upgrades;

using KitchenLoop.Game.Tests.Shell;

namespace KitchenLoop.Game.Tests.Content;

/// <summary>The restaurants' upgrade records and missions as shipped, and the documents that must be refused.</summary>
public class RestaurantRecordsContentTests
{
    [Fact]
    public void EveryShippedRestaurantHasItsStatsAndAMissionBank()
    {
        var set = RestaurantContentLoader.Load(RestaurantContentTests.ShippedPath);

        foreach (var r in set.Restaurants)
        {
            var u = r.Upgrades;
            // NumberPlates, DishPrice and ServiceCapacity are indexes into All, so comparing
            // titles proves that each stat was resolved to the right record and not just to some
            // record.
            Assert.Equal("餐盘数量", u.All[u.NumberPlates].Title);
            Assert.Equal("菜品价格", u.All[u.DishPrice].Title);
            Assert.Equal("携带数量", u.All[u.ServiceCapacity].Title);
            Assert.Equal(3, new[] { u.NumberPlates, u.DishPrice, u.ServiceCapacity }.Distinct().Count());
            Assert.Contains(u.All, x => x.Kind == UpgradeKind.CashMachine);

            // The second argument supplies the account that a reward pays into. A throwaway
            // MoneyData is enough, since no mission is completed here.
            var bank = r.Missions.Create(r.PrefName, _ => new MoneyData());
            Assert.NotEmpty(bank.questMissionsInOrder);
            Assert.Equal(MissionData.MissionType.Quest, bank.questMissionsInOrder[0].missionType);
            // The first quest can be done with what a new game offers: buying areas.
            var first = bank.missionGroupDatas.Single(g => g.questMissions.Contains(bank.questMissionsInOrder[0]));
            // The kind of objective sits on the group, while the mission itself only says Quest,
            // hence the lookup by containment. Single also fails the test if two groups hold the
            // same quest.
            Assert.Equal(MissionManager.MissionType.Unlock_X_Chunks, first.missionType);
            Assert.Contains(bank.missionGroupDatas, g => g.dailyShortMissions.Length > 0);
            Assert.All(bank.missionGroupDatas.SelectMany(g => g.AllMissions()), m => Assert.All(m.rewards, x => Assert.True(x.rewardValue > 0)));
        }
        // Later restaurants cost more to upgrade.
        for (int i = 1; i < set.Restaurants.Count; i++)
        {
            // Neighbours are compared in document order and strictly, so two restaurants with the
            // same dish price would fail as well. The dish price alone stands for the cost level.
            var (a, b) = (set.Restaurants[i - 1].Upgrades, set.Restaurants[i].Upgrades);
            Assert.True(b.All[b.DishPrice].BasePrice > a.All[a.DishPrice].BasePrice);
        }
    }

    /// <summary>A shipped document with one change; each must be refused, naming the entry.</summary>
    public static TheoryData<string, string, string> BrokenRecords() => new()
    {
        { "no upgrades", "restaurants[3].upgrades", "remove:restaurants[3].upgrades" },
        { "no mission bank", "restaurants[3].missionsBank", "remove:restaurants[3].missionsBank" },
        { "upgrade key of another restaurant", "restaurants[1].upgrades.allUpgradeDatas[3].upgrade_pref_name", "set:restaurants[1].upgrades.allUpgradeDatas[3].upgrade_pref_name=\"R1_CashMachine\"" },
        { "upgrade key twice in a restaurant", "restaurants[0].upgrades.allUpgradeDatas[3].upgrade_pref_name", "set:restaurants[0].upgrades.allUpgradeDatas[3].upgrade_pref_name=\"R1_DishPrice\"" },
        { "stat naming no record", "restaurants[0].upgrades.dishPriceData", "set:restaurants[0].upgrades.dishPriceData=\"R9_Price\"" },
        { "negative base price", "restaurants[2].upgrades.allUpgradeDatas[1]", "set:restaurants[2].upgrades.allUpgradeDatas[1].basePrice=-5" },
        { "zero exponential ratio", "restaurants[2].upgrades.allUpgradeDatas[1]", "set:restaurants[2].upgrades.allUpgradeDatas[1].newBalance_exponentialValue=0" },
        { "no levels", "restaurants[0].upgrades.allUpgradeDatas[0].maxLevel", "set:restaurants[0].upgrades.allUpgradeDatas[0].maxLevel=0" },
        { "no title", "restaurants[0].upgrades.allUpgradeDatas[0].upgrade_title", "remove:restaurants[0].upgrades.allUpgradeDatas[0].upgrade_title" },
        { "unknown upgrade kind", "restaurants[0].upgrades.allUpgradeDatas[0].kind", "set:restaurants[0].upgrades.allUpgradeDatas[0].kind=\"Oven\"" },
        { "unknown mission kind", "restaurants[0].missionsBank.missionGroupDatas[0].missionType", "set:restaurants[0].missionsBank.missionGroupDatas[0].missionType=\"Cook_X_Burgers\"" },
        { "mission kind by number", "restaurants[0].missionsBank.missionGroupDatas[0].missionType", "set:restaurants[0].missionsBank.missionGroupDatas[0].missionType=1" },
        { "mission name twice", "restaurants[1].missionsBank.missionGroupDatas[4].dailyShortMissions[0].name", "set:restaurants[1].missionsBank.missionGroupDatas[4].dailyShortMissions[0].name=\"D_ServeFive\"" },
        { "mission without a name", "restaurants[1].missionsBank.missionGroupDatas[0].questMissions[0].name", "set:restaurants[1].missionsBank.missionGroupDatas[0].questMissions[0].name=\"\"" },
        { "objective of 0", "restaurants[0].missionsBank.missionGroupDatas[0].questMissions[0].objectiveValue", "set:restaurants[0].missionsBank.missionGroupDatas[0].questMissions[0].objectiveValue=0" },
        { "no objective text", "restaurants[0].missionsBank.missionGroupDatas[0].questMissions[0].objective", "remove:restaurants[0].missionsBank.missionGroupDatas[0].questMissions[0].objective" },
        { "unknown reward item", "restaurants[0].missionsBank.missionGroupDatas[0].questMissions[0].rewards[0].item", "set:restaurants[0].missionsBank.missionGroupDatas[0].questMissions[0].rewards[0].item=\"Diamonds\"" },
        { "negative reward", "restaurants[0].missionsBank.missionGroupDatas[0].questMissions[0].rewards[0].value", "set:restaurants[0].missionsBank.missionGroupDatas[0].questMissions[0].rewards[0].value=-10" },
        { "chain names no quest", "restaurants[0].missionsBank.questMissionsInOrder[2]", "set:restaurants[0].missionsBank.questMissionsInOrder[2]=\"Q9_Nothing\"" },
        { "chain names a daily mission", "restaurants[0].missionsBank.questMissionsInOrder[2]", "set:restaurants[0].missionsBank.questMissionsInOrder[2]=\"D_ServeFive\"" },
        { "chain repeats a quest", "restaurants[0].missionsBank.questMissionsInOrder[2]", "set:restaurants[0].missionsBank.questMissionsInOrder[2]=\"Q1_UnlockTwo\"" },
        { "given chunk without a number", "restaurants[2].missionsBank.missionGroupDatas[1].questMissions[0].chunkID", "remove:restaurants[2].missionsBank.missionGroupDatas[1].questMissions[0].chunkID" },
        { "given chunk that is not there", "restaurants[2].missionsBank.missionGroupDatas[1].questMissions[0].chunkID", "set:restaurants[2].missionsBank.missionGroupDatas[1].questMissions[0].chunkID=99" },
        { "chunk number on a count", "restaurants[2].missionsBank.missionGroupDatas[0].questMissions[0].chunkID", "set:restaurants[2].missionsBank.missionGroupDatas[0].questMissions[0].chunkID=3" },
        { "cooking without a dish", "restaurants[0].missionsBank.missionGroupDatas[3].dailyMediumMissions[0].food", "set:restaurants[0].missionsBank.missionGroupDatas[3].missionType=\"Cook_X_Dishes\"" },
    };

    /// <summary>
    /// Each row gives the reason, the entry the error must name and the change to make. The entry
    /// is not always the changed path: a basePrice of -5 is reported on the whole record
    /// allUpgradeDatas[1], and turning group 3 into Cook_X_Dishes is reported on the food of its
    /// first medium daily mission, which that kind now requires.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenRecords))]
    public void BrokenRecordsAreRefusedNamingTheEntry(string why, string entry, string change)
    {
        // The shipped text is read afresh for each row, so a case differs from a valid document by
        // exactly its own change.
        string json = Edit(File.ReadAllText(RestaurantContentTests.ShippedPath), change);

        // Parse takes the text itself. The name passed beside it is the label that the message has
        // to start with.
        var e = Assert.Throws<ContentException>(() => RestaurantContentLoader.Parse(json, "restaurants.json"));

        // Assert.True with a message is used so that a failure shows the case and the parser's own
        // words, not just two differing paths.
        Assert.True(entry == e.Entry, $"{why}: expected entry {entry}, got {e.Entry} ({e.Message})");
        Assert.StartsWith("restaurants.json", e.Message);
    }

    /// <summary>
    /// Upgrade keys must be unique across all restaurants, not only inside one. The theory above
    /// checks that Entry names the later record, restaurants[1]; this test checks that the message
    /// also names the earlier one, so both ends of the clash can be found.
    /// </summary>
    [Fact]
    public void ASharedSaveKeyNamesBothRecords()
    {
        string json = Edit(File.ReadAllText(RestaurantContentTests.ShippedPath), "set:restaurants[1].upgrades.allUpgradeDatas[3].upgrade_pref_name=\"R1_CashMachine\"");
        var e = Assert.Throws<ContentException>(() => RestaurantContentLoader.Parse(json, "restaurants.json"));
        // The message gives the key as it is saved, with the Upgrade_ prefix in front of the
        // document's upgrade_pref_name.
        Assert.Contains("Upgrade_R1_CashMachine", e.Message);
        Assert.Contains("restaurants[0].upgrades.allUpgradeDatas[3]", e.Message);
    }

    /// <summary>"set:path=json" or "remove:path", the path in the loader's own notation.</summary>
    private static string Edit(string json, string change)
    {
        // The change is made on the parsed tree, so the path picks out one value even where the
        // same text occurs many times in the document.
        var doc = JsonNode.Parse(json)!;
        bool remove = change.StartsWith("remove:");
        // The first colon ends the command, so later colons inside a JSON value do no harm. In the
        // same way the first equals sign ends the path.
        string rest = change[(change.IndexOf(':') + 1)..];
        string path = remove ? rest : rest[..rest.IndexOf('=')];
        // Holds strings for property names and ints for array positions. The path
        // "restaurants[3].upgrades" becomes "restaurants", 3, "upgrades".
        var steps = new List<object>();
        foreach (var part in path.Split('.'))
        {
            int b = part.IndexOf('[');
            steps.Add(b < 0 ? part : part[..b]);
            // Runs once per bracket pair and not at all when b is -1, so a part like "a[1][2]"
            // would give the name and then two positions.
            for (; b >= 0; b = part.IndexOf('[', b + 1)) steps.Add(int.Parse(part[(b + 1)..part.IndexOf(']', b)]));
        }
        JsonNode node = doc;
        // Stops one step short, because the edit has to be made on the parent of the addressed
        // value. A name missing on the way yields null, and the next access throws, so a stale
        // path fails loudly.
        foreach (var s in steps.SkipLast(1)) node = s is int i ? node[i]! : node[(string)s]!;
        var last = steps[^1];
        // A removal must end in a property name; a path ending in a position throws here.
        if (remove) node.AsObject().Remove((string)last);
        else
        {
            // The value is parsed as JSON, which is why strings in the rows carry their own quotes
            // and numbers do not.
            var value = JsonNode.Parse(rest[(rest.IndexOf('=') + 1)..]);
            // Assigning by name replaces the property or adds it if absent, whereas a position
            // must already exist in the array.
            if (last is int i) node[i] = value; else node[(string)last] = value;
        }
        return doc.ToJsonString();
    }
}

/// <summary>The records in the running game: booted headless into a temporary data folder, played and restarted.</summary>
public sealed class RestaurantRecordsPlayTests : SavedGameFolder
{
    /// <summary>
    /// Every call boots a new game. A second call in one test finds what the first game saved,
    /// which makes it a restart.
    /// </summary>
    private Running Start() => BootIntoRestaurant();

    /// <summary>
    /// Looks only through the ordered quest chain, not the daily missions, and throws if the name
    /// is missing or occurs twice.
    /// </summary>
    private static MissionData Quest(RestaurantData data, string name) => data.missionsBank!.questMissionsInOrder.Single(q => q.name == name);

    [Fact]
    public void BuyingAChunkCountsForTheFirstRestaurantsQuestAndTheProgressSurvivesARestart()
    {
        var run = Start();
        var first = run.Restaurants.restaurantManagers[0];
        var data = first.data;
        // The data and its mission manager must point at each other, and that manager must be the
        // component in the restaurant's own scene tree, not a detached one.
        Assert.Same(data, data.missionManager!.restaurantData);
        Assert.Same(data.missionManager, first.SceneObject.GetComponentInChildren<MissionManager>());
        // Rewards pay into the running account, never into a copy of it.
        var money = MoneyManager.Instance.moneyData;
        Assert.All(data.missionsBank!.missionGroupDatas.SelectMany(g => g.AllMissions()),
            m => Assert.All(m.rewards, r => Assert.Same(money, r.rewardData)));
        var quest = Quest(data, "Q1_UnlockTwo");
        Assert.Equal(0f, quest.CompletionValue);

        var chunk = data.chunks.Where(c => !c.unlocked).OrderBy(c => c.FullPrice).First();
        var pad = chunk.unlocker!.Transform.Position;
        // The body is set down on the pad at floor height and the rest is left to the running
        // game, so the purchase takes the same route as in play.
        Service.Player.Instance.GetComponent<Rigidbody>()!.Position = new Vector3(pad.X, 0, pad.Z);
        // The limit of 1200 turns a chunk that is never bought into a failed assertion instead of
        // an endless run.
        Assert.True(run.Host.RunUntil(() => chunk.unlocked, 60 * 20));

        Assert.Equal(1f, quest.CompletionValue);
        Assert.False(quest.Completed);
        // The next restaurant's bank is its own.
        Assert.Equal(0f, Quest(run.Restaurants.restaurantManagers[1].data, "Q1_UnlockTwo").CompletionValue);
        run.App.Shutdown();

        var again = Start();
        var restored = Quest(again.Restaurants.restaurantManagers[0].data, "Q1_UnlockTwo");
        // A different object with the same progress shows that the value came from the save and
        // did not just stay in memory.
        Assert.NotSame(quest, restored);
        Assert.Equal(1f, restored.CompletionValue);
        again.App.Shutdown();
    }

    [Fact]
    public void UpgradeLevelsSurviveARestartAndCountForTheActiveRestaurantsQuest()
    {
        var run = Start();
        var data = run.Restaurants.ActiveRestaurant.data;
        var capacity = data.serviceCapacityData!;
        // The stat and the list entry must be one object, otherwise a purchase through one would
        // not show in the other.
        Assert.Same(capacity, data.allUpgradeDatas.Single(u => u.upgrade_pref_name == capacity.upgrade_pref_name));
        Assert.Equal(0, capacity.currentLevel);
        float before = capacity.currentValue;

        Assert.True(capacity.UpgradeByMoney(MoneyManager.Instance));
        Assert.Equal(1, capacity.currentLevel);
        // Nothing here reports the purchase to the quest; buying the upgrade has to advance it by
        // itself.
        Assert.Equal(1f, Quest(data, "Q3_Upgrade").CompletionValue);
        run.App.Shutdown();

        var again = Start();
        var restored = again.Restaurants.ActiveRestaurant.data;
        Assert.Equal(1, restored.serviceCapacityData!.currentLevel);
        // One level was gained, so the value must be the one read before the purchase plus a
        // single per-level step. The dish price staying at level 0 shows that levels are kept
        // apart.
        Assert.Equal(before + capacity.upgradeValuePerLevelAdd, restored.serviceCapacityData.currentValue);
        Assert.Equal(0, restored.dishPriceData!.currentLevel);
        // A locked restaurant's records are loaded too, and are its own.
        Assert.Equal(0, again.Restaurants.restaurantManagers[1].data.serviceCapacityData!.currentLevel);
        again.App.Shutdown();
    }

    [Fact]
    public void PlayTimeIsCountedAndSaved()
    {
        var run = Start();
        var counter = TimeEventCounter.Instance;
        // The scene's own counter among the managers, not one made on first use.
        Assert.Equal("Managers", counter.Transform.Parent?.SceneObject.Name);
        Assert.Same(MoneyManager.Instance.totalMoneyDataRef, counter.totalMoneyDataRef);
        Assert.Equal("Managers", UpgradeManager.Instance.Transform.Parent?.SceneObject.Name);
        double start = counter.totalSeconds;

        // 62 seconds pass the one-minute mark with a little to spare, so the whole minutes played
        // come to 1, not 0 or 2.
        run.Host.RunSeconds(62);

        Assert.InRange(counter.totalSeconds - start, 61.9f, 62.1f);
        Assert.Equal(1, counter.GetTotalMinutesPlayed());
        // Read before Shutdown, so it shows what was written during play. The saved time may trail
        // the live counter by up to 1.1 seconds but must not run ahead of it.
        float saved = Prefs.GetFloat(TimeEventCounter.SecondsKey, 0);
        Assert.InRange(counter.totalSeconds - saved, 0f, 1.1f);
        run.App.Shutdown();

        var again = Start();
        var restored = TimeEventCounter.Instance;
        Assert.NotSame(counter, restored);
        Assert.Equal(1, restored.GetTotalMinutesPlayed());
        // Only a lower bound is possible, since the counter may have moved on between reading the
        // saved value and this check.
        Assert.True(restored.totalSeconds >= saved, $"{restored.totalSeconds} after a restart, {saved} saved");
        again.App.Shutdown();
    }
}
