using KitchenLoop.Engine.Core;

namespace KitchenLoop.Game.Scenes.Restaurants;

/// <summary>
/// Marks a group whose shapes never move once built (floors, walls, kitchen counters, a chunk's bought
/// furniture), so the drawing layer may merge every shape under it into a few meshes. The group as a whole
/// may still be shown or hidden (a chunk's content appears when it is bought); a merge must follow that.
/// </summary>
public sealed class StaticBatch : Component
{
}
