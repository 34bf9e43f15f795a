/*
 * Checks which element lies under the pointer and how presses on it turn into button clicks.
 * RaycastTests mostly stacks full-screen images and asks the UI system directly for the topmost
 * one, with no frame run. ButtonTests moves a scripted pointer frame by frame through the fixture,
 * so that press, hold and release go through the same world tick as the rest of the UI. The test
 * framework makes a new instance of the class for each test case, so fixtures and canvases are not
 * shared between tests.
 */
using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.UI;

namespace KitchenLoop.Engine.Tests.UI;

public class RaycastTests
{
    private readonly UiFixture _f = new();
    /// <summary>
    /// The centre of the fixture's default 1280 x 720 screen, a point that a full-screen image
    /// covers.
    /// </summary>
    private static readonly Vector2 Middle = new(640, 360);

    [Fact]
    public void Higher_sorting_order_wins_whatever_the_creation_order()
    {
        // The canvas meant to win is created first, so creation order alone would give the wrong
        // answer. Raising the other one to 10 afterwards must show in the very next raycast.
        var top = UIFactory.CreateCanvas("top", sortingOrder: 5);
        var bottom = UIFactory.CreateCanvas("bottom", sortingOrder: 0);
        var a = _f.FullScreen(top, "a");
        _f.FullScreen(bottom, "b");
        Assert.Same(a, _f.Ui.Raycast(Middle));

        bottom.SortingOrder = 10;
        Assert.Equal("b", _f.Ui.Raycast(Middle)!.Name);
    }

    [Fact]
    public void Later_sibling_and_later_canvas_of_equal_order_are_on_top()
    {
        var first = UIFactory.CreateCanvas("first");
        _f.FullScreen(first, "back");
        var front = _f.FullScreen(first, "front");
        Assert.Same(front, _f.Ui.Raycast(Middle));

        var second = UIFactory.CreateCanvas("second");
        var over = _f.FullScreen(second, "over");
        Assert.Same(over, _f.Ui.Raycast(Middle));
    }

    [Fact]
    public void Non_blocking_groups_and_non_targets_let_the_pointer_through_to_what_is_below()
    {
        var below = UIFactory.CreateCanvas("below");
        var target = _f.FullScreen(below, "target");
        var above = UIFactory.CreateCanvas("above", 1);
        var group = above.SceneObject.AddComponent<CanvasGroup>();
        // The panel gets no background, so the image added to it is the one graphic on the upper
        // canvas that can be hit.
        var panel = UIFactory.CreatePanel(above.Transform, "panel", Vector2.Zero, Vector2.One);
        var inner = panel.SceneObject.AddComponent<Image>();

        group.BlocksRaycasts = false;
        Assert.Same(target, _f.Ui.Raycast(Middle));

        group.BlocksRaycasts = true;
        Assert.Same(inner, _f.Ui.Raycast(Middle));

        inner.RaycastTarget = false;
        Assert.Same(target, _f.Ui.Raycast(Middle));

        // An inner group that ignores its parents restores blocking below it.
        inner.RaycastTarget = true;
        group.BlocksRaycasts = false;
        panel.SceneObject.AddComponent<CanvasGroup>().IgnoreParentGroups = true;
        Assert.Same(inner, _f.Ui.Raycast(Middle));
    }

    [Fact]
    public void Hidden_canvases_inactive_objects_and_disabled_graphics_are_skipped()
    {
        var below = UIFactory.CreateCanvas("below");
        var target = _f.FullScreen(below, "target");
        var above = UIFactory.CreateCanvas("above", 1);
        var cover = _f.FullScreen(above, "cover");

        // Each way of hiding is undone before the next is tried, so each is tested alone. The
        // check with everything back on proves that the cover would otherwise have won.
        above.Enabled = false;
        Assert.Same(target, _f.Ui.Raycast(Middle));
        above.Enabled = true;
        above.SceneObject.SetActive(false);
        Assert.Same(target, _f.Ui.Raycast(Middle));
        above.SceneObject.SetActive(true);
        cover.Enabled = false;
        Assert.Same(target, _f.Ui.Raycast(Middle));
        cover.Enabled = true;
        Assert.Same(cover, _f.Ui.Raycast(Middle));
        // A point left of the screen hits nothing, even with full-screen images present.
        Assert.Null(_f.Ui.Raycast(new Vector2(-5, 10)));
    }

