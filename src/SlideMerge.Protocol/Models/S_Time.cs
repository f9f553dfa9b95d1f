/*
 * Data-only holder; key stays null and the numbers stay 0 until assigned.
 */
namespace SlideMerge.Protocol;

/// <summary>Reply of "cash/send/time".</summary>
public sealed class S_Time
{
    public int reward;
    public int pop_jinyuanbao;
    public int pop_withdrawal;
    public int point;
    public string? key;
}
