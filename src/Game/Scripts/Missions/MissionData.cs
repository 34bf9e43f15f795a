using System.Globalization;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Preferences;
using KitchenLoop.Game.Analytics;
using KitchenLoop.Game.Content;
using KitchenLoop.Game.Money;
using KitchenLoop.Game.Restaurant;

namespace KitchenLoop.Game.Missions;

/// <summary>One reward of a mission: an item (money or energy) and a whole amount.</summary>
public sealed class MissionReward
{
    public ItemData? rewardData;
    public int rewardValue;
}

/// <summary>
/// A quest or daily mission. Its progress and flags live in the save, keyed per restaurant and per asset
/// ("MissionData_" + restaurant prefix + "_" + category + name + suffix); the fields here are caches.
/// Progress written while another restaurant is in play is saved silently and completes nothing until
/// the next write in its own restaurant.
/// </summary>
public class MissionData
{
    /// <summary>The mission's category; its name is part of the save keys.</summary>
    public enum MissionType { Short = 0, Medium = 1, Long = 2, Quest = 3 }

    /// <summary>The asset's name; part of the save keys, so unique within a restaurant and category.</summary>
    public string name = "";
    public MissionType missionType = MissionType.Short;
    /// <summary>Text shown to the player.</summary>
    public string objective = "Complete it";
    public int objectiveValue = 1;
    /// <summary>For quests: reports count only once the mission has been shown.</summary>
    public bool addObjectiveValueOnlyIfDisplayed;
    public MissionReward[] rewards = Array.Empty<MissionReward>();

    public float completionValue;
    public bool displayed, completed, claimed;
    public RestaurantData? restaurantData;

    public event Action? onDisplayed;
    public event Action? onCompleted;
    public event Action? onClaimed;
    public event Action<MissionData>? onCompletionValueChange;

    private string KeyBase => "MissionData_" + (restaurantData?.restaurant_pref_name ?? "") + "_" + missionType + name;
    public string CompletionValueKey => Keys().Completion;
    public string DisplayedKey => Keys().Displayed;
    public string CompletedKey => Keys().Completed;
    public string ClaimedKey => Keys().Claimed;

    // Progress is saved at every coin earned or spent: the keys are made once, again only when the owner,
    // kind or name changed.
    private (string Base, string Completion, string Displayed, string Completed, string Claimed)? _keys;
    private (RestaurantData? Owner, MissionType Type, string? Name) _keysFor;
    private (string Base, string Completion, string Displayed, string Completed, string Claimed) Keys()
    {
        var owner = (restaurantData, missionType, name);
        if (_keys is { } k && _keysFor.Owner == owner.restaurantData && _keysFor.Type == owner.missionType
            && ReferenceEquals(_keysFor.Name, owner.name)) return k;
        var b = KeyBase;
        var made = (b, b + "_CompletionValue", b + "_Displayed", b + "_Completed", b + "_Claimed");
        _keys = made;
        _keysFor = owner;
        return made;
    }

    public bool IsQuest => missionType == MissionType.Quest;

    /// <summary>
    /// Progress. A saved value that is no progress (NaN, infinite, negative: a damaged or hand-edited
    /// save) reads as 0. Writing saves it; in the mission's own restaurant it also notifies and, at or above
    /// the objective, completes the mission once.
    /// </summary>
    public float CompletionValue
    {
        get
        {
            float v = Prefs.GetFloat(CompletionValueKey, 0);
            if (!float.IsFinite(v) || v < 0)
            {
                World.Current?.Log.Warning($"saved \"{CompletionValueKey}\" is {v.ToString(CultureInfo.InvariantCulture)}, which is no progress; reading 0");
                v = 0;
            }
            completionValue = v;
            return v;
        }
        set
        {
            completionValue = value;
            Prefs.SetFloat(CompletionValueKey, value);
            if (!MissionManager.IsActiveRestaurant(restaurantData)) return;
            onCompletionValueChange?.Invoke(this);
            if (value >= objectiveValue) Completion();
        }
    }

    public bool Displayed
    {
        get => displayed = Prefs.GetInt(DisplayedKey, 0) == 1;
        set { displayed = value; Prefs.SetInt(DisplayedKey, value ? 1 : 0); }
    }

