/*
 * Checks the flat list of items that the UI hands over for drawing: which pieces are in it, in
 * what order, and with what colour, size and rotation. Each test builds a small tree with
 * UIFactory, then reads the result through f.DrawnNames or by calling f.Ui.BuildDrawList and
 * looking into f.Draw. The list is a snapshot, so it has to be built again after each change
 * before it is checked.
 */
using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.UI;

namespace KitchenLoop.Engine.Tests.UI;

public class DrawListTests
{
    [Fact]
    public void Canvases_draw_by_sorting_order_then_creation_and_trees_parents_first()
    {
        var f = new UiFixture();
        var hud = UIFactory.CreateCanvas("hud", 0);
        var popup = UIFactory.CreateCanvas("popup", 10);
        // Shares order 0 with the first canvas but is made after the popup, so the test tells
        // sorting order apart from mere creation order.
        var hud2 = UIFactory.CreateCanvas("hud2", 0);
        var money = UIFactory.CreatePanel(hud.Transform, "money", Vector2.Zero, Vector2.One, background: Color.White);
        UIFactory.CreateImage(money.Transform, "coin", UIAnchor.Left, Vector2.Zero, new(40, 40), Color.White, "coin");
        UIFactory.CreateText(money.Transform, "amount", "120", 30, UIAnchor.Right, Vector2.Zero, new(100, 40));
        UIFactory.CreateImage(hud.Transform, "after", UIAnchor.Center, Vector2.Zero, new(10, 10), Color.White);
        UIFactory.CreateImage(popup.Transform, "dialog", UIAnchor.Center, Vector2.Zero, new(10, 10), Color.White);
        UIFactory.CreateImage(hud2.Transform, "second", UIAnchor.Center, Vector2.Zero, new(10, 10), Color.White);

        // A panel's children come right after it and before its next sibling, so "after" is drawn
        // over the coin and the amount.
        Assert.Equal(new[] { "money", "coin", "amount", "after", "second", "dialog" }, f.DrawnNames());

        popup.SortingOrder = -1;
        Assert.Equal(new[] { "dialog", "money", "coin", "amount", "after", "second" }, f.DrawnNames());
    }

    [Fact]
    public void Hidden_pieces_are_left_out()
    {
        var f = new UiFixture();
        var canvas = UIFactory.CreateCanvas("c");
        var a = UIFactory.CreateImage(canvas.Transform, "a", UIAnchor.Center, Vector2.Zero, new(10, 10), Color.White);
        var b = UIFactory.CreateImage(a.Transform, "b", UIAnchor.Center, Vector2.Zero, new(10, 10), Color.White);
        var c = UIFactory.CreateImage(canvas.Transform, "c", UIAnchor.Center, Vector2.Zero, new(10, 10), Color.White);
        // An empty text and a bar filled to 0 would show nothing, so neither may take up an item.
        var empty = UIFactory.CreateText(canvas.Transform, "empty", "", 20, UIAnchor.Center, Vector2.Zero, new(10, 10));
        var bar = UIFactory.CreateImage(canvas.Transform, "bar", UIAnchor.Center, Vector2.Zero, new(10, 10), Color.White);
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0;

        a.Enabled = false; // the parent's graphic only: its child still draws
        c.SceneObject.SetActive(false);
        Assert.Equal(new[] { "b" }, f.DrawnNames());

        // Switching the object off hides its child as well, unlike disabling the graphic above.
        a.SceneObject.SetActive(false);
        Assert.Empty(f.DrawnNames());
        a.SceneObject.SetActive(true);
        a.Enabled = true;
        canvas.Enabled = false;
        Assert.Empty(f.DrawnNames());
        _ = empty;
    }

