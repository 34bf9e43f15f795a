using KitchenLoop.Game.Money;

namespace KitchenLoop.Game.Service;

/// <summary>
/// A table pays by throwing its bills out at its bill point: ordinary bills for the meal, gold ones for a
/// VIP group's bonus. The cook collects them by walking near; they fly to him and into the account.
/// </summary>
public sealed class BillBurstPayout : ITablePayout
{
    /// <summary>Most bills one payment throws; smaller payments throw one bill per coin.</summary>
    public const int MaxBills = 10;
    /// <summary>How big the bills grow as they land.</summary>
    public const float BillScale = 1.35f;

    public BoomBillet? bills, goldBills;

    public void PayAtTable(Table table, float amount, bool isVip)
    {
        var burst = isVip ? goldBills ?? bills : bills;
        if (burst == null || burst.IsDestroyed || CurrencyPoolManager.Instance == null)
        {
            // Without bills in the scene the money still reaches the account.
            MoneyAccountPayout.Instance.PayAtTable(table, amount, isVip);
            return;
        }
        burst.Transform.Position = table.BillPoint.Position;
        burst.count = BillCount(amount);
        burst.Toggle(amount, isVip, BillScale);
    }

    /// <summary>One bill per whole coin up to <see cref="MaxBills"/>, at least one.</summary>
    public static int BillCount(float amount) =>
        !float.IsFinite(amount) || amount < 1f ? 1 : (int)Math.Min(MaxBills, MathF.Floor(amount));
}
