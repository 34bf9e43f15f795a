using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Rendering;
using KitchenLoop.Engine.Tweens;

namespace KitchenLoop.Game.Money;

/// <summary>
/// Floating gain texts with a coin effect: each gain shown takes the next text of a small pool, reads the
/// amount with its unit ("1.5K"), rises and fades, and a little shower of coins plays where it starts.
/// </summary>
public class MoneyFeedBack : Component
{
    /// <summary>Template of a gain text; a gold label when none.</summary>
    public SceneObject? cashGain;
    /// <summary>Coins per gain (0: no coin effect).</summary>
    public int coinFX = 10;
    public int poolCount = 1;
    /// <summary>Gains leave the component and float in the world where they were shown.</summary>
    public bool worldSpace = true;
    public readonly List<SceneObject> cashGainGOs = new();
    public readonly List<Transform> cashGainTransforms = new();
    public readonly List<WorldText> cashGainTexts = new();
    public int cashGainsIndex;
    /// <summary>Seconds a gain stays shown.</summary>
    public float delay = 1f;
    public const float Rise = 1.2f;

    private bool _made;

    protected override void Awake() => MakePool();

    private void MakePool()
    {
        if (_made) return;
        _made = true;
        int n = Math.Clamp(poolCount, 1, 64);
        for (int i = 0; i < n; i++)
        {
            SceneObject o;
            if (cashGain != null) o = World.Instantiate(cashGain, Transform);
            else
            {
                o = new SceneObject("Cash gain", Transform);
                var label = o.AddComponent<WorldText>();
                label.FontSize = 34f;
                label.Color = new Color(1f, 0.88f, 0.25f);
                label.Icon = "cash";
            }
            o.Transform.LocalPosition = Vector3.Zero;
            o.SetActive(false);
            var text = o.GetComponentInChildren<WorldText>(true);
            if (text == null)
            {
                World.Log.Error($"{this}: the gain template '{o.Name}' has no world text");
                World.Destroy(o);
                continue;
            }
            cashGainGOs.Add(o);
            cashGainTransforms.Add(o.Transform);
            cashGainTexts.Add(text);
        }
    }

    /// <summary>Shows one floating gain of <paramref name="cash"/>.</summary>
    public void ShowFeedback(float cash)
    {
        MakePool();
        if (cashGainGOs.Count == 0) return;
        if (cashGainsIndex < 0 || cashGainsIndex >= cashGainGOs.Count) cashGainsIndex = 0;
        var o = cashGainGOs[cashGainsIndex];
        var t = cashGainTransforms[cashGainsIndex];
        var text = cashGainTexts[cashGainsIndex];
        if (o.IsDestroyed) return;
        World.Tweens.Kill(o);
        text.Text = UnitConversion.CashUnit(float.IsFinite(cash) ? cash : 0f, false);
        text.Color = text.Color.WithAlpha(1f);
        Vector3 start = Transform.Position;
        if (worldSpace)
        {
            t.SetParent(null, false);
            t.Position = start;
        }
        else t.LocalPosition = Vector3.Zero;
        o.SetActive(true);
        t.MoveTo(t.Position + new Vector3(0, Rise, 0), delay).SetEase(Ease.OutCubic).Recyclable();
        World.Tweens.To(() => text.Color.A, a => text.Color = text.Color.WithAlpha(a), 0f, delay * 0.4f).SetDelay(delay * 0.6f).SetTarget(o);
        World.Tweens.Delay(delay, () => { if (!o.IsDestroyed) o.SetActive(false); }).SetTarget(o);
        if (coinFX > 0) ParticleSystem.For(World).Burst(start, coinFX, new Color(1f, 0.82f, 0.2f), 3f, 0.8f, 0.12f);
        cashGainsIndex = (cashGainsIndex + 1) % cashGainGOs.Count;
    }

    protected override void OnDestroy()
    {
        // Gains floating on their own go with the component.
        foreach (var o in cashGainGOs) if (!o.IsDestroyed && o.Transform.Parent != Transform) World.Destroy(o);
    }
}
