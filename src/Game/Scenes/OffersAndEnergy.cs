using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Game.Energy;
using KitchenLoop.Game.Monetisation;
using KitchenLoop.Game.Money;
using KitchenLoop.Game.Scenes.Restaurants;
using KitchenLoop.Game.Service;

namespace KitchenLoop.Game.Scenes;

/// <summary>The game scene's money offers (gold card, like, tip) and the energy gauge with its counter.</summary>
internal static class OffersAndEnergy
{
    /// <summary>The energy counter stands right of the money counter.</summary>
    public static readonly Vector2 EnergyCounterAt = new(308, 24);

    public static void Build(Transform managers, Transform hudCanvas, RestaurantBuildResult restaurants, TableServedData? servedTables, MoneyManager money)
    {
        var tables = new List<Table>();
        foreach (var r in restaurants.Restaurants) r.Root.GetComponentsInChildren(true, tables);
        RewardOffers.Build(managers, tables, servedTables, money.moneyData);
        // The offers' coins fly to the money counter: it must be the account's principal display.
        if (money.moneyData.ItemUISetter == null)
            foreach (var setter in hudCanvas.SceneObject.GetComponentsInChildren<ItemUISetter>(true))
                if (ReferenceEquals(setter.itemData, money.moneyData)) { money.moneyData.SetPrincipalSetter(setter); break; }

        var energy = new SceneObject("EnergyManager", managers).AddComponent<EnergyManager>();
        Energy_ItemUISetter.Build(hudCanvas, energy.energyData, EnergyCounterAt);
    }
}
