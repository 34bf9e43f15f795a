using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Game.Tutorial;

namespace KitchenLoop.Game.Autoplay;

// What the tutorial's pointers ask for, as the bot reads it: the spot to walk to and the guide's way there.
public sealed partial class AutoplayBot
{
    /// <summary>The pointer nearest the cook, when the tutorial has one switched on.</summary>
    internal Transform? PointedTarget() =>
        _player == null ? null : PathGuideReader.NearestTarget(_world, Flat(_player.Transform.Position));

    /// <summary>The corners of the way the guide shows (empty when it shows none).</summary>
    internal IReadOnlyList<Vector3> GuideCorners() => PathGuideReader.PathCorners(_world);
}
