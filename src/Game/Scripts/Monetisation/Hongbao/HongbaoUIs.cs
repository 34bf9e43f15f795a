/*
 * Builds the red-envelope overlay in code, shows its windows by type and works out sorting orders
 * for it and for the floating tip. Instance finds or builds the overlay, init collects its child
 * windows and hides them, and Show raises the canvas before handing the close handler to the
 * window. The static _instance links these paths and counts only while its world is the current
 * one. Windows must be children of the overlay before init first runs, because the list is filled
 * once.
 */
using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.UI;

namespace HongbaoStarter;

/// <summary>
/// The overlay canvas that holds the red-envelope windows, above every other canvas of the game. Made on
/// first use (the game's back-key check asks it too), with every window hidden.
/// </summary>
public sealed class HongbaoUIs : Component
{
    public const string CanvasName = "HongbaoStarterCanvas";
    public const int MinSortingOrder = 1000;
    /// <summary>
    /// HongbaoFloatTips caps its mask at this order too and puts its message canvas one higher, at
    /// 32767.
    /// </summary>
    public const int MaxSortingOrder = 32766;

    public readonly List<HongbaoUI> uis = new();
    public Canvas? canvas;
    public bool inited;

    private static HongbaoUIs? _instance;

    /// <summary>The one overlay of the running world, made when there is none.</summary>
    public static HongbaoUIs Instance
    {
        get
        {
            // A cached overlay is dropped when it was destroyed or belongs to another world. The
            // search includes inactive objects, so an overlay that is switched off is reused and
            // no second one is built.
            if (_instance == null || _instance.IsDestroyed || !ReferenceEquals(_instance.World, World.Current))
            {
                _instance = null;
                var found = World.Current?.FindObjectOfType<HongbaoUIs>(includeInactive: true);
                _instance = found ?? Build();
            }
            _instance.init();
            return _instance;
        }
    }

    /// <summary>A window is up, without making the overlay when there is none (the ad manager's back-key check).</summary>
    public static bool IsShowingAnyWindow()
    {
        // Reads the field, not Instance, which would build an overlay just to answer the question.
        // One left from another world counts as not showing.
        var ui = _instance;
        return ui != null && !ui.IsDestroyed && ReferenceEquals(ui.World, World.Current) && ui.isShowingAny();
    }

    /// <summary>The sorting order the overlay reports (its canvas sits higher, above the game's).</summary>
    public int sortingOrder => MinSortingOrder;

    /// <summary>
    /// Runs its body once, however many of Instance, Awake, Start, Show and Build call it. A second
    /// pass would hide a window that is already up.
    /// </summary>
    public void init()
    {
        if (inited) return;
        inited = true;
        canvas ??= GetComponent<Canvas>();
        uis.Clear();
        SceneObject.GetComponentsInChildren(true, uis);
        // Deactivates the objects directly instead of calling Hide, so no close handler is
        // touched.
        foreach (var ui in uis) ui.SceneObject.SetActive(false);
    }

    protected override void Awake()
    {
        // A second overlay in the same world removes its whole object and leaves the first in
        // charge. One from another world is simply replaced.
        if (_instance != null && !_instance.IsDestroyed && !ReferenceEquals(_instance, this) && ReferenceEquals(_instance.World, World))
        {
            World.Destroy(SceneObject);
            return;
        }
        _instance = this;
        init();
    }

    protected override void Start()
    {
        init();
        // Its own canvas is left out of the search; counted in, it would push itself one higher on
        // each call.
        if (canvas != null) canvas.SortingOrder = AboveAll(World, canvas, 1, MaxSortingOrder);
    }

