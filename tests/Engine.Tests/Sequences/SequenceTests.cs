/*
 * Tests sequences, which are iterator routines owned by a component and stepped by the world's
 * tick. Starting one runs it at once up to its first yield, and what it yields decides the frame
 * and the place in that frame where it goes on. The routines write to a shared journal or note the
 * clock's frame count, and the tests compare that with a trace worked out from 0.02 s frames. The
 * later tests cover endings: by running out, being stopped, losing the owner or throwing, where
 * finally blocks must still run.
 */
using System.Collections;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Sequences;
using KitchenLoop.Engine.Time;

namespace KitchenLoop.Engine.Tests.Sequences;

/// <summary>A component that notes its Update and LateUpdate and can run code in them.</summary>
internal sealed class SequenceHost : Component
{
    /// <summary>
    /// Left null, the host notes nothing, so tests that journal only their routines see no Update
    /// entries.
    /// </summary>
    public List<string>? Journal;
    /// <summary>
    /// Runs inside the host's Update, before waiting sequences are looked at in that frame.
    /// </summary>
    public Action? DuringUpdate;
    protected internal override void Update() { Journal?.Add("Update"); DuringUpdate?.Invoke(); }
    protected internal override void LateUpdate() => Journal?.Add("LateUpdate");
}

public class SequenceTests
{
    /// <summary>
    /// At this step 0.1 s of unscaled time is 5 frames.
    /// </summary>
    private const double Frame = 0.02;
    private readonly World _world = new(new FakeTimeSource());
    private readonly List<string> _journal = new();
    private readonly SequenceHost _host;

    /// <summary>
    /// Field initializers run before this body, so the world exists by the time the host object is
    /// created.
    /// </summary>
    public SequenceTests() => _host = new SceneObject("host").AddComponent<SequenceHost>();

    private void Ticks(int n) { for (int i = 0; i < n; i++) _world.Tick(Frame); }

    /// <summary>
    /// Waits once on whatever it is given, then reports the number of the frame in which it was
    /// resumed.
    /// </summary>
    private IEnumerator NoteFrameAfter(object wait, Action<long> resumed)
    {
        yield return wait;
        resumed(_world.Clock.FrameCount);
    }

    /// <summary>
    /// Scaled time advances 0.02 * scale a frame: 0.1 s takes 5 frames at scale 1, 10 at 0.5, and
    /// is not reached at 0. Frames already run are added, so starting in frame 3 gives 8. A wait of
    /// 0 s still costs one frame. Realtime waits ignore the scale, hence 2 + 5 = 7 even when it is
    /// 0.
    /// </summary>
    public static TheoryData<string, float, float, int, long> TimedWaits => new()
    {
        // kind, seconds, time scale, frames run before starting, frame of resuming (0 = never within 100 frames)
        { "scaled", 0.1f, 1f, 0, 5 },
        { "scaled", 0.1f, 1f, 3, 8 },
        { "scaled", 0.1f, 0.5f, 0, 10 },
        { "scaled", 0.1f, 0f, 0, 0 },
        { "scaled", 0f, 1f, 0, 1 },
        { "scaled", 1f, 1f, 0, 50 },
        { "realtime", 0.1f, 1f, 0, 5 },
        { "realtime", 0.1f, 0.5f, 0, 5 },
        { "realtime", 0.1f, 0f, 2, 7 },
    };

    [Theory, MemberData(nameof(TimedWaits))]
    public void Timed_waits_resume_in_the_first_frame_whose_time_reaches_the_deadline(string kind, float seconds, float scale, int before, long expected)
    {
        _world.Clock.TimeScale = scale;
        Ticks(before);
        long resumed = 0;
        object wait = kind == "scaled" ? new WaitSeconds(seconds) : new WaitSecondsRealtime(seconds);
        var s = _host.StartSequence(NoteFrameAfter(wait, f => resumed = f));
        // The loop stops at the resuming frame, or after 100 frames for the row that must not
        // resume.
        for (int i = 0; i < 100 && resumed == 0; i++) _world.Tick(Frame);
        Assert.Equal(expected, resumed);
        // The routine has nothing after its wait, so it has ended exactly when it resumed.
        Assert.Equal(expected != 0, !s.IsRunning);
    }