    [Fact]
    public void Canvases_enabled_before_the_system_existed_are_found()
    {
        // This world is separate from the fixture's and has no UI system while the canvas is
        // created, so the system has to pick up canvases that are already enabled. The screen size
        // is left at its default, so the hit also relies on that size covering Middle.
        var world = new World(new KitchenLoop.Engine.Time.FakeTimeSource());
        var canvas = UIFactory.CreateCanvas("early");
        var img = UIFactory.CreatePanel(canvas.Transform, "p", Vector2.Zero, Vector2.One, background: Color.White).GetComponent<Image>();
        var ui = new UISystem(world);
        world.SetService(ui);
        Assert.Same(img, ui.Raycast(Middle));
        canvas.Enabled = false;
        Assert.Null(ui.Raycast(Middle));
    }

    [Fact]
    public void Pointer_over_ui_is_reported_each_frame_and_a_press_begun_on_ui_is_remembered_until_release()
    {
        var canvas = UIFactory.CreateCanvas("c");
        UIFactory.CreateButton(canvas.Transform, "b", "Go", UIAnchor.TopLeft, Vector2.Zero, new(100, 100), Color.White);

        // PointerOverUI follows the pointer's present position, while PressStartedOverUI depends
        // on where the press went down. A press begun on the button therefore stays marked at
        // (500, 500), but one begun there is not marked.
        _f.Frame(new(50, 50), false);
        Assert.True(_f.Ui.PointerOverUI);
        Assert.False(_f.Ui.PressStartedOverUI);
        _f.Frame(new(50, 50), true);
        Assert.True(_f.Ui.PressStartedOverUI);
        _f.Frame(new(500, 500), true); // dragged off onto the game view
        Assert.False(_f.Ui.PointerOverUI);
        Assert.True(_f.Ui.PressStartedOverUI);
        _f.Frame(new(500, 500), false);
        Assert.True(_f.Ui.PressStartedOverUI); // still set on the release frame
        _f.Frame(new(500, 500), false);
        Assert.False(_f.Ui.PressStartedOverUI);
        _f.Frame(new(500, 500), true);
        Assert.False(_f.Ui.PressStartedOverUI);
    }
}

public class ButtonTests
{
    private readonly UiFixture _f = new();
    /// <summary>
    /// Initialisers run from top to bottom, so the fixture's world exists before this canvas is
    /// made. Keep the two fields in this order.
    /// </summary>
    private readonly Canvas _canvas = UIFactory.CreateCanvas("c");
    private static readonly Vector2 On = new(50, 50), Off = new(500, 500);

    /// <summary>
    /// The list gains one entry per click, so its length is the click count.
    /// </summary>
    private (Button button, List<string> clicks) MakeButton(string name = "b")
    {
        var clicks = new List<string>();
        var b = UIFactory.CreateButton(_canvas.Transform, name, "Buy", UIAnchor.TopLeft, Vector2.Zero, new(100, 100), Color.White, () => clicks.Add(name));
        return (b, clicks);
    }

    [Fact]
    public void Press_and_release_on_the_same_button_clicks_once_and_the_label_passes_the_press_to_it()
    {
        var (_, clicks) = MakeButton();
        _f.Frame(On, true);
        Assert.Empty(clicks);
        // A second held frame must not count as another press, and the idle frame after the
        // release must not click again.
        _f.Frame(On, true);
        _f.Frame(On, false);
        Assert.Single(clicks);
        _f.Frame(On, false);
        Assert.Single(clicks);
    }

    /// <summary>
    /// The point (150, 50) lies on the neighbour, which covers x from 100 to 200. Neither button
    /// may click in that case, so the test counts clicks on both.
    /// </summary>
    public static TheoryData<Vector2, Vector2> MissedTaps => new()
    {
        { On, Off },               // dragged off before release
        { Off, On },               // pressed elsewhere, released on it
        { new(150, 50), On },      // pressed on another button, released on this one
    };

    [Theory, MemberData(nameof(MissedTaps))]
    public void A_tap_that_does_not_start_and_end_on_the_button_never_clicks(Vector2 down, Vector2 up)
    {
        var (_, clicks) = MakeButton();
        var other = UIFactory.CreateButton(_canvas.Transform, "other", null, UIAnchor.TopLeft, new(100, 0), new(100, 100), Color.White);
        int otherClicks = 0;
        other.OnClick += () => otherClicks++;
        _f.Tap(down, up);
        Assert.Empty(clicks);
        Assert.Equal(0, otherClicks);
    }

    [Fact]
    public void Dragging_off_and_back_on_before_release_still_clicks()
    {
        var (_, clicks) = MakeButton();
        _f.Frame(On, true);
        _f.Frame(Off, true);
        _f.Frame(On, true);
        _f.Frame(On, false);
        Assert.Single(clicks);
    }

