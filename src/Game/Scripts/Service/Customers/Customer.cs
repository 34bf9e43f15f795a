using System.Collections;
using System.Numerics;
using KitchenLoop.Engine.Animation;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Navigation;
using KitchenLoop.Engine.Sequences;
using KitchenLoop.Engine.Tweens;

namespace KitchenLoop.Game.Service;

/// <summary>
/// One pooled customer: spawned at an entrance with a chair of a table, it walks to the chair, sits,
/// waits for its plate, eats, stands up and walks back out, then returns to its pool. Its chair is freed
/// 2 s after it stands up, or at once if it is recycled sooner: a chair is never left taken by a
/// customer that is gone.
/// </summary>
public class Customer : Component
{
    public enum Directions { CHAIR = 0, SPAWN = 1, VIP_POINT = 2 }

    public const string SitTrigger = "sit", EatTrigger = "eat", UpTrigger = "up";
    /// <summary>Seconds after standing up before the chair is free for the next group.</summary>
    public const float ChairReleaseDelay = 2f;
    /// <summary>Seconds after standing up before the customer starts walking out.</summary>
    public const float DepartureDelay = 1.2f;
    public const float ChairSnapRange = 0.9f, SpawnSnapRange = 2f, VipPointSnapRange = 0.2f;

    public Directions currentDirection = Directions.CHAIR;
    public NavAgent? myAgent;
    public Animator? animator;
    public float animVelocityFactor = 3f;
    public float targetAnimVelocityMagSmoothed, targetAnimVelocityMag;
    public Table? myTable;
    public TableSlot? myChair;
    public float snapRange = 0.5f;
    public Transform? myTransformOrigin;
    public CustomersManager? customersManager;
    public bool seated;
    /// <summary>
    /// Seconds a walk may last before the customer gives up on the way (stuck, or no way there) and
    /// arrives at once: a group that cannot reach its table must not hold the table for good.
    /// </summary>
    public float maxWalkSeconds = 45f;

    private bool _departurePending;
    private float _walkTime;
    private bool _walking;
    private Sequence? _departure;

    /// <summary>True from standing up until back in the pool.</summary>
    public bool IsLeaving => currentDirection == Directions.SPAWN;

    /// <summary>Stores the owner pool and puts the customer away.</summary>
    public void Init(CustomersManager manager)
    {
        customersManager = manager;
        SceneObject.SetActive(false);
    }

    /// <summary>Starts at <paramref name="spawnPoint"/> with <paramref name="chair"/> of <paramref name="table"/> and walks to it.</summary>
    public virtual void Spawn(Transform spawnPoint, Table table, TableSlot chair)
    {
        BeginSpawn(spawnPoint, table, chair);
        currentDirection = Directions.CHAIR;
        WalkTo(chair.Transform.Position);
        animator?.Rebind();
    }

    private protected void BeginSpawn(Transform spawnPoint, Table table, TableSlot chair)
    {
        myTransformOrigin = spawnPoint;
        Transform.Position = spawnPoint.Position;
        Transform.Rotation = spawnPoint.Rotation;
        myTable = table;
        seated = false;
        // Sent away from its chair at once (its table given up), it went back to the pool still seated.
        GetComponent<CustomerPose>()?.Stand();
        _departurePending = false;
        SceneObject.SetActive(true);
        myChair = chair;
        chair.AssignCustomer(this);
    }

    private protected void WalkTo(Vector3 destination)
    {
        _walkTime = 0;
        _walking = true;
        if (myAgent == null) return;
        myAgent.Enabled = true;
        myAgent.Warp(Transform.Position);
        if (!myAgent.SetDestination(destination))
            World.Log.Warning($"{this}: no way to {destination}; it will arrive after {maxWalkSeconds} s");
    }

    /// <summary>Where the customer is heading and how close counts as there.</summary>
    protected virtual bool Target(out Vector3 target, out float range)
    {
        switch (currentDirection)
        {
            case Directions.CHAIR when myChair != null:
                target = myChair.Transform.Position;
                range = ChairSnapRange;
                return true;
            case Directions.SPAWN when myTransformOrigin != null:
                target = myTransformOrigin.Position;
                range = SpawnSnapRange;
                return true;
        }
        target = default;
        range = 0;
        return false;
    }

