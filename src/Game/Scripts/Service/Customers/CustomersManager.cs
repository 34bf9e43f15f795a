using System.Collections;
using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Physics;
using KitchenLoop.Engine.Sequences;
using KitchenLoop.Game.Analytics;
using KitchenLoop.Game.Cameras;
using KitchenLoop.Game.Core;
using KitchenLoop.Game.Monetisation;
using KitchenLoop.Game.Restaurant;

namespace KitchenLoop.Game.Service;

/// <summary>The restaurant's earning rate (money per minute), which sizes the VIP bonus.</summary>
public interface IEarningRate
{
    float GetMoneyEarnedPerMinute(RestaurantData restaurant);
}

/// <summary>
/// The earning rate until the restaurant's takings are measured: every bought table paying its meal once a
/// minute (a group walks in, is served, eats and pays in about that time).
/// </summary>
public sealed class BoughtTablesEarningRate : IEarningRate
{
    public static readonly BoughtTablesEarningRate Instance = new();

    public float GetMoneyEarnedPerMinute(RestaurantData restaurant)
    {
        double sum = 0;
        foreach (var chunk in restaurant.chunks)
            if (chunk is { unlocked: true, thisChunkType: Chunk.ChunkType.TABLE } && chunk.table != null) sum += chunk.table.GetTablePay();
        return (float)Math.Min(sum, float.MaxValue);
    }
}

/// <summary>
/// A restaurant's customers: a pool made at start, from which a group as large as the table is sent,
/// from the nearest entrance, to the first completely free table of a bought table chunk (checked every
/// 0.2 s, first 2 s after start). Every 50 s with no VIP in the restaurant a VIP group walks to the
/// waiting points instead; walking into the marked zone offers to seat them for a rewarded video.
/// </summary>
public class CustomersManager : Component
{
    public const string VipAdPlacement = "skin_mfzs";
    public const string NoVipAdError = "skin_mfzs 广告不存在 ";

    public Transform? customersHolder;
    /// <summary>Template of a normal customer; none builds the drawn default.</summary>
    public Customer? customerPrefab;
    /// <summary>The theme's clothes the drawn customers wear; none is everyday clothes.</summary>
    public CustomerClothes? clothes;
    /// <summary>VIP templates, used in turn; none builds the drawn default.</summary>
    public CustomerVIP[] customerVIP_Prefabs = Array.Empty<CustomerVIP>();
    public UIBehaviour? vipScreen;
    /// <summary>Parent of the VIP waiting points: child i is the point of seat i.</summary>
    public Transform? customerVIPPoints;
    /// <summary>The zone that opens the offer; switched off until every VIP waits.</summary>
    public Collider? playerDetectorVIP;
    /// <summary>The entrances.</summary>
    public Transform[] spawnLists = Array.Empty<Transform>();
    public CamPointTarget? camPointTarget;
    /// <summary>Shows the bonus ("+N").</summary>
    public Action<string>? rewardValueText;
    /// <summary>Marks the zone (true plays, false stops).</summary>
    public Action<bool>? triggerZoneFX;
    public SceneObject? noTanksButton;
    public int customersPoolCount = 8;
    public float tableCheckingDelayFromStart = 2f;
    public float tableCheckingDelay = 0.2f;
    public Event OnInGameEnter = new("OnInGameEnter");
    public Event OnInGameExit = new("OnInGameExit");
    public string reward_Name = "VIP_Customer";
    public int customersVIP_PoolCount = 4;
    public float loadingDelayFromStart = 50f;
    public float loadingDelay = 50f;
    public readonly Queue<Customer> customers = new();
    public readonly Queue<CustomerVIP> customersVIP = new();
    public readonly List<CustomerVIP> customersVIP_Active = new();
    public float customerSpawnCheckCooldown;
    public float VIPCustomerLoadingCooldown;
    public RestaurantData? restaurantData;
    public RestaurantManager? restaurantManager;
    public bool vipOpened;
    public float rewardValue;
    /// <summary>Set by the tutorial: the next VIP group comes at the first free table without waiting.</summary>
    public bool forceVIPSpawn;
    /// <summary>The restaurant's earning rate; none estimates it from the bought tables.</summary>
    public IEarningRate? earningRate;
    /// <summary>Every customer of the restaurant (pooled ones included), for drawing and the bots.</summary>
    public readonly List<Customer> allCustomers = new();
    /// <summary>Customers in the restaurant now.</summary>
    public readonly List<Customer> activeCustomers = new();
    /// <summary>The colour draws of the default customers; tests give a seeded one.</summary>
    public Random random = Random.Shared;

