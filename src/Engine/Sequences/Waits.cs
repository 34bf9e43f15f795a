namespace KitchenLoop.Engine.Sequences;

// What a sequence may yield. Each of these only carries its setting: the runner copies it into the
// sequence when it is yielded, so one instance may be cached and yielded again and again.

/// <summary>Resumes once the given seconds of scaled game time have passed (nothing passes at time scale 0).</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; set; }
}

/// <summary>Resumes once the given seconds of unscaled frame time have passed, whatever the time scale.</summary>
public sealed class WaitSecondsRealtime
{
    public WaitSecondsRealtime(float seconds) => Seconds = seconds;
    public float Seconds { get; set; }
}

/// <summary>Resumes in the first frame, after Update, in which the condition holds.</summary>
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition) => Condition = condition ?? throw new ArgumentNullException(nameof(condition));
    public Func<bool> Condition { get; }
}

/// <summary>Resumes in the first frame, after Update, in which the condition no longer holds.</summary>
public sealed class WaitWhile
{
    public WaitWhile(Func<bool> condition) => Condition = condition ?? throw new ArgumentNullException(nameof(condition));
    public Func<bool> Condition { get; }
}

/// <summary>Resumes after every LateUpdate of the frame; use <see cref="Wait.EndOfFrame"/>.</summary>
public sealed class WaitForEndOfFrame
{
    internal WaitForEndOfFrame() { }
}

/// <summary>Shared wait instances.</summary>
public static class Wait
{
    public static readonly WaitForEndOfFrame EndOfFrame = new();
}
