using System.Globalization;
using System.Numerics;
using KitchenLoop.Engine.Core;

namespace KitchenLoop.Game.Money;

/// <summary>
/// A burst point: throws <see cref="count"/> bills that share a payment equally, ordinary or gold ones. A
/// table's payment bursts here, and the cash machine's payout. This is the entry point for anything that
/// drops money for the player to collect: <c>Toggle(amount, isBonus, scale)</c>.
/// </summary>
public class BoomBillet : Component
{
    public List<SceneObject> billetChild = new();
    public float valuePerUnit;
    /// <summary>Throws gold bills.</summary>
    public bool isVIP;
    /// <summary>Bills per burst.</summary>
    public int count = 10;
    /// <summary>How far the bills land from the burst point.</summary>
    public const float Spread = 1.77f;

    /// <summary>A burst point at <paramref name="position"/> under <paramref name="parent"/>.</summary>
    public static BoomBillet Create(Transform? parent, string name, Vector3 position, bool gold = false, int count = 10)
    {
        var o = parent == null ? new SceneObject(name) : new SceneObject(name, parent);
        o.Transform.Position = position;
        var burst = o.AddComponent<BoomBillet>();
        burst.isVIP = gold;
        burst.count = count;
        return burst;
    }

    /// <summary>
    /// Throws the bills worth <paramref name="value"/> in all, each scaling up to <paramref name="scaleValue"/>.
    /// A burst point set to fewer than one bill throws one; a payment of nothing throws nothing; a payment that
    /// is no amount of money (negative, NaN, infinite) is refused with a warning.
    /// </summary>
    public void Toggle(float value, bool isBonus, float scaleValue)
    {
        if (!float.IsFinite(value) || value < 0)
        {
            World.Log.Warning($"{this}: refused a burst of {value.ToString(CultureInfo.InvariantCulture)}: amounts of money are finite and not negative");
            return;
        }
        if (value == 0) return;
        var pool = CurrencyPoolManager.Instance;
        if (pool == null) return;
        // Whole coins a bill: the account and what was earned then only ever add whole numbers, which floats
        // add exactly (a payment shared out in tenths would leave the two drifting apart by rounding). The
        // first bills take one coin more where the coins do not share out evenly; a payment of fewer coins than
        // bills throws one bill a coin; what is left below a coin rides on the last bill.
        float whole = MathF.Floor(value);
        int n = Math.Max(1, count);
        if (whole < n) n = Math.Max(1, (int)whole);
        float share = MathF.Floor(whole / n);
        int oneMore = (int)(whole - share * n);
        float rest = value - whole;
        valuePerUnit = share;
        pool.NeedAddPoolCount(n, isVIP);
        var center = Transform.Position;
        for (int i = 0; i < n; i++)
        {
            var bill = isVIP ? pool.DequeueGold() : pool.DequeueNormal();
            var p = InsideUnitSphere(pool.random);
            // Bills land on or above the burst point's height, never under the floor.
            p.Y = MathF.Abs(p.Y);
            float worth = share + (i < oneMore ? 1f : 0f) + (i == n - 1 ? rest : 0f);
            bill.ThrowFrom(Transform, worth, isBonus, isVIP, scaleValue, center + p * Spread);
        }
        // Saved in this frame with the payer's own change (a table's meal, the machine's emptied stash).
        pool.Thrown(value);
    }

    private static Vector3 InsideUnitSphere(Random random)
    {
        while (true)
        {
            var p = new Vector3((float)random.NextDouble() * 2 - 1, (float)random.NextDouble() * 2 - 1, (float)random.NextDouble() * 2 - 1);
            if (p.LengthSquared() <= 1f) return p;
        }
    }
}
