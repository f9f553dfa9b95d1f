namespace SlideMerge.Protocol;

/// <summary>Asks for the domains to measure ("traffic/domain").</summary>
public sealed class C_traffic_domain : CommonRequest
{
    /// <summary>Empty model, as the server reads it.</summary>
    public C_traffic_domain() { }

    /// <summary>Model with the common fields filled from the client.</summary>
    public C_traffic_domain(IClientInfo client) : base(client) { }
}
