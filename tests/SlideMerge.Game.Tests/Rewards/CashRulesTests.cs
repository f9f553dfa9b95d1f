/*
 * Checks the pure calculations behind the cash-out panels with tables of inputs and expected
 * results, without starting a game or a server. CashRules covers balances, limits, the forced show
 * and the cool-down, RecordPanel.TimeText the time of a record, and QqNumbers the two ways a
 * number arrives. The rows sit mostly on the edges, where a changed comparison or rounding would
 * show first.
 */
using SlideMerge.Game.Rewards;
using SlideMerge.Protocol;

namespace SlideMerge.Game.Tests.Rewards;

/// <summary>The cash-out rules without a scene: money texts, the amount check, the forced first withdrawal, times, QQ numbers.</summary>
public class CashRulesTests
{
    /// <summary>
    /// 10000 units make one yuan. 12345 is 1.2345 yuan and reads 1.23, so less than a hundredth is
    /// not shown.
    /// </summary>
    [Theory]
    [InlineData(3000, "0.30")]
    [InlineData(10000, "1.00")]
    [InlineData(0, "0.00")]
    [InlineData(12345, "1.23")]
    public void UnitsReadAsYuanWithTwoDecimals(int units, string yuan) => Assert.Equal(yuan, CashRules.Yuan(units));

    /// <summary>
    /// The limit is inclusive: 0.3 yuan is 3000 units and fits 3000 but not 2999. Text that is no
    /// number, and null, fit not even a large balance.
    /// </summary>
    [Theory]
    [InlineData("0.3", 3000, true)]
    [InlineData("0.3", 2999, false)]
    [InlineData("1", 10000, true)]
    [InlineData("abc", 100000, false)]
    [InlineData(null, 100000, false)]
    public void AnAmountFitsABalanceItDoesNotExceed(string? money, int balance, bool fits) => Assert.Equal(fits, CashRules.Fits(money, balance));

    private static S_MoneyList_Data_Data E(int id, float price, int limit) => new() { id = id, price = price, limit = limit, money_type = 1 };

    /// <summary>
    /// The refused rows break one condition at a time: one unit too little, the wrong scheme, a
    /// second amount with limit 1, a 0.3 with limit 2, or no 0.3 left.
    /// </summary>
    public static TheoryData<string, int, int, S_MoneyList_Data_Data[], bool> Forced => new()
    {
        { "3000 with the one-off 0.3", 2, 3000, [E(1, 0.3f, 1), E(2, 1, 3), E(3, 5, -1)], true },
        { "2999", 2, 2999, [E(1, 0.3f, 1), E(2, 1, 3)], false },
        { "another scheme", 1, 3000, [E(1, 0.3f, 1)], false },
        { "two one-off amounts", 2, 3000, [E(1, 0.3f, 1), E(2, 1, 1)], false },
        { "0.3 left twice", 2, 3000, [E(1, 0.3f, 2)], false },
        { "the 0.3 used up", 2, 3000, [E(2, 1, 3)], false },
    };

    [Theory]
    [MemberData(nameof(Forced))]
    public void TheForcedFirstWithdrawalNeeds3000AndExactlyTheOneOff03(string when, int scheme, int hongbao, S_MoneyList_Data_Data[] list, bool forced) =>
        Assert.True(forced == CashRules.IsForced(scheme, hongbao, list), when);

    /// <summary>
    /// -1 stands for no limit, while 0 is an ordinary count and must not read as unlimited.
    /// </summary>
    [Theory]
    [InlineData(-1, "不限次数")]
    [InlineData(2, "剩余2次")]
    [InlineData(0, "剩余0次")]
    public void ASlotSaysWhatIsLeft(int limit, string text) => Assert.Equal(text, CashRules.LimitText(limit));

    /// <summary>
    /// What is left is stamp plus interval minus now, and not below zero: 100 + 15 - 114 gives 1,
    /// and at 115 the wait is over.
    /// </summary>
    [Theory]
    [InlineData(100, 100, 15, 15)]
    [InlineData(114, 100, 15, 1)]
    [InlineData(115, 100, 15, 0)]
    [InlineData(100, 0, 0, 0)]
    public void TheCoolDownCountsDownToZero(long now, long stamp, long interval, long left) =>
        Assert.Equal(left, CashRules.Remaining(now, stamp, interval));

    /// <summary>
    /// No morning or afternoon mark is added, so 15:30 reads 03:30 and midnight reads 12. Seconds
    /// are cut, not rounded.
    /// </summary>
    [Theory]
    [InlineData("2026-03-07 15:30:00", "2026-03-07 03:30")]
    [InlineData("2026-03-07 00:05:00", "2026-03-07 12:05")]
    [InlineData("2026-03-07 09:01:59", "2026-03-07 09:01")]
    [InlineData("yesterday", "yesterday")]
    [InlineData("", "")]
    public void ARecordsTimeIsOnATwelveHourClockOrAsItCame(string created, string shown) => Assert.Equal(shown, RecordPanel.TimeText(created));

    /// <summary>
    /// Both bounds are valid themselves. Spaces around the digits are dropped, and a text that does
    /// not parse counts as invalid.
    /// </summary>
    [Theory]
    [InlineData("9999", false)]
    [InlineData("10000", true)]
    [InlineData("100000000000", true)]
    [InlineData("100000000001", false)]
    [InlineData("qq10000", false)]
    [InlineData(" 10000 ", true)]
    [InlineData("-10000", false)]
    public void AQqNumberIsTenThousandToAHundredBillion(string typed, bool valid) =>
        Assert.Equal(valid, QqNumbers.Parse(typed) is { } n && QqNumbers.IsValid(n));

    /// <summary>
    /// The host's answer has a tighter bound than typed input: 12345678901 would pass as typed but
    /// exceeds 32 bits, so it gives null here.
    /// </summary>
    [Theory]
    [InlineData("1234567", 1234567L)]
    [InlineData(" 1234567 ", 1234567L)]
    [InlineData("12345678901", null)]
    [InlineData("12a45", null)]
    [InlineData("", null)]
    public void TheHostsNumberCountsOnlyAsDigitsThatFitThirtyTwoBits(string answer, long? qq) => Assert.Equal(qq, QqNumbers.FromHost(answer));
}
