namespace SlideMerge.Protocol;

/// <summary>Record of a watched rewarded video ("cash/add/ad").</summary>
public sealed class C_AddAd : CommonRequest
{
    public int id;
    public int req_ad_type;
    public int is_jump;
    public string? platform_name;
    public string? video_point;
    public long ecpm;
    public long video_time;
    public string? security_key;
    public string? show_id;
    public long show_etime;
    public string? ad_channel;
    public int reward_status;
    public int complete_status;
    public int request_count;
    public int is_pull_keyboard;
    public string? ad_code;
    public int type_code;
    public long show_stime;
    public int click_count;

    /// <summary>Empty model, as the server reads it.</summary>
    public C_AddAd() { }

    /// <summary>Model with the common fields filled from the client.</summary>
    public C_AddAd(IClientInfo client) : base(client) { }
}
