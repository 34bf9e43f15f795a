using KitchenLoop.Engine.Core;
using Phase = KitchenLoop.Game.Tutorial.TutorialUIManager.TutorialPhases;

namespace KitchenLoop.Game.Tutorial;

/// <summary>
/// The mini-games' and worktops' way to the gesture hint: shown and hidden through the scene's
/// <see cref="TutorialUIManager"/>, and quietly nothing while no world runs (a template being built).
/// </summary>
public static class GestureHints
{
    public const float FadeTime = 0.5f;

    public static void Toggle(Phase phase, bool show, float fadeTime = FadeTime, float delay = 0f, string? text = null)
    {
        if (World.Current == null) return;
        TutorialUIManager.Instance.ToggleGestureTutorial(phase, show, fadeTime, delay, text);
    }

    public static void Show(Phase phase, string? text = null) => Toggle(phase, true, FadeTime, 0f, text);
    public static void Hide(Phase phase, float fadeTime = FadeTime, float delay = 0f) => Toggle(phase, false, fadeTime, delay);
}
