/*
 * Forwards static script calls to the clock, preference store and random source of
 * EngineRuntime.Current. The runtime is looked up on each call and nothing is cached here, so when
 * another runtime becomes current, later calls go to its services.
 */
namespace SlideMerge.Engine;

/// <summary>The frame's time and the clock's dates, for scripts.</summary>
public static class Time
{
    /// <summary>
    /// Read from the runtime, not the clock: it belongs to the frame, while the members below ask
    /// the clock at the moment of the call.
    /// </summary>
    public static float DeltaTime => EngineRuntime.Current.DeltaTime;
    public static double Seconds => EngineRuntime.Current.Clock.Seconds;
    public static DateTime LocalNow => EngineRuntime.Current.Clock.LocalNow;
    public static DateTime Today => EngineRuntime.Current.Clock.LocalNow.Date;
    /// <summary>
    /// Counted from UTC in whole seconds, so the local time zone does not shift it.
    /// </summary>
    public static long UnixSeconds => EngineRuntime.Current.Clock.UtcNow.ToUnixTimeSeconds();
}

/// <summary>The device store, for scripts.</summary>
public static class Prefs
{
    private static IPreferenceStore Store => EngineRuntime.Current.Prefs;

    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void Save() => Store.Save();
}

/// <summary>The game's random source, for scripts.</summary>
public static class Rng
{
    public static int Range(int min, int maxExclusive) => EngineRuntime.Current.Random.Range(min, maxExclusive);
    public static float Range(float min, float max) => EngineRuntime.Current.Random.Range(min, max);
    public static float Value => EngineRuntime.Current.Random.Value;
}
