/*
 * Gives scripts static access to the current runtime's preference store, passing each call
 * straight through and keeping no copy of its own.
 */
using SlideMerge.Engine.Storage;
namespace SlideMerge.Engine.Runtime;

/// <summary>The device store, for scripts.</summary>
public static class Prefs
{
    /// <summary>
    /// Looked up on every call rather than cached, so a change of the current runtime is followed
    /// at once.
    /// </summary>
    private static IPreferenceStore Store => EngineRuntime.Current.Prefs;

    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void Save() => Store.Save();
}
