namespace SlideMerge.Protocol;

/// <summary>Start time of a rewarded-video showing ("cash/send/time").</summary>
public sealed class C_Time : CommonRequest
{
    public int id;
    public long show_stime;
    public int ecpm;
    public string? video_point;
    public string? ad_code;

    /// <summary>Empty model, as the server reads it.</summary>
    public C_Time() { }

    /// <summary>Model with the common fields filled from the client.</summary>
    public C_Time(IClientInfo client) : base(client) { }
}
