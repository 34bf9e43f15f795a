using System.Globalization;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Diagnostics;
using KitchenLoop.Engine.Preferences;
using KitchenLoop.Engine.Time;

namespace KitchenLoop.PrefsChild;

/// <summary>
/// Writes the saved game frame after frame until it is killed, so the crash test can check what survives.
/// Each frame stores counter = N and three keys derived from N, commits, then prints N.
/// Usage: PrefsChild &lt;file&gt;. It continues from the stored counter.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 1) { Console.Error.WriteLine("usage: PrefsChild <file>"); return 2; }
        var world = new World(new FakeTimeSource());
        using var store = PreferenceStore.Open(args[0], world.Log);
        if (store.Problems.Count > 0) { Console.Error.WriteLine(string.Join("\n", store.Problems)); return 3; }
        world.AddSystem(store);
        world.SetService(store);

        var padding = new string('x', 200);
        for (int n = store.GetInt("counter") + 1; ; n++)
        {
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
}
