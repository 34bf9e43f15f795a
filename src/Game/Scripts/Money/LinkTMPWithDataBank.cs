using System.Globalization;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.UI;
using KitchenLoop.Game.Core;

namespace KitchenLoop.Game.Money;

/// <summary>
/// Writes the changes of an int, a float or a text value of the data bank into the text on its own
/// object. Every value set in the scene is followed; <see cref="type"/>, <see cref="before"/> and
/// <see cref="after"/> are kept for the scene but not applied.
/// </summary>
public sealed class LinkTMPWithDataBank : Component
{
    public enum Type { Float = 0, Int = 1, String = 2 }

    public Type type;
    public string before = "";
    public FloatData? floatData;
    public IntData? intData;
    public StringData? stringData;
    public string after = "";
    public Text? textMesh;

    protected override void Awake()
    {
        textMesh ??= GetComponent<Text>();
        if (floatData != null) floatData.OnValueChange += OnFloat;
        if (intData != null) intData.OnValueChange += OnInt;
        if (stringData != null) stringData.OnValueChange += OnString;
    }

    protected override void OnDestroy()
    {
        if (floatData != null) floatData.OnValueChange -= OnFloat;
        if (intData != null) intData.OnValueChange -= OnInt;
        if (stringData != null) stringData.OnValueChange -= OnString;
    }

    private void OnFloat(float v) => Show(v.ToString("G7", CultureInfo.InvariantCulture));
    private void OnInt(int v) => Show(v.ToString(CultureInfo.InvariantCulture));
    private void OnString(string v) => Show(v);

    private void Show(string text)
    {
        if (textMesh != null) textMesh.Value = text;
    }
}
