namespace SlideMerge.Protocol;

/// <summary>One day of the sign-in calendar.</summary>
public sealed class S_Sign_List
{
    public int status;
    public long time;
    public string? day;
}
