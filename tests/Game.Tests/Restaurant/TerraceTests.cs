/*
 * Takes the terrace through openings, resumes, closings and offers, mostly by way of the nested
 * Run, which builds a one-restaurant fixture, sets the clock, connects the panel to the terrace
 * and starts the game. A test then calls WatchOneOpening or uses the panel, lets time pass with
 * Seconds or ShotEnds, moves the cook with WalkTo and reads the outcome through Run's properties.
 * A restart is a second Run given the first one's F.Prefs and a chosen clock, so the preference
 * store carries the state across. The remaining tests call Terrace's static time formatting and
 * parsing directly.
 */
using System.Globalization;
using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Physics;
using KitchenLoop.Engine.Preferences;
using KitchenLoop.Engine.Rendering;
using KitchenLoop.Game.Cameras;
using KitchenLoop.Game.Restaurant;
using Orv;

namespace KitchenLoop.Game.Tests.Restaurant;

/// <summary>
/// The terrace of a one-restaurant game: two terrace chunks behind a gate, the front volume before the gate
/// reaching into the doorway, the inside volume on the deck, the sign and the offer panel. The cook walks
/// between the volumes with real physics contacts. A run can be dropped (a kill) and another started on the
/// same save with the wall clock moved, as a player coming back would.
/// </summary>
public class TerraceTests
{
    /// <summary>
    /// A fixed UTC moment on a whole second, so end times derived from it are predictable and lose
    /// nothing in text forms that leave out fractions of a second.
    /// </summary>
    private static readonly DateTime Start = new(2026, 5, 1, 9, 0, 0, DateTimeKind.Utc);

    // Where the cook stands: before the gate (front volume only), in the doorway (both), on the deck (inside only), away.
    private static readonly Vector3 Front = new(0, 0, -4), Doorway = new(0, 0, -6.25f), OnDeck = new(0, 0, -8.5f);

    private sealed class Run
    {
        public readonly RestaurantFixture F;
        public readonly Terrace T;
        public readonly TerraceCanvas Panel;
        public readonly Chunk[] Chunks = new Chunk[2];

        public Run(PreferenceStore? save, DateTime wallClock, Action<PreferenceStore>? seed = null)
        {
            // Filled in by the build callback below, which has to have run by the time the
            // fixture's constructor returns, since T is taken from it right after.
            Terrace? terrace = null;
            F = new RestaurantFixture(restaurants: 1, chunksEach: 1, savedGame: save, seed: seed, build: f =>
            {
                var manager = f.Restaurants[0];
                var root = new SceneObject("Terrace", manager.allChunkParent!.Transform);
                terrace = root.AddComponent<Terrace>();
                for (int i = 0; i < 2; i++)
                {
                    Chunks[i] = f.AddChunk(manager, 20 + i);
                    // Parented first, because the local position set next is relative to the new
                    // parent. The two chunks land at x -1.5 and 1.5, side by side on the deck.
                    Chunks[i].Transform.SetParent(root.Transform);
                    Chunks[i].Transform.LocalPosition = new Vector3(3 * i - 1.5f, 0, -8.5f);
                    Chunks[i].unavailableOnAwake = true;
                }
                // Along z the front volume spans -6.5 to -3.5 and the inside one -10 to -6, so
                // they share the strip from -6.5 to -6. Doorway at -6.25 lies in that strip, while
                // Front at -4 and OnDeck at -8.5 lie in one volume each. Resizing or moving either
                // box means checking those three points again.
                terrace.aheadTrigger = Volume(root, "Ahead", new Vector3(0, 0, -5), new Vector3(4, 2, 3));
                terrace.insideTrigger = Volume(root, "Inside", new Vector3(0, 0, -8), new Vector3(8, 2, 4));
                terrace.timerSignText = new SceneObject("Timer", root.Transform).AddComponent<WorldText>();
                terrace.centerCamPointTarget = new SceneObject("Centre", root.Transform).AddComponent<CamPointTarget>();
                terrace.lockCamPointTarget = new SceneObject("Lock", root.Transform).AddComponent<CamPointTarget>();
                terrace.doorAnimation = new SceneObject("Gate", root.Transform).AddComponent<TerraceDoorAnimation>();
                terrace.poufFX = new SceneObject("Pouf", root.Transform).AddComponent<TerracePouf>();
            });
            T = terrace!;
            // Set before F.Start, so that a saved end time is judged against this clock; the panel
            // is subscribed before it as well, so that it hears a popup from the first frame on.
            // The single step at the end already takes a frame off a resumed countdown: 120 s left
            // becomes 119.98 s, which the sign shows as 01:59.
            F.Game.Time.UtcNow = wallClock;
            Panel = TerraceCanvas.Build(sortingOrder: 44);
            T.onTerracePopup += Panel.MyOpen;
            F.Start();
            F.Game.Step();
        }

