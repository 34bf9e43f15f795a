using System.Numerics;
using KitchenLoop.Engine.Core;

namespace KitchenLoop.Engine.Tweens;

/// <summary>
/// Moves a value away from where it started along a path of offsets that begins and ends at zero (punches
/// and shakes), so the value is back exactly at its start when the tween completes.
/// </summary>
internal sealed class OffsetTween : Tween
{
    // Not readonly: the channel is a value that remembers the start.
    private OffsetChannel _channel;
    private Vector3[] _points;

    public OffsetTween(TweenRunner runner, OffsetChannel channel, Vector3[] points, float duration) : base(runner, duration)
    {
        _channel = channel;
        _points = points;
    }

    /// <summary>The same object set up as a new tween (see <see cref="Tween.Recyclable"/>).</summary>
    public OffsetTween Reuse(OffsetChannel channel, Vector3[] points, float duration)
    {
        ResetForReuse(duration);
        _channel = channel;
        _points = points;
        return this;
    }

    /// <summary>Ended and waiting to be reused: holds on to nothing.</summary>
    public void Park()
    {
        ClearReferences();
        _channel = default;
        _points = Array.Empty<Vector3>();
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

/// <summary>
/// Where an offset tween writes: a transform's local position, scale or rotation. It remembers the start and
/// writes start + offset. A value, so a punch makes no object for it.
/// </summary>
internal struct OffsetChannel
{
    private enum Kind { LocalPosition, LocalScale, LocalRotation }

    private readonly Transform? _t;
    private readonly Kind _kind;
    private Vector3 _start;
    private Quaternion _startRotation;

    private OffsetChannel(Transform t, Kind kind)
    {
        _t = t ?? throw new ArgumentNullException(nameof(t));
        _kind = kind;
        _start = default;
        _startRotation = Quaternion.Identity;
    }

    public static OffsetChannel LocalPosition(Transform t) => new(t, Kind.LocalPosition);
    public static OffsetChannel LocalScale(Transform t) => new(t, Kind.LocalScale);
    /// <summary>Offsets are Euler degrees added to the start angles; a zero offset writes the start rotation itself.</summary>
    public static OffsetChannel LocalRotation(Transform t) => new(t, Kind.LocalRotation);

    public void Capture()
    {
        if (_t == null) return;
        switch (_kind)
        {
            case Kind.LocalPosition: _start = _t.LocalPosition; break;
            case Kind.LocalScale: _start = _t.LocalScale; break;
            default: _startRotation = _t.LocalRotation; _start = _t.LocalEulerAngles; break;
        }
    }

    public readonly void Apply(Vector3 offset)
    {
        if (_t == null) return;
        switch (_kind)
        {
            case Kind.LocalPosition: _t.LocalPosition = _start + offset; break;
            case Kind.LocalScale: _t.LocalScale = _start + offset; break;
            default: _t.LocalRotation = offset == Vector3.Zero ? _startRotation : MathUtil.FromEulerDegrees(_start + offset); break;
        }
    }
}
