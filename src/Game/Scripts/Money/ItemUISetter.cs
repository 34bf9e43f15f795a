using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Tweens;
using KitchenLoop.Engine.UI;

namespace KitchenLoop.Game.Money;

/// <summary>
/// A counter on screen: an item's icon and its displayed value, punched outwards when it grows and
/// inwards when it shrinks. It follows the displayed value, not the real one, so gains can be animated.
/// </summary>
public class ItemUISetter : Component
{
    public bool principalUISetter = true;
    public ItemData? itemData;
    public RectTransform? iconRect;
    public Text? valueText;
    public Tween? tween;
    public float lastValue = float.NaN;

    protected override void Awake()
    {
        if (itemData == null) return;
        if (principalUISetter) itemData.SetPrincipalSetter(this);
        UpdateUI(itemData.VisualValue);
    }

    protected override void OnEnable()
    {
        if (itemData != null) itemData.onVisualValueChanged += UpdateUI;
    }

    protected override void OnDisable()
    {
        if (itemData != null) itemData.onVisualValueChanged -= UpdateUI;
    }

    public virtual void UpdateUI(float visualValue)
    {
        if (valueText == null) return;
        valueText.Value = MathF.Round(visualValue, MidpointRounding.ToEven).ToString("0", System.Globalization.CultureInfo.InvariantCulture);
        if (!float.IsNaN(lastValue) && visualValue != lastValue)
        {
            var t = valueText.Transform;
            t.LocalScale = System.Numerics.Vector3.One;
            tween?.Kill();
            float punch = visualValue > lastValue ? 0.4f : -0.25f;
            tween = t.PunchScale(new System.Numerics.Vector3(punch, punch, punch), 0.2f, 1, 0.1f);
        }
        lastValue = visualValue;
    }
}
