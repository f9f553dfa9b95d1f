namespace SlideMerge.Game.Frame;

/// <summary>How long a toast stays.</summary>
public static class ToastSeconds
{
    /// <summary>Every message but the one below.</summary>
    public const float Message = 4;

    /// <summary>The start screen's "连接服务器失败。": it stays a little longer, as nothing else is on screen.</summary>
    public const float NoServer = 5;

    /// <summary>A withdrawal refused by the host's withdrawal rules.</summary>
    public const float WithdrawalRule = 6;
}
