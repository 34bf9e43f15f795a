/*
 * Copies one saved preference into a text element. The store is read again at each refresh, so a
 * value saved elsewhere shows only at the next enable, the next frame with updateInUpdate set, or
 * a call to UpdateText.
 */
using System.Globalization;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Preferences;
using KitchenLoop.Engine.UI;

namespace KitchenLoop.Game.Money;

/// <summary>Shows a saved value as text on its own object: when enabled, and every frame when asked to.</summary>
public sealed class LinkTMPWithPlayerPref : Component
{
    /// <summary>
    /// Numbered differently from LinkTMPWithDataBank.Type, where Float is 0 and Int is 1.
    /// </summary>
    public enum Type { Int = 0, Float = 1, String = 2 }

    public Type type;
    public string before = "";
    public string playerPrefName = "";
    public string after = "";
    public bool updateInUpdate;
    public Text? _gui;

    protected override void Awake() => _gui ??= GetComponent<Text>();

    protected override void OnEnable() => UpdateText();

    protected override void Update()
    {
        if (updateInUpdate) UpdateText();
    }

    public void UpdateText()
    {
        if (_gui == null) return;
        // A key never saved reads as 0 or an empty text, with before and after still written
        // around it.
        string value = type switch
        {
            Type.Int => Prefs.GetInt(playerPrefName, 0).ToString(CultureInfo.InvariantCulture),
            Type.Float => Prefs.GetFloat(playerPrefName, 0).ToString("G7", CultureInfo.InvariantCulture),
            _ => Prefs.GetString(playerPrefName, ""),
        };
        _gui.Value = before + value + after;
    }
}
