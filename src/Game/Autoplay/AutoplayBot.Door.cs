using System.Numerics;
using KitchenLoop.Game.Restaurant;

namespace KitchenLoop.Game.Autoplay;

// Moving on as a player does: once the table goal is met, the next restaurant is saved for like any other
// purchase and paid on the door's point; once the doors stand open the cook walks through and plays there.
public sealed partial class AutoplayBot
{
    /// <summary>
    /// Worth of a coin spent on the door. The next restaurant doubles the takings, so once its point is out it
    /// comes before the upgrades and workers except the cheap ones (which pay for themselves on the way).
    /// </summary>
    public const float DoorWeight = 0.05f;

    /// <summary>Times the bot walked into the next restaurant.</summary>
    public int Crossings { get; private set; }

    /// <summary>The active restaurant's right door, when its point is out and there is something left to pay.</summary>
    private static TransitionDoor? PayableDoor(RestaurantManager restaurant)
    {
        var door = restaurant.rightTransitionDoorAnim;
        if (door is not { IsDestroyed: false } || !door.PointShown || door.spendMoneyPoint == null) return null;
        if (door.nextRestaurantData == null || ReferenceEquals(door.nextRestaurantData, restaurant.data)) return null;
        return door;
    }

    /// <summary>
    /// False keeps the bot in the restaurant it plays: it never saves for the door (a benchmark measuring a
    /// restaurant's steady play, where the next restaurant's opening would be a one-off in the figures).
    /// </summary>
    public bool PaysDoors { get; set; } = true;

    private void ConsiderDoor(RestaurantManager restaurant, double now, ref float best)
    {
        if (!PaysDoors) return;
        var door = PayableDoor(restaurant);
        if (door == null || Shunned(door, now)) return;
        Consider(door, MathF.Max(door.priceRemaining, 0f), DoorWeight, false, ref best);
    }

    /// <summary>
    /// The door is what the bot saves for and it is paid for: walk onto its point and stand there while it
    /// takes the price bit by bit (the point goes away once it is all paid).
    /// </summary>
    private bool ThinkDoor(RestaurantManager restaurant, float money, bool carrying, double now)
    {
        if (_want is not TransitionDoor door || !ReferenceEquals(PayableDoor(restaurant), door)) return false;
        bool onIt = CurrentGoal == Goal.Door && ReferenceEquals(_targetObject, door);
        if (!onIt && (carrying || money < door.priceRemaining)) return false;
        if (!onIt) _world.Log.Info($"autoplay: paying {door.priceRemaining:0} for the next restaurant at {now / 60:0.0} min, money {money:0}");
        Aim(Goal.Door, door, door.spendMoneyPoint!.Transform.Position, now);
        return true;
    }

    /// <summary>
    /// The restaurant after the active one is unlocked (its door paid, now or in an earlier session): once the
    /// doors stand open, walk through the doorway to where a cook starts in there. The crossing makes it the
    /// active one, and the bot plays it from then on.
    /// </summary>
    private bool ThinkCrossing(RestaurantManager restaurant, float money, bool carrying, double now)
    {
        _savingToCross = false;
        var managers = _restaurants!.restaurantManagers;
        int next = restaurant.data.ID + 1;
        if (next <= 0 || next >= managers.Length || !managers[next].Unlocked || carrying) return false;
        var door = restaurant.rightTransitionDoorAnim;
        if (door == null || door.Opening || door.anim is { IsOpen: false }) return false;
        var spawn = managers[next].data.playerSpawn;
        if (spawn == null || Shunned(managers[next], now)) return false;
        // A restaurant with no table yet earns nothing: the cook walks in with its first table's price in hand
        // (the takings of this one make it up).
        _savingToCross = money < FirstTablePrice(managers[next].data);
        if (_savingToCross) return false;
        if (!(CurrentGoal == Goal.Cross && ReferenceEquals(_targetObject, managers[next])))
            _world.Log.Info($"autoplay: walking into {managers[next]} at {now / 60:0.0} min");
        Aim(Goal.Cross, managers[next], spawn.Position, now);
        return true;
    }

    /// <summary>The cheapest chunk still to buy in a restaurant that has none bought yet (0 once it has a table).</summary>
    private static float FirstTablePrice(RestaurantData data)
    {
        float cheapest = float.PositiveInfinity;
        foreach (var chunk in data.chunks)
        {
            if (chunk.unlocked) return 0f;
            if (float.IsFinite(chunk.priceRemaining)) cheapest = MathF.Min(cheapest, MathF.Max(chunk.priceRemaining, 0f));
        }
        return float.IsPositiveInfinity(cheapest) ? 0f : cheapest;
    }

    /// <summary>Whether a spot is closer to the active restaurant's start than to any other restaurant's in
    /// play: bills left lying next door are not worth walking back through the doorway for.</summary>
    private bool InActiveRestaurant(RestaurantManager active, Vector3 at)
    {
        var own = active.data.playerSpawn;
        if (own == null) return true;
        float mine = Vector3.DistanceSquared(Flat(own.Position), at);
        foreach (var m in _restaurants!.restaurantManagers)
        {
            if (ReferenceEquals(m, active) || !m.Unlocked || m.data.playerSpawn == null) continue;
            if (Vector3.DistanceSquared(Flat(m.data.playerSpawn.Position), at) < mine) return false;
        }
        return true;
    }

    /// <summary>Counts a crossing when the active restaurant changed under the bot's feet.</summary>
    private void NoticeCrossing(RestaurantManager restaurant, double now)
    {
        if (_lastActive != null && !ReferenceEquals(_lastActive, restaurant))
        {
            Crossings++;
            _world.Log.Info($"autoplay: now playing {restaurant} at {now / 60:0.0} min");
            _targetObject = null;
            _nextThink = now;
        }
        _lastActive = restaurant;
    }

    private RestaurantManager? _lastActive;
    // The next restaurant is open but its first table not yet paid for: nothing more is bought here.
    private bool _savingToCross;
}
