namespace SlideMerge.Protocol;

/// <summary>Try-play offer list request ("traffic/mission").</summary>
public sealed class C_Mission : CommonRequest
{
    /// <summary>Empty model, as the server reads it.</summary>
    public C_Mission() { }

    /// <summary>Model with the common fields filled from the client.</summary>
    public C_Mission(IClientInfo client) : base(client) { }
}
