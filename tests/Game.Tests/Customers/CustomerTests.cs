/*
 * Plays the life of a customer group frame by frame in a CustomerRig: from the pool to a table,
 * through order, meal and payment, and back to the pool. Tables are added before rig.Start, which
 * builds the walkable surface and starts the manager; after that a test advances time with Step,
 * Seconds or StepUntil and inspects the result. The manager lists waiting customers in customers
 * and those who are out in activeCustomers, with separate lists for VIPs. Later tests cover locked
 * chunks and restaurants, small pools, missing paths and the VIP offer with its video.
 */
using System.Numerics;
using KitchenLoop.Game.Core;
using Orv;
using KitchenLoop.Game.Service;
using Xunit;

namespace KitchenLoop.Game.Tests.Customers;

public class CustomerTests
{
    /// <summary>
    /// The whole cycle for one table of two and the default pool of eight, so that a break in any
    /// handover between manager, table and customer shows up here.
    /// </summary>
    [Fact]
    public void A_group_walks_in_sits_orders_is_served_eats_pays_leaves_and_the_next_group_comes()
    {
        var rig = new CustomerRig();
        var table = rig.AddTable(2, new Vector3(0, 0, 10));
        var manager = rig.Start();
        double start = rig.Now;
        rig.T.R.Cooked(rig.T.Burger, 1);

        // The first check is 2 s after the start.
        rig.StepUntil(() => manager.activeCustomers.Count > 0);
        // Time moves in frames of 1/60 s, so the event may fall up to a frame late. The range
        // allows 1.5 frames, 0.025 s, and a tiny amount below for rounding.
        Assert.InRange(rig.Now - start, 2.0 - 1e-6, 2.0 + 1.5 / 60);
        Assert.Equal(2, manager.activeCustomers.Count);
        Assert.Equal(2, table.customersIn.Count);
        // The chairs are taken from the moment the group sets out, not from its arrival, so no
        // other group can be sent to them.
        Assert.All(table.myTableSlots, s => Assert.False(s.isFree));
        // Eight in the pool less the two who were sent out.
        Assert.Equal(6, manager.customers.Count);

        // They walk over the floor (seen moving, with a walking speed for the pose) and sit.
        var first = table.customersIn[0];
        // Vector3 is a struct, so this keeps the starting position while the customer walks on.
        var from = first.Transform.Position;
        rig.Seconds(1);
        Assert.True(Vector3.Distance(from, first.Transform.Position) > 1.5f);
        Assert.True(first.animator!.GetFloat("Velocity") > 0.3f);
        rig.StepUntil(() => table.waitingForServe);
        Assert.True(CustomerRig.AllSeated(table));
        Assert.Same(rig.T.Burger, table.customerWantedFood);
        rig.Seconds(0.6); // slid onto the chair
        var seat = first.myChair!.customerPoint!.Position;
        Assert.True(Vector3.Distance(seat, first.Transform.Position) < 0.01f);

        // Served, they eat 3 s and pay 2 × 10.
        rig.T.Carry(rig.T.Burger, 2);
        // Nothing calls a serve method: the cook gets close with the food in hand, and that serves
        // the table. Walking away keeps him from taking part in what follows.
        rig.T.WalkTo(table);
        rig.T.WalkAway();
        Assert.False(table.waitingForServe);
        // Three frames more than the meal's 3 s, so the payment is in but the group has only just
        // stood up.
        rig.Seconds(3.05);
        Assert.Equal(20f, rig.T.Balance);
        Assert.All(manager.activeCustomers, c => Assert.True(c.IsLeaving));

        // The chairs free 2 s after standing up; the group walks back out and returns to the pool.
        rig.Seconds(1.5);
        // About 1.5 s after standing up, still short of the 2 s, so the chairs must be taken.
        Assert.False(table.IsSlotAvailable());
        rig.StepUntil(() => manager.activeCustomers.Count == 0 || table.customersIn.Count > 0);
        rig.StepUntil(() => table.customersIn.Count == 2, 60 * 30); // the next group is on its way
        // The two lists together must account for all eight: a customer lost on the way out, or
        // listed twice, would spoil the sum.
        rig.StepUntil(() => manager.customers.Count + manager.activeCustomers.Count == 8, 60 * 30);
        Assert.All(manager.allCustomers.Where(c => !manager.activeCustomers.Contains(c)), c => Assert.False(c.SceneObject.ActiveSelf));
    }

