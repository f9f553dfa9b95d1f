namespace SlideMerge.Protocol;

/// <summary>Reply of "cash/check".</summary>
public sealed class S_Check
{
    public int watch_ad;
}
