using SlideMerge.Game.Bridge;
using SlideMerge.Protocol;

namespace SlideMerge.Game.Net;

/// <summary>The common request fields as the host gives them: the channel and the app version.</summary>
public sealed class HostClient : IClientInfo
{
    /// <summary>Pass it to a request model's constructor.</summary>
    public static HostClient Info { get; } = new();

    private HostClient() { }

    public string? Channel => AndroidUnityTools.GetChanl();

    public string? Version => AndroidUnityTools.GetVersion();
}
