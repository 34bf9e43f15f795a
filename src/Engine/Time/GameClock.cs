namespace KitchenLoop.Engine.Time;

/// <summary>Where real time comes from. The desktop reads the machine's clocks; tests inject a fake.</summary>
public interface ITimeSource
{
    /// <summary>Seconds of real time since the source was created.</summary>
    double RealSeconds { get; }
    /// <summary>The wall clock, in UTC.</summary>
    DateTime UtcNow { get; }
}

/// <summary>The machine's clocks.</summary>
public sealed class SystemTimeSource : ITimeSource
{
    private readonly System.Diagnostics.Stopwatch _watch = System.Diagnostics.Stopwatch.StartNew();
    public double RealSeconds => _watch.Elapsed.TotalSeconds;
    public DateTime UtcNow => DateTime.UtcNow;
}

/// <summary>A clock that moves only when told: real time and the wall clock advance together.</summary>
public sealed class FakeTimeSource : ITimeSource
{
    public FakeTimeSource(DateTime? startUtc = null) => UtcNow = startUtc ?? new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);
    public double RealSeconds { get; private set; }
    public DateTime UtcNow { get; set; }

    public void Advance(double seconds)
    {
        RealSeconds += seconds;
        UtcNow = UtcNow.AddSeconds(seconds);
    }
}

/// <summary>
/// The one clock of a world. Frame time is the real time between two frames, capped at
/// <see cref="MaximumDeltaTime"/> so a stall (a debugger, a dragged window) does not teleport the game;
/// scaled time is frame time times <see cref="TimeScale"/>. Physics and progressive payments run on the
/// fixed step of <see cref="FixedDeltaTime"/> scaled seconds.
/// </summary>
public sealed class GameClock
{
    public const float DefaultFixedDeltaTime = 0.02f;
    private float _timeScale = 1f;

    public GameClock(ITimeSource source) => Source = source;

    public ITimeSource Source { get; }

    /// <summary>Scaled seconds of the current frame.</summary>
    public float DeltaTime { get; private set; }
    /// <summary>Real seconds of the current frame (after the stall cap).</summary>
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>Scaled seconds since start.</summary>
    public double Time { get; private set; }
    /// <summary>Unscaled seconds since start, summed frame by frame.</summary>
    public double UnscaledTime { get; private set; }
    /// <summary>Real seconds since the world was created, read from the source.</summary>
    public double RealtimeSinceStartup => Source.RealSeconds;
    /// <summary>The wall clock, UTC.</summary>
    public DateTime UtcNow => Source.UtcNow;
    /// <summary>Local wall clock (the game's day boundaries and countdowns use it).</summary>
    public DateTime Now => Source.UtcNow.ToLocalTime();
    /// <summary>Frames begun since start; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Frames a second the window aims for (set by the game's settings; the desktop applies it). 0 leaves the host's own.</summary>
    public int TargetFrameRate
    {
        get => _targetFrameRate;
        set => _targetFrameRate = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "a frame rate is at least 0");
    }
    private int _targetFrameRate;

    /// <summary>Multiplier of game time; 0 pauses everything that runs on scaled time.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "time scale must be a finite number at least 0");
    }


    internal void BeginFrame(double realDelta)
    {
        if (!double.IsFinite(realDelta) || realDelta < 0) realDelta = 0;
        UnscaledDeltaTime = (float)Math.Min(realDelta, MaximumDeltaTime);
        DeltaTime = UnscaledDeltaTime * _timeScale;
        Time += DeltaTime;
        UnscaledTime += UnscaledDeltaTime;
        FrameCount++;
    }
}
