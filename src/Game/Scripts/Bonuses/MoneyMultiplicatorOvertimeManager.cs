using System.Globalization;
using System.Numerics;
using System.Text;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Tweens;
using KitchenLoop.Engine.UI;
using KitchenLoop.Game.Monetisation;

namespace KitchenLoop.Game.Bonuses;

/// <summary>
/// The money boost over time. Every so often an offer slides in from the right with a draining bar: a
/// watched video multiplies what every table pays by 5 for <see cref="bonusDuration"/> seconds, while a
/// countdown shows the seconds left. An offer left alone slides away after <see cref="displayDuration"/>
/// seconds and comes back <see cref="showDelay"/> seconds later. Game time drives it all, so it waits
/// while the game is paused. Nothing is saved: a start begins with the multiplier at 1.
/// </summary>
public sealed class MoneyMultiplicatorOvertimeManager : Component
{
    public enum State { RELOADING = 0, AVAILABLE = 1, ACTIVE = 2 }

    public const string Placement = "gift_mfzs";
    public const float BoostFactor = 5f;
    /// <summary>Seconds between two checks for a ready video when none was.</summary>
    public const float NotReadyRetrySeconds = 15f;
    /// <summary>The offer button's and the countdown's anchored X, shown and hidden (off the right edge).</summary>
    public const float ButtonShownX = 6f, CountdownShownX = 67f, HiddenX = 250f;

    public event Action? onBonusActivate, onBonusDeactivate, onBonusWaiting, onBonusWaitingEnd;

    public BonusMoneyMultiplicatorData? bonusData;
    public object? tableData;
    public Image? availabilityCooldownBar;
    public Text? bonusDescription;
    public Text? activeCooldownText;
    public RectTransform? buttonRect;
    public RectTransform? activeCooldownRect;
    public int minTableForActive;

    public int bonusDuration = 30;
    public int showDelayStart = 5;
    public int showDelay = 30;
    public int displayDuration = 15;

    public float activeCooldown, reloadCooldown, availabilityCooldown;
    public bool active, available;
    public readonly StringBuilder stringBuilder = new(4);
    public State currentState = State.RELOADING;

    private int _secondsShown = -1;

    protected override void Awake()
    {
        bonusData ??= new BonusMoneyMultiplicatorData();
        bonusData.Value = 1f;
        bonusData.IsBonusActive = false;
        reloadCooldown = showDelayStart;
        HideButton(true);
        HideActiveCooldownBG(true);
    }

    protected override void Update()
    {
        float t = Clock.DeltaTime;
        switch (currentState)
        {
            case State.RELOADING:
                reloadCooldown -= t;
                if (reloadCooldown > 0) break;
                if (NativeAdManger.Instance is { } ads && ads.IsAdReady(Placement))
                {
                    if (!available)
                    {
                        onBonusWaiting?.Invoke();
                        available = true;
                        availabilityCooldown = displayDuration;
                        currentState = State.AVAILABLE;
                    }
                }
                else reloadCooldown = NotReadyRetrySeconds;
                break;
            case State.AVAILABLE:
                availabilityCooldown -= t;
                if (availabilityCooldownBar != null)
                    availabilityCooldownBar.FillAmount = displayDuration > 0 ? availabilityCooldown / displayDuration : 0f;
                if (availabilityCooldown > 0) break;
                available = false;
                reloadCooldown = showDelay;
                onBonusWaitingEnd?.Invoke();
                currentState = State.RELOADING;
                break;
            case State.ACTIVE:
                activeCooldown -= t;
                WriteSecondsLeft();
                if (activeCooldown <= 0) DeactivateBonus();
                break;
        }
    }

    /// <summary>The offer button: a video watched to the end starts the boost; one closed early gives nothing.</summary>
    public void ShowReward()
    {
        // Only an offer on screen can be taken: a late second click, or one after it expired, plays nothing.
        if (currentState != State.AVAILABLE) return;
        NativeAdManger.Instance?.OpenAd(Placement, OnVideoWatched);
    }

    private void OnVideoWatched()
    {
        // The offer may have run out while the video played: the watched video still earns the boost, once.
        if (IsDestroyed || currentState == State.ACTIVE) return;
        ActivateBonus();
    }