    /// <summary>
    /// RunSequence gives back no handle, so the test follows the routines through what they add to
    /// the list at their end.
    /// </summary>
    [Fact]
    public void Routines_run_without_a_handle_play_as_started_ones_while_their_sequences_are_reused()
    {
        var done = new List<(int id, long frame)>();
        // Takes the given number of frames, then records its id and the current frame; with 0
        // frames it would record while being started.
        IEnumerator Frames(int id, int frames, Action? atEnd = null)
        {
            for (int i = 0; i < frames; i++) yield return null;
            done.Add((id, _world.Clock.FrameCount));
            atEnd?.Invoke();
        }
        _host.RunSequence(Frames(1, 2));
        _host.RunSequence(Frames(2, 6));
        Ticks(3);
        // Run after the first has ended (its sequence free again), and one run from inside another's last step.
        _host.RunSequence(Frames(3, 1, () => _host.RunSequence(Frames(4, 1))));
        Ticks(6);
        // Routine 3 starts in frame 3 and ends in 4, where it starts routine 4, which ends in 5.
        // Routine 2 has been running all along and ends in 6, undisturbed by the reuse around it.
        Assert.Equal(new[] { (1, 2L), (3, 4L), (4, 5L), (2, 6L) }, done);
        Assert.Equal(0, _world.Sequences.RunningCount);

        // Like any sequence they end with their owner, and none starts for an owner switched off.
        done.Clear();
        for (int i = 0; i < 3; i++) _host.RunSequence(Frames(10 + i, 3));
        Ticks(1);
        // Disabling ends the three routines for good: enabling the host again later does not bring
        // them back. Routine 20 would have recorded at once had it been started.
        _host.Enabled = false;
        _host.RunSequence(Frames(20, 0));
        Ticks(5);
        _host.Enabled = true;
        Ticks(5);
        Assert.Empty(done);
        Assert.True(_world.Log.Contains("sequence not started"));
        // Shows that neither the refusal nor the earlier endings keep the host from running new
        // routines.
        _host.RunSequence(Frames(30, 1));
        Ticks(2);
        Assert.Equal(30, Assert.Single(done).id);
    }

    [Fact]
    public void A_cached_wait_can_be_yielded_again_and_each_yield_gets_its_own_deadline()
    {
        var wait = new WaitSeconds(0.1f);
        var frames = new List<long>();
        // The first entry is made while starting, in frame 0. Each yield of the same object then
        // counts 0.1 s from its own moment, giving steps of 5 frames.
        IEnumerator Loop() { while (true) { frames.Add(_world.Clock.FrameCount); yield return wait; } }
        _host.StartSequence(Loop());
        Ticks(20);
        Assert.Equal(new long[] { 0, 5, 10, 15, 20 }, frames);
    }

    /// <summary>
    /// The journal fixes the order within a frame: Update, routines waiting on null or time,
    /// LateUpdate, then routines waiting for the end of the frame.
    /// </summary>
    [Fact]
    public void Frames_and_end_of_frame_resume_in_their_places_in_the_frame()
    {
        _host.Journal = _journal;
        IEnumerator Routine()
        {
            _journal.Add("started");
            yield return null;
            _journal.Add("after null");
            yield return Wait.EndOfFrame;
            _journal.Add("end of frame");
            yield return Wait.EndOfFrame; // yielded at the end of a frame: the end of the next one
            _journal.Add("next end of frame");
        }
        _host.StartSequence(Routine());
        Ticks(2);
        Assert.Equal(new[] { "started", "Update", "after null", "LateUpdate", "end of frame", "Update", "LateUpdate", "next end of frame" }, _journal);
    }

    /// <summary>
    /// Null means a later frame, even though routines waiting on null are resumed after Update in
    /// the same frame. The end of the current frame is still to come, so that wait can finish in
    /// it.
    /// </summary>
    [Fact]
    public void A_sequence_started_in_Update_waits_for_the_next_frame_on_null_but_not_for_the_end_of_frame()
    {
        long afterNull = 0, atEnd = 0;
        IEnumerator ANull() { yield return null; afterNull = _world.Clock.FrameCount; }
        IEnumerator AnEnd() { yield return Wait.EndOfFrame; atEnd = _world.Clock.FrameCount; }
        // One frame passes first, so the sequences start in frame 2: the null wait ends in 3 and
        // the other in 2.
        _world.Tick(Frame);
        // The hook clears itself, otherwise the next Update would start the pair again.
        _host.DuringUpdate = () => { _host.StartSequence(ANull()); _host.StartSequence(AnEnd()); _host.DuringUpdate = null; };
        Ticks(2);
        Assert.Equal(3, afterNull);
        Assert.Equal(2, atEnd);
    }

