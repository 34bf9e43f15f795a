using System.Numerics;
using KitchenLoop.Engine.Navigation;
using KitchenLoop.Game.Money;
using KitchenLoop.Game.Restaurant;

namespace KitchenLoop.Game.Autoplay;

// Growing the restaurant as a player does: fetching the waiters' takings from the cash machine before it
// overflows, and (further down) spending at the upgrade point.
public sealed partial class AutoplayBot
{
    /// <summary>Share of the cash machine's capacity at which the bot drops what it is doing to empty it
    /// (with waiters at work, it is where the money is; a full machine loses their next deposits).</summary>
    public const float CashNearlyFull = 0.5f;
    /// <summary>Share of the capacity worth a walk when nothing else asks for the cook.</summary>
    public const float CashWorthAWalk = 0.3f;

    // Where the cook may stand in the machine's zone: beside the counter, in front and behind it.
    private static readonly Vector3[] CashSpots =
    {
        new(-0.95f, 0, 0), new(0.95f, 0, 0), new(0, 0, 0.85f), new(0, 0, -0.85f),
    };

    private CashMachine? CashMachineOf(RestaurantManager restaurant, double now)
    {
        var machine = restaurant.data.cashMachine;
        if (machine is not { IsDestroyed: false } || !machine.SceneObject.ActiveInHierarchy || Shunned(machine, now)) return null;
        return machine;
    }

    /// <summary>
    /// Money waiting in the cash machine that is worth fetching now, before the tables and pads: the machine
    /// is nearly full (the waiters' next deposits would be lost), or what it holds pays for the next purchase.
    /// A visit pays out only above the machine's threshold, so less is never walked for.
    /// </summary>
    private bool ThinkCashFirst(RestaurantManager restaurant, float money, float nextPrice, bool carrying, double now)
    {
        var machine = CashMachineOf(restaurant, now);
        if (machine == null) return false;
        float cash = machine.currentCash;
        if (cash <= CashMachine.PayoutThreshold) return false;
        // Already on the way (or standing in it while it pays out): keep going.
        if (CurrentGoal == Goal.Cash && ReferenceEquals(_targetObject, machine)) { AimAtCash(machine, now); return true; }
        if (carrying) return false;
        bool nearlyFull = cash >= machine.Capacity * CashNearlyFull;
        bool paysTheNext = nextPrice > money && money + cash >= nextPrice;
        if (!nearlyFull && !paysTheNext) return false;
        AimAtCash(machine, now);
        return true;
    }

    /// <summary>Nothing else to do: a useful amount in the machine is worth the walk.</summary>
    private bool ThinkCashWhenFree(RestaurantManager restaurant, double now)
    {
        var machine = CashMachineOf(restaurant, now);
        if (machine == null) return false;
        float cash = machine.currentCash;
        if (cash <= CashMachine.PayoutThreshold || cash < machine.Capacity * CashWorthAWalk) return false;
        AimAtCash(machine, now);
        return true;
    }

    private void AimAtCash(CashMachine machine, double now)
    {
        if (CurrentGoal == Goal.Cash && ReferenceEquals(_targetObject, machine)) { Aim(Goal.Cash, machine, _target, now); return; }
        // The spot in the zone nearest the cook that lies on the walkable surface (the counter blocks the middle).
        var me = Flat(_player!.Transform.Position);
        var centre = Flat(machine.Transform.Position);
        var nav = NavSurface.Current(_world);
        Vector3 best = centre + CashSpots[0];
        float bestDistance = float.MaxValue;
        foreach (var offset in CashSpots)
        {
            var spot = centre + offset;
            if (nav != null && nav.HasData && !nav.IsOnSurface(spot)) continue;
            float d = Vector3.DistanceSquared(me, spot);
            if (d < bestDistance) { bestDistance = d; best = spot; }
        }
        Aim(Goal.Cash, machine, best, now);
    }

    /// <summary>What comes before the tables and pads: the walk into a restaurant just opened, the cash machine, the door's point and the upgrade point. True when it
    /// chose a target.</summary>
    private bool ThinkGrowth(RestaurantManager restaurant, float money, bool carrying, double now)
    {
        if (ThinkCrossing(restaurant, money, carrying, now)) return true;
        Plan(restaurant, now);
        if (ThinkCashFirst(restaurant, money, _wantPrice, carrying, now)) return true;
        if (ThinkDoor(restaurant, money, carrying, now)) return true;
        return ThinkUpgradePoint(restaurant, money, carrying, now);
    }

    // The spot asked for at the pass and the worktops, and how many times it was moved along them.
    private Vector3 _standAnchor;
    private int _standShift;
    // Sideways steps along the pass tried in turn when the cook cannot get to the spot in front of a slot
    // or worktop (a table bought close to the pass can leave too narrow a gap on one side; the zones are
    // wider than the cook).
    private static readonly float[] StandShifts = { 0f, 0.5f, -0.5f };

    /// <summary>Stuck on the way: for a slot or a worktop, try the next spot along its zone.</summary>
    private void ShiftStandPoint()
    {
        if (CurrentGoal is not (Goal.Fetch or Goal.Cook)) return;
        _standShift = (_standShift + 1) % StandShifts.Length;
        _target = _standAnchor + new Vector3(StandShifts[_standShift], 0, 0);
    }
}
