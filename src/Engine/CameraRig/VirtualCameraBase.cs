using KitchenLoop.Engine.Core;

namespace KitchenLoop.Engine.CameraRig;

/// <summary>
/// A view the camera brain can show. Among the enabled top-level virtual cameras (those not inside a
/// mixing camera) the one with the highest <see cref="Priority"/> is live; on a tie the one enabled last
/// wins. A virtual camera computes its <see cref="ViewState"/> once a frame, when the brain (or the mixing
/// camera holding it) asks.
/// </summary>
public abstract class VirtualCameraBase : Component
{
    private long _updatedFrame = -1;

    public int Priority { get; set; } = 10;

    /// <summary>The view computed in the last update.</summary>
    public CameraState ViewState { get; protected set; }

    /// <summary>False until the first update, or after <see cref="InvalidateState"/>: the next update snaps instead of damping.</summary>
    public bool PreviousStateIsValid { get; protected set; }

    /// <summary>Set when enabled; the later one wins a priority tie.</summary>
    internal long ActivationStamp { get; private set; }

    /// <summary>The mixing camera this one belongs to, or null for a top-level camera.</summary>
    public MixingCamera? ParentMixer => Transform.Parent?.SceneObject.GetComponent<MixingCamera>();

    /// <summary>Makes the next update jump straight to its goal (after a cut or a teleported target).</summary>
    public void InvalidateState() => PreviousStateIsValid = false;

    /// <summary>Computes the state for this frame; a second call in the same frame does nothing.</summary>
    public void UpdateState(float deltaTime)
    {
        long frame = Clock.FrameCount;
        if (frame == _updatedFrame) return;
        _updatedFrame = frame;
        ViewState = Compute(deltaTime);
        PreviousStateIsValid = true;
    }

    protected abstract CameraState Compute(float deltaTime);

    protected internal override void OnEnable()
    {
        ActivationStamp = CameraRigRegistry.For(World).NextStamp();
        CameraRigRegistry.For(World).Add(this);
    }

    protected internal override void OnDisable()
    {
        CameraRigRegistry.For(World).Remove(this);
        PreviousStateIsValid = false;
    }
}

/// <summary>The enabled virtual cameras of a world, one per world as a service.</summary>
public sealed class CameraRigRegistry
{
    private readonly List<VirtualCameraBase> _cameras = new();
    private long _stamp;

    public IReadOnlyList<VirtualCameraBase> Cameras => _cameras;

    public static CameraRigRegistry For(World world)
    {
        return world.GetOrAddService<CameraRigRegistry>();
    }

    internal long NextStamp() => ++_stamp;
    internal void Add(VirtualCameraBase c) { if (!_cameras.Contains(c)) _cameras.Add(c); }
    internal void Remove(VirtualCameraBase c) => _cameras.Remove(c);

    /// <summary>The live top-level camera: highest priority, the last enabled on a tie; null when none.</summary>
    public VirtualCameraBase? Live()
    {
        VirtualCameraBase? best = null;
        foreach (var c in _cameras)
        {
            if (!c.IsActiveAndEnabled || c.ParentMixer != null) continue;
            if (best == null || c.Priority > best.Priority || (c.Priority == best.Priority && c.ActivationStamp > best.ActivationStamp)) best = c;
        }
        return best;
    }
}
