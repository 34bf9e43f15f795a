namespace KitchenLoop.Game.Service;

/// <summary>
/// What a table needs of the waiter that claimed it. The waiter fills it; the table calls it when the
/// player served instead or when the waiter completed the table.
/// </summary>
public interface ITableWaiter
{
    /// <summary>Leave this table and look for another (or go and deposit the wallet).</summary>
    void AbortAndFindNewTable();
    /// <summary>The waiter completed a table: one more towards its next deposit.</summary>
    void TableServeEvent();
    /// <summary>The table's payment goes into the waiter's wallet.</summary>
    void AddCash(float amount);
}

/// <summary>A restaurant's tables that asked for a waiter, oldest request first.</summary>
public class TablesData
{
    public string name = "TablesData";
    public readonly List<Table> waitingTables = new();

    /// <summary>Appends the table (once: a table already waiting keeps its place).</summary>
    public void TableWantWaiter(Table table)
    {
        if (table == null || waitingTables.Contains(table)) return;
        waitingTables.Add(table);
    }

    public void RemoveFromList(Table table) => waitingTables.Remove(table);

    /// <summary>
    /// A waiter looking for work: the first table with an open order and no waiter coming is claimed for
    /// <paramref name="asker"/> and returned; none when no table qualifies.
    /// </summary>
    public Table? isTableWaiting(ITableWaiter asker)
    {
        foreach (var table in waitingTables)
        {
            if (table == null || table.IsDestroyed || !table.waitingForServe || table.waiterIsComing) continue;
            table.waiterIsComing = true;
            table.SetWaiterComing(asker);
            return table;
        }
        return null;
    }

    /// <summary>Restaurant start: no table waits.</summary>
    public void CleanList() => waitingTables.Clear();
}