    private const float CooldownEpsilon = 1e-4f;
    private bool _pooled;
    private Sequence? _noThanksDelay;
    private readonly List<Transform> _fallbackVipPoints = new();

    /// <summary>A manager at <paramref name="position"/> with one entrance there; pools are made by <see cref="InitByRestaurant"/>.</summary>
    public static CustomersManager Create(Transform? parent, string name, Vector3 position, params Vector3[] entrances)
    {
        var o = new SceneObject(name, parent);
        o.Transform.Position = position;
        var manager = o.AddComponent<CustomersManager>();
        manager.customersHolder = new SceneObject("Customers", o.Transform).Transform;
        var list = new List<Transform>();
        foreach (var at in entrances.Length > 0 ? entrances : new[] { position })
        {
            var e = new SceneObject("Entrance", o.Transform);
            e.Transform.Position = at;
            list.Add(e.Transform);
        }
        manager.spawnLists = list.ToArray();
        return manager;
    }

    /// <summary>
    /// The VIP offer's zone at <paramref name="position"/>: a square trigger of <paramref name="size"/> metres
    /// that opens the offer when the player walks in, switched off until every VIP waits at its point.
    /// </summary>
    public Collider CreateVipZone(Vector3 position, float size = 2.5f)
    {
        var zone = new SceneObject("VIP zone", Transform);
        zone.Transform.Position = position;
        var box = zone.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(size, 1f, size);
        var listener = zone.AddComponent<TriggerListener>();
        listener.onEnter.Add(PlayerEnterVipZone);
        zone.AddComponent<VipZoneStay>().manager = this;
        box.Enabled = false;
        playerDetectorVIP = box;
        return box;
    }

    // ---- set-up ----

    public void InitByRestaurant(RestaurantData data, RestaurantManager? manager)
    {
        restaurantData = data;
        restaurantManager = manager;
        data.customersManager = this;
        activeCustomers.Clear();
        if (!_pooled)
        {
            _pooled = true;
            for (int i = 0; i < Math.Max(0, customersPoolCount); i++) customers.Enqueue(MakeCustomer());
            for (int i = 0; i < Math.Max(0, customersVIP_PoolCount); i++) customersVIP.Enqueue(MakeVip(i));
        }
        customerSpawnCheckCooldown = tableCheckingDelayFromStart;
        VIPCustomerLoadingCooldown = loadingDelayFromStart;
        if (playerDetectorVIP != null) playerDetectorVIP.Enabled = false;
    }

    private Transform Holder => customersHolder ?? Transform;

    private Customer MakeCustomer()
    {
        Customer c = customerPrefab != null
            ? World.Instantiate(customerPrefab, Holder)
            : CustomerLook.Build<Customer>(Holder, "Customer " + (allCustomers.Count + 1), random, vip: false, clothes);
        c.Transform.Position = Transform.Position;
        c.Transform.Rotation = Transform.Rotation;
        allCustomers.Add(c);
        c.Init(this);
        return c;
    }

    private CustomerVIP MakeVip(int i)
    {
        CustomerVIP c = customerVIP_Prefabs.Length > 0 && customerVIP_Prefabs[i % customerVIP_Prefabs.Length] is { } template
            ? World.Instantiate(template, Holder)
            : CustomerLook.Build<CustomerVIP>(Holder, "VIP " + (i + 1), random, vip: true);
        c.Transform.Position = Transform.Position;
        c.Transform.Rotation = Transform.Rotation;
        allCustomers.Add(c);
        c.Init(this);
        return c;
    }

    // ---- every frame ----

    protected override void Update()
    {
        if (restaurantManager == null || restaurantData == null || !restaurantManager.Unlocked) return;
        float dt = Clock.DeltaTime;
        if (restaurantData.IsTutorialStepPassed(0)) UpdateVip(dt);
        // The check runs in the frame the wait runs out (a float sum of frame times may miss 0 by a hair).
        if (customerSpawnCheckCooldown > CooldownEpsilon) customerSpawnCheckCooldown -= dt;
        if (customerSpawnCheckCooldown <= CooldownEpsilon)
        {
            CheckTable();
            customerSpawnCheckCooldown = tableCheckingDelay;
        }
    }

