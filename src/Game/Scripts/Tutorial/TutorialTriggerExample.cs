using KitchenLoop.Engine.Core;

namespace KitchenLoop.Game.Tutorial;

/// <summary>A sample button handler: each press shows or hides the swipe-up gesture hint.</summary>
public sealed class TutorialTriggerExample : Component
{
    public const string HintText = "天啊!";
    public bool check;
    /// <summary>Shows (true) or hides the swipe-up hint: shown, duration, delay, text.</summary>
    public Action<bool, float, float, string>? toggleGestureTutorial;

    public void OKAY()
    {
        check = !check;
        if (check) toggleGestureTutorial?.Invoke(true, 0.5f, 1f, HintText);
        else toggleGestureTutorial?.Invoke(false, 0.25f, 0f, HintText);
    }
}
