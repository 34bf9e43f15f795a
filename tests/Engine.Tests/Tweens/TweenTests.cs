/*
 * Checks how tweens play, wait, loop, end and are reused by driving a World by hand: a test makes
 * tweens, ticks a counted number of 0.02 s frames and compares the value reached with one worked
 * out beforehand. Tweens come from _world.Tweens.To with a getter and a setter, or from helpers on
 * transforms, fading components and anchored rectangles, and the same Tick advances both kinds.
 * The expected values rest on frame counts, so another frame length would break them. xUnit builds
 * a new instance of the class for each case, so no world or value carries over.
 */
using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Time;
using KitchenLoop.Engine.Tweens;

namespace KitchenLoop.Engine.Tests.Tweens;

/// <summary>A UI-like piece with an alpha, as the interface components will be.</summary>
internal sealed class FadingThing : Component, IFadeTarget
{
    /// <summary>
    /// Starts at 1 and stores what it is given without clamping, so a test reads back exactly what
    /// the fade wrote.
    /// </summary>
    public float Alpha { get; set; } = 1f;
}

/// <summary>
/// Lets a test run code in the middle of a frame, from inside a component's Update, which calls
/// made between ticks cannot do.
/// </summary>
internal sealed class TweenHost : Component
{
    /// <summary>
    /// Null means an idle Update. The delegate may clear this property while it runs, which makes
    /// it a one-shot.
    /// </summary>
    public Action? DuringUpdate;
    protected internal override void Update() => DuringUpdate?.Invoke();
}

public class TweenTests
{
    /// <summary>
    /// Durations here are mostly whole multiples of this: 0.1 s takes 5 ticks and 1 s takes 50.
    /// </summary>
    private const double Frame = 0.02;
    /// <summary>
    /// Allows for rounding while a tween is under way. Values at a tween's end are mostly compared
    /// exactly instead, because landing near the end is not enough.
    /// </summary>
    private const float Tol = 1e-4f;
    private readonly World _world = new(new FakeTimeSource());
    /// <summary>
    /// The number most tweens here animate. Their getters and setters capture the test instance, so
    /// a test can also change it behind a tween's back.
    /// </summary>
    private float _value;

    private void Ticks(int n) { for (int i = 0; i < n; i++) _world.Tick(Frame); }

    /// <summary>
    /// With linear easing the expected value is start + (end - start) * elapsed / duration, so it
    /// can be read straight off the tick count. The start comes from _value when the tween begins,
    /// not from an argument.
    /// </summary>
    private Tween Linear(float end, float duration) => _world.Tweens.To(() => _value, v => _value = v, end, duration).SetEase(Ease.Linear);

    /// <summary>
    /// The number picks the channel: 0 is world position, 1 local position, 2 local scale. Seven of
    /// the nine pairings are listed; channel 1 with Restart and channel 2 with Yoyo are not run.
    /// </summary>
    public static TheoryData<int, LoopType> TransformCases() => new()
    {
        { 0, LoopType.Restart }, { 0, LoopType.Yoyo }, { 0, LoopType.Incremental },
        { 1, LoopType.Yoyo }, { 1, LoopType.Incremental }, { 2, LoopType.Restart }, { 2, LoopType.Incremental },
    };