        private static TerraceTrigger Volume(SceneObject root, string name, Vector3 at, Vector3 size)
        {
            var o = new SceneObject(name, root.Transform);
            o.Transform.LocalPosition = at;
            var box = o.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = size;
            // Half of the height of 2 that both volumes use, so the box stands on its object's
            // floor level, from 0 to 2, instead of reaching below it.
            box.Center = new Vector3(0, 1, 0);
            return o.AddComponent<TerraceTrigger>();
        }

        /// <summary>
        /// Rounded to whole steps at 60 to the second: 0.7 s is 42 steps, 0.2 s is 12.
        /// </summary>
        public void Seconds(double s) => F.Game.Step((int)Math.Round(s * 60));
        /// <summary>
        /// Puts him on the spot at once, without passing through what lies between, then gives
        /// physics two steps to update the contacts. A route that has to touch both volumes
        /// therefore needs its own stop at Doorway.
        /// </summary>
        public void WalkTo(Vector3 at) { F.Player.Transform.Position = at; F.PhysicsSteps(2); }
        public DateTime Now => F.Game.Time.UtcNow;
        public string Sign => T.timerSignText!.Text;
        public string StoredEnd => F.Prefs.GetString(Terrace.StopTimeKeyPrefix + "0", "");
        public bool ChunksOpen => Chunks.All(c => c.unlocked);
        /// <summary>
        /// Stricter than "not open": each chunk must be locked and have an unlocker that is not
        /// available. Midway through a shot, with one chunk out and one not, this and ChunksOpen
        /// are both false.
        /// </summary>
        public bool ChunksClosed => Chunks.All(c => !c.unlocked && c.unlocker is { available: false });
        /// <summary>
        /// Read from a static instance and not from this run's own objects, so in a test with two
        /// runs the answer is not tied to the run it is asked of.
        /// </summary>
        public bool CameraOnTerrace => CamPointFocus.Instance.active;
        /// <summary>
        /// Waits at most 600 steps, 10 s. The countdown goes on during an opening shot, so the
        /// waits that follow in the tests have to allow for its length.
        /// </summary>
        public void ShotEnds() => F.Game.StepUntil(() => !T.ShotRunning, 600);

        /// <summary>A watched one-opening video, as the panel's button gives it.</summary>
        public void WatchOneOpening() => T.Unlock(onAwake: false, fromRV: true);
    }

