using KitchenLoop.Engine.Core;
using KitchenLoop.Game.Core;
using KitchenLoop.Game.Restaurant;
using KitchenLoop.Game.Service;

namespace KitchenLoop.Game.Tests.Tables;

/// <summary>
/// With washing and four plates shared by burgers and broccoli, the open orders are promised containers
/// oldest first, so no mix of half-served tables and plates cooked for the wrong dish can stop the
/// restaurant for good.
/// </summary>
public sealed class ContainerPromiseTests : IDisposable
{
    public void Dispose() => DVR.Reset(new RemoteConfigService());

    private sealed class Hall
    {
        public readonly TableRig T;
        public readonly Table[] Tables;
        public Hall(int[] chairs, float carry, int containers = 4)
        {
            T = new TableRig(withoutCleaning: false, capacity: carry, cap: containers);
            Tables = chairs.Select((c, i) => T.Table(c, x: -9f + 6f * i)).ToArray();
            var chunks = new List<Chunk>();
            foreach (var table in Tables)
            {
                var chunk = new SceneObject("Chunk of " + table.Name).AddComponent<Chunk>();
                chunk.table = table;
                chunks.Add(chunk);
            }
            T.R.K.Data.chunks = chunks.ToArray();
        }

        public ServingComponent Hands => T.R.Hands;
        public ContainerData Plate => T.R.K.Plate;

        /// <summary>One plate of the dish cooked, if the rules let a cook start it.</summary>
        public bool Cook(FoodPlateData dish)
        {
            if (!ContainerPromises.MayCook(dish) || dish.IsFull()) return false;
            T.R.Cooked(dish, 1);
            return true;
        }

        public void Wash(ContainerData kind)
        {
            if (kind.DirtyCount <= 0) return;
            kind.TakeDirtyPlate(1);
            kind.CleanPlates(1);
        }

        public void Balanced()
        {
            foreach (var kind in T.R.K.Containers) Assert.Equal(T.R.K.Owned(kind), T.R.K.Everywhere(kind));
        }

        public void Serve(Table table)
        {
            if (table.waitingForServe && Hands.IsHandsContainFood(table.customerWantedFood)) table.PlayerServes(Hands, withOffers: false);
        }
    }

    [Fact]
    public void ALastContainerOwedToAHalfServedTableIsNotCookedIntoTheOtherDish()
    {
        var h = new Hall(new[] { 4 }, carry: 3f);
        var four = h.Tables[0];
        h.T.Seat(four);
        four.customerWantedFood = h.T.Burger;

        // Three burgers on the table of four; the fourth container is the last clean one.
        h.T.Carry(h.T.Burger, 3);
        h.Serve(four);
        Assert.Equal(3, four.slotServed);
        Assert.Equal(1, h.Plate.CleanCount);

        Assert.False(ContainerPromises.MayCook(h.T.Broccoli));
        Assert.True(ContainerPromises.MayCook(h.T.Burger));
    }

    [Fact]
    public void AnOrderNoContainersCanCoverWaitsFirstInLineWhileTheHalfServedOneIsFinished()
    {
        var h = new Hall(new[] { 4, 4, 2 }, carry: 2f, containers: 6);
        h.T.R.K.Bank.foodPlateDatas = new[] { h.T.Burger, h.T.Broccoli };
        var (b, c, d) = (h.Tables[0], h.Tables[1], h.Tables[2]);
        // Two broccoli cooked ahead; a table of four for burgers gets two of them.
        Assert.True(h.Cook(h.T.Broccoli));
        Assert.True(h.Cook(h.T.Broccoli));
        h.T.Seat(b);
        if (b.customerWantedFood != h.T.Burger) b.customerWantedFood = h.T.Burger;
        Assert.True(h.Cook(h.T.Burger));
        Assert.True(h.Cook(h.T.Burger));
        h.Hands.SetFood(h.T.Burger);
        h.Serve(b);
        Assert.Equal(2, b.slotServed);

        // A second four: no dish can be promised four plates now, so it takes the dish with plates cooked for
        // nobody and holds them; a two opened after it waits behind it.
        h.T.Seat(c);
        Assert.Same(h.T.Broccoli, c.customerWantedFood);
        Assert.False(ContainerPromises.IsPromised(c));
        h.T.Seat(d);
        Assert.False(d.MayStartServing(h.Hands));
        Assert.False(ContainerPromises.MayCook(h.T.Broccoli));
        Assert.True(ContainerPromises.MayCook(h.T.Burger)); // the half-served four's last two

        Assert.True(h.Cook(h.T.Burger));
        Assert.True(h.Cook(h.T.Burger));
        Assert.False(ContainerPromises.MayCook(h.T.Burger));
        h.Hands.SetFood(h.T.Burger);
        h.Serve(b);
        Assert.False(b.waitingForServe);

        // Its containers come back: the second four, then the two, are promised in turn.
        Assert.True(ContainerPromises.IsPromised(c));
        Assert.True(ContainerPromises.IsPromised(d));
    }

