using System.Numerics;
using KitchenLoop.Engine.Animation;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Physics;
using KitchenLoop.Game.Restaurant;
using KitchenLoop.Game.Service;
using KitchenLoop.Game.Tests.Plates;
using KitchenLoop.Game.Upgrades;

namespace KitchenLoop.Game.Tests.Serving;

/// <summary>
/// The plate kitchen (Burger and Broccoli on plates, Juice in glasses, restaurant R1) as the active and
/// only restaurant, with a carrying upgrade, a small plate pool, a cook tagged "Player" with his hands
/// and, on demand, picker slots 10 m apart on X. The cook starts far from every slot.
/// </summary>
internal sealed class ServingRig
{
    public static readonly Vector3 Away = new(0, 0, -50);

    public readonly PlateKitchen K;
    public readonly UpgradeData CarryUpgrade;
    public readonly RestaurantTransitionManager Transitions;
    public readonly FoodPool Pool;
    public readonly SceneObject Cook;
    public readonly ServingComponent Hands;
    public readonly Animator Body;
    public readonly MealsServedCountData MealsServed;
    public readonly TableServedData TablesServed;
    /// <summary>The scaled time of every take the hands made.</summary>
    public readonly List<double> Takes = new();
    /// <summary>The frame of every take.</summary>
    public readonly List<long> TakeFrames = new();
    public const int PoolPerDish = 8;

    public ServingRig(bool withoutCleaning, float capacity = 3f, int cap = 5)
    {
        K = new PlateKitchen(withoutCleaning, cap);
        K.Plate.pileOffset = 0.12f;
        K.Glass.pileOffset = 0.2f;
        foreach (var dish in K.Dishes)
            dish.platePrefab = PlateVisuals.CreateTemplate(dish.name + " plate", dish.containerData, Color.Red, K.Game.World);
        CarryUpgrade = new UpgradeData
        {
            upgrade_pref_name = "R1_Carry", upgrade_title = "托盘", upgrade_event_name = "Carry",
            baseUpgradeValue = capacity, upgradeValuePerLevelAdd = 1, maxLevel = 10,
        };
        K.Data.serviceCapacityData = CarryUpgrade;
        K.Start();

        Transitions = new SceneObject("Restaurants").AddComponent<RestaurantTransitionManager>();
        Transitions.Enabled = false; // the restaurants' own start is not under test here
        var manager = new SceneObject("Restaurant 1").AddComponent<RestaurantManager>();
        manager.data = K.Data;
        Transitions.restaurantManagers = new[] { manager };
        Transitions.initiated = true; // as after the restaurants' start: crossings count from here

        Pool = FoodPool.Instance;
        Pool.poolcountPerFood = PoolPerDish;
        Pool.Transform.Position = new Vector3(0, -20, 0);
        Pool.InitializePool(new[] { K.Data });

        Cook = new SceneObject("Cook") { Tag = Service.Player.PlayerTag };
        Cook.Transform.Position = Away;
        Cook.AddComponent<Rigidbody>().Drag = 20;
        Cook.AddComponent<CapsuleCollider>();
        Body = Cook.AddComponent<Animator>();
        Hands = ServingComponent.AddTo(Cook, isPlayer: true);
        Hands.animator = Body;
        MealsServed = new MealsServedCountData();
        TablesServed = new TableServedData();
        Hands.mealsServedCountData = MealsServed;
        Hands.tableData = TablesServed;
        Hands.onTakeFood += () =>
        {
            Takes.Add(Clock.Time);
            TakeFrames.Add(Clock.FrameCount);
        };
        Step(); // the hands start and join the restaurant exits
    }

    public Engine.Time.GameClock Clock => K.Game.World.Clock;
    public double Now => Clock.Time;
    public long Frame => Clock.FrameCount;

    public FoodPickerSlot Slot(FoodPlateData dish, float x = 10f)
    {
        var slot = FoodPickerSlot.Create(null, dish.name + " slot", new Vector3(x, 0, 0));
        slot.InitData(K.Data, dish);
        return slot;
    }

