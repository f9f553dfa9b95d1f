namespace SlideMerge.Game.Net;

/// <summary>The reply codes the game itself acts on.</summary>
public static class ReplyCodes
{
    public const int Ok = 0;

    /// <summary>Made by the decoder for a reply that never came (every attempt failed or was empty).</summary>
    public const int EmptyReply = -1;

    /// <summary>Report the device checks the server names, then ask again.</summary>
    public const int DeviceCheck = 60001;

    /// <summary>Let the host measure the network path to the domains the server names, then ask again.</summary>
    public const int NetworkCheck = 60002;

    /// <summary>A wallet withdrawal waits until the player is in the game's QQ group.</summary>
    public const int WalletQqGate = 60003;

    /// <summary>A try-play withdrawal waits until the player is in the game's QQ group.</summary>
    public const int TryPlayQqGate = 70001;

    /// <summary>A logout that also deletes the stored token of the current login kind.</summary>
    public const int TokenRejected = 99996;

    /// <summary>A logout; the stored token stays.</summary>
    public const int Logout = 99997;

    /// <summary>The server's other logout; handled as <see cref="Logout"/>.</summary>
    public const int LogoutToo = 99998;

    public static bool IsLogout(int code) => code is TokenRejected or Logout or LogoutToo;
}

/// <summary>How many times a request is sent before the transport gives up.</summary>
public static class Attempts
{
    /// <summary>Every request but the WeChat-code login.</summary>
    public const int Default = 3;

    /// <summary>A WeChat authorization code is good for one use only.</summary>
    public const int WeChatCode = 1;
}
