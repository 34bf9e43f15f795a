using System.Globalization;
using System.Numerics;
using System.Text;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Tweens;
using KitchenLoop.Engine.UI;
using KitchenLoop.Game.Service;

namespace KitchenLoop.Game.Money;

/// <summary>
/// The "+N" counter near the player: it sums the money collected in the last <see cref="activeDuration"/>
/// seconds, rolls its number up to that sum and shrinks away once nothing more comes in. The player
/// feeds it through <see cref="Player.GetMoney"/>.
/// </summary>
public class MoneyCounter : Component, IMoneyIncrement
{
    public Transform? panelTransform;
    public Text? moneyText;
    public float activeDuration = 2f;
    public float showedCooldown;
    public bool active;
    public float incrementedValue;
    public float incrementedDisplayValue;
    public readonly StringBuilder stringBuilder = new(16);

    private float _shown = float.NaN;

    /// <summary>A counter under <paramref name="canvas"/>, in the upper middle of the screen over the cook.</summary>
    public static MoneyCounter Create(Transform canvas, string name = "Money counter")
    {
        var panel = UIFactory.CreatePanel(canvas, name, UIAnchor.Center, UIAnchor.Center, new Vector2(0, -150), new Vector2(180, 56));
        var text = UIFactory.CreateText(panel.Transform, "Gain", "+0", 40f, UIAnchor.Center, Vector2.Zero, new Vector2(180, 56),
            new Color(1f, 0.9f, 0.3f), bold: true);
        text.OutlineColor = new Color(0.25f, 0.15f, 0.05f);
        text.OutlineWidth = 3f;
        var counter = panel.SceneObject.AddComponent<MoneyCounter>();
        counter.panelTransform = panel.Transform;
        counter.moneyText = text;
        counter.Hide(true);
        return counter;
    }

    protected override void Awake() => Hide(true);

    /// <summary>Adds a collected amount (doubled while the VIP bundle is active) and shows the counter.</summary>
    public void Increment(float count)
    {
        if (!float.IsFinite(count) || count <= 0) return;
        if (moneyText != null)
        {
            World.Tweens.Kill(moneyText.SceneObject);
            moneyText.Transform.LocalScale = Vector3.One;
            moneyText.Transform.PunchScale(new Vector3(0.2f), 0.3f, 1, 1f).SetEase(Ease.OutCubic).Recyclable();
        }
        float gain = MoneyManager.Instance.iapActive ? 2 * count : count;
        incrementedValue = MathF.Min(incrementedValue + gain, float.MaxValue);
        Show();
    }

    public void Show()
    {
        if (panelTransform != null)
        {
            World.Tweens.Kill(panelTransform.SceneObject);
            panelTransform.ScaleTo(1f, 0.2f).SetEase(Ease.OutBack).Recyclable();
        }
        active = true;
        showedCooldown = activeDuration;
    }

    public void Hide(bool instant)
    {
        if (panelTransform != null)
        {
            World.Tweens.Kill(panelTransform.SceneObject);
            if (instant) panelTransform.LocalScale = Vector3.Zero;
            else panelTransform.ScaleTo(0f, 0.2f).Recyclable();
        }
        active = false;
        incrementedValue = 0;
    }

    protected override void Update()
    {
        if (!active) return;
        float dt = Clock.DeltaTime;
        showedCooldown -= dt;
        float goal;
        if (showedCooldown <= 0)
        {
            if (panelTransform != null)
            {
                World.Tweens.Kill(panelTransform.SceneObject);
                panelTransform.ScaleTo(0f, 0.2f).Recyclable();
            }
            active = false;
            incrementedValue = 0;
            goal = 0;
        }
        else goal = incrementedValue;
        // A long frame lands on the goal instead of overshooting it.
        incrementedDisplayValue += (goal - incrementedDisplayValue) * Math.Clamp(10f * dt, 0f, 1f);
        WriteText();
    }

    /// <summary>The number on screen: the rolled value brought to the nearest whole.</summary>
    public string Shown => moneyText?.Value ?? "";

    private void WriteText()
    {
        float rounded = MathF.Round(incrementedDisplayValue);
        if (moneyText == null || rounded == _shown) return;
        _shown = rounded;
        // Formatted straight into the builder: the one string made is the text shown.
        stringBuilder.Clear().Append(CultureInfo.InvariantCulture, $"+{rounded:0}");
        moneyText.Value = stringBuilder.ToString();
    }
}
