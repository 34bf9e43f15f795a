using System.Globalization;
using System.Text.Json;
using KitchenLoop.Game.Boot;

namespace Orv;

/// <summary>
/// What the local publisher service answers about itself: the distribution channel, the identity strings
/// and the remote-configuration values ("jg" interstitial interval, "sc" first-play grace, "hbsh" the
/// red envelopes), and how the desktop stand-in behaves: which placements its permission refuses
/// ("placements": { "exit_game": { "allowed": false } }) and whether it draws its banner and native
/// placeholders ("showPlaceholders", for layout checks; the desktop has neither to show). Read from
/// Data/publisher.json and checked when loaded. Holds nothing secret.
/// </summary>
public sealed class PublisherConfig
{
    public const string FileName = "publisher.json";
    private static readonly string[] Fields = { "channel", "appId", "lsn", "buyUserId", "config", "placements", "showPlaceholders", "pageServer" };
    private static readonly string[] PlacementFields = { "allowed" };
    /// <summary>Configuration keys that must hold whole numbers of seconds.</summary>
    private static readonly string[] SecondsKeys = { "jg", "sc" };

    public string Channel { get; init; } = "desktop";
    public string AppId { get; init; } = "";
    public string Lsn { get; init; } = "";
    public string BuyUserId { get; init; } = "";
    public IReadOnlyDictionary<string, string> Values { get; init; } = new Dictionary<string, string>();
    /// <summary>Placements whose permission (<c>IsAdBeOpenInLevel</c>) is set here; the rest are allowed.</summary>
    public IReadOnlyDictionary<string, bool> Allowed { get; init; } = new Dictionary<string, bool>();
    /// <summary>Draw the banner and native placeholders ("广告位"); off, the stand-in keeps track of them unseen.</summary>
    public bool ShowPlaceholders { get; init; }

    /// <summary>Address of the publisher's page server (the red envelopes' explanation page), "https://host"; empty when none.</summary>
    public string PageServer { get; init; } = "";

    /// <summary>The file shipped next to the game.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "Data", FileName);

    /// <summary>Reads and checks a file; a missing file or a bad entry throws <see cref="StartupException"/> naming both.</summary>
    public static PublisherConfig Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StartupException($"{path}: cannot read the publisher settings: {e.Message}", e);
        }
        return Parse(text, path);
    }

    /// <summary>Checks the JSON text of the settings; <paramref name="source"/> names the file in messages.</summary>
    public static PublisherConfig Parse(string json, string source)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw Bad(source, "(file)", $"is not valid JSON: {e.Message}"); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw Bad(source, "(file)", "must hold one JSON object");
            foreach (var p in root.EnumerateObject())
                if (Array.IndexOf(Fields, p.Name) < 0)
                    throw Bad(source, p.Name, $"is not a known entry (known: {string.Join(", ", Fields)})");

            string channel = RequiredString(root, "channel", source);
            if (channel.Trim().Length == 0) throw Bad(source, "channel", "must not be empty");

            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            if (root.TryGetProperty("config", out var config))
            {
                if (config.ValueKind != JsonValueKind.Object) throw Bad(source, "config", "must be an object of text values");
                foreach (var p in config.EnumerateObject())
                {
                    if (p.Value.ValueKind != JsonValueKind.String)
                        throw Bad(source, "config." + p.Name, $"must be text (in quotes), not {p.Value.ValueKind.ToString().ToLowerInvariant()}");
                    if (values.ContainsKey(p.Name)) throw Bad(source, "config." + p.Name, "appears twice");
                    values[p.Name] = p.Value.GetString()!;
                }
            }
            foreach (var key in SecondsKeys)
            {
                if (!values.TryGetValue(key, out var v)) continue;
                if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var seconds) || (key == "jg" && seconds < 1))
                    throw Bad(source, "config." + key, $"must be a whole number of seconds{(key == "jg" ? " of at least 1" : "")}, not '{v}'");
            }

            var allowed = new Dictionary<string, bool>(StringComparer.Ordinal);
            if (root.TryGetProperty("placements", out var placements))
            {
                if (placements.ValueKind != JsonValueKind.Object) throw Bad(source, "placements", "must be an object of placements");
                foreach (var p in placements.EnumerateObject())
                {
                    string entry = "placements." + p.Name;
                    if (p.Value.ValueKind != JsonValueKind.Object) throw Bad(source, entry, "must be an object such as { \"allowed\": false }");
                    if (allowed.ContainsKey(p.Name)) throw Bad(source, entry, "appears twice");
                    foreach (var f in p.Value.EnumerateObject())
                        if (Array.IndexOf(PlacementFields, f.Name) < 0)
                            throw Bad(source, entry + "." + f.Name, $"is not a known entry (known: {string.Join(", ", PlacementFields)})");
                    if (p.Value.TryGetProperty("allowed", out var a))
                    {
                        if (a.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Bad(source, entry + ".allowed", "must be true or false");
                        allowed[p.Name] = a.GetBoolean();
                    }
                }
            }
            bool showPlaceholders = false;
            if (root.TryGetProperty("showPlaceholders", out var show))
            {
                if (show.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Bad(source, "showPlaceholders", "must be true or false");
                showPlaceholders = show.GetBoolean();
            }

            string pageServer = OptionalString(root, "pageServer", source).Trim();
            if (pageServer.Length > 0 && HongbaoStarter.PlatformUtil.ExplanationPageUrl(pageServer, "") == null)
                throw Bad(source, "pageServer", $"must be an http or https address without a query, such as \"https://pages.example.com\", not '{pageServer}'");

            return new PublisherConfig
            {
                PageServer = pageServer,
                Allowed = allowed,
                ShowPlaceholders = showPlaceholders,
                Channel = channel,
                AppId = OptionalString(root, "appId", source),
                Lsn = OptionalString(root, "lsn", source),
                BuyUserId = OptionalString(root, "buyUserId", source),
                Values = values,
            };
        }
    }

    private static string RequiredString(JsonElement root, string name, string source)
    {
        if (!root.TryGetProperty(name, out var e)) throw Bad(source, name, "is missing");
        if (e.ValueKind != JsonValueKind.String) throw Bad(source, name, "must be text (in quotes)");
        return e.GetString()!;
    }

    private static string OptionalString(JsonElement root, string name, string source)
    {
        if (!root.TryGetProperty(name, out var e)) return "";
        if (e.ValueKind != JsonValueKind.String) throw Bad(source, name, "must be text (in quotes)");
        return e.GetString()!;
    }

    private static StartupException Bad(string source, string entry, string problem) =>
        new($"{source}: entry '{entry}' {problem}");
}
