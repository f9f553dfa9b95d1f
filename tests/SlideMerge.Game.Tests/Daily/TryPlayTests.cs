/*
 * Exercises the try-play panel at two depths. The first test plays through RewardRun, with a local
 * server and a simulated host, from opening the list to withdrawing the credit. The others start a
 * bare HeadlessGame on the Offers transport, whose reply can be changed between one Show and the
 * next to see what a reload does to the rows. Rows are read through the static
 * TryPlayPanel.instance, so a game must be running and its list loaded before a helper touches
 * them.
 */
using SlideMerge.Engine.Runtime;
using SlideMerge.Engine.UI;
using SlideMerge.Game.Daily;
using SlideMerge.Game.Frame;
using SlideMerge.Game.Headless;
using SlideMerge.Game.Rewards;
using SlideMerge.Game.Tests.Rewards;
using SlideMerge.Protocol;
using SlideMerge.TestKit.Net;
using static SlideMerge.Game.Tests.Rewards.RewardRun;

namespace SlideMerge.Game.Tests.Daily;

/// <summary>The try-play offers: the list and its cloned rows, the go button through the host, the server's credit, its withdrawal.</summary>
public class TryPlayTests
{
    private const string P = "TryPlayPanel/Panel/";
    private const string Money = P + "ItemBG/MaskParent/MoneyTxt";

    /// <summary>
    /// Read from the live panel on each use, so after a reload it gives the current list. The list
    /// is null until offers have loaded, so a test has to wait for them or go through Show first.
    /// </summary>
    private static List<ShiWanItem> Rows => TryPlayPanel.instance!.itemList!;

    private static RawImage Icon(ShiWanItem row) => row.GameObject.Require(ShiWanItem.Root + "Icon").RequireComponent<RawImage>();

    private static string RowText(HeadlessRuntime game, int i, string name) =>
        Rows[i].GameObject.Require(ShiWanItem.Root + name).RequireComponent<Text>().Content;

    // The refresh button, and the game's state once the reload has ended on its side.
    private static void Refresh(RewardRun r, Func<bool> loaded)
    {
        // The tap only starts the reload. The caller's condition decides when it has ended, so it
        // must be something that was false before the tap; otherwise the wait returns at once and
        // the asserts look at the old list.
        r.Game.Tap(P + "ItemBG/MaskParent/RefreshImgBG/RefreshBtn");
        r.Until(loaded, 10_000, "the list was not loaded again");
        // The condition watches data, which can be there before the texts that show it, hence a
        // little more game time before anything is read.
        r.Game.Run(200);
    }

