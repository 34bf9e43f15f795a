using System.Collections;
using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Sequences;
using KitchenLoop.Game.Restaurant;
using KitchenLoop.Game.Service;

namespace KitchenLoop.Game.Workers;

/// <summary>
/// A hired cook. He takes the worktop he has used least among those that can cook (no game of the
/// player's, no other cook, a clean container, room at the slot), walks to it, takes a clean plate,
/// prepares the meal over 1 / preparation speed seconds while his bubble fills, carries it to the
/// worktop's slot and adds it to the ready plates, then chooses again. With nothing to cook he stands at
/// his rest point and chooses again every frame. The player opening the mini-game of his worktop, or the
/// dish filling up under him, ends the job: the plate he took goes back to the clean stock.
/// </summary>
public class Chief : Worker, IWorktopChief
{
    public enum ChiefState { NotWorking, Choosing, Resting, GoingToWorktop, Preparing, Carrying }

    public const string WorkTrigger = "Work";
    /// <summary>Squared distance (0.3 m) at which the cook counts as arrived.</summary>
    public const float ArrivalSqrDistance = 0.09f;
    /// <summary>Running minimum that the least-used search starts from.</summary>
    public const int WeightSearchStart = 100000;

    public DiegeticBubble_Filling? loadingBubble;
    public Transform? inHandPoint;
    public List<Worktop> worktopsAvailableTemp = new();
    /// <summary>How many times this cook chose each worktop (memory only, empty at every start).</summary>
    public Dictionary<Worktop, int> worktopsWeight = new();
    public Worktop? currentWorktop;
    /// <summary>Progress of the meal being prepared, 0 … 1.</summary>
    public float currentPreparationTime;
    public List<Plate> platesInHand = new();
    /// <summary>The rest point reserved for this cook.</summary>
    public Transform? restPoint;

    /// <summary>What the cook is doing, for his look and for whoever watches him.</summary>
    public ChiefState state { get; private set; } = ChiefState.NotWorking;
    /// <summary>How many meals this cook delivered since the start.</summary>
    public int mealsDelivered { get; private set; }

    // The worktop whose clean plate this cook took and has neither delivered nor given back.
    private Worktop? _plateTakenAt;
    // The worktop his plate visuals came from (they go back to its queue).
    private Worktop? _platesFrom;
    // The worktop whose idle bubble he hid while cooking there.
    private Worktop? _bubbleHiddenAt;
    private bool _working;
    private Sequence? _work;
    private bool _unreachableWarned;

    /// <summary>True from the moment the cook took a clean plate until he delivered it or gave it back.</summary>
    public bool HoldsPlateInPreparation => _plateTakenAt != null;

    /// <summary>The cook's record: his walking and preparation speeds at his level.</summary>
    public ChiefData? chiefData => workerData as ChiefData;

    // ---- set-up ----

    /// <summary>Starts as a worker does, then takes a rest point and stands there, bubble hidden.</summary>
    public override void InitByManager(WorkersManager manager, RestaurantData restaurant)
    {
        base.InitByManager(manager, restaurant);
        restPoint = manager.GetAvailableChiefPoint();
        if (restPoint != null) Place(restPoint);
        if (chiefData != null) chiefData.chiefInstance = this;
        loadingBubble?.Hide(true);
    }

    /// <summary>Hired: shown and at work; just hired, he comes in at the kitchen's hiring point.</summary>
    public override void Hired(bool onInit)
    {
        base.Hired(onInit);
        if (!onInit && workersManager?.hiredKitchenPoint is { } hiredAt) Place(hiredAt);
        _working = true;
        AbandonJob();
        RestartWork();
    }

    /// <summary>Not hired: hidden, standing still, no job.</summary>
    public override void NotHiredState()
    {
        _working = false;
        AbandonJob();
        StopAllSequences();
        _work = null;
        base.NotHiredState();
        state = ChiefState.NotWorking;
    }

    private void Place(Transform point)
    {
        Transform.Position = point.Position;
        Transform.Rotation = point.Rotation;
        if (agent is { IsActiveAndEnabled: true }) agent.Warp(point.Position);
    }

    // ---- every frame ----

    protected override void Update()
    {
        base.Update();
        if (agent != null) agent.speed = WalkSpeed;
    }

    private float WalkSpeed => chiefData is { currentWalkSpeed: > 0 } d ? d.currentWalkSpeed : 0f;
    private float PreparationSpeed => chiefData is { currentPreparationSpeed: > 0 } d ? d.currentPreparationSpeed : 0f;

    protected override void OnEnable()
    {
        // Back in the scene after being switched off: the job starts over.
        if (_working && _work == null) RestartWork();
    }

    protected override void OnDisable()
    {
        // Switched off mid-job (the object's sequences stop with it): nothing taken is kept.
        AbandonJob(instant: true);
        _work = null;
    }

    // ---- the job ----

