/*
 * Plays the grow game through its buttons and checks stamina, offers, coins and animation. A
 * button press spends one stamina and leads to a red envelope offer sent over EventMsgMgr; at zero
 * stamina the press offers the stamina video instead. The first test runs a whole session with
 * RewardRun, including the video and its payment. The others use Tree, which starts a headless
 * game with a chosen stamina and opens the panel, so they need no login. Stamina and tree growth
 * are read back from the game's preferences.
 */
using System.Numerics;
using SlideMerge.Game.Ads;
using SlideMerge.Game.Frame;
using SlideMerge.Game.Grow;
using SlideMerge.Game.Headless;
using SlideMerge.Game.Rewards;
using SlideMerge.Game.Tests.Rewards;
using static SlideMerge.Game.Tests.Rewards.RewardRun;

namespace SlideMerge.Game.Tests.Grow;

/// <summary>The grow-and-harvest game: stamina spent by its three buttons, the harvest's shake and rain, the stamina video.</summary>
public class GrowTests
{
    private const string G = "GrowPanel/";

    [Fact]
    public void TenActionsSpendANewInstallationsStaminaTheEleventhOffersTheStaminaVideoWhichAddsFive()
    {
        using var r = RewardRun.Start();
        Assert.Equal(OperatePanel.StartingTiLi, r.Game.Prefs.GetInt(PrefKeys.TiLi));
        r.Tap(G + "EntryBtn");
        Assert.True(r.Shown(G + "Game") && r.Shown(G + "ShouHuoBtn"));
        var offers = new List<int>();
        // The listener records the point number of each offer in order, so the list shows both
        // which offers came and that none came twice.
        EventMsgMgr.RegisterEvent(MessageDefine.ShowRedPackOpen, a => offers.Add((int)a[0]));

        string[] buttons = ["Game/ImageList/JiaSuBtn", "Game/ImageList/JiaoSuiBtn", "ShouHuoBtn"];
        for (var i = 0; i < 10; i++)
        {
            r.Game.Tap(G + buttons[i % 3]);
            // The harvest makes its offer only when its 1.8 s shake ends, so 2200 ms lets any of
            // the three actions finish before the next tap.
            r.Game.Run(2200);
            // Each action's offer is closed again, as a player who does not want it would.
            EventMsgMgr.SendEvent(MessageDefine.HideRedPackOpen);
            Assert.Equal((10 - i - 1).ToString(), r.Text("OperatePanel/Panel/TiLi/Button/Text"));
        }
        Assert.Equal(0, r.Game.Prefs.GetInt(PrefKeys.TiLi));
        // Speed-up offers 1004, water 1005, and the harvest's shake ends in the board's red envelope 1003.
        Assert.Equal([1004, 1005, 1003, 1004, 1005, 1003, 1004, 1005, 1003, 1004], offers);

        // The ten earlier offers are dropped so that the list shows only what the eleventh tap
        // brings.
        offers.Clear();
        r.Game.Tap(G + "ShouHuoBtn");
        Assert.Equal(GameUIPanelScript_orvel.ToastNoTiLi, r.Toast);
        Assert.Equal([VideoPoints.Stamina], offers);
        Assert.Equal(0, r.Game.Prefs.GetInt(PrefKeys.TiLi));
        // The pattern also accepts a null seq; what must not exist is a harvest still running.
        Assert.False(GameUIPanelScript_orvel.instance!.seq is { IsActive: true }, "a harvest without stamina");

        var accepted = new List<int[]>();
        EventMsgMgr.RegisterEvent(MessageDefine.ShowRedPackAccept, a => accepted.Add(a.Cast<int>().ToArray()));
        r.Tap(Open + "1006/OpenBtn");
        r.ConfirmAndWatch();
        r.Until(() => accepted.Count == 1, 15_000, "the stamina video was not paid");
        r.Game.Run(2500);
        // The event carries the point and the amount, here 1006 and 5, and the stamina goes from 0
        // to 5 with it.
        Assert.Equal([VideoPoints.Stamina, 5], accepted[0]);
        Assert.Equal(5, r.Game.Prefs.GetInt(PrefKeys.TiLi));
        Assert.Equal("5", r.Text("OperatePanel/Panel/TiLi/Button/Text"));
        Assert.Equal("+5", r.Text(Accept + "1006/Text"));
        // Stamina is named as stamina, on the offer and on what it paid.
        Assert.Equal(RedPack_Open.StaminaTip, r.Text(Open + "1006/Tip"));
        Assert.Equal("点体力", r.Text(Accept + "1006/Unit"));
        Assert.Equal(RedPack_Accept.StaminaTitle, r.Text(Accept + "1006/Title"));
        Assert.False(r.Shown(Open + "1006"), "the stamina offer stayed open");
        // The stamina video pays in stamina only, so the ad run's reward count stays at 0.
        Assert.Equal(0, r.Ad.Rewards);
        r.Ad.Run.AssertNoUnhandledFailure();
    }

