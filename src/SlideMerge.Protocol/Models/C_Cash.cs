namespace SlideMerge.Protocol;

/// <summary>Player info and pay configuration request ("user/info", "pay/config").</summary>
public sealed class C_Cash : CommonRequest
{
    /// <summary>Empty model, as the server reads it.</summary>
    public C_Cash() { }

    /// <summary>Model with the common fields filled from the client.</summary>
    public C_Cash(IClientInfo client) : base(client) { }
}
