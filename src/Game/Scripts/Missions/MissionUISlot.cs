using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Sequences;
using KitchenLoop.Engine.UI;
using KitchenLoop.Game.Money;

namespace KitchenLoop.Game.Missions;

/// <summary>One reward shown on a mission's slot: its icon and amount.</summary>
public sealed class MissionUI_RewardSlot
{
    public SceneObject? gameObject;
    public Image? iconImage;
    public Text? rewardValueText;
}

/// <summary>
/// One mission on screen: its objective, its progress as done over needed with a bar, and its rewards. A
/// mission that completes is paid at the end of that frame (there is no claim tap): the reward icons fly
/// to their counters and <see cref="onClaimed"/> tells the panel, which puts the next mission in.
/// </summary>
/// <remarks>
/// A mission is paid once: a mission already claimed (paid in an earlier run, or by another slot) is
/// shown as done and passed on without paying again. The slot listens to the mission it shows only, and
/// to none while it is switched off (a slot hidden with the interface during a mini-game catches up on
/// what it missed when it comes back).
/// </remarks>
public class MissionUISlot : Component
{
    public Text? objectiveText;
    public Text? completionValuesText;
    public Image? completionBarFill;
    public SceneObject? completionSectionGO;
    public SceneObject? claimButtonGO;
    public SceneObject? claimedVisuGO;
    public MissionUI_RewardSlot[] rewardSlots = Array.Empty<MissionUI_RewardSlot>();
    public MissionData? missionData;
    /// <summary>Raised after the mission shown was claimed (paid now or earlier).</summary>
    public event Action? onClaimed;
    public readonly StringBuilder stringBuilder = new(16);

    /// <summary>How many times this slot paid a mission's rewards (the paying moment, for the screens' checks).</summary>
    public int RewardsPaid { get; private set; }

    private readonly Action _completedVisu;
    private readonly Action<MissionData> _updateVisual;
    private MissionData? _listening;
    private Sequence? _claiming;

    public MissionUISlot()
    {
        _completedVisu = CompletedVisu;
        _updateVisual = UpdateVisual;
    }

    /// <summary>Shows <paramref name="mission"/> for the first time: it counts as displayed from now on.</summary>
    public void AssignMissionData(MissionData mission)
    {
        mission.Display();
        InitVisual(mission);
    }

    /// <summary>Shows <paramref name="mission"/> (already displayed) and follows its progress; the previous mission is let go.</summary>
    public void InitVisual(MissionData mission)
    {
        Unlisten();
        if (_claiming != null) { _claiming.Stop(); _claiming = null; }
        missionData = mission;
        if (IsActiveAndEnabled) Listen(mission);
        UpdateVisual(mission);
    }

    /// <summary>Empties the slot (no mission of its kind to show): it lets go of the mission and shows nothing.</summary>
    public void Clear()
    {
        Unlisten();
        if (_claiming != null) { _claiming.Stop(); _claiming = null; }
        missionData = null;
        if (objectiveText != null) objectiveText.Value = "";
        if (completionValuesText != null) completionValuesText.Value = "";
        _drawnFor = null;
        if (completionBarFill != null) completionBarFill.FillAmount = 0;
        foreach (var r in rewardSlots) r.gameObject?.SetActive(false);
        completionSectionGO?.SetActive(false);
        claimButtonGO?.SetActive(false);
        claimedVisuGO?.SetActive(false);
    }

    private MissionData? _drawnFor;
    private double _drawnWhole = double.NaN;
    private int _drawnNeeded;
    private readonly int[] _drawnRewards = new int[8];

