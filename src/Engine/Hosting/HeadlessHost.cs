using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Input;
using KitchenLoop.Engine.Time;

namespace KitchenLoop.Engine.Hosting;

/// <summary>
/// Runs a world without a window as fast as the machine allows: every frame advances the world's fake
/// clock by exactly <see cref="FrameSeconds"/>, applies the scripted input due for that frame, then
/// ticks the world with the same frame time. Every run stops early once the world asks to quit. Tests,
/// benchmarks and the autoplay bot drive the game through here.
/// </summary>
public sealed class HeadlessHost
{
    public const double DefaultFrameSeconds = 1.0 / 60.0;

    private readonly FakeTimeSource _time;
    private InputScript? _script;
    private int _nextStep;
    private Vector2 _pointer;
    private bool _pointerHeld;

    /// <summary>Hosts a world whose clock runs on a <see cref="FakeTimeSource"/>.</summary>
    public HeadlessHost(World world, double frameSeconds = DefaultFrameSeconds)
    {
        World = world;
        _time = world.Clock.Source as FakeTimeSource
            ?? throw new ArgumentException("the headless host needs a world made with a FakeTimeSource", nameof(world));
        if (!(frameSeconds > 0) || !double.IsFinite(frameSeconds))
            throw new ArgumentOutOfRangeException(nameof(frameSeconds), frameSeconds, "the frame time must be a positive number of seconds");
        FrameSeconds = frameSeconds;
    }

    public World World { get; }
    public double FrameSeconds { get; }
    /// <summary>Called before every frame, after the scripted input: another input source (the autoplay bot) adds its hands here.</summary>
    public Action<InputState>? InputPolled { get; set; }
    /// <summary>Frames this host has run.</summary>
    public long FramesRun { get; private set; }

    /// <summary>Plays a script from now on, replacing any other; its frame numbers are the world's.</summary>
    public void Play(InputScript script)
    {
        _script = script;
        _nextStep = 0;
    }

    /// <summary>Runs up to <paramref name="frames"/> frames; returns how many ran (fewer when the world quit).</summary>
    public int RunFrames(int frames)
    {
        int run = 0;
        while (run < frames && !World.QuitRequested) { Step(); run++; }
        return run;
    }

    /// <summary>
    /// Runs as many frames as fit in <paramref name="seconds"/> of real frame time (seconds / frame time,
    /// rounded to the nearest frame): game time runs slower or faster with the time scale, the frame count
    /// does not. Returns the frames run.
    /// </summary>
    public int RunSeconds(double seconds)
    {
        if (!(seconds >= 0) || !double.IsFinite(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "seconds must be a finite number at least 0");
        return RunFrames((int)Math.Round(seconds / FrameSeconds));
    }

    /// <summary>
    /// Runs until <paramref name="condition"/> holds (checked before the first frame and after each one),
    /// at most <paramref name="maxFrames"/> frames. False when it never held (or the world quit first).
    /// </summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        if (condition()) return true;
        for (int i = 0; i < maxFrames && !World.QuitRequested; i++)
        {
            Step();
            if (condition()) return true;
        }
        return false;
    }

    private void Step()
    {
        ApplyScript(World.Clock.FrameCount + 1);
        InputPolled?.Invoke(World.Input);
        _time.Advance(FrameSeconds);
        World.Tick(FrameSeconds);
        FramesRun++;
    }

    private void ApplyScript(long frame)
    {
        if (_script == null) return;
        var steps = _script.Steps;
        var input = World.Input;
        while (_nextStep < steps.Count && steps[_nextStep].Frame <= frame)
        {
            var s = steps[_nextStep++];
            switch (s.Kind)
            {
                case InputStepKind.PointerDown: _pointer = s.Position; _pointerHeld = true; break;
                case InputStepKind.PointerMove: _pointer = s.Position; break;
                case InputStepKind.PointerUp: _pointerHeld = false; break;
                case InputStepKind.KeyDown: input.SetKey(s.Key, true); break;
                case InputStepKind.KeyUp: input.SetKey(s.Key, false); break;
                case InputStepKind.Wheel: input.AddWheel(s.Position.Y); break;
            }
            input.SetPointer(_pointer, _pointerHeld);
        }
    }
}
