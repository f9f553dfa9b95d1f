/*
 * Drives the offer and accept popups through the events the game sends and reads the result from
 * the scene tree. An event carries a point number, which names the popup, and for the accept side
 * also an amount. Popups and their totals persist between events within one HeadlessGame, so the
 * order of events in a test matters, and a fresh game is created per test. Time moves only when a
 * test runs frames, hence the runs before a text or a scale is read.
 */
using System.Globalization;
using SlideMerge.Engine.UI;
using SlideMerge.Game.Ads;
using SlideMerge.Game.Frame;
using SlideMerge.Game.Headless;
using SlideMerge.Game.Rewards;

namespace SlideMerge.Game.Tests.Rewards;

/// <summary>The red-envelope popups on their own (no host, so the jump state is 1): totals, templates, hiding and bad events.</summary>
public class PopupTests
{
    private const string Open = "RedPanel/RedPack_Open/";
    private const string Accept = "RedPanel/RedPack_Accept/";

    /// <summary>
    /// Runs 2.5 s of game time before reading, so the text is compared once it has settled. The
    /// popup must already exist under the accept panel, and the time spent here counts for the rest
    /// of the test.
    /// </summary>
    private static string Shown(HeadlessGame g, string popup)
    {
        g.Run(2500);
        return g.Find(Accept + popup + "/Text").RequireComponent<Text>().Content;
    }

    [Fact]
    public void AComboCountsOnFromTheTotalAndAnOrdinaryPointStartsAgain()
    {
        using var g = new HeadlessGame();
        g.Frame();
        (int Point, int Amount, string Popup, string Reads)[] steps =
        [
            (1001, 300, "1001", "+300"),
            (11001, 300, "1001", "+600"),
            (11001, 50, "1001", "+650"),
            (1001, 300, "1001", "+300"),
            // A point of its own starts from 0 and is shown in a clone of the template.
            (1006, 5, "1006", "+5"),
        ];
        foreach (var (point, amount, popup, reads) in steps)
        {
            EventMsgMgr.SendEvent(MessageDefine.ShowRedPackAccept, point, amount);
            Assert.True(g.Find(Accept + popup).ActiveSelf, $"{point}: popup {popup} not shown");
            Assert.Equal(reads, Shown(g, popup));
        }
        // The panel's own value follows the popup shown last, here the 5 of point 1006, not the
        // sum of the steps.
        Assert.Equal(5, RedPack_Accept.instance!.txtValue);
    }

    [Fact]
    public void TakingAnUncreditedAmountOffOnePopupLeavesAnotherPopupsTotalAsItWas()
    {
        // Point 1001 brings 100 and 11001 another 100, so the bubble's popup stands at 200 before
        // a second popup comes into play. If both shared one total, the 50 of point 1003 would
        // leak into it.
        using var g = new HeadlessGame();
        g.Frame();
        EventMsgMgr.SendEvent(MessageDefine.ShowRedPackAccept, 1001, 100);
        EventMsgMgr.SendEvent(MessageDefine.ShowRedPackAccept, 11001, 100);
        g.Run(2500);
        Assert.Equal("+200", Shown(g, "1001"));
        // The tile's envelope is shown, then its credit fails and it is taken back (its popup closes).
        EventMsgMgr.SendEvent(MessageDefine.ShowRedPackAccept, 1003, 50);
        // TakeBack touches the scene, so it is called through OnMain; the 0 is there because the
        // delegate must return a value.
        g.OnMain(() =>
        {
            RedPack_Accept.instance!.TakeBack(1003, 50);
            return 0;
        });
        Assert.False(g.Find(Accept + "1003").ActiveSelf);
        Assert.Equal("+200", Shown(g, "1001"));

        // The bubble's next double counts on from its own 200.
        EventMsgMgr.SendEvent(MessageDefine.ShowRedPackAccept, 11001, 100);
        g.Run(2500);
        Assert.Equal("+300", Shown(g, "1001"));
        // And one taken back off the bubble leaves it what was credited before.
        g.OnMain(() =>
        {
            RedPack_Accept.instance!.TakeBack(11001, 100);
            return 0;
        });
        // 300 less the 100 taken back leaves 200, and the popup stays open. The 50 of point 1003
        // was its whole total, which is why that popup closed.
        Assert.Equal("+200", Shown(g, "1001"));
    }

