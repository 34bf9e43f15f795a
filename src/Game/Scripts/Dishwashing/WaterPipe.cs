using System.Numerics;
using KitchenLoop.Engine.Core;

namespace KitchenLoop.Game.Dishwashing;

/// <summary>
/// The tool of the boost mode: a press starts the jet, a release stops it; while it sprays, the plate under
/// the nozzle is hit every <see cref="hitInterval"/> seconds. It never rubs.
/// </summary>
public class WaterPipe : DishwashingTool
{
    /// <summary>The jet; its object carries the jet's tag, which is what the plates recognise.</summary>
    public WashFX? wateringFX;
    public Transform? cleaningTrigger;
    /// <summary>Seconds between two hits of the jet on the same plate.</summary>
    public float hitInterval = 0.25f;
    /// <summary>How far around the nozzle (on the plane) the jet still hits a plate's body.</summary>
    public float sprayRadius = 0.1f;
    private float _sinceHit;

    public bool Spraying => wateringFX?.isPlaying ?? false;

    protected override void Update()
    {
        base.Update();
        if (!isActive) return;
        if (PointerPressed()) StartSpray();
        else if (World.Input.PointerReleased) StopSpray();
        if (!Spraying || dishwashingArea == null) return;
        _sinceHit += Clock.DeltaTime;
        if (_sinceHit < hitInterval - 1e-5f) return;
        _sinceHit = 0;
        var at = Transform.Position;
        foreach (var plate in dishwashingArea.currentPlates.ToArray())
        {
            var d = plate.Transform.Position - at;
            float reach = plate.collider + sprayRadius;
            if (d.X * d.X + d.Z * d.Z > reach * reach) continue;
            var detector = plate.GetComponent<PlateDishwashingWateringFXDetector>();
            if (detector != null && wateringFX != null) detector.OnParticleCollision(wateringFX.SceneObject);
            break;
        }
    }

    private void StartSpray()
    {
        wateringFX?.Play();
        // The first hit comes at once.
        _sinceHit = hitInterval;
    }

    private void StopSpray() => wateringFX?.Stop();

    public override void StopCleaningFX() { }
    public override void PlayCleaningFX() { }

    public override void DeactivateTool()
    {
        base.DeactivateTool();
        StopSpray();
    }
}
