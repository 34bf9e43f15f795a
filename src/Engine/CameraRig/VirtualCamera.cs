using System.Numerics;
using KitchenLoop.Engine.Core;

namespace KitchenLoop.Engine.CameraRig;

/// <summary>The follow stage: keeps the camera at <see cref="FollowOffset"/> (world axes) from the follow target.</summary>
public sealed class CameraTransposer
{
    public Vector3 FollowOffset { get; set; } = new(0, 10, -10);
    /// <summary>Seconds, per axis, to cover 99% of the way to the goal; 0 follows rigidly.</summary>
    public Vector3 Damping { get; set; } = Vector3.One;
}

/// <summary>The aim stage: turns the camera towards the look-at target moved by <see cref="TrackedObjectOffset"/>.</summary>
public sealed class CameraComposer
{
    public Vector3 TrackedObjectOffset { get; set; }
    /// <summary>Seconds to cover 99% of a turn; 0 aims rigidly.</summary>
    public float Damping { get; set; }
}

/// <summary>
/// Handheld noise added to the camera's output (its own transform is left alone, so the view returns to
/// rest exactly when <see cref="AmplitudeGain"/> is 0). One unit of gain moves the view up to about
/// <see cref="BaseAmplitude"/> world units.
/// </summary>
public sealed class CameraNoise
{
    public const float BaseAmplitude = 0.1f;
    public float AmplitudeGain { get; set; }
    public float FrequencyGain { get; set; } = 1f;
}

/// <summary>
/// A virtual camera: moves its own transform to follow <see cref="Follow"/> at the transposer's offset with
/// damping, aims at <see cref="LookAt"/> (keeps its own rotation without one), and offers its placement,
/// plus noise, and <see cref="FieldOfView"/> to the brain.
/// </summary>
public sealed class VirtualCamera : VirtualCameraBase
{
    private static readonly float Ln100 = MathF.Log(100f);
    private Vector3 _phase;
    private float _noiseTime;

    public Transform? Follow { get; set; }
    public Transform? LookAt { get; set; }
    public float FieldOfView { get; set; } = 60f;
    public CameraTransposer Transposer { get; } = new();
    public CameraComposer Composer { get; } = new();
    public CameraNoise Noise { get; } = new();

    protected internal override void Awake()
    {
        var r = World.Tweens.Random;
        _phase = new Vector3(r.NextSingle(), r.NextSingle(), r.NextSingle()) * 100f;
    }

    protected override CameraState Compute(float dt)
    {
        bool snap = !PreviousStateIsValid;
        if (Follow != null && !Follow.SceneObject.IsDestroyed)
        {
            var goal = Follow.Position + Transposer.FollowOffset;
            var pos = Transform.Position;
            if (snap) pos = goal;
            else
            {
                var d = Transposer.Damping;
                pos = new Vector3(Damp(pos.X, goal.X, d.X, dt), Damp(pos.Y, goal.Y, d.Y, dt), Damp(pos.Z, goal.Z, d.Z, dt));
            }
            Transform.Position = pos;
        }
        if (LookAt != null && !LookAt.SceneObject.IsDestroyed)
        {
            var dir = LookAt.Position + Composer.TrackedObjectOffset - Transform.Position;
            if (dir.LengthSquared() > 1e-10f)
            {
                var goal = MathUtil.LookRotation(dir, Vector3.UnitY);
                float t = snap || Composer.Damping <= 0 ? 1f : 1f - MathF.Exp(-Ln100 * dt / Composer.Damping);
                Transform.Rotation = Quaternion.Slerp(Transform.Rotation, goal, t);
            }
        }
        var state = new CameraState(Transform.Position, Transform.Rotation, FieldOfView);
        if (Noise.AmplitudeGain != 0)
        {
            _noiseTime += dt * Noise.FrequencyGain;
            float t = _noiseTime;
            var n = new Vector3(Wave(t, _phase.X), Wave(t, _phase.Y), Wave(t, _phase.Z)) * (CameraNoise.BaseAmplitude * Noise.AmplitudeGain);
            state = state with { Position = state.Position + Vector3.Transform(n, state.Rotation) };
        }
        return state;
    }

    private static float Damp(float from, float to, float damping, float dt) =>
        damping <= 0 ? to : from + (to - from) * (1f - MathF.Exp(-Ln100 * dt / damping));

    // Two incommensurate sines: irregular but smooth, within -1 … 1.
    private static float Wave(float t, float phase) => 0.6f * MathF.Sin(t * 13.7f + phase) + 0.4f * MathF.Sin(t * 29.3f + phase * 1.7f);
}