    /// <summary>
    /// Watches the limb angles over two meals. The second meal is the real test, because the same
    /// bodies have walked since they last sat and must be folded again.
    /// </summary>
    [Fact]
    public void Seated_customers_fold_their_legs_eaters_move_their_arms_and_a_customer_seated_again_after_walking_is_posed_again()
    {
        // A pool of two for a table of two and the entrance beside it: the same two customers are back in the
        // pool before their chairs free, and come back for the second meal.
        var rig = new CustomerRig(entrance: new Vector3(0, 0, 11.5f), pool: 2);
        var table = rig.AddTable(2, new Vector3(0, 0, 10));
        var manager = rig.Start();
        rig.T.R.Cooked(rig.T.Burger, 4);
        static CharacterModel Body(Customer c) => c.GetComponent<CustomerPose>()!.model!;
        // Euler angles may read back between 0 and 360. This brings 275 to -85 and 330 to -30, so
        // the ranges below hold in either form.
        static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;
        static float Leg(Customer c) => Signed(Body(c).leftLeg!.LocalEulerAngles.X);
        static float Arm(Customer c) => Signed(Body(c).leftArm!.LocalEulerAngles.X);

        for (int meal = 1; meal <= 2; meal++)
        {
            rig.StepUntil(() => table.waitingForServe, 60 * 60);
            // Two frames for the pose to reach the body after the table starts waiting.
            rig.Step(2);
            var guest = table.customersIn[0];
            Assert.InRange(Leg(guest), -85.01f, -84.99f);
            Assert.InRange(Arm(guest), -30.01f, -29.99f);
            rig.T.Carry(rig.T.Burger, 2);
            rig.T.WalkTo(table);
            rig.T.WalkAway();
            rig.Step(2);
            // Eating: the hands go to the mouth in turn, so the arm is not still.
            var arms = new HashSet<float>();
            // Forty frames are two thirds of a second. Rounding to a tenth of a degree keeps tiny
            // jitter from counting as movement.
            for (int i = 0; i < 40; i++) { rig.Step(); arms.Add(MathF.Round(Arm(guest), 1)); }
            Assert.True(arms.Count > 5, $"meal {meal}: the arm took {arms.Count} angles while eating");
            Assert.InRange(Leg(guest), -85.01f, -84.99f);
            // Up and out: the walk swings the legs out of the seated pose.
            rig.StepUntil(() => guest.IsLeaving && guest.myAgent!.IsActiveAndEnabled, 60 * 10);
            rig.Seconds(0.15);
            // Seated legs are at -85, so anything above -80 shows that the walk has taken them
            // over.
            Assert.True(Leg(guest) > -80f, $"meal {meal}: walking out with the legs at {Leg(guest)}");
        }
        // The pool has not grown, so the second meal was eaten by the customers of the first.
        Assert.Equal(2, manager.allCustomers.Count);

        // Sitting, standing a moment and sitting again without eating in between poses the legs again.
        var next = table.customersIn.Count > 0 ? table.customersIn[0] : manager.allCustomers[0];
        rig.StepUntil(() => next.seated, 60 * 30);
        rig.Step(2);
        Assert.InRange(Leg(next), -85.01f, -84.99f);
        next.animator!.SetTrigger(Customer.UpTrigger);
        // Put at a wrong angle on purpose: if sitting did not pose the legs anew, they would stay
        // near 10 and miss the range around -85.
        Body(next).leftLeg!.LocalEulerAngles = new Vector3(10, 0, 0); // where a step of the walk may leave it
        rig.Step(2);
        next.animator.SetTrigger(Customer.SitTrigger);
        rig.Step(2);
        Assert.InRange(Leg(next), -85.01f, -84.99f);
    }

