namespace SlideMerge.Protocol;

/// <summary>Reply of "traffic/mission".</summary>
public sealed class S_Mission
{
    public List<S_Mission_Data>? list;
}
