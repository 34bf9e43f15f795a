using KitchenLoop.Game.Core;
using KitchenLoop.Game.Restaurant;

namespace KitchenLoop.Game.Service;

/// <summary>
/// With washing a restaurant owns only a few containers of each kind, and a group eats only once its whole
/// order stands on the table. Left to themselves, tables each holding part of an order, or containers cooked
/// into a dish nobody at the waiting tables eats, can keep every container of a kind out of reach for good:
/// the restaurant stands still. So containers are promised to the open orders, oldest first:
/// <list type="bullet">
/// <item>orders already being served come first and keep what they were promised when they started;</item>
/// <item>an order is promised the cooked plates of its dish (being made, ready, carried) that no older order
/// holds, then as many of the kind's other containers as it still lacks: clean ones, dirty ones, ones in the
/// sink and ones on tables where a group is eating, since all of those come back;</item>
/// <item>the oldest order that cannot be promised everything, but will be once the orders promised before it
/// are eaten, holds every other container back for itself (nothing is cooked from them), so a big table is
/// not starved by small ones. Younger orders may still be promised plates already cooked for their dish. An
/// order that could not be covered even then (plates cooked for other dishes hold what it lacks) holds
/// nothing back, so the orders that use those plates go first.</item>
/// </list>
/// A table takes its first plate only once its order is promised (or when the carrier brings the whole order
/// at once), and a clean container is cooked only into a dish that a promised order still lacks; with no order
/// waiting for containers a cook may cook ahead, as long as one dish could still fill the biggest table.
/// An order not promised switches, while nothing of it is served, to a dish that would be promised, or to the
/// dish with the most plates cooked for nobody: so cooked plates never wait for good for an order that does not
/// come. Without washing containers never run out and nothing here applies.
/// </summary>
public static class ContainerPromises
{
    // Dishes and tables per restaurant are few (a handful, a couple of dozen): the walk runs on the stack.
    private const int MaxDishes = 16;
    private const int MaxTables = 64;

    /// <summary>The table's open order is promised every container it still needs (always true without washing or without an order).</summary>
    public static bool IsPromised(Table table) => IsPromised(table, table?.customerWantedFood);

    /// <summary>Whether the table's order would be promised if it were for <paramref name="dish"/>.</summary>
    public static bool IsPromised(Table? table, FoodPlateData? dish)
    {
        if (DVR.WITHOUT_CLEANING || table == null || !table.waitingForServe || table.slotServed > 0) return true;
        if (dish is not { containerData: { } kind } || table.restaurantData is not { } restaurant) return true;
        var walk = new Walk(restaurant, kind, table, dish, stackalloc long[MaxDishes], stackalloc long[MaxDishes]);
        return walk.QueryPromised;
    }

    /// <summary>
    /// For an order not promised and not yet served, the dish it should switch to: the first of
    /// <paramref name="scan"/> that would be promised, else the dish of the order's kinds with the most plates
    /// cooked for nobody, when it has more than the current dish. <paramref name="dishes"/> are scanned from the
    /// last when <paramref name="fromTheLast"/>. None when the order should stay as it is.
    /// </summary>
    public static FoodPlateData? BetterDish(Table table, FoodPlateData?[] dishes, bool fromTheLast)
    {
        if (DVR.WITHOUT_CLEANING || table == null || !table.waitingForServe || table.slotServed > 0) return null;
        var current = table.customerWantedFood;
        if (current == null || IsPromised(table, current)) return null;
        for (int k = 0; k < dishes.Length; k++)
        {
            var dish = dishes[fromTheLast ? dishes.Length - 1 - k : k];
            if (dish != null && !ReferenceEquals(dish, current) && dish.containerData != null && IsPromised(table, dish)) return dish;
        }
        if (table.restaurantData is not { } restaurant) return null;
        FoodPlateData? best = null;
        long bestCooked = CookedForNobody(restaurant, current);
        for (int k = 0; k < dishes.Length; k++)
        {
            var dish = dishes[fromTheLast ? dishes.Length - 1 - k : k];
            if (dish == null || ReferenceEquals(dish, current) || dish.containerData == null) continue;
            long cooked = CookedForNobody(restaurant, dish);
            if (cooked > bestCooked) { best = dish; bestCooked = cooked; }
        }
        return best;
    }