    [Fact]
    public void AnOpeningPlaysItsShotCountsDownOnTheSignAndClosesWhenTheTimeIsUp()
    {
        var run = new Run(null, Start);
        Assert.True(run.ChunksClosed);
        Assert.Equal("", run.Sign);

        var watched = run.Now;
        run.WatchOneOpening();
        Assert.True(run.T.unlocked);
        Assert.Equal("05:00", run.Sign);
        Assert.True(run.CameraOnTerrace);
        // The end is stored at once, before another frame has run, as the moment of watching plus
        // 300 s. A game killed right after the video can therefore still resume.
        Assert.Equal(Terrace.FormatStopTime(watched.AddSeconds(300)), run.StoredEnd);
        run.F.Game.Step();
        // One step leaves about 299.98 s, and the sign drops the fraction instead of rounding it
        // up.
        Assert.Equal("04:59", run.Sign);
        run.Seconds(1);
        Assert.Equal("04:58", run.Sign);

        run.ShotEnds();
        Assert.True(run.ChunksOpen);
        Assert.False(run.CameraOnTerrace);
        Assert.All(run.Chunks, c => Assert.False(c.unlocker!.CanPayNow));

        // About 1 s has been played before the shot. Still open after these 290 s and closed 8 s
        // later holds only if the shot lasts more than about 1 s and less than about 9 s; a change
        // to its length can break the test here.
        run.Seconds(290);
        Assert.True(run.T.unlocked);
        run.Seconds(8);
        Assert.False(run.T.unlocked);
        Assert.True(run.CameraOnTerrace); // the closing shot
        run.ShotEnds();
        Assert.True(run.ChunksClosed);
        Assert.Equal("", run.Sign);
        Assert.False(run.CameraOnTerrace);
    }

    /// <summary>
    /// Fractions are cut off, so 299.98 reads 04:59 and 0.4 reads 00:00. Negative and NaN input
    /// also read 00:00. From an hour up the fields change meaning: 3725 s is 1 h 2 min 5 s, shown
    /// as 01:02.
    /// </summary>
    [Theory]
    [InlineData(300f, "05:00")]
    [InlineData(299.98f, "04:59")]
    [InlineData(61f, "01:01")]
    [InlineData(0.4f, "00:00")]
    [InlineData(-2f, "00:00")]
    [InlineData(float.NaN, "00:00")]
    [InlineData(3725f, "01:02")] // an hour and more reads hours and minutes
    public void TheSignReadsMinutesAndSecondsUnderAnHour(float secondsLeft, string shown) =>
        Assert.Equal(shown, Terrace.TimerTextFor(secondsLeft));

    [Fact]
    public void RestartingWithTwoMinutesLeftResumesTheOpeningWithItsShotAndClosesItOnTime()
    {
        var first = new Run(null, Start);
        first.WatchOneOpening();
        first.ShotEnds();
        first.Seconds(170);
        // Killed here: the save holds what the frames wrote.
        var end = first.T.terraceTime;

        var second = new Run(first.F.Prefs, end.AddSeconds(-120));
        Assert.True(second.T.unlocked);
        Assert.True(second.T.ShotRunning);
        Assert.True(second.CameraOnTerrace);
        Assert.InRange(second.T.unlockingCooldown, 118f, 120f);
        Assert.Equal("01:59", second.Sign);
        second.ShotEnds();
        Assert.True(second.ChunksOpen);
        // The shot has already used part of the 120 s. Open after 116 s more and closed after 119
        // s means it took roughly between 1 and 4 s.
        second.Seconds(116);
        Assert.True(second.T.unlocked);
        second.Seconds(3);
        Assert.False(second.T.unlocked);
        second.ShotEnds();
        Assert.True(second.ChunksClosed);
    }

    [Fact]
    public void AnOpeningThatRanOutWhileTheGameWasClosedStartsClosed()
    {
        var first = new Run(null, Start);
        first.WatchOneOpening();
        first.ShotEnds();

        // Seven minutes is past the five-minute end, so nothing is left to resume, and no shot may
        // play for it either.
        var second = new Run(first.F.Prefs, Start.AddMinutes(7));
        Assert.False(second.T.unlocked);
        Assert.False(second.T.ShotRunning);
        Assert.True(second.ChunksClosed);
        Assert.Equal("", second.Sign);
        Assert.Equal(Terrace.FormatStopTime(second.T.terraceTime), second.StoredEnd);
    }

