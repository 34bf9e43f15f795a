using System.Globalization;
using KitchenLoop.Engine.Core;

namespace KitchenLoop.Bench;

/// <summary>
/// Where the garbage comes from, exactly: every part of the frame (a component's update by its type, a
/// system, a sequence by its routine, a tween by its type) with the bytes it allocated over the run and
/// how many of its calls allocated at all. Switched on by <c>--sites</c>; recording costs no allocation
/// once every site has been seen.
/// </summary>
public sealed class AllocationSites : IAllocationProbe
{
    private struct Entry { public long Bytes; public long Calls; }
    private readonly Dictionary<(string phase, Type type), Entry> _sites = new(512);

    public void Allocated(string phase, object site, long bytes)
    {
        if (bytes <= 0) return;
        var key = (phase, site.GetType());
        _sites.TryGetValue(key, out var e);
        e.Bytes += bytes;
        e.Calls++;
        _sites[key] = e;
    }

    public void Clear() => _sites.Clear();

    /// <summary>The sites that allocated, most bytes first, per frame of a run of <paramref name="frames"/>.</summary>
    public void Report(TextWriter output, string indent, long frames, int top = 25)
    {
        if (_sites.Count == 0) { output.WriteLine(indent + "allocation sites: none allocated"); return; }
        output.WriteLine(indent + "allocation sites (B/frame, calls that allocated, B a call):");
        foreach (var (key, e) in _sites.OrderByDescending(kv => kv.Value.Bytes).Take(top))
            output.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0}  {1,9:0.000}  {2,7}  {3,8:0}  {4} {5}",
                indent, e.Bytes / (double)frames, e.Calls, e.Bytes / (double)e.Calls, key.phase, Name(key.type)));
    }

    private static string Name(Type t)
    {
        // A routine's compiler-made type is nested in its component's: name both.
        var name = t.Name;
        for (var outer = t.DeclaringType; outer != null; outer = outer.DeclaringType) name = outer.Name + "." + name;
        return name;
    }
}
