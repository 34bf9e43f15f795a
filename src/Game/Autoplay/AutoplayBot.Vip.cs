using KitchenLoop.Game.Restaurant;

namespace KitchenLoop.Game.Autoplay;

/// <summary>
/// VIP groups: one waits by the entrance holding a table until the cook walks into its zone. With few tables
/// (a restaurant just entered has one) the held table stops the service, so the bot walks in as a player
/// would, and declines the offer with the back key (the dialog rule of the main loop) so the table frees.
/// </summary>
public sealed partial class AutoplayBot
{
    private bool ThinkVip(RestaurantManager restaurant, double now)
    {
        var customers = restaurant.data.customersManager;
        if (customers?.playerDetectorVIP is not { Enabled: true } zone || customers.customersVIP_Active.Count == 0) return false;
        // The offer opens on stepping into the zone: standing in it while another window was open opens
        // nothing, so a zone that kept the bot waiting is left for a while and walked into again.
        if (Shunned(zone, now)) return false;
        Aim(Goal.Vip, zone, zone.Transform.Position, now);
        return true;
    }
}
