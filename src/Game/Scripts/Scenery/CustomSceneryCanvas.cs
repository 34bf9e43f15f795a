using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.UI;
using KitchenLoop.Game.Analytics;
using KitchenLoop.Game.Core;
using KitchenLoop.Game.Service;

namespace KitchenLoop.Game.Restaurant;

/// <summary>
/// The choice panel of a decor spot: the common look on the left, the special one on the right, the special
/// one previewed when it opens. Buying a look closes it. While it is open the cook stands still; its close
/// button and the back key close it without a purchase, which gives the spot back its saved look (the common
/// one when never chosen) and the camera back to the cook.
/// </summary>
public sealed class CustomSceneryCanvas : UIBehaviourBase
{
    public const string TitleText = "选择装饰";
    public const string SpecialText = "特别款";

    public ChoiceSelectionButton? leftButton, rightButton;
    public CustomScenery? activeCustomScenery;
    public Button? closeButton;

    // Whether this panel set the modal flag (and so may clear it).
    private bool _holdsPopPanel;
    private Scenery? _leftLinked, _rightLinked;

    protected override void OnEnable()
    {
        if (leftButton != null) leftButton.onSelected += ButtonSelected;
        if (rightButton != null) rightButton.onSelected += ButtonSelected;
    }

    protected override void OnDisable()
    {
        if (leftButton != null) leftButton.onSelected -= ButtonSelected;
        if (rightButton != null) rightButton.onSelected -= ButtonSelected;
        Close();
    }

    /// <summary>Opens the choice for <paramref name="customScenery"/>; a spot chosen for before lets go of the buttons.</summary>
    public void Open(CustomScenery customScenery)
    {
        if (activeCustomScenery != null && !ReferenceEquals(activeCustomScenery, customScenery))
        {
            Unlink();
            // Its choice was left open: it goes back to its saved look and gives the camera back.
            activeCustomScenery.CancelCustom();
        }
        else if (activeCustomScenery != null) Unlink();
        activeCustomScenery = customScenery;
        Link(leftButton, customScenery.commonScenery, ref _leftLinked);
        Link(rightButton, customScenery.VIP_Scenery, ref _rightLinked);
        if (leftButton is { buyType: BuyType.RV }) EventsBuffer.Instance.Track_RV_Impression(leftButton.rvName);
        if (rightButton is { buyType: BuyType.RV }) EventsBuffer.Instance.Track_RV_Impression(rightButton.rvName);
        Open();
    }

    private void Link(ChoiceSelectionButton? button, Scenery? scenery, ref Scenery? linked)
    {
        if (button == null || scenery == null) return;
        switch (scenery.buyType)
        {
            case BuyType.RV: button.SetRVDisplay(scenery.previewImage, scenery.GetName()); break;
            case BuyType.CURRENCY: button.SetCurrencyDisplay(scenery.previewImage, scenery.currencyItemData, scenery.currencyPriceValue); break;
            default: button.SetFreeDisplay(scenery.previewImage); break;
        }
        if (button.nameText != null) button.nameText.Value = scenery.displayName;
        // The look is bought (and saved) before the panel closes: a close that finds the choice still open
        // takes it for a close without a purchase.
        button.onBuy += scenery.Buy;
        button.onBuy += CloseAfterBuy;
        button.onPreview += scenery.Preview;
        linked = scenery;
    }

    private void Unlink()
    {
        Unlink(leftButton, ref _leftLinked);
        Unlink(rightButton, ref _rightLinked);
    }

    private void Unlink(ChoiceSelectionButton? button, ref Scenery? linked)
    {
        if (button == null || linked == null) return;
        button.onBuy -= linked.Buy;
        button.onBuy -= CloseAfterBuy;
        button.onPreview -= linked.Preview;
        linked = null;
    }

    private void CloseAfterBuy() => Close();

    public override void Open()
    {
        rightButton?.Preview();
        if (opened) return;
        base.Open();
        World.FindObjectOfType<Player>()?.joystickController?.DeactiveController();
        if (!GlobalDate.popPanel) { GlobalDate.popPanel = true; _holdsPopPanel = true; }
    }

    public override void Close()
    {
        if (!opened) return;
        base.Close();
        World.FindObjectOfType<Player>()?.joystickController?.ActiveController();
        if (_holdsPopPanel) { GlobalDate.popPanel = false; _holdsPopPanel = false; }
        activeCustomScenery?.CancelCustom();
    }

    public void ButtonSelected(ChoiceSelectionButton button)
    {
        if (ReferenceEquals(button, leftButton)) rightButton?.Unselect();
        else if (ReferenceEquals(button, rightButton)) leftButton?.Unselect();
    }

    // ---- building ----

    private static readonly Color Card = Color.FromHex("#FFF6E6F5");
    private static readonly Color Ink = Color.FromHex("#3A2A22");
    private static readonly Color Gold = Color.FromHex("#FFC83D");
    private static readonly Color PreviewBack = Color.FromHex("#DDEFF2");
    private static readonly Color SpecialBack = Color.FromHex("#2E2346");

