using KitchenLoop.Engine.Core;
using KitchenLoop.Game.Restaurant;

namespace KitchenLoop.Game.Service;

/// <summary>
/// A restaurant's order ledger: how many plates of each dish seated customers are waiting for. Tables
/// add and revise orders; every plate put on a table removes one unit. In memory only: customers do not
/// survive a restart.
/// </summary>
public class WaitingOrdersManager : Component
{
    public RestaurantData? restaurantData;
    public readonly Dictionary<FoodPlateData, int> ordersByFood = new();

    /// <summary>Raised with the dish and its new quantity after every change.</summary>
    public event Action<FoodPlateData, int>? OrderQuantityChanged;

    /// <summary>Stores the restaurant and starts an empty ledger.</summary>
    public void InitByRestaurantData(RestaurantData data)
    {
        restaurantData = data;
        ordersByFood.Clear();
    }

    public void AddOrder(FoodPlateData food, int quantity)
    {
        ordersByFood.TryGetValue(food, out int current);
        int now = PlateCount.Add(current, quantity);
        ordersByFood[food] = now;
        OrderQuantityChanged?.Invoke(food, now);
    }

    /// <summary>Nothing for a dish not in the ledger; otherwise subtracts, stopping at 0.</summary>
    public void RemoveOrder(FoodPlateData food, int quantity)
    {
        if (!ordersByFood.TryGetValue(food, out int current)) return;
        int now = PlateCount.Sub(current, quantity);
        ordersByFood[food] = now;
        OrderQuantityChanged?.Invoke(food, now);
    }

    public void VisitOrders(Action<FoodPlateData, int> visitor)
    {
        foreach (var (food, quantity) in ordersByFood) visitor(food, quantity);
    }

    /// <summary>Units waiting for the dish (0 when it has none).</summary>
    public int GetQuantity(FoodPlateData food) => ordersByFood.TryGetValue(food, out int q) ? q : 0;
}
