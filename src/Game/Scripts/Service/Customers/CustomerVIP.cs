using System.Numerics;
using KitchenLoop.Engine.Core;

namespace KitchenLoop.Game.Service;

/// <summary>
/// A VIP customer: it first walks to its waiting point near the entrance and waits there for the
/// player's answer to the VIP offer; accepted it takes its chair like any customer, declined it walks out.
/// </summary>
public class CustomerVIP : Customer
{
    public bool vipPointReached;
    public float droppingBilletValue = 10f;
    public Transform? vipPoint;

    public void GetTargetVipPoint(Transform point) => vipPoint = point;

    public override void Spawn(Transform spawnPoint, Table table, TableSlot chair)
    {
        BeginSpawn(spawnPoint, table, chair);
        currentDirection = Directions.VIP_POINT;
        vipPointReached = false;
        WalkTo(vipPoint?.Position ?? spawnPoint.Position);
        animator?.Rebind();
    }

    protected override bool Target(out Vector3 target, out float range)
    {
        if (currentDirection == Directions.VIP_POINT)
        {
            target = vipPoint?.Position ?? myTransformOrigin?.Position ?? Transform.Position;
            range = VipPointSnapRange;
            return true;
        }
        return base.Target(out target, out range);
    }

    protected override void Arrived()
    {
        if (currentDirection == Directions.VIP_POINT) VIPPointReached();
        else base.Arrived();
    }

    public void VIPPointReached()
    {
        vipPointReached = true;
        if (vipPoint != null) Transform.Rotation = vipPoint.Rotation;
    }

    /// <summary>The offer was accepted: to the chair.</summary>
    public void VipPointToChair()
    {
        currentDirection = Directions.CHAIR;
        if (myChair != null) WalkTo(myChair.Transform.Position);
    }

    /// <summary>The offer was declined: out, giving the chair and the table back.</summary>
    public void VipPointToExit()
    {
        currentDirection = Directions.SPAWN;
        var table = myTable;
        ReleaseChair();
        table?.CancelTargetting(this);
        if (myTransformOrigin != null) WalkTo(myTransformOrigin.Position);
        else WentOut();
    }

    public override void WentOut()
    {
        FinishLeaving();
        customersManager?.VIPCustomerWentOut(this);
        SceneObject.SetActive(false);
        vipPointReached = false;
    }
}
