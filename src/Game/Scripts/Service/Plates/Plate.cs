using KitchenLoop.Engine.Core;

namespace KitchenLoop.Game.Service;

/// <summary>The component on every plate visual: its container kind spaces it in a carried stack.</summary>
public class Plate : Component
{
    public ContainerData? containerData;

    /// <summary>True while the visual waits in the pool; a second return of the same visual is ignored.</summary>
    internal bool inPool;
}
