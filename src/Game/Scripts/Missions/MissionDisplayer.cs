using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.UI;
using KitchenLoop.Game.Core;
using KitchenLoop.Game.Restaurant;

namespace KitchenLoop.Game.Missions;

/// <summary>
/// The quest panel: the current quest of the restaurant the player is in, in one slot. A completed quest
/// is paid at once and the next quest of the chain takes the slot; with the chain finished (or none) the
/// panel closes. It follows the player into and out of restaurants.
/// </summary>
public sealed class MissionDisplayer : UIBehaviourBase
{
    public MissionsBank? missionsBank;
    public MissionUISlot? questMissionSlot;

    private RestaurantTransitionManager? _transitions;
    private readonly Action<RestaurantData> _enter, _exit;
    private readonly Action _next;

    public MissionDisplayer()
    {
        _enter = OnEnterRestaurant;
        _exit = OnExitRestaurant;
        _next = SwitchToNextQuestMission;
    }

    protected override void Awake()
    {
        base.Awake();
        _transitions = World.FindObjectOfType<RestaurantTransitionManager>(includeInactive: true);
        if (_transitions == null) return;
        _transitions.onRestaurantEnter += _enter;
        _transitions.onRestaurantExit += _exit;
    }

    protected override void OnDestroy()
    {
        if (_transitions != null)
        {
            _transitions.onRestaurantEnter -= _enter;
            _transitions.onRestaurantExit -= _exit;
        }
        if (questMissionSlot != null) questMissionSlot.onClaimed -= _next;
    }

    public void OnEnterRestaurant(RestaurantData data)
    {
        missionsBank = data.missionsBank;
        if (questMissionSlot == null) return;
        questMissionSlot.onClaimed -= _next;
        var quest = CurrentQuest();
        if (quest != null)
        {
            questMissionSlot.AssignMissionData(quest);
            questMissionSlot.onClaimed += _next;
            Open();
        }
        else
        {
            questMissionSlot.Clear();
            Close();
        }
    }

    public void OnExitRestaurant(RestaurantData data) => Close();

    /// <summary>
    /// The bank's current quest; and the last quest of the chain while it is completed but not yet paid (the
    /// game ended, or the panel was hidden, between its completion and its payment): it is shown to be paid.
    /// </summary>
    private MissionData? CurrentQuest()
    {
        var bank = missionsBank;
        if (bank == null) return null;
        var quest = bank.GetCurrentQuestMission();
        if (quest != null || bank.questMissionsInOrder.Length == 0 || !DVR.NEW_TUTORIAL) return quest;
        var last = bank.questMissionsInOrder[^1];
        return last.Completed && !last.Claimed ? last : null;
    }

    /// <summary>The quest shown was paid: the chain moves on one step and the next quest takes the slot.</summary>
    public void SwitchToNextQuestMission()
    {
        if (missionsBank == null || questMissionSlot == null) return;
        missionsBank.IncreaseCurrentQuestID();
        var quest = CurrentQuest();
        if (quest != null && !ReferenceEquals(quest, questMissionSlot.missionData))
        {
            questMissionSlot.AssignMissionData(quest);
            return;
        }
        // The last quest stays last: once it is paid the chain is finished.
        questMissionSlot.onClaimed -= _next;
        questMissionSlot.Clear();
        Close();
    }

    /// <summary>The panel on its own canvas at the left of the screen, under the orders; hidden until a quest shows.</summary>
    public static MissionDisplayer Build(int sortingOrder)
    {
        var canvas = UIFactory.CreateCanvas("QuestCanvas", sortingOrder);
        var o = canvas.SceneObject;
        o.SetActive(false);
        o.AddComponent<CanvasGroup>();
        var panel = o.AddComponent<MissionDisplayer>();
        panel.useFade = true;
        var root = canvas.Transform;
        var holder = UIFactory.CreatePanel(root, "Quest", UIAnchor.TopLeft, UIAnchor.TopLeft, new Vector2(24, 184), new Vector2(400, 140), pivot: UIAnchor.TopLeft);
        var ribbon = UIFactory.CreateImage(holder.Transform, "Ribbon", UIAnchor.TopLeft, Vector2.Zero, new Vector2(120, 34), Color.FromHex("#E84A3C"), null, 17f);
        ribbon.RaycastTarget = false;
        UIFactory.CreateText(ribbon.Transform, "Title", "任务", 24, UIAnchor.Center, Vector2.Zero, new Vector2(120, 34), Color.White, TextAlignment.Center, bold: true);
        panel.questMissionSlot = MissionUISlot.Create(holder.Transform, "QuestSlot", UIAnchor.TopLeft, new Vector2(0, 30), new Vector2(400, 108), Color.FromHex("#FFF3DCFA"));
        o.SetActive(true);
        return panel;
    }
}
