using System.Numerics;
using KitchenLoop.Engine.CameraRig;
using KitchenLoop.Engine.Core;
using KitchenLoop.Game.Core;

namespace KitchenLoop.Game.Cameras;

/// <summary>
/// The focus view: one virtual camera (among this object's children) that other parts point at a point of
/// interest for a mini-game, a flight or a reward. A request is ignored while a focus is in force unless
/// forced. Raising <see cref="onPointFocus"/> / <see cref="onPointUnfocus"/> asks the scene to switch to and
/// from the focus view (<see cref="FocusViewSwitch"/>).
/// </summary>
public sealed class CamPointFocus : Singleton<CamPointFocus>
{
    public Event onPointFocus = new("onPointFocus");
    public Event onPointUnfocus = new("onPointUnfocus");
    public Transform? currentTarget;
    public VirtualCamera? virtualCam;
    public CameraTransposer? virtualCamTransposer;
    public CameraComposer? virtualCamComposer;
    public bool active;

    public void AssignTarget(Transform target, Vector3 offset, Vector3 aimOffset, bool aiming, bool forceActive)
    {
        if (!Accepts(forceActive) || !FindCamera()) return;
        Point(target, aiming);
        virtualCamTransposer!.FollowOffset = offset;
        virtualCamComposer!.TrackedObjectOffset = aimOffset;
    }

    public void AssignTarget(Transform target, bool aiming, bool forceActive)
    {
        if (!Accepts(forceActive) || !FindCamera()) return;
        Point(target, aiming);
    }

    public void AssignTarget(Transform target, Vector3 offset, Vector3 aimOffset, float fov, bool aiming, bool forceActive)
    {
        if (!Accepts(forceActive) || !FindCamera()) return;
        AssignTarget(target, offset, aimOffset, aiming, true);
        virtualCam!.FieldOfView = fov;
    }

    public void AssignTarget(Transform target, float fov, bool aiming, bool forceActive)
    {
        if (!Accepts(forceActive) || !FindCamera()) return;
        Point(target, aiming);
        virtualCam!.FieldOfView = fov;
    }

    public void ActivateCamera()
    {
        onPointFocus.Invoke();
        active = true;
    }

    public void DeactivateCamera()
    {
        onPointUnfocus.Invoke();
        active = false;
    }

    private bool Accepts(bool forceActive) => !active || forceActive;

    private void Point(Transform target, bool aiming)
    {
        currentTarget = target;
        virtualCam!.Follow = target;
        virtualCam.LookAt = aiming ? target : null;
    }

    // Every variant finds the camera on first need, so a request without offsets made first works too.
    private bool FindCamera()
    {
        if (virtualCam == null)
        {
            virtualCam = SceneObject.GetComponentInChildren<VirtualCamera>(includeInactive: true);
            if (virtualCam == null)
            {
                World.Log.Warning("CamPointFocus: no focus virtual camera among its children");
                return false;
            }
        }
        virtualCamTransposer ??= virtualCam.Transposer;
        virtualCamComposer ??= virtualCam.Composer;
        return true;
    }
}
