using System.Diagnostics;

namespace KitchenLoop.Engine.Preferences;

/// <summary>
/// Where the time of the last commit went, for the benchmark that hunts the slow frames: a timestamp at the
/// end of each step of the commit, and what the folding thread was doing when it began and ended. Off (null
/// on the store) in the game; set, it costs a few timestamps a frame.
/// </summary>
public sealed class CommitTimings
{
    public enum Step { Start, Gate, Begin, Rows, Commit, Wake, LogLength, Fold, Count }

    public static readonly string[] StepNames = { "start", "gate", "begin", "rows", "commit", "wake", "log length", "fold" };

    /// <summary>Stopwatch timestamps at the end of each step; 0 for a step the commit did not reach.</summary>
    public readonly long[] Stamps = new long[(int)Step.Count];
    public string FolderAtStart = "", FolderAtEnd = "";
    /// <summary>The folding thread's own syncs that ended while the commit ran.</summary>
    public long FolderSyncsDuring;
    public bool Deferred;

    /// <summary>The steps of the folding thread's start of the log over, behind the gate the commit respects.</summary>
    public static readonly string[] GateStepNames = { "lock", "last fold", "lock again", "write (journal when back to back)", "commit and sync", "open" };

    private readonly List<long[]> _gates = new();

    /// <summary>The timestamps of each start over so far: when the gate closed, then the end of each of <see cref="GateStepNames"/> (0 for a step not reached).</summary>
    public List<long[]> Gates()
    {
        lock (_gates) return new List<long[]>(_gates);
    }

    internal void AddGate(long[] stamps)
    {
        lock (_gates) _gates.Add(stamps);
    }

    public void Clear()
    {
        Array.Clear(Stamps);
        Deferred = false;
        FolderSyncsDuring = 0;
        FolderAtStart = FolderAtEnd = "";
    }

    public void Mark(Step step) => Stamps[(int)step] = Stopwatch.GetTimestamp();

    /// <summary>Milliseconds spent in <paramref name="step"/> (from the end of the last step reached before it), or -1 when it was not reached.</summary>
    public double Milliseconds(Step step)
    {
        long end = Stamps[(int)step];
        if (end == 0 || step == Step.Start) return -1;
        for (int s = (int)step - 1; s >= 0; s--)
            if (Stamps[s] != 0) return (end - Stamps[s]) * 1000.0 / Stopwatch.Frequency;
        return -1;
    }
}
