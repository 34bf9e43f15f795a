using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Navigation;
using KitchenLoop.Game.Service;
using KitchenLoop.Game.Tutorial;

namespace KitchenLoop.Game.Scenes;

/// <summary>The path guide of the game scene: the tracker on the restaurants' walkable surface and the arrow under the cook.</summary>
public static class PathGuide
{
    public static TaskTracker Wire(Transform managers, Player player, NavSurface? surface)
    {
        var tracker = new SceneObject(nameof(TrackerSystemManager), managers).AddComponent<TrackerSystemManager>();
        tracker.navMeshSurface = surface;
        // The cook switches the tracker on once the surface exists (he stands on it from then on).
        player.navigationReady = () => tracker.NavigationReady;
        player.activateAgent = tracker.ActivateAgent;
        // The hints' canvas is ready before a mini-game asks for it.
        new SceneObject(nameof(TutorialUIManager), managers).AddComponent<TutorialUIManager>();
        return TaskTracker.Create(null, player.Transform);
    }
}
