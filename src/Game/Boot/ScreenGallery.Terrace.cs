using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Game.Restaurant;

namespace KitchenLoop.Game.Boot;

// The terrace in front of the first restaurant: its offer panel, then open with customers at its tables.
public static partial class ScreenGallery
{
    private static Terrace TerraceOf(World world) =>
        world.FindObjectOfType<RestaurantTransitionManager>()!.ActiveRestaurantData.terrace
        ?? throw new InvalidOperationException("the restaurant in play has no terrace");

    private static TerraceCanvas TerracePanel(World world) =>
        world.FindObjectOfType<TerraceCanvas>() ?? throw new InvalidOperationException("the scene has no terrace panel");

    private static IEnumerable<GalleryWait> TerraceOffer(World world)
    {
        // The cook walks up to the closed gate: the panel offers the terrace.
        var terrace = TerraceOf(world);
        var gate = terrace.aheadTrigger!.Transform.Position;
        StandAt(world, gate + new Vector3(0, 0, 3f));
        yield return GalleryWait.Frames(3);
        StandAt(world, gate + new Vector3(0, 0, 0.6f));
        yield return GalleryWait.Until("the terrace panel opens", () => TerracePanel(world).opened);
        yield return GalleryWait.Seconds(world, 0.6);
    }

    private static IEnumerable<GalleryWait> OpenTerrace(World world)
    {
        // The one-opening video, watched to the end, then closed: the gate opens with its camera shot.
        var panel = TerracePanel(world);
        var terrace = TerraceOf(world);
        if (panel.openTimeButton?.GetComponent<Engine.UI.Button>() is { } watch) Click(world, watch);
        yield return GalleryWait.Until("the terrace video plays", () => Publisher(world)?.ActivePlacement == TerraceCanvas.GiftPlacement);
        yield return GalleryWait.Seconds(world, 6);
        foreach (var w in CloseAdvertisement(world)) yield return w;
        yield return GalleryWait.Until("the terrace opens", () => terrace.unlocked && !terrace.ShotRunning, 30);
    }

    private static IEnumerable<GalleryWait> TerraceServing(World world)
    {
        // Customers take the terrace's tables; the cook stands on the deck, the sign counts down.
        var terrace = TerraceOf(world);
        StandAt(world, terrace.insideTrigger!.Transform.Position + new Vector3(1.2f, 0, 0.8f));
        yield return GalleryWait.Until("customers sit at a terrace table", () =>
            terrace.chunks.Any(c => c.table is { } t && t.slotBusy > 0 && t.slotBusy == t.slotCount), ServiceTimeout);
        yield return GalleryWait.Seconds(world, 1.5);
    }

    private static IEnumerable<GalleryWait> LeaveTerrace(World world)
    {
        // Back into the hall; the terrace closes when its time is up.
        StandAt(world, KitchenPass(world));
        yield return GalleryWait.Seconds(world, 0.5);
    }
}
