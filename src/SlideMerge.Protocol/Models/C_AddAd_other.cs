namespace SlideMerge.Protocol;

/// <summary>Show report of a banner, native, interstitial or splash ad ("cash/add/ad").</summary>
public sealed class C_AddAd_other : CommonRequest
{
    public string? platform_name;
    public int ecpm;
    public string? security_key;
    public string? ad_channel;
    public int request_count;
    public string? ad_code;
    public int type_code;
    public long show_stime;

    /// <summary>Empty model, as the server reads it.</summary>
    public C_AddAd_other() { }

    /// <summary>Model with the common fields filled from the client.</summary>
    public C_AddAd_other(IClientInfo client) : base(client) { }
}
