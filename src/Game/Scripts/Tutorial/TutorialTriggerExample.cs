using KitchenLoop.Engine.Core;

namespace KitchenLoop.Game.Tutorial;

/// <summary>A sample button handler: each press shows or hides the swipe-up gesture hint.</summary>
public sealed class TutorialTriggerExample : Component
{
    public const string HintText = "天啊!";
    public bool check;

    public void OKAY()
    {
        check = !check;
        var hints = TutorialUIManager.Instance;
        if (check) hints.ToggleGestureTutorial(TutorialUIManager.TutorialPhases.SWIPE_UP, true, 0.5f, 1f, HintText);
        else hints.ToggleGestureTutorial(TutorialUIManager.TutorialPhases.SWIPE_UP, false, 0.25f, 0f, HintText);
    }
}
