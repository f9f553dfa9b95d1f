namespace SlideMerge.Protocol;

/// <summary>Reply of "pay/withdraw".</summary>
public sealed class S_Withdraw
{
    public S_User? user;
}
