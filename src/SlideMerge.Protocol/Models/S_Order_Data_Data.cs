namespace SlideMerge.Protocol;

/// <summary>One page of withdrawal records.</summary>
public sealed class S_Order_Data_Data
{
    public int total;
    public List<S_Order_Data_Data_result>? result;
}
