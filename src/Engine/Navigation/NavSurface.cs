using KitchenLoop.Engine.Core;

namespace KitchenLoop.Engine.Navigation;

/// <summary>
/// The walkable surface of a scene, built from its floors minus its obstacles. <see cref="Build"/> takes the
/// scene as it is at that moment; agents query the last build. (Floors and obstacles arrive with the
/// restaurants; until then a build only records that it happened.)
/// </summary>
public sealed class NavSurface
{
    /// <summary>How many times the surface was built.</summary>
    public int BuildCount { get; private set; }
    /// <summary>Frame of the last build, 0 before the first.</summary>
    public long LastBuildFrame { get; private set; }

    public void Build(World world)
    {
        BuildCount++;
        LastBuildFrame = world.Clock.FrameCount;
    }
}
