using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using KitchenLoop.Engine.Diagnostics;

namespace KitchenLoop.Game.Analytics;

/// <summary>
/// Appends one JSON object per line to a file (or only to memory when no path is given). Tracking must
/// never stop the game: a file that cannot be opened or written is reported once in the game log and
/// the writer carries on in memory.
/// A line is composed in one reused buffer and kept, as bytes, in a reused slot of the recent lines, so
/// tracking allocates nothing once the slots have grown; the recent lines become text only when read.
/// </summary>
public sealed class JsonLinesWriter : IDisposable
{
    private static readonly JsonWriterOptions Options = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private static readonly byte[] NewLine = { (byte)'\n' };
    private const int SlotBytes = 192;

    private readonly Log _log;
    private readonly ArrayBufferWriter<byte> _buffer = new(256);
    private readonly Utf8JsonWriter _json;
    // The recent lines: a ring of byte slots, the oldest at _first.
    private byte[][] _slots = Array.Empty<byte[]>();
    private int[] _lengths = Array.Empty<int>();
    private int _first, _count;
    private List<string>? _linesRead;
    private long _written, _linesReadAt = -1;
    private FileStream? _file;
    private bool _failed;

    /// <param name="path">File to append to; null keeps the lines in memory only.</param>
    public JsonLinesWriter(string? path, Log log)
    {
        Path = path;
        _log = log;
        _json = new Utf8JsonWriter(_buffer, Options);
    }

    public string? Path { get; }

    /// <summary>How many recent lines are kept in memory for the tests and the developer tools.</summary>
    public int Capacity { get; set; } = 1000;

    /// <summary>The most recent lines written, oldest first.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            if (_linesRead != null && _linesReadAt == _written) return _linesRead;
            var lines = new List<string>(_count);
            for (int i = 0; i < _count; i++)
            {
                int slot = (_first + i) % _slots.Length;
                lines.Add(Encoding.UTF8.GetString(_slots[slot], 0, _lengths[slot]));
            }
            _linesRead = lines;
            _linesReadAt = _written;
            return lines;
        }
    }

    /// <summary>Writes one line: "time" (UTC, ISO 8601 with milliseconds) first, then the given fields in order.</summary>
    public void Write(DateTime utcNow, IEnumerable<KeyValuePair<string, object?>> fields)
    {
        Begin(utcNow);
        foreach (var (key, value) in fields) WriteValue(_json, key, value);
        End();
    }

    /// <summary>As <see cref="Write(DateTime, IEnumerable{KeyValuePair{string, object}})"/>, walking the list without an enumerator object.</summary>
    public void Write(DateTime utcNow, IReadOnlyList<KeyValuePair<string, object?>> fields)
    {
        Begin(utcNow);
        for (int i = 0; i < fields.Count; i++) WriteValue(_json, fields[i].Key, fields[i].Value);
        End();
    }

    private void Begin(DateTime utcNow)
    {
        _buffer.ResetWrittenCount();
        _json.Reset(_buffer);
        _json.WriteStartObject();
        WriteTime(_json, utcNow);
    }

    private void End()
    {
        _json.WriteEndObject();
        _json.Flush();
        Keep(_buffer.WrittenSpan);
        if (Path == null || _failed) return;
        try
        {
            if (_file == null)
            {
                var dir = System.IO.Path.GetDirectoryName(Path);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                _file = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
            }
            // One write per line, as an unbuffered append: a line is in the file as soon as it is tracked.
            _buffer.Write(NewLine);
            _file.Write(_buffer.WrittenSpan);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _failed = true;
            _log.Warning($"cannot write {Path}; tracking continues in memory only: {e.Message}");
        }
    }

    private void Keep(ReadOnlySpan<byte> line)
    {
        int capacity = Math.Max(0, Capacity);
        _written++;
        if (capacity == 0) { _count = 0; return; }
        if (_slots.Length != capacity) Resize(capacity);
        int slot;
        if (_count < capacity) slot = (_first + _count++) % capacity;
        else { slot = _first; _first = (_first + 1) % capacity; }
        if (_slots[slot].Length < line.Length) _slots[slot] = new byte[line.Length];
        line.CopyTo(_slots[slot]);
        _lengths[slot] = line.Length;
    }

    /// <summary>Capacity changed: the newest lines that fit are kept, oldest first.</summary>
    private void Resize(int capacity)
    {
        int keep = Math.Min(_count, capacity);
        // Every slot is made now, with room for a usual line, so the first thousand lines of a run make no
        // garbage either; a longer line grows its slot once.
        var slots = new byte[capacity][];
        for (int i = 0; i < capacity; i++) slots[i] = new byte[SlotBytes];
        var lengths = new int[capacity];
        for (int i = 0; i < keep; i++)
        {
            int from = (_first + _count - keep + i) % _slots.Length;
            slots[i] = _slots[from];
            lengths[i] = _lengths[from];
        }
        _slots = slots;
        _lengths = lengths;
        _first = 0;
        _count = keep;
    }

    /// <summary>The JSON text of one line, without the line break.</summary>
    public static string Format(DateTime utcNow, IEnumerable<KeyValuePair<string, object?>> fields)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer, Options))
        {
            w.WriteStartObject();
            WriteTime(w, utcNow);
            foreach (var (key, value) in fields) WriteValue(w, key, value);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static void WriteTime(Utf8JsonWriter w, DateTime utcNow)
    {
        Span<char> time = stackalloc char[32];
        utcNow.ToUniversalTime().TryFormat(time, out int n, "yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
        w.WriteString("time", time[..n]);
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
            case NumberAttribute n:
                w.WriteStartObject(key);
                Span<char> digits = stackalloc char[20];
                n.Value.TryFormat(digits, out int length, default, CultureInfo.InvariantCulture);
                w.WriteString(n.Key, digits[..length]);
                w.WriteEndObject();
                break;
            case IReadOnlyList<KeyValuePair<string, string>> list:
                w.WriteStartObject(key);
                for (int i = 0; i < list.Count; i++) w.WriteString(list[i].Key, list[i].Value);
                w.WriteEndObject();
                break;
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

/// <summary>An object of one attribute whose value is a whole number written as its decimal text: {"key":"123"}.
/// Refilled and written again for each line, so a report of a number every few seconds makes no text.</summary>
public sealed class NumberAttribute
{
    public string Key = "";
    public long Value;
}
