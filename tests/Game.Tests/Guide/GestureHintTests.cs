/*
 * Drives the tutorial's hint manager on a world whose clock moves only when a test ticks it. Tests
 * toggle a hint, advance by an exact number of frames and read the canvas alpha, text, phase and
 * hand animation. A toggle may start at once or after a delay, and the cases pin down which one
 * wins when two overlap. The last tests cover the message panel that slows the game and a sink
 * that raises its own hint.
 */
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Time;
using KitchenLoop.Game.Tutorial;
using Phase = KitchenLoop.Game.Tutorial.TutorialUIManager.TutorialPhases;

namespace KitchenLoop.Game.Tests.Guide;

/// <summary>The gesture hint: its texts, its fades, delayed toggles and what cancels them; the message panel.</summary>
public sealed class GestureHintTests
{
    private const double Frame = 1 / 60.0;
    /// <summary>
    /// Field initialisers run before the constructor body, so this world exists by the time the
    /// manager's Instance is read.
    /// </summary>
    private readonly World _world = new(new FakeTimeSource());
    private readonly TutorialUIManager _hints;

    public GestureHintTests() => _hints = TutorialUIManager.Instance;

    /// <summary>
    /// Rounds to whole frames, so 0.25 s is 15 ticks, and steps them one by one so that delays and
    /// fades run as in play.
    /// </summary>
    private void Seconds(double s)
    {
        int frames = (int)Math.Round(s / Frame);
        for (int i = 0; i < frames; i++) _world.Tick(Frame);
    }

    private float Alpha => _hints.gesturesCanvasGroup!.Alpha;
    private string Text => _hints.gesturesText!.Value;

    [Theory]
    [InlineData(0f, null, "向上滑动!")]
    [InlineData(0f, "", "向上滑动!")]
    [InlineData(0f, "长按制作!", "长按制作!")]
    [InlineData(0.5f, null, "SWIPE UP !")]
    [InlineData(0.5f, "清洗盘子", "清洗盘子")]
    public void A_shown_hint_reads_its_text_or_the_default_of_its_path(float delay, string? text, string expected)
    {
        _hints.ToggleGestureTutorial(Phase.HOLD, true, 0.2f, delay, text);
        Assert.Equal(delay > 0 ? 0f : 0f, Alpha); // neither path jumps to shown
        // Covers the delay and the 0.2 s fade with 0.1 s to spare.
        Seconds(delay + 0.3);
        // The default text depends on the path: a show at once and a delayed one fall back to
        // different words, while a given text is kept on both.
        Assert.Equal(expected, Text);
        Assert.Equal(1f, Alpha);
        Assert.Equal(Phase.HOLD, _hints.currentPhase);
    }

    [Fact]
    public void A_fade_moves_the_alpha_linearly_over_its_time_and_lands_exactly()
    {
        _hints.ToggleGestureTutorial(Phase.SWIPE_UP, true, 0.5f, 0f, null);
        Seconds(0.25);
        // 0.25 s of a 0.5 s fade is half way.
        Assert.Equal(0.5f, Alpha, 3);
        Seconds(0.25);
        Assert.Equal(1f, Alpha);
        // From part way: a hide started at 1 goes back down over its own time.
        _hints.ToggleGestureTutorial(Phase.SWIPE_UP, false, 1f, 0f, null);
        Seconds(0.75);
        // The hide lasts 1 s, so after 0.75 s a quarter of the alpha is left.
        Assert.Equal(0.25f, Alpha, 3);
        Seconds(0.25);
        Assert.Equal(0f, Alpha);
        Assert.False(_hints.Busy);
        // No fade time: at once.
        _hints.ToggleGestureTutorial(Phase.SWIPE_UP, true, 0f, 0f, null);
        Assert.Equal(1f, Alpha);
    }

    [Fact]
    public void A_hide_at_once_cancels_a_pending_delayed_show()
    {
        _hints.ToggleGestureTutorial(Phase.HOLD, true, 0.5f, 1f, "长按制作");
        Seconds(0.5);
        // Comes 0.5 s into the 1 s delay, while the show is still waiting.
        _hints.ToggleGestureTutorial(Phase.HOLD, false, 0.5f, 0f, null);
        // Runs well past the moment the cancelled show was due, so a show that survived would be
        // visible here.
        Seconds(2);
        Assert.Equal(0f, Alpha);
        Assert.NotEqual("长按制作", Text);
        Assert.False(_hints.GestureShown);
        Assert.False(_hints.Busy);
    }

