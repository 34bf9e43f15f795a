using KitchenLoop.Engine.Time;

namespace KitchenLoop.Engine.Core;

/// <summary>
/// Behaviour attached to a scene object. The world calls, in this order and on the main thread:
/// <list type="number">
/// <item><see cref="Awake"/> once, when the component first finds itself on an object active in the
/// hierarchy (at once when added to such an object, else when the object is first activated);</item>
/// <item><see cref="OnEnable"/> right after, and each time it becomes enabled and active again;</item>
/// <item><see cref="Start"/> once, at the beginning of the first frame in which it is enabled and active;</item>
/// <item>every fixed step (<see cref="GameClock.FixedDeltaTime"/> of scaled time) <see cref="FixedUpdate"/>,
/// then once a frame <see cref="Update"/>, then timed sequences and tweens advance, then <see cref="LateUpdate"/>;</item>
/// <item><see cref="OnDisable"/> when disabled, deactivated or destroyed while enabled;</item>
/// <item><see cref="OnDestroy"/> once, at the end of the frame of its destruction, if it ever woke.</item>
/// </list>
/// An exception thrown from any of these is logged with the component and object it came from, and the
/// frame goes on with the next component.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    internal ComponentState State;
    internal int[] Slots = { -1, -1, -1, -1 };

    /// <summary>The object carrying this component. Set before <see cref="Awake"/>.</summary>
    public SceneObject SceneObject { get; internal set; } = null!;
    public Transform Transform => SceneObject.Transform;
    public World World => SceneObject.World;
    public GameClock Clock => SceneObject.World.Clock;
    public string Name => SceneObject.Name;

    /// <summary>An enabled component on an inactive object does nothing until the object is active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (SceneObject != null) World.OnComponentEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && (State & ComponentState.Live) != 0;
    public bool IsDestroyed => (State & ComponentState.Destroyed) != 0;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Which of the three trigger calls below the component's class answers, worked out by the physics
    /// world on first use (0xFF until then).</summary>
    internal byte TriggerCalls = 0xFF;

    /// <summary>Physics: <paramref name="other"/> began to overlap a trigger on this object, or this object's
    /// collider began to overlap the trigger <paramref name="other"/> (see <see cref="KitchenLoop.Engine.Physics.PhysicsWorld"/>).</summary>
    protected internal virtual void OnTriggerEnter(KitchenLoop.Engine.Physics.Collider other) { }
    /// <summary>Physics: every fixed step after the enter while the overlap lasts.</summary>
    protected internal virtual void OnTriggerStay(KitchenLoop.Engine.Physics.Collider other) { }
    /// <summary>Physics: the overlap ended, or one of the two colliders was switched off or destroyed.</summary>
    protected internal virtual void OnTriggerExit(KitchenLoop.Engine.Physics.Collider other) { }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    /// <summary>Starts a timed sequence owned by this component; it stops when the component is disabled,
    /// deactivated or destroyed. Runs at once up to the routine's first yield.</summary>
    public KitchenLoop.Engine.Sequences.Sequence StartSequence(System.Collections.IEnumerator routine) => World.Sequences.Start(this, routine);

    /// <summary>As <see cref="StartSequence"/> for a routine the caller never stops or waits for: no handle is
    /// given, and the sequence object is reused once the routine ends (no garbage for short, frequent routines).</summary>
    public void RunSequence(System.Collections.IEnumerator routine) => World.Sequences.Run(this, routine);

    public void StopSequence(KitchenLoop.Engine.Sequences.Sequence sequence) => sequence?.Stop();

    /// <summary>Stops every sequence this component owns.</summary>
    public void StopAllSequences() { if (SceneObject != null) World.Sequences.StopAll(this); }

    /// <summary>Copy used by template instantiation; engine bookkeeping is reset by the caller.</summary>
    internal Component CloneShallow() => (Component)MemberwiseClone();

    internal void ResetEngineState()
    {
        State = ComponentState.None;
        Slots = new[] { -1, -1, -1, -1 };
    }

    public override string ToString() => $"{GetType().Name} on '{SceneObject?.Path ?? "?"}'";
}

[Flags]
internal enum ComponentState
{
    None = 0,
    Awoken = 1,
    Live = 2,       // OnEnable ran and OnDisable has not
    Started = 4,
    Destroyed = 8,
    PendingDestroy = 16,
}