    // ---- the tree alone ------------------------------------------------------------------------------

    private static (HeadlessGame Game, GameUIPanelScript_orvel Grow) Tree(int tiLi)
    {
        var game = new HeadlessGame();
        // The stamina is stored before the first frame, so the game starts with it instead of a
        // new installation's amount.
        game.Prefs.SetInt(PrefKeys.TiLi, tiLi);
        game.Frame();
        var grow = GameUIPanelScript_orvel.instance!;
        // No login in this game: the HUD's ShowBtn, which brings the tree's button, is not called.
        grow.ShowEntry(true);
        game.Tap(G + "EntryBtn");
        // The game is handed over still running, and the caller has to dispose it.
        return (game, grow);
    }

    [Fact]
    public void AHarvestShakesTheTreeThenOffersItsEnvelopeAndRainsEveryDropDownToTheGround()
    {
        var (game, grow) = Tree(1);
        using (game)
        {
            var offers = new List<int>();
            EventMsgMgr.RegisterEvent(MessageDefine.ShowRedPackOpen, a => offers.Add((int)a[0]));
            var tree = game.Find(G + "Game/Tree");
            var drops = game.Find(G + "Game/Rain").Children;
            var tops = drops.Select(d => d.LocalPosition.Y).ToList();
            // The tree keeps the height each drop hangs at before any harvest, in the order of the
            // Rain children.
            Assert.Equal(tops, grow.vecList);
            Assert.All(drops, d => Assert.False(d.ActiveSelf));

            game.Tap(G + "ShouHuoBtn");
            var angles = new List<float>();
            var heights = new List<float>();
            // 100 frames of 20 ms make 2 s, enough for the 1.8 s shake. Angle and height are
            // sampled in each frame because the extremes last only a moment.
            for (var t = 0; t < 100; t++)
            {
                game.Frame(20);
                angles.Add(tree.LocalRotationZ);
                heights.Add(tree.LocalScale.Y);
            }

            // Stretched to 1.1, shaken between 5 and -5 degrees, back to rest; 1.8 s in all.
            Assert.Equal(1.1f, heights.Max(), 2);
            // One decimal is enough here: a 20 ms step may miss the exact peak, and anything that
            // rounds to 5.0 passes.
            Assert.Equal(5f, angles.Max(), 1);
            Assert.Equal(-5f, angles.Min(), 1);
            Assert.Equal((0f, 1f), (tree.LocalRotationZ, tree.LocalScale.Y));
            // The only stamina point paid for this harvest, so the offer is the envelope of point
            // 1003 and not the stamina video.
            Assert.Equal([VideoPoints.Clearance], offers);
            Assert.Contains("动画执行完成!", game.Logs);
            Assert.Contains("hongbao", game.Audio.OneShots.Select(s => s.Clip));
            // The drops fall from where they hang, turned every way, and are gone once down.
            Assert.All(drops, d => Assert.True(d.ActiveSelf));
            // Three seconds after the tap the drops must be at RainBottom; they are hidden only
            // later, which the next 600 ms cover.
            game.Run(1000);
            Assert.All(drops, d => Assert.Equal(GameUIPanelScript_orvel.RainBottom, d.LocalPosition.Y, 1));
            // Two drops may happen to get the same angle, so more than half of them being
            // different is enough.
            Assert.True(drops.Select(d => d.LocalRotationZ).Distinct().Count() > drops.Count / 2, "the drops were not turned");
            game.Run(600);
            Assert.All(drops, d => Assert.False(d.ActiveSelf));
            Assert.Equal(0, game.Prefs.GetInt(PrefKeys.TiLi));
        }
    }

