using KitchenLoop.Engine.Audio;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Preferences;

namespace KitchenLoop.Game.Core;

/// <summary>The stage of play the ad manager and the red envelopes look at.</summary>
public enum GameState { NONE = 0, MENU = 1, PLAY = 2, SHOP = 3, SUCCESS = 4, FAIL = 5 }

/// <summary>
/// Flags shared across the whole game for the run. The component itself does nothing; the fields are
/// static and start again with <see cref="ResetForNewRun"/>.
/// </summary>
public sealed class GlobalDate : Component
{
    /// <summary>Distribution channel from the publisher service ("oppo", "vivo", ...).</summary>
    public static string channel = "";
    /// <summary>True while a modal panel is open; offers do not open over it.</summary>
    public static bool popPanel;
    /// <summary>When the tip panel was last closed; spaces the tip offers.</summary>
    public static DateTime OpenTipsPanelTime = DateTime.Now;
    /// <summary>When the like panel was last closed; spaces the like offers.</summary>
    public static DateTime OpenLikePanelTime = DateTime.Now;
    public static bool isOpenBanner;
    public static bool isRevival;
    public static int revivalNum;
    public static bool isSucai;
    public static bool useCamMove;
    /// <summary>Mirror of the sound setting.</summary>
    public static bool sounMute;
    public static GameState gameState = GameState.NONE;

    /// <summary>Puts every flag back to its start-of-run value; the offer timers start at <paramref name="now"/>.</summary>
    public static void ResetForNewRun(DateTime now)
    {
        channel = "";
        popPanel = false;
        OpenTipsPanelTime = now;
        OpenLikePanelTime = now;
        isOpenBanner = false;
        isRevival = false;
        revivalNum = 0;
        isSucai = false;
        useCamMove = false;
        sounMute = false;
        gameState = GameState.NONE;
    }

    /// <summary>The saved sound switch: 1 on, 0 off (the player switched it off).</summary>
    public const string SoundKey = "sound";

    /// <summary>
    /// Applies the saved sound switch: silence only when the player switched sound off ("sound" holds 0), full
    /// volume otherwise, also on a fresh install that never wrote the switch. Run at boot and whenever an
    /// advertisement closes.
    /// </summary>
    public static void Sound()
    {
        var world = World.Current ?? throw new InvalidOperationException("no world is running");
        var audio = world.GetOrAddService<AudioSettings>();
        audio.Volume = Prefs.GetInt(SoundKey, 1) == 0 ? 0f : 1f;
    }
}
