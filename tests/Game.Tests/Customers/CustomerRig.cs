using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Navigation;
using KitchenLoop.Engine.Physics;
using KitchenLoop.Game.Restaurant;
using KitchenLoop.Game.Service;
using KitchenLoop.Game.Tests.Tables;

namespace KitchenLoop.Game.Tests.Customers;

/// <summary>
/// The table kitchen on a walkable floor 80 m square, with the restaurant unlocked, table chunks made on
/// demand and a customer pool whose entrance is at <see cref="Entrance"/>. No VIP comes unless asked.
/// </summary>
internal sealed class CustomerRig
{
    public readonly TableRig T;
    public readonly NavSurface Surface = new();
    public readonly RestaurantManager Restaurant;
    public readonly List<Chunk> Chunks = new();
    public CustomersManager Manager = null!;
    public Vector3 Entrance;

    public CustomerRig(Vector3? entrance = null, int pool = 8, int vipPool = 0, float price = 10f)
    {
        T = new TableRig(price: price);
        Entrance = entrance ?? new Vector3(0, 0, 25);
        var floor = new SceneObject("Floor").AddComponent<NavFloor>();
        floor.Size = new Vector3(80, 0, 80);
        World.SetService(Surface);
        Restaurant = T.R.Transitions.restaurantManagers[0];
        Restaurant.Unlocked = true;
        Pool = pool;
        VipPool = vipPool;
    }

    public int Pool, VipPool;
    public World World => T.R.K.Game.World;
    public RestaurantData Data => T.R.K.Data;

    /// <summary>A bought table chunk holding a table of <paramref name="chairs"/>, last in the restaurant's chunk order.</summary>
    public Table AddTable(int chairs, Vector3 at, bool unlocked = true)
    {
        var chunk = new SceneObject("Chunk " + (Chunks.Count + 1)).AddComponent<Chunk>();
        chunk.thisChunkType = Chunk.ChunkType.TABLE;
        chunk.unlocked = unlocked;
        var table = T.Table(chairs, at.X, at.Z);
        table.Transform.SetParent(chunk.Transform, true);
        chunk.table = table;
        Chunks.Add(chunk);
        Data.chunks = Chunks.ToArray();
        return table;
    }

    /// <summary>The pool is made and the clock of the first table check starts.</summary>
    public CustomersManager Start(Action<CustomersManager>? setUp = null)
    {
        Surface.Build(World);
        Manager = CustomersManager.Create(null, "Customers", Entrance, Entrance);
        Manager.customersPoolCount = Pool;
        Manager.customersVIP_PoolCount = VipPool;
        Manager.loadingDelayFromStart = VipPool > 0 ? 50f : 1e9f;
        Manager.random = new Random(7);
        setUp?.Invoke(Manager);
        Manager.InitByRestaurant(Data, Restaurant);
        return Manager;
    }

    public double Now => T.R.Now;
    public void Step(int frames = 1) => T.R.Step(frames);
    public void Seconds(double s) => T.R.Seconds(s);
    public int StepUntil(Func<bool> condition, int maxFrames = 60 * 60) => T.R.K.Game.StepUntil(condition, maxFrames);

    public static bool AllSeated(Table table) => table.customersIn.Count == table.slotCount && table.customersIn.All(c => c.seated);
}
