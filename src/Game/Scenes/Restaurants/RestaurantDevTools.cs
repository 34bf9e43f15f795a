using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Input;
using KitchenLoop.Game.Restaurant;

namespace KitchenLoop.Game.Scenes.Restaurants;

/// <summary>Developer shortcuts for screenshots: fill the restaurant in play with everything it can buy.</summary>
public static class RestaurantDevTools
{
    /// <summary>Key that buys every chunk of the restaurant in play (with --dev).</summary>
    public const Key BuyAllKey = Key.F3;

    /// <summary>Buys every chunk of the restaurant silently (no effects, no tracking); returns how many were bought.</summary>
    public static int BuyAllChunks(RestaurantManager restaurant)
    {
        int n = 0;
        foreach (var chunk in restaurant.data.chunks)
        {
            // The terrace's tables are opened by the terrace, never bought.
            if (chunk.unlocked || chunk.onTerrace) continue;
            chunk.Unlocking(discret: true, regenerateNavMesh: false);
            n++;
        }
        restaurant.World.Log.Info($"developer: bought {n} chunks of {restaurant.data}");
        return n;
    }
}

/// <summary>
/// Buys the active restaurant's chunks once the restaurants are set up (--unlock-chunks), and on
/// <see cref="RestaurantDevTools.BuyAllKey"/> while the developer tools are on (--dev only: a switch for
/// pictures must not hand the player a cheat).
/// </summary>
public sealed class DevBuyAllChunks : Component
{
    public RestaurantTransitionManager? transitions;
    /// <summary>Buy the active restaurant's chunks as soon as the restaurants are up (--unlock-chunks).</summary>
    public bool buyAtStart;
    /// <summary><see cref="RestaurantDevTools.BuyAllKey"/> buys every chunk of the restaurant in play (--dev).</summary>
    public bool cheatKey;

    protected override void Update()
    {
        if (transitions == null || !transitions.initiated) return;
        if (buyAtStart)
        {
            buyAtStart = false;
            RestaurantDevTools.BuyAllChunks(transitions.ActiveRestaurant);
        }
        if (cheatKey && World.Input.GetKeyDown(RestaurantDevTools.BuyAllKey)) RestaurantDevTools.BuyAllChunks(transitions.ActiveRestaurant);
    }
}

/// <summary>Puts the cook at a chosen spot of his restaurant once he has taken his place (--cook-at, for pictures).</summary>
public sealed class DevPlaceCook : Component
{
    public RestaurantTransitionManager? transitions;
    public Service.Player? player;
    /// <summary>Metres from the centre of the restaurant the cook starts in (X right, Z away from the street).</summary>
    public System.Numerics.Vector2 at;

    protected override void Update()
    {
        if (transitions == null || player == null || !transitions.initiated || !player.initiated) return;
        var centre = transitions.ActiveRestaurant.Transform.Position;
        var spot = new System.Numerics.Vector3(centre.X + at.X, 0, centre.Z + at.Y);
        if (player.GetComponent<KitchenLoop.Engine.Physics.Rigidbody>() is { } body) body.Position = spot;
        else player.Transform.Position = spot;
        World.Log.Info($"developer: cook put at {spot} (frame {World.Clock.FrameCount})");
        Enabled = false;
    }
}
