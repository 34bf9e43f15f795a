/*
 * Follows the strip of waiting orders through entering, cooking, serving and leaving. Rig builds a
 * kitchen with three dishes and one unlocked restaurant, and its Enter and Exit call the
 * transition manager directly. Without washing, each dish keeps a slot reading "ready/cap"; with
 * washing, a dish has a slot only while it has ready plates, next to two counters for plates and
 * glasses. Entering builds the strip from the current counts, and plate changes then update it
 * until the player leaves.
 */
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.UI;
using KitchenLoop.Game.Core;
using KitchenLoop.Game.Restaurant;
using KitchenLoop.Game.Service;
using KitchenLoop.Game.Tests.Plates;

namespace KitchenLoop.Game.Tests.Orders;

/// <summary>The waiting-orders strip following the restaurant the player enters and leaves, in both regimes.</summary>
public sealed class WaitingOrderUITests : IDisposable
{
    /// <summary>
    /// DVR is static, so its settings would outlive the test. A fresh configuration keeps one
    /// test's regime from reaching the next.
    /// </summary>
    public void Dispose() => DVR.Reset(new RemoteConfigService());

    private sealed class Rig
    {
        public readonly PlateKitchen K;
        public readonly RestaurantTransitionManager Transitions;
        public readonly WaitingOrderUI Strip;

        public Rig(bool withoutCleaning, int cap = 5)
        {
            K = new PlateKitchen(withoutCleaning, cap).Start();
            foreach (var d in K.Dishes) d.foodIcon = d.name.ToLowerInvariant();
            Transitions = new SceneObject("Restaurants").AddComponent<RestaurantTransitionManager>();
            // Switched off so that the restaurant changes only through Enter and Exit. The manager
            // list and the initiated flag are therefore filled in by hand below.
            Transitions.Enabled = false;
            var manager = new SceneObject("Restaurant 1").AddComponent<RestaurantManager>();
            manager.data = K.Data;
            manager.SetUnlockState(true);
            Transitions.restaurantManagers = new[] { manager };
            Transitions.initiated = true;
            Strip = WaitingOrderUI.Create();
            Step();
        }

        public void Step(int frames = 1) => K.Game.Step(frames);
        public void Enter() { Transitions.RestaurantEnter(0, onStart: true); Step(); }
        public void Exit() { Transitions.RestaurantExit(0); Step(); }
        /// <summary>
        /// Clean plates are taken first, then returned as prepared meals, so the ready count rises
        /// by n.
        /// </summary>
        public void Cooked(FoodPlateData dish, int n) { dish.TakeCleanPlate(n); dish.MealPlatePrepared(n); }
        public bool Shown => Strip.canvas!.Enabled;
        /// <summary>
        /// Counters share their parent with slotsRoot, which is left out, and inactive children are
        /// not counted.
        /// </summary>
        public int Counters => Strip.containerCountSlotsRoot!.Children.Count(c => c != Strip.slotsRoot && c.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Without_washing_every_dish_shows_its_ready_plates_against_the_cap_and_follows_a_cap_upgrade()
    {
        var r = new Rig(withoutCleaning: true);
        Assert.False(r.Shown);
        // Cooked before entering, so the strip must pick up plates that were ready before it was
        // built.
        r.Cooked(r.K.Burger, 3);
        r.Enter();
        Assert.True(r.Shown);
        Assert.Equal(new[] { "3/5", "0/5", "0/5" }, r.K.Dishes.Select(d => r.Strip.TextOf(d)));
        Assert.Equal(new[] { "burger", "broccoli", "juice" }, r.Strip.foodSlots.Select(s => s.icon!.Sprite));
        Assert.Equal(0, r.Counters);

        // One upgrade raises the cap from 5 to 6, and the text follows at once, without a frame in
        // between.
        r.K.PlatesUpgrade.Upgrade();
        Assert.Equal("3/6", r.Strip.TextOf(r.K.Burger));

        r.Cooked(r.K.Broccoli, 2);
        r.K.Burger.TakeMealPlate(1);
        Assert.Equal(new[] { "2/6", "2/6", "0/6" }, r.K.Dishes.Select(d => r.Strip.TextOf(d)));
        // Laid out left to right in the restaurant's dish order.
        var xs = r.K.Dishes.Select(d => r.Strip.foodSlots.First(s => s.food == d).SceneObject.GetComponent<RectTransform>()!.AnchoredPosition.X).ToArray();
        // Equal positions would also pass as sorted, so the distinct count below rules out slots
        // lying on top of each other.
        Assert.Equal(xs.OrderBy(x => x), xs);
        Assert.Equal(3, xs.Distinct().Count());
    }

    [Fact]
    public void With_washing_a_dish_without_ready_plates_leaves_the_strip_and_comes_back_when_one_is_prepared()
    {
        var r = new Rig(withoutCleaning: false);
        r.Cooked(r.K.Burger, 1);
        r.Enter();
        Assert.Equal("1", r.Strip.TextOf(r.K.Burger));
        // TextOf gives null for a dish that has no slot, unlike the "0/5" of the other regime.
        Assert.Null(r.Strip.TextOf(r.K.Broccoli));
        Assert.Equal(2, r.Counters); // plates and glasses come first
        Assert.Equal(r.Strip.containerCountSlotsRoot!.ChildCount - 1, r.Strip.slotsRoot!.GetSiblingIndex());

        // Serving the only ready plate takes the count to 0, and the slot goes in the same call.
        r.K.Burger.TakeMealPlate(1);
        Assert.Null(r.Strip.TextOf(r.K.Burger));
        Assert.Empty(r.Strip.foodSlots);
        r.Step();
        r.Cooked(r.K.Burger, 1);
        Assert.Equal("1", r.Strip.TextOf(r.K.Burger));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Leaving_tears_the_strip_down_and_entering_again_builds_it_once(bool withoutCleaning)
    {
        var r = new Rig(withoutCleaning);
        r.Cooked(r.K.Burger, 2);
        r.Enter();
        r.Exit();
        Assert.False(r.Shown);
        Assert.Empty(r.Strip.foodSlots);
        Assert.Equal(0, r.Counters);
        // No longer listening: plates prepared meanwhile build nothing.
        r.Cooked(r.K.Burger, 1);
        Assert.Empty(r.Strip.foodSlots);

        r.Enter();
        // Entering twice must not build or listen twice. Three slots are expected without washing,
        // one for each dish, and one with washing, as only the burger is ready.
        r.Enter(); // a second enter without leaving
        Assert.True(r.Shown);
        Assert.Equal(withoutCleaning ? 3 : 1, r.Strip.foodSlots.Count);
        Assert.Equal(withoutCleaning ? 0 : 2, r.Counters);
        // The two plates from before and the one prepared while away make 3, so entering reads the
        // count afresh.
        Assert.Equal(withoutCleaning ? "3/5" : "3", r.Strip.TextOf(r.K.Burger));
        // Compares the objects under the root with the list, which would reveal slots left behind
        // by the first visit.
        int slotsUnderRoot = r.Strip.slotsRoot!.Children.Count(c => c.SceneObject.ActiveSelf);
        Assert.Equal(r.Strip.foodSlots.Count, slotsUnderRoot);
    }
}
