using System.Globalization;
using SlideMerge.Engine;

namespace SlideMerge.Game;

/// <summary>
/// Until the red-envelope popups are built, an offer ("ShowRedPackOpen" with its video point) goes
/// straight to the ad wait panel, and the stamina video's end is written to the log: the grow-and-harvest
/// game that adds its stamina listens for it later. The popups and the mini-game replace this object.
/// </summary>
public sealed class RedPackOfferStandIn : Behaviour
{
    private readonly EventFunc offer = args =>
    {
        if (args.Length > 0 && args[0] is int point) AdWaitPanel.instance?.Show(point);
    };

    private readonly EventFunc staminaWatched = args =>
        GameLog.Debug("体力视频已看完：" + string.Join(",", args.Select(a => Convert.ToString(a, CultureInfo.InvariantCulture))));

    protected override void OnEnable()
    {
        EventMsgMgr.RegisterEvent(MessageDefine.ShowRedPackOpen, offer);
        EventMsgMgr.RegisterEvent(MessageDefine.VideoPoint(VideoPoints.Stamina), staminaWatched);
    }

    protected override void OnDisable()
    {
        EventMsgMgr.RemoveEvent(MessageDefine.ShowRedPackOpen, offer);
        EventMsgMgr.RemoveEvent(MessageDefine.VideoPoint(VideoPoints.Stamina), staminaWatched);
    }
}
