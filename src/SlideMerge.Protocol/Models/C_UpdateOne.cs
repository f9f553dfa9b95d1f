namespace SlideMerge.Protocol;

/// <summary>Click report of a banner, native, interstitial or splash ad ("cash/update/one").</summary>
public sealed class C_UpdateOne : CommonRequest
{
    public string? ad_code;
    public int id;
    public int click_count;

    /// <summary>Empty model, as the server reads it.</summary>
    public C_UpdateOne() { }

    /// <summary>Model with the common fields filled from the client.</summary>
    public C_UpdateOne(IClientInfo client) : base(client) { }
}
