using KitchenLoop.Engine.Core;

namespace KitchenLoop.Game.Money;

/// <summary>
/// On the player: once the game runs, the bill pool is made (bills left lying when the game was closed are
/// paid now), its bills fly to this player, and every bill collected shows in the player's gain counter.
/// </summary>
public sealed class BillsToPlayer : Component
{
    public Service.Player? player;
    private CurrencyPoolManager? _pool;
    private Action<float>? _collected;

    protected override void Start()
    {
        _pool = CurrencyPoolManager.Instance;
        if (_pool == null || player == null) return;
        _pool.player = player.Transform;
        _collected = player.GetMoney;
        _pool.onBillCollected += _collected;
    }

    protected override void OnDestroy()
    {
        if (_pool != null && _collected != null) _pool.onBillCollected -= _collected;
    }
}
