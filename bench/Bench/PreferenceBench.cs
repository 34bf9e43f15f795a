using System.Diagnostics;
using System.Globalization;
using KitchenLoop.Engine.Diagnostics;
using KitchenLoop.Engine.Preferences;

namespace KitchenLoop.Bench;

/// <summary>Cost of a frame that writes 100 keys of the saved game, commit to a file on disk included.</summary>
public static class PreferenceBench
{
    public static void Run(TextWriter output)
    {
        var dir = Path.Combine(Path.GetTempPath(), "kl-prefs-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            using var store = PreferenceStore.Open(Path.Combine(dir, PreferenceStore.DefaultFileName), new Log());
            if (!store.IsPersistent) { output.WriteLine("saved game: no file could be opened: " + string.Join("; ", store.Problems)); return; }

            // Keys like the game's: counters per dish and restaurant, money, timers, a JSON record.
            var keys = new string[100];
            for (int i = 0; i < keys.Length; i++)
                keys[i] = "FoodPlateData" + "dish" + (i % 10).ToString(CultureInfo.InvariantCulture) + "_restaurant" + (i / 10).ToString(CultureInfo.InvariantCulture) + "_MealPlatesAvailableCount";

            output.WriteLine("saved game (file on disk, 100 keys written per frame, commit included)");
            for (int i = 0; i < 300; i++) Frame(store, keys, i); // warm up: prepared statements, page cache, WAL

            const int frames = 3000;
            var samples = new double[frames];
            var sw = new Stopwatch();
            for (int i = 0; i < frames; i++)
            {
                sw.Restart();
                Frame(store, keys, 300 + i);
                samples[i] = sw.Elapsed.TotalMilliseconds;
            }
            Array.Sort(samples);
            output.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "  100 writes + commit: mean {0:0.0000} ms, median {1:0.0000} ms, p99 {2:0.0000} ms, max {3:0.0000} ms ({4} frames)",
                samples.Average(), samples[frames / 2], samples[(int)(frames * 0.99)], samples[^1], frames));
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>One frame: ints, floats and strings changed, then the end-of-frame commit.</summary>
    private static void Frame(PreferenceStore store, string[] keys, int frame)
    {
        for (int i = 0; i < 80; i++) store.SetInt(keys[i], frame + i);
        for (int i = 80; i < 95; i++) store.SetFloat(keys[i], frame * 0.25f + i);
        for (int i = 95; i < 100; i++) store.SetString(keys[i], "{\"hongbaoAmount\":" + frame.ToString(CultureInfo.InvariantCulture) + ",\"gotNewUserHongbao\":true}");
        store.EndOfFrame();
    }
}
