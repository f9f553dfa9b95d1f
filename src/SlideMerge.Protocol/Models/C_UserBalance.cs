namespace SlideMerge.Protocol;

/// <summary>Makes the server settle the try-play balance ("user/balance").</summary>
public sealed class C_UserBalance : CommonRequest
{
    /// <summary>Empty model, as the server reads it.</summary>
    public C_UserBalance() { }

    /// <summary>Model with the common fields filled from the client.</summary>
    public C_UserBalance(IClientInfo client) : base(client) { }
}
