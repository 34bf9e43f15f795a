using System.Globalization;
using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Rendering;
using KitchenLoop.Game.Service;

namespace KitchenLoop.Game.Dishwashing;

/// <summary>Shared by the two piles: how many stacked visuals a pile shows at most.</summary>
public static class Piles
{
    /// <summary>
    /// A pile stacks at most this many visuals (its label always shows the true count): a restaurant with many
    /// containers would otherwise raise a tower to the ceiling.
    /// </summary>
    public const int MaxVisuals = 12;

    public static int VisualCount(ContainerData kind)
    {
        float max = kind.containersCountUpgradeData?.GetMaxValue() ?? 0f;
        if (!float.IsFinite(max) || max < 0) max = 0;
        return (int)Math.Min(MaxVisuals, Math.Floor(max));
    }

    /// <summary>Shows the first <paramref name="count"/> visuals and hides the rest; returns how many show.</summary>
    public static int Show(List<SceneObject> visuals, int count)
    {
        int shown = Math.Clamp(count, 0, visuals.Count);
        for (int i = 0; i < visuals.Count; i++) visuals[i].SetActive(i < shown);
        return shown;
    }

    /// <summary>The label above the highest visual shown, or back at its own height.</summary>
    public static void PlaceLabel(WorldText? label, Transform? pilePoint, float pileOffset, int shown, float yOffset, float startY)
    {
        if (label == null) return;
        var p = label.Transform.Position;
        float y = shown > 0 && pilePoint != null ? pilePoint.Position.Y + pileOffset * (shown - 1) + yOffset : startY;
        label.Transform.Position = new Vector3(p.X, y, p.Z);
    }

    public static string Count(int n) => n.ToString(CultureInfo.InvariantCulture);
}

/// <summary>The dirty pile of one container kind: as many dirty plates stacked as are waiting, and their count.</summary>
public class DirtySupport : Component
{
    public WorldText? dirtyPlatesText;
    public Transform? pilePoint;
    public float platePilesCounterYOffset = 0.2f;
    public ContainerData? containerData;
    public List<SceneObject> dirtyPlates = new();
    public float startDirtyPlatesY;
    private ContainerData? _subscribed;

    public void Init(ContainerData kind)
    {
        containerData = kind;
        if (dirtyPlatesText != null) startDirtyPlatesY = dirtyPlatesText.Transform.Position.Y;
        foreach (var v in dirtyPlates) if (!v.IsDestroyed) World.Destroy(v);
        dirtyPlates.Clear();
        var at = pilePoint ?? Transform;
        int n = Piles.VisualCount(kind);
        if (kind.containerDishwashingPrefab != null)
            for (int i = 0; i < n; i++)
            {
                var plate = World.Instantiate(kind.containerDishwashingPrefab, at);
                plate.Transform.LocalPosition = new Vector3(0, kind.pileOffset * i, 0);
                plate.Transform.LocalRotation = Quaternion.Identity;
                plate.Enabled = false; // a still visual: no wash runs on it
                plate.SetDirtyVisu();
                dirtyPlates.Add(plate.SceneObject);
            }
        if (_subscribed != null) _subscribed.onDirtyPlate -= UpdateDisplay;
        _subscribed = kind;
        kind.onDirtyPlate += UpdateDisplay;
    }

    public void UpdateDisplay()
    {
        if (containerData == null) return;
        int dirty = containerData.DirtyCount;
        int shown = Piles.Show(dirtyPlates, dirty);
        if (dirtyPlatesText != null) dirtyPlatesText.Text = Piles.Count(dirty);
        Piles.PlaceLabel(dirtyPlatesText, pilePoint, containerData.pileOffset, shown, platePilesCounterYOffset, startDirtyPlatesY);
    }

    protected override void OnDestroy()
    {
        if (_subscribed != null) _subscribed.onDirtyPlate -= UpdateDisplay;
        _subscribed = null;
    }
}
