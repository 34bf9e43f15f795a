using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Navigation;
using KitchenLoop.Engine.Physics;
using KitchenLoop.Engine.Rendering;
using KitchenLoop.Engine.UI;
using KitchenLoop.Game.Content;
using KitchenLoop.Game.MiniGames;
using KitchenLoop.Game.Money;
using KitchenLoop.Game.Restaurant;
using KitchenLoop.Game.Service;
using KitchenLoop.Game.Upgrades;
using KitchenLoop.Game.Workers;

namespace KitchenLoop.Game.Scenes.Restaurants;

/// <summary>What one restaurant serves with, as built: its records and its service furniture.</summary>
public sealed class BuiltService
{
    public FoodPlateData[] Dishes { get; internal set; } = Array.Empty<FoodPlateData>();
    public ContainerData[] Containers { get; internal set; } = Array.Empty<ContainerData>();
    public FoodPlateBank? Bank { get; internal set; }
    public WorktopsManager? WorktopsManager { get; internal set; }
    public IReadOnlyList<Worktop> Worktops { get; internal set; } = Array.Empty<Worktop>();
    public IReadOnlyList<FoodPickerSlot> Slots { get; internal set; } = Array.Empty<FoodPickerSlot>();
    public CustomersManager? Customers { get; internal set; }
    public CashMachine? CashMachine { get; internal set; }
    public WaitingOrdersManager? Orders { get; internal set; }
    /// <summary>The restaurant's worker records (fresh for this scene) and their manager with its places.</summary>
    public BuiltWorkers Workers { get; internal set; } = new(Array.Empty<WaiterData>(), Array.Empty<ChiefData>(), Array.Empty<DishwasherIAData>());
    public WorkersManager? WorkersManager { get; internal set; }
    public IReadOnlyList<Waiter> Waiters { get; internal set; } = Array.Empty<Waiter>();
    /// <summary>The sinks and piles; none in a restaurant without them.</summary>
    public Dishwashing.DishwashingManager? Dishwashing { get; internal set; }
    /// <summary>The spot that opens the upgrade screen; none when the content places none.</summary>
    public WorkerUIOpeningPoint? UpgradePoint { get; internal set; }

    /// <summary>Links the records to the restaurant's record and gives the cash machine its capacity record.</summary>
    internal void Attach(RestaurantData data, UpgradeData[] upgrades, RestaurantContent r)
    {
        data.foodBank = Bank;
        data.containerDatas = Containers;
        data.waiterDatas = Workers.Waiters;
        data.chiefDatas = Workers.Chiefs;
        data.dishwasherIADatas = Workers.Dishwashers;
        if (CashMachine != null)
        {
            int i = r.Upgrades.All.ToList().FindIndex(u => u.Kind == UpgradeKind.CashMachine);
            CashMachine.cashMaxMachineData = i >= 0 ? upgrades[i] : null;
        }
    }
}

/// <summary>
/// Builds a restaurant's service from its content: one record per dish and container kind (fresh for every
/// scene), the dishes' plate visuals and mini-games, the worktops in the kitchen with their picker slots at
/// the pass, the customers with their entrances, the cash machine, the order ledger, and the serving side
/// of every table.
/// </summary>
public static class ServiceParts
{
    /// <summary>How far below the seat the seated customer's feet point is (the model sits on its hips).</summary>
    public const float SeatToCustomerPoint = 0.36f;
    /// <summary>How far into the kitchen a cook stands to put a plate on a slot of the kitchen wall.</summary>
    public const float KitchenSideOfPass = 0.6f;

