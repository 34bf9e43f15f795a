using KitchenLoop.Game.Core;

namespace KitchenLoop.Game.Money;

/// <summary>
/// An observable amount with a second, displayed value that the money animations move towards the real
/// one, so a label can count up while the balance is already final.
/// </summary>
public class ItemData(string name, float editorValue = 0) : DataBankTyped<float>(name, editorValue)
{
    public float visualValue;
    /// <summary>Name of the icon the flying-icon effect shows for this item.</summary>
    public string? icon;
    /// <summary>The item's principal display, registered by that display.</summary>
    public ItemUISetter? itemUISetter;

    /// <summary>Raised on every write of <see cref="VisualValue"/>, even an unchanged one.</summary>
    public event Action<float>? onVisualValueChanged;

    public float VisualValue
    {
        get => visualValue;
        set
        {
            visualValue = value;
            onVisualValueChanged?.Invoke(value);
        }
    }

    public ItemUISetter? ItemUISetter => itemUISetter;

    public void SetPrincipalSetter(ItemUISetter? setter) => itemUISetter = setter;
}

/// <summary>The money balance asset.</summary>
public class MoneyData(string name = "MoneyData", float editorValue = 0) : ItemData(name, editorValue);

/// <summary>The items the flying-icon effect knows.</summary>
public sealed class ItemDatasBank
{
    public ItemData[] itemDatas = Array.Empty<ItemData>();
}
