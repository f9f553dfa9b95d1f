namespace SlideMerge.Engine.Runtime;

/// <summary>
/// The readings the game takes of its <see cref="TimeProvider"/>: the player's local wall time, the day it
/// falls on and Unix seconds. Days, hour bands and timestamps sent to the server all come from these, so a
/// manual clock moves every one of them.
/// </summary>
public static class TimeReadings
{
    extension(TimeProvider time)
    {
        /// <summary>The player's local wall time, in the provider's time zone.</summary>
        public DateTime LocalNow => time.GetLocalNow().DateTime;

        public DateTime Today => time.LocalNow.Date;

        public long UnixSeconds => time.GetUtcNow().ToUnixTimeSeconds();
    }
}
