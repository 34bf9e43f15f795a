using KitchenLoop.Engine.Core;

namespace KitchenLoop.Game.Core;

public static class IRLUtilities
{
    /// <summary>Runs <paramref name="onComplete"/> once after <paramref name="delay"/> seconds of scaled game time, through an empty tween sequence.</summary>
    public static void Delay(float delay, Action onComplete)
    {
        var world = World.Current ?? throw new InvalidOperationException("no world is running");
        world.Tweens.Delay(delay, onComplete);
    }
}
