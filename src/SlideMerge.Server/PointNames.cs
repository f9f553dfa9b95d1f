namespace SlideMerge.Server;

/// <summary>
/// The placement name the game uploads for each video point ("video_point" of the start of play and the ad
/// record). The ad network's callback names the point itself; the two must agree.
/// </summary>
public static class PointNames
{
    public const string Combo = "lianjihongbao";
    public const string Wheel = "xingyun";
    public const string WheelSupplement = "xingyun_supplement";
    public const string Stamina = "tili";
    public const string Task = "renwuhongbao";
    public const string Withdrawal = "qianbaotixian";

    public static string Of(int point) => point switch
    {
        >= 10001 and <= 19999 => Combo,
        1001 => "qipao",
        1003 => "clearance",
        1005 => Wheel,
        1006 => Stamina,
        1007 => "day_sign_hb",
        1009 or 1019 => Withdrawal,
        1010 => "jinyuanbaotixian",
        1011 => "jinyuanbao",
        1014 or 1015 or 1016 or 1102 => Task,
        1101 => WheelSupplement,
        1201 => "jiangli",
        3006 => "gameProp1",
        3007 => "gameProp2",
        3008 => "gameProp3",
        _ => "zaixian",
    };
}
