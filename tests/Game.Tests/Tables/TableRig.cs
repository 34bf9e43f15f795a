using System.Numerics;
using KitchenLoop.Engine.Animation;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Physics;
using KitchenLoop.Game.Money;
using KitchenLoop.Game.Service;
using KitchenLoop.Game.Tests.Serving;
using KitchenLoop.Game.Upgrades;

namespace KitchenLoop.Game.Tests.Tables;

/// <summary>A draw that always gives the same fraction: eating lasts exactly 2.5 + 1 × fraction seconds.</summary>
internal sealed class FixedRandom(double fraction) : Random
{
    public override double NextDouble() => fraction;
    protected override double Sample() => fraction;
}

/// <summary>
/// The serving kitchen (no washing unless asked) with a dish price, the money account, and tables made on
/// demand 10 m in front of the cook's start, their groups seated by hand (customers without legs).
/// </summary>
internal sealed class TableRig
{
    public readonly ServingRig R;
    public readonly UpgradeData Price;
    public readonly MoneyManager Money;

    public TableRig(bool withoutCleaning = true, float capacity = 3f, float price = 10f, int cap = 5)
    {
        R = new ServingRig(withoutCleaning, capacity, cap);
        Price = new UpgradeData
        {
            upgrade_pref_name = "R1_Price", upgrade_title = "价格", upgrade_event_name = "Price",
            baseUpgradeValue = price, upgradeValuePerLevelAdd = 1, maxLevel = 10,
        };
        Price.InitByRestaurantData(R.K.Data);
        R.K.Data.dishPriceData = Price;
        Money = MoneyManager.Instance;
        R.Step();
    }

    public FoodPlateData Burger => R.K.Burger;
    public FoodPlateData Broccoli => R.K.Broccoli;
    public WaitingOrdersManager Ledger => R.K.Ledger;
    public float Balance => Money.moneyData.Value;

    public Table Table(int chairs = 2, float x = 0f, float z = 10f)
    {
        var table = Service.Table.Create(null, "Table " + chairs, new Vector3(x, 0, z), chairs);
        table.InitByChunk(null, R.K.Data);
        table.random = new FixedRandom(0.5); // 3 s of eating
        return table;
    }

    /// <summary>A group of customers without legs on every chair, seated at once.</summary>
    public List<Customer> Seat(Table table)
    {
        var group = new List<Customer>();
        for (int i = 0; i < table.slotCount; i++)
        {
            var o = new SceneObject("Customer " + i);
            var c = o.AddComponent<Customer>();
            c.animator = o.AddComponent<Animator>();
            var at = new SceneObject("Door " + i);
            at.Transform.Position = new Vector3(0, 0, 30);
            c.Spawn(at.Transform, table, table.GetSlotAtIndex(i));
            table.Targeted(c);
            group.Add(c);
        }
        foreach (var c in group) c.Sit();
        return group;
    }

    /// <summary>The cook takes <paramref name="n"/> plates of the dish (cooked for the purpose) into his hands.</summary>
    public void Carry(FoodPlateData dish, int n)
    {
        R.Cooked(dish, n);
        if (R.Hands.MultiDishMode) for (int i = 0; i < n; i++) R.Hands.AddFood(dish);
        else R.Hands.SetFood(dish);
    }

    /// <summary>The cook walks into the table's zone and stays until something was served (or a few frames).</summary>
    public void WalkTo(Table table)
    {
        R.Cook.Transform.Position = table.Transform.Position + new Vector3(0, 0, -1.2f);
        R.Step(3);
    }

    public void WalkAway() => R.WalkAway();
}

/// <summary>A waiter as the table sees it: claims, is released, serves, gets paid.</summary>
internal sealed class TestWaiter : Component, ITableWaiter, IWaiterCapacity
{
    public int Aborts, ServeEvents;
    public float Wallet;
    public int CurrentMaxMeal { get; set; } = 4;
    public ServingComponent Hands = null!;

    public void AbortAndFindNewTable() => Aborts++;
    public void TableServeEvent() => ServeEvents++;
    public void AddCash(float amount) => Wallet += amount;

    public static TestWaiter Make()
    {
        var o = new SceneObject("Waiter") { Tag = "Waiter" };
        o.Transform.Position = ServingRig.Away + new Vector3(8, 0, 0);
        o.AddComponent<Rigidbody>();
        o.AddComponent<CapsuleCollider>();
        var waiter = o.AddComponent<TestWaiter>();
        waiter.Hands = ServingComponent.AddTo(o, isPlayer: false);
        waiter.Hands.Init(o.AddComponent<Animator>(), waiter);
        return waiter;
    }
}
