using KitchenLoop.Engine.Core;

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

    public void AssignCustomer(Customer customer)
    {
        isFree = false;
        myCustomer = customer;
    }

    /// <summary>The chair is free again.</summary>
    public void RemoveCustomerAssignation()
    {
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
}
