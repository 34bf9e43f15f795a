using KitchenLoop.Engine.Core;
using KitchenLoop.Game.Core;

namespace KitchenLoop.Game.Cameras;

/// <summary>
/// The scene's binding of the focus channels to the camera mix: a focus blends to the focus view
/// (<see cref="focusCameraIndex"/>, child 1 of the mixing camera, which the doors wait on), an unfocus back to the game view.
/// </summary>
public sealed class FocusViewSwitch : Component
{
    public int focusCameraIndex = 1;
    // Channels are shared by name, so no focus manager has to exist (or be made) to listen.
    private readonly Event _focus = new("onPointFocus");
    private readonly Event _unfocus = new("onPointUnfocus");

    protected override void OnEnable()
    {
        _focus.AddListener(Focus);
        _unfocus.AddListener(Unfocus);
    }

    protected override void OnDisable()
    {
        _focus.RemoveListener(Focus);
        _unfocus.RemoveListener(Unfocus);
    }

    private void Focus() => MixingCameraController.Instance.SetCamera(focusCameraIndex);
    private void Unfocus() => MixingCameraController.Instance.SetCamera(0);
}
