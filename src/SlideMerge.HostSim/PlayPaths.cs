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
}
