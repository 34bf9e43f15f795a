using System.Collections;
using KitchenLoop.Engine.Preferences;
using KitchenLoop.Engine.Sequences;
using KitchenLoop.Game.Core;
using KitchenLoop.Game.Cameras;
using KitchenLoop.Game.Core.Loading;
using KitchenLoop.Game.Missions;

namespace KitchenLoop.Game.Restaurant;

/// <summary>
/// Owns the ordered set of restaurants in play, initialises them all at start, enters the stored active
/// one and follows the player's crossings between restaurants. Other parts reach the current restaurant
/// through <see cref="ActiveRestaurant"/> and <see cref="ActiveRestaurantData"/>.
/// </summary>
public class RestaurantTransitionManager : Singleton<RestaurantTransitionManager>
{
    public const string ActiveRestaurantKey = "ActiveRestaurantID";

    /// <summary>The restaurant set played with the current tutorial, in play order.</summary>
    public RestaurantManager[] newTutorial_restaurantManagers = Array.Empty<RestaurantManager>();
    /// <summary>Older restaurant sets kept in the scene; switched off at start.</summary>
    public RestaurantManager[] oldTutorial_restaurantManagers = Array.Empty<RestaurantManager>();
    public RestaurantManager[] oldTutorial_restaurantManagers_wc = Array.Empty<RestaurantManager>();
    /// <summary>The set in play; index = restaurant ID.</summary>
    public RestaurantManager[] restaurantManagers = Array.Empty<RestaurantManager>();
    public int activeRestaurantID;
    public event Action<RestaurantData>? onRestaurantEnter;
    public event Action<RestaurantData>? onRestaurantExit;
    /// <summary>False until every restaurant is initialised and the active one entered.</summary>
    public bool initiated;
    public bool playerIsOutside;

    // Set once the set in play is chosen; until then the stored active index is read but never rewritten.
    private bool _setInPlay;

    /// <summary>
    /// The active restaurant's index, clamped to the set in play and written back when it was out of
    /// range (the set shrank). While the set is not chosen yet or is empty there is nothing to clamp
    /// against, so a safe index is returned and the saved value is left alone.
    /// </summary>
    public int ActiveRestaurantID
    {
        get
        {
            int stored = Prefs.GetInt(ActiveRestaurantKey, 0);
            int count = restaurantManagers.Length;
            if (!_setInPlay || count == 0)
            {
                activeRestaurantID = count == 0 ? 0 : Math.Clamp(stored, 0, count - 1);
                return activeRestaurantID;
            }
            activeRestaurantID = Math.Clamp(stored, 0, count - 1);
            Prefs.SetInt(ActiveRestaurantKey, activeRestaurantID);
            return activeRestaurantID;
        }
        set
        {
            activeRestaurantID = value;
            Prefs.SetInt(ActiveRestaurantKey, value);
        }
    }

    /// <summary>The active restaurant; there is none before the set in play is chosen.</summary>
    public RestaurantManager ActiveRestaurant =>
        restaurantManagers.Length == 0
            ? throw new InvalidOperationException("no restaurant is in play yet")
            : restaurantManagers[ActiveRestaurantID];

    public RestaurantData ActiveRestaurantData => ActiveRestaurant.data;

    protected override void Start()
    {
        var mixer = MixingCameraController.Instance;
        mixer.SetChangeDuration(0.5f);
        mixer.SetCamera(0);
        foreach (var manager in oldTutorial_restaurantManagers) manager?.SceneObject.SetActive(false);
        foreach (var manager in oldTutorial_restaurantManagers_wc) manager?.SceneObject.SetActive(false);
        foreach (var manager in newTutorial_restaurantManagers) manager?.SceneObject.SetActive(true);
        restaurantManagers = newTutorial_restaurantManagers;
        _setInPlay = true;
        // Missions count money in the restaurant the player is in, once the restaurants are set up.
        MissionManager.UseActiveRestaurant(ActiveDataOrNone);
        // Every dish of every restaurant in play gets its plate visuals once, before any restaurant starts.
        Service.FoodPool.Instance.InitializePool();
        foreach (var manager in restaurantManagers) manager.UpdateKitchenWallsState();
        StartSequence(DelayedStart());
    }

    private RestaurantData? ActiveDataOrNone() =>
        initiated && !IsDestroyed && restaurantManagers.Length > 0 ? ActiveRestaurantData : null;

    protected override void OnDestroy()
    {
        MissionManager.UseActiveRestaurant(null);
        base.OnDestroy();
    }

    private IEnumerator DelayedStart()
    {
        yield return new WaitSeconds(0.1f);
        MapManager.Instance.RegenerateNavMesh();
        yield return new WaitSeconds(0.1f);
        for (int id = 0; id < restaurantManagers.Length; id++)
            restaurantManagers[id].Init(id, id == 0);
        initiated = true;
        if (restaurantManagers.Length == 0) yield break;
        // A save can only name a restaurant the player walked into; one naming a locked restaurant was
        // edited by hand and would shut the player behind closed doors: start in the last unlocked one.
        if (!restaurantManagers[ActiveRestaurantID].Unlocked)
        {
            int safe = GetLastRestaurantDataUnlocked().ID;
            World.Log.Warning($"saved \"{ActiveRestaurantKey}\" names locked restaurant {ActiveRestaurantID}; starting in restaurant {safe}");
            ActiveRestaurantID = safe;
        }
        RestaurantEnter(ActiveRestaurantID, onStart: true);
    }

