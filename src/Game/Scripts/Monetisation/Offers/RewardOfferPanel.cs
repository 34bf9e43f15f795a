using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.UI;
using KitchenLoop.Game.Core;
using KitchenLoop.Game.Service;

namespace KitchenLoop.Game.Monetisation;

/// <summary>
/// The card of a money offer (the gold card, a like, a tip): a ribbon with the title, a line of pitch, the
/// reward ("+N" beside a coin), the button that plays the rewarded video and, after a moment, a "no thanks"
/// button. While it is open the joystick stops; the back key (Escape) declines, like "no thanks".
/// </summary>
public sealed class RewardOfferPanel : ModalOfferPanel
{
    public const string WatchText = "看视频领取";
    public const string NoThanksText = "不了，谢谢";

    public Text? titleText;
    public Text? pitchText;
    public Image? picture;
    public Button? watchButton;
    public Button? noThanksButton;
    /// <summary>The watch button's answer (the offer that opened the panel).</summary>
    public Action? onWatch;
    /// <summary>The decline button's and the back key's answer.</summary>
    public Action? onNoThanks;

    public void Watch() => onWatch?.Invoke();

    public override void Decline()
    {
        if (onNoThanks != null) onNoThanks();
        else Close();
    }

    /// <summary>
    /// Builds a hidden panel on its own canvas. <paramref name="low"/> puts the card at the bottom of the
    /// screen (the gold card stays in view above it); otherwise it stands in the middle.
    /// </summary>
    public static RewardOfferPanel Build(string name, int sortingOrder, string title, string pitch, string pictureSprite, Color accent, bool low)
    {
        var canvas = UIFactory.CreateCanvas(name, sortingOrder);
        var o = canvas.SceneObject;
        o.SetActive(false);
        o.AddComponent<CanvasGroup>();
        var panel = o.AddComponent<RewardOfferPanel>();
        panel.useFade = true;
        var root = canvas.Transform;
        var ink = Color.FromHex("#1E1E24");

        var dim = UIFactory.CreatePanel(root, "Dim", Vector2.Zero, Vector2.One, background: new Color(0.1f, 0.07f, 0.05f, low ? 0.3f : 0.5f));
        dim.GetComponent<Image>()!.RaycastTarget = true;
        var card = low
            ? UIFactory.CreatePanel(root, "Card", UIAnchor.Bottom, UIAnchor.Bottom, new Vector2(0, -24), new Vector2(600, 440), Color.FromHex("#FFF3DC"), 36, pivot: UIAnchor.Bottom)
            : UIFactory.CreatePanel(root, "Card", UIAnchor.Center, UIAnchor.Center, new Vector2(0, 30), new Vector2(600, 560), Color.FromHex("#FFF3DC"), 36);
        card.GetComponent<Image>()!.RaycastTarget = true;
        var ribbon = UIFactory.CreatePanel(card.Transform, "Ribbon", UIAnchor.Top, UIAnchor.Top, new Vector2(0, -30), new Vector2(340, 76), ink, 38, pivot: UIAnchor.Top);
        var titleLabel = UIFactory.CreateText(ribbon.Transform, "Title", title, 42, UIAnchor.Center, Vector2.Zero, new Vector2(320, 66), accent, TextAlignment.Center, bold: true);
        titleLabel.OutlineColor = ink;
        titleLabel.OutlineWidth = 2;
        float y = 70;
        Image? pictureImage = null;
        if (!low)
        {
            // A round badge with the offer's picture.
            var badge = UIFactory.CreateImage(card.Transform, "Badge", UIAnchor.Top, new Vector2(0, 64), new Vector2(120, 120), accent.WithAlpha(0.25f), null, 60);
            pictureImage = UIFactory.CreateImage(badge.Transform, "Picture", UIAnchor.Center, Vector2.Zero, new Vector2(84, 84), Color.White, pictureSprite);
            y = 190;
        }
        var pitchLabel = UIFactory.CreateText(card.Transform, "Pitch", pitch, 26, UIAnchor.Top, new Vector2(0, y + 12), new Vector2(540, 64), Color.FromHex("#3A2A22"), TextAlignment.Center);

        UIFactory.CreateImage(card.Transform, "Coin", UIAnchor.Top, new Vector2(-90, y + 84), new Vector2(72, 72), Color.White, "coin");
        var reward = UIFactory.CreateText(card.Transform, "Reward", "+0", 56, UIAnchor.Top, new Vector2(50, y + 84), new Vector2(240, 72), Color.FromHex("#E8612C"), TextAlignment.Left, bold: true);
        reward.OutlineColor = Color.White;
        reward.OutlineWidth = 3;

        var watch = UIFactory.CreateButton(card.Transform, "Watch", null, UIAnchor.Bottom, new Vector2(0, -92), new Vector2(360, 92), Color.FromHex("#4CC9A0"), panel.Watch, cornerRadius: 46);
        UIFactory.CreateImage(watch.Transform, "Play", UIAnchor.Left, new Vector2(30, 0), new Vector2(50, 50), Color.White, "play");
        UIFactory.CreateText(watch.Transform, "Label", WatchText, 34, UIAnchor.Center, new Vector2(24, 0), new Vector2(280, 80), Color.White, TextAlignment.Center, bold: true);
        var no = UIFactory.CreateButton(card.Transform, "NoThanks", NoThanksText, UIAnchor.Bottom, new Vector2(0, -26), new Vector2(240, 52), Color.Clear, panel.Decline, fontSize: 28, cornerRadius: 26);
        if (no.Transform.Find("Label")?.SceneObject.GetComponent<Text>() is { } noLabel) noLabel.Color = Color.FromHex("#8A7A6E");

        panel.titleText = titleLabel;
        panel.pitchText = pitchLabel;
        panel.picture = pictureImage;
        panel.rewardValueText = reward;
        panel.watchButton = watch;
        panel.noThanksButton = no;
        o.SetActive(true);
        return panel;
    }
}
