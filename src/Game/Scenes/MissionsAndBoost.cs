using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.UI;
using KitchenLoop.Game.Bonuses;
using KitchenLoop.Game.Core.Loading;
using KitchenLoop.Game.Missions;
using KitchenLoop.Game.Restaurant;
using KitchenLoop.Game.Scenes.Restaurants;

namespace KitchenLoop.Game.Scenes;

/// <summary>The mission screens and the money boost of the game scene, on the in-game interface.</summary>
public static class MissionsAndBoost
{
    /// <summary>
    /// The quest panel at the left under the orders, the daily missions panel and the "任务" button under the
    /// store button that opens it; the quest panel steps aside with the interface during a mini-game.
    /// Returns the quest panel and the button (the tutorial shows them from its mission step on).
    /// </summary>
    public static SceneObject[] WireMissions(RestaurantBuildResult restaurants, Transform hudCanvas, InGameHudSwitch hudSwitch)
    {
        var quest = MissionDisplayer.Build(sortingOrder: 12);
        hudSwitch.hidden.Add(quest.SceneObject);
        var daily = MissionDisplayer_OLD.Build(sortingOrder: 42);
        var button = MissionsPanelButton.Create(hudCanvas, UIAnchor.TopRight, new Vector2(-24, 112));
        button.panel = daily;
        button.missionsBanks = restaurants.Restaurants
            .Select(r => r.Manager.data.missionsBank)
            .OfType<MissionsBank>()
            .ToArray();
        // The pontoon's camera shot waits while the missions panel is open.
        foreach (var r in restaurants.Restaurants)
            foreach (var pontoon in r.Root.GetComponentsInChildren<PontonRestaurantUnlocker>(includeInactive: true))
                daily.onToggle += pontoon.OnMissionPanelToggle;
        return new[] { quest.SceneObject, button.SceneObject };
    }

    /// <summary>
    /// The boost's manager among the managers, its offer and countdown at the right edge of the interface,
    /// and every table of every restaurant reading its multiplier.
    /// </summary>
    public static MoneyMultiplicatorOvertimeManager WireMoneyBoost(RestaurantBuildResult restaurants, Transform managers, Transform hudCanvas)
    {
        var holder = new SceneObject("MoneyMultiplicatorOvertimeManager", managers);
        var pill = hudCanvas.Find("MoneyCounter")?.SceneObject.GetComponent<RectTransform>();
        var boost = MoneyMultiplicatorOvertimeManager.Build(holder, hudCanvas, pill);
        foreach (var r in restaurants.Restaurants)
            foreach (var table in r.Root.GetComponentsInChildren<Service.Table>(includeInactive: true))
                table.bonusDataMoney = boost.bonusData;
        return boost;
    }
}
