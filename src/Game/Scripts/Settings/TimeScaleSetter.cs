using KitchenLoop.Engine.Core;

namespace KitchenLoop.Game.Settings;

/// <summary>The developer tools' fast-forward: switches the game's time scale to <see cref="timeScaleTarget"/> and back to 1.</summary>
public sealed class TimeScaleSetter : Component
{
    public float timeScaleTarget = 5f;

    /// <summary>The time scale now differs from 1 because of this setter.</summary>
    public bool Fast => Clock.TimeScale != 1f;

    /// <summary>Fast when at normal speed, normal when fast: a second press must give the game back its speed.</summary>
    public void Toggle() => SettingsManager.Instance.ChangeTimeScale(Fast ? 1f : timeScaleTarget);
}
