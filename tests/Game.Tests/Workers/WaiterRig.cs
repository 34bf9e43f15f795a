using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Game.Money;
using KitchenLoop.Game.Restaurant;
using KitchenLoop.Game.Service;
using KitchenLoop.Game.Tests.Customers;
using KitchenLoop.Game.Upgrades;
using KitchenLoop.Game.Workers;

namespace KitchenLoop.Game.Tests.Workers;

/// <summary>
/// The serving kitchen on an 80 m walkable floor: a picker slot per dish along Z = 0, tables on demand
/// along Z = 10, a cash machine at (15, −8), the workers' manager with two waiting points at Z = −6 and
/// the kitchen point at (0, −10), and waiters on demand (hired or not). Groups are seated by hand.
/// </summary>
internal sealed class WaiterRig
{
    public readonly CustomerRig C;
    public readonly Dictionary<FoodPlateData, FoodPickerSlot> Slots = new();
    public readonly CashMachine Machine;
    public readonly WorkersManager Manager;
    public readonly Transform[] WaitingPoints;
    public readonly Transform KitchenPoint;
    public readonly List<Waiter> Waiters = new();

    public WaiterRig(float cashCapacity = 1000)
    {
        C = new CustomerRig();
        float x = -10;
        foreach (var dish in C.Data.foodBank!.foodPlateDatas)
        {
            Slots[dish] = C.T.R.Slot(dish, x);
            x += 10;
        }
        var cap = new UpgradeDataCashMachine { upgrade_pref_name = "R1_CashMax", baseUpgradeValue = cashCapacity, upgradeValuePerLevelAdd = 50, maxLevel = 5 };
        cap.InitByRestaurantData(C.Data);
        Machine = CashMachine.Create(null, "Cash machine", new Vector3(15, 0, -8), cap);
        Machine.InitByRestaurant(null, C.Data);

        var o = new SceneObject("Workers");
        Manager = o.AddComponent<WorkersManager>();
        KitchenPoint = Point("Kitchen point", o.Transform, new Vector3(0, 0, -10));
        var points = new SceneObject("Waiter points", o.Transform).Transform;
        WaitingPoints = new[] { Point("Point 1", points, new Vector3(-4, 0, -6)), Point("Point 2", points, new Vector3(4, 0, -6)) };
        Manager.hiredKitchenPoint = KitchenPoint;
        Manager.waiterPoints = points;
    }

    private static Transform Point(string name, Transform parent, Vector3 at)
    {
        var p = new SceneObject(name, parent);
        p.Transform.Position = at;
        return p.Transform;
    }

    public RestaurantData Data => C.Data;
    public FoodPlateData Dish(Table t) => t.customerWantedFood!;
    public float Balance => C.T.Balance;
    public float Pay(Table t) => t.GetTablePay();

    /// <summary>A waiter record; <paramref name="hired"/> seeds its saved flag before the restaurant starts.</summary>
    public WaiterData Record(int n, bool hired = true, int baseMaxMeal = 4)
    {
        var data = new WaiterData
        {
            playerPrefName = "R1_Waiter" + n, eventName = "Waiter" + n, uiName = "服务员", maxLevel = 5,
            baseMaxMeal = baseMaxMeal, walkSpeedLimits = new Vector2(4, 4),
        };
        if (hired) Engine.Preferences.Prefs.SetInt(data.HiredKey, 1);
        return data;
    }

    public Waiter AddWaiter(WaiterData data)
    {
        var w = WaiterLook.Build(Manager.Transform, "Waiter " + (Waiters.Count + 1), data, KitchenPoint.Position);
        Waiters.Add(w);
        return w;
    }

    public Table Table(int chairs, float x) => C.AddTable(chairs, new Vector3(x, 0, 10));

    /// <summary>The walkable surface is built round the tables, and the workers start with the restaurant.</summary>
    public void Start()
    {
        C.Surface.Build(C.World);
        Data.workersManager = Manager;
        Manager.InitByRestaurant(Data);
        Step();
    }

    /// <summary>A group sits at the table and orders; plates of its dish are cooked when <paramref name="cook"/>.</summary>
    public void Order(Table table, int cook = -1)
    {
        C.T.Seat(table);
        if (cook < 0) cook = table.slotCount;
        if (cook > 0) C.T.R.Cooked(Dish(table), cook);
    }

    public void Step(int frames = 1) => C.Step(frames);
    public void Seconds(double s) => C.Seconds(s);
    public int StepUntil(Func<bool> condition, int maxFrames = 60 * 60) => C.StepUntil(condition, maxFrames);
    public double Now => C.Now;

    public static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
}
