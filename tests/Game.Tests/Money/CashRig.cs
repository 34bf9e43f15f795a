/*
 * Sets up the shared stage for money tests: one constructor call builds the game, account, bill
 * pool and cook, then runs a frame so they have started. Tests then add bursts or machines, move
 * the cook or a FakeDepositor, and advance the fake clock through Step or Seconds. Collected bills
 * leave their amounts in Collected and the account's result in Balance, so both can be compared
 * after any number of frames.
 */
using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Physics;
using KitchenLoop.Engine.Preferences;
using KitchenLoop.Game.Money;
using KitchenLoop.Game.Restaurant;
using KitchenLoop.Game.Tests.Shell;
using KitchenLoop.Game.Upgrades;

namespace KitchenLoop.Game.Tests.Money;

/// <summary>
/// A money account, the bill pool (seeded), and a cook tagged "Player" far from everything, on the fake
/// clock; on demand burst points and cash machines of restaurants R1, R2.
/// </summary>
internal sealed class CashRig
{
    public static readonly Vector3 Away = new(0, 0, -60);
    public readonly TestGame Game;
    public readonly MoneyManager Money;
    public readonly CurrencyPoolManager Pool;
    public readonly SceneObject Cook;
    public readonly List<float> Collected = new();

    /// <summary>
    /// Passing a game lets the caller write preferences, such as the VIP count, before the
    /// MoneyManager exists to read them.
    /// </summary>
    public CashRig(TestGame? game = null)
    {
        Game = game ?? new TestGame();
        Money = new SceneObject("Money").AddComponent<MoneyManager>();
        Pool = CurrencyPoolManager.Instance!;
        // The fixed seed makes the pool's random choices repeat from run to run.
        Pool.random = new Random(7);
        Pool.onBillCollected += Collected.Add;
        Cook = new SceneObject("Cook") { Tag = "Player" };
        Cook.Transform.Position = Away;
        Cook.AddComponent<Rigidbody>().Drag = 20;
        Cook.AddComponent<CapsuleCollider>();
        Pool.player = Cook.Transform;
        Step();
    }

    public float Balance => Money.moneyData.Value;
    public double Now => Game.World.Clock.Time;
    public int PooledNormal => Pool.currency_queue_normal.Count;
    public int PooledGold => Pool.currency_queue_gold.Count;

    public BoomBillet Burst(Vector3 at, bool gold = false, int count = 10) => BoomBillet.Create(null, gold ? "Gold burst" : "Burst", at, gold, count);

    /// <summary>
    /// The prefix goes into the names of both upgrades, so machines made as R1 and R2 get separate
    /// names. The data and its price upgrade are complete before InitByRestaurant hands them to the
    /// machine.
    /// </summary>
    public (CashMachine Machine, RestaurantData Data) Machine(string prefix = "R1", float capacity = 100, Vector3? at = null)
    {
        var data = new RestaurantData { name = prefix, restaurant_pref_name = prefix };
        var cap = new UpgradeDataCashMachine { upgrade_pref_name = prefix + "_CashMax", baseUpgradeValue = capacity, upgradeValuePerLevelAdd = 50, maxLevel = 5 };
        cap.InitByRestaurantData(data);
        data.dishPriceData = new UpgradeData { upgrade_pref_name = prefix + "_Price", baseUpgradeValue = 2, maxLevel = 5 };
        data.dishPriceData.InitByRestaurantData(data);
        var machine = CashMachine.Create(null, prefix + " cash machine", at ?? new Vector3(20, 0, 0), cap);
        machine.InitByRestaurant(null, data);
        return (machine, data);
    }

    public void Step(int frames = 1) => Game.Step(frames);

    public void Seconds(double s)
    {
        // The small tolerance absorbs rounding in the summed clock, which could otherwise sit just
        // under the target and cost one extra frame. Zero seconds runs no frame.
        double end = Now + s - 1e-9;
        while (Now < end) Step();
    }

    /// <summary>
    /// The frame after the move lets the world react to the new position before the test reads
    /// anything.
    /// </summary>
    public void MoveCook(Vector3 to)
    {
        Cook.Transform.Position = to;
        Step();
    }

    /// <summary>The bills out of the pool (active in the scene).</summary>
    public List<Billet> BillsOut() => Game.World.ActiveScene.FindObjectsOfType<Billet>();
}

/// <summary>A waiter as the cash machine sees it: a wallet, on its way or not.</summary>
internal sealed class FakeDepositor : Component, ICashDepositor
{
    public float Wallet;
    public bool Going = true;
    public int Aborted;
    public bool IsWaiterDeposingMoney() => Going;
    /// <summary>
    /// Empties the wallet and ends the trip in one go: with 40 in it the first call returns 40, the
    /// next returns 0, and IsWaiterDeposingMoney is false from then on.
    /// </summary>
    public float WithdrawCash()
    {
        float w = Wallet;
        Wallet = 0;
        Going = false;
        return w;
    }
    public void AbortAndFindNewTable() => Aborted++;

    /// <summary>
    /// The waiter begins near the cook's far corner, so it touches nothing until a test moves it.
    /// </summary>
    public static FakeDepositor Make()
    {
        var o = new SceneObject("Waiter") { Tag = "Waiter" };
        o.Transform.Position = CashRig.Away + new Vector3(5, 0, 0);
        o.AddComponent<Rigidbody>();
        o.AddComponent<CapsuleCollider>();
        return o.AddComponent<FakeDepositor>();
    }
}
