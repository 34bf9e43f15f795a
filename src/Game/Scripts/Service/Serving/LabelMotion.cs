using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Rendering;
using KitchenLoop.Engine.Tweens;

namespace KitchenLoop.Game.Service;

/// <summary>
/// Lets a world label be punched, shaken and faded like any object. A label is drawn upright at a fixed
/// pixel size, so after the tweens of each frame its size follows its object's local scale, a tilt of its
/// object (a rotation shake) becomes a sideways sway, and a label faded out is not drawn at all.
/// </summary>
public sealed class LabelMotion : Component, IFadeTarget
{
    public WorldText? label;
    /// <summary>Font size at scale 1.</summary>
    public float baseFontSize = 28f;
    /// <summary>The label's offset when untilted.</summary>
    public Vector3 baseOffset;
    /// <summary>Metres of sideways sway per degree of tilt.</summary>
    public float swayPerDegree = 0.006f;

    /// <summary>Puts a moving label on <paramref name="holder"/>.</summary>
    public static LabelMotion Add(SceneObject holder, string text, float fontSize, Color color, Vector3 offset)
    {
        var label = holder.AddComponent<WorldText>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        label.Offset = offset;
        var motion = holder.AddComponent<LabelMotion>();
        motion.label = label;
        motion.baseFontSize = fontSize;
        motion.baseOffset = offset;
        return motion;
    }

    public float Alpha
    {
        get => label?.Color.A ?? 0f;
        set
        {
            if (label == null) return;
            label.Color = label.Color.WithAlpha(float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f);
            Apply();
        }
    }

    /// <summary>Stops the label's tweens and puts it back upright at scale 1.</summary>
    public void ResetPose()
    {
        World.Tweens.Kill(SceneObject);
        World.Tweens.Kill(this);
        Transform.LocalRotation = Quaternion.Identity;
        Transform.LocalScale = Vector3.One;
        Apply();
    }

    protected override void LateUpdate() => Apply();

    public void Apply()
    {
        if (label == null) return;
        float scale = Transform.LocalScale.X;
        if (!float.IsFinite(scale)) scale = 1f;
        float tilt = Transform.LocalEulerAngles.Z;
        if (!float.IsFinite(tilt)) tilt = 0f;
        if (tilt > 180f) tilt -= 360f;
        label.FontSize = MathF.Max(0f, baseFontSize * scale);
        label.Offset = baseOffset + new Vector3(-tilt * swayPerDegree, 0, 0);
        label.Visible = label.Color.A > 0.001f && label.FontSize > 0.5f;
    }
}
