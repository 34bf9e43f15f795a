using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Physics;

namespace KitchenLoop.Game.Tutorial;

/// <summary>A trigger volume that knows whether the player is inside it (the kitchen, the hall).</summary>
public sealed class TutoTrigger : Component
{
    public bool playerInside;
    private int _inside;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other == null || !other.CompareTag(Service.Player.PlayerTag)) return;
        _inside++;
        playerInside = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other == null || !other.CompareTag(Service.Player.PlayerTag)) return;
        // The player may carry more than one collider: inside until the last one has left.
        _inside = Math.Max(0, _inside - 1);
        playerInside = _inside > 0;
    }

    protected override void OnDisable()
    {
        _inside = 0;
        playerInside = false;
    }
}