    public void UpdateVisual(MissionData mission)
    {
        if (!ReferenceEquals(mission, missionData)) return; // a late call about a mission no longer shown
        // Progress comes with every coin: the texts are made again only when what they show changed.
        bool same = ReferenceEquals(_drawnFor, mission);
        _drawnFor = mission;
        if (objectiveText != null) objectiveText.Value = mission.objective;
        var rewards = mission.rewards ?? Array.Empty<MissionReward>();
        for (int i = 0; i < rewardSlots.Length; i++)
        {
            var slot = rewardSlots[i];
            bool shown = i < rewards.Length && Shows(rewards[i]);
            slot.gameObject?.SetActive(shown);
            if (!shown) continue;
            var item = rewards[i].rewardData!;
            if (slot.iconImage != null && item.icon != null) slot.iconImage.Sprite = item.icon;
            if (slot.rewardValueText != null && !(same && i < _drawnRewards.Length && _drawnRewards[i] == rewards[i].rewardValue))
                slot.rewardValueText.Value = rewards[i].rewardValue.ToString(CultureInfo.InvariantCulture);
            if (i < _drawnRewards.Length) _drawnRewards[i] = rewards[i].rewardValue;
        }
        float progress = mission.CompletionValue;
        int needed = Math.Max(1, mission.objectiveValue);
        // Truncated, so 3.9 of 10 shows 3/10; progress beyond the objective shows as such (12/10).
        double whole = Math.Floor(progress);
        if (completionValuesText != null && !(same && whole == _drawnWhole && mission.objectiveValue == _drawnNeeded))
        {
            _drawnWhole = whole;
            _drawnNeeded = mission.objectiveValue;
            stringBuilder.Clear();
            stringBuilder.Append(whole >= int.MaxValue ? int.MaxValue : (int)whole).Append('/').Append(mission.objectiveValue);
            completionValuesText.Value = stringBuilder.ToString();
        }
        if (completionBarFill != null) completionBarFill.FillAmount = progress / needed;
        claimButtonGO?.SetActive(false);
        claimedVisuGO?.SetActive(false);
        completionSectionGO?.SetActive(true);
        if (mission.Claimed || mission.Completed) CompletedVisu();
    }

    /// <summary>Money rewards are shown; items the screens do not show (energy) are still paid on claim.</summary>
    private static bool Shows(MissionReward reward) => reward?.rewardData is MoneyData;

    /// <summary>The mission is done: stop following it and pay it at the end of this frame.</summary>
    public void CompletedVisu()
    {
        Unlisten();
        claimButtonGO?.SetActive(false);
        completionSectionGO?.SetActive(false);
        if (_claiming != null) return;
        if (!IsActiveAndEnabled) return; // paid when the slot comes back (OnEnable shows the mission again)
        _claiming = StartSequence(ClaimAtEndOfFrame());
    }

    private IEnumerator ClaimAtEndOfFrame()
    {
        yield return Wait.EndOfFrame;
        _claiming = null;
        // A slot switched off meanwhile pays when it is back (OnEnable shows the mission again).
        if (IsActiveAndEnabled) Claim();
    }

    /// <summary>
    /// Pays a completed mission's rewards once and marks it claimed. A mission already claimed is passed on
    /// to the panel without paying; one not completed is left alone.
    /// </summary>
    public void Claim()
    {
        var mission = missionData;
        if (mission == null) return;
        if (mission.Claimed)
        {
            ClaimedVisu();
            onClaimed?.Invoke();
            return;
        }
        if (!mission.Completed) return;
        mission.Claim();
        ClaimedVisu();
        PayRewards(mission);
        RewardsPaid++;
        onClaimed?.Invoke();
    }

    private void PayRewards(MissionData mission)
    {
        var rewards = mission.rewards ?? Array.Empty<MissionReward>();
        var money = MoneyManager.Instance;
        for (int i = 0; i < rewards.Length; i++)
        {
            var reward = rewards[i];
            if (reward?.rewardData is not MoneyData item) continue; // the screens pay money; other items are not paid here
            float value = reward.rewardValue;
            money.AddMoney(value, true, false);
            FlyIcons(item, i < rewardSlots.Length ? rewardSlots[i] : null, value);
        }
    }

    /// <summary>Icons fly from the reward's icon on the slot (or the slot itself) to the item's counter.</summary>
    private void FlyIcons(ItemData item, MissionUI_RewardSlot? from, float value)
    {
        var icons = RewardIcons.For(World, item);
        var rect = from?.iconImage?.RectTransform ?? GetComponent<RectTransform>();
        if (rect == null || !rect.SceneObject.ActiveInHierarchy) { icons.ToUI(item, 1f, value); return; }
        float scale = rect.Transform.LossyScale.X;
        icons.ToUI(item, float.IsFinite(scale) && scale > 0 ? scale : 1f, rect.ScreenRect.PointAt(new Vector2(0.5f, 0.5f)), value);
    }

    /// <summary>Done and paid: the bar gives way to the "done" mark.</summary>
    public void ClaimedVisu()
    {
        claimButtonGO?.SetActive(false);
        completionSectionGO?.SetActive(false);
        claimedVisuGO?.SetActive(true);
    }