    public static BuiltService Build(RestaurantContent r, Transform root)
    {
        var built = new BuiltService();
        var s = r.Service;
        if (!s.Serves) return built;
        Vector3 World(Vector2 p) => new(r.OriginX + p.X, 0, p.Y);

        var containers = s.Containers.Select(c => new ContainerData { name = c.Name, icon = c.Icon, pileOffset = c.PileOffset }).ToArray();
        var dishes = s.Dishes.Select(d =>
        {
            var container = containers.First(c => c.name == d.Container);
            var food = new FoodPlateData { name = d.Name, foodIcon = d.Icon, containerData = container };
            food.platePrefab = PlateVisuals.CreateTemplate(d.Name + " plate", container, d.FoodColor);
            food.miniGamePrefab = DishMiniGames.CreateTemplate(d.MiniGame, LookOf(d));
            return food;
        }).ToArray();
        built.Containers = containers;
        built.Dishes = dishes;
        built.Bank = new FoodPlateBank { name = "FoodPlateBank " + r.PrefName, foodPlateDatas = dishes };
        // The loader checked the same rules on the content; this is the records' own last word.
        built.Bank.Validate(RestaurantContentLoader.FileName, r.PrefName + ".foodPlateDatas", containers);

        // Worktops, in dish order under their manager (it pairs them with the dishes by that order).
        var group = new SceneObject("Worktops", root);
        built.WorktopsManager = group.AddComponent<WorktopsManager>();
        var worktops = new List<Worktop>();
        var slots = new List<FoodPickerSlot>();
        foreach (var w in s.Worktops)
        {
            var slot = FoodPickerSlot.Create(group.Transform, w.Dish + " slot", World(w.Slot));
            // A slot on the kitchen wall puts its plates on the wall's ledge.
            if (MathF.Abs(w.Slot.Y - r.KitchenWallZ) < 0.5f && slot.mealVisuPoint != null)
                slot.mealVisuPoint.LocalPosition = new Vector3(0, r.WallHeight * 0.4f + 0.1f, 0);
            var worktop = Worktop.Create(group.Transform, w.Dish + " worktop", World(w.Position), slot);
            // Cooks hand their plates over the pass from the kitchen side of a slot on the kitchen wall.
            if (MathF.Abs(w.Slot.Y - r.KitchenWallZ) < 0.5f && worktop.pickerSlotChiefPoint != null)
                worktop.pickerSlotChiefPoint.Position = new Vector3(slot.Transform.Position.X, 0, r.KitchenWallZ + KitchenSideOfPass);
            // The counter is solid: the cook walks round it, and so do the customers' paths.
            var body = new SceneObject("Body", worktop.Transform);
            var size = new Vector3(WorktopContent.Footprint.X, Worktop.CounterHeight, WorktopContent.Footprint.Y);
            var box = body.AddComponent<BoxCollider>();
            box.Size = size;
            box.Center = new Vector3(0, size.Y / 2, 0);
            body.AddComponent<NavObstacle>().Size = size;
            worktops.Add(worktop);
            slots.Add(slot);
        }
        built.Worktops = worktops;
        built.Slots = slots;

        if (s.Customers is { } c)
        {
            var entrances = c.Entrances.Select(World).ToArray();
            var customers = CustomersManager.Create(root, "Customers", entrances[0], entrances);
            customers.customersPoolCount = c.Pool;
            customers.customersVIP_PoolCount = c.VipPool;
            if (c.Shirts.Count > 0 || c.Trims.Count > 0) customers.clothes = new CustomerClothes(c.Shirts, c.Trims);
            // Without VIPs in the pool none is ever sent for.
            if (c.VipPool == 0) customers.loadingDelayFromStart = customers.loadingDelay = float.MaxValue;
            else BuildVipPlaces(customers, c, World);
            built.Customers = customers;
        }

        if (s.CashMachine is { } m)
        {
            var machine = CashMachine.Create(root, "Cash machine", World(m.Position), null, CashMachineContent.ZoneSize);
            if (machine.Transform.Find("Body") is { } machineBody)
                machineBody.SceneObject.AddComponent<NavObstacle>().Size = new Vector3(CashMachineContent.Footprint.X, 1f, CashMachineContent.Footprint.Y);
            built.CashMachine = machine;
        }

        built.Orders = new SceneObject("Waiting orders", root).AddComponent<WaitingOrdersManager>();
        if (s.UpgradePoint is { } up) built.UpgradePoint = WorkerUIOpeningPoint.Create(root, "Upgrade point", World(up));
        BuildWorkers(r, root, built, World);
        if (built.WorkersManager != null) ChiefLook.BuildCooks(built.WorkersManager, built.Workers.Chiefs);
        if (built.WorkersManager != null) DishwasherLook.BuildDishwashers(built.WorkersManager, built.Workers.Dishwashers);
        return built;
    }

    /// <summary>The dish's look in its cooking game, as authored; none keeps the game's own food.</summary>
    internal static DishLook? LookOf(DishContent d) => d.Look is { } l
        ? new DishLook(l.Raw, l.Cooked, l.Topping, l.Form switch { DishLookForm.Square => DishForm.Square, DishLookForm.Long => DishForm.Long, _ => DishForm.Round })
        : null;

    /// <summary>
    /// The restaurant's workers: their manager with the places of the content (where a new hire appears,
    /// the waiters' waiting points, the cooks' rest points) and a fresh record for every hireable worker.
    /// </summary>
    private static void BuildWorkers(RestaurantContent r, Transform root, BuiltService built, Func<Vector2, Vector3> world)
    {
        var w = r.Workers;
        built.Workers = BuiltWorkers.From(w);
        var group = new SceneObject("Workers", root);
        var manager = group.AddComponent<WorkersManager>();
        built.WorkersManager = manager;
        Transform Place(string name, WorkerPlace p, Transform parent)
        {
            var o = new SceneObject(name, parent);
            o.Transform.Position = world(p.Position);
            o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, p.Facing * MathF.PI / 180f);
            return o.Transform;
        }
        Transform Points(string name, IReadOnlyList<WorkerPlace> places)
        {
            var parent = new SceneObject(name, group.Transform).Transform;
            for (int i = 0; i < places.Count; i++) Place(name + " " + (i + 1), places[i], parent);
            return parent;
        }
        if (w.HiredKitchenPoint is { } h) manager.hiredKitchenPoint = Place("Hired kitchen point", h, group.Transform);
        manager.waiterPoints = Points("Waiter points", w.WaiterPoints);
        manager.chiefPoints = Points("Chief points", w.ChiefPoints);
        if (w.DishwashersPoint is { } d) manager.dishwashersPoint = Place("Dishwashers point", d, group.Transform);
        if (built.CashMachine != null) built.CashMachine.hiredWaitersCount = manager.HiredWaitersCount;