    public bool Completed
    {
        get => completed = Prefs.GetInt(CompletedKey, 0) == 1;
        set { completed = value; Prefs.SetInt(CompletedKey, value ? 1 : 0); }
    }

    public bool Claimed
    {
        get => claimed = Prefs.GetInt(ClaimedKey, 0) == 1;
        set { claimed = value; Prefs.SetInt(ClaimedKey, value ? 1 : 0); }
    }

    /// <summary>Takes the owner and forgets the caches; the saved state is untouched.</summary>
    public void InitByRestaurantData(RestaurantData restaurant)
    {
        restaurantData = restaurant;
        completionValue = 0;
        displayed = completed = claimed = false;
    }

    public void Display()
    {
        Displayed = true;
        onDisplayed?.Invoke();
        if (!IsQuest) EventsBuffer.Instance.Track_DailyMission_Available(name);
    }

    public void Completion()
    {
        if (Completed) return;
        Completed = true;
        onCompleted?.Invoke();
        if (IsQuest) EventsBuffer.Instance.Track_QuestMission_Completed(name, restaurantData?.ID ?? 0);
        else EventsBuffer.Instance.Track_DailyMission_Completed(name);
    }

    /// <summary>Marks the rewards paid; paying them is the mission screen's job.</summary>
    public void Claim()
    {
        Claimed = true;
        if (IsQuest) EventsBuffer.Instance.Track_QuestMission_Claimed(name, restaurantData?.ID ?? 0);
        else EventsBuffer.Instance.Track_DailyMission_Claimed(name);
        onClaimed?.Invoke();
    }

    /// <summary>Starts the mission over (daily missions are re-drawn this way).</summary>
    public void Reset()
    {
        CompletionValue = 0;
        Displayed = false;
        Completed = false;
        Claimed = false;
    }

    /// <summary>Refuses authored values the rules cannot use, naming the file and entry.</summary>
    public virtual void Validate(string file, string entry)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ContentException(file, entry, "the mission has no name; its progress could not be saved");
        if (!Enum.IsDefined(missionType)) throw new ContentException(file, entry, $"missionType {(int)missionType} is no mission category");
        if (objectiveValue < 1) throw new ContentException(file, entry, $"objectiveValue is {objectiveValue.ToString(CultureInfo.InvariantCulture)}; it must be at least 1");
        if (string.IsNullOrWhiteSpace(objective)) throw new ContentException(file, entry, "objective text is empty");
        if (rewards == null) throw new ContentException(file, entry, "rewards is missing");
        for (int i = 0; i < rewards.Length; i++)
        {
            var r = rewards[i];
            if (r == null || r.rewardData == null) throw new ContentException(file, entry, $"reward {i.ToString(CultureInfo.InvariantCulture)} names no item");
            if (r.rewardValue < 0) throw new ContentException(file, entry, $"reward {i.ToString(CultureInfo.InvariantCulture)} is {r.rewardValue.ToString(CultureInfo.InvariantCulture)}; rewards are not negative");
        }
    }

    public override string ToString() => $"{GetType().Name} {missionType}{name}";
}

/// <summary>Counts the plates cooked of one dish.</summary>
public class CookMissionData : MissionData
{
    /// <summary>The dish counted (the dish record of the food bank).</summary>
    public object? food;

    public override void Validate(string file, string entry)
    {
        base.Validate(file, entry);
        if (food == null) throw new ContentException(file, entry, "the cooking mission names no dish");
    }
}

/// <summary>Counts the dishes served of one dish.</summary>
public class ServeDishesMissionData : MissionData
{
    /// <summary>The dish counted (the dish record of the food bank).</summary>
    public object? food;

    public override void Validate(string file, string entry)
    {
        base.Validate(file, entry);
        if (food == null) throw new ContentException(file, entry, "the serving mission names no dish");
    }
}

/// <summary>Completed by buying one given area of the restaurant.</summary>
public class UnlockSpecificChunkMissionData : MissionData
{
    public int chunkID;

    public override void Validate(string file, string entry)
    {
        base.Validate(file, entry);
        if (chunkID < 0) throw new ContentException(file, entry, $"chunkID is {chunkID.ToString(CultureInfo.InvariantCulture)}; area numbers are not negative");
    }
}
