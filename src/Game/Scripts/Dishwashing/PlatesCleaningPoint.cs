using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Rendering;

namespace KitchenLoop.Game.Dishwashing;

/// <summary>
/// One dirty spot of a washing plate: a smear that the sponge must rub once, while the finger is held, after
/// the plate reached its washing place. Rubbed, the smear goes and the plate is told.
/// </summary>
public class PlatesCleaningPoint : Component
{
    /// <summary>The smear; hidden once rubbed.</summary>
    public ShapeRenderer? debugRenderer;
    public Color cleanedMat = new(1f, 1f, 1f, 0f);
    public Color debugDirtyMat = new(0.45f, 0.32f, 0.18f);
    public bool isCleaned;
    public ContainerDishwashing? myPlate;
    /// <summary>How close (on the washing plane) the tool must come to rub the spot.</summary>
    public float radius = 0.07f;

    public void InitByPlatesOwner(ContainerDishwashing plate)
    {
        myPlate = plate;
        isCleaned = false;
        ShowDirty(true);
    }

    public void ResetCleanBool()
    {
        isCleaned = false;
        ShowDirty(true);
    }

    public bool IsCleaned() => isCleaned;

    /// <summary>
    /// A tool touched the spot: it counts when the spot is still dirty, its plate is in place and the tool
    /// cleans (the sponge with the finger held).
    /// </summary>
    public bool ToolEnter(DishwashingTool? tool)
    {
        if (isCleaned || myPlate == null || !myPlate.onCleaningPlace || tool == null || !tool.isCleaning) return false;
        isCleaned = true;
        ShowDirty(false);
        ParticleSystem.For(World).Burst(Transform.Position, 6, new Color(0.85f, 0.95f, 1f), 0.35f, 0.45f, 0.035f);
        myPlate.OnPointClean();
        return true;
    }

    private void ShowDirty(bool dirty)
    {
        if (debugRenderer == null) return;
        debugRenderer.Color = dirty ? debugDirtyMat : cleanedMat;
        debugRenderer.Visible = dirty;
    }
}
