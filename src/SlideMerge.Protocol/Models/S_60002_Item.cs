namespace SlideMerge.Protocol;

/// <summary>One domain the host should measure.</summary>
public sealed class S_60002_Item
{
    public string? code;
    public string? domain;
}
