namespace SlideMerge.Protocol;

/// <summary>One withdrawal amount of "pay/money/list".</summary>
public sealed class S_MoneyList_Data_Data
{
    public int id;
    public float price;
    public int money_type;
    public int limit;
    public int day_ad_count;
}