    [Fact]
    public void EachSpeedUpOrWaterHangsACoinOnTheTreeWhichTheHarvestRainsDownOverTheOffer()
    {
        var (game, grow) = Tree(9);
        using (game)
        {
            // Coins on the tree are its active children whose names start with Fruit; hidden ones
            // are not counted.
            int Fruit() => game.Find(G + "Game/Tree").Children.Count(c => c.Name.StartsWith("Fruit", StringComparison.Ordinal) && c.ActiveSelf);
            Assert.Equal(0, Fruit());
            for (var i = 1; i <= 7; i++)
            {
                // Odd rounds water and even rounds speed up, so both buttons are shown to add a
                // coin.
                game.Tap(G + (i % 2 == 0 ? "Game/ImageList/JiaSuBtn" : "Game/ImageList/JiaoSuiBtn"));
                game.Run(400);
                EventMsgMgr.SendEvent(MessageDefine.HideRedPackOpen);
                game.Frame();
                // One more coin each time, up to what the tree carries; the stamina went all the same.
                Assert.Equal(Math.Min(i, GameUIPanelScript_orvel.MostFruit), Fruit());
                Assert.Equal(9 - i, game.Prefs.GetInt(PrefKeys.TiLi));
            }
            // Seven taps reach the limit, and the stored growth stops there together with the
            // coins.
            Assert.Equal(GameUIPanelScript_orvel.MostFruit, game.Prefs.GetInt(PrefKeys.TreeGrowth));
            // Growth shows in the number of coins, while the tree itself keeps its size.
            Assert.Equal(Vector3.One, game.Find(G + "Game/Tree").LocalScale);

            game.Tap(G + "ShouHuoBtn");
            // Two seconds outlast the shake, after which the coins are off the tree and the stored
            // growth is back to 0.
            game.Run(2000);
            Assert.Equal(0, Fruit());
            Assert.Equal(0, game.Prefs.GetInt(PrefKeys.TreeGrowth));
            // The rain is drawn after everything else, so the offer that opens with it does not hide it.
            Assert.NotNull(game.Find(G + "Game/Rain").GetComponent<SlideMerge.Engine.UI.DrawOnTop>());
            Assert.All(game.Find(G + "Game/Rain").Children, d => Assert.Equal("coin", d.GetComponent<SlideMerge.Engine.UI.Image>()!.Sprite!.Name));
        }
    }

    [Fact]
    public void AHarvestDuringAHarvestFinishesTheFirstAtOnceAndShakesAgain()
    {
        var (game, grow) = Tree(5);
        using (game)
        {
            var tree = game.Find(G + "Game/Tree");
            game.Tap(G + "ShouHuoBtn");
            game.Run(500);
            var first = grow.seq!;
            // An angle other than 0 proves that the first harvest is still in its shake when the
            // second tap comes.
            Assert.NotEqual(0f, tree.LocalRotationZ);

            game.Tap(G + "ShouHuoBtn");

            // No time is run after the tap: the first sequence must already be complete, with its
            // end message logged once, and a new one must have taken its place.
            Assert.True(first.IsComplete);
            Assert.NotSame(first, grow.seq);
            Assert.Single(game.Logs, l => l == "动画执行完成!");
            game.Run(100);
            Assert.True(grow.seq!.IsActive);
            // Both harvests are paid for, the interrupted one too: 5 - 2 = 3.
            Assert.Equal(3, game.Prefs.GetInt(PrefKeys.TiLi));
            // The second harvest now ends by itself, which brings the second end message and puts
            // the tree back to rest.
            game.Run(3000);
            Assert.Equal(2, game.Logs.Count(l => l == "动画执行完成!"));
            Assert.Equal((0f, 1f), (tree.LocalRotationZ, tree.LocalScale.Y));
        }
    }

    /// <summary>
    /// 12 is already above the 10 a new installation starts with, so reaching 17 shows that the
    /// starting amount is no upper limit.
    /// </summary>
    [Theory]
    [InlineData(0, 5)]
    [InlineData(12, 17)]
    public void TheStaminaVideoAddsFiveWithoutACap(int before, int after)
    {
        var (game, _) = Tree(before);
        using (game)
        {
            // The video's event is sent directly, with no ad played. The 9 in it is not the amount
            // added, since 0 becomes 5.
            EventMsgMgr.SendEvent(MessageDefine.VideoPoint(VideoPoints.Stamina), 9, VideoPoints.Stamina, 0);
            Assert.Equal(after, game.Prefs.GetInt(PrefKeys.TiLi));
        }
    }

    [Fact]
    public void TheTreeOpensAndClosesFromItsButtonsAndKeepsTheBannerOff()
    {
        var (game, grow) = Tree(3);
        using (game)
        {
            Assert.True(grow.IsShown);
            // While the tree is open, its Game object stands in the list that keeps the banner
            // off.
            Assert.Contains(game.Find(G + "Game"), ModulePanel.instance!.cantShowBanner);
            game.Tap(G + "Game/CloseBtn");
            Assert.False(grow.IsShown);
            // The harvest button lies beside Game and not under it, so closing has to hide it
            // separately.
            Assert.False(game.Find(G + "ShouHuoBtn").ActiveSelf);
        }
    }
}
