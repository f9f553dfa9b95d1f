namespace SlideMerge.Protocol;

/// <summary>Pre-registration of a rewarded-video showing ("cash/add/pre").</summary>
public sealed class C_Pre : CommonRequest
{
    public string? request_id;
    public string? source_id;
    public int ecpm;

    /// <summary>Empty model, as the server reads it.</summary>
    public C_Pre() { }

    /// <summary>Model with the common fields filled from the client.</summary>
    public C_Pre(IClientInfo client) : base(client) { }
}
