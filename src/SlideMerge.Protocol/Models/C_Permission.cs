namespace SlideMerge.Protocol;

/// <summary>Permission record request ("traffic/permission"). It has no <c>a</c> member; the form still sends "a" = "1".</summary>
public sealed class C_Permission : BaseModel
{
    public string? c;
    public string? v;

    /// <summary>Empty model, as the server reads it.</summary>
    public C_Permission() { }

    /// <summary>Model with the channel and version filled from the client.</summary>
    public C_Permission(IClientInfo client)
    {
        ArgumentNullException.ThrowIfNull(client);
        c = client.Channel;
        v = client.Version;
    }
}
