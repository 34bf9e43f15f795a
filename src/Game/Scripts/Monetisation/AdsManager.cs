using KitchenLoop.Game.Core;

namespace KitchenLoop.Game.Monetisation;

/// <summary>
/// The second way in to rewards: it shows no advertisement and grants at once. The failure action is
/// never called; callers that must see a real video go through <see cref="NativeAdManger.OpenAd"/>.
/// </summary>
public sealed class AdsManager : Singleton<AdsManager>
{
    public void ShowRewardVideo(string name, Action? successAction, Action? failAction) => successAction?.Invoke();

    public void ShowRewardVideo(IReadOnlyList<string> names, Action? successAction, Action? failAction) => successAction?.Invoke();

    public void ShowInterstitial(string name, float delay, Action? successAction) => successAction?.Invoke();
}