    /// <summary>
    /// A group sent off by locking the chunk never goes through standing up, so its seated pose
    /// must be cleared some other way before it walks in again.
    /// </summary>
    [Fact]
    public void A_customer_sent_away_while_seated_walks_in_standing_when_it_comes_back()
    {
        // A pool of two for a table of two: the group sent away from its chairs is the next group.
        var rig = new CustomerRig(pool: 2);
        var table = rig.AddTable(2, new Vector3(0, 0, 10));
        var manager = rig.Start();
        rig.T.R.Cooked(rig.T.Burger, 2);
        rig.StepUntil(() => table.waitingForServe);
        rig.Step(2);
        // A copy, because locking empties the table's own list and the guests are compared with
        // later arrivals.
        var guests = table.customersIn.ToArray();
        Assert.All(guests, g => Assert.Equal(CustomerPose.PoseState.Seated, g.GetComponent<CustomerPose>()!.state));

        rig.Chunks[0].Lock(); // the table is given up with its group seated at it
        Assert.All(guests, g => Assert.False(g.SceneObject.ActiveSelf));
        rig.Chunks[0].Unlocking(discret: true, regenerateNavMesh: false);
        rig.StepUntil(() => table.customersIn.Count == 2);
        rig.Seconds(0.5);
        foreach (var g in table.customersIn)
        {
            // With a pool of two these must be the same customers, otherwise the test would look
            // at bodies that had not sat before.
            Assert.Contains(g, guests);
            Assert.False(g.seated);
            var pose = g.GetComponent<CustomerPose>()!;
            // The pose state and the model's Enabled flag are both checked: the seated pose
            // switches the walking model off, and it has to be on again for the walk.
            Assert.Equal(CustomerPose.PoseState.Standing, pose.state);
            Assert.True(pose.model!.Enabled, "walking in with the walk switched off");
        }
        rig.StepUntil(() => table.waitingForServe, 60 * 30);
        rig.Step(2);
        // The reset must not stop them from being posed as seated again when they reach their
        // chairs.
        Assert.All(table.customersIn, g => Assert.Equal(CustomerPose.PoseState.Seated, g.GetComponent<CustomerPose>()!.state));
    }

    /// <summary>
    /// The release of a chair must outlive its customer's trip: here the customer is already
    /// switched off in the pool when the 2 s are over.
    /// </summary>
    [Fact]
    public void A_group_recycled_before_its_chairs_release_still_frees_them_so_the_table_takes_the_next_group()
    {
        // The entrance is beside the table: the customers are back in the pool 1.2 s after standing up,
        // before the 2 s release of their chairs.
        var rig = new CustomerRig(entrance: new Vector3(0, 0, 11.5f));
        var table = rig.AddTable(2, new Vector3(0, 0, 10));
        var manager = rig.Start();
        rig.T.R.Cooked(rig.T.Burger, 1);
        rig.StepUntil(() => table.waitingForServe);
        rig.T.Carry(rig.T.Burger, 2);
        rig.T.WalkTo(table);
        rig.T.WalkAway();
        // The count is checked first because All is true for an empty list, which would end the
        // wait before anyone had stood up.
        rig.StepUntil(() => manager.activeCustomers.Count > 0 && manager.activeCustomers.All(c => c.IsLeaving));
        double up = rig.Now;
        rig.StepUntil(() => manager.activeCustomers.Count == 0);
        Assert.True(rig.Now - up < 2.0, "recycled before the release");
        Assert.False(table.IsSlotAvailable()); // the chairs still keep their 2 s
        rig.StepUntil(() => table.IsSlotAvailable(), 60);
        // The chairs free 2 s after standing up, within 1.5 frames, no matter that the customers
        // were recycled sooner.
        Assert.InRange(rig.Now - up, 2.0 - 1e-6, 2.0 + 1.5 / 60);
        // The customer reference must be cleared as well, not just the free flag, or the chair
        // would still point at someone in the pool.
        Assert.All(table.myTableSlots, s => Assert.Null(s.myCustomer));
        rig.StepUntil(() => table.customersIn.Count == 2, 60);
    }

