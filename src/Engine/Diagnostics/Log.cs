namespace KitchenLoop.Engine.Diagnostics;

/// <summary>Severity of a log line.</summary>
public enum LogLevel { Info, Warning, Error }

/// <summary>One line of the game log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, DateTime UtcTime);

/// <summary>
/// The game log. Lines go to every attached sink (console, file) and the most recent ones are kept in
/// memory so the tests and the developer overlay can read them back. Never throws: a sink that fails
/// is dropped.
/// </summary>
public sealed class Log
{
    private readonly List<Action<LogEntry>> _sinks = new();
    private const int DefaultCapacity = 2000;
    // Room for every kept line from the start: growing it as lines come would make garbage for hours of play.
    private readonly Queue<LogEntry> _recent = new(DefaultCapacity);
    private readonly Func<DateTime> _utcNow;

    public Log(Func<DateTime>? utcNow = null) => _utcNow = utcNow ?? (() => DateTime.UtcNow);

    /// <summary>How many recent lines are kept in memory.</summary>
    public int Capacity { get; set; } = DefaultCapacity;

    public IReadOnlyCollection<LogEntry> Recent => _recent;

    public void AddSink(Action<LogEntry> sink) => _sinks.Add(sink);

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Logs an exception with what the game was doing when it happened.</summary>
    public void Exception(string context, Exception e) => Write(LogLevel.Error, $"{context}: {e}");

    public bool Contains(string text) => _recent.Any(e => e.Message.Contains(text, StringComparison.Ordinal));

    public void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message, _utcNow());
        // The oldest line makes room first, so a full queue never grows past its capacity.
        if (Capacity > 0)
        {
            while (_recent.Count >= Capacity) _recent.Dequeue();
            _recent.Enqueue(entry);
        }
        else _recent.Clear();
        for (int i = _sinks.Count - 1; i >= 0; i--)
        {
            try { _sinks[i](entry); }
            catch { _sinks.RemoveAt(i); }
        }
    }

    /// <summary>A sink that appends lines to a text file, flushing each line so a crash loses nothing.</summary>
    public static Action<LogEntry> FileSink(string path)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite));
        // Written in parts (the time formatted on the stack), so a line costs no string of its own.
        return e =>
        {
            Span<char> time = stackalloc char[32];
            e.UtcTime.TryFormat(time, out int n, "yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture);
            writer.Write(time[..n]);
            writer.Write(' ');
            writer.Write(PaddedName(e.Level));
            writer.Write(' ');
            writer.WriteLine(e.Message);
            writer.Flush();
        };
    }

    /// <summary>The level's name padded to seven characters, as the file has always shown it.</summary>
    private static string PaddedName(LogLevel level) => level switch
    {
        LogLevel.Info => "Info   ",
        LogLevel.Warning => "Warning",
        LogLevel.Error => "Error  ",
        _ => level.ToString().PadRight(7),
    };

    /// <summary>A sink that writes warnings and errors to standard error.</summary>
    public static Action<LogEntry> ConsoleSink(LogLevel minimum = LogLevel.Warning) => e =>
    {
        if (e.Level >= minimum) Console.Error.WriteLine($"[{e.Level}] {e.Message}");
    };
}
