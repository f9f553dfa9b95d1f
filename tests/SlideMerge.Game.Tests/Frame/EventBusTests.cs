/*
 * Checks the event bus, the message names sent over it, the dated preference keys and the money
 * callbacks. The bus's listeners and GameData.updateMoney are static and outlive a test, so the
 * constructor empties the first and the money test clears the second itself.
 */
using SlideMerge.Game.Frame;
using SlideMerge.Game.Headless;

namespace SlideMerge.Game.Tests.Frame;

public class EventBusTests
{
    /// <summary>
    /// xUnit builds a new instance for each test, so no test starts with listeners left by another.
    /// </summary>
    public EventBusTests() => EventMsgMgr.AllRemoveEvent();

    [Fact]
    public void ACallbackRegisteredTwiceRunsOnceAndListenersRunInOrder()
    {
        var calls = new List<string>();
        EventFunc a = args => calls.Add("a" + args[0]);
        EventFunc b = _ => calls.Add("b");
        EventMsgMgr.RegisterEvent("E", a);
        EventMsgMgr.RegisterEvent("E", b);
        // Registering a again moves it behind b instead of adding a second entry, so sending 7
        // gives b and then a7.
        EventMsgMgr.RegisterEvent("E", a);
        Assert.True(EventMsgMgr.SendEvent("E", 7));
        Assert.Equal(new[] { "b", "a7" }, calls);
    }

    [Fact]
    public void RemovingTheLastCallbackForgetsTheName()
    {
        EventFunc a = _ => { };
        EventMsgMgr.RegisterEvent("E", a);
        EventMsgMgr.RemoveEvent("E", a);
        // Removing a callback from a name that was never registered must pass quietly.
        EventMsgMgr.RemoveEvent("Unknown", a);
        Assert.False(EventMsgMgr.SendEvent("E"));
        Assert.False(EventMsgMgr.HasListeners("E"));
    }

    [Fact]
    public void NamesAreThemselves()
    {
        Assert.Equal("ShowRedPackOpen", MessageDefine.ShowRedPackOpen);
        Assert.Equal("RedPack4_Accept", MessageDefine.RedPack4_Accept);
        Assert.Equal("Video_Point_1006", MessageDefine.VideoPoint(1006));
    }

    [Theory]
    [InlineData(2024, 5, 3, "2024_5_3")]
    [InlineData(2024, 12, 31, "2024_12_31")]
    public void GetTimeHasNoLeadingZeros(int y, int m, int d, string expected)
    {
        using var game = new HeadlessGame(clock: new SlideMerge.Engine.Runtime.ManualClock(new DateTimeOffset(y, m, d, 9, 0, 0, TimeSpan.FromHours(8))));
        Assert.Equal(expected, GameData.GetTime());
    }

    [Fact]
    public void DatedKeysPadWhereTheStoreExpectsIt()
    {
        var d = new DateTime(2024, 5, 3);
        Assert.Equal("VideoCount20240503", PrefKeys.VideoCount(d));
        Assert.Equal("TiXian20240503", PrefKeys.TiXian(d));
        // This key joins month and day without padding or separators, so 3 May 2024 gives 202453,
        // where the two keys above give 20240503.
        Assert.Equal("QianDao_202453", PrefKeys.QianDao(d));
        Assert.Equal("ZhuanPanl_2024_5_3", PrefKeys.ZhuanPan(d));
        Assert.Equal("ZhuanPanl_YiChou_2024_5_3", PrefKeys.ZhuanPanUsed(d));
        Assert.Equal(PrefKeys.Daily2048(d) + "_5", PrefKeys.Daily2048Task(d, 5));
    }

    [Fact]
    public void MoneyCallbacksAllRunEvenWhenOneFails()
    {
        var ran = 0;
        GameData.updateMoney = null;
        // With no callback set, the call must do nothing rather than fail on null.
        GameData.InvokeUpdateMoney();
        // The failing callback is added first, so ran reaches 1 only if the call carries on after
        // the exception.
        GameData.updateMoney += () => throw new InvalidOperationException("broken label");
        GameData.updateMoney += () => ran++;
        GameData.InvokeUpdateMoney();
        Assert.Equal(1, ran);
        GameData.updateMoney = null;
    }
}
