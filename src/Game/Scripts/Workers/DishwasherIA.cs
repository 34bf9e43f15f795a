using KitchenLoop.Game.Dishwashing;

namespace KitchenLoop.Game.Workers;

/// <summary>
/// A hired dishwasher: it stands at the washing area the dishwashing manager gives it and washes one dirty
/// container after another there. This is the thin body the washing areas are built against; the worker's
/// own routine (its pace, its bubble) lives with the workers.
/// </summary>
public class DishwasherIA : Worker
{
    /// <summary>The area it works at; none until the manager gives it one.</summary>
    public DishwashingArea? myArea;
    /// <summary>Progress of the current container, 0 … 1.</summary>
    public float currentCleaningTime;
    /// <summary>May start a new container (cleared while the player washes).</summary>
    public bool canWork = true;

    /// <summary>Stops its routines before the manager hands the areas out again.</summary>
    public virtual void Reset() => StopAllSequences();

    /// <summary>Takes <paramref name="area"/> for good and stands at its dishwasher's point.</summary>
    public virtual void SetArea(DishwashingArea area)
    {
        myArea = area;
        area.LockAreaForIA(this);
        if (area.iaPoint != null)
        {
            Transform.Position = area.iaPoint.Position;
            Transform.Rotation = area.iaPoint.Rotation;
        }
    }

    public void StopWork() => canWork = false;
    public void StartWork() => canWork = true;

    /// <summary>The manager is done assigning: the washing routine may start.</summary>
    public virtual void DishwashingAreaAssigned() { }
}
