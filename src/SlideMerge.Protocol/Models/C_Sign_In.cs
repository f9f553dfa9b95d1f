namespace SlideMerge.Protocol;

/// <summary>Asks for the sign-in red envelope of a watched video ("cash/give/reward").</summary>
public sealed class C_Sign_In : CommonRequest
{
    public int id;
    public int sign_id;

    /// <summary>Empty model, as the server reads it.</summary>
    public C_Sign_In() { }

    /// <summary>Model with the common fields filled from the client.</summary>
    public C_Sign_In(IClientInfo client) : base(client) { }
}
