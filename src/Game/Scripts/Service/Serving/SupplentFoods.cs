using System.Collections;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Sequences;
using KitchenLoop.Engine.Tweens;
using KitchenLoop.Engine.UI;
using KitchenLoop.Game.Core;
using KitchenLoop.Game.Monetisation;
using KitchenLoop.Game.Restaurant;

namespace KitchenLoop.Game.Service;

/// <summary>
/// The refill offer: a side button that slides in for 10 s every 60 s (only with a video ready) and opens
/// a panel; a fully watched video of placement "upgrade_dj_mfzs" fills every dish of the active restaurant
/// to its cap. Declining costs nothing and restarts the 60 s.
/// </summary>
public class SupplentFoods : Component
{
    public const string Placement = "upgrade_dj_mfzs";
    public const float HiddenSeconds = 60f, ShownSeconds = 10f;
    public const float HiddenX = 240f, ShownX = 6f;

    /// <summary>The offer panel.</summary>
    public UIBehaviourBase? myCanvasDisplay;
    /// <summary>The decline button, shown a few seconds after the panel opens.</summary>
    public SceneObject? noTanksButton;
    /// <summary>The side button that opens the panel.</summary>
    public RectTransform? fullfoodButton;

    private Sequence? _wait;

    protected override void Start() => HideFullFoodButton();

    public void HideFullFoodButton()
    {
        fullfoodButton?.SceneObject.SetActive(false);
        Restart(After(HiddenSeconds, ShowFullFoodButton));
        Slide(HiddenX, 0.1f);
    }

    public void ShowFullFoodButton()
    {
        var ads = NativeAdManger.Instance;
        if (ads != null && ads.IsAdReady(Placement)) fullfoodButton?.SceneObject.SetActive(true);
        Restart(After(ShownSeconds, HideFullFoodButton));
        Slide(ShownX, 0.3f);
    }

    private void Slide(float x, float seconds)
    {
        if (fullfoodButton == null) return;
        World.Tweens.Kill(fullfoodButton);
        fullfoodButton.AnchorPosTo(new System.Numerics.Vector2(x, fullfoodButton.AnchoredPosition.Y), seconds).SetEase(Ease.OutBack).SetUnscaled();
    }

    /// <summary>The side button: opens the panel, unless another modal offer is open.</summary>
    public void OpenCanvans()
    {
        if (GlobalDate.popPanel) return;
        GlobalDate.popPanel = true;
        noTanksButton?.SetActive(false);
        StopWait();
        myCanvasDisplay?.Open();
        World.FindObjectOfType<Player>()?.joystickController?.DeactiveController();
        NativeAdManger.Instance?.OpenNativeAd(0);
        Restart(ShowDecline());
    }

    private IEnumerator ShowDecline()
    {
        yield return new WaitSecondsRealtime(2f);
        if (GlobalDate.channel == "oppo")
        {
            NativeAdManger.Instance?.OpenPlaqueAd("", null, true);
            yield return new WaitSecondsRealtime(1f);
        }
        noTanksButton?.SetActive(true);
    }

    /// <summary>The decline button, and the end of a rewarded refill.</summary>
    public void CloseCanvans()
    {
        StopWait();
        NativeAdManger.Instance?.CloseNativeAd();
        HideFullFoodButton();
        myCanvasDisplay?.Close();
        World.FindObjectOfType<Player>()?.joystickController?.ActiveController();
        GlobalDate.popPanel = false;
    }

    /// <summary>The accept button: a fully watched video refills, then the panel closes.</summary>
    public void GetReward()
    {
        NativeAdManger.Instance?.OpenAd(Placement, () =>
        {
            FullFoods();
            CloseCanvans();
        });
    }

    /// <summary>Every dish of the active restaurant gets exactly its cap of ready plates.</summary>
    public void FullFoods()
    {
        var transitions = World.FindObjectOfType<RestaurantTransitionManager>(includeInactive: true);
        if (transitions == null || transitions.restaurantManagers.Length == 0) return;
        foreach (var food in transitions.ActiveRestaurantData.foodBank?.foodPlateDatas ?? Array.Empty<FoodPlateData>())
            food?.FullFoods();
    }

    private IEnumerator After(float seconds, Action then)
    {
        yield return new WaitSecondsRealtime(seconds);
        then();
    }

    private void Restart(IEnumerator routine)
    {
        StopWait();
        if (IsActiveAndEnabled) _wait = StartSequence(routine);
    }

    private void StopWait()
    {
        _wait?.Stop();
        _wait = null;
    }
}
