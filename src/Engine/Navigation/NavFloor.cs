using System.Numerics;
using KitchenLoop.Engine.Core;

namespace KitchenLoop.Engine.Navigation;

/// <summary>
/// A walkable rectangle on the floor plane: <see cref="Size"/> (X and Z, scaled by the object's scale)
/// centred on the object and turned by its yaw. Counts only while active and enabled when the surface is built.
/// </summary>
public sealed class NavFloor : Component
{
    public Vector3 Size { get; set; } = new(1, 0, 1);
}
