using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Preferences;

namespace KitchenLoop.Game.Core.Loading;

/// <summary>Developer buttons: wipe the saved game, or rebuild the current scene.</summary>
public sealed class Reset : Component
{
    public void RESET_PLAYER_PREFS()
    {
        World.Log.Warning("Developer reset: every preference deleted");
        Prefs.DeleteAll();
        Prefs.Save();
        RELOAD();
    }

    public void RELOAD() => World.LoadSceneAsync(World.ActiveScene.BuildIndex).AllowSceneActivation = true;
}
