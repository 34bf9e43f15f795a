using System.Globalization;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Preferences;
using KitchenLoop.Game.Content;
using KitchenLoop.Game.Core;
using KitchenLoop.Game.Restaurant;

namespace KitchenLoop.Game.Missions;

/// <summary>
/// The missions of one counted type: daily missions of three lengths and the quests of that type. A quest
/// of the restaurant's chain is listed both in the chain and in the group of its type.
/// </summary>
public class MissionsGroupData
{
    public string name = "";
    public MissionManager.MissionType missionType = MissionManager.MissionType.Earn_X_Money;
    public MissionData[] dailyShortMissions = Array.Empty<MissionData>();
    public MissionData[] dailyMediumMissions = Array.Empty<MissionData>();
    public MissionData[] dailyLongMissions = Array.Empty<MissionData>();
    public MissionData[] questMissions = Array.Empty<MissionData>();

    public void InitByRestaurantData(RestaurantData restaurant)
    {
        foreach (var m in AllMissions()) m.InitByRestaurantData(restaurant);
    }

    /// <summary>Every mission of the group, in the order short, medium, long, quest.</summary>
    public IEnumerable<MissionData> AllMissions() =>
        dailyShortMissions.Concat(dailyMediumMissions).Concat(dailyLongMissions).Concat(questMissions);

    /// <summary>
    /// Adds <paramref name="amount"/> to every mission that counts it: daily missions already shown in this
    /// run (cached flag), quests unless they wait to be shown first; and only those the filter accepts.
    /// </summary>
    public void IncrementValue(float amount, Func<MissionData, bool>? filter)
    {
        IncrementDaily(dailyShortMissions, amount, filter);
        IncrementDaily(dailyMediumMissions, amount, filter);
        IncrementDaily(dailyLongMissions, amount, filter);
        foreach (var quest in questMissions)
        {
            if (quest.addObjectiveValueOnlyIfDisplayed && !quest.Displayed) continue;
            if (filter != null && !filter(quest)) continue;
            quest.CompletionValue = quest.CompletionValue + amount;
        }
    }

    private static void IncrementDaily(MissionData[] missions, float amount, Func<MissionData, bool>? filter)
    {
        foreach (var m in missions)
        {
            if (!m.displayed) continue;
            if (filter != null && !filter(m)) continue;
            m.CompletionValue = m.CompletionValue + amount;
        }
    }

    public void Validate(string file, string entry)
    {
        if (!Enum.IsDefined(missionType)) throw new ContentException(file, entry, $"missionType {(int)missionType} is no counted mission type");
        Check(file, entry, dailyShortMissions, nameof(dailyShortMissions), MissionData.MissionType.Short);
        Check(file, entry, dailyMediumMissions, nameof(dailyMediumMissions), MissionData.MissionType.Medium);
        Check(file, entry, dailyLongMissions, nameof(dailyLongMissions), MissionData.MissionType.Long);
        Check(file, entry, questMissions, nameof(questMissions), MissionData.MissionType.Quest);
    }

    private static void Check(string file, string entry, MissionData[] missions, string list, MissionData.MissionType category)
    {
        if (missions == null) throw new ContentException(file, entry, $"{list} is missing");
        foreach (var m in missions)
        {
            if (m == null) throw new ContentException(file, entry, $"{list} holds an empty entry");
            m.Validate(file, entry + "/" + m.name);
            if (m.missionType != category)
                throw new ContentException(file, entry + "/" + m.name, $"listed in {list} but its category is {m.missionType}");
        }
    }
}

/// <summary>
/// A restaurant's missions: the quest chain shown one at a time, and the groups of daily missions. The
/// index of the current quest is saved per restaurant and only moves forward.
/// </summary>
public class MissionsBank
{
    public string name = "";
    public MissionData[] questMissionsInOrder = Array.Empty<MissionData>();
    public MissionsGroupData[] missionGroupDatas = Array.Empty<MissionsGroupData>();
    public int currentQuestID;
    public RestaurantData? restaurantData;

    /// <summary>Raised with the index of the quest now current (−1 for an empty chain).</summary>
    public event Action<int>? onCurrenQuestChange;

