using System.Numerics;
using KitchenLoop.Engine.Core;

namespace KitchenLoop.Engine.Tweens;

/// <summary>
/// Makes and plays the world's tweens, once a frame after the timed sequences. A tween made during a
/// frame (or between frames) first advances in the next frame, by that frame's whole time: after k more
/// frames it has played the sum of their times (scaled, or unscaled for <see cref="Tween.SetUnscaled"/>).
/// Callbacks may make and kill tweens while tweens play; new ones wait for the next frame. Playing
/// tweens allocate nothing.
/// </summary>
public sealed class TweenRunner
{
    private readonly World _world;
    private readonly List<Tween> _tweens = new();
    private int _activeCount;

    public TweenRunner(World world) => _world = world;

    /// <summary>Tweens playing on their own (not counting those inside sequences).</summary>
    public int ActiveCount => _activeCount;

    /// <summary>The random source of shakes; replace it with a seeded one for repeatable shakes.</summary>
    public Random Random { get; set; } = new();

    // ---- making tweens ----

    public Tween To(Func<float> get, Action<float> set, float end, float duration) =>
        Register(new ValueTween<float>(this, get, set, end, duration, Lerps.Float));

    public Tween To(Func<Vector2> get, Action<Vector2> set, Vector2 end, float duration) =>
        Register(new ValueTween<Vector2>(this, get, set, end, duration, Lerps.Vector2));

    public Tween To(Func<Vector3> get, Action<Vector3> set, Vector3 end, float duration) =>
        Register(new ValueTween<Vector3>(this, get, set, end, duration, Lerps.Vector3));

    public Tween To(Func<Color> get, Action<Color> set, Color end, float duration) =>
        Register(new ValueTween<Color>(this, get, set, end, duration, Lerps.Color));

    /// <summary>Turns a rotation along the shortest way.</summary>
    public Tween To(Func<Quaternion> get, Action<Quaternion> set, Quaternion end, float duration) =>
        Register(new ValueTween<Quaternion>(this, get, set, Quaternion.Normalize(end), duration, Lerps.Rotation));

    internal Tween To(Transform transform, TransformTween.Channel channel, Vector3 end, float duration) =>
        Register(_spareTransformTweens.Count > 0
            ? _spareTransformTweens.Pop().Reuse(transform, channel, end, duration)
            : new TransformTween(this, transform, channel, end, duration));

    internal Tween To(IAnchoredTarget target, bool onlyY, Vector2 end, float duration) =>
        Register(_spareAnchoredTweens.Count > 0
            ? _spareAnchoredTweens.Pop().Reuse(target, onlyY, end, duration)
            : new AnchoredTween(this, target, onlyY, end, duration));

    private readonly Stack<AnchoredTween> _spareAnchoredTweens = new();

    // Ended transform tweens marked recyclable, to play the next ones with (a few dozen at most are needed at once).
    private readonly Stack<TransformTween> _spareTransformTweens = new();
    private readonly Stack<OffsetTween> _spareOffsetTweens = new();
    private const int SpareLimit = 256;

    /// <summary>An empty timeline to fill with tweens and callbacks.</summary>
    public TweenSequence Sequence() => Register(new TweenSequence(this));

    /// <summary>Calls <paramref name="onComplete"/> once, after <paramref name="seconds"/> of scaled game time.</summary>
    public TweenSequence Delay(float seconds, Action onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        return Sequence().AppendInterval(seconds).OnComplete(onComplete);
    }

    internal Tween Punch(OffsetChannel channel, Vector3 punch, float duration, int vibrato, float elasticity) =>
        Register(Offset(channel, PunchPoints(punch, vibrato, elasticity), duration));

    // A punch's path depends only on its settings, and a game punches the same few ways over and over (a plate
    // landing, a counter ticking up): each path is made once and shared, as tweens only read it.
    private readonly Dictionary<(Vector3, int, float), Vector3[]> _punchPaths = new();

    private Vector3[] PunchPoints(Vector3 punch, int vibrato, float elasticity)
    {
        var key = (punch, vibrato, elasticity);
        if (_punchPaths.TryGetValue(key, out var points)) return points;
        if (_punchPaths.Count >= 256) _punchPaths.Clear();
        return _punchPaths[key] = OffsetTween.PunchPath(punch, vibrato, elasticity);
    }

