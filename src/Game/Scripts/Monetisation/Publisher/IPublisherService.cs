using KitchenLoop.Engine.UI;

namespace Orv;

/// <summary>
/// Everything the game asks of the publisher's service layer: advertisements, remote configuration,
/// analytics events, platform pages and the exit dialog. The game reaches it through the four views
/// <see cref="ADManager"/>, <see cref="CoreManager"/>, <see cref="TjManager"/> and <see cref="PayManager"/>,
/// which find the world's service (<c>world.SetService&lt;IPublisherService&gt;(...)</c>).
/// Every callback runs on the main thread, on a frame later than the request.
/// </summary>
public interface IPublisherService
{
    // ---- advertisements ----

    /// <summary>An advertisement of this placement is loaded.</summary>
    bool IsAdReady(string adName);
    /// <summary>Shows the placement; <paramref name="callBackFun"/> runs once when it ends (not at all for a banner without one).</summary>
    void OpenAd(string adName, ADCallback? callBackFun, Action? adStartFun);
    /// <summary>The placement may show now (frequency rules of the service).</summary>
    bool IsAdBeOpenInLevel(string adName, int level);
    /// <summary>Hides "banner", "load_msg" or "mini_video".</summary>
    void CloseAd(string adName);
    /// <summary>Shows a native advertisement in a screen rectangle now.</summary>
    void OpenNativeAd(RectTransform? rect, string adName);
    /// <summary>Shows a native advertisement in a screen rectangle once it is loaded.</summary>
    void OpenYsAdWhenReady(RectTransform? rect, string adName);

    // ---- core ----

    /// <summary>Fetches the remote configuration; <paramref name="callback"/> gets true on success.</summary>
    void InitGameConfig(int version, GameConfigCallback? callback);
    /// <summary>A configuration value, empty when the key is unknown.</summary>
    string GetConfigValue(string key);
    string GetChannel();
    string GetBuyUserId();
    string GetAppid();
    string GetLsn();
    void OpenActivityWeb(string url, string title);
    void OpenFeedback();
    void OpenPrivacyPolicy();
    void OpenUserAgreementByWeb();

    // ---- analytics ----

    void TJCustomEvent(string eventId);
    void TJCustomEvent(string eventId, string label);
    void TJCustomEvent(string eventId, IReadOnlyDictionary<string, string> attributes);
    /// <summary>An event with one attribute holding a whole number, sent as its decimal text as the attributes' form carries it.</summary>
    void TJCustomEvent(string eventId, string attributeKey, long attributeValue);

    // ---- platform ----

    /// <summary>The platform has its own exit dialog for the back key.</summary>
    bool IsSupportExit();
    void OpenExitGame();
    void OpenMoreGame();
}
