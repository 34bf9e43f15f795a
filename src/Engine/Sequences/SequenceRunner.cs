using KitchenLoop.Engine.Core;

namespace KitchenLoop.Engine.Sequences;

public enum SequencePhase { Update, EndOfFrame }

/// <summary>Placeholder: timed sequences.</summary>
public sealed class SequenceRunner
{
    private readonly World _world;
    public SequenceRunner(World world) => _world = world;
    internal void Advance(SequencePhase phase) { _ = _world; }
    public void StopAll(Component owner) { }
}
