using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Tweens;

namespace KitchenLoop.Engine.UI;

/// <summary>
/// Something a canvas draws in its object's rectangle. A graphic with <see cref="RaycastTarget"/> catches
/// the pointer (and hides it from the game behind). Adds its own <see cref="UI.RectTransform"/> when missing.
/// </summary>
public abstract class Graphic : Component, IColorTarget, IFadeTarget
{
    private RectTransform? _rect;

    public Color Color { get; set; } = Color.White;
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The colour's alpha, for fades.</summary>
    public float Alpha { get => Color.A; set => Color = Color with { A = Math.Clamp(value, 0f, 1f) }; }

    /// <summary>Multiplied into <see cref="Color"/> when drawn; buttons tint their graphic through it so the game's own colour stays.</summary>
    public Color Tint { get; internal set; } = Color.White;

    public RectTransform RectTransform => _rect ??= GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    protected internal override void Awake() => _ = RectTransform;
}

/// <summary>How an image reveals itself as <see cref="Image.FillAmount"/> goes from 0 to 1.</summary>
public enum FillMethod { None, Horizontal, Vertical, Radial360 }

/// <summary>
/// A filled rounded rectangle, or a built-in icon named by <see cref="Sprite"/> ("coin", "play", "close",
/// "star", "cash", "shadow"; the desktop draws them). <see cref="FillOrigin"/>: horizontal 0 = from the
/// left, 1 = from the right; vertical 0 = from the bottom, 1 = from the top; radial 0 = bottom, 1 = right,
/// 2 = top, 3 = left, turning as <see cref="FillClockwise"/> says.
/// </summary>
public sealed class Image : Graphic, IFillTarget
{
    private float _fill = 1f;

    public string? Sprite { get; set; }
    public float FillAmount { get => _fill; set => _fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }
    public FillMethod FillMethod { get; set; }
    public int FillOrigin { get; set; }
    public bool FillClockwise { get; set; } = true;
    /// <summary>Corner radius in reference pixels (plain rectangles only).</summary>
    public float CornerRadius { get; set; }
    /// <summary>Keeps an icon's own proportions inside the rectangle, centred.</summary>
    public bool PreserveAspect { get; set; }
}

/// <summary>Where a text sits in its rectangle.</summary>
public enum TextAlignment { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>A label. Lines split on '\n'; <see cref="FontSize"/> is in reference pixels.</summary>
public sealed class Text : Graphic
{
    public string Value { get; set; } = "";
    public float FontSize { get; set; } = 28f;
    public TextAlignment Alignment { get; set; } = TextAlignment.Center;
    public bool Bold { get; set; }
    public Color OutlineColor { get; set; } = Color.Black;
    /// <summary>Outline thickness in reference pixels; 0 draws none.</summary>
    public float OutlineWidth { get; set; }

    /// <summary>Texts are read, not pressed: by default they let the pointer through to what is behind.</summary>
    public Text() => RaycastTarget = false;
}
