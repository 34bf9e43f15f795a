using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Physics;
using KitchenLoop.Engine.Tweens;

namespace KitchenLoop.Game.Money;

/// <summary>
/// One bill. Its life: pooled → thrown (scaling up and flying out of a burst) → lying (armed: it spins and
/// can be collected) → attracted (flying into the player) → paid and back in its pool. It pays its value
/// exactly once per throw: only when armed, and only through the first of the attraction's end or the
/// player's touch. A pooled bill is given a new throw number each time it leaves the pool, so a callback
/// of an earlier throw can neither arm nor pay it again.
/// </summary>
public class Billet : Component
{
    public enum Phase { Pooled, Thrown, Lying, Attracted }

    /// <summary>The money the bill carries.</summary>
    public float value;
    /// <summary>The bill may still be attracted.</summary>
    public bool isKeepable;
    /// <summary>A gold bill (goes back to the gold queue).</summary>
    public bool isVip;
    public float radiusKeepableMultiplicator = 1f;
    public Vector3 position_cache;
    /// <summary>Passed on to the account with the gain.</summary>
    public bool isBonus;
    /// <summary>The bill is lying and collectable.</summary>
    public bool canColl;

    public CurrencyPoolManager? pool;
    internal bool inPool;

    /// <summary>Seconds of the flight into the player.</summary>
    public const float AttractionTime = 0.2f;
    public const float SpinDegreesPerSecond = 50f;

    public Phase phase { get; private set; } = Phase.Pooled;
    /// <summary>Counts the bill's throws; a throw's callbacks act only while it is still the current one.</summary>
    public int Throw { get; private set; }

    private Vector3 _attractStart;
    private float _attractT;

    /// <summary>Taken out of the pool for a new throw: no value, no state of the last one.</summary>
    internal void LeavePool()
    {
        inPool = false;
        Throw++;
        World.Tweens.Kill(SceneObject);
        StopAllSequences();
        value = 0;
        canColl = false;
        isKeepable = false;
        phase = Phase.Thrown;
    }

    /// <summary>
    /// Thrown out of <paramref name="burst"/>: scales up to <paramref name="scaleValue"/> in 0.1 s, then is
    /// armed with <paramref name="share"/>; meanwhile it flies 0.3 s to <paramref name="landing"/>.
    /// </summary>
    internal void ThrowFrom(Transform burst, float share, bool bonus, bool vip, float scaleValue, Vector3 landing)
    {
        int ticket = Throw;
        Transform.SetParent(burst, false);
        Transform.LocalScale = Vector3.Zero;
        Transform.LocalPosition = Vector3.Zero;
        SceneObject.SetActive(true);
        Vector3 from = burst.Position;
        // Set going and forgotten: the tweens' objects serve the next bills.
        Transform.ScaleTo(scaleValue, 0.1f).Recyclable().OnComplete(() =>
        {
            if (ticket == Throw && phase == Phase.Thrown) Toggle(share, from, bonus, vip);
        });
        Transform.MoveTo(landing, 0.3f).Recyclable();
    }

    /// <summary>Arms the bill: it lies, worth its share, collectable.</summary>
    public void Toggle(float v, Vector3 initpos, bool isBonus, bool isvip)
    {
        StopAllSequences();
        position_cache = initpos;
        Transform.LocalPosition = Vector3.Zero;
        isKeepable = true;
        isVip = isvip;
        this.isBonus = isBonus;
        value += v;
        canColl = true;
        phase = Phase.Lying;
    }

    protected override void Update()
    {
        float dt = Clock.DeltaTime;
        if (phase == Phase.Lying)
        {
            Transform.Rotation = Quaternion.CreateFromAxisAngle(Transform.Up, SpinDegreesPerSecond * dt * MathF.PI / 180f) * Transform.Rotation;
            var player = pool?.PlayerTransform;
            if (player != null && isKeepable && Vector3.DistanceSquared(player.Position, Transform.Position) < CurrencyPoolManager.AttractionRadius * CurrencyPoolManager.AttractionRadius)
            {
                canColl = false;
                isKeepable = false;
                StartAttraction();
            }
        }
        else if (phase == Phase.Attracted)
        {
            if (_attractT >= AttractionTime)
            {
                OnReach();
                return;
            }
            _attractT += dt;
            var player = pool?.PlayerTransform;
            float f = Math.Clamp(_attractT / AttractionTime, 0f, 1f);
            if (player != null) Transform.Position = Vector3.Lerp(_attractStart, player.Position + new Vector3(0, 1.5f, 0), f);
            Transform.LocalScale = new Vector3(MathF.Max(0f, (1f - _attractT / AttractionTime) * 3f));
        }
    }

    private void StartAttraction()
    {
        // The throw's move may still be running; from here the bill follows the player alone.
        World.Tweens.Kill(SceneObject);
        _attractStart = Transform.Position;
        _attractT = 0;
        phase = Phase.Attracted;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other != null && other.CompareTag(Service.Player.PlayerTag)) OnReach();
    }

    /// <summary>
    /// Pays the bill into the account and returns it to its pool; does nothing unless the bill is armed
    /// (lying or flying to the player), so a bill still being thrown, or already paid, pays nothing.
    /// </summary>
    public void OnReach()
    {
        if (phase != Phase.Lying && phase != Phase.Attracted) return;
        phase = Phase.Pooled;
        canColl = false;
        isKeepable = false;
        float paid = value;
        value = 0;
        World.Tweens.Kill(SceneObject);
        var money = MoneyManager.Instance;
        money.AddMoney(paid, isBonus, updateUI: true);
        pool?.Collected(paid);
        SceneObject.SetActive(false);
        Transform.LocalPosition = Vector3.Zero;
        if (pool != null) pool.EnqueueGameobject(this, isVip);
    }
}
