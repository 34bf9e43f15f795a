using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Tweens;
using KitchenLoop.Engine.UI;

namespace KitchenLoop.Game.Money;

/// <summary>A looping move of an interface element from one anchored position to another, restarted (with its delay) each time.</summary>
public class UI_MoveTween : Component
{
    public RectTransform? refSpace;
    /// <summary>The moved element; this object's own when empty.</summary>
    public RectTransform? target;
    public Vector2 pointA_offset, pointB_offset;
    public Ease easeType = Ease.Linear;
    /// <summary>The duration is read as a speed (reference pixels a second).</summary>
    public bool speedBased;
    public float duration = 1f;
    public float delay = 1f;
    public bool isLooped = true;
    public Tween? currentTween;
    public Vector2 targetPos;

    protected override void OnEnable() => Play();

    protected override void OnDisable()
    {
        currentTween?.Kill();
        currentTween = null;
    }

    private void Play()
    {
        var t = target ??= GetComponent<RectTransform>();
        if (t == null) return;
        currentTween?.Kill();
        t.AnchoredPosition = pointA_offset;
        targetPos = pointB_offset;
        float d = duration;
        // A speed of nothing (or no number) would never arrive: the move then takes no time.
        if (speedBased) d = duration > 0 && float.IsFinite(duration) ? Vector2.Distance(pointA_offset, pointB_offset) / duration : 0f;
        if (!float.IsFinite(d) || d < 0) d = 0;
        currentTween = t.AnchorPosTo(pointB_offset, d).SetEase(easeType).SetDelay(delay).SetTarget(t);
        if (isLooped) currentTween.OnComplete(() => { if (IsActiveAndEnabled) Play(); });
    }
}