    private static long CookedForNobody(RestaurantData restaurant, FoodPlateData dish)
    {
        if (dish.containerData is not { } kind) return 0;
        var walk = new Walk(restaurant, kind, null, null, stackalloc long[MaxDishes], stackalloc long[MaxDishes]);
        int d = walk.IndexOf(dish);
        return d < 0 ? 0 : walk.CookedForNobody(d);
    }

    /// <summary>
    /// A clean container of the dish's kind may be cooked into <paramref name="dish"/> now (without washing,
    /// or for a dish without containers, whenever one is clean).
    /// </summary>
    public static bool MayCook(FoodPlateData? dish)
    {
        if (dish?.containerData is not { } kind) return true;
        if (kind.CleanCount <= 0) return false;
        if (DVR.WITHOUT_CLEANING || dish.restaurantData is not { } restaurant) return true;
        var walk = new Walk(restaurant, kind, null, null, stackalloc long[MaxDishes], stackalloc long[MaxDishes]);
        int d = walk.IndexOf(dish);
        if (d < 0) return true;
        if (walk.Lacking(d) > 0) return true;
        // Cooking ahead: only from containers nobody waits for, and only while one dish could still fill the
        // biggest table from what it has cooked for nobody and the containers left (plates cooked ahead for
        // two dishes could otherwise leave no dish able to serve a table of four).
        if (walk.Blocked || walk.PoolLeft < 1) return false;
        long pool = walk.PoolLeft;
        long best = walk.CookedForNobody(d) + pool;
        for (int i = 0; i < walk.DishCount; i++)
            if (i != d) best = Math.Max(best, walk.CookedForNobody(i) + pool - 1);
        return best >= walk.MaxChairs;
    }

