using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.UI;

namespace KitchenLoop.Engine.Rendering;

public enum WorldImageShape { Disc, RoundedSquare }

public enum WorldImageFacing
{
    /// <summary>Always turned to the camera, drawn over the shapes like a label.</summary>
    Billboard,
    /// <summary>Lying on its object's local X/Z plane (a pad on the floor), hidden by what stands in front of it.</summary>
    Floor,
}

/// <summary>
/// A flat coloured disc or rounded square in the world that fills up: a chunk pad's progress as money
/// flows into it, a timer ring over a table. <see cref="Size"/> is in metres (X wide, Y tall or deep);
/// <see cref="FillAmount"/> of it is drawn in <see cref="Color"/> over <see cref="BackgroundColor"/>,
/// clockwise from twelve o'clock (<see cref="FillMethod.Radial360"/>) or left to right
/// (<see cref="FillMethod.Horizontal"/>; any other method draws it full). A floor image's twelve o'clock
/// is its local +Z. <see cref="Sprite"/> (a UI sprite name) is drawn upright over its centre.
/// </summary>
public sealed class WorldImage : Component
{
    public WorldImageShape Shape { get; set; } = WorldImageShape.RoundedSquare;
    public WorldImageFacing Facing { get; set; } = WorldImageFacing.Floor;
    public Vector2 Size { get; set; } = Vector2.One;
    /// <summary>Corner radius of the rounded square in metres (clamped to half the smaller side).</summary>
    public float CornerRadius { get; set; } = 0.2f;
    public Color Color { get; set; } = new(0.35f, 0.8f, 0.35f);
    public Color BackgroundColor { get; set; } = new(1f, 1f, 1f, 0.35f);
    public FillMethod FillMethod { get; set; } = FillMethod.Radial360;
    public float FillAmount { get; set; } = 1f;
    public string? Sprite { get; set; }
    /// <summary>The sprite's size as a fraction of the image's smaller side.</summary>
    public float SpriteScale { get; set; } = 0.5f;
    /// <summary>World metres from the object's position (a floor image also lifts itself a hair off the floor).</summary>
    public Vector3 Offset { get; set; }
    public bool Visible { get; set; } = true;

    public Vector3 Anchor => Transform.Position + Offset;

    protected internal override void OnEnable() => RenderRegistry.For(World).Add(this);
    protected internal override void OnDisable() => RenderRegistry.For(World).Remove(this);
}
