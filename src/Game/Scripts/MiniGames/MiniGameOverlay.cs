using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.UI;

namespace KitchenLoop.Game.MiniGames;

/// <summary>Pieces of a cooking game's overlay shared by the games.</summary>
public static class MiniGameOverlay
{
    /// <summary>
    /// The buttons every game's overlay has: the exit button bottom left and the boost button bottom right
    /// (both at scale 0 until the game shows them; the boost hidden), and in the boost's place the round
    /// indicator of a running boost with its fill, hidden. Clear of the money and shop buttons at the top.
    /// </summary>
    public static (Transform exit, Transform boost, Image indicator, Image fill) ExitAndBoost(Transform canvas, string indicatorName, Color fillColor)
    {
        var exit = UIFactory.CreateButton(canvas, "Exit", null, UIAnchor.BottomLeft, new Vector2(28, -28), new Vector2(96, 96), new Color(0.92f, 0.3f, 0.28f), null, 30f, 42f);
        UIFactory.CreateImage(exit.Transform, "Icon", UIAnchor.Center, Vector2.Zero, new Vector2(50, 50), Color.White, "close").RaycastTarget = false;
        exit.Transform.LocalScale = Vector3.Zero;
        var boost = UIFactory.CreateButton(canvas, "Boost", null, UIAnchor.BottomRight, new Vector2(-28, -28), new Vector2(96, 96), new Color(0.98f, 0.72f, 0.15f), null, 30f, 48f);
        UIFactory.CreateImage(boost.Transform, "Icon", UIAnchor.Center, Vector2.Zero, new Vector2(50, 50), Color.White, "play").RaycastTarget = false;
        boost.Transform.LocalScale = Vector3.Zero;
        boost.SceneObject.SetActive(false);
        var indicator = UIFactory.CreateImage(canvas, indicatorName, UIAnchor.BottomRight, new Vector2(-28, -28), new Vector2(96, 96), new Color(0, 0, 0, 0.35f), null, 48f);
        indicator.RaycastTarget = false;
        var fill = UIFactory.CreateImage(indicator.Transform, "Fill", UIAnchor.Center, Vector2.Zero, new Vector2(84, 84), fillColor, null, 42f);
        fill.RaycastTarget = false;
        indicator.SceneObject.SetActive(false);
        return (exit.Transform, boost.Transform, indicator, fill);
    }
}
