using KitchenLoop.Engine.Core;
using KitchenLoop.Game.Core;

namespace KitchenLoop.Game.Tutorial;

/// <summary>
/// The pointers that are switched on, shared by every pointer and by the path guide: their transforms in
/// the order they were switched on, and beside each whether the guide should lay a trail of dots to it.
/// One list per world (<see cref="Shared"/>), so a test's world never sees another's pointers.
/// </summary>
public sealed class PointerTargetsRuntimeRef
{
    public readonly List<Transform> currentTargets = new();
    public readonly List<bool> isPathTargets = new();

    /// <summary>The list of the current world.</summary>
    public static PointerTargetsRuntimeRef Shared => For(SingletonRegistry.RequireWorld());

    public static PointerTargetsRuntimeRef For(World world) => world.GetOrAddService<PointerTargetsRuntimeRef>();

    /// <summary>Forgets every pointer (the path guide starts with an empty list).</summary>
    public void Init()
    {
        currentTargets.Clear();
        isPathTargets.Clear();
    }

    public void AddPointerTarget(Transform newIndicator, bool needPath)
    {
        currentTargets.Add(newIndicator);
        isPathTargets.Add(needPath);
    }

    /// <summary>Removes the first entry of <paramref name="newIndicator"/>; nothing when it is not listed.</summary>
    public void RemovePointerTarget(Transform newIndicator)
    {
        int i = currentTargets.IndexOf(newIndicator);
        if (i < 0) return;
        currentTargets.RemoveAt(i);
        // The two lists are kept side by side; a flag list cut short by hand is not indexed past its end.
        if (i < isPathTargets.Count) isPathTargets.RemoveAt(i);
    }

    /// <summary>Drops the entries whose object was destroyed while still listed.</summary>
    public void RemoveDestroyed()
    {
        for (int i = currentTargets.Count - 1; i >= 0; i--)
        {
            var t = currentTargets[i];
            if (t != null && t.SceneObject is { IsDestroyed: false }) continue;
            currentTargets.RemoveAt(i);
            if (i < isPathTargets.Count) isPathTargets.RemoveAt(i);
        }
    }

    /// <summary>Whether the entry at <paramref name="index"/> wants a trail (false past the flag list).</summary>
    public bool WantsPath(int index) => index >= 0 && index < isPathTargets.Count && isPathTargets[index];
}
