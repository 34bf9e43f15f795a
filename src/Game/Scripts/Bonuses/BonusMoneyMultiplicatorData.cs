using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.UI;
using KitchenLoop.Game.Core;
using KitchenLoop.Game.Service;

namespace KitchenLoop.Game.Bonuses;

/// <summary>
/// The money multiplier every table multiplies its meals by: 1 normally, 5 while the boost runs. A shared
/// observable value; <see cref="onToggle"/> tells the interface when the boost starts and ends.
/// </summary>
public sealed class BonusMoneyMultiplicatorData : DataBankTyped<float>, IMoneyBonus
{
    public const string AssetName = "BonusMoneyMultiplicatorData";

    public bool isBonusActive;
    /// <summary>Raised on every write of <see cref="IsBonusActive"/>, even an unchanged one.</summary>
    public event Action<bool>? onToggle;

    public BonusMoneyMultiplicatorData(string name = AssetName) : base(name, 1f) { }

    public bool IsBonusActive
    {
        get => isBonusActive;
        set
        {
            isBonusActive = value;
            onToggle?.Invoke(value);
        }
    }

    /// <summary>
    /// What a table multiplies by: the value, or 1 when it is no usable factor (a multiplier is never
    /// allowed to take money or pay an endless amount).
    /// </summary>
    float IMoneyBonus.Value => Value is var v && float.IsFinite(v) && v > 0 ? v : 1f;
}

/// <summary>Shows one object in normal play and another while the money boost runs.</summary>
public sealed class BonusGODisplaySetter : Component
{
    public SceneObject? normalGO, bonusGO;
    public BonusMoneyMultiplicatorData? moneyMultiplicatorData;

    private readonly Action<bool> _apply;

    public BonusGODisplaySetter() => _apply = Apply;

    protected override void Awake()
    {
        normalGO?.SetActive(true);
        bonusGO?.SetActive(false);
    }

    protected override void OnEnable()
    {
        if (moneyMultiplicatorData == null) return;
        moneyMultiplicatorData.onToggle += _apply;
        Apply(moneyMultiplicatorData.IsBonusActive);
    }

    protected override void OnDisable()
    {
        if (moneyMultiplicatorData != null) moneyMultiplicatorData.onToggle -= _apply;
    }

    private void Apply(bool bonus)
    {
        if (bonus) SetBonusState();
        else SetNormalState();
    }

    public void SetNormalState()
    {
        bonusGO?.SetActive(false);
        normalGO?.SetActive(true);
    }

    public void SetBonusState()
    {
        normalGO?.SetActive(false);
        bonusGO?.SetActive(true);
    }
}

/// <summary>Colours an image for normal play or for the running money boost.</summary>
public sealed class BonusImageColorSetter : Component
{
    public Color normalColor = Color.White, bonusColor = Color.White;
    public Image? image;

    public void SetNormalColor() { if (image != null) image.Color = normalColor; }
    public void SetBonusColor() { if (image != null) image.Color = bonusColor; }
}
