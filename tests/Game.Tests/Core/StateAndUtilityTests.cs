/*
 * Covers the game's state transitions and a few static helpers: the sound switch, the reset of
 * GlobalDate and the removal of child objects. The transition tests share Fixture, which records
 * each state's enter and exit in one list, so that order can be compared as text. The sound tests
 * put a preference store and audio settings into a fresh World before they call GlobalDate.Sound.
 * GlobalDate itself is static, so its values outlive a World until something sets or resets them.
 */
using KitchenLoop.Engine.Audio;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Preferences;
using KitchenLoop.Engine.Time;
using KitchenLoop.Game.Core;

namespace KitchenLoop.Game.Tests.Core;

public class StateAndUtilityTests
{
    /// <summary>
    /// The World comes first because the manager is looked up in the current one. The callbacks are
    /// attached before any transition, so the trace also holds the first enter.
    /// </summary>
    private static (World world, StateTransitionManager m, List<string> trace) Fixture()
    {
        var world = new World(new FakeTimeSource());
        var m = StateTransitionManager.Instance;
        var trace = new List<string>();
        foreach (var s in new[] { m.statesBank.menuState, m.statesBank.inGameState, m.statesBank.winState, m.statesBank.failState })
        {
            s.onEnter.Add(() => trace.Add("enter " + s.name));
            s.onExit.Add(() => trace.Add("exit " + s.name));
        }
        return (world, m, trace);
    }

    [Fact]
    public void TransitionsRunExitThenEnterAndIgnoreUnknownStates()
    {
        var (_, m, trace) = Fixture();
        m.SetState(StateTransitionManager.States.Menu);
        m.SetState(StateTransitionManager.States.InGame);
        // A value outside the known states is ignored: the trace gets no exit and the current
        // state stays InGame.
        m.SetState((StateTransitionManager.States)7);
        Assert.Equal(new[] { "enter Menu", "exit Menu", "enter InGame" }, trace);
        Assert.Same(m.statesBank.inGameState, m.stateMachineManager.CurrentState);
    }

    [Fact]
    public void DelayedTransitionWaitsScaledTime()
    {
        var (world, m, trace) = Fixture();
        world.Tick(1 / 60.0);
        // At half speed a delay of 0.5 s lasts 1 s of ticks, which is 60 frames. After 59 frames
        // 59/120 = 0.492 s of scaled time has passed, and the 60th completes it.
        world.Clock.TimeScale = 0.5f;
        m.SetState(StateTransitionManager.States.Win, 0.5f);
        // A zero delay acts within the call, and it does not cancel the Win already waiting, which
        // later replaces Fail.
        m.SetState(StateTransitionManager.States.Fail, 0f);
        Assert.Equal(new[] { "enter Fail" }, trace);
        for (int i = 0; i < 59; i++) world.Tick(1 / 60.0);
        Assert.Equal(new[] { "enter Fail" }, trace);
        world.Tick(1 / 60.0);
        Assert.Equal(new[] { "enter Fail", "exit Fail", "enter Win" }, trace);
    }

    [Theory]
    [InlineData(null, 1f)] // a fresh install has sound until the player switches it off
    [InlineData(1, 1f)]
    [InlineData(0, 0f)]
    [InlineData(2, 1f)]
    public void SoundFollowsTheSavedSwitch(int? saved, float volume)
    {
        var world = new World(new FakeTimeSource());
        world.SetService(PreferenceStore.OpenInMemory(world.Log));
        // Starts at 0.5, which no case expects, so a call that left the volume alone would fail.
        world.SetService(new AudioSettings { Volume = 0.5f });
        if (saved is { } v) Prefs.SetInt("sound", v);
        GlobalDate.Sound();
        Assert.Equal(volume, world.RequireService<AudioSettings>().Volume);
    }

    [Fact]
    public void SoundStaysOnWhenTheKeyHoldsAnotherType()
    {
        var world = new World(new FakeTimeSource());
        world.SetService(PreferenceStore.OpenInMemory(world.Log));
        world.SetService(new AudioSettings { Volume = 0.5f });
        // Stored as a float, the 0 is not taken for the integer switch, and the sound stays on as
        // if nothing were saved.
        Prefs.SetFloat("sound", 0f); // not the switch the player writes
        GlobalDate.Sound();
        Assert.Equal(1f, world.RequireService<AudioSettings>().Volume);
    }

    [Fact]
    public void ResetForNewRunRestoresTheStartValues()
    {
        var now = new DateTime(2026, 3, 1, 9, 0, 0);
        // Every field is first moved away from its start value, so the checks below cannot pass on
        // leftovers.
        GlobalDate.popPanel = true;
        GlobalDate.channel = "oppo";
        GlobalDate.revivalNum = 3;
        GlobalDate.gameState = GameState.MENU;
        GlobalDate.ResetForNewRun(now);
        Assert.False(GlobalDate.popPanel);
        Assert.Equal("", GlobalDate.channel);
        Assert.Equal(0, GlobalDate.revivalNum);
        Assert.Equal(GameState.NONE, GlobalDate.gameState);
        // The reset takes the time as an argument and does not read the clock, so both panel times
        // can be compared exactly.
        Assert.Equal(now, GlobalDate.OpenTipsPanelTime);
        Assert.Equal(now, GlobalDate.OpenLikePanelTime);
    }

    [Fact]
    public void DestroyChildrenKeepsThoseTheFilterSpares()
    {
        _ = new World(new FakeTimeSource());
        var root = new SceneObject("strip");
        foreach (var n in new[] { "row1", "keep", "row2" }) new SceneObject(n, root.Transform);
        // The filter answers true for a child to destroy, so "keep" is spared by failing it. The
        // children are gone on return, without a frame in between.
        root.Transform.DestroyChildren(t => t.SceneObject.Name != "keep");
        Assert.Equal(new[] { "keep" }, root.Transform.Children.Select(c => c.SceneObject.Name));
        root.Transform.DestroyChildren();
        Assert.Empty(root.Transform.Children);
    }
}