    /// <summary>
    /// Covers a release that comes twice: by the second one the chair belongs to someone else, so a
    /// release has to name the customer it is for.
    /// </summary>
    [Fact]
    public void A_late_release_does_not_free_a_chair_that_another_customer_holds_now()
    {
        var rig = new CustomerRig();
        var table = rig.AddTable(1, new Vector3(0, 0, 10));
        rig.Start();
        var chair = table.GetSlotAtIndex(0);
        var gone = rig.T.Seat(table)[0];
        var next = new Customer();
        // The first release is valid and empties the chair, which then goes to the next customer.
        chair.RemoveCustomerAssignation(gone);
        new Engine.Core.SceneObject("Next").AddComponent(next);
        chair.AssignCustomer(next);
        // False tells the caller that nothing was released, and the new holder keeps the chair.
        Assert.False(chair.RemoveCustomerAssignation(gone));
        Assert.Same(next, chair.myCustomer);
        Assert.False(chair.isFree);
    }

    [Fact]
    public void A_table_of_four_gets_four_customers_at_once_and_the_first_chunk_is_filled_first()
    {
        var rig = new CustomerRig(pool: 8);
        var a = rig.AddTable(4, new Vector3(-5, 0, 10));
        var b = rig.AddTable(4, new Vector3(5, 0, 10));
        // Has a locked chunk, so it must stay empty although its chairs are free.
        var locked = rig.AddTable(2, new Vector3(0, 0, 0), unlocked: false);
        var manager = rig.Start();
        rig.StepUntil(() => manager.activeCustomers.Count > 0);
        // The group is sent as a whole in a single check. The second table gets nobody from that
        // check, so a check serves one table at most.
        Assert.Equal(4, a.customersIn.Count);
        Assert.Empty(b.customersIn);
        double first = rig.Now;
        rig.StepUntil(() => b.customersIn.Count > 0);
        // The next check comes 0.2 s later; the range allows 1.5 frames on top, up to 0.225 s.
        Assert.InRange(rig.Now - first, 0.2 - 1e-6, 0.2 + 1.5 / 60);
        Assert.Equal(4, b.customersIn.Count);
        rig.Seconds(2);
        Assert.Empty(locked.customersIn);
    }

    /// <summary>
    /// Locking a chunk undoes the table's state within the call: no frame is stepped before the
    /// first four checks.
    /// </summary>
    [Fact]
    public void A_table_whose_chunk_is_locked_again_sends_its_group_away_at_once_and_gets_none_until_bought()
    {
        var rig = new CustomerRig();
        var table = rig.AddTable(2, new Vector3(0, 0, 10));
        var manager = rig.Start();
        rig.T.R.Cooked(rig.T.Burger, 1);
        rig.StepUntil(() => table.waitingForServe);
        rig.Chunks[0].Lock();
        Assert.Empty(manager.activeCustomers);
        // Both customers go straight back without the walk out, so the pool is at its full eight.
        Assert.Equal(8, manager.customers.Count);
        Assert.True(table.IsSlotAvailable());
        // The ledger must hold nothing for the burger once the group that was waiting for it has
        // gone.
        Assert.Equal(0, rig.T.Ledger.GetQuantity(rig.T.Burger));
        // Long enough for many checks at 0.2 s apart, each of which must pass over the locked
        // chunk.
        rig.Seconds(3);
        Assert.Empty(table.customersIn);
        rig.Chunks[0].Unlocking(discret: true, regenerateNavMesh: false);
        // Just over one check interval: a chunk bought again is filled at the next check, without
        // the opening 2 s.
        rig.Seconds(0.3);
        Assert.Equal(2, table.customersIn.Count);
    }

