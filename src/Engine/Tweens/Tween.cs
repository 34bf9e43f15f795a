using KitchenLoop.Engine.Core;

namespace KitchenLoop.Engine.Tweens;

/// <summary>
/// Something that changes over time: a value driven from its start to an end, a punch, a shake or a
/// sequence of tweens. A tween counts its delay first, then starts (<see cref="OnStart"/>, then reads its
/// start value), writes a value every frame it advances (<see cref="OnUpdate"/> after each write) and, once
/// its last round has run, writes the final value, calls <see cref="OnComplete"/> once and ends
/// (<see cref="OnKill"/>). Killing ends it where it is, without <see cref="OnComplete"/>. A tween whose
/// target object is destroyed is killed and never writes again. Easing defaults to <see cref="Ease.OutQuad"/>.
/// </summary>
public abstract class Tween
{
    /// <summary>Slack on the end of a round, in seconds, so sums of float frame times land on the frame they mean.</summary>
    internal const double Epsilon = 1e-5;

    private Ease _ease = Ease.OutQuad;
    internal bool Recycles { get; private set; }
    private Curve? _curve;
    private Action? _onStart, _onUpdate, _onComplete, _onKill;
    private double _position;
    private int _round = -1;
    private bool _paused;

    protected Tween(TweenRunner runner, float duration)
    {
        Runner = runner;
        Duration = float.IsFinite(duration) && duration > 0 ? duration : 0f;
    }

    internal TweenRunner Runner { get; }
    internal TweenSequence? Parent { get; set; }
    /// <summary>True while the runner advances this tween itself (it is not inside a sequence).</summary>
    internal bool Registered { get; set; }
    internal long CreatedFrame { get; set; }
    internal bool Started { get; private set; }
    internal bool Completed { get; private set; }

    /// <summary>Seconds of one round (for a sequence, of its whole timeline).</summary>
    public float Duration { get; protected set; }
    public float Delay { get; private set; }
    /// <summary>Rounds to play; -1 plays forever.</summary>
    public int Loops { get; private set; } = 1;
    public LoopType LoopType { get; private set; }
    /// <summary>Runs on unscaled frame time, so it goes on while the game is paused by the time scale.</summary>
    public bool IsUnscaled { get; private set; }
    public object? Target { get; private set; }
    /// <summary>The scene object behind <see cref="Target"/>: killed with it.</summary>
    public SceneObject? TargetObject { get; private set; }
    public bool IsActive { get; private set; } = true;
    public bool IsPlaying => IsActive && !_paused;

    /// <summary>Seconds played since the delay ended, over all rounds.</summary>
    public float Elapsed
    {
        get
        {
            double t = _position - Delay;
            if (t <= 0) return 0f;
            int loops = EffectiveLoops;
            return loops < 0 ? (float)t : (float)Math.Min(t, (double)Duration * loops);
        }
    }

    private int EffectiveLoops => Loops < 0 ? (Parent != null ? 1 : -1) : Math.Max(1, Loops);

    // ---- settings ----

    public Tween SetEase(Ease ease) { _ease = ease; _curve = null; return this; }
    public Tween SetEase(Curve curve) { _curve = curve ?? throw new ArgumentNullException(nameof(curve)); return this; }
    public Tween SetDelay(float seconds) { Delay = float.IsFinite(seconds) && seconds > 0 ? seconds : 0f; return this; }

    /// <summary>Plays <paramref name="count"/> rounds (-1: forever; inside a sequence, an endless tween plays one round).</summary>
    public Tween SetLoops(int count, LoopType type = LoopType.Restart) { Loops = count < 0 ? -1 : Math.Max(1, count); LoopType = type; return this; }

    public Tween SetUnscaled(bool unscaled = true) { IsUnscaled = unscaled; return this; }

    /// <summary>What <see cref="TweenRunner.Kill"/> finds the tween by. A transform or component also records its scene object.</summary>
    public Tween SetTarget(object? target)
    {
        Target = target;
        TargetObject = target switch
        {
            SceneObject o => o,
            Transform t => t.SceneObject,
            Component c => c.SceneObject,
            _ => null,
        };
        return this;
    }

    /// <summary>
    /// Lets the runner play another tween with this object once this one has ended (killed or completed):
    /// for a tween set going and forgotten, so the many small moves of a busy room leave no garbage. Keep no
    /// reference to it past that, nor kill or change it through one. (Moves, scales, punches and shakes of a
    /// transform are reused; other tweens ignore it.)
    /// </summary>
    public Tween Recyclable() { Recycles = true; return this; }

    /// <summary>Lets go of what an ended tween held (its callbacks and target) while it waits to be reused.</summary>
    internal void ClearReferences()
    {
        _curve = null;
        _onStart = _onUpdate = _onComplete = _onKill = null;
        Target = null;
        TargetObject = null;
    }

    /// <summary>Back to a new tween's state, for the runner to play another one with this object.</summary>
    internal void ResetForReuse(float duration)
    {
        _ease = Ease.OutQuad;
        _curve = null;
        _onStart = _onUpdate = _onComplete = _onKill = null;
        _position = 0;
        _round = -1;
        _paused = false;
        Parent = null;
        Registered = false;
        Started = false;
        Completed = false;
        Recycles = false;
        Duration = float.IsFinite(duration) && duration > 0 ? duration : 0f;
        Delay = 0;
        Loops = 1;
        LoopType = default;
        IsUnscaled = false;
        Target = null;
        TargetObject = null;
        IsActive = true;
    }

