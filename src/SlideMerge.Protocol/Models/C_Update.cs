namespace SlideMerge.Protocol;

/// <summary>Rewarded-video update ("cash/update").</summary>
public sealed class C_Update : CommonRequest
{
    public int id;
    public string? ad_code;

    /// <summary>Empty model, as the server reads it.</summary>
    public C_Update() { }

    /// <summary>Model with the common fields filled from the client.</summary>
    public C_Update(IClientInfo client) : base(client) { }
}
