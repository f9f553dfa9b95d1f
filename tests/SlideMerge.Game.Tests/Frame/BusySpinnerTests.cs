/*
 * Opens requests with RequestsUnderWay.Begin, lets the headless game's clock run, and ends each
 * request by disposing it. BusySpinner is not told about a request directly by the tests; they
 * only read IsShown after the clock has moved.
 */
using SlideMerge.Game.Frame;
using SlideMerge.Game.Headless;
using SlideMerge.Game.Net;

namespace SlideMerge.Game.Tests.Frame;

/// <summary>The busy spinner on the game's clock: half a second of waiting before it shows, gone with the last answer.</summary>
public class BusySpinnerTests
{
    /// <summary>
    /// 400 and 600 ms lie on either side of the half second, while the background paths run ten
    /// times that long and still show nothing.
    /// </summary>
    public static TheoryData<string, int, bool> Cases => new()
    {
        { "pay/withdraw", 400, false },
        { "pay/withdraw", 600, true },
        { "auth/guestlogin", 600, true },
        // Background traffic never keeps the player waiting, however long it takes.
        { "user/log", 5000, false },
        { "cash/send/time", 5000, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ShowsOnlyForARequestThePlayerWaitsOnOnceItRanHalfASecond(string path, int ms, bool shown)
    {
        using var game = new HeadlessGame();
        game.Frame();
        var spinner = BusySpinner.instance!;
        var request = RequestsUnderWay.Begin(path);
        game.Run(ms);
        Assert.Equal(shown, spinner.IsShown);
        request.Dispose();
        game.Frame();
        Assert.False(spinner.IsShown);
    }

    [Fact]
    public void ASecondRequestStartedLaterDoesNotRestartTheWaitNorEndItEarly()
    {
        using var game = new HeadlessGame();
        game.Frame();
        var spinner = BusySpinner.instance!;
        var first = RequestsUnderWay.Begin("pay/config");
        game.Run(300);
        var second = RequestsUnderWay.Begin("pay/money/list");
        // 600 ms have now passed since the first request but only 300 since the second, so the
        // spinner shows only if the wait counts from the first.
        game.Run(300);
        Assert.True(spinner.IsShown, "the first request's wait was restarted by the second");
        first.Dispose();
        game.Run(100);
        Assert.True(spinner.IsShown, "one answer of two ended the wait");
        second.Dispose();
        game.Frame();
        Assert.False(spinner.IsShown);
    }
}
