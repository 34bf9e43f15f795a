using System.Numerics;
using KitchenLoop.Engine.Core;

namespace KitchenLoop.Engine.Navigation;

/// <summary>
/// A blocked footprint on the floor: a circle of <see cref="Radius"/> when it is above 0, else a box of
/// <see cref="Size"/> (X and Z), both around <see cref="Center"/> in the object's local space, turned by its
/// yaw and scaled by its scale. The surface keeps agents <see cref="NavSurface.AgentRadius"/> away from it.
/// Counts only while active and enabled when the surface is built; moving it needs a new build.
/// </summary>
public sealed class NavObstacle : Component
{
    public Vector3 Size { get; set; } = new(1, 1, 1);
    public float Radius { get; set; }
    public Vector3 Center { get; set; }
}