    /// <summary>
    /// A move set going and forgotten as recyclable gives its object back once it has ended, and the next move
    /// plays with it from a clean state: none of the old settings, callbacks or target left over. A tween not
    /// marked, or one a sequence still holds, is never reused.
    /// </summary>
    [Theory]
    [InlineData("completed")]
    [InlineData("killed")]
    [InlineData("its object destroyed")]
    public void A_recyclable_move_is_reused_only_once_ended_and_plays_the_next_move_afresh(string how)
    {
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        int oldCompletes = 0, oldKills = 0;
        // Takes 0.1 s of delay and three rounds of 0.2 s, 0.7 s or 35 frames in all. Ease, delay,
        // loops and both callbacks differ from the defaults, so anything left over after reuse
        // would show below.
        var first = a.MoveTo(new Vector3(5, 0, 0), 0.2f).SetEase(Ease.InCubic).SetDelay(0.1f).SetLoops(3, LoopType.Yoyo)
            .OnComplete(() => oldCompletes++).OnKill(() => oldKills++).Recyclable();
        // Marked recyclable but then handed to a sequence, which must keep it from being reused
        // even after both have ended.
        var held = b.MoveTo(new Vector3(0, 1, 0), 0.1f).Recyclable();
        var seq = _world.Tweens.Sequence().Append(held);
        var plain = b.ScaleTo(2f, 0.04f);
        // After 0.04 s the first move is still in its delay, so the killed and destroyed cases end
        // it before it has moved at all.
        Ticks(2);
        if (how == "killed") first.Kill();
        else if (how == "its object destroyed") _world.Destroy(a.SceneObject);
        // 42 frames in total outlast the 35 the first move needs, so in the completed case it has
        // run out by itself.
        Ticks(40);
        Assert.False(first.IsActive);
        Assert.False(seq.IsActive);
        // Completion is reported just when the move ran out, while the kill callback fires once
        // for all three endings, completion included.
        Assert.Equal(how == "completed" ? 1 : 0, oldCompletes);
        Assert.Equal(1, oldKills);

        var c = new SceneObject("c").Transform;
        c.Position = new Vector3(1, 0, 0);
        var next = c.MoveTo(new Vector3(3, 0, 0), 0.1f).SetEase(Ease.Linear);
        var after = c.ScaleTo(3f, 0.1f);
        // The next move gets the freed object itself. The scale made after it must not get held or
        // plain, though both have ended: one belonged to a sequence and the other was never
        // marked.
        Assert.Same(first, next);
        Assert.NotSame(held, after);
        Assert.NotSame(plain, after);
        Assert.Same(c.SceneObject, next.TargetObject);
        // A leftover delay of 0.1 or loop count of 3 from the first move would fail here.
        Assert.Equal((0f, 1, false), (next.Delay, next.Loops, next.IsUnscaled));
        Ticks(1);
        Ticks(1);
        // Two frames are 0.04 s of 0.1 s, so X is 1 + 2 * 0.4 = 1.8. The old InCubic ease or delay
        // would give less.
        Assert.Equal(1f + 2f * 0.04f / 0.1f, c.Position.X, Tol);
        Ticks(10);
        Assert.Equal(3f, c.Position.X, Tol);
        Assert.Equal(how == "completed" ? 1 : 0, oldCompletes); // the old callbacks went with the old tween
        Assert.Equal(1, oldKills);
        // Killing the new object's tweens by target finds the reused one like any other.
        var again = c.MoveTo(Vector3.Zero, 1f);
        // The count is 1 because next and after ran out during the ticks above, leaving just the
        // move made on the line before.
        Assert.Equal(1, c.KillTweens());
        Assert.False(again.IsActive);
    }

    [Fact]
    public void A_recyclable_punch_is_reused_for_the_next_one_and_leaves_each_transform_exactly_where_it_started()
    {
        var a = new SceneObject("a").Transform;
        a.LocalEulerAngles = new Vector3(0, 30, 0);
        // Two rounds of 0.1 s take 10 frames, so the 20 ticks that follow are plenty.
        var first = a.PunchRotation(new Vector3(0, 0, 20), 0.1f, 3).SetLoops(2).Recyclable();
        Ticks(20);
        Assert.False(first.IsActive);
        Assert.Equal(30f, a.LocalEulerAngles.Y, 1e-3f);
        var b = new SceneObject("b").Transform;
        b.LocalScale = new Vector3(2, 2, 2);
        // A scale punch takes over the object of a rotation punch, so reuse must also change which
        // property is written.
        var next = b.PunchScale(new Vector3(0.5f), 0.1f, 2);
        Assert.Same(first, next);
        Ticks(2);
        // Looked at 0.04 s into the 0.1 s punch, to prove that it really moves the scale. Without
        // this, a punch that did nothing would pass the final check.
        Assert.NotEqual(2f, b.LocalScale.X);
        Assert.Equal(30f, a.LocalEulerAngles.Y, 1e-3f); // the old transform is left alone
        Ticks(10);
        // Compared without tolerance: the punch must put the starting scale back, not come close
        // to it.
        Assert.Equal(new Vector3(2, 2, 2), b.LocalScale);
        Assert.Equal(1, next.Loops);
    }

