using System.Globalization;
using System.Text.Json;

namespace KitchenLoop.Game.Core;

/// <summary>
/// The tuning values of this run: the shipped tuning file, then the player's own tuning file, then the
/// command line's KEY=VALUE overrides, each later one winning. Keys say their type: "B_" for a flag
/// (true or false), "F_" for a finite number. Anything else is refused with a <see cref="ConfigException"/>
/// naming where it came from, so a typo never silently runs the game with a default. A well-formed key the
/// game does not read is kept but reported (<see cref="UnknownKeyWarnings"/>), with the nearest known key.
/// </summary>
public sealed class RemoteConfigService
{
    public const string FileName = "tuning.json";
    public const string CommandLine = "command line";

    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    /// <summary>Where each key's value came from (the last source that set it).</summary>
    private readonly Dictionary<string, string> _sources = new(StringComparer.Ordinal);

    /// <summary>A service with no values: every answer is the caller's default.</summary>
    public RemoteConfigService() { }

    /// <summary>Reads the files that exist (in order), then applies the overrides.</summary>
    public static RemoteConfigService Load(IEnumerable<string> files, IEnumerable<KeyValuePair<string, string>>? overrides = null)
    {
        var service = new RemoteConfigService();
        foreach (var file in files)
        {
            if (!File.Exists(file)) continue;
            string text;
            try { text = File.ReadAllText(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new ConfigException($"{file}: cannot be read ({e.Message})", e);
            }
            service.AddJson(text, file);
        }
        if (overrides != null) foreach (var kv in overrides) service.AddText(kv.Key, kv.Value, CommandLine);
        return service;
    }

    /// <summary>Adds the entries of a JSON object; <paramref name="source"/> names it in messages.</summary>
    public void AddJson(string json, string source)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new ConfigException($"{source}: not valid JSON ({e.Message})", e);
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new ConfigException($"{source}: the tuning values must be one JSON object of \"KEY\": value entries");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                var kind = KindOf(p.Name, source);
                if (kind == 'B')
                {
                    if (p.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                        throw new ConfigException($"{source}: entry \"{p.Name}\" must be true or false, not {p.Value.GetRawText()}");
                    _values[p.Name] = p.Value.GetBoolean();
                    _sources[p.Name] = source;
                }
                else
                {
                    if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetDouble(out var d) || !double.IsFinite(d))
                        throw new ConfigException($"{source}: entry \"{p.Name}\" must be a finite number, not {p.Value.GetRawText()}");
                    _values[p.Name] = d;
                    _sources[p.Name] = source;
                }
            }
        }
    }

    /// <summary>Adds one entry given as text (a command-line override).</summary>
    public void AddText(string key, string value, string source = CommandLine)
    {
        var kind = KindOf(key, source);
        var v = value.Trim();
        _sources[key] = source;
        if (kind == 'B')
        {
            if (string.Equals(v, "true", StringComparison.OrdinalIgnoreCase)) _values[key] = true;
            else if (string.Equals(v, "false", StringComparison.OrdinalIgnoreCase)) _values[key] = false;
            else throw new ConfigException($"{source}: entry {key}={value} must be true or false");
        }
        else
        {
            if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || !double.IsFinite(d))
                throw new ConfigException($"{source}: entry {key}={value} must be a finite number (with a '.' for decimals)");
            _values[key] = d;
        }
    }

    private static char KindOf(string key, string source)
    {
        if (key.Length > 2 && key.StartsWith("B_", StringComparison.Ordinal)) return 'B';
        if (key.Length > 2 && key.StartsWith("F_", StringComparison.Ordinal)) return 'F';
        throw new ConfigException($"{source}: entry \"{key}\" has no type prefix: tuning keys start with B_ (true or false) or F_ (a number)");
    }

    /// <summary>A warning for each key given that is not among <paramref name="known"/>, naming its source and the nearest known key.</summary>
    public IEnumerable<string> UnknownKeyWarnings(IReadOnlyCollection<string> known)
    {
        foreach (var (key, source) in _sources)
        {
            if (known.Contains(key)) continue;
            // A key of the same type first ("F_" for a number, "B_" for a flag), then the closest spelling.
            var nearest = known.OrderBy(k => string.CompareOrdinal(k, 0, key, 0, 2) == 0 ? 0 : 1)
                .ThenBy(k => EditDistance(key, k)).ThenBy(k => k, StringComparer.Ordinal).FirstOrDefault();
            yield return $"{source}: the game has no tuning key {key}; it is ignored" + (nearest == null ? "" : $" (did you mean {nearest}?)");
        }
    }

    /// <summary>Letters to insert, delete or change to turn one key into the other.</summary>
    private static int EditDistance(string a, string b)
    {
        var row = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) row[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            int diagonal = row[0];
            row[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                int above = row[j];
                row[j] = Math.Min(Math.Min(row[j] + 1, row[j - 1] + 1), diagonal + (a[i - 1] == b[j - 1] ? 0 : 1));
                diagonal = above;
            }
        }
        return row[b.Length];
    }

    public bool GetBool(string key, bool def) => _values.TryGetValue(key, out var v) && v is bool b ? b : def;

    public double GetDouble(string key, double def) => _values.TryGetValue(key, out var v) && v is double d ? d : def;
}
