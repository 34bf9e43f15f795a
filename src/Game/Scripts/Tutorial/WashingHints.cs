using KitchenLoop.Engine.Core;
using KitchenLoop.Game.Dishwashing;
using Phase = KitchenLoop.Game.Tutorial.TutorialUIManager.TutorialPhases;

namespace KitchenLoop.Game.Tutorial;

/// <summary>
/// Gives the sinks' guided wash its gesture hint: the hand scrubbing in every direction with "清洗盘子" when
/// the tutorial opens a sink, gone half a second after the first plate is washed.
/// </summary>
public sealed class WashingHints : Component
{
    private readonly List<(DishwashingArea area, Action<string, bool> handler)> _bound = new();

    protected override void Start()
    {
        foreach (var area in World.FindObjectsOfType<DishwashingArea>(includeInactive: true))
        {
            Action<string, bool> handler = OnHint;
            area.onGestureHint += handler;
            _bound.Add((area, handler));
        }
    }

    private static void OnHint(string text, bool show)
    {
        if (show) GestureHints.Toggle(Phase.HOLD_AND_SWIPE_OMNIDIRECTIONAL, true, GestureHints.FadeTime, 0f, text);
        else GestureHints.Toggle(Phase.HOLD, false, GestureHints.FadeTime, 0.5f);
    }

    protected override void OnDestroy()
    {
        foreach (var (area, handler) in _bound) area.onGestureHint -= handler;
        _bound.Clear();
    }
}