    protected override void Update()
    {
        float raw = myAgent != null && myAgent.IsActiveAndEnabled ? myAgent.velocity.Length() / MathF.Max(1e-3f, animVelocityFactor) : 0f;
        targetAnimVelocityMag = raw;
        targetAnimVelocityMagSmoothed = MathUtil.Lerp(targetAnimVelocityMagSmoothed, raw, Math.Clamp(Clock.DeltaTime * 50f, 0f, 1f));
        animator?.SetFloat("Velocity", targetAnimVelocityMagSmoothed);

        if (myAgent == null)
        {
            // A customer without legs (no agent) is where it goes at once.
            if (_walking) { _walking = false; Arrived(); }
            return;
        }
        if (!myAgent.IsActiveAndEnabled) return;
        if (!Target(out var target, out float range)) return;
        snapRange = range;
        _walkTime += Clock.DeltaTime;
        var d = Transform.Position - target;
        bool there = myAgent.isOnNavMesh && d.X * d.X + d.Z * d.Z < snapRange * snapRange;
        if (!there && _walkTime < maxWalkSeconds) return;
        if (!there) World.Log.Warning($"{this}: stuck on the way for {maxWalkSeconds} s; it arrives at once");
        myAgent.Enabled = false;
        _walking = false;
        Arrived();
    }

    /// <summary>The walk reached its target.</summary>
    protected virtual void Arrived()
    {
        if (currentDirection == Directions.SPAWN) WentOut();
        else if (currentDirection == Directions.CHAIR) Sit();
    }

    /// <summary>Slides onto the chair in 0.5 s, sits, and tells the table.</summary>
    public void Sit()
    {
        if (seated || myTable == null) return;
        var point = myChair?.customerPoint ?? myChair?.Transform;
        if (point != null)
        {
            var from = Transform.Position;
            var fromRotation = Transform.Rotation;
            var to = point;
            World.Tweens.To(() => 0f, k =>
            {
                Transform.Position = Vector3.Lerp(from, to.Position, k);
                Transform.Rotation = Quaternion.Slerp(fromRotation, to.Rotation, k);
            }, 1f, 0.5f).SetTarget(SceneObject);
        }
        animator?.SetTrigger(SitTrigger);
        seated = true;
        myTable.CustomerSit();
    }

    public void Served() => animator?.SetTrigger(EatTrigger);
    public void StopEat() => animator?.SetTrigger(SitTrigger);

    /// <summary>The group has eaten: stands up; its chair is free 2 s later and it starts out 1.2 s later.</summary>
    public void GoOut()
    {
        // The chair keeps the 2 s itself: recycled sooner, the customer cannot take the release with it.
        myChair?.ReleaseLater(this, ChairReleaseDelay);
        currentDirection = Directions.SPAWN;
        animator?.SetTrigger(UpTrigger);
        _departurePending = true;
        _departure = StartSequence(DepartLater());
        seated = false;
    }

    private IEnumerator DepartLater()
    {
        yield return new WaitSeconds(DepartureDelay);
        Depart();
    }

    private void Depart()
    {
        _departurePending = false;
        _departure = null;
        if (myTransformOrigin != null) WalkTo(myTransformOrigin.Position);
        else WentOut();
    }

    /// <summary>Frees the chair at once if this customer still holds it.</summary>
    protected void ReleaseChair() => myChair?.RemoveCustomerAssignation(this);

    /// <summary>The table is abandoned: the chair is free at once and the customer vanishes.</summary>
    public void InstantGoOut()
    {
        ReleaseChair();
        seated = false;
        currentDirection = Directions.SPAWN;
        WentOut();
    }

    /// <summary>Back to the pool (a chair release still waiting stays with the chair).</summary>
    public virtual void WentOut()
    {
        FinishLeaving();
        customersManager?.CustomerWentOut(this);
        SceneObject.SetActive(false);
    }

    private protected void FinishLeaving()
    {
        _departurePending = false;
        if (_departure is { IsRunning: true }) _departure.Stop();
        _departure = null;
        World.Tweens.Kill(SceneObject);
        if (myAgent != null) myAgent.Enabled = false;
        _walking = false;
        seated = false;
        myTable = null;
        myChair = null;
    }

    // Put away mid-way (its restaurant hidden), its timed steps stopped: the walk out starts again when it is back.
    protected override void OnEnable()
    {
        if (_departurePending && currentDirection == Directions.SPAWN) _departure = StartSequence(DepartLater());
    }
}