    [Fact]
    public void KilledDuringTheOpeningShotTheNextStartFindsTheTerraceOpenAndDuringTheClosingShotClosed()
    {
        var first = new Run(null, Start);
        first.WatchOneOpening();
        first.Seconds(0.7); // the gate is opening, one chunk out
        Assert.True(first.T.ShotRunning);
        var resumed = new Run(first.F.Prefs, first.Now.AddSeconds(5));
        Assert.True(resumed.T.unlocked);
        resumed.ShotEnds();
        Assert.True(resumed.ChunksOpen);
        // Opened by the terrace, not bought: the save still has them locked.
        Assert.All(resumed.Chunks, c => Assert.True(resumed.F.Prefs.GetInt(Chunk.MoneyRemainingKey("R0", c.ID), 0) > 0));

        // About 294.3 s were left at the restart: 300, less 0.7 played and 5 away. The opening
        // shot and these 293 s together go past that, but by less than the closing shot takes, so
        // the wait lands inside the closing shot.
        resumed.Seconds(293);
        Assert.True(resumed.T.ShotRunning); // closing
        Assert.False(resumed.T.unlocked);
        var closed = new Run(resumed.F.Prefs, resumed.Now.AddSeconds(1));
        Assert.False(closed.T.unlocked);
        Assert.True(closed.ChunksClosed);
    }

    [Fact]
    public void AClockSetBackDuringAnOpeningGivesNoMoreThanItAndNoOpeningAfterIt()
    {
        var first = new Run(null, Start);
        first.WatchOneOpening();
        first.ShotEnds();
        // The clock goes back an hour: the opening still ends after its five minutes of play.
        first.F.Game.Time.UtcNow = first.Now.AddHours(-1);
        // The clock now reads nearly an hour before the stored end, yet 300 s of play suffice: the
        // running countdown follows time played, not the distance to that end.
        first.Seconds(300);
        Assert.False(first.T.unlocked);
        first.ShotEnds();

        // Starting again on the set-back clock, the terrace is closed (it was closed when the game stopped).
        var second = new Run(first.F.Prefs, first.Now.AddSeconds(10));
        // The end first stored would still be nearly an hour ahead on this clock, and an end that
        // far ahead does resume, as the last part of this test shows. Closing must therefore leave
        // a save that reads as closed.
        Assert.False(second.T.unlocked);

        // A clock set back while the game is closed, during an opening: it resumes for at most one opening.
        var third = new Run(null, Start);
        third.WatchOneOpening();
        var fourth = new Run(third.F.Prefs, Start.AddHours(-2));
        Assert.True(fourth.T.unlocked);
        // The stored end is 2 h 5 min ahead of this clock; the time left is capped at the 300 s of
        // one opening.
        Assert.InRange(fourth.T.unlockingCooldown, 0f, 300f);
    }

    [Fact]
    public void TheTimeRunsOutWithTheCookOnTheTerraceItWaitsUntilHeHasLeftItsDoorway()
    {
        var run = new Run(null, Start);
        // He watches the video standing before the gate, then walks onto the deck.
        run.WalkTo(Front);
        // Walking up to the closed gate has opened the panel. It is closed by hand because
        // WatchOneOpening goes straight to the terrace and not through the panel's button.
        run.Panel.Close();
        run.WatchOneOpening();
        run.ShotEnds();
        run.WalkTo(Doorway);
        run.WalkTo(OnDeck);
        Assert.True(run.T.insideTrigger!.playerInside);
        Assert.False(run.T.aheadTrigger!.playerInside);

        run.Seconds(310);
        // The time is up, but he stands in the inside volume, so the terrace stays open with the
        // sign at 00:00. The front volume holds it open in the same way: it closes only when he is
        // in neither, and then within the two physics steps of the last WalkTo.
        Assert.True(run.T.unlocked);
        Assert.Equal("00:00", run.Sign);
        run.WalkTo(Doorway);
        run.Seconds(1);
        Assert.True(run.T.unlocked);
        run.WalkTo(Front);
        run.Seconds(1);
        Assert.True(run.T.unlocked);
        run.WalkTo(RestaurantFixture.Away);
        Assert.False(run.T.unlocked);
        run.ShotEnds();
        Assert.True(run.ChunksClosed);
    }

