using System.Globalization;
using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.UI;
using KitchenLoop.Game.Monetisation;
using KitchenLoop.Game.Money;
using KitchenLoop.Game.Restaurant;
using KitchenLoop.Game.Upgrades;
using KitchenLoop.Game.Settings;

namespace KitchenLoop.Game.Workers;

/// <summary>
/// One row of the workers tab: the worker's portrait, name and job, and the step the player can take with
/// it — hire it (for money, or for a watched video when the worker is offered that way and a video is
/// ready), then raise its level (for money or a video), until "最大值". Money is only taken for a purchase
/// that is still allowed; a video's reward is given only once it was watched to the end.
/// </summary>
public sealed class WorkerSlot : Component
{
    public const string HireVideoPlacement = "buff_mfzs";
    public const string UpgradeVideoPlacement = "level_up_mfzs";
    public const string HireText = "雇用";
    public const string UpgradeText = "升级";
    public const string FreeHireText = "免费雇用";

    public Image[] iconIMGs = Array.Empty<Image>();
    public Image? jobIconImage;
    public Image? backgroundSlot;
    public SceneObject? levelBg;
    public Text? currentLevelText, currentSlotPrice, statsText, nameText;
    public Image[] moneyButtonImages = Array.Empty<Image>();
    public SceneObject? buyButtonsGO, rvButtonGO, hireButtonGO, maxVisuGO;
    public Button[] buyTriggers = Array.Empty<Button>();
    public Button? rvTrigger;
    public Color defaultBgColor = UpgradeScreenLook.RowBackground, vipBgColor = Color.FromHex("#FFF1C2");
    public SceneObject? blockingGO;
    public Color notEnoughColor = UpgradeScreenLook.NotEnough, enoughColor = UpgradeScreenLook.Enough, maxColor = UpgradeScreenLook.Max;
    public Image? hireButtonIMG;
    public Color hire_notEnoughColor = UpgradeScreenLook.NotEnough, hire_enoughColor = UpgradeScreenLook.Enough;
    public Text? hirePriceText;
    public SceneObject? hireRvButton;
    /// <summary>The hire-by-video button's face: dimmed while no video is ready.</summary>
    public Image? hireRvImage;
    public SceneObject? vipVisual;
    public SceneObject[] blackScreenMasks = Array.Empty<SceneObject>();
    public SceneObject? handGO;
    public bool inTutorial, isTutoTarget;
    /// <summary>Raised after a worker was hired for a watched video.</summary>
    public event Action? onHiredWithRv;
    public WorkerData? workerData;
    public WorkersCanvas? workersCanvas;
    /// <summary>Portrait pieces of each job: a cook's tall hat, a waiter's bow tie, a dishwasher's headscarf, apron and gloves.</summary>
    public SceneObject? chefHat, bowTie, headscarf;

    private bool _selected;

    public void Init(WorkersCanvas canvas)
    {
        workersCanvas = canvas;
        ShowTutorial(false);
    }

    /// <summary>Shows the row for <paramref name="data"/> and draws it.</summary>
    public void Show(WorkerData data)
    {
        SceneObject.SetActive(true);
        workerData = data;
        UpdateVisual();
    }

    public void Hide() => SceneObject.SetActive(false);

    public bool isBuyable() => workerData != null && MoneyManager.Instance.HasMoney(workerData.GetCurrentPrice());

    /// <summary>The tutorial holds this row back: it is covered and none of its purchases goes through.</summary>
    public bool IsBlocked => workersCanvas != null && workerData != null && workersCanvas.dataBlockingNeeded && workersCanvas.datasToBlock.Contains(workerData);

    private bool FirstRestaurantTutorial =>
        inTutorial && RestaurantTransitionManager.Instance.ActiveRestaurantID == 0;

    /// <summary>Whether the hire-by-video offer stands: the worker is offered that way and a video is ready.</summary>
    private bool VideoHireOffered(WorkerData data) =>
        data.hireWithRv && NativeAdManger.Instance is { } ads && ads.IsAdReady(HirePlacementOf(data));

    /// <summary>The worker's own placement for its hiring video, "buff_mfzs" when it names none.</summary>
    public static string HirePlacementOf(WorkerData data) =>
        string.IsNullOrWhiteSpace(data.rvPlacement) ? HireVideoPlacement : data.rvPlacement;

