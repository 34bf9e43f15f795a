using System.Numerics;
using KitchenLoop.Engine.Core;

namespace KitchenLoop.Game.Dishwashing;

/// <summary>
/// The tool of the normal mode: held on the plate it rubs, every dirty spot it passes over goes; it foams
/// over the plate and splashes when close to it.
/// </summary>
public class Sponge : DishwashingTool
{
    /// <summary>Squared distance to the plate under which the cleaning splash plays (0.8 m).</summary>
    public const float CleaningFXDistanceSq = 0.64f;

    public WashFX? foamFX;
    public WashFX? cleaningFX;
    /// <summary>Radius of the sponge's rubbing face on the washing plane.</summary>
    public float rubRadius = 0.07f;

    protected override void Update()
    {
        base.Update();
        if (!isActive) return;
        isCleaning = isHolding;
        var area = dishwashingArea;
        if (plateCleaningAvailable && area != null && area.currentPlates.Count > 0)
        {
            var plate = area.currentPlates[0];
            var d = plate.Transform.Position - Transform.Position;
            bool over = new Vector2(d.X, d.Z).Length() <= plate.collider;
            if (over && isCleaning) { if (foamFX is { isPlaying: false }) foamFX.Play(); }
            else if (foamFX is { isPlaying: true }) foamFX.Stop();
            if (d.LengthSquared() < CleaningFXDistanceSq) { if (cleaningFX is { isPlaying: false }) cleaningFX.Play(); }
            else if (cleaningFX is { isPlaying: true }) cleaningFX.Stop();
        }
        else if (foamFX is { isPlaying: true }) foamFX.Stop();
        if (isCleaning && area != null) Rub(area);
    }

    /// <summary>Every spot of the area's plates under the sponge's face.</summary>
    private void Rub(DishwashingArea area)
    {
        var at = Transform.Position;
        // Copied by index: a spot rubbed may wash its plate, which then leaves the list.
        for (int i = area.currentPlates.Count - 1; i >= 0; i--)
        {
            if (i >= area.currentPlates.Count) continue;
            var plate = area.currentPlates[i];
            foreach (var point in plate.myCleaningPoint)
            {
                var d = point.Transform.Position - at;
                float reach = rubRadius + point.radius;
                if (d.X * d.X + d.Z * d.Z <= reach * reach && MathF.Abs(d.Y) < 0.25f) point.ToolEnter(this);
            }
        }
    }

    public override void StopCleaningFX()
    {
        base.StopCleaningFX();
        cleaningFX?.Stop();
        foamFX?.Stop();
    }

    public override void PlayCleaningFX()
    {
        base.PlayCleaningFX();
        cleaningFX?.Play();
    }

    public override void DeactivateTool()
    {
        base.DeactivateTool();
        foamFX?.Stop();
        cleaningFX?.Stop();
    }
}
