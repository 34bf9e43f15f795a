using System.Globalization;
using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.UI;
using KitchenLoop.Game.Core;
using KitchenLoop.Game.Offline;
using KitchenLoop.Game.Restaurant;
using KitchenLoop.Game.Service;

namespace KitchenLoop.Game.Missions;

/// <summary>
/// The daily missions panel: three daily missions of the restaurant the player is in (short, medium, long),
/// drawn from three different groups, and the time left until the next draw. The missions are drawn again
/// at midnight and when the day changed since the game was last played; otherwise a start shows the ones
/// drawn before, with their progress. Completed missions are paid at once, each once.
/// </summary>
/// <remarks>
/// The quest chain is the quest panel's (<see cref="MissionDisplayer"/>): this panel has no quest slot of its
/// own, since two slots following one quest would move the chain on twice. Each restaurant keeps its own
/// draw; one left on an earlier day is drawn again when the player comes back to it.
/// </remarks>
public sealed class MissionDisplayer_OLD : UIBehaviourBase
{
    public const int SecondsPerDay = 86400;

    public MissionsBank? missionsBank;
    public MissionUISlot? questMissionSlot;
    public Text? timerText;
    public MissionUISlot? shortDailyMissionSlot, mediumDailyMissionSlot, longDailyMissionSlot;
    /// <summary>Seconds of play left until the next draw.</summary>
    public float totalSecondsLeft;
    public TimeSpan timeLeft;
    /// <summary>The last second of the day being played (23:59:59), when the next draw is due.</summary>
    public DateTime lastTimeOfTheDay;
    public MissionData? questMissionData, shortMissionData, mediumMissionData, longMissionData;
    /// <summary>Where the draws pick from; tests give a seeded one.</summary>
    public Random random = new();

    /// <summary>Raised when the panel opens (the badge goes out: the player has looked).</summary>
    public event Action? onOpened;
    /// <summary>Raised with true when the panel opens and false when it closes (a camera shot waits for it).</summary>
    public event Action<bool>? onToggle;

    private RestaurantTransitionManager? _transitions;
    private readonly Action<RestaurantData> _enter;
    // The day each restaurant's missions were drawn or shown for in this run.
    private readonly Dictionary<MissionsBank, DateTime> _dayOf = new(ReferenceEqualityComparer.Instance);
    private string _timerShown = "";

    private readonly Action _resume;
    private DateManager? _dates;

    public MissionDisplayer_OLD()
    {
        _enter = OnEnterRestaurant;
        _resume = OnResume;
    }

    protected override void Awake()
    {
        base.Awake();
        _transitions = World.FindObjectOfType<RestaurantTransitionManager>(includeInactive: true);
        if (_transitions != null) _transitions.onRestaurantEnter += _enter;
        _dates = DateManager.Instance;
        _dates.onApplicationResumeAfterCalculation += _resume;
    }

    protected override void OnDestroy()
    {
        if (_transitions != null) _transitions.onRestaurantEnter -= _enter;
        if (_dates != null) _dates.onApplicationResumeAfterCalculation -= _resume;
    }

    private void OnEnterRestaurant(RestaurantData data)
    {
        if (data.missionsBank is { } bank) SetUp(bank);
    }

    /// <summary>
    /// Shows the daily missions of <paramref name="bank"/>: drawn again when the day changed since they were
    /// last played (or none was ever drawn), else the ones drawn before.
    /// </summary>
    public void SetUp(MissionsBank bank)
    {
        var (current, old) = SessionDates();
        if (_dayOf.Count == 0)
        {
            lastTimeOfTheDay = current.Date + new TimeSpan(23, 59, 59);
            totalSecondsLeft = (float)Math.Max(0, (lastTimeOfTheDay - current).TotalSeconds);
        }
        DateTime today = lastTimeOfTheDay.Date;
        missionsBank = bank;
        // A first visit in this run compares the day with the last time the game ran; a restaurant seen
        // earlier in this run compares it with the day it was shown for (a midnight may have passed since).
        // Only a later day draws again: a clock set back keeps the missions in hand.
        DateTime lastDay = _dayOf.TryGetValue(bank, out var seen) ? seen : old.Date;
        bool newDay = today > lastDay;
        _dayOf[bank] = today;
        if (newDay || !AnyDailyShortDisplayed(bank)) RollDailyMissions();
        else UpdateDailyMissionsVisual();
    }

    /// <summary>The moment the game last came back and the last moment it was seen running before (local times).</summary>
    private static (DateTime current, DateTime old) SessionDates()
    {
        var dates = DateManager.Instance;
        return (dates.currentDate, dates.oldDate);
    }