    /// <summary>
    /// A slot card under <paramref name="parent"/>: the objective on top, the progress bar with its "done/needed"
    /// under it, the reward (coin and amount) on the right; <paramref name="size"/> its size in reference pixels.
    /// </summary>
    public static MissionUISlot Create(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color card)
    {
        var root = UIFactory.CreateImage(parent, name, anchor, position, size, card, null, 20f);
        root.RaycastTarget = false;
        var t = root.Transform;
        var ink = Color.FromHex("#3A2A22");
        float rewardWidth = 104f;
        float inner = size.X - rewardWidth - 36f;
        var objective = UIFactory.CreateText(t, "Objective", "", 26, UIAnchor.TopLeft, new Vector2(18, 12), new Vector2(inner, 36), ink, TextAlignment.Left, bold: true);

        var section = UIFactory.CreatePanel(t, "Completion", UIAnchor.TopLeft, UIAnchor.TopLeft, new Vector2(18, size.Y - 46), new Vector2(inner, 30), pivot: UIAnchor.TopLeft);
        var bar = UIFactory.CreateImage(section.Transform, "Bar", UIAnchor.Left, Vector2.Zero, new Vector2(inner, 28), Color.FromHex("#E2D3BC"), null, 14f);
        bar.RaycastTarget = false;
        var fill = UIFactory.CreateImage(bar.Transform, "Fill", UIAnchor.Center, Vector2.Zero, Vector2.Zero, Color.FromHex("#4CC9A0"), null, 14f);
        fill.RectTransform.Stretch();
        fill.FillMethod = FillMethod.Horizontal;
        fill.RaycastTarget = false;
        var values = UIFactory.CreateText(bar.Transform, "Values", "0/1", 22, UIAnchor.Center, Vector2.Zero, new Vector2(inner, 28), Color.White, TextAlignment.Center, bold: true);
        values.OutlineColor = ink;
        values.OutlineWidth = 2;

        var done = UIFactory.CreateText(t, "Claimed", "已完成", 26, UIAnchor.TopLeft, new Vector2(18, size.Y - 46), new Vector2(inner, 30), Color.FromHex("#2F8F86"), TextAlignment.Left, bold: true);
        done.SceneObject.SetActive(false);

        var reward = UIFactory.CreateImage(t, "Reward", UIAnchor.Right, new Vector2(-12, 0), new Vector2(rewardWidth, size.Y - 20), Color.FromHex("#FFE39A"), null, 16f);
        reward.RaycastTarget = false;
        var icon = UIFactory.CreateImage(reward.Transform, "Icon", UIAnchor.Top, new Vector2(0, 6), new Vector2(46, 46), Color.White, "coin");
        icon.RaycastTarget = false;
        var amount = UIFactory.CreateText(reward.Transform, "Value", "0", 26, UIAnchor.Bottom, new Vector2(0, -4), new Vector2(rewardWidth, 32), Color.FromHex("#E8612C"), TextAlignment.Center, bold: true);

        var slot = root.SceneObject.AddComponent<MissionUISlot>();
        slot.objectiveText = objective;
        slot.completionValuesText = values;
        slot.completionBarFill = fill;
        slot.completionSectionGO = section.SceneObject;
        slot.claimedVisuGO = done.SceneObject;
        slot.rewardSlots = new[] { new MissionUI_RewardSlot { gameObject = reward.SceneObject, iconImage = icon, rewardValueText = amount } };
        return slot;
    }

    protected override void OnEnable()
    {
        // Back from being hidden: show the mission again, catching a completion missed meanwhile.
        if (missionData is { } m) InitVisual(m);
    }

    protected override void OnDisable()
    {
        Unlisten();
        _claiming = null; // the object's sequences stop with it
    }

    private void Listen(MissionData mission)
    {
        mission.onCompleted += _completedVisu;
        mission.onCompletionValueChange += _updateVisual;
        _listening = mission;
    }

    private void Unlisten()
    {
        if (_listening == null) return;
        _listening.onCompleted -= _completedVisu;
        _listening.onCompletionValueChange -= _updateVisual;
        _listening = null;
    }
}

/// <summary>The flying reward icons of the running game, knowing every item a screen pays.</summary>
public static class RewardIcons
{
    /// <summary>The scene's flying-icon effect, with <paramref name="item"/> among the items it knows.</summary>
    public static ItemIconToUI For(World world, ItemData item)
    {
        var icons = ItemIconToUI.Instance;
        icons.itemDatasBank ??= new ItemDatasBank();
        var known = icons.itemDatasBank.itemDatas;
        if (Array.IndexOf(known, item) < 0) icons.itemDatasBank.itemDatas = known.Append(item).ToArray();
        return icons;
    }
}
