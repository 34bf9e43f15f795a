using System.Collections;
using System.Globalization;
using KitchenLoop.Engine.Sequences;
using KitchenLoop.Engine.UI;
using KitchenLoop.Game.Core;
using KitchenLoop.Game.Monetisation;

namespace KitchenLoop.Game.Energy;

/// <summary>
/// The "more energy" pop-up: 50 energy for a reward. A request that is not instant opens it half a second
/// later, and none opens within 10 s of the last opening (requests meanwhile are dropped).
/// </summary>
public sealed class EnergyPopupCanvas : UIBehaviourBase
{
    public const string RewardName = "More_Energy";
    /// <summary>What a reward always gives, whatever the text says.</summary>
    public const float EnergyReward = 50;

    public EnergyData? energyData;
    public RectTransform? energyIcon;
    public Text? rewardText;
    public int rewardCount = 50;
    public float openDelay = 0.5f;
    public float recoverCooldownDelay = 10f;
    public float cooldown;
    public bool available;

    private Sequence? _delayedOpen;

    protected override void Start() => available = true;

    public void Open(bool instant)
    {
        if (rewardText != null) rewardText.Value = rewardCount.ToString(CultureInfo.InvariantCulture);
        if (instant)
        {
            OpenNow();
            return;
        }
        if (!available || _delayedOpen is { IsRunning: true }) return;
        _delayedOpen = StartSequence(OpenLater());
    }

    private IEnumerator OpenLater()
    {
        yield return new WaitSeconds(openDelay);
        OpenNow();
    }

    private void OpenNow()
    {
        Open();
        available = false;
        cooldown = recoverCooldownDelay;
    }

    protected override void Update()
    {
        if (available) return;
        cooldown -= Clock.UnscaledDeltaTime;
        if (cooldown <= 0) available = true;
    }

    /// <summary>The reward button.</summary>
    public void MoreEnergy_RV_Click() => AdsManager.Instance.ShowRewardVideo(RewardName, EnergyEarned, null);

    public void EnergyEarned()
    {
        var manager = EnergyManager.Instance;
        manager.AddEnergy(EnergyReward, false);
        RewardSizing.FlyToCounter(manager.energyData, EnergyReward, RewardSizing.ScreenPoint(World, energyIcon));
        Close();
    }
}