    /// <summary>
    /// Back from the background: the time to midnight is taken from the clock again, and a day that changed
    /// while away draws the restaurant's missions again.
    /// </summary>
    private void OnResume()
    {
        var bank = missionsBank;
        if (bank == null || _dates == null) return;
        var current = _dates.currentDate;
        lastTimeOfTheDay = current.Date + new TimeSpan(23, 59, 59);
        totalSecondsLeft = (float)Math.Max(0, (lastTimeOfTheDay - current).TotalSeconds);
        if (_dayOf.TryGetValue(bank, out var seen) && current.Date > seen)
        {
            _dayOf[bank] = current.Date;
            RollDailyMissions();
        }
    }

    private static bool AnyDailyShortDisplayed(MissionsBank bank)
    {
        foreach (var g in bank.missionGroupDatas)
            foreach (var m in g.dailyShortMissions)
                if (m.Displayed) return true;
        return false;
    }

    protected override void Update()
    {
        if (missionsBank == null) return;
        totalSecondsLeft -= Clock.UnscaledDeltaTime;
        if (totalSecondsLeft <= 0)
        {
            lastTimeOfTheDay = lastTimeOfTheDay.AddDays(1);
            _dayOf[missionsBank] = lastTimeOfTheDay.Date;
            RollDailyMissions();
            totalSecondsLeft = SecondsPerDay;
        }
        if (opened) WriteTimer();
    }

    private long _timerReads = -1;

    private void WriteTimer()
    {
        if (timerText == null) return;
        timeLeft = TimeSpan.FromSeconds(Math.Max(0, (double)totalSecondsLeft));
        // The text is made only when the second it reads changes, not every frame the panel is open.
        long reads = timeLeft.Ticks / TimeSpan.TicksPerSecond;
        if (reads == _timerReads && _timerShown != null && timerText.Value == _timerShown) return;
        _timerReads = reads;
        string text = string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", (int)timeLeft.TotalHours, timeLeft.Minutes, timeLeft.Seconds);
        if (text == _timerShown) return;
        _timerShown = text;
        timerText.Value = text;
    }

    /// <summary>
    /// Starts every daily mission of the restaurant over and draws three: a short, a medium and a long one,
    /// each from a group not drawn from yet. A length that no group left offers stays empty.
    /// </summary>
    public void RollDailyMissions()
    {
        var bank = missionsBank;
        if (bank == null) return;
        var groups = bank.missionGroupDatas;
        var left = new List<int>(groups.Length);
        for (int i = 0; i < groups.Length; i++) left.Add(i);
        foreach (var g in groups)
            foreach (var m in g.dailyShortMissions.Concat(g.dailyMediumMissions).Concat(g.dailyLongMissions))
                m.Reset();
        shortMissionData = Draw(left, groups, g => g.dailyShortMissions, shortDailyMissionSlot);
        mediumMissionData = Draw(left, groups, g => g.dailyMediumMissions, mediumDailyMissionSlot);
        longMissionData = Draw(left, groups, g => g.dailyLongMissions, longDailyMissionSlot);
    }

    private MissionData? Draw(List<int> left, MissionsGroupData[] groups, Func<MissionsGroupData, MissionData[]> of, MissionUISlot? slot)
    {
        // Only the groups that have missions of this length are drawn from, so the draw always ends.
        var offering = left.Where(i => of(groups[i]).Length > 0).ToList();
        if (offering.Count == 0)
        {
            slot?.Clear();
            return null;
        }
        int index = offering[random.Next(offering.Count)];
        var missions = of(groups[index]);
        var mission = missions[random.Next(missions.Length)];
        left.Remove(index);
        if (slot != null) slot.AssignMissionData(mission);
        else mission.Display();
        return mission;
    }

    /// <summary>Shows the missions drawn before: for each length, the first shown one of the last group that has one.</summary>
    public void UpdateDailyMissionsVisual()
    {
        var bank = missionsBank;
        if (bank == null) return;
        shortMissionData = Shown(bank, g => g.dailyShortMissions, shortDailyMissionSlot);
        mediumMissionData = Shown(bank, g => g.dailyMediumMissions, mediumDailyMissionSlot);
        longMissionData = Shown(bank, g => g.dailyLongMissions, longDailyMissionSlot);
    }

    private static MissionData? Shown(MissionsBank bank, Func<MissionsGroupData, MissionData[]> of, MissionUISlot? slot)
    {
        MissionData? found = null;
        foreach (var g in bank.missionGroupDatas)
            foreach (var m in of(g))
                if (m.Displayed) { found = m; break; }
        if (found == null) slot?.Clear();
        else slot?.InitVisual(found);
        return found;
    }

