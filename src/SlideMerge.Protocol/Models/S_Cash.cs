namespace SlideMerge.Protocol;

/// <summary>Reply of "user/info".</summary>
public sealed class S_Cash
{
    public S_User? user;
}