    [Fact]
    public void AnOrderThatCouldNotBeCoveredEvenOnceTheOthersAteHoldsNothingBack()
    {
        // A burger and a broccoli cooked for nobody (as tables given up leave them), two clean plates: the four
        // lacks three burgers, and only the two's broccoli can free the plate it needs.
        var h = new Hall(new[] { 4, 2 }, carry: 2f);
        var (four, two) = (h.Tables[0], h.Tables[1]);
        h.T.R.Cooked(h.T.Burger, 1);
        h.T.R.Cooked(h.T.Broccoli, 1);
        h.T.Seat(four);
        four.customerWantedFood = h.T.Burger;
        h.T.Seat(two);
        two.customerWantedFood = h.T.Broccoli;

        Assert.False(ContainerPromises.IsPromised(four));
        Assert.True(ContainerPromises.IsPromised(two));
        Assert.True(h.Cook(h.T.Broccoli));
        h.Hands.SetFood(h.T.Broccoli);
        h.Serve(two);
        Assert.False(two.waitingForServe);
    }

    [Fact]
    public void CookingAheadStopsBeforeNoDishCouldFillTheBiggestTable()
    {
        var h = new Hall(new[] { 4 }, carry: 2f);
        Assert.True(h.Cook(h.T.Burger));
        Assert.True(h.Cook(h.T.Burger));
        // Broccoli next to burgers nobody ordered would leave no dish able to fill the table of four.
        Assert.False(ContainerPromises.MayCook(h.T.Broccoli));
        Assert.True(h.Cook(h.T.Burger));
    }

    /// <summary>
    /// A player doing anything the rules allow, in any order (seating groups, cooking either dish, taking
    /// plates, serving, putting back, washing, waiting), never leaves an order that a sensible player could
    /// not then finish.
    /// </summary>
    [Theory]
    [InlineData(1, 2f)]
    [InlineData(2, 2f)]
    [InlineData(3, 3f)]
    [InlineData(4, 2f)]
    [InlineData(5, 3f)]
    [InlineData(6, 2f)]
    [InlineData(7, 2f)]
    [InlineData(8, 3f)]
    public void RandomPlayNeverLeavesAnOrderThatCannotBeFinished(int seed, float carry)
    {
        var h = new Hall(new[] { 2, 4, 4 }, carry);
        var bank = h.T.R.K.Bank;
        bank.foodDataStep1 = h.T.Burger;
        bank.foodDataStep2 = h.T.Broccoli;
        bank.foodStepState = FoodPlateBank.foodStep.STEP3;
        bank.random = new Random(seed);
        // An order may still switch to juice (in glasses) when its dish cannot be carried.
        var dishes = new[] { h.T.Burger, h.T.Broccoli, h.T.R.K.Juice };
        var kinds = h.T.R.K.Containers;
        var random = new Random(seed * 7919);

        for (int step = 0; step < 400; step++)
        {
            var dish = dishes[random.Next(dishes.Length)];
            var table = h.Tables[random.Next(h.Tables.Length)];
            switch (random.Next(8))
            {
                case 0: if (table.IsSlotAvailable() && !table.waitingForServe) h.T.Seat(table); break;
                case 1: h.Cook(dish); break;
                case 2: h.Hands.SetFood(dish); break;
                case 3: h.Serve(table); break;
                case 4: if (random.Next(4) == 0) h.Hands.PutBackEverything(); break;
                case 5: h.Wash(kinds[random.Next(kinds.Length)]); break;
                // A table given up (its chunk locked again, as the terrace closing does).
                case 6: if (random.Next(8) == 0) table.Abort(); break;
                default: h.T.R.Seconds(0.5); break;
            }
            h.Balanced();
        }

        // Now a sensible player: empty hands, wash, and serve the oldest order that may be served.
        for (int round = 0; round < 300 && h.Tables.Any(x => x.waitingForServe); round++)
        {
            h.Hands.PutBackEverything();
            foreach (var kind in kinds) while (kind.DirtyCount > 0) h.Wash(kind);
            var next = h.Tables.Where(x => x.waitingForServe && x.MayStartServing(h.Hands))
                .OrderBy(x => x.slotServed > 0 ? 0 : 1).ThenBy(x => x.orderNumber).FirstOrDefault();
            if (next != null)
            {
                var wanted = next.customerWantedFood!;
                while (wanted.MealPlatesAvailableCount < next.PlatesStillWanted && h.Cook(wanted)) { }
                h.Hands.SetFood(wanted);
                h.Serve(next);
            }
            h.T.R.Seconds(1);
        }

        var stuck = h.Tables.Where(x => x.waitingForServe).Select(x =>
            $"{x.Name} {x.customerWantedFood?.name} {x.slotServed}/{x.slotCount}").ToList();
        Assert.True(stuck.Count == 0, "orders left: " + string.Join(", ", stuck)
            + $"; clean {h.Plate.CleanCount}, dirty {h.Plate.DirtyCount}, burgers ready {h.T.Burger.MealPlatesAvailableCount}, broccoli ready {h.T.Broccoli.MealPlatesAvailableCount}");
        h.Balanced();
    }
}
