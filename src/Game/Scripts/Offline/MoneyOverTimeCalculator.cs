using KitchenLoop.Game.Core;
using KitchenLoop.Game.Money;
using KitchenLoop.Game.Restaurant;

namespace KitchenLoop.Game.Offline;

/// <summary>
/// A live estimate of each restaurant's earnings per minute, which the reward offers and the VIP customers
/// size their rewards with. Two figures: the money of bills actually taken in the last full minute of game
/// time (bonuses not counted), and an estimate from the tables bought and the dish price; the greater one is
/// published (a quarter of it while the new tutorial runs, so rewards stay modest).
/// </summary>
public sealed class MoneyOverTimeCalculator : Singleton<MoneyOverTimeCalculator>
{
    /// <summary>What the published rate is multiplied by while the new tutorial runs.</summary>
    public float gainFactor = 0.25f;
    /// <summary>What one table earns per minute at a dish price of 1.</summary>
    public const float oneTableMoneyGainPerMinute = 10f;
    /// <summary>Game seconds of one measuring window.</summary>
    public const float WindowSeconds = 60f;
    /// <summary>Unlocked chunks off the terrace, last counted.</summary>
    public int chunksUnlockedCount;

    private Dictionary<RestaurantData, float> _moneyEarnedPerMinute = new();
    private Dictionary<RestaurantData, float> _realMoneyEarnedPerMinute = new();
    private Dictionary<RestaurantData, float> _calculatedMoneyEarnedPerMinute = new();
    private Dictionary<RestaurantData, float> _moneyAddedLastMinute = new();
    private Dictionary<RestaurantData, float> _cooldown = new();
    private MoneyManager? _money;

    protected override void Awake()
    {
        _moneyEarnedPerMinute = new();
        _realMoneyEarnedPerMinute = new();
        _calculatedMoneyEarnedPerMinute = new();
        _moneyAddedLastMinute = new();
        _cooldown = new();
        _money = MoneyManager.Instance;
        _money.onMoneyAddedWithoutBonus += RegisterMoneyCountAdded;
    }

    protected override void Start()
    {
        foreach (var manager in RestaurantTransitionManager.Instance.restaurantManagers)
            if (manager != null) Track(manager.data);
    }

    protected override void OnDestroy()
    {
        if (_money != null) _money.onMoneyAddedWithoutBonus -= RegisterMoneyCountAdded;
        base.OnDestroy();
    }

    private void Track(RestaurantData restaurant)
    {
        if (_cooldown.ContainsKey(restaurant)) return;
        _moneyEarnedPerMinute[restaurant] = 0;
        _realMoneyEarnedPerMinute[restaurant] = 0;
        _calculatedMoneyEarnedPerMinute[restaurant] = 0;
        _moneyAddedLastMinute[restaurant] = 0;
        _cooldown[restaurant] = WindowSeconds;
    }

    /// <summary>A bill's money, counted in the window of the restaurant the player is in.</summary>
    public void RegisterMoneyCountAdded(float amount)
    {
        if (!float.IsFinite(amount) || amount <= 0) return;
        var transitions = RestaurantTransitionManager.Instance;
        if (!transitions.initiated || transitions.restaurantManagers.Length == 0) return;
        var active = transitions.ActiveRestaurantData;
        Track(active);
        _moneyAddedLastMinute[active] += amount;
    }

    protected override void Update()
    {
        var transitions = RestaurantTransitionManager.Instance;
        if (!transitions.initiated) return;
        float dt = Clock.DeltaTime;
        foreach (var manager in transitions.restaurantManagers)
        {
            if (manager == null || !manager.Unlocked) continue;
            var restaurant = manager.data;
            // Only the measuring window rolls here: the published rate is worked out when it is read.
            Track(restaurant);
            GetRealMoneyEarnedPerMinute(restaurant, dt);
        }
    }

    /// <summary>The money per minute the rewards of <paramref name="restaurant"/> are sized with.</summary>
    public float GetMoneyEarnedPerMinute(RestaurantData restaurant)
    {
        if (restaurant == null) return 0f;
        // Worked out on the read too: asked before the first update (an offer at start), or right after a
        // table was bought, the answer is already the current one.
        Track(restaurant);
        Publish(restaurant);
        return _moneyEarnedPerMinute[restaurant];
    }

    /// <summary>The money of bills taken in the last full minute.</summary>
    public float GetRealMoneyEarnedPerMinute(RestaurantData restaurant) =>
        _realMoneyEarnedPerMinute.TryGetValue(restaurant, out var v) ? v : 0f;

    /// <summary>Rolls the measuring window by <paramref name="dt"/> game seconds.</summary>
    private void GetRealMoneyEarnedPerMinute(RestaurantData restaurant, float dt)
    {
        if (_cooldown[restaurant] > 0)
        {
            _cooldown[restaurant] -= dt;
            return;
        }
        _cooldown[restaurant] = WindowSeconds;
        _realMoneyEarnedPerMinute[restaurant] = _moneyAddedLastMinute[restaurant];
        _moneyAddedLastMinute[restaurant] = 0;
    }

    /// <summary>The estimate: the table money times the dish price.</summary>
    public float CalculateMoneyEarnedPerMinute(RestaurantData restaurant)
    {
        float price = restaurant.dishPriceData?.currentValue ?? 0f;
        if (!float.IsFinite(price) || price < 0) price = 0;
        float estimated = TableCountMoney(restaurant) * price;
        _calculatedMoneyEarnedPerMinute[restaurant] = estimated;
        return estimated;
    }

    /// <summary>(n − 1) × 0.7 × 10 + 10 for n unlocked chunks off the terrace (3 with none).</summary>
    public float TableCountMoney(RestaurantData restaurant)
    {
        int n = 0;
        foreach (var chunk in restaurant.chunks)
            if (chunk != null && chunk.unlocked && !chunk.onTerrace) n++;
        chunksUnlockedCount = n;
        return (n - 1) * 0.7f * oneTableMoneyGainPerMinute + oneTableMoneyGainPerMinute;
    }

    private void Publish(RestaurantData restaurant)
    {
        float real = GetRealMoneyEarnedPerMinute(restaurant);
        float estimated = CalculateMoneyEarnedPerMinute(restaurant);
        float rate = real > estimated ? real : estimated;
        _moneyEarnedPerMinute[restaurant] = rate * (DVR.NEW_TUTORIAL ? gainFactor : 1f);
    }
}
