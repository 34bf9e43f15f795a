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
        // Long messages (file paths) wrap within the text column, and the card grows to hold them.
        var wrapped = Wrap(message ?? "", BodyWidth / BodyFontSize);
        int lines = wrapped.Count(c => c == '\n') + 1;
        float bodyHeight = MathF.Ceiling(BodyFontSize * (1 + 1.2f * (lines - 1))) + 4;
        float cardHeight = MathF.Max(170, 58 + bodyHeight + 22);
        var card = UIFactory.CreatePanel(root, "Card", UIAnchor.Top, UIAnchor.Top, new Vector2(0, 20), new Vector2(1100, cardHeight), Palette.Ink.WithAlpha(0.92f), 24, pivot: UIAnchor.Top);
        card.GetComponent<Image>()!.RaycastTarget = true;
        UIFactory.CreateText(card.Transform, "Title", "提示", 32, UIAnchor.TopLeft, new Vector2(28, 14), new Vector2(400, 44), Palette.Gold, TextAlignment.Left, bold: true);
        var body = UIFactory.CreateText(card.Transform, "Message", wrapped, BodyFontSize, UIAnchor.TopLeft, new Vector2(28, 58), new Vector2(BodyWidth, bodyHeight), Color.White, TextAlignment.TopLeft);
        body.RaycastTarget = false;
        UIFactory.CreateButton(card.Transform, "Dismiss", "知道了", UIAnchor.Right, new Vector2(-24, 0), new Vector2(150, 64), Palette.Orange,
            () => canvas.World.Destroy(canvas.SceneObject), fontSize: 28, cornerRadius: 32);
        return canvas;
    }

    private const float BodyFontSize = 22, BodyWidth = 880;

    /// <summary>
    /// Breaks a text into lines of at most <paramref name="ems"/> font sizes, at spaces where it can (a word
    /// longer than a line is cut). Chinese characters count a full size, other characters a little over half.
    /// </summary>
    public static string Wrap(string text, float ems)
    {
        var result = new System.Text.StringBuilder();
        foreach (var paragraph in text.Replace("\r", "").Split('\n'))
        {
            if (result.Length > 0) result.Append('\n');
            float width = 0;
            int lineStart = result.Length;
            foreach (var word in paragraph.Split(' '))
            {
                float w = Width(word);
                if (width > 0 && width + Width(" ") + w > ems)
                {
                    result.Append('\n');
                    lineStart = result.Length;
                    width = 0;
                }
                else if (result.Length > lineStart) { result.Append(' '); width += Width(" "); }
                foreach (var c in word)
                {
                    float cw = Width(c);
                    if (width > 0 && width + cw > ems) { result.Append('\n'); lineStart = result.Length; width = 0; }
                    result.Append(c);
                    width += cw;
                }
            }
        }
        return result.ToString();
    }

    private static float Width(string s) { float w = 0; foreach (var c in s) w += Width(c); return w; }
    private static float Width(char c) => c >= 0x2E80 ? 1f : 0.56f;
}
