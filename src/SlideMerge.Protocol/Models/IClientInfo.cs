namespace SlideMerge.Protocol;

/// <summary>
/// Where request models take their common fields from. The game answers with the host's channel and app
/// version; tools and tests can pass a fixed pair (<see cref="ClientInfo"/>).
/// </summary>
public interface IClientInfo
{
    /// <summary>The distribution channel (field <c>c</c>).</summary>
    string? Channel { get; }

    /// <summary>The app version (field <c>v</c>).</summary>
    string? Version { get; }
}

/// <summary>A fixed channel and version.</summary>
public sealed record ClientInfo(string? Channel, string? Version) : IClientInfo;
