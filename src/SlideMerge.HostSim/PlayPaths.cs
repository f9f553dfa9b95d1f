namespace SlideMerge.HostSim;

/// <summary>
/// The scene paths a scripted player taps its way through, shared by the soak and the economy lab's players:
/// the start screen, the top bar, the board, the simulated video over the game, and the bubble's and the
/// stamina's offers.
/// </summary>
public static class PlayPaths
{
    public const string Login = "LoginPanel";
    public const string Hud = "OperatePanel/Panel";
    public const string Board = "GamePanel/Game";
    public const string HostRoot = SimulatedHost.RootName;
    public const string Video = HostRoot + "/" + SimRewardAd.OverlayName;
    public const string OpenStamina = "RedPanel/RedPack_Open/1006";
    public const string OpenBubble = "RedPanel/RedPack_Open/1001";
    public const string AcceptBubble = "RedPanel/RedPack_Accept/1001";

    /// <summary>The close controls of anything that comes up over the board: the idle interstitial, an offer, a popup of a reward.</summary>
    public static readonly IReadOnlyList<string> Closers =
    [
        HostRoot + "/Interstitial/CloseBtn",
        Video + "/CloseBtn",
        AcceptBubble + "/ShouXiaBtn",
        OpenStamina + "/CloseBtn",
        OpenBubble + "/CloseBtn",
        "ConfirmPanel/Panel/CancelBtn",
        "Dialog/Panel/CancelBtn",
        "ResultPanel/Panel/CloseBtn",
        "PersonalPanel/Panel/CloseBtn",
    ];
}
