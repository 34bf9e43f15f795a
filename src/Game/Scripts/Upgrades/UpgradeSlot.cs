using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.UI;
using KitchenLoop.Game.Monetisation;
using KitchenLoop.Game.Money;
using KitchenLoop.Game.Settings;

namespace KitchenLoop.Game.Upgrades;

/// <summary>
/// One row of the restaurant tab: the stat's icon, title and level, its value and what the next level
/// adds, and the buttons that buy the next level with money or with a watched video. At the last level
/// the buttons give way to a "最大值" plate.
/// </summary>
public sealed class UpgradeSlot : Component
{
    public const string VideoPlacement = "level_up_mfzs";

    public UpgradeData? myUpgradeData;
    public Image? iconIMG;
    public Text? currentLevelText, slotTitle, baseValue, nextValue, currentSlotPrice;
    /// <summary>The money button's face, coloured by affordability.</summary>
    public Image? buyButton;
    public SceneObject? buyButtonsGO, moneyButtonGO, rvButtonGO, maxVisuGO;
    /// <summary>What takes the clicks of the buy buttons: switched off while the price is out of reach.</summary>
    public Button[] buyTriggers = Array.Empty<Button>();
    public Color notEnoughColor = UpgradeScreenLook.NotEnough, enoughColor = UpgradeScreenLook.Enough, maxColor = UpgradeScreenLook.Max;
    public SceneObject[] blackScreenMasks = Array.Empty<SceneObject>();
    public SceneObject? handGO;
    public bool inTutorial;
    public UIUpgradeCanvas? myUpgradeCanvas;
    /// <summary>Kept for the scenes that mark it; nothing reads it.</summary>
    public bool isTutoTarget;
    /// <summary>The row's background, lit while the keyboard has the row selected.</summary>
    public Image? background;

    private bool IsActiveRow => SceneObject.ActiveInHierarchy;

    public void InitByCanvas(UIUpgradeCanvas canvas, UpgradeData data)
    {
        myUpgradeCanvas = canvas;
        myUpgradeData = data;
        UpdateVisual();
    }

    /// <summary>The player has the next level's price (freshly computed).</summary>
    public bool isBuyable() => myUpgradeData != null && MoneyManager.Instance.HasMoney(myUpgradeData.GetCurrentPrice());

    public void UpdateVisual()
    {
        if (!IsActiveRow || myUpgradeData is not { } data) return;
        if (slotTitle != null) slotTitle.Value = data.upgrade_title;
        if (baseValue != null) baseValue.Value = data.GetBaseValueDesc();
        if (currentLevelText != null) currentLevelText.Value = UpgradeScreenLook.LevelText(data.currentLevel);
        if (iconIMG != null) iconIMG.Sprite = data.upgrade_icon;
        if (data.isMaxLevel())
        {
            if (currentSlotPrice != null) currentSlotPrice.Value = UpgradeScreenLook.MaxText;
            if (nextValue != null) nextValue.Value = "";
            if (buyButton != null) buyButton.Color = maxColor;
            buyButtonsGO?.SetActive(false);
            maxVisuGO?.SetActive(true);
            ShowTutorial(false);
            return;
        }
        rvButtonGO?.SetActive(NativeAdManger.Instance is { } ads && ads.IsAdReady(VideoPlacement));
        buyButtonsGO?.SetActive(true);
        maxVisuGO?.SetActive(false);
        if (currentSlotPrice != null) currentSlotPrice.Value = UpgradeScreenLook.PriceText(data.GetCurrentPrice());
        if (nextValue != null) nextValue.Value = data.GetNextValueDesc();
        bool enough = isBuyable();
        if (buyButton != null) buyButton.Color = enough ? enoughColor : notEnoughColor;
        foreach (var trigger in buyTriggers) trigger.Interactable = enough;
        // The tutorial points at the row only in the first restaurant, and only once it can be paid.
        bool firstRestaurant = Restaurant.RestaurantTransitionManager.Instance.ActiveRestaurantID == 0;
        ShowTutorial(enough && inTutorial && firstRestaurant);
    }

    private void ShowTutorial(bool on)
    {
        foreach (var mask in blackScreenMasks) mask.SetActive(on);
        handGO?.SetActive(on);
    }

    /// <summary>
    /// The money button: below the last level, pays the freshly computed price and upgrades. At the last
    /// level, or when the balance is short, nothing is spent.
    /// </summary>
    public void UpgradeByMoney()
    {
        if (myUpgradeData is not { } data) return;
        if (!data.UpgradeByMoney(MoneyManager.Instance)) return;
        GameSound.Play(GameSound.Purchase, Engine.Input.HapticPulse.Success);
        Refresh();
    }

