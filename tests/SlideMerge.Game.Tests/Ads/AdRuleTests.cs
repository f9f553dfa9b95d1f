/*
 * Pins the small decisions behind the ads as tables of inputs and expected results: names and pay
 * flags of video points, parsing of host numbers, cool-downs and their texts, and whether a kind
 * may be shown. Nearly all cases call static functions with plain values and need no running game.
 * The closing theory builds a headless game, because its rule reads the server's settings from the
 * static GameData and the time from the game's clock.
 */
using SlideMerge.Game.Ads;
using SlideMerge.Game.Frame;
using SlideMerge.Game.Headless;
using SlideMerge.Protocol;

namespace SlideMerge.Game.Tests.Ads;

/// <summary>The small rules of the ad kinds, as tables.</summary>
public class AdRuleTests
{
    /// <summary>
    /// Both ends of the special range are exclusive: 10001 to 19999 give "lianjihongbao", while
    /// 10000 and 20000 fall through to "zaixian", as does the unknown point -1. The fallback pays.
    /// </summary>
    [Theory]
    [InlineData(1001, "qipao", true)]
    [InlineData(1006, "tili", false)]
    [InlineData(1007, "day_sign_hb", true)]
    [InlineData(1009, "qianbaotixian", false)]
    [InlineData(1019, "qianbaotixian", false)]
    [InlineData(1102, "renwuhongbao", false)]
    [InlineData(1015, "renwuhongbao", true)]
    [InlineData(3008, "gameProp3", false)]
    [InlineData(10001, "lianjihongbao", true)]
    [InlineData(19999, "lianjihongbao", true)]
    [InlineData(10000, "zaixian", true)]
    [InlineData(20000, "zaixian", true)]
    [InlineData(-1, "zaixian", true)]
    public void EveryVideoPointHasItsNameAndPayFlag(int point, string name, bool pays)
    {
        Assert.Equal(name, VideoPoints.Placement(point, out var isGetReward));
        Assert.Equal(pays, isGetReward);
    }

    /// <summary>
    /// "-3.7" gives -3, where rounding down would give -4. Missing and empty text count as 0 and do
    /// not fail.
    /// </summary>
    [Theory]
    [InlineData("12.9", 12)]
    [InlineData("", 0)]
    [InlineData(null, 0)]
    [InlineData("-3.7", -3)]
    [InlineData("35.6", 35)]
    [InlineData("7", 7)]
    public void AnEcpmIsCutTowardZero(string? text, int expected) => Assert.Equal(expected, HostNumbers.Ecpm(text, "ecpm"));

    /// <summary>
    /// "1e40" is written as a number but lies far outside an int; it has to fail with the same
    /// exception as plain text, not wrap or saturate.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("1e40")]
    [InlineData("NaN")]
    public void AnEcpmThatIsNoNumberFails(string text) => Assert.Throws<FormatException>(() => HostNumbers.Ecpm(text, "ecpm"));

    /// <summary>
    /// Stricter than the ecpm parsing above: here empty text is an error instead of 0, and "3.5" is
    /// refused instead of being cut to 3.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("x")]
    [InlineData("3.5")]
    public void OtherHostNumbersMustBeWholeNumbers(string text)
    {
        Assert.Throws<FormatException>(() => HostNumbers.Int(text, "n"));
        Assert.Throws<FormatException>(() => HostNumbers.Long(text, "n"));
    }

    /// <summary>
    /// Each wait is its length minus the time elapsed. In the third row the video leaves 15 - 10 =
    /// 5 s and the request 3 - 2 = 1 s, so 5 wins; in the last both come to exactly 0, which
    /// already counts as over.
    /// </summary>
    [Theory]
    // now, video closed at, cool-down, last request at, interval -> seconds to wait
    [InlineData(1000, 980, 30, 0, 3, 10)]   // a video 20 s ago, 30 s cool-down
    [InlineData(1000, 0, 15, 998, 3, 1)]    // two requests 2 s apart
    [InlineData(1000, 990, 15, 998, 3, 5)]  // both running: the longer wait
    [InlineData(1000, 985, 15, 997, 3, 0)]  // both just over
    public void TheWaitIsTheLongerOfTheCooldownsStillRunning(long now, long closed, long cd, long lastRequest, long interval, long wait) =>
        Assert.Equal(wait, AdWaitPanel.SecondsToWait(now, closed, cd, lastRequest, interval));

