using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Rendering;
using KitchenLoop.Engine.Tweens;

namespace KitchenLoop.Engine.CameraRig;

/// <summary>
/// Sits on the object of a <see cref="Camera"/> and, once at the very end of every frame (after every late
/// update, so followers have moved), places that camera from the live virtual camera: position, rotation
/// and field of view. When the live camera changes it blends from the outgoing view to the new one over
/// <see cref="DefaultBlendTime"/> scaled seconds with <see cref="DefaultBlendEase"/>; a change in the middle
/// of a blend starts the new blend from the view as it stands. With no live camera the camera stays put.
/// </summary>
public sealed class CameraBrain : Component, IEndOfFrameSystem
{
    private VirtualCameraBase? _live;
    private VirtualCameraBase? _fromCamera;
    private CameraState _fromState;
    private float _blendElapsed;
    private bool _blending;

    public float DefaultBlendTime { get; set; } = 0.5f;
    public Ease DefaultBlendEase { get; set; } = Ease.InOutQuad;

    public VirtualCameraBase? ActiveVirtualCamera => _live;
    public bool IsBlending => _blending;
    /// <summary>Eased progress of the running blend, 0 … 1 (1 when not blending).</summary>
    public float BlendWeight => _blending ? Easing.Evaluate(DefaultBlendEase, DefaultBlendTime > 0 ? _blendElapsed / DefaultBlendTime : 1f) : 1f;
    /// <summary>The view applied last.</summary>
    public CameraState Output { get; private set; }

    /// <summary>The brain on the main camera, or null.</summary>
    public static CameraBrain? Main(World world) => Camera.Main(world)?.GetComponent<CameraBrain>();

    protected internal override void OnEnable() => World.AddSystem(this);
    protected internal override void OnDisable() => World.RemoveSystem(this);

    public void EndOfFrame()
    {
        if (!IsActiveAndEnabled) return;
        float dt = Clock.DeltaTime;
        var live = CameraRigRegistry.For(World).Live();
        if (live != _live)
        {
            if (_live != null && live != null && DefaultBlendTime > 0)
            {
                // A blend cut short goes on from what is on screen; otherwise the outgoing camera keeps moving.
                _fromCamera = _blending ? null : _live;
                _fromState = Output;
                _blendElapsed = 0;
                _blending = true;
            }
            else _blending = false;
            if (live != null && !_blending) live.InvalidateState();
            _live = live;
        }
        if (_live == null) return;
        _live.UpdateState(dt);
        var state = _live.ViewState;
        if (_blending)
        {
            _blendElapsed += dt;
            if (_fromCamera != null && _fromCamera.IsActiveAndEnabled)
            {
                _fromCamera.UpdateState(dt);
                _fromState = _fromCamera.ViewState;
            }
            if (_blendElapsed >= DefaultBlendTime - 1e-5f) { _blending = false; _fromCamera = null; }
            else state = CameraState.Lerp(_fromState, state, Easing.Evaluate(DefaultBlendEase, _blendElapsed / DefaultBlendTime));
        }
        Apply(state);
    }

    private void Apply(in CameraState state)
    {
        Output = state;
        Transform.Position = state.Position;
        Transform.Rotation = state.Rotation;
        var cam = GetComponent<Camera>();
        if (cam != null) cam.FieldOfView = state.FieldOfView;
    }
}
