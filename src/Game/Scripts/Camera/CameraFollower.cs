/*
 * Keeps a camera rig on a changing group of targets. Callers fill the target list and switch
 * following on or off through delayed sequences. LateUpdate then drops dead targets, stores the
 * group's centre in centerPoint for Move and Rotate, and passes the group's X spread to Zoom.
 * While follow is false or the list is empty, LateUpdate leaves the rig and cam where they are.
 */
using System.Collections;
using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Sequences;

namespace KitchenLoop.Game.Cameras;

/// <summary>
/// Follows a group of targets after every other per-frame update: the rig moves towards the targets'
/// centre plus <see cref="offset"/> on the <see cref="movingAxes"/> (by frame time × <see cref="smoothSpeed"/>
/// of the way each frame), turns to its fixed angles (or aims <see cref="cam"/> at the centre) and, with
/// <see cref="zoomFollow"/>, pulls <see cref="cam"/> back the wider the group is spread.
/// </summary>
public sealed class CameraFollower : Component
{
    [Flags]
    public enum Axes { None = 0, X = 1, Y = 2, Z = 4 }

    /// <summary>The follower made last.</summary>
    public static CameraFollower? I;

    public bool onAwake;
    public List<Transform> targets = new();
    /// <summary>The camera's transform, moved for zoom and aimed when looking at the targets.</summary>
    public Transform? cam;
    public Axes movingAxes = Axes.X | Axes.Y | Axes.Z;
    public Vector3 offset;
    public float smoothSpeed = 1f;
    public bool camLookingTarget;
    public float lookingSmoothSpeed = 1f;
    public bool canRotateX, canRotateY, canRotateZ;
    public float angleX, angleY, angleZ;
    public bool zoomFollow;
    public float minZoom = 1f, maxZoom = 1f;
    public float zoomLimiter = 50f;
    public float zoomSmoothSpeed = 1f;
    public bool follow;
    public Vector3 centerPoint;
    public bool fixedZoomActive;
    public float fixedZoom;
    /// <summary>The point given to <see cref="SetPoint"/>.</summary>
    public Vector3 targetPoint;

    protected override void Awake()
    {
        I = this;
        if (onAwake) StartFollow(0);
    }

    protected override void OnDestroy()
    {
        if (I == this) I = null;
    }

    /// <summary>
    /// Pending sequences are not cancelled, so the one whose wait ends last decides: StartFollow(2)
    /// then StopFollow(1) ends up following.
    /// </summary>
    public void StartFollow(float delay) => StartSequence(SetFollow(delay, true));
    public void StopFollow(float delay) => StartSequence(SetFollow(delay, false));

    private IEnumerator SetFollow(float delay, bool value)
    {
        yield return new WaitSeconds(delay);
        follow = value;
    }

    public void AddTargets(Transform target, bool overrideSame)
    {
        // With overrideSame true a target already listed is skipped; with false it is listed twice
        // and its scale counts twice in Zoom.
        if (overrideSame && targets.Contains(target)) return;
        targets.Add(target);
    }

    public void AddTargets(Transform[] newTargets, bool overrideSame)
    {
        foreach (var t in newTargets) AddTargets(t, overrideSame);
    }

    /// <summary>
    /// Removes the first match only, so a target listed twice stays until removed twice.
    /// </summary>
    public void RemoveTargets(Transform target) => targets.Remove(target);
    public void RemoveTargets(Transform[] old) { foreach (var t in old) targets.Remove(t); }
    public void SetTargets(Transform target) { targets.Clear(); targets.Add(target); }
    public void SetTargets(Transform[] newTargets) { targets.Clear(); targets.AddRange(newTargets); }

    /// <summary>
    /// Replaces the spread-based distance, but takes effect only while zoomFollow is on, since
    /// LateUpdate calls Zoom only then.
    /// </summary>
    public void SetFixedZoom(float value)
    {
        fixedZoomActive = true;
        fixedZoom = value;
    }

