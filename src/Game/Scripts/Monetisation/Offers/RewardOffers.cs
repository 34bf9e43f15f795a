using KitchenLoop.Engine.Core;
using KitchenLoop.Game.Money;
using KitchenLoop.Game.Service;

namespace KitchenLoop.Game.Monetisation;

/// <summary>The scene's money offers as built: the gold card with its panel, the like and the tip pop-ups.</summary>
public sealed record RewardOffers(GoldCardRef CardRef, GoldCardRewardItem GoldCard, GiveMeALike Like, TipRewardCanvas Tip)
{
    public const int SortingOrder = 46;
    public const string GoldCardTitle = "幸运金卡";
    public const string GoldCardPitch = "金卡从餐桌上掉出来啦！看视频领取金币";
    public const string LikeTitle = "点个赞";
    public const string LikePitch = "喜欢我们的餐厅吗？看视频点个赞，领取金币奖励";
    public const string TipTitle = "小费";
    public const string TipPitch = "顾客吃得很满意，给你留了小费！看视频领取";

    /// <summary>
    /// Builds the offers and gives every table of <paramref name="tables"/> the gold card. The card counts the
    /// tables the cook served in <paramref name="servedTables"/>.
    /// </summary>
    public static RewardOffers Build(Transform? parent, IEnumerable<Table> tables, TableServedData? servedTables, MoneyData? money)
    {
        var cardRef = new GoldCardRef();
        var cardPanel = RewardOfferPanel.Build("GoldCardOfferCanvas", SortingOrder, GoldCardTitle, GoldCardPitch, "star", Color.FromHex("#E8C14A"), low: true);
        var card = GoldCardRewardItem.Create(parent, cardRef, cardPanel, servedTables);
        card.moneyData = money;
        foreach (var t in tables) t.goldenCardRef = cardRef;

        var like = MakePopup<GiveMeALike>(parent, "Like pop-up", RewardOfferPanel.Build("LikeOfferCanvas", SortingOrder, LikeTitle, LikePitch, "star", Color.FromHex("#FFB13B"), low: false), money);
        var tip = MakePopup<TipRewardCanvas>(parent, "Tip pop-up", RewardOfferPanel.Build("TipOfferCanvas", SortingOrder, TipTitle, TipPitch, "cash", Color.FromHex("#7FD66B"), low: false), money);
        return new RewardOffers(cardRef, card, like, tip);
    }

    private static T MakePopup<T>(Transform? parent, string name, RewardOfferPanel panel, MoneyData? money) where T : RewardPopup, new()
    {
        var o = new SceneObject(name, parent);
        o.SetActive(false);
        var popup = o.AddComponent<T>();
        popup.myCanvasDisplay = panel;
        popup.moneyData = money;
        popup.icon = panel.picture?.RectTransform ?? panel.rewardValueText?.RectTransform;
        o.SetActive(true);
        return popup;
    }
}
