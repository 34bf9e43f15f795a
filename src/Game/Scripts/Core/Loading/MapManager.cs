using KitchenLoop.Engine.Navigation;

namespace KitchenLoop.Game.Core.Loading;

/// <summary>Owns the walkable surface of the game scene and rebuilds it when areas open.</summary>
public sealed class MapManager : Singleton<MapManager>
{
    public NavSurface navMesh = new();
    public bool updateNavMesh = true;

    /// <summary>Rebuilds the walkable surface from the scene as it is now; does nothing when <see cref="updateNavMesh"/> is clear.</summary>
    public void RegenerateNavMesh()
    {
        if (!updateNavMesh) return;
        navMesh.Build(World);
    }
}