    /// <summary>Takes the rig's present placement relative to the targets as the offset to keep.</summary>
    public void GetCurrentOffset()
    {
        // With no targets the centre counts as the world origin, so the offset is the rig's own
        // position.
        if (targets.Count == 0) { offset = Transform.Position; return; }
        var sum = Vector3.Zero;
        foreach (var t in targets) sum += t.Position;
        centerPoint = sum / targets.Count;
        offset = Transform.Position - centerPoint;
    }

    public void SetInstantPoint(Vector3 pos) => Transform.Position = pos + offset;
    public void SetPoint(Vector3 pos) => targetPoint = pos;

    protected override void LateUpdate()
    {
        // Must run before the count check and Bounds, which read targets[0] and every position.
        targets.RemoveAll(t => t == null || t.SceneObject.IsDestroyed);
        if (targets.Count == 0 || !follow) return;
        float dt = Clock.DeltaTime;
        var (min, max) = Bounds();
        centerPoint = targets.Count == 1 ? targets[0].Position : (min + max) * 0.5f;
        Move(dt);
        Rotate(dt);
        if (zoomFollow) Zoom(dt, max.X - min.X);
    }

    private void Move(float dt)
    {
        var goal = centerPoint + offset;
        var pos = Transform.Position;
        var wanted = new Vector3(
            movingAxes.HasFlag(Axes.X) ? goal.X : pos.X,
            movingAxes.HasFlag(Axes.Y) ? goal.Y : pos.Y,
            movingAxes.HasFlag(Axes.Z) ? goal.Z : pos.Z);
        // Covers a share of the remaining gap: dt 0.02 × smoothSpeed 5 gives 0.1, so a gap of 10
        // closes by 1, then 0.9. The clamp stops a long frame from overshooting.
        Transform.Position = Vector3.Lerp(pos, wanted, MathUtil.Clamp01(dt * smoothSpeed));
    }

    private void Rotate(float dt)
    {
        if (camLookingTarget && cam != null)
        {
            var dir = centerPoint - cam.Position;
            // A camera sitting on the centre has no direction to look in, so it keeps its
            // rotation.
            if (dir.LengthSquared() > 1e-10f)
                cam.Rotation = Quaternion.Slerp(cam.Rotation, MathUtil.LookRotation(dir, Vector3.UnitY), MathUtil.Clamp01(dt * lookingSmoothSpeed));
        }
        else if (!camLookingTarget)
        {
            // An axis switched off turns to 0 degrees; it does not keep its present angle.
            var euler = new Vector3(canRotateX ? angleX : 0, canRotateY ? angleY : 0, canRotateZ ? angleZ : 0);
            Transform.Rotation = Quaternion.Slerp(Transform.Rotation, MathUtil.FromEulerDegrees(euler), MathUtil.Clamp01(dt * smoothSpeed));
        }
    }

    private void Zoom(float dt, float width)
    {
        if (cam == null) return;
        float scales = 0;
        foreach (var t in targets) scales += t.LossyScale.Length();
        float s = scales * width;
        // Goes from maxZoom at no spread to minZoom once s reaches zoomLimiter, so wider groups
        // push cam back only if minZoom is the larger. Two targets of scale (1,1,1) 10 apart on X
        // give s ≈ 3.46 × 10 = 34.6, or 0.69 of the way at limiter 50.
        float distance = fixedZoomActive ? fixedZoom : MathUtil.Lerp(maxZoom, minZoom, MathUtil.Clamp01(zoomLimiter > 0 ? s / zoomLimiter : 1f));
        var localForward = Vector3.Transform(Vector3.UnitZ, cam.LocalRotation);
        // Sets cam behind its parent's origin along its own view axis, so the zoom keeps the
        // viewing angle.
        cam.LocalPosition = Vector3.Lerp(cam.LocalPosition, -localForward * distance, MathUtil.Clamp01(dt * zoomSmoothSpeed));
    }

    private (Vector3 min, Vector3 max) Bounds()
    {
        // Starts from a real target, not zero, so the world origin never stretches the box; needs
        // at least one target.
        var min = targets[0].Position;
        var max = min;
        for (int i = 1; i < targets.Count; i++)
        {
            var p = targets[i].Position;
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min, max);
    }
}
