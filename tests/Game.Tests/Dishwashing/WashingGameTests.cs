/*
 * Boots the game into a restaurant without a window and plays it through the player's body and the
 * mouse pointer. Cook wraps one running game: it places the player, cooks a dish through its
 * mini-game and scrubs plates through the main camera. The first test follows plates from a served
 * table to the dirty pile, through the sink and back to the clean pile, then boots again on the
 * same save to compare the counts. The second boots without the washing setting and checks that
 * standing at a sink does nothing.
 */
using System.Numerics;
using KitchenLoop.Engine.Physics;
using KitchenLoop.Engine.Rendering;
using KitchenLoop.Game.Dishwashing;
using KitchenLoop.Game.MiniGames;
using KitchenLoop.Game.Restaurant;
using KitchenLoop.Game.Service;
using KitchenLoop.Game.Tests.Shell;

namespace KitchenLoop.Game.Tests.Dishwashing;

/// <summary>The whole game booted headless with washing on (and off): a table served, its plates washed with the mouse, a restart.</summary>
public sealed class WashingGameTests : SavedGameFolder
{
    private const string Washing = "B_WITHOUT_CLEANING=false";

    /// <summary>
    /// Restaurant, hands and manager are looked up again at each use, so a Cook keeps nothing but
    /// its run. A restart needs a new Cook.
    /// </summary>
    private sealed class Cook(Running run)
    {
        public Running Run { get; } = run;
        public RestaurantManager Restaurant => Run.Restaurants.ActiveRestaurant;
        public ServingComponent Hands => (ServingComponent)Run.Player.myServingComponent!;
        public DishwashingManager Washing => Restaurant.SceneObject.GetComponentInChildren<DishwashingManager>(includeInactive: true)!;
        /// <summary>
        /// Single throws unless the restaurant has exactly one container kind, which the counts in
        /// these tests rely on.
        /// </summary>
        public ContainerData Plates => Restaurant.data.containerDatas.Single();
        /// <summary>
        /// Seconds are turned into a frame limit at 60 frames per second: 20 seconds allows 1200
        /// frames. The result is false if the condition never held.
        /// </summary>
        public bool Until(Func<bool> condition, double seconds) => Run.Host.RunUntil(condition, (int)(seconds * 60));

        /// <summary>
        /// Moves the body straight to the spot at floor height. Velocity is cleared so that earlier
        /// movement does not carry it off, and three frames let the game notice the new place.
        /// </summary>
        public void StandAt(Vector3 at)
        {
            var body = Run.Player.GetComponent<Rigidbody>()!;
            body.Position = new Vector3(at.X, 0, at.Z);
            body.Velocity = Vector3.Zero;
            Run.Host.RunFrames(3);
        }

        public void CookDish(FoodPlateData dish)
        {
            var worktop = Restaurant.SceneObject.GetComponentInChildren<WorktopsManager>()!.WorktopOf(dish)!;
            StandAt(worktop.Transform.Position + new Vector3(0, 0, -0.9f));
            Assert.True(Until(() => worktop.miniGameOngoing, 5), "the mini-game opens");
            var input = Run.App.World.Input;
            // Stops at 4 available meals, when the mini-game closes, or after 3600 frames, so a
            // dish that never cooks fails the later assertion instead of hanging.
            for (int frame = 0; frame < 60 * 60 && worktop.miniGameOngoing && dish.MealPlatesAvailableCount < 4; frame++)
            {
                // Each mini-game has its own sign that food is on the heat. For any other kind the
                // pair is false and 0, so the pointer is never pressed.
                var (cooking, gas) = worktop.miniGame switch
                {
                    BurgerMiniGame b => (b.SteaksOnPan, b.gazStrengthPercentage),
                    BroccoliMiniGame b => (b.InWater, b.gazStrengthPercentage),
                    _ => (false, 0f),
                };
                // Holds the pointer while the gas is under its target and lets go once it is
                // reached, which keeps the strength hovering around the target.
                input.SetPointer(new Vector2(640, 300), cooking && gas < worktop.miniGame!.targetPercentage);
                Run.Host.RunFrames(1);
            }
            input.SetPointer(new Vector2(640, 300), false);
            if (worktop.miniGameOngoing) worktop.miniGame!.ExitMiniGame();
            Run.Host.RunFrames(3);
        }

        /// <summary>Rubs the smears of whatever plate lies at the sink with the mouse, through the game's own camera, until the game closes.</summary>
        public int WashAll(DishwashingArea sink)
        {
            var input = Run.App.World.Input;
            int washed = 0;
            ContainerDishwashing? last = null;
            // The limit is 7200 frames, two minutes of play. The loop normally ends when the sink
            // closes its own game.
            for (int frame = 0; frame < 60 * 120 && sink.playing; frame++)
            {
                var plate = sink.currentPlates.FirstOrDefault(p => p.onCleaningPlace);
                var camera = Camera.Main(Run.App.World);
                // Between plates there is nothing to rub, so the pointer is released where it is
                // and a frame passes.
                if (plate == null || camera == null) { input.SetPointer(input.PointerPosition, false); Run.Host.RunFrames(1); continue; }
                // Counts a plate when it differs from the one seen before, not once per frame or
                // per smear.
                if (!ReferenceEquals(plate, last)) { last = plate; washed++; }
                var spot = plate.myCleaningPoint.FirstOrDefault(p => !p.isCleaned);
                // The smears are all clean but the plate has not left yet, so wait for the sink to
                // take it away.
                if (spot == null) { Run.Host.RunFrames(1); continue; }
                // Projected afresh each frame, so the pointer still meets the smear if the plate
                // or the camera moves.
                var at = camera.WorldToScreenPoint(spot.Transform.Position, input.ScreenSize);
                input.SetPointer(new Vector2(at.X, at.Y), true);
                Run.Host.RunFrames(1);
            }
            input.SetPointer(input.PointerPosition, false);
            Run.Host.RunFrames(1);
            return washed;
        }
    }