    [Fact]
    public void Group_alphas_multiply_into_the_colour_and_a_group_ignoring_its_parents_starts_afresh()
    {
        var f = new UiFixture();
        var canvas = UIFactory.CreateCanvas("c");
        canvas.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var panel = UIFactory.CreateRect(canvas.Transform, "panel");
        var inner = panel.SceneObject.AddComponent<CanvasGroup>();
        inner.Alpha = 0.5f;
        var img = UIFactory.CreateImage(panel.Transform, "img", UIAnchor.Center, Vector2.Zero, new(10, 10), new Color(1, 0, 0, 0.8f));
        var label = UIFactory.CreateText(panel.Transform, "label", "hi", 20, UIAnchor.Center, Vector2.Zero, new(10, 10));
        label.OutlineWidth = 2;

        f.Ui.BuildDrawList(f.Draw);
        // The image's own 0.8 times both groups' 0.5 gives 0.2. Red stays at 1, as the fade
        // touches alpha alone.
        Assert.Equal(0.2f, f.Draw[0].Color.A, 4);
        Assert.Equal(1f, f.Draw[0].Color.R);
        Assert.Equal(0.25f, f.Draw[1].Color.A, 4);
        Assert.Equal(0.25f, f.Draw[1].OutlineColor.A, 4); // the outline fades with its text

        // The canvas group's 0.5 drops out, leaving 0.8 * 0.5 = 0.4.
        inner.IgnoreParentGroups = true;
        f.Ui.BuildDrawList(f.Draw);
        Assert.Equal(0.4f, f.Draw[0].Color.A, 4);

        // Fully transparent pieces are left out of the list rather than drawn with alpha 0.
        inner.Alpha = 0;
        Assert.Empty(f.DrawnNames());
        inner.Enabled = false; // a disabled group has no say
        f.Ui.BuildDrawList(f.Draw);
        // The same 0.4 as before for another reason: now the canvas group alone applies, since the
        // disabled one neither fades nor cuts off its parents.
        Assert.Equal(0.4f, f.Draw[0].Color.A, 4);
        _ = img;
    }

    [Fact]
    public void Items_carry_pixel_sizes_fill_and_rotation()
    {
        // At this scale canvas sizes become pixels times 1.5: the 100 by 20 bar is 150 by 30, its
        // corner radius of 10 is 15, and the text's size 20 with outline 2 becomes 30 and 3.
        var f = new UiFixture(1920, 1080); // scale 1.5
        var canvas = UIFactory.CreateCanvas("c");
        var bar = UIFactory.CreateImage(canvas.Transform, "bar", UIAnchor.TopLeft, Vector2.Zero, new(100, 20), Color.White, null, 10);
        bar.FillMethod = FillMethod.Radial360;
        bar.FillOrigin = 2;
        bar.FillAmount = 0.3f;
        bar.Transform.LocalEulerAngles = new Vector3(0, 0, 30);
        var text = UIFactory.CreateText(bar.Transform, "t", "Lv.2\nCook", 20, UIAnchor.Center, Vector2.Zero, new(10, 10), Color.Black, TextAlignment.BottomRight, bold: true);
        text.OutlineWidth = 2;

        f.Ui.BuildDrawList(f.Draw);
        var img = f.Draw[0];
        Assert.Equal(UIDrawKind.Image, img.Kind);
        LayoutTests.AssertRect(new RectF(0, 0, 150, 30), img.Rect);
        Assert.Equal(15f, img.CornerRadius, 3);
        Assert.Equal((FillMethod.Radial360, 2, 0.3f), (img.FillMethod, img.FillOrigin, img.FillAmount));
        Assert.Equal(30f, img.Rotation, 2);

        var t = f.Draw[1];
        Assert.Equal((UIDrawKind.Text, "Lv.2\nCook", TextAlignment.BottomRight, true), (t.Kind, t.Text, t.Alignment, t.Bold));
        Assert.Equal(30f, t.FontSize, 3);
        Assert.Equal(3f, t.OutlineWidth, 3);
        // The text has no rotation of its own; the 30 degrees come from the bar it sits in.
        Assert.Equal(30f, t.Rotation, 2);
    }
}
