using System.Diagnostics.Tracing;

namespace KitchenLoop.Bench;

/// <summary>
/// What the garbage is made of: the runtime names the type of the object allocated at about every 100 KB
/// of allocation, so over a long run the counts per type show where the bytes go. Cheap enough to leave on
/// during a measurement (one event per 100 KB).
/// </summary>
public sealed class AllocationSampler : EventListener
{
    private const EventKeywords GcKeyword = (EventKeywords)0x1;
    private readonly Dictionary<string, int> _counts = new();
    private volatile bool _on = true;

    public void Stop() => _on = false;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!_on || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal)) return;
        int i = e.PayloadNames?.IndexOf("TypeName") ?? -1;
        var name = i >= 0 ? e.Payload?[i]?.ToString() ?? "?" : "?";
        lock (_counts) _counts[name] = _counts.GetValueOrDefault(name) + 1;
    }

    /// <summary>The types sampled, most first, each with its number of ~100 KB samples.</summary>
    public void Report(TextWriter output, string indent, int top = 12)
    {
        List<KeyValuePair<string, int>> rows;
        lock (_counts) rows = _counts.OrderByDescending(kv => kv.Value).Take(top).ToList();
        if (rows.Count == 0) { output.WriteLine(indent + "allocation samples: none (less than about 100 KB allocated)"); return; }
        output.WriteLine(indent + "allocation samples (one per ~100 KB), by type: " + string.Join(", ", rows.Select(kv => $"{Short(kv.Key)} {kv.Value}")));
    }

    private static string Short(string type)
    {
        int generic = type.IndexOf('[');
        var head = generic >= 0 ? type[..generic] : type;
        int dot = head.LastIndexOf('.');
        return (dot >= 0 ? head[(dot + 1)..] : head) + (generic >= 0 ? type[generic..].Replace("System.", "").Replace("KitchenLoop.", "") : "");
    }
}
