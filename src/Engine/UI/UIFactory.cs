using System.Numerics;
using KitchenLoop.Engine.Core;

namespace KitchenLoop.Engine.UI;

/// <summary>Named anchor points (y down: top is 0, bottom is 1).</summary>
public static class UIAnchor
{
    public static readonly Vector2 TopLeft = new(0, 0), Top = new(0.5f, 0), TopRight = new(1, 0);
    public static readonly Vector2 Left = new(0, 0.5f), Center = new(0.5f, 0.5f), Right = new(1, 0.5f);
    public static readonly Vector2 BottomLeft = new(0, 1), Bottom = new(0.5f, 1), BottomRight = new(1, 1);
}

/// <summary>
/// Builds UI in code. The point-placed helpers anchor and pivot on the same point, so
/// <c>CreateImage(parent, "Coin", UIAnchor.TopRight, new(-20, 20), new(64, 64), Color.White, "coin")</c>
/// puts a 64 px coin 20 px in from the top right corner.
/// </summary>
public static class UIFactory
{
    /// <summary>A new root canvas in the active scene (or under <paramref name="parent"/>).</summary>
    public static Canvas CreateCanvas(string name, int sortingOrder = 0, Transform? parent = null)
    {
        var o = parent == null ? new SceneObject(name) : new SceneObject(name, parent);
        var canvas = o.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>An empty rectangle stretched over its parent; place it with its <see cref="RectTransform"/> helpers.</summary>
    public static RectTransform CreateRect(Transform parent, string name)
    {
        var o = new SceneObject(name, parent);
        return o.AddComponent<RectTransform>().Stretch();
    }

    /// <summary>A rectangle between two anchors with offsets; with a background colour it gets a rounded <see cref="Image"/>.</summary>
    public static RectTransform CreatePanel(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax,
        Vector2 anchoredPosition = default, Vector2 sizeDelta = default, Color? background = null, float cornerRadius = 0f, Vector2? pivot = null)
    {
        var o = new SceneObject(name, parent);
        var rt = o.AddComponent<RectTransform>();
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = anchoredPosition;
        rt.SizeDelta = sizeDelta;
        if (background is { } bg)
        {
            var img = o.AddComponent<Image>();
            img.Color = bg;
            img.CornerRadius = cornerRadius;
        }
        return rt;
    }

    public static Image CreateImage(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size,
        Color color, string? sprite = null, float cornerRadius = 0f)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<RectTransform>().SetPoint(anchor, position, size);
        var img = o.AddComponent<Image>();
        img.Color = color;
        img.Sprite = sprite;
        img.CornerRadius = cornerRadius;
        img.PreserveAspect = sprite != null;
        return img;
    }

    public static Text CreateText(Transform parent, string name, string value, float fontSize, Vector2 anchor, Vector2 position, Vector2 size,
        Color? color = null, TextAlignment alignment = TextAlignment.Center, bool bold = false)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<RectTransform>().SetPoint(anchor, position, size);
        var text = o.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Color = color ?? Color.White;
        text.Alignment = alignment;
        text.Bold = bold;
        return text;
    }

    /// <summary>A rounded button with an optional centred bold label (reachable as the child "Label").</summary>
    public static Button CreateButton(Transform parent, string name, string? label, Vector2 anchor, Vector2 position, Vector2 size,
        Color color, Action? onClick = null, float fontSize = 30f, float cornerRadius = 18f)
    {
        var img = CreateImage(parent, name, anchor, position, size, color, null, cornerRadius);
        var button = img.SceneObject.AddComponent<Button>();
        if (label != null)
        {
            var text = CreateText(img.Transform, "Label", label, fontSize, UIAnchor.Center, Vector2.Zero, Vector2.Zero, Color.White, TextAlignment.Center, true);
            text.RectTransform.Stretch();
        }
        if (onClick != null) button.OnClick += onClick;
        return button;
    }

    /// <summary>A horizontal bar: a rounded background, a fill image (horizontal fill from the left) and a slider driving it.</summary>
    public static Slider CreateSlider(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size,
        Color background, Color fill, float min = 0f, float max = 1f, float value = 0f)
    {
        var bg = CreateImage(parent, name, anchor, position, size, background, null, size.Y * 0.5f);
        var fillImage = CreateImage(bg.Transform, "Fill", UIAnchor.Center, Vector2.Zero, Vector2.Zero, fill, null, size.Y * 0.5f);
        fillImage.RectTransform.Stretch();
        fillImage.FillMethod = FillMethod.Horizontal;
        fillImage.RaycastTarget = false;
        var slider = bg.SceneObject.AddComponent<Slider>();
        slider.PressedScale = 1f;
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.FillRect = fillImage;
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    /// <summary>A square box with a check mark image that shows while on.</summary>
    public static Toggle CreateToggle(Transform parent, string name, Vector2 anchor, Vector2 position, float size,
        Color box, Color check, bool isOn = false)
    {
        var bg = CreateImage(parent, name, anchor, position, new Vector2(size, size), box, null, size * 0.25f);
        var mark = CreateImage(bg.Transform, "Checkmark", UIAnchor.Center, Vector2.Zero, new Vector2(size * 0.6f, size * 0.6f), check, null, size * 0.15f);
        mark.RaycastTarget = false;
        var toggle = bg.SceneObject.AddComponent<Toggle>();
        toggle.Checkmark = mark;
        toggle.SetIsOnWithoutNotify(isOn);
        mark.Enabled = isOn;
        return toggle;
    }
}
