using System.Collections;
using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Rendering;
using KitchenLoop.Engine.Tweens;

namespace KitchenLoop.Game.Tutorial;

/// <summary>
/// The path guide on the floor: an arrow at the cook's feet turning toward the nearest pointer, and for
/// pointers that ask for it a trail of dots along the walkable way there. The arrow shrinks away as the
/// cook arrives; dots near the cook fade out so the trail starts a little ahead of him. The dots come
/// from a pool made once; a way longer than the pool shows its first <see cref="PoolSize"/> dots from
/// the target's end.
/// </summary>
public sealed class TaskTracker : Component
{
    public const int PoolSize = 100;
    /// <summary>The scale a dot's visual pops in to.</summary>
    public const float DotVisualScale = 1f;

    public PointerTargetsRuntimeRef? pointerTargets;
    public SceneObject? pathDisplayPointPrefab;
    public float radius = 1f;
    public float displayPointsDist = 1f;
    public Vector3 dir = Vector3.UnitZ;
    public float dist;
    public Quaternion targetRot = Quaternion.Identity;
    public Vector3 targetScale;
    public IReadOnlyList<Vector3> currentWay = Array.Empty<Vector3>();
    public bool activated;
    public Tween? currentTween;
    public readonly List<Transform> pathDisplayPoints = new();
    public bool displayWayCreated;
    public Transform? lastTarget;
    /// <summary>The cook the arrow stays under (none: the arrow stays where it is put).</summary>
    public Transform? follow;
    /// <summary>Where the dots live (made at set-up when not given).</summary>
    public Transform? dotsRoot;
    /// <summary>How many dots the last frame placed.</summary>
    public int placedCount;

    private TrackerSystemManager? _tracker;
    private readonly List<Transform> _dotVisuals = new();

    private PointerTargetsRuntimeRef Targets => pointerTargets ??= PointerTargetsRuntimeRef.For(World);
    private TrackerSystemManager Tracker => _tracker ??= TrackerSystemManager.Instance;

    protected override void Awake()
    {
        ClearTargetsList();
        Transform.LocalScale = Vector3.Zero;
        if (dotsRoot == null)
        {
            var root = new SceneObject("Path dots", Transform.Parent);
            dotsRoot = root.Transform;
        }
        for (int i = 0; i < PoolSize; i++)
        {
            var dot = pathDisplayPointPrefab != null ? World.Instantiate(pathDisplayPointPrefab, dotsRoot) : MakeDot(dotsRoot);
            dot.Name = "Dot " + i;
            dot.SetActive(false);
            pathDisplayPoints.Add(dot.Transform);
            _dotVisuals.Add(dot.Transform.ChildCount > 0 ? dot.Transform.GetChild(0) : dot.Transform);
        }
    }

    protected override void OnDestroy()
    {
        if (dotsRoot != null && !dotsRoot.SceneObject.IsDestroyed) World.Destroy(dotsRoot.SceneObject);
    }

    public void ClearTargetsList() => Targets.Init();

    protected override void Update()
    {
        if (follow != null && !follow.SceneObject.IsDestroyed) Transform.Position = TrackerSystemManager.Flat(follow.Position);
        PathCheck();
        DisplayUpdate(Clock.DeltaTime);
    }

    /// <summary>Recomputes the way to the nearest target; switches the arrow on with a way and off without targets.</summary>
    public void PathCheck()
    {
        Targets.RemoveDestroyed();
        if (Targets.currentTargets.Count > 0)
        {
            currentWay = Tracker.GetClosestPath(Flat(Transform.Position));
            if (!activated && currentWay.Count > 0) Activation();
        }
        else if (activated) Deactivation();
    }

    public void Activation()
    {
        activated = true;
        currentWay = Tracker.GetClosestPath(Flat(Transform.Position));
        currentTween?.Kill();
        currentTween = Transform.ScaleTo(1f, 1f).SetEase(Ease.OutElastic);
        if (currentWay.Count > 0) Aim(currentWay.Count == 1 ? currentWay[0] : currentWay[1]);
        Transform.Rotation = targetRot;
    }

    public void Deactivation()
    {
        activated = false;
        currentTween?.Kill();
        currentTween = Transform.ScaleTo(0f, 0.5f);
    }

