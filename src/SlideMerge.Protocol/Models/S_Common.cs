namespace SlideMerge.Protocol;

/// <summary>
/// The reply envelope. The outer envelope carries only <c>param</c> (the inner envelope, encrypted); the
/// inner one carries <c>errcode</c>, <c>errmsg</c> and <c>data</c>.
/// </summary>
/// <typeparam name="T">The payload model of the endpoint.</typeparam>
public sealed class S_Common<T>
{
    /// <summary>0 success; 60001/60002 risk checks; 99996-99998 logout; -1 set locally for an empty reply.</summary>
    public int errcode;

    /// <summary>Message for the player.</summary>
    public string? errmsg;

    /// <summary>The payload.</summary>
    public T? data;

    /// <summary>
    /// Set by the reader when the reply carried a payload that could not be read; never sent. A success
    /// without data and a success whose data is unreadable are different answers.
    /// </summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public bool unreadableData;

    /// <summary>The encrypted inner envelope (upper-case hex); absent in an inner envelope.</summary>
    public string? param;
}
