namespace SlideMerge.Protocol;

/// <summary>Ad configuration request ("cash/pos/config").</summary>
public sealed class C_Config : CommonRequest
{
    /// <summary>Empty model, as the server reads it.</summary>
    public C_Config() { }

    /// <summary>Model with the common fields filled from the client.</summary>
    public C_Config(IClientInfo client) : base(client) { }
}