    [Fact]
    public void ThreeOffersThenTwoTheGoButtonThroughTheHostTheServersCreditAndItsWithdrawalOnTheTryPlayTab()
    {
        using var r = RewardRun.Start(s =>
        {
            PlainWithdrawals(s);
            s.Permission["show_shiwan"] = 1;
        });
        // This is the server's own list, not a snapshot: removing an entry further down changes
        // what the next reload is sent.
        var offers = r.Ad.Server.Server.Settings.Offers;
        r.Tap("OperatePanel/Panel/ShiWan/Button");
        // The property pattern also copes with a list that is still null while the first load is
        // on its way.
        r.Until(() => TryPlayPanel.instance!.itemList is { Count: 3 } && r.Shown(P), 10_000, "the offers did not open");
        r.Game.Run(400);
        Assert.All(Rows, row => Assert.True(row.GameObject.ActiveSelf));
        Assert.Equal(offers.Select(o => o.Desc1), Enumerable.Range(0, 3).Select(i => RowText(r.Game, i, "Text1")));
        Assert.Equal(offers.Select(o => o.Desc2), Enumerable.Range(0, 3).Select(i => RowText(r.Game, i, "Text2")));
        // The rows are clones of _Item, which must stay hidden or the player would see one row too
        // many.
        Assert.False(r.Shown(P + "Scroll View/Viewport/Content/_Item"));
        Assert.Equal("0.00", r.Text(Money));
        Assert.Equal(1, r.Requests("user/balance"));
        Assert.Equal("ID:" + r.Ad.PlayerId, r.Text(P + "PlayerID"));
        // The shipped offers' icons are the server's own pictures, fetched from it.
        r.Until(() => Rows.All(row => Icon(row).Texture != null), 10_000, "the offers' icons did not load");
        Assert.All(Rows, row => Assert.StartsWith(r.Ad.Server.BaseUrl, row.mission!.icon));

        // The go button reports the click and has the host open the offer.
        r.Host.ClearCalls();
        r.Game.Tap(Rows[0].GameObject.Path + "/" + ShiWanItem.Root + "QianWangBtn");
        r.Until(() => r.Requests("traffic/mission/click") == 1, 10_000, "the click was not reported");
        // Exactly one call may reach the host: a second would open the offer twice. Argument 1
        // carries the offer's platform code and argument 2 the player's pid.
        var call = Assert.Single(r.Host.CallsOf("EnterShiWan"));
        Assert.Equal(offers[0].PlatformCode, call.Args[1]);
        Assert.Equal(GameData.loginData!.user!.pid, call.Args[2]);
        // The request's arrival is counted before the server has written the click: wait for the record.
        r.Until(() => Prop(r.Player(), "offerClicks").GetArrayLength() > 0, 10_000, "the click was not recorded");
        var click = Assert.Single(Prop(r.Player(), "offerClicks").EnumerateArray());
        Assert.Equal(offers[0].Id, Prop(click, "missionId").GetInt32());

        // Played long enough: the next show settles the balance, and the panel shows it.
        r.Game.Clock.Advance(TimeSpan.FromSeconds(offers[0].SettleAfterSeconds + 1));
        // The balance was zero when the panel opened (0.00 above), so any positive value means
        // that the credit has arrived.
        Refresh(r, () => GameData.loginData!.user!.balance > 0);
        Assert.Equal(offers[0].RewardUnits, r.Balance);
        // The balance is held in units and shown converted: 12345 units read 1.23, as a later test
        // checks with a fixed figure.
        Assert.Equal(CashOutPanel.HuiLvShiWan(offers[0].RewardUnits), r.Text(Money));

        // The server now lists two: rows 0 and 1 take them; row 2 stays as it was; rows on screen are not drawn again.
        var first = offers[0];
        // From here until the finally block the indexes are shifted by one: offers[0] is the
        // former second offer, and that is what the wait below looks for in row 0.
        offers.RemoveAt(0);
        try
        {
            Refresh(r, () => Rows[0].mission!.id == offers[0].Id);
        }
        finally
        {
            // Put back even when the wait fails. The asserts after this use the full numbering
            // again, so offers[1] and offers[2] are the two that the server listed.
            offers.Insert(0, first);
        }
        Assert.Equal(3, Rows.Count);
        Assert.Equal([offers[1].Id, offers[2].Id], Rows.Take(2).Select(row => row.mission!.id));
        // Rows 1 and 2 now both hold the third offer, because the shorter list overwrote row 1 and
        // did not reach row 2.
        Assert.Equal(offers[2].Id, Rows[2].mission!.id);
        Assert.All(Rows, row => Assert.True(row.GameObject.ActiveSelf));
        // Row 0 holds the second offer's data but still shows the first offer's text, which is the
        // difference the next tap depends on.
        Assert.Equal(offers[0].Desc1, RowText(r.Game, 0, "Text1"));
        // What row 0 opens is the offer it shows.
        r.Host.ClearCalls();
        r.Game.Tap(Rows[0].GameObject.Path + "/" + ShiWanItem.Root + "QianWangBtn");
        r.Until(() => r.Host.CallsOf("EnterShiWan").Count == 1, 5_000, "the go button did nothing");
        Assert.Equal(offers[0].PlatformCode, r.Host.CallsOf("EnterShiWan")[0].Args[1]);

        // Withdrawing leads to the cash-out panel's try-play tab.
        r.Game.Tap(P + "ItemBG/MaskParent/TiXianBtn");
        // Being shown is not enough: the panel is still growing as it opens, so the wait also asks
        // for a scale of at least 0.899 before the button is tapped. Find is given the path
        // without its closing slash.
        r.Until(() => r.Shown(TryPlay) && r.Game.Find(Cash.TrimEnd('/')).LocalScale.X >= 0.899f, 10_000, "the try-play tab did not open");
        Assert.False(r.Shown(P));
        Assert.False(r.Shown(Wallet));
        r.Tap(TryPlay + "MSTXBtn");
        r.Until(() => r.Withdrawals().Count == 1, 10_000, "no withdrawal was made");
        r.Until(() => r.Shown(Result), 10_000, "no result was shown");
        // The withdrawal takes the whole try-play balance, leaving nothing behind.
        Assert.Equal(0, r.Balance);
        r.Ad.Run.AssertNoUnhandledFailure();
    }

    // ---- the panel against a stand-in server --------------------------------------------------------------