    /// <summary>
    /// The smallest accepted value is 2. A 1, anything lower, text that is no number and an absent
    /// setting all give the default of 15 seconds.
    /// </summary>
    [Theory]
    [InlineData("30", 30)]
    [InlineData("2", 2)]
    [InlineData("1", 15)]
    [InlineData("0", 15)]
    [InlineData("-4", 15)]
    [InlineData("", 15)]
    [InlineData("soon", 15)]
    [InlineData(null, 15)]
    public void TheCooldownAfterAVideoIsSetting23WhenMoreThanOne(string? value, long expected)
    {
        // A null row leaves the key out altogether, which differs from the row with an empty
        // value.
        var config = value == null ? new Dictionary<string, string>() : new Dictionary<string, string> { ["23"] = value };
        Assert.Equal(expected, AdWaitPanel.VideoCooldown(config));
    }

    [Theory]
    [InlineData(10, "广告加载中，请等待10秒...")]
    [InlineData(1, "广告加载中，请等待1秒...")]
    [InlineData(0, "广告加载中，请等待0秒..")]
    public void TheCountdownTexts(int n, string text) => Assert.Equal(text, AdWaitPanel.CountdownText(n));

    /// <summary>
    /// Month 3 and day 7 become "03" and "07"; without the padding, different dates could share a
    /// key, such as 1 November and 11 January.
    /// </summary>
    [Fact]
    public void TheDaysVideoCountKeyHasTwoDigitMonthAndDay() =>
        Assert.Equal("VideoCount20260307", PrefKeys.VideoCount(new DateTime(2026, 3, 7)));

    /// <summary>
    /// An expected 0 means the ad may be shown, -1 that it may not. For kind 102 setting "14"
    /// allows two showings freely and "15" then demands 60 s between them; for kind 103 setting
    /// "21" is the maximum of 5.
    /// </summary>
    [Theory]
    [InlineData(102, 2, 0, 0)]      // within the free count whatever the time
    [InlineData(102, 3, 59, -1)]    // past the free count, 59 s of a 60 s interval
    [InlineData(102, 3, 60, 0)]
    [InlineData(103, 5, 10_000, -1)] // at its maximum
    [InlineData(100, 0, 10_000, -1)] // the rewarded video is never asked here
    public void TheGameAsksTheRuleWithTheServersSettingsAndTheGameClock(int kind, int count, int secondsAgo, int expected)
    {
        using var game = new HeadlessGame();
        game.Frame();
        // Taken from the clock the rule itself uses, and no frame runs afterwards, so the 59 and
        // 60 second cases are exact and the stamp below can be compared for equality.
        var now = game.Clock.GetUtcNow().ToUnixTimeSeconds();
        GameData.s_permission_data = new S_Permission_Data
        {
            config = new() { ["22"] = "10", ["14"] = "2", ["15"] = "60", ["21"] = "5", ["16"] = "0", ["17"] = "30" },
        };
        var config = new S_Config_data { ad_data = new() { [kind] = new S_Config_ad_data_data { count = count, time = now - secondsAgo } } };
        Assert.Equal(expected, config.GetAdCanShow(kind));

        // Counts and stamps the showing without asking the rule again, so it works for the refused
        // rows too.
        config.AddCountTime(kind);
        Assert.Equal(count + 1, config.ad_data[kind].count);
        Assert.Equal(now, config.ad_data[kind].time);
    }
}
