/*
 * Tests tween sequences, which place tweens, pauses and callbacks on one timeline and play it as a
 * single tween. The helpers X and Y make linear tweens over two fields, so each value can be
 * worked out from the elapsed time. The tests build a sequence, tick the world in 0.02 s frames
 * and compare fields and journal at chosen moments. They also cover loops, killing and completing,
 * refused children and targets that are destroyed midway.
 */
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Time;
using KitchenLoop.Engine.Tweens;

namespace KitchenLoop.Engine.Tests.Tweens;

public class TweenSequenceTests
{
    private const double Frame = 0.02;
    private const float Tol = 1e-4f;
    private readonly World _world = new(new FakeTimeSource());
    private readonly List<string> _journal = new();
    private float _x, _y;

    private void Ticks(int n) { for (int i = 0; i < n; i++) _world.Tick(Frame); }
    /// <summary>
    /// The tween reads and writes the field through delegates, so several of them can follow each
    /// other on the same value.
    /// </summary>
    private Tween X(float end, float d) => _world.Tweens.To(() => _x, v => _x = v, end, d).SetEase(Ease.Linear);
    private Tween Y(float end, float d) => _world.Tweens.To(() => _y, v => _y = v, end, d).SetEase(Ease.Linear);

    [Fact]
    public void Appended_tweens_chain_joined_ones_run_alongside_and_callbacks_fire_in_time_order()
    {
        // The first move takes 0 to 0.1 and the joined one 0 to 0.2. The next append waits for the
        // longer of the two, so the second move takes 0.2 to 0.3 and the pause ends at 0.4.
        var seq = _world.Tweens.Sequence()
            .Append(X(1f, 0.1f).OnComplete(() => _journal.Add("x1 done")))
            .Join(Y(5f, 0.2f))
            .Append(X(3f, 0.1f))   // starts where the first move ended, at 0.2 (after the joined one)
            .AppendInterval(0.1f)
            .AppendCallback(() => _journal.Add("callback at 0.4"))
            .InsertCallback(0.05f, () => _journal.Add("callback at 0.05"))
            .OnComplete(() => _journal.Add("sequence done"));
        Assert.Equal(0.4f, seq.Duration, Tol);
        // The sequence counts as one active tween; its children are not counted beside it.
        Assert.Equal(1, _world.Tweens.ActiveCount);

        Ticks(5); // 0.1
        Assert.Equal(1f, _x);
        Assert.Equal(2.5f, _y, Tol);
        Assert.Equal(new[] { "callback at 0.05", "x1 done" }, _journal);
        Ticks(5); // 0.2
        Assert.Equal((1f, 5f), (_x, _y));
        Ticks(3); // 0.26
        // 0.06 s into a move of 0.1 s from 1 to 3: 1 + 2 * 0.6 = 2.2.
        Assert.Equal(2.2f, _x, Tol);
        Ticks(7); // 0.4
        Assert.Equal(3f, _x);
        Assert.Equal(new[] { "callback at 0.05", "x1 done", "callback at 0.4", "sequence done" }, _journal);
        Assert.False(seq.IsActive);
        Assert.Equal(0, _world.Tweens.ActiveCount);
    }

    [Fact]
    public void Delay_calls_back_once_after_scaled_seconds()
    {
        int calls = 0;
        _world.Tweens.Delay(0.1f, () => calls++);
        // Set after the delay was created and still honoured. Each frame now adds 0.01 s, so the
        // call is due in the tenth.
        _world.Clock.TimeScale = 0.5f;
        Ticks(9);
        Assert.Equal(0, calls);
        Ticks(1);
        Assert.Equal(1, calls);
        Ticks(20);
        Assert.Equal(1, calls);

        // A delay of zero does not call back on the spot but with the next tick.
        _world.Tweens.Delay(0f, () => calls++);
        Ticks(1);
        Assert.Equal(2, calls);
    }

