using KitchenLoop.Engine.Core;

namespace KitchenLoop.Engine.UI;

public enum UIDrawKind { Image, Text }

/// <summary>
/// One thing to draw, already in window pixels: the rect after every scale, the colour with every group's
/// alpha multiplied in, sizes (font, corner radius, outline) in pixels. Rotation is in degrees, clockwise
/// on screen, about the rect's centre; turns add up down the tree, but a turned parent does not swing its
/// children's rects round its own centre (the UI only spins single icons).
/// </summary>
public readonly struct UIDrawItem
{
    public UIDrawKind Kind { get; init; }
    public RectF Rect { get; init; }
    public Color Color { get; init; }
    public string? Sprite { get; init; }
    public float FillAmount { get; init; }
    public FillMethod FillMethod { get; init; }
    public int FillOrigin { get; init; }
    public bool FillClockwise { get; init; }
    public float CornerRadius { get; init; }
    public bool PreserveAspect { get; init; }
    public string? Text { get; init; }
    public float FontSize { get; init; }
    public TextAlignment Alignment { get; init; }
    public bool Bold { get; init; }
    public Color OutlineColor { get; init; }
    public float OutlineWidth { get; init; }
    public float Rotation { get; init; }
    /// <summary>The graphic it came from (for tests and debugging overlays).</summary>
    public Graphic? Source { get; init; }
}
