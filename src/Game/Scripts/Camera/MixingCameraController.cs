using KitchenLoop.Engine.CameraRig;
using KitchenLoop.Engine.Tweens;
using KitchenLoop.Game.Core;

namespace KitchenLoop.Game.Cameras;

/// <summary>
/// Switches the view by tweening the weights of the mixing camera's children: the wanted child to 1,
/// every other to 0, each from where it stands. Index 0 means the game view (<see cref="gameCameraIndex"/>);
/// <see cref="currentCamID"/> keeps the index as asked, so 0 for the game view.
/// </summary>
public sealed class MixingCameraController : Singleton<MixingCameraController>
{
    public MixingCamera? cmMixCam;
    public Ease easeType = Ease.InOutQuad;
    public float changeDuration = 1f;
    public int gameCameraIndex;
    public int awakeCamIndex;
    public int editorCamIndex;
    public List<Tween?> currentTweens = new();
    public int currentCamID;

    public void SetCamera(int index) => SetCamera(index, changeDuration, easeType);
    public void SetCamera(int index, float time) => SetCamera(index, time, easeType);

    public void SetCamera(int index, float time, Ease ease)
    {
        if (!IsActiveAndEnabled || cmMixCam == null) return;
        int wanted = index == 0 ? gameCameraIndex : index;
        var mix = cmMixCam;
        int count = mix.ChildCameras.Count;
        while (currentTweens.Count < count) currentTweens.Add(null);
        for (int i = 0; i < count; i++)
        {
            currentTweens[i]?.Kill();
            int child = i;
            currentTweens[i] = World.Tweens.To(() => mix.GetWeight(child), w => mix.SetWeight(child, w), child == wanted ? 1f : 0f, time)
                .SetEase(ease).SetTarget(mix);
        }
        currentCamID = index;
    }

    public void SetChangeDuration(float time) => changeDuration = time;

    public VirtualCameraBase? GetCamera(int index)
    {
        if (cmMixCam == null) return null;
        var children = cmMixCam.ChildCameras;
        return index >= 0 && index < children.Count ? children[index] : null;
    }
}
