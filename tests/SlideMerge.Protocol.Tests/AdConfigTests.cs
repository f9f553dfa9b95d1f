/*
 * Tests the rules by which a config decides whether an ad kind may be shown, and the lookup of
 * placement ids. GetAdCanShow answers 0 for yes and -1 for no, from the kind's count and last show
 * time, the numbered limits and the current time. AddCountTime updates that count and time, so it
 * changes later answers.
 */
namespace SlideMerge.Protocol.Tests;

public class AdConfigTests
{
    private const long Now = 1_000_000;

    /// <summary>
    /// Limits are texts under numbered keys. Kind 102 is free up to a count of 2 (key 14) and
    /// afterwards needs 60 (key 15) since the last show.
    /// </summary>
    private static readonly Dictionary<string, string> Limits = new()
    {
        ["13"] = "1", ["22"] = "10", ["14"] = "2", ["15"] = "60",
        ["21"] = "5", ["16"] = "0", ["17"] = "30", ["20"] = "3", ["18"] = "0", ["19"] = "90",
    };

    /// <summary>
    /// Only the given kind gets a count entry. Two rows share type 103 so that the choice of the
    /// first one can be tested.
    /// </summary>
    private static S_Config_data Config(int kind, int count, long lastShow) => new()
    {
        ad_pos = [new() { ad_type = 103, ad_pos = "first" }, new() { ad_type = 103, ad_pos = "second" }],
        ad_data = new() { [kind] = new S_Config_ad_data_data { count = count, time = lastShow } },
    };

    [Theory]
    [InlineData(102, 2, Now, 0)]         // within the free count, whatever the time
    [InlineData(102, 3, Now - 59, -1)]   // past the free count, interval not yet over
    [InlineData(102, 3, Now - 60, 0)]
    [InlineData(103, 5, 0, -1)]          // at the maximum, however long ago
    [InlineData(101, 0, Now, 0)]
    [InlineData(101, 1, 0, -1)]
    [InlineData(100, 0, 0, -1)]          // rewarded video has no client-side limit entry: never
    public void ShowRuleFollowsTheNumberedLimits(int kind, int count, long lastShow, int expected)
    {
        Assert.Equal(expected, Config(kind, count, lastShow).GetAdCanShow(kind, Limits, Now));
    }

    /// <summary>
    /// The count of 101 goes from 0 to its maximum of 1, so waiting doesn't help. Kind 103 has no
    /// entry: counting it creates none, and it stays refused.
    /// </summary>
    [Fact]
    public void CountingAShowMovesSplashPastItsMaximum()
    {
        var config = Config(101, 0, 0);

        config.AddCountTime(101, Now);
        config.AddCountTime(103, Now);

        Assert.Equal(-1, config.GetAdCanShow(101, Limits, Now + 10_000));
        Assert.Equal(Now, config.ad_data![101].time);
        Assert.Equal(-1, config.GetAdCanShow(103, Limits, Now));
        Assert.False(config.ad_data.ContainsKey(103));
    }

    [Fact]
    public void PlacementIdIsTheFirstMatchingRow()
    {
        Assert.Equal("first", Config(103, 0, 0).GetAdId(103));
        Assert.Equal("", Config(103, 0, 0).GetAdId(104));
    }

    [Theory]
    [InlineData("15", null)]
    [InlineData("15", "sixty")]
    public void AMissingOrNonNumericLimitFails(string key, string? value)
    {
        // Works on a copy, because Limits is shared by the tests.
        var limits = new Dictionary<string, string>(Limits);
        if (value is null) limits.Remove(key); else limits[key] = value;

        // Count 3 is past the free count, so the interval under key 15 has to be read.
        var error = Record.Exception(() => Config(102, 3, 0).GetAdCanShow(102, limits, Now));

        Assert.True(error is KeyNotFoundException or FormatException, error?.ToString());
    }
}
