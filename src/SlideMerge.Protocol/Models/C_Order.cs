namespace SlideMerge.Protocol;

/// <summary>Withdrawal record page ("pay/order/list"): the 10 newest by default.</summary>
public sealed class C_Order : CommonRequest
{
    public string? sort = "created_time:desc";
    public int page = 1;
    public int limit = 10;

    /// <summary>Empty model, as the server reads it.</summary>
    public C_Order() { }

    /// <summary>Model with the common fields filled from the client.</summary>
    public C_Order(IClientInfo client) : base(client) { }
}
