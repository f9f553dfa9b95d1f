namespace SlideMerge.Protocol;

/// <summary>
/// Request models that carry the common fields <c>a</c>, <c>c</c> and <c>v</c>. Every request model derives
/// from it except <see cref="C_Permission"/> (only <c>c</c> and <c>v</c>) and the two login models (none).
/// </summary>
public abstract class CommonRequest : BaseModel
{
    /// <summary>Always "1".</summary>
    public string? a = "1";

    /// <summary>The channel.</summary>
    public string? c;

    /// <summary>The app version.</summary>
    public string? v;

    /// <summary>Leaves <c>c</c> and <c>v</c> unset; the server's reader starts from here.</summary>
    protected CommonRequest() { }

    /// <summary>Fills <c>c</c> and <c>v</c> from the client.</summary>
    protected CommonRequest(IClientInfo client)
    {
        ArgumentNullException.ThrowIfNull(client);
        c = client.Channel;
        v = client.Version;
    }
}