    [Fact]
    public void A_button_that_is_not_interactable_itself_or_through_a_group_never_clicks()
    {
        var (b, clicks) = MakeButton();
        b.Interactable = false;
        _f.Tap(On);
        // Click is the way to press a button from code. It obeys the same rule as the pointer: it
        // returns false and runs no listener while the button or a group above it is not
        // interactable.
        Assert.False(_f.Ui.Click(b));

        b.Interactable = true;
        var group = _canvas.SceneObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        _f.Tap(On);
        Assert.False(_f.Ui.Click(b));
        Assert.Empty(clicks);

        // Becoming non-interactable between press and release cancels the click too.
        group.Interactable = true;
        // The press is accepted while the button still works, so the state has to be checked again
        // at the release.
        _f.Frame(On, true);
        b.Interactable = false;
        _f.Frame(On, false);
        Assert.Empty(clicks);

        b.Interactable = true;
        Assert.True(_f.Ui.Click(b));
        Assert.Single(clicks);
    }

    [Fact]
    public void A_non_interactable_button_swallows_the_press_instead_of_passing_it_behind()
    {
        // The back button is made first and covers 200 x 200, so the front one lies over it at the
        // tapped point. The front button stays a raycast target when it is not interactable, which
        // is what keeps the press from the one behind.
        var back = UIFactory.CreateButton(_canvas.Transform, "back", null, UIAnchor.TopLeft, Vector2.Zero, new(200, 200), Color.White);
        int backClicks = 0;
        back.OnClick += () => backClicks++;
        var (front, _) = MakeButton("front");
        front.Interactable = false;
        _f.Tap(On);
        Assert.Equal(0, backClicks);
        Assert.True(_f.Ui.PointerOverUI);
    }

    [Fact]
    public void A_throwing_listener_is_logged_and_the_next_tap_still_works()
    {
        var (b, clicks) = MakeButton();
        // The throwing listener is added after the counting one, so both taps are still counted.
        // An exception that escaped the tick would end the test at the first tap.
        b.OnClick += () => throw new InvalidOperationException("boom");
        _f.Tap(On);
        _f.Tap(On);
        Assert.Equal(2, clicks.Count);
        Assert.Contains(_f.World.Log.Recent, e => e.Message.Contains("boom"));
    }

    [Fact]
    public void A_button_copied_from_a_template_lays_out_and_clicks_as_itself()
    {
        var template = SceneObject.CreateTemplate("row");
        template.AddComponent<RectTransform>().SetPoint(UIAnchor.TopLeft, new(0, 200), new(300, 100));
        UIFactory.CreateButton(template.Transform, "buy", "Buy", UIAnchor.TopLeft, Vector2.Zero, new(100, 100), Color.White);
        // The listener is added to the copy's button, found through the copy. The row sits at y =
        // 200 with the button in its top left corner, so the tap at (50, 250) lands in the
        // button's middle.
        var copy = _f.World.Instantiate(template, _canvas.Transform);
        var button = copy.GetComponentInChildren<Button>()!;
        int clicks = 0;
        button.OnClick += () => clicks++;

        LayoutTests.AssertRect(new RectF(0, 200, 100, 100), button.GetComponent<Image>()!.RectTransform.Rect);
        _f.Tap(new(50, 250));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Held_button_tints_and_squashes_its_graphic_and_recovers_on_release()
    {
        var (b, _) = MakeButton();
        var img = b.GetComponent<Image>()!;
        // Tint and scale may ease in over several frames. Twenty frames, a third of a second, are
        // enough to reach the pressed values to two decimals.
        for (int i = 0; i < 20; i++) _f.Frame(On, true);
        Assert.True(b.IsPressed);
        Assert.Equal(b.PressedColor.R, img.Tint.R, 2);
        // ScreenRect includes the local scale, and the button is 100 wide at canvas scale 1, so
        // dividing by 100 gives the current squash.
        Assert.Equal(b.PressedScale, b.RectTransform().ScreenRect.Width / 100f, 2);
        Assert.Equal(Color.White, img.Color); // the game's colour is left alone

        for (int i = 0; i < 20; i++) _f.Frame(Off, false);
        Assert.False(b.IsPressed);
        Assert.Equal(1f, img.Tint.R, 2);
        Assert.Equal(1f, b.RectTransform().ScreenRect.Width / 100f, 2);
    }
}

internal static class UiTestExtensions
{
    /// <summary>
    /// The ! only quiets the compiler and checks nothing at run time, so call this on components
    /// whose object has a RectTransform.
    /// </summary>
    public static RectTransform RectTransform(this Component c) => c.GetComponent<RectTransform>()!;
}
