using System.Collections;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Sequences;
using KitchenLoop.Game.Core;
using KitchenLoop.Game.Dishwashing;
using KitchenLoop.Game.Restaurant;
using KitchenLoop.Game.Service;

namespace KitchenLoop.Game.Workers;

/// <summary>
/// A hired dishwasher. It stands at the washing area the dishwashing manager gave it and washes one dirty
/// container after another: its bubble fills over 1 / cleaning speed seconds, the container flies to its
/// clean pile, and after a pause of its taking speed (seconds) it takes the next one. It only takes a
/// container of the kind the restaurant washes next, and takes none while the player plays the washing
/// game (the one in hand is finished first). Without an area it stands where it was hired and waits.
/// </summary>
public class DishwasherIA : Worker
{
    public const string WorkTrigger = "Work";

    public DiegeticBubble_Filling? loadingBubble;
    public DishwashingArea? myArea;
    /// <summary>Progress of the container being washed, 0 … 1.</summary>
    public float currentCleaningTime;
    /// <summary>May start a new container; the manager clears it while the player washes.</summary>
    public bool canWork = true;

    /// <summary>What the dishwasher is doing, for its look and for whoever watches it.</summary>
    public bool IsCleaning { get; private set; }
    /// <summary>Containers this dishwasher finished since the start.</summary>
    public int containersWashed { get; private set; }

    public DishwasherIAData? dishwasherData => workerData as DishwasherIAData;

    private Sequence? _work;
    private bool _speedWarned;

    /// <summary>Starts as every worker does, binds itself to its record and hides its bubble.</summary>
    public override void InitByManager(WorkersManager manager, RestaurantData restaurant)
    {
        base.InitByManager(manager, restaurant);
        if (dishwasherData != null) dishwasherData.dishwasherInstance = this;
        loadingBubble?.Hide(true);
    }

    /// <summary>
    /// Shown and walking; its place comes with its area (<see cref="SetArea"/>). Without washing nobody
    /// washes: a dishwasher hired in a washing run stays out of sight until washing returns.
    /// </summary>
    public override void Hired(bool onInit)
    {
        if (DVR.WITHOUT_CLEANING)
        {
            base.NotHiredState();
            return;
        }
        base.Hired(onInit);
    }

    public override void NotHiredState()
    {
        Reset();
        base.NotHiredState();
    }

    /// <summary>Before every new assignment: the bubble goes and the routine stops. A container in hand stays at its area.</summary>
    public virtual void Reset()
    {
        loadingBubble?.Hide(false);
        StopAllSequences();
        _work = null;
        IsCleaning = false;
        animator?.Rebind();
    }

    /// <summary>Takes <paramref name="area"/> for good and stands at its dishwasher's point.</summary>
    public virtual void SetArea(DishwashingArea area)
    {
        myArea = area;
        area.LockAreaForIA(this);
        var point = area.iaPoint ?? area.Transform;
        Transform.Position = point.Position;
        Transform.Rotation = point.Rotation;
        if (agent is { IsActiveAndEnabled: true }) agent.Warp(point.Position);
    }

    public void StopWork() => canWork = false;
    public void StartWork() => canWork = true;

    /// <summary>The manager handed out the areas: the routine starts (again).</summary>
    public virtual void DishwashingAreaAssigned()
    {
        StopAllSequences();
        _work = IsActiveAndEnabled ? StartSequence(Work()) : null;
    }

    protected override void OnEnable()
    {
        // Back in the scene after being switched off (its routine stopped with it): it goes on at its area.
        if (_work == null && myArea != null && workerData is { Hired: true }) DishwashingAreaAssigned();
    }

    protected override void OnDisable()
    {
        _work = null;
        IsCleaning = false;
    }

    private float CleaningSpeed => dishwasherData is { currentCleaningSpeed: > 0 and < float.PositiveInfinity } d ? d.currentCleaningSpeed : 0f;
    private float TakingSpeed => dishwasherData is { currentTakingSpeed: >= 0 and < float.PositiveInfinity } d ? d.currentTakingSpeed : 0f;

    /// <summary>Washes for ever: waits for dirt of the current kind, washes one container, pauses.</summary>
    public IEnumerator Work()
    {
        while (restaurantData == null || myArea == null) yield return null;
        while (true)
        {
            var area = myArea;
            if (area == null || area.IsDestroyed) { _work = null; yield break; }
            if (!(canWork && area.CanIAStartCleaning && CleaningSpeed > 0))
            {
                if (CleaningSpeed <= 0 && !_speedWarned)
                {
                    _speedWarned = true;
                    World.Log.Warning($"{this}: {workerData} has no cleaning speed; it washes nothing");
                }
                yield return null;
                continue;
            }
            StartCleaning();
            currentCleaningTime = 0f;
            // Summed in double: a float sum of frame times would end a frame late now and then.
            double progress = 0;
            while (progress < 1 - 1e-6)
            {
                progress += (double)Clock.DeltaTime * CleaningSpeed;
                currentCleaningTime = (float)Math.Min(progress, 1);
                Cleaning(currentCleaningTime);
                yield return null;
            }
            EndCleaning();
            double pause = TakingSpeed;
            for (double waited = 0; waited < pause - 1e-6; waited += Clock.DeltaTime) yield return null;
            yield return null;
        }
    }

    public void StartCleaning()
    {
        IsCleaning = true;
        animator?.SetTrigger(WorkTrigger);
        if (loadingBubble != null)
        {
            loadingBubble.SetIcon(myArea?.myDishwashingManager?.GetCurrentContainerData()?.icon ?? "plate");
            loadingBubble.SetFillAmount(0f);
            loadingBubble.Show(false);
        }
        myArea?.StartCleaningIA();
    }

    public void Cleaning(float progress) => loadingBubble?.SetFillAmount(progress);

    public void EndCleaning()
    {
        IsCleaning = false;
        loadingBubble?.Hide(false);
        myArea?.PlateCleanedIA();
        containersWashed++;
        animator?.Rebind();
    }

    public override string ToString() => $"dishwasher {workerData?.playerPrefName ?? SceneObject.Name}";
}
