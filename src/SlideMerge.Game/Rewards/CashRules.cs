using System.Globalization;
using SlideMerge.Protocol;

namespace SlideMerge.Game.Rewards;

/// <summary>The cash-out panel's rules that need no scene: money texts, the amount check, the forced first withdrawal, the cool-down.</summary>
public static class CashRules
{
    /// <summary>Red-envelope units in one yuan.</summary>
    public const float UnitsPerYuan = 10000f;

    /// <summary>The forced first withdrawal needs this much in the wallet (0.3 yuan).</summary>
    public const int ForcedUnits = 3000;

    public const float ForcedPrice = 0.3f;

    /// <summary>A request stuck for longer than this no longer blocks the next one.</summary>
    public const long StuckRequestSeconds = 60;

    /// <summary>Units as yuan with two decimals: 3000 reads "0.30".</summary>
    public static string Yuan(int money) =>
        (float.Parse(money.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture) / UnitsPerYuan).ToString("F2", CultureInfo.InvariantCulture);

    /// <summary>A price as the server's lists and the withdrawal request write it: 0.3 reads "0.3".</summary>
    public static string PriceText(float price) => price.ToString(CultureInfo.InvariantCulture);

    /// <summary>What a slot says of the withdrawals left of its amount.</summary>
    public static string LimitText(int limit) => limit == -1 ? "不限次数" : "剩余" + limit.ToString(CultureInfo.InvariantCulture) + "次";

    /// <summary>Whether an amount (yuan text) fits a balance in units; an amount that is not a number never does.</summary>
    public static bool Fits(string? money, int balance) =>
        float.TryParse(money, NumberStyles.Float, CultureInfo.InvariantCulture, out var yuan) && yuan * UnitsPerYuan <= balance;

    /// <summary>
    /// Whether the forced first withdrawal applies: the reward scheme 2, at least 0.3 yuan in the wallet, and
    /// the wallet list holding exactly one amount left once, which is the 0.3 one.
    /// </summary>
    public static bool IsForced(int rewardScheme, int hongbao, IReadOnlyList<S_MoneyList_Data_Data> list)
    {
        if (rewardScheme != 2) return false;
        var a = list.Where(e => e.price == ForcedPrice && e.limit == 1).ToList();
        var b = list.Where(e => e.limit == 1).ToList();
        return hongbao >= ForcedUnits && a.Count == 1 && b.Count == 1 && a[0].id == b[0].id;
    }

    /// <summary>Seconds left of the cool-down that began at <paramref name="stamp"/>; 0 when it has run out.</summary>
    public static long Remaining(long now, long stamp, long interval)
    {
        var end = stamp + interval;
        return now >= end ? 0 : Math.Max(1, end - now);
    }
}
