namespace SlideMerge.Protocol;

/// <summary>Holder of the two risk requests a reply can carry.</summary>
public sealed class S_6000X
{
    public S_60001? s_60001;
    public List<S_60002_Item>? s_60002;
}
