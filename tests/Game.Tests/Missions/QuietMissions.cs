using KitchenLoop.Engine.Core;
using KitchenLoop.Game.Missions;
using KitchenLoop.Game.Restaurant;

namespace KitchenLoop.Game.Tests.Missions;

/// <summary>
/// For checks that count every coin of a booted game: the missions stop paying rewards (the daily missions
/// are drawn at random, so which purchase completes one would change from run to run). Every mission is
/// marked paid, which the save keeps, so a restart pays none of them either.
/// </summary>
internal static class QuietMissions
{
    public static void In(World world) => Quiet(world, quests: true);

    /// <summary>Only the daily missions stop paying; the quest panel pays on.</summary>
    public static void Dailies(World world) => Quiet(world, quests: false);

    private static void Quiet(World world, bool quests)
    {
        var transitions = world.FindObjectOfType<RestaurantTransitionManager>(includeInactive: true);
        if (transitions == null) return;
        foreach (var r in transitions.restaurantManagers)
        {
            if (r.data.missionsBank is not { } bank) continue;
            foreach (var g in bank.missionGroupDatas)
                foreach (var m in g.dailyShortMissions.Concat(g.dailyMediumMissions).Concat(g.dailyLongMissions)) m.Claimed = true;
            if (quests)
                foreach (var q in bank.questMissionsInOrder) q.Claimed = true;
        }
    }
}
