namespace SlideMerge.Protocol;

/// <summary>Withdrawal amount list: 1 wallet, 2 try-play ("pay/money/list").</summary>
public sealed class C_MoneyList : CommonRequest
{
    public int money_type = 1;

    /// <summary>Empty model, as the server reads it.</summary>
    public C_MoneyList() { }

    /// <summary>Model with the common fields filled from the client.</summary>
    public C_MoneyList(IClientInfo client) : base(client) { }
}
