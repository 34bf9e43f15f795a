using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Input;
using KitchenLoop.Engine.Preferences;
using KitchenLoop.Game.Core;

namespace KitchenLoop.Game.Settings;

/// <summary>
/// Fixes the frame rate from the settings asset and records the first start ("FirstStart" written as 1 the
/// first time; <see cref="firstStart"/> tells whether this is it). The player's two switches are applied at
/// boot by <see cref="ApplySavedSwitches"/>, before any panel exists.
/// </summary>
public sealed class SettingsManager : Singleton<SettingsManager>
{
    public const string FirstStartKey = "FirstStart";
    public const string HapticKey = "haptic";
    public const string SoundKey = GlobalDate.SoundKey;

    public SettingsData settingsData = new();
    public bool firstStart;

    protected override void Awake()
    {
        firstStart = !Prefs.HasKey(FirstStartKey);
        if (firstStart)
        {
            Prefs.SetInt(FirstStartKey, 1);
            Prefs.Save();
        }
        ApplyFrameRate();
    }

    /// <summary>Sets the frame rate the settings ask for (run again after the asset changed).</summary>
    public void ApplyFrameRate() => Clock.TargetFrameRate = (settingsData ?? new SettingsData()).FrameRate;

    /// <summary>Sets the game's time scale (the developer tools); a negative or broken value is refused with a warning.</summary>
    public void ChangeTimeScale(float timeScale)
    {
        if (!float.IsFinite(timeScale) || timeScale < 0) { World.Log.Warning($"time scale {timeScale} refused"); return; }
        Clock.TimeScale = timeScale;
    }

    /// <summary>The saved haptics switch: off only when the player switched it off ("haptic" holds 0).</summary>
    public static bool HapticsOn => Prefs.GetInt(HapticKey, 1) != 0;
    /// <summary>The saved sound switch: off only when the player switched it off ("sound" holds 0).</summary>
    public static bool SoundOn => Prefs.GetInt(SoundKey, 1) != 0;

    /// <summary>At boot: the saved sound switch sets the volume and its mirror, the haptics switch the device's vibration.</summary>
    public static void ApplySavedSwitches(World world)
    {
        GlobalDate.Sound();
        GlobalDate.sounMute = !SoundOn;
        Haptics.Of(world).Enabled = HapticsOn;
    }
}