    [Fact]
    public void Conditions_are_checked_after_Update_of_each_later_frame()
    {
        bool open = false;
        long until = 0, whileFrame = 0;
        IEnumerator Until() { yield return new WaitUntil(() => open); until = _world.Clock.FrameCount; }
        IEnumerator While() { yield return new WaitWhile(() => !open); whileFrame = _world.Clock.FrameCount; }
        _host.StartSequence(Until());
        _host.StartSequence(While());
        Ticks(3);
        Assert.Equal(0, until);
        // The flag is set during Update of frame 4 and both conditions are checked after it, so
        // neither waits for frame 5.
        _host.DuringUpdate = () => open = true;
        _world.Tick(Frame);
        Assert.Equal(4, until);
        Assert.Equal(4, whileFrame);
    }

    [Fact]
    public void A_nested_routine_runs_at_once_and_its_parent_goes_on_in_the_frame_it_ends()
    {
        IEnumerator Child()
        {
            _journal.Add($"child {_world.Clock.FrameCount}");
            yield return null;
            yield return null;
            _journal.Add($"child done {_world.Clock.FrameCount}");
        }
        IEnumerator Parent()
        {
            _journal.Add("parent");
            yield return Child();
            _journal.Add($"parent again {_world.Clock.FrameCount}");
        }
        var s = _host.StartSequence(Parent());
        // No tick has run yet: starting the parent carries on straight into the child, up to the
        // child's first yield.
        Assert.Equal(new[] { "parent", "child 0" }, _journal);
        Ticks(3);
        // The child's two nulls end it in frame 2, and the parent goes on in that same frame
        // without losing one to the hand-over.
        Assert.Equal(new[] { "parent", "child 0", "child done 2", "parent again 2" }, _journal);
        Assert.False(s.IsRunning);
    }

    [Theory]
    [InlineData("run out")]
    [InlineData("stop")]
    [InlineData("stop from inside")]
    public void Routines_nested_three_deep_unwind_innermost_first(string how)
    {
        // Each level goes on where it left; stopped, every finally runs from the innermost out.
        IEnumerator Level(int depth)
        {
            try
            {
                _journal.Add($"in {depth}");
                // Levels 1 and 2 wait on the level below, so the innermost one is where the whole
                // stack is parked when it is stopped.
                if (depth < 3) yield return Level(depth + 1);
                else
                {
                    yield return null;
                    // Called from within a running step, which still goes on to its next yield
                    // before the routines are unwound.
                    if (how == "stop from inside") _host.StopAllSequences();
                    yield return null;
                }
                _journal.Add($"out {depth}");
            }
            finally { _journal.Add($"end {depth}"); }
        }
        var s = _host.StartSequence(Level(1));
        // After one tick level 3 is parked at its second null, so the outer two are stopped while
        // waiting on a nested routine.
        if (how == "stop") { Ticks(1); s.Stop(); }
        Ticks(4);
        Assert.False(s.IsRunning);
        var expected = how == "run out"
            ? new[] { "in 1", "in 2", "in 3", "out 3", "end 3", "out 2", "end 2", "out 1", "end 1" }
            : new[] { "in 1", "in 2", "in 3", "end 3", "end 2", "end 1" };
        Assert.Equal(expected, _journal);
        // The sequence's routines are let go: starting again works from a clean stack.
        _journal.Clear();
        // The routine reads the captured parameter when it runs, so changing it here makes the new
        // one run to its end.
        how = "run out";
        Assert.True(_host.StartSequence(Level(3)).IsRunning);
        Ticks(3);
        Assert.Equal(new[] { "in 3", "out 3", "end 3" }, _journal);
    }

    [Fact]
    public void Yielding_a_sequence_waits_until_it_has_ended()
    {
        var other = _host.StartSequence(NoteFrameAfter(new WaitSeconds(0.1f), _ => { }));
        long resumed = 0;
        _host.StartSequence(NoteFrameAfter(other, f => resumed = f));
        // The awaited sequence needs 0.1 s, or 5 frames, so after 4 the waiter must still be
        // waiting.
        Ticks(4);
        Assert.Equal(0, resumed);
        _world.Tick(Frame); // the awaited one ends in frame 5, before the waiter looks
        Assert.Equal(5, resumed);

        var stopped = _host.StartSequence(NoteFrameAfter(new WaitSeconds(10f), _ => { }));
        resumed = 0;
        _host.StartSequence(NoteFrameAfter(stopped, f => resumed = f));
        // A stopped sequence counts as ended for whoever waits on it. The waiter goes on in the
        // next frame, 6, and not after the 10 s.
        stopped.Stop();
        _world.Tick(Frame);
        Assert.Equal(6, resumed);
    }