    public string CurrentQuestIDKey => "MissionsBank_" + (restaurantData?.restaurant_pref_name ?? "") + "_CurrentQuestID";

    /// <summary>Takes the owner, clears every mission's caches and makes the bank the one its restaurant counts on.</summary>
    public void InitByRestaurantData(RestaurantData restaurant)
    {
        restaurantData = restaurant;
        foreach (var q in questMissionsInOrder) q.InitByRestaurantData(restaurant);
        foreach (var g in missionGroupDatas) g.InitByRestaurantData(restaurant);
        MissionManager.RegisterBank(restaurant, this);
    }

    /// <summary>The quest to show, or null when there is none or the chain is finished.</summary>
    public MissionData? GetCurrentQuestMission()
    {
        if (!DVR.NEW_TUTORIAL) return null;
        if (questMissionsInOrder.Length == 0)
        {
            currentQuestID = -1;
            onCurrenQuestChange?.Invoke(-1);
            return null;
        }
        currentQuestID = ReadQuestID();
        int last = questMissionsInOrder.Length - 1;
        if (currentQuestID == last && questMissionsInOrder[last].Completed) return null;
        onCurrenQuestChange?.Invoke(currentQuestID);
        return questMissionsInOrder[currentQuestID];
    }

    /// <summary>Moves to the next quest, stopping at the last one.</summary>
    public void IncreaseCurrentQuestID()
    {
        // From the saved index, so a call before the first lookup of this run never moves the chain back.
        if (questMissionsInOrder.Length > 0) currentQuestID = ReadQuestID();
        currentQuestID = Math.Min(currentQuestID + 1, questMissionsInOrder.Length - 1);
        Prefs.SetInt(CurrentQuestIDKey, currentQuestID);
    }

    /// <summary>The saved index; a hand-edited one outside the chain is brought back into it (and logged).</summary>
    private int ReadQuestID()
    {
        int stored = Prefs.GetInt(CurrentQuestIDKey, 0);
        int id = Math.Clamp(stored, 0, questMissionsInOrder.Length - 1);
        if (id != stored)
            World.Current?.Log.Warning($"saved \"{CurrentQuestIDKey}\" is {stored.ToString(CultureInfo.InvariantCulture)}, outside the chain of {questMissionsInOrder.Length.ToString(CultureInfo.InvariantCulture)} quests; using {id.ToString(CultureInfo.InvariantCulture)}");
        return id;
    }

    /// <summary>
    /// Refuses a bank whose missions cannot be saved apart: two missions of one category with one name
    /// would share their save keys.
    /// </summary>
    public void Validate(string file, string entry)
    {
        if (questMissionsInOrder == null || missionGroupDatas == null) throw new ContentException(file, entry, "the quest chain or the groups are missing");
        foreach (var g in missionGroupDatas)
        {
            if (g == null) throw new ContentException(file, entry, "a mission group is empty");
            g.Validate(file, entry + "/" + g.name);
        }
        var listed = new HashSet<MissionData>(missionGroupDatas.SelectMany(g => g.questMissions), ReferenceEqualityComparer.Instance);
        foreach (var q in questMissionsInOrder)
        {
            if (q == null) throw new ContentException(file, entry, "the quest chain holds an empty entry");
            q.Validate(file, entry + "/" + q.name);
            if (q.missionType != MissionData.MissionType.Quest) throw new ContentException(file, entry + "/" + q.name, $"in the quest chain but its category is {q.missionType}");
            if (!listed.Contains(q)) throw new ContentException(file, entry + "/" + q.name, "in the quest chain but in no group, so nothing would count it");
        }
        var keys = new HashSet<string>();
        foreach (var m in questMissionsInOrder.Concat(missionGroupDatas.SelectMany(g => g.AllMissions())).Distinct(ReferenceEqualityComparer.Instance).Cast<MissionData>())
            if (!keys.Add(m.missionType + m.name)) throw new ContentException(file, entry + "/" + m.name, $"another {m.missionType} mission has the name '{m.name}'; they would share one saved progress");
    }
}
