using KitchenLoop.Engine.Core;
using KitchenLoop.Game.Monetisation;

namespace KitchenLoop.Game.Core.Loading;

/// <summary>The in-game overlay. Shows the store button only while the VIP bundle can still be earned and its video is ready.</summary>
public sealed class InGamePanel : Component
{
    public SceneObject? storeButton;

    protected override void OnEnable()
    {
        if (storeButton == null) return;
        bool show = Money.MoneyManager.ReadVipBundle() <= 2 && NativeAdManger.Instance != null && NativeAdManger.Instance.IsAdReady("dj_mfzs");
        storeButton.SetActive(show);
    }
}