    /// <summary>
    /// Abandons the current job and starts choosing again: the bubble goes, the carrying pose ends, the
    /// worktop is free, the plate taken goes back to the clean stock and its visual back to the worktop.
    /// </summary>
    public void Interruption()
    {
        AbandonJob();
        StopAllSequences();
        _work = null;
        if (_working) RestartWork();
    }

    private void RestartWork()
    {
        StopAllSequences();
        _work = IsActiveAndEnabled ? StartSequence(Work()) : null;
    }

    private void AbandonJob(bool instant = false)
    {
        loadingBubble?.Hide(instant);
        ShowWorktopBubble();
        if (animator != null)
        {
            animator.Rebind();
            animator.SetLayerWeight(1, 0f);
        }
        // Only the worktop he holds: after a delivery his last worktop may be another cook's by now.
        if (currentWorktop is { } w && ReferenceEquals(w.chiefOnMeInstance, this)) w.UntargettedByChief(this);
        GiveBackPlate();
        ReturnPlatesInHand();
    }

    // The clean plate taken for the meal goes back: the dish's plates in preparation and the clean
    // stock are as they were before the job.
    private void GiveBackPlate()
    {
        var at = _plateTakenAt;
        if (at == null) return;
        _plateTakenAt = null;
        at.chiefPlatesInPreparation = Math.Max(0, at.chiefPlatesInPreparation - 1);
        at.AbortPreparation(1);
    }

    private IEnumerator Work()
    {
        // At least one frame: an interruption raised while the player's game opens must not choose that
        // same worktop again before it counts as taken.
        state = ChiefState.Choosing;
        // A cook without a rest point of his own (more cooks than points) still works; he rests where he stands.
        do yield return null;
        while (restaurantData == null || agent == null);

        while (true)
        {
            state = ChiefState.Choosing;
            TargetPreferedWorktop();
            var worktop = currentWorktop;
            if (worktop == null)
            {
                state = ChiefState.Resting;
                var rest = restPoint;
                if (rest != null && !Arrived(rest.Position))
                {
                    WalkTo(rest.Position);
                    while (!Arrived(rest.Position)) yield return null;
                }
                StopWalking();
                if (rest != null) Transform.Rotation = rest.Rotation;
                yield return null;
                continue;
            }

            state = ChiefState.GoingToWorktop;
            var cookAt = worktop.chiefPoint ?? worktop.Transform;
            WalkTo(cookAt.Position);
            while (!Arrived(cookAt.Position)) yield return null;
            StopWalking();
            Transform.Rotation = cookAt.Rotation;
            // Its plates ran out or its slot filled while he walked: he lets it go and chooses again.
            if (!worktop.CanCook)
            {
                worktop.UntargettedByChief(this);
                state = ChiefState.Choosing;
                yield return null;
                continue;
            }

            StartPreparation();
            currentPreparationTime = 0f;
            state = ChiefState.Preparing;
            var food = worktop.foodPlateData!;
            // Summed in double: a float sum of frame times would end a frame late now and then.
            double progress = 0;
            while (progress < 1 - 1e-6)
            {
                if (food.IsFull())
                {
                    Interruption();
                    yield break;
                }
                progress += (double)Clock.DeltaTime * PreparationSpeed;
                currentPreparationTime = (float)Math.Min(progress, 1);
                Preparing(currentPreparationTime);
                yield return null;
            }

            FinishPreparation();
            worktop.UntargettedByChief(this);
            state = ChiefState.Carrying;
            var dropAt = worktop.pickerSlotChiefPoint ?? worktop.foodPickerSlot?.Transform ?? worktop.Transform;
            WalkTo(dropAt.Position);
            while (true)
            {
                if (Arrived(dropAt.Position))
                {
                    StopWalking();
                    PutMealInPickerSlot();
                    yield return null;
                    break;
                }
                if (food.IsFull())
                {
                    Interruption();
                    yield break;
                }
                yield return null;
            }
        }
    }

    /// <summary>Chooses the least-used worktop that can cook (the first of equals), or none, and takes it.</summary>
    public void TargetPreferedWorktop()
    {
        worktopsAvailableTemp.Clear();
        var manager = restaurantData != null ? WorktopsManager.Of(restaurantData) : null;
        if (manager != null)
            foreach (var w in manager.worktops)
                if (w is { IsDestroyed: false } && w.AvailableForChief) worktopsAvailableTemp.Add(w);

        Worktop? choice = null;
        int min = WeightSearchStart;
        foreach (var w in worktopsAvailableTemp)
        {
            if (!worktopsWeight.TryGetValue(w, out int used))
            {
                choice = w;
                break;
            }
            if (used < min)
            {
                min = used;
                choice = w;
            }
        }
        worktopsAvailableTemp.Clear();
        currentWorktop = choice;
        if (choice == null) return;
        choice.TargettedByChief(this);
        worktopsWeight[choice] = worktopsWeight.TryGetValue(choice, out int old) ? old + 1 : 1;
    }