    public void UpdateVisual()
    {
        if (!SceneObject.ActiveInHierarchy || workerData is not { } data) return;
        handGO?.SetActive(false);
        chefHat?.SetActive(data.workerType == WorkerType.Chief);
        bowTie?.SetActive(data.workerType == WorkerType.Waiter);
        headscarf?.SetActive(data.workerType == WorkerType.Dishwasher);
        if (jobIconImage != null) jobIconImage.Sprite = data.jobIcon;
        if (nameText != null) nameText.Value = data.uiName;
        if (statsText != null) statsText.Value = StatsOf(data);

        if (IsBlocked)
        {
            blockingGO?.SetActive(true);
            return;
        }
        blockingGO?.SetActive(false);

        bool rv = VideoHireOffered(data);
        if (backgroundSlot != null) backgroundSlot.Color = _selected ? UpgradeScreenLook.RowSelected : rv ? vipBgColor : defaultBgColor;
        vipVisual?.SetActive(rv);
        bool hired = data.Hired;
        bool enough = isBuyable();

        if (hired && data.IsMaxLevel())
        {
            if (currentSlotPrice != null) currentSlotPrice.Value = UpgradeScreenLook.MaxText;
            if (currentLevelText != null) currentLevelText.Value = UpgradeScreenLook.LevelText(data.currentLevel);
            maxVisuGO?.SetActive(true);
            buyButtonsGO?.SetActive(false);
            hireButtonGO?.SetActive(false);
            hireRvButton?.SetActive(false);
            levelBg?.SetActive(false);
            ShowTutorial(false);
            return;
        }
        if (hired)
        {
            maxVisuGO?.SetActive(false);
            rvButtonGO?.SetActive(NativeAdManger.Instance is { } ads && ads.IsAdReady(UpgradeVideoPlacement));
            buyButtonsGO?.SetActive(true);
            levelBg?.SetActive(true);
            hireButtonGO?.SetActive(false);
            hireRvButton?.SetActive(false);
            if (currentSlotPrice != null) currentSlotPrice.Value = UpgradeScreenLook.PriceText(data.GetCurrentPrice());
            if (currentLevelText != null) currentLevelText.Value = UpgradeScreenLook.LevelText(data.currentLevel);
            // In the first restaurant's tutorial only the row it points at can be bought.
            bool blockedByTutorial = FirstRestaurantTutorial && !isTutoTarget;
            foreach (var image in moneyButtonImages) image.Color = enough ? enoughColor : notEnoughColor;
            foreach (var trigger in buyTriggers) trigger.Interactable = enough && !blockedByTutorial;
            if (rvTrigger != null) rvTrigger.Interactable = enough ? !blockedByTutorial : !FirstRestaurantTutorial;
            ShowTutorial(false);
            return;
        }
        maxVisuGO?.SetActive(false);
        buyButtonsGO?.SetActive(false);
        levelBg?.SetActive(false);
        // A worker offered for a video is never sold for money: while no video is ready its video button
        // stays, dimmed, and a press says the video is not loaded yet.
        hireRvButton?.SetActive(data.hireWithRv);
        hireButtonGO?.SetActive(!data.hireWithRv);
        if (hireRvImage != null) hireRvImage.Color = rv ? UpgradeScreenLook.Video : UpgradeScreenLook.NotEnough;
        if (hirePriceText != null) hirePriceText.Value = data.GetCurrentPrice().ToString(CultureInfo.InvariantCulture);
        if (data.hireWithRv) { ShowTutorial(false); return; }
        if (enough)
        {
            if (hireButtonIMG != null) hireButtonIMG.Color = hire_enoughColor;
            bool tutorial = FirstRestaurantTutorial;
            bool open = !tutorial || isTutoTarget;
            foreach (var trigger in buyTriggers) trigger.Interactable = open;
            ShowTutorial(tutorial && isTutoTarget);
        }
        else
        {
            if (hireButtonIMG != null) hireButtonIMG.Color = hire_notEnoughColor;
            ShowTutorial(false);
            foreach (var trigger in buyTriggers) trigger.Interactable = false;
        }
    }

