namespace SlideMerge.Game.Bridge;

/// <summary>
/// The phone's host application as the game sees it: static methods and fields of named host classes, and
/// methods of objects those calls hand back. The host talks back through <see cref="HostMessages.Send"/>.
/// Every member may be called on the main thread only, as the host's own bridge expects.
/// </summary>
public interface IAndroidHost
{
    /// <summary>Calls a static method of a host class and gives its result (null for none).</summary>
    object? CallStatic(string className, string method, object?[] args);

    /// <summary>Reads a static field of a host class (null when the host has no value).</summary>
    object? GetStatic(string className, string field);

    /// <summary>Writes a static field of a host class.</summary>
    void SetStatic(string className, string field, object? value);

    /// <summary>Calls a method of an object an earlier host call returned.</summary>
    object? Call(object hostObject, string method, object?[] args);
}