    private sealed class Offers
    {
        /// <summary>
        /// The transport calls Answer for each request, and Answer reads List and Balance at that
        /// moment, so a test can set either one after the game has started.
        /// </summary>
        public Offers() => Transport = new FakeTransport(Answer);

        public FakeTransport Transport { get; }
        public string List { get; set; } = FakeTransport.Reply(0, ListOf(1, 2, 3));
        public int Balance { get; set; } = 12345;

        public static string ListOf(params int[] ids) => ListWithIcons(ids.Select(i => (i, "")).ToArray());

        /// <summary>
        /// The JSON is put together by hand without escaping, so an icon address must not contain
        /// quotes or backslashes. Id 7 gives the texts "offer 7" and "pays 7" and the platform code
        /// "code_7".
        /// </summary>
        public static string ListWithIcons(params (int Id, string Icon)[] offers) =>
            "{\"list\":[" + string.Join(",", offers.Select(o => $"{{\"id\":{o.Id},\"desc_1\":\"offer {o.Id}\",\"desc_2\":\"pays {o.Id}\",\"platform_code\":\"code_{o.Id}\",\"icon\":\"{o.Icon}\"}}")) + "]}";

        /// <summary>
        /// The reply to user/balance carries no figure; the balance travels in user/info. A path
        /// not listed here, the click report among them, is answered with code 404.
        /// </summary>
        private string? Answer(FakeRequest r) => r.Path switch
        {
            "traffic/mission" => List,
            "user/balance" => FakeTransport.Reply(0),
            "user/info" => FakeTransport.Reply(0, $"{{\"user\":{{\"id\":42,\"pid\":42,\"balance\":{Balance}}}}}"),
            _ => FakeTransport.Reply(404),
        };
    }

    /// <summary>
    /// Login data is set by hand instead of going through a login. The caller owns the returned
    /// game and must dispose it.
    /// </summary>
    private static HeadlessGame Game(Offers offers)
    {
        var game = new HeadlessGame(transport: offers.Transport);
        game.Frame();
        GameData.loginData = new S_LoginData { user = new S_User { id = 42, pid = 42 } };
        return game;
    }

    /// <summary>
    /// Waits for the panel's own Show to finish, then runs 400 ms more so that the asserts see a
    /// settled panel.
    /// </summary>
    private static void Show(HeadlessGame game, bool refresh = false)
    {
        SignInTests.Await(game, () => TryPlayPanel.instance!.Show(refresh));
        game.Run(400);
    }

    /// <summary>
    /// Only 60002 keeps the old rows. The device check's 60001 hides them just as an ordinary error
    /// code does, and none of the three shows a toast.
    /// </summary>
    [Theory]
    [InlineData(3001, false)]
    [InlineData(60001, false)]
    [InlineData(60002, true)]
    public void AFailedReloadHidesTheRowsUnlessTheNetworkCheckGaveUp(int code, bool rowsStay)
    {
        var offers = new Offers();
        using var game = Game(offers);
        Show(game);
        // Makes sure that the rows were visible to begin with; without this the hiding cases could
        // pass on rows that had never been shown.
        Assert.Equal(3, Rows.Count(r => r.GameObject.ActiveSelf));

        offers.List = FakeTransport.Reply(code);
        Show(game, refresh: true);

        Assert.All(Rows, r => Assert.Equal(rowsStay, r.GameObject.ActiveSelf));
        Assert.Equal("", ToastLayoutScript.instance!.CurrentText);
    }

    /// <summary>
    /// Code 0 with no payload is a success that lists nothing, so it takes the hiding path although
    /// no error was reported.
    /// </summary>
    [Fact]
    public void AListWithoutDataHidesEveryRow()
    {
        var offers = new Offers();
        using var game = Game(offers);
        Show(game);

        offers.List = FakeTransport.Reply(0);
        Show(game, refresh: true);

        Assert.All(Rows, r => Assert.False(r.GameObject.ActiveSelf));
    }