    private void UpdateVip(float dt)
    {
        if (customersVIP_Active.Count == 0)
        {
            if (VIPCustomerLoadingCooldown > 0 && !forceVIPSpawn) VIPCustomerLoadingCooldown -= dt;
            else if (FirstFreeTable() is { } table)
            {
                SpawnVIPCustomers(table);
                forceVIPSpawn = false;
                VIPCustomerLoadingCooldown = loadingDelay;
            }
        }
        if (vipOpened)
        {
            if (customersVIP_Active.Count == 0) vipOpened = false;
        }
        else if (customersVIP_Active.Count > 0 && playerDetectorVIP != null && !playerDetectorVIP.Enabled)
        {
            foreach (var vip in customersVIP_Active)
                if (!vip.vipPointReached) return;
            playerDetectorVIP.Enabled = true;
            triggerZoneFX?.Invoke(true);
        }
    }

    /// <summary>The table of the first bought table chunk, in the restaurant's order, whose chairs are all free.</summary>
    public Table? FirstFreeTable()
    {
        if (restaurantData == null) return null;
        foreach (var chunk in restaurantData.chunks)
        {
            if (chunk == null || !chunk.unlocked || chunk.thisChunkType != Chunk.ChunkType.TABLE) continue;
            var table = chunk.table;
            if (table != null && !table.IsDestroyed && table.IsSlotAvailable()) return table;
        }
        return null;
    }

    /// <summary>Sends a group to the first completely free table, if any (none while the restaurant is locked).</summary>
    public void CheckTable()
    {
        if (restaurantManager != null && !restaurantManager.Unlocked) return;
        if (FirstFreeTable() is { } table) SpawnCustomersAtArea(table);
    }

    /// <summary>One customer per chair, from the entrance nearest the table.</summary>
    public void SpawnCustomersAtArea(Table table)
    {
        int chairs = table.slotCount;
        if (chairs == 0) return;
        // A whole group or none: a group short of a customer would hold the table for good.
        if (customers.Count < chairs)
        {
            World.Log.Warning($"{this}: {customers.Count} idle customers for a table of {chairs}; making more");
            while (customers.Count < chairs) customers.Enqueue(MakeCustomer());
        }
        var entrance = GetClosestSpawn(table.Transform.Position);
        for (int i = 0; i < chairs; i++)
        {
            var c = customers.Dequeue();
            c.Spawn(entrance, table, table.GetSlotAtIndex(i));
            activeCustomers.Add(c);
            table.Targeted(c);
        }
    }

    /// <summary>A VIP group for the table, walking to the waiting points; none without a ready video.</summary>
    public void SpawnVIPCustomers(Table table)
    {
        var ads = NativeAdManger.Instance;
        if (ads == null || !ads.IsAdReady(VipAdPlacement))
        {
            World.Log.Error(NoVipAdError);
            return;
        }
        int chairs = table.slotCount;
        if (chairs == 0) return;
        while (customersVIP.Count < chairs)
        {
            World.Log.Warning($"{this}: too few idle VIPs for a table of {chairs}; making more");
            customersVIP.Enqueue(MakeVip(allCustomers.Count));
        }
        var entrance = GetClosestSpawn(table.Transform.Position);
        for (int i = 0; i < chairs; i++)
        {
            var c = customersVIP.Dequeue();
            c.GetTargetVipPoint(VipPoint(i, entrance));
            c.Spawn(entrance, table, table.GetSlotAtIndex(i));
            activeCustomers.Add(c);
            customersVIP_Active.Add(c);
            table.Targeted(c);
        }
    }

    // Child i of the waiting points; without one, a point beside the entrance.
    private Transform VipPoint(int i, Transform entrance)
    {
        if (customerVIPPoints != null && i < customerVIPPoints.Children.Count) return customerVIPPoints.Children[i];
        while (_fallbackVipPoints.Count <= i)
        {
            var p = new SceneObject("VIP point " + (_fallbackVipPoints.Count + 1), Transform);
            _fallbackVipPoints.Add(p.Transform);
        }
        var point = _fallbackVipPoints[i];
        point.Position = entrance.Position + new Vector3(0.8f * i - 0.4f, 0, 1.5f);
        return point;
    }

