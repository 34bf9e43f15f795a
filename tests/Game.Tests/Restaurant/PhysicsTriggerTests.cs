/*
 * Drives the pads, borders and trigger listeners through real contacts: a test places the player
 * by hand, then runs physics steps so that the contact starts or ends. Laid builds and starts the
 * scene from RestaurantFixture, and PhysicsSteps runs frames of exactly one step, which lets
 * payments be counted step by step. A contact is known at the end of the step after a move, so
 * steps must follow every change of position before anything is asserted.
 */
using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Physics;
using KitchenLoop.Game.Restaurant;

namespace KitchenLoop.Game.Tests.Restaurant;

/// <summary>The pads and border triggers driven by the physics layer's trigger volumes and a moving player
/// (restaurants 100 apart on X, the exit 40 past the middle, the next entry 40 before its own).</summary>
public class PhysicsTriggerTests
{
    private static readonly Vector3 Away = RestaurantFixture.Away;

    /// <summary>
    /// Restaurant 1 is seeded as unlocked because start-up gives a locked restaurant no crossing
    /// triggers, and the border test has to enter it.
    /// </summary>
    private static RestaurantFixture Laid() =>
        new RestaurantFixture(restaurants: 2, chunksEach: 2, seed: s => s.SetInt("Restaurant_R1_Unlocked", 1)).Start();

    [Fact]
    public void Standing_on_a_pad_volume_pays_after_the_second_of_waiting_and_stepping_off_stops()
    {
        var f = Laid();
        f.SetBalance(1_000_000f);
        var chunk = f.Chunk(0, 1);
        f.Player.Transform.Position = chunk.unlocker!.Transform.Position;
        f.PhysicsSteps(1); // the contact starts at the end of this step
        Assert.True(chunk.unlocker.PlayerInside);
        // Fifty steps of waiting cost nothing and the next one takes the first 2, from 1000 to
        // 998.
        f.PhysicsSteps(50);
        Assert.Equal(1000, chunk.priceRemaining);
        f.PhysicsSteps(1);
        Assert.Equal(998, chunk.priceRemaining);

        f.Player.Transform.Position = Away;
        f.PhysicsSteps(1);
        Assert.False(chunk.unlocker.PlayerInside);
        f.PhysicsSteps(100);
        Assert.Equal(998, chunk.priceRemaining);

        f.Player.Transform.Position = chunk.unlocker.Transform.Position;
        // At 2 a step, 400 steps would pay at most 800 of the 998 left, so this also needs the
        // payments to grow. The balance check below shows that the larger payments still add up to
        // exactly 1000.
        f.PhysicsSteps(400);
        Assert.True(chunk.unlocked);
        Assert.False(chunk.unlocker.playerDetector!.Enabled);
        Assert.Equal(1_000_000f - 1000, f.Money.moneyData.Value);
    }

    [Fact]
    public void Walking_through_the_border_volumes_leaves_one_restaurant_and_enters_the_next()
    {
        var f = Laid();
        var events = new List<string>();
        f.Transitions.onRestaurantEnter += d => events.Add("enter " + d.ID);
        f.Transitions.onRestaurantExit += d => events.Add("exit " + d.ID);
        // The exit volume spans x 39 to 41 and the next entry, at 100 - 40, spans 59 to 61. The
        // stops at 50 and 70 lie outside both.
        foreach (var x in new[] { 40f, 50f, 60f, 70f })
        {
            f.Player.Transform.Position = new Vector3(x, 0, 0);
            f.PhysicsSteps(2);
        }
        Assert.Equal(new[] { "exit 0", "enter 1" }, events);
        Assert.Equal(1, f.Transitions.ActiveRestaurantID);
    }

    [Fact]
    public void A_trigger_listener_forwards_enter_and_exit_with_the_contacting_collider()
    {
        var f = Laid();
        var zone = new SceneObject("Zone", f.Game.World.ActiveScene);
        zone.Transform.Position = new Vector3(0, 0, -20);
        zone.AddComponent<BoxCollider>().IsTrigger = true;
        var listener = zone.AddComponent<TriggerListener>();
        var calls = new List<string>();
        listener.onEnter.Add(c => calls.Add("enter " + c.SceneObject.Name));
        listener.onExit.Add(c => calls.Add("exit " + c.SceneObject.Name));
        f.Player.Transform.Position = zone.Transform.Position;
        // Three steps inside the zone must give a single enter, so staying in contact does not
        // repeat the call.
        f.PhysicsSteps(3);
        f.Player.Transform.Position = Away;
        f.PhysicsSteps(2);
        Assert.Equal(new[] { "enter Player", "exit Player" }, calls);
    }

    [Fact]
    public void Actions_that_change_the_listener_while_it_calls_them_take_effect_from_the_next_contact()
    {
        var f = Laid();
        var zone = new SceneObject("Zone", f.Game.World.ActiveScene);
        zone.Transform.Position = new Vector3(0, 0, -20);
        zone.AddComponent<BoxCollider>().IsTrigger = true;
        var listener = zone.AddComponent<TriggerListener>();
        var calls = new List<string>();
        Action<Collider> late = _ => calls.Add("late");
        // Declared before it is assigned so that the lambda can refer to itself when it removes
        // itself.
        Action<Collider> once = null!;
        once = _ => { calls.Add("once"); listener.onEnter.Remove(once); listener.onEnter.Add(late); };
        Action<Collider> second = _ => calls.Add("second");
        listener.onEnter.Add(once);
        listener.onEnter.Add(_ => { calls.Add("first"); listener.onEnter.Remove(second); });
        listener.onEnter.Add(second);
        // On the first visit second still runs although first has just removed it, and late waits
        // although once has just added it. The second visit calls what remains: first, then late.
        // Stepping away in between is what makes the second visit a new contact.
        for (int visit = 0; visit < 2; visit++)
        {
            f.Player.Transform.Position = zone.Transform.Position;
            f.PhysicsSteps(2);
            f.Player.Transform.Position = Away;
            f.PhysicsSteps(2);
        }
        Assert.Equal(new[] { "once", "first", "second", "first", "late" }, calls);
    }
}
