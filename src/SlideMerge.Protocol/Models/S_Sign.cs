/*
 * Pairs one S_Sign_Sign state with the S_Sign_List days; either may be null.
 */
namespace SlideMerge.Protocol;

/// <summary>Reply of "user/day/sign".</summary>
public sealed class S_Sign
{
    public S_Sign_Sign? sign;
    public List<S_Sign_List>? list;
}
