namespace SlideMerge.Protocol;

/// <summary>Binds the player's QQ number ("user/bind/qq").</summary>
public sealed class C_BindQQ : CommonRequest
{
    public string? qq_list;

    /// <summary>Empty model, as the server reads it.</summary>
    public C_BindQQ() { }

    /// <summary>Model with the common fields filled from the client.</summary>
    public C_BindQQ(IClientInfo client) : base(client) { }
}
