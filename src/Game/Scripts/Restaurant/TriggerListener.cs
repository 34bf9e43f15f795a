using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Physics;

namespace KitchenLoop.Game.Restaurant;

/// <summary>Forwards the contacts of its trigger volume to the actions wired in the scene.</summary>
public class TriggerListener : Component
{
    /// <summary>Called with the collider that entered the volume.</summary>
    public List<Action<Collider>> onEnter = new();
    /// <summary>Called with the collider that left the volume.</summary>
    public List<Action<Collider>> onExit = new();

    protected override void OnTriggerEnter(Collider other) => Run(onEnter, other);

    protected override void OnTriggerExit(Collider other) => Run(onExit, other);

    // An action may add or remove actions, or cause another contact here: each call walks its own copy, taken
    // from a shared pool so the cook walking in and out of zones all day makes no garbage.
    private static void Run(List<Action<Collider>> actions, Collider other)
    {
        int n = actions.Count;
        if (n == 0) return;
        var copy = System.Buffers.ArrayPool<Action<Collider>>.Shared.Rent(n);
        try
        {
            actions.CopyTo(copy);
            for (int i = 0; i < n; i++) copy[i](other);
        }
        finally
        {
            Array.Clear(copy, 0, n);
            System.Buffers.ArrayPool<Action<Collider>>.Shared.Return(copy);
        }
    }
}