    internal Tween Shake(OffsetChannel channel, float duration, float strength, int vibrato, float randomness, bool fadeOut) =>
        Register(Offset(channel, OffsetTween.ShakePath(Random, strength, vibrato, randomness, fadeOut), duration));

    private OffsetTween Offset(OffsetChannel channel, Vector3[] points, float duration) =>
        _spareOffsetTweens.Count > 0 ? _spareOffsetTweens.Pop().Reuse(channel, points, duration) : new OffsetTween(this, channel, points, duration);

    private T Register<T>(T tween) where T : Tween
    {
        tween.CreatedFrame = _world.Clock.FrameCount;
        tween.Registered = true;
        _tweens.Add(tween);
        _activeCount++;
        return tween;
    }

    // ---- killing ----

    /// <summary>
    /// Kills every tween whose target is <paramref name="target"/> (for a scene object or its transform,
    /// also the tweens of its components), including those inside sequences. With
    /// <paramref name="complete"/> they jump to their end and call OnComplete first. Returns how many.
    /// </summary>
    public int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target is Transform t) target = t.SceneObject;
        int killed = 0;
        int count = _tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var tween = _tweens[i];
            if (!tween.IsActive || !tween.Registered) continue;
            if (Matches(tween, target)) { tween.Kill(complete); killed++; }
            else if (tween is TweenSequence s) killed += s.KillChildren(target, complete);
        }
        return killed;
    }

    /// <summary>Kills the tweens of an object that is going away, without completing them.</summary>
    public void KillTarget(object target) => Kill(target, complete: false);

    public int KillAll(bool complete = false)
    {
        int killed = 0;
        int count = _tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var tween = _tweens[i];
            if (!tween.IsActive || !tween.Registered) continue;
            tween.Kill(complete);
            killed++;
        }
        return killed;
    }

    internal static bool Matches(Tween tween, object target) =>
        ReferenceEquals(tween.Target, target) || (target is SceneObject o && tween.TargetObject == o);

    // ---- playing ----

    internal void Advance(float scaled, float unscaled)
    {
        long frame = _world.Clock.FrameCount;
        int count = _tweens.Count; // tweens made during the pass start next frame
        for (int i = 0; i < count; i++)
        {
            var tween = _tweens[i];
            if (!tween.IsActive || !tween.Registered || tween.CreatedFrame >= frame) continue;
            var probe = _world.AllocationProbe;
            long spent = probe != null ? GC.GetAllocatedBytesForCurrentThread() : 0;
            try { tween.Advance(tween.IsUnscaled ? unscaled : scaled); }
            catch (Exception e)
            {
                LogException($"{tween}", e);
                tween.KillNow();
            }
            probe?.Allocated("Tween", tween, GC.GetAllocatedBytesForCurrentThread() - spent);
        }
        if (!_removed) return; // nothing was killed or adopted: skip the walk over every tween
        _removed = false;
        int w = 0;
        for (int r = 0; r < _tweens.Count; r++)
        {
            var tween = _tweens[r];
            if (tween.IsActive && tween.Registered) _tweens[w++] = tween;
            // Ended on its own (not handed to a sequence, which still holds it): free to play another.
            else if (!tween.IsActive && tween.Recycles && tween.Parent == null) Spare(tween);
        }
        if (w < _tweens.Count) _tweens.RemoveRange(w, _tweens.Count - w);
    }

    private bool _removed;

    private void Spare(Tween tween)
    {
        switch (tween)
        {
            case TransformTween move when _spareTransformTweens.Count < SpareLimit: move.Park(); _spareTransformTweens.Push(move); break;
            case OffsetTween offset when _spareOffsetTweens.Count < SpareLimit: offset.Park(); _spareOffsetTweens.Push(offset); break;
            case AnchoredTween anchored when _spareAnchoredTweens.Count < SpareLimit: anchored.Park(); _spareAnchoredTweens.Push(anchored); break;
        }
    }

    /// <summary>A tween moved into a sequence: the sequence plays it from now on.</summary>
    internal void Adopt(Tween tween)
    {
        if (!tween.Registered) return;
        tween.Registered = false;
        _activeCount--;
        _removed = true;
    }

    internal void OnKilled(Tween tween)
    {
        tween.Registered = false;
        _activeCount--;
        _removed = true;
    }

    internal void LogException(string context, Exception e) => _world.Log.Exception($"tween: {context}", e);
}
