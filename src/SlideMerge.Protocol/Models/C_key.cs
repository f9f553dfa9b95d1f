namespace SlideMerge.Protocol;

/// <summary>Asks for a stock of ad keys ("cash/key").</summary>
public sealed class C_key : CommonRequest
{
    public int num;

    /// <summary>Empty model, as the server reads it.</summary>
    public C_key() { }

    /// <summary>Model with the common fields filled from the client.</summary>
    public C_key(IClientInfo client) : base(client) { }
}