    [Fact]
    public void WithoutAHostTheGoButtonSaysWhatWasClickedAndTheBalanceShowsInYuan()
    {
        var offers = new Offers();
        using var game = Game(offers);
        Show(game);

        game.Tap(Rows[1].GameObject.Path + "/" + ShiWanItem.Root + "QianWangBtn");

        // The text joins the player's number and the row's platform code with two underscores; row
        // 1 holds offer 2, hence code_2.
        Assert.Equal("点击了试玩：42__code_2", ToastLayoutScript.instance!.CurrentText);
        Assert.Empty(offers.Transport.To("traffic/mission/click"));
        Assert.Equal("1.23", game.Find(Money).RequireComponent<Text>().Content);
        // Shown, the balance follows the money displays.
        GameData.loginData!.user!.balance = 30000;
        // No request is made here: the panel rereads the balance from the login data when the
        // money event fires, and 30000 units become 3.00.
        GameData.InvokeUpdateMoney();
        Assert.Equal("3.00", game.Find(Money).RequireComponent<Text>().Content);
    }

    [Fact]
    public void ClonedRowsComeInListOrderUnderTheListWithTheTemplateLeftHidden()
    {
        // Starting with two offers and growing to four makes the panel reuse rows 0 and 1 and
        // clone two more, so the order is checked across both kinds.
        var offers = new Offers { List = FakeTransport.Reply(0, Offers.ListOf(7, 8)) };
        using var game = Game(offers);
        Show(game);
        offers.List = FakeTransport.Reply(0, Offers.ListOf(7, 8, 9, 10));
        Show(game, refresh: true);

        Assert.Equal([7, 8, 9, 10], Rows.Select(r => r.mission!.id));
        var content = game.Find("TryPlayPanel/" + TryPlayPanel.ListPath);
        Assert.Equal(["_Item", "Item0", "Item1", "Item2", "Item3"], content.Children.Select(c => c.Name));
        Assert.False(content.Children[0].ActiveSelf);
        Assert.Equal("offer 9", RowText(game, 2, "Text1"));
        // A clone has to keep a scale of one under its new parent, or the rows would be drawn at
        // the wrong size.
        Assert.All(Rows, r => Assert.Equal(System.Numerics.Vector3.One, r.GameObject.LocalScale));
    }

    [Fact]
    public async Task EachRowsIconComesThroughThePictureLoaderOnceAndABrokenOneLeavesTheRowAsItWasTillTriedAgain()
    {
        using var file = new MemoryStream();
        // Sixteen bytes are 2 x 2 pixels of four channels, each 200; the size is checked again
        // once the picture is loaded.
        new StbImageWriteSharp.ImageWriter().WritePng(Enumerable.Repeat((byte)200, 16).ToArray(), 2, 2,
            StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, file);
        var png = file.ToArray();
        await using var pictures = await LoopbackServer.StartAsync(r => r.Path == "icon.png"
            ? new Answer(200, png, "image/png")
            : Answer.Text("missing", 404));
        var offers = new Offers { List = FakeTransport.Reply(0, Offers.ListWithIcons((1, pictures.BaseUrl + "icon.png"), (2, pictures.BaseUrl + "gone.png"))) };
        using var game = Game(offers);
        Show(game);

        // The pictures travel over a real loopback connection, which the game's clock does not
        // drive, so the wait has a limit in real time as well.
        Assert.True(game.RunUntil(() => Icon(Rows[0]).Texture != null && Rows[1].c is { IsCompleted: true }, 60_000, realTimeoutMs: 10_000), "the icons did not load");
        Assert.Equal((2, 2), (Icon(Rows[0]).Texture!.Width, Icon(Rows[0]).Texture!.Height));
        Assert.Null(Icon(Rows[1]).Texture);
        Assert.Contains("头ICON的链接错误", game.Logs);
        // Without its picture the row shows the stand-in drawn under the icon's place, not an empty frame.
        var mask = Rows[1].GameObject.Require(ShiWanItem.Root.TrimEnd('/'));
        var standIn = mask.Require("IconDefault");
        Assert.True(standIn.ActiveInHierarchy);
        Assert.True(mask.Children.ToList().IndexOf(standIn) < mask.Children.ToList().IndexOf(mask.Require("Icon")));

        // Shown again, the rows come into view again: the icon that came is not fetched (nor sent to the
        // graphics card) once more, the broken one is tried again.
        var icon = Icon(Rows[0]).Texture;
        // Hiding first matters: the icons are looked at again when the rows come back into view,
        // not while they stay on screen.
        TryPlayPanel.instance!.Hide();
        game.Run(400);
        Show(game);
        Assert.True(game.RunUntil(() => pictures.To("gone.png").Count == 2 && Rows[1].c is { IsCompleted: true }, 60_000, realTimeoutMs: 10_000),
            "the broken icon was not tried again");
        Assert.Single(pictures.To("icon.png"));
        Assert.Same(icon, Icon(Rows[0]).Texture);
    }
}
