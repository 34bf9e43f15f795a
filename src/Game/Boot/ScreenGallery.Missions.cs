/*
 * Brings up the quest panel, the daily missions and the money boost by finding scene objects,
 * clicking their buttons and polling their state. DailyMissions leaves its panel open for
 * CloseDailyMissions to shut. BoostRunning waits for the offer itself, so it can follow BoostOffer
 * or run alone, and then goes through the video to the running boost.
 */
using KitchenLoop.Engine.Core;
using KitchenLoop.Game.Bonuses;
using KitchenLoop.Game.Missions;

namespace KitchenLoop.Game.Boot;

// The mission screens and the money boost.
public static partial class ScreenGallery
{
    private static IEnumerable<GalleryWait> QuestPanel(World world)
    {
        // The pattern is simply false while the displayer is missing, closed or without mission
        // data, so one wait covers all three cases.
        yield return GalleryWait.Until("the quest panel shows a quest", () =>
            world.FindObjectOfType<MissionDisplayer>() is { opened: true, questMissionSlot.missionData: not null });
        yield return GalleryWait.Seconds(world, 0.6);
    }

    private static IEnumerable<GalleryWait> DailyMissions(World world)
    {
        yield return GalleryWait.Until("the missions button shows", () => FindButton(world, "MissionsButton") != null);
        Click(world, FindButton(world, "MissionsButton")!);
        yield return GalleryWait.Until("the daily missions panel opens", () => world.FindObjectOfType<MissionDisplayer_OLD>() is { opened: true });
        yield return GalleryWait.Seconds(world, 0.6);
    }

    private static IEnumerable<GalleryWait> CloseDailyMissions(World world)
    {
        var panel = world.FindObjectOfType<MissionDisplayer_OLD>();
        if (panel != null && FindButton(world, "Close", panel.SceneObject) is { } close) Click(world, close);
        // A null panel also satisfies "is not", so the wait is met when there was nothing to
        // close.
        yield return GalleryWait.Until("the daily missions panel closes", () => panel is not { opened: true });
        yield return GalleryWait.Seconds(world, 0.4);
    }

    /// <summary>
    /// BoostOffer calls this on each check of its wait, so a missing manager throws there instead
    /// of counting as "not shown yet".
    /// </summary>
    private static MoneyMultiplicatorOvertimeManager Boost(World world) =>
        world.FindObjectOfType<MoneyMultiplicatorOvertimeManager>() ?? throw new InvalidOperationException("the money boost is not running");

    private static IEnumerable<GalleryWait> BoostOffer(World world)
    {
        // The offer comes every 45 s of play at most: wait for it, and for its slide in.
        yield return GalleryWait.Until("the boost offer slides in", () => Boost(world).OfferShown, 180);
        yield return GalleryWait.Seconds(world, 2);
    }

    private static IEnumerable<GalleryWait> BoostRunning(World world)
    {
        var boost = Boost(world);
        yield return GalleryWait.Until("the boost offer slides in", () => boost.OfferShown, 180);
        Click(world, FindButton(world, "BoostOffer")!);
        yield return GalleryWait.Until("the boost's video plays", () => Publisher(world)?.ActivePlacement == MoneyMultiplicatorOvertimeManager.Placement);
        // A missing publisher or overlay gives null, which is not equal to true, so the wait goes
        // on; once it passes, the next line can use both without a null check.
        yield return GalleryWait.Until("the video is watched", () => Publisher(world)?.ActiveOverlay?.RewardButton.SceneObject.ActiveSelf == true);
        Click(world, Publisher(world)!.ActiveOverlay!.RewardButton);
        yield return GalleryWait.Until("the boost runs", () => boost.active);
        yield return GalleryWait.Seconds(world, 2.5);
    }
}
