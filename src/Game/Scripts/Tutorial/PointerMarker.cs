using System.Numerics;
using KitchenLoop.Engine.Animation;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Rendering;

namespace KitchenLoop.Game.Tutorial;

/// <summary>
/// Plays a pointer's marker: on "Open" the arrow and the floor ring pop in, on "Close" they shrink away;
/// while open the arrow bobs over the target and the ring breathes, so the eye finds it at once.
/// </summary>
public sealed class PointerMarker : Component
{
    public Transform? arrow;
    public WorldImage? ring;
    public Animator? animator;
    public float openTime = 0.35f, closeTime = 0.25f;
    public float bobHeight = 0.18f, bobSpeed = 4f;

    /// <summary>0 hidden … 1 fully shown.</summary>
    public float shown;
    private bool _opening;
    private float _time;
    private float _arrowHeight = float.NaN;
    private Vector2 _ringSize;

    protected override void Start()
    {
        if (arrow != null) _arrowHeight = arrow.LocalPosition.Y;
        if (ring != null) _ringSize = ring.Size;
        Apply();
    }

    protected override void Update()
    {
        float dt = Clock.DeltaTime;
        if (animator != null && animator.Enabled)
        {
            if (animator.ConsumeTrigger(PointerTarget.OpenTrigger)) _opening = true;
            if (animator.ConsumeTrigger(PointerTarget.CloseTrigger)) _opening = false;
        }
        float step = _opening ? (openTime > 0 ? dt / openTime : 1f) : -(closeTime > 0 ? dt / closeTime : 1f);
        shown = Math.Clamp(shown + step, 0f, 1f);
        _time += dt;
        Apply();
    }

    private void Apply()
    {
        // A little overshoot on the way in.
        float s = _opening ? BackOut(shown) : shown;
        if (arrow != null)
        {
            if (float.IsNaN(_arrowHeight)) _arrowHeight = arrow.LocalPosition.Y;
            arrow.LocalScale = new Vector3(s);
            arrow.LocalPosition = new Vector3(0, _arrowHeight + bobHeight * MathF.Sin(_time * bobSpeed), 0);
        }
        if (ring != null)
        {
            if (_ringSize == default) _ringSize = ring.Size;
            float breathe = 1f + 0.06f * MathF.Sin(_time * bobSpeed * 0.75f);
            ring.Size = _ringSize * (s * breathe);
            ring.Visible = s > 0.01f;
        }
    }

    private static float BackOut(float t)
    {
        const float c = 1.70158f;
        float u = t - 1f;
        return 1f + (c + 1f) * u * u * u + c * u * u;
    }
}
