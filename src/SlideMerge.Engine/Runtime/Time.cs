/*
 * Forwards time readings from the current runtime: the frame values come from the runtime itself,
 * the dates and Unix seconds from its clock.
 */
namespace SlideMerge.Engine.Runtime;

/// <summary>The frame's time and the clock's dates, for scripts.</summary>
public static class Time
{
    public static float DeltaTime => EngineRuntime.Current.DeltaTime;
    public static double Seconds => EngineRuntime.Current.Seconds;
    public static DateTime LocalNow => EngineRuntime.Current.Clock.LocalNow;
    public static DateTime Today => EngineRuntime.Current.Clock.Today;
    public static long UnixSeconds => EngineRuntime.Current.Clock.UnixSeconds;
}