    /// <summary>The ready-made moves and scales of transforms play exactly as a tween over the same placement
    /// through a getter and a setter: delay, easing, every loop type, a parent that moves meanwhile.</summary>
    [Theory]
    [MemberData(nameof(TransformCases))]
    public void Transform_moves_and_scales_match_a_value_tween_over_the_same_placement_frame_by_frame(int channel, LoopType loops)
    {
        // The parent's offset and scale of 2 make world and local placement differ: local (0.5,
        // 0.25, -1) is world (2, 0.5, 0). A helper that mixed up the two spaces would then fail.
        Transform Make(string name)
        {
            var parent = new SceneObject(name + " parent");
            parent.Transform.Position = new Vector3(1, 0, 2);
            parent.Transform.LocalScale = new Vector3(2, 2, 2);
            var o = new SceneObject(name, parent.Transform);
            o.Transform.LocalPosition = new Vector3(0.5f, 0.25f, -1);
            return o.Transform;
        }
        var a = Make("a");
        var b = Make("b");
        var end = new Vector3(3, 1.5f, -2);
        Tween ready = channel switch
        {
            0 => a.MoveTo(end, 0.3f),
            1 => a.LocalMoveTo(end, 0.3f),
            _ => a.ScaleTo(end, 0.3f),
        };
        // The reference side animates the twin object through a plain getter and setter, on the
        // same channel and with the same end and duration.
        Tween plain = channel switch
        {
            0 => _world.Tweens.To(() => b.Position, v => b.Position = v, end, 0.3f),
            1 => _world.Tweens.To(() => b.LocalPosition, v => b.LocalPosition = v, end, 0.3f),
            _ => _world.Tweens.To(() => b.LocalScale, v => b.LocalScale = v, end, 0.3f),
        };
        // Both get identical settings. 0.05 s of delay and three rounds of 0.3 s end within 48
        // frames, so the 70 frames below cover the whole play and some time after it. OutBack also
        // tests values beyond the end.
        foreach (var t in new[] { ready, plain }) t.SetEase(Ease.OutBack).SetDelay(0.05f).SetLoops(3, loops);
        for (int frame = 0; frame < 70; frame++)
        {
            // Moves both parents alike in the middle of the second round. A world-space move has
            // to make up for it in the local position, while local moves and scales ignore it.
            if (frame == 20) { a.Parent!.Position += new Vector3(0, 0, 1); b.Parent!.Position += new Vector3(0, 0, 1); }
            Ticks(1);
            // No tolerance on purpose: the helper has to arrive at the very same floats as the
            // value tween in each frame.
            Assert.Equal(b.LocalPosition, a.LocalPosition);
            Assert.Equal(b.LocalScale, a.LocalScale);
        }
        Assert.False(ready.IsActive);
        Assert.False(plain.IsActive);
    }

