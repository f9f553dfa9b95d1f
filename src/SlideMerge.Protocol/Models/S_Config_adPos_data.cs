namespace SlideMerge.Protocol;

/// <summary>One placement id row of the ad configuration.</summary>
public sealed class S_Config_adPos_data
{
    public int id;
    public int gid;
    public string? ad_channel = "";
    public int ad_type;
    public string? ad_pos;
}
