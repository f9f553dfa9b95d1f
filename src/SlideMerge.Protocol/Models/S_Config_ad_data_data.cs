namespace SlideMerge.Protocol;

/// <summary>Show count and last show time (Unix seconds) of one ad kind.</summary>
public sealed class S_Config_ad_data_data
{
    public int count;
    public long time;
}