    [Fact]
    public void A_tween_plays_one_frame_time_per_frame_from_the_frame_after_it_was_made()
    {
        var host = new SceneObject("host").AddComponent<TweenHost>();
        Tween? tween = null;
        int completions = 0;
        float atCompletion = -1;
        // Making the tween inside Update puts its creation in the middle of a frame. Clearing the
        // delegate at the end keeps the next frames from making another.
        host.DuringUpdate = () =>
        {
            tween = Linear(1f, 1f).OnComplete(() => { completions++; atCompletion = _value; });
            host.DuringUpdate = null;
        };
        _world.Tick(Frame); // made in this frame's Update: not advanced yet
        Assert.Equal(0f, _value);
        Assert.Equal(0f, tween!.Elapsed);

        // Frame counts add up from row to row: 1, 25, 49 and 50 frames give 0.02, 0.5, 0.98 and 1.
        // The last step shows that the tween ends on frame 50, neither early nor late.
        var expected = new (int frames, float value)[] { (1, 0.02f), (24, 0.5f), (24, 0.98f), (1, 1f) };
        foreach (var (frames, value) in expected)
        {
            Ticks(frames);
            Assert.Equal(value, _value, Tol);
        }
        Assert.Equal(1, completions);
        // The end value must already be written when OnComplete runs, so a callback can rely on
        // it.
        Assert.Equal(1f, atCompletion);
        Assert.False(tween.IsActive);
        Ticks(5);
        Assert.Equal(1, completions);
        Assert.Equal(0, _world.Tweens.ActiveCount);
    }

    /// <summary>
    /// Halfway through, OutQuad gives 1 - 0.5 * 0.5 = 0.75, where a linear tween would stand at
    /// 0.5.
    /// </summary>
    [Fact]
    public void The_default_ease_is_OutQuad()
    {
        _world.Tweens.To(() => _value, v => _value = v, 1f, 1f);
        Ticks(25);
        Assert.Equal(0.75f, _value, Tol);
    }

    /// <summary>
    /// Built from the enum itself, so an ease added later is tested without touching this list.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory, MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_the_start_and_lands_exactly_on_the_end(Ease ease)
    {
        // The ends must be exact, and the points just inside them close by. The second pair
        // catches an ease that special-cases 0 and 1 but jumps next to them.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        Assert.Equal(0f, Easing.Evaluate(ease, 1e-6f), 1e-2f);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f - 1e-6f), 1e-2f);
        // Running from 2 to 7 rather than 0 to 1 shows that the end value is hit exactly after
        // scaling too. 15 frames are the full 0.3 s.
        _value = 2f;
        _world.Tweens.To(() => _value, v => _value = v, 7f, 0.3f).SetEase(ease);
        Ticks(15);
        Assert.Equal(7f, _value);
    }

    /// <summary>
    /// Fixed points worked out from each formula: OutCubic at 0.5 is 1 - 0.5^3 = 0.875, and InSine
    /// at 0.5 is 1 - cos(45°) = 0.29289.
    /// </summary>
    [Theory]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutCubic, 0.5f, 0.5f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    public void Eases_have_their_shapes(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 1e-4f);