    [Fact]
    public void With_washing_a_served_tables_plates_go_dirty_are_washed_at_the_sink_with_the_mouse_and_stay_counted_after_a_restart()
    {
        var cook = new Cook(BootIntoRestaurant("--set", Washing));
        Missions.QuietMissions.In(cook.Run.App.World);
        var washing = cook.Washing;
        Assert.True(washing.Initialised);
        Assert.Equal(3, washing.myDishwashingAreas.Length);
        Assert.Single(washing.iaDishwashingAreas);
        Assert.True(washing.washingOnly!.ActiveInHierarchy);
        var plates = cook.Plates;
        int owned = plates.totalContainers;
        Assert.Equal(owned, plates.CleanCount);
        var cleanPile = washing.cleanSupports.Single();
        Assert.Equal(owned.ToString(), cleanPile.cleanPlatesText!.Text);

        // A table bought, its order cooked, carried and served; the group eats and leaves its plates dirty.
        var chunk = cook.Restaurant.data.chunks.Where(c => !c.unlocked && c.table != null).OrderBy(c => c.FullPrice).First();
        cook.StandAt(chunk.unlocker!.Transform.Position);
        // Standing on the unlocker is what buys the table; no purchase is called directly.
        Assert.True(cook.Until(() => chunk.unlocked, 20));
        cook.StandAt(cook.Restaurant.Transform.Position + new Vector3(-3f, 0, 2.6f));
        var table = chunk.table!;
        Assert.True(cook.Until(() => table.waitingForServe && table.customerWantedFood != null, 60), "a group sits and orders");
        var dish = table.customerWantedFood!;
        cook.CookDish(dish);
        Assert.True(dish.MealPlatesAvailableCount >= table.slotCount);
        var slot = cook.Restaurant.SceneObject.GetComponentInChildren<WorktopsManager>()!.WorktopOf(dish)!.foodPickerSlot!;
        cook.StandAt(slot.Transform.Position + new Vector3(0, 0, -0.7f));
        Assert.True(cook.Until(() => cook.Hands.IsHandsContainFood_count(dish) >= table.slotCount, 15));
        cook.StandAt(table.Transform.Position + new Vector3(0, 0, -1.45f));
        Assert.True(cook.Until(() => dish.MealPlatesOnTableCount >= table.slotCount, 10), "the table is served");
        cook.StandAt(cook.Restaurant.Transform.Position + new Vector3(-3f, 0, 2.6f));
        Assert.True(cook.Until(() => plates.DirtyCount >= table.slotCount, 120), "the plates go dirty once eaten");
        // Read from the game rather than taken from the slot count, since the wait above only
        // guarantees at least that many.
        int dirty = plates.DirtyCount;
        var dirtyPile = washing.dirtySupports.Single();
        Assert.Equal(dirty.ToString(), dirtyPile.dirtyPlatesText!.Text);

        // At the first sink: two seconds, then every dirty plate rubbed clean with the mouse.
        var sink = washing.myDishwashingAreas[0];
        cook.StandAt(sink.Transform.Position + new Vector3(0, 0, -0.9f));
        Assert.True(cook.Until(() => sink.playing, 4), "the washing game opens");
        Assert.True(cook.Run.Player.hiden);
        Assert.Equal(dirty, cook.WashAll(sink));
        Assert.False(sink.playing);
        Assert.False(cook.Run.Player.hiden);
        // Washed plates fly to the pile after the game closes, so the counts are compared only
        // once none is on its way.
        Assert.True(cook.Until(() => washing.platesGoingToPile.Count == 0, 5));
        Assert.Equal(0, plates.DirtyCount);
        int clean = plates.CleanCount;
        // Meals cooked but not served still hold their plates. If 4 were cooked and 2 eaten, the
        // clean count is 2 short of the total owned.
        Assert.Equal(owned - dish.MealPlatesAvailableCount, clean);
        Assert.Equal(clean.ToString(), cleanPile.cleanPlatesText.Text);

        // Quit and start again: the washed plates are still clean.
        cook.Run.App.Shutdown();
        // The second boot reads the same save folder, so equal counts show that the clean plates
        // were stored and loaded.
        var again = new Cook(BootIntoRestaurant("--set", Washing));
        Assert.Equal(clean, again.Plates.CleanCount);
        Assert.Equal(0, again.Plates.DirtyCount);
        Assert.Equal(clean.ToString(), again.Washing.cleanSupports.Single().cleanPlatesText!.Text);
        again.Run.App.Shutdown();
    }

    [Fact]
    public void Without_washing_the_sinks_show_nothing_and_open_nothing()
    {
        var cook = new Cook(BootIntoRestaurant());
        var washing = cook.Washing;
        Assert.False(washing.Initialised);
        Assert.False(washing.washingOnly!.ActiveInHierarchy);
        var sink = washing.myDishwashingAreas[0];
        Assert.False(sink.actionIconBubble!.showed);
        cook.StandAt(sink.Transform.Position + new Vector3(0, 0, -0.9f));
        // 200 frames are over three seconds, longer than the two seconds of standing that open a
        // sink when washing is on.
        cook.Run.Host.RunFrames(200);
        Assert.False(sink.playing);
        Assert.False(sink.connecting);
        cook.Run.App.Shutdown();
    }
}
