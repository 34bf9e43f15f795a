using KitchenLoop.Engine.Core;
using KitchenLoop.Game.Energy;
using KitchenLoop.Game.Monetisation;
using KitchenLoop.Game.Restaurant;
using KitchenLoop.Game.Service;

namespace KitchenLoop.Game.Boot;

// The money offers and the energy counter.
public static partial class ScreenGallery
{
    private static GoldCardRewardItem GoldCardOf(World world) =>
        world.FindObjectOfType<GoldCardRewardItem>() ?? throw new InvalidOperationException("the scene has no gold card");

    private static IEnumerable<GalleryWait> GoldCard(World world)
    {
        // A table beside the cook pays and the card pops out of its payment spot (as the tutorial does, the
        // card is asked for at once rather than after its wait); it flies and lands on the floor.
        var data = world.FindObjectOfType<RestaurantTransitionManager>()!.ActiveRestaurantData;
        var table = data.chunks.Where(c => c.unlocked && c.table != null).Select(c => c.table!).First();
        StandAt(world, table.Transform.Position + new System.Numerics.Vector3(1.9f, 0, -1.6f));
        yield return GalleryWait.Frames(2);
        var card = GoldCardOf(world);
        card.force = true;
        card.random = new Random(3);
        table.goldenCardRef?.ToggleReward(table.BillPoint.Position, data);
        yield return GalleryWait.Until("the gold card lands", () => card.isActivated && !card.Flying);
        yield return GalleryWait.Seconds(world, 0.8);
    }

    private static IEnumerable<GalleryWait> GoldCardOffer(World world)
    {
        var card = GoldCardOf(world);
        StandAt(world, card.Transform.Position);
        yield return GalleryWait.Until("the gold card's offer opens", () => card.opened && card.myCanvasDisplay is { opened: true });
        // The card rises into view and the "no thanks" button shows after its delay.
        yield return GalleryWait.Seconds(world, 2.6);
    }

    private static IEnumerable<GalleryWait> DeclineGoldCard(World world)
    {
        var card = GoldCardOf(world);
        if (card.myCanvasDisplay?.noThanksButton is { } no) Click(world, no);
        yield return GalleryWait.Until("the gold card's offer closes", () => !card.opened);
        foreach (var w in CloseAdvertisement(world)) yield return w;
        yield return GalleryWait.Seconds(world, 0.6);
    }

    private static IEnumerable<GalleryWait> LikeOffer(World world)
    {
        // Serving a table raises the like offer when it is due; it opens once the first-play grace is over.
        var like = world.FindObjectOfType<GiveMeALike>()!;
        var due = new Core.Event("OnGiveMeALike");
        yield return GalleryWait.Until("the like pop-up opens", () =>
        {
            if (!like.Opened && !Core.GlobalDate.popPanel) due.Invoke();
            return like.Opened;
        }, 200);
        // Before the interstitial it asks for after 2 s.
        yield return GalleryWait.Seconds(world, 1.2);
    }

    private static IEnumerable<GalleryWait> DeclineLike(World world)
    {
        var like = world.FindObjectOfType<GiveMeALike>()!;
        like.myCanvasDisplay?.Decline();
        yield return GalleryWait.Until("the like pop-up closes", () => !like.Opened);
        foreach (var w in CloseAdvertisement(world)) yield return w;
        yield return GalleryWait.Seconds(world, 0.5);
    }

    private static IEnumerable<GalleryWait> EnergyRefilling(World world)
    {
        // Some energy spent: the counter turns to its refilling look with the time to the next unit.
        var energy = world.FindObjectOfType<EnergyManager>()!;
        energy.ConsumeEnergy(energy.energyData.Value - 4);
        yield return GalleryWait.Seconds(world, 2.3);
    }

    private static IEnumerable<GalleryWait> RefillEnergy(World world)
    {
        var energy = world.FindObjectOfType<EnergyManager>()!;
        energy.AddEnergy(energy.energyData.freeEnergyMax - energy.energyData.Value);
        yield return GalleryWait.Frames(2);
    }
}
