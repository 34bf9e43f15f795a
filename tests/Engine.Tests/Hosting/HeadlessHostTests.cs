/*
 * Runs a headless host over a world on a fake clock and checks frame counts, clock readings,
 * scripted input, quitting and argument checks. A logging component in the world notes what each
 * frame sees; the tests queue input on the host, run frames, then compare those notes with exact
 * expected lines. xUnit builds a new instance of the test class per test, so world, host and log
 * start at frame 0 each time. Within a test, a run continues from the frame where the last one
 * ended.
 */
using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Hosting;
using KitchenLoop.Engine.Input;
using KitchenLoop.Engine.Time;

namespace KitchenLoop.Engine.Tests.Hosting;

/// <summary>Writes down, every frame, what the game saw of time and input.</summary>
internal sealed class InputLog : Component
{
    public readonly List<string> Lines = new();
    public readonly List<(long Frame, double Real, float Delta)> Times = new();
    /// <summary>
    /// Frames are numbered from 1, so -1 matches none of them and the world runs on until a test
    /// sets another value.
    /// </summary>
    public int QuitAtFrame = -1;

    protected internal override void Update()
    {
        var i = World.Input;
        long f = Clock.FrameCount;
        Times.Add((f, Clock.RealtimeSinceStartup, Clock.UnscaledDeltaTime));
        // A press shadows a drag in the same frame, so the pointer's jump to its press position is
        // not logged as a drag.
        if (i.PointerPressed) Lines.Add($"{f} press {i.PointerPosition.X},{i.PointerPosition.Y}");
        else if (i.PointerHeld && i.PointerDelta != Vector2.Zero) Lines.Add($"{f} drag {i.PointerPosition.X},{i.PointerPosition.Y}");
        if (i.PointerReleased) Lines.Add($"{f} release {i.PointerPosition.X},{i.PointerPosition.Y}");
        if (i.GetKeyDown(Key.W)) Lines.Add($"{f} W down");
        if (i.GetKeyUp(Key.W)) Lines.Add($"{f} W up");
        if (i.BackPressed) Lines.Add($"{f} back");
        if (i.Wheel != 0) Lines.Add($"{f} wheel {i.Wheel}");
        if (f == QuitAtFrame) World.Quit(3);
    }
}

public class HeadlessHostTests
{
    private readonly World _world = new(new FakeTimeSource());
    private readonly InputLog _log;
    private readonly HeadlessHost _host;

    public HeadlessHostTests()
    {
        // The scene object is not handed a world, yet its log follows _world, so the world has to
        // exist first; field initializers run before the constructor body and see to that.
        _log = new SceneObject("log").AddComponent<InputLog>();
        _host = new HeadlessHost(_world);
    }

    [Fact]
    public void Runs_exactly_the_frames_asked_on_a_fixed_frame_time()
    {
        Assert.Equal(5, _host.RunFrames(5));
        Assert.Equal(3, _host.RunFrames(3));
        Assert.Equal(8, _world.Clock.FrameCount);
        Assert.Equal(Enumerable.Range(1, 8).Select(i => (long)i), _log.Times.Select(t => t.Frame));
        // Real time moves by the frame time before each frame, so frame N sees N frame times.
        for (int i = 0; i < 8; i++)
        {
            Assert.Equal((i + 1) / 60.0, _log.Times[i].Real, 9);
            Assert.Equal(1f / 60f, _log.Times[i].Delta, 6);
        }
    }

    [Theory]
    [InlineData(1.0, 1.0 / 60, 60)]
    [InlineData(0.5, 0.02, 25)]
    [InlineData(0.0, 1.0 / 60, 0)]
    [InlineData(0.1, 0.03, 3)] // 3.33 frames round to 3
    public void Runs_the_seconds_as_frames_of_real_frame_time(double seconds, double frame, int frames)
    {
        var host = new HeadlessHost(_world, frame);
        _world.Clock.TimeScale = 2; // game time runs faster; the frame count does not change
        Assert.Equal(frames, host.RunSeconds(seconds));
        Assert.Equal(frames, _world.Clock.FrameCount);
    }