    [Fact]
    public void A_delayed_hide_leaves_the_hint_up_for_its_delay_then_replaces_the_running_fade()
    {
        // The blender's first juice: shown, then hidden after 1 s over 2 s.
        _hints.ToggleGestureTutorial(Phase.HOLD, true, 0.5f, 0f, "长按制作");
        Seconds(0.2); // still fading in
        _hints.ToggleGestureTutorial(Phase.HOLD, false, 2f, 1f, null);
        // This is 1 s after the show, so its 0.5 s fade is over, while the hide still has 0.2 s of
        // its delay left.
        Seconds(0.8);
        Assert.Equal(1f, Alpha); // the fade in finished meanwhile
        // The first 0.2 s ends the delay and the next second is half of the 2 s fade, hence an
        // alpha of 0.5.
        Seconds(0.2 + 1);
        Assert.Equal(0.5f, Alpha, 2);
        Seconds(1.1);
        Assert.Equal(0f, Alpha);
        // A later show at once is not undone by anything left over.
        _hints.ToggleGestureTutorial(Phase.TAP_TAP, true, 0f, 0f, "轻按");
        // Long enough for a stale hide, with its 1 s delay and 2 s fade, to have run its course.
        Seconds(3);
        Assert.Equal(1f, Alpha);
        Assert.Equal("轻按", Text);
    }

    [Fact]
    public void A_show_plays_its_phase_on_the_hand_from_the_start()
    {
        var animator = _hints.gesturesAnimator!;
        // A trigger set by hand stands for one left from an earlier gesture; the show must clear
        // it before setting its own.
        animator.SetTrigger("leftover");
        _hints.ToggleGestureTutorial(Phase.HOLD_AND_SWIPE_OMNIDIRECTIONAL, true, 0.5f, 0f, "清洗盘子");
        Assert.False(animator.IsTriggerSet("leftover")); // reset to its default pose first
        Assert.True(animator.IsTriggerSet("OmniDirectional"));
        // The hand picks up the trigger while the world ticks, so its gesture is read only after
        // some frames.
        Seconds(0.1);
        var hand = _hints.gesturesAnimator!.SceneObject.GetComponent<GestureHand>()!;
        Assert.Equal("OmniDirectional", hand.gesture);
    }

    [Fact]
    public void Each_phase_has_its_own_trigger_and_an_unknown_one_falls_back_to_swipe_up()
    {
        // The expected names follow the order of the enum's values, so a new or moved phase has to
        // be reflected in the list.
        var names = Enum.GetValues<Phase>().Select(p => TutorialUIManager.TriggerName(_hints.GetParameter(p))).ToArray();
        Assert.Equal(new[] { "swipeUp", "swipeRight", "tapTap", "hold", "holdOrTap", "OmniDirectional" }, names);
        // 42 is outside the enum, which takes the fallback branch.
        Assert.Equal(_hints.swipeUpHash, _hints.GetParameter((Phase)42));
    }

    [Fact]
    public void A_message_that_breaks_slows_the_game_until_it_is_hidden()
    {
        _hints.SimpleMessage(true, "小心!", 0f, doBreak: true);
        Assert.Equal(TutorialUIManager.BreakTimeScale, _world.Clock.TimeScale);
        Assert.True(_hints.customMessageParentBG!.ActiveSelf);
        Assert.Equal("小心!", _hints.messageText!.Value);
        _hints.SimpleMessage(false, "", 0.5f);
        // The hide was asked for with a 0.5 s delay, so at 0.4 s the game must still be slowed.
        Seconds(0.4); // real time: the slowed game does not stretch the wait
        Assert.Equal(TutorialUIManager.BreakTimeScale, _world.Clock.TimeScale);
        // Passes the end of the delay and leaves 0.9 s more for the time scale to return to 1 and
        // the panel to close.
        Seconds(0.2 + 0.8);
        Assert.Equal(1f, _world.Clock.TimeScale);
        Assert.False(_hints.customMessageParentBG.ActiveSelf);
    }

    [Fact]
    public void A_sink_opened_by_the_tutorial_shows_the_scrubbing_hand_with_its_text()
    {
        // The sink is a bare component with no restaurant around it, since only its call to the
        // shared hint manager matters here.
        var sink = new SceneObject("sink").AddComponent<KitchenLoop.Game.Dishwashing.DishwashingArea>();
        Seconds(0.1);
        sink.StartTuto();
        Seconds(0.6);
        Assert.True(_hints.GestureShown);
        // Comparing the phase and the text as one pair shows both in the failure message.
        Assert.Equal((Phase.HOLD_AND_SWIPE_OMNIDIRECTIONAL, "清洗盘子"), (_hints.currentPhase, Text));
        Assert.Equal(1f, Alpha);
    }
}
