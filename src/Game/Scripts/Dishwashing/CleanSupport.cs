/*
 * Init builds a fixed stack of visuals for one container kind, at most Piles.MaxVisuals, and
 * UpdateDisplay then only shows or hides them to follow the kind's CleanCount. Four events of the
 * kind drive the later refreshes; OnDestroy unhooks them. UpdateDisplay does nothing while
 * containerData is null.
 */
using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Rendering;
using KitchenLoop.Engine.Tweens;
using KitchenLoop.Game.Service;

namespace KitchenLoop.Game.Dishwashing;

/// <summary>
/// The clean pile of one container kind: the clean containers stacked and their count, red when the kitchen
/// is about to run out. A plate landing on it makes the top one pop.
/// </summary>
public class CleanSupport : Component
{
    public WorldText? cleanPlatesText;
    public Transform? pilePoint;
    public Color lowCleanPlatesColor = new(0.95f, 0.2f, 0.2f);
    public Color cleanPlatesColor = Color.White;
    public int lowCleanPlatesThreshold = 1;
    public float platePilesCounterYOffset = 0.2f;
    public ContainerData? containerData;
    public List<SceneObject> cleanPlates = new();
    public int lastCleanCount;
    public float startCleanPlatesY;
    /// <summary>
    /// Held apart from the public containerData, so the handlers come off the very kind they were
    /// added to.
    /// </summary>
    private ContainerData? _subscribed;

    public void Init(ContainerData kind)
    {
        containerData = kind;
        // Read before UpdateDisplay moves the label, since an empty pile puts it back at this
        // height.
        if (cleanPlatesText != null) startCleanPlatesY = cleanPlatesText.Transform.Position.Y;
        foreach (var v in cleanPlates) if (!v.IsDestroyed) World.Destroy(v);
        cleanPlates.Clear();
        var at = pilePoint ?? Transform;
        int n = Piles.VisualCount(kind);
        if (kind.containerVisuPrefab != null)
            for (int i = 0; i < n; i++)
            {
                var visual = World.Instantiate(kind.containerVisuPrefab, at);
                visual.Transform.LocalPosition = new Vector3(0, kind.pileOffset * i, 0);
                visual.Transform.LocalRotation = Quaternion.Identity;
                cleanPlates.Add(visual);
            }
        // Without this, a second Init would leave the old kind refreshing this pile, or refresh
        // twice per event for the same kind.
        if (_subscribed != null) Unsubscribe(_subscribed);
        _subscribed = kind;
        kind.onCleanPlatesTaken += UpdateDisplay;
        kind.onCleanPlateAdded += UpdateDisplay;
        kind.onAbortMealPreparation += UpdateDisplay;
        kind.onNewCleanContainersAdded += UpdateDisplay;
        // Set before the first refresh so that filling the pile doesn't count as a landing and
        // pop.
        lastCleanCount = kind.CleanCount;
        UpdateDisplay();
    }

    private void Unsubscribe(ContainerData kind)
    {
        kind.onCleanPlatesTaken -= UpdateDisplay;
        kind.onCleanPlateAdded -= UpdateDisplay;
        kind.onAbortMealPreparation -= UpdateDisplay;
        kind.onNewCleanContainersAdded -= UpdateDisplay;
    }

    public void UpdateDisplay()
    {
        if (containerData == null) return;
        int clean = containerData.CleanCount;
        int shown = Piles.Show(cleanPlates, clean);
        // Past the stack's height no visual stands for the new plate: with 12 visuals, going from
        // 11 to 12 pops the top one, 12 to 13 pops nothing.
        if (cleanPlates.Count >= clean && clean != lastCleanCount)
        {
            if (clean > lastCleanCount && shown > 0)
            {
                var top = cleanPlates[shown - 1].Transform;
                // A pop cut short leaves the scale off, so it is reset before the next punch
                // starts.
                top.KillTweens();
                top.LocalScale = Vector3.One;
                top.PunchScale(new Vector3(0.5f, 0, 0.5f), 0.25f, 1, 1f);
            }
        }
        lastCleanCount = clean;
        if (cleanPlatesText != null)
        {
            cleanPlatesText.Text = Piles.Count(clean);
            // With the threshold at 1, counts 0 and 1 take the low colour and 2 the normal one.
            cleanPlatesText.Color = IsLow ? lowCleanPlatesColor : cleanPlatesColor;
        }
        Piles.PlaceLabel(cleanPlatesText, pilePoint, containerData.pileOffset, shown, platePilesCounterYOffset, startCleanPlatesY);
    }

    /// <summary>The kitchen is about to run out of this kind: no more than the threshold left.</summary>
    public bool IsLow => containerData != null && containerData.CleanCount <= lowCleanPlatesThreshold;

    protected override void OnDestroy()
    {
        if (_subscribed != null) Unsubscribe(_subscribed);
        _subscribed = null;
    }
}
