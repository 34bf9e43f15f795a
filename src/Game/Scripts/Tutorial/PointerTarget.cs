using System.Collections;
using System.Numerics;
using KitchenLoop.Engine.Animation;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Rendering;
using KitchenLoop.Engine.Sequences;

namespace KitchenLoop.Game.Tutorial;

/// <summary>
/// A marker the tutorial switches on over something the player should go to (a worktop, a slot, a table,
/// the door). Switched on, it lists itself in the shared pointer list, from which the path guide draws the
/// way to the nearest one. Its first child is the bobbing arrow; its animator's "Open" and "Close" show and
/// hide the marker (<see cref="PointerMarker"/> plays them).
/// </summary>
public sealed class PointerTarget : Component
{
    public enum TargetType { Global = 0, Closest = 1 }

    public PointerTargetsRuntimeRef? pointerTargetsRuntimeRef;
    public Animator? animator;
    public TargetType targetType;
    public bool showArrow = true;
    public bool active;

    public const string OpenTrigger = "Open", CloseTrigger = "Close";

    private PointerTargetsRuntimeRef Targets => pointerTargetsRuntimeRef ??= PointerTargetsRuntimeRef.For(World);

    protected override void Awake()
    {
        if (!showArrow && Transform.ChildCount > 0) Transform.GetChild(0).SceneObject.SetActive(false);
        SceneObject.SetActive(false);
    }

    /// <summary>Shows the marker and lists it with a trail. Listed again if called twice (the tutorial
    /// only switches on a pointer that is off).</summary>
    public void Activation()
    {
        if (IsDestroyed) return;
        SceneObject.SetActive(true);
        if (animator != null)
        {
            animator.Enabled = true;
            animator.Rebind();
            animator.SetTrigger(OpenTrigger);
        }
        Targets.AddPointerTarget(Transform, true);
        active = true;
    }

    /// <summary>Closes the marker (its object stays shown: the close animation hides it) and unlists it.</summary>
    public void Deactivation()
    {
        if (animator != null && !animator.IsDestroyed)
        {
            animator.ResetTrigger(OpenTrigger);
            animator.SetTrigger(CloseTrigger);
        }
        if (SceneObject != null) Targets.RemovePointerTarget(Transform);
        active = false;
    }

    public void Init()
    {
        if (animator != null) animator.Enabled = false;
        SceneObject.SetActive(false);
    }

    public void ObjectTaken() => animator?.SetTrigger(CloseTrigger);

    public void ReActivateWithDelay() => StartSequence(ReActivate());

    private IEnumerator ReActivate()
    {
        yield return new WaitSeconds(1f);
        animator?.SetTrigger(OpenTrigger);
    }

    protected override void OnDisable() => Deactivation();

    // A pointer destroyed while on must not stay in the list the guide walks.
    protected override void OnDestroy()
    {
        if (SceneObject != null) Targets.RemovePointerTarget(Transform);
        active = false;
    }

    // ---- building ----

    /// <summary>A pointer standing at <paramref name="position"/> (world, on the floor) under <paramref name="parent"/>.</summary>
    public static PointerTarget Create(Transform? parent, string name, Vector3 position, bool showArrow = true, float arrowHeight = 2.2f)
    {
        var o = new SceneObject(name, parent);
        o.Transform.Position = position;
        return Build(o, showArrow, arrowHeight);
    }

    /// <summary>A pointer riding on <paramref name="target"/>, <paramref name="offset"/> from its origin (the
    /// marker follows the object and goes when it is destroyed).</summary>
    public static PointerTarget CreateOn(SceneObject target, Vector3 offset = default, bool showArrow = true, float arrowHeight = 2.2f)
    {
        var o = new SceneObject("Pointer target", target.Transform);
        o.Transform.LocalPosition = offset;
        return Build(o, showArrow, arrowHeight);
    }

    private static PointerTarget Build(SceneObject o, bool showArrow, float arrowHeight)
    {
        // The object starts inactive so the pointer is set up before it wakes (and hides itself).
        o.SetActive(false);
        var arrow = new SceneObject("Arrow", o.Transform);
        arrow.Transform.LocalPosition = new Vector3(0, arrowHeight, 0);
        // A fat downward arrow: a head (a cone turned over) under a short shaft.
        var head = new SceneObject("Head", arrow.Transform);
        head.Transform.LocalEulerAngles = new Vector3(180, 0, 0);
        ShapeRenderer.Add(head, Shape.Cone, new Vector3(0.55f, 0.5f, 0.55f), new Vector3(0, -0.25f, 0), PointerColors.Marker);
        ShapeRenderer.Add(new SceneObject("Shaft", arrow.Transform), Shape.Box, new Vector3(0.22f, 0.4f, 0.22f), new Vector3(0, 0.2f, 0), PointerColors.Marker);
        // A ring on the floor where the player should stand.
        var ring = new SceneObject("Ring", o.Transform).AddComponent<WorldImage>();
        ring.Shape = WorldImageShape.Disc;
        ring.Facing = WorldImageFacing.Floor;
        ring.Size = new Vector2(1.3f, 1.3f);
        ring.Color = PointerColors.Ring;
        ring.BackgroundColor = new Color(1f, 0.9f, 0.3f, 0.18f);
        ring.FillAmount = 1f;
        ring.FillMethod = Engine.UI.FillMethod.None;
        ring.Offset = new Vector3(0, 0.01f, 0);
        var animator = o.AddComponent<Animator>();
        var marker = o.AddComponent<PointerMarker>();
        marker.arrow = arrow.Transform;
        marker.ring = ring;
        marker.animator = animator;
        var pointer = o.AddComponent<PointerTarget>();
        pointer.animator = animator;
        pointer.showArrow = showArrow;
        o.SetActive(true); // wakes and hides itself until switched on
        return pointer;
    }
}

/// <summary>The pointers' colours: warm and bright so they read against every restaurant's floor.</summary>
public static class PointerColors
{
    public static readonly Color Marker = new(1f, 0.78f, 0.12f);
    public static readonly Color Ring = new(1f, 0.85f, 0.2f, 0.55f);
    public static readonly Color Arrow = new(1f, 0.8f, 0.15f);
    public static readonly Color Dot = new(1f, 1f, 1f, 0.9f);
}
