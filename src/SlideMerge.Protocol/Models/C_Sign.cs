namespace SlideMerge.Protocol;

/// <summary>Daily sign-in state request ("user/day/sign").</summary>
public sealed class C_Sign : CommonRequest
{
    /// <summary>Empty model, as the server reads it.</summary>
    public C_Sign() { }

    /// <summary>Model with the common fields filled from the client.</summary>
    public C_Sign(IClientInfo client) : base(client) { }
}
