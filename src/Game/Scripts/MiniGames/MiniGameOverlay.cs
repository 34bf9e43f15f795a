using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.UI;

namespace KitchenLoop.Game.MiniGames;

/// <summary>Pieces of a cooking game's overlay shared by the games.</summary>
public static class MiniGameOverlay
{
    /// <summary>
    /// A hint telling the player what to do (drag up, hold), low in the middle of the screen above the
    /// buttons, on a dark pill that lets clicks through; hidden until the game shows it.
    /// </summary>
    public static SceneObject Hint(Transform canvas, string name, string text, float width)
    {
        var hint = UIFactory.CreateImage(canvas, name, UIAnchor.Bottom, new Vector2(0, -150), new Vector2(width, 64), new Color(0, 0, 0, 0.45f), null, 32f);
        hint.RaycastTarget = false;
        UIFactory.CreateText(hint.Transform, "Label", text, 32f, UIAnchor.Center, Vector2.Zero, new Vector2(width, 64), Color.White, TextAlignment.Center, true).RaycastTarget = false;
        hint.SceneObject.SetActive(false);
        return hint.SceneObject;
    }
}
