using System.Collections;
using KitchenLoop.Engine.Core;

namespace KitchenLoop.Engine.Sequences;

/// <summary>The two points of a frame at which waiting sequences resume.</summary>
public enum SequencePhase { Update, EndOfFrame }

/// <summary>
/// Runs the world's timed sequences (routines written as C# iterators). Starting one runs it at once up
/// to its first yield. What it yields decides when it goes on:
/// <list type="bullet">
/// <item><c>null</c> (or any value not listed here): the next frame, after Update;</item>
/// <item><see cref="WaitSeconds"/> t yielded at scaled time T: the first later frame, after Update, whose
/// scaled time (<see cref="Time.GameClock.Time"/>, already advanced by that frame) is at least T + t,
/// within <see cref="TimeEpsilon"/> so sums of float frame times land on the frame they mean;</item>
/// <item><see cref="WaitSecondsRealtime"/>: the same on unscaled time (<see cref="Time.GameClock.UnscaledTime"/>);</item>
/// <item><see cref="WaitUntil"/> / <see cref="WaitWhile"/>: the first later frame, after Update, in which the
/// condition holds / no longer holds;</item>
/// <item><see cref="Wait.EndOfFrame"/>: after LateUpdate of the same frame (of the next frame when yielded
/// from an end-of-frame resume or between frames);</item>
/// <item>an <see cref="IEnumerator"/>: runs it at once as a nested routine; the yielder goes on when it ends;</item>
/// <item>a <see cref="Sequence"/>: the first later frame, after Update, in which that sequence has ended.</item>
/// </list>
/// A sequence never resumes twice in one phase. An exception from a routine is logged with its owner and
/// ends that sequence only. Steady running allocates nothing.
/// </summary>
public sealed class SequenceRunner
{
    /// <summary>Slack on timed waits, in seconds.</summary>
    public const double TimeEpsilon = 1e-5;

    private readonly World _world;
    private readonly List<Sequence> _running = new();
    private long _endPasses;
    private bool _advancing;
    private bool _ended;

    public SequenceRunner(World world) => _world = world;

