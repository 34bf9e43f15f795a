using System.Globalization;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Diagnostics;
using KitchenLoop.Engine.Preferences;
using KitchenLoop.Engine.Time;

namespace KitchenLoop.PrefsChild;

/// <summary>
/// A second process on a saved game, for the tests that need one.
/// <c>PrefsChild &lt;file&gt;</c> writes the saved game frame after frame until it is killed, so the crash test
/// can check what survives: each frame stores counter = N and keys derived from N, commits, then prints N. It
/// continues from the stored counter.
/// <c>PrefsChild hold &lt;file&gt;</c> opens the saved game as a running game would, prints "held" and keeps it
/// until its input closes.
/// <c>PrefsChild read &lt;file&gt;</c> opens it, prints what it found (one "name=value" a line), tries a write and exits.
/// <c>PrefsChild burst &lt;file&gt; &lt;frames&gt;</c> writes that many frames as the first form does, at once, prints
/// "done" and waits to be killed: its frames are committed but not yet folded into the key table.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == "hold") return Hold(args[1]);
        if (args.Length == 2 && args[0] == "read") return Read(args[1]);
        int frames = int.MaxValue;
        if (args.Length == 3 && args[0] == "burst") { frames = int.Parse(args[2], CultureInfo.InvariantCulture); args = new[] { args[1] }; }
        if (args.Length != 1) { Console.Error.WriteLine("usage: PrefsChild [hold|read|burst] <file> [frames]"); return 2; }
        var world = new World(new FakeTimeSource());
        using var store = PreferenceStore.Open(args[0], world.Log);
        if (store.Problems.Count > 0) { Console.Error.WriteLine(string.Join("\n", store.Problems)); return 3; }
        world.AddSystem(store);
        world.SetService(store);

        var padding = new string('x', 200);
        for (int n = store.GetInt("counter") + 1; ; n++)
        {
            if (frames-- == 0)
            {
                Console.Out.WriteLine("done");
                Console.Out.Flush();
                Thread.Sleep(Timeout.Infinite);
            }
            Prefs.SetInt("counter", n);
            Prefs.SetString("text", "frame " + n.ToString(CultureInfo.InvariantCulture) + padding);
            Prefs.SetFloat("half", n * 0.5f);
            // A key that is deleted on odd frames and set on even ones.
            if (n % 2 == 0) Prefs.SetInt("even", n); else Prefs.DeleteKey("even");
            for (int k = 0; k < 20; k++) Prefs.SetInt("spread" + k.ToString(CultureInfo.InvariantCulture), n);
            world.Tick(1 / 60.0);
            Console.Out.WriteLine(n.ToString(CultureInfo.InvariantCulture));
            Console.Out.Flush();
        }
    }

    private static int Hold(string path)
    {
        using var store = PreferenceStore.Open(path, new Log());
        if (store.Problems.Count > 0) { Console.Error.WriteLine(string.Join("\n", store.Problems)); return 3; }
        Console.Out.WriteLine("held");
        Console.Out.Flush();
        Console.In.ReadToEnd();
        return 0;
    }

    private static int Read(string path)
    {
        var log = new Log();
        using var store = PreferenceStore.Open(path, log);
        Console.Out.WriteLine($"persistent={store.IsPersistent}");
        Console.Out.WriteLine($"in-use={store.InUseByAnotherCopy}");
        Console.Out.WriteLine($"loaded={store.LoadedReadOnly}");
        Console.Out.WriteLine($"money={store.GetInt("money", -1).ToString(CultureInfo.InvariantCulture)}");
        Console.Out.WriteLine($"problems={store.Problems.Count.ToString(CultureInfo.InvariantCulture)}");
        foreach (var p in store.Problems) Console.Out.WriteLine("problem=" + p);
        store.SetInt("money", 999);
        store.EndOfFrame();
        return 0;
    }
}
