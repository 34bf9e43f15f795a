using System.Numerics;
using KitchenLoop.Engine.Core;

namespace KitchenLoop.Engine.Tweens;

/// <summary>
/// Ready-made tweens of transforms and UI pieces. Each is made by the world of its object (the ambient
/// world for plain targets) and targets the object, so killing the object's tweens or destroying it stops them.
/// </summary>
public static class TweenExtensions
{
    // ---- transforms ----

    public static Tween MoveTo(this Transform t, Vector3 world, float duration) =>
        On(t).To(t, TransformTween.Channel.Position, world, duration).SetTarget(t.SceneObject);

    public static Tween LocalMoveTo(this Transform t, Vector3 local, float duration) =>
        On(t).To(t, TransformTween.Channel.LocalPosition, local, duration).SetTarget(t.SceneObject);

    /// <summary>Moves the world height only.</summary>
    public static Tween MoveYTo(this Transform t, float y, float duration) =>
        On(t).To(() => t.Position.Y, v => { var p = t.Position; t.Position = new Vector3(p.X, v, p.Z); }, y, duration).SetTarget(t.SceneObject);

    public static Tween ScaleTo(this Transform t, Vector3 scale, float duration) =>
        On(t).To(t, TransformTween.Channel.LocalScale, scale, duration).SetTarget(t.SceneObject);

    public static Tween ScaleTo(this Transform t, float scale, float duration) => t.ScaleTo(new Vector3(scale), duration);

    /// <summary>Turns to a world rotation given in Euler degrees, the shortest way.</summary>
    public static Tween RotateTo(this Transform t, Vector3 eulerWorld, float duration) =>
        On(t).To(() => t.Rotation, v => t.Rotation = v, MathUtil.FromEulerDegrees(eulerWorld), duration).SetTarget(t.SceneObject);

    public static Tween LocalRotateTo(this Transform t, Vector3 euler, float duration) =>
        On(t).To(() => t.LocalRotation, v => t.LocalRotation = v, MathUtil.FromEulerDegrees(euler), duration).SetTarget(t.SceneObject);

    /// <summary>Pops the local scale by <paramref name="punch"/> and back: <paramref name="vibrato"/> swings, each
    /// returning past the start by <paramref name="elasticity"/> (0 … 1) of its size; ends exactly at the start.</summary>
    public static Tween PunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        On(t).Punch(OffsetChannel.LocalScale(t), punch, duration, vibrato, elasticity).SetTarget(t.SceneObject);

    public static Tween PunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        On(t).Punch(OffsetChannel.LocalPosition(t), punch, duration, vibrato, elasticity).SetTarget(t.SceneObject);

    /// <summary>Punches the local Euler angles (degrees).</summary>
    public static Tween PunchRotation(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        On(t).Punch(OffsetChannel.LocalRotation(t), punch, duration, vibrato, elasticity).SetTarget(t.SceneObject);

    /// <summary>Jolts the local position by up to <paramref name="strength"/> in <paramref name="vibrato"/> random
    /// directions (<paramref name="randomness"/> degrees from a straight back-and-forth), fading out when asked;
    /// ends exactly at the start. Directions come from <see cref="TweenRunner.Random"/>.</summary>
    public static Tween ShakePosition(this Transform t, float duration, float strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        On(t).Shake(OffsetChannel.LocalPosition(t), duration, strength, vibrato, randomness, fadeOut).SetTarget(t.SceneObject);

    /// <summary>Shakes the local Euler angles; strength in degrees.</summary>
    public static Tween ShakeRotation(this Transform t, float duration, float strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        On(t).Shake(OffsetChannel.LocalRotation(t), duration, strength, vibrato, randomness, fadeOut).SetTarget(t.SceneObject);

    public static Tween ShakeScale(this Transform t, float duration, float strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        On(t).Shake(OffsetChannel.LocalScale(t), duration, strength, vibrato, randomness, fadeOut).SetTarget(t.SceneObject);

    // ---- UI pieces ----

    public static Tween FadeTo(this IFadeTarget target, float alpha, float duration) =>
        On(target).To(() => target.Alpha, v => target.Alpha = v, alpha, duration).SetTarget(target);

    public static Tween ColorTo(this IColorTarget target, Color color, float duration) =>
        On(target).To(() => target.Color, v => target.Color = v, color, duration).SetTarget(target);

    public static Tween FillTo(this IFillTarget target, float amount, float duration) =>
        On(target).To(() => target.FillAmount, v => target.FillAmount = v, amount, duration).SetTarget(target);

    public static Tween AnchorPosTo(this IAnchoredTarget target, Vector2 position, float duration) =>
        On(target).To(target, onlyY: false, position, duration).SetTarget(target);

    public static Tween AnchorPosYTo(this IAnchoredTarget target, float y, float duration) =>
        On(target).To(target, onlyY: true, new Vector2(0, y), duration).SetTarget(target);

    /// <summary>Kills the tweens of a target (a transform or scene object: also those of its components). Returns how many.</summary>
    public static int KillTweens(this object target, bool complete = false) => On(target).Kill(target, complete);

    private static TweenRunner On(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var world = target switch
        {
            Transform t => t.SceneObject.World,
            SceneObject o => o.World,
            Component { SceneObject: not null } c => c.SceneObject.World,
            _ => World.Current,
        };
        return (world ?? throw new InvalidOperationException("no world is running")).Tweens;
    }
}
