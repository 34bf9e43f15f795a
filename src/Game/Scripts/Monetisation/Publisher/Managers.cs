/*
 * Gives game code four entry points to the current world's IPublisherService: advertisements,
 * configuration and platform pages, analytics, and the exit and store pages. Reading a class's
 * Instance asks PublisherServiceLocator for the service, yields null when there is none, and
 * otherwise returns a wrapper bound to that service. Each class caches one wrapper per thread and
 * replaces it when the service object changes. Calls then go straight to the service with their
 * arguments unchanged, so callers must handle a null Instance before calling.
 */
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.UI;

namespace Orv;

/// <summary>Finds the running world's publisher service; the views below are thin wrappers over it.</summary>
internal static class PublisherServiceLocator
{
    /// <summary>
    /// Looked up anew on each read and null without a current world, so a change of world shows at
    /// the next read of an Instance.
    /// </summary>
    public static IPublisherService? Current => World.Current?.GetService<IPublisherService>();
}

/// <summary>Advertisements of the publisher service. <see cref="Instance"/> is null when no service is set up.</summary>
public sealed class ADManager
{
    /// <summary>
    /// ThreadStatic gives each thread its own slot, which starts as null; a field initializer would
    /// fill it on one thread only.
    /// </summary>
    [ThreadStatic] private static ADManager? _cached;
    private readonly IPublisherService _service;
    private ADManager(IPublisherService service) => _service = service;

    public static ADManager? Instance
    {
        get
        {
            var s = PublisherServiceLocator.Current;
            if (s == null) return null;
            // Compares identity, not equality: if service A is cached and B is now current, a new
            // wrapper is built for B. A reference kept from before still calls A, because _service
            // is readonly.
            if (_cached == null || !ReferenceEquals(_cached._service, s)) _cached = new ADManager(s);
            return _cached;
        }
    }

    public bool IsAdReady(string adName) => _service.IsAdReady(adName);
    public void OpenAd(string adName, ADCallback? callBackFun, Action? adStartFun) => _service.OpenAd(adName, callBackFun, adStartFun);
    public bool IsAdBeOpenInLevel(string adName, int level) => _service.IsAdBeOpenInLevel(adName, level);
    public void CloseAd(string adName) => _service.CloseAd(adName);
    public void OpenNativeAd(RectTransform? rect, string adName) => _service.OpenNativeAd(rect, adName);
    public void OpenYsAdWhenReady(RectTransform? rect, string adName) => _service.OpenYsAdWhenReady(rect, adName);
}

/// <summary>Configuration, identity and platform pages of the publisher service.</summary>
public sealed class CoreManager
{
    [ThreadStatic] private static CoreManager? _cached;
    private readonly IPublisherService _service;
    private CoreManager(IPublisherService service) => _service = service;

    public static CoreManager? Instance
    {
        get
        {
            var s = PublisherServiceLocator.Current;
            if (s == null) return null;
            // A new wrapper starts with getGameConfigCallFun null, so a callback set on the
            // previous wrapper, or on another thread's, does not carry over.
            if (_cached == null || !ReferenceEquals(_cached._service, s)) _cached = new CoreManager(s);
            return _cached;
        }
    }

    /// <summary>Set before <see cref="InitGameConfig"/>; receives whether the configuration arrived.</summary>
    public GameConfigCallback? getGameConfigCallFun;

    /// <summary>
    /// Hands over the callback held at this moment, or null if none is set; assigning the field
    /// afterwards does not alter this call.
    /// </summary>
    public void InitGameConfig(int version) => _service.InitGameConfig(version, getGameConfigCallFun);
    public string GetConfigValue(string key) => _service.GetConfigValue(key);
    public string GetChannel() => _service.GetChannel();
    public string GetBuyUserId() => _service.GetBuyUserId();
    public string GetAppid() => _service.GetAppid();
    public string GetLsn() => _service.GetLsn();
    public void OpenActivityWeb(string url, string title) => _service.OpenActivityWeb(url, title);
    public void OpenFeedback() => _service.OpenFeedback();
    public void OpenPrivacyPolicy() => _service.OpenPrivacyPolicy();
    public void OpenUserAgreementByWeb() => _service.OpenUserAgreementByWeb();
}

/// <summary>Fire-and-forget analytics events of the publisher service.</summary>
public sealed class TjManager
{
    [ThreadStatic] private static TjManager? _cached;
    private readonly IPublisherService _service;
    private TjManager(IPublisherService service) => _service = service;

    public static TjManager? Instance
    {
        get
        {
            var s = PublisherServiceLocator.Current;
            if (s == null) return null;
            if (_cached == null || !ReferenceEquals(_cached._service, s)) _cached = new TjManager(s);
            return _cached;
        }
    }

    public void TJCustomEvent(string eventId) => _service.TJCustomEvent(eventId);
    public void TJCustomEvent(string eventId, string label) => _service.TJCustomEvent(eventId, label);
    /// <summary>
    /// A bare null as second argument does not compile, since it fits both this overload and the
    /// label one; cast it to choose.
    /// </summary>
    public void TJCustomEvent(string eventId, IReadOnlyDictionary<string, string> attributes) => _service.TJCustomEvent(eventId, attributes);
    public void TJCustomEvent(string eventId, string attributeKey, long attributeValue) => _service.TJCustomEvent(eventId, attributeKey, attributeValue);
}

/// <summary>The platform's exit dialog and store pages.</summary>
public sealed class PayManager
{
    [ThreadStatic] private static PayManager? _cached;
    private readonly IPublisherService _service;
    private PayManager(IPublisherService service) => _service = service;

    public static PayManager? Instance
    {
        get
        {
            var s = PublisherServiceLocator.Current;
            if (s == null) return null;
            // This cache is separate from those of the other classes, so after a service change
            // each class rebinds only when its own Instance is read.
            if (_cached == null || !ReferenceEquals(_cached._service, s)) _cached = new PayManager(s);
            return _cached;
        }
    }

    public bool IsSupportExit() => _service.IsSupportExit();
    public void OpenExitGame() => _service.OpenExitGame();
    public void OpenMoreGame() => _service.OpenMoreGame();
}
