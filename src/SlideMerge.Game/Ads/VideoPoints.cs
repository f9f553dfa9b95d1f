namespace SlideMerge.Game.Ads;

/// <summary>
/// The video points: which placement asked for a rewarded video. The placement's name is what the ad
/// record uploads; whether the point pays decides if a watched video brings a red envelope.
/// </summary>
public static class VideoPoints
{
    public const int Bubble = 1001;
    public const int Clearance = 1003;
    public const int GrowSpeedUp = 1004;
    public const int LuckyWheel = 1005;
    /// <summary>The tree's water button offers under the wheel's own point.</summary>
    public const int GrowWater = LuckyWheel;
    public const int Stamina = 1006;
    public const int SignInRedEnvelope = 1007;
    public const int WalletWithdrawal = 1009;
    public const int GoldIngotWithdrawal = 1010;
    public const int GoldIngot = 1011;
    public const int TaskRedEnvelope1 = 1014;
    public const int TaskRedEnvelope2 = 1015;
    public const int TaskRedEnvelope3 = 1016;
    public const int WalletWithdrawal2 = 1019;
    public const int LuckyWheelSupplement = 1101;
    public const int TaskRedEnvelopeNoPay = 1102;
    public const int Reward = 1201;
    public const int GameProp1 = 3006;
    public const int GameProp2 = 3007;
    public const int GameProp3 = 3008;

    /// <summary>The combo red envelopes take a whole range of points.</summary>
    public const int ComboFirst = 10001;
    public const int ComboLast = 19999;

    /// <summary>The placement name of a point, and whether a watched video of it pays a red envelope.</summary>
    public static string Placement(int point, out bool isGetReward)
    {
        if (point is >= ComboFirst and <= ComboLast)
        {
            isGetReward = true;
            return "lianjihongbao";
        }
        (string name, isGetReward) = point switch
        {
            Bubble => ("qipao", true),
            Clearance => ("clearance", true),
            LuckyWheel => ("xingyun", true),
            Stamina => ("tili", false),
            SignInRedEnvelope => ("day_sign_hb", true),
            WalletWithdrawal or WalletWithdrawal2 => ("qianbaotixian", false),
            GoldIngotWithdrawal => ("jinyuanbaotixian", false),
            GoldIngot => ("jinyuanbao", false),
            TaskRedEnvelope1 or TaskRedEnvelope2 or TaskRedEnvelope3 => ("renwuhongbao", true),
            LuckyWheelSupplement => ("xingyun_supplement", false),
            TaskRedEnvelopeNoPay => ("renwuhongbao", false),
            Reward => ("jiangli", true),
            GameProp1 => ("gameProp1", false),
            GameProp2 => ("gameProp2", false),
            GameProp3 => ("gameProp3", false),
            _ => ("zaixian", true),
        };
        return name;
    }
}