    public void ToggleDisplay(bool state)
    {
        if (state) Open();
        else Close();
    }

    /// <summary>Opens over the game (modal): the cook stops, offers wait.</summary>
    public override void Open()
    {
        if (opened) return;
        base.Open();
        GlobalDate.popPanel = true;
        World.FindObjectOfType<Player>()?.joystickController?.DeactiveController();
        WriteTimer();
        onOpened?.Invoke();
        onToggle?.Invoke(true);
    }

    public override void Close()
    {
        bool was = opened;
        base.Close();
        if (!was) return;
        GlobalDate.popPanel = false;
        World.FindObjectOfType<Player>()?.joystickController?.ActiveController();
        onToggle?.Invoke(false);
    }

    /// <summary>The panel on its own canvas, centred over the game; hidden until the missions button opens it.</summary>
    public static MissionDisplayer_OLD Build(int sortingOrder)
    {
        var canvas = UIFactory.CreateCanvas("DailyMissionsCanvas", sortingOrder);
        var o = canvas.SceneObject;
        o.SetActive(false);
        o.AddComponent<CanvasGroup>();
        var panel = o.AddComponent<MissionDisplayer_OLD>();
        panel.useFade = true;
        panel.closeOnBack = true;
        var root = canvas.Transform;

        var dim = UIFactory.CreatePanel(root, "Dim", Vector2.Zero, Vector2.One, background: new Color(0.1f, 0.07f, 0.05f, 0.55f));
        dim.GetComponent<Image>()!.RaycastTarget = true;
        var card = UIFactory.CreatePanel(root, "Card", UIAnchor.Center, UIAnchor.Center, Vector2.Zero, new Vector2(640, 560), Color.FromHex("#FFF3DC"), 36);
        card.GetComponent<Image>()!.RaycastTarget = true;
        var ribbon = UIFactory.CreatePanel(card.Transform, "Ribbon", UIAnchor.Top, UIAnchor.Top, new Vector2(0, -26), new Vector2(300, 72), Color.FromHex("#E84A3C"), 36, pivot: UIAnchor.Top);
        UIFactory.CreateText(ribbon.Transform, "Title", "每日任务", 40, UIAnchor.Center, Vector2.Zero, new Vector2(280, 64), Color.White, TextAlignment.Center, bold: true);
        var close = UIFactory.CreateButton(card.Transform, "Close", null, UIAnchor.TopRight, new Vector2(-16, 16), new Vector2(56, 56), Color.FromHex("#3A2A22"), panel.Close, cornerRadius: 28);
        UIFactory.CreateImage(close.Transform, "X", UIAnchor.Center, Vector2.Zero, new Vector2(30, 30), Color.White, "close");

        UIFactory.CreateText(card.Transform, "TimerLabel", "刷新倒计时", 26, UIAnchor.Top, new Vector2(-95, 66), new Vector2(180, 36), Color.FromHex("#3A2A22B0"), TextAlignment.Right);
        panel.timerText = UIFactory.CreateText(card.Transform, "Timer", "00:00:00", 30, UIAnchor.Top, new Vector2(75, 64), new Vector2(140, 40), Color.FromHex("#E8612C"), TextAlignment.Left, bold: true);

        string[] lengths = { "短期", "中期", "长期" };
        var slots = new MissionUISlot[3];
        for (int i = 0; i < 3; i++)
        {
            float y = 118 + i * 140;
            var tag = UIFactory.CreateImage(card.Transform, "Length" + i.ToString(CultureInfo.InvariantCulture), UIAnchor.Top, new Vector2(-238, y + 46), new Vector2(88, 40), Color.FromHex("#FF8A3D"), null, 20f);
            tag.RaycastTarget = false;
            UIFactory.CreateText(tag.Transform, "Label", lengths[i], 24, UIAnchor.Center, Vector2.Zero, new Vector2(88, 40), Color.White, TextAlignment.Center, bold: true);
            slots[i] = MissionUISlot.Create(card.Transform, "DailySlot" + i.ToString(CultureInfo.InvariantCulture), UIAnchor.Top, new Vector2(52, y), new Vector2(480, 120), Color.White);
        }
        panel.shortDailyMissionSlot = slots[0];
        panel.mediumDailyMissionSlot = slots[1];
        panel.longDailyMissionSlot = slots[2];
        o.SetActive(true);
        return panel;
    }
}
