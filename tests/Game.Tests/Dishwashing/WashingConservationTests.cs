/*
 * Plays 240 random operations per seed on two sinks and a hired dishwasher, and checks the
 * container accounts after each one. An operation clears a table, opens or leaves a sink, rubs or
 * sprays a plate, drives the dishwasher or lets time pass, and does nothing when its conditions do
 * not hold. The check compares what each container kind owns with what the rig finds everywhere,
 * and the washing plates out with the count being washed. At the end the sinks are left, flying
 * plates land and nothing may still count as being washed.
 */
using KitchenLoop.Game.Core;
using KitchenLoop.Game.Dishwashing;
using KitchenLoop.Game.Service;
using Orv;

namespace KitchenLoop.Game.Tests.Dishwashing;

/// <summary>Random washing days on a fixed seed: no container appears from nothing or vanishes, whatever is done in whatever order.</summary>
public sealed class WashingConservationTests : IDisposable
{
    public void Dispose() => DVR.Reset(new RemoteConfigService());

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(42)]
    public void Every_container_stays_counted_through_random_serving_washing_leaving_boosts_and_dishwashers(int seed)
    {
        // One seeded generator makes the choices below, so a failing seed replays the same day.
        // Adding or removing a draw shifts the operations that follow it.
        var random = new Random(seed);
        // The rig is left uninitialised so that the dishwasher is already hired when
        // InitByRestaurant runs.
        var r = new DishwashingRig(cap: 7, init: false);
        var ia = r.HireDishwasher("Dishwasher1");
        ia.workerData!.Hire();
        r.Manager.InitByRestaurant(r.K.Data);
        var dishes = r.K.Dishes;
        var sinks = new[] { r.Sink, r.Sink2 };
        var log = new List<string>();
        int landed = 0, exits = 0, boosts = 0, byDishwasher = 0;
        foreach (var kind in r.K.Containers) kind.onCleanPlateAdded += () => landed++;
        foreach (var sink in sinks) sink.onMiniGameExit += () => exits++;

        // The step text goes into the failure message, so a broken count names the operation after
        // which it first showed.
        void Check(string step)
        {
            foreach (var kind in r.K.Containers)
            {
                Assert.True(r.Owned(kind) == r.Everywhere(kind), $"{step}: {kind.name} owned {r.Owned(kind)}, found {r.Everywhere(kind)}");
                Assert.True(r.PlatesOut(kind) == kind.currentCleaningPlatesCount,
                    $"{step}: {kind.name} {r.PlatesOut(kind)} washing plates out for {kind.currentCleaningPlatesCount} being washed");
                Assert.True(kind.DirtyCount >= 0 && kind.CleanCount >= 0, step);
            }
        }

        for (int op = 0; op < 240; op++)
        {
            // Mostly the sink in play, now and then the other one.
            var sink = sinks.FirstOrDefault(x => x.playing && random.Next(5) > 0) ?? sinks[random.Next(sinks.Length)];
            string step = $"op {op}";
            switch (random.Next(10))
            {
                case 0:
                case 1:
                {
                    var dish = dishes[random.Next(dishes.Length)];
                    // The clean count bounds the draw, so a table never dirties more than there
                    // is: with 1 clean it is 1 plate, with 5 clean it is 1 or 2.
                    if (dish.containerData!.CleanCount > 0) r.Dirty(dish, 1 + random.Next(Math.Min(2, dish.containerData.CleanCount)));
                    step += " a table cleared";
                    break;
                }
                case 2:
                    // A sink opens only while neither is in play and something is dirty, so the
                    // player is at one sink at a time.
                    if (!sink.playing && r.Manager.HasDirtyContainers() && !r.Sink.playing && !r.Sink2.playing) { r.WalkAway(); r.Open(sink); step += " open " + sink.Name; }
                    break;
                case 3:
                case 8:
                case 9:
                    if (sink.currentPlates.FirstOrDefault(p => p.onCleaningPlace) is { } plate)
                    {
                        // Some of the smears, or all of them.
                        int n = random.Next(3) == 0 ? random.Next(plate.myCleaningPoint.Length) : plate.myCleaningPoint.Length;
                        // One time in three n is drawn from 0 to one less than the number of
                        // smears, leaving the plate unfinished; otherwise all are rubbed.
                        foreach (var point in plate.myCleaningPoint.Take(n)) r.Rub(point, frames: 10);
                        r.Release();
                        step += $" rub {n} at {sink.Name}";
                    }
                    break;
                case 4:
                    if (sink.playing) { sink.ExitMiniGame(); step += " exit"; }
                    break;
                case 5:
                    if (sink.playing && !sink.boostModeActive && random.Next(3) == 0)
                    {
                        r.S.K.Game.Publisher.Script(DishwashingArea.BoostPlacement, AdOutcome.Success);
                        sink.ShowRV_BoostMode();
                        r.S.Step(5);
                        boosts++;
                        step += " boost";
                    }
                    else if (sink.boostModeActive && sink.currentPlates.FirstOrDefault(p => p.onCleaningPlace) is { } sprayed)
                    {
                        var detector = sprayed.GetComponent<PlateDishwashingWateringFXDetector>()!;
                        // The detector is called directly with the jet's own object, which stands
                        // for one hit without steering the pipe over the plate.
                        detector.OnParticleCollision(((WaterPipe)sink.waterPipe!).wateringFX!.SceneObject);
                        step += " spray";
                    }
                    break;
                case 6:
                    // Starting and finishing are separate operations, so other steps can fall
                    // between them while the dishwasher still holds plates.
                    if (ia.canWork && r.DishwasherSink.CanIAStartCleaning && r.DishwasherSink.currentPlates.Count == 0) { r.DishwasherSink.StartCleaningIA(); step += " dishwasher starts"; }
                    else if (r.DishwasherSink.currentPlates.Count > 0) { r.DishwasherSink.PlateCleanedIA(); byDishwasher++; step += " dishwasher done"; }
                    break;
                case 7:
                    r.S.Step(1 + random.Next(40));
                    step += " time";
                    break;
            }
            Check(step);
            // The log is printed only if the final activity check fails, to show which operations
            // the seed really carried out.
            log.Add(step + $" [P d{r.K.Plate.DirtyCount} c{r.K.Plate.CleanCount} w{r.K.Plate.currentCleaningPlatesCount} G d{r.K.Glass.DirtyCount} c{r.K.Glass.CleanCount}]");
        }

        // The day ends: everyone leaves the sinks and every plate in the air lands.
        foreach (var sink in sinks) sink.ExitMiniGame();
        if (r.DishwasherSink.currentPlates.Count > 0) r.DishwasherSink.PlateCleanedIA();
        // A plate in flight is still on its way to a pile, so the zero check below has to wait for
        // the landings, for at most 600 steps.
        r.S.K.Game.StepUntil(() => r.Manager.platesGoingToPile.Count == 0, 600);
        Check("the end");
        foreach (var kind in r.K.Containers) Assert.Equal(0, kind.currentCleaningPlatesCount);
        // The day really washed: by the player, with the pipe and by the dishwasher, with games left and closed.
        Assert.True(landed >= 6 && exits >= 3 && byDishwasher >= 2, $"landed {landed}, exits {exits}, boosts {boosts}, dishwasher {byDishwasher}\n" + string.Join("\n", log));
    }
}