    /// <summary>Plates cooked and ready at the dish's slot, as a worktop delivers them.</summary>
    public void Cooked(FoodPlateData dish, int count)
    {
        dish.TakeCleanPlate(count);
        dish.MealPlatePrepared(count);
    }

    /// <summary>Moves a collider's object onto the slot and steps until the slot has noticed; returns the time of that frame.</summary>
    public double WalkInto(FoodPickerSlot slot, SceneObject? who = null)
    {
        (who ?? Cook).Transform.Position = slot.Transform.Position;
        if (who == null || who == Cook)
        {
            K.Game.StepUntil(() => slot.PlayerHands != null, 10);
            return Now;
        }
        Step(3);
        return Now;
    }

    public void WalkAway(SceneObject? who = null)
    {
        (who ?? Cook).Transform.Position = Away;
        Step(3);
    }

    public void Step(int frames = 1) => K.Game.Step(frames);

    /// <summary>Steps until the scaled clock has moved on by <paramref name="seconds"/> from <paramref name="from"/>.</summary>
    public void StepTo(double from, double seconds)
    {
        while (Now < from + seconds - 1e-9) Step();
    }

    public void Seconds(double s) => StepTo(Now, s);
}

/// <summary>A table as the hands see it: a number of chairs, one dish, the plates it received.</summary>
internal sealed class FakeTable : IServingTable
{
    public FakeTable(FoodPlateData? dish, int chairs)
    {
        OrderedFood = dish;
        Chairs = chairs;
    }

    public FoodPlateData? OrderedFood { get; set; }
    public int Chairs { get; }
    public readonly List<Plate> Received = new();
    /// <summary>(ready, carried, on tables) of the dish as each plate arrived.</summary>
    public readonly List<(int Ready, int Carried, int OnTable)> CountsSeen = new();
    public int PlatesStillWanted => Chairs - Received.Count;
    public bool Completed;

    public void ReceivePlate(Plate plate, ServingComponent from)
    {
        Received.Add(plate);
        var d = OrderedFood!;
        CountsSeen.Add((d.MealPlatesAvailableCount, d.ServingMealPlatesCount, d.MealPlatesOnTableCount));
        if (Received.Count == Chairs)
        {
            Completed = true;
            from.ServeEvent();
        }
    }
}

/// <summary>A waiter as the slot sees it: sent for one dish, served once per visit.</summary>
internal sealed class FakeWaiter : Component, IPickerSlotWaiter, IWaiterCapacity
{
    public bool HasBeenRefull { get; set; }
    public bool NeedFood { get; set; } = true;
    public FoodPlateData? WantedFoodData { get; set; }
    public FoodPickerSlot? CurrentPicker { get; set; }
    public ServingComponent? ServingComponent { get; set; }
    public int CurrentMaxMeal { get; set; } = 4;
    public int Needed = 2;
    public int SentToTable;
    public bool IsEnoughAvailableCount() => WantedFoodData != null && WantedFoodData.MealPlatesAvailableCount + ServingComponent!.IsHandsContainFood_count(WantedFoodData) >= Needed;
    public void HasFoodThenGoTable()
    {
        SentToTable++;
        NeedFood = false;
    }

    public static FakeWaiter Make(FoodPlateData wanted)
    {
        var o = new SceneObject("Waiter") { Tag = "Waiter" };
        o.Transform.Position = ServingRig.Away + new Vector3(5, 0, 0);
        o.AddComponent<Rigidbody>();
        o.AddComponent<CapsuleCollider>();
        var waiter = o.AddComponent<FakeWaiter>();
        var hands = ServingComponent.AddTo(o, isPlayer: false);
        hands.Init(o.AddComponent<Animator>(), waiter);
        waiter.ServingComponent = hands;
        waiter.WantedFoodData = wanted;
        return waiter;
    }
}
