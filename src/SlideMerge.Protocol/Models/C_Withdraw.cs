namespace SlideMerge.Protocol;

/// <summary>Withdrawal request ("pay/withdraw").</summary>
public sealed class C_Withdraw : CommonRequest
{
    public string? money;
    public string? pay_type;
    public string? tx_type;
    public string? black_box;
    public int pos;

    /// <summary>Empty model, as the server reads it.</summary>
    public C_Withdraw() { }

    /// <summary>Model with the common fields filled from the client.</summary>
    public C_Withdraw(IClientInfo client) : base(client) { }
}
