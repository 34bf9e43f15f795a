using System.Numerics;
using KitchenLoop.Engine.Core;

namespace KitchenLoop.Engine.UI;

/// <summary>
/// The root of a UI tree, drawn over the 3D view while enabled and active. Its rectangle is the whole
/// window; children lay out against <see cref="ReferenceResolution"/> scaled by <see cref="ScaleFactor"/>.
/// Higher <see cref="SortingOrder"/> draws on top (and takes the pointer first); equal orders stack in the
/// order the canvases woke. A canvas inside another one draws on its own, by its own order.
/// </summary>
public sealed class Canvas : Component
{
    private static long _nextSerial;
    private float _match = 0.5f;

    public int SortingOrder { get; set; }
    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);

    /// <summary>0 scales with the width, 1 with the height, between blends the two (on a log scale).</summary>
    public float MatchWidthOrHeight { get => _match; set => _match = Math.Clamp(value, 0f, 1f); }

    /// <summary>Window pixels per reference pixel.</summary>
    public float ScaleFactor
    {
        get
        {
            var screen = World.Input.ScreenSize;
            var reference = ReferenceResolution;
            if (screen.X <= 0 || screen.Y <= 0 || reference.X <= 0 || reference.Y <= 0) return 1f;
            float logW = MathF.Log2(screen.X / reference.X), logH = MathF.Log2(screen.Y / reference.Y);
            return MathF.Pow(2f, logW + (logH - logW) * _match);
        }
    }

    /// <summary>Shown this frame: enabled, on an active object, under no disabled canvas.</summary>
    public bool IsShown
    {
        get
        {
            if (!IsActiveAndEnabled) return false;
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                var outer = t.SceneObject.GetComponent<Canvas>();
                if (outer != null && !outer.Enabled) return false;
            }
            return true;
        }
    }

    internal long Serial { get; private set; }

    protected internal override void Awake() => Serial = Interlocked.Increment(ref _nextSerial);
    protected internal override void OnEnable() => World.GetService<UISystem>()?.Register(this);
    protected internal override void OnDisable() => World.GetService<UISystem>()?.Unregister(this);
}

/// <summary>
/// Fades and locks a whole subtree. Alphas of nested groups multiply; a subtree is interactable or blocks
/// the pointer only when every group above agrees. <see cref="IgnoreParentGroups"/> stops the walk here.
/// A disabled group has no effect.
/// </summary>
public sealed class CanvasGroup : Component, Tweens.IFadeTarget
{
    private float _alpha = 1f;

    public float Alpha { get => _alpha; set => _alpha = Math.Clamp(value, 0f, 1f); }
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    public bool IgnoreParentGroups { get; set; }

    /// <summary>Combined state of the groups on <paramref name="o"/> and above it.</summary>
    public static (float alpha, bool interactable, bool blocksRaycasts) Effective(SceneObject o)
    {
        float alpha = 1f; bool interactable = true, blocks = true;
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            var g = t.SceneObject.GetComponent<CanvasGroup>();
            if (g == null || !g.IsActiveAndEnabled) continue;
            alpha *= g._alpha;
            interactable &= g.Interactable;
            blocks &= g.BlocksRaycasts;
            if (g.IgnoreParentGroups) break;
        }
        return (alpha, interactable, blocks);
    }
}
