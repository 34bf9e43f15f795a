using KitchenLoop.Engine.Core;

namespace KitchenLoop.Engine.Preferences;

/// <summary>The game's short way to the saved game of the running world (<see cref="World.Current"/>); same rules as <see cref="PreferenceStore"/>.</summary>
public static class Prefs
{
    /// <summary>The store of the running world; throws when no world or no store is set up, which is a set-up mistake.</summary>
    public static PreferenceStore Store =>
        (World.Current ?? throw new InvalidOperationException("no world is running, so there is no saved game"))
        .RequireService<PreferenceStore>();

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static float GetFloat(string key, float defaultValue = 0) => Store.GetFloat(key, defaultValue);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void SetString(string key, ReadOnlySpan<char> value) => Store.SetString(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static void Save() => Store.Save();
}
