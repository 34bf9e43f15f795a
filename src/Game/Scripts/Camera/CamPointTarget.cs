/*
 * Passes view requests from a scene object to the shared CamPointFocus, handing over this
 * component's Transform as the target and keeping no state of its own.
 */
using System.Numerics;
using KitchenLoop.Engine.Core;

namespace KitchenLoop.Game.Cameras;

/// <summary>A point of interest the focus view can be pointed at; each call hands this object to <see cref="CamPointFocus"/>.</summary>
public sealed class CamPointTarget : Component
{
    public void SetActiveTarget(Vector3 offset, Vector3 aimOffset, bool aiming, bool forceActive) =>
        CamPointFocus.Instance.AssignTarget(Transform, offset, aimOffset, aiming, forceActive);

    /// <summary>
    /// Sends neither offsets nor fov, so what applies for them is decided in CamPointFocus.
    /// </summary>
    public void SetActiveTarget(bool aiming, bool forceActive) =>
        CamPointFocus.Instance.AssignTarget(Transform, aiming, forceActive);

    public void SetActiveTarget(float fov, bool aiming, bool forceActive) =>
        CamPointFocus.Instance.AssignTarget(Transform, fov, aiming, forceActive);

    public void SetActiveTarget(Vector3 offset, Vector3 aimOffset, float fov, bool aiming, bool forceActive) =>
        CamPointFocus.Instance.AssignTarget(Transform, offset, aimOffset, fov, aiming, forceActive);

    /// <summary>
    /// Passes no Transform, so the request does not say which target made it.
    /// </summary>
    public void ActivateCamera() => CamPointFocus.Instance.ActivateCamera();
    public void DeactivateCamera() => CamPointFocus.Instance.DeactivateCamera();
}
