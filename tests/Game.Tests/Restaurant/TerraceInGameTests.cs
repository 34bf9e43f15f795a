/*
 * Checks the terrace as the booted game wires it: its chunks, the volume before its gate, its
 * offer panel and its saved end time. Each test boots through the inherited BootIntoRestaurant,
 * takes the terrace from the active restaurant's data, lets time pass through run.Host and shuts
 * the app down last. The restart test boots twice, and its second boot depends on the save left by
 * the first, so the first is shut down before the second starts.
 */
using KitchenLoop.Engine.Navigation;
using KitchenLoop.Game.Restaurant;
using KitchenLoop.Game.Tests.Shell;

namespace KitchenLoop.Game.Tests.Restaurant;

/// <summary>The first restaurant's terrace in the whole game, booted headless from a fresh save.</summary>
public sealed class TerraceInGameTests : SavedGameFolder
{
    [Fact]
    public void The_first_restaurants_terrace_starts_closed_without_pads_and_once_open_customers_sit_at_its_tables()
    {
        var run = BootIntoRestaurant();
        var data = run.Restaurants.ActiveRestaurantData;
        var terrace = data.terrace!;
        Assert.NotNull(terrace);
        Assert.Equal(3, terrace.chunks.Length);
        Assert.All(terrace.chunks, c => Assert.Contains(c, data.chunks));
        Assert.All(terrace.chunks, c =>
        {
            Assert.False(c.unlocked);
            Assert.True(c.onTerrace && c.table is { onTerrace: true });
            // No pad, no price, no payment.
            Assert.Null(c.unlocker!.playerDetector);
            Assert.Empty(c.SceneObject.GetComponentsInChildren<ChunkPadView>(includeInactive: true));
            Assert.False(c.unlocker.available);
        });
        // Taken while the terrace is shut and compared again once it is open: three more unlocked
        // tables must leave the count unchanged.
        int goal = run.Restaurants.ActiveRestaurant.UnlockedTablesCount();
        // Shut, each table shows its closed look (the folded parasol, the chairs on the table); open, its own.
        static Engine.Core.SceneObject? Closed(Chunk c) => c.SceneObject.Transform.Find("Closed")?.SceneObject;
        // Active in the hierarchy, so a closed look under a switched-off parent fails too, as does
        // a chunk with no "Closed" child. The check after opening reads ActiveSelf instead, so the
        // look itself must be off and not merely hidden by a parent.
        Assert.All(terrace.chunks, c => Assert.True(Closed(c) is { ActiveInHierarchy: true }, $"{c.SceneObject.Path} shut without its closed look"));

        terrace.Unlock(onAwake: false, fromRV: true);
        Assert.True(run.Host.RunUntil(() => !terrace.ShotRunning, 60 * 10));
        Assert.All(terrace.chunks, c => Assert.True(c.unlocked));
        Assert.All(terrace.chunks, c => Assert.False(Closed(c)!.ActiveSelf, $"{c.SceneObject.Path} open with its closed look"));
        Assert.Equal(goal, run.Restaurants.ActiveRestaurant.UnlockedTablesCount());
        // Walkers find their way from the entrance to every terrace chair, through the gate.
        var nav = NavSurface.Current(run.App.World)!;
        var entrance = data.customersManager!.Transform.Position;
        foreach (var chunk in terrace.chunks)
            foreach (var slot in chunk.table!.SceneObject.GetComponentsInChildren<Service.TableSlot>())
            {
                // The customer point need not lie exactly on the walkable surface, so it is first
                // matched to a spot on it within 1 unit; the path is then asked for to that spot.
                Assert.True(nav.SamplePosition(slot.customerPoint!.Position, 1f, out var seat), slot.SceneObject.Path);
                Assert.True(nav.CalculatePath(entrance, seat, new NavPath()), $"no way to {slot.SceneObject.Path}");
            }
        Assert.True(run.Host.RunUntil(() => terrace.chunks.Any(c => c.table!.slotBusy == c.table.slotCount), 60 * 240), "customers sit on the terrace");
        run.App.Shutdown();
    }

    [Fact]
    public void Collecting_anywhere_at_the_cash_machine_never_offers_the_terrace_but_the_gate_does()
    {
        var run = BootIntoRestaurant();
        var data = run.Restaurants.ActiveRestaurantData;
        var terrace = data.terrace!;
        var panel = run.App.World.FindObjectOfType<TerraceCanvas>()!;
        var machine = data.cashMachine!.Transform.Position;
        var cook = run.Player.Transform;
        // The edge and corners of the machine's zone nearest the gate, where a cook collecting stands.
        float half = KitchenLoop.Game.Content.CashMachineContent.ZoneSize / 2;
        foreach (var at in new[] { new System.Numerics.Vector3(half, 0, 0), new(half, 0, -half), new(half, 0, half), new(0, 0, -half) })
        {
            cook.Position = machine + at;
            // The cook is moved by setting his position, so some game time must run before the
            // trigger volume can notice him.
            run.Host.RunSeconds(0.2);
            Assert.False(terrace.aheadTrigger!.playerInside, $"at the cash machine {at} the cook stands in front of the gate");
            Assert.False(panel.opened);
        }
        // Before the gate itself it opens.
        cook.Position = terrace.aheadTrigger!.Transform.Position + new System.Numerics.Vector3(0, 0, 0.6f);
        run.Host.RunSeconds(0.2);
        Assert.True(terrace.aheadTrigger.playerInside);
        Assert.True(panel.opened);
        run.App.Shutdown();
    }

    [Fact]
    public void An_opening_goes_on_after_a_restart_and_ends_on_time()
    {
        var first = BootIntoRestaurant();
        var terrace = first.Restaurants.ActiveRestaurantData.terrace!;
        terrace.Unlock(onAwake: false, fromRV: true);
        first.Host.RunSeconds(10);
        first.App.Shutdown();

        // Three minutes later by the wall clock: about two minutes are left.
        var second = BootIntoRestaurant("--clock-offset", "3");
        var again = second.Restaurants.ActiveRestaurantData.terrace!;
        Assert.True(again.unlocked);
        // One opening of 300 s, less 10 s played and 180 s of clock offset, leaves about 110 s;
        // the range gives slack around that.
        Assert.InRange(again.unlockingCooldown, 100f, 130f);
        Assert.All(again.chunks, c => Assert.True(c.unlocked || again.ShotRunning));
        float left = again.unlockingCooldown;
        // Stops 3 s before the end, where the terrace must still be open; the 6 s that follow
        // reach 3 s past it.
        second.Host.RunSeconds(left - 3);
        Assert.True(again.unlocked);
        second.Host.RunSeconds(6);
        Assert.False(again.unlocked);
        second.App.Shutdown();
    }
}
