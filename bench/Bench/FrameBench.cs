/*
 * Times World.Tick on a fake clock, first for a world holding just a root object, then with 2,000
 * Busy components under that root. Run calls Measure for each case; Measure builds its own world,
 * ticks it unmeasured for two wall seconds, then samples 3,000 ticks. The clock is advanced by the
 * same step before each tick.
 */
using System.Collections;
using System.Diagnostics;
using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Sequences;
using KitchenLoop.Engine.Time;
using KitchenLoop.Engine.Tweens;

namespace KitchenLoop.Bench;

/// <summary>Cost of the frame loop itself: an empty frame, and a busy one of 2,000 components.</summary>
public static class FrameBench
{
    /// <summary>A component like the game's: some per-frame work, a timed sequence and a tween.</summary>
    private sealed class Busy : Component
    {
        /// <summary>
        /// One shared instance, so the 2,000 loops don't create a new wait object on each pass.
        /// </summary>
        private static readonly WaitSeconds Pause = new(0.25f);
        public float Phase;
        protected override void Start()
        {
            StartSequence(Loop());
            Transform.LocalMoveTo(Transform.LocalPosition + new Vector3(0, 1, 0), 1f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
        }

        protected override void Update() => Phase += Clock.DeltaTime;

        private IEnumerator Loop()
        {
            while (true)
            {
                // At 1/60 s a frame the pause spans about 15 frames, so Phase gains roughly 0.25
                // between halvings and stays bounded however long the run lasts.
                Phase *= 0.5f;
                yield return Pause;
                yield return null;
            }
        }
    }

    public static void Run(TextWriter output)
    {
        output.WriteLine("frame loop (fixed 1/60 s frames on a fake clock)");
        Measure(output, "empty frame", 0);
        Measure(output, "2,000 components (update + sequence + tween each)", 2000);
    }

    private static void Measure(TextWriter output, string label, int components)
    {
        var time = new FakeTimeSource();
        var world = new World(time);
        var root = new SceneObject("root");
        for (int i = 0; i < components; i++) new SceneObject("c" + i, root.Transform).AddComponent<Busy>();

        const double dt = 1 / 60.0;
        // Warm up for two seconds of wall time so the JIT has finished its optimised tiers.
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 2) { time.Advance(dt); world.Tick(dt); }

        const int frames = 3000;
        // Allocated before the byte counter is read, so the 24,000 bytes of samples stay out of
        // the B/frame figure.
        var samples = new double[frames];
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        int gcBefore = GC.CollectionCount(0);
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            time.Advance(dt);
            sw.Restart();
            world.Tick(dt);
            samples[i] = sw.Elapsed.TotalMilliseconds;
        }
        long alloc = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        int gcs = GC.CollectionCount(0) - gcBefore;
        Array.Sort(samples);
        // In the ascending samples, index 1500 is taken as the median and index 2970 as the p99,
        // which leaves 29 samples above it.
        output.WriteLine($"  {label}: mean {samples.Average():0.0000} ms, median {samples[frames / 2]:0.0000} ms, p99 {samples[(int)(frames * 0.99)]:0.0000} ms, " +
                         $"allocated {alloc / (double)frames:0.0} B/frame, gen0 collections {gcs}");
    }
}