    [Fact]
    public void Scripted_input_is_seen_in_the_frame_it_names()
    {
        _host.Play(new InputScript()
            .KeyDown(2, Key.W)
            .PointerDown(3, 100, 50)
            .PointerMove(4, 120, 60)
            .PointerUp(5)
            .KeyUp(6, Key.W)
            .Tap(7, 10, 20)
            .KeyDown(9, Key.Escape).KeyUp(10, Key.Escape)
            .Wheel(11, -1));
        _host.RunFrames(12);
        // The release at frame 5 names no place and reports the last one, 120,60. Tap presses in
        // frame 7 and releases in frame 8, Escape arrives as back, and frame 12 logs nothing
        // because a wheel turn lasts one frame.
        Assert.Equal(new[]
        {
            "2 W down", "3 press 100,50", "4 drag 120,60", "5 release 120,60", "6 W up",
            "7 press 10,20", "8 release 10,20", "9 back", "11 wheel -1",
        }, _log.Lines);
    }

    [Fact]
    public void Steps_given_out_of_order_or_for_past_frames_still_apply_in_frame_order()
    {
        _host.RunFrames(3);
        // Frame 2 is gone: its press applies before frame 4; the release was added first but is for frame 6.
        _host.Play(new InputScript().PointerUp(6).PointerDown(2, 5, 5));
        _host.RunFrames(4);
        Assert.Equal(new[] { "4 press 5,5", "6 release 5,5" }, _log.Lines);
    }

    [Fact]
    public void A_drag_moves_in_equal_steps_and_lifts_after_reaching_its_end()
    {
        // Three steps over 30 units move 10 each in frames 2 to 4, and the release takes a frame
        // of its own, so the drag spans 5 frames.
        _host.Play(new InputScript().Drag(1, new Vector2(0, 0), new Vector2(30, 0), 3));
        _host.RunFrames(6);
        Assert.Equal(new[] { "1 press 0,0", "2 drag 10,0", "3 drag 20,0", "4 drag 30,0", "5 release 30,0" }, _log.Lines);
    }

    [Fact]
    public void Every_run_stops_when_the_world_quits()
    {
        _log.QuitAtFrame = 4;
        Assert.Equal(4, _host.RunFrames(100));
        // The frame that quits still counts as run, hence 4 above; after it the other runs do no
        // frames, so the count stays at 4.
        Assert.Equal(0, _host.RunSeconds(10));
        Assert.False(_host.RunUntil(() => false, 100));
        Assert.Equal(4, _world.Clock.FrameCount);
        Assert.Equal(3, _world.QuitExitCode);
    }

    [Fact]
    public void Run_until_checks_before_the_first_frame_and_after_each()
    {
        Assert.True(_host.RunUntil(() => true, 10));
        Assert.Equal(0, _world.Clock.FrameCount);
        Assert.True(_host.RunUntil(() => _world.Clock.FrameCount == 7, 10));
        Assert.Equal(7, _world.Clock.FrameCount);
        // A condition that stays false uses up the whole limit: 7 + 5 = 12 frames.
        Assert.False(_host.RunUntil(() => false, 5));
        Assert.Equal(12, _world.Clock.FrameCount);
    }

    [Fact]
    public void Bad_set_ups_are_refused()
    {
        // Assert.Throws accepts only the exact type, so a world on the system clock must give a
        // plain ArgumentException, while bad numbers give its out-of-range subclass.
        Assert.Throws<ArgumentException>(() => new HeadlessHost(new World(new SystemTimeSource())));
        Assert.Throws<ArgumentOutOfRangeException>(() => new HeadlessHost(_world, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => new HeadlessHost(_world, double.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => _host.RunSeconds(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => new InputScript().PointerUp(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => new InputScript().Drag(1, Vector2.Zero, Vector2.One, 0));
    }
}
