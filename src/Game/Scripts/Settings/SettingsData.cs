namespace KitchenLoop.Game.Settings;

/// <summary>The game's settings asset: the frame rate it runs at and a few developer switches.</summary>
public sealed class SettingsData
{
    public enum TARGET_FPS { _30 = 0, _60 = 1 }

    /// <summary>Use <see cref="customFPS"/> instead of <see cref="targetFrameRate"/>.</summary>
    public bool customFrameRate;
    public TARGET_FPS targetFrameRate = TARGET_FPS._60;
    public int customFPS = 30;
    /// <summary>Show the developer console button on the settings panel.</summary>
    public bool debugMode;
    public bool showFPS;
    public bool displayDollarSymbol;

    /// <summary>The frames a second these settings ask for: <see cref="customFPS"/> when custom (at least 1), else 30 or 60.</summary>
    public int FrameRate => customFrameRate ? Math.Max(1, customFPS) : targetFrameRate == TARGET_FPS._30 ? 30 : 60;
}
