namespace SlideMerge.Protocol;

/// <summary>Rewarded-video division ("cash/give/division").</summary>
public sealed class C_Division : CommonRequest
{
    public int id;
    public string? ad_code;

    /// <summary>Empty model, as the server reads it.</summary>
    public C_Division() { }

    /// <summary>Model with the common fields filled from the client.</summary>
    public C_Division(IClientInfo client) : base(client) { }
}
