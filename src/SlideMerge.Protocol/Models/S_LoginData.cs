namespace SlideMerge.Protocol;

/// <summary>Reply of the logins: the login token and the player.</summary>
public sealed class S_LoginData
{
    public string? jwt;
    public S_User? user;
}