    /// <summary>The player crossed into a restaurant (or the game starts in it). The active index moves by one step at most.</summary>
    public void RestaurantEnter(int restaurantID, bool onStart)
    {
        // Until every restaurant is set up its borders do not know their restaurant yet: crossings wait.
        if (restaurantManagers.Length == 0 || !initiated) return;
        if (!onStart && restaurantID == ActiveRestaurantID && !playerIsOutside) return;
        int a = ActiveRestaurantID;
        int target = Math.Clamp(a < restaurantID ? a + 1 : restaurantID < a ? a - 1 : a, 0, restaurantManagers.Length - 1);
        // Doors keep the player out of a locked restaurant; should a crossing be reached anyway, it is refused.
        bool namedLocked = restaurantID >= 0 && restaurantID < restaurantManagers.Length && !restaurantManagers[restaurantID].Unlocked;
        if (namedLocked || !restaurantManagers[target].Unlocked)
        {
            World.Log.Warning($"Enter Restaurant refused: restaurant {(namedLocked ? restaurantID : target)} is locked");
            return;
        }
        playerIsOutside = false;
        if (target != a) ActiveRestaurantID = target;
        var active = ActiveRestaurant;
        onRestaurantEnter?.Invoke(active.data);
        active.ProgressionCompleted -= OnProgressionCompleted;
        active.ProgressionCompleted += OnProgressionCompleted;
        active.StartChunkUnlockMoney();
        World.Log.Warning("Enter Restaurant " + active.data);
    }

    /// <summary>The player crossed out of a restaurant; only leaving the active one counts.</summary>
    public void RestaurantExit(int restaurantID)
    {
        if (restaurantManagers.Length == 0 || !initiated) return;
        if (playerIsOutside || restaurantID != ActiveRestaurantID) return;
        var active = ActiveRestaurant;
        onRestaurantExit?.Invoke(active.data);
        active.ProgressionCompleted -= OnProgressionCompleted;
        World.Log.Warning("Exit Restaurant " + active.data);
        playerIsOutside = true;
    }

    private void OnProgressionCompleted()
    {
        // Where the tutorial leads on (the first restaurant), it opens the way itself.
        var active = ActiveRestaurant;
        if (ActiveRestaurantID != 0 || !active.tutorialOpensTheWay) active.ShowRightDoorPoint(true);
    }

    /// <summary>
    /// Unlocks <paramref name="restaurantToUnlock"/>: the restaurant behind the door that was paid (or the one
    /// the tutorial opens), whichever restaurant the player is in. One that is not in play is refused with a warning.
    /// </summary>
    public void UnlockNextRestaurant(RestaurantData restaurantToUnlock)
    {
        var manager = Array.Find(restaurantManagers, m => m.data == restaurantToUnlock);
        if (manager == null)
        {
            World.Log.Warning($"UnlockNextRestaurant: {restaurantToUnlock} is not a restaurant in play");
            return;
        }
        manager.UnlockRestaurant();
    }

    public bool IsItFirst(RestaurantManager restaurantManager) =>
        restaurantManagers.Length > 0 && restaurantManagers[0] == restaurantManager;

    public bool IsItLast(RestaurantManager restaurantManager) =>
        restaurantManagers.Length > 0 && restaurantManagers[^1] == restaurantManager;

    public bool IsItFirst(RestaurantData restaurantData) =>
        restaurantManagers.Length > 0 && restaurantManagers[0].data == restaurantData;

    public bool IsItLast(RestaurantData restaurantData) =>
        restaurantManagers.Length > 0 && restaurantManagers[^1].data == restaurantData;

    public bool TryGetNextRestaurant(RestaurantData restaurantDataRef, out RestaurantData? result)
    {
        result = null;
        if (IsItLast(restaurantDataRef)) return false;
        int next = restaurantDataRef.ID + 1;
        if (next < 0 || next >= restaurantManagers.Length) return false;
        result = restaurantManagers[next].data;
        return true;
    }

    public bool TryGetPreviousRestaurant(RestaurantData restaurantDataRef, out RestaurantData? result)
    {
        result = null;
        if (IsItFirst(restaurantDataRef)) return false;
        int previous = restaurantDataRef.ID - 1;
        if (previous < 0 || previous >= restaurantManagers.Length) return false;
        result = restaurantManagers[previous].data;
        return true;
    }

    /// <summary>The restaurant after the unlocked ones, unless the last one is already unlocked.</summary>
    public bool GetNextRestaurantDataToUnlock(out RestaurantData? data)
    {
        data = null;
        int n = restaurantManagers.Count(m => m.Unlocked);
        if (n >= restaurantManagers.Length) return false;
        data = restaurantManagers[n].data;
        return true;
    }

    public RestaurantData GetLastRestaurantDataUnlocked()
    {
        for (int i = restaurantManagers.Length - 1; i >= 0; i--)
            if (restaurantManagers[i].Unlocked) return restaurantManagers[i].data;
        return restaurantManagers[0].data;
    }

    /// <summary>Forwards a watched rewarded video's reward to the active restaurant's right door.</summary>
    public void GetReward() => ActiveRestaurant.GetReward();
}
