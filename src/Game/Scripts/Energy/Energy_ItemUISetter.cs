using System.Globalization;
using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.UI;
using KitchenLoop.Game.Money;

namespace KitchenLoop.Game.Energy;

/// <summary>
/// The energy counter: the amount (in a warning colour when low or over the cap), the free cap beside it,
/// and while below the cap the time to the next unit ("00:07") in place of the plain background.
/// </summary>
public sealed class Energy_ItemUISetter : ItemUISetter
{
    /// <summary>Below this the amount shows in <see cref="lowColor"/>.</summary>
    public const float LowBelow = 6;

    public Text? maxFreeCountText;
    public Text? regenerationTimerText;
    public SceneObject? regenerationTimerGO;
    public Image? withoutTimerBG;
    public Color overLimitsColor = Color.FromHex("#6FE3FF");
    public Color lowColor = Color.FromHex("#FF5A4A");
    public Color normalColor = Color.White;
    public float minutes, seconds;

    private EnergyData? Energy => itemData as EnergyData;

    protected override void Awake()
    {
        base.Awake();
        if (Energy is { } e && maxFreeCountText != null)
            maxFreeCountText.Value = "/" + e.freeEnergyMax.ToString(CultureInfo.InvariantCulture);
    }

    public override void UpdateUI(float visualValue)
    {
        base.UpdateUI(visualValue);
        if (Energy is not { } e) return;
        if (valueText != null)
            valueText.Color = visualValue > e.freeEnergyMax ? overLimitsColor : visualValue < LowBelow ? lowColor : normalColor;
        bool full = visualValue >= e.freeEnergyMax;
        regenerationTimerGO?.SetActive(!full);
        if (withoutTimerBG != null) withoutTimerBG.Enabled = full;
        if (!full) ShowTimer(e.regenerationCountDown);
    }

    protected override void Update()
    {
        if (regenerationTimerGO is { ActiveSelf: true } && Energy is { } e) ShowTimer(e.regenerationCountDown);
    }

    private void ShowTimer(float countDown)
    {
        if (regenerationTimerText == null) return;
        float left = float.IsFinite(countDown) ? Math.Max(0, countDown) : 0;
        minutes = MathF.Floor(left / 60f);
        seconds = MathF.Floor(left % 60f);
        regenerationTimerText.Value = string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", minutes, seconds);
    }

    /// <summary>
    /// The counter on the in-game interface: a dark pill with the energy bolt, the amount and the free cap,
    /// and the timer tab hanging under it while the gauge refills.
    /// </summary>
    public static Energy_ItemUISetter Build(Transform parent, EnergyData energy, Vector2 position)
    {
        var ink = Color.FromHex("#1E1E24");
        var pill = UIFactory.CreatePanel(parent, "EnergyCounter", UIAnchor.TopLeft, UIAnchor.TopLeft, position, new Vector2(230, 76),
            ink.WithAlpha(0.88f), 38, pivot: UIAnchor.TopLeft);
        // Woken once wired, so it registers with the gauge.
        pill.SceneObject.SetActive(false);
        // A full gauge lights the pill green; while it refills the plain pill shows with the timer tab.
        var full = UIFactory.CreatePanel(pill.Transform, "FullBG", Vector2.Zero, Vector2.One, background: Color.FromHex("#245A3A").WithAlpha(0.95f), cornerRadius: 38);
        full.GetComponent<Image>()!.RaycastTarget = false;
        var timer = UIFactory.CreatePanel(pill.Transform, "RegenerationTimer", UIAnchor.Bottom, UIAnchor.Bottom, new Vector2(0, -6), new Vector2(120, 38),
            Color.FromHex("#3B6FD8"), 19, pivot: UIAnchor.Top);
        var timerText = UIFactory.CreateText(timer.Transform, "Time", "00:00", 26, UIAnchor.Center, Vector2.Zero, new Vector2(116, 36), Color.White, TextAlignment.Center, bold: true);
        var icon = UIFactory.CreateImage(pill.Transform, "Icon", UIAnchor.Left, new Vector2(8, 0), new Vector2(60, 60), Color.White, EnergyData.IconName);
        var value = UIFactory.CreateText(pill.Transform, "Value", "0", 44, UIAnchor.Left, new Vector2(74, -2), new Vector2(90, 64), Color.White, TextAlignment.Right, bold: true);
        value.OutlineColor = ink;
        value.OutlineWidth = 2;
        var max = UIFactory.CreateText(pill.Transform, "Max", "/0", 26, UIAnchor.Left, new Vector2(166, 6), new Vector2(60, 40), Color.FromHex("#B9B4C4"), TextAlignment.Left);
        var setter = pill.SceneObject.AddComponent<Energy_ItemUISetter>();
        setter.itemData = energy;
        setter.iconRect = icon.RectTransform;
        setter.valueText = value;
        setter.maxFreeCountText = max;
        setter.regenerationTimerGO = timer.SceneObject;
        setter.regenerationTimerText = timerText;
        setter.withoutTimerBG = full.GetComponent<Image>();
        pill.SceneObject.SetActive(true);
        return setter;
    }
}
