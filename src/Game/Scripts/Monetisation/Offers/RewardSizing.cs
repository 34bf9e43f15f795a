using System.Globalization;
using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.UI;
using KitchenLoop.Game.Money;
using KitchenLoop.Game.Offline;
using KitchenLoop.Game.Restaurant;
using KitchenLoop.Game.Service;

namespace KitchenLoop.Game.Monetisation;

/// <summary>What a money offer is worth and how it is paid.</summary>
public static class RewardSizing
{
    /// <summary>A like, a tip or a gold card pays four minutes of the restaurant's takings.</summary>
    public const float RateMultiple = 4f;

    /// <summary>The restaurant's live earning rate, money per minute.</summary>
    public static float EarningRate(RestaurantData restaurant) =>
        World.Current?.FindObjectOfType<MoneyOverTimeCalculator>() is { } calculator
            ? calculator.GetMoneyEarnedPerMinute(restaurant)
            : BoughtTablesEarningRate.Instance.GetMoneyEarnedPerMinute(restaurant);

    /// <summary>The whole part of rate × multiple; no rate, a negative one or no number pays 0, a huge one stops at the largest whole amount.</summary>
    public static int RewardValue(float rate, float multiple)
    {
        float product = rate * multiple;
        if (float.IsNaN(product) || product <= 0) return 0;
        return product >= int.MaxValue ? int.MaxValue : (int)MathF.Floor(product);
    }

    public static string RewardText(int value) => "+" + value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Pays <paramref name="amount"/> as bonus money and flies coins from <paramref name="screenFrom"/> to the
    /// money counter (the counter catches up at once when nothing can fly).
    /// </summary>
    public static void PayMoney(int amount, Vector2 screenFrom)
    {
        if (amount <= 0) return;
        var money = MoneyManager.Instance;
        money.AddMoney(amount, true, false);
        FlyToCounter(money.moneyData, amount, screenFrom);
    }

    /// <summary>Icons of <paramref name="item"/> fly to its counter with the amount; without a counter to fly to it shows the value at once.</summary>
    public static void FlyToCounter(ItemData item, float amount, Vector2 screenFrom)
    {
        if (item.ItemUISetter is { iconRect: not null, IsDestroyed: false })
        {
            var icons = ItemIconToUI.Instance;
            icons.itemDatasBank ??= new ItemDatasBank();
            if (Array.IndexOf(icons.itemDatasBank.itemDatas, item) < 0)
                icons.itemDatasBank.itemDatas = icons.itemDatasBank.itemDatas.Append(item).ToArray();
            icons.ToUI(item, 1f, screenFrom, amount);
            return;
        }
        item.VisualValue = item.Value;
    }

    /// <summary>The restaurant in play, or none before the restaurants are set up.</summary>
    public static RestaurantData? ActiveRestaurant(World world) =>
        world.FindObjectOfType<RestaurantTransitionManager>() is { initiated: true, restaurantManagers.Length: > 0 } t ? t.ActiveRestaurantData : null;

    /// <summary>The centre of a screen element, in window pixels; the middle of the window for none.</summary>
    public static Vector2 ScreenPoint(World world, RectTransform? rect) =>
        rect != null ? rect.ScreenRect.PointAt(new Vector2(0.5f, 0.5f)) : world.Input.ScreenSize / 2;
}