    public void ActivateBonus()
    {
        available = false;
        onBonusActivate?.Invoke();
        active = true;
        activeCooldown = bonusDuration;
        if (bonusData != null)
        {
            bonusData.Value = BoostFactor;
            bonusData.IsBonusActive = true;
        }
        _secondsShown = -1;
        WriteSecondsLeft();
        ShowActiveCooldownBG(false);
        currentState = State.ACTIVE;
    }

    public void DeactivateBonus()
    {
        onBonusDeactivate?.Invoke();
        active = false;
        if (bonusData != null)
        {
            bonusData.Value = 1f;
            bonusData.IsBonusActive = false;
        }
        reloadCooldown = showDelay;
        HideActiveCooldownBG(false);
        currentState = State.RELOADING;
    }

    /// <summary>Whole seconds left, truncated (29.9 shows 29).</summary>
    private void WriteSecondsLeft()
    {
        if (activeCooldownText == null) return;
        int seconds = activeCooldown > 0 ? (int)activeCooldown : 0;
        if (seconds == _secondsShown) return;
        _secondsShown = seconds;
        stringBuilder.Clear().Append(seconds.ToString(CultureInfo.InvariantCulture));
        activeCooldownText.Value = stringBuilder.ToString();
    }

    public void ShowButton(bool instant) => Slide(buttonRect, ButtonShownX, instant, 0.5f, Ease.OutBack);
    public void HideButton(bool instant) => Slide(buttonRect, HiddenX, instant, 0.2f, null);
    public void ShowActiveCooldownBG(bool instant) => Slide(activeCooldownRect, CountdownShownX, instant, 0.5f, Ease.OutBack);
    public void HideActiveCooldownBG(bool instant) => Slide(activeCooldownRect, HiddenX, instant, 0.2f, null);

    private static void Slide(RectTransform? rect, float x, bool instant, float seconds, Ease? ease)
    {
        if (rect == null) return;
        rect.KillTweens();
        var to = new Vector2(x, rect.AnchoredPosition.Y);
        if (instant) { rect.AnchoredPosition = to; return; }
        // Nothing holds on to the slide once it has ended: the runner may play the next one with it.
        var tween = rect.AnchorPosTo(to, seconds).Recyclable();
        if (ease is { } e) tween.SetEase(e);
    }

    /// <summary>Whether the offer button is on screen and can be pressed.</summary>
    public bool OfferShown => currentState == State.AVAILABLE;