    [Fact]
    public void Back_and_elastic_eases_overshoot_and_the_value_follows()
    {
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.6f) > 1f);
        Assert.True(Easing.Evaluate(Ease.InBack, 0.2f) < 0f);
        Assert.True(Easing.Evaluate(Ease.OutElastic, 0.1f) > 1f);
        float highest = 0;
        // The setter records the peak, because the overshoot is over before the tween ends and the
        // final value alone would hide it.
        _world.Tweens.To(() => _value, v => { _value = v; highest = MathF.Max(highest, v); }, 1f, 1f).SetEase(Ease.OutBack);
        Ticks(50);
        Assert.True(highest > 1.05f);
        Assert.Equal(1f, _value);
    }

    [Fact]
    public void A_curve_can_ease_a_tween()
    {
        // The curve peaks at 2 halfway, so the tween to 10 must stand at 20 after 25 frames.
        // Clamping the eased progress to 1 would give 10.
        var hump = new Curve(new Keyframe(0, 0), new Keyframe(0.5f, 2), new Keyframe(1, 1));
        _world.Tweens.To(() => _value, v => _value = v, 10f, 1f).SetEase(hump);
        Ticks(25);
        Assert.Equal(20f, _value, Tol);
        Ticks(25);
        Assert.Equal(10f, _value, Tol);
    }

    [Fact]
    public void The_delay_counts_first_and_the_start_value_is_read_when_it_ends()
    {
        int starts = 0;
        var tween = Linear(1f, 0.2f).SetDelay(0.1f).OnStart(() => starts++);
        // A decoy: if the start were read when the tween is made or during the delay, the value at
        // half time would not be the 0 expected below.
        _value = 5f;
        Ticks(4);
        Assert.Equal(0, starts);
        _value = -1f; // changed during the delay: the tween starts from here
        // The fifth frame uses up the 0.1 s delay exactly. The tween starts in it, with OnStart
        // called and the start value read, but has no time left to play.
        Ticks(1);
        Assert.Equal(1, starts);
        Assert.Equal(-1f, _value, Tol);
        Assert.Equal(0f, tween.Elapsed, Tol);
        // Five frames are half of 0.2 s, so the value is midway between -1 and 1. Five more finish
        // it.
        Ticks(5);
        Assert.Equal(0f, _value, Tol);
        Ticks(5);
        Assert.Equal(1f, _value);
        Assert.False(tween.IsActive);
        Assert.Equal(1, starts);
    }

    /// <summary>
    /// Incremental after 7 frames is one full round plus 0.4 of the next, hence 1.4; Yoyo runs that
    /// round backwards, hence 0.6. Restart at 5 frames shows the new round's start, but at 10, with
    /// no round left, stays at 1. Endless Yoyo at 128 frames is in its 26th round, a backward one,
    /// hence 0.4.
    /// </summary>
    public static TheoryData<LoopType, int, int, float> LoopCases => new()
    {
        // type, loops, frames (0.02 s each) into a 0.1 s tween from 0 to 1, value then
        { LoopType.Restart, 2, 2, 0.4f },
        { LoopType.Restart, 2, 5, 0f },     // a new round begins at its start
        { LoopType.Restart, 2, 7, 0.4f },
        { LoopType.Restart, 2, 10, 1f },
        { LoopType.Yoyo, 2, 7, 0.6f },
        { LoopType.Yoyo, 2, 10, 0f },
        { LoopType.Yoyo, 3, 15, 1f },
        { LoopType.Incremental, 3, 7, 1.4f },
        { LoopType.Incremental, 3, 15, 3f },
        { LoopType.Restart, -1, 123, 0.6f },
        { LoopType.Yoyo, -1, 123, 0.6f },
        { LoopType.Yoyo, -1, 128, 0.4f },
    };

    [Theory, MemberData(nameof(LoopCases))]
    public void Loops_are_exact_on_the_fixed_clock(LoopType type, int loops, int frames, float expected)
    {
        int completions = 0;
        var tween = Linear(1f, 0.1f).SetLoops(loops, type).OnComplete(() => completions++);
        Ticks(frames);
        Assert.Equal(expected, _value, Tol);
        // A round is 5 frames, so the tween ends on frame loops * 5. An endless one has loops of
        // -1 and can never match.
        bool last = loops > 0 && frames == loops * 5;
        Assert.Equal(last ? 1 : 0, completions);
        Assert.Equal(!last, tween.IsActive);
        Ticks(20);
        // 20 more frames outlast each finite case, which must then have completed exactly once;
        // endless ones still report nothing.
        Assert.Equal(last || loops > 0 ? 1 : 0, completions);
    }

    [Fact]
    public void A_frame_that_jumps_a_round_boundary_lands_in_the_right_round()
    {
        var rounds = new List<float>();
        _world.Tweens.To(() => _value, v => { _value = v; rounds.Add(v); }, 1f, 0.1f).SetEase(Ease.Linear).SetLoops(3, LoopType.Incremental);
        _world.Tick(0.02);
        // Together 0.25 s, or two and a half rounds of 0.1 s. The long frame starts in round one
        // and ends in round three, where Incremental has added 2, giving 2.5.
        _world.Tick(0.23);
        Assert.Equal(2.5f, _value, Tol);
        Assert.Contains(rounds, v => MathF.Abs(v - 1f) < Tol); // the end of the first round was shown on the way
    }

    [Fact]
    public void Unscaled_tweens_run_while_the_time_scale_is_zero()
    {
        float scaled = 0;
        _world.Clock.TimeScale = 0f;
        // At time scale 0 the unscaled tween gets its full 5 frames while the scaled one does not
        // move. At 0.5 each frame then counts as 0.01 s, so 5 frames bring the scaled one to half.
        Linear(1f, 0.1f).SetUnscaled(true);
        _world.Tweens.To(() => scaled, v => scaled = v, 1f, 0.1f).SetEase(Ease.Linear);
        Ticks(5);
        Assert.Equal(1f, _value);
        Assert.Equal(0f, scaled);
        _world.Clock.TimeScale = 0.5f;
        Ticks(5);
        Assert.Equal(0.5f, scaled, Tol);
    }

    [Fact]
    public void Pause_holds_the_tween_and_Play_goes_on_from_there()
    {
        var tween = Linear(1f, 0.1f);
        Ticks(2);
        tween.Pause();
        Assert.False(tween.IsPlaying);
        // Ten frames would be enough to finish the tween twice over, so 0.4 proves the pause.
        // Three more frames after Play make up the full five.
        Ticks(10);
        Assert.Equal(0.4f, _value, Tol);
        tween.Play();
        Ticks(3);
        Assert.Equal(1f, _value);
    }

    [Fact]
    public void Complete_jumps_to_the_end_once_and_Kill_stops_where_it_is()
    {
        int completes = 0, kills = 0;
        var a = Linear(1f, 1f).OnComplete(() => completes++).OnKill(() => kills++);
        Ticks(10);
        a.Complete();
        // The second call must do nothing: both counters stay at 1. Completing also fires OnKill,
        // which is why kills is 1 here.
        a.Complete();
        Assert.Equal(1f, _value);
        Assert.Equal((1, 1), (completes, kills));

        float other = 0;
        var b = _world.Tweens.To(() => other, v => other = v, 1f, 1f).SetEase(Ease.Linear).OnComplete(() => completes++).OnKill(() => kills++);
        Ticks(10);
        b.Kill();
        Ticks(10);
        Assert.Equal(0.2f, other, Tol);
        // Kill adds to kills alone and leaves the value at 10 of 50 frames, 0.2.
        Assert.Equal((1, 2), (completes, kills));

        // Endless: completing ends the round it is in.
        float endless = 0;
        var c = _world.Tweens.To(() => endless, v => endless = v, 1f, 0.1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);
        // Seven frames reach 1.4, in the second round, and completing it lands on that round's
        // end, 2.
        Ticks(7);
        c.Complete();
        Assert.Equal(2f, endless, Tol);
        Assert.Equal(0, _world.Tweens.ActiveCount);
    }

    [Fact]
    public void Killing_by_target_kills_that_target_s_tweens_only()
    {
        var o1 = new SceneObject("one");
        var o2 = new SceneObject("two");
        var fader = o1.AddComponent<FadingThing>();
        var move1 = o1.Transform.MoveTo(new Vector3(10, 0, 0), 1f);
        var fade1 = fader.FadeTo(0f, 1f);
        var inner = o1.Transform.ScaleTo(2f, 1f);
        var seq = _world.Tweens.Sequence().Append(inner).Append(Linear(1f, 1f));
        var move2 = o2.Transform.MoveTo(new Vector3(10, 0, 0), 1f);
        Ticks(5);

        // The three are the move, the scale inside the sequence and the fade, whose target is
        // another component of the same object. The sequence survives losing one of its parts.
        Assert.Equal(3, o1.Transform.KillTweens());
        Assert.False(move1.IsActive);
        Assert.False(fade1.IsActive);
        Assert.False(inner.IsActive);
        Assert.True(seq.IsActive);
        Assert.True(move2.IsActive);

        var fade2 = fader.FadeTo(0.5f, 1f);
        // Called with the component itself as the target. Completing first takes alpha to the end
        // value, where a plain kill would leave it at 0.
        Assert.Equal(1, _world.Tweens.Kill(fader, complete: true));
        Assert.Equal(0.5f, fader.Alpha);
        Assert.False(fade2.IsActive);
    }

    [Fact]
    public void A_tween_whose_object_is_destroyed_is_killed_without_completing_and_never_writes_again()
    {
        var o = new SceneObject("plate");
        var child = new SceneObject("garnish", o.Transform);
        int writes = 0, completes = 0, kills = 0;
        float x = 0;
        // Tied to the child's transform, while the parent is what gets destroyed, so the kill has
        // to reach tweens of objects further down the tree.
        _world.Tweens.To(() => x, v => { x = v; writes++; }, 1f, 1f).SetTarget(child.Transform).OnComplete(() => completes++).OnKill(() => kills++);
        var parentMove = o.Transform.MoveTo(Vector3.One, 1f);
        Ticks(3);
        _world.Destroy(o);
        // Taken right after the destruction, so a single write in the 60 frames that follow would
        // show.
        int before = writes;
        Ticks(60);
        Assert.Equal(before, writes);
        Assert.Equal((0, 1), (completes, kills));
        Assert.False(parentMove.IsActive);
        Assert.Equal(0, _world.Tweens.ActiveCount);
    }

    [Fact]
    public void Callbacks_may_make_and_kill_tweens_while_tweens_play()
    {
        float a = 0, b = 0, c = 0;
        Tween? tb = null;
        Tween? tc = null;
        // Runs on the second frame, in the middle of the pass over the tweens. It kills one that
        // comes later and adds a new one, which must not upset that pass. tb is assigned before
        // the first tick, so it is set by then.
        _world.Tweens.To(() => a, v => a = v, 1f, 0.04f).OnComplete(() =>
        {
            tb!.Kill();
            tc = _world.Tweens.To(() => c, v => c = v, 1f, 0.02f).SetEase(Ease.Linear);
        });
        tb = _world.Tweens.To(() => b, v => b = v, 1f, 1f);
        Ticks(2);
        Assert.False(tb.IsActive);
        Assert.Equal(0f, c); // made during the pass: starts next frame
        Ticks(1);
        Assert.Equal(1f, c);
        Assert.False(tc!.IsActive);
    }

    [Fact]
    public void A_failing_setter_is_logged_and_kills_that_tween_only()
    {
        // The setter throws on its first write. The target is a plain string, as a target need not
        // be a component.
        _world.Tweens.To(() => 0f, _ => throw new InvalidOperationException("spilt sauce"), 1f, 1f).SetTarget("sauce");
        var fine = Linear(1f, 0.1f);
        Ticks(5);
        Assert.Equal(1f, _value);
        // The broken tween would last 50 frames, so a count of 0 after 5 means that it was killed,
        // while the other one ran to its end.
        Assert.Equal(0, _world.Tweens.ActiveCount);
        Assert.Contains(_world.Log.Recent, e => e.Message.Contains("spilt sauce"));
        Assert.False(fine.IsActive);
    }

    [Fact]
    public void Transform_helpers_reach_their_targets()
    {
        var o = new SceneObject("o");
        var t = o.Transform;
        // Three tweens run on one transform at once, each on its own property, without stopping
        // one another.
        t.MoveTo(new Vector3(1, 2, 3), 0.1f);
        t.ScaleTo(3f, 0.1f);
        t.LocalRotateTo(new Vector3(0, 90, 0), 0.1f);
        Ticks(5);
        Assert.Equal(new Vector3(1, 2, 3), t.Position);
        Assert.Equal(new Vector3(3), t.LocalScale);
        Assert.Equal(90f, t.LocalEulerAngles.Y, 1e-3f);
        // Just the height is animated: X and Z must keep the 1 and 3 left by the first move.
        t.MoveYTo(-4f, 0.1f);
        Ticks(5);
        Assert.Equal(new Vector3(1, -4, 3), t.Position);
    }
}