    [Fact]
    public void A_looping_sequence_replays_its_children_and_callbacks_each_round()
    {
        int callbacks = 0, childCompletions = 0, completions = 0;
        _world.Tweens.Sequence()
            .Append(X(1f, 0.1f).OnComplete(() => childCompletions++))
            .AppendCallback(() => callbacks++)
            .SetLoops(3, LoopType.Restart)
            .OnComplete(() => completions++);
        Ticks(7);
        // A round is 5 frames, so 7 frames are 0.04 s into the second one. The value 0.4 shows
        // that the tween started again from 0 and not from 1.
        Assert.Equal(0.4f, _x, Tol);
        Assert.Equal((1, 1), (callbacks, childCompletions));
        Ticks(8);
        Assert.Equal(1f, _x);
        // Children and callbacks fire in each of the 3 rounds, the sequence's own completion once
        // at the very end.
        Assert.Equal((3, 3, 1), (callbacks, childCompletions, completions));
    }

    [Fact]
    public void A_yoyo_sequence_plays_its_timeline_back_to_the_start()
    {
        _world.Tweens.Sequence().Append(X(1f, 0.1f)).Append(X(3f, 0.1f)).SetLoops(2, LoopType.Yoyo);
        Ticks(10);
        Assert.Equal(3f, _x);
        Ticks(3); // back 0.06 into the second move
        // Going back, 0.2 - 0.06 = 0.14 on the timeline is 0.04 s into the second move: 1 + 2 *
        // 0.4 = 1.8.
        Assert.Equal(1.8f, _x, Tol);
        Ticks(4); // 0.06 back into the first move
        Assert.Equal(0.6f, _x, Tol);
        Ticks(3);
        Assert.Equal(0f, _x);
    }

    [Fact]
    public void Killing_a_sequence_kills_its_children_and_completing_it_writes_every_end()
    {
        var child = X(1f, 1f);
        var seq = _world.Tweens.Sequence().Append(child).Append(Y(2f, 1f));
        Ticks(5);
        seq.Kill();
        Assert.False(child.IsActive);
        Ticks(5);
        // Killing leaves the value where it was after 0.1 of the 1 s move; it is neither finished
        // nor put back.
        Assert.Equal(0.1f, _x, Tol);

        _x = 0;
        // Completed before any tick, so even the second child, which has not begun, must write its
        // end value.
        _world.Tweens.Sequence().Append(X(1f, 1f)).Append(Y(2f, 1f)).Complete();
        Assert.Equal((1f, 2f), (_x, _y));
    }

    [Fact]
    public void A_sequence_refuses_what_it_cannot_play()
    {
        var seq = _world.Tweens.Sequence();
        var other = _world.Tweens.Sequence();
        var tween = X(1f, 1f);
        seq.Append(tween);
        // A tween belongs to one sequence at most, since two timelines would otherwise drive it.
        Assert.Throws<ArgumentException>(() => other.Append(tween));
        Assert.Throws<ArgumentException>(() => seq.Append(seq));
        other.Append(seq);
        // The first sequence is already inside the other, so this would close a circle.
        Assert.Throws<ArgumentException>(() => seq.Append(other));
        var started = Y(1f, 1f);
        // One tick starts the loose tween and the outer sequence, and with it the nested one. A
        // started tween is a bad argument, while adding to a started sequence is an invalid
        // operation.
        Ticks(1);
        Assert.Throws<ArgumentException>(() => _world.Tweens.Sequence().Append(started));
        Assert.Throws<InvalidOperationException>(() => other.AppendInterval(1f));
        Assert.Throws<InvalidOperationException>(() => seq.Append(X(2f, 1f))); // started with its parent
    }

    [Fact]
    public void Children_of_a_destroyed_object_stop_inside_a_running_sequence()
    {
        var o = new SceneObject("bill");
        int completes = 0;
        var seq = _world.Tweens.Sequence()
            .Append(o.Transform.ScaleTo(2f, 0.1f).OnComplete(() => completes++))
            .Join(X(1f, 0.1f));
        Ticks(2);
        _world.Destroy(o);
        // Read after the destruction, so that the later comparison shows the tween no longer
        // writes to the object.
        var scale = o.Transform.LocalScale;
        Ticks(10);
        Assert.Equal(scale, o.Transform.LocalScale);
        Assert.Equal(0, completes);
        // The joined tween has another target and plays on, and the sequence still reaches its end
        // without the lost child.
        Assert.Equal(1f, _x);
        Assert.False(seq.IsActive);
    }
}