    /// <summary>Takes a clean plate of the dish and starts cooking: the bubble shows, the hands work.</summary>
    public void StartPreparation()
    {
        var worktop = currentWorktop;
        if (worktop == null) return;
        animator?.SetTrigger(WorkTrigger);
        if (loadingBubble != null)
        {
            loadingBubble.SetIcon(worktop.foodPlateData?.foodIcon);
            loadingBubble.SetFillAmount(0f);
            loadingBubble.Show(false);
        }
        worktop.StartPreparation(1);
        worktop.chiefPlatesInPreparation++;
        _plateTakenAt = worktop;
        // His bubble shows the dish now; the worktop's idle bubble would sit right behind it.
        if (WorktopIdle(worktop)) worktop.mealBubble?.Hide(false);
        _bubbleHiddenAt = worktop;
    }

    // Neither the player's game nor his wait to enter it: the worktop's bubbles are the cook's to mind.
    private static bool WorktopIdle(Worktop w) => !w.miniGameOngoing && !w.connecting;

    // The worktop's idle bubble comes back once he is done with it (unless the player is at it by then).
    private void ShowWorktopBubble()
    {
        var w = _bubbleHiddenAt;
        _bubbleHiddenAt = null;
        if (w is { IsDestroyed: false } && WorktopIdle(w) && w.available) w.mealBubble?.Show(false);
    }

    public void Preparing(float progress)
    {
        loadingBubble?.SetFillAmount(progress);
        currentWorktop?.MealPreparation();
    }

    /// <summary>The meal is cooked: the bubble goes and the plate comes into his hands.</summary>
    public void FinishPreparation()
    {
        loadingBubble?.Hide(false);
        ShowWorktopBubble();
        var worktop = currentWorktop;
        if (worktop != null && worktop.platesForChiefs.Count > 0)
        {
            var plate = worktop.platesForChiefs.Dequeue();
            _platesFrom = worktop;
            platesInHand.Add(plate);
            if (inHandPoint != null)
            {
                plate.Transform.SetParent(inHandPoint, true);
                plate.Transform.Position = inHandPoint.Position;
            }
            plate.SceneObject.SetActive(true);
        }
        if (animator != null)
        {
            animator.Rebind();
            animator.SetLayerWeight(1, 1f);
        }
    }

    /// <summary>At the slot: the meal counts as ready there and the plate visuals go back to the worktop.</summary>
    public void PutMealInPickerSlot()
    {
        var at = _plateTakenAt;
        _plateTakenAt = null;
        if (at != null)
        {
            // Counted off first: delivering may close the player's game, which gives back only its own plates.
            at.chiefPlatesInPreparation = Math.Max(0, at.chiefPlatesInPreparation - 1);
            at.MealPrepared(1);
            mealsDelivered++;
        }
        ReturnPlatesInHand();
        if (animator != null)
        {
            animator.Rebind();
            animator.SetLayerWeight(1, 0f);
        }
    }

    private void ReturnPlatesInHand()
    {
        var to = _platesFrom ?? currentWorktop;
        foreach (var plate in platesInHand)
        {
            if (plate == null || plate.IsDestroyed) continue;
            plate.SceneObject.SetActive(false);
            if (to is { IsDestroyed: false })
            {
                plate.Transform.SetParent(to.platesForChiefHolder ?? to.Transform, false);
                plate.Transform.LocalPosition = Vector3.Zero;
                to.platesForChiefs.Enqueue(plate);
            }
        }
        platesInHand.Clear();
        _platesFrom = null;
    }

    // ---- walking ----

    private void WalkTo(Vector3 target)
    {
        if (agent == null) return;
        agent.Enabled = true;
        if (agent.SetDestination(target)) return;
        // No way to plan a walk (no walkable surface under him): he is where he goes at once.
        World.Log.Warning($"{this}: no way to {target}; placed there");
        Transform.Position = new Vector3(target.X, Transform.Position.Y, target.Z);
        agent.Warp(target);
    }

    private void StopWalking()
    {
        if (agent != null) agent.Enabled = false;
    }

    /// <summary>
    /// Within 0.3 m of <paramref name="target"/> on the floor, or at the end of a walk that could not get
    /// closer (the point lies off the walkable surface): he is as near as he can be.
    /// </summary>
    private bool Arrived(Vector3 target)
    {
        var d = Transform.Position - target;
        if (d.X * d.X + d.Z * d.Z <= ArrivalSqrDistance) return true;
        if (agent is not { IsActiveAndEnabled: true, hasPath: true } || agent.remainingDistance > 1e-4f) return false;
        var end = agent.destination - target;
        if (end.X * end.X + end.Z * end.Z <= ArrivalSqrDistance) return false;
        if (!_unreachableWarned)
        {
            _unreachableWarned = true;
            World.Log.Warning($"{this}: {target} is off the walkable floor; working from the nearest point");
        }
        return true;
    }

    public override string ToString() => "Chief " + Name;
}