    [Fact]
    public void ComingUpToTheClosedTerraceOpensThePanelWhichStopsTheCookAndClosesWithItsButton()
    {
        var run = new Run(null, Start);
        var joystick = AddCook(run);
        run.WalkTo(Front);
        Assert.True(run.Panel.opened);
        Assert.False(joystick.active);
        Assert.True(run.Panel.openTimeButton!.ActiveSelf);
        Assert.True(run.Panel.openForeveryButton!.ActiveSelf);
        Assert.Equal("永久开放0/5", run.Panel.showAdTimeText!.Value);

        run.F.Game.Ui.Click(run.Panel.closeButton!);
        Assert.False(run.Panel.opened);
        Assert.True(joystick.active);

        // The one-opening button: a video watched to the end opens the terrace and closes the panel.
        run.WalkTo(RestaurantFixture.Away);
        // The panel answers his coming into the front volume, so after closing it he has to leave
        // and come back to see it again.
        run.WalkTo(Front);
        Assert.True(run.Panel.opened);
        // The outcome is scripted before the click, since the click is what asks for the video;
        // the 0.2 s after it let the result come back.
        run.F.Game.Publisher.Script(TerraceCanvas.GiftPlacement, AdOutcome.Success);
        run.F.Game.Ui.Click(run.Panel.openTimeButton!.GetComponent<Engine.UI.Button>()!);
        run.Seconds(0.2);
        Assert.True(run.T.unlocked);
        Assert.False(run.Panel.opened);

        // An open terrace offers nothing.
        run.ShotEnds();
        run.WalkTo(RestaurantFixture.Away);
        run.WalkTo(Front);
        Assert.False(run.Panel.opened);
    }

    [Theory]
    [InlineData(KitchenLoop.Game.Tutorial.TutorialSystem.TutoSteps.CustomerFocus)]
    [InlineData(KitchenLoop.Game.Tutorial.TutorialSystem.TutoSteps.HireChief)]
    [InlineData(KitchenLoop.Game.Tutorial.TutorialSystem.TutoSteps.GoToNextRestaurant)]
    public void DuringTheTutorialComingUpToTheGateOffersNothingOnceItIsDoneItDoes(KitchenLoop.Game.Tutorial.TutorialSystem.TutoSteps step)
    {
        var run = new Run(null, Start);
        AddCook(run);
        var tutorial = new SceneObject("Tutorial", run.F.Game.World.ActiveScene).AddComponent<KitchenLoop.Game.Tutorial.TutorialSystem>();
        // Stays true for the whole test, so the step alone decides: the three steps given hold the
        // offer back, and Done lifts it.
        tutorial.active = true;
        tutorial.currentStep = step;
        run.T.restaurantData!.tutorialSystem = tutorial;
        run.WalkTo(Front);
        Assert.False(run.Panel.opened);
        Assert.True(run.T.OfferHeldBack);

        tutorial.currentStep = KitchenLoop.Game.Tutorial.TutorialSystem.TutoSteps.Done;
        Assert.False(run.T.OfferHeldBack);
        // The step changed while he was already inside the front volume, so he goes away and comes
        // back to give the offer a new entry to answer.
        run.WalkTo(RestaurantFixture.Away);
        run.WalkTo(Front);
        Assert.True(run.Panel.opened);
    }

