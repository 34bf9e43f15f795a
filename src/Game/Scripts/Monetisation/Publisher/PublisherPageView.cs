using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.UI;
using KitchenLoop.Game.Core;

namespace Orv;

/// <summary>
/// The desktop's stand-in for the publisher's pages: each page the game asks for (privacy policy, user
/// agreement, more games, feedback, an activity page) is a readable card drawn in the game, nothing goes to
/// the network. It sits over every panel and under the advertisement overlay; "返回" or the back key closes it.
/// Opened over a modal panel it leaves that panel's modal mark as it found it.
/// </summary>
public sealed class PublisherPageView : Component
{
    public const int SortingOrder = 31000;

    public Text? title, body;
    public Canvas? canvas;
    /// <summary>The page shown, or null when closed.</summary>
    public string? Page { get; private set; }
    private bool _popPanelBefore;

    /// <summary>The title and text of each page; null for a page the desktop does not draw (the platform's exit dialog).</summary>
    public static (string Title, string Body)? Content(string page, string? activityTitle = null, string? url = null) => page switch
    {
        "privacy_policy" => ("隐私政策",
            "我们重视您的隐私。\n" +
            "· 本游戏在您的设备上保存游戏进度与设置，不上传至任何服务器。\n" +
            "· 本游戏不收集您的姓名、电话、位置或通讯录等个人信息。\n" +
            "· 广告与统计仅在本机记录，用于改进游戏体验。\n" +
            "· 删除游戏数据文件夹即可清除全部记录。\n" +
            "如有疑问，请通过游戏内的意见反馈联系我们。"),
        "user_agreement" => ("用户协议",
            "欢迎来到美食餐厅！开始游戏即表示您同意以下条款：\n" +
            "· 游戏内的金币、员工与餐厅仅用于娱乐，不可兑换现实财物。\n" +
            "· 请勿使用外挂或修改存档破坏游戏公平。\n" +
            "· 我们会不断更新游戏内容，部分玩法可能调整。\n" +
            "· 请合理安排游戏时间，注意休息。\n" +
            "祝您经营愉快！"),
        "more_games" => ("更多游戏",
            "更多好玩的游戏正在制作中，敬请期待！\n" +
            "· 美食餐厅：新主题餐厅陆续开放\n" +
            "· 关注更新，第一时间体验新玩法"),
        "feedback" => ("意见反馈",
            "感谢您的宝贵意见！\n" +
            "遇到问题或有好的建议，请写下来并附上游戏数据文件夹中的\n" +
            "日志文件 kitchenloop.log，发送给我们的客服团队。\n" +
            "我们会认真阅读每一条反馈。"),
        "activity_web" => (string.IsNullOrWhiteSpace(activityTitle) ? "活动" : activityTitle!,
            "活动页面：" + (string.IsNullOrWhiteSpace(url) ? "（无地址）" : url) + "\n" +
            "当前版本的活动页面在游戏内显示，不需要联网。\n" +
            "客服时间：每天 9:00 – 21:00"),
        _ => null,
    };

    /// <summary>Shows a page (again over whatever is open); an unknown page is logged and nothing is shown.</summary>
    public static PublisherPageView? Show(World world, string page, string? activityTitle = null, string? url = null)
    {
        if (Content(page, activityTitle, url) is not { } content)
        {
            world.Log.Info($"publisher page {page}: not drawn on the desktop");
            return null;
        }
        var view = world.FindObjectOfType<PublisherPageView>(includeInactive: true) ?? Build();
        view.Open(page, content.Title, content.Body);
        return view;
    }

    private void Open(string page, string pageTitle, string text)
    {
        if (Page == null) _popPanelBefore = GlobalDate.popPanel;
        Page = page;
        if (title != null) title.Value = pageTitle;
        if (body != null) body.Value = text;
        SceneObject.SetActive(true);
        GlobalDate.popPanel = true;
        BackKeyRouter.Of(World).Opened(this, () => SortingOrder, Close);
    }

    public void Close()
    {
        if (Page == null) return;
        Page = null;
        // The mark of the panel under the page comes back only if that panel still holds it: one that closed
        // meanwhile (its video paid while the page was up) cleared the mark, and it stays clear.
        GlobalDate.popPanel = _popPanelBefore && GlobalDate.popPanel;
        BackKeyRouter.Of(World).Closed(this);
        SceneObject.SetActive(false);
    }

    private static PublisherPageView Build()
    {
        var c = UIFactory.CreateCanvas("PublisherPageCanvas", SortingOrder);
        var o = c.SceneObject;
        var view = o.AddComponent<PublisherPageView>();
        view.canvas = c;
        var root = c.Transform;
        var ink = Color.FromHex("#3A2A22");
        var dim = UIFactory.CreatePanel(root, "Dim", Vector2.Zero, Vector2.One, background: new Color(0.1f, 0.07f, 0.05f, 0.6f));
        dim.GetComponent<Image>()!.RaycastTarget = true;
        var card = UIFactory.CreatePanel(root, "Card", UIAnchor.Center, UIAnchor.Center, Vector2.Zero, new Vector2(920, 560), Color.White, 28);
        card.GetComponent<Image>()!.RaycastTarget = true;
        var bar = UIFactory.CreatePanel(card.Transform, "Bar", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 0), new Vector2(0, 84), Color.FromHex("#8FD3F4"), 28, pivot: new Vector2(0.5f, 0));
        view.title = UIFactory.CreateText(bar.Transform, "Title", "", 36, UIAnchor.Center, Vector2.Zero, new Vector2(600, 70), ink, TextAlignment.Center, bold: true);
        view.body = UIFactory.CreateText(card.Transform, "Body", "", 28, UIAnchor.TopLeft, new Vector2(48, 118), new Vector2(824, 320), ink, TextAlignment.TopLeft);
        UIFactory.CreateButton(card.Transform, "Back", "返回", UIAnchor.Bottom, new Vector2(0, -30), new Vector2(260, 76), Color.FromHex("#E84A3C"), view.Close, fontSize: 32, cornerRadius: 38);
        return view;
    }
}