    /// <summary>The video button: the level is given once the video was watched to the end.</summary>
    public void UpgradeByRV()
    {
        if (myUpgradeData is not { } data || data.isMaxLevel()) return;
        NativeAdManger.Instance?.OpenAd(VideoPlacement, () =>
        {
            // The level may have been bought meanwhile: a reward never goes past the last level.
            if (data.isMaxLevel()) return;
            data.Upgrade();
            Refresh();
        });
    }

    /// <summary>Raises the level without paying (the tutorial's free level), then refreshes the tab.</summary>
    public void Upgrade()
    {
        if (myUpgradeData is not { } data || data.isMaxLevel()) return;
        data.Upgrade();
        Refresh();
    }

    private void Refresh()
    {
        if (myUpgradeCanvas != null) myUpgradeCanvas.UpdateAllVisuals();
        else UpdateVisual();
    }

    public void StartTuto() => inTutorial = true;

    public void EndTuto()
    {
        // A hidden row keeps its mark.
        if (!IsActiveRow) return;
        inTutorial = false;
        myUpgradeCanvas?.UpdateAllVisuals();
    }

    public void Show() => SceneObject.SetActive(true);
    public void Hide() => SceneObject.SetActive(false);

    /// <summary>Lights the row while the keyboard has it selected.</summary>
    public void SetSelected(bool on)
    {
        if (background != null) background.Color = on ? UpgradeScreenLook.RowSelected : UpgradeScreenLook.RowBackground;
    }

    /// <summary>Row height in reference pixels, and the width the tab gives it.</summary>
    public const float Height = 104, Width = 920;

    /// <summary>Builds a row (hidden until a record is bound) under <paramref name="parent"/>, its top at <paramref name="top"/>.</summary>
    public static UpgradeSlot Build(Transform parent, string name, float top)
    {
        var row = UIFactory.CreatePanel(parent, name, UIAnchor.Top, UIAnchor.Top, new Vector2(0, top), new Vector2(Width, Height - 12), UpgradeScreenLook.RowBackground, 24, pivot: UIAnchor.Top);
        var slot = row.SceneObject.AddComponent<UpgradeSlot>();
        slot.background = row.GetComponent<Image>();
        var t = row.Transform;

        var iconBg = UIFactory.CreateImage(t, "IconBg", UIAnchor.Left, new Vector2(14, 0), new Vector2(72, 72), UpgradeScreenLook.IconBackground, null, 36);
        iconBg.RaycastTarget = false;
        slot.iconIMG = UIFactory.CreateImage(iconBg.Transform, "Icon", UIAnchor.Center, Vector2.Zero, new Vector2(52, 52), Color.White, "coin");
        slot.iconIMG.RaycastTarget = false;
        slot.slotTitle = UIFactory.CreateText(t, "Title", "", 30, UIAnchor.TopLeft, new Vector2(104, 10), new Vector2(190, 38), UpgradeScreenLook.Ink, TextAlignment.Left, bold: true);
        slot.currentLevelText = UIFactory.CreateText(t, "Level", "", 24, UIAnchor.BottomLeft, new Vector2(104, -10), new Vector2(180, 30), UpgradeScreenLook.InkSoft, TextAlignment.Left);
        slot.baseValue = UIFactory.CreateText(t, "Value", "", 34, UIAnchor.Left, new Vector2(300, 0), new Vector2(140, 50), UpgradeScreenLook.Ink, TextAlignment.Right, bold: true);
        slot.nextValue = UIFactory.CreateText(t, "Next", "", 30, UIAnchor.Left, new Vector2(444, 0), new Vector2(110, 50), UpgradeScreenLook.Next, TextAlignment.Left, bold: true);

        var buttons = UIFactory.CreateRect(t, "Buttons");
        slot.buyButtonsGO = buttons.SceneObject;
        var money = UpgradeScreenLook.CoinButton(buttons.Transform, "Buy", UIAnchor.Right, new Vector2(-14, 0), new Vector2(190, 68), slot.UpgradeByMoney, out var price, out var face);
        slot.moneyButtonGO = money.SceneObject;
        slot.currentSlotPrice = price;
        slot.buyButton = face;
        slot.buyTriggers = new[] { money };
        var video = UpgradeScreenLook.VideoButton(buttons.Transform, "Video", UpgradeScreenLook.FreeText, UIAnchor.Right, new Vector2(-218, 0), new Vector2(140, 68), slot.UpgradeByRV);
        slot.rvButtonGO = video.SceneObject;
        slot.maxVisuGO = UpgradeScreenLook.MaxPlate(t, UIAnchor.Right, new Vector2(-14, 0), new Vector2(190, 68));
        slot.maxVisuGO.SetActive(false);
        slot.handGO = UpgradeScreenLook.TutorialPointer(t, UIAnchor.TopRight, new Vector2(-86, -30));
        row.SceneObject.SetActive(false);
        return slot;
    }
}
