/*
 * Plays random restaurant service against one rig and audits the plate counters as it goes. Each
 * step draws a dish, a pair of hands and one of nine actions, some of which do nothing when their
 * condition is not met. The test keeps its own totals of plates cooked and cleared, and compares
 * them with the counters, the hands, the tables and the pool after the action.
 */
using KitchenLoop.Game.Core;
using KitchenLoop.Game.Service;

namespace KitchenLoop.Game.Tests.Serving;

/// <summary>
/// Random runs of cooking, taking, serving, clearing and leaving with two pairs of hands (the cook's and a
/// waiter's), a fixed seed per run: after every step the carried counts are exactly the plates in hands,
/// no plate is made or lost, and every plate visual is in one place only.
/// </summary>
public sealed class HandsConservationTests : IDisposable
{
    public void Dispose() => DVR.Reset(new RemoteConfigService());

    /// <summary>
    /// The seed fixes the whole sequence of draws, so a failure comes back at the same step number.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(true, 2)]
    [InlineData(false, 3)]
    [InlineData(false, 4)]
    public void Plates_and_their_visuals_are_conserved_over_random_service(bool withoutCleaning, int seed)
    {
        var r = new ServingRig(withoutCleaning, capacity: 3, cap: 6);
        var waiter = FakeWaiter.Make(r.K.Burger);
        waiter.CurrentMaxMeal = 3;
        var random = new Random(seed);
        var dishes = r.K.Dishes;
        var tables = new List<FakeTable>();
        var cooked = dishes.ToDictionary(d => d, _ => 0L);
        var cleared = dishes.ToDictionary(d => d, _ => 0L);
        // Includes a fraction, zero and a negative, so the capacity can also drop below what is
        // already being carried.
        float[] capacities = { 3f, 2.5f, 0f, -1f, 5f, 1f };

        for (int step = 0; step < 600; step++)
        {
            var dish = dishes[random.Next(dishes.Length)];
            var hands = random.Next(3) == 0 ? waiter.ServingComponent! : r.Hands;
            switch (random.Next(9))
            {
                case 0:
                    int n = random.Next(1, 4);
                    // With washing a meal needs a clean container. Asking for 3 with 2 clean is
                    // skipped, and the total of cooked plates stays as it was.
                    if (withoutCleaning || dish.containerData!.CleanCount >= n)
                    {
                        r.Cooked(dish, n);
                        cooked[dish] += n;
                    }
                    break;
                case 1:
                    if (hands.MultiDishMode) hands.AddFood(dish); else hands.SetFood(dish);
                    break;
                case 2:
                    hands.SetFood(dish);
                    break;
                case 3:
                    var table = new FakeTable(dish, random.Next(1, 5));
                    // Listed before it is served, so the plates it receives are counted in this
                    // same step.
                    tables.Add(table);
                    hands.GiveTo(table);
                    break;
                case 4:
                    if (tables.Count > 0)
                    {
                        var t = tables[random.Next(tables.Count)];
                        hands.GiveTo(t);
                    }
                    break;
                case 5:
                    if (tables.Count > 0)
                    {
                        var t = tables[random.Next(tables.Count)];
                        tables.Remove(t);
                        foreach (var plate in t.Received)
                        {
                            t.OrderedFood!.PlatesGoDirty(1);
                            r.Pool.BackFoodInPool(plate, t.OrderedFood);
                        }
                        // The plates leave with the removed table, so they move to this total;
                        // otherwise the sum checked below would fall short.
                        cleared[t.OrderedFood!] += t.Received.Count;
                    }
                    break;
                case 6:
                    // The exit empties the cook's hands back to the slots, while the waiter keeps
                    // its plates.
                    r.Transitions.RestaurantEnter(0, onStart: false);
                    r.Transitions.RestaurantExit(0);
                    break;
                case 7:
                    r.CarryUpgrade.currentValue = capacities[random.Next(capacities.Length)];
                    break;
                case 8:
                    var kind = dish.containerData!;
                    // Read once, because taking the dirty plates changes the count and the same
                    // number must then come back clean.
                    int dirty = kind.DirtyCount;
                    kind.TakeDirtyPlate(dirty);
                    kind.CleanPlates(dirty);
                    break;
            }
            if (random.Next(10) == 0) r.Step();

            foreach (var d in dishes)
            {
                int inHands = r.Hands.IsHandsContainFood_count(d) + waiter.ServingComponent!.IsHandsContainFood_count(d);
                Assert.True(d.ServingMealPlatesCount == inHands, $"step {step}: {d.DescribeCounts()}, {inHands} in hands");
                long onTables = tables.Where(t => t.OrderedFood == d).Sum(t => (long)t.Received.Count);
                Assert.True(d.MealPlatesOnTableCount == onTables, $"step {step}: {d.DescribeCounts()}, {onTables} on tables");
                // Cooked plates are ready, carried, on a table or cleared: for example 10 = 4 + 3
                // + 2 + 1.
                Assert.Equal(cooked[d], (long)d.MealPlatesAvailableCount + d.ServingMealPlatesCount + d.MealPlatesOnTableCount + cleared[d]);
                // Every visual of the dish is in the pool, in hands or on a table, and in one place only.
                var places = r.Pool.inactiveMeals[d]
                    .Concat(r.Hands.PlatesInHand).Concat(waiter.ServingComponent.PlatesInHand)
                    .Concat(tables.SelectMany(t => t.Received)).ToList();
                // A plate listed twice, say in the pool and still in a hand, makes the distinct
                // list shorter.
                Assert.Equal(places.Count, places.Distinct().Count());
            }
            Assert.True(r.Hands.currentFoodInHandCount == r.Hands.PlatesInHand.Count, $"step {step}");
            if (!withoutCleaning)
                foreach (var kind in r.K.Containers) Assert.Equal(r.K.Owned(kind), r.K.Everywhere(kind));
        }
        // Guards against an idle run, in which the checks would hold because hardly anything
        // moved. The bar is lower with washing, where clean containers limit cooking.
        Assert.True(cooked.Values.Sum() > (withoutCleaning ? 50 : 20), $"cooked {cooked.Values.Sum()}, cleared {cleared.Values.Sum()}");
        Assert.True(cleared.Values.Sum() > 10, $"cleared {cleared.Values.Sum()}");
    }
}
