using System.Numerics;
using KitchenLoop.Game.Core;
using KitchenLoop.Game.Dishwashing;
using Orv;

namespace KitchenLoop.Game.Tests.Dishwashing;

/// <summary>The sponge and the water pipe following the mouse on the fixed frame time, and the jet's hits.</summary>
public sealed class DishwashingToolTests : IDisposable
{
    public void Dispose() => DVR.Reset(new RemoteConfigService());

    [Fact]
    public void The_sponge_glides_a_quarter_of_the_way_each_frame_and_coasts_to_its_last_target_off_the_plane()
    {
        var r = new DishwashingRig();
        r.Dirty(r.K.Burger, 1);
        r.Open(r.Sink);
        var sponge = r.Sink.sponge!;
        var start = sponge.Transform.Position;
        Assert.Equal(r.Sink.initialToolPoint!.Position, start);

        var place = r.Sink.plateCleaningPoint!.Position;
        var target = new Vector3(place.X + 0.2f, r.Sink.WorkingHeight()!.Value, place.Z + 0.1f);
        r.Pointer(target, held: true);
        r.S.Step();
        Assert.True(sponge.isHolding);
        Assert.True(sponge.isCleaning);
        var onPlane = sponge.targetPosition;
        Assert.Equal(target.X, onPlane.X, 2);
        Assert.Equal(target.Z, onPlane.Z, 2);
        // One frame of 1/60 s at 15 per second: a quarter of the way.
        var goal = onPlane + sponge.offset;
        Assert.Equal(start + (goal - start) * 0.25f, sponge.Transform.Position);

        // Off the plane (far above the sink on the screen): no hold, the sponge goes on to where it was heading.
        World().Input.SetPointer(new Vector2(640, 5), true);
        r.S.Step(60);
        Assert.False(sponge.isHolding);
        Assert.False(sponge.isCleaning);
        Assert.Equal(goal.X, sponge.Transform.Position.X, 3);
        Assert.Equal(goal.Z, sponge.Transform.Position.Z, 3);

        Engine.Core.World World() => r.World;
    }

    [Fact]
    public void Four_hits_of_the_jet_wash_a_plate_and_a_fifth_during_its_flight_changes_nothing()
    {
        var r = new DishwashingRig(cap: 8);
        r.Dirty(r.K.Burger, 6);
        r.Open(r.Sink);
        r.S.K.Game.Publisher.Script(DishwashingArea.BoostPlacement, AdOutcome.Success);
        r.Sink.ShowRV_BoostMode();
        r.S.Step(5);
        var plate = r.PlateInPlace(r.Sink);
        var detector = plate.GetComponent<PlateDishwashingWateringFXDetector>()!;
        var jet = ((WaterPipe)r.Sink.waterPipe!).wateringFX!.SceneObject;

        // Particles from anything but the jet do nothing; the sponge cannot rub with the pipe out.
        detector.OnParticleCollision(r.Sink.SceneObject);
        Assert.Equal(0f, plate.wateringPipeCleaningPercentage);
        for (int i = 1; i <= 3; i++)
        {
            detector.OnParticleCollision(jet);
            Assert.Equal(0.25f * i, plate.wateringPipeCleaningPercentage, 4);
            Assert.False(plate.cleaned);
        }
        int clean = r.K.Plate.CleanCount;
        detector.OnParticleCollision(jet);
        Assert.True(plate.cleaned);
        // No pause after the jet: thrown at once.
        Assert.DoesNotContain(plate, r.Sink.currentPlates);
        Assert.True(plate.flying);
        detector.OnParticleCollision(jet);
        Assert.Equal(1f, plate.wateringPipeCleaningPercentage, 4);
        r.S.K.Game.StepUntil(() => !plate.flying, 200);
        Assert.Equal(clean + 1, r.K.Plate.CleanCount);

        // The same washing plate used again starts with nothing washed.
        var reused = r.Manager.GetInactivePlates(r.K.Plate)!;
        r.Manager.PutPlateInInactivePool(reused);
        Assert.Contains(plate, r.Manager.inactivePlates[r.K.Plate]);
        plate.SceneObject.SetActive(true);
        plate.Taken(r.Sink, r.Sink.plateCleaningPoint!, null, 0);
        Assert.Equal(0f, plate.wateringPipeCleaningPercentage);
        Assert.False(plate.cleaned);
        Assert.All(plate.myCleaningPoint, p => Assert.False(p.isCleaned));
        Assert.All(plate.myCleaningPoint, p => Assert.True(p.debugRenderer!.Visible));
        plate.Hide();
    }

    [Fact]
    public void The_jet_sprays_from_a_press_to_the_release_and_washes_the_plate_under_it()
    {
        var r = new DishwashingRig(cap: 8);
        r.Dirty(r.K.Burger, 6);
        r.Open(r.Sink);
        r.S.K.Game.Publisher.Script(DishwashingArea.BoostPlacement, AdOutcome.Success);
        r.Sink.ShowRV_BoostMode();
        r.S.Step(5);
        var plate = r.PlateInPlace(r.Sink);
        var pipe = (WaterPipe)r.Sink.waterPipe!;

        Assert.False(pipe.Spraying);
        r.Pointer(plate.Transform.Position, held: true);
        r.S.Step();
        Assert.True(pipe.Spraying);
        // The pipe glides over the plate, then every quarter second is a hit.
        r.S.K.Game.StepUntil(() => plate.cleaned, 200);
        Assert.True(plate.cleaned);
        r.Release();
        Assert.False(pipe.Spraying);
        // The jet never rubs: the smears were washed off by it, not counted as rubbed.
        Assert.False(pipe.isCleaning);
        Assert.All(plate.myCleaningPoint, p => Assert.False(p.debugRenderer!.Visible));
    }
}
