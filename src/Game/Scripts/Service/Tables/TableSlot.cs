using System.Collections;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Sequences;

namespace KitchenLoop.Game.Service;

/// <summary>
/// One chair of a table: free or assigned to the customer coming to it or sitting on it, and served once
/// a plate stands in front of it.
/// </summary>
public class TableSlot : Component
{
    public bool isFree = true;
    public bool isServed;
    /// <summary>Where the customer sits (its position and facing).</summary>
    public Transform? customerPoint;
    /// <summary>Where the plate lands on the table.</summary>
    public Transform? platePoint;
    public Customer? myCustomer;

    /// <summary>Raised when the chair's plate lands and its customer starts eating (the eating sparkle).</summary>
    public event Action<TableSlot>? onServed;

    /// <summary>A plate for this chair: its customer starts eating.</summary>
    public void Serving()
    {
        isServed = true;
        onServed?.Invoke(this);
        myCustomer?.Served();
    }

    private KitchenLoop.Engine.Sequences.Sequence? _release;

    public void AssignCustomer(Customer customer)
    {
        StopRelease();
        isFree = false;
        myCustomer = customer;
    }

    /// <summary>The chair is free again.</summary>
    public void RemoveCustomerAssignation()
    {
        StopRelease();
        myCustomer = null;
        isFree = true;
        isServed = false;
    }

    /// <summary>
    /// Frees the chair only if <paramref name="customer"/> still holds it: a late release of a customer
    /// that was recycled meanwhile must not free the chair of the next group. True when it freed it.
    /// </summary>
    public bool RemoveCustomerAssignation(Customer customer)
    {
        if (!ReferenceEquals(myCustomer, customer)) return false;
        RemoveCustomerAssignation();
        return true;
    }

    /// <summary>
    /// Frees the chair <paramref name="seconds"/> from now if <paramref name="customer"/> still holds it
    /// then. The chair keeps the time itself, so the release happens even when the customer is back in
    /// its pool sooner; a chair that is not running (its table hidden) is freed at once.
    /// </summary>
    public void ReleaseLater(Customer customer, float seconds)
    {
        StopRelease();
        if (!IsActiveAndEnabled || !(seconds > 0))
        {
            RemoveCustomerAssignation(customer);
            return;
        }
        _release = StartSequence(ReleaseAfter(customer, seconds));
    }

    /// <summary>Whether a timed release is waiting.</summary>
    public bool ReleasePending => _release is { IsRunning: true };

    private IEnumerator ReleaseAfter(Customer customer, float seconds)
    {
        yield return new WaitSeconds(seconds);
        _release = null;
        RemoveCustomerAssignation(customer);
    }

    private void StopRelease()
    {
        if (_release is { IsRunning: true }) _release.Stop();
        _release = null;
    }

    // Switched off with a release waiting (the table put away): the release is not lost, it happens now.
    protected override void OnDisable()
    {
        if (_release == null || myCustomer == null) return;
        _release = null;
        RemoveCustomerAssignation(myCustomer);
    }
}
