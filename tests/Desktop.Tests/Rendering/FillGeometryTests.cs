/*
 * Checks the triangles FillGeometry makes for partly filled images, without a window. One test
 * measures the covered area and where it lies; the other holds FloorImageRenderer.FillsWhole to
 * the geometry, so that the shortcut and the real fill cannot drift apart.
 */
using System.Numerics;
using KitchenLoop.Desktop.Rendering;
using KitchenLoop.Engine.Rendering;
using KitchenLoop.Engine.UI;

namespace KitchenLoop.Desktop.Tests.Rendering;

public class FillGeometryTests
{
    /// <summary>
    /// Reads the list as separate triangles, three points each. The absolute value makes winding
    /// irrelevant, but overlapping triangles would count twice, so a fill that covers a spot twice
    /// shows up as too large an area.
    /// </summary>
    private static float Area(List<Vector2> tris)
    {
        float a = 0;
        for (int i = 0; i + 2 < tris.Count; i += 3)
        {
            var (p, q, r) = (tris[i], tris[i + 1], tris[i + 2]);
            a += MathF.Abs((q.X - p.X) * (r.Y - p.Y) - (r.X - p.X) * (q.Y - p.Y)) / 2;
        }
        return a;
    }

    [Theory]
    [InlineData(FillMethod.Vertical, 0.25f)]
    [InlineData(FillMethod.Vertical, 0.6f)]
    [InlineData(FillMethod.Horizontal, 0.25f)]
    [InlineData(FillMethod.Radial360, 0.5f)]
    public void A_part_filled_square_covers_that_part_of_its_area_from_its_starting_edge(FillMethod method, float amount)
    {
        var size = new Vector2(2f, 2f);
        var full = new List<Vector2>();
        FillGeometry.Fill(WorldImageShape.RoundedSquare, size, 0f, method, 1f, full);
        var part = new List<Vector2>();
        FillGeometry.Fill(WorldImageShape.RoundedSquare, size, 0f, method, amount, part);

        // The whole 2 by 2 square has area 4, which proves the measure before the part is compared
        // with it: a quarter fill must then come to 1.
        Assert.Equal(4f, Area(full), 2);
        Assert.Equal(4f * amount, Area(part), 2);
        // A vertical fill grows from the bottom edge, a horizontal one from the left.
        float cut = -1f + 2f * amount;
        // The square runs from -1 to 1, so an amount of 0.25 cuts at -0.5 and 0.6 at 0.2. The
        // radial case has no straight cut and is judged by area alone.
        if (method == FillMethod.Vertical) Assert.All(part, p => Assert.True(p.Y <= cut + 1e-4f, $"{p} above the cut {cut}"));
        if (method == FillMethod.Horizontal) Assert.All(part, p => Assert.True(p.X <= cut + 1e-4f, $"{p} right of the cut {cut}"));
    }

    /// <summary>
    /// No expected value is listed, since the fill itself supplies it. The cases sit around the
    /// limits: amounts of 0, just under 1, over 1 and NaN, and the None method with a partial
    /// amount.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.None, 1f)]
    [InlineData(FillMethod.None, 0.3f)]
    [InlineData(FillMethod.None, 0f)]
    [InlineData(FillMethod.Radial360, 1f)]
    [InlineData(FillMethod.Radial360, 1.5f)]
    [InlineData(FillMethod.Radial360, 0.5f)]
    [InlineData(FillMethod.Vertical, 0.999f)]
    [InlineData(FillMethod.Horizontal, float.NaN)]
    public void A_floor_image_counts_as_wholly_filled_exactly_when_its_fill_is_the_whole_outline(FillMethod method, float amount)
    {
        // The floor images draw the cached whole outline for such fills and leave the background under an
        // opaque one out: that must be the very picture the fill itself gives.
        var size = new Vector2(1.6f, 1.2f);
        var outline = new List<Vector2>();
        FillGeometry.Fill(WorldImageShape.RoundedSquare, size, 0.3f, FillMethod.None, 1f, outline);
        var fill = new List<Vector2>();
        FillGeometry.Fill(WorldImageShape.RoundedSquare, size, 0.3f, method, amount, fill);
        // SequenceEqual wants the same points in the same order with equal floats, and comparing
        // the two answers catches a wrong yes as well as a wrong no.
        Assert.Equal(fill.SequenceEqual(outline), FloorImageRenderer.FillsWhole(method, amount));
    }
}
