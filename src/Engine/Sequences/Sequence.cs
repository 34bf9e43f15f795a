using System.Collections;
using KitchenLoop.Engine.Core;

namespace KitchenLoop.Engine.Sequences;

/// <summary>
/// A routine running across frames on behalf of a component. It ends when the routine returns, throws,
/// is stopped, or its owner is disabled, deactivated or destroyed.
/// </summary>
public sealed class Sequence
{
    private readonly SequenceRunner? _runner;

    internal Sequence(SequenceRunner? runner, Component owner, IEnumerator? routine)
    {
        _runner = runner;
        Owner = owner;
        if (routine != null) Stack.Add(routine);
        IsRunning = routine != null;
    }

    public Component Owner { get; }
    public bool IsRunning { get; internal set; }

    /// <summary>Ends the sequence where it is waiting; its routines' finally blocks run.</summary>
    public void Stop() => _runner?.Stop(this);

    // The routine and the nested routines it is waiting on, innermost last.
    internal readonly List<IEnumerator> Stack = new(2);
    internal WaitKind Kind;
    internal long Frame;          // frame in which the current wait began
    internal long EndPass;        // end-of-frame passes run when the current wait began
    internal double Deadline;     // for the timed waits
    internal Func<bool>? Condition;
    internal Sequence? Awaited;
    internal bool Executing;      // inside the routine's MoveNext
    internal IEnumerator[]? Pending; // routines to end once the running one has returned

    public override string ToString() => $"sequence of {Owner}";
}

internal enum WaitKind { NextFrame, Scaled, Realtime, Until, While, EndOfFrame, Other }
