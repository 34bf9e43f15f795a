using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using KitchenLoop.Desktop.Hosting;
using Raylib_cs;

namespace KitchenLoop.DrawBench;

/// <summary>
/// Where the game's frame goes (--stages): the window thread's time from one stage of the world's drawing to
/// the next (the step and the renderer's preparation, the scenery, waiting for the moving shapes' gathering,
/// drawing them, the floor, the shapes drawn one by one, the shadows, the floor images and particles, then
/// the labels, the UI, then the frame's showing, which waits for the software renderer's threads to fill
/// in what was set up). Measured as the game runs, and with the window made to finish each stage before the
/// next (the stage then also carries the filling in of its own pixels, and the finishing's own cost).
/// </summary>
internal sealed class StageTimer
{
    [DllImport("libGL.so.1")] private static extern void glFinish();
    [DllImport("libGL.so.1")] private static extern void glFlush();
    // KL_FLUSH_AT=1,6: the renderer's stages after which the "flushed" runs hand what is set up to the renderer's threads.
    private static readonly int[] FlushAt = (Environment.GetEnvironmentVariable("KL_FLUSH_AT") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToArray();
    private bool _flush;

    private static readonly string[] Names =
        { "step and preparation", "scenery", "moving shapes drawn", "floor", "one by one", "shadows", "floor images, particles", "UI", "showing", "moving shapes waited for", "labels" };
    // The renderer's stage numbers (see WorldRenderer.StageEnded) to the names above.
    private static readonly int[] NameOf = { 0, 1, 2, 3, 4, 5, 6, 9 };
    private readonly (int Name, long At)[] _marks = new (int, long)[32];
    private int _count;
    private bool _finish;
    private readonly Stopwatch _clock = Stopwatch.StartNew();

    private void Mark(int name)
    {
        if (_finish) { Rlgl.DrawRenderBatchActive(); glFinish(); }
        if (_count < _marks.Length) _marks[_count++] = (name, _clock.ElapsedTicks);
    }

    /// <summary>Hooked to the host's FrameDrawn: the UI is done.</summary>
    public void UiDrawn() { if (_running) Mark(7); }
    private bool _running;

    public void Run(DesktopHost host, Action frame, int frames)
    {
        var r = host.Renderer!;
        r.StageEnded = i =>
        {
            if (_flush && FlushAt.Contains(i)) { Rlgl.DrawRenderBatchActive(); glFlush(); }
            Mark(i >= 0 && i < NameOf.Length ? NameOf[i] : 0);
        };
        _running = true;
        host.Overlay!.Drawn = () => Mark(10);
        Console.WriteLine($"  stages: {frames} frames a run");
        try
        {
            foreach (int mode in FlushAt.Length > 0 ? new[] { 0, 2, 0, 2, 0, 2, 1 } : new[] { 0, 1, 0, 1, 0 })
            {
                bool finish = mode == 1;
                _finish = finish;
                _flush = mode == 2;
                var sums = new double[Names.Length];
                for (int f = 0; f < frames; f++)
                {
                    _count = 0;
                    long start = _clock.ElapsedTicks;
                    frame();
                    long end = _clock.ElapsedTicks, last = start;
                    for (int i = 0; i < _count; i++)
                    {
                        sums[_marks[i].Name] += (_marks[i].At - last) * 1000.0 / Stopwatch.Frequency;
                        last = _marks[i].At;
                    }
                    sums[8] += (end - last) * 1000.0 / Stopwatch.Frequency;
                }
                Console.Write(finish ? "  stages, each finished: " : _flush ? $"  stages, flushed after {string.Join(",", FlushAt)}: " : "  stages, as the game runs: ");
                double total = 0;
                foreach (int i in new[] { 0, 1, 9, 2, 3, 4, 5, 6, 10, 7, 8 })
                {
                    total += sums[i] / frames;
                    Console.Write(string.Create(CultureInfo.InvariantCulture, $"{Names[i]} {sums[i] / frames:0.00}; "));
                }
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frame {total:0.00} ms"));
            }
        }
        finally { host.Overlay!.Drawn = null; r.StageEnded = null; _finish = false; _flush = false; _running = false; }
    }
}

internal static class UiCensus
{
    /// <summary>What the UI's draw list holds now: items by kind and sprite, how many and the pixels they cover.</summary>
    public static void Print(KitchenLoop.Engine.Core.World world)
    {
        var ui = world.GetService<KitchenLoop.Engine.UI.UISystem>();
        if (ui == null) return;
        var items = new List<KitchenLoop.Engine.UI.UIDrawItem>();
        ui.BuildDrawList(items);
        foreach (var g in items.GroupBy(i => i.Kind + " " + (i.Sprite ?? "-")).OrderByDescending(g => g.Sum(i => i.Rect.Width * i.Rect.Height)))
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"      ui {g.Count(),3} x {g.Key}: {g.Sum(i => i.Rect.Width * i.Rect.Height) / 1000:0} kpx"));
    }
}
