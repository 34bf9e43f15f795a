namespace KitchenLoop.Game.Service;

/// <summary>
/// What a table is to the hands that serve it. The table decides when it is served (its zone, its order);
/// the hands hand over plate by plate through <see cref="ServingComponent.GiveTo"/>.
/// </summary>
public interface IServingTable
{
    /// <summary>The dish of the open order; none while no order is open.</summary>
    FoodPlateData? OrderedFood { get; }

    /// <summary>Chairs of the open order still without a plate. Must go down by one with every plate received.</summary>
    int PlatesStillWanted { get; }

    /// <summary>
    /// One plate of <see cref="OrderedFood"/> has left <paramref name="from"/> and is already counted on the
    /// table (<see cref="FoodPlateData.ServePlate"/> has run). The table puts it on its next free chair and
    /// owns the visual from now on: it gives it back to <see cref="FoodPool"/> when the table is cleared.
    /// When this plate completes the order the table calls <see cref="ServingComponent.ServeEvent"/> on
    /// <paramref name="from"/>.
    /// </summary>
    void ReceivePlate(Plate plate, ServingComponent from);
}

/// <summary>A waiter's carrying capacity, read at each take by the waiter's hands.</summary>
public interface IWaiterCapacity
{
    /// <summary>Plates the waiter can carry at once.</summary>
    int CurrentMaxMeal { get; }
}

/// <summary>What a picker slot reads and writes on a waiter that walks into it.</summary>
public interface IPickerSlotWaiter
{
    /// <summary>The hands were just filled at a slot; the slot clears it when the waiter leaves.</summary>
    bool HasBeenRefull { get; set; }
    /// <summary>The waiter is on its way to fetch plates.</summary>
    bool NeedFood { get; }
    /// <summary>The dish the waiter's table ordered.</summary>
    FoodPlateData? WantedFoodData { get; }
    /// <summary>The slot filling the hands right now (set and cleared by the slot).</summary>
    FoodPickerSlot? CurrentPicker { get; set; }
    ServingComponent? ServingComponent { get; }
    /// <summary>Whether the slot plus the hands hold enough plates for what the waiter's table still needs.</summary>
    bool IsEnoughAvailableCount();
    /// <summary>Called right after the slot filled the hands.</summary>
    void HasFoodThenGoTable();
}
