namespace SlideMerge.Protocol;

/// <summary>Activity log line sent to "user/log".</summary>
public sealed class C_Log : CommonRequest
{
    public string? log = "";
    public string? api = "";

    /// <summary>Empty model, as the server reads it.</summary>
    public C_Log() { }

    /// <summary>Model with the common fields filled from the client.</summary>
    public C_Log(IClientInfo client) : base(client) { }
}