/// <summary>Slides of anchored rectangles (the interface's panels and buttons).</summary>
public class AnchoredSlideTests
{
    /// <summary>
    /// The least a slide needs: a component with a position that can be read and written, without
    /// canvas or layout.
    /// </summary>
    private sealed class Anchored : Component, IAnchoredTarget
    {
        public Vector2 AnchoredPosition { get; set; }
    }

    private const double Frame = 0.02;
    private readonly World _world = new(new FakeTimeSource());
    private void Ticks(int n) { for (int i = 0; i < n; i++) _world.Tick(Frame); }

    [Fact]
    public void A_slide_moves_from_where_the_rectangle_is_and_a_Y_slide_leaves_X_to_others()
    {
        var a = new SceneObject("a").AddComponent<Anchored>();
        a.AnchoredPosition = new Vector2(10, 20);
        a.AnchorPosTo(new Vector2(30, 60), 0.1f).SetEase(Ease.Linear);
        Ticks(1);
        // One frame is a fifth of 0.1 s: 10 + 0.2 * 20 = 14 and 20 + 0.2 * 40 = 28.
        Assert.Equal(14f, a.AnchoredPosition.X, 4);
        Assert.Equal(28f, a.AnchoredPosition.Y, 4);
        Ticks(4);
        Assert.Equal(new Vector2(30, 60), a.AnchoredPosition);

        var b = new SceneObject("b").AddComponent<Anchored>();
        b.AnchoredPosition = new Vector2(5, 0);
        b.AnchorPosYTo(-100, 0.1f).SetEase(Ease.Linear);
        Ticks(1);
        b.AnchoredPosition = new Vector2(50, b.AnchoredPosition.Y); // placed by someone else meanwhile
        Ticks(4);
        Assert.Equal(new Vector2(50, -100), b.AnchoredPosition);

        // An easing that overshoots carries the rectangle past its end and back.
        var c = new SceneObject("c").AddComponent<Anchored>();
        c.AnchorPosTo(new Vector2(100, 0), 0.5f).SetEase(Ease.OutBack);
        float most = 0;
        // Samples each of the 25 frames, since the overshoot can be seen just on the way and is
        // gone at the end.
        for (int i = 0; i < 25; i++) { Ticks(1); most = MathF.Max(most, c.AnchoredPosition.X); }
        Assert.True(most > 100f);
        Assert.Equal(100f, c.AnchoredPosition.X, 3);
    }

