namespace KitchenLoop.Engine.Audio;

/// <summary>The global sound volume of a world (0 mutes, 1 full), set by the game and applied by the desktop each frame.</summary>
public sealed class AudioSettings
{
    public float Volume { get; set; } = 1;
}
