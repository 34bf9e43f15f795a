using System.Collections;
using KitchenLoop.Engine.Core;

namespace KitchenLoop.Game.Bonuses;

/// <summary>A stopwatch on unscaled time that a scene starts and stops; <see cref="timeSpend"/> keeps the last reading.</summary>
public class CoolDownEvent : Component
{
    public float timeSpend;

    public void StartCooldown()
    {
        timeSpend = 0;
        StartSequence(Count());
    }

    /// <summary>Stops every running count of this stopwatch; the reading stays.</summary>
    public void EndCooldown() => StopAllSequences();

    private IEnumerator Count()
    {
        while (true)
        {
            yield return null;
            timeSpend += Clock.UnscaledDeltaTime;
        }
    }
}

/// <summary>The same stopwatch, under the name the level scenes bind.</summary>
public sealed class CooldownLevelManager : CoolDownEvent;