    /// <summary>
    /// Builds the panel at the bottom of the screen, below the spot the camera turns to, hidden until a spot
    /// opens it; the spots' channel is wired to it through a listener.
    /// </summary>
    public static CustomSceneryCanvas Build(int sortingOrder)
    {
        var canvas = UIFactory.CreateCanvas("CustomSceneryCanvas", sortingOrder);
        var o = canvas.SceneObject;
        o.AddComponent<CanvasGroup>();
        var root = canvas.Transform;
        var card = UIFactory.CreatePanel(root, "Card", UIAnchor.Bottom, UIAnchor.Bottom, new Vector2(0, -14), new Vector2(700, 262), Card, 30, pivot: UIAnchor.Bottom);
        var ribbon = UIFactory.CreatePanel(card.Transform, "Ribbon", UIAnchor.Top, UIAnchor.Top, new Vector2(0, -26), new Vector2(300, 54), Ink, 27, pivot: UIAnchor.Top);
        UIFactory.CreateText(ribbon.Transform, "Title", TitleText, 30, UIAnchor.Center, Vector2.Zero, new Vector2(290, 50), Gold, TextAlignment.Center, bold: true);

        var left = BuildChoice(card.Transform, "Common", new Vector2(-172, -12), special: false);
        var right = BuildChoice(card.Transform, "Special", new Vector2(172, -12), special: true);

        // Added before the panel script so the script finds the canvas when it wakes.
        var panel = o.AddComponent<CustomSceneryCanvas>();
        panel.closeOnBack = true;
        panel.leftButton = left;
        panel.rightButton = right;
        var close = UIFactory.CreateButton(card.Transform, "Close", null, UIAnchor.TopRight, new Vector2(12, -12), new Vector2(58, 58), Color.FromHex("#E84A3C"), panel.Close, cornerRadius: 29);
        UIFactory.CreateImage(close.Transform, "X", UIAnchor.Center, Vector2.Zero, new Vector2(30, 30), Color.White, "close");
        panel.closeButton = close;
        panel.canvas = canvas;
        canvas.Enabled = false;

        var listener = o.AddComponent<CustomScenery_EventListener>();
        listener.Enabled = false;
        listener.gameEvent = new CustomScenery_Event();
        listener.OnInvoked += panel.Open;
        listener.Enabled = true;
        return panel;
    }

    private static ChoiceSelectionButton BuildChoice(Transform parent, string name, Vector2 at, bool special)
    {
        var frame = UIFactory.CreatePanel(parent, name, UIAnchor.Bottom, UIAnchor.Bottom, at, new Vector2(320, 216), null, 0, pivot: UIAnchor.Bottom);
        var choice = frame.SceneObject.AddComponent<ChoiceSelectionButton>();
        // The selection frame: a gold border round the picture.
        var selector = UIFactory.CreatePanel(frame.Transform, "Selector", UIAnchor.Top, UIAnchor.Top, new Vector2(0, -6), new Vector2(316, 136), Gold, 24, pivot: UIAnchor.Top);
        choice.selectorGO = selector.SceneObject;
        selector.SceneObject.SetActive(false);
        // The picture is itself a button: tapping it previews the look.
        var picture = UIFactory.CreateButton(frame.Transform, "Preview", null, UIAnchor.Top, new Vector2(0, 0), new Vector2(302, 124), special ? SpecialBack : PreviewBack, choice.Preview, cornerRadius: 20);
        choice.previewImage = UIFactory.CreateImage(picture.Transform, "Picture", UIAnchor.Center, new Vector2(0, 0), new Vector2(118, 118), Color.White, "scenery_plant");
        if (special)
        {
            var tag = UIFactory.CreatePanel(picture.Transform, "Tag", UIAnchor.TopLeft, UIAnchor.TopLeft, new Vector2(8, 8), new Vector2(96, 34), Color.FromHex("#E84A3C"), 17, pivot: UIAnchor.TopLeft);
            UIFactory.CreateText(tag.Transform, "Label", SpecialText, 22, UIAnchor.Center, Vector2.Zero, new Vector2(92, 30), Color.White, TextAlignment.Center, bold: true);
        }
        choice.nameText = UIFactory.CreateText(frame.Transform, "Name", "", 24, UIAnchor.Top, new Vector2(0, 128), new Vector2(300, 30), Ink, TextAlignment.Center, bold: true);

        var size = new Vector2(236, 52);
        var buyAt = new Vector2(0, 0);
        var free = UIFactory.CreateButton(frame.Transform, "Free", FreeTextLabel, UIAnchor.Bottom, buyAt, size, Color.FromHex("#4CC9A0"), choice.BuyFree, fontSize: 30, cornerRadius: 28);
        choice.freeButtonGO = free.SceneObject;

        var currency = UIFactory.CreateButton(frame.Transform, "Currency", null, UIAnchor.Bottom, buyAt, size, Color.FromHex("#F2A313"), choice.BuyCurrency, cornerRadius: 28);
        choice.currencyImage = UIFactory.CreateImage(currency.Transform, "Icon", UIAnchor.Left, new Vector2(22, 0), new Vector2(42, 42), Color.White, "coin");
        choice.currencyPriceValueText = UIFactory.CreateText(currency.Transform, "Price", "0", 32, UIAnchor.Left, new Vector2(74, 0), new Vector2(150, 50), Color.White, TextAlignment.Left, bold: true);
        choice.currencyPriceValueText.OutlineColor = Ink;
        choice.currencyPriceValueText.OutlineWidth = 2;
        choice.currencyButtonGO = currency.SceneObject;

        var rv = UIFactory.CreateButton(frame.Transform, "Video", null, UIAnchor.Bottom, buyAt, size, Color.FromHex("#4C8DF0"), choice.BuyRV, cornerRadius: 28);
        UIFactory.CreateImage(rv.Transform, "Play", UIAnchor.Left, new Vector2(18, 0), new Vector2(38, 38), Color.White, "play");
        UIFactory.CreateText(rv.Transform, "Label", ChoiceSelectionButton.RvText, 28, UIAnchor.Center, new Vector2(20, 0), new Vector2(180, 50), Color.White, TextAlignment.Center, bold: true);
        choice.rvButtonGO = rv.SceneObject;
        choice.UpdateDisplay();
        return choice;
    }

    private const string FreeTextLabel = ChoiceSelectionButton.FreeText;
}
