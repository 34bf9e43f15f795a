/*
 * Checks the pixel rectangles that canvases and anchored elements end up with at several window
 * sizes. Each test makes a fixture of the wanted size, builds elements through UIFactory and reads
 * their rectangles straight away. No frame is run, so layout has to be up to date whenever it is
 * read. Expected values are in pixels from the top left with y downwards, while positions and
 * sizes given to the factory are multiplied by the canvas scale.
 */
using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.UI;

namespace KitchenLoop.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// The match value blends the two ratios to 1280 x 720 as powers, not as a plain average. For
    /// 2560 x 720 at 0.5 that is sqrt(2 * 1) = 1.414, where an average would give 1.5. For 720 x
    /// 1280 it is sqrt(0.5625 * 1.7778) = 1.
    /// </summary>
    public static TheoryData<float, float, float, float> ScaleCases => new()
    {
        // width, height, match, expected scale factor
        { 1280, 720, 0.5f, 1f },
        { 720, 1280, 0.5f, 1f },        // portrait: the width halves what the height doubles
        { 1920, 1080, 0.5f, 1.5f },
        { 720, 1280, 0f, 0.5625f },     // match width
        { 720, 1280, 1f, 1280f / 720f },// match height
        { 2560, 720, 0.5f, MathF.Sqrt(2f) },
        { 0, 0, 0.5f, 1f },             // minimised window: no collapse to zero or infinity
    };

    [Theory, MemberData(nameof(ScaleCases))]
    public void Scale_factor_follows_the_window_against_the_reference(float w, float h, float match, float expected)
    {
        var f = new UiFixture(w, h);
        var canvas = UIFactory.CreateCanvas("c");
        canvas.MatchWidthOrHeight = match;
        Assert.Equal(expected, canvas.ScaleFactor, 4);
    }

    /// <summary>
    /// The anchor doubles as pivot, so a top right element hangs from its own top right corner:
    /// 1280 - 20 - 64 = 1196. At 1920 x 1080 the scale is 1.5, which turns the offset 20 into 30
    /// and the size 64 into 96.
    /// </summary>
    public static TheoryData<float, float, Vector2, Vector2, Vector2, RectF> PointCases => new()
    {
        // screen, anchor (= pivot), position, size → rect in pixels
        { 1280, 720, UIAnchor.Center, Vector2.Zero, new(200, 100), new RectF(540, 310, 200, 100) },
        { 1280, 720, UIAnchor.TopLeft, new(10, 20), new(100, 50), new RectF(10, 20, 100, 50) },
        { 1280, 720, UIAnchor.TopRight, new(-20, 20), new(64, 64), new RectF(1196, 20, 64, 64) },
        { 1280, 720, UIAnchor.Bottom, new(0, -30), new(300, 60), new RectF(490, 630, 300, 60) },
        { 1920, 1080, UIAnchor.TopRight, new(-20, 20), new(64, 64), new RectF(1920 - 30 - 96, 30, 96, 96) },
        { 720, 1280, UIAnchor.Bottom, new(0, -30), new(300, 60), new RectF(210, 1280 - 30 - 60, 300, 60) },
    };

    [Theory, MemberData(nameof(PointCases))]
    public void Point_anchors_place_the_pivot_from_the_anchor(float w, float h, Vector2 anchor, Vector2 pos, Vector2 size, RectF expected)
    {
        var f = new UiFixture(w, h);
        var canvas = UIFactory.CreateCanvas("c");
        var img = UIFactory.CreateImage(canvas.Transform, "i", anchor, pos, size, Color.White);
        AssertRect(expected, img.RectTransform.Rect);
    }

    [Fact]
    public void Stretched_anchors_follow_the_parent_with_insets_and_pivot_offsets()
    {
        var f = new UiFixture(1920, 1080); // scale 1.5
        var canvas = UIFactory.CreateCanvas("c");
        var panel = UIFactory.CreateRect(canvas.Transform, "panel").Stretch(left: 100, top: 50, right: 20, bottom: 10);
        AssertRect(new RectF(150, 75, 1920 - 150 - 30, 1080 - 75 - 15), panel.Rect);

        // A bar across the lower half of the panel, pivot at its left edge.
        var bar = UIFactory.CreatePanel(panel.Transform, "bar", new Vector2(0, 0.5f), new Vector2(1, 1),
            anchoredPosition: new Vector2(10, 0), sizeDelta: new Vector2(-20, 0), pivot: new Vector2(0, 0.5f));
        var p = panel.Rect;
        AssertRect(new RectF(p.X + 15, p.Y + p.Height / 2, p.Width - 30, p.Height / 2), bar.Rect);

        // Resizing the window relays everything out.
        f.World.Input.ScreenSize = new Vector2(1280, 720);
        AssertRect(new RectF(100, 50, 1160, 660), panel.Rect);
    }

    [Fact]
    public void Local_scale_scales_the_drawn_rect_and_children_around_the_pivot_but_not_the_layout()
    {
        var f = new UiFixture();
        var canvas = UIFactory.CreateCanvas("c");
        var box = UIFactory.CreateImage(canvas.Transform, "box", UIAnchor.TopLeft, new(100, 100), new(200, 100), Color.White);
        box.RectTransform.Pivot = new Vector2(0.5f, 0.5f); // pivot at the centre: (200, 150) after the move below
        box.RectTransform.AnchoredPosition = new Vector2(200, 150);
        var child = UIFactory.CreateImage(box.Transform, "child", UIAnchor.TopLeft, Vector2.Zero, new(20, 20), Color.White);
        box.Transform.LocalScale = new Vector3(2, 2, 1);

        // Rect ignores the local scale, while ScreenRect includes it. Doubling 200 x 100 around
        // (200, 150) gives a left edge of 200 - 200 = 0 and a top of 150 - 100 = 50. The child
        // sits in the box's top left corner, so it moves there and doubles as well.
        AssertRect(new RectF(100, 100, 200, 100), box.RectTransform.Rect);
        AssertRect(new RectF(0, 50, 400, 200), box.RectTransform.ScreenRect);
        AssertRect(new RectF(0, 50, 40, 40), child.RectTransform.ScreenRect);

        f.Ui.BuildDrawList(f.Draw);
        AssertRect(new RectF(0, 50, 400, 200), f.Draw[0].Rect);
        AssertRect(new RectF(0, 50, 40, 40), f.Draw[1].Rect);
    }

    /// <summary>
    /// Allows 0.01 pixel on each value for float rounding. A NaN fails the comparison and so fails
    /// the test. ButtonTests uses this method too.
    /// </summary>
    internal static void AssertRect(RectF expected, RectF actual)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) < 0.01f && MathF.Abs(expected.Y - actual.Y) < 0.01f
            && MathF.Abs(expected.Width - actual.Width) < 0.01f && MathF.Abs(expected.Height - actual.Height) < 0.01f,
            $"expected {expected}, got {actual}");
    }
}