    /// <summary>
    /// Adds a player component with a joystick controller, so that a test can see the panel switch
    /// the joystick off and on. WalkTo moves the fixture's own player, not this object.
    /// </summary>
    private static Service.JoystickController AddCook(Run run)
    {
        var cook = new SceneObject("Cook", run.F.Game.World.ActiveScene).AddComponent<Service.Player>();
        cook.joystickController = cook.SceneObject.AddComponent<Service.JoystickController>();
        return cook.joystickController;
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void ThePanelShowsTheButtonsWhoseVideoIsReadyAndDoesNotOpenWithoutAny(bool gift, bool box)
    {
        var run = new Run(null, Start);
        // Set before he walks up, because the panel looks at the videos when it opens. The gift
        // video belongs to the one-opening button, the box video to the permanent one.
        run.F.Game.Publisher.SetReady(TerraceCanvas.GiftPlacement, gift);
        run.F.Game.Publisher.SetReady(TerraceCanvas.BoxPlacement, box);
        run.WalkTo(Front);
        Assert.Equal(gift || box, run.Panel.opened);
        // With neither video ready the panel stays shut and its buttons have no state worth
        // checking.
        if (!run.Panel.opened) return;
        Assert.Equal(gift, run.Panel.openTimeButton!.ActiveSelf);
        Assert.Equal(box, run.Panel.openForeveryButton!.ActiveSelf);
    }

    [Fact]
    public void TheFourthPermanentVideoCountsAndTheFifthOpensTheTerraceForGood()
    {
        // Starts with three videos counted, so the fourth shows that a count alone opens nothing
        // and the fifth reaches the goal of 5.
        var run = new Run(null, Start, seed: p => p.SetInt(Terrace.ForeverCountKeyPrefix + "0", 3));
        run.WalkTo(Front);
        Assert.Equal("永久开放3/5", run.Panel.showAdTimeText!.Value);
        run.F.Game.Publisher.Script(TerraceCanvas.BoxPlacement, AdOutcome.Success);
        run.Panel.UnlockTerraceForevery();
        run.Seconds(0.2);
        Assert.Equal("永久开放4/5", run.Panel.showAdTimeText.Value);
        Assert.True(run.Panel.opened);
        Assert.False(run.T.unlocked);

        run.F.Game.Publisher.Script(TerraceCanvas.BoxPlacement, AdOutcome.Success);
        run.Panel.UnlockTerraceForevery();
        run.Seconds(0.2);
        Assert.False(run.Panel.opened);
        Assert.True(run.T.unlockForevery);
        // Open within 0.2 s, with no ShotEnds before it, whereas an opening for one video brings
        // its chunks out during the shot.
        Assert.True(run.ChunksOpen);
        Assert.Equal(5, run.F.Prefs.GetInt(Terrace.ForeverCountKeyPrefix + "0", 0));
        // Longer than the 300 s of one opening, so a countdown wrongly left running would have
        // closed it.
        run.Seconds(400);
        Assert.True(run.T.unlocked);

        // Every later start: open, no countdown, no panel.
        var next = new Run(run.F.Prefs, Start.AddDays(1));
        Assert.True(next.T.unlocked && next.T.unlockForevery);
        Assert.True(next.ChunksOpen);
        Assert.Equal("", next.Sign);
        next.WalkTo(Front);
        Assert.False(next.Panel.opened);
    }

    [Fact]
    public void AVideoClosedEarlyOpensNothing()
    {
        var run = new Run(null, Start);
        run.WalkTo(Front);
        run.F.Game.Publisher.Script(TerraceCanvas.GiftPlacement, AdOutcome.ClosedEarly);
        run.Panel.WatchRV();
        run.F.Game.Publisher.Script(TerraceCanvas.BoxPlacement, AdOutcome.ClosedEarly);
        run.Panel.UnlockTerraceForevery();
        // Gives both results time to arrive, so that finding the terrace shut and the count at 0
        // means they were refused and not merely pending.
        run.Seconds(1);
        Assert.False(run.T.unlocked);
        Assert.Equal(0, run.F.Prefs.GetInt(Terrace.ForeverCountKeyPrefix + "0", 0));
    }

    /// <summary>
    /// Pairs of stored text and whether the terrace should start open. The readable ones all name
    /// the same moment, 120 s after Start, so one range check serves them all.
    /// </summary>
    public static IEnumerable<object[]> SavedEndTimes()
    {
        // Earlier saves: the local date-time in the platform's default text form.
        // The player's own locale, where it is not already the invariant form of the next row.
        if (!CultureInfo.CurrentCulture.Equals(CultureInfo.InvariantCulture))
            yield return new object[] { Start.AddSeconds(120).ToLocalTime().ToString(CultureInfo.CurrentCulture), true };
        // Local time without a zone mark, so reading it back has to convert to UTC. In a zone two
        // hours ahead of UTC the text says 11:02:00 for 09:02:00 UTC, and taken as UTC it would be
        // two hours off.
        yield return new object[] { Start.AddSeconds(120).ToLocalTime().ToString(CultureInfo.InvariantCulture), true };
        yield return new object[] { Terrace.FormatStopTime(Start.AddSeconds(120)), true };
        // Damaged or hand-edited: the terrace starts closed.
        yield return new object[] { "", false };
        yield return new object[] { "soon", false };
        // Shaped like a date but impossible whichever of 31 and 13 is taken as the month, and with
        // hour 25 and minute 61.
        yield return new object[] { "31.13.2026 25:61:00", false };
        yield return new object[] { "\u0000\u0001", false };
    }

    [Theory]
    [MemberData(nameof(SavedEndTimes))]
    public void ASavedEndTimeInAnOldFormResumesAndADamagedOneStartsClosed(string stored, bool open)
    {
        // Seeded, so the text is in the store before the terrace first reads it.
        var run = new Run(null, Start, seed: p => p.SetString(Terrace.StopTimeKeyPrefix + "0", stored));
        Assert.Equal(open, run.T.unlocked);
        if (open) Assert.InRange(run.T.unlockingCooldown, 118f, 120f);
        else
        {
            Assert.True(run.ChunksClosed);
            // The damaged text does not stay in the save: starting closed replaces it with a
            // well-formed time equal to the terrace's own field.
            Assert.True(Terrace.TryParseStopTime(run.StoredEnd, out var rewritten));
            Assert.Equal(run.T.terraceTime, rewritten);
        }
    }

    [Fact]
    public void TheEndTimeIsStoredInOneFormWhateverTheLocaleAndReadsBackToTheTick()
    {
        // The extra 1234567 ticks are 0.1234567 s, which fills all seven decimals of the stored
        // form; a form with fewer would fail the comparison below.
        var at = new DateTime(2026, 12, 25, 4, 34, 37, DateTimeKind.Utc).AddTicks(1234567);
        string text = Terrace.FormatStopTime(at);
        Assert.Equal("2026-12-25T04:34:37.1234567Z", text);
        Assert.True(Terrace.TryParseStopTime(text, out var back));
        Assert.Equal(at, back);
        // Checked separately because DateTime equality compares ticks and ignores the kind.
        Assert.Equal(DateTimeKind.Utc, back.Kind);
    }

    [Fact]
    public void TerraceChunksNeverTakePaymentAndDoNotCountTowardsTheTableGoal()
    {
        var run = new Run(null, Start);
        run.F.SetBalance(100000);
        var pad = run.Chunks[0].unlocker!;
        run.F.StepOn(pad);
        // Five seconds on the pad with ample money, so a pad that took payment would show it in
        // the balance.
        run.F.PhysicsSteps(300);
        Assert.False(run.Chunks[0].unlocked);
        Assert.Equal(100000f, run.F.Money.moneyData.Value);
        Assert.False(pad.visualLock!.ActiveSelf);

        run.WatchOneOpening();
        run.ShotEnds();
        // Both terrace chunks are open here and the restaurant's one ordinary chunk has not been
        // bought, so any count above 0 would come from the terrace.
        Assert.Equal(0, run.F.Restaurants[0].UnlockedTablesCount());
        Assert.True(run.Chunks.All(c => c.onTerrace && run.T.HasChunk(c)));
    }
}
