using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Physics;

namespace KitchenLoop.Game.Restaurant;

/// <summary>
/// A volume of the terrace (in front of its door, or on it) that reports the cook walking in (true) and out
/// (false). Only the collider tagged "Player" counts; customers and waiters pass unnoticed.
/// </summary>
public sealed class TerraceTrigger : Component
{
    public const string PlayerTag = "Player";

    public bool playerInside;
    /// <summary>Raised with true when the cook enters, false when he leaves.</summary>
    public Action<bool>? onPlayerTrigger;

    protected override void OnTriggerEnter(Collider other) => TriggerEnter(other.SceneObject);
    protected override void OnTriggerExit(Collider other) => TriggerExit(other.SceneObject);

    public void TriggerEnter(SceneObject other)
    {
        if (!other.CompareTag(PlayerTag) || playerInside) return;
        playerInside = true;
        onPlayerTrigger?.Invoke(true);
    }

    public void TriggerExit(SceneObject other)
    {
        if (!other.CompareTag(PlayerTag) || !playerInside) return;
        playerInside = false;
        onPlayerTrigger?.Invoke(false);
    }

    // A volume switched off cannot report the cook leaving: it forgets him, as if he had walked out.
    protected override void OnDisable()
    {
        if (!playerInside) return;
        playerInside = false;
        onPlayerTrigger?.Invoke(false);
    }
}
