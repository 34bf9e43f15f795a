/*
 * Checks sliders, toggles and images through the values they keep and what their listeners hear.
 * Pointer tests feed positions and a pressed flag to a UiFixture frame by frame, and the control
 * under that point reacts as it would to a finger. Controls sit at the top left of the canvas,
 * where one canvas unit is one pixel, so expected values follow from simple distances.
 */
using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.UI;

namespace KitchenLoop.Engine.Tests.UI;

public class SliderTests
{
    /// <summary>
    /// Declared ahead of the canvas because field initialisers run from top to bottom, so the
    /// fixture is in place when the canvas is made.
    /// </summary>
    private readonly UiFixture _f = new();
    private readonly Canvas _canvas = UIFactory.CreateCanvas("c");

    /// <summary>
    /// NaN ends up at the minimum instead of sticking in the value, and swapped bounds still act as
    /// a range from the smaller to the larger.
    /// </summary>
    public static TheoryData<float, float, bool, float, float> Cases => new()
    {
        // min, max, whole numbers, set, expected
        { 0, 1, false, 0.25f, 0.25f },
        { 0, 1, false, -3f, 0f },
        { 0, 1, false, 7f, 1f },
        { 0, 1, false, float.NaN, 0f },
        { 0, 10, true, 3.4f, 3f },
        { 0, 10, true, 3.5f, 4f },
        { 0, 10, true, 12.7f, 10f },
        { 0.5f, 3.5f, true, 0.6f, 1f },   // rounding never leaves the range
        { 0.2f, 0.8f, true, 0.5f, 0.5f }, // no whole number inside: plain clamp
        { 10, 0, false, 4f, 4f },         // bounds given the wrong way round
        { 5, 5, false, 9f, 5f },
    };

    [Theory, MemberData(nameof(Cases))]
    public void Value_is_clamped_and_rounded(float min, float max, bool whole, float set, float expected)
    {
        var s = UIFactory.CreateSlider(_canvas.Transform, "s", UIAnchor.TopLeft, Vector2.Zero, new(200, 20), Color.Black, Color.Green);
        s.MinValue = min;
        s.MaxValue = max;
        s.WholeNumbers = whole;
        s.Value = set;
        Assert.Equal(expected, s.Value, 5);
        // Matters most for the row from 5 to 5, where dividing by the empty range would give NaN.
        Assert.InRange(s.NormalizedValue, 0f, 1f);
    }

    [Fact]
    public void Narrowing_the_range_reclamps_and_listeners_hear_only_real_changes()
    {
        var s = UIFactory.CreateSlider(_canvas.Transform, "s", UIAnchor.TopLeft, Vector2.Zero, new(200, 20), Color.Black, Color.Green, 0, 10, 8);
        var heard = new List<float>();
        s.OnValueChanged += heard.Add;
        s.Value = 8;
        // Narrowing to 5 pushes the value from 8 to 5, the one change heard. Setting 8 before and
        // 5 after repeats the current value, and the last set is silent but still moves the fill
        // to 2 / 5 = 0.4.
        s.MaxValue = 5;
        s.Value = 5;
        s.SetValueWithoutNotify(2);
        Assert.Equal(new[] { 5f }, heard);
        Assert.Equal(2f, s.Value);
        Assert.Equal(0.4f, s.FillRect!.FillAmount, 4);
    }

    [Fact]
    public void Dragging_sets_the_value_from_the_pointer_and_moves_the_fill_unless_not_interactable()
    {
        var s = UIFactory.CreateSlider(_canvas.Transform, "s", UIAnchor.TopLeft, new(100, 100), new(200, 20), Color.Black, Color.Green, 0, 100);
        s.WholeNumbers = true;
        var heard = new List<float>();
        s.OnValueChanged += heard.Add;

        _f.Frame(new(150, 110), true);   // press a quarter of the way along
        Assert.Equal(25f, s.Value);
        // The bar spans X from 100 to 300, so 260 is (260 - 100) / 200 = 80 percent. The height no
        // longer counts once the drag has begun.
        _f.Frame(new(260, 300), true);   // keep dragging, even off the bar
        Assert.Equal(80f, s.Value);
        _f.Frame(new(900, 300), true);
        Assert.Equal(100f, s.Value);
        _f.Frame(new(900, 300), false);
        Assert.Equal(new[] { 25f, 80f, 100f }, heard);
        Assert.Equal(1f, s.FillRect!.FillAmount);

        s.Interactable = false;
        // This tap would set 25 if the slider still listened.
        _f.Tap(new(150, 110));
        Assert.Equal(100f, s.Value);
    }

    [Fact]
    public void A_fill_without_a_fill_method_follows_by_its_right_anchor()
    {
        var s = UIFactory.CreateSlider(_canvas.Transform, "s", UIAnchor.TopLeft, Vector2.Zero, new(200, 20), Color.Black, Color.Green);
        // Without a fill method the width has to come from the anchors: 0.3 of 200 is 60.
        s.FillRect!.FillMethod = FillMethod.None;
        s.FillRect.RectTransform.AnchorMax = new Vector2(1, 1);
        s.Value = 0.3f;
        LayoutTests.AssertRect(new RectF(0, 0, 60, 20), s.FillRect.RectTransform.Rect);
    }
}

public class ToggleTests
{
    [Fact]
    public void A_tap_flips_it_shows_the_checkmark_and_tells_listeners()
    {
        var f = new UiFixture();
        var canvas = UIFactory.CreateCanvas("c");
        var t = UIFactory.CreateToggle(canvas.Transform, "t", UIAnchor.TopLeft, Vector2.Zero, 50, Color.White, Color.Green);
        var heard = new List<bool>();
        t.OnValueChanged += heard.Add;
        Assert.False(t.Checkmark!.Enabled);

        f.Tap(new(25, 25));
        Assert.True(t.IsOn);
        Assert.True(t.Checkmark.Enabled);
        // Pressed on the toggle but let go far away, which must not count as a tap.
        f.Tap(new(25, 25), new(400, 400));
        Assert.True(t.IsOn);
        f.Tap(new(25, 25));
        Assert.Equal(new[] { true, false }, heard);
        Assert.False(t.Checkmark.Enabled);
    }
}

public class ImageTests
{
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(1.7f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void Fill_amount_is_clamped(float set, float expected)
    {
        // Not used afterwards, but made before the scene object as in the other tests here.
        _ = new UiFixture();
        var img = new SceneObject("i").AddComponent<Image>();
        img.FillAmount = set;
        Assert.Equal(expected, img.FillAmount);
    }

    [Fact]
    public void A_graphic_brings_its_own_rect_transform()
    {
        _ = new UiFixture();
        var canvas = UIFactory.CreateCanvas("c");
        var o = new SceneObject("t", canvas.Transform);
        var text = o.AddComponent<Text>();
        // The object was made without a rect transform, and adding the text supplies one. Both
        // ways of reaching it must give the same instance.
        Assert.Same(o.GetComponent<RectTransform>(), text.RectTransform);
    }
}
