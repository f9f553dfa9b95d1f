namespace SlideMerge.Protocol;

/// <summary>Network-check report: the host's ping measurement, sent to "user/ping".</summary>
public sealed class C_60002 : CommonRequest
{
    public string? ping;
    public int tag = 1;

    /// <summary>Empty model, as the server reads it.</summary>
    public C_60002() { }

    /// <summary>Model with the common fields filled from the client.</summary>
    public C_60002(IClientInfo client) : base(client) { }
}
