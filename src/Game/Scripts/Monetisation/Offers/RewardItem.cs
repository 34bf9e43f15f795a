using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Physics;
using KitchenLoop.Game.Core;
using KitchenLoop.Game.Restaurant;

namespace KitchenLoop.Game.Monetisation;

/// <summary>
/// A reward lying in the world: shown when activated, it opens its offer panel when the cook walks onto it
/// (unless another pop-up holds the screen), and is taken or refused from there.
/// </summary>
public class RewardItem : Component
{
    public const string PlayerTag = "Player";

    public RewardOfferPanel? myCanvasDisplay;
    public string reward_Name = "";
    public bool isActivated;
    public SceneObject? visualGameobjectToDesactive;
    public bool opened;
    /// <summary>The restaurant of the current offer.</summary>
    public RestaurantData? RestaurantData;

    protected override void Awake() => visualGameobjectToDesactive?.SetActive(false);

    /// <summary>Something entered the pick-up trigger: the cook opens the offer.</summary>
    public void OnPickUpEnter(Collider other)
    {
        if (!other.CompareTag(PlayerTag) || GlobalDate.popPanel || !isActivated || opened) return;
        Open();
        myCanvasDisplay?.Open();
    }

    public virtual void Open() => opened = true;

    /// <summary>Grants the reward at once through the second ad entry point (no video).</summary>
    public void ShowReward() => AdsManager.Instance.ShowRewardVideo(reward_Name, RewardTaken, null);

    public void ActivateReward()
    {
        isActivated = true;
        visualGameobjectToDesactive?.SetActive(true);
    }

    public void ActivateReward(Vector3 position, RestaurantData restaurant)
    {
        RestaurantData = restaurant;
        Transform.Position = position;
        ActivateReward();
    }

    public virtual void DeactivateReward(bool get, bool fromUI)
    {
        isActivated = false;
        visualGameobjectToDesactive?.SetActive(false);
        opened = false;
    }

    public virtual void RewardTaken()
    {
        myCanvasDisplay?.Close();
        DeactivateReward(true, true);
    }

    public virtual void AbortNoThanks()
    {
        myCanvasDisplay?.Close();
        isActivated = false;
        DeactivateReward(false, true);
    }
}
