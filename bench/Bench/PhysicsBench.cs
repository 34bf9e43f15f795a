using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Physics;
using KitchenLoop.Engine.Time;

namespace KitchenLoop.Bench;

/// <summary>
/// How the physics step grows: a floor of still tables (solid boxes) each with a trigger zone in front of
/// it, and a number of walkers (bodies) going back and forth between them. The table count grows with
/// the walkers fixed, then the walkers with the tables fixed. A step should cost about the same whatever
/// the table count, and grow with the walkers.
/// </summary>
public static class PhysicsBench
{
    private sealed class Counter : Component
    {
        public int Calls;
        protected override void OnTriggerEnter(Collider other) => Calls++;
        protected override void OnTriggerExit(Collider other) => Calls++;
    }

    public static void Run(TextWriter output)
    {
        output.WriteLine("physics step (0.02 s) with still tables and trigger zones, and walking bodies");
        foreach (var tables in new[] { 100, 400, 1600 }) Measure(output, tables, 10);
        foreach (var walkers in new[] { 1, 40 }) Measure(output, 400, walkers);
        foreach (var tables in new[] { 100, 1600 }) Measure(output, tables, 1);
        foreach (var tables in new[] { 100, 1600 }) Measure(output, tables, 0);
    }

    private static void Measure(TextWriter output, int tables, int walkers)
    {
        var world = new World(new FakeTimeSource());
        var physics = PhysicsWorld.Install(world);
        int side = (int)MathF.Ceiling(MathF.Sqrt(tables));
        const float spacing = 4f;
        for (int i = 0; i < tables; i++)
        {
            var at = new Vector3(i % side * spacing, 0, i / side * spacing);
            var table = new SceneObject("table" + i);
            table.Transform.Position = at;
            table.AddComponent<BoxCollider>().Size = new Vector3(1.2f, 1, 1.2f);
            var zone = new SceneObject("zone" + i, table.Transform);
            zone.Transform.LocalPosition = new Vector3(0, 0, -1.5f);
            var trigger = zone.AddComponent<BoxCollider>();
            trigger.IsTrigger = true;
            trigger.Size = new Vector3(1.2f, 1, 1f);
            zone.AddComponent<Counter>();
        }
        var bodies = new Rigidbody[walkers];
        for (int i = 0; i < walkers; i++)
        {
            // Each walker paces along a row of zones, in the lane in front of the tables.
            var w = new SceneObject("walker" + i) { Tag = "Player" };
            w.Transform.Position = new Vector3(spacing * (i % 4), 0, (i % side) * spacing - 1.6f);
            bodies[i] = w.AddComponent<Rigidbody>();
            bodies[i].Drag = 20;
            w.AddComponent<CapsuleCollider>().Radius = 0.35f;
        }

        const float dt = 0.02f;
        int step = 0;
        void Step()
        {
            float dir = step / 100 % 2 == 0 ? 1f : -1f; // two seconds one way, two seconds back
            for (int i = 0; i < bodies.Length; i++) bodies[i].Velocity = new Vector3(4f * dir, 0, 0);
            step++;
            physics.FixedStep(dt);
        }

        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 1.5) Step();

        const int steps = 3000;
        var samples = new double[steps];
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = new Stopwatch();
        for (int i = 0; i < steps; i++)
        {
            sw.Restart();
            Step();
            samples[i] = sw.Elapsed.TotalMilliseconds;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(samples);
        output.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "  {0,5} tables + {0,5} zones, {1,3} walkers: step mean {2:0.0000} ms, median {3:0.0000} ms, p99 {4:0.0000} ms, allocated {5:0.0} B/step",
            tables, walkers, samples.Average(), samples[steps / 2], samples[(int)(steps * 0.99)], allocated / (double)steps));
    }
}
