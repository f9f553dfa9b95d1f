namespace SlideMerge.Protocol;

/// <summary>Reply of "cash/give/reward": the amount and the updated player.</summary>
public sealed class S_Reward
{
    public string? reward;
    public int pop_jinyuanbao;
    public int pop_withdrawal;
    public S_User? user;
}