    private void ShowTutorial(bool on)
    {
        foreach (var mask in blackScreenMasks) mask.SetActive(on);
        handGO?.SetActive(on);
    }

    /// <summary>What the worker does at its level, in a few words.</summary>
    private static string StatsOf(WorkerData data) => data switch
    {
        WaiterData w => "端 " + w.currentMaxMeal.ToString(CultureInfo.InvariantCulture) + " 盘 · 速度 " + w.currentWalkSpeed.ToString("0.0", CultureInfo.InvariantCulture),
        ChiefData c when c.currentPreparationSpeed > 0 => "每份 " + (1f / c.currentPreparationSpeed).ToString("0.0", CultureInfo.InvariantCulture) + " 秒 · 速度 " + c.currentWalkSpeed.ToString("0.0", CultureInfo.InvariantCulture),
        DishwasherIAData d => "洗碗 " + d.currentCleaningSpeed.ToString("0.0", CultureInfo.InvariantCulture),
        _ => "",
    };

    // ---- buttons ----

    /// <summary>
    /// The hire-for-money button: pays the hiring price and hires. A worker offered for a video is not
    /// hired here at all: neither for nothing nor for money.
    /// </summary>
    public void HirePeople()
    {
        if (workerData is not { } data || data.Hired || IsBlocked) return;
        if (FirstRestaurantTutorial && !isTutoTarget) return;
        if (data.HireByMoney(MoneyManager.Instance)) GameSound.Play(GameSound.Purchase, Engine.Input.HapticPulse.Success);
    }

    /// <summary>The hire-by-video button: hires without payment once the video was watched to the end.</summary>
    public void OnClickOnRV()
    {
        if (workerData is not { } data || data.Hired || !data.hireWithRv || IsBlocked) return;
        NativeAdManger.Instance?.OpenAd(HirePlacementOf(data), () =>
        {
            // Hired meanwhile (another way in): the reward gives nothing twice.
            if (data.Hired) return;
            data.Hire();
            onHiredWithRv?.Invoke();
        });
    }

    /// <summary>The upgrade-for-money button: checks the worker is hired and below its top level before it takes the money.</summary>
    public void UpgradeByMoney()
    {
        if (workerData is not { } data || IsBlocked) return;
        if (FirstRestaurantTutorial && !isTutoTarget) return;
        if (data.UpgradeByMoney(MoneyManager.Instance)) GameSound.Play(GameSound.Purchase, Engine.Input.HapticPulse.Success);
    }

    /// <summary>The upgrade-by-video button: one level once the video was watched to the end, never past the top.</summary>
    public void UpgradeByRV()
    {
        if (workerData is not { } data || !data.Hired || data.IsMaxLevel() || IsBlocked) return;
        NativeAdManger.Instance?.OpenAd(UpgradeVideoPlacement, Upgrade);
    }

    /// <summary>One level without payment (a reward), for a hired worker below its top level.</summary>
    public void Upgrade()
    {
        if (workerData is not { } data || !data.Hired || data.IsMaxLevel()) return;
        data.Upgrade();
    }

    /// <summary>The keyboard's Enter: hire, or upgrade a hired worker, for money.</summary>
    public void BuyWithMoney()
    {
        if (workerData is not { } data) return;
        if (!data.Hired)
        {
            if (hireButtonGO?.ActiveSelf == true) HirePeople();
        }
        else if (buyButtonsGO?.ActiveSelf == true) UpgradeByMoney();
    }

    /// <summary>The keyboard's Space: the video button the row shows, if any.</summary>
    public void BuyWithVideo()
    {
        if (workerData is not { } data) return;
        if (!data.Hired) { if (hireRvButton?.ActiveSelf == true) OnClickOnRV(); }
        else if (buyButtonsGO?.ActiveSelf == true && rvButtonGO?.ActiveSelf == true) UpgradeByRV();
    }

    public void ToggleTuto(bool state) => inTutorial = state;

    public void ToggleTutoTarget(bool state)
    {
        isTutoTarget = state;
        UpdateVisual();
    }

    public void SetSelected(bool on)
    {
        if (_selected == on) return;
        _selected = on;
        if (backgroundSlot != null && workerData != null)
            backgroundSlot.Color = on ? UpgradeScreenLook.RowSelected : VideoHireOfferedQuiet(workerData) ? vipBgColor : defaultBgColor;
    }

