using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Tweens;

namespace KitchenLoop.Engine.UI;

/// <summary>
/// Places a UI object inside its parent's rectangle. All normalised coordinates (anchors, pivot) run
/// like screen pixels: (0,0) is the top left corner and (1,1) the bottom right, so a positive
/// <see cref="AnchoredPosition"/>.Y moves down. Offsets and sizes are in the canvas's reference pixels and
/// are multiplied by the canvas scale factor. The anchors pick a point or a stretched area of the parent;
/// <see cref="SizeDelta"/> is added to that area's size; the pivot sits at
/// <see cref="AnchoredPosition"/> from the matching point of the anchor area. An object directly under a
/// canvas lays out against the whole screen. The transform's local scale (x, y) scales what is drawn
/// around the pivot, children included, without changing <see cref="Rect"/>, so punch tweens never move the layout.
/// </summary>
public sealed class RectTransform : Component, IAnchoredTarget
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Extra scale the UI applies for feedback (a pressed button), on top of the local scale.</summary>
    internal float FeedbackScale { get; set; } = 1f;

    /// <summary>The laid-out rectangle in screen pixels, before local scales.</summary>
    public RectF Rect { get { UILayout.Resolve(Transform, out var r, out _, out _, out _); return r; } }

    /// <summary>The rectangle as drawn and hit, after the local scales of this object and its parents.</summary>
    public RectF ScreenRect
    {
        get
        {
            UILayout.Resolve(Transform, out var r, out var a, out var b, out _);
            return UILayout.Map(r, a, b);
        }
    }

    /// <summary>Anchors and pivot on one point of the parent, placed <paramref name="position"/> from it, sized <paramref name="size"/>.</summary>
    public RectTransform SetPoint(Vector2 anchor, Vector2 position, Vector2 size)
    {
        AnchorMin = AnchorMax = Pivot = anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>Stretches over the parent, leaving the given insets (reference pixels) on each side.</summary>
    public RectTransform Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (top - bottom) * 0.5f);
        return this;
    }

    /// <summary>Anchors stretched between two normalised points of the parent, with no offsets.</summary>
    public RectTransform SetAnchors(Vector2 min, Vector2 max)
    {
        AnchorMin = min;
        AnchorMax = max;
        return this;
    }

    /// <summary>This rectangle laid out in <paramref name="parent"/> with the canvas scale factor.</summary>
    internal RectF Compute(in RectF parent, float scale)
    {
        var aMin = AnchorMin; var aMax = AnchorMax;
        float areaW = parent.Width * (aMax.X - aMin.X), areaH = parent.Height * (aMax.Y - aMin.Y);
        float w = areaW + SizeDelta.X * scale, h = areaH + SizeDelta.Y * scale;
        float refX = parent.X + parent.Width * (aMin.X + (aMax.X - aMin.X) * Pivot.X);
        float refY = parent.Y + parent.Height * (aMin.Y + (aMax.Y - aMin.Y) * Pivot.Y);
        float px = refX + AnchoredPosition.X * scale, py = refY + AnchoredPosition.Y * scale;
        return new RectF(px - w * Pivot.X, py - h * Pivot.Y, w, h);
    }
}

/// <summary>Shared layout arithmetic: a rect in layout space maps to the screen by screen = A * p + B (per axis).</summary>
internal static class UILayout
{
    public static RectF Screen(World world)
    {
        var s = world.Input.ScreenSize;
        return new RectF(0, 0, s.X, s.Y);
    }

    public static RectF Map(in RectF r, Vector2 a, Vector2 b)
    {
        float x0 = a.X * r.X + b.X, x1 = a.X * r.Right + b.X;
        float y0 = a.Y * r.Y + b.Y, y1 = a.Y * r.Bottom + b.Y;
        return new RectF(MathF.Min(x0, x1), MathF.Min(y0, y1), MathF.Abs(x1 - x0), MathF.Abs(y1 - y0));
    }

    /// <summary>Adds an object's own scale about its pivot to the parent's mapping.</summary>
    public static void Compose(RectTransform rt, in RectF rect, ref Vector2 a, ref Vector2 b)
    {
        var ls = rt.Transform.LocalScale;
        var k = new Vector2(ls.X, ls.Y) * rt.FeedbackScale;
        if (k == Vector2.One) return;
        var pivot = rect.PointAt(rt.Pivot);
        b = a * (Vector2.One - k) * pivot + b;
        a *= k;
    }

    /// <summary>Walks up to the canvas: the laid-out rect, the mapping to the screen and the scale factor.</summary>
    public static void Resolve(Transform t, out RectF rect, out Vector2 a, out Vector2 b, out float scale)
    {
        var canvas = t.SceneObject.GetComponent<Canvas>();
        if (canvas != null)
        {
            rect = Screen(t.SceneObject.World); a = Vector2.One; b = Vector2.Zero; scale = canvas.ScaleFactor;
            return;
        }
        if (t.Parent == null)
        {
            rect = Screen(t.SceneObject.World); a = Vector2.One; b = Vector2.Zero; scale = 1f;
        }
        else Resolve(t.Parent, out rect, out a, out b, out scale);
        var rt = t.SceneObject.GetComponent<RectTransform>();
        if (rt == null) return;
        rect = rt.Compute(rect, scale);
        Compose(rt, rect, ref a, ref b);
    }
}
