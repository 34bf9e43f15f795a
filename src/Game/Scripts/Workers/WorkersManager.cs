using KitchenLoop.Engine.Core;
using KitchenLoop.Game.Restaurant;

namespace KitchenLoop.Game.Workers;

/// <summary>
/// A restaurant's workers: it starts every worker below it and hands out the fixed places where waiters
/// wait and cooks rest. Reservations live in memory only and are all free again at each set-up.
/// </summary>
public class WorkersManager : Component
{
    /// <summary>Where a worker appears at the moment it is hired (the kitchen).</summary>
    public Transform? hiredKitchenPoint;
    /// <summary>Its children are the cooks' rest points.</summary>
    public Transform? chiefPoints;
    /// <summary>Where dishwashers belong; no rule here reads it.</summary>
    public Transform? dishwashersPoint;
    /// <summary>Its children are the waiters' waiting points.</summary>
    public Transform? waiterPoints;
    public bool[] chiefPointsAvailability = Array.Empty<bool>();
    public bool[] waiterPointsAvailability = Array.Empty<bool>();
    public Worker[] workers = Array.Empty<Worker>();
    public RestaurantData? restaurantData;

    /// <summary>Called by the restaurant when it sets up its parts, after the worktops.</summary>
    public void InitByRestaurant(RestaurantData data)
    {
        restaurantData = data;
        waiterPointsAvailability = AllFree(waiterPoints);
        chiefPointsAvailability = AllFree(chiefPoints);
        workers = SceneObject.GetComponentsInChildren<Worker>(includeInactive: false).ToArray();
        foreach (var worker in workers) worker.InitByManager(this, data);
    }

    private static bool[] AllFree(Transform? points)
    {
        var flags = new bool[points?.ChildCount ?? 0];
        Array.Fill(flags, true);
        return flags;
    }

    /// <summary>The first free waiting point, now taken; when none is free, the first point (shared); none without points.</summary>
    public Transform? GetAvailableWaiterPoint() => Take(waiterPoints, ref waiterPointsAvailability);

    /// <summary>The first free rest point, now taken; when none is free, the first point (shared); none without points.</summary>
    public Transform? GetAvailableChiefPoint() => Take(chiefPoints, ref chiefPointsAvailability);

    public void FreeWaiterPoint(Transform? point) => Free(waiterPoints, waiterPointsAvailability, point);
    public void FreeChiefPoint(Transform? point) => Free(chiefPoints, chiefPointsAvailability, point);

    private static Transform? Take(Transform? points, ref bool[] free)
    {
        if (points == null || points.ChildCount == 0) return null;
        // Points added after the set-up start free.
        if (free.Length != points.ChildCount)
        {
            int old = free.Length;
            Array.Resize(ref free, points.ChildCount);
            for (int i = old; i < free.Length; i++) free[i] = true;
        }
        for (int i = 0; i < points.ChildCount; i++)
            if (free[i])
            {
                free[i] = false;
                return points.GetChild(i);
            }
        return points.GetChild(0);
    }

    private static void Free(Transform? points, bool[] free, Transform? point)
    {
        if (points == null || point == null) return;
        for (int i = 0; i < points.ChildCount && i < free.Length; i++)
            if (ReferenceEquals(points.GetChild(i), point)) free[i] = true;
    }

    /// <summary>Hired waiters of this restaurant (the cash machine's welcome-back reward counts them).</summary>
    public int HiredWaitersCount()
    {
        int n = 0;
        foreach (var w in restaurantData?.waiterDatas ?? Array.Empty<WaiterData>())
            if (w != null && w.Hired) n++;
        return n;
    }
}
