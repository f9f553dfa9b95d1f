namespace SlideMerge.Protocol;

/// <summary>Asks for the red envelope of a watched video ("cash/give/reward").</summary>
public sealed class C_Reward : CommonRequest
{
    public int id;

    /// <summary>Empty model, as the server reads it.</summary>
    public C_Reward() { }

    /// <summary>Model with the common fields filled from the client.</summary>
    public C_Reward(IClientInfo client) : base(client) { }
}