    /// <summary>Sequences that have not ended.</summary>
    public int RunningCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _running.Count; i++) if (_running[i].IsRunning) n++;
            return n;
        }
    }

    /// <summary>Starts a routine for <paramref name="owner"/>; an inactive or disabled owner gets an error in the log and an ended sequence.</summary>
    public Sequence Start(Component owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(routine);
        if (!owner.IsActiveAndEnabled)
        {
            _world.Log.Error($"sequence not started: {owner} is inactive or disabled");
            return new Sequence(null, owner, null);
        }
        var s = new Sequence(this, owner, routine);
        _running.Add(s);
        Step(s);
        return s;
    }

    /// <summary>
    /// Starts a routine for <paramref name="owner"/> that its caller neither stops nor waits for (it ends on its
    /// own or with its owner): it runs exactly as <see cref="Start"/> runs it, but no handle is given out, so
    /// its sequence object plays another routine once it has ended. The many short routines of a busy room
    /// (a plate's jump, a cook's connection to a worktop) then leave no garbage of their own.
    /// </summary>
    public void Run(Component owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(routine);
        if (!owner.IsActiveAndEnabled)
        {
            _world.Log.Error($"sequence not started: {owner} is inactive or disabled");
            return;
        }
        Sequence s;
        if (_spare.Count > 0) { s = _spare.Pop(); s.Reuse(owner, routine); }
        else s = new Sequence(this, owner, routine) { Recycles = true };
        _running.Add(s);
        Step(s);
    }

    private const int SpareLimit = 256;
    private readonly Stack<Sequence> _spare = new();

    public void Stop(Sequence sequence)
    {
        if (sequence == null || !sequence.IsRunning) return;
        Finish(sequence, dispose: true);
    }

    /// <summary>Stops every sequence of one owner.</summary>
    public void StopAll(Component owner)
    {
        for (int i = 0; i < _running.Count; i++)
        {
            var s = _running[i];
            if (s.IsRunning && s.Owner == owner) Finish(s, dispose: true);
        }
    }

    internal void Advance(SequencePhase phase)
    {
        if (_advancing) return;
        _advancing = true;
        try
        {
            if (phase == SequencePhase.EndOfFrame) _endPasses++;
            var clock = _world.Clock;
            long frame = clock.FrameCount;
            int count = _running.Count; // sequences started during the pass wait for a later one
            for (int i = 0; i < count; i++)
            {
                var s = _running[i];
                if (!s.IsRunning) continue;
                bool ready;
                if (s.Kind == WaitKind.EndOfFrame)
                {
                    ready = phase == SequencePhase.EndOfFrame && s.EndPass < _endPasses;
                }
                else
                {
                    if (phase != SequencePhase.Update || s.Frame >= frame) continue;
                    ready = s.Kind switch
                    {
                        WaitKind.Scaled => clock.Time >= s.Deadline - TimeEpsilon,
                        WaitKind.Realtime => clock.UnscaledTime >= s.Deadline - TimeEpsilon,
                        WaitKind.Until => Check(s, true),
                        WaitKind.While => Check(s, false),
                        _ when s.Awaited != null => !s.Awaited.IsRunning,
                        _ => true,
                    };
                }
                if (ready && s.IsRunning)
                {
                    var probe = _world.AllocationProbe;
                    if (probe == null) { Step(s); continue; }
                    var routine = s.Stack[s.Stack.Count - 1]; // the routine that runs on (its type names its method)
                    long spent = GC.GetAllocatedBytesForCurrentThread();
                    Step(s);
                    probe.Allocated("Sequence", routine, GC.GetAllocatedBytesForCurrentThread() - spent);
                }
            }
            Compact();
        }
        finally { _advancing = false; }
    }

    private bool Check(Sequence s, bool wanted)
    {
        try { return s.Condition!() == wanted; }
        catch (Exception e)
        {
            _world.Log.Exception($"wait condition of {s}", e);
            Finish(s, dispose: true);
            return false;
        }
    }

    /// <summary>Runs the innermost routine until it waits or the whole sequence ends.</summary>
    private void Step(Sequence s)
    {
        while (true)
        {
            var top = s.Stack[s.Stack.Count - 1];
            bool more;
            s.Executing = true;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                s.Executing = false;
                _world.Log.Exception($"{s}", e);
                Finish(s, dispose: true);
                DisposeAll(s, s.Pending);
                return;
            }
            s.Executing = false;
            if (!s.IsRunning)
            {
                // The routine stopped itself or its owner went away: its routines are ended now that none is running.
                DisposeAll(s, s.Pending);
                return;
            }
            if (!more)
            {
                s.Stack.RemoveLast();
                Dispose(s, top);
                if (s.Stack.Count == 0) { Finish(s, dispose: false); return; }
                continue;
            }
            var yielded = top.Current;
            if (yielded is IEnumerator child) { s.Stack.Add(child); continue; }
            BeginWait(s, yielded);
            return;
        }
    }

    private void BeginWait(Sequence s, object? yielded)
    {
        var clock = _world.Clock;
        s.Frame = clock.FrameCount;
        s.EndPass = _endPasses;
        s.Condition = null;
        s.Awaited = null;
        switch (yielded)
        {
            case null: s.Kind = WaitKind.NextFrame; break;
            case WaitSeconds w: s.Kind = WaitKind.Scaled; s.Deadline = clock.Time + w.Seconds; break;
            case WaitSecondsRealtime w: s.Kind = WaitKind.Realtime; s.Deadline = clock.UnscaledTime + w.Seconds; break;
            case WaitUntil w: s.Kind = WaitKind.Until; s.Condition = w.Condition; break;
            case WaitWhile w: s.Kind = WaitKind.While; s.Condition = w.Condition; break;
            case WaitForEndOfFrame: s.Kind = WaitKind.EndOfFrame; break;
            case Sequence other: s.Kind = WaitKind.Other; s.Awaited = other; break;
            default: s.Kind = WaitKind.NextFrame; break;
        }
    }

    private void Finish(Sequence s, bool dispose)
    {
        _ended = true;
        s.IsRunning = false;
        s.Condition = null;
        s.Awaited = null;
        if (s.Executing)
        {
            // Stopped from inside its own routine: an iterator cannot be ended while it runs, so Step does it.
            s.Pending = s.Stack.ToArray();
            s.Stack.Clear();
            return;
        }
        if (dispose)
            for (int i = s.Stack.Count - 1; i >= 0; i--) Dispose(s, s.Stack[i]); // innermost first
        s.Stack.Clear();
        // The list itself is tidied by the next pass, so stopping is safe from anywhere.
    }

    private void DisposeAll(Sequence s, IEnumerator[]? routines)
    {
        s.Pending = null;
        if (routines == null) return;
        for (int i = routines.Length - 1; i >= 0; i--) Dispose(s, routines[i]);
    }

    private void Dispose(Sequence s, IEnumerator routine)
    {
        if (routine is not IDisposable d) return;
        try { d.Dispose(); }
        catch (Exception e) { _world.Log.Exception($"ending {s}", e); }
    }

    private void Compact()
    {
        if (!_ended) return; // nothing ended since the last tidy: skip the walk over every sequence
        _ended = false;
        int w = 0;
        for (int r = 0; r < _running.Count; r++)
        {
            var s = _running[r];
            if (s.IsRunning) _running[w++] = s;
            // Ended and held by nobody: kept to play another routine (not while its routine is still being left).
            else if (s.Recycles && !s.Executing && s.Pending == null && _spare.Count < SpareLimit) { s.Park(); _spare.Push(s); }
        }
        if (w < _running.Count) _running.RemoveRange(w, _running.Count - w);
    }
}
