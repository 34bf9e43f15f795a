using System.Numerics;
using KitchenLoop.Engine.Core;

namespace KitchenLoop.Engine.Rendering;

/// <summary>
/// A label pinned to a point in the world (prices over pads, bubbles over customers): drawn upright and
/// centred on its object's position plus <see cref="Offset"/> (world metres) as the main camera sees it,
/// at a constant <see cref="FontSize"/> in pixels of a 720 px tall screen (scaled with the window height),
/// after the shapes and before the UI. Hidden while the point is behind the camera. An <see cref="Icon"/>
/// (a UI sprite name such as "coin") is drawn just left of the text at the text's height.
/// </summary>
public sealed class WorldText : Component
{
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 28f;
    public Color Color { get; set; } = Color.White;
    public Color OutlineColor { get; set; } = new(0.15f, 0.1f, 0.05f, 0.9f);
    /// <summary>Outline thickness in reference pixels; 0 draws none.</summary>
    public float OutlineWidth { get; set; } = 2f;
    public Vector3 Offset { get; set; }
    public string? Icon { get; set; }
    public bool Visible { get; set; } = true;
    /// <summary>
    /// How much of the label's width lies left of its anchor: 0.5 centres it, 1 ends it at the anchor, 0 starts
    /// it there. Two labels that meet at one anchor (1 and 0) stay side by side at any distance, where labels
    /// set apart in metres would slide into each other as the view draws back.
    /// </summary>
    public float Pivot { get; set; } = 0.5f;

    /// <summary>The world point the label is centred on.</summary>
    public Vector3 Anchor => Transform.Position + Offset;

    protected internal override void OnEnable() => RenderRegistry.For(World).Add(this);
    protected internal override void OnDisable() => RenderRegistry.For(World).Remove(this);
}

/// <summary>Where world-space labels land on the screen; shared by the window and the tests.</summary>
public static class WorldLabels
{
    /// <summary>The screen height font sizes are given for.</summary>
    public const float ReferenceHeight = 720f;

    /// <summary>
    /// The pixel a world point is drawn at, or false when it is behind (or on) the camera's near plane,
    /// where a projected position would be mirrored across the screen.
    /// </summary>
    public static bool TryProject(Camera camera, Vector3 world, Vector2 screenSize, out Vector2 pixel, out float depth)
    {
        var p = camera.WorldToScreenPoint(world, screenSize);
        depth = p.Z;
        pixel = new Vector2(p.X, p.Y);
        float near = camera.Near > 0 ? camera.Near : 0.01f;
        return p.Z > near && float.IsFinite(p.X) && float.IsFinite(p.Y);
    }

    /// <summary>Reference pixels to window pixels for a window of <paramref name="screenSize"/>.</summary>
    public static float PixelScale(Vector2 screenSize) => screenSize.Y > 0 ? screenSize.Y / ReferenceHeight : 1f;
}
