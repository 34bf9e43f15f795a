using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Physics;
using KitchenLoop.Engine.Rendering;
using KitchenLoop.Game.Core;
using KitchenLoop.Game.Settings;

namespace KitchenLoop.Game.Money;

/// <summary>
/// The pool of bill objects, one queue of ordinary bills and one of gold ones, both parented to the manager
/// and inactive while they wait. Queues grow by batches of 20 and never shrink. A bill is in its queue at
/// most once: a second return of the same bill is ignored, so no later burst can take it twice.
/// </summary>
public sealed class CurrencyPoolManager : SingletonMono<CurrencyPoolManager>
{
    public const int BatchSize = 20;
    /// <summary>Save key of the money carried by bills not yet collected.</summary>
    public const string BillsOutKey = "CurrencyPool_BillsOut";
    /// <summary>Distance within which a lying bill starts flying to the player (squared: 16).</summary>
    public const float AttractionRadius = 4f;

    /// <summary>Bill templates; plain green and gold notes are made when the scene gives none.</summary>
    public SceneObject? normalCurrency, goldCurrency;
    public readonly Queue<Billet> currency_queue_normal = new();
    public readonly Queue<Billet> currency_queue_gold = new();

    /// <summary>The character bills fly to; found as the scene's <see cref="Service.Player"/> when not set.</summary>
    public Transform? player;
    /// <summary>Random source of the bursts' spread; replace it with a seeded one for repeatable bursts.</summary>
    public Random random = new();

    /// <summary>Raised with a bill's (undoubled) value each time a bill is collected; the "+N" counter listens.</summary>
    public event Action<float>? onBillCollected;

    /// <summary>Bills out of the pool right now (thrown, lying or flying to the player).</summary>
    public int BillsOut { get; private set; }
    /// <summary>Bills made so far, of both kinds.</summary>
    public int BillsMade { get; private set; }

    private bool _filled;
    private double _nextPlayerLookup;

    protected override void AwakeValidly() => PayBillsLeftLying();

    protected override void Start() => Fill();

    /// <summary>Money in bills thrown and not yet collected (saved as it changes).</summary>
    public float MoneyOut { get; private set; }

    private void PayBillsLeftLying()
    {
        float left = Engine.Preferences.Prefs.GetFloat(BillsOutKey, 0f);
        if (!float.IsFinite(left) || left < 0)
        {
            World.Log.Warning($"saved \"{BillsOutKey}\" is {left.ToString(System.Globalization.CultureInfo.InvariantCulture)}, which is no amount of money; ignored");
            left = 0;
        }
        if (left > 0)
        {
            World.Log.Info($"bills worth {left.ToString(System.Globalization.CultureInfo.InvariantCulture)} were left lying when the game closed: paid into the account");
            // In the same frame as the key's reset, so a kill now neither loses nor doubles them.
            MoneyManager.Instance.AddMoney(left, isBonus: true, updateUI: true);
        }
        if (Engine.Preferences.Prefs.HasKey(BillsOutKey)) Engine.Preferences.Prefs.SetFloat(BillsOutKey, 0f);
        MoneyOut = 0;
    }

    /// <summary>A burst threw bills worth <paramref name="value"/>.</summary>
    internal void Thrown(float value) => SaveMoneyOut(MoneyOut + value);

    private void SaveMoneyOut(float value)
    {
        // With every bill home nothing is out, whatever the float sums left over.
        MoneyOut = BillsOut == 0 || !(value > 0) ? 0f : MathF.Min(value, float.MaxValue);
        Engine.Preferences.Prefs.SetFloat(BillsOutKey, MoneyOut);
    }

    /// <summary>The first batch of each kind (once; the queues may already have grown on an early burst).</summary>
    public void Fill()
    {
        if (_filled) return;
        _filled = true;
        AddBatch(false);
        AddBatch(true);
    }