    [Fact]
    public void WithTheJumpStateTheOfferAndTheDoubleConfirmAndShow100WithoutAVideo()
    {
        using var g = new HeadlessGame();
        g.Frame();
        var asked = new List<int[]>();
        // Registered before the first event, so the list holds the whole sequence in order. The
        // cast fails loudly if an argument is not an int.
        EventMsgMgr.RegisterEvent(MessageDefine.ShowRedPackAccept, a => asked.Add(a.Cast<int>().ToArray()));
        EventMsgMgr.SendEvent(MessageDefine.ShowRedPackOpen, VideoPoints.Bubble);
        g.Run(500);
        g.Tap(Open + "1001/OpenBtn");
        Assert.True(g.Find("ConfirmPanel/Panel").ActiveSelf);
        g.Tap("ConfirmPanel/Panel/ConfirmBtn");
        Assert.False(g.Find(Open + "1001").ActiveSelf);
        Assert.Equal("+100", Shown(g, "1001"));
        // Both presses of the double ask for 11001; the totals add up in the same popup.
        foreach (var total in new[] { "+200", "+300" })
        {
            g.Tap(Accept + "1001/JiaBeiBtn");
            g.Tap("ConfirmPanel/Panel/ConfirmBtn");
            Assert.Equal(total, Shown(g, "1001"));
        }
        Assert.Equal([[1001, 100], [11001, 100], [11001, 100]], asked);
        Assert.Null(AdWaitPanel.instance!.c);
    }

    [Fact]
    public void APointWithoutAPopupIsClonedOnceAndHidingFindsItOrHidesThemAll()
    {
        using var g = new HeadlessGame();
        g.Frame();
        var open = g.Find("RedPanel/RedPack_Open");
        var before = open.Children.Count;
        // 1003 comes twice to show that its clone is reused, and 1001 is the template that already
        // exists. Three events therefore add one child.
        foreach (var point in new[] { 1003, 1003, 1001 })
        {
            EventMsgMgr.SendEvent(MessageDefine.ShowRedPackOpen, point);
            // Showing one hides the others.
            Assert.Equal([point.ToString(CultureInfo.InvariantCulture)], open.Children.Where(c => c.ActiveSelf).Select(c => c.Name));
        }
        Assert.Equal(before + 1, open.Children.Count);
        g.Run(500);
        // The half second before this lets the popup reach its full scale; a template left scaled
        // by the cloning would fail here.
        Assert.Equal(Vector3One, open.Find("1001")!.LocalScale);

        EventMsgMgr.SendEvent(MessageDefine.ShowRedPackAccept, 1001, 1);
        EventMsgMgr.SendEvent(MessageDefine.ShowRedPackAccept, 1003, 1);
        var accept = g.Find("RedPanel/RedPack_Accept");
        // Accept popups can stand side by side, unlike the offers above, so hiding has to name the
        // one it means.
        Assert.Equal(2, accept.Children.Count(c => c.ActiveSelf));
        EventMsgMgr.SendEvent(MessageDefine.HideRedPackAccept, 1003);
        Assert.Equal(["1001"], accept.Children.Where(c => c.ActiveSelf).Select(c => c.Name));
        // A name with no popup, and no name at all, hide every popup.
        EventMsgMgr.SendEvent(MessageDefine.HideRedPackAccept, 4242);
        Assert.DoesNotContain(accept.Children, c => c.ActiveSelf);
        EventMsgMgr.SendEvent(MessageDefine.HideRedPackOpen);
        Assert.DoesNotContain(open.Children, c => c.ActiveSelf);
    }

    private static readonly System.Numerics.Vector3 Vector3One = System.Numerics.Vector3.One;

    [Fact]
    public void EventsWithoutTheirArgumentsSayWhatIsMissingAndChangeNothing()
    {
        // The first event lacks its point, and the second has a point but no amount. Each toast is
        // read before the next event can replace it, and no popup may be left open by either.
        using var g = new HeadlessGame();
        g.Frame();
        EventMsgMgr.SendEvent(MessageDefine.ShowRedPackOpen);
        Assert.Equal(RedPack_Open.ToastNoPoint, ToastLayoutScript.instance!.CurrentText);
        EventMsgMgr.SendEvent(MessageDefine.ShowRedPackAccept, 1001);
        Assert.Equal(RedPack_Accept.ToastNoAmount, ToastLayoutScript.instance.CurrentText);
        Assert.DoesNotContain(g.Find("RedPanel/RedPack_Open").Children, c => c.ActiveSelf);
        Assert.DoesNotContain(g.Find("RedPanel/RedPack_Accept").Children, c => c.ActiveSelf);
    }
}