    /// <summary>
    /// One walk over the restaurant's open orders of one container kind, oldest first (orders being served
    /// first of all), sharing out the cooked plates and the other containers.
    /// </summary>
    private ref struct Walk
    {
        private readonly Span<long> _cookedLeft;
        private readonly Span<long> _lacking;
        private readonly FoodPlateData?[] _dishes;
        public readonly int DishCount;
        public bool QueryPromised;
        /// <summary>An order waits for containers: nobody cooks from the rest.</summary>
        public bool Blocked;
        /// <summary>Containers free, or coming back, that no order was promised.</summary>
        public long PoolLeft;
        /// <summary>Chairs at the restaurant's biggest table, bought or not.</summary>
        public int MaxChairs;

        public Walk(RestaurantData restaurant, ContainerData kind, Table? query, FoodPlateData? queryDish, Span<long> cookedLeft, Span<long> lacking)
        {
            _dishes = restaurant.foodBank?.foodPlateDatas ?? Array.Empty<FoodPlateData?>();
            DishCount = Math.Min(_dishes.Length, Math.Min(cookedLeft.Length, lacking.Length));
            _cookedLeft = cookedLeft;
            _lacking = lacking;
            _cookedLeft.Clear();
            _lacking.Clear();
            QueryPromised = false;
            Blocked = false;

            // Containers that are, or will be, free for cooking: clean, in the sink, dirty, and under groups
            // that are eating. Temporary containers and plates vanish when they go dirty, so they are left out.
            long pool = (long)kind.CleanCount + Math.Max(0, kind.currentCleaningPlatesCount) + kind.DirtyCount - kind.TemporaryContainersCount;
            for (int i = 0; i < DishCount; i++)
            {
                var dish = _dishes[i];
                if (dish == null || !ReferenceEquals(dish.containerData, kind)) continue;
                _cookedLeft[i] = Math.Max(0, (long)dish.MealPlatesInPreparationCount) + dish.MealPlatesAvailableCount + dish.ServingMealPlatesCount;
                pool += (long)dish.MealPlatesOnTableCount - dish.TemporaryPlatesCount;
            }
            var chunks = restaurant.chunks ?? Array.Empty<Chunk>();
            int tableCount = Math.Min(chunks.Length, MaxTables);
            bool queryListed = false;
            MaxChairs = 0;
            for (int c = 0; c < tableCount; c++)
            {
                var table = chunks[c]?.table;
                if (table != null && !table.IsDestroyed) MaxChairs = Math.Max(MaxChairs, table.slotCount);
                if (ReferenceEquals(table, query)) queryListed = true;
                // Plates already served to an order still being served are not under an eating group.
                if (table != null && DishOf(table, query, queryDish, kind) != null && table.slotServed > 0) pool -= table.slotServed;
            }
            pool = Math.Max(0, pool);

            // Oldest first: orders being served, then by the order in which they opened. At most a few
            // dozen tables, so picking the next one by a scan costs nothing worth a sorted list.
            Span<bool> done = stackalloc bool[tableCount];
            // Containers the orders promised so far give back once eaten.
            long returning = 0;
            while (true)
            {
                int next = -1;
                for (int c = 0; c < tableCount; c++)
                {
                    if (done[c]) continue;
                    var table = chunks[c]?.table;
                    if (table == null || DishOf(table, query, queryDish, kind) == null) { done[c] = true; continue; }
                    if (next < 0 || Older(table, chunks[next].table!)) next = c;
                }
                Table current;
                if (next >= 0)
                {
                    done[next] = true;
                    current = chunks[next].table!;
                }
                else if (query != null && !queryListed && DishOf(query, query, queryDish, kind) != null)
                {
                    // A table the restaurant does not list (being built) counts as the youngest order.
                    queryListed = true;
                    current = query;
                }
                else break;

                int d = IndexOf(DishOf(current, query, queryDish, kind)!);
                if (d < 0) continue;
                long need = Math.Max(0, current.slotCount - current.slotServed);
                long fromCooked = Math.Min(need, _cookedLeft[d]);
                long rest = need - fromCooked;
                bool promised = current.slotServed > 0 || rest == 0 || (!Blocked && rest <= pool);
                if (promised)
                {
                    _cookedLeft[d] -= fromCooked;
                    _lacking[d] += rest;
                    pool = Math.Max(0, pool - rest);
                    returning += current.slotCount;
                }
                else if (!Blocked && rest <= pool + returning)
                {
                    // The oldest order that cannot be covered yet, but will be once the orders promised before
                    // it are eaten and their containers back, holds its cooked plates and every free container
                    // until then. One that could not be covered even so (plates cooked for other dishes hold
                    // the rest) holds nothing: the younger orders that use those plates must go first.
                    Blocked = true;
                    _cookedLeft[d] -= fromCooked;
                }
                if (ReferenceEquals(current, query)) QueryPromised = promised;
            }
            PoolLeft = Blocked ? 0 : pool;
        }

        // The dish an open order of this kind is for (the query table's as asked); none when not such an order.
        private static FoodPlateData? DishOf(Table table, Table? query, FoodPlateData? queryDish, ContainerData kind)
        {
            if (table.IsDestroyed || !table.waitingForServe) return null;
            var dish = ReferenceEquals(table, query) && queryDish != null ? queryDish : table.customerWantedFood;
            return dish != null && ReferenceEquals(dish.containerData, kind) ? dish : null;
        }

        // Orders being served go first, then the one opened first.
        private static bool Older(Table a, Table b)
        {
            bool aStarted = a.slotServed > 0, bStarted = b.slotServed > 0;
            if (aStarted != bStarted) return aStarted;
            return a.orderNumber < b.orderNumber;
        }

        public readonly int IndexOf(FoodPlateData dish)
        {
            for (int i = 0; i < DishCount; i++)
                if (ReferenceEquals(_dishes[i], dish)) return i;
            return -1;
        }

        /// <summary>Plates of the dish the promised orders still lack, beyond what is cooked.</summary>
        public readonly long Lacking(int dish) => _lacking[dish];

        /// <summary>Plates of the dish cooked or cooking that no order holds.</summary>
        public readonly long CookedForNobody(int dish) => _cookedLeft[dish];
    }
}
