namespace SlideMerge.Protocol;

/// <summary>Uploads the advertising identifier ("user/collect").</summary>
public sealed class C_user_collect : CommonRequest
{
    public string? gm_oaid;

    /// <summary>Empty model, as the server reads it.</summary>
    public C_user_collect() { }

    /// <summary>Model with the common fields filled from the client.</summary>
    public C_user_collect(IClientInfo client) : base(client) { }
}
