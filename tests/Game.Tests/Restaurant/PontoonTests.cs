using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Hosting;
using KitchenLoop.Engine.Preferences;
using KitchenLoop.Engine.Rendering;
using KitchenLoop.Game.Analytics;
using KitchenLoop.Game.Missions;
using KitchenLoop.Game.Offline;
using KitchenLoop.Game.Restaurant;
using KitchenLoop.Game.Tests.Missions;
using State = KitchenLoop.Game.Restaurant.PontonRestaurantUnlocker.State;

namespace KitchenLoop.Game.Tests.Restaurant;

/// <summary>
/// The pontoon of a one-restaurant game: a quest chain of seven, the last one linked, the four looks and the
/// two labels. A run can be stopped (quit, or killed) and another started on the same save with the wall
/// clock moved, as a player closing the game and coming back would.
/// </summary>
public class PontoonTests
{
    private sealed class Run
    {
        public readonly RestaurantFixture F;
        public readonly PontonRestaurantUnlocker P;
        public readonly MissionData Linked;
        public readonly MissionsBank Bank;

        public Run(PreferenceStore? save, DateTime wallClock)
        {
            F = new RestaurantFixture(restaurants: 1, chunksEach: 1, savedGame: save);
            F.Game.Time.UtcNow = wallClock;
            EventsBuffer.Instance.Configure(true, null);
            _ = DateManager.Instance;
            var quests = Enumerable.Range(1, 7).Select(i => new MissionData { name = "Q" + i, missionType = MissionData.MissionType.Quest, objectiveValue = 1 }).ToArray();
            Bank = new MissionsBank { name = "bank", questMissionsInOrder = quests };
            Linked = quests[6];
            var data = F.Restaurants[0].data;
            data.missionsBank = Bank;
            var o = new SceneObject("Pontoon", F.Game.World.ActiveScene);
            o.Transform.Position = new Vector3(-30, 0, 0);
            SceneObject Look(string name) => new(name, o.Transform);
            var lockGO = Look("Locked");
            P = new PontonRestaurantUnlocker
            {
                pontonID = 1, missionsBank = Bank, missionData = Linked, restaurantToUnlock = F.Restaurants[0],
                lockGO = lockGO, availableGO = Look("Available"), unlockingGO = Look("Unlocking"), unlockGO = Look("Unlocked"),
            };
            P.lockText = new SceneObject("Lock text", lockGO.Transform).AddComponent<WorldText>();
            P.chronoText = new SceneObject("Chrono", o.Transform).AddComponent<WorldText>();
            o.AddComponent(P);
            F.Start();
            F.Game.Step();
        }

        public void Frames(int n, double frame = 1 / 60.0) => F.Game.Step(n, frame);
        public void Quit() => AppLifecycle.Of(F.Game.World).Pause();
        public DateTime Now => F.Game.Time.UtcNow;
        public string Chrono => P.chronoText!.Text;
        public SceneObject Shown => new[] { P.lockGO!, P.availableGO!, P.unlockingGO!, P.unlockGO! }.Single(g => g.ActiveSelf);
        public static int Events(string tail) => SavedGame.DesignEvents().Count(e => e.name == "Progression:Ponton:Ponton_1:" + tail);
        public void WalkOn() => P.TriggerEnter(F.Player);
    }

    private static readonly DateTime Start = new(2026, 5, 1, 9, 0, 0, DateTimeKind.Utc);

    [Fact]
    public void FromLockedToUnlockedWithTheLooksTheSignAndTheEvents()
    {
        var run = new Run(null, Start);
        Assert.Equal(State.Locked, run.P.currentState);
        Assert.Same(run.P.lockGO, run.Shown);
        run.Bank.currentQuestID = 4;
        run.P.UpdateLockText(4);
        Assert.Equal("Complete 2 quest missions", run.P.lockText!.Text);

        run.WalkOn();                      // locked: walking on does nothing
        Assert.Equal(State.Locked, run.P.currentState);
        run.Linked.Display();
        Assert.Equal(State.Available, run.P.currentState);
        Assert.Same(run.P.availableGO, run.Shown);
        Assert.Equal((int)State.Available, run.F.Prefs.GetInt(PontonRestaurantUnlocker.StateKey));

        run.WalkOn();
        Assert.Equal(State.Unlocking, run.P.currentState);
        Assert.Same(run.P.unlockingGO, run.Shown);
        Assert.Equal(1f, run.Linked.CompletionValue);
        Assert.Equal(1, Run.Events("Ponton_UnlockingState"));
        run.Frames(1);
        Assert.Equal("4:59", run.Chrono);     // one frame already off
        run.WalkOn();                          // walking on again counts nothing more
        Assert.Equal(1f, run.Linked.CompletionValue);

        // 59.9 s left shows 0:59; at 0 it opens (quarter-second frames are exact).
        run.Frames(960, 0.25);
        Assert.InRange(run.P.totalSecondsLeft, 59.5f, 60f);
        run.Frames(1, 0.25);
        Assert.Equal("0:59", run.Chrono);
        run.Frames(240, 0.25);
        Assert.Equal(State.Unlocked, run.P.currentState);
        Assert.Same(run.P.unlockGO, run.Shown);
        Assert.Equal(1, Run.Events("Ponton_Unlocked"));
    }

