using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Tweens;
using KitchenLoop.Engine.UI;

namespace KitchenLoop.Game.Missions;

/// <summary>
/// The missions button on the in-game interface: it opens the daily missions panel, and its badge pulses
/// when a mission the player has seen completes, until the player opens the panel to look.
/// </summary>
/// <remarks>
/// Missions are paid automatically at the end of the frame they complete in, so a badge put out by the
/// claim would never be seen; it goes out when the panel is opened instead.
/// </remarks>
public sealed class MissionsPanelButton : Component
{
    /// <summary>The banks whose missions light the badge (every restaurant's).</summary>
    public MissionsBank[] missionsBanks = Array.Empty<MissionsBank>();
    public SceneObject? notifGO;
    public Button? button;
    public MissionDisplayer_OLD? panel;

    private readonly List<(MissionData mission, Action handler)> _listening = new();
    private Tween? _pulse;

    /// <summary>Whether the badge shows.</summary>
    public bool Notified => notifGO is { ActiveSelf: true };

    protected override void Start()
    {
        foreach (var bank in missionsBanks)
        {
            foreach (var q in bank.questMissionsInOrder) Follow(q);
            foreach (var g in bank.missionGroupDatas)
                foreach (var m in g.dailyShortMissions.Concat(g.dailyMediumMissions).Concat(g.dailyLongMissions)) Follow(m);
        }
        if (button != null) button.OnClick += OpenPanel;
        if (panel != null) panel.onOpened += NoNotifDisplay;
        notifGO?.SetActive(false);
    }

    private void Follow(MissionData mission)
    {
        foreach (var (m, _) in _listening) if (ReferenceEquals(m, mission)) return;
        Action handler = () => MissionCompleted(mission);
        mission.onCompleted += handler;
        _listening.Add((mission, handler));
    }

    protected override void OnDestroy()
    {
        foreach (var (m, h) in _listening) m.onCompleted -= h;
        _listening.Clear();
        if (button != null) button.OnClick -= OpenPanel;
        if (panel != null) panel.onOpened -= NoNotifDisplay;
    }

    public void OpenPanel() => panel?.Open();

    /// <summary>A mission completed: the badge lights and pulses, unless it already does or the mission was never shown.</summary>
    public void MissionCompleted(MissionData mission)
    {
        if (notifGO == null || notifGO.ActiveSelf || !mission.Displayed) return;
        notifGO.SetActive(true);
        var t = notifGO.Transform;
        _pulse?.Kill();
        t.KillTweens();
        t.LocalScale = Vector3.One;
        _pulse = t.ScaleTo(1.2f, 0.5f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUnscaled();
    }

    public void NoNotifDisplay()
    {
        _pulse?.Kill();
        _pulse = null;
        if (notifGO == null) return;
        notifGO.Transform.LocalScale = Vector3.One;
        notifGO.SetActive(false);
    }

    /// <summary>The button under the in-game interface's <paramref name="parent"/>: "任务" with its red badge.</summary>
    public static MissionsPanelButton Create(Transform parent, Vector2 anchor, Vector2 position)
    {
        var b = UIFactory.CreateButton(parent, "MissionsButton", "任务", anchor, position, new Vector2(150, 76), Color.FromHex("#FF8A3D"), fontSize: 34, cornerRadius: 38);
        var badge = UIFactory.CreateImage(b.Transform, "Badge", UIAnchor.TopRight, new Vector2(8, -8), new Vector2(34, 34), Color.FromHex("#E84A3C"), null, 17f);
        badge.RaycastTarget = false;
        var mark = UIFactory.CreateText(badge.Transform, "Mark", "!", 26, UIAnchor.Center, Vector2.Zero, new Vector2(34, 34), Color.White, TextAlignment.Center, bold: true);
        mark.RaycastTarget = false;
        badge.SceneObject.SetActive(false);
        var component = b.SceneObject.AddComponent<MissionsPanelButton>();
        component.notifGO = badge.SceneObject;
        component.button = b;
        return component;
    }
}
