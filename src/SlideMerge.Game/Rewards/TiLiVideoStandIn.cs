using System.Globalization;
using SlideMerge.Engine;

namespace SlideMerge.Game;

/// <summary>
/// Until the grow-and-harvest game is built, the end of a stamina video (1006) pays its stamina here as
/// that game will: the open popup closes, the received popup shows the 5 points, the HUD adds them.
/// The mini-game replaces this object.
/// </summary>
public sealed class TiLiVideoStandIn : Behaviour
{
    public const int TiLiReward = 5;

    private readonly EventFunc staminaWatched = args =>
    {
        GameLog.Debug("体力视频已看完：" + string.Join(",", args.Select(a => Convert.ToString(a, CultureInfo.InvariantCulture))));
        EventMsgMgr.SendEvent(MessageDefine.HideRedPackOpen);
        EventMsgMgr.SendEvent(MessageDefine.ShowRedPackAccept, VideoPoints.Stamina, TiLiReward);
        OperatePanel.instance?.SetTiLiAdd(TiLiReward);
    };

    protected override void OnEnable() => EventMsgMgr.RegisterEvent(MessageDefine.VideoPoint(VideoPoints.Stamina), staminaWatched);

    protected override void OnDisable() => EventMsgMgr.RemoveEvent(MessageDefine.VideoPoint(VideoPoints.Stamina), staminaWatched);
}
