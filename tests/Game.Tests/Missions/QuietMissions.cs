using KitchenLoop.Engine.Core;
using KitchenLoop.Game.Missions;

namespace KitchenLoop.Game.Tests.Missions;

/// <summary>
/// For checks that count every coin of a booted game: the mission screens stop paying rewards (the daily
/// missions are drawn at random, so which purchase completes one would change from run to run).
/// </summary>
internal static class QuietMissions
{
    public static void In(World world)
    {
        foreach (var slot in world.FindObjectsOfType<MissionUISlot>(includeInactive: true)) slot.Enabled = false;
    }

    /// <summary>Only the daily missions stop paying; the quest panel pays on.</summary>
    public static void Dailies(World world)
    {
        foreach (var panel in world.FindObjectsOfType<MissionDisplayer_OLD>(includeInactive: true))
            foreach (var slot in panel.SceneObject.GetComponentsInChildren<MissionUISlot>(includeInactive: true)) slot.Enabled = false;
    }
}
