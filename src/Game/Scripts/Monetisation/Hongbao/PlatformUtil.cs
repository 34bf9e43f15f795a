using KitchenLoop.Engine.Core;
using Orv;

namespace HongbaoStarter;

/// <summary>
/// The red envelopes' view of the publisher's remote configuration: one fetch at a time, the values read
/// afterwards cached for the run. Before a fetch succeeded every value is its default.
/// </summary>
public static class PlatformUtil
{
    /// <summary>The explanation page's path on the publisher's page server.</summary>
    public const string ExplanationPath = "/tx/txsm.html";

    /// <summary>The last fetch succeeded (a failed one leaves this false, so values stay at their defaults).</summary>
    public static bool IsGameParamsGot { get; private set; }
    public static readonly Dictionary<string, string> GameConfigs = new(StringComparer.Ordinal);
    private static Action<bool>? _callback;

    /// <summary>Address of the publisher's page server ("https://host"), a setting of the publisher configuration; empty when none is set.</summary>
    public static string PageServer { get; set; } = "";

    /// <summary>Back to the start of a run: nothing fetched, nothing cached.</summary>
    public static void Reset()
    {
        IsGameParamsGot = false;
        GameConfigs.Clear();
        _callback = null;
    }

    /// <summary>Fetches the configuration; <paramref name="callback"/> gets whether it arrived.</summary>
    public static void GetGameConfigs(Action<bool> callback, int version)
    {
        _callback = callback;
        IsGameParamsGot = false;
        var core = CoreManager.Instance;
        if (core == null)
        {
            World.Current?.Log.Warning("red envelopes: no publisher service, the configuration cannot be fetched");
            onGameParamFectched(false);
            return;
        }
        core.getGameConfigCallFun = onGameParamFectched;
        core.InitGameConfig(version);
    }

    public static void onGameParamFectched(bool result)
    {
        GameConfigs.Clear();
        IsGameParamsGot = result;
        var callback = _callback;
        _callback = null;
        callback?.Invoke(result);
    }

    /// <summary>A configuration value, trimmed; blank, unknown or not fetched gives <paramref name="defValue"/>.</summary>
    public static string GetGameParamValue(string key, string defValue)
    {
        string value;
        if (!IsGameParamsGot) value = defValue;
        else if (!GameConfigs.TryGetValue(key, out value!))
        {
            var read = CoreManager.Instance?.GetConfigValue(key)?.Trim();
            value = string.IsNullOrEmpty(read) ? defValue : read;
            GameConfigs[key] = value;
        }
        World.Current?.Log.Info($"GetGameParamValue {key}: {value}");
        return value;
    }

    /// <summary>
    /// The explanation page on <paramref name="server"/> for <paramref name="appid"/>, the appid escaped into
    /// the query; null when the server is not an http or https address without a query of its own.
    /// </summary>
    public static string? ExplanationPageUrl(string? server, string? appid)
    {
        if (string.IsNullOrWhiteSpace(server)) return null;
        if (!Uri.TryCreate(server.Trim(), UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return null;
        if (uri.Query.Length > 0 || uri.Fragment.Length > 0 || uri.UserInfo.Length > 0) return null;
        string root = uri.GetLeftPart(UriPartial.Path).TrimEnd('/');
        return root + ExplanationPath + "?appid=" + Uri.EscapeDataString(appid ?? "");
    }
}