    [Fact]
    public void Nobody_comes_while_the_restaurant_is_locked()
    {
        var rig = new CustomerRig();
        var table = rig.AddTable(2, new Vector3(0, 0, 10));
        // Locked before Start, so the manager begins in a restaurant that is not open yet.
        rig.Restaurant.Unlocked = false;
        var manager = rig.Start();
        // Well past the 2 s of the first check, which must not run down while the restaurant is
        // locked.
        rig.Seconds(5);
        Assert.Empty(manager.activeCustomers);
        rig.Restaurant.Unlocked = true; // the first check's 2 s only count from here
        // 1.9 s is just short of the delay, and the 0.2 s below makes 2.1 s. Had the 5 s locked
        // counted, the group would have come at once.
        rig.Seconds(1.9);
        Assert.Empty(table.customersIn);
        rig.Seconds(0.2);
        Assert.Equal(2, table.customersIn.Count);
    }

    /// <summary>
    /// A table starts waiting to be served when its whole group sits, so sending two of four would
    /// block it. The manager makes the missing customers instead.
    /// </summary>
    [Fact]
    public void A_pool_too_small_for_a_table_grows_rather_than_sending_a_group_that_never_completes()
    {
        var rig = new CustomerRig(pool: 2);
        var table = rig.AddTable(4, new Vector3(0, 0, 10));
        var manager = rig.Start();
        rig.StepUntil(() => manager.activeCustomers.Count > 0);
        // Two from the pool and two made on demand, all sent together.
        Assert.Equal(4, table.customersIn.Count);
        rig.StepUntil(() => table.waitingForServe);
    }

    [Fact]
    public void A_customer_with_no_way_to_its_chair_sits_after_the_longest_walk_instead_of_holding_the_table()
    {
        var rig = new CustomerRig();
        var table = rig.AddTable(1, new Vector3(0, 0, 10));
        var manager = rig.Start(m => { });
        // Removed after Start, which builds the surface and needs it, and before the first group
        // sets out.
        rig.World.RemoveService<Engine.Navigation.NavSurface>(); // the surface is gone: nobody can walk
        rig.StepUntil(() => manager.activeCustomers.Count > 0);
        var c = table.customersIn[0];
        // Shortened on the customer as soon as it is sent, so the limit runs from about now: at
        // 4.5 s it is still on its way, at 5.5 s it has been seated.
        c.maxWalkSeconds = 5f;
        rig.Seconds(4.5);
        Assert.False(c.seated);
        rig.Seconds(1);
        Assert.True(c.seated);
        // The table has one chair, so this customer completes the group and the order follows.
        Assert.True(table.waitingForServe);
    }

    [Fact]
    public void Customers_are_drawn_in_varied_colours_and_fold_their_legs_when_they_sit()
    {
        var rig = new CustomerRig(pool: 8);
        var table = rig.AddTable(2, new Vector3(0, 0, 10));
        var manager = rig.Start();
        var shirts = manager.allCustomers
            .Select(c => c.GetComponent<CharacterModel>()!.torso!.SceneObject.GetComponent<Engine.Rendering.ShapeRenderer>()!.Color)
            .Distinct().Count();
        // The rig seeds the manager's random generator, so the count for these eight is the same
        // on each run.
        Assert.True(shirts >= 3, $"{shirts} shirt colours");
        rig.StepUntil(() => table.customersIn.Count > 0);
        rig.Seconds(0.5);
        // Half a second after setting out the customer is still walking, so these heights describe
        // the upright body.
        var walking = table.customersIn[0].GetComponent<CharacterModel>()!;
        Assert.InRange(walking.head!.Position.Y, 1.3f, 1.8f); // standing up, head over the shoulders
        Assert.True(walking.torso!.Position.Y > 0.6f);
        rig.StepUntil(() => table.waitingForServe);
        rig.Seconds(0.6);
        var model = table.customersIn[0].GetComponent<CharacterModel>()!;
        Assert.False(model.Enabled); // the sitting pose holds the body
        // Accepts the folded leg in either form, as -85 or as 275. An upright leg near 0 or
        // slightly negative passes neither.
        Assert.True(model.leftLeg!.LocalEulerAngles.X < -60 || model.leftLeg.LocalEulerAngles.X > 270);
    }

