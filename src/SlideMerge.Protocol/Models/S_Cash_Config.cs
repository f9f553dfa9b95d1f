/*
 * Data-only holder; an unset withdraw_need_ad reads as false, like one set to false.
 */
namespace SlideMerge.Protocol;

/// <summary>Reply of "pay/config".</summary>
public sealed class S_Cash_Config
{
    public string? all_hongbao_withdraw_money;
    public int withdraw_interval;
    public bool withdraw_need_ad;
}