    /// <summary>Lays the trail, sizes and turns the arrow; <paramref name="dt"/> is the frame time.</summary>
    public void DisplayUpdate(float dt)
    {
        var targets = Targets.currentTargets;
        var target = Tracker.currentTarget;
        if (targets.Count == 0 || target == null || target.SceneObject.IsDestroyed || currentWay.Count == 0)
        {
            HideDots(0);
            placedCount = 0;
            return;
        }
        var here = Flat(Transform.Position);
        int placed = 0;
        if (currentWay.Count > 1 && Tracker.currentTargetPathState)
        {
            placed = LayTrail(Tracker.GetPathCorners(), here);
            if (!ReferenceEquals(target, lastTarget) || !displayWayCreated)
            {
                PopIn(placed);
                lastTarget = target;
                displayWayCreated = true;
            }
        }
        else displayWayCreated = false;
        HideDots(placed);
        placedCount = placed;

        dist = Vector3.Distance(here, Flat(currentWay[^1]));
        bool tweening = currentTween is { IsActive: true };
        float ease = Math.Clamp(5f * dt, 0f, 1f);
        if (currentWay.Count == 1)
        {
            Aim(currentWay[0]);
            if (!tweening) Transform.LocalScale += (Vector3.One - Transform.LocalScale) * ease;
        }
        else
        {
            Aim(currentWay[1]);
            if (!tweening)
            {
                targetScale = new Vector3(Clamp01(dist / radius - radius));
                Transform.LocalScale += (targetScale - Transform.LocalScale) * ease;
            }
        }
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, targetRot, Math.Clamp(5f * dt, 0f, 1f));
    }

    /// <summary>
    /// Turns toward <paramref name="point"/>. A point at the arrow itself gives no direction: the arrow
    /// keeps the one it had rather than turning to nothing.
    /// </summary>
    private void Aim(Vector3 point)
    {
        var d = Flat(point) - Flat(Transform.Position);
        if (d.LengthSquared() > 1e-8f) dir = Vector3.Normalize(d);
        if (!(dir.LengthSquared() > 0.5f) || !float.IsFinite(dir.X) || !float.IsFinite(dir.Z)) dir = Vector3.UnitZ;
        targetRot = Engine.Core.MathUtil.LookRotation(dir, Vector3.UnitY);
    }

    /// <summary>
    /// Places the dots from the target's end back toward the cook, every <see cref="displayPointsDist"/>,
    /// the spacing carried across corners; stops when the pool is used up. Returns how many were placed.
    /// </summary>
    private int LayTrail(IReadOnlyList<Vector3> corners, Vector3 here)
    {
        float spacing = displayPointsDist > 0.05f && float.IsFinite(displayPointsDist) ? displayPointsDist : 1f;
        int placed = 0;
        float carried = 0f;
        for (int i = corners.Count - 1; i > 0 && placed < PoolSize; i--)
        {
            var from = Flat(corners[i]);
            var to = Flat(corners[i - 1]);
            float length = Vector3.Distance(from, to);
            if (!(length > 0f)) continue;
            var along = (to - from) / length;
            float s = carried;
            while (s <= length && placed < PoolSize)
            {
                var at = from + along * s;
                var dot = pathDisplayPoints[placed];
                if (!dot.SceneObject.ActiveSelf) dot.SceneObject.SetActive(true);
                dot.Position = at;
                dot.LocalScale = new Vector3(Clamp01(Vector3.Distance(at, here) / radius - 2f * radius));
                placed++;
                s += spacing;
            }
            carried = s - length;
        }
        return placed;
    }

    private void PopIn(int placed)
    {
        for (int k = 0; k < placed; k++)
        {
            // The dot nearest the cook first, then back toward the target.
            var visual = _dotVisuals[placed - 1 - k];
            World.Tweens.Kill(visual.SceneObject);
            visual.LocalScale = Vector3.Zero;
            visual.ScaleTo(DotVisualScale, 0.5f).SetEase(Ease.OutElastic).SetDelay(0.05f * k);
        }
    }

    private void HideDots(int from)
    {
        for (int i = from; i < pathDisplayPoints.Count; i++)
        {
            var dot = pathDisplayPoints[i];
            if (!dot.SceneObject.ActiveSelf) continue;
            World.Tweens.Kill(_dotVisuals[i].SceneObject);
            dot.SceneObject.SetActive(false);
        }
    }

    private static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
    private static Vector3 Flat(Vector3 v) => TrackerSystemManager.Flat(v);

    // ---- building ----

    /// <summary>One dot of the trail: a flat round step on the floor (its child is what pops in).</summary>
    public static SceneObject MakeDot(Transform? parent)
    {
        var dot = new SceneObject("Dot", parent);
        var visual = new SceneObject("Visual", dot.Transform);
        // A warm step with a darker rim, so it reads on the white kitchen tiles and the red hall alike.
        ShapeRenderer.Add(visual, Shape.Cylinder, new Vector3(0.44f, 0.03f, 0.44f), new Vector3(0, 0.02f, 0), PointerColors.DotRim);
        ShapeRenderer.Add(new SceneObject("Top", visual.Transform), Shape.Cylinder, new Vector3(0.33f, 0.03f, 0.33f), new Vector3(0, 0.035f, 0), PointerColors.Dot);
        return dot;
    }

    /// <summary>
    /// The guide as the game places it: the arrow (a flat chevron a little ahead of the cook, so his body does
    /// not cover it) under <paramref name="parent"/>, following <paramref name="cook"/>.
    /// </summary>
    public static TaskTracker Create(Transform? parent, Transform? cook)
    {
        var o = new SceneObject("Task tracker", parent);
        o.SetActive(false);
        var arrow = new SceneObject("Arrow", o.Transform);
        arrow.Transform.LocalPosition = new Vector3(0, 0.03f, 1.25f);
        // Cones laid along +Z and flattened: a triangle on the floor over a darker, slightly larger one.
        var rim = new SceneObject("Rim", arrow.Transform);
        rim.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        ShapeRenderer.Add(rim, Shape.Cone, new Vector3(1.05f, 0.8f, 0.06f), new Vector3(0, 0.36f, 0), PointerColors.ArrowRim);
        var head = new SceneObject("Head", arrow.Transform);
        head.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        ShapeRenderer.Add(head, Shape.Cone, new Vector3(0.85f, 0.62f, 0.1f), new Vector3(0, 0.38f, 0), PointerColors.Arrow);
        ShapeRenderer.Add(new SceneObject("Shaft rim", arrow.Transform), Shape.Box, new Vector3(0.42f, 0.05f, 0.55f), new Vector3(0, 0, -0.2f), PointerColors.ArrowRim);
        ShapeRenderer.Add(new SceneObject("Shaft", arrow.Transform), Shape.Box, new Vector3(0.3f, 0.08f, 0.45f), new Vector3(0, 0.01f, -0.17f), PointerColors.Arrow);
        var tracker = o.AddComponent<TaskTracker>();
        tracker.follow = cook;
        o.SetActive(true);
        return tracker;
    }
}
