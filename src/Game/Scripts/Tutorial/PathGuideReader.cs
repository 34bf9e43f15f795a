using System.Numerics;
using KitchenLoop.Engine.Core;

namespace KitchenLoop.Game.Tutorial;

/// <summary>
/// What the path guide points at, for whoever plays along with it (the autoplay bot): the pointers switched
/// on, the one nearest a spot, and the corners of the way the guide last worked out.
/// </summary>
public static class PathGuideReader
{
    /// <summary>The pointers switched on, in the order they were (destroyed ones dropped).</summary>
    public static IReadOnlyList<Transform> CurrentTargets(World world)
    {
        var list = PointerTargetsRuntimeRef.For(world);
        list.RemoveDestroyed();
        return list.currentTargets;
    }

    /// <summary>The pointer nearest <paramref name="from"/> on the floor (the first of equal distances), or null.</summary>
    public static Transform? NearestTarget(World world, Vector3 from)
    {
        var targets = CurrentTargets(world);
        int i = TrackerSystemManager.Nearest(targets, from);
        return i < 0 ? null : targets[i];
    }

    /// <summary>The corners of the guide's last way (from the cook to the target it chose); empty without one.</summary>
    public static IReadOnlyList<Vector3> PathCorners(World world) =>
        world.FindObjectOfType<TrackerSystemManager>() is { } tracker ? tracker.GetPathCorners() : Array.Empty<Vector3>();

    /// <summary>The target the guide chose last, while it is still switched on.</summary>
    public static Transform? GuidedTarget(World world) =>
        world.FindObjectOfType<TrackerSystemManager>() is { currentTarget: { } t } && CurrentTargets(world).Contains(t) ? t : null;
}
