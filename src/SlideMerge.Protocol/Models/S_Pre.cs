/*
 * Data-only holder; reward is an int here but text in S_Reward.
 */
namespace SlideMerge.Protocol;

/// <summary>Reply of "cash/add/pre".</summary>
public sealed class S_Pre
{
    public int id;
    public int reward;
    public int pop_jinyuanbao;
    public int pop_withdrawal;
}
