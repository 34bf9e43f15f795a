using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.UI;

namespace KitchenLoop.Game.Upgrades;

/// <summary>
/// The look shared by the upgrade screen's two tabs: the colours of its rows and buttons and the small
/// pieces every row is built from (buy buttons with a coin, watch-a-video buttons, the padlock, the
/// badge). Built from the UI's plain shapes and icons, so the screen needs no art of its own.
/// </summary>
public static class UpgradeScreenLook
{
    public static readonly Color Card = Color.FromHex("#FFF3DC");
    public static readonly Color Ink = Color.FromHex("#3A2A22");
    public static readonly Color InkSoft = Color.FromHex("#8A7A6E");
    public static readonly Color RowBackground = Color.White;
    public static readonly Color RowSelected = Color.FromHex("#FFE7B8");
    public static readonly Color IconBackground = Color.FromHex("#FFE2A8");
    public static readonly Color Enough = Color.FromHex("#4CC9A0");
    public static readonly Color NotEnough = Color.FromHex("#B9AFA6");
    public static readonly Color Max = Color.FromHex("#E8C14A");
    public static readonly Color Video = Color.FromHex("#5B8DEF");
    public static readonly Color Next = Color.FromHex("#2FA57E");
    public static readonly Color Tab = Color.FromHex("#E9D3B0");
    public static readonly Color TabActive = Color.FromHex("#E84A3C");
    public static readonly Color Badge = Color.FromHex("#FF3B30");
    public static readonly Color Gold = Color.FromHex("#FFC83D");
    public static readonly Color Steel = Color.FromHex("#C9D1D8");

    public const string LevelPrefix = "等级：";
    public const string MaxText = "最大值";
    public const string FreeText = "免费";

    /// <summary>"等级：" and the level counted from 1.</summary>
    public static string LevelText(int level) => LevelPrefix + (level + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A price as the rows write it: in full below 1000, in the short form from 1000 up.</summary>
    public static string PriceText(float price) =>
        price >= 1000f
            ? Money.MoneyManager.ConvertToStringK(price)
            : ((int)price).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A pill button: an optional word, a coin and a price (the text is returned for the row to write).</summary>
    public static Button CoinButton(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Action onClick, out Text price, out Image face, string? word = null)
    {
        var button = UIFactory.CreateButton(parent, name, null, anchor, position, size, Enough, onClick, cornerRadius: size.Y / 2);
        face = button.GetComponent<Image>()!;
        float x = 12;
        if (word != null)
        {
            var w = UIFactory.CreateText(button.Transform, "Word", word, 28, UIAnchor.Left, new Vector2(18, 0), new Vector2(64, size.Y - 8), Color.White, TextAlignment.Left, bold: true);
            w.OutlineColor = Ink.WithAlpha(0.5f);
            w.OutlineWidth = 1.5f;
            x = 80;
        }
        float coin = size.Y - 22;
        UIFactory.CreateImage(button.Transform, "Coin", UIAnchor.Left, new Vector2(x, 0), new Vector2(coin, coin), Color.White, "coin").RaycastTarget = false;
        price = UIFactory.CreateText(button.Transform, "Price", "0", 30, UIAnchor.Left, new Vector2(x + coin, 0), new Vector2(size.X - x - coin - 14, size.Y - 8), Color.White, TextAlignment.Center, bold: true);
        price.OutlineColor = Ink.WithAlpha(0.5f);
        price.OutlineWidth = 1.5f;
        return button;
    }

    /// <summary>A pill button that plays a rewarded video: a play mark and a word.</summary>
    public static Button VideoButton(Transform parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size, Action onClick)
    {
        var button = UIFactory.CreateButton(parent, name, null, anchor, position, size, Video, onClick, cornerRadius: size.Y / 2);
        UIFactory.CreateImage(button.Transform, "Play", UIAnchor.Left, new Vector2(14, 0), new Vector2(size.Y - 30, size.Y - 30), Color.White, "play").RaycastTarget = false;
        UIFactory.CreateText(button.Transform, "Label", label, 28, UIAnchor.Left, new Vector2(size.Y - 10, 0), new Vector2(size.X - size.Y, size.Y - 8), Color.White, TextAlignment.Center, bold: true);
        return button;
    }

    /// <summary>The gold "最大值" plate shown instead of the buttons at the last level.</summary>
    public static SceneObject MaxPlate(Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var plate = UIFactory.CreateImage(parent, "Max", anchor, position, size, Max, null, size.Y / 2);
        plate.RaycastTarget = false;
        var text = UIFactory.CreateText(plate.Transform, "Label", MaxText, 30, UIAnchor.Center, Vector2.Zero, size, Color.White, TextAlignment.Center, bold: true);
        text.OutlineColor = Ink.WithAlpha(0.45f);
        text.OutlineWidth = 1.5f;
        return plate.SceneObject;
    }

    /// <summary>A padlock drawn from shapes: a steel shackle over a gold body with a keyhole.</summary>
    public static SceneObject Padlock(Transform parent, string name, Vector2 anchor, Vector2 position, float size)
    {
        var root = UIFactory.CreatePanel(parent, name, anchor, anchor, position, new Vector2(size, size), pivot: anchor);
        var t = root.Transform;
        float w = size * 0.72f, bar = size * 0.13f;
        // The shackle: two posts and a bar, behind the body.
        Piece(t, "Post L", new Vector2(-w * 0.3f, -size * 0.2f), new Vector2(bar, size * 0.38f), Steel, bar / 2);
        Piece(t, "Post R", new Vector2(w * 0.3f, -size * 0.2f), new Vector2(bar, size * 0.38f), Steel, bar / 2);
        Piece(t, "Bar", new Vector2(0, -size * 0.36f), new Vector2(w * 0.6f + bar, bar), Steel, bar / 2);
        Piece(t, "Body", new Vector2(0, size * 0.14f), new Vector2(w, size * 0.52f), Gold, size * 0.1f);
        Piece(t, "Hole", new Vector2(0, size * 0.1f), new Vector2(size * 0.13f, size * 0.13f), Ink, size * 0.065f);
        Piece(t, "Slot", new Vector2(0, size * 0.2f), new Vector2(size * 0.06f, size * 0.14f), Ink, size * 0.03f);
        return root.SceneObject;
    }

    /// <summary>The red dot with "!" that says something can be bought.</summary>
    public static SceneObject BadgeDot(Transform parent, Vector2 anchor, Vector2 position, float size = 30)
    {
        var dot = UIFactory.CreateImage(parent, "Badge", anchor, position, new Vector2(size, size), Badge, null, size / 2);
        dot.RaycastTarget = false;
        var mark = UIFactory.CreateText(dot.Transform, "Mark", "!", size * 0.8f, UIAnchor.Center, Vector2.Zero, new Vector2(size, size), Color.White, TextAlignment.Center, bold: true);
        _ = mark;
        return dot.SceneObject;
    }

    /// <summary>A hand-shaped pointer stand-in for the tutorial: a bouncing arrow pointing down at a button.</summary>
    public static SceneObject TutorialPointer(Transform parent, Vector2 anchor, Vector2 position)
    {
        var arrow = UIFactory.CreateImage(parent, "Hand", anchor, position, new Vector2(44, 44), Gold, "play");
        arrow.RaycastTarget = false;
        arrow.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        arrow.SceneObject.SetActive(false);
        return arrow.SceneObject;
    }

    private static void Piece(Transform parent, string name, Vector2 at, Vector2 size, Color color, float radius)
    {
        var img = UIFactory.CreateImage(parent, name, UIAnchor.Center, at, size, color, null, radius);
        img.RaycastTarget = false;
    }
}
