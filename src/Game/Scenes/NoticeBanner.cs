using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.UI;

namespace KitchenLoop.Game.Scenes;

/// <summary>A message the player must see (a damaged save moved aside, say), on top of everything until dismissed.</summary>
public static class NoticeBanner
{
    public static Canvas Show(string message)
    {
        var canvas = UIFactory.CreateCanvas("NoticeCanvas", 900);
        var root = canvas.Transform;
        var card = UIFactory.CreatePanel(root, "Card", UIAnchor.Top, UIAnchor.Top, new Vector2(0, 20), new Vector2(1100, 170), Palette.Ink.WithAlpha(0.92f), 24, pivot: UIAnchor.Top);
        card.GetComponent<Image>()!.RaycastTarget = true;
        UIFactory.CreateText(card.Transform, "Title", "提示", 32, UIAnchor.TopLeft, new Vector2(28, 14), new Vector2(400, 44), Palette.Gold, TextAlignment.Left, bold: true);
        var body = UIFactory.CreateText(card.Transform, "Message", message, 22, UIAnchor.TopLeft, new Vector2(28, 58), new Vector2(880, 100), Color.White, TextAlignment.TopLeft);
        body.RaycastTarget = false;
        UIFactory.CreateButton(card.Transform, "Dismiss", "知道了", UIAnchor.Right, new Vector2(-24, 0), new Vector2(150, 64), Palette.Orange,
            () => canvas.World.Destroy(canvas.SceneObject), fontSize: 28, cornerRadius: 32);
        return canvas;
    }
}
