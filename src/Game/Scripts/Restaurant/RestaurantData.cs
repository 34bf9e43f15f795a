namespace KitchenLoop.Game.Restaurant;

/// <summary>
/// The record of one restaurant: its configuration (identifier, preference prefix, records, goal) and,
/// once initialised, the links to its managers. Every part working inside a restaurant keeps this record.
/// (Grows with the restaurant's parts; the fields here are the ones every record type keys on.)
/// </summary>
public class RestaurantData
{
    /// <summary>Index of the restaurant in the set in play.</summary>
    public int ID;
    /// <summary>Prefix of the restaurant's preference keys.</summary>
    public string restaurant_pref_name = "";
    /// <summary>Name of the restaurant in tracking events.</summary>
    public string restaurant_event_name = "";
}