    [Fact]
    public void A_recyclable_slide_is_reused_once_ended_and_starts_afresh_on_its_new_rectangle()
    {
        var a = new SceneObject("a").AddComponent<Anchored>();
        int oldCompletes = 0;
        var first = a.AnchorPosTo(new Vector2(0, 80), 0.1f).SetEase(Ease.OutBack).OnComplete(() => oldCompletes++).Recyclable();
        Ticks(10);
        Assert.False(first.IsActive);
        Assert.Equal(1, oldCompletes);

        var b = new SceneObject("b").AddComponent<Anchored>();
        b.AnchoredPosition = new Vector2(40, 0);
        // A slide of Y alone takes over the object of a slide of both axes, so the earlier choice
        // of axes must be reset as well.
        var next = b.AnchorPosYTo(-20, 0.1f).SetEase(Ease.Linear);
        Assert.Same(first, next);
        Ticks(1);
        Assert.Equal(40f, b.AnchoredPosition.X);
        // Linear gives -20 * 0.2 = -4 after one frame. A leftover OutBack would be further along.
        Assert.Equal(-4f, b.AnchoredPosition.Y, 4);
        Ticks(10);
        Assert.Equal(new Vector2(40, -20), b.AnchoredPosition);
        Assert.Equal(new Vector2(0, 80), a.AnchoredPosition);
        Assert.Equal(1, oldCompletes);
        var again = b.AnchorPosTo(Vector2.Zero, 1f);
        // Found through b, so the reused tween must have dropped a as its target.
        Assert.Equal(1, b.KillTweens());
        Assert.False(again.IsActive);
    }
}