    /// <summary>The row's last drawn state of the video offer, without asking the advertising service again.</summary>
    private bool VideoHireOfferedQuiet(WorkerData data) => data.hireWithRv && vipVisual?.ActiveSelf == true;

    // ---- building ----

    public const float Height = 96, Width = 900;

    public static WorkerSlot Build(Transform parent, string name)
    {
        var row = UIFactory.CreatePanel(parent, name, UIAnchor.Top, UIAnchor.Top, Vector2.Zero, new Vector2(Width, Height - 10), UpgradeScreenLook.RowBackground, 24, pivot: UIAnchor.Top);
        var slot = row.SceneObject.AddComponent<WorkerSlot>();
        slot.backgroundSlot = row.GetComponent<Image>();
        var t = row.Transform;

        // The portrait: a face under a cook's hat, over a waiter's bow tie, or a dishwasher's as in the scullery.
        var portrait = UIFactory.CreateImage(t, "Portrait", UIAnchor.Left, new Vector2(14, 0), new Vector2(68, 68), UpgradeScreenLook.IconBackground, null, 34);
        portrait.RaycastTarget = false;
        var p = portrait.Transform;
        Piece(p, "Face", new Vector2(0, 6), new Vector2(38, 38), Color.FromHex("#F2C29B"), 19);
        Piece(p, "Eye L", new Vector2(-7, 4), new Vector2(5, 6), UpgradeScreenLook.Ink, 2.5f);
        Piece(p, "Eye R", new Vector2(7, 4), new Vector2(5, 6), UpgradeScreenLook.Ink, 2.5f);
        var hat = UIFactory.CreateRect(p, "Chef hat");
        Piece(hat.Transform, "Crown", new Vector2(0, -21), new Vector2(40, 22), Color.White, 11);
        Piece(hat.Transform, "Band", new Vector2(0, -11), new Vector2(36, 8), Color.FromHex("#E9E4DA"), 3);
        slot.chefHat = hat.SceneObject;
        var tie = UIFactory.CreateRect(p, "Bow tie");
        Piece(tie.Transform, "Hair", new Vector2(0, -11), new Vector2(38, 14), Color.FromHex("#4A3426"), 7);
        Piece(tie.Transform, "Bow L", new Vector2(-6, 27), new Vector2(12, 9), UpgradeScreenLook.Badge, 3);
        Piece(tie.Transform, "Bow R", new Vector2(6, 27), new Vector2(12, 9), UpgradeScreenLook.Badge, 3);
        slot.bowTie = tie.SceneObject;
        // The dishwasher: a teal headscarf knotted over dark hair, the grey-blue waterproof apron's bib on the
        // teal shirt, and the yellow rubber gloves held up on either side.
        var scarf = UIFactory.CreateRect(p, "Headscarf");
        Piece(scarf.Transform, "Hair", new Vector2(0, -6), new Vector2(38, 10), DishwasherLook.Hair, 5);
        Piece(scarf.Transform, "Scarf", new Vector2(0, -13), new Vector2(42, 16), DishwasherLook.Shirt, 8);
        Piece(scarf.Transform, "Knot", new Vector2(18, -17), new Vector2(10, 10), DishwasherLook.Shirt, 5);
        Piece(scarf.Transform, "Shirt", new Vector2(0, 29), new Vector2(34, 10), DishwasherLook.Shirt, 4);
        Piece(scarf.Transform, "Apron", new Vector2(0, 29), new Vector2(18, 10), DishwasherLook.Apron, 3);
        Piece(scarf.Transform, "Glove L", new Vector2(-24, 20), new Vector2(12, 16), DishwasherLook.Gloves, 6);
        Piece(scarf.Transform, "Glove R", new Vector2(24, 20), new Vector2(12, 16), DishwasherLook.Gloves, 6);
        slot.headscarf = scarf.SceneObject;
        slot.vipVisual = UIFactory.CreateImage(p, "Vip", UIAnchor.TopRight, new Vector2(8, -8), new Vector2(30, 30), Color.White, "star").SceneObject;
        slot.vipVisual.SetActive(false);

        slot.nameText = UIFactory.CreateText(t, "Name", "", 28, UIAnchor.TopLeft, new Vector2(96, 10), new Vector2(260, 36), UpgradeScreenLook.Ink, TextAlignment.Left, bold: true);
        slot.jobIconImage = UIFactory.CreateImage(t, "Job", UIAnchor.BottomLeft, new Vector2(96, -10), new Vector2(28, 28), Color.White, "tray");
        slot.jobIconImage.RaycastTarget = false;
        var level = UIFactory.CreateImage(t, "LevelBg", UIAnchor.BottomLeft, new Vector2(130, -8), new Vector2(104, 30), UpgradeScreenLook.IconBackground, null, 15);
        level.RaycastTarget = false;
        slot.levelBg = level.SceneObject;
        slot.currentLevelText = UIFactory.CreateText(level.Transform, "Level", "", 22, UIAnchor.Center, Vector2.Zero, new Vector2(100, 28), UpgradeScreenLook.Ink, TextAlignment.Center, bold: true);
        slot.statsText = UIFactory.CreateText(t, "Stats", "", 22, UIAnchor.BottomLeft, new Vector2(244, -8), new Vector2(290, 30), UpgradeScreenLook.InkSoft, TextAlignment.Left);

        // Hiring: for money, or for a video.
        var hire = UpgradeScreenLook.CoinButton(t, "Hire", UIAnchor.Right, new Vector2(-14, 0), new Vector2(250, 64), slot.HirePeople, out var hirePrice, out var hireFace, HireText);
        slot.hireButtonGO = hire.SceneObject;
        slot.hirePriceText = hirePrice;
        slot.hireButtonIMG = hireFace;
        var hireRv = UpgradeScreenLook.VideoButton(t, "HireVideo", FreeHireText, UIAnchor.Right, new Vector2(-14, 0), new Vector2(250, 64), slot.OnClickOnRV);
        slot.hireRvButton = hireRv.SceneObject;
        slot.hireRvImage = hireRv.GetComponent<Image>();

        // Levelling: for money, or for a video.
        var buttons = UIFactory.CreateRect(t, "Buttons");
        slot.buyButtonsGO = buttons.SceneObject;
        var upgrade = UpgradeScreenLook.CoinButton(buttons.Transform, "Upgrade", UIAnchor.Right, new Vector2(-14, 0), new Vector2(190, 64), slot.UpgradeByMoney, out var price, out var face);
        slot.currentSlotPrice = price;
        slot.moneyButtonImages = new[] { face };
        var video = UpgradeScreenLook.VideoButton(buttons.Transform, "Video", UpgradeScreenLook.FreeText, UIAnchor.Right, new Vector2(-216, 0), new Vector2(140, 64), slot.UpgradeByRV);
        slot.rvButtonGO = video.SceneObject;
        slot.rvTrigger = video;
        slot.buyTriggers = new[] { hire, upgrade };
        slot.maxVisuGO = UpgradeScreenLook.MaxPlate(t, UIAnchor.Right, new Vector2(-14, 0), new Vector2(190, 64));

        // The tutorial's cover over a row it holds back.
        var block = UIFactory.CreateImage(t, "Blocked", UIAnchor.Center, Vector2.Zero, new Vector2(Width, Height - 10), UpgradeScreenLook.Ink.WithAlpha(0.35f), null, 24);
        UpgradeScreenLook.Padlock(block.Transform, "Lock", UIAnchor.Right, new Vector2(-90, 0), 56);
        slot.blockingGO = block.SceneObject;
        slot.blockingGO.SetActive(false);
        slot.handGO = UpgradeScreenLook.TutorialPointer(t, UIAnchor.TopRight, new Vector2(-110, -30));
        foreach (var o in new[] { slot.hireButtonGO, slot.hireRvButton, slot.buyButtonsGO, slot.maxVisuGO, slot.levelBg }) o.SetActive(false);
        row.SceneObject.SetActive(false);
        return slot;
    }

    private static void Piece(Transform parent, string name, Vector2 at, Vector2 size, Color color, float radius)
    {
        var img = UIFactory.CreateImage(parent, name, UIAnchor.Center, at, size, color, null, radius);
        img.RaycastTarget = false;
    }
}
