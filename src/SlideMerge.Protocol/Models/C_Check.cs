namespace SlideMerge.Protocol;

/// <summary>Asks whether this device may watch a rewarded video ("cash/check").</summary>
public sealed class C_Check : CommonRequest
{
    /// <summary>Empty model, as the server reads it.</summary>
    public C_Check() { }

    /// <summary>Model with the common fields filled from the client.</summary>
    public C_Check(IClientInfo client) : base(client) { }
}
