namespace SlideMerge.Protocol;

/// <summary>The server's request for a device-check report: the check members wanted and the api to echo.</summary>
public sealed class S_60001
{
    public List<string>? check;
    public string? api;
}
