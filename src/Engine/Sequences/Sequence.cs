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

    public Component Owner { get; private set; }
    public bool IsRunning { get; internal set; }

    // Started through SequenceRunner.Run: nobody holds it, so the runner plays another routine with it once it ends.
    internal bool Recycles;

    /// <summary>A new start for a recycled sequence: as a sequence just made for <paramref name="routine"/>.</summary>
    internal void Reuse(Component owner, IEnumerator routine)
    {
        Owner = owner;
        Stack.Clear();
        Stack.Add(routine);
        IsRunning = true;
        Kind = default;
        Frame = EndPass = 0;
        Deadline = 0;
        Condition = null;
        Awaited = null;
        Executing = false;
        Pending = null;
    }

    /// <summary>Lets go of the owner and routines while the sequence waits to be reused.</summary>
    internal void Park()
    {
        Owner = null!;
        Stack.Clear();
        Condition = null;
        Awaited = null;
    }

    /// <summary>Ends the sequence where it is waiting; its routines' finally blocks run.</summary>
    public void Stop() => _runner?.Stop(this);

    // The routine and the nested routines it is waiting on, innermost last. Not readonly: it is a struct
    // changed in place.
    internal RoutineStack Stack;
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

/// <summary>
/// The routines of one sequence, innermost last. Most sequences never nest a routine, and a busy room
/// starts several a second (a meal's eating time, a bill's flight): the first routine is kept in a field
/// and a list is made only once a routine yields another.
/// </summary>
internal struct RoutineStack
{
    private IEnumerator? _first;
    private List<IEnumerator>? _nested;

    public int Count { get; private set; }

    public IEnumerator this[int index] => index == 0 ? _first! : _nested![index - 1];

    public void Add(IEnumerator routine)
    {
        if (Count == 0) _first = routine;
        else (_nested ??= new List<IEnumerator>(2)).Add(routine);
        Count++;
    }

    /// <summary>Takes the innermost routine off.</summary>
    public void RemoveLast()
    {
        if (Count == 0) return;
        Count--;
        if (Count == 0) _first = null;
        else _nested!.RemoveAt(Count - 1);
    }

    public void Clear()
    {
        _first = null;
        _nested?.Clear();
        Count = 0;
    }

    public IEnumerator[] ToArray()
    {
        var all = new IEnumerator[Count];
        for (int i = 0; i < Count; i++) all[i] = this[i];
        return all;
    }
}

internal enum WaitKind { NextFrame, Scaled, Realtime, Until, While, EndOfFrame, Other }