    /// <summary>Adds one batch of 20 to the chosen queue when <paramref name="count"/> bills would not fit in it.</summary>
    public void NeedAddPoolCount(int count, bool isvip)
    {
        if (count >= (isvip ? currency_queue_gold : currency_queue_normal).Count) AddBatch(isvip);
    }

    public Billet DequeueNormal() => Dequeue(false);
    public Billet DequeueGold() => Dequeue(true);

    private Billet Dequeue(bool isvip)
    {
        var queue = isvip ? currency_queue_gold : currency_queue_normal;
        if (queue.Count == 0) AddBatch(isvip);
        var bill = queue.Dequeue();
        bill.LeavePool();
        BillsOut++;
        return bill;
    }

    /// <summary>Takes a bill back: parented to the manager, inactive, at the end of its queue. A bill already in a queue is left where it is.</summary>
    public void EnqueueGameobject(Billet bill, bool isvip)
    {
        if (bill == null || bill.IsDestroyed || bill.inPool) return;
        bill.inPool = true;
        BillsOut = Math.Max(0, BillsOut - 1);
        if (BillsOut == 0 && MoneyOut != 0) SaveMoneyOut(0);
        if (bill.SceneObject.ActiveSelf) bill.SceneObject.SetActive(false);
        bill.Transform.SetParent(Transform, false);
        (isvip ? currency_queue_gold : currency_queue_normal).Enqueue(bill);
    }

    /// <summary>A bill paid <paramref name="value"/> into the account.</summary>
    internal void Collected(float value)
    {
        SaveMoneyOut(MoneyOut - value);
        GameSound.Play(GameSound.Coin, Engine.Input.HapticPulse.Light);
        onBillCollected?.Invoke(value);
    }

    /// <summary>The player's transform, looked up at most twice a second while the scene has none.</summary>
    public Transform? PlayerTransform
    {
        get
        {
            if (player != null && !player.SceneObject.IsDestroyed) return player;
            player = null;
            if (Clock.Time < _nextPlayerLookup) return null;
            _nextPlayerLookup = Clock.Time + 0.5;
            player = World.FindObjectOfType<Service.Player>()?.Transform;
            return player;
        }
    }

    private void AddBatch(bool isvip)
    {
        var template = isvip ? goldCurrency ??= MakeTemplate(true) : normalCurrency ??= MakeTemplate(false);
        var queue = isvip ? currency_queue_gold : currency_queue_normal;
        for (int i = 0; i < BatchSize; i++)
        {
            var copy = World.Instantiate(template, Transform);
            copy.SetActive(false);
            copy.Transform.LocalPosition = Vector3.Zero;
            var bill = copy.GetComponent<Billet>();
            if (bill == null)
            {
                World.Log.Error($"{this}: the bill template '{template.Name}' has no {nameof(Billet)}");
                World.Destroy(copy);
                return;
            }
            bill.pool = this;
            bill.isVip = isvip;
            bill.inPool = true;
            queue.Enqueue(bill);
            BillsMade++;
        }
    }

    /// <summary>A bank note: a thin green (or gold) slab with a touch volume.</summary>
    public SceneObject MakeTemplate(bool gold)
    {
        var o = SceneObject.CreateTemplate(gold ? "Gold bill" : "Bill", World);
        ShapeRenderer.Add(o, Shape.Box, new Vector3(0.34f, 0.03f, 0.18f), Vector3.Zero,
            gold ? new Color(1f, 0.8f, 0.2f) : new Color(0.35f, 0.78f, 0.38f));
        ShapeRenderer.Add(o, Shape.Cylinder, new Vector3(0.09f, 0.035f, 0.09f), Vector3.Zero,
            gold ? new Color(0.95f, 0.6f, 0.1f) : new Color(0.2f, 0.55f, 0.25f));
        var touch = o.AddComponent<SphereCollider>();
        touch.IsTrigger = true;
        touch.Radius = 0.3f;
        var bill = o.AddComponent<Billet>();
        bill.isVip = gold;
        return o;
    }
}
