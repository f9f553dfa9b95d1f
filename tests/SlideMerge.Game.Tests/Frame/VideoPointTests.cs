/*
 * Checks VideoPoints.Placement against a table that gives, for each video point, the placement
 * name returned and the flag set through the out parameter. Points without an entry of their own
 * fall back to zaixian with the flag true.
 */
using SlideMerge.Game.Ads;
namespace SlideMerge.Game.Tests.Frame;

public class VideoPointTests
{
    /// <summary>
    /// The flag does not follow from the name: 1016 and 1102 share renwuhongbao, but only 1016 has
    /// it true. The row for -1006 shows that the sign counts, since it takes the fallback and not
    /// the entry of 1006.
    /// </summary>
    public static TheoryData<int, string, bool> Table => new()
    {
        { 1001, "qipao", true },
        { 1003, "clearance", true },
        { 1005, "xingyun", true },
        { 1006, "tili", false },
        { 1007, "day_sign_hb", true },
        { 1009, "qianbaotixian", false },
        { 1019, "qianbaotixian", false },
        { 1010, "jinyuanbaotixian", false },
        { 1011, "jinyuanbao", false },
        { 1014, "renwuhongbao", true },
        { 1015, "renwuhongbao", true },
        { 1016, "renwuhongbao", true },
        { 1101, "xingyun_supplement", false },
        { 1102, "renwuhongbao", false },
        { 1201, "jiangli", true },
        { 3006, "gameProp1", false },
        { 3007, "gameProp2", false },
        { 3008, "gameProp3", false },
        // The combo range, both ends and inside; just outside it is an ordinary unknown point.
        { 10001, "lianjihongbao", true },
        { 15000, "lianjihongbao", true },
        { 19999, "lianjihongbao", true },
        { 10000, "zaixian", true },
        { 20000, "zaixian", true },
        { 1002, "zaixian", true },
        { 0, "zaixian", true },
        { -1006, "zaixian", true },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void EachPointHasItsPlacementAndPay(int point, string name, bool pays)
    {
        Assert.Equal(name, VideoPoints.Placement(point, out var isGetReward));
        Assert.Equal(pays, isGetReward);
    }
}