        // The waiters stand hidden in the kitchen until hired; the manager starts them with the restaurant.
        var start = manager.hiredKitchenPoint?.Position ?? world(Vector2.Zero);
        var waiters = new List<Waiter>();
        for (int i = 0; i < built.Workers.Waiters.Length; i++)
            waiters.Add(WaiterLook.Build(group.Transform, "Waiter " + (i + 1), built.Workers.Waiters[i], start));
        built.Waiters = waiters;
    }

    /// <summary>
    /// Where a VIP group waits (a point per seat, facing into the hall) and the zone in front of them that
    /// offers to seat them, marked on the floor by a gold square while they all wait.
    /// </summary>
    private static void BuildVipPlaces(CustomersManager customers, CustomersContent c, Func<Vector2, Vector3> world)
    {
        var points = new SceneObject("VIP points", customers.Transform);
        for (int i = 0; i < c.VipPoints.Count; i++)
        {
            var p = new SceneObject("VIP point " + (i + 1), points.Transform);
            p.Transform.Position = world(c.VipPoints[i]);
            var toZone = world(c.VipZone!.Value) - p.Transform.Position;
            p.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(toZone.X, toZone.Z));
        }
        customers.customerVIPPoints = points.Transform;
        // While the offer is open the view turns to the waiting group.
        var camera = new SceneObject("VIP camera target", customers.Transform);
        camera.Transform.Position = c.VipPoints.Aggregate(Vector3.Zero, (sum, at) => sum + world(at)) / c.VipPoints.Count;
        customers.camPointTarget = camera.AddComponent<Cameras.CamPointTarget>();
        var zone = customers.CreateVipZone(world(c.VipZone!.Value), CustomersContent.VipZoneSize);
        var mark = zone.SceneObject.AddComponent<WorldImage>();
        mark.Shape = WorldImageShape.RoundedSquare;
        mark.Size = new Vector2(CustomersContent.VipZoneSize * 0.9f);
        mark.CornerRadius = 0.35f;
        mark.FillMethod = FillMethod.None;
        mark.Color = Color.FromHex("#E8C14A").WithAlpha(0.55f);
        mark.BackgroundColor = Color.Clear;
        mark.Sprite = "star";
        mark.SpriteScale = 0.45f;
        mark.Offset = new Vector3(0, 0.02f, 0);
        mark.Visible = false;
        customers.triggerZoneFX = on => mark.Visible = on;
    }

    /// <summary>
    /// The serving side of a built table: a seat on every chair, the zone the cook and waiters serve from,
    /// the order bubble above it and the bills it throws when paid.
    /// </summary>
    public static Table MakeServingTable(SceneObject tableObject, IReadOnlyList<BuiltChair> chairs, float top)
    {
        var table = tableObject.AddComponent<Table>();
        foreach (var chair in chairs)
        {
            var slot = chair.Chair.AddComponent<TableSlot>();
            var seat = new SceneObject("Seat point", chair.Chair.Transform);
            seat.Transform.LocalPosition = chair.CustomerPoint.LocalPosition - new Vector3(0, SeatToCustomerPoint, 0);
            slot.customerPoint = seat.Transform;
            slot.platePoint = chair.PlatePoint;
        }
        var zone = new SceneObject("Table zone", tableObject.Transform);
        var box = zone.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(3.2f, 1f, 3.2f);
        box.Center = new Vector3(0, 0.5f, 0);
        var listener = zone.AddComponent<TriggerListener>();
        listener.onEnter.Add(table.GuyEnter);
        listener.onExit.Add(table.GuyExit);
        var bill = new SceneObject("Bill point", tableObject.Transform);
        bill.Transform.LocalPosition = new Vector3(0, top + 0.25f, 0);
        table.billPoint = bill.Transform;
        table.foodIconIMG = DiegeticBubble.Create<DiegeticBubble>(tableObject.Transform, "Order bubble", new Vector3(0, 2.3f, 0));
        table.foodIconIMG.Hide(true);
        var payout = new BillBurstPayout
        {
            bills = BoomBillet.Create(tableObject.Transform, "Bills", bill.Transform.Position),
            goldBills = BoomBillet.Create(tableObject.Transform, "Gold bills", bill.Transform.Position, gold: true),
        };
        table.payout = payout;
        return table;
    }
}