    /// <summary>The entrance nearest <paramref name="origin"/> (the first on a tie); the manager itself when it has none.</summary>
    public Transform GetClosestSpawn(Vector3 origin)
    {
        Transform? best = null;
        float bestDistance = float.MaxValue;
        foreach (var spawn in spawnLists)
        {
            if (spawn == null) continue;
            float d = Vector3.DistanceSquared(spawn.Position, origin);
            if (d < bestDistance)
            {
                best = spawn;
                bestDistance = d;
            }
        }
        return best ?? Transform;
    }

    public void CustomerWentOut(Customer customer)
    {
        activeCustomers.Remove(customer);
        if (!customers.Contains(customer)) customers.Enqueue(customer);
    }

    public void VIPCustomerWentOut(CustomerVIP customer)
    {
        activeCustomers.Remove(customer);
        customersVIP_Active.Remove(customer);
        if (!customersVIP.Contains(customer)) customersVIP.Enqueue(customer);
    }

    // ---- the VIP offer ----

    /// <summary>
    /// The zone's contact (tag "Player"): opens the offer unless another pop-up is open. A cook who stepped in
    /// while another pop-up held the screen gets the offer once it closes, without stepping out and in again.
    /// </summary>
    public void PlayerEnterVipZone(Collider other)
    {
        if (!other.CompareTag(Table.PlayerTag) || GlobalDate.popPanel || vipOpened || customersVIP_Active.Count == 0) return;
        Open();
    }

    public void Open()
    {
        OnInGameExit.Invoke();
        noTanksButton?.SetActive(false);
        vipOpened = true;
        if (vipScreen is VipOfferPanel panel) panel.OpenFor(this);
        else vipScreen?.Open();
        GlobalDate.popPanel = true;
        _noThanksDelay = StartSequence(NoThanksDelay());
        EventsBuffer.Instance.Track_RV_Impression(reward_Name);
        if (camPointTarget != null)
        {
            camPointTarget.SetActiveTarget(new Vector3(0, 5, -5), new Vector3(0, -2, 0), true, false);
            camPointTarget.ActivateCamera();
        }
        CalculateRewardValue();
        rewardValueText?.Invoke("+" + rewardValue.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    private IEnumerator NoThanksDelay()
    {
        yield return new WaitSeconds(2f);
        if (GlobalDate.channel == "oppo")
        {
            NativeAdManger.Instance?.OpenPlaqueAd("extra_fail", null, true);
            yield return new WaitSeconds(1f);
        }
        noTanksButton?.SetActive(true);
    }

    /// <summary>The bonus: the whole part of the earning rate × 5 (× 1.5 under low-cost balancing); never negative.</summary>
    public void CalculateRewardValue()
    {
        float rate = restaurantData == null ? 0f : (earningRate ?? BoughtTablesEarningRate.Instance).GetMoneyEarnedPerMinute(restaurantData);
        double value = Math.Floor((double)rate * (DVR.LOW_COST_BALANCING ? 1.5 : 5.0));
        rewardValue = double.IsFinite(value) && value > 0 ? (float)Math.Min(value, float.MaxValue) : 0f;
    }

    /// <summary>The accept button: the VIPs are seated after a completely watched video.</summary>
    public void ShowRV() => NativeAdManger.Instance?.OpenAd(VipAdPlacement, GetReward);

    public void GetReward()
    {
        CloseOffer();
        foreach (var vip in customersVIP_Active.ToArray()) vip.VipPointToChair();
    }

    /// <summary>The decline button: the VIPs walk out.</summary>
    public void NoThanks()
    {
        CloseOffer();
        foreach (var vip in customersVIP_Active.ToArray()) vip.VipPointToExit();
        if (GlobalDate.channel != "oppo") NativeAdManger.Instance?.OpenPlaqueAd("level_fail", null, true);
    }

    private void CloseOffer()
    {
        if (_noThanksDelay != null) _noThanksDelay.Stop();
        _noThanksDelay = null;
        vipScreen?.Close();
        GlobalDate.popPanel = false;
        OnInGameEnter.Invoke();
        if (playerDetectorVIP != null) playerDetectorVIP.Enabled = false;
        triggerZoneFX?.Invoke(false);
        camPointTarget?.DeactivateCamera();
    }

    public override string ToString() => "CustomersManager of " + (restaurantData?.ToString() ?? "no restaurant");
}

/// <summary>The VIP zone's stay: the cook still standing in it is offered the group as soon as the screen is free.</summary>
public sealed class VipZoneStay : Component
{
    public CustomersManager? manager;

    protected override void OnTriggerStay(Collider other) => manager?.PlayerEnterVipZone(other);
}
