using KitchenLoop.Game.Service;

namespace KitchenLoop.Game.MiniGames;

/// <summary>The burner of a worktop (its disc and ring of flames), lit by the gas games and put away by the others.</summary>
public static class WorktopStove
{
    /// <summary>
    /// Shows the burner for a game cooked on the gas (the worktop keeps its own choice of heat bar), or hides
    /// it and the heat bar for one that stands on the worktop instead (the oven, the blender): its flames
    /// would only peek out under them.
    /// </summary>
    public static void Use(Worktop owner, bool gas)
    {
        if (!gas) owner.useHeatBar = false;
        var stove = owner.flames.FirstOrDefault(f => f is { IsDestroyed: false })?.Transform.Parent;
        if (stove is { SceneObject.IsDestroyed: false } && stove != owner.Transform) stove.SceneObject.SetActive(gas);
    }
}
