namespace SlideMerge.Game;

/// <summary>
/// The video points: why a rewarded video is shown. Each has the placement name the ad record uploads and
/// whether watching it pays a red envelope.
/// </summary>
public static class VideoPoints
{
    public const int QiPao = 1001;
    public const int Clearance = 1003;
    public const int XingYun = 1005;
    public const int TiLi = 1006;
    public const int DaySign = 1007;
    public const int QianBaoTiXian = 1009;
    public const int QianBaoTiXian2 = 1019;

    /// <summary>The combo replays: point − 10000 played again, doubled.</summary>
    public const int ComboFirst = 10001, ComboLast = 19999;

    private static readonly Dictionary<int, (string Name, bool Pays)> Table = new()
    {
        [1001] = ("qipao", true),
        [1003] = ("clearance", true),
        [1005] = ("xingyun", true),
        [1006] = ("tili", false),
        [1007] = ("day_sign_hb", true),
        [1009] = ("qianbaotixian", false),
        [1019] = ("qianbaotixian", false),
        [1010] = ("jinyuanbaotixian", false),
        [1011] = ("jinyuanbao", false),
        [1014] = ("renwuhongbao", true),
        [1015] = ("renwuhongbao", true),
        [1016] = ("renwuhongbao", true),
        [1101] = ("xingyun_supplement", false),
        [1102] = ("renwuhongbao", false),
        [1201] = ("jiangli", true),
        [3006] = ("gameProp1", false),
        [3007] = ("gameProp2", false),
        [3008] = ("gameProp3", false),
    };

    /// <summary>The placement name of <paramref name="point"/>, and whether a watched video of it pays.</summary>
    public static string GetVideoPointString(int point, out bool isGetReward)
    {
        if (point is >= ComboFirst and <= ComboLast)
        {
            isGetReward = true;
            return "lianjihongbao";
        }
        if (Table.TryGetValue(point, out var row))
        {
            isGetReward = row.Pays;
            return row.Name;
        }
        isGetReward = true;
        return "zaixian";
    }
}
