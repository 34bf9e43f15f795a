using KitchenLoop.Engine.Core;

namespace KitchenLoop.Engine.Tweens;

/// <summary>Placeholder: tweens.</summary>
public sealed class TweenRunner
{
    private readonly World _world;
    public TweenRunner(World world) => _world = world;
    internal void Advance(float scaled, float unscaled) { _ = _world; }
    public void KillTarget(object target) { }
}
