using KitchenLoop.Game.Core;

namespace KitchenLoop.Game.Service;

/// <summary>
/// How many tables the player has served completely in this run: an observable count, not saved. The
/// player's hands add one per table (<see cref="ServingComponent.ServeEvent"/>); the gold-card offer reads it.
/// </summary>
public class TableServedData : DataBankTyped<int>
{
    public TableServedData(string name = "TableServedData") : base(name, 0) { }
}
