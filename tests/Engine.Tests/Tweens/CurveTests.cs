/*
 * Tests curve evaluation between keys, outside them and on an empty curve.
 */
using KitchenLoop.Engine.Core;

namespace KitchenLoop.Engine.Tests.Tweens;

public class CurveTests
{
    /// <summary>
    /// The eased values follow 3t² - 2t³: at 0.25 that is 0.1875 - 0.03125 = 0.15625. Outside 0 to
    /// 1 the nearest end value holds.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f, 0f)]
    [InlineData(0.25f, 0.25f, 0.15625f)]
    [InlineData(0.5f, 0.5f, 0.5f)]
    [InlineData(0.75f, 0.75f, 0.84375f)]
    [InlineData(2f, 1f, 1f)]
    public void The_ready_made_curves_interpolate_and_hold_outside(float t, float linear, float easeInOut)
    {
        Assert.Equal(linear, Curve.Linear01.Evaluate(t), 1e-5f);
        Assert.Equal(easeInOut, Curve.EaseInOut01.Evaluate(t), 1e-5f);
        Assert.Equal(3f, Curve.Constant(3f).Evaluate(t));
    }

    [Fact]
    public void Keys_are_sorted_tangents_shape_segments_and_infinite_tangents_step()
    {
        // The keys are given out of order on purpose. The infinite out tangent at time 1 makes the
        // curve hold 5 until the key at 2.
        var curve = new Curve(new Keyframe(2, 10), new Keyframe(0, 0, 0, 10), new Keyframe(1, 5, 0, float.PositiveInfinity));
        Assert.Equal(new[] { 0f, 1f, 2f }, curve.Keys.Select(k => k.Time));
        Assert.Equal(5f, curve.Evaluate(1f));
        // A straight line from 0 to 5 would give 0.5 here.
        Assert.True(curve.Evaluate(0.1f) > 0.5f); // steep start from the out tangent
        Assert.Equal(5f, curve.Evaluate(1.5f));   // stepped segment holds
        Assert.Equal(10f, curve.Evaluate(2f));
        Assert.Equal(0f, new Curve().Evaluate(0.5f));
        Assert.Throws<ArgumentException>(() => new Curve(new Keyframe(float.NaN, 1)));
    }
}
