/*
 * Wraps one S_Order_Data_Data page with its own code, separate from S_Common.errcode.
 */
namespace SlideMerge.Protocol;

/// <summary>Reply of "pay/order/list".</summary>
public sealed class S_Order_Data
{
    public int code;
    public S_Order_Data_Data? data;
}