    /// <summary>
    /// A VIP offer is paid for with a video, so without one the group must not come and stand
    /// waiting for nothing.
    /// </summary>
    [Fact]
    public void Without_a_ready_video_no_VIP_group_comes_and_the_wait_starts_again()
    {
        var rig = new CustomerRig(vipPool: 4);
        var table = rig.AddTable(2, new Vector3(0, 0, 10));
        rig.T.R.K.Game.Publisher.SetReady(CustomersManager.VipAdPlacement, false);
        // Pushes the ordinary table check out of reach so that it cannot fill the table first.
        var manager = rig.Start(m => m.tableCheckingDelayFromStart = 1e9f); // only VIPs could come
        manager.forceVIPSpawn = true;
        rig.Step(2);
        Assert.Empty(manager.customersVIP_Active);
        // Back at the full 50 s that the rig sets when there is a VIP pool, so the failed attempt
        // costs a whole wait.
        Assert.Equal(50f, manager.VIPCustomerLoadingCooldown, 1);
        // The forced request is used up by the attempt; if it stayed set, the manager would try
        // again frame after frame.
        Assert.False(manager.forceVIPSpawn);
    }

    /// <summary>
    /// Follows the offer through its stages: the group stands at its waiting points, the cook opens
    /// the offer in the zone, a video cut short changes nothing, and a full one sends the group to
    /// the table.
    /// </summary>
    [Fact]
    public void A_VIP_group_waits_for_the_offer_is_seated_only_after_a_whole_video_and_pays_the_bonus()
    {
        var rig = new CustomerRig(vipPool: 4, price: 10f);
        var table = rig.AddTable(2, new Vector3(0, 0, 10));
        var manager = rig.Start(m => m.tableCheckingDelayFromStart = 1e9f);
        var zone = manager.CreateVipZone(new Vector3(10, 0, 25));
        // The offer's card as the game shows it: an offer with nothing on screen does not keep the modal mark.
        manager.vipScreen = VipOfferPanel.Build(sortingOrder: 45);
        manager.forceVIPSpawn = true;
        rig.Step(2);
        // Two VIPs come for the table's two chairs, although the pool holds four.
        Assert.Equal(2, manager.customersVIP_Active.Count);
        rig.T.R.Cook.Transform.Position = zone.Transform.Position; // too early: the zone is still off
        rig.Step(3);
        Assert.False(manager.vipOpened);
        // The cook leaves the zone again, so that the offer below comes from stepping in once it
        // is on.
        rig.T.WalkAway();
        rig.StepUntil(() => zone.Enabled); // every VIP reached its waiting point
        Assert.All(manager.customersVIP_Active, v => Assert.True(v.vipPointReached));

        rig.T.R.Cook.Transform.Position = zone.Transform.Position;
        rig.Step(3);
        Assert.True(manager.vipOpened);
        Assert.True(GlobalDate.popPanel);
        Assert.Equal(5 * 20f, manager.rewardValue); // a bought table of 2 × 10 a minute, × 5

        // The player closes the video early. The offer stays on screen and the VIPs remain at
        // their waiting points, so it can be tried again.
        rig.T.R.K.Game.Publisher.Script(CustomersManager.VipAdPlacement, AdOutcome.ClosedEarly);
        manager.ShowRV();
        rig.Seconds(1);
        Assert.True(GlobalDate.popPanel);
        Assert.All(manager.customersVIP_Active, v => Assert.Equal(Customer.Directions.VIP_POINT, v.currentDirection));

        // Scripted anew before the second ShowRV, which this time runs to its end and closes the
        // offer.
        rig.T.R.K.Game.Publisher.Script(CustomersManager.VipAdPlacement, AdOutcome.Success);
        manager.ShowRV();
        rig.Step(2);
        Assert.False(GlobalDate.popPanel);
        rig.StepUntil(() => table.waitingForServe);
        // Carries whatever the VIPs ordered, since no dish was cooked beforehand in this test.
        rig.T.Carry(table.customerWantedFood!, 2);
        rig.T.WalkTo(table);
        rig.T.WalkAway();
        rig.Seconds(3.1);
        // The reward of 100 and nothing else: the two meals at 10 are not paid on top.
        Assert.Equal(100f, rig.T.Balance);
        rig.StepUntil(() => manager.customersVIP_Active.Count == 0, 60 * 30);
        // Both VIPs have walked out and joined the other two in their own pool.
        Assert.Equal(4, manager.customersVIP.Count);
    }

