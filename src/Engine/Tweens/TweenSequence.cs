namespace KitchenLoop.Engine.Tweens;

/// <summary>
/// A timeline of tweens and callbacks, itself a tween. <see cref="Append"/> places a tween at the current
/// end, <see cref="Join"/> alongside the last appended one, <see cref="Insert"/> at a given time. A child
/// reads its start value when the timeline reaches it, so appended moves chain from where the previous one
/// ended. Callbacks run when the timeline reaches their time going forward. The timeline's progress is
/// linear unless eased; it loops as Restart or Yoyo (Incremental plays as Restart), and a child looping
/// forever plays one round. A sequence cannot change once it has started.
/// </summary>
public sealed class TweenSequence : Tween
{
    private enum Place { Before, Inside, After }

    private sealed class Item
    {
        public float At;
        public float Span;
        public Tween? Tween;
        public Action? Callback;
        public bool Fired;
        public Place Place;
    }

    private readonly List<Item> _items = new();
    private float _lastAppendAt;

    internal TweenSequence(TweenRunner runner) : base(runner, 0f) => base.SetEase(Ease.Linear);

    /// <summary>Adds a tween at the end of the timeline.</summary>
    public TweenSequence Append(Tween tween)
    {
        float at = Duration;
        Add(at, tween);
        _lastAppendAt = at;
        return this;
    }

    /// <summary>Adds a tween starting with the last appended one.</summary>
    public TweenSequence Join(Tween tween) { Add(_lastAppendAt, tween); return this; }

    public TweenSequence Insert(float at, Tween tween) { Add(Math.Max(0f, at), tween); return this; }

    public TweenSequence AppendInterval(float seconds)
    {
        CheckOpen();
        if (float.IsFinite(seconds) && seconds > 0) Duration += seconds;
        return this;
    }

    public TweenSequence AppendCallback(Action callback) => InsertCallback(Duration, callback);

    public TweenSequence InsertCallback(float at, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        CheckOpen();
        at = float.IsFinite(at) && at > 0 ? at : 0f;
        _items.Add(new Item { At = at, Callback = callback });
        Duration = Math.Max(Duration, at);
        return this;
    }

    private void Add(float at, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        CheckOpen();
        for (Tween? t = this; t != null; t = t.Parent)
            if (t == tween) throw new ArgumentException("a sequence cannot contain itself", nameof(tween));
        if (tween.Parent != null) throw new ArgumentException($"{tween} is already in a sequence", nameof(tween));
        if (tween.Started || !tween.IsActive) throw new ArgumentException($"{tween} has already started or ended", nameof(tween));
        if (tween.Runner != Runner) throw new ArgumentException($"{tween} belongs to another world", nameof(tween));
        Runner.Adopt(tween);
        tween.Parent = this;
        float span = tween.Delay + tween.Duration * (tween.Loops < 0 ? 1 : tween.Loops);
        _items.Add(new Item { At = at, Span = span, Tween = tween });
        Duration = Math.Max(Duration, at + span);
    }

    private void CheckOpen()
    {
        if (Started) throw new InvalidOperationException("a sequence cannot change once it has started");
    }

    protected override void Startup()
    {
        // Stable order by start time: ties keep the order they were added in.
        for (int i = 1; i < _items.Count; i++)
        {
            var item = _items[i];
            int j = i - 1;
            while (j >= 0 && _items[j].At > item.At) { _items[j + 1] = _items[j]; j--; }
            _items[j + 1] = item;
        }
    }

    protected override void BeginRound(int round)
    {
        if (LoopType == LoopType.Yoyo && (round & 1) == 1) return; // coming back: children stay where the forward half left them
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            item.Fired = false;
            item.Place = Place.Before;
            item.Tween?.ResetRound();
        }
    }

    protected override void Apply(float eased, int increment, bool forward)
    {
        double s = (double)eased * Duration;
        int n = _items.Count;
        for (int k = 0; k < n; k++)
        {
            // Backwards, later children go first so the earlier ones have the last word.
            var item = _items[forward ? k : n - 1 - k];
            if (item.Callback != null)
            {
                if (forward && !item.Fired && s >= item.At - Epsilon)
                {
                    item.Fired = true;
                    Invoke(item.Callback, "callback");
                    if (!IsActive) return;
                }
                continue;
            }
            var child = item.Tween!;
            if (!child.IsPlaying) continue;
            double local = s - item.At;
            var place = local < -Epsilon ? Place.Before : local >= item.Span - Epsilon ? Place.After : Place.Inside;
            if (place == Place.Inside) child.Goto(local);
            else if (place != item.Place)
            {
                if (place == Place.After) child.Goto(item.Span);
                else if (child.Started) child.Goto(0);
            }
            item.Place = place;
            if (!IsActive) return;
        }
    }

    protected override void OnKilled()
    {
        for (int i = 0; i < _items.Count; i++) _items[i].Tween?.KillNow();
    }

    /// <summary>Kills (or completes) the children that belong to <paramref name="target"/>, at any depth.</summary>
    internal int KillChildren(object target, bool complete)
    {
        int killed = 0;
        for (int i = 0; i < _items.Count; i++)
        {
            var child = _items[i].Tween;
            if (child == null || !child.IsActive) continue;
            if (TweenRunner.Matches(child, target))
            {
                child.Kill(complete);
                killed++;
            }
            else if (child is TweenSequence nested) killed += nested.KillChildren(target, complete);
        }
        return killed;
    }

    // The settings again, returning the sequence so it can be built in one expression.
    public new TweenSequence SetEase(Ease ease) { base.SetEase(ease); return this; }
    public new TweenSequence SetEase(Core.Curve curve) { base.SetEase(curve); return this; }
    public new TweenSequence SetDelay(float seconds) { base.SetDelay(seconds); return this; }
    public new TweenSequence SetLoops(int count, LoopType type = LoopType.Restart) { base.SetLoops(count, type == LoopType.Incremental ? LoopType.Restart : type); return this; }
    public new TweenSequence SetUnscaled(bool unscaled = true) { base.SetUnscaled(unscaled); return this; }
    public new TweenSequence SetTarget(object? target) { base.SetTarget(target); return this; }
    public new TweenSequence OnStart(Action action) { base.OnStart(action); return this; }
    public new TweenSequence OnUpdate(Action action) { base.OnUpdate(action); return this; }
    public new TweenSequence OnComplete(Action action) { base.OnComplete(action); return this; }
    public new TweenSequence OnKill(Action action) { base.OnKill(action); return this; }
}
