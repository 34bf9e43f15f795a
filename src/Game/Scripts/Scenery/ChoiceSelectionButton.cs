using System.Globalization;
using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Tweens;
using KitchenLoop.Engine.UI;
using KitchenLoop.Game.Money;
using KitchenLoop.Game.Monetisation;

namespace KitchenLoop.Game.Restaurant;

/// <summary>
/// One look's card in the choice panel: its picture (tapped, it previews the look), a frame when selected,
/// and one purchase button matching how the look is obtained: free, a price in coins, or a video. A price
/// is charged to the money account; a balance short of it greys the button, turns the price red and buys
/// nothing. A video look is given only for a video watched to the end.
/// </summary>
public sealed class ChoiceSelectionButton : Component
{
    public const string FreeText = "免费";
    public const string RvText = "看视频领取";
    /// <summary>The rewarded-video placement of every decor look; the look's own reward name goes to the impressions.</summary>
    public const string AdPlacement = "decor_mfzs";

    public BuyType buyType;
    public Image? previewImage;
    public SceneObject? selectorGO;
    public Image? currencyImage;
    public Text? currencyPriceValueText;
    public SceneObject? currencyButtonGO, freeButtonGO, rvButtonGO;
    /// <summary>The look's name under its picture.</summary>
    public Text? nameText;
    public event Action? onPreview;
    public event Action? onBuy;
    public event Action<ChoiceSelectionButton>? onSelected;
    public string rvName = "";
    /// <summary>For a priced look: its price and the account it is charged to.</summary>
    public float price;
    public ItemData? currency;

    // Counts the looks shown on the button: a video that ends after the button moved on to another look
    // (or spot) must not buy the one now shown.
    private int _shownVersion;
    private bool _adPending;
    private int _affordable = -1;

    public bool Selected => selectorGO is { ActiveSelf: true };
    /// <summary>A video was asked for and has not ended yet.</summary>
    public bool AdPending => _adPending;

    protected override void Awake() => selectorGO?.SetActive(false);

    public void SetFreeDisplay(string? preview) => SetDisplay(BuyType.FREE, preview);

    public void SetCurrencyDisplay(string? preview, ItemData? currencyItem, float priceValue)
    {
        currency = currencyItem;
        price = priceValue;
        if (currencyImage != null) currencyImage.Sprite = currencyItem?.icon ?? "coin";
        if (currencyPriceValueText != null) currencyPriceValueText.Value = priceValue.ToString(CultureInfo.InvariantCulture);
        SetDisplay(BuyType.CURRENCY, preview);
    }

    public void SetRVDisplay(string? preview, string rewardName)
    {
        rvName = rewardName;
        SetDisplay(BuyType.RV, preview);
    }

    private void SetDisplay(BuyType type, string? preview)
    {
        buyType = type;
        _shownVersion++;
        _adPending = false;
        if (previewImage != null) previewImage.Sprite = preview;
        _affordable = -1;
        UpdateDisplay();
    }

    /// <summary>Exactly one purchase button shows, the one of the look's kind.</summary>
    public void UpdateDisplay()
    {
        currencyButtonGO?.SetActive(buyType == BuyType.CURRENCY);
        freeButtonGO?.SetActive(buyType == BuyType.FREE);
        rvButtonGO?.SetActive(buyType == BuyType.RV);
        ShowAffordable();
    }

    protected override void Update() => ShowAffordable();

    /// <summary>The balance covers the price (always for a look that is not priced).</summary>
    public bool Affordable => buyType != BuyType.CURRENCY || Balance() >= price;

    private float Balance() => (currency ?? MoneyManager.Instance.moneyData).Value;

    // The price turns red and its button grey while the balance is short; written only when that changes.
    private void ShowAffordable()
    {
        if (buyType != BuyType.CURRENCY) return;
        int now = Affordable ? 1 : 0;
        if (now == _affordable) return;
        _affordable = now;
        if (currencyPriceValueText != null) currencyPriceValueText.Color = now == 1 ? Color.White : Color.FromHex("#FFD2CC");
        if (currencyButtonGO?.GetComponent<Image>() is { } back) back.Color = now == 1 ? Color.FromHex("#F2A313") : Color.FromHex("#A7A09A");
    }

    public void Buy()
    {
        onBuy?.Invoke();
        Select();
    }

    public void BuyFree()
    {
        if (buyType != BuyType.FREE) return;
        Buy();
    }

    /// <summary>Charges the price; a short balance buys nothing and shakes the button.</summary>
    public void BuyCurrency()
    {
        if (buyType != BuyType.CURRENCY) return;
        if (!float.IsFinite(price) || price < 0) return;
        bool paid = currency == null || ReferenceEquals(currency, MoneyManager.Instance.moneyData)
            ? MoneyManager.Instance.HasMoneyThenSpend(price)
            : SpendOther(currency, price);
        if (!paid)
        {
            _affordable = -1;
            ShowAffordable();
            if (currencyButtonGO != null)
            {
                currencyButtonGO.Transform.KillTweens(complete: true);
                currencyButtonGO.Transform.PunchPosition(new Vector3(12, 0, 0), 0.35f, 8, 1f);
            }
            return;
        }
        Buy();
    }

    private static bool SpendOther(ItemData item, float amount)
    {
        if (item.Value < amount) return false;
        item.Value -= amount;
        return true;
    }

    /// <summary>Asks for a video; the look is bought only once it was watched to the end. One press, one video.</summary>
    public void BuyRV()
    {
        if (buyType != BuyType.RV || _adPending) return;
        var ads = NativeAdManger.Instance;
        if (ads == null) return;
        int version = _shownVersion;
        _adPending = true;
        ads.OpenAd(AdPlacement, () =>
        {
            if (version != _shownVersion || IsDestroyed) return;
            _adPending = false;
            // The panel was closed meanwhile: the look is still the player's, watched for.
            Buy();
        }, () => { if (version == _shownVersion) _adPending = false; });
    }

    public void Select()
    {
        selectorGO?.SetActive(true);
        onSelected?.Invoke(this);
    }

    public void Unselect() => selectorGO?.SetActive(false);

    public void Preview()
    {
        onPreview?.Invoke();
        Select();
    }
}