    protected override void OnDestroy()
    {
        // The test keeps a discarded duplicate from clearing the reference to the overlay still in
        // use.
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    /// <summary>
    /// The publisher's own screens (its pages and advertisements, native screens on a phone) stand at and above
    /// this order, over the game and over these windows: the feedback and explanation pages open from here.
    /// </summary>
    public const int PublisherLayers = Orv.PublisherPageView.SortingOrder;

    /// <summary>(The highest sorting order of the game's other canvases, shown or not, at least 1000) + <paramref name="above"/>, capped.</summary>
    public static int AboveAll(World world, Canvas? except, int above, int cap)
    {
        // Starting at 1000 gives the floor. With other canvases at 5 and 1200 and above = 1 the
        // result is 1201; with none over 1000 it is 1001. Canvases at or above PublisherLayers are
        // skipped, so the overlay does not climb over them.
        int highest = MinSortingOrder;
        foreach (var c in world.FindObjectsOfType<Canvas>(includeInactive: true))
            if (!ReferenceEquals(c, except) && !c.IsDestroyed && c.SortingOrder > highest && c.SortingOrder < PublisherLayers)
                highest = c.SortingOrder;
        return Math.Min(highest + above, cap);
    }

    public T? Get<T>() where T : HongbaoUI
    {
        // Gives the first live window of the type, or null when there is none or it was destroyed.
        foreach (var ui in uis) if (ui is T t && !ui.IsDestroyed) return t;
        return null;
    }

    public void Show<T>(Action? handlerBack) where T : HongbaoUI
    {
        init();
        if (Get<T>() is not { } ui)
        {
            World.Log.Warning($"red envelopes: the overlay has no {typeof(T).Name}");
            // The handler still runs when the window is missing, so a caller waiting for the
            // close, such as the start check, carries on.
            handlerBack?.Invoke();
            return;
        }
        // A window that comes up over the top of everything: the overlay may have been made before canvases above it.
        if (canvas != null && World.GetService<UISystem>() != null) canvas.SortingOrder = AboveAll(World, canvas, 1, MaxSortingOrder);
        ui.Show(handlerBack);
    }

    /// <summary>
    /// Drops the window's handler without running it, unlike HideAll.
    /// </summary>
    public void Hide<T>() where T : HongbaoUI => Get<T>()?.Hide(false);

    public bool isShowing<T>() where T : HongbaoUI => Get<T>() is { IsShowing: true };

    public void SetVisible(bool vis)
    {
        // Switches only the canvas: the windows stay active, so isShowing and isShowingAny still
        // report them.
        if (canvas != null) canvas.Enabled = vis;
    }

    public void HideAll()
    {
        // Each Hide(true) may run a caller's handler in the middle of the loop, so it walks a copy
        // that changes to the list cannot disturb.
        foreach (var ui in uis.ToArray()) if (ui.IsShowing) ui.Hide(true);
    }

    public bool isShowingAny()
    {
        // Looks at the whole hierarchy, so a window left active under a switched-off overlay does
        // not count, though its own IsShowing would be true.
        foreach (var ui in uis) if (!ui.IsDestroyed && ui.SceneObject.ActiveInHierarchy) return true;
        return false;
    }

    // ---- the overlay as built ----

    private static readonly Color Red = Color.FromHex("#D63B2F"), DeepRed = Color.FromHex("#A8231B"), Gold = Color.FromHex("#FFD56B"),
        Cream = Color.FromHex("#FFF4DC"), Ink = Color.FromHex("#5A2A12");

    /// <summary>The overlay canvas with the envelope window and the cash-out window, every window hidden.</summary>
    public static HongbaoUIs Build()
    {
        var c = UIFactory.CreateCanvas(CanvasName, MinSortingOrder + 1);
        var o = c.SceneObject;
        // Keeps the overlay, and the windows in it, across scene loads.
        World.Current!.DontDestroyOnLoad(o);
        BuildEnvelopeWindow(c.Transform);
        BuildCashOutWindow(c.Transform);
        // Added after both windows are in place, because init gathers the children only once.
        var uis = o.AddComponent<HongbaoUIs>();
        uis.canvas = c;
        uis.init();
        return uis;
    }

    private static RectTransform Dim(Transform parent, string name)
    {
        var dim = UIFactory.CreatePanel(parent, name, Vector2.Zero, Vector2.One, background: new Color(0.05f, 0.02f, 0.02f, 0.7f));
        // The full-screen dimmer catches presses, so they do not reach the game underneath.
        dim.GetComponent<Image>()!.RaycastTarget = true;
        return dim;
    }

    private static void BuildEnvelopeWindow(Transform root)
    {
        var panel = Dim(root, "HongbaoWin");
        // The window component sits on the dimmer itself, so hiding the window takes the dimmer
        // and the card with it.
        var win = panel.SceneObject.AddComponent<HongbaoWin>();
        var card = UIFactory.CreatePanel(panel.Transform, "Envelope", UIAnchor.Center, UIAnchor.Center, Vector2.Zero, new Vector2(440, 580), Red, 36);
        card.GetComponent<Image>()!.RaycastTarget = true;
        var t = card.Transform;
        // The flap: a deeper red band across the top with a gold seal.
        UIFactory.CreatePanel(t, "Flap", new Vector2(0, 0), new Vector2(1, 0), Vector2.Zero, new Vector2(0, 200), DeepRed, 36, pivot: new Vector2(0.5f, 0));
        UIFactory.CreateText(t, "Title", "新人专享红包", 40, UIAnchor.Top, new Vector2(0, 70), new Vector2(400, 60), Gold, TextAlignment.Center, bold: true);
        UIFactory.CreateText(t, "Sub", "恭喜获得现金红包", 28, UIAnchor.Top, new Vector2(0, 140), new Vector2(400, 44), Cream);
        win.txtAmount = UIFactory.CreateText(t, "txtAmount", "", 84, UIAnchor.Center, new Vector2(0, 10), new Vector2(400, 110), Gold, TextAlignment.Center, bold: true);
        win.txtAmount.OutlineColor = DeepRed;
        win.txtAmount.OutlineWidth = 3;
        UIFactory.CreateText(t, "Hint", "领取后存入红包余额", 26, UIAnchor.Center, new Vector2(0, 90), new Vector2(400, 40), Cream);
        win.btnClaim = UIFactory.CreateButton(t, "ButtonClaim", "立即领取", UIAnchor.Bottom, new Vector2(0, -70), new Vector2(300, 92), Gold, win.OnClick_ButtonClaim, fontSize: 38, cornerRadius: 46);
        if (win.btnClaim.SceneObject.GetComponentInChildren<Text>() is { } label) label.Color = DeepRed;
        // Offsets run from the button's top-left corner. On this 300 by 92 button the finger
        // starts at half height towards the right end and moves 14 across and 12 down.
        AddFinger(win.btnClaim.Transform, new Vector2(236, 46), new Vector2(250, 58));
    }

    private static void BuildCashOutWindow(Transform root)
    {
        var panel = Dim(root, "TixianWin");
        var win = panel.SceneObject.AddComponent<TixianWin>();
        var card = UIFactory.CreatePanel(panel.Transform, "Card", UIAnchor.Center, UIAnchor.Center, Vector2.Zero, new Vector2(620, 640), Cream, 32);
        card.GetComponent<Image>()!.RaycastTarget = true;
        var t = card.Transform;
        var head = UIFactory.CreatePanel(t, "Head", new Vector2(0, 0), new Vector2(1, 0), Vector2.Zero, new Vector2(0, 230), Red, 32, pivot: new Vector2(0.5f, 0));
        var h = head.Transform;
        UIFactory.CreateText(h, "Title", "我的红包余额", 30, UIAnchor.Top, new Vector2(0, 40), new Vector2(400, 44), Cream);
        win.txtAmount = UIFactory.CreateText(h, "txtAmount", "", 76, UIAnchor.Top, new Vector2(0, 110), new Vector2(520, 96), Gold, TextAlignment.Center, bold: true);
        win.txtUserId = UIFactory.CreateText(h, "txtUserId", "", 22, UIAnchor.Top, new Vector2(0, 190), new Vector2(560, 34), Cream);
        win.btnClose = UIFactory.CreateButton(h, "ButtonClose", null, UIAnchor.TopRight, new Vector2(-38, 38), new Vector2(56, 56), DeepRed, win.OnClick_ButtonClose, cornerRadius: 28);
        // The icon ignores raycasts, so a press on it goes to the close button.
        UIFactory.CreateImage(win.btnClose.Transform, "Icon", UIAnchor.Center, Vector2.Zero, new Vector2(30, 30), Cream, "close").RaycastTarget = false;

        UIFactory.CreateText(t, "AmountLabel", "提现金额", 28, UIAnchor.TopLeft, new Vector2(50, 262), new Vector2(200, 40), Ink, TextAlignment.Left, bold: true);
        win.btnJine = UIFactory.CreateToggle(t, "btnJine", UIAnchor.TopLeft, new Vector2(50, 318), 0, Gold, DeepRed, isOn: true);
        var chip = win.btnJine.GetComponent<RectTransform>()!;
        // Resizes the toggle into a 170 by 76 chip that holds the amount text.
        chip.SetPoint(UIAnchor.TopLeft, new Vector2(50, 318), new Vector2(170, 76));
        if (win.btnJine.GetComponent<Image>() is { } chipImage) chipImage.CornerRadius = 16;
        if (win.btnJine.Checkmark is Image tick)
        {
            // Moves the tick into the chip's lower right corner, clear of the centred amount;
            // radius 11 on a 22-unit square makes it round.
            tick.RectTransform.SetPoint(UIAnchor.BottomRight, new Vector2(-4, -4), new Vector2(22, 22));
            tick.CornerRadius = 11;
        }
        win.txtTixianJine = UIFactory.CreateText(chip.Transform, "txtTixianJine", "", 34, UIAnchor.Center, Vector2.Zero, new Vector2(160, 60), Ink, TextAlignment.Center, bold: true);
        win.txtDesc = UIFactory.CreateText(t, "txtDesc", "", 26, UIAnchor.TopLeft, new Vector2(50, 412), new Vector2(520, 40), Ink, TextAlignment.Left);

        win.btnTixian = UIFactory.CreateButton(t, "ButtonTixian", "立即提现", UIAnchor.Bottom, new Vector2(0, -112), new Vector2(420, 84), Red, win.OnClick_ButtonTixian, fontSize: 36, cornerRadius: 42);
        // This button and the next are 200 wide and stand at -120 and 120, which leaves a gap of
        // 40 between them.
        win.btnSugg = UIFactory.CreateButton(t, "ButtonSugg", "意见反馈", UIAnchor.Bottom, new Vector2(-120, -36), new Vector2(200, 52), Color.FromHex("#C9A27A"), win.OnClick_ButtonSugg, fontSize: 24, cornerRadius: 26);
        win.btnDesc = UIFactory.CreateButton(t, "ButtonDesc", TixianWin.ExplanationTitle, UIAnchor.Bottom, new Vector2(120, -36), new Vector2(200, 52), Color.FromHex("#C9A27A"), win.OnClick_ButtonDesc, fontSize: 24, cornerRadius: 26);
    }

    /// <summary>A pointing finger (a white fingertip with a ring) tapping on a button.</summary>
    private static FingerClick AddFinger(Transform button, Vector2 from, Vector2 to)
    {
        var finger = UIFactory.CreatePanel(button, "Finger", UIAnchor.TopLeft, UIAnchor.TopLeft, from, new Vector2(54, 54), new Color(1f, 1f, 1f, 0.95f), 27);
        // Finger and ring let presses through; otherwise they would cover part of the button they
        // point at.
        finger.GetComponent<Image>()!.RaycastTarget = false;
        var ring = UIFactory.CreatePanel(finger.Transform, "Tip", UIAnchor.Center, UIAnchor.Center, Vector2.Zero, new Vector2(30, 30), Color.FromHex("#F2B38A"), 15);
        ring.GetComponent<Image>()!.RaycastTarget = false;
        var click = finger.SceneObject.AddComponent<FingerClick>();
        click.fingerPoint = finger;
        click.point0 = from;
        click.point1 = to;
        click.scale0 = Vector2.One;
        // Shrinking to 0.8 at the far point makes the move look like a press.
        click.scale1 = new Vector2(0.8f, 0.8f);
        return click;
    }
}