    public Tween OnStart(Action action) { _onStart += action; return this; }
    public Tween OnUpdate(Action action) { _onUpdate += action; return this; }
    public Tween OnComplete(Action action) { _onComplete += action; return this; }
    public Tween OnKill(Action action) { _onKill += action; return this; }

    // ---- control ----

    public void Pause() => _paused = true;
    public void Play() => _paused = false;

    /// <summary>Ends the tween; with <paramref name="complete"/> it first jumps to its end as <see cref="Complete"/> does.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete) { Complete(); return; }
        KillNow();
    }

    /// <summary>Jumps to the end (of the current round when it loops forever), calls OnComplete and ends.</summary>
    public void Complete()
    {
        if (!IsActive) return;
        if (TargetGone) { KillNow(); return; }
        if (!Begin()) return;
        int loops = EffectiveLoops;
        int last = loops < 0 ? Math.Max(0, _round) : loops - 1;
        _position = Delay + (double)Duration * (last + 1);
        Finish(last);
        if (IsActive) KillNow();
    }

    // ---- playing ----

    /// <summary>Moves a tween of the runner's own list on by a frame's time.</summary>
    internal void Advance(double dt)
    {
        if (!IsActive || _paused) return;
        Goto(_position + dt);
        if (IsActive && Completed && Parent == null) KillNow();
    }

    /// <summary>Shows the tween as it is <paramref name="position"/> seconds after it was set going (delay included).</summary>
    internal void Goto(double position)
    {
        if (!IsActive) return;
        if (TargetGone) { KillNow(); return; }
        _position = position;
        if (position < Delay - Epsilon)
        {
            // Only a sequence playing backwards goes back before the delay.
            if (Started) Render(0, 0f);
            return;
        }
        if (!Begin()) return;
        double t = Math.Max(0, position - Delay);
        int loops = EffectiveLoops;
        if (Duration <= 0f || (loops > 0 && t >= (double)Duration * loops - Epsilon))
        {
            if (!Completed) Finish(loops < 0 ? 0 : loops - 1);
            return;
        }
        int round = (int)Math.Min(int.MaxValue - 1, Math.Floor((t + Epsilon) / Duration));
        if (round != _round)
        {
            // A frame that crosses into a new round first shows the end of the one it leaves.
            if (_round >= 0 && round > _round) { Render(_round, 1f); if (!IsActive) return; }
            _round = round;
            BeginRound(round);
            if (!IsActive) return;
        }
        float progress = (float)(Math.Max(0, t - (double)round * Duration) / Duration);
        Render(round, progress);
        if (IsActive) Invoke(_onUpdate, "OnUpdate");
    }

    /// <summary>Lets a sequence play this tween again from its first round.</summary>
    internal virtual void ResetRound()
    {
        Completed = false;
        _round = -1;
    }

    private bool Begin()
    {
        if (Started) return true;
        Started = true;
        Invoke(_onStart, "OnStart");
        if (!IsActive) return false;
        Startup();
        return IsActive;
    }

    private void Finish(int lastRound)
    {
        if (_round != lastRound) { _round = lastRound; BeginRound(lastRound); if (!IsActive) return; }
        Render(lastRound, 1f);
        if (!IsActive) return;
        Invoke(_onUpdate, "OnUpdate");
        if (!IsActive) return;
        Completed = true;
        Invoke(_onComplete, "OnComplete");
    }

    private void Render(int round, float progress)
    {
        bool forward = !(LoopType == LoopType.Yoyo && (round & 1) == 1);
        float p = forward ? progress : 1f - progress;
        float eased = _curve != null ? _curve.Evaluate(p) : Easing.Evaluate(_ease, p);
        Apply(eased, LoopType == LoopType.Incremental ? round : 0, forward);
    }

    internal bool TargetGone =>
        TargetObject is { IsDestroyed: true } || Target is Component { IsDestroyed: true };

    internal void KillNow()
    {
        if (!IsActive) return;
        IsActive = false;
        if (Registered) Runner.OnKilled(this);
        OnKilled();
        Invoke(_onKill, "OnKill");
    }

    internal void Invoke(Action? action, string what)
    {
        if (action == null) return;
        try { action(); }
        catch (Exception e) { Runner.LogException($"{what} of {this}", e); }
    }

    /// <summary>Reads the start value; called once, when the delay is over.</summary>
    protected abstract void Startup();

    /// <summary>Writes the value at eased progress <paramref name="eased"/> of round <paramref name="increment"/>
    /// (always 0 unless the loops are incremental); <paramref name="forward"/> is false in the returning half of a yoyo.</summary>
    protected abstract void Apply(float eased, int increment, bool forward);

    /// <summary>Called at the start of every round.</summary>
    protected virtual void BeginRound(int round) { }

    /// <summary>Called once when the tween ends for any reason.</summary>
    protected virtual void OnKilled() { }

    public override string ToString() => Target == null ? GetType().Name : $"{GetType().Name} of {Target}";
}
