using System.Numerics;
using KitchenLoop.Engine.Rendering;
using KitchenLoop.Engine.UI;

namespace KitchenLoop.Desktop.Rendering;

/// <summary>
/// Triangles of a filling disc or rounded square in the image's own plane: +X to the right, +Y towards
/// twelve o'clock, centred on the origin. A radial fill sweeps clockwise from twelve o'clock; a
/// horizontal one grows from the left edge, a vertical one from the bottom (six o'clock; on a floor image
/// the edge nearer the street). Pure arithmetic, so it is tested without a window.
/// </summary>
internal static class FillGeometry
{
    public const int Steps = 48;

    /// <summary>Appends the filled part's triangles (three points each) to <paramref name="into"/>.</summary>
    public static void Fill(WorldImageShape shape, Vector2 size, float corner, FillMethod method, float amount, List<Vector2> into)
    {
        if (!(amount > 0) || size.X <= 0 || size.Y <= 0) return;
        amount = MathF.Min(amount, 1f);
        if (method == FillMethod.Radial360 && amount < 1f) { Radial(shape, size, corner, amount, into); return; }
        if (method == FillMethod.Horizontal && amount < 1f) { Cut(shape, size, corner, amount, vertical: false, into); return; }
        if (method == FillMethod.Vertical && amount < 1f) { Cut(shape, size, corner, amount, vertical: true, into); return; }
        Radial(shape, size, corner, 1f, into);
    }

    /// <summary>Appends the whole outline's triangles in <paramref name="steps"/> slices (at least three).</summary>
    public static void Whole(WorldImageShape shape, Vector2 size, float corner, int steps, List<Vector2> into)
    {
        if (size.X <= 0 || size.Y <= 0) return;
        Radial(shape, size, corner, 1f, into, Math.Max(3, steps));
    }

    private static void Radial(WorldImageShape shape, Vector2 size, float corner, float amount, List<Vector2> into, int total = Steps)
    {
        int steps = Math.Max(1, (int)MathF.Ceiling(total * amount));
        float sweep = MathF.Tau * amount;
        var previous = Edge(shape, size, corner, 0);
        for (int i = 1; i <= steps; i++)
        {
            var next = Edge(shape, size, corner, sweep * i / steps);
            into.Add(Vector2.Zero); into.Add(previous); into.Add(next);
            previous = next;
        }
    }

    /// <summary>The part of the outline left of (or, vertical, below) the cut at <paramref name="amount"/>.</summary>
    private static void Cut(WorldImageShape shape, Vector2 size, float corner, float amount, bool vertical, List<Vector2> into)
    {
        float extent = vertical ? size.Y : size.X;
        float cut = -extent / 2 + extent * amount;
        static float Along(Vector2 p, bool v) => v ? p.Y : p.X;
        // The outline is convex: keep the part on the near side of the cut and fan it from its first point.
        // On the stack: a pad filling up draws this every frame and must not allocate.
        Span<Vector2> kept = stackalloc Vector2[2 * Steps + 4];
        int n = 0;
        for (int i = 0; i < Steps; i++)
        {
            var a = Edge(shape, size, corner, MathF.Tau * i / Steps);
            var b = Edge(shape, size, corner, MathF.Tau * (i + 1) / Steps);
            float ea = Along(a, vertical), eb = Along(b, vertical);
            bool ain = ea <= cut, bin = eb <= cut;
            if (ain) kept[n++] = a;
            if (ain != bin) kept[n++] = Vector2.Lerp(a, b, (cut - ea) / (eb - ea));
        }
        for (int i = 1; i + 1 < n; i++) { into.Add(kept[0]); into.Add(kept[i]); into.Add(kept[i + 1]); }
    }

    /// <summary>The outline point in the direction <paramref name="angle"/> radians clockwise from twelve o'clock.</summary>
    public static Vector2 Edge(WorldImageShape shape, Vector2 size, float corner, float angle)
    {
        var dir = new Vector2(MathF.Sin(angle), MathF.Cos(angle));
        var half = size / 2;
        if (shape == WorldImageShape.Disc) return dir * half;
        float r = Math.Clamp(corner, 0, MathF.Min(half.X, half.Y));
        // Walk out along the ray until the rounded box's distance turns positive (bisection).
        float lo = 0, hi = half.Length() + 1e-3f;
        for (int i = 0; i < 24; i++)
        {
            float mid = (lo + hi) / 2;
            if (RoundBoxDistance(dir * mid, half, r) > 0) hi = mid; else lo = mid;
        }
        return dir * lo;
    }

    private static float RoundBoxDistance(Vector2 p, Vector2 half, float r)
    {
        var q = Vector2.Abs(p) - (half - new Vector2(r));
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - r;
    }
}
