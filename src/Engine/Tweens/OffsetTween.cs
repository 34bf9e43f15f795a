using System.Numerics;
using KitchenLoop.Engine.Core;

namespace KitchenLoop.Engine.Tweens;

/// <summary>
/// Moves a value away from where it started along a path of offsets that begins and ends at zero (punches
/// and shakes), so the value is back exactly at its start when the tween completes.
/// </summary>
internal sealed class OffsetTween : Tween
{
    private readonly OffsetChannel _channel;
    private readonly Vector3[] _points;

    public OffsetTween(TweenRunner runner, OffsetChannel channel, Vector3[] points, float duration) : base(runner, duration)
    {
        _channel = channel;
        _points = points;
    }

    protected override void Startup() => _channel.Capture();

    protected override void Apply(float eased, int increment, bool forward) => _channel.Apply(At(eased));

    /// <summary>The offset at progress u: equal time between points, smoothed inside each stretch.</summary>
    private Vector3 At(float u)
    {
        int last = _points.Length - 1;
        if (!(u > 0f)) return _points[0];
        if (u >= 1f) return _points[last];
        float s = u * last;
        int i = (int)s;
        if (i >= last) return _points[last];
        float f = s - i;
        f = f * f * (3f - 2f * f);
        return _points[i] + (_points[i + 1] - _points[i]) * f;
    }

    /// <summary>A punch: out to the full punch, back past the start by the elasticity, smaller each swing.</summary>
    public static Vector3[] PunchPath(Vector3 punch, int vibrato, float elasticity)
    {
        int swings = Math.Max(1, vibrato);
        elasticity = Math.Clamp(elasticity, 0f, 1f);
        var points = new Vector3[swings + 2];
        for (int k = 1; k <= swings; k++)
        {
            float amplitude = 1f - (k - 1f) / swings;
            points[k] = punch * amplitude * ((k & 1) == 1 ? 1f : -elasticity);
        }
        return points;
    }

    /// <summary>
    /// A shake: random offsets of length <paramref name="strength"/> (fading to nothing with
    /// <paramref name="fadeOut"/>). Each direction turns away from the previous one; randomness 0 swings back
    /// along one line, 180 picks any direction.
    /// </summary>
    public static Vector3[] ShakePath(Random random, float strength, int vibrato, float randomness, bool fadeOut)
    {
        int swings = Math.Max(1, vibrato);
        float mix = Math.Clamp(randomness, 0f, 180f) / 180f;
        var points = new Vector3[swings + 2];
        var direction = RandomDirection(random);
        for (int k = 1; k <= swings; k++)
        {
            if (k > 1)
            {
                var turned = -direction + (RandomDirection(random) + direction) * mix;
                direction = turned.LengthSquared() > 1e-8f ? Vector3.Normalize(turned) : RandomDirection(random);
            }
            float amplitude = fadeOut ? 1f - (k - 1f) / swings : 1f;
            points[k] = direction * (strength * amplitude);
        }
        return points;
    }

    private static Vector3 RandomDirection(Random random)
    {
        float z = (float)(random.NextDouble() * 2 - 1);
        float a = (float)(random.NextDouble() * Math.PI * 2);
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }
}

/// <summary>Where an offset tween writes: it remembers the start and writes start + offset.</summary>
internal abstract class OffsetChannel
{
    public abstract void Capture();
    public abstract void Apply(Vector3 offset);

    public sealed class LocalPosition(Transform t) : OffsetChannel
    {
        private Vector3 _start;
        public override void Capture() => _start = t.LocalPosition;
        public override void Apply(Vector3 offset) => t.LocalPosition = _start + offset;
    }

    public sealed class LocalScale(Transform t) : OffsetChannel
    {
        private Vector3 _start;
        public override void Capture() => _start = t.LocalScale;
        public override void Apply(Vector3 offset) => t.LocalScale = _start + offset;
    }

    /// <summary>Offsets are Euler degrees added to the start angles; a zero offset writes the start rotation itself.</summary>
    public sealed class LocalRotation(Transform t) : OffsetChannel
    {
        private Quaternion _start;
        private Vector3 _startEuler;
        public override void Capture() { _start = t.LocalRotation; _startEuler = t.LocalEulerAngles; }
        public override void Apply(Vector3 offset) =>
            t.LocalRotation = offset == Vector3.Zero ? _start : MathUtil.FromEulerDegrees(_startEuler + offset);
    }
}