    public static TheoryData<string, double, double, State> Restarts => new()
    {
        // case, seconds the game was closed after 200 s of the countdown (100 s left), seconds left after, state
        { "a minute away", 60, 40, State.Unlocking },
        { "an hour away", 3600, 0, State.Unlocked },
        { "the clock set back an hour", -3600, 100, State.Unlocking },
        { "the clock set back a year", -365 * 86400.0, 100, State.Unlocking },
    };

    [Theory]
    [MemberData(nameof(Restarts))]
    public void TheCountdownGoesOnAcrossARestartNeverBackwardsAndIsNotCountedTwice(string @case, double away, double left, State after)
    {
        var first = new Run(null, Start);
        first.Linked.Display();
        first.WalkOn();
        first.Frames(800, 0.25);           // 200 s
        Assert.Equal(100f, first.P.totalSecondsLeft, 3);
        first.Quit();

        var again = new Run(first.F.Prefs, first.Now.AddSeconds(away));
        again.Frames(1, 0.25);
        Assert.Equal(after, again.P.currentState);
        // (less the frame the run's set-up takes after the restaurants are up and the quarter-second one)
        if (after == State.Unlocking) Assert.Equal((float)left - 1 / 60f - 0.25f, again.P.totalSecondsLeft, 3);
        // The start went through none of what walking on did: the mission and its event once, across both runs.
        Assert.Equal(1f, again.Linked.CompletionValue);
        Assert.Equal(0, Run.Events("Ponton_UnlockingState"));
        Assert.Equal(after == State.Unlocked ? 1 : 0, Run.Events("Ponton_Unlocked"));
        Assert.False(string.IsNullOrEmpty(@case));

        // A third start after it is open: it stays open and says nothing again.
        again.Frames(4 * 120, 0.25);
        again.Quit();
        var third = new Run(again.F.Prefs, again.Now.AddHours(2));
        third.Frames(4);
        Assert.Equal(State.Unlocked, third.P.currentState);
        Assert.Same(third.P.unlockGO, third.Shown);
        Assert.Equal(0, Run.Events("Ponton_Unlocked"));
        Assert.Equal(1f, third.Linked.CompletionValue);
    }

    [Fact]
    public void AKilledRunKeepsItsCountdownAndAResumeInTheSameRunCountsTheTimeAway()
    {
        var first = new Run(null, Start);
        first.Linked.Display();
        first.WalkOn();
        first.Frames(240, 0.25);            // 60 s, then killed: no quit, the last heartbeat is up to 5 s old
        var again = new Run(first.F.Prefs, first.Now.AddSeconds(30));
        Assert.Equal(State.Unlocking, again.P.currentState);
        Assert.InRange(again.P.totalSecondsLeft, 300 - 60 - 30 - 5.5f, 300 - 60 - 30 - 0.2f);

        // Sent to the background for two minutes, then back: the countdown takes the two minutes off once.
        float before = again.P.totalSecondsLeft;
        var lifecycle = AppLifecycle.Of(again.F.Game.World);
        lifecycle.Pause();
        again.F.Game.Time.UtcNow = again.Now.AddSeconds(120);
        lifecycle.Resume();
        again.Frames(1, 0.25);
        Assert.Equal(before - 120 - 0.25f, again.P.totalSecondsLeft, 2);
        again.Frames(1, 0.25);
        Assert.Equal(before - 120 - 0.5f, again.P.totalSecondsLeft, 2);
    }

    public static TheoryData<string, Action<PreferenceStore>, State, float> DamagedSaves => new()
    {
        { "a countdown above five minutes", s => { s.SetInt(PontonRestaurantUnlocker.StateKey, 2); s.SetFloat(PontonRestaurantUnlocker.CountdownKey, 1e6f); }, State.Unlocking, 300 },
        { "a countdown that is no number", s => { s.SetInt(PontonRestaurantUnlocker.StateKey, 2); s.SetFloat(PontonRestaurantUnlocker.CountdownKey, float.NaN); }, State.Unlocking, 300 },
        { "a state that is none", s => s.SetInt(PontonRestaurantUnlocker.StateKey, 9), State.Locked, 300 },
    };

    [Theory]
    [MemberData(nameof(DamagedSaves))]
    public void AHandEditedSaveNeverGivesALongerCountdown(string @case, Action<PreferenceStore> damage, State state, float left)
    {
        var store = PreferenceStore.OpenInMemory(new Engine.Diagnostics.Log());
        damage(store);
        var run = new Run(store, Start);
        Assert.Equal(state, run.P.currentState);
        Assert.True(run.P.totalSecondsLeft <= left, @case);
        Assert.Equal(left, run.P.totalSecondsLeft, 1);
    }

    [Fact]
    public void AMissionShownInAnEarlierRunMakesItAvailableWithoutTheCameraShot()
    {
        var first = new Run(null, Start);
        first.F.Prefs.SetInt(first.Linked.DisplayedKey, 1);   // shown, then killed before the state was saved
        first.Quit();
        var again = new Run(first.F.Prefs, first.Now.AddMinutes(1));
        Assert.Equal(State.Available, again.P.currentState);
        Assert.Equal(0f, again.Linked.CompletionValue);
        Assert.Equal(0, Run.Events("Ponton_UnlockingState"));
    }
}
