/*
 * Data-only holder; ad_code stays null and the numbers stay 0 until assigned.
 */
namespace SlideMerge.Protocol;

/// <summary>Reply of "cash/add/ad".</summary>
public sealed class S_AddAd
{
    public int id;
    public string? ad_code;
    public int type_code;
    public int pop_jinyuanbao;
    public int pop_withdrawal;
    public int watch_ad;
}
