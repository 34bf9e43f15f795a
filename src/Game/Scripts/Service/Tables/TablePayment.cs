using System.Numerics;
using KitchenLoop.Game.Money;
using KitchenLoop.Game.Restaurant;

namespace KitchenLoop.Game.Service;

/// <summary>
/// How a table that has finished eating pays: the bill burst at the table. The bills fill this (a burst
/// of bills at <see cref="Table.BillPoint"/> that the player collects); until then
/// <see cref="MoneyAccountPayout"/> pays straight into the money account.
/// </summary>
public interface ITablePayout
{
    /// <summary>
    /// Pays <paramref name="amount"/> (whole, finite, above 0) at <paramref name="table"/>. A VIP group's
    /// bonus comes with <paramref name="isVip"/> set (gold bills, counted as a bonus).
    /// </summary>
    void PayAtTable(Table table, float amount, bool isVip);
}

/// <summary>The payout used before bills exist: the amount goes into the money account at once.</summary>
public sealed class MoneyAccountPayout : ITablePayout
{
    public static readonly MoneyAccountPayout Instance = new();

    public void PayAtTable(Table table, float amount, bool isVip) =>
        MoneyManager.Instance.AddMoney(amount, isBonus: isVip, updateUI: true);
}

/// <summary>The gold-card offer a table makes after its group paid (the reward offers fill it).</summary>
public interface IGoldCardOffer
{
    void ToggleReward(Vector3 emitterPos, RestaurantData restaurant);
}

/// <summary>The timed money-bonus multiplier a table multiplies its meals by.</summary>
public interface IMoneyBonus
{
    float Value { get; }
}

/// <summary>The payment arithmetic of a table, kept apart so every edge is tested on its own.</summary>
public static class TablePayment
{
    /// <summary>
    /// Revenue of one meal: price × money bonus × restaurant multiplier, in single precision. A factor
    /// that is no number, infinite or negative makes the meal worth 0 (a table never takes money and
    /// never pays an infinite amount).
    /// </summary>
    public static float RevenuePerMeal(float price, float bonus, float multiplier)
    {
        float revenue = price * bonus * multiplier;
        return float.IsFinite(revenue) && revenue > 0 ? revenue : 0f;
    }

    /// <summary>
    /// What a table of <paramref name="chairs"/> pays: chairs × the whole part of the revenue per meal
    /// (truncated before it is multiplied). No chairs pay 0; a product past the largest amount stops there.
    /// </summary>
    public static float TablePay(int chairs, float revenuePerMeal)
    {
        if (chairs <= 0 || !float.IsFinite(revenuePerMeal) || revenuePerMeal <= 0) return 0f;
        double pay = chairs * Math.Floor((double)revenuePerMeal);
        return pay >= float.MaxValue ? float.MaxValue : (float)pay;
    }
}