    /// <summary>
    /// Stepping into the zone must not count as used up while another pop-up is open, or the cook
    /// would have to leave and come back to get the offer.
    /// </summary>
    [Fact]
    public void A_cook_who_stepped_into_the_VIP_zone_under_another_pop_up_gets_the_offer_once_it_closes()
    {
        var rig = new CustomerRig(vipPool: 4, price: 10f);
        rig.AddTable(2, new Vector3(0, 0, 10));
        var manager = rig.Start(m => m.tableCheckingDelayFromStart = 1e9f);
        var zone = manager.CreateVipZone(new Vector3(10, 0, 25));
        manager.vipScreen = VipOfferPanel.Build(sortingOrder: 45);
        manager.forceVIPSpawn = true;
        rig.StepUntil(() => zone.Enabled);

        // Another pop-up holds the screen (a dialog the back key would close) as the cook walks in.
        var world = rig.T.R.K.Game.World;
        var other = new KitchenLoop.Engine.Core.SceneObject("Another pop-up");
        // The pop-up is registered with the back key router and also marked in popPanel; both are
        // undone below when it closes.
        KitchenLoop.Engine.UI.BackKeyRouter.Of(world).Opened(other, () => 50, () => { });
        GlobalDate.popPanel = true;
        rig.T.R.Cook.Transform.Position = zone.Transform.Position;
        rig.Step(3);
        Assert.False(manager.vipOpened);

        // It closes while the cook still stands in the zone: the group is offered then.
        KitchenLoop.Engine.UI.BackKeyRouter.Of(world).Closed(other);
        GlobalDate.popPanel = false;
        // The cook has not moved, so the zone must still be looking at him and not just react to
        // his entering.
        rig.Step(3);
        Assert.True(manager.vipOpened);
        Assert.True(GlobalDate.popPanel);
        // Refused, the zone switches off and the offer does not come back while the cook stays.
        manager.NoThanks();
        // Several frames with the cook still in place, enough for a zone that was still on to open
        // the offer again.
        rig.Step(5);
        Assert.False(manager.vipOpened);
        Assert.False(GlobalDate.popPanel);
    }

    [Fact]
    public void Declined_VIPs_walk_out_and_give_the_table_back()
    {
        var rig = new CustomerRig(vipPool: 4);
        var table = rig.AddTable(2, new Vector3(0, 0, 10));
        var manager = rig.Start(m => m.tableCheckingDelayFromStart = 1e9f);
        manager.forceVIPSpawn = true;
        rig.Step(2);
        // Waits until they stand at their points, so that the offer is declined by a group that
        // has really arrived.
        rig.StepUntil(() => manager.customersVIP_Active.All(v => v.vipPointReached));
        // Opened directly, without cook or zone, since this test is about the refusal.
        manager.Open();
        manager.NoThanks();
        Assert.False(GlobalDate.popPanel);
        // The chairs kept for the VIPs are given back within the call, while the group is still
        // walking out, so ordinary customers need not wait for them to leave.
        Assert.True(table.IsSlotAvailable());
        Assert.Empty(table.customersIn);
        rig.StepUntil(() => manager.customersVIP_Active.Count == 0, 60 * 30);
        // The wait for the next group is back at its full length once the last VIP is gone,
        // compared to the whole second.
        Assert.Equal(50f, manager.VIPCustomerLoadingCooldown, 0);
    }
}
