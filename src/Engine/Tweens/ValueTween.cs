using System.Numerics;
using KitchenLoop.Engine.Core;

namespace KitchenLoop.Engine.Tweens;

/// <summary>Drives a value read and written through a getter and a setter from its start to an end value.</summary>
internal sealed class ValueTween<T> : Tween where T : struct
{
    private readonly Func<T> _get;
    private readonly Action<T> _set;
    private readonly Func<T, T, float, T> _lerp;
    private readonly T _end;
    private T _start;

    public ValueTween(TweenRunner runner, Func<T> get, Action<T> set, T end, float duration, Func<T, T, float, T> lerp)
        : base(runner, duration)
    {
        _get = get ?? throw new ArgumentNullException(nameof(get));
        _set = set ?? throw new ArgumentNullException(nameof(set));
        _lerp = lerp;
        _end = end;
    }

    protected override void Startup() => _start = _get();

    // Incremental rounds continue past the end by whole changes: round k runs from start + k·change.
    protected override void Apply(float eased, int increment, bool forward)
    {
        float t = increment + eased;
        // The common value types interpolate inline (the JIT drops the other branches); the rest go through the delegate.
        if (typeof(T) == typeof(Vector3))
        {
            var a = (Vector3)(object)_start; var b = (Vector3)(object)_end;
            _set((T)(object)(a + (b - a) * t));
        }
        else if (typeof(T) == typeof(float))
        {
            float a = (float)(object)_start, b = (float)(object)_end;
            _set((T)(object)(a + (b - a) * t));
        }
        else _set(_lerp(_start, _end, t));
    }
}

/// <summary>Unclamped interpolations, so easings that overshoot overshoot the value too.</summary>
internal static class Lerps
{
    public static readonly Func<float, float, float, float> Float = static (a, b, t) => a + (b - a) * t;
    public static readonly Func<Vector2, Vector2, float, Vector2> Vector2 = static (a, b, t) => a + (b - a) * t;
    public static readonly Func<Vector3, Vector3, float, Vector3> Vector3 = static (a, b, t) => a + (b - a) * t;
    public static readonly Func<Color, Color, float, Color> Color = static (a, b, t) => Core.Color.Lerp(a, b, t);
    public static readonly Func<Quaternion, Quaternion, float, Quaternion> Rotation = static (a, b, t) =>
        t <= 0f ? a : t == 1f ? b : Quaternion.Slerp(a, b, t);
}

/// <summary>
/// Moves or scales a transform from where it is to an end, as a value tween over that placement would, but
/// without a getter and a setter made for every tween: bills, plates and markers are moved this way many
/// times a minute.
/// </summary>
internal sealed class TransformTween : Tween
{
    public enum Channel { Position, LocalPosition, LocalScale }

    private Transform _transform;
    private Channel _channel;
    private Vector3 _end;
    private Vector3 _start;

    public TransformTween(TweenRunner runner, Transform transform, Channel channel, Vector3 end, float duration)
        : base(runner, duration)
    {
        _transform = transform ?? throw new ArgumentNullException(nameof(transform));
        _channel = channel;
        _end = end;
    }

    /// <summary>The same object set up as a new tween (see <see cref="Tween.Recyclable"/>).</summary>
    public TransformTween Reuse(Transform transform, Channel channel, Vector3 end, float duration)
    {
        ResetForReuse(duration);
        _transform = transform ?? throw new ArgumentNullException(nameof(transform));
        _channel = channel;
        _end = end;
        _start = default;
        return this;
    }

    /// <summary>Ended and waiting to be reused: holds on to nothing.</summary>
    public void Park()
    {
        ClearReferences();
        _transform = null!;
    }

    protected override void Startup() => _start = _channel switch
    {
        Channel.Position => _transform.Position,
        Channel.LocalPosition => _transform.LocalPosition,
        _ => _transform.LocalScale,
    };

    protected override void Apply(float eased, int increment, bool forward)
    {
        float t = increment + eased;
        var v = _start + (_end - _start) * t;
        switch (_channel)
        {
            case Channel.Position: _transform.Position = v; break;
            case Channel.LocalPosition: _transform.LocalPosition = v; break;
            default: _transform.LocalScale = v; break;
        }
    }
}

/// <summary>
/// Moves an anchored rectangle (the whole position, or only its Y) from where it is to an end, as a value
/// tween over that position would, without a getter and a setter made for every tween: panels and buttons
/// of the interface slide this way whenever they come and go.
/// </summary>
internal sealed class AnchoredTween : Tween
{
    private IAnchoredTarget _target;
    private bool _onlyY;
    private Vector2 _end;
    private Vector2 _start;

    public AnchoredTween(TweenRunner runner, IAnchoredTarget target, bool onlyY, Vector2 end, float duration)
        : base(runner, duration)
    {
        _target = target ?? throw new ArgumentNullException(nameof(target));
        _onlyY = onlyY;
        _end = end;
    }

    /// <summary>The same object set up as a new tween (see <see cref="Tween.Recyclable"/>).</summary>
    public AnchoredTween Reuse(IAnchoredTarget target, bool onlyY, Vector2 end, float duration)
    {
        ResetForReuse(duration);
        _target = target ?? throw new ArgumentNullException(nameof(target));
        _onlyY = onlyY;
        _end = end;
        _start = default;
        return this;
    }

    /// <summary>Ended and waiting to be reused: holds on to nothing.</summary>
    public void Park()
    {
        ClearReferences();
        _target = null!;
    }

    protected override void Startup() => _start = _target.AnchoredPosition;

    protected override void Apply(float eased, int increment, bool forward)
    {
        float t = increment + eased;
        if (_onlyY)
        {
            // Only Y moves: X is read again each step, as it may be placed by someone else meanwhile.
            _target.AnchoredPosition = new Vector2(_target.AnchoredPosition.X, _start.Y + (_end.Y - _start.Y) * t);
        }
        else _target.AnchoredPosition = _start + (_end - _start) * t;
    }
}