    /// <summary>
    /// The manager on <paramref name="holder"/> (an object that stays on while the interface is hidden), with
    /// its offer button and countdown in a dock at the right edge of <paramref name="canvas"/>, both hidden
    /// off the edge until they slide in. With <paramref name="moneyPill"/> the money counter takes the boost's
    /// colours and shows "×5" while it runs.
    /// </summary>
    public static MoneyMultiplicatorOvertimeManager Build(SceneObject holder, Transform canvas, RectTransform? moneyPill)
    {
        var dock = UIFactory.CreatePanel(canvas, "BoostDock", UIAnchor.Right, UIAnchor.Right, new Vector2(-HiddenX, 40), new Vector2(HiddenX, 110), pivot: new Vector2(0, 0.5f));

        var button = UIFactory.CreateButton(dock.Transform, "BoostOffer", null, UIAnchor.TopLeft, new Vector2(HiddenX, 0), new Vector2(220, 104), Color.FromHex("#FFC83D"), cornerRadius: 26);
        var buttonRect = button.GetComponent<RectTransform>()!;
        buttonRect.Pivot = Vector2.Zero;
        UIFactory.CreateImage(button.Transform, "Play", UIAnchor.TopLeft, new Vector2(14, 14), new Vector2(44, 44), Color.White, "play").RaycastTarget = false;
        var title = UIFactory.CreateText(button.Transform, "Title", "×5 金币", 34, UIAnchor.TopLeft, new Vector2(64, 10), new Vector2(150, 50), Color.White, TextAlignment.Left, bold: true);
        title.OutlineColor = Color.FromHex("#E8612C");
        title.OutlineWidth = 3;
        var description = UIFactory.CreateText(button.Transform, "Description", "30秒收入翻5倍", 20, UIAnchor.TopLeft, new Vector2(14, 58), new Vector2(200, 24), Color.FromHex("#3A2A22"), TextAlignment.Left, bold: true);
        var barBack = UIFactory.CreateImage(button.Transform, "Bar", UIAnchor.BottomLeft, new Vector2(14, -10), new Vector2(192, 12), Color.FromHex("#3A2A2260"), null, 6f);
        barBack.RaycastTarget = false;
        var bar = UIFactory.CreateImage(barBack.Transform, "Fill", UIAnchor.Center, Vector2.Zero, Vector2.Zero, Color.FromHex("#4CC9A0"), null, 6f);
        bar.RectTransform.Stretch();
        bar.FillMethod = FillMethod.Horizontal;
        bar.RaycastTarget = false;

        var countdown = UIFactory.CreateImage(dock.Transform, "BoostCountdown", UIAnchor.TopLeft, new Vector2(HiddenX, 8), new Vector2(170, 88), Color.FromHex("#E8612CEE"), null, 24f);
        countdown.RaycastTarget = false;
        countdown.RectTransform.Pivot = Vector2.Zero;
        var factor = UIFactory.CreateText(countdown.Transform, "Factor", "×5", 40, UIAnchor.Left, new Vector2(14, 0), new Vector2(70, 70), Color.FromHex("#FFE39A"), TextAlignment.Left, bold: true);
        factor.OutlineColor = Color.FromHex("#3A2A22");
        factor.OutlineWidth = 3;
        var seconds = UIFactory.CreateText(countdown.Transform, "Seconds", "30", 40, UIAnchor.Right, new Vector2(-34, 0), new Vector2(64, 70), Color.White, TextAlignment.Right, bold: true);
        UIFactory.CreateText(countdown.Transform, "Unit", "秒", 22, UIAnchor.Right, new Vector2(-10, 8), new Vector2(24, 40), Color.White, TextAlignment.Left);

        var manager = holder.AddComponent<MoneyMultiplicatorOvertimeManager>();
        // Made now: in a scene still being built the manager wakes later, and the tables take the asset before.
        manager.bonusData ??= new BonusMoneyMultiplicatorData();
        manager.buttonRect = buttonRect;
        manager.activeCooldownRect = countdown.RectTransform;
        manager.availabilityCooldownBar = bar;
        manager.activeCooldownText = seconds;
        manager.bonusDescription = description;
        manager.HideButton(true);
        manager.HideActiveCooldownBG(true);
        button.OnClick += manager.ShowReward;
        manager.onBonusWaiting += () => manager.ShowButton(false);
        manager.onBonusWaitingEnd += () => manager.HideButton(false);
        manager.onBonusActivate += () => manager.HideButton(false);

        if (moneyPill != null)
        {
            // The money counter glows orange and wears "×5" while the boost runs.
            var pillImage = moneyPill.GetComponent<Image>();
            var colours = moneyPill.SceneObject.AddComponent<BonusImageColorSetter>();
            colours.image = pillImage;
            colours.normalColor = pillImage?.Color ?? Color.White;
            colours.bonusColor = Color.FromHex("#E8612CF0");
            var tag = UIFactory.CreateImage(moneyPill.Transform, "BoostTag", UIAnchor.Right, new Vector2(34, -26), new Vector2(74, 44), Color.FromHex("#FFC83D"), null, 22f);
            tag.RaycastTarget = false;
            var tagText = UIFactory.CreateText(tag.Transform, "Label", "×5", 30, UIAnchor.Center, Vector2.Zero, new Vector2(74, 44), Color.White, TextAlignment.Center, bold: true);
            tagText.OutlineColor = Color.FromHex("#E8612C");
            tagText.OutlineWidth = 2;
            var look = moneyPill.SceneObject.AddComponent<BonusGODisplaySetter>();
            look.bonusGO = tag.SceneObject;
            look.moneyMultiplicatorData = manager.bonusData;
            tag.SceneObject.SetActive(false);
            // (Joined after it was enabled without its asset: listen now.)
            look.Enabled = false;
            look.Enabled = true;
            manager.onBonusActivate += colours.SetBonusColor;
            manager.onBonusDeactivate += colours.SetNormalColor;
        }
        return manager;
    }
}