    /// <summary>
    /// Does not end by itself, so a journal entry proves that it was stopped and its finally ran.
    /// Starting has already taken it inside the try block; an iterator that was not yet entered
    /// would skip the finally.
    /// </summary>
    private IEnumerator Forever(string name)
    {
        try { while (true) yield return null; }
        finally { _journal.Add($"{name} ended"); }
    }

    [Fact]
    public void Stopping_one_ends_only_that_one_and_runs_its_finally()
    {
        var a = _host.StartSequence(Forever("a"));
        var b = _host.StartSequence(Forever("b"));
        Ticks(1);
        _host.StopSequence(a);
        Ticks(1);
        Assert.False(a.IsRunning);
        Assert.True(b.IsRunning);
        Assert.Equal(new[] { "a ended" }, _journal);
        Assert.Equal(1, _world.Sequences.RunningCount);
    }

    /// <summary>
    /// The owner hangs under a parent so that it can also be switched off from above. The second
    /// sequence belongs to another component and must outlive all four cases.
    /// </summary>
    [Theory]
    [InlineData("stop all")]
    [InlineData("disable")]
    [InlineData("deactivate parent")]
    [InlineData("destroy")]
    public void Everything_that_ends_the_owner_ends_its_sequences_and_leaves_others(string how)
    {
        var parent = new SceneObject("parent");
        var owner = new SceneObject("owner", parent.Transform).AddComponent<SequenceHost>();
        var mine = owner.StartSequence(Forever("mine"));
        var theirs = _host.StartSequence(Forever("theirs"));
        Ticks(1);
        switch (how)
        {
            case "stop all": owner.StopAllSequences(); break;
            case "disable": owner.Enabled = false; break;
            case "deactivate parent": parent.SetActive(false); break;
            case "destroy": _world.Destroy(owner.SceneObject); break;
        }
        Ticks(1);
        Assert.False(mine.IsRunning);
        Assert.True(theirs.IsRunning);
        // A single entry shows that the clean-up ran and was not repeated by the frame that
        // followed.
        Assert.Equal(new[] { "mine ended" }, _journal);
    }

    /// <summary>
    /// Stopping does not cut the running step short: "after stop" is still written, and the yield
    /// after it is where the routine ends, so "never" is not reached.
    /// </summary>
    [Fact]
    public void A_routine_that_stops_its_own_owner_ends_cleanly()
    {
        IEnumerator StopsItself()
        {
            try { yield return null; _host.StopAllSequences(); _journal.Add("after stop"); yield return null; _journal.Add("never"); }
            finally { _journal.Add("finally"); }
        }
        var s = _host.StartSequence(StopsItself());
        Ticks(3);
        Assert.False(s.IsRunning);
        Assert.Equal(new[] { "after stop", "finally" }, _journal);
    }

    [Fact]
    public void An_exception_is_logged_with_the_owner_and_ends_that_sequence_only()
    {
        IEnumerator Throws() { yield return null; throw new InvalidOperationException("burnt toast"); }
        int ticks = 0;
        IEnumerator Counts() { while (true) { ticks++; yield return null; } }
        var bad = _host.StartSequence(Throws());
        var good = _host.StartSequence(Counts());
        Ticks(3);
        Assert.False(bad.IsRunning);
        Assert.True(good.IsRunning);
        // The good routine counts once while starting and once in each of 3 frames, so it was also
        // stepped in the frame of the exception and after it.
        Assert.Equal(4, ticks);
        // The owner's name has to be in the message, since it tells the reader of the log where
        // the failed routine came from.
        Assert.Contains(_world.Log.Recent, e => e.Message.Contains("burnt toast") && e.Message.Contains("'host'"));
    }

    /// <summary>
    /// The caller gets an ended sequence and not null, so it can go on using the result without a
    /// check. The routine's body must not run at all.
    /// </summary>
    [Fact]
    public void Starting_on_an_inactive_or_disabled_owner_logs_an_error_and_returns_an_ended_sequence()
    {
        var sleeping = new SceneObject("sleeping");
        var host = sleeping.AddComponent<SequenceHost>();
        sleeping.SetActive(false);
        bool ran = false;
        IEnumerator Routine() { ran = true; yield break; }
        var s = host.StartSequence(Routine());
        Assert.False(s.IsRunning);
        Assert.Same(host, s.Owner);
        Assert.False(ran);
        Assert.Contains(_world.Log.Recent, e => e.Level == Diagnostics.LogLevel.Error && e.Message.Contains("sleeping"));

        // Here the object stays active and the component alone is disabled, which has to be
        // refused as well.
        _host.Enabled = false;
        Assert.False(_host.StartSequence(Routine()).IsRunning);
        Assert.False(ran);
    }
}
