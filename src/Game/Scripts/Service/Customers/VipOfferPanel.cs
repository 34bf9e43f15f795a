using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.UI;
using KitchenLoop.Game.Core;

namespace KitchenLoop.Game.Service;

/// <summary>
/// The VIP offer: a modal card with the VIP title, the bonus the group pays ("+N" beside a coin), a button
/// that plays the rewarded video and, a moment later, a "no thanks" button. One panel serves every
/// restaurant: the customers manager that opens it is the one its buttons answer. While it is open the
/// joystick stops; the back key (Escape) declines, like "no thanks".
/// </summary>
public sealed class VipOfferPanel : ModalOfferPanel
{
    public const string TitleText = "VIP顾客";
    public const string PitchText = "尊贵的VIP顾客到店啦！看视频请他们入座，离开时支付丰厚小费";
    public const string WatchText = "看视频";
    public const string NoThanksText = "不了，谢谢";

    /// <summary>The manager whose VIP group is offered now.</summary>
    public CustomersManager? customers;
    public SceneObject? watchButton;
    public SceneObject? noThanksButton;

    /// <summary>Opens for <paramref name="manager"/>'s waiting VIP group (called by its <c>Open</c>).</summary>
    public void OpenFor(CustomersManager manager)
    {
        customers = manager;
        Open();
    }

    /// <summary>The watch button: the VIPs take their table after a video watched to the end.</summary>
    public void Watch() => customers?.ShowRV();

    /// <summary>The decline button and the back key: the VIPs walk out (a bare close would leave them waiting).</summary>
    public override void Decline()
    {
        if (customers != null) customers.NoThanks();
        else Close();
    }

    /// <summary>Builds the panel on its own canvas above the in-game interface, hidden until opened.</summary>
    public static VipOfferPanel Build(int sortingOrder)
    {
        var canvas = UIFactory.CreateCanvas("VipOfferCanvas", sortingOrder);
        var o = canvas.SceneObject;
        o.SetActive(false);
        o.AddComponent<CanvasGroup>();
        var panel = o.AddComponent<VipOfferPanel>();
        panel.useFade = true;
        var root = canvas.Transform;

        var dim = UIFactory.CreatePanel(root, "Dim", Vector2.Zero, Vector2.One, background: new Color(0.1f, 0.07f, 0.05f, 0.45f));
        dim.GetComponent<Image>()!.RaycastTarget = true;
        // The card sits low so the waiting VIPs stay visible above it.
        var card = UIFactory.CreatePanel(root, "Card", UIAnchor.Bottom, UIAnchor.Bottom, new Vector2(0, -30), new Vector2(600, 460), Color.FromHex("#FFF3DC"), 36, pivot: UIAnchor.Bottom);
        card.GetComponent<Image>()!.RaycastTarget = true;
        var ribbon = UIFactory.CreatePanel(card.Transform, "Ribbon", UIAnchor.Top, UIAnchor.Top, new Vector2(0, -30), new Vector2(320, 76), Color.FromHex("#1E1E24"), 38, pivot: UIAnchor.Top);
        var title = UIFactory.CreateText(ribbon.Transform, "Title", TitleText, 42, UIAnchor.Center, Vector2.Zero, new Vector2(300, 66), Color.FromHex("#E8C14A"), TextAlignment.Center, bold: true);
        title.OutlineColor = Color.FromHex("#1E1E24");
        title.OutlineWidth = 2;
        UIFactory.CreateText(card.Transform, "Pitch", PitchText, 26, UIAnchor.Top, new Vector2(0, 82), new Vector2(540, 70), Color.FromHex("#3A2A22"), TextAlignment.Center);

        UIFactory.CreateImage(card.Transform, "Coin", UIAnchor.Top, new Vector2(-90, 172), new Vector2(72, 72), Color.White, "coin");
        var reward = UIFactory.CreateText(card.Transform, "Reward", "+0", 56, UIAnchor.Top, new Vector2(50, 172), new Vector2(240, 72), Color.FromHex("#E8612C"), TextAlignment.Left, bold: true);
        reward.OutlineColor = Color.White;
        reward.OutlineWidth = 3;

        var watch = UIFactory.CreateButton(card.Transform, "Watch", null, UIAnchor.Bottom, new Vector2(0, -92), new Vector2(360, 92), Color.FromHex("#4CC9A0"), panel.Watch, cornerRadius: 46);
        UIFactory.CreateImage(watch.Transform, "Play", UIAnchor.Left, new Vector2(30, 0), new Vector2(50, 50), Color.White, "play");
        UIFactory.CreateText(watch.Transform, "Label", WatchText, 36, UIAnchor.Center, new Vector2(24, 0), new Vector2(280, 80), Color.White, TextAlignment.Center, bold: true);
        var no = UIFactory.CreateButton(card.Transform, "NoThanks", NoThanksText, UIAnchor.Bottom, new Vector2(0, -26), new Vector2(240, 52), Color.Clear, panel.Decline, fontSize: 28, cornerRadius: 26);
        if (no.Transform.Find("Label")?.SceneObject.GetComponent<Text>() is { } noLabel) noLabel.Color = Color.FromHex("#8A7A6E");

        panel.rewardValueText = reward;
        panel.watchButton = watch.SceneObject;
        panel.noThanksButton = no.SceneObject;
        o.SetActive(true);
        return panel;
    }
}
