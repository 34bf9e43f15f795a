using System.Globalization;
using System.Text;
using System.Text.Json;
using KitchenLoop.Engine.Diagnostics;

namespace KitchenLoop.Game.Analytics;

/// <summary>
/// Appends one JSON object per line to a file (or only to memory when no path is given). Tracking must
/// never stop the game: a file that cannot be opened or written is reported once in the game log and
/// the writer carries on in memory.
/// </summary>
public sealed class JsonLinesWriter : IDisposable
{
    private readonly Log _log;
    private readonly List<string> _recent = new();
    private StreamWriter? _file;
    private bool _failed;

    /// <param name="path">File to append to; null keeps the lines in memory only.</param>
    public JsonLinesWriter(string? path, Log log)
    {
        Path = path;
        _log = log;
    }

    public string? Path { get; }

    /// <summary>How many recent lines are kept in memory for the tests and the developer tools.</summary>
    public int Capacity { get; set; } = 1000;

    /// <summary>The most recent lines written, oldest first.</summary>
    public IReadOnlyList<string> Lines => _recent;

    /// <summary>Writes one line: "time" (UTC, ISO 8601 with milliseconds) first, then the given fields in order.</summary>
    public void Write(DateTime utcNow, IEnumerable<KeyValuePair<string, object?>> fields)
    {
        var line = Format(utcNow, fields);
        _recent.Add(line);
        if (_recent.Count > Capacity) _recent.RemoveRange(0, _recent.Count - Capacity);
        if (Path == null || _failed) return;
        try
        {
            if (_file == null)
            {
                var dir = System.IO.Path.GetDirectoryName(Path);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                _file = new StreamWriter(new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };
            }
            _file.WriteLine(line);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _failed = true;
            _log.Warning($"cannot write {Path}; tracking continues in memory only: {e.Message}");
        }
    }

    /// <summary>The JSON text of one line, without the line break.</summary>
    public static string Format(DateTime utcNow, IEnumerable<KeyValuePair<string, object?>> fields)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("time", utcNow.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            foreach (var (key, value) in fields) WriteValue(w, key, value);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static void WriteValue(Utf8JsonWriter w, string key, object? value)
    {
        switch (value)
        {
            case null: w.WriteNull(key); break;
            case string s: w.WriteString(key, s); break;
            case bool b: w.WriteBoolean(key, b); break;
            case int i: w.WriteNumber(key, i); break;
            case long l: w.WriteNumber(key, l); break;
            case float f when float.IsFinite(f): w.WriteNumber(key, f); break;
            case double d when double.IsFinite(d): w.WriteNumber(key, d); break;
            // JSON has no NaN or infinity; keep them readable rather than lose the line.
            case float f: w.WriteString(key, f.ToString(CultureInfo.InvariantCulture)); break;
            case double d: w.WriteString(key, d.ToString(CultureInfo.InvariantCulture)); break;
            case IEnumerable<KeyValuePair<string, string>> map:
                w.WriteStartObject(key);
                foreach (var (k, v) in map) w.WriteString(k, v);
                w.WriteEndObject();
                break;
            default: w.WriteString(key, Convert.ToString(value, CultureInfo.InvariantCulture)); break;
        }
    }

    public void Dispose()
    {
        _file?.Dispose();
        _file = null;
    }
}
