namespace SlideMerge.Protocol;

/// <summary>Start-up parameters of the ad SDK.</summary>
public sealed class S_Config_Ad_Param
{
    public string? app_key = "";
    public string? app_id = "";
    public string? app_name = "";
    public string? ad_channel = "";
}
